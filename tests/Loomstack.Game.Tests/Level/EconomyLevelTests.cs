using Loomstack.Engine;
using Loomstack.Game;

namespace Loomstack.Game.Tests.Level;

/// <summary>The level's own numbers: every zone it builds can be paid off, in both money modes, and piles never run out of slots.</summary>
public sealed partial class EconomyLevelTests : IDisposable
{
    private readonly LevelSession session = new();

    public void Dispose() => session.Dispose();

    private static List<PayZone> AllZones(FactoryScene scene) =>
        scene.PurchaseZones.Cast<PayZone>().Concat(scene.UpgradeZones).ToList();

    [Fact]
    public void Every_normal_mode_price_gives_a_step_that_pays_the_zone_off()
    {
        var scene = session.Open();
        scene.World.RunFrames(2);
        var zones = AllZones(scene);
        Assert.NotEmpty(scene.PurchaseZones);
        Assert.NotEmpty(scene.UpgradeZones);
        foreach (var z in zones)
        {
            // Below 50 the step price/50 is 0 and standing in the zone would never finish it.
            Assert.True(z.ConfiguredPrice >= 50, $"{z.Object.Name} costs {z.ConfiguredPrice}");
            Assert.True(EconomyBuilders.NormalStep(z.ConfiguredPrice) > 0, z.Object.Name);
        }
        // The zones that are open take exactly that step from the wallet.
        foreach (var z in zones.Where(z => z.Object.ActiveInTree))
        {
            Assert.Equal(EconomyBuilders.NormalStep(z.ConfiguredPrice), z.Dec);
        }
    }

    [Fact]
    public void In_stacking_mode_every_zone_takes_exactly_one_note_value_per_note()
    {
        var scene = session.Open(stacking: true);
        scene.World.RunFrames(2);
        var zones = AllZones(scene);
        var bad = EconomyBuilders.StackingStepMismatches(zones, Tuning.NoteValue);
        Assert.True(bad.Count == 0, "a note credited at " + Tuning.NoteValue + " pays a different amount into: " +
            string.Join(", ", bad.Select(z => $"{z.Object.Name} ({EconomyBuilders.StackingStep(z)})")));
        // The open zones hold that step live, not only in their configuration.
        foreach (var z in zones.Where(z => z.Object.ActiveInTree)) Assert.Equal(Tuning.NoteValue, z.Dec);
    }

    [Fact]
    public void The_carriers_piles_have_anchors_for_the_top_capacity_level_the_panel_sells()
    {
        // A game saved at the panel's top level opens with every back pile at its largest capacity.
        var seed = session.ReadDisk();
        seed.SetInt(SaveKeys.CapacityUpgrade, Tuning.CapacityLevels);
        seed.Flush();

        var scene = session.Open();
        scene.World.RunFrames(2);
        var manager = scene.Panel.Manager;
        Assert.Equal(Tuning.CapacityLevels, manager.MaxCapacityLevel);
        Assert.Equal(manager.MaxCapacityLevel, manager.CapacityLevel);
        var carrier = scene.PlayerCarrier;
        foreach (var (name, grid) in new[] { ("rolls", carrier.RollsPos), ("garments", carrier.ShirtsPos), ("packs", carrier.PacksPos) })
        {
            Assert.NotNull(grid);
            int needed = manager.AnchorsNeeded(grid);
            Assert.Equal(needed, grid.Total);
            Assert.True(grid.list.Count >= needed, $"the {name} pile has {grid.list.Count} anchors, the top level needs {needed}");
        }
    }
}

