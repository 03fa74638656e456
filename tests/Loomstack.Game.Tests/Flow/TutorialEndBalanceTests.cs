using System.Diagnostics;
using Loomstack.Engine;

namespace Loomstack.Game.Tests.Flow;

/// <summary>
/// The tutorial's end goes to disk at once with the balance as it stands: money earned in its last seconds, still
/// waiting for the wallet's own deadline, must not be lost to a kill right after.
/// </summary>
public sealed class TutorialEndBalanceTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "loomstack-tutorial-balance-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void Money_earned_just_before_the_tutorial_ends_is_on_disk_with_its_end()
    {
        // No driver ticks the store: only what the game itself sends to the disk at once gets there.
        var store = new FileStore(folder, new RecordingLog());
        var rig = new TutorialRig(store);
        rig.Reach(TutorialStep.DropPacks);
        rig.Hold(rig.Carrier.PackPicked, 0);
        rig.Seconds(0.1);
        Assert.Equal(TutorialStep.Complete, rig.Tutorial.Step);
        rig.Seconds(Tutorial.CompleteWait - 0.5);

        var ledger = GameServices.Of(rig.World).Ledger!;
        ledger.Credit(123, MoneySource.Note);
        int balance = ledger.Balance;
        // The end is written well inside the wallet's own save deadline.
        rig.Seconds(0.55);
        Assert.True(0.55 < Ledger.SaveDeadline);
        Assert.Equal(1, store.GetInt(SaveKeys.TutorialCompleted));

        // The writer runs on its own thread: give it a moment (a bound, not a speed target), then pull the plug.
        var clock = Stopwatch.StartNew();
        while (store.IsDirty && clock.Elapsed < TimeSpan.FromSeconds(5)) Thread.Sleep(5);
        var disk = new FileStore(folder, new RecordingLog());
        Assert.Equal(1, disk.GetInt(SaveKeys.TutorialCompleted));
        Assert.Equal(balance, disk.GetInt(SaveKeys.Money));
    }
}
