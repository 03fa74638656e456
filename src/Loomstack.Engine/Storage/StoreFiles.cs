using System.Runtime.InteropServices;

namespace Loomstack.Engine;

/// <summary>
/// The few file operations the file store makes, in one place so that tests can inject failures and
/// simulate a kill between any two of them.
/// </summary>
internal class StoreFiles
{
    public static readonly StoreFiles Real = new();

    public virtual void CreateFolder(string folder) => Directory.CreateDirectory(folder);

    public virtual bool Exists(string path) => File.Exists(path);

    public virtual byte[] Read(string path) => File.ReadAllBytes(path);

    /// <summary>Creates or truncates <paramref name="path"/>, writes the bytes and waits until they are on the disk.</summary>
    public virtual void WriteDurably(string path, byte[] bytes)
    {
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None);
        stream.Write(bytes);
        stream.Flush(flushToDisk: true);
    }

    /// <summary>Renames, replacing the destination in one step (rename(2) on Unix, MoveFileEx on Windows).</summary>
    public virtual void Move(string from, string to, bool overwrite) => File.Move(from, to, overwrite);

    public virtual void Delete(string path) => File.Delete(path);

    /// <summary>
    /// Makes the folder's entries durable: a rename is only on the disk once its directory is synced.
    /// Returns false where that cannot be done; Windows has no such call and needs none for NTFS renames.
    /// </summary>
    public virtual bool SyncFolder(string folder) => FolderSync.Sync(folder);
}

internal static partial class FolderSync
{
    private static bool unavailable;

    public static bool Sync(string folder)
    {
        if (unavailable || !(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD())) return false;
        try
        {
            // O_RDONLY is 0 everywhere; a directory opened read-only can be fsynced.
            int fd = Open(folder, 0);
            if (fd < 0) throw new IOException($"open failed (errno {Marshal.GetLastPInvokeError()})");
            try
            {
                if (Fsync(fd) != 0) throw new IOException($"fsync failed (errno {Marshal.GetLastPInvokeError()})");
            }
            finally
            {
                _ = Close(fd);
            }
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);
}
