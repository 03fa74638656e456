/*
 * Checks the shop's geometry in a newly built factory, working on node rectangles once two frames
 * have run. The panel is compared with the screen and the HUD buttons, then each theme and
 * character slot is taken apart and its parts are tested against the button and against one
 * another. Overlap and Inside make the comparisons, one strict and one lenient.
 */
using Loomstack.Engine;

namespace Loomstack.Game.Tests.Level;

/// <summary>The shop's slots as built in the factory: every part of a slot in a place of its own.</summary>
public class ShopLayoutTests
{
    /// <summary>
    /// Strict comparisons let parts that merely share an edge pass: a rect from X 0 to 10 and one
    /// starting at X 10 give 10 &lt; 10, so no overlap.
    /// </summary>
    private static bool Overlap(UiRect a, UiRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    /// <summary>
    /// Each edge may stick out by up to half a unit: against an outer X of 0, an inner X of -0.4
    /// passes and -0.6 fails.
    /// </summary>
    private static bool Inside(UiRect inner, UiRect outer) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f &&
        inner.X + inner.Width <= outer.X + outer.Width + 0.5f && inner.Y + inner.Height <= outer.Y + outer.Height + 0.5f;

    [Fact]
    public void A_locked_slot_keeps_its_name_preview_padlock_and_price_apart_inside_the_panel_clear_of_the_HUD_buttons()
    {
        var scene = FactoryRunTests.NewFactory();
        scene.World.RunFrames(2);
        var panel = scene.ShopPanel;
        var panelRect = panel.Bounds;
        Assert.True(Inside(panelRect, new UiRect(0, 0, 1280, 720)));
        foreach (var hud in new[] { "Shop Button", "Upgrades Button" })
        {
            var button = scene.World.Ui.FindNode(hud);
            if (button != null) Assert.False(Overlap(panelRect, button.Bounds), hud + " lies under the shop");
        }

        foreach (var (row, preview, count) in new[] { ("Theme", "Floor", Themes.All.Length), ("Player", "Portrait", CharacterModels.Names.Length) })
        {
            for (int i = 0; i < count; i++)
            {
                var button = panel.FindNode(row + i + " Button")!;
                var slot = panel.FindNode(row + i)!;
                var parts = new (string Name, UiRect Rect)[]
                {
                    ("preview", button.FindNode(preview)!.Bounds),
                    ("name", button.FindNode("Name")!.Bounds),
                    ("padlock", slot.FindNode("Padlock")!.Bounds),
                    ("price", slot.FindNode("Price")!.Bounds),
                };
                foreach (var (name, rect) in parts) Assert.True(Inside(rect, button.Bounds), $"{row}{i}: the {name} spills out of its slot");
                for (int a = 0; a < parts.Length; a++)
                {
                    // Starting at a + 1 skips comparing a part with itself and visits each pair
                    // once, six pairs for the four parts.
                    for (int b = a + 1; b < parts.Length; b++)
                    {
                        // The padlock sits on the price's tag, beside the digits.
                        Assert.False(Overlap(parts[a].Rect, parts[b].Rect), $"{row}{i}: the {parts[a].Name} overlaps the {parts[b].Name}");
                    }
                }
                Assert.False(Overlap(slot.FindNode("Veil")!.Bounds, button.FindNode("Name")!.Bounds), $"{row}{i}: the veil dims the name");
            }
        }
    }
}
