using System.Globalization;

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
/// The settings store kept in one file in a folder. Writes land in memory at once; <see cref="Tick"/> writes
/// them to disk at most about once a second, <see cref="Flush"/> at once. A write never leaves a half-written
/// store behind: the new content goes to a temporary file that is synced to the disk, the old file becomes the
/// backup, the temporary file is renamed into place and the folder is synced. A file that cannot be read is
/// moved aside (never overwritten) and the backup is tried; a folder that cannot be written is reported once
/// while play goes on from memory, and saving is retried quietly.
/// </summary>
public sealed class FileStore : ISettingsStore
{
    public const string FileName = "settings.dat";

    /// <summary>Least real time between two writes while changes keep coming.</summary>
    public const double WriteInterval = 1.0;

    /// <summary>Real time between attempts while the folder cannot be written.</summary>
    public const double RetryInterval = 5.0;

    private readonly MemoryStore memory = new();
    private readonly ILog log;
    private readonly StoreFiles files;
    private bool dirty;
    private double lastAttempt = double.NegativeInfinity;
    private bool failing;
    private bool blocked;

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
        Open();
        memory.Changed += () => dirty = true;
    }

    public string Folder { get; }

    public string FilePath { get; }

    public string BackupPath { get; }

    public string TempPath { get; }

    public StoreSource LoadedFrom { get; private set; }

    /// <summary>Changes are waiting to be written.</summary>
    public bool IsDirty => dirty;

    /// <summary>The last write failed (the folder is read-only, the disk full...); play goes on from memory.</summary>
    public bool IsWriteFailing => failing || blocked;

    /// <summary>The content as it stands in memory.</summary>
    public IReadOnlyDictionary<string, StoreValue> Entries => memory.Entries;

    /// <summary>
    /// The usual folder for the player's saves: %APPDATA%\Loomstack on Windows,
    /// ~/Library/Application Support/Loomstack on macOS, else $XDG_DATA_HOME/loomstack or ~/.local/share/loomstack.
    /// </summary>
    public static string DefaultFolder()
    {
        var platform = OperatingSystem.IsWindows() ? StorePlatform.Windows
            : OperatingSystem.IsMacOS() ? StorePlatform.MacOS
            : StorePlatform.Unix;
        string appData = platform == StorePlatform.Windows ? Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData) : "";
        return DefaultFolder(platform, Environment.GetEnvironmentVariable, appData);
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

    /// <summary>Writes pending changes now (at quit, on focus loss). Never throws; a failure is logged once.</summary>
    public void Flush()
    {
        if (dirty) Write();
    }

    /// <summary>Called every frame with the real time in seconds: writes pending changes about once a second.</summary>
    public void Tick(double realTime)
    {
        if (!dirty) return;
        if (realTime - lastAttempt < (failing ? RetryInterval : WriteInterval)) return;
        lastAttempt = realTime;
        Write();
    }

    // ---------------------------------------------------------------- writing

    private void Write()
    {
        if (blocked) return;
        var bytes = StoreFormat.Write(memory.Entries);
        bool tempComplete = false;
        try
        {
            files.CreateFolder(Folder);
            files.WriteDurably(TempPath, bytes);
            tempComplete = true;
            if (files.Exists(FilePath)) files.Move(FilePath, BackupPath, overwrite: true);
            files.Move(TempPath, FilePath, overwrite: true);
            files.SyncFolder(Folder);
            dirty = false;
            if (failing)
            {
                failing = false;
                log.Info($"Settings are saved again in {Folder}.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!failing)
            {
                failing = true;
                log.Error($"Could not save settings in {Folder} ({e.Message.TrimEnd('.')}). Play goes on; progress is kept in memory and saving will be retried.");
            }
            // A half-written temporary file is useless; a complete one is the newest state and is kept.
            if (!tempComplete) TryDelete(TempPath);
        }
    }

    // ---------------------------------------------------------------- opening

    private void Open()
    {
        try
        {
            files.CreateFolder(Folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failing = true;
            log.Error($"Could not create the settings folder {Folder} ({e.Message.TrimEnd('.')}). Play goes on; progress is kept in memory and saving will be retried.");
            return;
        }

        Dictionary<string, StoreValue>? state = null;
        string? damage = null;

        Dictionary<string, StoreValue>? main = null;
        if (files.Exists(FilePath))
        {
            main = ReadFile(FilePath, out string problem);
            if (main == null) damage = $"The settings file {FilePath} cannot be read ({problem}); {MoveAside(FilePath)}.";
        }

        // A save killed after its temporary file was complete: that file is the newest whole state. Finish the
        // save now, before any new save reuses the temporary file; otherwise discard it.
        if (files.Exists(TempPath))
        {
            var data = ReadFile(TempPath, out string problem);
            if (data == null)
            {
                TryDelete(TempPath);
                log.Info($"Discarded an incomplete save ({problem}).");
            }
            else if (!blocked && Promote())
            {
                state = data;
                LoadedFrom = StoreSource.Interrupted;
                log.Info($"Completed an interrupted save ({TempPath}).");
            }
        }

        if (state == null && main != null)
        {
            state = main;
            LoadedFrom = StoreSource.Main;
        }

        if (state == null && files.Exists(BackupPath))
        {
            var data = ReadFile(BackupPath, out string problem);
            if (data == null)
            {
                damage = (damage == null ? "" : damage + " ") +
                         $"The backup {BackupPath} cannot be read either ({problem}); {MoveAside(BackupPath)}.";
            }
            else
            {
                state = data;
                LoadedFrom = StoreSource.Backup;
                dirty = true;
                if (damage != null) log.Error(damage + " Loaded the backup instead.");
                else log.Info($"The settings file was missing; loaded the backup {BackupPath}.");
                damage = null;
            }
        }

        if (damage != null) log.Error(damage + (state == null ? " Starting with empty settings." : " Loaded the interrupted save instead."));
        if (state != null) memory.ReplaceAll(state);
    }

    /// <summary>The last steps of a save: the main file becomes the backup, the temporary file the main file.</summary>
    private bool Promote()
    {
        try
        {
            if (files.Exists(FilePath)) files.Move(FilePath, BackupPath, overwrite: true);
            files.Move(TempPath, FilePath, overwrite: true);
            files.SyncFolder(Folder);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left as it was; the state from the main file or the backup is used instead.
            log.Info($"Could not complete an interrupted save ({e.Message.TrimEnd('.')}).");
            return false;
        }
    }

    private Dictionary<string, StoreValue>? ReadFile(string path, out string problem)
    {
        byte[] bytes;
        try
        {
            bytes = files.Read(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
        return StoreFormat.TryRead(bytes, out problem);
    }

    /// <summary>Renames a damaged file out of the way under a new, timestamped name; says what happened.</summary>
    private string MoveAside(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = $"{path}.damaged-{stamp}";
        for (int n = 2; files.Exists(target); n++) target = $"{path}.damaged-{stamp}-{n}";
        try
        {
            files.Move(path, target, overwrite: false);
            return $"moved it to {target}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Never write over a file that may hold the player's progress.
            blocked = true;
            return $"could not move it aside ({e.Message.TrimEnd('.')}), so nothing will be saved this run";
        }
    }

    private void TryDelete(string path)
    {
        try
        {
            if (files.Exists(path)) files.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next write to replace.
        }
    }
}

internal enum StorePlatform
{
    Unix,
    MacOS,
    Windows,
}
