using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Engine.Tests.Physics;

/// <summary>Records every zone report its object receives, with the physics step it came in.</summary>
internal sealed class ZoneLog : Component
{
    public readonly List<(string Kind, SceneObject Body, long Step)> Events = new();

    public int Count(string kind) => Events.Count(e => e.Kind == kind);

    protected internal override void OnZoneEnter(SceneObject body) => Events.Add(("enter", body, World.Physics.StepCount));

    protected internal override void OnZoneStay(SceneObject body) => Events.Add(("stay", body, World.Physics.StepCount));

    protected internal override void OnZoneExit(SceneObject body) => Events.Add(("exit", body, World.Physics.StepCount));
}

internal static class PhysicsFixture
{
    public const float Step = World.FixedDelta;

    public static World NewWorld()
    {
        var w = new World();
        _ = w.Physics;
        return w;
    }

    /// <summary>An upright character body standing on the floor.</summary>
    public static SceneObject Walker(World w, string name, Vector3 at, float radius = 0.3f, string tag = "Player")
    {
        var obj = w.Create(name);
        obj.Tag = tag;
        obj.Position = at;
        Collider.AddCapsule(obj, radius, 1.8f);
        obj.Add<Body>().Interpolate = false;
        return obj;
    }

    public static (SceneObject Obj, ZoneLog Log) BoxZone(World w, string name, Vector3 at, Vector3 size, float yaw = 0)
    {
        var obj = w.Create(name);
        obj.Position = at;
        obj.EulerAngles = new Vector3(0, yaw, 0);
        Collider.AddBox(obj, size, trigger: true);
        return (obj, obj.Add<ZoneLog>());
    }

    /// <summary>A station-like obstacle: a box standing on the floor.</summary>
    public static SceneObject Block(World w, string name, Vector3 at, Vector3 size, float yaw = 0)
    {
        var obj = w.Create(name);
        obj.Position = at;
        obj.EulerAngles = new Vector3(0, yaw, 0);
        Collider.AddBox(obj, size, isStatic: true, center: new Vector3(0, size.Y / 2, 0));
        return obj;
    }

    /// <summary>Runs physics steps one frame each (frames of exactly one fixed step).</summary>
    public static void Steps(this World w, int n) => w.RunFrames(n, Step);

    /// <summary>Distance from a floor point to the footprint of a static box made by <see cref="Block"/>.</summary>
    public static float Clearance(SceneObject block, Vector3 p)
    {
        var c = block.Find<Collider>()!;
        return c.ComputeShape().FootprintDistance(p.X, p.Z);
    }
}
