using Loomstack.Engine;

namespace Loomstack.Game.Tests.Economy;

/// <summary>
/// A store written by an earlier build (a headless scripted game of 3000 s: areas, stations, cutter upgrades and
/// panel levels bought) loads into this one unchanged: the same balance, the same purchases and remainders.
/// </summary>
public class EarlierSaveTests
{
    private static readonly string Fixture = Path.Combine(AppContext.BaseDirectory, "Economy", "Fixtures", "earlier-build-settings.dat");

    private static Dictionary<string, StoreValue> Saved()
    {
        var entries = StoreFormat.TryRead(File.ReadAllBytes(Fixture), out string problem);
        Assert.True(entries != null, problem);
        return entries!;
    }

    [Fact]
    public void An_earlier_builds_save_loads_with_the_same_balance_purchases_and_levels()
    {
        var saved = Saved();
        var store = new MemoryStore();
        foreach (var (key, value) in saved)
        {
            switch (value.Kind)
            {
                case StoreValueKind.Int: store.SetInt(key, value.Int); break;
                case StoreValueKind.Float: store.SetFloat(key, value.Float); break;
                default: store.SetString(key, value.String); break;
            }
        }
        // The fixture is a game well past its first purchases, not an empty one.
        Assert.True(saved[SaveKeys.Money].Int > 0);
        Assert.True(saved[SaveKeys.CapacityUpgrade].Int > 1);

        var world = new World(new Services { Store = store, Log = new RecordingLog(), Random = new SeededRandom(3) });
        var scene = FactoryLevel.Build(world);
        world.PrepareComponents();
        world.RunFrames(10);

        Assert.Equal(saved[SaveKeys.Money].Int, scene.Wallet.Money);
        int bought = 0, known = 0;
        foreach (var zone in scene.PurchaseZones.Cast<PayZone>().Concat(scene.UpgradeZones))
        {
            var key = zone is BuyMachine b ? ZoneKey.Purchase(b.Object.Root.Name, b.MachineToBuy!.Name)
                : ZoneKey.Upgrade(((Upgrade)zone).MachineToUpgrade!.Id, ((Upgrade)zone).SaveKey);
            // Later upgrade levels the earlier game never reached were never stored.
            if (!saved.ContainsKey(key.Bought)) continue;
            known++;
            Assert.True((saved[key.Bought].Int == 1) == zone.IsPurchased, $"{key.Bought}: saved {saved[key.Bought].Int}, zone bought {zone.IsPurchased}, active {zone.Object.ActiveInTree}");
            if (saved[key.Bought].Int == 1) bought++;
            else Assert.Equal(saved[key.Remaining].Int, zone.Money);
        }
        Assert.True(bought >= 10 && known > bought, $"only {bought} of {known} zones read as bought");
        Assert.Equal(saved[SaveKeys.CapacityUpgrade].Int, scene.Panel.Manager.CapacityLevel);
        Assert.Equal(saved[SaveKeys.SpeedUpgrade].Int, scene.Panel.Manager.SpeedLevel);

        // Loading changed none of what was saved.
        foreach (var (key, value) in saved)
        {
            var now = value.Kind switch
            {
                StoreValueKind.Int => StoreValue.OfInt(store.GetInt(key, int.MinValue)),
                StoreValueKind.Float => StoreValue.OfFloat(store.GetFloat(key, float.NaN)),
                _ => StoreValue.OfString(store.GetString(key, "\0")),
            };
            Assert.True(now.Equals(value), $"'{key}' was {value.Int}/{value.String}, now {now.Int}/{now.String}");
        }
    }
}
