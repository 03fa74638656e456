/*
 * Checks how a purchase zone turns a player's presence into payments, unlocks a machine and keeps
 * its progress in the store. Shop builds the zone with its machine and player, and most tests call
 * the zone's report method directly, one report per frame, to control the number of steps. In
 * normal mode a report charges the wallet a fiftieth of the price; in stacking mode it sends a
 * note from the player's back, which lowers the price on landing. Restart tests build a second
 * world on the same store. The trigger test at the end moves a physical body on and off the pad
 * instead.
 */
using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Game.Tests.Economy;

public class PurchaseZoneTests
{
    /// <summary>
    /// This is the full-width sign U+FFE5, and the label comparisons need exactly that character,
    /// not U+00A5.
    /// </summary>
    private const string Yen = "\uFFE5";

    /// <summary>A factory hall with a machine for sale, a zone in front of it and the player beside it.</summary>
    private sealed class Shop
    {
        public Shop(EconomyRig rig, int price, string machineName = "Machine2", int dec = 10, bool dontScale = false)
        {
            Rig = rig;
            Hall = rig.World.Create("Factory");
            // The names of hall and machine joined together form the store key, for example
            // FactoryMachine2 for the purchase and FactoryMachine2Money for the remainder.
            // Renaming either one here breaks the tests that read those keys.
            Machine = rig.World.Create(machineName, Hall, active: false);
            // A scale other than 1 lets the pop-in test tell a restored scale from a default one.
            Machine.LocalScale = new Vector3(1.5f);
            Note = EconomyBuilders.BuildNoteTemplate(rig.World);
            Zone = EconomyBuilders.BuildPurchaseZone(rig.World, "BuyZone", new Vector3(4, 0, 0), price, Machine, Hall, Note, dec, dontScale,
                activate: false);
            // The zone is still inactive while the handlers are attached. A zone already bought in
            // the store raises Purchased when it starts, and handlers wired after activation could
            // miss that.
            Zone.OnPurchase.Wire(() => Order.Add("OnPurchase"));
            Zone.Purchased.Wire(() => Order.Add("Purchased"));
            Zone.Object.SetActive(true);
            // The player stands 16 units from the zone, so the payments in these tests come from
            // explicit reports and not from its position.
            Player = CarrierBuilder.Character(rig.World, "Player", "Player", new Vector3(20, 0, 0));
            rig.Frames(1);
        }

        public EconomyRig Rig { get; }
        public SceneObject Hall { get; }
        public SceneObject Machine { get; }
        public SceneObject Note { get; }
        public BuyMachine Zone { get; }
        public PickDrop Player { get; }
        public List<string> Order { get; } = new();

        public SceneObject Body => Player.Object.Parent!;

        /// <summary>One dwell report of the zone's trigger per frame, as the trigger would make them.</summary>
        public void Dwell(int reports, SceneObject? body = null)
        {
            // The zone accepts at most one step per frame, so without the frame in between the
            // later reports would be ignored.
            for (int i = 0; i < reports; i++)
            {
                Zone.Purchasing(body ?? Body);
                Rig.Frames(1);
            }
        }

        /// <summary>Loads <paramref name="count"/> notes onto the player's back, as a pile would.</summary>
        public void GiveNotes(int count)
        {
            for (int i = 0; i < count; i++)
            {
                var n = GamePool.Of(Rig.World).Take(Note, null);
                // The second argument is what the pickup adds to the wallet. Zero puts notes on
                // the back while leaving the balance the test started with.
                Player.OnMoneyPick(n, 0);
            }
            // Gives the notes time to reach the back before a test starts spending them.
            Rig.Seconds(0.6);
        }
    }

    private static EconomyRig Rig(int money, bool stacking = false, WatchedStore? store = null)
    {
        var rig = new EconomyRig(money, stacking, store);
        rig.Seconds(1.1);
        return rig;
    }

