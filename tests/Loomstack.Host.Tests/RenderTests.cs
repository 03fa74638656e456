using System.Numerics;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using Loomstack.Engine;
using Loomstack.Render;

namespace Loomstack.Host.Tests;

public sealed class LayeringTests
{
    /// <summary>The engine and the game run headless: neither may reach raylib, by reference or by native import.</summary>
    [Theory]
    [InlineData(typeof(World))]
    [InlineData(typeof(Loomstack.Game.Visuals))]
    public void EngineAndGameNeverReferenceRaylib(Type anyType)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var queue = new Queue<Assembly>();
        queue.Enqueue(anyType.Assembly);
        while (queue.Count > 0)
        {
            var asm = queue.Dequeue();
            if (!seen.Add(asm.GetName().Name!)) continue;
            foreach (var name in asm.GetReferencedAssemblies())
            {
                Assert.DoesNotContain("raylib", name.Name!, StringComparison.OrdinalIgnoreCase);
                // Only our own assemblies are followed; the framework's are not ours to police.
                if (name.Name!.StartsWith("Loomstack", StringComparison.Ordinal)) queue.Enqueue(Assembly.Load(name));
            }
            using var pe = new PEReader(File.OpenRead(asm.Location));
            var md = pe.GetMetadataReader();
            for (int row = 1; row <= md.GetTableRowCount(TableIndex.ModuleRef); row++)
            {
                var native = md.GetString(md.GetModuleReference(MetadataTokens.ModuleReferenceHandle(row)).Name);
                Assert.DoesNotContain("raylib", native, StringComparison.OrdinalIgnoreCase);
            }
        }
        Assert.DoesNotContain("Loomstack", seen); // nor the host, which holds raylib
    }
}

public sealed class MeshLibraryTests
{
    /// <summary>
    /// A size tweened every frame (a pop-in, a breathing pad) lands in a handful of buckets, and the instance's
    /// stretch of the bucket's mesh gives back the exact size.
    /// </summary>
    [Theory]
    [InlineData(MeshKind.RoundedBox)]
    [InlineData(MeshKind.Capsule)]
    [InlineData(MeshKind.ZonePad)]
    [InlineData(MeshKind.Ring)]
    public void AnimatedSizesShareFewMeshesAndScaleExactly(MeshKind kind)
    {
        var keys = new HashSet<MeshLibrary.ShapeKey>();
        var full = new Vector3(2.4f, 1.1f, 1.6f);
        for (int frame = 0; frame <= 6000; frame++)
        {
            float t = frame / 6000f;
            // An overshooting pop from nothing, then a slight non-uniform wobble.
            float pop = t < 0.5f ? MathF.Sin(t * 2f * MathF.PI * 0.6f) * 1.15f : 1f + 0.03f * MathF.Sin(t * 80f);
            var size = full * new Vector3(pop, pop * (1f + 0.02f * MathF.Sin(t * 50f)), pop) + new Vector3(1e-3f);
            keys.Add(MeshLibrary.ShapeOf(kind, size, out var built));
            Assert.True(built.X > 0 && built.Y > 0 && built.Z > 0);
            var back = built * MeshLibrary.Stretch(kind, size, built);
            Assert.InRange(Vector3.Distance(back with { Y = kind is MeshKind.ZonePad or MeshKind.Ring ? size.Y : back.Y }, size), 0f, 1e-4f);
            // The built mesh is close to the real size, so bevels and borders keep their look.
            if (kind != MeshKind.Capsule && size.X > 0.05f) Assert.InRange(built.X / size.X, 0.88f, 1.12f);
        }
        Assert.True(keys.Count < 80, $"{keys.Count} meshes for one tweened shape");
    }

