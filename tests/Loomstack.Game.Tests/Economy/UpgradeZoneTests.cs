/*
 * Drives pay zones that sell a station's upgrade in small payments, and checks what reaches the
 * wallet, the store and the upgrade callbacks. Station builds the scene and wires two counters;
 * Dwell stands in for a player waiting on the zone by reporting the body once per frame. Each
 * report in normal mode pays one step, a fiftieth of the configured price, so fifty reports buy an
 * untouched zone. Progress is kept under keys made from the station's identity and a save key,
 * which is why restarted scenes must be built alike.
 */
using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Game.Tests.Economy;

public class UpgradeZoneTests
{
    /// <summary>A station standing on the floor with an upgrade zone (or two) in front of it.</summary>
    private sealed class Station
    {
        public Station(EconomyRig rig, int price, string saveKey = "Speed")
        {
            Rig = rig;
            // Keep this creation order: identities follow construction, and the save keys contain
            // the cutter's identity. A reordered scene would look for its progress under other
            // keys.
            Hall = rig.World.Create("Factory");
            Cutter = rig.World.Create("Cutter1", Hall);
            Zone = Add(price, saveKey);
            // Placed at x = 20, far from the zone at (2, 0, 3), so that payments come from Dwell
            // and not from where the player stands.
            Player = CarrierBuilder.Character(rig.World, "Player", "Player", new Vector3(20, 0, 0));
            rig.Frames(1);
        }

        public EconomyRig Rig { get; }
        public SceneObject Hall { get; }
        public SceneObject Cutter { get; }
        public Upgrade Zone { get; }
        public PickDrop Player { get; }

        /// <summary>How often the station's upgrade ran (wired to <see cref="PayZone.Purchased"/>, as the level does).</summary>
        public int Applied { get; private set; }

        /// <summary>
        /// Counts fresh purchases only. An upgrade restored from the store raises Applied but
        /// leaves this at 0.
        /// </summary>
        public int Bought { get; private set; }

        public SceneObject Body => Player.Object.Parent!;

        /// <summary>
        /// The zone is built inactive and switched on last. One already bought applies its upgrade
        /// once it is running, and counters wired after that would miss it.
        /// </summary>
        public Upgrade Add(int price, string saveKey)
        {
            var z = EconomyBuilders.BuildUpgradeZone(Rig.World, "Upgrade " + saveKey, new Vector3(2, 0, 3), price, Cutter, saveKey, Hall,
                EconomyBuilders.BuildNoteTemplate(Rig.World), activate: false);
            z.Purchased.Wire(() => Applied++);
            z.OnPurchase.Wire(() => Bought++);
            z.Object.SetActive(true);
            return z;
        }

        /// <summary>
        /// Every report is followed by a frame. Without a zone argument the station's first zone is
        /// paid.
        /// </summary>
        public void Dwell(int reports, Upgrade? zone = null)
        {
            for (int i = 0; i < reports; i++)
            {
                (zone ?? Zone).Purchasing(Body);
                Rig.Frames(1);
            }
        }
    }

