using Loomstack.Engine;
using Loomstack.Game;

namespace Loomstack.Game.Tests.Level;

/// <summary>The level's own numbers: every zone it builds can be paid off, in both money modes, and piles never run out of slots.</summary>
public sealed class EconomyLevelTests : IDisposable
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
