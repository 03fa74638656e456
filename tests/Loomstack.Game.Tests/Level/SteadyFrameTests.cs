using Loomstack.Engine;
using Loomstack.Game;

namespace Loomstack.Game.Tests.Level;

/// <summary>Once warm, a frame of the factory allocates nothing: no collections in play, however long it runs.</summary>
public class SteadyFrameTests
{
    [Fact]
    public void A_warmed_up_late_game_factory_steps_600_frames_without_allocating()
    {
        // Every zone bought, the workers hired, the chain played by the bot as the host's autoplay plays it.
        var store = new MemoryStore();
        var probe = FactoryRunTests.NewFactory();
        foreach (var zone in probe.PurchaseZones)
        {
            if (zone.MachineToBuy != null) store.SetInt(SaveKeys.Purchase(zone.Object.Root.Name, zone.MachineToBuy.Name), 1);
        }
        var scene = FactoryRunTests.NewFactory(store);
        var w = scene.World;
        // What the host reserves once the level is built.
        w.Tweens.Reserve(1024, 256);
        w.Routines.Reserve(512);
        w.ReserveComponents(w.AllComponents.Count * 2);
        w.PrepareComponents();
        AutopilotScripts.PlayChain(scene);
        // Four minutes: every route walked, the pools and lists grown, the truck away and back.
        w.RunFor(240);
        Assert.True(scene.Workers.Count(a => a.Object.ActiveInTree) >= 4, "a late game has its workers");

        long before = GC.GetAllocatedBytesForCurrentThread();
        w.RunFrames(600);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }
}
