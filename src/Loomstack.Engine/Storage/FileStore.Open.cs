using System.Globalization;

namespace Loomstack.Engine;

public sealed partial class FileStore
{
    // Opening: reads the main file, the backup and a leftover temporary file, sets damaged ones aside and loads the newest whole state.

    private void Open()
    {
        // Another store of this process on the same folder finishes what it was handed first.
        lock (gate)
        {
            while (gate.Busy > 0) Monitor.Wait(gate);
        }

        try
        {
            files.CreateFolder(Folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ReportFailure(e);
            return;
        }

        var damage = new List<string>();

        Dictionary<string, StoreValue>? main = null;
        if (files.Exists(FilePath))
        {
            main = ReadFile(FilePath, out string problemText, out _, out bool newer);
            if (main == null)
            {
                // Never write over a file that may hold the player's progress.
                if (!MoveAside(FilePath, newer, out string moved)) blocked = true;
                damage.Add($"The settings file {FilePath} cannot be read ({problemText}); {moved}{(blocked ? ", so nothing will be saved this run" : "")}.");
            }
        }

        // The backup is checked even when the main file is good: a damaged one is set aside and written anew.
        Dictionary<string, StoreValue>? backup = null;
        bool backupDamaged = false;
        if (files.Exists(BackupPath))
        {
            backup = ReadFile(BackupPath, out string problemText, out _, out bool newer);
            if (backup == null)
            {
                backupDamaged = true;
                // Saves then replace the main file without keeping a backup, so the damaged one stays as it is.
                if (!MoveAside(BackupPath, newer, out string moved)) keepBackup = false;
                damage.Add($"The backup {BackupPath} cannot be read{(main == null && damage.Count > 0 ? " either" : "")} ({problemText}); {moved}.");
            }
        }

        // A save killed after its temporary file was complete: that file is the newest whole state. Finish the
        // save now, before any new save reuses the temporary file; otherwise discard it.
        Dictionary<string, StoreValue>? state = null;
        bool unfinished = false;
        if (files.Exists(TempPath))
        {
            var data = ReadFile(TempPath, out string problemText, out bool foreign, out bool newer);
            if (data == null)
            {
                // Ours when it is a cut-off save; anything else found under our name is kept.
                if (foreign || newer)
                {
                    MoveAside(TempPath, newer, out string moved);
                    log.Info($"Found something that is not a save at {TempPath} ({problemText}); {moved}.");
                }
                else
                {
                    TryDelete(TempPath);
                    log.Info($"Discarded an incomplete save ({problemText}).");
                }
            }
            else
            {
                // The newest whole state is played either way; one that stays unfinished on disk is written again
                // at the first save that can be made.
                state = data;
                LoadedFrom = StoreSource.Interrupted;
                if (blocked)
                {
                    unfinished = true;
                }
                else if (Promote(out string why))
                {
                    log.Info($"Completed an interrupted save ({TempPath}).");
                }
                else
                {
                    unfinished = true;
                    log.Info($"Could not complete an interrupted save ({why}); playing from it in memory, the newest state ({TempPath}).");
                }
            }
        }

        if (state == null && main != null)
        {
            state = main;
            LoadedFrom = StoreSource.Main;
        }
        if (state == null && backup != null)
        {
            state = backup;
            LoadedFrom = StoreSource.Backup;
            if (damage.Count == 0) log.Info($"The settings file was missing; loaded the backup {BackupPath}.");
        }

        if (damage.Count > 0)
        {
            string outcome = LoadedFrom switch
            {
                StoreSource.Backup => "Loaded the backup instead.",
                StoreSource.Interrupted when main == null => "Loaded the interrupted save instead.",
                StoreSource.Empty => "Starting with empty settings.",
                _ => "The next save writes a new one.",
            };
            log.Error(string.Join(" ", damage) + " " + outcome);
        }
        if (state != null) memory.ReplaceAll(state);
        // Loaded from the backup, or the backup was set aside: write the files anew at the first save.
        if (LoadedFrom == StoreSource.Backup || backupDamaged || unfinished) revision = 1;
    }

    private bool Promote(out string why)
    {
        why = "";
        try
        {
            Monitor.Enter(gate.WriteLock);
            try
            {
                // The killed save may never have reached its own sync: its data may still be only in memory, and once
                // renamed over the main file a power cut would leave neither.
                files.SyncFile(TempPath);
                Replace();
            }
            finally
            {
                Monitor.Exit(gate.WriteLock);
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left as it was, for a later start to finish.
            why = e.Message.TrimEnd('.');
            return false;
        }
    }

    /// <param name="newer">A whole file of a later format: a newer version of the game wrote it.</param>
    private Dictionary<string, StoreValue>? ReadFile(string path, out string problemText, out bool foreign, out bool newer)
    {
        foreign = false;
        newer = false;
        byte[] bytes;
        try
        {
            bytes = files.Read(path, StoreFormat.MaxFileSize);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            foreign = e is NotAStoreFileException;
            problemText = e.Message.TrimEnd('.');
            return null;
        }
        return StoreFormat.TryRead(bytes, out problemText, out newer);
    }

    /// <summary>
    /// Renames a file that cannot be read out of the way under a new, timestamped name; says what happened. A newer
    /// version's file is kept as such, for that version to find again: it is not damaged.
    /// </summary>
    private bool MoveAside(string path, bool newer, out string what)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string kind = newer ? "newer" : "damaged";
        string target = $"{path}.{kind}-{stamp}";
        for (int n = 2; files.Exists(target); n++) target = $"{path}.{kind}-{stamp}-{n}";
        try
        {
            files.Move(path, target, overwrite: false);
            what = $"moved it to {target}";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            what = $"could not move it aside ({e.Message.TrimEnd('.')})";
            return false;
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
