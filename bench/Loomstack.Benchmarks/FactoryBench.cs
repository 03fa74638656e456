using BenchmarkDotNet.Attributes;
using Loomstack.Engine;
using Loomstack.Game;

namespace Loomstack.Benchmarks;

/// <summary>
/// The real factory level run headless with the scripted player looping the whole chain: rolls, garments,
/// packs, the truck and the notes to the wallet. <see cref="Frame"/> is one steady-state frame after a few
/// simulated minutes of warm-up; it must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class FactoryBench
{
    public const float Dt = 1f / 60f;

    private FactoryScene scene = null!;

    /// <summary>The factory on an in-memory save, with the chain script attached (looping).</summary>
    public static FactoryScene BuildFactory(bool lateGame = false)
    {
        var world = new World();
        world.Services.Log = new QuietLog();
        if (lateGame) world.Services.Store = LateGameStore();
        var scene = FactoryLevel.Build(world);
        Reserve(world);
        AutopilotScripts.PlayChain(scene);
        return scene;
    }

    /// <summary>The factory on an in-memory save, played from a fresh game by the host's autoplay bot.</summary>
    public static FactoryScene BuildPlayedFactory()
    {
        var world = new World();
        world.Services.Log = new QuietLog();
        var scene = FactoryLevel.Build(world, new LevelOptions { Autoplay = true });
        Reserve(world);
        return scene;
    }

    // What the host reserves once the level is built, so the runs here see the same steady state.
    private static void Reserve(World world)
    {
        world.Tweens.Reserve(1024, 256);
        world.Routines.Reserve(512);
        world.ReserveComponents(world.AllComponents.Count * 2);
        world.PrepareComponents();
    }

    /// <summary>A saved game with every purchase zone of the level bought (every station, the annex, every worker) and the tutorial done.</summary>
    public static MemoryStore LateGameStore()
    {
        var probe = new World();
        probe.Services.Log = new QuietLog();
        var scene = FactoryLevel.Build(probe);
        var store = new MemoryStore();
        // A late game is long past the first-run tutorial (which would otherwise wipe the store and hold the pads back).
        store.SetInt(SaveKeys.TutorialCompleted, 1);
        foreach (var zone in scene.PurchaseZones)
        {
            if (zone.MachineToBuy != null) store.SetInt(SaveKeys.Purchase(zone.Object.Root.Name, zone.MachineToBuy.Name), 1);
        }
        return store;
    }

    [GlobalSetup]
    public void Setup()
    {
        scene = BuildFactory();
        // Four simulated minutes: every route walked, pools and lists grown, the truck away and back once
        // (its drive widens the navigation grid once).
        scene.World.RunFor(240, Dt);
    }

    [Benchmark]
    public void Frame() => scene.World.Step(Dt);
}

/// <summary>The late-game floor: every station and area bought and four workers beside the scripted player.</summary>
[MemoryDiagnoser]
public class LateFactoryBench
{
    private FactoryScene scene = null!;

    [GlobalSetup]
    public void Setup()
    {
        scene = FactoryBench.BuildFactory(lateGame: true);
        scene.World.RunFor(240, FactoryBench.Dt);
    }

    [Benchmark]
    public void Frame() => scene.World.Step(FactoryBench.Dt);
}

/// <summary>Keeps errors (a fault in the run must show) and drops the chatter.</summary>
public sealed class QuietLog : ILog
{
    public int Errors;

    public void Error(string message)
    {
        Errors++;
        Console.Error.WriteLine(message);
    }

    public void Info(string message)
    {
    }
}
