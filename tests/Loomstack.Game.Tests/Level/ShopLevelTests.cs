/*
 * Checks in the built level how UI layers stack, how themes recolour the scene and how the saved
 * choices return after a restart. Looks flattens the scene tree into a list of colours and
 * textures, and the theme test compares two such lists by position, so both walks must meet the
 * same objects in the same order. The restart test opens one session twice, so that the second
 * scene starts from what the first one saved.
 */
using Loomstack.Engine;
using Loomstack.Game;

namespace Loomstack.Game.Tests.Level;

public class ShopLevelTests
{
    /// <summary>
    /// Notes colour and texture as they are at the time of the call, since a later Apply changes
    /// the look of the same visuals. A parent comes before its children, and an object without a
    /// visual is left out while its children are still walked.
    /// </summary>
    private static List<(SceneObject Object, Rgba Colour, string? Texture)> Looks(World world)
    {
        var all = new List<(SceneObject, Rgba, string?)>();
        void Walk(SceneObject o)
        {
            if (o.Visual != null) all.Add((o, o.Visual.Material.Color, o.Visual.Material.Texture));
            for (int i = 0; i < o.ChildCount; i++) Walk(o.GetChild(i));
        }
        foreach (var r in world.Roots) Walk(r);
        return all;
    }

    [Fact]
    public void Messages_draw_over_every_panel_and_the_hall_fade_over_the_whole_hud()
    {
        using var session = new LevelSession();
        var scene = session.Open();
        var top = scene.World.Ui.Children;
        int message = IndexOf(top, scene.Director.MessageText!);
        int fade = IndexOf(top, scene.Director.BlackScreen!);
        foreach (var name in new[] { "Shop", "Settings", "Shop Button", "Settings Button" })
        {
            int at = top.ToList().FindIndex(n => n.Name == name);
            // FindIndex gives -1 for a missing name, which would pass the order check below, so
            // presence is checked first.
            Assert.True(at >= 0, name);
            Assert.True(at < message && message < fade, $"{name} at {at}, message at {message}, fade at {fade}");
        }
        Assert.Equal(top.Count - 1, fade);
    }

    private static int IndexOf(IReadOnlyList<UiNode> nodes, UiNode node) => nodes.ToList().IndexOf(node);

    [Fact]
    public void Every_theme_restyles_floor_walls_pads_and_light_and_going_back_restores_every_colour_exactly()
    {
        using var session = new LevelSession();
        var scene = session.Open();
        scene.World.Step(LevelSession.Frame);
        var before = Looks(scene.World);
        var floor = scene.Hall.Children.First(c => c.Visual?.Material.Texture == "grid").Visual!;

        scene.Styler.Apply(1);
        Assert.Equal("planks", floor.Material.Texture);
        Assert.Equal(Themes.All[1].Palette.HallFloor, floor.Material.Color);
        Assert.Equal(Themes.All[1].SunTint, scene.World.Services.RenderSettings.SunTint);
        Assert.Same(Themes.All[1].Palette, GameServices.Of(scene.World).Palette);
        // Zip pairs visuals by position and stops at the shorter list, so the number means
        // something only while Apply adds and removes no visuals.
        int changed = Looks(scene.World).Zip(before).Count(p => p.First.Colour != p.Second.Colour);
        Assert.True(changed > 20, $"only {changed} visuals changed colour");

        // Through every theme and back: a colour two roles shared would have been folded into one on the way.
        scene.Styler.Apply(2);
        scene.Styler.Apply(1);
        scene.Styler.Apply(2);
        scene.Styler.Apply(0);
        var after = Looks(scene.World);
        Assert.Equal(before.Count, after.Count);
        for (int i = 0; i < before.Count; i++)
        {
            Assert.True(before[i].Colour == after[i].Colour && before[i].Texture == after[i].Texture,
                $"{before[i].Object.Name}: {before[i].Colour} became {after[i].Colour}");
        }
        Assert.Equal(Rgba.White, scene.World.Services.RenderSettings.SunTint);
    }

    [Fact]
    public void The_saved_theme_and_character_show_from_the_first_frame_after_a_restart()
    {
        using var session = new LevelSession();
        var scene = session.Open();
        scene.World.Step(LevelSession.Frame);
        int start = scene.Wallet.Money;
        scene.Wallet.AddMoney(10000, 0f);
        scene.Shop.SetTheme(2);
        scene.Shop.SetPlayer(2);
        Assert.Equal(2, scene.PlayerLook.Current);
        Assert.Equal(start, scene.Wallet.Money);
        // Two slots at 5000 use up the 10000 exactly. No frame runs after the purchases, so the
        // store must already hold the reduced balance.
        Assert.Equal(start, scene.World.Services.Store.GetInt("Money"));
        scene.World.Quit();
        Assert.Equal(start, session.ReadDisk().GetInt("Money"));

        var again = session.Open();
        // Just one frame is run, so a choice restored any later would fail the checks below.
        again.World.Step(LevelSession.Frame);
        Assert.Equal(2, again.Styler.Current);
        Assert.Equal("tiles", again.Hall.Children.First(c => c.Visual?.Material.Texture == "tiles").Visual!.Material.Texture);
        Assert.Equal(2, again.PlayerLook.Current);
        var models = again.PlayerLook.Models;
        Assert.True(models[2].ActiveSelf);
        Assert.False(models[0].ActiveSelf || models[1].ActiveSelf);
        Assert.Equal(start, again.Wallet.Money);
    }
}
