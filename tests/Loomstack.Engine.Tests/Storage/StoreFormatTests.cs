/*
 * Checks the byte format of the store: what StoreFormat.Write produces, what TryRead gives back
 * and what it must refuse. The first class works from files made by Write, which it cuts, flips or
 * edits, and Resign renews the checksum where the edit should get past it. The second builds whole
 * files by hand with Signed, I32 and Str, so that the header and checksum are right and only the
 * body is wrong. It runs those bodies through TryRead and also through a FileStore with a good
 * backup. On refusal TryRead returns null with a reason; on success the reason is empty.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Loomstack.Engine;

namespace Loomstack.Engine.Tests.Storage;

public class StoreFormatTests
{
    /// <summary>Values that a careless format would bend: NaN payloads, -0, surrogates, separators in keys.</summary>
    internal static Dictionary<string, StoreValue> Awkward() => new(StringComparer.Ordinal)
    {
        ["Money"] = StoreValue.OfInt(int.MinValue),
        [""] = StoreValue.OfInt(int.MaxValue),
        ["VIP Client Unlocked"] = StoreValue.OfString("VIP Client Unlocked"),
        ["nan"] = StoreValue.OfFloat(float.NaN),
        ["nan payload"] = StoreValue.OfFloat(BitConverter.Int32BitsToSingle(unchecked((int)0xFFC0_1234))),
        ["minus zero"] = StoreValue.OfFloat(-0f),
        ["inf"] = StoreValue.OfFloat(float.NegativeInfinity),
        ["tiny"] = StoreValue.OfFloat(float.Epsilon),
        ["line\nbreak=\t\"key\""] = StoreValue.OfString("a\r\nb\0c"),
        ["yen"] = StoreValue.OfString("\uFFE5 1,250"),
        ["lone surrogate"] = StoreValue.OfString("x\uD800y\uDFFF"),
        ["empty"] = StoreValue.OfString(""),
        ["long"] = StoreValue.OfString(new string('w', 5000)),
    };

    [Fact]
    public void Round_trip_keeps_every_value_bit_for_bit()
    {
        var entries = Awkward();
        var read = StoreFormat.TryRead(StoreFormat.Write(entries), out string problem);
        Assert.NotNull(read);
        Assert.Equal("", problem);
        StoreAssert.Equal(entries, read);
        // Checked as raw bits because float comparison cannot do it: Equals treats any two NaN
        // values as equal, whatever their payload.
        Assert.Equal(unchecked((int)0xFFC0_1234), BitConverter.SingleToInt32Bits(read["nan payload"].Float));
    }

    [Fact]
    public void Empty_store_round_trips()
    {
        // An empty store must come back as an empty dictionary, since null means the file was
        // refused.
        var read = StoreFormat.TryRead(StoreFormat.Write(new Dictionary<string, StoreValue>()), out _);
        Assert.NotNull(read);
        Assert.Empty(read);
    }

    /// <summary>The store tells a change from a rewrite by the bytes: the same content always makes the same file.</summary>
    [Fact]
    public void The_same_content_encodes_to_the_same_bytes_whatever_the_order_it_was_made_in()
    {
        var entries = Awkward();
        var reversed = new Dictionary<string, StoreValue>(StringComparer.Ordinal);
        // The same pairs are inserted from last to first. A Write that simply followed the
        // dictionary's own order would give different bytes here.
        foreach (var pair in entries.Reverse()) reversed[pair.Key] = pair.Value;
        var churned = new Dictionary<string, StoreValue>(entries, StringComparer.Ordinal);
        churned.Remove("Money");
        churned.Remove("yen");
        churned["yen"] = entries["yen"];
        churned["Money"] = entries["Money"];

        var bytes = StoreFormat.Write(entries);
        Assert.Equal(bytes, StoreFormat.Write(reversed));
        Assert.Equal(bytes, StoreFormat.Write(churned));
    }

    [Fact]
    public void Every_truncation_is_rejected_without_throwing()
    {
        var bytes = StoreFormat.Write(Awkward());
        // Runs from zero bytes to one short of the whole file. The full length is left out because
        // it is valid.
        for (int len = 0; len < bytes.Length; len++)
        {
            var read = StoreFormat.TryRead(bytes.AsSpan(0, len), out string problem);
            Assert.True(read == null, $"a file cut to {len} of {bytes.Length} bytes was accepted");
            Assert.NotEmpty(problem);
        }
    }

    [Fact]
    public void Every_single_bit_flip_is_rejected()
    {
        // A small store keeps the number of cases low: these three entries make a file of 137
        // bytes, so 1,096 flips are tried.
        var entries = new Dictionary<string, StoreValue>
        {
            ["Money"] = StoreValue.OfInt(1250),
            ["QualitySettings"] = StoreValue.OfFloat(3),
            ["Theme1"] = StoreValue.OfString("owned"),
        };
        var good = StoreFormat.Write(entries);
        for (int i = 0; i < good.Length; i++)
        {
            for (int bit = 0; bit < 8; bit++)
            {
                var bad = (byte[])good.Clone();
                // XOR with a single set bit changes that bit and no other. The copy is made afresh
                // each time so that flips do not add up.
                bad[i] ^= (byte)(1 << bit);
                Assert.True(StoreFormat.TryRead(bad, out _) == null, $"flip of bit {bit} in byte {i} was accepted");
            }
        }
    }

    /// <summary>
    /// The first cases are not store files at all, while the later ones carry a correct checksum
    /// and fail only on what they claim. The name of each case appears in the failure message.
    /// </summary>
    public static TheoryData<string, byte[]> Unreadable()
    {
        var data = new TheoryData<string, byte[]>
        {
            { "empty", Array.Empty<byte>() },
            { "text", Encoding.UTF8.GetBytes("Money=100\nSpeedUpgrade=2\n") },
            { "zeros", new byte[4096] },
        };
        // The fixed seed gives the same noise on each run, so a failure can be repeated.
        var random = new Random(7);
        var noise = new byte[777];
        random.NextBytes(noise);
        data.Add("noise", noise);

        var magicThenNoise = new byte[200];
        random.NextBytes(magicThenNoise);
        "LMSV"u8.CopyTo(magicThenNoise);
        data.Add("magic then noise", magicThenNoise);

        // Well formed and checksummed, but claiming a payload far larger than the file.
        var huge = StoreFormat.Write(new Dictionary<string, StoreValue> { ["a"] = StoreValue.OfInt(1) });
        // Offset 8 holds the payload length. Even with 12 bytes of header and 32 of checksum
        // added, the claim is 2,147,483,591, which still fits an int, so the sum does not overflow
        // and must be refused for its size.
        BinaryPrimitives.WriteInt32LittleEndian(huge.AsSpan(8), int.MaxValue - 100);
        data.Add("huge length", huge);

        // The content is otherwise intact and the checksum matches, so the version number is the
        // only reason to refuse it.
        data.Add("newer format", Resign(StoreFormat.Write(new Dictionary<string, StoreValue> { ["a"] = StoreValue.OfInt(1) }), b =>
            BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(4), StoreFormat.Version + 1)));
        // Checksummed lies inside the payload: the parser must not trust them either.
        data.Add("entry count too high", Resign(StoreFormat.Write(new Dictionary<string, StoreValue> { ["a"] = StoreValue.OfInt(1) }), b =>
            BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(12), 1_000_000)));
        // With the single key "a" the file has the count at 12, the value type at 16, the key
        // length at 17, the key at 21, the value at 23 and the checksum from 27 to 58.
        data.Add("unknown value type", Resign(StoreFormat.Write(new Dictionary<string, StoreValue> { ["a"] = StoreValue.OfInt(1) }), b =>
            b[16] = 9));
        data.Add("key length past the end", Resign(StoreFormat.Write(new Dictionary<string, StoreValue> { ["a"] = StoreValue.OfInt(1) }), b =>
            BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(17), 5000)));
        return data;
    }

    /// <summary>Edits a file's bytes and recomputes its checksum, as a buggy or hostile writer would.</summary>
    private static byte[] Resign(byte[] file, Action<byte[]> edit)
    {
        // The edit has to come first, because the checksum covers everything before the last 32
        // bytes. The array is changed in place and returned, so callers pass one they no longer
        // need.
        edit(file);
        int end = file.Length - 32;
        SHA256.HashData(file.AsSpan(0, end), file.AsSpan(end));
        return file;
    }

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void Files_that_are_not_a_whole_store_are_rejected(string what, byte[] file)
    {
        var read = StoreFormat.TryRead(file, out string problem);
        Assert.True(read == null, what + " was accepted");
        Assert.NotEmpty(problem);
    }
}

/// <summary>Checksummed files whose body lies: each is refused for its own reason, never with an exception.</summary>
public class StoreFormatBodyTests
{
    /// <summary>A whole file around a hand-made payload, with a correct checksum.</summary>
    private static byte[] Signed(params byte[][] parts)
    {
        var payload = parts.SelectMany(p => p).ToArray();
        // The layout is 12 bytes of header, the payload and 32 bytes of checksum. Offsets 6 and 7
        // are not written and stay zero.
        var file = new byte[12 + payload.Length + 32];
        "LMSV"u8.CopyTo(file);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(4), StoreFormat.Version);
        // The payload length is always true here, so the header passes and a refusal has to come
        // from the body.
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(8), payload.Length);
        payload.CopyTo(file, 12);
        SHA256.HashData(file.AsSpan(0, 12 + payload.Length), file.AsSpan(12 + payload.Length));
        return file;
    }

    private static byte[] I32(int v)
    {
        var b = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, v);
        return b;
    }

    /// <summary>
    /// The length counts characters, not bytes, and each character follows as two bytes, low byte
    /// first. "a" becomes 1, 0, 0, 0, 97, 0.
    /// </summary>
    private static byte[] Str(string s) => I32(s.Length).Concat(s.SelectMany(c => new[] { (byte)c, (byte)(c >> 8) })).ToArray();

    private static readonly byte[] Int = { (byte)StoreValueKind.Int };

    /// <summary>
    /// The third column is the exact reason TryRead must give. An entry takes at least nine bytes:
    /// one for the type, four for the key length and four for the value. A count of 3 thus needs
    /// 27, and the "abcdefghij" entry alone has 29, so the count passes and the bytes run out
    /// later. The last case claims 7 characters with 8 bytes left: that looks possible until the
    /// length is doubled to 14 bytes.
    /// </summary>
    public static TheoryData<string, byte[], string> Lies() => new()
    {
        { "negative count", Signed(I32(-1), Int, Str("a"), I32(1)), "the entry count is wrong" },
        { "count past the bytes", Signed(I32(1000), Int, Str("a"), I32(1)), "the entry count is wrong" },
        { "value cut off", Signed(I32(2), Int, Str("a"), I32(1), Int, Str("bb"), new byte[2]), "a value is cut off" },
        { "string value cut off", Signed(I32(1), new[] { (byte)StoreValueKind.String }, Str("a"), I32(50), new byte[4]), "a value is cut off" },
        { "key longer than the file", Signed(I32(1), Int, I32(400), new byte[8]), "a key is cut off" },
        { "negative key length", Signed(I32(1), Int, I32(-2), new byte[8]), "a key is cut off" },
        { "duplicate key", Signed(I32(2), Int, Str("a"), I32(1), Int, Str("a"), I32(2)), "a key appears twice" },
        { "stray bytes", Signed(I32(1), Int, Str("a"), I32(1), new byte[3]), "there are stray bytes after the entries" },
        { "unknown kind", Signed(I32(1), new byte[] { 9 }, Str("a"), I32(1)), "unknown value type 9" },
        { "entry cut off", Signed(I32(1)), "the entry count is wrong" },
        // A count the bytes could hold, but the entries end early.
        { "entry cut off after a whole one", Signed(I32(3), Int, Str("abcdefghij"), I32(1)), "an entry is cut off" },
        { "key length cut off", Signed(I32(3), Int, Str("abcdefghij"), I32(1), Int, new byte[2]), "a key is cut off" },
        { "key a little longer than the rest", Signed(I32(1), Int, I32(10), new byte[8]), "a key is cut off" },
        { "string value a little longer than the rest", Signed(I32(1), new[] { (byte)StoreValueKind.String }, Str("a"), I32(7), new byte[8]), "a value is cut off" },
    };

    /// <summary>A file with a valid checksum whose count or length is far beyond its bytes costs nothing to refuse.</summary>
    public static TheoryData<string, byte[]> Oversized() => new()
    {
        { "count", Signed(I32(800_000), new byte[100_000]) },
        { "key length", Signed(I32(1), Int, I32(1_000_000), new byte[600_000]) },
    };

    [Theory]
    [MemberData(nameof(Oversized))]
    public void A_count_or_length_beyond_the_file_is_refused_before_anything_is_allocated(string what, byte[] file)
    {
        // The first call takes the one-time costs of running the code, so they do not count in the
        // measurement below.
        StoreFormat.TryRead(file, out _); // warm up
        // Counts only this thread's allocations, so tests running in parallel do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var read = StoreFormat.TryRead(file, out string problem);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(read == null, what + " was accepted");
        Assert.NotEmpty(problem);
        // The limit of 65,536 bytes leaves room for the reason text but is below both payloads,
        // 100,000 and about 600,000 bytes, so even one copy of the payload would fail the test.
        Assert.True(allocated < 64 * 1024, $"refusing a lying {what} allocated {allocated} bytes");
    }

    /// <summary>The same lies reach the store: it refuses the file, sets it aside and loads the backup, and never throws.</summary>
    [Theory]
    [MemberData(nameof(Lies))]
    public void The_store_refuses_a_checksummed_file_that_lies_and_loads_the_backup(string what, byte[] file, string reason)
    {
        using var folder = new TempFolder();
        // The backup is written straight through StoreFormat, so the only bad file the store meets
        // is the main one.
        File.WriteAllBytes(folder.Backup, StoreFormat.Write(new Dictionary<string, StoreValue> { ["Money"] = StoreValue.OfInt(100) }));
        File.WriteAllBytes(folder.Main, file);
        var log = new RecordingLog();

        var store = new FileStore(folder.Path, log);

        Assert.True(store.LoadedFrom == StoreSource.Backup, what);
        Assert.Equal(100, store.GetInt("Money"));
        // The refused file must be kept byte for byte, and the log line must carry the reason
        // TryRead gave, so the cause can still be found later.
        Assert.Equal(file, File.ReadAllBytes(Assert.Single(folder.DamagedFiles())));
        Assert.Contains(reason, Assert.Single(log.Errors), StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(Lies))]
    public void A_checksummed_file_with_a_bad_body_is_refused_with_its_reason(string what, byte[] file, string reason)
    {
        var read = StoreFormat.TryRead(file, out string problem);
        Assert.True(read == null, what + " was accepted");
        // The text is compared whole, so the order of the checks matters: a count of 1 with no
        // bytes after it must fail as a wrong count, before any entry is looked for.
        Assert.Equal(reason, problem);
    }

    [Fact]
    public void The_hand_made_file_is_read_when_it_tells_the_truth()
    {
        // Proves that the hand-made layout is one TryRead accepts. Without it, each case in Lies
        // could be refused for a mistake in Signed or Str and not for its lie.
        var read = StoreFormat.TryRead(Signed(I32(2), Int, Str("a"), I32(7), new[] { (byte)StoreValueKind.String }, Str("b"), Str("hi")), out string problem);
        Assert.Equal("", problem);
        Assert.Equal(7, read!["a"].Int);
        Assert.Equal("hi", read["b"].String);
    }
}
