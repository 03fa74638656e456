using Loomstack.Engine;
using Loomstack.Game;

namespace Loomstack.Game.Tests.Level;

public class OrderBoardTests
{
    [Fact]
    public void Order_lists_each_kind_the_factory_makes_and_takes_everything_once_it_makes_too_many()
    {
        var scene = FactoryRunTests.NewFactory();
        var w = scene.World;
        w.RunFrames(2);
        Assert.Equal(new[] { (RollType.Roll1, ClothType.Shirt) }, scene.Packer.orders.Select(o => (o.rollType, o.clothType)));
        Assert.True(((UiPanel)scene.World.Ui.FindNode("OrderDialogue")!).IsOpen);

        // A second cutter (another roll) makes two kinds: the next order asks for both.
        scene.Cutters[1].Object.SetActive(true);
        w.RunFrames(2);
        Assert.Equal(2, scene.Packer.orders.Length);
        Assert.Contains(scene.Packer.orders, o => o.rollType == RollType.Roll2 && o.clothType == ClothType.Shirt);

        // A garment of a kind the factory cannot make is refused and the player is told.
        var stray = w.Create("Stray");
        Value.On(stray).rollType = RollType.Roll3;
        stray.Find<Value>()!.clothType = ClothType.Frock;
        Assert.False(scene.Packer.CheckOrders(stray));

        // A trouser machine too: four kinds, more than an order can list, so every garment is taken.
        scene.Machines[2].Object.SetActive(true);
        w.RunFrames(2);
        Assert.Empty(scene.Packer.orders);
        Assert.True(scene.Packer.CheckOrders(stray));
        // The card stays and says so in the rows' place.
        var card = (UiPanel)scene.World.Ui.FindNode("OrderDialogue")!;
        Assert.True(card.IsOpen);
        var note = (UiText)card.FindNode(OrderBoard.AllOpenNode)!;
        Assert.True(note.VisibleInTree);
        Assert.Equal("All orders open", note.Text);
        Assert.All(scene.Director.images, i => Assert.False(i.Visible));

        // Back to three kinds or fewer, the rows return and the note goes.
        scene.Machines[2].Object.SetActive(false);
        w.RunFrames(2);
        Assert.Equal(2, scene.Packer.orders.Length);
        Assert.False(note.VisibleInTree);
    }

    [Fact]
    public void With_nothing_to_make_yet_the_card_waits_out_of_sight()
    {
        var scene = FactoryRunTests.NewFactory(fresh: true);
        scene.World.RunFrames(40);
        Assert.DoesNotContain(scene.Cutters, c => c.IsActive);
        var card = (UiPanel)scene.World.Ui.FindNode("OrderDialogue")!;
        Assert.False(card.IsOpen);
        Assert.False(card.FindNode(OrderBoard.AllOpenNode)!.Visible);
    }

    [Fact]
    public void A_filled_line_ticks_and_shows_a_check_and_a_new_order_pulses_the_card_with_a_pop()
    {
        var scene = FactoryRunTests.NewFactory();
        var w = scene.World;
        var audio = new RecordingAudio();
        w.Services.Audio = audio;
        w.RunFrames(40);
        var card = (UiPanel)w.Ui.FindNode("OrderDialogue")!;
        var done = card.FindNode(OrderBoard.DoneNode)!;
        Assert.Equal(0, audio.Count("oneshot pop")); // the opening order is no news
        Assert.False(done.Visible);

        var shirt = w.Create("Shirt");
        var tag = Value.On(shirt);
        tag.rollType = RollType.Roll1;
        tag.clothType = ClothType.Shirt;
        for (int i = 0; i < Tuning.OrderLineQuantity; i++) scene.Packer.CheckOrders(shirt);
        w.RunFrames(1);
        Assert.Equal(1, audio.Count("oneshot tick"));
        Assert.Equal(1, audio.Count("oneshot pop"));
        Assert.True(done.Visible);
        w.RunFrames(4);
        Assert.NotEqual(1f, card.Scale); // pulsing
        w.RunFrames(72);
        Assert.False(done.Visible);
        Assert.Equal(1f, card.Scale, 3);

        // A newly bought kind brings a new order: a pop, no tick.
        scene.Cutters[1].Object.SetActive(true);
        w.RunFrames(2);
        Assert.Equal(1, audio.Count("oneshot tick"));
        Assert.Equal(2, audio.Count("oneshot pop"));
    }

    [Fact]
    public void Filling_one_line_brings_the_next_order_at_once()
    {
        var scene = FactoryRunTests.NewFactory();
        var w = scene.World;
        scene.Cutters[1].Object.SetActive(true);
        w.RunFrames(3);
        var shirt = w.Create("Shirt");
        var tag = Value.On(shirt);
        tag.rollType = RollType.Roll1;
        tag.clothType = ClothType.Shirt;
        for (int i = 0; i < Tuning.OrderLineQuantity; i++) Assert.True(scene.Packer.CheckOrders(shirt));
        w.RunFrames(1);
        Assert.Equal(1, scene.Orders.Completed);
        Assert.All(scene.Packer.orders, o => Assert.Equal(Tuning.OrderLineQuantity, o.Quantity));
        Assert.True(scene.Packer.CheckOrders(shirt)); // the filled kind is wanted again, never trashed
    }
}
