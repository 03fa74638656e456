/*
 * Tests the file-backed settings store against a real temporary folder: when it writes, what it
 * keeps as backup, how it recovers and how it behaves when the disk refuses. A test usually saves
 * through one store, then changes the files or lets a FaultyFiles break or kill a step, and opens
 * another store on the same folder as the next run of the game would. What that store loaded,
 * which files were set aside and what was logged are then compared. A second, small class checks
 * the folder sync by itself.
 */
using Loomstack.Engine;

namespace Loomstack.Engine.Tests.Storage;

public sealed class FileStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so folder and log start fresh.
    /// Within one test they are shared by the stores that Open makes, and a count of log errors
    /// therefore covers all those runs together.
    /// </summary>
    private readonly TempFolder folder = new();
    private readonly RecordingLog log = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Each call stands for a new run of the game on the same folder. Passing a FaultyFiles puts
    /// failures or a kill between the store and the disk.
    /// </summary>
    private FileStore Open(StoreFiles? files = null) => new(folder.Path, log, files ?? StoreFiles.Real);

    /// <summary>What a fresh run would find on disk, without disturbing it.</summary>
    private Dictionary<string, StoreValue> OnDisk() =>
        StoreAssert.Snapshot(new FileStore(folder.Path, new RecordingLog()).Entries);

    private static Dictionary<string, StoreValue> Content(params (string key, int value)[] pairs)
    {
        var d = new Dictionary<string, StoreValue>(StringComparer.Ordinal);
        foreach (var (k, v) in pairs) d[k] = StoreValue.OfInt(v);
        return d;
    }

    // ---------------------------------------------------------------- reload and timing

    [Fact]
    public void Reload_after_flush_gives_back_every_value()
    {
        var store = Open();
        foreach (var pair in StoreFormatTests.Awkward())
        {
            switch (pair.Value.Kind)
            {
                case StoreValueKind.Int: store.SetInt(pair.Key, pair.Value.Int); break;
                case StoreValueKind.Float: store.SetFloat(pair.Key, pair.Value.Float); break;
                default: store.SetString(pair.Key, pair.Value.String); break;
            }
        }
        store.Flush();

        var again = Open();
        Assert.Equal(StoreSource.Main, again.LoadedFrom);
        StoreAssert.Equal(StoreFormatTests.Awkward(), again.Entries);
        Assert.False(File.Exists(folder.Temp));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Tick_writes_the_first_change_at_once_and_later_ones_half_a_second_apart()
    {
        var store = Open();
        // A tick with nothing to save must not start the waiting time: the change made next is
        // written by a tick at the very same moment.
        store.Tick(10.0);
        Assert.False(File.Exists(folder.Main)); // nothing changed, nothing written

        store.SetInt("Money", 1);
        store.Tick(10.0);
        Assert.Equal(1, OnDisk()["Money"].Int);

        store.SetInt("Money", 2);
        // The interval counts from the write at 10.0. At nine tenths of it the new value is held
        // in memory and the store stays dirty; at the full interval it is written.
        store.Tick(10.0 + FileStore.WriteInterval * 0.9);
        Assert.Equal(1, OnDisk()["Money"].Int);
        Assert.True(store.IsDirty);

        store.Tick(10.0 + FileStore.WriteInterval);
        Assert.Equal(2, OnDisk()["Money"].Int);
        Assert.False(store.IsDirty);
    }

    [Fact]
    public void Writing_the_value_already_held_does_not_dirty_the_store()
    {
        var store = Open();
        // NaN is not equal to itself under ==, so a plain comparison would see a change on every
        // write. Deleting a key that is absent must not count as a change either.
        store.SetFloat("q", float.NaN);
        store.Flush();
        store.SetFloat("q", float.NaN);
        store.DeleteKey("absent");
        Assert.False(store.IsDirty);
    }

    [Fact]
    public void Each_write_keeps_the_previous_good_file_as_backup()
    {
        var store = Open();
        store.SetInt("Money", 1);
        store.Flush();
        store.SetInt("Money", 2);
        store.Flush();

        // Read straight from the backup file, because opening a store would prefer the main file
        // and show 2.
        var backup = StoreFormat.TryRead(File.ReadAllBytes(folder.Backup), out _);
        Assert.NotNull(backup);
        Assert.Equal(1, backup["Money"].Int);
        Assert.Equal(2, OnDisk()["Money"].Int);
    }

    [Fact]
    public void Erasing_everything_is_saved_too()
    {
        var store = Open();
        store.SetInt("TutorialCompleted", 1);
        store.Flush();
        // An empty store is still a change to save. If this flush were skipped, the next run would
        // bring TutorialCompleted back.
        store.DeleteAll();
        store.Flush();
        Assert.Empty(OnDisk());
    }

    // ---------------------------------------------------------------- damaged files

    private byte[] WriteGoodPair()
    {
        // Leaves a main file with Money 250 and SpeedUpgrade 3 beside a backup with Money 100
        // alone, so callers can tell from the content which one was loaded. The bytes returned are
        // those of the main file.
        var store = Open();
        store.SetInt("Money", 100);
        store.Flush();
        store.SetInt("Money", 250);
        store.SetInt("SpeedUpgrade", 3);
        store.Flush();
        return File.ReadAllBytes(folder.Main);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(11)]
    [InlineData(16)]
    [InlineData(40)]
    [InlineData(-1)] // one byte short
    public void A_truncated_main_file_is_moved_aside_and_the_backup_loads(int cut)
    {
        var good = WriteGoodPair();
        // Zero or more is the number of bytes kept; a negative cut is taken off the end, so -1
        // keeps good.Length - 1 bytes.
        int length = cut < 0 ? good.Length + cut : cut;
        var damaged = good.AsSpan(0, length).ToArray();
        File.WriteAllBytes(folder.Main, damaged);

        var store = Open();

        Assert.Equal(StoreSource.Backup, store.LoadedFrom);
        // SpeedUpgrade must be absent: the result is the backup as a whole, with nothing salvaged
        // from the damaged file.
        StoreAssert.Equal(Content(("Money", 100)), store.Entries);
        var aside = Assert.Single(folder.DamagedFiles());
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        // One line has to tell the player the whole story: which file was damaged, where it went
        // and that the backup was used.
        var line = Assert.Single(log.Errors);
        Assert.Contains(folder.Main, line, StringComparison.Ordinal);
        Assert.Contains(aside, line, StringComparison.Ordinal);
        Assert.Contains("backup", line, StringComparison.Ordinal);

        // The next save writes a good main file again and leaves the damaged copy alone.
        store.SetInt("Money", 120);
        store.Flush();
        Assert.Equal(120, OnDisk()["Money"].Int);
        Assert.Equal(damaged, File.ReadAllBytes(aside));
    }

    [Fact]
    public void A_missing_main_file_with_a_backup_loads_the_backup_quietly()
    {
        WriteGoodPair();
        // A missing file is not a damaged one. There is nothing to set aside, so the backup is
        // used without an error.
        File.Delete(folder.Main);
        var store = Open();
        Assert.Equal(StoreSource.Backup, store.LoadedFrom);
        Assert.Equal(100, store.GetInt("Money"));
        Assert.Empty(log.Errors);
        Assert.Empty(folder.DamagedFiles());
    }

    [Fact]
    public void A_garbage_file_without_backup_is_kept_aside_and_the_game_starts_empty()
    {
        var garbage = "this is not a save file, it is a shopping list"u8.ToArray();
        File.WriteAllBytes(folder.Main, garbage);

        var store = Open();

        Assert.Equal(StoreSource.Empty, store.LoadedFrom);
        Assert.Empty(store.Entries);
        Assert.Equal(garbage, File.ReadAllBytes(Assert.Single(folder.DamagedFiles())));
        Assert.Contains("Starting with empty settings", Assert.Single(log.Errors), StringComparison.Ordinal);

        store.SetInt("Money", 5);
        store.Flush();
        Assert.Equal(5, OnDisk()["Money"].Int);
    }

    [Fact]
    public void Damaged_main_and_backup_are_both_kept_and_the_game_starts_empty()
    {
        WriteGoodPair();
        // Two shapes of damage, a file of zeros and an empty one. Even the empty file counts as
        // damaged and not as missing, so two files are set aside, while the log gets one line for
        // both.
        File.WriteAllBytes(folder.Main, new byte[100]);
        File.WriteAllBytes(folder.Backup, Array.Empty<byte>());

        var store = Open();

        Assert.Empty(store.Entries);
        Assert.Equal(2, folder.DamagedFiles().Length);
        var line = Assert.Single(log.Errors);
        Assert.Contains(folder.Backup, line, StringComparison.Ordinal);
        Assert.Contains("Starting with empty settings", line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_second_damaged_file_never_replaces_the_first_one_set_aside()
    {
        // Both files are set aside within moments of each other, so their new names must differ
        // even when the clock has hardly moved.
        File.WriteAllBytes(folder.Main, "first"u8.ToArray());
        Open();
        File.WriteAllBytes(folder.Main, "second"u8.ToArray());
        Open();

        // Sorted, because the order of a folder listing is not something to rely on.
        var kept = folder.DamagedFiles().Select(File.ReadAllText).OrderBy(s => s, StringComparer.Ordinal).ToArray();
        Assert.Equal(new[] { "first", "second" }, kept);
    }

    // ---------------------------------------------------------------- kills during a save

    /// <summary>
    /// A save is: write the temporary file, move the main file to the backup, rename the temporary file, sync
    /// the folder. Kill before each of them (a killed write leaves a partial temporary file).
    /// </summary>
    [Theory]
    [InlineData(0, false)] // during the temporary write: old state
    [InlineData(1, true)]  // temporary complete, main not yet moved: the new state is recovered
    [InlineData(2, true)]  // main moved to the backup, temporary not yet renamed
    [InlineData(3, true)]  // renamed, folder not synced
    [InlineData(4, true)]  // not killed
    public void A_kill_at_any_step_of_a_save_leaves_the_old_or_the_new_state(int killAt, bool expectNew)
    {
        var store = Open();
        store.SetInt("Money", 100);
        store.SetString("name", "old");
        store.Flush();
        var oldState = StoreAssert.Snapshot(store.Entries);

        // Steps are counted from 0. Opening a healthy folder uses none of them, or a KillAt of 0
        // would already throw in Open, outside the assertion.
        var files = new FaultyFiles(seed: killAt) { KillAt = killAt };
        var doomed = Open(files);
        // One key is changed, one removed and one added, so a mixture of the two states would
        // match neither of them.
        doomed.SetInt("Money", 999);
        doomed.DeleteKey("name");
        doomed.SetFloat("q", 2.5f);
        // Taken before the flush, since a killed flush does not return and this is the state it
        // was trying to save.
        var newState = StoreAssert.Snapshot(doomed.Entries);
        if (killAt < 4) Assert.Throws<SimulatedKill>(doomed.Flush);
        else doomed.Flush();

        // Recovery happens in this opening, with real files. For a kill at 1 the main file is
        // still whole and old, yet the complete temporary file wins because it is newer.
        var after = Open();
        StoreAssert.Equal(expectNew ? newState : oldState, after.Entries);
        Assert.Empty(folder.DamagedFiles());
        Assert.Empty(log.Errors);

        // Recovery settles: the next save and run see the same state, with no temporary file left over.
        after.Flush();
        StoreAssert.Equal(after.Entries, OnDisk());
        Assert.False(File.Exists(folder.Temp));
    }

    [Fact]
    public void A_recovered_interrupted_save_survives_a_later_save_that_is_killed()
    {
        var store = Open();
        store.SetInt("Money", 1);
        store.Flush();
        var first = Open(new FaultyFiles { KillAt = 1 }); // dies with the temporary file complete
        first.SetInt("Money", 2);
        Assert.Throws<SimulatedKill>(first.Flush);

        // The next run finishes that save while opening (3 steps), then dies writing its own.
        var second = Open(new FaultyFiles { KillAt = 3 });
        Assert.Equal(StoreSource.Interrupted, second.LoadedFrom);
        Assert.Equal(2, second.GetInt("Money"));
        second.SetInt("Money", 3);
        Assert.Throws<SimulatedKill>(second.Flush);

        // The recovery used steps 0 to 2 (move, rename, sync), so step 3 was the temporary write
        // of the value 3. That file is partial, and the main file still holds the recovered 2.
        Assert.Equal(2, Open().GetInt("Money"));
    }

    [Fact]
    public void A_damaged_main_file_beside_a_complete_interrupted_save_is_kept_and_the_save_used()
    {
        var store = Open();
        store.SetInt("Money", 1);
        store.Flush();
        var doomed = Open(new FaultyFiles { KillAt = 1 });
        doomed.SetInt("Money", 2);
        Assert.Throws<SimulatedKill>(doomed.Flush);
        // The main file is ruined after the kill, when a complete temporary file with 2 already
        // lies beside it. The newer state is not lost, but the damaged file is still kept and
        // reported.
        File.WriteAllBytes(folder.Main, new byte[] { 1, 2, 3 });

        var after = Open();

        Assert.Equal(StoreSource.Interrupted, after.LoadedFrom);
        Assert.Equal(2, after.GetInt("Money"));
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(Assert.Single(folder.DamagedFiles())));
        Assert.Contains("interrupted save", Assert.Single(log.Errors), StringComparison.Ordinal);
    }

    /// <summary>
    /// Kill loop: random changes, saves killed at random steps (also while a run recovers from the previous
    /// kill). Every run must start from the last state that was saved whole or from the one being saved.
    /// </summary>
    [Fact]
    public void Random_kills_never_yield_a_mix_of_states()
    {
        // A fixed seed here, and the round number as seed for the faulty files, make a failing
        // round repeatable.
        var random = new Random(20240611);
        // "confirmed" is the last state known to be saved whole and "attempted" the one whose save
        // may have been cut off. They are the same when no save is in doubt.
        var confirmed = new Dictionary<string, StoreValue>(StringComparer.Ordinal);
        var attempted = confirmed;
        string[] keys = { "Money", "SpeedUpgrade", "Theme1", "QualitySettings", "name" };

        for (int round = 0; round < 2000; round++)
        {
            // Gives 0 to 6, as the upper bound is exclusive. A recovery of 3 steps followed by a
            // save of 4 covers just those numbers, so a kill can hit any of them; without a
            // recovery, 4 and above let the save finish.
            var files = new FaultyFiles(round) { KillAt = random.Next(0, 7) };
            FileStore store;
            try
            {
                store = Open(files);
            }
            catch (SimulatedKill)
            {
                continue; // died while recovering; the same two states remain possible
            }

            bool isOld = StoreAssert.SameContent(store.Entries, confirmed);
            bool isNew = StoreAssert.SameContent(store.Entries, attempted);
            Assert.True(isOld || isNew, $"round {round}: {StoreAssert.Describe(store.Entries)} is neither " +
                                        $"{StoreAssert.Describe(confirmed)} nor {StoreAssert.Describe(attempted)}");
            // What was just loaded settles the doubt. From here the other candidate is no longer
            // an acceptable result.
            confirmed = attempted = StoreAssert.Snapshot(store.Entries);

            for (int n = random.Next(1, 5); n > 0; n--)
            {
                string key = keys[random.Next(keys.Length)];
                switch (random.Next(5))
                {
                    case 0: store.SetInt(key, random.Next(-5, 1000)); break;
                    case 1: store.SetFloat(key, random.Next(3) == 0 ? float.NaN : random.NextSingle()); break;
                    case 2: store.SetString(key, new string('x', random.Next(0, 40))); break;
                    case 3: store.DeleteKey(key); break;
                    // One change in five gets here and one in ten of those erases, about 2
                    // percent, so the states are seldom wiped.
                    default: if (random.Next(10) == 0) store.DeleteAll(); break;
                }
            }
            // Must come before the flush: if that is killed, the next round needs to know what was
            // being written.
            attempted = StoreAssert.Snapshot(store.Entries);
            try
            {
                store.Flush();
                // Reached only when the flush returned. After a kill "confirmed" stays behind, and
                // both states remain possible.
                confirmed = attempted;
            }
            catch (SimulatedKill)
            {
            }
        }
        // A partial temporary file is the normal trace of a kill, not damage, so it is neither set
        // aside nor reported.
        Assert.Empty(folder.DamagedFiles());
        Assert.Empty(log.Errors);
    }

    // ---------------------------------------------------------------- unwritable folders

    [Theory]
    [InlineData("write", "No space left on device")]
    [InlineData("move", "Read-only file system")]
    [InlineData("create", "Permission denied")]
    public void A_failing_disk_is_reported_once_while_play_goes_on_and_saving_resumes(string op, string message)
    {
        var store = Open();
        store.SetInt("Money", 1);
        store.Flush();

        // The lambda captures this variable, so clearing it later heals the disk under the store
        // that is already open.
        bool broken = true;
        var files = new FaultyFiles { Fail = o => broken && o == op ? new IOException(message) : null };
        store = Open(files);
        double t = 0;
        // 600 frames of 1/60 s make 10 s. The last one sets 2 + 599 = 601, the value expected in
        // memory after the loop and on disk once writing works again.
        for (int i = 0; i < 600; i++, t += 1 / 60.0)
        {
            store.SetInt("Money", 2 + i);
            store.Tick(t);
            store.Settle();
        }
        store.Flush();
        store.Flush();

        Assert.Equal(601, store.GetInt("Money")); // play went on from memory
        // Many failed attempts, one line: the error is logged when the trouble starts and not
        // again for each retry.
        var line = Assert.Single(log.Errors);
        Assert.Contains(message, line, StringComparison.Ordinal);
        Assert.Contains(folder.Path, line, StringComparison.Ordinal);
        Assert.True(store.IsWriteFailing);
        // Retries are spaced out, not made every frame: 10 s of frames, one attempt every 5 s, plus the two flushes
        // (and the folder check when the store opened).
        Assert.InRange(files.Calls.GetValueOrDefault("create"), 2, 6);
        // The last good file is untouched.
        Assert.Equal(1, StoreFormat.TryRead(File.ReadAllBytes(folder.Main), out _)!["Money"].Int);

        broken = false;
        // No value is set after the repair. The store is still dirty from the failed attempts, and
        // a full retry interval after the loop the next attempt is due.
        store.Tick(t + FileStore.RetryInterval);
        store.Settle();
        Assert.False(store.IsWriteFailing);
        Assert.Equal(601, OnDisk()["Money"].Int);
        // The return to normal goes to the infos, so the error count stays at one.
        Assert.Single(log.Errors);
        Assert.Contains(log.Infos, s => s.Contains("saved again", StringComparison.Ordinal));
    }

    [Fact]
    public void A_folder_that_cannot_be_created_is_reported_once_and_the_store_works_from_memory()
    {
        // A file in place of the parent folder blocks creation for any user, even one whose rights
        // ignore permissions.
        var blocker = folder.File("not-a-folder");
        File.WriteAllText(blocker, "a file where the folder should be");
        var store = new FileStore(Path.Combine(blocker, "loomstack"), log);

        store.SetInt("Money", 40);
        // The ticks are a second apart and span several retry intervals, so later attempts fail as
        // well and must stay silent.
        for (int i = 0; i < 20; i++) store.Tick(i);
        store.Flush();

        Assert.Equal(40, store.GetInt("Money"));
        Assert.Single(log.Errors);
        Assert.True(store.IsWriteFailing);
    }

    [SkippableFact]
    public void A_read_only_folder_is_reported_once_and_the_store_works_from_memory()
    {
        Skip.If(OperatingSystem.IsWindows(), "Unix permissions");
        // Skip.If has already ended the test on Windows. The plain check guards the
        // SetUnixFileMode calls in a form the platform analyzer recognises.
        if (OperatingSystem.IsWindows()) return;
        var store = Open();
        store.SetInt("Money", 1);
        store.Flush();
        // Without the write bit on the folder, files in it can still be read, but none can be
        // created or renamed.
        File.SetUnixFileMode(folder.Path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            Skip.If(CanWrite(folder.Path), "running with rights that ignore folder permissions");
            store.SetInt("Money", 2);
            store.Flush();
            store.SetInt("Money", 3);
            store.Flush();
            Assert.Equal(3, store.GetInt("Money"));
            Assert.Single(log.Errors);
        }
        finally
        {
            // Runs also when Skip or an assertion throws, so the folder is never left unwritable
            // for what follows.
            File.SetUnixFileMode(folder.Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        // Neither the 2 nor the 3 reached the disk, and the last good file is intact.
        Assert.Equal(1, OnDisk()["Money"].Int);
    }

    /// <summary>
    /// Tries a real write, because the mode bits say nothing about a user such as root who is not
    /// bound by them. Either exception counts as "no".
    /// </summary>
    private static bool CanWrite(string path)
    {
        try
        {
            var probe = Path.Combine(path, "probe");
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
        catch (IOException)
        {
            return false;
        }
    }

    // ---------------------------------------------------------------- where saves live

    public static TheoryData<string, string?, string?, string, string> Folders() => new()
    {
        { "unix", "/home/ana", "/data/xdg", "", "/data/xdg/loomstack" },
        { "unix", "/home/ana", null, "", "/home/ana/.local/share/loomstack" },
        { "unix", "/home/ana", "", "", "/home/ana/.local/share/loomstack" },
        { "unix", "/home/ana", "relative/xdg", "", "/home/ana/.local/share/loomstack" },
        { "mac", "/Users/ana", "/data/xdg", "", "/Users/ana/Library/Application Support/Loomstack" },
        { "windows", null, null, "/appdata/Roaming", "/appdata/Roaming/Loomstack" },
    };

    /// <summary>
    /// XDG_DATA_HOME counts on Unix alone, and only as an absolute path: null, empty and relative
    /// values fall back to .local/share under HOME. The mac row ignores it, and the Windows row
    /// needs neither variable, just the application data folder.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Folders))]
    public void The_default_folder_follows_each_platform_convention(string os, string? home, string? xdg, string appData, string expected)
    {
        // The expected paths are literal, and joining with another separator would not match them.
        Skip.IfNot(Path.DirectorySeparatorChar == '/', "paths written with '/'");
        var platform = os switch { "mac" => StorePlatform.MacOS, "windows" => StorePlatform.Windows, _ => StorePlatform.Unix };
        // Stands in for the environment, so the test neither reads nor changes the variables of
        // the process.
        string? Env(string name) => name switch { "HOME" => home, "XDG_DATA_HOME" => xdg, _ => null };
        Assert.Equal(expected, FileStore.DefaultFolder(platform, Env, appData));
    }
}

public sealed class FolderSyncTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [SkippableFact]
    public void The_folder_sync_reaches_the_C_library_on_unix()
    {
        Skip.IfNot(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "no folder sync on this platform");
        Assert.True(FolderSync.Sync(folder.Path));
        // The missing path shows that a failure of the native call is noticed and turned into an
        // exception, not just ignored.
        Assert.Throws<IOException>(() => FolderSync.Sync(folder.File("missing")));
    }
}
