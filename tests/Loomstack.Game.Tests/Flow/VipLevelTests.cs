/*
 * Plays VIP orders in the complete factory level, from the lists on offer to the payment and the
 * client's return. Tests of a single launch take a scene from FactoryRunTests, while those that
 * quit and start again open scenes from one LevelSession, which carries the save across. Scripted
 * pilots walk the player where the route matters; elsewhere the director's and the offer's methods
 * are called directly. Most waits go through RunUntil, which reports whether the condition came
 * true within the given seconds.
 */
using System.Globalization;
using System.Numerics;
using Loomstack.Engine;
using Loomstack.Game.Tests.Level;

namespace Loomstack.Game.Tests.Flow;

/// <summary>VIP orders in the real factory level, played headless.</summary>
public class VipLevelTests
{
    [Fact]
    public void The_hall_packs_five_garments_a_pack_and_every_order_is_one_the_hall_can_make()
    {
        var scene = FactoryRunTests.NewFactory();
        var bonus = scene.Bonus;
        Assert.Equal(GameManager.GarmentsPerVipPack, bonus.Packer.CountRequired);
        Assert.False(bonus.Level.ActiveSelf);
        Assert.False(bonus.Client.ActiveSelf);

        var gm = scene.Director;
        // What the hall can produce, taken from its own cutters and machines; an order line
        // outside these sets could never be filled.
        var rolls = bonus.Cutters.Select(c => c.rollType).ToHashSet();
        var cloths = bonus.Machines.Select(m => m.clothType).ToHashSet();
        for (int order = 0; order <= 6; order++)
        {
            var list = gm.PreparedList(order);
            Assert.True(list.Length >= GameManager.DialogueLines, $"order {order} shows fewer than three lines");
            Assert.All(list, l =>
            {
                Assert.Contains(l.rollType, rolls);
                Assert.Contains(l.clothType, cloths);
                Assert.NotNull(gm.OrderPicture(l));
            });
            // Whole packs: every garment the order takes ends up on the truck.
            Assert.Equal(0, list.Sum(l => l.Quantity) % GameManager.GarmentsPerVipPack);
            var grid = bonus.Truck.PacksPos;
            // The load must also fit the truck's grid, whose capacity is the product of its three
            // counts.
            Assert.InRange(GameManager.TruckLoadFor(list), 1, grid.XCount * grid.ZCount * grid.YCount);
        }
    }

    [Fact]
    public void Buying_the_annex_brings_the_client_once_and_later_launches_bring_it_back_ten_minutes_in()
    {
        using var session = new LevelSession();
        var scene = session.Open();
        // A fixed seed makes the run repeat exactly.
        scene.World.Services.Random = new SeededRandom(3);
        scene.World.RunFor(0.5);
        var zone = scene.PurchaseZones.Single(z => z.MachineToBuy == scene.Annex);
        // Just over the price, so the annex can be paid without earning anything first.
        scene.Wallet.Money = Tuning.AnnexPrice + 10;
        var pilot = scene.Player.Add<Autopilot>();
        pilot.Then(zone.Object, () => zone.IsPurchased, 60f);
        Assert.True(LevelSession.RunUntil(scene.World, () => zone.IsPurchased, 90));
        scene.World.RunFor(1);
        Assert.True(scene.Bonus.Client.ActiveSelf);
        scene.World.Quit();

        // Nothing is bought in this launch: the client comes because the annex is in the save. The
        // two checks, at 599 and 601 seconds, enclose the ten minutes.
        var next = session.Open();
        next.World.RunFor(599);
        Assert.False(next.Bonus.Client.ActiveSelf);
        next.World.RunFor(2);
        Assert.True(next.Bonus.Client.ActiveSelf);
    }