/// <summary>The economy page itself, before any level is built: every number a zone or the panel uses is sound.</summary>
public class TuningTests
{
    public static TheoryData<string, int> Prices()
    {
        var data = new TheoryData<string, int>();
        foreach (var c in Tuning.Cutters.Where(c => !c.StartsBought)) data.Add(c.Name, c.Price);
        foreach (var m in Tuning.Machines.Where(m => !m.StartsBought)) data.Add(m.Name, m.Price);
        foreach (var m in Tuning.WingMachines.Concat(Tuning.WorkroomMachines).Where(m => !m.StartsBought)) data.Add(m.Name, m.Price);
        foreach (var c in Tuning.WorkroomCutters.Where(c => !c.StartsBought)) data.Add(c.Name, c.Price);
        data.Add("Area 2", Tuning.AnnexPrice);
        data.Add("Area 3", Tuning.WingPrice);
        data.Add("Area 4", Tuning.WorkroomPrice);
        foreach (var w in AllWorkers) data.Add(w.Name, w.Price);
        for (int i = 0; i < Tuning.CutterUpgradePrices.Count; i++) data.Add("Cutter upgrade " + (i + 1), Tuning.CutterUpgradePrices[i]);
        for (int i = 0; i < Tuning.WorkroomUpgradePrices.Count; i++) data.Add("Workroom cutter upgrade " + (i + 1), Tuning.WorkroomUpgradePrices[i]);
        data.Add("Stacking upgrade", Tuning.StackingUpgradePrice);
        return data;
    }

    private static IEnumerable<WorkerPlan> AllWorkers =>
        Tuning.Workers.Concat(Tuning.AnnexWorkers).Concat(Tuning.WingWorkers).Concat(Tuning.WorkroomWorkers);

    private static IEnumerable<StationPlan<CutterSetup>> AllCutters =>
        Tuning.Cutters.Append(Tuning.AnnexCutter).Append(Tuning.WingCutter).Concat(Tuning.WorkroomCutters);

    private static IEnumerable<StationPlan<MachineSetup>> AllMachines =>
        Tuning.Machines.Concat(Tuning.AnnexMachines).Concat(Tuning.WingMachines).Concat(Tuning.WorkroomMachines);

    [Theory]
    [MemberData(nameof(Prices))]
    public void Every_price_is_a_whole_number_of_pay_steps(string what, int price)
    {
        Assert.True(Tuning.PayStep(price) > 0, $"{what} costs {price}: a step of 0 never pays it off");
        // A remainder would be dropped at every step: the zone would take less than its price, or never finish.
        Assert.True(price % Tuning.PayStepsPerPrice == 0, $"{what} costs {price}, not a multiple of {Tuning.PayStepsPerPrice}");
    }

    [Fact]
    public void Stations_bought_at_the_start_cost_nothing_and_the_rest_have_a_price()
    {
        foreach (var (name, bought, price) in AllCutters.Select(c => (c.Name, c.StartsBought, c.Price))
                     .Concat(AllMachines.Select(m => (m.Name, m.StartsBought, m.Price))))
        {
            Assert.True(bought ? price == 0 : price > 0, $"{name}: bought at start {bought}, price {price}");
        }
        Assert.Throws<ArgumentException>(() => Tuning.PriceOf("No Such Station"));
    }

    [Fact]
    public void A_stacking_upgrade_takes_exactly_one_note_per_step_and_every_pack_pays_at_least_a_note()
    {
        Assert.Equal(Tuning.NoteValue, Tuning.PayStep(Tuning.StackingUpgradePrice));
        // A pack packs CountRequired garments; the cheapest garment must still make a pack worth one note.
        int cheapest = AllMachines.Min(m => m.Setup.ProductValue);
        Assert.True(cheapest * Tuning.Packing.CountRequired >= Tuning.PackWorthPerNote);
    }

    [Fact]
    public void The_player_carries_a_coffee_cup_for_every_floor_station_with_one_to_spare()
    {
        Assert.Equal(AllCutters.Count() + AllMachines.Count() + 1, Tuning.PlayerLoad.CoffeeCups);
    }

    [Fact]
    public void Tired_stations_stay_slower_than_with_coffee_and_upgrades_never_stop_a_cutter()
    {
        Assert.True(Tuning.CutterCoffeePace < Tuning.CutterCycleCeiling);
        Assert.True(Tuning.MachineCoffeePace <= Tuning.MachinePaceCeiling);
        foreach (var c in AllCutters)
        {
            float fastest = c.Setup.CuttingTime - Tuning.CutterSecondsOffPerUpgrade * (Tuning.CutterUpgradePrices.Count + 1);
            Assert.True(fastest > 0, $"{c.Name} would cut in {fastest} s at its top upgrade");
        }
        Assert.True(Tuning.CupLife > 0);
    }
}
