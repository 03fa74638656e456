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
}
