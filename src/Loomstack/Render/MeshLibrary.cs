using System.Numerics;
using Loomstack.Engine;
using Raylib_cs;

namespace Loomstack.Render;

/// <summary>
/// Uploaded meshes, keyed by shape, never by exact size: an animated size must not build a mesh per frame.
/// Boxes, cylinders, cones, spheres and planes are unit meshes. Rounded boxes, capsules, zone pads and rings keep
/// their curves and borders, so they are built per proportion bucket (and, for those with absolute details, per
/// quarter-octave of size); the instance transform stretches the bucket's mesh to the exact size.
/// </summary>
public sealed class MeshLibrary : IDisposable
{
    // A 4 % proportion step and a quarter octave of size: the residual stretch is at most 2 % and 9 %, unseen
    // on a bevel or a border, while a size tweened from nothing to full visits a few dozen buckets at most.
    private const float ProportionStep = 1.04f;
    private const int MinProportion = -106; // 1/64
    private const int MinScaleClass = -24, MaxScaleClass = 28; // 1/64 to 128 units

    private readonly List<Mesh> meshes = new();
    private readonly List<float> radii = new();
    private readonly List<Vector3> extents = new();
    private readonly List<int> shadowOf = new();
    private readonly List<int> oneStepOf = new();
    private readonly List<int> coarseOf = new();
    private readonly List<float> curves = new();
    private readonly List<float> bevels = new();
    private readonly Dictionary<ShapeKey, int> shaped = new();
    private readonly int box, cylinder, cone, sphere, plane;

    // The sun's depth map keeps only outlines, at about 20 texels a unit: round shapes with half their segments
    // and rings there cast the same shadow for a quarter of the triangles, and every vertex the driver shades costs
    // the game thread. Every second segment and ring of the full mesh: the shadow's mesh is made of the full mesh's
    // own points, so it lies inside it and never shades the full mesh's surface. A rounded box casts through the
    // hull of its flat faces (a bevel is two texels at most there).
    private const int ShadowSegments = 9, ShadowRings = 5, ShadowCapsuleRings = 4;

    // Round shapes seen small: two thirds of the segments and rings. Their facets stay within half a pixel of the
    // curve up to a radius of about 14 pixels (see DrawList.Coarse).
    private const int CoarseSegments = 12, CoarseRings = 6;

    public MeshLibrary()
    {
        box = Add(MeshKind.Box, Vector3.One);
        cylinder = Add(MeshKind.Cylinder, Vector3.One);
        cone = Add(MeshKind.Cone, Vector3.One);
        sphere = Add(MeshKind.Sphere, Vector3.One);
        plane = Add(MeshKind.Plane, Vector3.One);
    }

    /// <summary>
    /// The mesh of a shape at its built size, and the one its shadow is drawn with where fewer facets do (null
    /// where the shape has no curve to spare or casts no shadow).
    /// </summary>
    public static (MeshBuilder Full, MeshBuilder? Shadow) Build(MeshKind kind, Vector3 s)
    {
        float bevel = BevelOf(s);
        return kind switch
        {
            MeshKind.Cylinder => (MeshBuilder.Cylinder(), MeshBuilder.Cylinder(ShadowSegments)),
            MeshKind.Cone => (MeshBuilder.Cone(), MeshBuilder.Cone(ShadowSegments)),
            MeshKind.Sphere => (MeshBuilder.Sphere(), MeshBuilder.Sphere(ShadowRings, ShadowSegments)),
            MeshKind.Plane => (MeshBuilder.Plane(), null),
            MeshKind.RoundedBox => (MeshBuilder.RoundedBox(s, bevel), MeshBuilder.ChamferedBox(s, bevel)),
            MeshKind.Capsule => (MeshBuilder.Capsule(s), MeshBuilder.Capsule(s, ShadowCapsuleRings, ShadowSegments)),
            MeshKind.ZonePad => (MeshBuilder.ZonePad(s), null),
            MeshKind.Ring => (MeshBuilder.Ring(s), null),
            _ => (MeshBuilder.Box(), null),
        };
    }

    /// <summary>A round shape with fewer segments and rings, drawn where it is small on screen (null for the others).</summary>
    public static MeshBuilder? BuildCoarse(MeshKind kind, Vector3 s) => kind switch
    {
        MeshKind.Cylinder => MeshBuilder.Cylinder(CoarseSegments),
        MeshKind.Cone => MeshBuilder.Cone(CoarseSegments),
        MeshKind.Sphere => MeshBuilder.Sphere(CoarseRings, CoarseSegments),
        MeshKind.Capsule => MeshBuilder.Capsule(s, CoarseRings, CoarseSegments),
        _ => null,
    };

