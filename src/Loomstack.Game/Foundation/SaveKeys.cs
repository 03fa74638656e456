using System.Globalization;

namespace Loomstack.Game;

/// <summary>Every key the game keeps in the settings store, literal or formed from names.</summary>
public static class SaveKeys
{
    /// <summary>int: the wallet balance (normal money mode only).</summary>
    public const string Money = "Money";

    /// <summary>int: carrying-capacity level, default 1.</summary>
    public const string CapacityUpgrade = "CapacityUpgrade";

    /// <summary>int: walking-speed level, default 1.</summary>
    public const string SpeedUpgrade = "SpeedUpgrade";

    /// <summary>int: the area before the newest one bought.</summary>
    public const string LastLevel = "LastLevel";

    /// <summary>int: the newest area bought.</summary>
    public const string CurrentLevel = "CurrentLevel";

    /// <summary>int: index of the chosen theme, default 0.</summary>
    public const string CurrentTheme = "CurrentTheme";

    /// <summary>int: index of the chosen character, default 0.</summary>
    public const string CurrentPlayer = "CurrentPlayer";

    /// <summary>bool: sound on.</summary>
    public const string Sounds = "Sounds";

    /// <summary>bool: the vibration setting shown in the settings panel.</summary>
    public const string Haptics = "Haptics";

    /// <summary>float: quality slider value.</summary>
    public const string QualitySettings = "QualitySettings";

    /// <summary>bool: vibration allowed, default true.</summary>
    public const string HapticsAllowed = "HapticsAllowed";

    /// <summary>int 1; only its presence matters: without it the tutorial erases the store.</summary>
    public const string TutorialCompleted = "TutorialCompleted";

    /// <summary>Presence only: the VIP client shows up after a while.</summary>
    public const string VipClientUnlocked = "VIP Client Unlocked";

    /// <summary>int: money credited as the game quit (notes left in piles or owed), told on the next start, then removed.</summary>
    public const string AwayCredit = "AwayCredit";

    /// <summary>Appended to a purchase or upgrade key: the price still to pay.</summary>
    public const string MoneySuffix = "Money";

    /// <summary>
    /// bool: bought. The name of the top-level object holding the purchase zone, then the name of the object it buys.
    /// Zones under one top-level object that buy objects of the same name share the key.
    /// </summary>
    public static string Purchase(string topName, string machineName) => topName + machineName;

    /// <summary>int: price still to pay at a purchase zone.</summary>
    public static string PurchaseMoney(string topName, string machineName) => Purchase(topName, machineName) + MoneySuffix;

    /// <summary>bool: upgrade bought. The upgraded object's stable identity in decimal, then the zone's save key.</summary>
    public static string Upgrade(int id, string saveKey) => id.ToString(CultureInfo.InvariantCulture) + saveKey;

    /// <summary>int: price still to pay at an upgrade zone.</summary>
    public static string UpgradeMoney(int id, string saveKey) => Upgrade(id, saveKey) + MoneySuffix;

    /// <summary>bool: theme owned ("Theme0" is owned from the start).</summary>
    public static string Theme(int index) => (uint)index < (uint)ThemeKeys.Length ? ThemeKeys[index] : "Theme" + index.ToString(CultureInfo.InvariantCulture);

    // Made once: a key asked for at a purchase in play is not built then.
    private static readonly string[] ThemeKeys = Keys("Theme", 16), PlayerKeys = Keys("Player", 16);

    private static string[] Keys(string prefix, int count)
    {
        var keys = new string[count];
        for (int i = 0; i < count; i++) keys[i] = prefix + i.ToString(CultureInfo.InvariantCulture);
        return keys;
    }

    /// <summary>bool: character owned ("Player0" is owned from the start).</summary>
    public static string Player(int index) => (uint)index < (uint)PlayerKeys.Length ? PlayerKeys[index] : "Player" + index.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The values of <see cref="LastLevel"/> and <see cref="CurrentLevel"/> after buying an object with this name,
    /// or null when the name is not an area or names no area 2, 3 or 4.
    /// </summary>
    public static (int Last, int Current)? AreaLevels(string boughtName)
    {
        ArgumentNullException.ThrowIfNull(boughtName);
        if (!boughtName.Contains("Area", StringComparison.Ordinal)) return null;
        if (boughtName.Contains('2', StringComparison.Ordinal)) return (1, 2);
        if (boughtName.Contains('3', StringComparison.Ordinal)) return (2, 3);
        if (boughtName.Contains('4', StringComparison.Ordinal)) return (3, 4);
        return null;
    }

    /// <summary>The best time in seconds of the VIP order made from prepared list <paramref name="slot"/> at growth <paramref name="tier"/>.</summary>
    public static string VipBest(int slot, int tier) =>
        (uint)slot < 6 && (uint)tier < 8 ? VipBestKeys[slot * 8 + tier] : "VipBest" + slot.ToString(CultureInfo.InvariantCulture) + "." + tier.ToString(CultureInfo.InvariantCulture);

