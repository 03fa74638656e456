using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Loomstack.Engine;

/// <summary>
/// The few file operations the file store makes, in one place so that tests can inject failures, slow disks
/// and a kill between any two of them.
/// </summary>
internal class StoreFiles
{
    public static readonly StoreFiles Real = new();

    /// <summary>
    /// Creates the folder and any missing parents. Each folder made is synced into its parent at once: until then a
    /// power cut can take the new folder away with every save in it.
    /// </summary>
    public virtual void CreateFolder(string folder)
    {
        var missing = new Stack<string>();
        for (string? f = folder; !string.IsNullOrEmpty(f) && !FolderExists(f); f = Path.GetDirectoryName(f)) missing.Push(f);
        while (missing.Count > 0)
        {
            string made = missing.Pop();
            MakeFolder(made);
            if (Path.GetDirectoryName(made) is { Length: > 0 } parent) SyncFolder(parent);
        }
    }

    public virtual bool FolderExists(string folder) => Directory.Exists(folder);

    /// <summary>Makes one folder whose parent exists.</summary>
    public virtual void MakeFolder(string folder) => Directory.CreateDirectory(folder);

    /// <summary>Whether anything is at the path: a file, a folder, a link (even a dangling one), a device or a pipe.</summary>
    public virtual bool Exists(string path) => File.Exists(path) || Directory.Exists(path);

    /// <summary>
    /// The whole content of a regular file of at most <paramref name="limit"/> bytes. Anything else (a folder, a
    /// device or a pipe, also behind a link, or a larger file) is refused with a <see cref="NotAStoreFileException"/>
    /// without reading it or waiting on it.
    /// </summary>
    public virtual byte[] Read(string path, int limit) => SafeRead.Read(path, limit);

    /// <summary>Creates or truncates <paramref name="path"/>, writes the bytes and waits until they are on the disk.</summary>
    public virtual void WriteDurably(string path, ReadOnlySpan<byte> bytes)
    {
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None);
        stream.Write(bytes);
        stream.Flush(flushToDisk: true);
    }

    /// <summary>Waits until a file's data (written by someone else, perhaps never synced) is on the disk.</summary>
    public virtual void SyncFile(string path)
    {
        if (FolderSync.Sync(path)) return;
        // No fsync call here (Windows): flushing a handle opened for writing does it.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite, 1, FileOptions.None);
        stream.Flush(flushToDisk: true);
    }

    /// <summary>
    /// Renames, replacing a file at the destination in one step (rename(2) on Unix, MoveFileEx on Windows).
    /// A folder (or a link) is renamed as it is, never followed.
    /// </summary>
    public virtual void Move(string from, string to, bool overwrite)
    {
        if (Directory.Exists(from)) Directory.Move(from, to);
        else File.Move(from, to, overwrite);
    }

    public virtual void Delete(string path) => File.Delete(path);

    /// <summary>
    /// Makes the folder's entries durable: a rename is only on the disk once its directory is synced.
    /// Returns false where that cannot be done; Windows has no such call and needs none for NTFS renames.
    /// </summary>
    public virtual bool SyncFolder(string folder) => FolderSync.Sync(folder);
}

/// <summary>Something sits where a store file belongs but is no store file: a folder, a device, a pipe, a huge file.</summary>
public sealed class NotAStoreFileException : IOException
{
    public NotAStoreFileException()
    {
    }

    public NotAStoreFileException(string message)
        : base(message)
    {
    }

    public NotAStoreFileException(string message, Exception inner)
        : base(message, inner)
    {
    }
}

/// <summary>
/// Reads a store file without trusting what sits at its path. On Linux the file is opened without blocking (a
/// pipe would otherwise hang the start) and its type and size are checked on the open descriptor, so nothing can
/// be swapped in between the check and the read. Elsewhere folders and sizes are checked through .NET.
/// </summary>
internal static partial class SafeRead
{
    private static bool linuxCallsMissing;