    /// <summary>The radius of a round shape's curve in its mesh's units (0 where it has none).</summary>
    public static float CurveOf(MeshKind kind, Vector3 s) => kind switch
    {
        MeshKind.Cylinder or MeshKind.Cone or MeshKind.Sphere => 0.5f,
        MeshKind.Capsule => MathF.Min(s.X, s.Z) / 2,
        _ => 0f,
    };

    /// <summary>A rounded box's form with a single bevel step, drawn where the full bevel would be a few pixels wide.</summary>
    public static MeshBuilder? BuildOneStep(MeshKind kind, Vector3 s) =>
        kind == MeshKind.RoundedBox ? MeshBuilder.RoundedBox(s, BevelOf(s), bevelSegments: 1) : null;

    /// <summary>The bevel radius a rounded box of this size is built with.</summary>
    public static float BevelOf(Vector3 s) => MathF.Min(0.12f, MathF.Min(s.X, MathF.Min(s.Y, s.Z)) * 0.22f);

    /// <summary>The unit box, which a rounded box too far away to show its bevel is drawn as.</summary>
    public int Box => box;

    /// <summary>The bevel of a rounded box's mesh in its own units (0 for every other shape).</summary>
    public float Bevel(int index) => bevels[index];

    public Mesh this[int index] => meshes[index];

    public int Count => meshes.Count;

    /// <summary>How far the mesh's vertices reach from its origin along each of its own axes.</summary>
    public Vector3 Extent(int index) => extents[index];

    /// <summary>The radius around the mesh's own origin that holds all its vertices (for culling).</summary>
    public float Radius(int index) => radii[index];

    /// <summary>The mesh drawn into the sun's depth map for <paramref name="index"/>: the same shape, with fewer facets.</summary>
    public int ShadowOf(int index) => shadowOf[index];

    /// <summary>A rounded box's mesh with one bevel step (the mesh itself for every other shape).</summary>
    public int OneStepOf(int index) => oneStepOf[index];

    /// <summary>A round shape's mesh with fewer facets (the mesh itself for every other shape).</summary>
    public int CoarseOf(int index) => coarseOf[index];

    /// <summary>The radius of a full round mesh's curve in its own units (0 for every other mesh).</summary>
    public float Curve(int index) => curves[index];

    /// <summary>
    /// The mesh for a shape of this size, and the size that mesh was built at: the instance scales by
    /// <c>size / builtSize</c>.
    /// </summary>
    public int Get(MeshKind kind, Vector3 size, out Vector3 builtSize)
    {
        switch (kind)
        {
            case MeshKind.Box: builtSize = Vector3.One; return box;
            case MeshKind.Cylinder: builtSize = Vector3.One; return cylinder;
            case MeshKind.Cone: builtSize = Vector3.One; return cone;
            case MeshKind.Sphere: builtSize = Vector3.One; return sphere;
            case MeshKind.Plane: builtSize = Vector3.One; return plane;
        }
        var key = ShapeOf(kind, size, out builtSize);
        if (shaped.TryGetValue(key, out int index)) return index;
        index = Add(kind, builtSize);
        shaped[key] = index;
        return index;
    }

    /// <summary>The instance's stretch of a mesh built at <paramref name="builtSize"/> to <paramref name="size"/>.</summary>
    /// <remarks>Zone pads and rings sit at their own height above the floor whatever the size's height.</remarks>
    public static Vector3 Stretch(MeshKind kind, Vector3 size, Vector3 builtSize)
    {
        var k = size / builtSize;
        if (kind is MeshKind.ZonePad or MeshKind.Ring) k.Y = 1f;
        return k;
    }

    /// <summary>The bucket a size falls in, and the size its mesh is built at (never zero on any axis).</summary>
    public static ShapeKey ShapeOf(MeshKind kind, Vector3 size, out Vector3 builtSize)
    {
        var a = Vector3.Abs(size);
        bool flat = kind is MeshKind.ZonePad or MeshKind.Ring; // their height is not part of the shape
        if (flat) a.Y = 1f;
        float max = MathF.Max(1e-4f, flat ? MathF.Max(a.X, a.Z) : MathF.Max(a.X, MathF.Max(a.Y, a.Z)));
        // Capsules scale evenly (no absolute detail); the others keep bevel, border and band widths in units.
        int c = kind == MeshKind.Capsule ? 0 : Math.Clamp((int)MathF.Round(MathF.Log2(max) * 4f), MinScaleClass, MaxScaleClass);
        float scale = kind == MeshKind.Capsule ? 1f : MathF.Pow(2f, c / 4f);
        int qx = Proportion(a.X, max), qy = flat ? 0 : Proportion(a.Y, max), qz = Proportion(a.Z, max);
        builtSize = new Vector3(MathF.Pow(ProportionStep, qx), flat ? 1f : MathF.Pow(ProportionStep, qy), MathF.Pow(ProportionStep, qz)) * scale;
        if (flat) builtSize.Y = 1f;
        return new ShapeKey(kind, qx, qy, qz, c);
    }

