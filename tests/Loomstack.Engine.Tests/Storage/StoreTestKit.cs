using Loomstack.Engine;

namespace Loomstack.Engine.Tests.Storage;

/// <summary>A fresh folder under the temp directory, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "loomstack-store-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public string Main => File(FileStore.FileName);

    public string Backup => Main + ".bak";

    public string Temp => Main + ".tmp";

    public string[] DamagedFiles() => Directory.GetFiles(Path, "*.damaged-*");

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}

/// <summary>Stands for the process dying at that moment: nothing after it runs, nothing catches it.</summary>
public sealed class SimulatedKill : Exception
{
    public SimulatedKill()
        : base("killed")
    {
    }

    public SimulatedKill(string message)
        : base(message)
    {
    }

    public SimulatedKill(string message, Exception inner)
        : base(message, inner)
    {
    }
}

/// <summary>
/// Real file operations with faults on demand: a kill before the n-th changing operation (a write is then
/// left partly done), or an I/O error from chosen operations.
/// </summary>
internal sealed class FaultyFiles : StoreFiles
{
    private readonly Random random;

    public FaultyFiles(int seed = 1) => random = new Random(seed);

    /// <summary>Changing operations (write, move, delete, folder sync) done so far.</summary>
    public int Changes { get; private set; }

    /// <summary>Kill at this changing operation (0-based), if set.</summary>
    public int? KillAt { get; set; }

    /// <summary>Operation name ("create", "write", "move", "delete", "sync") → error to throw, or null.</summary>
    public Func<string, Exception?>? Fail { get; set; }

    /// <summary>How often each operation was called, failed or not.</summary>
    public Dictionary<string, int> Calls { get; } = new();

    private void Step(string op)
    {
        Calls[op] = Calls.GetValueOrDefault(op) + 1;
        var error = Fail?.Invoke(op);
        if (error != null) throw error;
    }

    private bool KillNow()
    {
        bool kill = KillAt == Changes;
        Changes++;
        return kill;
    }

    public override void CreateFolder(string folder)
    {
        Step("create");
        base.CreateFolder(folder);
    }

    public override void WriteDurably(string path, ReadOnlySpan<byte> bytes)
    {
        Step("write");
        if (KillNow())
        {
            // The process died part-way: some prefix of the bytes reached the file, none was synced.
            int keep = random.Next(bytes.Length);
            File.WriteAllBytes(path, bytes[..keep].ToArray());
            throw new SimulatedKill();
        }
        base.WriteDurably(path, bytes);
    }

    public override void Move(string from, string to, bool overwrite)
    {
        Step("move");
        if (KillNow()) throw new SimulatedKill();
        base.Move(from, to, overwrite);
    }

    public override void Delete(string path)
    {
        Step("delete");
        if (KillNow()) throw new SimulatedKill();
        base.Delete(path);
    }

    public override bool SyncFolder(string folder)
    {
        Step("sync");
        if (KillNow()) throw new SimulatedKill();
        return base.SyncFolder(folder);
    }
}

internal static class StoreAssert
{
    public static Dictionary<string, StoreValue> Snapshot(IReadOnlyDictionary<string, StoreValue> entries) =>
        new(entries, StringComparer.Ordinal);

    public static bool SameContent(IReadOnlyDictionary<string, StoreValue> a, IReadOnlyDictionary<string, StoreValue> b)
    {
        if (a.Count != b.Count) return false;
        foreach (var pair in a)
        {
            if (!b.TryGetValue(pair.Key, out var v) || v != pair.Value) return false;
        }
        return true;
    }

    public static string Describe(IReadOnlyDictionary<string, StoreValue> a) =>
        "{" + string.Join(", ", a.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key}={p.Value}")) + "}";

    public static void Equal(IReadOnlyDictionary<string, StoreValue> expected, IReadOnlyDictionary<string, StoreValue> actual)
    {
        Assert.True(SameContent(expected, actual), $"expected {Describe(expected)}\nactual   {Describe(actual)}");
    }
}
