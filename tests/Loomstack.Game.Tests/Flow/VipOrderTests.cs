/*
 * Follows a VIP order from the start call to the client's return, moving simulated time forward
 * between checks. The state goes from Idle to Starting during the fade, to Running once the player
 * is in the hall, and back to Idle when the completion fade ends. Tests that just need a running
 * or finished order use the rig's Start and Complete, which wait out the fade. Tests of the fade
 * itself call the director and pick their own times.
 */
using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Game.Tests.Flow;

public class VipOrderTests
{
    private readonly VipRig rig = new();

    private GameManager Gm => rig.Director;

    private static int[] Quantities(Order[] list) => list.Select(l => l.Quantity).ToArray();

    [Fact]
    public void Starting_fades_to_black_then_moves_the_player_into_the_hall_with_the_list_installed()
    {
        Gm.OnVipOrderStart();
        // At 0.25 s the screen is partly black and the player must not have moved yet; at 0.55 s
        // the fade is over and the move is done.
        rig.Seconds(0.25);
        Assert.Equal(VipOrderState.Starting, Gm.VipState);
        Assert.Equal(VipRig.PlayerAt, rig.Player.Position);
        Assert.InRange(rig.Ui.BlackScreen.Opacity, 0.3f, 0.7f);
        rig.Seconds(0.3);

        Assert.Equal(VipOrderState.Running, Gm.VipState);
        // The shift is along x alone: (2, 0, 3) becomes (-28, 0, 3).
        Assert.Equal(VipRig.PlayerAt - new Vector3(30, 0, 0), rig.Player.Position);
        Assert.True(rig.Hall.ActiveSelf);
        Assert.True(rig.Packer.IsActive);
        Assert.False(rig.Client.ActiveSelf);
        Assert.True(rig.Ui.Badge.Visible);
        Assert.True(rig.Ui.OrderButton.Visible);
        Assert.Equal(new[] { "VIP_Order_Start" }, rig.Events.Events);
        // 7 + 5 + 4 garments make three packs of five.
        Assert.Equal(3, rig.Truck.PacksPos.Total);
        Assert.Equal(new[] { "7", "5", "4" }, Gm.texts.Take(3).Select(t => t.Text));
        Assert.Equal(OrderDialogueBuilder.SpriteName(RollType.Roll1, ClothType.Pent), Gm.images[1].Sprite);
        // The order card follows the hall's station while the order runs.
        Assert.Same(rig.Packer, Gm.packer);
        Assert.Equal("5", Gm.texts[4].Text);

        rig.Seconds(0.6);
        // By 1.15 s after the call the screen is clear again, and it is hidden rather than left on
        // top at zero opacity.
        Assert.Equal(0f, rig.Ui.BlackScreen.Opacity, 3);
        Assert.False(rig.Ui.BlackScreen.Visible);
    }

    [Fact]
    public void Each_order_installs_a_fresh_copy_of_its_list_so_the_seventh_is_as_full_as_the_sixth()
    {
        // Entry n is what order n should install: the scene's own list, then the five prepared
        // ones, with the fifth repeated for orders 6 and 7.
        var expected = new[]
        {
            VipRig.SceneList(), VipRig.Prepared(1), VipRig.Prepared(2), VipRig.Prepared(3), VipRig.Prepared(4),
            VipRig.Prepared(5), VipRig.Prepared(5), VipRig.Prepared(5),
        };
        var prepared = new[] { Gm.orders1, Gm.orders2, Gm.orders3, Gm.orders4, Gm.orders5 };
        for (int order = 0; order < expected.Length; order++)
        {
            Assert.Equal(order, Gm.CurrentOrder);
            rig.Start();
            var installed = rig.Packer.orders;
            Assert.Equal(Quantities(expected[order]), Quantities(installed));
            Assert.Equal(expected[order].Select(l => (l.rollType, l.clothType)), installed.Select(l => (l.rollType, l.clothType)));
            // If a prepared array itself were installed, UseUp would count the source down to zero
            // and the next order to reuse the fifth list would be empty.
            Assert.All(prepared, p => Assert.NotSame(p, installed));
            rig.UseUp();
            rig.Complete();
            rig.Seconds(0.6);
        }
        // NotSame compares just the arrays; this shows that the lines inside the fifth list were
        // not used up through the installed copy either.
        Assert.Equal(Quantities(VipRig.Prepared(5)), Quantities(Gm.orders5));
    }

