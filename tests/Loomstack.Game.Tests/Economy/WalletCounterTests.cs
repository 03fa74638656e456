using System.Globalization;

namespace Loomstack.Game.Tests.Economy;

/// <summary>The wallet's counter reads true: it keeps up with a stream of notes and never reads more than is there.</summary>
public class WalletCounterTests
{
    private static int Shown(EconomyRig rig) => int.Parse(rig.Label.Text.AsSpan(MoneyManager.Yen.Length), CultureInfo.InvariantCulture);

    [Theory]
    [InlineData(1, 10)]   // a note every frame
    [InlineData(3, 10)]   // every third frame: the player standing on a busy pile
    [InlineData(40, 10)]  // now and then: the counter still moves every frame of each count
    [InlineData(2, 500)]  // big notes
    public void Under_a_stream_of_notes_the_counter_moves_every_frame_and_ends_on_the_balance(int every, int note)
    {
        var rig = new EconomyRig(money: 36_080);
        rig.Seconds(1.2);
        var ledger = rig.Wallet.Ledger;
        int previous = Shown(rig);
        Assert.Equal(36_080, previous);
        for (int frame = 0; frame < 20 * 60; frame++)
        {
            if (frame % every == 0) ledger.Credit(note, MoneySource.Note, 1f);
            rig.Frames(1);
            int now = Shown(rig);
            Assert.True(now <= ledger.Balance, $"frame {frame}: shows {now} with {ledger.Balance} in the wallet");
            Assert.True(now > previous || previous == ledger.Balance, $"frame {frame}: stuck at {now} short of {ledger.Balance}");
            previous = now;
        }
        rig.Seconds(1.05);
        Assert.Equal(ledger.Balance, Shown(rig));
        Assert.Equal(rig.Wallet.Money, rig.Wallet.ShownMoney);
    }

    [Theory]
    [InlineData(5_000)] // the counter is above what is left: it drops to it at once
    [InlineData(300)]   // still below what is left: it keeps counting up to it
    public void A_spend_mid_count_never_shows_more_than_the_wallet_holds(int price)
    {
        var rig = new EconomyRig(money: 36_080);
        rig.Seconds(1.2);
        var ledger = rig.Wallet.Ledger;
        for (int i = 0; i < 170; i++) ledger.Credit(10, MoneySource.Note, 1f);
        rig.Frames(20);
        int before = ledger.Balance;
        Assert.InRange(Shown(rig), 36_081, before - 1);

        rig.Wallet.AddMoney(-price, 0);
        int after = ledger.Balance;
        Assert.True(Shown(rig) <= after, $"shows {Shown(rig)} after spending down to {after}");
        int last = Shown(rig);
        for (int frame = 0; frame < 90; frame++)
        {
            rig.Frames(1);
            Assert.InRange(Shown(rig), last, after);
            last = Shown(rig);
        }
        Assert.Equal(after, last);
    }
}
