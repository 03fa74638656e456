using System.Diagnostics;
using Loomstack.Engine;

namespace Loomstack.Game.Tests.Flow;

/// <summary>
/// The end of the tutorial decides whether the next launch erases everything, so it must reach the disk at once,
/// with the balance as it stands: a game killed right after the tutorial's last step starts the next launch with
/// the progress and the money made in it.
/// </summary>
public sealed class TutorialEndTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "loomstack-tutorial-end-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>A tutorial on a store no driver ticks (only what the game itself sends at once reaches the disk), at its end.</summary>
    private (FileStore store, TutorialRig rig) AtTheEnd()
    {
        var store = new FileStore(folder, new RecordingLog());
        var rig = new TutorialRig(store);
        rig.Reach(TutorialStep.DropPacks);
        rig.Hold(rig.Carrier.PackPicked, 0);
        rig.Seconds(0.1);
        Assert.Equal(TutorialStep.Complete, rig.Tutorial.Step);
        return (store, rig);
    }

    /// <summary>The writer runs on its own thread: give it a moment (a bound, not a speed target), then pull the plug.</summary>
    private FileStore PullThePlug(FileStore store)
    {
        var clock = Stopwatch.StartNew();
        while (store.IsDirty && clock.Elapsed < TimeSpan.FromSeconds(5)) Thread.Sleep(5);
        return new FileStore(folder, new RecordingLog());
    }

    [Fact]
    public void A_kill_right_after_the_tutorial_ends_keeps_its_end_and_its_purchases_for_the_next_launch()
    {
        var (store, rig) = AtTheEnd();
        rig.Seconds(Tutorial.CompleteWait + 0.05);
        Assert.Equal(1, store.GetInt(SaveKeys.TutorialCompleted));

        var disk = PullThePlug(store);
        Assert.Equal(1, disk.GetInt(SaveKeys.TutorialCompleted));

        var next = new TutorialRig(disk);
        next.Seconds(0.1);
        Assert.All(next.Zones, z => Assert.True(z.IsPurchased));
        Assert.Equal(TutorialStep.None, next.Tutorial.Step);
    }

    [Fact]
    public void Money_earned_just_before_the_tutorial_ends_is_on_disk_with_its_end()
    {
        var (store, rig) = AtTheEnd();
        rig.Seconds(Tutorial.CompleteWait - 0.5);

        var ledger = GameServices.Of(rig.World).Ledger!;
        ledger.Credit(123, MoneySource.Note);
        int balance = ledger.Balance;
        // The end is written well inside the wallet's own save deadline.
        rig.Seconds(0.55);
        Assert.True(0.55 < Ledger.SaveDeadline);
        Assert.Equal(1, store.GetInt(SaveKeys.TutorialCompleted));

        var disk = PullThePlug(store);
        Assert.Equal(1, disk.GetInt(SaveKeys.TutorialCompleted));
        Assert.Equal(balance, disk.GetInt(SaveKeys.Money));
    }
}
