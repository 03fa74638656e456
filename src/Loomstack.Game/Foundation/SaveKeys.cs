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