    [Fact]
    public void A_scripted_player_takes_a_VIP_order_from_offer_to_the_client_coming_back()
    {
        using var session = new LevelSession();
        var scene = session.Open();
        var world = scene.World;
        var gm = scene.Director;
        var bonus = scene.Bonus;
        world.RunFor(0.5);
        bonus.Unlock.Invoke(); // as buying the annex does
        Assert.True(bonus.Client.ActiveSelf);
        var vip = AutopilotScripts.PlayVipOrders(scene, null);
        vip.ReadTime = 0.5f;

        Assert.True(LevelSession.RunUntil(world, () => bonus.Ui.OfferCard.IsOpen, 30), "the offer never opened");
        Assert.Equal(new[] { "5", "5", "5" }, gm.texts.Take(3).Select(t => t.Text));
        Assert.True(LevelSession.RunUntil(world, () => gm.VipState == VipOrderState.Running, 5), "the order never started");
        // The hall lies below x = -18 and the floor check further down asks for more than -13, so
        // one position cannot pass both.
        Assert.True(scene.Player.Position.X < -18, "the player is not in the bonus hall");
        Assert.True(bonus.Ui.Badge.Visible);
        Assert.Equal(3, bonus.Truck.PacksPos.Total);
        int startMoney = gm.VipStartMoney;
        // What the order's garments are worth: each pays a note per 50 of its pack's worth, give or take a note a pack.
        int worth = bonus.Packer.orders.Sum(l =>
            (bonus.Cutters.First(c => c.rollType == l.rollType).ProductValue + bonus.Machines.First(m => m.clothType == l.clothType).ProductValue) * l.Quantity);

        Assert.True(LevelSession.RunUntil(world, () => gm.VipState == VipOrderState.Completing, 600),
            $"the order never completed: {string.Join(", ", bonus.Packer.orders.Select(o => o.Quantity))} left, truck {bonus.Truck.Packs.Count}, pilot {vip.Current}");
        // Read while the order is still completing, for comparison with the time the result card
        // reports.
        int seconds = gm.VipTimer;
        Assert.True(LevelSession.RunUntil(world, () => gm.VipState == VipOrderState.Idle, 1));
        double doneAt = world.Time.GameTime;
        Assert.True(scene.Player.Position.X > -13, "the player is not back on the factory floor");
        Assert.Equal(GameManager.CompletionMessage(seconds), gm.OrderCompleteText!.Text);
        Assert.True(bonus.Ui.ResultCard.IsOpen);
        Assert.Same(bonus.Ui.ResultOkButton, bonus.Ui.ResultCard.Root!.Focused);
        Assert.All(bonus.Packer.orders, l => Assert.Equal(0, l.Quantity));
        Assert.All(bonus.Cutters, c => Assert.Empty(c.ClothReady));
        Assert.All(bonus.Machines, m => Assert.Empty(m.Shirts));

        // Gives the last notes time to reach the wallet before it is read.
        world.RunFor(1.5);
        int earned = scene.Wallet.Money - startMoney;
        // Each of the three packs may lose part of a note to rounding, hence the 3. With packs
        // worth 120 each, the total of 360 makes 7 notes and the range is 4 to 7; paid pack by
        // pack in whole notes it would be 6.
        Assert.InRange(earned, (worth / Truck.WorthPerNote - 3) * Tuning.NoteValue, worth / Truck.WorthPerNote * Tuning.NoteValue);
        Assert.Equal(MoneyManager.Yen + earned.ToString("N0", CultureInfo.InvariantCulture), gm.MoneyText!.Text);

        Assert.True(LevelSession.RunUntil(world, () => bonus.Client.ActiveSelf, 601));
        // Counted from the moment the order went idle, not from the launch as in the annex test.
        Assert.InRange(world.Time.GameTime - doneAt, 599.4, 600.2);
        Assert.Equal(1, vip.Completed);
    }

    [Fact]
    public void Quitting_inside_the_hall_starts_the_next_launch_on_the_floor_with_the_money_kept()
    {
        using var session = new LevelSession();
        var scene = session.Open();
        var world = scene.World;
        world.RunFor(0.5);
        scene.Bonus.Unlock.Invoke();
        scene.Director.OnVipOrderStart();
        world.RunFor(1);
        Assert.Equal(VipOrderState.Running, scene.Director.VipState);
        // Money earned in the hall: a pack paid on the truck, its notes on their way to the wallet.
        scene.Bonus.CashPile.IncreaseMoney();
        scene.Bonus.CashPile.IncreaseMoney();
        // The wallet does not hold the two notes yet, so they are added here. Quitting 0.3 seconds
        // later must not lose them, even if they are still on their way.
        int expected = scene.Wallet.Money + 2 * Tuning.NoteValue;
        world.RunFor(0.3);
        world.Quit();

        var next = session.Open();
        next.World.RunFor(0.5);
        Assert.Equal(expected, next.Wallet.Money);
        // The order itself is not resumed; only the money carries over.
        Assert.Equal(VipOrderState.Idle, next.Director.VipState);
        Assert.True(Vector3.Distance(Tuning.PlayerStart, next.Player.Position) < 0.5f);
        Assert.False(next.Bonus.Level.ActiveSelf);
        Assert.False(next.Bonus.Ui.Badge.Visible);
    }

