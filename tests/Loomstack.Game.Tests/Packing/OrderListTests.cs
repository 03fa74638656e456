/*
 * Tests how a packing station matches garments to its order list and what becomes of those it
 * refuses. List supplies named order lists, and PackingRig supplies the station and a carrier to
 * feed it. CheckOrders is first tested alone, by its result and the quantities left behind. The
 * later tests go through the drop-zone handler, where an accepted garment is counted and a refused
 * one goes to the trash, and where the two differ in how soon the next garment may leave.
 */
using Loomstack.Engine;
using Loomstack.Game.Tests.Carrying;

namespace Loomstack.Game.Tests.Packing;

public sealed class OrderListTests
{
    /// <summary>
    /// Lists are named because attribute arguments cannot hold Order objects. Each call builds new
    /// orders, so quantities counted down in one case do not leak into the next.
    /// </summary>
    private static Order[] List(string name) => name switch
    {
        "empty" => Array.Empty<Order>(),
        "vip" => new[] { new Order(RollType.Roll1, ClothType.Shirt, 3), new Order(RollType.Roll2, ClothType.Frock, 2) },
        "any-any" => new[] { new Order(RollType.Any, ClothType.Any, 1) },
        "any-roll" => new[] { new Order(RollType.Any, ClothType.Shirt, 1) },
        "any-cloth" => new[] { new Order(RollType.Roll1, ClothType.Any, 1) },
        "spent" => new[] { new Order(RollType.Roll1, ClothType.Shirt, 0) },
        "spent-then-open" => new[] { new Order(RollType.Roll1, ClothType.Shirt, 0), new Order(RollType.Roll1, ClothType.Shirt, 2) },
        "twins" => new[] { new Order(RollType.Roll1, ClothType.Shirt, 1), new Order(RollType.Roll1, ClothType.Shirt, 1) },
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    /// <summary>
    /// An empty list accepts anything. Otherwise both kinds must be equal, and Any is a kind like
    /// the others, not a wildcard: a Roll1 shirt fails against an Any line, while an Any garment
    /// passes. Lines at zero are passed over, so 0 and 2 become 0 and 1. Of two equal open lines
    /// the first pays, so 1 and 1 become 0 and 1.
    /// </summary>
    [Theory]
    [InlineData("empty", RollType.Any, ClothType.Any, true, new int[0])]
    [InlineData("empty", RollType.Roll3, ClothType.Frock, true, new int[0])]
    [InlineData("vip", RollType.Roll1, ClothType.Shirt, true, new[] { 2, 2 })]
    [InlineData("vip", RollType.Roll2, ClothType.Frock, true, new[] { 3, 1 })]
    [InlineData("vip", RollType.Roll1, ClothType.Frock, false, new[] { 3, 2 })]
    [InlineData("vip", RollType.Roll2, ClothType.Shirt, false, new[] { 3, 2 })]
    [InlineData("vip", RollType.Any, ClothType.Any, false, new[] { 3, 2 })]
    [InlineData("any-any", RollType.Any, ClothType.Any, true, new[] { 0 })]
    [InlineData("any-any", RollType.Roll1, ClothType.Shirt, false, new[] { 1 })]
    [InlineData("any-roll", RollType.Roll1, ClothType.Shirt, false, new[] { 1 })]
    [InlineData("any-roll", RollType.Any, ClothType.Shirt, true, new[] { 0 })]
    [InlineData("any-cloth", RollType.Roll1, ClothType.Shirt, false, new[] { 1 })]
    [InlineData("spent", RollType.Roll1, ClothType.Shirt, false, new[] { 0 })]
    [InlineData("spent-then-open", RollType.Roll1, ClothType.Shirt, true, new[] { 0, 1 })]
    [InlineData("twins", RollType.Roll1, ClothType.Shirt, true, new[] { 0, 1 })]
    public void OrderLinesMatchKindsExactlyAndCountTheFirstOpenLineDown(string list, RollType roll, ClothType cloth,
        bool accepted, int[] quantitiesAfter)
    {
        var rig = new PackingRig(orders: List(list));
        var shirt = rig.Give(roll, cloth, 10);

        Assert.Equal(accepted, rig.Packer.CheckOrders(shirt));
        // Checked for refusals too, where the quantities must come back unchanged.
        Assert.Equal(quantitiesAfter, rig.Packer.orders.Select(o => o.Quantity).ToArray());
    }

    [Fact]
    public void RefusedGarmentsLeaveTheCarrierForTheTrashHeapAndAcceptedOnesAreCounted()
    {
        var rig = new PackingRig(orders: List("vip"));
        // Leaves newest first: four Roll1 shirts, then a Roll1 frock.
        rig.Give(RollType.Roll1, ClothType.Frock, 10);
        // The shirts are worth 10 to 13 and the newest leaves first. The order for three takes 13,
        // 12 and 11; the shirt worth 10 finds its line spent, and the Roll1 frock does not match
        // the Roll2 frock line. That makes three counted and two trashed.
        for (int i = 0; i < 4; i++) rig.Give(RollType.Roll1, ClothType.Shirt, 10 + i);
        rig.Rig.Seconds(0.6);

        for (int i = 0; i < 5; i++) rig.DropOne();
        // Gives the last refused garment time to reach the trash point before positions are
        // compared.
        rig.Rig.Seconds(1);

        Assert.Equal(new[] { 13, 12, 11 }, rig.Packer.Values);
        Assert.Equal(new[] { 0, 2 }, rig.Packer.orders.Select(o => o.Quantity).ToArray());
        Assert.Equal(2, rig.Packer.Trashed.Count);
        Assert.Empty(rig.Player.ShirtsPicked);
        Assert.Equal(PickStatus.Empty, rig.Player.pickStatus);
        var trashPoint = rig.Packer.TrashPos.Object.Position;
        foreach (var g in rig.Packer.Trashed)
        {
            Assert.Null(g.Parent);
            Assert.True(Vector3Near(trashPoint, g.Position), $"{g} rests at {g.Position}, not at the trash point {trashPoint}");
        }
        // The frock was put on the carrier first and so left last, which makes it the final entry
        // in Trashed.
        Assert.Equal(ClothType.Frock, rig.Packer.Trashed[^1].Find<Value>()!.clothType);
    }

    [Fact]
    public void OnlyAnAcceptedGarmentHoldsTheDropZoneUntilItLands()
    {
        // Refused garments are shed one per report, even within one frame; an accepted one blocks the next
        // report until its flight onto the belt is over.
        var refusing = new PackingRig(orders: List("any-any"));
        // Load gives Roll1 shirts by default, and the Any/Any order refuses them all.
        refusing.Load(new[] { 1, 2, 3 });
        for (int i = 0; i < 3; i++) refusing.Packer.OnTriggerStayDrop(refusing.Body);
        Assert.Equal(3, refusing.Packer.Trashed.Count);
        Assert.Empty(refusing.Player.ShirtsPicked);

        var accepting = new PackingRig();
        accepting.Load(new[] { 1, 2, 3 });
        // No time passes between these reports, so the first garment's flight is still under way
        // at the second and third, and two garments stay with the carrier.
        for (int i = 0; i < 3; i++) accepting.Packer.OnTriggerStayDrop(accepting.Body);
        Assert.Single(accepting.Packer.Values);
        Assert.Equal(2, accepting.Player.ShirtsPicked.Count);
        // Long enough for the flight to land, after which one more report is accepted and the
        // count rises to two.
        accepting.Rig.Seconds(0.2);
        accepting.Packer.OnTriggerStayDrop(accepting.Body);
        Assert.Equal(2, accepting.Packer.Values.Count);
    }

    private static bool Vector3Near(System.Numerics.Vector3 a, System.Numerics.Vector3 b) =>
        System.Numerics.Vector3.Distance(a, b) < 1e-3f;
}
