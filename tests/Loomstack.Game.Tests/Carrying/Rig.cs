using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Game.Tests.Carrying;

/// <summary>A headless world with a director, the haptics singleton, an in-memory store and recorders.</summary>
internal sealed class Rig
{
    public const float Dt = 1f / 60f;
    public readonly RecordingLog Log = new();
    public readonly RecordingHaptics Haptics = new();
    public readonly MemoryStore Store = new();
    public readonly World World;
    public readonly GameManager Director;

    public Rig()
    {
        World = new World(new Services { Log = Log, Store = Store });
        World.Services.Haptics = Haptics;
        Director = GameManagerBuilder.Build(World);
        World.Create("Haptics").Add<HapticsManager>();
        World.Step(Dt);
    }

    public PickDrop Player(Vector3 at = default, CarrierLoad? load = null) =>
        CarrierBuilder.Character(World, "Player", "Player", at, load);

    public PickDrop Worker(Vector3 at = default, CarrierLoad? load = null)
    {
        var pd = CarrierBuilder.Character(World, "Worker", "Worker", at, load);
        pd.Object.Parent!.Add<FakeWorker>();
        pd.Haptics = false;
        return pd;
    }

    public void Frames(int n) => World.RunFrames(n, Dt);

    public void Seconds(double s) => World.RunFor(s, Dt);

    /// <summary>Stands <paramref name="carrier"/> in a zone: the handler hears the body once per frame.</summary>
    public void Dwell(Action<SceneObject> handler, PickDrop carrier, double seconds)
    {
        int frames = (int)Math.Round(seconds / Dt);
        var body = carrier.Object.Parent!;
        for (int i = 0; i < frames; i++)
        {
            handler(body);
            World.Step(Dt);
        }
    }

    /// <summary>A loose roll tagged for the touch rule, or an untagged item of any kind.</summary>
    public SceneObject Item(string name = "Item", RollType roll = RollType.Roll1)
    {
        var o = World.Create(name);
        var v = o.Add<Value>();
        v.rollType = roll;
        return o;
    }

    /// <summary>The text on screen, or null when no message shows.</summary>
    public string? Message => Director.IsShowingMessage ? Director.MessageText!.Text : null;
}

internal sealed class FakeWorker : Component, IWorker
{
}
