using Loomstack.Engine;
using Loomstack.Game.Tests.Level;

namespace Loomstack.Game.Tests.Ui;

/// <summary>The balance stays readable over whatever else the HUD shows.</summary>
public class WalletReadabilityTests
{
    private static bool Overlap(UiRect a, UiRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Fact]
    public void The_wallet_is_drawn_over_every_panel_and_no_message_lands_on_it()
    {
        var scene = FactoryRunTests.NewFactory();
        var world = scene.World;
        world.RunFrames(2);
        var plate = world.Ui.FindNode("Wallet Plate")!;
        var panels = world.Ui.Children.OfType<UiPanel>().ToList();
        Assert.Contains(scene.ShopPanel, panels);
        Assert.All(panels, p => Assert.True(plate.Layer > p.Layer, p.Name + " is drawn over the wallet"));

        scene.Director.ShowMessage("Insufficient Balance");
        world.RunFor(0.5);
        Assert.False(Overlap(plate.Bounds, scene.Director.MessageText!.Bounds), "the message covers the wallet");
    }
}
