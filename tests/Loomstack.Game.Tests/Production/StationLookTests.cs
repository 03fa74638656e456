using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Game.Tests.Production;

public sealed class StationLookTests
{
    /// <summary>A purchase pops the station with the first particle effect under it: that must be its burst, not the sleeping Zz.</summary>
    [Fact]
    public void EveryBuyableStationFindsItsBurstFirst()
    {
        var world = new World();
        var stations = new SceneObject[]
        {
            StationBuilders.ClothCutter(world, null, Vector3.Zero).Object,
            StationBuilders.Machine(world, null, new Vector3(6, 0, 0)).Object,
            PackingBuilders.PackingStation(world, null, new Vector3(12, 0, 0)).Object,
        };
        foreach (var s in stations)
        {
            var fx = s.FindInChildren<ParticleEffect>();
            Assert.NotNull(fx);
            Assert.Equal("burst", fx.Kind);
            Assert.False(fx.Looping);
        }
    }

    /// <summary>Each garment kind folds to its own shape, and none of them is the brown pack box.</summary>
    [Fact]
    public void GarmentKindsHaveTheirOwnShapes()
    {
        var world = new World();
        string Shape(SceneObject o)
        {
            var parts = new List<string>();
            void Walk(SceneObject n)
            {
                if (n.Visual != null) parts.Add(n.Visual.Mesh + ":" + n.Visual.Size);
                for (int i = 0; i < n.ChildCount; i++) Walk(n.GetChild(i));
            }
            Walk(o);
            return string.Join("|", parts);
        }
        var shapes = new[] { ClothType.Shirt, ClothType.Pent, ClothType.Frock }
            .Select(t => Shape(StationBuilders.GarmentTemplate(world, null, 0f, t)))
            .Append(Shape(PackingBuilders.PackTemplate(world, null)))
            .ToList();
        Assert.Equal(shapes.Count, shapes.Distinct().Count());
    }
}
