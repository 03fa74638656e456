using System.Buffers.Binary;

namespace Loomstack.Engine;

/// <summary>
/// The settings file: a fixed header, the entries, and a SHA-256 of everything before it.
/// <code>
/// "LMSV" | u16 version | u16 0 | i32 payload length | payload | sha256(header + payload)
/// payload = i32 count, then per entry: u8 kind, str key, value (i32 | f32 bits | str)
/// str = i32 length in UTF-16 units, then the units (little-endian), so any .NET string survives exactly
/// </code>
/// Everything is little-endian. A file is accepted only when every byte is accounted for.
/// </summary>
public static class StoreFormat
{
    public const int Version = 1;
    private const int HeaderSize = 12;
    private const int HashSize = 32;
    private static ReadOnlySpan<byte> Magic => "LMSV"u8;

    /// <summary>
    /// The largest file written or read: far above any real store (a late game holds a few kilobytes), and low
    /// enough that a stray huge file at the store's path costs nothing to refuse.
    /// </summary>
    public const int MaxFileSize = 16 * 1024 * 1024;

    private static readonly Comparison<string> Ordinal = string.CompareOrdinal;

    public static byte[] Write(IReadOnlyDictionary<string, StoreValue> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        var table = new Dictionary<string, StoreValue>(entries, StringComparer.Ordinal);
        var keys = new List<string>(table.Count);
        long size = SizeOf(table, keys);
        if (size > int.MaxValue) throw new InvalidOperationException("Settings too large to save.");
        var bytes = new byte[size];
        Encode(table, keys, bytes);
        return bytes;
    }

    /// <summary>
    /// The size of the file for <paramref name="entries"/>; fills <paramref name="keys"/> with the keys in the
    /// order they are written (ordinal, so the same content always gives the same bytes).
    /// </summary>
    internal static long SizeOf(Dictionary<string, StoreValue> entries, List<string> keys)
    {
        keys.Clear();
        long payload = 4;
        foreach (var pair in entries)
        {
            keys.Add(pair.Key);
            payload += 1 + StrSize(pair.Key) + (pair.Value.Kind == StoreValueKind.String ? StrSize(pair.Value.String) : 4);
        }
        keys.Sort(Ordinal);
        return HeaderSize + payload + HashSize;
    }