    [Fact]
    public void Normal_mode_pays_a_fiftieth_of_the_price_per_report()
    {
        var rig = Rig(5000);
        var shop = new Shop(rig, price: 1000);
        // The step is 1000 / 50 = 20, not the 10 handed to the builder: in normal mode it follows
        // from the price.
        Assert.Equal(20, shop.Zone.Dec);
        Assert.Equal(Yen + "1000", shop.Zone.MoneyText!.Text);

        shop.Dwell(1);
        Assert.Equal(980, shop.Zone.Money);
        Assert.Equal(Yen + "980", shop.Zone.MoneyText.Text);
        Assert.Equal(0.02f, shop.Zone.Fill!.FillAmount, 4);
        Assert.Equal(4980, rig.Wallet.Money);

        // After 49 reports 980 is paid and 20 remains, so the machine must still be hidden. The
        // fiftieth report completes the purchase, shows the machine and switches the zone itself
        // off.
        shop.Dwell(48);
        Assert.Equal(20, shop.Zone.Money);
        Assert.False(shop.Zone.IsPurchased);
        Assert.False(shop.Machine.ActiveSelf);

        shop.Dwell(1);
        Assert.True(shop.Zone.IsPurchased);
        Assert.Equal(4000, rig.Wallet.Money);
        Assert.True(shop.Machine.ActiveSelf);
        Assert.False(shop.Zone.Object.ActiveSelf);
        Assert.Equal(new[] { "OnPurchase", "Purchased" }, shop.Order);
    }

    [Fact]
    public void At_most_one_step_per_report_even_with_several_reports_in_a_frame()
    {
        var rig = Rig(5000);
        var shop = new Shop(rig, price: 1000);
        // No frame runs between the three calls, so the price falls by 20 once and not by 60.
        shop.Zone.Purchasing(shop.Body);
        shop.Zone.Purchasing(shop.Body);
        shop.Zone.Purchasing(shop.Body);
        Assert.Equal(980, shop.Zone.Money);
    }

    [Fact]
    public void The_last_step_overshoots_and_the_wallet_pays_whole_steps()
    {
        var rig = Rig(5000);
        var shop = new Shop(rig, price: 1010);
        // The step is 1010 / 50 = 20 in integer division. Fifty steps pay 1000 and leave 10; the
        // next one still takes a full 20, so the remainder becomes -10 and the wallet has paid
        // 1020.
        shop.Dwell(50);
        Assert.False(shop.Zone.IsPurchased);
        shop.Dwell(1);
        Assert.True(shop.Zone.IsPurchased);
        Assert.Equal(-10, shop.Zone.Money);
        Assert.Equal(5000 - 1020, rig.Wallet.Money);
        Assert.Equal(-10, rig.Store.GetInt("FactoryMachine2Money"));
    }

    [Theory]
    [InlineData(15, 1000)] // balance below the step
    [InlineData(5000, 49)] // step 0: a price below 50 never completes, so the level has none
    public void Nothing_is_taken_when_the_step_cannot_be_paid(int balance, int price)
    {
        var rig = Rig(balance);
        var shop = new Shop(rig, price);
        // With a price of 1000 the step is 20, which a balance of 15 can't cover, and the zone
        // takes no smaller amount. With 49 the integer division 49 / 50 gives 0, so repeated
        // reports make no progress.
        shop.Dwell(120);
        Assert.False(shop.Zone.IsPurchased);
        Assert.Equal(price, shop.Zone.Money);
        Assert.Equal(balance, rig.Wallet.Money);
    }

    /// <summary>The edges of paying: a wallet of exactly one step pays it, a stored remainder of exactly 1 is paid.</summary>
    [Theory]
    [InlineData(10, 500, -1, 490, 0)]   // the wallet holds exactly one step of 10
    [InlineData(100, 500, 1, -9, 90)]   // one unit left from an earlier run
    public void Paying_at_the_edges(int balance, int price, int stored, int remaining, int wallet)
    {
        var store = new WatchedStore();
        // A stored value of -1 means that the case starts without a saved remainder. Otherwise the
        // value has to be written before the shop is built, because the zone picks it up when it
        // starts.
        if (stored >= 0) store.SetInt("FactoryMachine2Money", stored);
        var rig = Rig(balance, store: store);
        var shop = new Shop(rig, price);
        // The step is 500 / 50 = 10. In the first case one report empties the wallet and the other
        // two find nothing to take; in the second, 1 - 10 = -9 completes the purchase and the
        // later reports charge no more.
        shop.Dwell(3);
        Assert.Equal(remaining, shop.Zone.Money);
        Assert.Equal(wallet, rig.Wallet.Money);
        Assert.Equal(remaining <= 0, shop.Zone.IsPurchased);
    }

