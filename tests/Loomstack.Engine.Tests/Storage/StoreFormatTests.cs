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
        Assert.Equal(unchecked((int)0xFFC0_1234), BitConverter.SingleToInt32Bits(read["nan payload"].Float));
    }

    [Fact]
    public void Empty_store_round_trips()
    {
        var read = StoreFormat.TryRead(StoreFormat.Write(new Dictionary<string, StoreValue>()), out _);
        Assert.NotNull(read);
        Assert.Empty(read);
    }

    [Fact]
    public void Every_truncation_is_rejected_without_throwing()
    {
        var bytes = StoreFormat.Write(Awkward());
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
                bad[i] ^= (byte)(1 << bit);
                Assert.True(StoreFormat.TryRead(bad, out _) == null, $"flip of bit {bit} in byte {i} was accepted");
            }
        }
    }

    public static TheoryData<string, byte[]> Unreadable()
    {
        var data = new TheoryData<string, byte[]>
        {
            { "empty", Array.Empty<byte>() },
            { "text", Encoding.UTF8.GetBytes("Money=100\nSpeedUpgrade=2\n") },
            { "zeros", new byte[4096] },
        };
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
        BinaryPrimitives.WriteInt32LittleEndian(huge.AsSpan(8), int.MaxValue - 100);
        data.Add("huge length", huge);

        data.Add("newer format", Resign(StoreFormat.Write(new Dictionary<string, StoreValue> { ["a"] = StoreValue.OfInt(1) }), b =>
            BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(4), StoreFormat.Version + 1)));
        // Checksummed lies inside the payload: the parser must not trust them either.
        data.Add("entry count too high", Resign(StoreFormat.Write(new Dictionary<string, StoreValue> { ["a"] = StoreValue.OfInt(1) }), b =>
            BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(12), 1_000_000)));
        data.Add("unknown value type", Resign(StoreFormat.Write(new Dictionary<string, StoreValue> { ["a"] = StoreValue.OfInt(1) }), b =>
            b[16] = 9));
        data.Add("key length past the end", Resign(StoreFormat.Write(new Dictionary<string, StoreValue> { ["a"] = StoreValue.OfInt(1) }), b =>
            BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(17), 5000)));
        return data;
    }

    /// <summary>Edits a file's bytes and recomputes its checksum, as a buggy or hostile writer would.</summary>
    private static byte[] Resign(byte[] file, Action<byte[]> edit)
    {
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
