/*
 * Checks how a pile of cash takes in notes, hands them over and credits them to the wallet.
 * PileRig joins an economy world, a player and a pile; Pay adds notes and Dwell stands in for the
 * trigger by reporting a body to the pile once per frame. A note leaves the pile at once but
 * reaches the wallet only after a flight, so tests run the world for a while before reading the
 * balance. Stacking mode sends notes to the carrier's back instead, where they still count as
 * balance.
 */
using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Game.Tests.Economy;

public class CashPileTests
{
    /// <summary>
    /// The worth of one note; the expected balances below are mostly note counts times this.
    /// </summary>
    private const int Note = 10;

    private sealed class PileRig
    {
        /// <summary>
        /// With withCarrier false the player is still built, but the pile is not told about it, so
        /// a test can have it arrive later as a body.
        /// </summary>
        public PileRig(int money = 0, bool stacking = false, bool withCarrier = true, bool autoPick = false, CarrierLoad? load = null,
            WatchedStore? store = null)
        {
            Rig = new EconomyRig(money, stacking, store);
            // The recorder is in place before player and pile are built, so whatever they play can
            // be counted.
            Rig.World.Services.Audio = Audio;
            Player = CarrierBuilder.Character(Rig.World, "Player", "Player", new Vector3(6, 0, 0), load);
            // The pile lies eight units from the player, so notes are collected through the
            // reports a test makes, not by standing there.
            Pile = EconomyBuilders.BuildCashPile(Rig.World, "TruckCash", new Vector3(6, 0, -8), Note,
                carrier: withCarrier ? Player : null, autoPick: autoPick);
            Rig.Seconds(1.1);
        }

        public EconomyRig Rig { get; }
        public RecordingAudio Audio { get; } = new();
        public PickDrop Player { get; }
        public Money Pile { get; }

        public SceneObject Body => Player.Object.Parent!;

        public void Pay(int notes)
        {
            for (int i = 0; i < notes; i++) Pile.IncreaseMoney();
        }

        /// <summary>
        /// Each report is followed by a frame because the pile gives at most one note per frame;
        /// reports without frames between them would not add up.
        /// </summary>
        public void Dwell(int reports, SceneObject? body = null)
        {
            for (int i = 0; i < reports; i++)
            {
                Pile.PickMoney(body ?? Body);
                Rig.Frames(1);
            }
        }
    }

    [Fact]
    public void With_auto_pick_every_note_reaches_the_wallet_a_second_later_and_none_lies_in_the_pile()
    {
        var p = new PileRig(money: 100, withCarrier: false, autoPick: true);
        p.Pay(3);
        Assert.Empty(p.Pile.MoneyCreated);
        // The pair of waits brackets the flight: nothing is credited at 0.9 s, and all three notes
        // are by 1.1 s.
        p.Rig.Seconds(0.9);
        Assert.Equal(100, p.Rig.Wallet.Money);
        p.Rig.Seconds(0.2);
        Assert.Equal(130, p.Rig.Wallet.Money);
        // No carrier to borrow a source from: the coin played on the pile's own.
        Assert.Equal(3, p.Audio.Count("oneshot coin"));
        // The wallet is already right here; the label is given another 1.1 s to show the same sum.
        p.Rig.Seconds(1.1);
        Assert.Equal("\uFFE5130", p.Rig.Label.Text);
    }

    [Fact]
    public void Notes_paid_in_quick_succession_take_the_next_slots_while_still_flying()
    {
        var p = new PileRig();
        p.Pay(3);
        Assert.Equal(3, p.Pile.MoneyCreated.Count);
        p.Rig.Seconds(0.6);
        for (int i = 0; i < 3; i++)
        {
            // A note's index in the list is also its slot in the grid. Had two flying notes been
            // given the same slot, one of them would miss its expected position.
            var expected = p.Pile.MoneyStack!.GetStackPos(i);
            Assert.True(Vector3.Distance(expected, p.Pile.MoneyCreated[i].LocalPosition) < 1e-3f, $"note {i}");
        }
    }

