/*
 * Tests a packing station from garment to finished pack. Garments come in through the drop handler
 * and wait as worths in Values; a one-second tick turns the newest ten into a pack on the shelf,
 * and the pick handler passes packs to carriers, newest first. Most tests call these handlers
 * directly and move the clock by hand, so waits are chosen to fall just before or after a tick, a
 * landing or a cooldown. One test instead stands a physical body in the station's zones.
 */
using System.Numerics;
using Loomstack.Engine;
using Loomstack.Game.Tests.Carrying;

namespace Loomstack.Game.Tests.Packing;

public sealed class PackerTests
{
    /// <summary>
    /// Ten worths, exactly one pack's load, adding up to 120. The two fives are deliberate company
    /// for the sum: equal worths must both count.
    /// </summary>
    private static readonly int[] Mixed = { 12, 7, 30, 5, 5, 18, 9, 11, 20, 3 };

    [Fact]
    public void TenCountedGarmentsMakeExactlyOnePackWorthTheirSumAtTheNextTick()
    {
        var rig = new PackingRig();
        var kinds = new[] { (RollType.Roll1, ClothType.Shirt), (RollType.Roll2, ClothType.Frock), (RollType.Roll3, ClothType.Pent) };
        // Garments leave newest first, so giving them in reverse makes the station receive
        // Mixed[0] first. The kinds cycle through three pairs, so the pack is made of mixed
        // garments.
        for (int i = Mixed.Length - 1; i >= 0; i--)
        {
            var (roll, cloth) = kinds[i % kinds.Length];
            rig.Give(roll, cloth, Mixed[i]);
        }
        rig.Rig.Seconds(0.6);
        for (int i = 0; i < Mixed.Length - 1; i++) rig.DropOne();
        // Longer than a full tick, so a station that packed at nine would be caught here.
        rig.Rig.Seconds(1.5);
        Assert.Empty(rig.Packer.Packed);
        Assert.Equal("9/10", rig.Packer.DropText!.Text);

        // The handler is called without advancing time, so the label reaches 10/10 while the pack
        // still waits for the tick.
        rig.Packer.OnTriggerStayDrop(rig.Body);
        Assert.Equal("10/10", rig.Packer.DropText.Text);
        Assert.Empty(rig.Packer.Packed);
        // Just over one second, enough for one tick whatever its phase.
        rig.Rig.Seconds(1.05);

        var pack = Assert.Single(rig.Packer.Packed);
        Assert.Equal(Mixed.Sum(), PackingRig.Worth(pack));
        // The pack carries Any for both kinds, since its garments had different ones.
        Assert.Equal(ClothType.Any, pack.Find<Value>()!.clothType);
        Assert.Equal(RollType.Any, pack.Find<Value>()!.rollType);
        Assert.Empty(rig.Packer.Values);
        Assert.Equal(0, rig.Packer.ShirtCount);
        Assert.Equal("0/10", rig.Packer.DropText.Text);
        Assert.Equal("1/6", rig.Packer.PickText!.Text);

        // Further ticks must not make a second pack from nothing, and the pack has time to settle
        // in slot 0.
        rig.Rig.Seconds(3);
        Assert.Single(rig.Packer.Packed);
        Assert.True(Vector3.Distance(rig.Packer.PacksPos.GetStackPos(0), pack.LocalPosition) < 1e-3f,
            $"the pack rests at {pack.LocalPosition}, not in slot 0");
    }

