using Loomstack.Engine;
using Loomstack.Game;
using Loomstack.Game.Tests.Level;

namespace Loomstack.Game.Tests.Reuse;

/// <summary>The order board refills its own order list in place once an order is done; lists installed by others stay theirs.</summary>
public class OrderBoardReuseTests
{
    private static void Finish(Order[] orders)
    {
        for (int i = 0; i < orders.Length; i++) orders[i].Quantity = 0;
    }

    [Fact]
    public void Each_finished_order_is_followed_by_a_full_new_one_on_the_card()
    {
        var scene = FactoryRunTests.NewFactory();
        var w = scene.World;
        w.RunFrames(2); // bought stations start the frame after their zones bring them back
        var packer = scene.Packer;
        var texts = scene.Director.texts;
        for (int round = 1; round <= 3; round++)
        {
            Finish(packer.orders);
            w.Step(1f / 60f);
            Assert.Equal(round, scene.Orders.Completed);
            // A fresh factory makes one kind of garment: its order has one line.
            Assert.Single(packer.orders);
            Assert.All(packer.orders, o => Assert.Equal(Tuning.OrderLineQuantity, o.Quantity));
            for (int i = 0; i < packer.orders.Length; i++)
            {
                Assert.Equal(Tuning.OrderLineQuantity.ToString(System.Globalization.CultureInfo.InvariantCulture), texts[3 + i].Text);
            }
        }
    }

    [Fact]
    public void A_list_installed_by_someone_else_is_replaced_not_written_into()
    {
        var scene = FactoryRunTests.NewFactory();
        var w = scene.World;
        w.Step(1f / 60f);
        var mine = new[] { new Order(RollType.Roll1, ClothType.Shirt, 0), new Order(RollType.Roll1, ClothType.Shirt, 0), new Order(RollType.Roll1, ClothType.Shirt, 0) };
        scene.Packer.orders = mine;
        w.Step(1f / 60f);
        Assert.NotSame(mine, scene.Packer.orders);
        Assert.All(mine, o => Assert.Equal(0, o.Quantity));
        Assert.All(scene.Packer.orders, o => Assert.Equal(Tuning.OrderLineQuantity, o.Quantity));
    }
}
