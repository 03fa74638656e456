using System.Diagnostics;
using Loomstack.Engine;

namespace Loomstack.Engine.Tests.Storage;

/// <summary>The store's writer thread: retries, wake-ups, its death and its restart, its buffers, the size limit.</summary>
public sealed class StoreWriterTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly RecordingLog log = new();

    public void Dispose() => folder.Dispose();

    private FileStore Open(StoreFiles? files = null) => new(folder.Path, log, files ?? StoreFiles.Real);

    private Dictionary<string, StoreValue> OnDisk() => StoreAssert.Snapshot(new FileStore(folder.Path, new RecordingLog()).Entries);

    /// <summary>Runs <paramref name="action"/>, failing (instead of hanging the run) if it does not return in good time.</summary>
    private static void Returns(Action action, string what)
    {
        var task = Task.Run(action);
        Assert.True(task.Wait(TimeSpan.FromSeconds(30)), what + " never returned");
    }

    // ---------------------------------------------------------------- a machine out of threads

    /// <summary>
    /// With no thread to write them, changes stay in memory, the failure is reported, and a quit does not wait for a
    /// writer that never ran; once threads come back the same changes are written.
    /// </summary>
    [Fact]
    public void A_writer_the_system_refuses_to_start_is_reported_and_started_again_later()
    {
        var store = Open();
        store.ThreadsRefused = true;
        store.Tick(100);
        store.SetInt("Money", 70);
        store.WriteNow();
        Returns(store.FlushAtQuit, "a quit with no writer thread");
        Assert.True(store.IsWriteFailing);
        Assert.False(File.Exists(folder.Main));

        store.ThreadsRefused = false;
        store.Tick(100 + FileStore.RetryInterval);
        Returns(store.Flush, "the flush once threads are back");
        Assert.False(store.IsWriteFailing);
        Assert.Equal(70, OnDisk()["Money"].Int);
    }

    // ---------------------------------------------------------------- retry after a failed write

    public static TheoryData<string> Retries() => new() { "flush", "tick", "write now" };

    /// <summary>One change, written while the disk is full: once it has room, that same change is written, with no new change to carry it.</summary>
    [Theory]
    [MemberData(nameof(Retries))]
    public void After_a_failed_write_the_same_change_is_written_once_saving_works(string how)
    {
        bool full = true;
        var store = Open(new FaultyFiles { Fail = op => full && op == "write" ? new IOException("No space left on device", 28) : null });
        store.SetInt("Money", 70);
        store.Flush();
        Assert.True(store.IsWriteFailing);
        Assert.False(File.Exists(folder.Main));

        full = false;
        switch (how)
        {
            case "flush":
                store.Flush();
                break;
            case "tick":
                store.Tick(100);
                store.Tick(100 + FileStore.RetryInterval);
                break;
            default:
                store.Tick(100);
                store.SetInt("Bought", 1);
                store.WriteNow();
                break;
        }
        store.Settle();

        Assert.False(store.IsWriteFailing);
        Assert.False(store.IsDirty);
        Assert.Equal(70, OnDisk()["Money"].Int);
    }

    // ---------------------------------------------------------------- waiting for the writer

    /// <summary>A quit or a focus loss waits for the last snapshot and goes on as soon as it is durable, not at some timeout.</summary>
    [Fact]
    public async Task A_flush_returns_as_soon_as_the_write_is_durable()
    {
        var disk = new HeldFiles();
        var store = Open(disk);
        store.SetInt("Money", 1);
        var flush = Task.Run(store.Flush);
        Assert.True(disk.Entered.Wait(TimeSpan.FromSeconds(30)), "the write never started");
        Assert.False(flush.IsCompleted);

        disk.Release.Set();
        await flush.WaitAsync(TimeSpan.FromSeconds(30));
        long after = Stopwatch.GetTimestamp() - disk.DurableAt;
        // A wake-up, not a poll or a timeout: well under a second even on a busy machine.
        Assert.True(Stopwatch.GetElapsedTime(0, after) < TimeSpan.FromMilliseconds(500),
            $"the flush returned {Stopwatch.GetElapsedTime(0, after).TotalMilliseconds:0} ms after the write was durable");
        Assert.Equal(1, OnDisk()["Money"].Int);
    }

    // ---------------------------------------------------------------- the writer's death and restart

    [Fact]
    public void A_writer_that_dies_is_reported_and_never_writes_again()
    {
        var store = Open();
        store.SetInt("Money", 1);
        store.Flush();
        var before = File.ReadAllBytes(folder.Main);

        var disk = new FaultyFiles { KillAt = 0 };
        store = Open(disk);
        store.SetInt("Money", 2);
        store.WriteNow();
        // The game thread hears of it at its next look.
        Assert.Throws<SimulatedKill>(store.Settle);

        // Nothing more reaches the disk from a writer that died mid-save, however the game asks.
        int changes = disk.Changes;
        store.SetInt("Money", 3);
        store.WriteNow();
        store.Tick(10);
        store.Tick(20);
        store.Flush();
        Assert.Equal(changes, disk.Changes);
        Assert.False(store.WriterRunning);
        Assert.Equal(before, File.ReadAllBytes(folder.Main));
    }

    [Fact]
    public void A_writer_that_idled_out_is_started_again_by_the_next_change()
    {
        var store = Open();
        store.WriterIdle = TimeSpan.FromMilliseconds(20);
        store.SetInt("Money", 1);
        store.WriteNow();
        Returns(store.Settle, "the first write");
        // Not ticked: the writer ends after its idle spell.
        var clock = Stopwatch.StartNew();
        while (store.WriterRunning && clock.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(5);
        Assert.False(store.WriterRunning, "the writer never idled out");

        store.SetInt("Money", 2);
        store.WriteNow();
        Returns(store.Settle, "the write after the writer idled out");
        Assert.Equal(2, OnDisk()["Money"].Int);
    }

    [Fact]
    public void The_writer_thread_does_not_keep_the_process_alive()
    {
        var disk = new ThreadSpy();
        var store = Open(disk);
        store.SetInt("Money", 1);
        store.Flush();
        Assert.NotNull(disk.Writer);
        Assert.NotSame(Thread.CurrentThread, disk.Writer);
        Assert.True(disk.Writer.IsBackground, "the writer is a foreground thread: a quit would wait for it");
    }

    // ---------------------------------------------------------------- buffers

    /// <summary>Snapshots replaced before the writer took them and snapshots written both go back to the pool.</summary>
    [Fact]
    public void Snapshot_buffers_are_reused_so_saving_allocates_nothing_in_play()
    {
        var disk = new HeldFiles();
        var store = Open(disk);
        store.SetString("name", new string('x', 2000));
        store.Tick(0);
        store.SetInt("Money", 0);
        store.WriteNow();
        Assert.True(disk.Entered.Wait(TimeSpan.FromSeconds(30)), "the write never started");

        // The writer holds one snapshot; each new one replaces the last one waiting.
        long start = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i <= 40; i++)
        {
            store.SetInt("Money", i);
            store.WriteNow();
        }
        long whileHeld = GC.GetAllocatedBytesForCurrentThread() - start;

        disk.Release.Set();
        store.Settle();
        start = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 41; i <= 80; i++)
        {
            store.SetInt("Money", i);
            store.WriteNow();
            store.Settle();
        }
        long written = GC.GetAllocatedBytesForCurrentThread() - start;

        // A buffer is 16 KB: one new buffer per save would show at once.
        Assert.True(whileHeld < 16 * 1024, $"{whileHeld} bytes allocated while snapshots were replaced");
        Assert.True(written < 16 * 1024, $"{written} bytes allocated while snapshots were written");
        Assert.Equal(80, OnDisk()["Money"].Int);
    }

    /// <summary>Stores past the first buffer's size are written whole, also when they grow again later.</summary>
    [Theory]
    [InlineData(20_000)]
    [InlineData(200_000)]
    public void A_store_larger_than_the_first_buffer_is_saved_whole(int chars)
    {
        var store = Open();
        store.SetInt("Money", 5);
        store.Flush();
        for (int step = 1; step <= 3; step++)
        {
            store.SetString("big", new string((char)('a' + step), chars * step));
            store.SetInt("Step", step);
            store.Flush();
            Assert.False(store.IsWriteFailing);
            StoreAssert.Equal(store.Entries, OnDisk());
        }
    }

    // ---------------------------------------------------------------- the size limit

    /// <summary>A string entry and an int entry whose file is exactly <paramref name="size"/> bytes (even sizes only).</summary>
    private static void FillTo(FileStore store, long size)
    {
        // Header 12 + count 4 + hash 32; each entry 1 kind + 4 + 2 per key char + its value (4, or 4 + 2 per char).
        const string Key = "big", Small = "n";
        long chars = (size - 48 - (1 + 4 + 2 * Key.Length + 4) - (1 + 4 + 2 * Small.Length + 4)) / 2;
        store.SetString(Key, new string('z', (int)chars));
        store.SetInt(Small, 1);
        Assert.Equal(size, StoreFormat.Write(store.Entries).LongLength);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(2, false)] // one character over: the smallest store above the limit
    public void A_store_of_exactly_the_size_limit_is_written_and_one_over_is_refused(int over, bool written)
    {
        var store = Open();
        FillTo(store, StoreFormat.MaxFileSize + over);
        store.Flush();

        Assert.Equal(!written, store.IsWriteFailing);
        Assert.Equal(written, File.Exists(folder.Main));
        if (written) StoreAssert.Equal(store.Entries, OnDisk());
    }

    // ---------------------------------------------------------------- the folder

    [Fact]
    public void Opening_makes_the_folder_at_once_and_a_parent_that_cannot_be_written_shows_at_start()
    {
        string path = Path.Combine(folder.Path, "new", "saves");
        var store = new FileStore(path, log);
        Assert.True(Directory.Exists(path), "the folder waited for the first save");
        Assert.False(store.IsWriteFailing);

        var blocked = new FaultyFiles { Fail = op => op == "create" ? new UnauthorizedAccessException("Access to the path is denied") : null };
        var refused = new FileStore(Path.Combine(folder.Path, "other"), log, blocked);
        // Known before any save: the player is told from the first frame.
        Assert.Equal(SaveProblem.NoAccess, refused.SaveProblem);
        Assert.Single(log.Errors);
    }

    // ---------------------------------------------------------------- disks for these tests

    /// <summary>Real files; the first write is held until released and says when it became durable.</summary>
    private sealed class HeldFiles : StoreFiles
    {
        private int writes;

        public ManualResetEventSlim Entered { get; } = new(false);

        public ManualResetEventSlim Release { get; } = new(false);

        public long DurableAt;

        public override void WriteDurably(string path, ReadOnlySpan<byte> bytes)
        {
            base.WriteDurably(path, bytes);
            if (Interlocked.Increment(ref writes) != 1) return;
            Entered.Set();
            Assert.True(Release.Wait(TimeSpan.FromSeconds(60)));
        }

        public override bool SyncFolder(string folder)
        {
            bool synced = base.SyncFolder(folder);
            Volatile.Write(ref DurableAt, Stopwatch.GetTimestamp());
            return synced;
        }
    }

    /// <summary>Real files; remembers the thread that wrote.</summary>
    private sealed class ThreadSpy : StoreFiles
    {
        public Thread? Writer;

        public override void WriteDurably(string path, ReadOnlySpan<byte> bytes)
        {
            Writer = Thread.CurrentThread;
            base.WriteDurably(path, bytes);
        }
    }
}