    [Fact]
    public void A_zone_switched_off_while_paying_pays_again_when_it_comes_back()
    {
        var rig = Rig(5000);
        var shop = new Shop(rig, price: 1000);
        // This report closes the per-frame gate, and the zone is switched off before a frame can
        // reopen it. If reactivation did not reset the gate, the price would stay at 980 for good.
        shop.Zone.Purchasing(shop.Body);
        shop.Zone.Object.SetActive(false);
        shop.Zone.Object.SetActive(true);
        rig.Frames(1);
        shop.Dwell(2);
        Assert.True(shop.Zone.Money < 980, $"the zone stayed gated at {shop.Zone.Money}");
    }

    [Fact]
    public void The_effect_notes_of_normal_paying_go_back_to_the_pool()
    {
        var rig = Rig(5000);
        var shop = new Shop(rig, price: 1000);
        var pool = GamePool.Of(rig.World);
        // Counted after the shop is built, so objects already in use by the setup don't distort
        // the comparison.
        int before = pool.InUse;
        shop.Dwell(6);
        Assert.True(pool.InUse > before, "paying showed no effect notes");
        rig.Seconds(1.5);
        Assert.Equal(before, pool.InUse);
        // The next payments reuse the returned notes rather than make new ones.
        int made = pool.Created;
        shop.Dwell(6);
        Assert.Equal(made, pool.Created);
    }

    [Fact]
    public void A_worker_walking_through_pays_nothing()
    {
        var rig = Rig(5000);
        var shop = new Shop(rig, price: 1000);
        // The worker is built as a full carrier, like the player, but its body has its own tag and
        // a worker component. Thirty reports from it must leave price and wallet untouched and
        // record no payer.
        var worker = CarrierBuilder.Character(rig.World, "Worker", "Worker", new Vector3(4, 0, 0));
        worker.Object.Parent!.Add<TestWorker>();
        shop.Dwell(30, worker.Object.Parent);
        Assert.Equal(1000, shop.Zone.Money);
        Assert.Equal(5000, rig.Wallet.Money);
        Assert.Null(shop.Zone.Payer);
    }

    [Fact]
    public void A_completed_purchase_is_on_the_store_with_its_balance_at_once_and_reactivates_next_start()
    {
        var rig = Rig(2000);
        var shop = new Shop(rig, price: 500);
        // Remembered so that the check below can tell a commit caused by the purchase from earlier
        // ones.
        int flushes = rig.Store.Commits;
        shop.Dwell(50);
        Assert.True(shop.Zone.IsPurchased);

        // No second to wait: the balance went out with the purchase.
        Assert.Equal(1, rig.Store.GetInt("FactoryMachine2"));
        Assert.Equal(1500, rig.Store.GetInt("Money"));
        Assert.True(rig.Store.Commits > flushes);

        var next = rig.Restart();
        var again = new Shop(next, price: 500);
        Assert.True(again.Machine.ActiveSelf);
        Assert.False(again.Zone.Object.ActiveSelf);
        // A restored purchase raises Purchased alone. One-time effects therefore belong on
        // OnPurchase, while anything that must be set up again at each start belongs on Purchased.
        Assert.Equal(new[] { "Purchased" }, again.Order);
        next.Seconds(1.1);
        Assert.Equal(1500, next.Wallet.Money);
    }

