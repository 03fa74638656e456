using Loomstack.Engine;

namespace Loomstack.Game.Tests;

/// <summary>
/// A save as a player leaves it right after the tutorial: the tutorial finished, its four stations bought and a
/// little money. Level tests of what comes after the first run start from it.
/// </summary>
internal static class TutorialSaves
{
    /// <summary>What the wallet holds when a test does not say otherwise.</summary>
    public const int Balance = 50;

    /// <summary>The purchase keys of the cutter, machine, packing station and truck the tutorial buys.</summary>
    public static readonly string[] BoughtKeys =
    {
        SaveKeys.Purchase("Production", Tuning.Cutters[0].Name),
        SaveKeys.Purchase("Production", Tuning.Machines[0].Name),
        SaveKeys.Purchase("Production", "Packing Station"),
        SaveKeys.Purchase("Shipping", "Truck"),
    };

    /// <summary>Writes that save into <paramref name="store"/>, keeping a balance already there; a store past the tutorial is left alone.</summary>
    public static void PastTutorial(ISettingsStore store, int balance = Balance)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (store.HasKey(SaveKeys.TutorialCompleted)) return;
        store.SetInt(SaveKeys.TutorialCompleted, 1);
        foreach (var key in BoughtKeys) store.SetInt(key, 1);
        if (!store.HasKey(SaveKeys.Money)) store.SetInt(SaveKeys.Money, balance);
        store.Flush();
    }
}
