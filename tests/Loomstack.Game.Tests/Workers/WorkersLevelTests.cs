using System.Numerics;
using Loomstack.Engine;
using Loomstack.Game.Tests.Level;

namespace Loomstack.Game.Tests.Workers;

/// <summary>Workers and the coffee bar in the real factory level.</summary>
public class WorkersLevelTests
{
    /// <summary>The factory with the first <paramref name="hired"/> workers bought in an earlier run.</summary>
    private static FactoryScene Factory(int hired, params string[] stations)
    {
        var store = new MemoryStore();
        for (int i = 0; i < hired; i++) store.SetInt(SaveKeys.Purchase("Workers", Tuning.Workers[i].Name), 1);
        foreach (var station in stations) store.SetInt(SaveKeys.Purchase("Production", station), 1);
        return FactoryRunTests.NewFactory(store);
    }

    [Fact]
    public void Two_workers_run_the_floor_for_half_an_hour_without_losing_an_item_or_idling()
    {
        var scene = Factory(2, "Sewing Machine 2", "Cloth Cutter 2");
        var w = scene.World;
        w.Step(1f / 60f);
        var hired = scene.Workers.Where(a => a.Object.ActiveInTree).ToList();
        Assert.Equal(2, hired.Count);
        // No input: the player just stands on the cash pile, where the notes come to it.
        scene.Player.Find<Body>()!.Teleport(scene.CashPile!.Object.Position);
        int start = scene.Wallet.Money;

        var ledger = new Ledger(scene);
        var still = new float[hired.Count];
        var anchor = hired.Select(a => a.Object.Position).ToArray();
        const float dt = 1f / 60f;
        for (int frame = 0; frame < 30 * 60 * 60; frame++)
        {
            w.Step(dt);
            ledger.Check(frame);
            for (int k = 0; k < hired.Count; k++)
            {
                var carrier = hired[k].pickDrop!;
                Assert.True(carrier.pickStatus is not (PickStatus.Coffee or PickStatus.Money), "a worker got hold of coffee or cash");
                var at = hired[k].Object.Position;
                if (MathX.Flat(at - anchor[k]).Length() > 0.5f)
                {
                    anchor[k] = at;
                    still[k] = 0;
                }
                else still[k] += dt;
                if (!WorkWaits(scene, carrier)) still[k] = 0;
                Assert.True(still[k] < 60f, $"worker {k} stood still for a minute at {at} ({hired[k].CurrentTask}, holding {carrier.pickStatus}) at {frame * dt:0} s");
            }
        }

        Assert.True(scene.Wallet.Money > start + 500, $"the wallet only went from {start} to {scene.Wallet.Money}");
        Assert.True(ledger.Shipped > 20, $"only {ledger.Shipped} packs shipped");
        Assert.True(ledger.Sewn > 50, $"only {ledger.Sewn} rolls sewn");
        Assert.Empty(((RecordingLog)w.Services.Log).Errors);
    }

    [Fact]
    public void No_worker_takes_coffee_from_the_bar_or_notes_from_the_pile()
    {
        var scene = Factory(2);
        var w = scene.World;
        w.RunFor(1);
        var a = scene.Workers[0];
        var b = scene.Workers[1];
        a.DecideOnStart = false;
        // Pinned in place: each worker stands on the bar's pad and on the cash pile while both have something.
        scene.CashPile!.IncreaseMoney();
        scene.CashPile.IncreaseMoney();
        for (int i = 0; i < 5 * 60; i++)
        {
            a.Object.Find<Body>()!.Teleport(scene.CoffeeBar!.Pick!.Position);
            b.Object.Find<Body>()!.Teleport(scene.CashPile.Object.Position);
            w.Step(1f / 60f);
        }
        Assert.Empty(a.pickDrop!.CoffeePicked);
        Assert.Empty(b.pickDrop!.MoneyPicked);
        Assert.False(scene.CoffeeBar!.IsCoolingDown);
        Assert.NotEmpty(scene.CashPile.MoneyCreated);
    }

