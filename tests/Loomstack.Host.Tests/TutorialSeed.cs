using Loomstack.Engine;
using Loomstack.Game;

namespace Loomstack.Host.Tests;

/// <summary>The keys of a game just past the tutorial: finished, with the cutter, machine, packing station and truck it buys.</summary>
internal static class TutorialSeed
{
    public static readonly string[] BoughtKeys =
    {
        SaveKeys.Purchase("Production", Tuning.Cutters[0].Name),
        SaveKeys.Purchase("Production", Tuning.Machines[0].Name),
        SaveKeys.Purchase("Production", "Packing Station"),
        SaveKeys.Purchase("Shipping", "Truck"),
    };

    public static void Write(ISettingsStore store)
    {
        store.SetInt(SaveKeys.TutorialCompleted, 1);
        foreach (var key in BoughtKeys) store.SetInt(key, 1);
    }

    public static Dictionary<string, int> With(Dictionary<string, int> state)
    {
        state[SaveKeys.TutorialCompleted] = 1;
        foreach (var key in BoughtKeys) state[key] = 1;
        return state;
    }
}
