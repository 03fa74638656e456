/*
 * Drives the UI tree of a World through its public calls and checks layout, drawing order, pointer
 * and focus input, and timed popups. Each test builds its own World, so tests share no state and
 * can run in any order. Until SetWindow is called the canvas is 1280x720 with y growing downwards,
 * which is why (640, 360) hits nodes left at their default centre. Pointer calls take canvas
 * coordinates, with ToReference and ToWindow converting from and to window pixels. Animations are
 * advanced explicitly with RunFor.
 */
using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Engine.Tests.UI;

public class UiModelTests
{
    /// <summary>
    /// The expected scale is the smaller of height / 720 and width / 860. At 600x720 that is min(1,
    /// 0.698), giving a canvas 860 wide; at 600x400 the height wins with 0.556, giving 1080x720.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(960, 540, 0.75f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(2560, 720, 1f)]
    [InlineData(600, 720, 600f / 860f)] // narrow: the width alone would give 0.47 and 10-pixel text
    [InlineData(600, 400, 400f / 720f)] // short as well: the height still bounds it
    public void The_canvas_keeps_a_floor_width_so_narrow_windows_keep_readable_text_and_whole_panels(int w, int h, float scale)
    {
        var ui = new World().Ui;
        // At 820 wide the panel nearly fills the 860 floor, leaving 20 canvas units on each side,
        // so a canvas any narrower than 820 would push it off the window.
        var panel = ui.Add(new UiPanel("Shop") { Size = new Vector2(820, 560) });
        Assert.Equal(scale, ui.SetWindow(new Vector2(w, h)), 4);
        var onScreen = ui.ToWindow(panel.Bounds);
        Assert.InRange(onScreen.X, 0f, w);
        Assert.InRange(onScreen.X + onScreen.Width, 0f, w);
        // Either side is enough: a narrow window may make the canvas taller than the reference
        // height, but only once its width has reached the floor.
        Assert.True(ui.Size.X >= UiRoot.MinimumWidth - 0.01f || ui.Size.Y <= UiRoot.ReferenceHeight + 0.01f);
    }

    [Fact]
    public void A_higher_layer_draws_and_hits_over_siblings_added_after_it()
    {
        var ui = new World().Ui;
        var message = ui.Add(new UiText("Message") { Layer = 1, Size = new Vector2(200, 60) });
        var fade = ui.Add(new UiImage("Fade") { Layer = 2, FillParent = true, BlocksPointer = true });
        var panel = ui.Add(new UiPanel("Panel") { Size = new Vector2(400, 300), BlocksPointer = true });
        var button = ui.Add(new UiButton("Button") { Size = new Vector2(50, 50) });
        // Children are kept in drawing order, lowest layer first and insertion order within a
        // layer, so message comes after panel and button although it was added first.
        Assert.Equal(new UiNode[] { panel, button, message, fade }, ui.Children);
        Assert.Same(fade, ui.HitTest(new Vector2(640, 360)));
        fade.Layer = 0; // back among the base layer, as the latest of it
        Assert.Equal(new UiNode[] { panel, button, fade, message }, ui.Children);
        // The message now draws above the fade and covers this point too, but it does not block
        // the pointer, so the hit falls through to the fade.
        Assert.Same(fade, ui.HitTest(new Vector2(640, 360)));
        fade.Visible = false;
        Assert.Same(button, ui.HitTest(new Vector2(640, 360)));
    }

    [Fact]
    public void Anchor_offset_pivot_and_scale_place_a_node_inside_its_parent()
    {
        var ui = new World().Ui;
        var hud = ui.Add(new UiNode("Hud") { Anchor = new Vector2(0.5f, 0f), Pivot = new Vector2(0.5f, 0f), Offset = new Vector2(0, 20), Size = new Vector2(400, 100) });
        Assert.Equal(new UiRect(440, 20, 400, 100), hud.Bounds);
        var icon = hud.Add(new UiImage("Icon") { Anchor = new Vector2(1, 1), Pivot = new Vector2(1, 1), Size = new Vector2(50, 50), Offset = new Vector2(-10, 0) });
        // The parent's bottom right corner is (840, 120). The offset moves that to (830, 120), and
        // the bottom right pivot puts the 50x50 icon's origin at (780, 70).
        Assert.Equal(new UiRect(780, 70, 50, 50), icon.Bounds);
        hud.Scale = 2f; // scales around the pivot (top centre), children with it
        Assert.Equal(new UiRect(240, 20, 800, 200), hud.Bounds);
        // The parent's scale applies to the child's offset as well as its size: the corner (1040,
        // 220) moves by -20, not -10, and the 100x100 icon then starts at (920, 120).
        Assert.Equal(new UiRect(920, 120, 100, 100), icon.Bounds);
    }

