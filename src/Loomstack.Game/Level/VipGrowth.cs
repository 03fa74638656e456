using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>
/// Tells the director how far the factory has grown, so VIP orders grow with it (see <see cref="Tuning.VipTopTier"/>),
/// pays the hall's notes at the tier's worth, and works out what an order is expected to pay for the offer card.
/// Orders made after the factory was finished are counted in the store: the growth after completion survives a restart.
/// </summary>
public static class VipGrowth
{
    public static void Attach(FactoryScene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var director = scene.Director;
        var bonus = scene.Bonus;
        director.GrowthTier = () => Tier(scene);
        director.RewardOf = (list, tier) => Reward(bonus, list, tier);
        director.VipOrderStarted.Wire(() => bonus.CashPile.money = Tuning.VipNoteValue(director.OrderTier));
        director.VipOrderCompleted.Wire(() =>
        {
            if (IsComplete(scene)) scene.World.Services.Store.Save(SaveKeys.VipOrdersAfterComplete, scene.World.Services.Store.Load(SaveKeys.VipOrdersAfterComplete, 0) + 1);
        });
    }

    /// <summary>The growth tier the next order is made at.</summary>
    public static int Tier(FactoryScene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        int tier = 0;
        if (scene.WingZone?.IsPurchased == true) tier++;
        if (scene.WorkroomZone?.IsPurchased == true) tier++;
        if (IsComplete(scene)) tier += 1 + scene.World.Services.Store.Load(SaveKeys.VipOrdersAfterComplete, 0);
        return Math.Min(tier, Tuning.VipTopTier);
    }

    /// <summary>Every station, worker, area and upgrade bought and the panel at its top.</summary>
    public static bool IsComplete(FactoryScene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        foreach (var z in scene.PurchaseZones)
        {
            if (!z.IsPurchased) return false;
        }
        foreach (var z in scene.UpgradeZones)
        {
            if (!z.IsPurchased) return false;
        }
        var panel = scene.Panel.Manager;
        return panel.CapacityLevel >= panel.MaxCapacityLevel && panel.SpeedLevel >= panel.MaxSpeedLevel;
    }

    /// <summary>
    /// What <paramref name="list"/> pays at <paramref name="tier"/>: each garment is worth its roll's and its sewing's
    /// worth in the hall, a pack pays a note per <see cref="Tuning.PackWorthPerNote"/> of its worth.
    /// </summary>
    public static int Reward(BonusHall bonus, Order[] list, int tier)
    {
        ArgumentNullException.ThrowIfNull(bonus);
        ArgumentNullException.ThrowIfNull(list);
        long worth = 0;
        foreach (var line in list)
        {
            int roll = 0, sewing = 0;
            foreach (var c in bonus.Cutters)
            {
                if (c.rollType == line.rollType) roll = c.ProductValue;
            }
            foreach (var m in bonus.Machines)
            {
                if (m.clothType == line.clothType) sewing = m.ProductValue;
            }
            worth += (long)Math.Max(0, line.Quantity) * (roll + sewing);
        }
        return (int)Math.Min(int.MaxValue, worth / Tuning.PackWorthPerNote * Tuning.VipNoteValue(tier));
    }
}
