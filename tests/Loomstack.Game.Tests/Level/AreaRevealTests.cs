/*
 * Plays one purchase through real frames: a funded player stands in the wing's zone until it is
 * paid off, and the live virtual camera is checked during the reveal and after it. A second
 * factory on the same store then restores the purchase and must keep its gameplay camera live.
 */
using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Game.Tests.Level;

public class AreaRevealTests
{
    [Fact]
    public void Buying_the_wing_shows_it_for_a_moment_and_a_later_start_does_not()
    {
        var store = new MemoryStore();
        var scene = FactoryRunTests.NewFactory(store);
        var world = scene.World;
        world.RunFrames(3);
        var zone = scene.WingZone!;
        zone.Object.SetActive(true);
        scene.Wallet.AddMoney(zone.Money + 1000, 0);
        world.Input.Scripted = true;
        scene.Player.Position = zone.Object.Position;
        Assert.True(LevelSession.RunUntil(world, () => zone.IsPurchased, 60), "the wing was never bought");
        world.RunFrames(1);
        var reveal = scene.WingReveal!;
        Assert.Same(reveal.Camera, VirtualCamera.Live(world));
        Assert.Equal(Tuning.WingCentre, reveal.Camera!.Follow!.Position);

        // The condition never holds, so this steps until the time limit: the reveal's own length
        // plus 0.2 s of slack.
        LevelSession.RunUntil(world, () => false, reveal.Seconds + 0.2f);
        Assert.Same(scene.GameplayCamera, VirtualCamera.Live(world));

        // The next start restores the bought wing (its zone opens with the annex) without a look.
        var again = FactoryRunTests.NewFactory(store);
        again.World.RunFrames(2);
        again.WingZone!.Object.SetActive(true);
        again.World.RunFrames(3);
        Assert.True(again.WingZone.IsPurchased);
        Assert.Same(again.GameplayCamera, VirtualCamera.Live(again.World));
    }
}