    [Fact]
    public void A_carrier_collects_newest_first_one_note_per_report()
    {
        var p = new PileRig(money: 0);
        p.Pay(5);
        p.Rig.Seconds(0.6);
        var notes = p.Pile.MoneyCreated.ToList();

        p.Pile.PickMoney(p.Body);
        // Two reports in one frame take a single note: five become four, and the next goes only
        // after a frame has passed.
        p.Pile.PickMoney(p.Body);
        Assert.Equal(notes.Take(4), p.Pile.MoneyCreated);

        p.Rig.Frames(1);
        p.Pile.PickMoney(p.Body);
        Assert.Equal(notes.Take(3), p.Pile.MoneyCreated);

        // Ten reports for three notes: the surplus ones meet an empty pile and must do no harm.
        p.Dwell(10);
        Assert.Empty(p.Pile.MoneyCreated);
        p.Rig.Seconds(2.1);
        Assert.Equal(5 * Note, p.Rig.Wallet.Money);
    }

    [Theory]
    [InlineData(PickStatus.Empty, true)]
    [InlineData(PickStatus.Packs, true)]
    [InlineData(PickStatus.Shirts, true)]
    public void Stacking_mode_puts_notes_on_the_back_beside_any_goods(PickStatus status, bool onBack)
    {
        var p = new PileRig(money: 0, stacking: true);
        p.Pay(2);
        p.Rig.Seconds(0.6);
        // The status is set directly, without real goods, so the test isolates how the pile reacts
        // to it.
        p.Player.pickStatus = status;
        p.Dwell(4);
        p.Rig.Seconds(2.2);

        Assert.Empty(p.Pile.MoneyCreated);
        Assert.Equal(onBack ? 2 : 0, p.Player.MoneyPicked.Count);
        // Either way the two notes are in the balance.
        Assert.Equal(2 * Note, p.Rig.Wallet.Money);
    }

    [Fact]
    public void A_full_back_sends_the_note_to_the_wallet_instead_of_dropping_it()
    {
        var p = new PileRig(money: 0, stacking: true, load: new CarrierLoad { Notes = 2 });
        p.Pay(3);
        p.Rig.Seconds(0.6);
        // Two notes fill the back and the third finds no room. The balance of 30 shows that it was
        // neither lost nor left lying in the pile.
        p.Dwell(6);
        p.Rig.Seconds(2.2);
        Assert.Equal(2, p.Player.MoneyPicked.Count);
        Assert.Equal(3 * Note, p.Rig.Wallet.Money);
    }

    [Fact]
    public void A_pile_without_a_carrier_keeps_its_notes_for_the_next_carrier()
    {
        var p = new PileRig(money: 0, withCarrier: false);
        p.Pay(2);
        p.Rig.Seconds(0.6);
        Assert.Equal(2, p.Pile.MoneyCreated.Count);
        Assert.All(p.Pile.MoneyCreated, n => Assert.True(n.ActiveInTree));

        // A body with no carrier dwelling on the pile takes nothing.
        var stranger = p.Rig.World.Create("Stranger");
        // The player tag alone is not enough: the pile needs a carrier on the body, or the notes
        // would vanish with nobody to receive them.
        stranger.Tag = "Player";
        p.Dwell(5, stranger);
        Assert.Equal(2, p.Pile.MoneyCreated.Count);

        // The real player's body now reports, and the pile serves its carrier although it was
        // built without one.
        p.Dwell(5);
        p.Rig.Seconds(2.1);
        Assert.Empty(p.Pile.MoneyCreated);
        Assert.Equal(2 * Note, p.Rig.Wallet.Money);
    }

