/*
 * Checks, for three panels and several window sizes, that the message label yields its place to an
 * open panel and takes it back afterwards. The label's centre is recorded before a panel opens and
 * compared again after each close. Both orders are played: a message shown while the panel is
 * open, and a panel opened over a showing message.
 */
using System.Numerics;
using Loomstack.Engine;
using Loomstack.Game;

namespace Loomstack.Game.Tests.Level;

public class MessagePlaceTests
{
    /// <summary>
    /// Strict comparisons let rectangles that merely touch pass: spans 0 to 10 and 10 to 20 do not
    /// overlap.
    /// </summary>
    private static bool Overlap(UiRect a, UiRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Theory]
    [InlineData("Settings", 1280, 720)]
    [InlineData("Upgrades", 1280, 720)]
    [InlineData("Shop", 1280, 720)]
    [InlineData("Settings", 640, 360)]
    [InlineData("Shop", 960, 540)]
    public void A_message_never_covers_an_open_panel_and_goes_back_under_the_wallet_once_it_closes(string which, int width, int height)
    {
        var scene = FactoryRunTests.NewFactory();
        scene.World.Ui.SetWindow(new Vector2(width, height));
        scene.World.RunFrames(3);
        var gm = scene.Director;
        var label = gm.MessageText!;
        var top = label.Bounds.Center;
        // Names other than the first two fall through to the shop panel, so a new row needs its
        // own arm.
        var panel = which switch
        {
            "Settings" => scene.SettingsPanel,
            "Upgrades" => scene.Panel.Panel,
            _ => scene.ShopPanel,
        };
        panel.Open();
        scene.World.RunFrames(60);
        gm.ShowMessage("Insufficient Balance");
        scene.World.RunFrames(20);
        Assert.False(Overlap(label.Bounds, panel.Bounds), $"the message {label.Bounds} covers the {which} panel {panel.Bounds}");

        // Shown before the panel opened, it moves out of the way too, and comes back once the panel is gone.
        panel.Close();
        scene.World.RunFor(4);
        gm.ShowMessage("Max");
        scene.World.RunFrames(2);
        Assert.Equal(top, label.Bounds.Center);
        panel.Open();
        scene.World.RunFrames(30);
        Assert.False(Overlap(label.Bounds, panel.Bounds), $"the message {label.Bounds} covers the {which} panel {panel.Bounds}");
        panel.Close();
        scene.World.RunFrames(2);
        Assert.Equal(top, label.Bounds.Center);
    }
}
