using System.Numerics;
using Loomstack.Engine;
using Loomstack.Game.Tests.Carrying;

namespace Loomstack.Game.Tests.Packing;

/// <summary>A packing station built as the level builds it, a player carrier in front of it and a garment template.</summary>
internal sealed class PackingRig
{
    public readonly Rig Rig = new();
    public readonly Packer Packer;
    public readonly PickDrop Player;
    private readonly SceneObject garment;

    public PackingRig(PackingSetup? setup = null, Order[]? orders = null)
    {
        Packer = PackingBuilders.PackingStation(World, null, Vector3.Zero, setup);
        if (orders != null) Packer.orders = orders;
        Player = Rig.Player(new Vector3(-1.6f, 0, 1.75f), new CarrierLoad { Shirts = 40, Packs = 5, MaxLoad = 40 });
        garment = StationBuilders.GarmentTemplate(World, null, 0f);
        Rig.Frames(1);
    }

    public World World => Rig.World;

    public SceneObject Body => Player.Object.Parent!;

    /// <summary>A tagged garment, straight onto the carrier's back.</summary>
    public SceneObject Give(RollType roll, ClothType cloth, int value, PickDrop? to = null)
    {
        var g = GamePool.Of(World).Take(garment, null);
        var tag = Value.On(g);
        tag.value = value;
        tag.rollType = roll;
        tag.clothType = cloth;
        Assert.True((to ?? Player).PickShirts(g));
        return g;
    }

    /// <summary>One drop-zone report, then enough time for an accepted garment's flight to land (its guard lifts).</summary>
    public void DropOne(PickDrop? from = null)
    {
        Packer.OnTriggerStayDrop((from ?? Player).Object.Parent!);
        Rig.Seconds(0.2);
    }

    /// <summary>Loads the carrier so that the station accepts garments of these worths in this order, and drops them all.</summary>
    public void Feed(IReadOnlyList<int> worths)
    {
        Load(worths);
        for (int i = 0; i < worths.Count; i++) DropOne();
    }

    /// <summary>Puts garments on the carrier's back, newest last, so they leave in the listed order; waits for them to land.</summary>
    public void Load(IReadOnlyList<int> worths, RollType roll = RollType.Roll1, ClothType cloth = ClothType.Shirt)
    {
        for (int i = worths.Count - 1; i >= 0; i--) Give(roll, cloth, worths[i]);
        Rig.Seconds(PickDrop.FlightTime + 0.05);
    }

    public static int Worth(SceneObject item) => item.Find<Value>()!.value;
}