    public static byte[] Read(string path, int limit)
    {
        if (Directory.Exists(path)) throw new NotAStoreFileException("it is a folder, not a file");
        if (!linuxCallsMissing && OperatingSystem.IsLinux() && Flags.Known)
        {
            try
            {
                return ReadLinux(path, limit);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                linuxCallsMissing = true;
            }
        }
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.None);
        if (stream.CanSeek && stream.Length > limit) throw TooLarge(stream.Length, limit);
        return ReadAll(stream, limit);
    }

    private static byte[] ReadLinux(string path, int limit)
    {
        int fd = Open(path, Flags.ReadOnlyNonBlocking);
        if (fd < 0) throw Errno.ToException(Marshal.GetLastPInvokeError(), path);
        using var handle = new SafeFileHandle((IntPtr)fd, ownsHandle: true);
        Span<byte> stat = stackalloc byte[256];
        stat.Clear();
        if (Statx(fd, "", AtEmptyPath, StatxType | StatxSize, ref MemoryMarshal.GetReference(stat)) != 0)
        {
            throw Errno.ToException(Marshal.GetLastPInvokeError(), path);
        }
        int mode = BinaryPrimitives.ReadUInt16LittleEndian(stat[28..]) & 0xF000;
        if (mode != 0x8000) throw new NotAStoreFileException(mode == 0x4000 ? "it is a folder, not a file" : "it is a device or a pipe, not a file");
        long size = BinaryPrimitives.ReadInt64LittleEndian(stat[40..]);
        if (size > limit) throw TooLarge(size, limit);
        using var stream = new FileStream(handle, FileAccess.Read, 1);
        return ReadAll(stream, limit);
    }

    /// <summary>Reads to the end, refusing a file that grows past the limit while it is read.</summary>
    private static byte[] ReadAll(Stream stream, int limit)
    {
        var buffer = new byte[Math.Min(limit + 1L, stream.CanSeek ? stream.Length + 1 : 64 * 1024)];
        int length = 0;
        while (true)
        {
            if (length == buffer.Length)
            {
                if (length > limit) throw TooLarge(length, limit);
                Array.Resize(ref buffer, (int)Math.Min(limit + 1L, buffer.Length * 2L));
            }
            int n = stream.Read(buffer, length, buffer.Length - length);
            if (n == 0) break;
            length += n;
        }
        if (length > limit) throw TooLarge(length, limit);
        return length == buffer.Length ? buffer : buffer.AsSpan(0, length).ToArray();
    }

    private static NotAStoreFileException TooLarge(long size, int limit) =>
        new(size > limit ? $"it is larger than {limit / (1024 * 1024)} MB" : "it changed while it was read");

    private const int AtEmptyPath = 0x1000;
    private const uint StatxType = 0x1;
    private const uint StatxSize = 0x200;

    /// <summary>Open flags of the architectures that share Linux's generic values.</summary>
    private static class Flags
    {
        public static readonly bool Known = RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64
            or Architecture.X86 or Architecture.Arm or Architecture.RiscV64 or Architecture.LoongArch64;

        // O_RDONLY | O_NONBLOCK | O_NOCTTY | O_CLOEXEC
        public const int ReadOnlyNonBlocking = 0x800 | 0x100 | 0x80000;
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int dirfd, string path, int flags, uint mask, ref byte buffer);
}

/// <summary>The usual .NET exception for an errno from a call made by hand.</summary>
internal static class Errno
{
    public static Exception ToException(int errno, string path) => errno switch
    {
        2 => new FileNotFoundException($"Could not find file '{path}'", path),
        13 or 1 => new UnauthorizedAccessException($"Access to the path '{path}' is denied"),
        _ => new IOException($"{Marshal.GetPInvokeErrorMessage(errno)} : '{path}'", errno),
    };
}

/// <summary>fsync of a folder or a file by its path (opened read-only, which is enough for both).</summary>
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
