using System.Diagnostics;
using Loomstack.Engine;

namespace Loomstack.Engine.Tests.Storage;

/// <summary>
/// A save that fails in play is noticed by the frame's ticks alone: the player is told at once, not at the next
/// purchase or focus loss, and told again when saving works.
/// </summary>
public sealed class StoreTickReportTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly RecordingLog log = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void A_failing_save_and_its_recovery_show_through_the_ticks_alone()
    {
        bool full = true;
        var store = new FileStore(folder.Path, log, new FaultyFiles { Fail = op => full && op == "write" ? new IOException("No space left on device", 28) : null });
        double t = 0;
        store.Tick(t);
        store.SetInt("Money", 70);

        // Frames go on; nothing but the tick looks at the writer (a bound, not a speed target).
        Assert.True(TickUntil(store, ref t, () => store.IsWriteFailing), "the failed write was never noticed by the ticks");
        Assert.Equal(SaveProblem.DiskFull, store.SaveProblem);
        Assert.Single(log.Errors);

        full = false;
        Assert.True(TickUntil(store, ref t, () => !store.IsWriteFailing), "the retry that worked was never noticed by the ticks");
        Assert.Equal(SaveProblem.None, store.SaveProblem);
        Assert.Single(log.Errors);
        Assert.False(store.IsDirty);
    }

    /// <summary>The writer starts with the first frame: made at a loaded game's late first change, it would allocate in play.</summary>
    [Fact]
    public void The_first_tick_starts_the_writer_before_any_change()
    {
        var store = new FileStore(folder.Path, log);
        Assert.False(store.WriterRunning);
        store.Tick(0);
        Assert.True(store.WriterRunning);
        Assert.False(store.IsDirty);
    }

    private static bool TickUntil(FileStore store, ref double t, Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10)) return false;
            t += 0.25;
            store.Tick(t);
            Thread.Sleep(2);
        }
        return true;
    }
}