    /// <summary>
    /// The cases sit around multiples of ten. With 27 garments, two packs take 20 and seven stay
    /// counted.
    /// </summary>
    [Theory]
    [InlineData(9, 0)]
    [InlineData(10, 1)]
    [InlineData(19, 1)]
    [InlineData(20, 2)]
    [InlineData(27, 2)]
    public void WorthIsNeverLostOrDoubledBetweenGarmentsAndPacks(int garments, int packs)
    {
        var rig = new PackingRig();
        var worths = Enumerable.Range(1, garments).Select(i => i * 3 + i % 4).ToArray();
        rig.Feed(worths);
        rig.Rig.Seconds(2.5);

        Assert.Equal(packs, rig.Packer.Packed.Count);
        Assert.Equal(garments - packs * 10, rig.Packer.Values.Count);
        Assert.Equal(rig.Packer.Values.Count, rig.Packer.ShirtCount);
        // Worth on the shelf plus worth still waiting must equal what was fed, which catches a
        // garment dropped or counted twice even when the counts are right.
        Assert.Equal(worths.Sum(), rig.Packer.Packed.Sum(PackingRig.Worth) + rig.Packer.Values.Sum());
    }

    [Fact]
    public void AFullShelfStopsPackingWhileGarmentsKeepCountingThenTheNewestTenArePacked()
    {
        // With room for two packs, 32 garments give 20 packed and 12 waiting. The label goes past
        // its target to 12/10 because a full shelf stops the packing, not the taking in.
        var rig = new PackingRig(new PackingSetup { ShelfCapacity = 2 });
        var worths = Enumerable.Range(1, 32).ToArray();
        rig.Feed(worths);
        rig.Rig.Seconds(3);

        Assert.Equal(2, rig.Packer.Packed.Count);
        Assert.Equal(12, rig.Packer.ShirtCount);
        Assert.Equal("12/10", rig.Packer.DropText!.Text);
        Assert.Equal("2/2", rig.Packer.PickText!.Text);
        // Copied now, because the next pack removes entries from the list.
        var waiting = rig.Packer.Values.ToArray();

        rig.Packer.OnTriggerStayPick(rig.Body);
        Assert.Single(rig.Player.PackPicked);
        Assert.Equal("1/2", rig.Packer.PickText.Text);
        rig.Rig.Seconds(1.05);

        Assert.Equal(2, rig.Packer.Packed.Count);
        // Of the twelve waiting, the ten at the end of the list go into the pack and the two
        // oldest stay, in order.
        Assert.Equal(waiting[2..].Sum(), PackingRig.Worth(rig.Packer.Packed[^1]));
        Assert.Equal(waiting[..2], rig.Packer.Values);
        Assert.Equal("2/10", rig.Packer.DropText.Text);
        // The picked pack has left the shelf but still counts: shelf, carrier and waiting garments
        // together must make 1 + 2 + ... + 32 = 528.
        Assert.Equal(worths.Sum(), rig.Packer.Packed.Sum(PackingRig.Worth) + rig.Player.PackPicked.Sum(PackingRig.Worth)
            + rig.Packer.Values.Sum());
    }

    [Fact]
    public void PacksGoOutNewestFirstOnePerCooldownAndOnlyToCarriersOfPacksOrNothing()
    {
        var rig = new PackingRig();
        rig.Feed(Enumerable.Range(1, 30).ToArray());
        rig.Rig.Seconds(2);
        Assert.Equal(3, rig.Packer.Packed.Count);
        var newest = rig.Packer.Packed[^1];

        // Five reports within 0.1 s hand out one pack.
        rig.Rig.Dwell(rig.Packer.OnTriggerStayPick, rig.Player, 5 * Rig.Dt);
        Assert.Same(newest, Assert.Single(rig.Player.PackPicked));
        Assert.Equal(PickStatus.Packs, rig.Player.pickStatus);

        // A carrier of rolls gets nothing here.
        var roller = rig.Rig.Player(default, new CarrierLoad { Rolls = 3 });
        // Picking up a roll sets what the roller is carrying. The pickup is asserted, because an
        // empty-handed carrier would be given a pack.
        Assert.True(roller.PickRawCloth(rig.Rig.Item("Roll")));
        rig.Rig.Dwell(rig.Packer.OnTriggerStayPick, roller, 0.5);
        Assert.Empty(roller.PackPicked);
        Assert.Equal(2, rig.Packer.Packed.Count);
    }