    /// <summary>A factory past its first run with the VIP client on the floor.</summary>
    private static FactoryScene WithClient()
    {
        var scene = FactoryRunTests.NewFactory();
        scene.World.RunFor(0.5);
        scene.Bonus.Unlock.Invoke();
        // Past the arrival's announcement, so the messages a test expects are not dropped behind it.
        scene.World.RunFor(GameManager.MessageInTime + GameManager.MessageHoldTime + GameManager.MessageOutTime + 0.1f);
        return scene;
    }

    [Fact]
    public void A_hall_cutter_hands_out_no_roll_that_the_halls_machines_cannot_take()
    {
        // Rolls on the back block every other pick: rolls no hall machine can take would leave the player stuck.
        var scene = WithClient();
        var world = scene.World;
        var bonus = scene.Bonus;
        scene.Director.OnVipOrderStart();
        Assert.True(LevelSession.RunUntil(world, () => scene.Director.VipState == VipOrderState.Running, 5));
        var cutter = bonus.Cutters[0];
        Assert.True(LevelSession.RunUntil(world, () => cutter.ClothReady.Count >= 4, 30));
        // Lowers each machine's capacity to what it already holds, leaving no room in the hall. A
        // machine holding 3 rolls gets a total of 3.
        foreach (var m in bonus.Machines) m.RollsPos!.Total = m.Picked.Count;
        // Without room elsewhere the test would prove nothing: the cutter has to go by the hall's
        // machines and not the factory's.
        Assert.True(ClothCutter.MachineRoom() > 0, "the factory's machines still have room");

        var carrier = scene.PlayerCarrier;
        var pilot = scene.Player.Add<Autopilot>();
        pilot.Then(cutter.PickPos!, null, 3f);
        world.RunFor(8);
        Assert.Empty(carrier.RawCloths);

        // Room for exactly two rolls. At least four were ready, so picking up two shows that the
        // room sets the limit.
        bonus.Machines[1].RollsPos!.Total += 2;
        pilot.Clear().Then(cutter.PickPos!, null, 3f);
        world.RunFor(8);
        Assert.Equal(2, carrier.RawCloths.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_scripted_player_from_a_fresh_game_keeps_completing_VIP_orders(bool stacking)
    {
        var scene = FactoryRunTests.NewFactory(options: new LevelOptions { Autoplay = true, StackingMoney = stacking }, fresh: true);
        var world = scene.World;
        var vip = scene.Player.Find<VipAutopilot>()!;
        var gm = scene.Director;
        double runningSince = 0;
        double longest = 0;
        // 70 minutes of play at 30 steps a second, 126,000 steps in all.
        for (int i = 0; i < 70 * 60 * 30; i++)
        {
            world.Step(1f / 30f);
            // Moves along with the clock while no order runs and stands still during one, so the
            // difference is the current order's age. An order running from second 100 to 340 gives
            // 240. One that never ends keeps growing and is caught as well.
            if (gm.VipState != VipOrderState.Running) runningSince = world.Time.GameTime;
            longest = Math.Max(longest, world.Time.GameTime - runningSince);
        }
        // The client comes back ten minutes after each order: a bot that keeps up sees about one an order a quarter hour.
        Assert.True(vip.Completed >= 3, $"only {vip.Completed} orders completed; order lines left: " +
            string.Join(", ", scene.Bonus.Packer.orders.Select(o => $"{o.rollType}/{o.clothType} {o.Quantity}")));
        Assert.True(longest < 6 * 60, $"an order ran {longest / 60:0.0} minutes");
    }

    [Fact]
    public void The_client_offers_only_to_empty_hands_and_says_why_otherwise()
    {
        var scene = WithClient();
        var world = scene.World;
        var bonus = scene.Bonus;
        var carrier = scene.PlayerCarrier;
        var roll = world.Create("Roll");
        Assert.True(carrier.PickRawCloth(roll));
        // The offer is called directly and no time passes in this test, so the refusal and the
        // card must each appear within the call itself.
        bonus.Offer.OnPlayerStay(scene.Player);
        Assert.False(bonus.Ui.OfferCard.IsOpen);
        Assert.Equal(VipOffer.HandsFullMessage, scene.Director.MessageText?.Text);

        // Walking off and back with empty hands (notes may ride along) brings the offer.
        bonus.Offer.OnPlayerExit(scene.Player);
        carrier.DropRawCloth();
        bonus.Offer.OnPlayerStay(scene.Player);
        Assert.True(bonus.Ui.OfferCard.IsOpen);
    }
}
