/*
 * Tests two things: panels assembled by PanelKit open, close and lay out their rows as expected,
 * and builders colour what they make from the palette of the world they build in. The panel tests
 * click at node centres or call Back, then read the panel's state and the values caught by
 * callbacks. The palette tests depend on Palette.Current, which follows the world last created or
 * stepped, so the order of creating, stepping and building decides what they prove.
 */
using System.Numerics;
using Loomstack.Engine;
using Loomstack.Game;

namespace Loomstack.Game.Tests.Ui;

public class PanelKitTests
{
    private static Vector2 Centre(UiNode node) => node.Bounds.Center;

    [Fact]
    public void A_kit_panel_opens_from_its_button_and_closes_by_its_X_and_by_Esc()
    {
        var world = new World();
        var kit = PanelKit.Create(world.Ui, "Settings", "Settings", new Vector2(600, 420));
        var open = kit.OpenButton(world.Ui, "Settings Button", "Settings", new Vector2(1, 0), new Vector2(-20, 20), new Vector2(80, 80));
        Assert.False(kit.Panel.IsOpen);

        Assert.True(world.Ui.Click(Centre(open)));
        Assert.True(kit.Panel.IsOpen);
        // The X is looked up only after 30 frames, so the click lands where the button stands once
        // the open panel has been running.
        world.RunFrames(30);
        Assert.True(world.Ui.Click(Centre(kit.CloseButton!)));
        Assert.False(kit.Panel.IsOpen);

        // The X has already closed the panel, so it is reopened in code to give Back something to
        // close; Back returns true when it did.
        kit.Panel.Open();
        Assert.True(world.Ui.Back());
        Assert.False(kit.Panel.IsOpen);
    }

    [Fact]
    public void A_panel_that_must_be_answered_has_no_X_and_ignores_Esc()
    {
        var world = new World();
        var kit = PanelKit.Create(world.Ui, "Offer", "VIP", new Vector2(600, 420), closable: false);
        Assert.Null(kit.CloseButton);
        kit.Panel.Open();
        // False means Back found nothing it may close, which is how a panel built with closable:
        // false stays up.
        Assert.False(world.Ui.Back());
        Assert.True(kit.Panel.IsOpen);
    }

    [Fact]
    public void Rows_stack_below_the_title_without_overlapping_and_their_widgets_answer()
    {
        var world = new World();
        var kit = PanelKit.Create(world.Ui, "Settings", "Settings", new Vector2(600, 520));
        // Null marks a callback that never ran: Assert.False fails on null, so a silent toggle
        // cannot pass as switched off.
        bool? sound = null;
        float? volume = null;
        int bought = 0;
        var toggle = kit.Toggle("Sound", "Sound", true, v => sound = v);
        var slider = kit.Slider("Volume", "Volume", 0, 1, 0.5f, v => volume = v);
        var text = kit.Text("Note", "Progress is saved");
        var buy = kit.WideButton("Buy", "Buy", () => bought++);
        kit.Panel.Open();
        world.RunFrames(30);

        var rows = new UiNode[] { toggle.Parent!, slider.Parent!, text.Parent!, buy.Parent! };
        // Y grows downward, and top holds the lowest edge reached so far. A row at 100 with height
        // 60 moves it to 160, so the next row must start at 160 or lower.
        float top = kit.Title.Bounds.Y + kit.Title.Bounds.Height;
        foreach (var row in rows)
        {
            Assert.True(row.Bounds.Y >= top, $"{row.Name} starts at {row.Bounds.Y}, above {top}");
            top = row.Bounds.Y + row.Bounds.Height;
        }
        // After the loop top is the last row's lower edge, so this one check covers the height of
        // the whole stack.
        Assert.True(top <= kit.Panel.Bounds.Y + kit.Panel.Bounds.Height, "the rows run past the panel");

        Assert.True(world.Ui.Click(Centre(toggle)));
        Assert.False(sound);
        // Setting Value from code must run the callback as well, since no drag is simulated here.
        slider.Value = 0.8f;
        Assert.Equal(0.8f, volume);
        Assert.True(world.Ui.Click(Centre(buy)));
        Assert.Equal(1, bought);
    }
}

public class PaletteTests
{
    [Fact]
    public void A_world_builds_in_its_own_palette_and_other_worlds_keep_the_default()
    {
        var themed = new World();
        var night = Palette.Default with { Roll1 = Rgba.FromHex(0x112233), HallFloor = Rgba.FromHex(0x202020) };
        Palette.Use(themed, night);
        var scene = FactoryLevel.Build(themed);
        Assert.Equal(night.HallFloor, scene.Hall.FindChild("Floor")!.Visual!.Material.Color);

        // Creating a world makes the default palette current, even though the themed world still
        // has its own assigned.
        _ = new World();
        Assert.Same(Palette.Default, Palette.Current);
        // A step brings the stepped world's palette back, without a second call to Use.
        themed.Step(0.02f);
        Assert.Same(night, Palette.Current);
    }

    // What a builder made, and the palette entry it must wear.
    private static readonly (string What, Func<World, Rgba> Built, Func<Palette, Rgba> Expected)[] Builds =
    {
        ("cutter body", w => StationBuilders.ClothCutter(w, null, Vector3.Zero).Object.FindChild("Base")!.Visual!.Material.Color, p => p.StationBody),
        ("pick zone", w => StationBuilders.ClothCutter(w, null, Vector3.Zero).Object.FindChild("PickZone")!.Visual!.Material.Color, p => p.PickZone.WithAlpha(0.85f)),
        ("purchase pad", w => EconomyBuilders.BuildPurchaseZone(w, "Pad", Vector3.Zero, 100, w.Create("Target")).Object.Visual!.Material.Color, p => p.PayPad),
        ("cash pad", w => EconomyBuilders.BuildCashPile(w, "Cash", Vector3.Zero, 10).Object.Visual!.Material.Color, p => p.CashPad),
        ("road", w => PackingBuilders.Road(w, null, 0, -10, 10).Visual!.Material.Color, p => p.Road),
    };

    [Fact]
    public void Two_worlds_built_in_turn_on_one_thread_each_wear_their_own_palette()
    {
        var night = Themes.All[2].Palette;
        var day = new World();
        var nightWorld = new World();
        Palette.Use(nightWorld, night);
        EconomyBuilders.BuildWallet(day, 0, false, null, null);
        EconomyBuilders.BuildWallet(nightWorld, 0, false, null, null);
        // The palettes must differ in the entry under test, otherwise a builder using the wrong
        // one would still match.
        foreach (var (what, built, expected) in Builds)
        {
            // Each build goes into the world the thread did not touch last.
            Assert.NotEqual(expected(Palette.Default), expected(night));
            // Stepping the night world makes its palette current, so the day build matches only if
            // the builder switches to the world it is given. The second half swaps the roles.
            nightWorld.Step(1f / 60f);
            Assert.True(expected(Palette.Default) == built(day), what + " built in the day world");
            day.Step(1f / 60f);
            Assert.True(expected(night) == built(nightWorld), what + " built in the night world");
        }
    }
}