    private static int Proportion(float v, float max) =>
        Math.Clamp((int)MathF.Round(MathF.Log(MathF.Max(v, 1e-6f) / max) / MathF.Log(ProportionStep)), MinProportion, 0);

    /// <summary>Meshes built ahead, off the window's thread, for <see cref="Adopt"/> to upload.</summary>
    public sealed class Plan
    {
        internal readonly List<(ShapeKey Key, MeshKind Kind, Vector3 Built, MeshBuilder Full, MeshBuilder? Shadow, MeshBuilder? Simpler)> Shapes = new();
    }

    /// <summary>
    /// Builds the mesh of every shaped visual the scene holds, shown or not, with no GPU call: run where the level
    /// was built, so the window's thread only uploads them.
    /// </summary>
    public static Plan PlanFor(World world)
    {
        var plan = new Plan();
        var seen = new HashSet<ShapeKey>();
        var roots = world.Roots;
        for (int i = 0; i < roots.Count; i++) PlanFor(roots[i], plan, seen);
        return plan;
    }

    private static void PlanFor(SceneObject obj, Plan plan, HashSet<ShapeKey> seen)
    {
        if (obj.IsDestroyed) return;
        if (obj.Visual is { } v && v.Mesh is not (MeshKind.Box or MeshKind.Cylinder or MeshKind.Cone or MeshKind.Sphere or MeshKind.Plane))
        {
            var key = ShapeOf(v.Mesh, v.Size, out var built);
            if (seen.Add(key))
            {
                var (full, shadow) = Build(v.Mesh, built);
                plan.Shapes.Add((key, v.Mesh, built, full, shadow, BuildOneStep(v.Mesh, built) ?? BuildCoarse(v.Mesh, built)));
            }
        }
        for (int i = 0; i < obj.ChildCount; i++) PlanFor(obj.GetChild(i), plan, seen);
    }

    /// <summary>Uploads the meshes of a <see cref="Plan"/> that this library does not hold yet.</summary>
    public void Adopt(Plan plan)
    {
        foreach (var (key, kind, built, full, shadow, simpler) in plan.Shapes)
        {
            if (shaped.ContainsKey(key)) continue;
            shaped[key] = Add(kind, built, full, shadow, simpler);
        }
    }

    private int Add(MeshKind kind, Vector3 builtSize)
    {
        var (b, shadow) = Build(kind, builtSize);
        return Add(kind, builtSize, b, shadow, BuildOneStep(kind, builtSize) ?? BuildCoarse(kind, builtSize));
    }

    // `simpler` is a rounded box's one-step form or a round shape's coarse one.
    private int Add(MeshKind kind, Vector3 builtSize, MeshBuilder b, MeshBuilder? shadow, MeshBuilder? simpler)
    {
        int index = Upload(b);
        if (kind == MeshKind.RoundedBox) bevels[index] = BevelOf(builtSize);
        curves[index] = CurveOf(kind, builtSize);
        if (shadow != null) shadowOf[index] = Upload(shadow);
        if (simpler != null)
        {
            // Its shadow is the full form's: the two stand for the same shape.
            int o = Upload(simpler);
            if (kind == MeshKind.RoundedBox) oneStepOf[index] = o;
            else coarseOf[index] = o;
            shadowOf[o] = shadowOf[index];
        }
        return index;
    }

    private int Upload(MeshBuilder b)
    {
        float r = 0;
        var e = Vector3.Zero;
        var positions = b.Positions;
        for (int i = 0; i < positions.Count; i++)
        {
            r = MathF.Max(r, positions[i].Length());
            e = Vector3.Max(e, Vector3.Abs(positions[i]));
        }
        radii.Add(r);
        extents.Add(e);
        bevels.Add(0f);
        shadowOf.Add(meshes.Count);
        oneStepOf.Add(meshes.Count);
        coarseOf.Add(meshes.Count);
        curves.Add(0f);
        meshes.Add(b.Upload());
        return meshes.Count - 1;
    }

    public void Dispose()
    {
        foreach (var m in meshes) Raylib.UnloadMesh(m);
        meshes.Clear();
        radii.Clear();
        extents.Clear();
        shadowOf.Clear();
        oneStepOf.Clear();
        coarseOf.Clear();
        curves.Clear();
        bevels.Clear();
        shaped.Clear();
    }

    public readonly record struct ShapeKey(MeshKind Kind, int X, int Y, int Z, int ScaleClass);
}
