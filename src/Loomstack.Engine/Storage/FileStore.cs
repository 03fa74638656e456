using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;

namespace Loomstack.Engine;

/// <summary>Which file the store's content came from when it was opened.</summary>
public enum StoreSource
{
    /// <summary>No readable file: the store started empty.</summary>
    Empty,
    Main,
    /// <summary>The main file was missing or damaged; the previous good file was used.</summary>
    Backup,
    /// <summary>A save was interrupted after its temporary file was complete; that newest state was used.</summary>
    Interrupted,
}

/// <summary>
/// The settings store kept in one file in a folder. Writes land in memory at once; <see cref="Tick"/> hands a
/// snapshot of them to the store's writer thread at most twice a second, <see cref="WriteNow"/> at once, and
/// <see cref="Flush"/> at once and waits for it. The writer never leaves a half-written store behind: the new
/// content goes to a temporary file that is synced to the disk, the old file becomes the backup, the temporary file
/// is renamed into place and the folder is synced. A snapshot not yet taken by the writer is replaced by a newer one, so a slow disk costs writes, never
/// frames. A file that cannot be read (damaged, not a regular file, far too large) is moved aside, never
/// overwritten, and the backup is tried; a folder that cannot be written is reported once while play goes on from
/// memory, and saving is retried quietly.
/// </summary>
public sealed partial class FileStore : ISettingsStore
{
    public const string FileName = "settings.dat";

    /// <summary>Least real time between two snapshots while changes keep coming: with the write itself, a change is on disk within a second.</summary>
    public const double WriteInterval = 0.5;

    /// <summary>Real time between attempts while the folder cannot be written.</summary>
    public const double RetryInterval = 5.0;

    /// <summary>A writer with nothing to do for this long ends, unless the game ticked its store meanwhile (tests shorten it).</summary>
    internal TimeSpan WriterIdle = TimeSpan.FromSeconds(60);

    /// <summary>Tests: the system refuses every new thread, as a machine out of threads does.</summary>
    internal bool ThreadsRefused;

    /// <summary>The writer thread is running (or about to).</summary>
    internal bool WriterRunning
    {
        get
        {
            lock (gate) return writerAlive;
        }
    }

    // Set by every tick, cleared by the writer each quiet spell.
    private volatile bool ticked;

    private static readonly ConcurrentDictionary<string, FolderGate> Gates = new(StringComparer.Ordinal);

    private readonly MemoryStore memory = new();
    private readonly ILog log;
    private readonly StoreFiles files;
    // Room for a whole game's keys, so the store's growth in play reallocates nothing.
    private readonly List<string> keyOrder = new(ReservedKeys);
    internal const int ReservedKeys = 512;

    // Game thread only.
    private long revision;
    private long handed;
    private double lastHandOff = double.NegativeInfinity;
    private double now = double.NaN;
    private long successesSeen;
    private bool failing;
    private SaveProblem problem;
    private string? lastErrorText;
    private double startTime = double.NaN;
    private bool blocked;
    private bool keepBackup = true;

    // Shared with the writer thread, under the gate's lock.
    private readonly FolderGate gate;
    private readonly byte[]?[] spares = new byte[]?[3];
    private byte[]? pending;
    private int pendingLength;
    private long pendingRevision;
    private double pendingTime;
    private bool busy;
    private bool writerAlive;
    private bool dead;
    private long durable;
    private double durableTime = double.NaN;
    private long attempted;
    private long successes;
    private Exception? lastError;
    private ExceptionDispatchInfo? fatal;

    public FileStore(string folder, ILog log)
        : this(folder, log, StoreFiles.Real)
    {
    }