    private static readonly string[] VipBestKeys = Enumerable.Range(0, 48).Select(i => "VipBest" + (i / 8).ToString(CultureInfo.InvariantCulture) + "." + (i % 8).ToString(CultureInfo.InvariantCulture)).ToArray();

    /// <summary>VIP orders completed while the factory was finished: they keep the orders growing.</summary>
    public const string VipOrdersAfterComplete = "VipOrdersAfterComplete";
}

/// <summary>
/// The store keys of one purchase or upgrade zone: the bought flag and the amount still to pay, made once from what
/// the zone sells. An area's number is given, not read back out of a name where the keys are used.
/// </summary>
public sealed class ZoneKey
{
    private ZoneKey(string bought, string remaining, int area)
    {
        Bought = bought;
        Remaining = remaining;
        Area = area;
    }

    /// <summary>bool: bought.</summary>
    public string Bought { get; }

    /// <summary>int: the price still to pay.</summary>
    public string Remaining { get; }

    /// <summary>The area (2 to 4) buying this moves the level keys to, or 0.</summary>
    public int Area { get; }

    /// <summary>A zone under the top-level object <paramref name="topName"/> selling <paramref name="machineName"/>.</summary>
    public static ZoneKey Purchase(string topName, string machineName, int area = 0) =>
        new(SaveKeys.Purchase(topName, machineName), SaveKeys.PurchaseMoney(topName, machineName), area is >= 2 and <= 4 ? area : 0);

    /// <summary>An upgrade zone of the station with stable identity <paramref name="stationId"/>.</summary>
    public static ZoneKey Upgrade(int stationId, string saveKey) =>
        new(SaveKeys.Upgrade(stationId, saveKey), SaveKeys.UpgradeMoney(stationId, saveKey), 0);
}

public enum PurchaseKind : byte
{
    None,
    /// <summary>A part of a zone's price: the remainder.</summary>
    Step,
    /// <summary>A zone paid off: the bought flag, the remainder and an area's level keys.</summary>
    Zone,
    /// <summary>A level of the upgrade panel.</summary>
    Level,
    /// <summary>A shop item now owned.</summary>
    Owned,
}

/// <summary>What a spend buys, in the store's terms; the ledger writes it together with the lower balance.</summary>
public readonly struct Purchase
{
    private Purchase(PurchaseKind kind, ZoneKey? zone, string? key, int value)
    {
        Kind = kind;
        Zone = zone;
        Key = key;
        Value = value;
    }

    public PurchaseKind Kind { get; }

    public ZoneKey? Zone { get; }

    /// <summary>The level track or the owned item's key.</summary>
    public string? Key { get; }

    /// <summary>The remainder (zones) or the new level (panel).</summary>
    public int Value { get; }

    /// <summary>A zone bought (and completions, levels and shop items) go to the disk at once.</summary>
    public bool Commits => Kind is PurchaseKind.Zone or PurchaseKind.Level or PurchaseKind.Owned;

    public static Purchase None => default;

    /// <summary>A part paid at a zone; <paramref name="remaining"/> is still to pay.</summary>
    public static Purchase Step(ZoneKey zone, int remaining) => new(PurchaseKind.Step, zone ?? throw new ArgumentNullException(nameof(zone)), null, remaining);

    /// <summary>The zone paid off, with what its remainder ended at.</summary>
    public static Purchase Bought(ZoneKey zone, int remaining) => new(PurchaseKind.Zone, zone ?? throw new ArgumentNullException(nameof(zone)), null, remaining);

    /// <summary>A panel track (<see cref="SaveKeys.CapacityUpgrade"/>, <see cref="SaveKeys.SpeedUpgrade"/>) now at <paramref name="level"/>.</summary>
    public static Purchase Level(string track, int level) => new(PurchaseKind.Level, null, track, level);

    /// <summary>A shop item (<see cref="SaveKeys.Theme"/>, <see cref="SaveKeys.Player"/>) now owned.</summary>
    public static Purchase Owned(string key) => new(PurchaseKind.Owned, null, key, 1);

    internal void WriteTo(Engine.ISettingsStore store)
    {
        switch (Kind)
        {
            case PurchaseKind.Step:
                store.SetInt(Zone!.Remaining, Value);
                break;
            case PurchaseKind.Zone:
                store.SetInt(Zone!.Bought, 1);
                store.SetInt(Zone.Remaining, Value);
                if (Zone.Area != 0)
                {
                    store.SetInt(SaveKeys.LastLevel, Zone.Area - 1);
                    store.SetInt(SaveKeys.CurrentLevel, Zone.Area);
                }
                break;
            case PurchaseKind.Level:
            case PurchaseKind.Owned:
                store.SetInt(Key!, Value);
                break;
        }
    }
}

