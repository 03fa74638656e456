using BenchmarkDotNet.Attributes;
using Loomstack.Engine;

namespace Loomstack.Benchmarks;

/// <summary>
/// The store's cost per frame: an idle tick and a rewrite of an unchanged value must allocate nothing;
/// a save of a late-game store (a few hundred keys) is measured for size and time.
/// </summary>
[MemoryDiagnoser]
public class StoreBench
{
    private string folder = "";
    private FileStore store = null!;
    private double time;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "loomstack-bench-" + Guid.NewGuid().ToString("N"));
        store = new FileStore(folder, new RecordingLog());
        for (int i = 0; i < 300; i++)
        {
            store.SetInt("Area" + i + "Machine" + i, 1);
            store.SetInt("Area" + i + "Machine" + i + "Money", i * 10);
        }
        store.SetFloat("QualitySettings", 3);
        store.Flush();
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, recursive: true);

    [Benchmark(Description = "idle tick")]
    public void IdleTick() => store.Tick(time += 1 / 60.0);

    [Benchmark(Description = "same value written, then tick")]
    public void SameValue()
    {
        store.SetInt("Area7Machine7Money", 70);
        store.Tick(time += 1 / 60.0);
    }

    [Benchmark(Description = "encode 600 keys")]
    public byte[] Encode() => StoreFormat.Write(store.Entries);

    [Benchmark(Description = "durable save of 600 keys")]
    public void Save()
    {
        store.SetInt("Money", (int)(time += 1));
        store.Flush();
    }
}
