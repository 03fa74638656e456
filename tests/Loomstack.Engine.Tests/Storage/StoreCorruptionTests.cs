using CsCheck;
using Loomstack.Engine;

namespace Loomstack.Engine.Tests.Storage;

/// <summary>
/// Random damage to the main file, the backup and the temporary file together: bit flips, truncation, garbage,
/// and things that are no file at all. Whatever is found, the store opens, loads the newest whole state, keeps
/// every damaged file and saves again.
/// </summary>
public sealed class StoreCorruptionTests : IDisposable
{
    private readonly TempFolder root = new();

    public void Dispose() => root.Dispose();

    private static readonly string[] Specials = { "folder", "link to /dev/zero", "fifo", "huge file", "dangling link" };

    /// <summary>What is done to one file: 0 untouched, 1 missing, 2 bit flips, 3 truncated, 4 garbage, 5 special.</summary>
    private sealed record Damage(int Kind, int Seed, int Special)
    {
        public bool Whole => Kind == 0;

        public override string ToString() => Kind switch
        {
            0 => "whole",
            1 => "missing",
            2 => $"bit flips ({Seed})",
            3 => $"truncated ({Seed})",
            4 => $"garbage ({Seed})",
            _ => Specials[Special],
        };
    }

    private static Gen<Damage> DamageGen(bool specials) =>
        Gen.Select(Gen.Int[0, specials && OperatingSystem.IsLinux() ? 5 : 4], Gen.Int, Gen.Int[0, Specials.Length - 1], (k, s, p) => new Damage(k, s, p));

    private static Dictionary<string, StoreValue> State(int money) => new(StringComparer.Ordinal)
    {
        ["Money"] = StoreValue.OfInt(money),
        ["Theme1"] = StoreValue.OfInt(1),
        ["QualitySettings"] = StoreValue.OfFloat(3),
        ["name"] = StoreValue.OfString("factory " + money),
    };

    private static byte[]? Apply(string path, byte[] good, Damage d)
    {
        var random = new Random(d.Seed);
        byte[]? bytes = null;
        switch (d.Kind)
        {
            case 0: bytes = good; break;
            case 1: return null;
            case 2:
                bytes = (byte[])good.Clone();
                for (int n = random.Next(1, 9); n > 0; n--) bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
                if (bytes.AsSpan().SequenceEqual(good)) bytes[0] ^= 1; // two flips of one bit cancel out
                break;
            case 3: bytes = good.AsSpan(0, random.Next(good.Length)).ToArray(); break;
            case 4:
                bytes = new byte[random.Next(0, 300)];
                random.NextBytes(bytes);
                break;
            default:
                StoreEdgeTests.PlaceSpecial(path, Specials[d.Special]);
                return null;
        }
        File.WriteAllBytes(path, bytes);
        return bytes;
    }

    /// <summary>Real files without the syncs, which are not what this test is about.</summary>
    private sealed class QuickFiles : StoreFiles
    {
        public override void WriteDurably(string path, ReadOnlySpan<byte> bytes) => File.WriteAllBytes(path, bytes.ToArray());

        public override bool SyncFolder(string folder) => true;
    }

    [Fact]
    public void Whatever_the_damage_the_store_opens_keeps_damaged_files_and_loads_the_newest_whole_state()
    {
        Gen.Select(DamageGen(true), DamageGen(true), DamageGen(false), Gen.Bool)
            .Sample((main, backup, temp, tempComplete) =>
            {
                string folder = root.File(Guid.NewGuid().ToString("N"));
                Directory.CreateDirectory(folder);
                string mainPath = Path.Combine(folder, FileStore.FileName);
                var olds = (Main: State(250), Backup: State(100), Temp: State(400));
                var mainBytes = Apply(mainPath, StoreFormat.Write(olds.Main), main);
                var backupBytes = Apply(mainPath + ".bak", StoreFormat.Write(olds.Backup), backup);
                // A temporary file is either a complete newer save or one cut off by a kill.
                Damage tempDamage = tempComplete ? temp : temp with { Kind = temp.Kind == 0 ? 3 : temp.Kind };
                var tempBytes = Apply(mainPath + ".tmp", StoreFormat.Write(olds.Temp), tempDamage);

                var log = new RecordingLog();
                var store = new FileStore(folder, log, new QuickFiles());

                var expected = tempDamage.Whole ? olds.Temp : main.Whole ? olds.Main : backup.Whole ? olds.Backup : new Dictionary<string, StoreValue>();
                StoreAssert.Equal(expected, store.Entries);

                // Saving works, twice over, and leaves a whole main file and a whole backup.
                store.SetInt("Money", 9000);
                store.Flush();
                store.SetInt("Money", 9001);
                store.Flush();
                Assert.False(store.IsWriteFailing, string.Join(" | ", log.Errors));
                Assert.Equal(9001, StoreFormat.TryRead(File.ReadAllBytes(mainPath), out _)!["Money"].Int);
                Assert.NotNull(StoreFormat.TryRead(File.ReadAllBytes(mainPath + ".bak"), out _));

                // No damaged main file or backup was overwritten: each is kept, byte for byte, under a new name.
                var kept = Directory.GetFileSystemEntries(folder, "*.damaged-*");
                foreach (var (bytes, d, name) in new[] { (mainBytes, main, FileStore.FileName), (backupBytes, backup, FileStore.FileName + ".bak") })
                {
                    if (d.Kind is 0 or 1) continue;
                    var mine = kept.Where(k => Path.GetFileName(k).StartsWith(name + ".damaged-", StringComparison.Ordinal)).ToArray();
                    Assert.True(mine.Length == 1, $"{name} ({d}) was not kept aside");
                    if (bytes != null) Assert.Equal(bytes, File.ReadAllBytes(mine[0]));
                }
            }, iter: 1000, threads: 1);
    }
}
