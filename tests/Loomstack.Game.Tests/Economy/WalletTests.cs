/*
 * Runs a wallet in simulated time and compares three views of the same money: the balance, the
 * counter text on the label and the "Money" value in the store. Most tests first run a little over
 * a second so the opening count is finished, then call AddMoney and read label and store at chosen
 * moments. The store may lag the balance by up to a second, so each wait decides whether the old
 * or the new value is expected. Quitting, losing focus, or switching off or removing the wallet
 * has to write a pending change without that wait.
 */
using Loomstack.Engine;

namespace Loomstack.Game.Tests.Economy;

public class WalletTests
{
    /// <summary>
    /// One char long, so mid[1..] below leaves just the digits to parse.
    /// </summary>
    private const string Yen = "\uFFE5";

    [Fact]
    public void First_run_stores_the_scene_balance_and_counts_up_to_it_in_one_second()
    {
        var rig = new EconomyRig(money: 250);
        rig.Frames(1);
        // The fallback of -1 keeps a missing key from passing for a stored balance.
        Assert.Equal(250, rig.Store.GetInt("Money", -1));

        rig.Seconds(0.5);
        var mid = rig.Label.Text;
        Assert.StartsWith(Yen, mid, StringComparison.Ordinal);
        int shown = int.Parse(mid[1..], System.Globalization.CultureInfo.InvariantCulture);
        // Both ends are excluded: half a second into the count the label may show neither 0 nor
        // the full 250.
        Assert.InRange(shown, 1, 249);

        rig.Seconds(0.6);
        Assert.Equal(Yen + "250", rig.Label.Text);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(0, true)]
    [InlineData(250, true)]
    public void The_wallet_reads_as_money_from_its_first_frame_in_both_modes(int money, bool stacking)
    {
        var rig = new EconomyRig(money: money, stacking: stacking);
        rig.Frames(1);
        Assert.StartsWith(Yen, rig.Label.Text, StringComparison.Ordinal);
        rig.Seconds(1.1);
        Assert.Equal(Yen + money, rig.Label.Text);
        // A time of 0 skips the count, so the label is read without running another frame.
        // Starting from 0 this also covers the step below zero, where the text is the yen sign
        // followed by -10.
        rig.Wallet.AddMoney(-10, 0);
        Assert.Equal(Yen + (money - 10), rig.Label.Text);
    }

    [Fact]
    public void A_later_run_starts_from_the_stored_balance()
    {
        var rig = new EconomyRig(money: 250);
        rig.Frames(1);
        rig.Wallet.AddMoney(130);
        // Long enough for the save to fall due before the restart; the next run then has 250 + 130
        // = 380 to start from.
        rig.Seconds(1.2);

        var next = rig.Restart();
        next.Seconds(1.1);
        Assert.Equal(380, next.Wallet.Money);
        Assert.Equal(Yen + "380", next.Label.Text);
    }

    [Fact]
    public void An_immediate_step_shows_at_once_and_is_saved_one_second_later()
    {
        var rig = new EconomyRig(money: 1000);
        rig.Seconds(1.1);

        rig.Wallet.AddMoney(-20, 0);
        Assert.Equal(Yen + "980", rig.Label.Text);
        // The label has already changed, but at 0.9 s the store must still hold 1000. The next 0.2
        // s crosses the one-second deadline.
        rig.Seconds(0.9);
        Assert.Equal(1000, rig.Store.GetInt("Money"));
        rig.Seconds(0.2);
        Assert.Equal(980, rig.Store.GetInt("Money"));
    }

    [Fact]
    public void A_run_of_steps_is_written_once_a_second_after_the_last()
    {
        var rig = new EconomyRig(money: 1000);
        rig.Seconds(1.1);
        // Writes are compared as a difference, because storing the opening balance has already
        // counted.
        int before = rig.Store.WritesOf("Money");

        // The first step opens the save window and the other 29 fall inside it, so they share one
        // write of the final balance: 1000 - 30 * 20 = 400.
        for (int i = 0; i < 30; i++)
        {
            rig.Wallet.AddMoney(-20, 0);
            rig.Frames(1);
        }
        rig.Seconds(1.1);

        Assert.Equal(1, rig.Store.WritesOf("Money") - before);
        Assert.Equal(400, rig.Store.GetInt("Money"));
    }