    [Fact]
    public void A_partial_payment_survives_a_restart_when_the_player_leaves_the_zone()
    {
        var rig = Rig(3000);
        var shop = new Shop(rig, price: 1000);
        // Ten steps of 20 pay 200. Leaving the zone then writes the remaining 800 and the balance
        // of 2800 together, so a restart can neither lose the payment nor charge it again.
        shop.Dwell(10);
        shop.Zone.OnZoneLeft(shop.Body);
        // Killed right away: the store already holds both halves of the story.
        Assert.Equal(800, rig.Store.GetInt("FactoryMachine2Money"));
        Assert.Equal(2800, rig.Store.GetInt("Money"));

        var next = rig.Restart();
        var again = new Shop(next, price: 1000);
        Assert.Equal(800, again.Zone.Money);
        // The step still comes from the full price. Derived from the remainder it would be 800 /
        // 50 = 16, and the forty reports below would not finish the purchase.
        Assert.Equal(20, again.Zone.Dec);
        Assert.Equal(0.2f, again.Zone.Fill!.FillAmount, 4);
        Assert.Equal(Yen + "800", again.Zone.MoneyText!.Text);
        next.Seconds(1.1);
        Assert.Equal(2800, next.Wallet.Money);

        again.Dwell(40);
        Assert.True(again.Zone.IsPurchased);
        Assert.Equal(2000, next.Wallet.Money);
    }

    /// <summary>
    /// The area's name decides the level, and LastLevel is one less than CurrentLevel. Area32 gives
    /// the same keys as Area2, so its number is not read as a whole.
    /// </summary>
    [Theory]
    [InlineData("Area2", 1, 2)]
    [InlineData("Area3", 2, 3)]
    [InlineData("Area4", 3, 4)]
    [InlineData("Area32", 1, 2)]
    public void Buying_an_area_moves_the_level_keys(string name, int last, int current)
    {
        var rig = Rig(5000);
        var shop = new Shop(rig, price: 100, machineName: name);
        shop.Dwell(50);
        Assert.Equal(last, rig.Store.GetInt("LastLevel"));
        Assert.Equal(current, rig.Store.GetInt("CurrentLevel"));
    }

