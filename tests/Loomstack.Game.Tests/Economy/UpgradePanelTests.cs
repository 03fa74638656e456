/*
 * Checks the panel that sells carrying capacity and walking speed, one level at a time. PanelRig
 * builds wallet, message director and panel on one store, records every level announced on the two
 * events, and opens the panel so that its buttons answer. A click runs through the panel to the
 * wallet, the store, the indicators and, for capacity, the event; a refusal shows a message and
 * changes nothing. Tests seed the store before building the rig to start at a chosen level, and
 * build a second rig on the same store to play the next launch.
 */
using Loomstack.Engine;

namespace Loomstack.Game.Tests.Economy;

public class UpgradePanelTests
{
    private sealed class PanelRig
    {
        public PanelRig(int money, int capacityLevels = 5, int speedLevels = 4, WatchedStore? store = null)
        {
            Rig = new EconomyRig(money, store: store);
            Director = GameManagerBuilder.Build(Rig.World);
            // The listeners must be added before the panel is built, because it announces the
            // stored levels while starting up and the lists have to catch that.
            CapacityEvent.AddListener(l => CapacityHeard.Add(l));
            SpeedEvent.AddListener(l => SpeedHeard.Add(l));
            Ui = EconomyBuilders.BuildUpgradePanel(Rig.World, capacityLevels, speedLevels, CapacityEvent, SpeedVar, SpeedEvent);
            Rig.Seconds(1.1);
            // The buy buttons answer only while the panel is on screen.
            Ui.Panel.Open();
        }

        /// <summary>
        /// The events, the shared speed and the lists below are created by their initialisers,
        /// which run before the constructor body that uses them.
        /// </summary>
        public EconomyRig Rig { get; }
        public GameManager Director { get; }
        public EconomyBuilders.UpgradePanelUi Ui { get; }
        public UpgradeManager Panel => Ui.Manager;
        public GlobalEvent<int> CapacityEvent { get; } = new();
        public GlobalEvent<int> SpeedEvent { get; } = new();
        public SharedFloat SpeedVar { get; } = new();
        public List<int> CapacityHeard { get; } = new();
        public List<int> SpeedHeard { get; } = new();

        public string? Message => Director.IsShowingMessage ? Director.MessageText!.Text : null;

        /// <summary>Lets the message on screen go, so the next refusal can show.</summary>
        public void ClearMessage() => Rig.Seconds(3.5);

        /// <summary>
        /// Lit indicators equal the level, so the first one is lit before anything is bought.
        /// </summary>
        public int LitCapacity => Panel.CapacityFill.Count(n => n.Visible);

        public int LitSpeed => Panel.SpeedFill.Count(n => n.Visible);

        /// <summary>
        /// The new rig shares only the store; events, lists and panel are fresh, so whatever it
        /// shows beyond the defaults was read back from the store.
        /// </summary>
        public PanelRig Restart(int capacityLevels = 5, int speedLevels = 4) => new(Rig.StartingMoney, capacityLevels, speedLevels, Rig.Store);
    }

    [Fact]
    public void A_first_run_starts_both_tracks_at_level_one()
    {
        var p = new PanelRig(money: 0);
        Assert.Equal(1, p.LitCapacity);
        Assert.Equal(1, p.LitSpeed);
        // The next level costs 1000 times the current level, so both tracks start at 1000.
        Assert.Equal("\uFFE51000", p.Panel.CapacityCostText!.Text);
        Assert.Equal("\uFFE51000", p.Panel.SpeedCostText!.Text);
        Assert.Equal(0.6f, p.SpeedVar.Value, 5);
        // Exactly one announcement at start: a second one would make listeners apply the level
        // twice.
        Assert.Equal(new[] { 1 }, p.CapacityHeard);
        Assert.Equal(new[] { 1 }, p.SpeedHeard);
        // Level one is written on the first run too, not only after a purchase.
        Assert.Equal(1, p.Rig.Store.GetInt("CapacityUpgrade"));
        Assert.Equal(1, p.Rig.Store.GetInt("SpeedUpgrade"));
    }

    [Fact]
    public void Five_capacity_indicators_sell_four_levels_for_ten_thousand_then_say_maxed()
    {
        var p = new PanelRig(money: 10000);
        var paid = new List<int>();
        // Five indicators with one lit leave four to sell. The prices 1000 + 2000 + 3000 + 4000
        // use up the 10000 exactly, so each purchase must also work when it takes the last of the
        // money.
        for (int i = 0; i < 4; i++)
        {
            int before = p.Rig.Wallet.Money;
            p.Ui.CapacityButton.Click();
            paid.Add(before - p.Rig.Wallet.Money);
        }
        Assert.Equal(new[] { 1000, 2000, 3000, 4000 }, paid);
        Assert.Equal(5, p.Panel.CapacityLevel);
        Assert.Equal(5, p.LitCapacity);
        Assert.Equal("Max", p.Panel.CapacityCostText!.Text);
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, p.CapacityHeard);
        Assert.Null(p.Message);

