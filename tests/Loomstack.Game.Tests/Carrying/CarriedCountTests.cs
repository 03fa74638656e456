/*
 * Checks the label that counts what a carrier has on its back, and the component that lifts the
 * notes above the goods. Each test builds a player in a bare rig and adds the component under test
 * by hand, pointing it at the carrier. It then changes the pile and runs frames before reading
 * anything, because label and note column follow the pile as the world steps. Expected heights
 * come from the carrier's own slot positions, not from fixed numbers.
 */
using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Game.Tests.Carrying;

/// <summary>The count over the player's back pile.</summary>
public class CarriedCountTests
{
    private static SceneObject Item(World world) => world.Create("Item");

    [Fact]
    public void The_count_reads_like_a_station_counter_follows_the_pile_and_hides_on_an_empty_back()
    {
        var rig = new Rig();
        var carrier = rig.Player(new Vector3(2, 0, 3), new CarrierLoad { Rolls = 4, Shirts = 10, Packs = 3, MaxLoad = 12 });
        var count = carrier.Object.Add(new CarriedCount { Carrier = carrier });
        rig.Frames(2);
        // The count has to use the label of the carrier's own object; a separate one would leave
        // that object's label without the text.
        Assert.Same(count.Label, carrier.Object.Label);
        Assert.False(count.Label.Visible);

        carrier.PickRawCloth(Item(rig.World));
        carrier.PickRawCloth(Item(rig.World));
        rig.Frames(2);
        Assert.True(count.Label.Visible);
        Assert.Equal("2/4", count.Label.Text);
        // Over the head at least, and over the top of the pile as it grows.
        var anchor = carrier.Object.Position + count.Label.Offset;
        Assert.InRange(anchor.Y, count.MinHeight - 0.01f, 5f);
        // Index 1 is the slot of the second roll, the top one; the label must stand over it
        // horizontally to within a hundredth.
        Assert.InRange(Vector3.Distance(MathX.Flat(anchor), MathX.Flat(carrier.RollsPos!.list[1].Position)), 0f, 0.01f);

        carrier.DropRawCloth();
        carrier.DropRawCloth();
        // Twelve picks are tried against room for ten. The results are ignored on purpose: the
        // label must stop at 10/10.
        for (int i = 0; i < 12; i++) carrier.PickShirts(Item(rig.World));
        rig.Frames(2);
        Assert.Equal("10/10", count.Label.Text);
        var top = carrier.ShirtsPos!.list[9].Position;
        // The label sits Gap above the tenth shirt, but never lower than MinHeight, so a low pile
        // does not pull it down into the head.
        Assert.Equal(Math.Max(top.Y + count.Gap, count.MinHeight), (carrier.Object.Position + count.Label.Offset).Y, 2);

        while (carrier.ShirtsPicked.Count > 0) carrier.ShirtsPicked.RemoveAt(0);
        // The loop above empties the list behind the carrier's back, so the status has to be
        // recomputed by hand before the label can see an empty pile.
        carrier.CheckStatus();
        rig.Frames(2);
        Assert.False(count.Label.Visible);
    }

    [Fact]
    public void Notes_alone_on_the_back_show_their_worth_and_goods_come_first()
    {
        var rig = new Rig();
        var carrier = rig.Player();
        var count = carrier.Object.Add(new CarriedCount { Carrier = carrier });
        for (int i = 0; i < 6; i++) carrier.OnMoneyPick(Item(rig.World), 10);
        // Six notes of ten give 60. Notes have no "carried/total" form, unlike the goods below.
        rig.Frames(2);
        // In money, as the wallet counts the same notes.
        Assert.Equal(MoneyManager.Yen + "60", count.Label.Text);
        carrier.PickShirtPack(Item(rig.World));
        rig.Frames(2);
        // One pack is enough to switch the label from money to goods, even with six notes still
        // carried.
        Assert.Equal("1/" + carrier.PacksPos!.Total, count.Label.Text);
    }

    [Fact]
    public void The_notes_ride_on_top_of_the_goods_and_come_down_onto_the_back_when_the_goods_go()
    {
        var rig = new Rig();
        var carrier = rig.Player(Vector3.Zero, new CarrierLoad { Rolls = 4, Shirts = 10, Packs = 3, MaxLoad = 12, Notes = 20 });
        var count = carrier.Object.Add(new CarriedCount { Carrier = carrier });
        var ride = carrier.Object.Add(new NotesOnGoods { Carrier = carrier });
        var column = carrier.MoneyPos!.Object;
        for (int i = 0; i < 4; i++) carrier.OnMoneyPick(Item(rig.World), 10);
        rig.Seconds(1);
        // With no goods, the column rests at height zero relative to its parent.
        Assert.Equal(0f, column.LocalPosition.Y, 3);
        // Over the back, in the goods' own column: not floating beside them.
        Assert.Equal(MathX.Flat(carrier.ShirtsPos!.Object.Position), MathX.Flat(column.Position));

        for (int i = 0; i < 5; i++) carrier.PickShirts(Item(rig.World));
        rig.Seconds(1);
        float topShirt = carrier.ShirtsPos.list[4].Position.Y;
        // Index 4 is the fifth and top shirt. This check and the next leave the column a band of
        // 0.3 above it, so it can neither overlap the pile nor hover.
        Assert.True(column.Position.Y > topShirt, "the notes sink into the garments");
        Assert.True(column.Position.Y < topShirt + 0.3f, "the notes float over the garments");
        // The label reads the goods and stands over the notes.
        Assert.Equal("5/10", count.Label.Text);
        // Index 3 is the top one of the four notes, which by now is higher than the goods the
        // label counts.
        Assert.True((carrier.Object.Position + count.Label.Offset).Y > carrier.MoneyPos.list[3].Position.Y);

        while (carrier.ShirtsPicked.Count > 0) carrier.ShirtsPicked.RemoveAt(0);
        carrier.CheckStatus();
        rig.Seconds(1);
        // The column must be back at exactly its starting height, so that repeated loads cannot
        // make it creep upwards.
        Assert.Equal(0f, column.LocalPosition.Y, 3);
        Assert.Equal(0f, ride.TargetHeight);
    }
}