    [Fact]
    public void The_save_is_due_a_second_after_the_first_unsaved_change_not_after_the_last()
    {
        // 100; +10 at 0, -10 at 0.5, +10 at 0.9: the save due at 1.0 s stores 110, the balance then.
        var rig = new EconomyRig(money: 100);
        rig.Seconds(1.1);
        int before = rig.Store.WritesOf("Money");

        rig.Wallet.AddMoney(10, 0);
        rig.Seconds(0.5);
        rig.Wallet.AddMoney(-10, 0);
        rig.Seconds(0.4);
        rig.Wallet.AddMoney(10, 0);
        // This is 1.05 s after the first change but only 0.15 s after the last. If each change
        // restarted the wait, the store would still hold 100 here.
        rig.Seconds(0.15);
        Assert.Equal(110, rig.Store.GetInt("Money"));
        Assert.Equal(1, rig.Store.WritesOf("Money") - before);

        // Nothing changed since: nothing more to write.
        rig.Seconds(1.0);
        Assert.Equal(1, rig.Store.WritesOf("Money") - before);
        Assert.Equal(110, rig.Store.GetInt("Money"));
    }

    [Theory]
    [InlineData(0.1)]
    [InlineData(0.5)]
    [InlineData(0.9)]
    public void A_stream_of_notes_never_leaves_the_store_more_than_a_second_behind(double every)
    {
        var rig = new EconomyRig(money: 0);
        rig.Seconds(1.1);
        // (time of the change, balance after it) for every note; the store must hold a balance no older than 1 s.
        var history = new List<(double At, int Balance)>();
        // Both counters start from the same moment, so the last assertion can match each write
        // with one commit.
        int handOffs = rig.Store.Commits, writes = rig.Store.WritesOf("Money");
        double next = 0;
        for (int frame = 0; frame < 60 * 20; frame++)
        {
            double now = rig.World.Time.RealTime;
            if (now >= next)
            {
                rig.Wallet.AddMoney(10, 1);
                history.Add((now, rig.Wallet.Money));
                // Counted from the actual time of this note, so a late frame never makes two notes
                // come closer together than the chosen gap.
                next = now + every;
            }
            rig.Frames(1);
            // Read again after the frame: the change was stamped before it, and its age must
            // include the time the frame took.
            now = rig.World.Time.RealTime;
            int stored = rig.Store.GetInt("Money");
            // The oldest change the store lacks: the first one after the stored balance.
            int first = history.FindIndex(h => h.Balance > stored);
            if (first < 0) continue;
            // The tiny allowance absorbs rounding in the summed frame times, so a write exactly on
            // the deadline passes.
            Assert.True(now - history[first].At <= 1.0 + 1e-9,
                $"at {now:0.000} s the store holds {stored}, missing the change made at {history[first].At:0.000} s");
        }
        // Each deadline write is handed to the disk at once, not at the store's next round.
        Assert.True(rig.Store.WritesOf("Money") > writes);
        Assert.Equal(rig.Store.WritesOf("Money") - writes, rig.Store.Commits - handOffs);
    }

    [Fact]
    public void Two_counts_half_a_second_apart_end_on_the_final_balance()
    {
        var rig = new EconomyRig(money: 0);
        rig.Seconds(1.1);
        rig.Wallet.AddMoney(50, 1);
        rig.Seconds(0.5);
        // Starts a second count while the first is halfway to 50. The wait after it outlasts both,
        // so a first count that still set its own target at the end would be seen.
        rig.Wallet.AddMoney(50, 1);
        rig.Seconds(1.2);
        Assert.Equal(Yen + "100", rig.Label.Text);
    }

    [Fact]
    public void An_immediate_write_is_not_overwritten_by_an_older_count()
    {
        var rig = new EconomyRig(money: 1000);
        rig.Seconds(1.1);
        rig.Wallet.AddMoney(100, 1);
        rig.Seconds(0.3);
        // Lands 0.3 s into the count from 1000 to 1100 and brings the balance to 1080. The wait
        // that follows gives the older count time to reach its end, where it must not put 1100
        // back on the label.
        rig.Wallet.AddMoney(-20, 0);
        rig.Seconds(1.5);

        Assert.Equal(1080, rig.Wallet.Money);
        Assert.Equal(Yen + "1080", rig.Label.Text);
    }

    [Fact]
    public void The_opening_count_does_not_overwrite_an_early_change()
    {
        var rig = new EconomyRig(money: 500);
        rig.Frames(2);
        // Two frames in, the opening count towards 500 is still running, so this change has to
        // replace its target.
        rig.Wallet.AddMoney(-50, 0);
        rig.Seconds(1.5);
        Assert.Equal(Yen + "450", rig.Label.Text);
    }

