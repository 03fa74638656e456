using System.Numerics;
using Loomstack.Engine;
using Raylib_cs;

namespace Loomstack.Render;

/// <summary>
/// Uploaded meshes. Shapes that scale cleanly are built once at unit size and scaled per instance; rounded boxes,
/// capsules, zone pads and rings keep their curves at any size, so they are built per size (cached).
/// </summary>
public sealed class MeshLibrary : IDisposable
{
    private readonly List<Mesh> meshes = new();
    private readonly Dictionary<SizedKey, int> sized = new();
    private readonly int box, cylinder, cone, sphere, plane;

    public MeshLibrary()
    {
        box = Add(MeshBuilder.Box());
        cylinder = Add(MeshBuilder.Cylinder());
        cone = Add(MeshBuilder.Cone());
        sphere = Add(MeshBuilder.Sphere());
        plane = Add(MeshBuilder.Plane());
    }

    public Mesh this[int index] => meshes[index];

    public int Count => meshes.Count;

    /// <summary>True when the mesh of this kind is unit-sized and the instance transform carries the size.</summary>
    public static bool ScalesWithSize(MeshKind kind) =>
        kind is MeshKind.Box or MeshKind.Cylinder or MeshKind.Cone or MeshKind.Sphere or MeshKind.Plane;

    public int Get(MeshKind kind, Vector3 size)
    {
        switch (kind)
        {
            case MeshKind.Box: return box;
            case MeshKind.Cylinder: return cylinder;
            case MeshKind.Cone: return cone;
            case MeshKind.Sphere: return sphere;
            case MeshKind.Plane: return plane;
        }
        var key = new SizedKey(kind, Q(size.X), Q(size.Y), Q(size.Z));
        if (sized.TryGetValue(key, out int index)) return index;
        var s = new Vector3(key.X, key.Y, key.Z) / 100f;
        var builder = kind switch
        {
            MeshKind.RoundedBox => MeshBuilder.RoundedBox(s, MathF.Min(0.12f, MathF.Min(s.X, MathF.Min(s.Y, s.Z)) * 0.22f)),
            MeshKind.Capsule => MeshBuilder.Capsule(s),
            MeshKind.ZonePad => MeshBuilder.ZonePad(s),
            MeshKind.Ring => MeshBuilder.Ring(s),
            _ => MeshBuilder.Box(),
        };
        index = Add(builder);
        sized[key] = index;
        return index;
    }

    private static int Q(float v) => Math.Max(1, (int)MathF.Round(MathF.Abs(v) * 100f));

    private int Add(MeshBuilder b)
    {
        meshes.Add(b.Upload());
        return meshes.Count - 1;
    }

    public void Dispose()
    {
        foreach (var m in meshes) Raylib.UnloadMesh(m);
        meshes.Clear();
        sized.Clear();
    }

    private readonly record struct SizedKey(MeshKind Kind, int X, int Y, int Z);
}