    [Fact]
    public void DifferentProportionsAreDifferentShapes()
    {
        var a = MeshLibrary.ShapeOf(MeshKind.RoundedBox, new Vector3(1, 1, 1), out _);
        var b = MeshLibrary.ShapeOf(MeshKind.RoundedBox, new Vector3(2, 2, 2), out _);
        var c = MeshLibrary.ShapeOf(MeshKind.RoundedBox, new Vector3(1, 0.5f, 1), out _);
        var d = MeshLibrary.ShapeOf(MeshKind.Capsule, new Vector3(0.5f, 1, 0.5f), out _);
        var e = MeshLibrary.ShapeOf(MeshKind.Capsule, new Vector3(1, 2, 1), out _);
        Assert.NotEqual(a, b); // a bevel is a size in units: a doubled box keeps a thin bevel
        Assert.NotEqual(a, c);
        Assert.Equal(d, e); // a capsule is all curve: one mesh at any scale
    }

    /// <summary>
    /// The mesh a shadow is drawn with keeps the shape's outline: it lies inside the full mesh (so it never shades
    /// the full mesh's own surface) and the full surface reaches only a small share of the size, or about two texels
    /// of the sun's map (26 units over 1024 texels, whose filter spreads an edge over three), past it, with far
    /// fewer triangles. (Within 1 %: the full meshes' own facets are chords of their curves too.)
    /// </summary>
    [Theory]
    [InlineData(MeshKind.Cylinder, 1f, 1f, 1f)]
    [InlineData(MeshKind.Cone, 1f, 1f, 1f)]
    [InlineData(MeshKind.Sphere, 1f, 1f, 1f)]
    [InlineData(MeshKind.RoundedBox, 1.2f, 0.8f, 0.9f)]
    [InlineData(MeshKind.RoundedBox, 0.3f, 0.3f, 0.3f)]
    [InlineData(MeshKind.RoundedBox, 4f, 0.2f, 2f)]
    [InlineData(MeshKind.Capsule, 0.5f, 1.4f, 0.5f)]
    public void ShadowMeshKeepsTheOutline(MeshKind kind, float x, float y, float z)
    {
        MeshLibrary.ShapeOf(kind, new Vector3(x, y, z), out var built);
        if (kind is MeshKind.Cylinder or MeshKind.Cone or MeshKind.Sphere) built = Vector3.One;
        var (full, shadow) = MeshLibrary.Build(kind, built);
        Assert.NotNull(shadow);
        Assert.True(shadow.Indices.Count * 5 < full.Indices.Count * 3, $"{shadow.Indices.Count / 3} triangles for {full.Indices.Count / 3}");

        var (lo, hi) = Bounds(full);
        float scale = MathF.Min(hi.X - lo.X, MathF.Min(hi.Y - lo.Y, hi.Z - lo.Z));
        Assert.InRange(MaxOutside(shadow, full), float.NegativeInfinity, 0.01f * scale);
        Assert.InRange(MaxOutside(full, shadow), 0f, MathF.Max(0.04f * scale, 0.06f));
    }

    private static (Vector3 Lo, Vector3 Hi) Bounds(MeshBuilder m)
    {
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        foreach (var p in m.Positions)
        {
            lo = Vector3.Min(lo, p);
            hi = Vector3.Max(hi, p);
        }
        return (lo, hi);
    }

    /// <summary>How far the points of <paramref name="points"/> reach out of the convex <paramref name="hull"/>.</summary>
    private static float MaxOutside(MeshBuilder points, MeshBuilder hull)
    {
        float worst = float.NegativeInfinity;
        foreach (var p in points.Positions)
        {
            float outside = float.NegativeInfinity;
            for (int t = 0; t + 2 < hull.Indices.Count; t += 3)
            {
                var a = hull.Positions[hull.Indices[t]];
                var n = Vector3.Cross(hull.Positions[hull.Indices[t + 1]] - a, hull.Positions[hull.Indices[t + 2]] - a);
                if (n.LengthSquared() < 1e-14f) continue; // a sliver where a bevel meets a flat face
                n = Vector3.Normalize(n);
                if (Vector3.Dot(n, a) < 0) n = -n; // outward: every shape is built around its centre
                outside = MathF.Max(outside, Vector3.Dot(n, p - a));
            }
            worst = MathF.Max(worst, outside);
        }
        return worst;
    }
}