    [Fact]
    public void A_wide_window_widens_the_canvas_so_edge_anchored_nodes_hug_the_window_edges()
    {
        var ui = new World().Ui;
        var settings = ui.Add(new UiButton("Settings") { Anchor = new Vector2(1, 0), Pivot = new Vector2(1, 0), Size = new Vector2(64, 64), Offset = new Vector2(-16, 16) });
        Assert.Equal(0.75f, ui.SetWindow(new Vector2(1200, 540))); // 960x540 would fit; the window is wider
        Assert.Equal(new Vector2(1600, 720), ui.Size);
        var onScreen = ui.ToWindow(settings.Bounds);
        // The button's right edge is at 1600 - 16 = 1584 on the canvas, times 0.75 = 1188 in the
        // window.
        Assert.Equal(1200f - 12f, onScreen.X + onScreen.Width, 3);
        Assert.Equal(12f, onScreen.Y, 3);
        int clicks = 0;
        settings.Clicked.AddListener(() => clicks++);
        // Window point (1170, 40) becomes about (1560, 53) on the canvas, inside the button's
        // 1520..1584 by 16..80.
        ui.Click(ui.ToReference(new Vector2(1170, 40)));
        Assert.Equal(1, clicks);
        Assert.Equal(settings.Bounds, settings.Label.Bounds);
    }

    [Fact]
    public void Visibility_opacity_and_a_zero_scale_pass_down_the_tree()
    {
        var ui = new World().Ui;
        var panel = ui.Add(new UiNode("Panel") { Opacity = 0.5f });
        var text = panel.Add(new UiText("Text", "hi") { Opacity = 0.5f });
        Assert.True(text.VisibleInTree);
        Assert.Equal(0.25f, text.OpacityInTree);
        // A zero scale on a parent hides its descendants just as Visible does. It is set back to 1
        // below so that the last check depends on Visible alone.
        panel.Scale = 0f;
        Assert.False(text.VisibleInTree);
        panel.Scale = 1f;
        panel.Visible = false;
        Assert.False(text.VisibleInTree);
    }

    [Fact]
    public void A_click_reaches_the_topmost_usable_button_under_the_pointer_only()
    {
        var ui = new World().Ui;
        var log = new List<string>();
        var below = ui.Add(new UiButton("Below", "a"));
        var above = ui.Add(new UiButton("Above", "b")); // both centred on the canvas
        below.Clicked.AddListener(() => log.Add("below"));
        above.Clicked.AddListener(() => log.Add("above"));
        var centre = new Vector2(640, 360);

        Assert.True(ui.Click(centre));
        above.Visible = false;
        ui.Click(centre);
        above.Visible = true;
        above.Interactable = false; // a disabled button still covers the one beneath, and does nothing
        Assert.True(ui.Click(centre));
        // Three clicks leave two entries: the disabled button consumed the third, which is why
        // Click still returned true.
        Assert.Equal(new[] { "above", "below" }, log);

        Assert.False(ui.Click(new Vector2(10, 10))); // empty canvas: the press goes to the scene
    }

