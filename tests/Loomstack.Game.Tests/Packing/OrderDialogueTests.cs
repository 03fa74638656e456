/*
 * Tests the order dialogue, which shows a picture, the quantity still wanted and a check mark for
 * each of three order lines. DialogueRig builds two packing stations in one world and makes the
 * hall station the director's packer, so the dialogue reads that station's orders. An accepted
 * garment at either station refreshes the dialogue through CheckOrders, and one test calls the
 * director's refresh directly. Until a first refresh, the rows are blank.
 */
using System.Numerics;
using Loomstack.Engine;
using Loomstack.Game.Tests.Carrying;

namespace Loomstack.Game.Tests.Packing;

public sealed class OrderDialogueTests
{
    private sealed class DialogueRig
    {
        public readonly PackingRig Hall = new();
        public readonly Packer Factory;

        public DialogueRig()
        {
            Factory = PackingBuilders.PackingStation(Hall.World, null, new Vector3(20, 0, 0));
            // The picture table is indexed by roll kind, then cloth kind, and each name spells out
            // its cell. Roll2 with Frock must therefore give r1c2, and Roll3 with Pent r2c1.
            Director.orderSprites = Enumerable.Range(0, 3)
                .Select(r => new GameManager.OrderSprites(Enumerable.Range(0, 3).Select(c => $"r{r}c{c}").ToArray()))
                .ToArray();
            OrderDialogueBuilder.Build(Director, Hall.World.Ui);
            Director.packer = Hall.Packer;
            Hall.Packer.orders = new[]
            {
                new Order(RollType.Roll1, ClothType.Shirt, 1),
                new Order(RollType.Roll2, ClothType.Frock, 2),
                new Order(RollType.Roll3, ClothType.Pent, 4),
            };
            Hall.Rig.Frames(1);
        }

        public GameManager Director => Hall.Rig.Director;

        public UiText Wanted(int line) => Director.texts[3 + line];

        public bool Checked(int line) => Wanted(line).Children[0].Visible;
    }

    [Fact]
    public void EachLineShowsItsPictureAndWhatIsStillWantedOrACheckMarkOnceDone()
    {
        var rig = new DialogueRig();
        var shirt = rig.Hall.Give(RollType.Roll1, ClothType.Shirt, 10);
        Assert.True(rig.Hall.Packer.CheckOrders(shirt));

        Assert.Equal("r0c0", rig.Director.images[0].Sprite);
        Assert.Equal("r1c2", rig.Director.images[1].Sprite);
        Assert.Equal("r2c1", rig.Director.images[2].Sprite);
        Assert.Equal("", rig.Wanted(0).Text);
        Assert.True(rig.Checked(0));
        Assert.Equal("2", rig.Wanted(1).Text);
        Assert.False(rig.Checked(1));
        Assert.Equal("4", rig.Wanted(2).Text);

        var frock = rig.Hall.Give(RollType.Roll2, ClothType.Frock, 10);
        Assert.True(rig.Hall.Packer.CheckOrders(frock));
        Assert.Equal("1", rig.Wanted(1).Text);
        Assert.False(rig.Checked(1));
    }

    [Fact]
    public void AnotherStationsAcceptanceRefreshesTheDialogueFromTheBonusHallStation()
    {
        var rig = new DialogueRig();
        // The factory's quantity of 9 differs from the hall's 1 for the same kinds. After
        // acceptance the factory is at 8 while the dialogue shows 1, which tells whose list was
        // read.
        rig.Factory.orders = new[] { new Order(RollType.Roll1, ClothType.Shirt, 9) };
        var shirt = rig.Hall.Give(RollType.Roll1, ClothType.Shirt, 10);

        Assert.True(rig.Factory.CheckOrders(shirt));

        Assert.Equal(8, rig.Factory.orders[0].Quantity);
        Assert.Equal("1", rig.Wanted(0).Text);
        Assert.Equal("2", rig.Wanted(1).Text);
        Assert.Equal("4", rig.Wanted(2).Text);
    }

    [Fact]
    public void ARefusedGarmentOrAnEmptyListLeavesTheDialogueAsItWas()
    {
        var rig = new DialogueRig();
        var pent = rig.Hall.Give(RollType.Roll1, ClothType.Pent, 10);
        Assert.False(rig.Hall.Packer.CheckOrders(pent));
        Assert.Equal("", rig.Wanted(1).Text);
        Assert.Null(rig.Director.images[1].Sprite);

        Assert.True(rig.Factory.CheckOrders(pent)); // the factory's list is empty: no refresh
        Assert.Equal("", rig.Wanted(1).Text);
    }

    [Fact]
    public void AShortListBlanksTheRowsItDoesNotFillAndUnsetKindsHaveNoPicture()
    {
        var rig = new DialogueRig();
        // All three rows are filled first, so the blanks found after the shorter list prove that
        // old content was cleared.
        rig.Director.UpdateOrderDailogue();
        Assert.Equal("4", rig.Wanted(2).Text);

        // The cloth kind is set but the roll is Any, and that alone leaves the row without a
        // picture; its quantity is still shown.
        rig.Hall.Packer.orders = new[] { new Order(RollType.Any, ClothType.Shirt, 2) };
        rig.Director.UpdateOrderDailogue();

        Assert.Null(rig.Director.images[0].Sprite);
        Assert.Equal("2", rig.Wanted(0).Text);
        Assert.Equal("", rig.Wanted(2).Text);
        Assert.False(rig.Checked(2));
        Assert.Null(rig.Director.images[2].Sprite);
    }
}