public sealed class BevelDetailTests
{
    /// <summary>
    /// The game's camera: 38 degrees on a 720-pixel view, about 17 units away. A station's 0.12 bevel stays round
    /// there; a garment's stays round near, loses a step farther; a collar's thin bevel is a plain box; a quarter
    /// render scale simplifies sooner; a scaled-up object keeps its bevel longer; without a view nothing changes.
    /// </summary>
    [Theory]
    [InlineData(0.12f, 1f, 17f, 720f, DrawList.Detail.Full)]
    [InlineData(0.066f, 1f, 10f, 720f, DrawList.Detail.Full)]
    [InlineData(0.066f, 1f, 30f, 720f, DrawList.Detail.OneStep)]
    [InlineData(0.03f, 1f, 17f, 720f, DrawList.Detail.OneStep)]
    [InlineData(0.0044f, 1f, 17f, 720f, DrawList.Detail.PlainBox)]
    [InlineData(0.03f, 1f, 17f, 180f, DrawList.Detail.PlainBox)]
    [InlineData(0.02f, 4f, 17f, 720f, DrawList.Detail.Full)]
    [InlineData(0.0044f, 1f, 17f, 0f, DrawList.Detail.Full)]
    public void BevelsSimplifyWhenUnderAFewPixels(float bevel, float scale, float distance, float pixelsHigh, DrawList.Detail want)
    {
        var world = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(0, 0, distance);
        Assert.Equal(want, DrawList.BevelDetail(bevel, world, Vector3.Zero, DrawList.PixelSpan(38f, pixelsHigh)));
    }

    /// <summary>
    /// The same camera: a head (a 0.36 sphere, 11 pixels in radius at 17 units) takes the coarse sphere; near, or
    /// scaled up, or a large drum, it keeps every facet; the object's own scale and the mesh's stretch both count.
    /// </summary>
    [Theory]
    [InlineData(0.36f, 1f, 17f, 720f, true)]
    [InlineData(0.36f, 1f, 10f, 720f, false)]
    [InlineData(0.36f, 2f, 17f, 720f, false)]
    [InlineData(0.18f, 2f, 17f, 720f, true)]
    [InlineData(1.2f, 1f, 17f, 720f, false)]
    [InlineData(0.36f, 1f, 17f, 0f, false)]
    public void RoundShapesTakeFewerFacetsWhenSmall(float size, float scale, float distance, float pixelsHigh, bool coarse)
    {
        var world = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(0, 0, distance);
        Assert.Equal(coarse, DrawList.Coarse(0.5f, world, new Vector3(size), Vector3.Zero, DrawList.PixelSpan(38f, pixelsHigh)));
    }
}

public sealed class BatchKeyTests
{
    /// <summary>
    /// Instances share a draw call exactly when their keys are equal: every field tells keys apart (a lost one would
    /// draw a pattern or a shadow on the wrong objects), and equal keys hash alike, signed zero included.
    /// </summary>
    [Fact]
    public void KeysDifferInEveryFieldAndEqualKeysHashAlike()
    {
        var a = new DrawList.BatchKey(3, 2, new Vector2(2, 1), new Vector2(0.5f, 0), true);
        DrawList.BatchKey[] others =
        [
            a with { Mesh = 4 }, a with { Texture = 1 }, a with { Tiling = new Vector2(1, 2) }, a with { Tiling = new Vector2(2, 1.5f) },
            a with { Offset = new Vector2(0, 0.5f) }, a with { Offset = new Vector2(0.5f, 0.25f) }, a with { Shadow = false },
        ];
        foreach (var o in others) Assert.NotEqual(a, o);
        var same = a with { Offset = new Vector2(0.5f, -0f) };
        Assert.Equal(a, same);
        Assert.Equal(a.GetHashCode(), same.GetHashCode());
    }
}
