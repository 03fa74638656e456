/*
 * Plays the factory level without a display by building it on an in-memory store and stepping its
 * world through game time. NewFactory is the shared entry point, also used by other test classes;
 * it prepares the store and log first and builds the level last. The tests then let a scripted
 * player or the built-in autoplay act, and check the scene, the director's lists, the wallet and
 * the store. Passing the same store to NewFactory twice plays a restart.
 */
using System.Numerics;
using Loomstack.Engine;
using Loomstack.Game;

namespace Loomstack.Game.Tests.Level;

/// <summary>Drives the real factory level headless with a scripted player.</summary>
public class FactoryRunTests
{
    /// <summary>The factory on <paramref name="store"/>; past the tutorial unless <paramref name="fresh"/>.</summary>
    internal static FactoryScene NewFactory(ISettingsStore? store = null, LevelOptions? options = null, bool fresh = false)
    {
        var world = new World();
        world.Services.Store = store ?? new MemoryStore();
        // Seeding comes before Build so the level starts from the finished tutorial. It also runs
        // on a store that already holds a save, and the annex test relies on it keeping the
        // balance found there.
        if (!fresh) TutorialSaves.PastTutorial(world.Services.Store);
        world.Services.Log = new RecordingLog();
        return FactoryLevel.Build(world, options);
    }

    [Fact]
    public void Player_carries_rolls_from_cutter_to_machine_and_walks_away_with_garments()
    {
        var scene = NewFactory();
        var w = scene.World;
        var cutter = scene.Cutters[0];
        var machine = scene.Machines[0];
        var carrier = scene.PlayerCarrier;
        var pilot = scene.Player.Add<Autopilot>();
        // Each leg pairs a target with the condition that completes it, and each depends on the
        // one before: three rolls picked up, all handed to the machine, three garments collected.
        // The last leg has no condition and only walks back to the start, so the garments must
        // still be on the back afterwards.
        pilot.Then(cutter.PickPos!, () => carrier.RawCloths.Count >= 3, 40f)
             .Then(machine.DropPos!, () => carrier.RawCloths.Count == 0, 20f)
             .Then(machine.PickPos!, () => carrier.ShirtsPicked.Count >= 3, 60f)
             .Then(() => Tuning.PlayerStart, null, 1f);

        w.RunFor(150);

        // Checked first, so a stall reports its leg instead of a puzzling garment count.
        Assert.True(pilot.Done, $"the scripted player got stuck on leg {pilot.LegIndex}");
        Assert.True(carrier.ShirtsPicked.Count >= 3);
        Assert.Equal(PickStatus.Shirts, carrier.pickStatus);
        // Worth travels with the goods: a garment is worth its machine's plus its roll's.
        var tag = carrier.ShirtsPicked[0].Find<Value>()!;
        Assert.Equal(Tuning.Cutters[0].Setup.ProductValue + Tuning.Machines[0].Setup.ProductValue, tag.value);
        Assert.Equal(ClothType.Shirt, tag.clothType);
        Assert.Equal(RollType.Roll1, tag.rollType);
        // Garments on the back sit in the carrier's grid, parented under it.
        Assert.All(carrier.ShirtsPicked, s => Assert.NotNull(s.FindInParents<PickDrop>()));
    }

    [Fact]
    public void Only_stations_that_start_bought_register_with_the_director()
    {
        // A fresh save is needed, because a save past the tutorial already holds bought stations,
        // the packer among them.
        var scene = NewFactory(fresh: true);
        scene.World.RunFrames(2);
        Assert.Equal(Tuning.Cutters.Count(c => c.StartsBought), scene.Director.clothCutters.Count);
        Assert.Equal(Tuning.Machines.Count(m => m.StartsBought), scene.Director.machines.Count);
        Assert.Empty(scene.Director.packers);
    }
}

public class AnnexPurchaseTests
{
    [Fact]
    public void Buying_the_annex_pops_it_in_opens_the_gate_and_both_survive_a_restart()
    {
        var store = new MemoryStore();
        // The balance goes into the store before the build because the wallet loads it from there.
        store.SetInt(SaveKeys.Money, 2000);
        var scene = FactoryRunTests.NewFactory(store);
        var zone = scene.PurchaseZones.Single(z => z.Object.Name == "Area 2 Zone");
        var pilot = scene.Player.Add<Autopilot>();
        pilot.Then(zone.Object, () => zone.IsPurchased, 30f);
        scene.World.RunFor(30);

        Assert.True(zone.IsPurchased);
        Assert.True(scene.Annex!.ActiveInTree);
        // The gate is switched off, not destroyed, so it can still be found by name.
        Assert.False(scene.World.FindObject("Gate")!.ActiveSelf);
        Assert.Equal(2000 - Tuning.AnnexPrice, scene.Wallet.Money);
        Assert.Equal((1, 2), (store.GetInt(SaveKeys.LastLevel), store.GetInt(SaveKeys.CurrentLevel)));
        // The first world ends before the second opens on the same store, so only saved state
        // carries over.
        scene.World.Quit();

        var again = FactoryRunTests.NewFactory(store);
        again.World.RunFrames(5);
        Assert.True(again.Annex!.ActiveInTree);
        Assert.False(again.World.FindObject("Gate")!.ActiveSelf);
        // Being listed by the director shows that the annex cutter came back as a registered
        // station, not just as a visible object.
        Assert.Contains(again.Director.clothCutters, c => c.Object.Name == Tuning.AnnexCutter.Name);
        // The same balance as before the restart shows that restoring the annex does not charge
        // for it again.
        Assert.Equal(2000 - Tuning.AnnexPrice, again.Wallet.Money);
    }
}

public class AutoplayTests
{
    [Fact]
    public void Autoplay_earns_and_spends_its_way_to_a_bigger_factory()
    {
        var scene = FactoryRunTests.NewFactory(options: new LevelOptions { Autoplay = true });
        // RunFor counts seconds of game time, so this plays 900 seconds.
        scene.World.RunFor(15 * 60);
        Assert.Contains(scene.PurchaseZones, z => z.IsPurchased);
        Assert.True(scene.Director.machines.Count > Tuning.Machines.Count(m => m.StartsBought));
    }
}
