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
    public static FactoryScene BuildFactory()
    {
        var world = new World();
        world.Services.Log = new QuietLog();
        var scene = FactoryLevel.Build(world);
        AutopilotScripts.PlayChain(scene);
        return scene;
    }

    /// <summary>The factory on an in-memory save, played from a fresh game by the host's autoplay bot.</summary>
    public static FactoryScene BuildPlayedFactory()
    {
        var world = new World();
        world.Services.Log = new QuietLog();
        return FactoryLevel.Build(world, new LevelOptions { Autoplay = true });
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