    [Fact]
    public void APackTheCarrierHasNoAnchorForStaysOnTheShelf()
    {
        var rig = new PackingRig();
        rig.Feed(Enumerable.Range(1, 30).ToArray());
        rig.Rig.Seconds(2);
        Assert.Equal(3, rig.Packer.Packed.Count);
        // A worker whose pile allows five packs but was built with anchors for only one.
        var worker = rig.Rig.Worker(default, new CarrierLoad { Packs = 5, MaxLoad = 1 });
        // The dwell is long enough for several handouts, so the single pack comes from the missing
        // anchor, not from the cooldown.
        rig.Rig.Dwell(rig.Packer.OnTriggerStayPick, worker, 0.5);
        Assert.Single(worker.PackPicked);
        Assert.Equal(2, rig.Packer.Packed.Count);
        Assert.Equal("2/" + rig.Packer.PacksPos.Total, rig.Packer.PickText!.Text);
    }

    [Fact]
    public void AFullCarrierIsToldMaxButAWorkerIsNot()
    {
        var rig = new PackingRig();
        rig.Feed(Enumerable.Range(1, 20).ToArray());
        rig.Rig.Seconds(2);
        var small = new CarrierLoad { Packs = 1 };
        var player = rig.Rig.Player(default, small);
        var worker = rig.Rig.Worker(default, small);

        // The worker goes first, so that the message can be seen to be absent before the player's
        // turn brings it up. Twenty garments made two packs, one for each carrier's limit of one.
        rig.Rig.Dwell(rig.Packer.OnTriggerStayPick, worker, 0.5);
        Assert.Single(worker.PackPicked);
        Assert.Null(rig.Rig.Message);

        rig.Rig.Dwell(rig.Packer.OnTriggerStayPick, player, 0.5);
        Assert.Single(player.PackPicked);
        Assert.Equal("Max", rig.Rig.Message);
        Assert.Empty(rig.Packer.Packed);
    }

    [Fact]
    public void TheBeltRunsWhileGarmentsRideAndStopsOneSecondAfterTheLastIsSwallowed()
    {
        var rig = new PackingRig();
        var belt = rig.Packer.BeltMat!;
        // The belt's material must be the very one on the station's visual, or scrolling its
        // offset would not be seen.
        Assert.Same(rig.Packer.body!.Visual!.Material, belt);
        rig.Load(new[] { 4, 6 });
        var still = belt.Offset;
        // Carrying garments in front of the station is not enough to start the belt or its sound.
        rig.Rig.Seconds(1);
        Assert.Equal(still, belt.Offset);
        Assert.False(rig.Packer.audioSource!.IsPlaying);

        // Two garments 0.3 s apart: the second is swallowed 0.95 s after the first was accepted.
        rig.Packer.OnTriggerStayDrop(rig.Body);
        rig.Rig.Seconds(0.3);
        Assert.True(rig.Packer.BeltRunning);
        rig.Packer.OnTriggerStayDrop(rig.Body);
        Assert.Equal(2, rig.Packer.Values.Count);

        rig.Rig.Seconds(1.55); // 1.85 s: the first garment's countdown would have ended at 1.65 s
        Assert.True(rig.Packer.BeltRunning);
        Assert.True(rig.Packer.audioSource.IsPlaying);
        var moving = belt.Offset;
        rig.Rig.Seconds(0.05);
        // The stripes repeat along U, which runs along the belt: only a U scroll shows, toward the machine.
        Assert.True(belt.Offset.X < moving.X, $"belt offset {moving} -> {belt.Offset} does not scroll toward the machine");
        Assert.Equal(moving.Y, belt.Offset.Y);

        // The second garment is swallowed at 0.95 s, so its one-second countdown ends at 1.95 s.
        // That lies between the last running check and this one at 2.1 s.
        rig.Rig.Seconds(0.2); // 2.1 s
        Assert.False(rig.Packer.BeltRunning);
        Assert.False(rig.Packer.audioSource.IsPlaying);
        var stopped = belt.Offset;
        rig.Rig.Seconds(1);
        Assert.Equal(stopped, belt.Offset);
        Assert.Equal(0, GamePool.Of(rig.World).InUse); // swallowed garments went back to the pool
    }