    /// <summary>
    /// The sum is divided by five, rounded down and raised to at least one: 14 gives 2, 16 gives 3,
    /// 4 and 0 give 1. The last row gives one pack whether the -3 is counted (3) or dropped (6).
    /// </summary>
    [Theory]
    [InlineData(new[] { 7, 5, 2 }, 2)]
    [InlineData(new[] { 5, 5, 5 }, 3)]
    [InlineData(new[] { 7, 5, 4 }, 3)]
    [InlineData(new[] { 1, 2, 1 }, 1)]
    [InlineData(new[] { 0, 0, 0 }, 1)]
    [InlineData(new[] { -3, 6, 0 }, 1)]
    public void The_truck_takes_a_fifth_of_the_order_and_never_less_than_one_pack(int[] quantities, int packs)
    {
        var list = quantities.Select(q => new Order(RollType.Roll1, ClothType.Shirt, q)).ToArray();
        Assert.Equal(packs, GameManager.TruckLoadFor(list));
    }

    [Theory]
    [InlineData(59, "Great! You did it in just 0 minutes.")]
    [InlineData(60, "Great! You did it in just 1 minutes.")]
    [InlineData(125, "Great! You did it in just 2 minutes.")]
    public void The_message_gives_whole_minutes(int seconds, string text)
    {
        Assert.Equal(text, GameManager.CompletionMessage(seconds));
        rig.Start();
        // Start has already run about 0.05 s past the fade. For 59 the clock therefore stands near
        // 58.55 here and shows 58, and the next 0.7 s takes it to 59.25, past the tick.
        rig.Seconds(seconds - 0.5); // the clock started when the player reached the hall
        Assert.Equal(seconds - 1, Gm.VipTimer);
        rig.Seconds(0.7);
        Assert.Equal(seconds, Gm.VipTimer);
        rig.Complete();
        Assert.Equal(text, Gm.OrderCompleteText!.Text);
        // Completion replaces the seconds in VipTimer with whole minutes, so the same member reads
        // 125 during the order and 2 after it.
        Assert.Equal(seconds / 60, Gm.VipTimer);
        Assert.False(Gm.VipClockRunning);
    }

    [Fact]
    public void The_clock_shows_minutes_and_seconds_and_the_next_order_starts_it_from_zero()
    {
        rig.Start();
        // With the 0.05 s left over from Start the clock is at about 65.15 s, which shows as one
        // minute and a zero-padded 05.
        rig.Seconds(65.1);
        Assert.Equal("1:05", Gm.VipClockText!.Text);
        rig.Complete();
        rig.Seconds(5);
        Assert.Equal(1, Gm.VipTimer); // whole minutes, and no tick after the order
        rig.Start();
        Assert.Equal("0:00", Gm.VipClockText.Text);
        rig.Seconds(3.1);
        Assert.Equal(3, Gm.VipTimer);
    }

    [Fact]
    public void Completing_brings_the_player_back_empties_the_hall_and_the_client_returns_600_s_after_the_fade()
    {
        rig.Start();
        var inHall = rig.Player.Position;
        rig.Seconds(10);
        Gm.OnVipOrderComplete();
        // Completion has a fade of its own, and 0.05 s before its end the player must still stand
        // in the hall.
        rig.Seconds(GameManager.FadeTime - 0.05);
        Assert.Equal(inHall, rig.Player.Position);
        rig.Seconds(0.1); // the fade to black has ended: the player is back, the recall counts from here
        Assert.Equal(inHall + new Vector3(30, 0, 0), rig.Player.Position);
        Assert.Equal(VipOrderState.Idle, Gm.VipState);
        Assert.False(rig.Ui.Badge.Visible);
        Assert.False(rig.Ui.OrderButton.Visible);
        Assert.True(rig.Hall.ActiveSelf); // the hall stays; only the player leaves it
        Assert.Equal(new[] { "VIP_Order_Start", "VIP_Order_Complete" }, rig.Events.Events);
        Assert.NotSame(rig.Packer, Gm.packer);

        // 0.05 s of the 600 has already passed, so this stops 0.1 s short of the recall and the
        // next 0.2 s ends 0.1 s beyond it.
        rig.Seconds(600 - 0.05 - 0.1);
        Assert.False(rig.Client.ActiveSelf);
        rig.Seconds(0.2);
        Assert.True(rig.Client.ActiveSelf);
    }