    [Fact]
    public void Emptying_in_one_step_sends_one_note_per_frame_newest_first()
    {
        var p = new PileRig(money: 0);
        p.Pay(40);
        p.Rig.Seconds(0.6);
        var notes = p.Pile.MoneyCreated.ToList();

        p.Pile.PickMoneyInOneStep();
        // The call itself takes the first note, the newest; the other 39 follow as frames run.
        Assert.Equal(39, p.Pile.MoneyCreated.Count);
        Assert.DoesNotContain(notes[^1], p.Pile.MoneyCreated);
        int previous = 39;
        // 45 frames leave six to spare over the 39 needed, and the bound stops the loop if the
        // pile ever stalls.
        for (int f = 0; f < 45 && previous > 0; f++)
        {
            p.Rig.Frames(1);
            int now = p.Pile.MoneyCreated.Count;
            // A frame may take no note, but never two.
            Assert.InRange(previous - now, 0, 1);
            previous = now;
        }
        Assert.Empty(p.Pile.MoneyCreated);
        p.Rig.Seconds(2.2);
        Assert.Equal(40 * Note, p.Rig.Wallet.Money);
    }

    [Fact]
    public void Money_still_in_the_pile_or_flying_is_credited_in_the_final_save_at_quit()
    {
        var p = new PileRig(money: 500);
        p.Pay(4);
        p.Rig.Seconds(0.6);
        p.Dwell(1); // one note on its way to the wallet
        Assert.Equal(3, p.Pile.MoneyCreated.Count);
        // Uncredited covers both the three notes in the pile and the one in flight: 4 × 10 = 40.
        Assert.Equal(4 * Note, p.Pile.Uncredited);

        p.Rig.World.Quit();
        // The 500 at the start plus 40 uncredited must be in the store as soon as Quit returns,
        // since no later frame could be relied on.
        Assert.Equal(540, p.Rig.Store.GetInt("Money"));

        // The flight that was under way at quit does not pay a second time.
        p.Rig.Seconds(2);
        Assert.Equal(540, p.Rig.Wallet.Money);

        var next = p.Rig.Restart();
        next.Frames(1);
        // The restarted rig is again given 500 as its starting money, so 540 can only come from
        // the store.
        Assert.Equal(540, next.Wallet.Money);
    }

    [Fact]
    public void A_pile_past_its_grid_shows_its_worth_logs_the_overflow_once_and_hides_the_worth_once_it_fits_again()
    {
        var p = new PileRig();
        int room = p.Pile.MoneyStack!.Room;
        // Filling the grid exactly is not an overflow, so the label stays hidden at this limit.
        p.Pay(room);
        p.Rig.Frames(2);
        Assert.False(p.Pile.WorthLabel!.Visible);
        Assert.Same(p.Pile.WorthLabel, p.Pile.Object.Label);

        p.Pay(40);
        p.Rig.Seconds(1);
        Assert.True(p.Pile.WorthLabel.Visible);
        Assert.Equal("\uFFE5" + ((room + 40) * Note).ToString("N0", System.Globalization.CultureInfo.InvariantCulture), p.Pile.WorthLabel.Text);
        // Over the top of the grid's tower, where the player looks for it.
        Assert.True(p.Pile.WorthLabel.Offset.Y > p.Pile.MoneyStack.YDis * (p.Pile.MoneyStack.YCount + 1));
        // Forty notes overflow but one error is logged; one per note would flood the log.
        Assert.Equal(1, p.Rig.Log.Errors.Count(e => e == Stacking.OverflowMessage));

        // Taking 41 from room + 40 leaves room - 1, back inside the grid. The five paid next bring
        // it to room + 4, a new overflow that is logged a second time.
        p.Dwell(41);
        Assert.False(p.Pile.WorthLabel.Visible);
        // A later overflow is news again, once.
        p.Pay(5);
        Assert.True(p.Pile.WorthLabel.Visible);
        Assert.Equal(2, p.Rig.Log.Errors.Count(e => e == Stacking.OverflowMessage));
    }
}
