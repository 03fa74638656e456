/*
 * Runs FileStore against real files in a temporary folder and checks which file it loads, what it
 * sets aside and what a later save leaves on disk. A typical path is WriteGoodPair for a main file
 * and a backup, then damage to one path or a StoreFiles subclass that fails, blocks or delays,
 * then Open as the next start of the game, then a save. MoneyIn reads the result from one file,
 * while OnDisk starts another store to read it. The stores a test opens share one folder and,
 * except in OnDisk, one log, so each meets what the one before it left behind.
 */
using System.Runtime.InteropServices;
using Loomstack.Engine;

namespace Loomstack.Engine.Tests.Storage;

/// <summary>Hostile things at the store's paths, a disk that fails or is slow, and kills the plain kill tests miss.</summary>
public sealed partial class StoreEdgeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the folder and the log start
    /// fresh and Assert.Single on the log counts only this case's lines.
    /// </summary>
    private readonly TempFolder folder = new();
    private readonly RecordingLog log = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Each call stands for one start of the game on the same folder. Loading, setting aside and
    /// finishing an interrupted save happen in the constructor, so a test must arrange its files
    /// before calling this.
    /// </summary>
    private FileStore Open(StoreFiles? files = null) => new(folder.Path, log, files ?? StoreFiles.Real);

    /// <summary>
    /// Reads through a whole new store, so it applies the same loading rules as a start and may
    /// itself repair files. The separate log keeps its lines out of the test's counts.
    /// </summary>
    private Dictionary<string, StoreValue> OnDisk() =>
        StoreAssert.Snapshot(new FileStore(folder.Path, new RecordingLog()).Entries);

    /// <summary>
    /// Reads one file directly, with no store and no fallback to the backup. TryRead gives null for
    /// a refused file, so a damaged file fails the test here with an exception.
    /// </summary>
    private static int MoneyIn(string path) => StoreFormat.TryRead(File.ReadAllBytes(path), out _)!["Money"].Int;

    /// <summary>Main holds Money 250, the backup Money 100.</summary>
    private void WriteGoodPair()
    {
        // Two flushes are needed: the second save moves the first main file, with 100, to the
        // backup path before 250 becomes the main file. The different amounts let a test tell
        // which file was loaded.
        var store = Open();
        store.SetInt("Money", 100);
        store.Flush();
        store.SetInt("Money", 250);
        store.Flush();
    }

    /// <summary>
    /// Creates a named pipe and returns 0 on success. .NET has no call of its own for this, hence
    /// the direct call into libc, which ties the callers to Linux.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "mkfifo", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int MakeFifo(string path, int mode);

    /// <summary>Puts something that is not a store file at <paramref name="path"/>.</summary>
    internal static void PlaceSpecial(string path, string kind)
    {
        // The path must be free beforehand, since the folder, link and fifo cases fail on an
        // existing file. Reading /dev/zero never ends and opening a fifo for reading waits for a
        // writer, so a store that simply read the path would hang instead of failing.
        switch (kind)
        {
            case "folder":
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "inside.txt"), "keep me");
                break;
            case "link to /dev/zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "fifo":
                // C# has no octal literals, so the mode is parsed from text: 644 in base 8 is 420,
                // read and write for the owner and read for others.
                Assert.Equal(0, MakeFifo(path, Convert.ToInt32("644", 8)));
                break;
            case "huge file":
                // SetLength gives the file its size without writing the content. One byte over the
                // limit is the smallest size that must be refused.
                using (var s = new FileStream(path, FileMode.Create)) s.SetLength(StoreFormat.MaxFileSize + 1L);
                break;
            case "dangling link":
                File.CreateSymbolicLink(path, path + ".nowhere");
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind));
        }
    }

    /// <summary>
    /// These names must match the cases in PlaceSpecial exactly, or the default case throws.
    /// </summary>
    public static TheoryData<string> SpecialKinds() => new() { "folder", "link to /dev/zero", "fifo", "huge file", "dangling link" };

    [SkippableTheory]
    [MemberData(nameof(SpecialKinds))]
    public void Something_that_is_not_a_store_file_at_the_main_path_is_set_aside_and_the_backup_loads(string kind)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "Linux special files");
        WriteGoodPair();
        File.Delete(folder.Main);
        PlaceSpecial(folder.Main, kind);

        var store = Open();

        Assert.Equal(StoreSource.Backup, store.LoadedFrom);
        Assert.Equal(100, store.GetInt("Money"));
        // GetFileSystemEntries also lists folders and links, which GetFiles could miss. The
        // content check below shows that a folder is moved whole, not emptied.
        var aside = Assert.Single(Directory.GetFileSystemEntries(folder.Path, "*.damaged-*"));
        if (kind == "folder") Assert.Equal("keep me", File.ReadAllText(Path.Combine(aside, "inside.txt")));
        Assert.Contains(folder.Main, Assert.Single(log.Errors), StringComparison.Ordinal);

        // Setting the thing aside must also free the main path, so an ordinary save has to work
        // again in the same session.
        store.SetInt("Money", 120);
        store.Flush();
        Assert.False(store.IsWriteFailing);
        Assert.Equal(120, MoneyIn(folder.Main));
        Assert.Equal(120, OnDisk()["Money"].Int);
    }

    /// <summary>Only a cut-off save of ours is discarded at the temporary path; anything else found there is kept.</summary>
    [SkippableTheory]
    [MemberData(nameof(SpecialKinds))]
    public void Something_that_is_not_a_store_file_at_the_temporary_path_is_set_aside_not_deleted(string kind)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "Linux special files");
        // A link to nothing holds nothing to keep.
        if (kind == "dangling link") return;
        WriteGoodPair();
        PlaceSpecial(folder.Temp, kind);

        var store = Open();

        Assert.Equal(StoreSource.Main, store.LoadedFrom);
        Assert.Equal(250, store.GetInt("Money"));
        // The narrower pattern proves that the thing set aside came from the temporary path and
        // not from the main file or the backup.
        var aside = Assert.Single(Directory.GetFileSystemEntries(folder.Path, "*.tmp.damaged-*"));
        if (kind == "folder") Assert.Equal("keep me", File.ReadAllText(Path.Combine(aside, "inside.txt")));
        store.SetInt("Money", 260);
        store.Flush();
        Assert.Equal(260, MoneyIn(folder.Main));
    }

    [SkippableTheory]
    [MemberData(nameof(SpecialKinds))]
    public void Something_that_is_not_a_store_file_at_the_backup_path_is_set_aside_and_rewritten(string kind)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "Linux special files");
        WriteGoodPair();
        File.Delete(folder.Backup);
        PlaceSpecial(folder.Backup, kind);

        var store = Open();

        Assert.Equal(StoreSource.Main, store.LoadedFrom);
        Assert.Equal(250, store.GetInt("Money"));
        // The main file loaded well, so a backup nobody needed this time must still be checked at
        // the start and reported.
        Assert.Single(Directory.GetFileSystemEntries(folder.Path, "*.damaged-*"));
        Assert.Contains(folder.Backup, Assert.Single(log.Errors), StringComparison.Ordinal);
        // The safety net is back at the first save, even with nothing changed.
        store.Tick(0);
        // Tick only hands a snapshot to the writer; the files can be checked once Settle has
        // waited for it. The old 100 went with the deleted backup, so both files now hold 250.
        store.Settle();
        Assert.Equal(250, MoneyIn(folder.Backup));
        Assert.Equal(250, MoneyIn(folder.Main));
    }

    [Fact]
    public void A_damaged_backup_beside_a_good_main_file_is_noticed_set_aside_and_rewritten_at_the_next_save()
    {
        WriteGoodPair();
        var damaged = File.ReadAllBytes(folder.Backup);
        // One flipped bit leaves the length unchanged, so only the checks on the content can
        // notice the damage.
        damaged[20] ^= 0x10;
        File.WriteAllBytes(folder.Backup, damaged);

        var store = Open();

        Assert.Equal(StoreSource.Main, store.LoadedFrom);
        Assert.Equal(damaged, File.ReadAllBytes(Assert.Single(folder.DamagedFiles())));
        Assert.Contains("backup", Assert.Single(log.Errors), StringComparison.Ordinal);
        // No setting has changed, yet the store counts as dirty because its backup is missing.
        // Without this the next Tick would have no reason to write.
        Assert.True(store.IsDirty);
        store.Tick(0);
        store.Settle();
        Assert.Equal(250, MoneyIn(folder.Backup));
        Assert.False(store.IsDirty);
    }

    [Fact]
    public void A_damaged_backup_that_cannot_be_moved_aside_is_never_overwritten_and_saving_goes_on()
    {
        WriteGoodPair();
        var damaged = "not a store"u8.ToArray();
        File.WriteAllBytes(folder.Backup, damaged);
        // Only moves away from the backup path are blocked. A move of the main file onto it would
        // still succeed, so the damaged bytes survive only if the store itself leaves that step
        // out.
        var stuck = new BlockedMoves(folder.Backup);

        var store = Open(stuck);
        // Two saves are made, because the second also has a fresh main file that would normally
        // become the backup.
        store.SetInt("Money", 300);
        store.Flush();
        store.SetInt("Money", 301);
        store.Flush();

        Assert.Equal(damaged, File.ReadAllBytes(folder.Backup));
        Assert.Equal(301, MoneyIn(folder.Main));
        // Saving without a new backup still counts as working, since the main file holds the
        // newest values. A blocked main file, in the next test, counts as failing.
        Assert.False(store.IsWriteFailing);
    }

    [Fact]
    public void A_damaged_main_file_that_cannot_be_moved_aside_is_never_written_over()
    {
        WriteGoodPair();
        var damaged = "a damaged save the player may want back"u8.ToArray();
        File.WriteAllBytes(folder.Main, damaged);

        // The backup supplies the values, but the main path stays occupied by bytes that could not
        // be moved. Every save must therefore stop before replacing them.
        var store = Open(new BlockedMoves(folder.Main));
        Assert.Equal(StoreSource.Backup, store.LoadedFrom);
        store.SetInt("Money", 999);
        // Every way the game saves: a purchase at once, the frames, a focus loss, the quit.
        store.WriteNow();
        store.Settle();
        Assert.Equal(damaged, File.ReadAllBytes(folder.Main));
        // Each tick is another chance to retry, so the refusal must hold over time and not just
        // for the first attempt.
        for (int i = 0; i < 30; i++) store.Tick(i);
        store.Flush();
        store.FlushAtQuit();

        Assert.Equal(damaged, File.ReadAllBytes(folder.Main));
        // A complete temporary file left here would be taken for an interrupted save at the next
        // start.
        Assert.False(File.Exists(folder.Temp));
        Assert.True(store.IsWriteFailing);
        // BlockedMoves throws a plain IOException with error code 1, not an
        // UnauthorizedAccessException, and the player must still be told that access is the
        // problem.
        Assert.Equal(SaveProblem.NoAccess, store.SaveProblem);
        Assert.Contains(log.Errors, e => e.StartsWith("Quitting without saving", StringComparison.Ordinal));
    }

    /// <summary>Every save from the third on replaces a backup: a kill there must still be finished by the next start.</summary>
    [Theory]
    [InlineData(1)] // temporary file complete, main not yet moved over the old backup
    [InlineData(2)] // main moved over the backup, temporary not yet renamed
    public void A_kill_in_a_save_that_replaces_a_backup_is_finished_by_the_next_start(int killAt)
    {
        WriteGoodPair();
        Assert.True(File.Exists(folder.Backup));
        var doomed = Open(new FaultyFiles(killAt) { KillAt = killAt });
        doomed.SetInt("Money", 777);
        // The simulated kill has to come out of Flush. If the store caught it as an ordinary
        // failure, it could clean up, which a killed process cannot do.
        Assert.Throws<SimulatedKill>(doomed.Flush);

        var after = Open();

        // The complete temporary file is newer than both others and wins. Opening alone puts 777
        // in the main file, with no save needed, and the log stays free of errors because an
        // interrupted save is not damage.
        Assert.Equal(StoreSource.Interrupted, after.LoadedFrom);
        Assert.Equal(777, after.GetInt("Money"));
        Assert.Equal(777, MoneyIn(folder.Main));
        Assert.False(File.Exists(folder.Temp));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_complete_temporary_file_survives_a_failed_rename_and_the_next_start_finishes_it()
    {
        WriteGoodPair();
        bool broken = true;
        // Fail receives the name of each operation and returns the exception to throw, or null to
        // let it through. Here writes succeed and each move fails.
        var store = Open(new FaultyFiles { Fail = op => broken && op == "move" ? new IOException("Input/output error", 5) : null });
        store.SetInt("Money", 555);
        store.Flush();
        Assert.True(store.IsWriteFailing);
        // The temporary file is kept because it is complete and holds the only copy of 555 on
        // disk. After a failed write it is removed instead.
        Assert.Equal(555, MoneyIn(folder.Temp));

        broken = false;
        var next = Open();
        Assert.Equal(StoreSource.Interrupted, next.LoadedFrom);
        Assert.Equal(555, next.GetInt("Money"));
    }

    [Fact]
    public void A_complete_temporary_file_in_a_folder_that_cannot_be_written_is_played_from_memory_and_said_once()
    {
        WriteGoodPair();
        var doomed = Open(new FaultyFiles { KillAt = 1 }); // dies with the temporary file complete
        doomed.SetInt("Money", 555);
        Assert.Throws<SimulatedKill>(doomed.Flush);

        // Refuses moves as well as writes, so the start can neither finish the interrupted save
        // nor write the values afresh.
        var readOnly = new FaultyFiles { Fail = op => op is "move" or "write" ? new IOException("Read-only file system", 30) : null };
        var store = Open(readOnly);
        Assert.Equal(StoreSource.Interrupted, store.LoadedFrom);
        Assert.Equal(555, store.GetInt("Money"));
        var line = Assert.Single(log.Infos, l => l.Contains("interrupted save", StringComparison.Ordinal));
        Assert.Contains("in memory", line, StringComparison.Ordinal);
        // Not on disk as the main file: the first save that can be made writes it.
        Assert.True(store.IsDirty);
        // Neither file has changed, so the next start that may write finds the same interrupted
        // save and can finish it.
        Assert.Equal(250, MoneyIn(folder.Main));
        Assert.Equal(555, MoneyIn(folder.Temp));

        var writable = Open();
        Assert.Equal(555, writable.GetInt("Money"));
        Assert.Equal(555, MoneyIn(folder.Main));
    }

    [Theory]
    [InlineData("busy")]
    [InlineData("denied")]
    public void A_cut_off_temporary_file_that_cannot_be_deleted_does_not_stop_the_start(string error)
    {
        WriteGoodPair();
        // Twenty bytes cannot be a whole file, as the header and checksum alone take 12 + 32 = 44.
        // The store may therefore discard it, and this test makes that deletion fail.
        File.WriteAllBytes(folder.Temp, File.ReadAllBytes(folder.Main)[..20]);
        // UnauthorizedAccessException does not derive from IOException, so both kinds are tried: a
        // handler for IOException alone would let the second one stop the start.
        var files = new FaultyFiles
        {
            Fail = op => op != "delete" ? null
                : error == "busy" ? new IOException("Device or resource busy", 16) : new UnauthorizedAccessException("Access to the path is denied"),
        };

        var store = Open(files);

        Assert.Equal(StoreSource.Main, store.LoadedFrom);
        Assert.Equal(250, store.GetInt("Money"));
        // The next save writes over it.
        store.SetInt("Money", 260);
        store.Flush();
        Assert.Equal(260, MoneyIn(folder.Main));
        // Deleting still fails at this point. The file is gone because the save wrote over it and
        // then renamed it to the main file.
        Assert.False(File.Exists(folder.Temp));
    }

    [Fact]
    public void A_file_from_a_newer_version_is_kept_aside_as_such_and_the_backup_loads()
    {
        WriteGoodPair();
        var newer = File.ReadAllBytes(folder.Main);
        // The version is a 16-bit number at offset 4. The checksum in the last 32 bytes is then
        // recomputed, otherwise the file would count as damaged and not as newer.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(newer.AsSpan(4), StoreFormat.Version + 1);
        System.Security.Cryptography.SHA256.HashData(newer.AsSpan(0, newer.Length - 32), newer.AsSpan(newer.Length - 32));
        File.WriteAllBytes(folder.Main, newer);

        var store = Open();

        Assert.Equal(StoreSource.Backup, store.LoadedFrom);
        Assert.Equal(100, store.GetInt("Money"));
        // Not damaged: kept whole under its own name, for that version to find.
        Assert.Empty(folder.DamagedFiles());
        var kept = Assert.Single(Directory.GetFiles(folder.Path, "*.newer-*"));
        Assert.Equal(newer, File.ReadAllBytes(kept));
        var line = Assert.Single(log.Errors);
        Assert.Contains($"newer version of the game, format {StoreFormat.Version + 1}", line, StringComparison.Ordinal);
        Assert.Contains(kept, line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_failed_write_leaves_no_temporary_file_behind()
    {
        WriteGoodPair();
        // HalfWrites leaves a real partial file before it throws, so the temporary path is empty
        // afterwards only if the store removes it.
        var store = Open(new HalfWrites());
        store.SetInt("Money", 555);
        store.Flush();
        Assert.True(store.IsWriteFailing);
        Assert.Equal(SaveProblem.DiskFull, store.SaveProblem);
        Assert.False(File.Exists(folder.Temp));
        Assert.Equal(250, MoneyIn(folder.Main));
    }

    [Fact]
    public void After_loading_the_backup_the_main_file_is_rewritten_at_the_next_save()
    {
        WriteGoodPair();
        File.WriteAllBytes(folder.Main, new byte[] { 1, 2, 3 });
        var store = Open();
        Assert.Equal(StoreSource.Backup, store.LoadedFrom);

        store.Tick(0); // nothing changed since the start
        store.Settle();

        // The values came from the backup, so the main file now holds 100. The store must write
        // even though no setting changed, or each later start would fall back again.
        Assert.Equal(100, MoneyIn(folder.Main));
        Assert.Equal(StoreSource.Main, Open().LoadedFrom);
    }

    // ---------------------------------------------------------------- a full disk

    [Fact]
    public void A_full_disk_shows_as_a_save_problem_until_saving_works_and_quit_says_what_is_lost()
    {
        WriteGoodPair();
        bool full = false;
        // The flag is read at each call, so one store can go through a working, a full and a
        // working disk again.
        var store = Open(new FaultyFiles { Fail = op => full && op == "write" ? new IOException("No space left on device", 28) : null });
        store.SetInt("Money", 300);
        store.Tick(1);
        store.Settle();
        Assert.Equal(SaveProblem.None, store.SaveProblem);

        full = true;
        store.SetInt("Money", 301);
        store.SetInt("Theme1", 1);
        store.Tick(2);
        store.Settle();
        Assert.Equal(SaveProblem.DiskFull, store.SaveProblem);
        Assert.Equal(SaveProblem.DiskFull, ((ISettingsStore)store).SaveProblem);

        full = false;
        // The failed attempt was at time 2, so a retry is due one RetryInterval later. It writes
        // the pending values with no new change to trigger it.
        store.Tick(2 + FileStore.RetryInterval);
        store.Settle();
        Assert.Equal(SaveProblem.None, store.SaveProblem);
        Assert.Equal(301, MoneyIn(folder.Main));

        full = true;
        store.SetInt("Money", 302);
        store.Tick(100);
        store.FlushAtQuit();
        var quit = Assert.Single(log.Errors, e => e.StartsWith("Quitting without saving", StringComparison.Ordinal));
        // The retry saved Money 301 and Theme1, so of the two settings only Money, now 302,
        // differs from the disk.
        Assert.Contains("1 of 2 settings", quit, StringComparison.Ordinal);
        Assert.Contains("No space left on device", quit, StringComparison.Ordinal);
        Assert.Equal(301, MoneyIn(folder.Main));
    }

    [SkippableFact]
    public void The_error_the_system_gives_for_a_full_disk_is_recognised()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && File.Exists("/dev/full"), "needs /dev/full");
        // Linux answers each write to /dev/full with the full-disk error. This checks Classify
        // against the exception .NET really raises, where the other tests build theirs by hand.
        var e = Assert.ThrowsAny<IOException>(() => StoreFiles.Real.WriteDurably("/dev/full", new byte[64]));
        Assert.Equal(SaveProblem.DiskFull, FileStore.Classify(e));
        Assert.Equal(SaveProblem.NoAccess, FileStore.Classify(new UnauthorizedAccessException()));
        Assert.Equal(SaveProblem.Failing, FileStore.Classify(new IOException("Input/output error", 5)));
    }

    [Fact]
    public void Settings_too_large_for_the_file_are_not_written_and_the_saved_game_stays()
    {
        WriteGoodPair();
        var store = Open();
        // Each character takes two bytes in the file, so half the limit plus one is already too
        // large before the key and header are added.
        store.SetString("junk", new string('x', StoreFormat.MaxFileSize / 2 + 1));
        store.Flush();
        Assert.True(store.IsWriteFailing);
        Assert.Equal(250, MoneyIn(folder.Main));
        // Removing the large value makes the content fit again, and the next Flush must clear the
        // failure in the same session.
        store.DeleteKey("junk");
        store.Flush();
        Assert.False(store.IsWriteFailing);
    }

    // ---------------------------------------------------------------- a slow disk

    [Fact]
    public void With_500_ms_per_fsync_the_frame_loop_never_waits_for_the_disk()
    {
        var slow = new SlowFiles();
        var world = new World();
        world.Services.Log = log;
        var store = new FileStore(folder.Path, log, slow);
        StoreDriver.Attach(world, store);
        int money = 0;
        // Money changes in every frame, so there is nearly always something newer than the
        // snapshot being written.
        world.Create("Earner").Add<Earner>().Earn = () => store.SetInt("Money", ++money);

        world.RunFrames(2); // the first change is handed over at the next frame's tick
        // The time limit turns a writer that never starts into a failed test instead of a hang.
        Assert.True(slow.Entered.Wait(TimeSpan.FromSeconds(30)), "the first write never reached its fsync");
        // The writer is inside its first fsync and stays there while ten seconds of frames run.
        world.RunFor(10);
        // The gate is still closed, so no write can have finished. A frame loop that waited for
        // the disk would have been stuck behind it.
        Assert.Equal(0, slow.Finished);
        // Ten seconds at 60 frames a second make 600 ticks, each adding one.
        Assert.True(money >= 600);

        slow.Release();
        world.Quit(); // waits for the last snapshot
        Assert.Equal(money, OnDisk()["Money"].Int);
        // Snapshots not yet taken were replaced by newer ones: a handful of writes, not one per hand-off.
        Assert.InRange(slow.Writes, 2, 4);
    }

    // A purchase commits with WriteNow while the writer is stuck in a slow fsync: the call returns at once (were it
    // to wait, it would sit behind the held gate), and the purchase lands with the balance in the next write.
    [Fact]
    public void A_purchase_given_to_a_slow_disk_returns_at_once_and_lands_with_its_balance()
    {
        var slow = new SlowFiles();
        var store = new FileStore(folder.Path, log, slow);
        store.SetInt("Money", 500);
        store.WriteNow();
        Assert.True(slow.Entered.Wait(TimeSpan.FromSeconds(30)), "the first write never reached its fsync");

        store.SetInt("Money", 200);
        store.SetInt("Bought", 1);
        store.WriteNow();
        // Still zero after the second WriteNow, which shows that the call returned while the first
        // write was held.
        Assert.Equal(0, slow.Finished);

        slow.Release();
        store.Flush();
        var disk = OnDisk();
        Assert.Equal(200, disk["Money"].Int);
        Assert.Equal(1, disk["Bought"].Int);
        // The first write holds 500 alone. The second holds both later changes together, so no
        // file ever has the item without its price paid.
        Assert.Equal(2, slow.Writes);
    }

    private sealed class Earner : Component
    {
        public Action? Earn;

        protected internal override void OnTick() => Earn?.Invoke();
    }

    /// <summary>A file system whose fsync takes 500 ms, and the first one until released.</summary>
    private sealed class SlowFiles : StoreFiles
    {
        /// <summary>
        /// Once set, the gate stays open, so Release frees the held write and later ones only take
        /// their 500 ms.
        /// </summary>
        private readonly ManualResetEventSlim gate = new(false);

        public ManualResetEventSlim Entered { get; } = new(false);

        /// <summary>
        /// Finished and Writes are fields because Interlocked needs a reference to them: the
        /// writer's thread counts while the test's thread reads.
        /// </summary>
        public int Finished;

        public int Writes;

        public void Release() => gate.Set();

        public override void WriteDurably(string path, ReadOnlySpan<byte> bytes)
        {
            Interlocked.Increment(ref Writes);
            using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
            stream.Write(bytes);
            // Set after the bytes are written and before they are flushed, so a test that has
            // waited for it knows the writer is inside this method.
            Entered.Set();
            Thread.Sleep(500);
            // The limit keeps the writer from waiting forever if a test fails before it calls
            // Release.
            Assert.True(gate.Wait(TimeSpan.FromSeconds(60)));
            stream.Flush(flushToDisk: true);
            Interlocked.Increment(ref Finished);
        }

        public override bool SyncFolder(string folder)
        {
            Thread.Sleep(500);
            return base.SyncFolder(folder);
        }
    }

    /// <summary>Real files, except that one path cannot be renamed.</summary>
    private sealed class BlockedMoves(string blocked) : StoreFiles
    {
        public override void Move(string from, string to, bool overwrite)
        {
            // The comparison is exact, so the path must be spelled as the store spells it. Only
            // the source is checked; moves onto the path go through.
            if (from == blocked) throw new IOException("Operation not permitted", 1);
            base.Move(from, to, overwrite);
        }
    }

    /// <summary>Writes half the bytes, then the disk is full.</summary>
    private sealed class HalfWrites : StoreFiles
    {
        public override void WriteDurably(string path, ReadOnlySpan<byte> bytes)
        {
            // The bytes reach the disk before the error, as when space runs out midway: a 67-byte
            // file would leave 33.
            File.WriteAllBytes(path, bytes[..(bytes.Length / 2)].ToArray());
            throw new IOException("No space left on device", 28);
        }
    }
}
