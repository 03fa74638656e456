/*
 * Compares the engine's own SHA-256 with the platform's over chosen lengths, and with one known
 * digest that does not depend on the platform.
 */
using System.Security.Cryptography;
using System.Text;
using Loomstack.Engine;

namespace Loomstack.Engine.Tests.Storage;

public class Sha256Tests
{
    [Theory]
    // Around the block (64) and padding (56) boundaries, where a hand-written hash goes wrong, and a store-sized file.
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(55)]
    [InlineData(56)]
    [InlineData(63)]
    [InlineData(64)]
    [InlineData(65)]
    [InlineData(119)]
    [InlineData(120)]
    [InlineData(128)]
    [InlineData(4099)]
    [InlineData(1 << 20)]
    public void Matches_the_platform_hash(int length)
    {
        var data = new byte[length];
        // Seeding with the length gives each row the same bytes on every run, so a failure can be
        // repeated.
        new Random(length).NextBytes(data);
        var ours = new byte[32];
        Sha256.HashData(data, ours);
        Assert.Equal(SHA256.HashData(data), ours);
    }

    [Fact]
    public void Known_digest()
    {
        var hash = new byte[32];
        Sha256.HashData(Encoding.ASCII.GetBytes("abc"), hash);
        // A fixed expected value would also catch a mistake in how the other test compares the
        // two.
        Assert.Equal("ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad", Convert.ToHexStringLower(hash));
    }
}