        // The wallet is at zero here, so the message also shows that the top of the track is
        // tested before the balance.
        p.Ui.CapacityButton.Click();
        Assert.Equal("Maxed", p.Message);
        Assert.Equal(0, p.Rig.Wallet.Money);
        Assert.Equal(5, p.Rig.Store.GetInt("CapacityUpgrade"));
    }

    [Theory]
    [InlineData(999, 1, "Insufficient Balance")] // too poor for the next level
    [InlineData(0, 5, "Maxed")] // at the top and too poor: the top wins
    [InlineData(50000, 5, "Maxed")] // at the top with money to spare
    public void The_panel_refuses_with_the_right_message_and_changes_nothing(int money, int storedLevel, string message)
    {
        var store = new WatchedStore();
        store.SetInt("CapacityUpgrade", storedLevel);
        var p = new PanelRig(money, store: store);
        // Dropping the announcement made at start-up leaves the list to show only what the click
        // causes.
        p.CapacityHeard.Clear();

        p.Ui.CapacityButton.Click();

        Assert.Equal(message, p.Message);
        Assert.Equal(money, p.Rig.Wallet.Money);
        Assert.Equal(storedLevel, p.Panel.CapacityLevel);
        Assert.Equal(storedLevel, store.GetInt("CapacityUpgrade"));
        Assert.Empty(p.CapacityHeard);
    }

    [Fact]
    public void Buying_speed_sets_the_shared_speed_at_once_and_keeps_its_event_for_the_next_run()
    {
        var store = new WatchedStore();
        store.SetInt("SpeedUpgrade", 2);
        var p = new PanelRig(5000, store: store);
        p.SpeedHeard.Clear();

        p.Ui.SpeedButton.Click();

        // Level 2 sells level 3 for 2000, so 5000 becomes 3000.
        Assert.Equal(3000, p.Rig.Wallet.Money);
        Assert.Equal(3, p.Panel.SpeedLevel);
        // Speed rises 0.1 per level from 0.6 at level one, which gives 0.8 at level three.
        Assert.Equal(0.8f, p.SpeedVar.Value, 5);
        // Unlike capacity, a speed purchase raises no event: the shared value carries the change
        // now, and the event repeats the level at the next start.
        Assert.Empty(p.SpeedHeard);
        Assert.Equal(1, p.Panel.CapacityLevel);
        Assert.Equal("\uFFE53000", p.Panel.SpeedCostText!.Text);
    }

    [Fact]
    public void The_tracks_follow_their_own_arrays()
    {
        // Different lengths expose a mix-up of the tracks: one purchase tops out capacity, while
        // speed must still cost 1000 and sell.
        var p = new PanelRig(100000, capacityLevels: 2, speedLevels: 4);
        p.Ui.CapacityButton.Click();
        Assert.Equal("Max", p.Panel.CapacityCostText!.Text);
        Assert.Equal("\uFFE51000", p.Panel.SpeedCostText!.Text);
        p.Ui.SpeedButton.Click();
        Assert.Equal(2, p.Panel.SpeedLevel);
        Assert.Null(p.Message);
    }

    [Fact]
    public void A_bought_level_and_its_price_are_on_the_store_at_once_and_restored_next_run()
    {
        var p = new PanelRig(3000);
        int flushes = p.Rig.Store.Commits;
        p.Ui.CapacityButton.Click();
        p.Ui.SpeedButton.Click();

        Assert.Equal(2, p.Rig.Store.GetInt("CapacityUpgrade"));
        // Each track's first purchase costs 1000, so 3000 - 2000 = 1000 remains.
        Assert.Equal(1000, p.Rig.Store.GetInt("Money"));
        Assert.True(p.Rig.Store.Commits > flushes);

        // No quit comes before this restart, so the levels and the balance must have been stored
        // by the clicks themselves.
        var next = p.Restart();
        Assert.Equal(2, next.Panel.CapacityLevel);
        Assert.Equal(2, next.LitCapacity);
        Assert.Equal(2, next.LitSpeed);
        Assert.Equal(0.7f, next.SpeedVar.Value, 5);
        Assert.Equal(new[] { 2 }, next.CapacityHeard);
        Assert.Equal(new[] { 2 }, next.SpeedHeard);
        Assert.Equal(1000, next.Rig.Wallet.Money);
    }

    [Fact]
    public void A_stored_level_beyond_the_indicators_is_held_at_the_top()
    {
        var store = new WatchedStore();
        store.SetInt("CapacityUpgrade", 9);
        var p = new PanelRig(50000, capacityLevels: 5, store: store);
        // The stored 9 is cut to the five indicators before it is shown or announced; listeners
        // hear 5, never 9.
        Assert.Equal(5, p.Panel.CapacityLevel);
        Assert.Equal(5, p.LitCapacity);
        Assert.Equal("Max", p.Panel.CapacityCostText!.Text);
        Assert.Equal(new[] { 5 }, p.CapacityHeard);
        p.Ui.CapacityButton.Click();
        Assert.Equal("Maxed", p.Message);
    }

    [Fact]
    public void A_carrier_sized_by_the_panel_has_anchors_for_every_capacity_it_sells()
    {
        var p = new PanelRig(100000, capacityLevels: 5);
        // The probe only carries the base and step from which the panel works out the largest
        // load; the step is set again on the real roll stack below, and the two must agree.
        var probe = new Stacking { BaseValue = 5, Inc = 5 };
        var player = CarrierBuilder.Character(p.Rig.World, "Player", "Player", default,
            new CarrierLoad { MaxLoad = p.Panel.AnchorsNeeded(probe) });
        var rolls = player.RollsPos!;
        rolls.Inc = 5;
        // This listener joins after the start-up announcement, so it hears only the purchases of
        // levels 2 to 5.
        p.CapacityEvent.AddListener(rolls.Upgrade);
        for (int i = 0; i < 4; i++) p.Ui.CapacityButton.Click();
        // The total counts five steps of 5, one per level reached, although only four levels were
        // bought: 5 + 25 = 30.
        Assert.Equal(5 + 5 * 5, rolls.Total);
        // Each unit of capacity needs a slot of its own; with fewer anchors than the total, the
        // last rolls would have no place to go.
        Assert.True(rolls.list.Count >= rolls.Total);
    }

    [Fact]
    public void The_hud_button_opens_the_panel_and_its_close_button_shuts_it()
    {
        var p = new PanelRig(0);
        p.Ui.Panel.Close();
        // With an empty wallet a working button would refuse with a message, so the silence shows
        // that a closed panel ignores the click.
        p.Ui.CapacityButton.Click();
        Assert.Null(p.Message);
        p.Ui.OpenButton.Click();
        Assert.True(p.Ui.Panel.IsOpen);
        p.Ui.CloseButton.Click();
        Assert.False(p.Ui.Panel.IsOpen);
    }
    [Theory]
    [InlineData(999, 5, true)]   // short of the first level's ￥1000
    [InlineData(1000, 5, false)] // exactly the price
    [InlineData(5000, 1, true)]  // a track with one indicator is at its top: "Max"
    public void A_price_the_wallet_cannot_pay_reads_greyed(int money, int capacityLevels, bool greyed)
    {
        var p = new PanelRig(money, capacityLevels);
        // The colour is read after a few frames, giving the panel time to compare price and
        // wallet.
        p.Rig.Seconds(0.1);
        Assert.Equal(greyed, p.Panel.CapacityCostText!.Color == p.Panel.Unaffordable);
    }

    [Fact]
    public void Each_track_says_what_its_next_level_gives_and_greys_its_button_when_it_cannot_be_paid()
    {
        var p = new PanelRig(money: 1500, capacityLevels: 3, speedLevels: 2);
        p.Rig.Frames(1);
        Assert.Equal("Rolls 4 \u2192 6, garments 10 \u2192 14", p.Ui.CapacityNote.Text);
        // From 0.6 to 0.7 is a gain of one sixth, 16.7 %, shown rounded to 17.
        Assert.Equal("Walk 17 % faster", p.Ui.SpeedNote.Text);
        var bright = GameServices.Of(p.Rig.World).Palette.ButtonBuy;
        Assert.Equal(bright, p.Ui.CapacityButton.Color);
        Assert.Equal(bright, p.Ui.SpeedButton.Color);

        // A level bought: the note moves on, and what is left (500) pays neither track's next level.
        p.Ui.CapacityButton.Click();
        p.Rig.Frames(1);
        Assert.Equal("Rolls 6 \u2192 8, garments 14 \u2192 18", p.Ui.CapacityNote.Text);
        Assert.NotEqual(bright, p.Ui.CapacityButton.Color);
        Assert.NotEqual(bright, p.Ui.SpeedButton.Color);

        // At the top the button stays grey whatever the wallet holds.
        p.Rig.Wallet.AddMoney(10000, 0);
        // The wallet now holds 10500. Capacity takes 2000 and speed 1000, and both reach their top
        // with 7500 left, so the grey below cannot come from a lack of money.
        p.Ui.CapacityButton.Click();
        p.Ui.SpeedButton.Click();
        p.Rig.Frames(1);
        Assert.Equal("Carrying the most", p.Ui.CapacityNote.Text);
        Assert.Equal("Walking at top speed", p.Ui.SpeedNote.Text);
        Assert.NotEqual(bright, p.Ui.CapacityButton.Color);
        Assert.NotEqual(bright, p.Ui.SpeedButton.Color);
    }
}
