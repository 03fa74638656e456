using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Game.Tests.Economy;

/// <summary>A memory store that also records every integer write and every hand-over to the disk.</summary>
public sealed class WatchedStore : ISettingsStore
{
    private readonly MemoryStore inner = new();

    public List<(string Key, int Value)> IntWrites { get; } = new();

    /// <summary>Flushes and writes given to the disk at once.</summary>
    public int Commits { get; private set; }

    public int WritesOf(string key) => IntWrites.Count(w => w.Key == key);

    public bool HasKey(string key) => inner.HasKey(key);

    public int GetInt(string key, int fallback = 0) => inner.GetInt(key, fallback);

    public float GetFloat(string key, float fallback = 0) => inner.GetFloat(key, fallback);

    public string GetString(string key, string fallback = "") => inner.GetString(key, fallback);

    public void SetInt(string key, int value)
    {
        IntWrites.Add((key, value));
        inner.SetInt(key, value);
    }

    public void SetFloat(string key, float value) => inner.SetFloat(key, value);

    public void SetString(string key, string value) => inner.SetString(key, value);

    public void DeleteKey(string key) => inner.DeleteKey(key);

    public void DeleteAll() => inner.DeleteAll();

    public void Flush() => Commits++;

    public void WriteNow() => Commits++;
}

/// <summary>
/// One run of the game's economy on a store: a world with a wallet (and whatever a test adds). A restart is a
/// fresh world on the same store, as the next launch of the game would be.
/// </summary>
public sealed class EconomyRig
{
    public EconomyRig(int money = 0, bool stacking = false, WatchedStore? store = null)
    {
        Store = store ?? new WatchedStore();
        StartingMoney = money;
        Stacking = stacking;
        Log = new RecordingLog();
        World = new World(new Services { Log = Log, Random = new SeededRandom(7), Store = Store });
        Label = new UiText();
        var target = World.Create("MoneyTarget");
        target.Position = new Vector3(0, 8, -4);
        Wallet = EconomyBuilders.BuildWallet(World, money, stacking, Label, target);
    }

    public WatchedStore Store { get; }

    public int StartingMoney { get; }

    public bool Stacking { get; }

    public World World { get; }

    public RecordingLog Log { get; }

    public MoneyManager Wallet { get; }

    public UiText Label { get; }

    /// <summary>The next launch: same store, same scene values.</summary>
    public EconomyRig Restart() => new(StartingMoney, Stacking, Store);

    /// <summary>Runs <paramref name="frames"/> frames of 1/60 s.</summary>
    public void Frames(int frames) => World.RunFrames(frames);

    public void Seconds(double s) => World.RunFor(s);
}
