using System.Diagnostics;
using Loomstack.Engine;

namespace Loomstack.Game.Tests.Flow;

/// <summary>
/// The end of the tutorial decides whether the next launch erases everything, so it must reach the disk at once:
/// a game killed right after the tutorial's last step starts the next launch with the progress made in it.
/// </summary>
public sealed class TutorialEndTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "loomstack-tutorial-end-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void A_kill_right_after_the_tutorial_ends_keeps_its_end_and_its_purchases_for_the_next_launch()
    {
        // No driver ticks the store: only what the game itself sends to the disk at once gets there.
        var store = new FileStore(folder, new RecordingLog());
        var rig = new TutorialRig(store);
        rig.Reach(TutorialStep.DropPacks);
        rig.Hold(rig.Carrier.PackPicked, 0);
        rig.Seconds(0.1);
        Assert.Equal(TutorialStep.Complete, rig.Tutorial.Step);
        rig.Seconds(Tutorial.CompleteWait + 0.05);
        Assert.Equal(1, store.GetInt(SaveKeys.TutorialCompleted));

        // The writer runs on its own thread: give it a moment (a bound, not a speed target), then pull the plug.
        var clock = Stopwatch.StartNew();
        while (store.IsDirty && clock.Elapsed < TimeSpan.FromSeconds(5)) Thread.Sleep(5);
        var disk = new FileStore(folder, new RecordingLog());
        Assert.Equal(1, disk.GetInt(SaveKeys.TutorialCompleted));

        var next = new TutorialRig(disk);
        next.Seconds(0.1);
        Assert.All(next.Zones, z => Assert.True(z.IsPurchased));
        Assert.Equal(TutorialStep.None, next.Tutorial.Step);
    }
}