    internal FileStore(string folder, ILog log, StoreFiles files)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentNullException.ThrowIfNull(log);
        Folder = Path.GetFullPath(folder);
        FilePath = Path.Combine(Folder, FileName);
        BackupPath = FilePath + ".bak";
        TempPath = FilePath + ".tmp";
        this.log = log;
        this.files = files;
        gate = Gates.GetOrAdd(Folder, static _ => new FolderGate());
        // The snapshot buffers, made now: the one being filled, the one waiting and the one being written.
        for (int i = 0; i < spares.Length; i++) spares[i] = new byte[SnapshotRoom];
        Open();
        memory.Changed += () => revision++;
    }

    public string Folder { get; }

    public string FilePath { get; }

    public string BackupPath { get; }

    public string TempPath { get; }

    public StoreSource LoadedFrom { get; private set; }

    /// <summary>Changes in memory are not on the disk yet.</summary>
    public bool IsDirty
    {
        get
        {
            lock (gate) return revision != durable;
        }
    }

    /// <summary>The last write failed (the folder is read-only, the disk full...); play goes on from memory.</summary>
    public bool IsWriteFailing => failing || blocked;

    /// <summary>Why saving fails at the moment, for the player to be told; None while it works.</summary>
    public SaveProblem SaveProblem => blocked ? SaveProblem.NoAccess : failing ? problem : SaveProblem.None;

    /// <summary>The content as it stands in memory.</summary>
    public IReadOnlyDictionary<string, StoreValue> Entries => memory.Entries;

    /// <summary>
    /// The usual folder for the player's saves: %APPDATA%\Loomstack on Windows,
    /// ~/Library/Application Support/Loomstack on macOS, else $XDG_DATA_HOME/loomstack or ~/.local/share/loomstack.
    /// </summary>
    /// <summary>
    /// Creates a save folder (and missing parents) the way the store does: each new folder synced into its parent,
    /// so that a power cut cannot take it away with the first session's saves.
    /// </summary>
    public static void CreateFolder(string folder) => StoreFiles.Real.CreateFolder(Path.GetFullPath(folder));

    public static string DefaultFolder() => DefaultFolder(Environment.GetEnvironmentVariable);

    /// <summary>The usual folder as <paramref name="env"/> (an environment variable lookup) describes it.</summary>
    public static string DefaultFolder(Func<string, string?> env)
    {
        ArgumentNullException.ThrowIfNull(env);
        var platform = OperatingSystem.IsWindows() ? StorePlatform.Windows
            : OperatingSystem.IsMacOS() ? StorePlatform.MacOS
            : StorePlatform.Unix;
        string appData = platform == StorePlatform.Windows ? Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData) : "";
        return DefaultFolder(platform, env, appData);
    }

    internal static string DefaultFolder(StorePlatform platform, Func<string, string?> env, string appData)
    {
        if (platform == StorePlatform.Windows)
        {
            if (string.IsNullOrEmpty(appData)) appData = env("APPDATA") ?? "";
            return Path.Combine(appData, "Loomstack");
        }
        string home = env("HOME") ?? "";
        if (home.Length == 0) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (platform == StorePlatform.MacOS) return Path.Combine(home, "Library", "Application Support", "Loomstack");
        // A relative XDG_DATA_HOME is invalid and must be ignored.
        string? xdg = env("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "loomstack");
        return Path.Combine(home, ".local", "share", "loomstack");
    }

    // ---------------------------------------------------------------- ISettingsStore

    public bool HasKey(string key) => memory.HasKey(key);

    public int GetInt(string key, int fallback = 0) => memory.GetInt(key, fallback);

    public float GetFloat(string key, float fallback = 0) => memory.GetFloat(key, fallback);

    public string GetString(string key, string fallback = "") => memory.GetString(key, fallback);

    public void SetInt(string key, int value) => memory.SetInt(key, value);

    public void SetFloat(string key, float value) => memory.SetFloat(key, value);

    public void SetString(string key, string value) => memory.SetString(key, value);

    public void DeleteKey(string key) => memory.DeleteKey(key);

    public void DeleteAll() => memory.DeleteAll();

    /// <summary>
    /// Writes pending changes now and waits until the writer has finished (at quit, on focus loss). Never throws
    /// for a disk problem; a failure is logged once.
    /// </summary>
    public void Flush()
    {
        Collect();
        if (blocked || IsDead()) return;
        if (revision != handed || (failing && revision != DurableRevision())) HandOff();
        WaitForWriter();
        Collect();
    }

    /// <summary>Hands pending changes to the writer now, without waiting for it (a purchase in play).</summary>
    public void WriteNow()
    {
        Collect();
        if (blocked || IsDead()) return;
        if (revision != handed) HandOff();
    }

    /// <summary>The last flush, when the game quits: if changes still cannot be saved, one log line says how much is lost.</summary>
    public void FlushAtQuit()
    {
        Flush();
        if (revision == DurableRevision()) return;
        int lost = CountUnsaved();
        if (lost == 0) return;
        double since = DurableTime();
        string when = double.IsNaN(since) || double.IsNaN(now) ? "" : $", up to the last {Span(now - since)} of play";
        string why = blocked ? "a damaged settings file could not be moved aside" : lastErrorText ?? "saving failed";
        log.Error($"Quitting without saving {lost} of {memory.Count} settings in {Folder}{when}: {why}.");
    }

    /// <summary>Called every frame with the real time in seconds: hands pending changes to the writer about twice a second.</summary>
    public void Tick(double realTime)
    {
        now = realTime;
        ticked = true;
        if (double.IsNaN(startTime))
        {
            startTime = realTime;
            // The writer starts with the game's first frame: made at the first hand-off, it allocated in play when a
            // loaded game's first change came late.
            lock (gate)
            {
                if (!writerAlive && !dead) StartWriter();
            }
        }
        Collect();
        if (blocked || revision == handed) return;
        if (realTime - lastHandOff < (failing ? RetryInterval : WriteInterval)) return;
        HandOff();
    }

    // ---------------------------------------------------------------- handing over

    /// <summary>Encodes the content into a pooled buffer and gives it to the writer, replacing a snapshot it has not taken yet.</summary>
    private void HandOff()
    {
        lastHandOff = double.IsNaN(now) ? double.NegativeInfinity : now;
        handed = revision;
        long size = StoreFormat.SizeOf(memory.Table, keyOrder);
        if (size > StoreFormat.MaxFileSize)
        {
            // Never write a file that the next start would refuse; try again when the retry is due.
            ReportFailure(new IOException($"the settings are larger than {StoreFormat.MaxFileSize / (1024 * 1024)} MB"));
            handed = -1;
            return;
        }
        byte[] buffer;
        bool refused = false;
        lock (gate)
        {
            if (dead) return;
            buffer = Rent((int)size);
        }
        StoreFormat.Encode(memory.Table, keyOrder, buffer);
        lock (gate)
        {
            if (pending != null) Return(pending);
            pending = buffer;
            pendingLength = (int)size;
            pendingRevision = revision;
            pendingTime = now;
            if (!busy)
            {
                busy = true;
                gate.Busy++;
            }
            if (writerAlive) Monitor.PulseAll(gate);
            else if (!StartWriter())
            {
                busy = false;
                gate.Busy--;
                handed = -1;
                Monitor.PulseAll(gate);
                refused = true;
            }
        }
        if (refused) ReportFailure(new IOException("the system refused a thread to write them"));
    }

    /// <summary>Takes in what the writer has done since the last look: logs a failure once, and its end.</summary>
    private void Collect()
    {
        Exception? error;
        long tried, wins;
        ExceptionDispatchInfo? broken;
        lock (gate)
        {
            error = lastError;
            tried = attempted;
            wins = successes;
            broken = fatal;
            fatal = null;
        }
        broken?.Throw();

        if (error != null)
        {
            ReportFailure(error);
            // The newest snapshot handed over failed: hand the content over again once the retry is due.
            if (handed == tried) handed = -1;
        }
        else if (failing && wins != successesSeen)
        {
            failing = false;
            problem = SaveProblem.None;
            lastErrorText = null;
            log.Info($"Settings are saved again in {Folder}.");
        }
        successesSeen = wins;
    }

    private void ReportFailure(Exception error)
    {
        if (failing) return;
        failing = true;
        problem = Classify(error);
        lastErrorText = error.Message.TrimEnd('.');
        log.Error($"Could not save settings in {Folder} ({lastErrorText}). Play goes on; progress is kept in memory and saving will be retried.");
    }

    private bool IsDead()
    {
        lock (gate) return dead;
    }

    private long DurableRevision()
    {
        lock (gate) return durable;
    }

    /// <summary>When the newest snapshot on disk was taken (the first tick if none was written this run).</summary>
    private double DurableTime()
    {
        lock (gate) return double.IsNaN(durableTime) ? startTime : durableTime;
    }

    internal static SaveProblem Classify(Exception e)
    {
        if (e is UnauthorizedAccessException) return SaveProblem.NoAccess;
        int code = e.HResult;
        if (OperatingSystem.IsWindows())
        {
            // HRESULTs of ERROR_DISK_FULL, ERROR_HANDLE_DISK_FULL, ERROR_WRITE_PROTECT.
            return code switch
            {
                unchecked((int)0x80070070) or unchecked((int)0x80070027) => SaveProblem.DiskFull,
                unchecked((int)0x80070013) => SaveProblem.NoAccess,
                _ => SaveProblem.Failing,
            };
        }
        // On Unix the code is the errno: ENOSPC, EDQUOT (Linux and BSD numbers), EROFS.
        if (code == 28 || (code == 122 && OperatingSystem.IsLinux()) || (code == 69 && !OperatingSystem.IsLinux())) return SaveProblem.DiskFull;
        if (code == 30) return SaveProblem.NoAccess;
        return SaveProblem.Failing;
    }

    /// <summary>How many settings in memory differ from the saved game on disk (added, changed or deleted).</summary>
    private int CountUnsaved()
    {
        Dictionary<string, StoreValue>? saved = null;
        if (files.Exists(FilePath)) saved = ReadFile(FilePath, out _, out _, out _);
        saved ??= new Dictionary<string, StoreValue>(StringComparer.Ordinal);
        int differ = 0;
        foreach (var pair in memory.Table)
        {
            if (!saved.TryGetValue(pair.Key, out var v) || v != pair.Value) differ++;
        }
        foreach (var key in saved.Keys)
        {
            if (!memory.Table.ContainsKey(key)) differ++;
        }
        return differ;
    }

    private static string Span(double seconds)
    {
        if (seconds < 0 || double.IsNaN(seconds)) seconds = 0;
        var t = TimeSpan.FromSeconds(Math.Ceiling(seconds));
        return t.TotalMinutes < 1 ? $"{t.Seconds} s"
            : t.TotalHours < 1 ? $"{t.Minutes} min {t.Seconds} s"
            : $"{(int)t.TotalHours} h {t.Minutes} min";
    }

    /// <summary>What the stores of one folder in this process share: they write one at a time, and a store opening waits for the others' writes.</summary>
    private sealed class FolderGate
    {
        public readonly object WriteLock = new();

        /// <summary>Stores of this folder with a snapshot pending or being written (under this object's lock).</summary>
        public int Busy;
    }
}

internal enum StorePlatform
{
    Unix,
    MacOS,
    Windows,
}