    /// <summary>
    /// Covers both ways to change the label, a count that passes through zero and an immediate
    /// step. 30 - 80 must give -50 in the wallet, on the label and in the store, with no clamping
    /// at zero.
    /// </summary>
    [Theory]
    [InlineData(1f, Yen + "-50")]
    [InlineData(0f, Yen + "-50")]
    public void A_negative_balance_keeps_its_minus_sign(float time, string expected)
    {
        var rig = new EconomyRig(money: 30);
        rig.Seconds(1.1);
        rig.Wallet.AddMoney(-80, time);
        rig.Seconds(1.2);
        Assert.Equal(-50, rig.Wallet.Money);
        Assert.Equal(expected, rig.Label.Text);
        Assert.Equal(-50, rig.Store.GetInt("Money"));
    }

    [Fact]
    public void Quitting_inside_the_second_keeps_the_change()
    {
        var rig = new EconomyRig(money: 200);
        rig.Seconds(1.1);
        rig.Wallet.AddMoney(75);
        // Three frames are far short of the save deadline, so the 275 found in the store comes
        // from quitting.
        rig.Frames(3);
        rig.World.Quit();
        Assert.Equal(275, rig.Store.GetInt("Money"));

        var next = rig.Restart();
        next.Frames(1);
        Assert.Equal(275, next.Wallet.Money);
    }

    /// <summary>A wallet switched off or taken away inside its one-second window stores the change at once.</summary>
    [Theory]
    [InlineData("switched off")]
    [InlineData("removed")]
    [InlineData("changed while off, then removed")]
    public void A_wallet_gone_inside_the_second_stores_the_change_at_once(string how)
    {
        var rig = new EconomyRig(money: 200);
        rig.Seconds(1.1);
        if (how.StartsWith("changed", StringComparison.Ordinal))
        {
            rig.Wallet.Object.SetActive(false);
            rig.Wallet.AddMoney(75);
            // Off, the wallet has no second to wait: the change is written as it comes.
            Assert.Equal(275, rig.Store.GetInt("Money"));
            rig.Wallet.AddMoney(-5);
            // Removal follows a change that is already stored, and must leave the 270 (200 + 75 -
            // 5) as it is.
            rig.World.RemoveComponent(rig.Wallet);
            Assert.Equal(270, rig.Store.GetInt("Money"));
            return;
        }
        rig.Wallet.AddMoney(75);
        rig.Frames(3);
        // Shows that the change is still pending, so the write checked below can only come from
        // the wallet going away.
        Assert.Equal(200, rig.Store.GetInt("Money"));
        if (how == "removed") rig.World.RemoveComponent(rig.Wallet);
        else rig.Wallet.Object.SetActive(false);
        Assert.Equal(275, rig.Store.GetInt("Money"));
    }

    [Fact]
    public void Losing_focus_writes_the_pending_balance_and_flushes_the_store()
    {
        var rig = new EconomyRig(money: 200);
        rig.Seconds(1.1);
        rig.Wallet.AddMoney(-60, 0);
        int flushes = rig.Store.Commits;

        rig.World.SetFocus(false);

        Assert.Equal(140, rig.Store.GetInt("Money"));
        Assert.True(rig.Store.Commits > flushes);
        // With nothing left pending, the ordinary deadline has no second write to make for this
        // change.
        Assert.False(rig.Wallet.SavePending);
    }

    [Fact]
    public void Stacking_mode_starts_from_the_scene_value_and_never_writes_the_balance()
    {
        var store = new WatchedStore();
        // A stored balance unlike the scene's 300 shows which of the two the wallet starts from.
        // The list of writes is cleared next so this setup write is not counted against the
        // wallet.
        store.SetInt("Money", 9999);
        store.IntWrites.Clear();
        var rig = new EconomyRig(money: 300, stacking: true, store: store);
        rig.Seconds(1.1);
        Assert.Equal(300, rig.Wallet.Money);
        Assert.Equal(Yen + "300", rig.Label.Text);

        rig.Wallet.AddMoney(50, 0);
        rig.Wallet.AddMoney(25, 1);
        // Passes the save deadline, then loses focus, then quits: the occasions that write the
        // balance in normal mode. None may do so here, though the wallet itself reaches 300 + 50 +
        // 25 = 375.
        rig.Seconds(1.5);
        rig.World.SetFocus(false);
        rig.World.Quit();

        Assert.Equal(0, store.WritesOf("Money"));
        Assert.Equal(375, rig.Wallet.Money);
    }

    [Fact]
    public void Normal_mode_hides_the_stacking_only_object()
    {
        var rig = new EconomyRig(money: 10);
        var stack = rig.World.Create("MoneyStackHud");
        // Set before the first frame runs, since that frame is when the object is expected to be
        // hidden.
        rig.Wallet.MoneyStack = stack;
        rig.Frames(1);
        Assert.False(stack.ActiveSelf);
    }
}