    [Fact]
    public void A_second_start_or_a_stray_completion_changes_nothing()
    {
        // Completion with no order running.
        Gm.OnVipOrderComplete();
        rig.Seconds(1);
        Assert.Equal(VipRig.PlayerAt, rig.Player.Position);
        Assert.Equal(0, Gm.CurrentOrder);
        Assert.Empty(rig.Events.Events);

        // Start twice: once while fading, once while running.
        Gm.OnVipOrderStart();
        // The second call comes 0.2 s into the fade and the third after 0.6 s, when the order
        // runs. A repeated move would leave the player at x = -58 instead of -28, and a repeated
        // start would add a second event.
        rig.Seconds(0.2);
        Gm.OnVipOrderStart();
        rig.Seconds(0.4);
        Gm.OnVipOrderStart();
        rig.Seconds(1);
        Assert.Equal(VipRig.PlayerAt - new Vector3(30, 0, 0), rig.Player.Position);
        Assert.Single(rig.Events.Events);

        // Complete twice: once more while fading out.
        Gm.OnVipOrderComplete();
        rig.Seconds(0.2);
        Gm.OnVipOrderComplete();
        rig.Seconds(1);
        // By now the first completion has ended and the state is Idle, so this is a stray call
        // again; a second move back would put the player at x = 32.
        Gm.OnVipOrderComplete();
        rig.Seconds(1);
        Assert.Equal(VipRig.PlayerAt, rig.Player.Position);
        Assert.Equal(1, Gm.CurrentOrder);
        Assert.Equal(new[] { "VIP_Order_Start", "VIP_Order_Complete" }, rig.Events.Events);
    }

    /// <summary>
    /// The text shows the change, not the balance: from 100 to 330 it reads 230. Thousands get a
    /// comma, and a loss keeps its minus after the currency sign.
    /// </summary>
    [Theory]
    [InlineData(230, "\uFFE5230")]
    [InlineData(1234, "\uFFE51,234")]
    [InlineData(-40, "\uFFE5-40")]
    public void The_money_text_counts_the_change_of_balance_since_the_start(int change, string shown)
    {
        rig.Start();
        Assert.Equal(100, Gm.VipStartMoney);
        // A marker text makes it visible that nothing has been written 0.05 s after the call.
        Gm.MoneyText!.Text = "old";
        Gm.UpdateMoneyText();
        rig.Wallet.Money += change; // read a tenth of a second after the call, not at it
        rig.Seconds(0.05);
        Assert.Equal("old", Gm.MoneyText.Text);
        rig.Seconds(0.1);
        // At 0.15 s the final figure must not be showing yet, and at 1.2 s it must, so the number
        // takes time to arrive.
        Assert.NotEqual(shown, Gm.MoneyText.Text);
        rig.Seconds(1.05);
        Assert.Equal(shown, Gm.MoneyText.Text);
    }

    [Fact]
    public void The_hall_manager_empties_cutters_then_machines()
    {
        var world = rig.World;
        var cutter = StationBuilders.ClothCutter(world, rig.Hall, new Vector3(-25, 0, 6));
        var machine = StationBuilders.Machine(world, rig.Hall, new Vector3(-30, 0, 6));
        var manager = BonusLevelManager.Instance!;
        manager.clothCutters = new[] { cutter };
        manager.machines = new[] { machine };
        rig.Start();
        // Ten seconds let the cutter put out cloth, so that finding it empty after completion
        // means it was emptied.
        rig.Seconds(10);
        Assert.NotEmpty(cutter.ClothReady);
        // The packer stands in the same hall but is in neither array, and so the manager does not
        // own it.
        Assert.True(manager.Owns(cutter) && manager.Owns(machine) && !manager.Owns(rig.Packer));
        rig.Complete();
        Assert.Empty(cutter.ClothReady);
        Assert.Empty(machine.Picked);
        Assert.Empty(machine.Shirts);
    }
}
