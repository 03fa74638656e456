using System.Numerics;
using Loomstack.Engine;
using Loomstack.Game.Tests.Economy;

namespace Loomstack.Game.Tests.Carrying;

/// <summary>
/// Stacking money: the notes on the back are the balance. A spend from elsewhere (the upgrade panel, the shop)
/// takes the newest notes off, and they are spent, so they go back to the pool: a back-full of notes per purchase
/// must not pile up out of sight for the rest of the session.
/// </summary>
public class NoteTrimTests
{
    [Fact]
    public void Notes_spent_from_elsewhere_go_back_to_the_pool_purchase_after_purchase()
    {
        var rig = new EconomyRig(0, stacking: true);
        var template = EconomyBuilders.BuildNoteTemplate(rig.World);
        var player = CarrierBuilder.Character(rig.World, "Player", "Player", Vector3.Zero, new CarrierLoad { Notes = 12 });
        var pool = GamePool.Of(rig.World);
        rig.Frames(1);

        for (int round = 0; round < 5; round++)
        {
            for (int i = 0; i < 10; i++) Assert.True(player.OnMoneyPick(pool.Take(template, null), 10));
            rig.Seconds(1.1);
            Assert.Equal(100, rig.Wallet.Money);
            var back = player.MoneyPicked.ToList();

            rig.Wallet.AddMoney(-70);
            Assert.Equal(30, player.CarriedMoney);
            Assert.Equal(back.Take(3), player.MoneyPicked);
            Assert.All(back.Skip(3), n => Assert.False(pool.IsInUse(n), "a spent note was kept out of the pool"));
            Assert.Equal(3, pool.InUse);

            rig.Wallet.AddMoney(-30);
            Assert.Empty(player.MoneyPicked);
            Assert.Equal(PickStatus.Empty, player.pickStatus);
            Assert.Equal(0, pool.InUse);
        }
        // Every round reused the first round's notes.
        Assert.Equal(10, pool.CopiesOf(template));
    }
}