    /// <summary>Writes the file for <paramref name="entries"/> (keys as <see cref="SizeOf"/> left them) into the start of <paramref name="span"/>.</summary>
    internal static void Encode(Dictionary<string, StoreValue> entries, List<string> keys, Span<byte> span)
    {
        Magic.CopyTo(span);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], Version);
        BinaryPrimitives.WriteUInt16LittleEndian(span[6..], 0);
        int at = HeaderSize;
        BinaryPrimitives.WriteInt32LittleEndian(span[at..], keys.Count);
        at += 4;
        foreach (var key in keys)
        {
            var v = entries[key];
            span[at++] = (byte)v.Kind;
            at = PutStr(span, at, key);
            switch (v.Kind)
            {
                case StoreValueKind.Int:
                    BinaryPrimitives.WriteInt32LittleEndian(span[at..], v.Int);
                    at += 4;
                    break;
                case StoreValueKind.Float:
                    BinaryPrimitives.WriteInt32LittleEndian(span[at..], BitConverter.SingleToInt32Bits(v.Float));
                    at += 4;
                    break;
                default:
                    at = PutStr(span, at, v.String);
                    break;
            }
        }
        BinaryPrimitives.WriteInt32LittleEndian(span[8..], at - HeaderSize);
        Sha256.HashData(span[..at], span.Slice(at, HashSize));
    }

    /// <summary>Parses a whole file. On failure returns null and says why, in words fit for a log line.</summary>
    public static Dictionary<string, StoreValue>? TryRead(ReadOnlySpan<byte> file, out string problem) => TryRead(file, out problem, out _);

    /// <param name="newer">The file is whole but of a later format: a newer version of the game wrote it.</param>
    internal static Dictionary<string, StoreValue>? TryRead(ReadOnlySpan<byte> file, out string problem, out bool newer)
    {
        newer = false;
        if (file.Length == 0) { problem = "the file is empty"; return null; }
        if (file.Length < HeaderSize + 4 + HashSize || !file[..4].SequenceEqual(Magic))
        {
            problem = file.Length < HeaderSize + 4 + HashSize && file.Length >= 4 && file[..4].SequenceEqual(Magic)
                ? "the file is truncated"
                : "the file is not a settings file";
            return null;
        }
        int payload = BinaryPrimitives.ReadInt32LittleEndian(file[8..]);
        if (payload < 4 || (long)HeaderSize + payload + HashSize != file.Length)
        {
            problem = (long)HeaderSize + payload + HashSize > file.Length ? "the file is truncated" : "the file has a wrong length";
            return null;
        }
        int end = HeaderSize + payload;
        Span<byte> hash = stackalloc byte[HashSize];
        Sha256.HashData(file[..end], hash);
        if (!hash.SequenceEqual(file[end..]))
        {
            problem = "the checksum does not match";
            return null;
        }
        // Checked after the checksum, which covers it: a damaged version number is damage, not a newer game.
        int version = BinaryPrimitives.ReadUInt16LittleEndian(file[4..]);
        if (version != Version)
        {
            newer = version > Version;
            problem = newer ? $"it was written by a newer version of the game, format {version}" : $"unknown format {version}";
            return null;
        }

        // The checksum matched, so what follows should be well formed; check anyway, never trust a length.
        var body = file[..end];
        int at = HeaderSize;
        int count = BinaryPrimitives.ReadInt32LittleEndian(body[at..]);
        at += 4;
        if (count < 0 || count > (end - at) / 9)
        {
            problem = "the entry count is wrong";
            return null;
        }
        var result = new Dictionary<string, StoreValue>(count, StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            if (at >= end) { problem = "an entry is cut off"; return null; }
            var kind = (StoreValueKind)body[at++];
            if (!TakeStr(body, ref at, out var key)) { problem = "a key is cut off"; return null; }
            StoreValue value;
            switch (kind)
            {
                case StoreValueKind.Int or StoreValueKind.Float:
                    if (end - at < 4) { problem = "a value is cut off"; return null; }
                    int raw = BinaryPrimitives.ReadInt32LittleEndian(body[at..]);
                    at += 4;
                    value = kind == StoreValueKind.Int ? StoreValue.OfInt(raw) : StoreValue.OfFloat(BitConverter.Int32BitsToSingle(raw));
                    break;
                case StoreValueKind.String:
                    if (!TakeStr(body, ref at, out var s)) { problem = "a value is cut off"; return null; }
                    value = StoreValue.OfString(s);
                    break;
                default:
                    problem = $"unknown value type {(byte)kind}";
                    return null;
            }
            if (!result.TryAdd(key, value)) { problem = "a key appears twice"; return null; }
        }
        if (at != end) { problem = "there are stray bytes after the entries"; return null; }
        problem = "";
        return result;
    }

    private static long StrSize(string s) => 4 + 2L * s.Length;

    private static int PutStr(Span<byte> span, int at, string s)
    {
        BinaryPrimitives.WriteInt32LittleEndian(span[at..], s.Length);
        at += 4;
        foreach (char c in s)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(span[at..], c);
            at += 2;
        }
        return at;
    }

    private static bool TakeStr(ReadOnlySpan<byte> body, ref int at, out string s)
    {
        s = "";
        if (body.Length - at < 4) return false;
        int len = BinaryPrimitives.ReadInt32LittleEndian(body[at..]);
        at += 4;
        if (len < 0 || len > (body.Length - at) / 2) return false;
        var chars = new char[len];
        for (int i = 0; i < len; i++) chars[i] = (char)BinaryPrimitives.ReadUInt16LittleEndian(body[(at + 2 * i)..]);
        at += 2 * len;
        s = new string(chars);
        return true;
    }
}