    [Fact]
    public void A_machine_that_is_not_an_area_writes_no_level_keys()
    {
        var rig = Rig(5000);
        var shop = new Shop(rig, price: 100, machineName: "Machine3");
        shop.Dwell(50);
        // HasKey is used because GetInt returns 0 for a missing key and could not tell that from a
        // stored 0.
        Assert.False(rig.Store.HasKey("LastLevel"));
        Assert.False(rig.Store.HasKey("CurrentLevel"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_bought_object_pops_in_unless_told_not_to(bool dontScale)
    {
        var rig = Rig(5000);
        var shop = new Shop(rig, price: 100, dontScale: dontScale);
        shop.Dwell(49);
        // The fiftieth report is made without a frame after it, so the scale is read before any
        // animation has advanced: zero with the pop-in, 1.5 without. After 0.4 s both variants
        // must show the full scale.
        shop.Zone.Purchasing(shop.Body);
        if (dontScale) Assert.Equal(new Vector3(1.5f), shop.Machine.LocalScale);
        else Assert.Equal(Vector3.Zero, shop.Machine.LocalScale);
        rig.Seconds(0.4);
        Assert.Equal(1.5f, shop.Machine.LocalScale.X, 3);
    }

    [Fact]
    public void The_purchase_reaches_both_analytics_services_with_underscores()
    {
        var events = new RecordingAnalytics();
        var progress = new RecordingProgressAnalytics();
        var rig = Rig(5000);
        rig.World.Services.Analytics = events;
        rig.World.Services.Progress = progress;
        rig.World.Create("Analytics").Add<AnalyticsManager>();
        var shop = new Shop(rig, price: 100);
        shop.Dwell(50);
        // The event name joins hall, machine and the word Purchased with underscores. The first
        // service must have received exactly this one event, while the progress service may hold
        // others as well.
        Assert.Equal(new[] { "Factory_Machine2_Purchased" }, events.Events);
        Assert.Contains(progress.Events, e => e.Name == "Factory_Machine2_Purchased" && e.Status == ProgressionStatus.Complete);
    }

    // ------------------------------------------------------------------ stacking mode

    [Fact]
    public void Stacking_mode_sends_one_note_per_report_and_each_pays_when_it_lands()
    {
        var rig = Rig(1000, stacking: true);
        var shop = new Shop(rig, price: 100, dec: 10);
        shop.GiveNotes(12);
        // In stacking mode the step is the dec value given to the builder; the fiftieth of the
        // price would be 2.
        Assert.Equal(10, shop.Zone.Dec);

        shop.Zone.Purchasing(shop.Body);
        Assert.Equal(11, shop.Player.MoneyPicked.Count);
        Assert.Equal(100, shop.Zone.Money); // paid on landing, not on sending
        // Once the note has landed, zone and wallet must both show its 10.
        rig.Seconds(1.05);
        Assert.Equal(90, shop.Zone.Money);
        Assert.Equal(990, rig.Wallet.Money);

        shop.Dwell(60);
        // Need counts the value of notes already sent, including those in flight. It stops at 100
        // after ten notes, so two of the twelve stay on the back although 60 reports were made.
        // The purchase waits for the last landing.
        Assert.Equal(100f, shop.Zone.Need);
        Assert.Equal(2, shop.Player.MoneyPicked.Count);
        Assert.False(shop.Zone.IsPurchased);
        rig.Seconds(1.05);
        Assert.True(shop.Zone.IsPurchased);
        Assert.Equal(0, shop.Zone.Money);
        Assert.Equal(900, rig.Wallet.Money);
    }

    [Fact]
    public void Stacking_mode_gates_the_notes_and_takes_them_from_a_carrier_holding_goods_too()
    {
        var rig = Rig(1000, stacking: true);
        var shop = new Shop(rig, price: 100, dec: 10);
        shop.GiveNotes(5);

        // Reports within the 0.02 s gate send nothing more.
        shop.Zone.Purchasing(shop.Body);
        shop.Zone.Purchasing(shop.Body);
        Assert.Equal(4, shop.Player.MoneyPicked.Count);

        // Notes ride beside the goods: a carrier holding garments pays all the same.
        rig.Frames(2);
        shop.Player.pickStatus = PickStatus.Shirts;
        // Frames are about 0.017 s apart, shorter than the gate, so not every report sends a note.
        // Ten reports still leave enough openings for the remaining four notes.
        shop.Dwell(10);
        Assert.Empty(shop.Player.MoneyPicked);
    }

    /// <summary>One money in stacking mode: a spend from elsewhere takes its notes off the back, a note is charged
    /// as it leaves the back, and notes never stop the player from carrying goods.</summary>
    [Theory]
    [InlineData(0)]   // the panel spends everything before the player reaches the zone
    [InlineData(3)]   // ... after three notes have left for the zone
    public void Stacking_money_is_spent_once_and_the_back_always_agrees_with_the_wallet(int sentFirst)
    {
        var rig = Rig(0, stacking: true);
        var shop = new Shop(rig, price: 100, dec: 10);
        // Here each pickup is worth 10, so the ten notes raise the wallet from 0 to 100 and match
        // it exactly.
        for (int i = 0; i < 10; i++) shop.Player.OnMoneyPick(GamePool.Of(rig.World).Take(shop.Note, null), 10);
        rig.Seconds(0.6);
        Assert.Equal(100, rig.Wallet.Money);
        Assert.Equal(100, shop.Player.CarriedMoney);

        for (int i = 0; i < sentFirst; i++)
        {
            shop.Zone.Purchasing(shop.Body);
            // Two frames per note get past the gate, so each round really sends one.
            rig.Frames(2);
        }
        // The panel spends what is left in the balance while the sent notes are still flying.
        rig.Wallet.AddMoney(-rig.Wallet.Money);
        Assert.Equal(0, rig.Wallet.Money);
        Assert.Empty(shop.Player.MoneyPicked);
        Assert.Equal(0, shop.Player.CarriedMoney);

        // The back is empty, so these reports have nothing to send, and just the notes already
        // flying can lower the price. The inequality is checked after each frame because carried
        // money must never exceed the balance, even briefly.
        for (int i = 0; i < 120; i++)
        {
            shop.Zone.Purchasing(shop.Body);
            rig.Frames(1);
            Assert.True(rig.Wallet.Money >= shop.Player.CarriedMoney, $"back {shop.Player.CarriedMoney} over wallet {rig.Wallet.Money}");
        }
        Assert.Equal(0, rig.Wallet.Money);
        // Three sent notes leave 100 - 30 = 70 to pay; with none sent the full price remains.
        Assert.Equal(100 - 10 * sentFirst, shop.Zone.Money);

        // A player with notes on the back is free for goods (stations hand goods to an empty carrier), and the notes stay.
        shop.Player.OnMoneyPick(GamePool.Of(rig.World).Take(shop.Note, null), 10);
        Assert.Equal(PickStatus.Empty, shop.Player.pickStatus);
        Assert.True(shop.Player.PickShirtPack(rig.World.Create("pack")));
        Assert.Equal(PickStatus.Packs, shop.Player.pickStatus);
        Assert.Single(shop.Player.MoneyPicked);
        Assert.Equal(10, rig.Wallet.Money);
    }

    [Fact]
    public void Stacking_mode_resumed_from_a_stored_remainder_sends_only_the_notes_it_needs()
    {
        var store = new WatchedStore();
        // Saved before the zone starts, which makes it resume with 30 left to pay.
        store.SetInt("FactoryMachine2Money", 30);
        var rig = Rig(1000, stacking: true, store);
        var shop = new Shop(rig, price: 100, dec: 10);
        shop.GiveNotes(10);

        shop.Dwell(60);
        // A remainder of 30 needs three notes of 10, so seven of the ten stay. Counting from the
        // full price would have sent all ten.
        Assert.Equal(7, shop.Player.MoneyPicked.Count);
        rig.Seconds(1.1);
        Assert.True(shop.Zone.IsPurchased);
        Assert.Equal(0, shop.Zone.Money);
    }

    [Fact]
    public void The_level_check_finds_zones_whose_stacking_step_differs_from_the_note_value()
    {
        var rig = Rig(0, stacking: true);
        var good = new Shop(rig, price: 500, dec: 50);
        var bad = new Shop(rig, price: 500, machineName: "Machine3", dec: 10);
        // Nothing is paid here: the check compares each zone's step with the note value, so 50
        // passes and 10 is reported.
        var mismatched = EconomyBuilders.StackingStepMismatches(new PayZone[] { good.Zone, bad.Zone }, noteValue: 50);
        Assert.Equal(new PayZone[] { bad.Zone }, mismatched);
    }
}

/// <summary>Stands in for the worker component: what zones look for on a body.</summary>
internal sealed class TestWorker : Component, IWorker
{
}

/// <summary>The zone as the level builds it: a real trigger, a walking player body.</summary>
public class PurchaseZoneTriggerTests
{
    [Fact]
    public void Standing_on_the_pad_pays_and_walking_off_keeps_the_partial_payment()
    {
        var rig = new EconomyRig(money: 3000);
        var hall = rig.World.Create("Factory");
        var machine = rig.World.Create("Machine2", hall, active: false);
        var zone = EconomyBuilders.BuildPurchaseZone(rig.World, "BuyZone", new Vector3(4, 0, 0), 1000, machine, hall,
            EconomyBuilders.BuildNoteTemplate(rig.World));
        // Passing body: true gives the player a physical body that the trigger can detect. It
        // starts ten units from the pad, so nothing is paid during the warm-up.
        var player = CarrierBuilder.Character(rig.World, "Player", "Player", new Vector3(-6, 0, 0), body: true);
        var body = player.Object.Parent!;
        rig.Seconds(1.1);

        body.Find<Body>()!.Teleport(new Vector3(4, 0, 0));
        rig.Seconds(0.2);
        Assert.Equal(1000, zone.Money); // still inside the dwell time
        rig.Seconds(0.5);
        Assert.InRange(zone.Money, 1, 999);
        // Whatever number of steps fitted into the time, the paid amount must be a multiple of
        // 1000 / 50 = 20. The test avoids fixing an exact count, which depends on the trigger's
        // timing.
        Assert.Equal(0, (1000 - zone.Money) % 20);

        body.Find<Body>()!.Teleport(new Vector3(-6, 0, 0));
        // A few frames let the trigger notice the departure, which is what saves the remainder and
        // the balance.
        rig.Frames(3);
        int left = zone.Money;
        Assert.Equal(left, rig.Store.GetInt("FactoryMachine2Money"));
        Assert.Equal(3000 - (1000 - left), rig.Store.GetInt("Money"));

        // Two more seconds away from the pad show that payment has really stopped and not merely
        // paused.
        rig.Seconds(2);
        Assert.Equal(left, zone.Money);
        Assert.False(machine.ActiveSelf);
    }
}