    [Fact]
    public void A_press_released_outside_the_button_does_not_click_and_a_panel_swallows_presses()
    {
        var ui = new World().Ui;
        int clicks = 0;
        var b = ui.Add(new UiButton("B", "go"));
        b.Clicked.AddListener(() => clicks++);
        ui.PointerDown(new Vector2(640, 360));
        Assert.True(b.IsPressed);
        // Press and release are sent separately because a click needs both on the same button; the
        // release must also clear IsPressed, even when it lands elsewhere.
        ui.PointerUp(new Vector2(10, 10));
        Assert.False(b.IsPressed);
        Assert.Equal(0, clicks);

        // Added after the button, the card lies over it at the centre. Click returns true because
        // the card took the press, while the count stays at 0.
        var card = ui.Add(new UiPanel("Card"));
        card.Open();
        Assert.True(ui.Click(new Vector2(640, 360)));
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Toggles_and_sliders_report_changes_once_and_can_be_set_silently()
    {
        var ui = new World().Ui;
        var toggle = ui.Add(new UiToggle("Sound", on: true) { Anchor = Vector2.Zero, Offset = new Vector2(100, 100) });
        var slider = ui.Add(new UiSlider("Quality", 0, 3, 3) { WholeNumbers = true, Offset = new Vector2(0, 40), Size = new Vector2(300, 40) });
        var toggles = new List<bool>();
        var values = new List<float>();
        toggle.Changed.AddListener(toggles.Add);
        slider.Changed.AddListener(values.Add);

        ui.Click(new Vector2(100, 100));
        toggle.IsOn = false; // no change, no report
        toggle.SetQuietly(true);
        Assert.True(toggle.IsOn);
        Assert.Equal(new[] { false }, toggles);

        // The slider spans x 490..790: a press at 550 is a fifth of the way, 0.6, which rounds to level 1.
        ui.PointerDown(new Vector2(550, 400));
        // The pointer is now past the slider's right end at 790, yet the drag still holds and the
        // value clamps to 3. The release at the same point adds no further report.
        ui.PointerMove(new Vector2(800, 400));
        ui.PointerUp(new Vector2(800, 400));
        slider.Value = 7; // clamped to 3, already there
        slider.SetQuietly(2);
        Assert.Equal(new[] { 1f, 3f }, values);
        Assert.Equal(2f, slider.Value);
    }

    [Fact]
    public void Focus_stays_inside_the_open_panel_and_back_closes_it()
    {
        var world = new World();
        var ui = world.Ui;
        var hudButton = ui.Add(new UiButton("Settings", "⚙"));
        var panel = ui.Add(new UiPanel("SettingsPanel"));
        var sound = panel.Add(new UiToggle("Sound", on: true));
        var quality = panel.Add(new UiSlider("Quality", 0, 3, 3) { WholeNumbers = true });
        int closed = 0;
        panel.Closed.AddListener(() => closed++);

        // With no panel open, focus can land on the HUD button; once the panel opens, the moves
        // below must skip it.
        Assert.Same(hudButton, ui.MoveFocus(1));
        panel.Open();
        Assert.True(panel.IsOpen);
        // It opens with its first control focused, and the focus wraps inside it both ways.
        Assert.Same(sound, ui.Focused);
        Assert.Same(quality, ui.MoveFocus(1));
        Assert.Same(sound, ui.MoveFocus(1));
        Assert.Same(quality, ui.MoveFocus(-1));
        Assert.Same(sound, ui.MoveFocus(-1));
        ui.SubmitFocus();
        Assert.False(sound.IsOn);
        ui.MoveFocus(1);
        // Focus is on the slider here, so one step down takes it from 3 to 2.
        ui.AdjustFocus(-1);
        Assert.Equal(2f, quality.Value);

        // Opening animates the panel's scale, which must have settled at 1 within this time.
        world.RunFor(0.2);
        Assert.Equal(1f, panel.Scale);
        Assert.True(ui.Back());
        Assert.False(panel.IsOpen);
        Assert.Equal(1, closed);
        // Back returns true only when it closed something, so a second call with nothing open
        // gives false.
        Assert.False(ui.Back());
    }

    [Fact]
    public void A_number_popup_rises_fades_and_leaves_its_rectangle()
    {
        var world = new World();
        var wallet = world.Ui.Add(new UiNode("Wallet"));
        var template = new NumberPopup { Rise = 80, Lifetime = 1f };
        var popup = template.Spawn(wallet, "+50", new Vector2(0, -100));
        Assert.Same(wallet, popup.Parent);
        Assert.Equal("+50", popup.Text);
        world.RunFor(0.25);
        // Up is negative y. A steady rise would cover exactly 20 of the 80 units in a quarter of
        // the lifetime, reaching -120, so being past that shows the rise is faster at the start.
        Assert.True(popup.Offset.Y < -120f);
        Assert.Equal(1f, popup.Opacity, 2);
        world.RunFor(0.65);
        Assert.True(popup.Opacity < 0.5f);
        // The three runs add up to the full lifetime of 1 second, at which point the popup
        // detaches itself from its parent.
        world.RunFor(0.1);
        Assert.Null(popup.Parent);
        Assert.Empty(wallet.Children);
    }

    [Fact]
    public void ARunOfPopupsStacksNewestLowestWithoutOverlapping()
    {
        var world = new World();
        var wallet = world.Ui.Add(new UiNode("Wallet"));
        var template = new NumberPopup { Rise = 80, Lifetime = 0.75f, FontSize = 36 };
        var shown = new List<NumberPopup>();
        // Twelve spawns 0.04 s apart span 0.48 s, less than the 0.75 s lifetime, so early popups
        // have not timed out while later ones arrive and the stack keeps growing.
        for (int i = 0; i < 12; i++)
        {
            shown.Add(template.Spawn(wallet, "+10", new Vector2(0, 100)));
            world.RunFor(0.04);
            // Spawn order is kept, so the oldest comes first and each neighbour must sit at least
            // 36 * 1.05 = 37.8 units lower, with 0.01 allowed for rounding.
            var alive = shown.Where(p => ReferenceEquals(p.Parent, wallet)).ToList();
            for (int k = 1; k < alive.Count; k++)
            {
                // Older above newer, a full line apart.
                Assert.True(alive[k].Offset.Y - alive[k - 1].Offset.Y >= 36f * 1.05f - 0.01f, $"copies {k - 1} and {k} overlap");
            }
        }
        world.RunFor(1.0);
        Assert.Empty(wallet.Children);
        // The nodes are reused: a later run starts at its own place again.
        var again = template.Spawn(wallet, "+10", new Vector2(0, 100));
        // A reused node must not keep the height it was pushed or risen to in its earlier life.
        Assert.Equal(100f, again.Offset.Y, 2);
    }
}