    private static EconomyRig Rig(int money, bool stacking = false, WatchedStore? store = null)
    {
        var rig = new EconomyRig(money, stacking, store);
        rig.Seconds(1.1);
        return rig;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_step_is_a_fiftieth_of_the_price_in_both_modes(bool stacking)
    {
        // 2000 / 50 = 40 (the algorithm's answer, whatever a hand-worked example says).
        var rig = Rig(10000, stacking);
        var s = new Station(rig, price: 2000);
        Assert.Equal(40, s.Zone.Dec);
    }

    [Fact]
    public void Paying_off_hides_the_zone_and_runs_the_upgrade_once_leaving_the_station_alone()
    {
        var rig = Rig(5000);
        var s = new Station(rig, price: 500);
        // The step is 500 / 50 = 10, so 49 reports pay 490 and leave 10 owing; the fiftieth
        // completes the purchase.
        s.Dwell(49);
        Assert.Equal(0, s.Applied);
        s.Dwell(1);
        Assert.True(s.Zone.IsPurchased);
        Assert.False(s.Zone.Object.ActiveSelf);
        Assert.True(s.Cutter.ActiveSelf);
        Assert.Equal(1, s.Applied);
        Assert.Equal(1, s.Bought);
        Assert.Equal(4500, rig.Wallet.Money);

        string key = SaveKeys.Upgrade(s.Cutter.Id, "Speed");
        Assert.Equal(1, rig.Store.GetInt(key));
        // The default of -1 tells a remainder stored as 0 from a key that was never written.
        Assert.Equal(0, rig.Store.GetInt(key + "Money", -1));
        // The balance went out with the upgrade.
        Assert.Equal(4500, rig.Store.GetInt("Money"));
    }

    [Fact]
    public void An_upgrade_bought_in_one_run_is_applied_again_once_in_the_next()
    {
        var rig = Rig(5000);
        var s = new Station(rig, price: 500);
        s.Dwell(50);
        Assert.True(s.Zone.IsPurchased);

        var next = rig.Restart();
        var again = new Station(next, price: 500);
        next.Seconds(1);
        // The same identity is the precondition for the rest: with another one the new zone would
        // not find the stored purchase.
        Assert.Equal(s.Cutter.Id, again.Cutter.Id);
        Assert.Equal(1, again.Applied);
        Assert.Equal(0, again.Bought);
        Assert.False(again.Zone.Object.ActiveSelf);
        Assert.True(again.Zone.IsPurchased);
    }

    [Fact]
    public void Two_zones_of_one_station_keep_separate_keys()
    {
        var rig = Rig(5000);
        var s = new Station(rig, price: 500, saveKey: "Speed");
        var other = s.Add(600, "Stack");
        // Gives the second zone a frame to start before it is paid.
        rig.Frames(1);
        s.Dwell(50);
        s.Dwell(10, other);
        other.OnZoneLeft(s.Body);

        int id = s.Cutter.Id;
        Assert.Equal(1, rig.Store.GetInt(SaveKeys.Upgrade(id, "Speed")));
        Assert.Equal(0, rig.Store.GetInt(SaveKeys.Upgrade(id, "Stack")));
        // The step is 600 / 50 = 12, so ten reports pay 120 and 480 is still owed.
        Assert.Equal(600 - 10 * 12, rig.Store.GetInt(SaveKeys.UpgradeMoney(id, "Stack")));
    }

    [Fact]
    public void A_small_stored_remainder_keeps_the_step_of_the_price_and_can_be_finished()
    {
        // Identities follow the scene's construction, so a probe run names the key the real run will use.
        string key = SaveKeys.UpgradeMoney(new Station(Rig(0), price: 2000).Cutter.Id, "Speed");

        var store = new WatchedStore();
        store.SetInt(key, 30);
        var rig = Rig(5000, store: store);
        var s = new Station(rig, price: 2000);
        Assert.Equal(30, s.Zone.Money);
        Assert.Equal(40, s.Zone.Dec);
        // The stacking step, too, comes from the configured price, not from what remains.
        Assert.Equal(2000, s.Zone.ConfiguredPrice);
        Assert.Equal(40, EconomyBuilders.StackingStep(s.Zone));
        // The fill shows the share already paid: 1 - 30 / 2000 = 0.985.
        Assert.Equal(1f - 30f / 2000f, s.Zone.Fill!.FillAmount, 4);

        // One report takes a whole step even though only 30 is owed: 5000 - 40 = 4960.
        s.Dwell(1);
        Assert.True(s.Zone.IsPurchased);
        Assert.Equal(4960, rig.Wallet.Money);
    }

    [Fact]
    public void Disabled_and_enabled_again_it_keeps_the_step_and_reloads_what_was_saved()
    {
        var rig = Rig(5000);
        var s = new Station(rig, price: 1000);
        // Ten steps of 1000 / 50 = 20 pay 200, so 800 is left to be saved and reloaded.
        s.Dwell(10);
        s.Zone.OnZoneLeft(s.Body);
        s.Zone.Object.SetActive(false);
        s.Zone.Object.SetActive(true);
        rig.Frames(1);
        Assert.Equal(800, s.Zone.Money);
        // Still a fiftieth of the price; worked out from the reloaded 800 it would have dropped to
        // 16.
        Assert.Equal(20, s.Zone.Dec);
        Assert.Equal(1000f, s.Zone.Total);
    }

    [Fact]
    public void Upgrade_events_reach_analytics_with_the_station_and_key()
    {
        var events = new RecordingAnalytics();
        var rig = Rig(5000);
        // The recorder is in place before the manager and the zone exist, so no event can go
        // elsewhere first.
        rig.World.Services.Analytics = events;
        rig.World.Create("Analytics").Add<AnalyticsManager>();
        var s = new Station(rig, price: 100);
        s.Dwell(50);
        // The name joins station, save key and outcome. Fifty payments give a single event, so the
        // steps themselves are not reported.
        Assert.Equal(new[] { "Cutter1_Speed_Purchased" }, events.Events);
    }

    [Fact]
    public void Stacking_mode_pays_note_by_note_and_destroys_the_landed_notes()
    {
        var rig = Rig(1000, stacking: true);
        var s = new Station(rig, price: 500); // step 10 per note
        var note = EconomyBuilders.BuildNoteTemplate(rig.World);
        var given = new List<SceneObject>();
        // Two notes more than the 500 / 10 = 50 needed, to show that the zone stops taking them
        // once it is paid.
        for (int i = 0; i < 52; i++)
        {
            var n = GamePool.Of(rig.World).Take(note, null);
            given.Add(n);
            s.Player.OnMoneyPick(n, 0);
        }
        rig.Seconds(0.6);

        // Far more reports than notes, because the test does not rely on one note leaving per
        // report; only the end state counts.
        s.Dwell(150);
        // Lets notes still on their way land, since they are destroyed only then.
        rig.Seconds(2.2);
        Assert.True(s.Zone.IsPurchased);
        Assert.Equal(2, s.Player.MoneyPicked.Count);
        Assert.Equal(50, given.Count(n => n.IsDestroyed));
        // Exactly the price is gone, so picking up the 52 notes added nothing to the balance.
        Assert.Equal(500, 1000 - rig.Wallet.Money);
    }
}