    [Fact]
    public void ClearingTheTrashRemovesTheRefusedGarmentsAndKeepsTheCounts()
    {
        // The order covers two of the four shirts, so two are counted and two land in the trash.
        var rig = new PackingRig(orders: new[] { new Order(RollType.Roll1, ClothType.Shirt, 2) });
        rig.Load(new[] { 5, 5, 5, 5 });
        for (int i = 0; i < 4; i++) rig.DropOne();
        rig.Rig.Seconds(1);
        // A copy, because ClearTrash empties the list and the garments themselves are inspected
        // afterwards.
        var trash = rig.Packer.Trashed.ToArray();
        Assert.Equal(2, trash.Length);

        rig.Packer.ClearTrash();
        // The check on the removed garments is made after a frame has run, not straight after the
        // call.
        rig.Rig.Frames(1);

        Assert.Empty(rig.Packer.Trashed);
        Assert.All(trash, g => Assert.False(g.ActiveInTree));
        Assert.Equal(2, rig.Packer.ShirtCount);
        Assert.Equal(new[] { 0 }, rig.Packer.orders.Select(o => o.Quantity).ToArray());
    }

    [Fact]
    public void ThroughItsZonesTheStationTakesGarmentsAndHandsOutPacks()
    {
        var rig = new PackingRig();
        // The body and capsule let the zones' own triggers detect the carrier; no handler is
        // called by hand in this test.
        var body = rig.Body.Add<Body>();
        Collider.AddCapsule(rig.Body, 0.3f, 1f);
        var dropZone = rig.Packer.DropPos.Position;
        body.Teleport(dropZone);
        // Twelve garments make one pack and leave two counted.
        rig.Load(Enumerable.Range(1, 12).ToArray());
        rig.Rig.Seconds(5);

        Assert.Empty(rig.Player.ShirtsPicked);
        Assert.Single(rig.Packer.Packed);
        Assert.Equal(2, rig.Packer.ShirtCount);
        Assert.True(Vector3.Distance(dropZone, rig.Body.Position) < 0.01f, "the station's obstacle pushed the carrier out of its zone");

        body.Teleport(rig.Packer.PickPos.Position);
        rig.Rig.Seconds(1);
        Assert.Single(rig.Player.PackPicked);
        Assert.Empty(rig.Packer.Packed);
    }

    [Fact]
    public void TheStationJoinsTheDirectorsRegistryOnceAndPacksOnlyWhileActive()
    {
        var rig = new PackingRig();
        Assert.Equal(1, rig.Rig.Director.packers.Count(p => p == rig.Packer));
        Assert.True(rig.Packer.purchased);

        rig.Load(Enumerable.Range(1, 10).ToArray());
        for (int i = 0; i < 9; i++) rig.DropOne();
        // The tenth garment goes in without a wait, and the station is switched off before any
        // tick can pack it. Two inactive seconds must then bring no pack.
        rig.Packer.OnTriggerStayDrop(rig.Body);
        rig.Packer.Object.SetActive(false);
        rig.Rig.Seconds(2);
        Assert.Empty(rig.Packer.Packed);

        // Switching back on resumes packing with the ten still counted, and must not add the
        // station to the director's list a second time.
        rig.Packer.Object.SetActive(true);
        rig.Rig.Seconds(1.1);
        Assert.Single(rig.Packer.Packed);
        Assert.Equal(1, rig.Rig.Director.packers.Count(p => p == rig.Packer));
    }
}
