/*
 * Brings a factory scene to a running VIP order, then has the player drop one garment the order
 * wants and one it does not at the packer. Only the second may end up in Trashed and raise the
 * message.
 */
using Loomstack.Engine;
using Loomstack.Game.Tests.Level;

namespace Loomstack.Game.Tests.Flow;

/// <summary>What the bonus hall tells the player while an order runs.</summary>
public class BonusHallTests
{
    [Fact]
    public void A_garment_the_order_does_not_want_goes_to_the_heap_saying_so_and_a_wanted_one_says_nothing()
    {
        var scene = FactoryRunTests.NewFactory();
        var world = scene.World;
        var gm = scene.Director;
        world.RunFor(0.5);
        gm.OnVipOrderStart();
        // The order takes time to start, and its lines are read from the packer only once it is
        // running.
        Assert.True(LevelSession.RunUntil(world, () => gm.VipState == VipOrderState.Running, 5));
        var packer = scene.Bonus.Packer;
        var carrier = scene.PlayerCarrier;
        var wanted = packer.orders[0];

        // Puts a new garment straight into the player's hands; the assertion stops the test if the
        // carrier refuses it.
        SceneObject Garment(RollType roll, ClothType cloth)
        {
            var g = world.Create("Garment");
            var v = g.Add<Value>();
            v.rollType = roll;
            v.clothType = cloth;
            Assert.True(carrier.PickShirts(g));
            return g;
        }

        Garment(wanted.rollType, wanted.clothType);
        packer.OnTriggerStayDrop(scene.Player);
        Assert.False(gm.IsShowingMessage);

        world.RunFor(0.5);
        // Takes Roll3 unless a line of the order asks for it.
        var other = packer.orders.Any(l => l.rollType == RollType.Roll3) ? RollType.Roll1 : RollType.Roll3;
        Garment(other, ClothType.Shirt);
        packer.OnTriggerStayDrop(scene.Player);
        Assert.Single(packer.Trashed);
        Assert.Equal(BonusHallArea.NotInOrderMessage, gm.MessageText!.Text);
    }
}