    [Fact]
    public void The_bar_brews_for_the_floor_and_the_player_carries_a_cup_for_every_station()
    {
        var scene = Factory(0);
        var bar = scene.CoffeeBar!;
        scene.World.RunFor(0.5);
        // Every station on the floor, bought or not, the annex's included, has a coffee pad and a cup timer.
        var served = bar.ServedCutters.Cast<Component>().Concat(bar.ServedMachines).ToList();
        Assert.Equal(scene.Cutters.Count + scene.Machines.Count, served.Count);
        Assert.True(scene.PlayerCarrier.CoffeePos!.list.Count - 1 >= served.Count, "the player's coffee grid must hold a cup for every station the bar serves");
        Assert.All(bar.ServedCutters, c => Assert.NotNull(c.Fill));
        Assert.All(bar.ServedMachines, m => Assert.NotNull(m.Fill));

        scene.Player.Find<Body>()!.Teleport(bar.Pick!.Position);
        scene.World.RunFor(1);
        // A fresh game has one cutter and one machine bought.
        Assert.Equal(2, scene.PlayerCarrier.CoffeePicked.Count);
        Assert.True(bar.IsCoolingDown);
        Assert.Equal(Tuning.CoffeeBarWait - 1, bar.SecondsLeft, 0);
    }

    /// <summary>Something this worker could be doing with what it holds.</summary>
    private static bool WorkWaits(FactoryScene scene, PickDrop carrier) => carrier.pickStatus switch
    {
        PickStatus.Cloths => scene.Machines.Any(m => m.Object.ActiveInTree && m.RollRoom > 0),
        PickStatus.Shirts => true,
        PickStatus.Packs => !scene.Truck.IsAway,
        _ => scene.Machines.Any(m => m.Object.ActiveInTree && m.Shirts.Count > 0)
            || scene.Cutters.Any(c => c.Object.ActiveInTree && c.ClothReady.Count > 0) && ClothCutter.MachineRoom() > 0
            || scene.Packer.Packed.Count >= carrier.PacksPos!.Total,
    };

    /// <summary>
    /// Follows every roll, garment and pack frame by frame. An item may only leave the places it can be (a stack,
    /// a back, a shelf) the way the chain moves it on: rolls into a machine and sewn, garments onto the belt or
    /// the trash heap, packs onto the truck and shipped.
    /// </summary>
    private sealed class Ledger
    {
        private enum Place { CutterStack, BackRolls, MachineRolls, Hanger, BackGarments, Trash, Shelf, BackPacks, TruckLoad }

        private readonly FactoryScene scene;
        private Dictionary<SceneObject, Place> before = new();
        private Dictionary<SceneObject, Place> now = new();
        private readonly List<PickDrop> carriers = new();

        public int Sewn;
        public int Shipped;

        public Ledger(FactoryScene scene)
        {
            this.scene = scene;
            carriers.Add(scene.PlayerCarrier);
            foreach (var worker in scene.Workers) carriers.Add(worker.pickDrop!);
        }

        public void Check(int frame)
        {
            now.Clear();
            foreach (var c in scene.Cutters) Put(c.ClothReady, Place.CutterStack);
            foreach (var m in scene.Machines)
            {
                Put(m.Picked, Place.MachineRolls);
                Put(m.Shirts, Place.Hanger);
            }
            foreach (var p in carriers)
            {
                Put(p.RawCloths, Place.BackRolls);
                Put(p.ShirtsPicked, Place.BackGarments);
                Put(p.PackPicked, Place.BackPacks);
            }
            Put(scene.Packer.Trashed, Place.Trash);
            Put(scene.Packer.Packed, Place.Shelf);
            Put(scene.Truck.Packs, Place.TruckLoad);

            foreach (var (item, was) in before)
            {
                if (now.ContainsKey(item)) continue;
                switch (was)
                {
                    case Place.MachineRolls: Sewn++; break;
                    case Place.TruckLoad: Shipped++; break;
                    case Place.Trash: break;
                    // Handed over and taken in by the station in the same frame.
                    case Place.BackRolls when UnderA<Machine>(item): Sewn++; break;
                    case Place.BackGarments when UnderA<Packer>(item) || !item.ActiveInTree: break;
                    default: Assert.Fail($"{item} left {was} at frame {frame} and went nowhere"); break;
                }
            }
            (before, now) = (now, before);
        }

        private static bool UnderA<T>(SceneObject item) where T : class => item.FindInParents<T>() != null;

        private void Put(List<SceneObject> items, Place place)
        {
            foreach (var item in items) now[item] = place;
        }
    }
}
