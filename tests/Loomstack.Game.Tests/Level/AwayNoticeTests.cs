/*
 * Runs three sessions over one save: the first quits with a full cash pile, the second must hold
 * the credit and show the message, and the third must find neither a notice nor a stored credit.
 */
using Loomstack.Engine;

namespace Loomstack.Game.Tests.Level;

/// <summary>Money credited as the game quit is told on the next start, once.</summary>
public class AwayNoticeTests
{
    [Fact]
    public void Notes_left_in_the_pile_at_quit_are_told_on_the_next_start_and_only_then()
    {
        using var session = new LevelSession();
        var scene = session.Open();
        var world = scene.World;
        world.RunFor(1.5);
        var pile = scene.CashPile!;
        pile.Object.SetActive(true);
        // At 10 a note, 2053 notes make the 20,530 expected after the restart, large enough to
        // need the thousands separator in the message.
        for (int i = 0; i < 2053; i++) pile.IncreaseMoney();
        world.RunFor(1);
        int balance = scene.Wallet.Money;
        world.Quit();

        var next = session.Open();
        var gm = next.Director;
        // One second in, the wallet already holds the credit while the message is still to come.
        next.World.RunFor(1);
        Assert.Equal(balance + 20_530, next.Wallet.Money);
        Assert.False(gm.IsShowingMessage, "told before the floor is up");
        Assert.True(LevelSession.RunUntil(next.World, () => gm.IsShowingMessage, 2));
        Assert.Equal(AwayNotice.Prefix + MoneyManager.Yen + "20,530", gm.MessageText!.Text);
        next.World.RunFor(5);
        next.World.Quit();

        // Told once: a start after a quit that owed nothing says nothing.
        var third = session.Open();
        third.World.RunFor(5);
        Assert.Null(third.Wallet.Object.Find<AwayNotice>()!.Told);
        Assert.False(session.ReadDisk().HasKey(SaveKeys.AwayCredit));
    }
}
