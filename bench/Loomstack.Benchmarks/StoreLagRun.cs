using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Loomstack.Engine;
using Loomstack.Game;

namespace Loomstack.Benchmarks;

/// <summary>
/// How far the save file on disk trails the game: the factory plays headless (the scripted player buying as it
/// goes) on a real file store, and after every frame the file is read and decoded and matched against the states
/// the game went through. The lag of a frame is how long ago the oldest change not yet on disk was made: what a
/// kill at that moment would lose.
/// <para>
/// Two clocks. <c>game</c> ticks the store with the world's real time as the headless host does; a headless run
/// goes about a thousand times faster than play, so seconds on this clock are seconds of play, and a write that
/// takes a few milliseconds of the machine's time spans seconds of them. <c>wall</c> ticks the store with the
/// machine's clock as the window does, under a change rate a thousand times that of play: seconds on this clock
/// are what a kill costs.
/// </para>
/// Usage: <c>dotnet run -c Release --project bench/Loomstack.Benchmarks -- --store-lag SECONDS [--clock game|wall]</c>
/// </summary>
public static class StoreLagRun
{
    public static int Run(double seconds, string clockName)
    {
        bool wall = clockName == "wall";
        const float dt = FactoryBench.Dt;
        string folder = Path.Combine(Path.GetTempPath(), "loomstack-lag-" + Guid.NewGuid().ToString("N"));
        try
        {
            var world = new World();
            var log = new QuietLog();
            world.Services.Log = log;
            var store = new FileStore(folder, log);
            if (wall) world.Services.Store = store;
            else StoreDriver.Attach(world, store);
            var scene = FactoryLevel.Build(world);
            AutopilotScripts.PlayChain(scene, loop: true, buy: true);

            var clock = Stopwatch.StartNew();
            double Now() => wall ? clock.Elapsed.TotalSeconds : world.Time.RealTime;

            // Every state the game went through, in order, with the time it was first seen; the index of its
            // latest appearance by content (the same content always encodes to the same bytes).
            var madeAt = new List<double>();
            var latest = new Dictionary<ulong, int>();
            ulong memoryHash = 0;
            ulong diskHash = 0;
            long diskLength = -1;
            DateTime diskStamp = default;

            int total = (int)Math.Round(seconds / dt);
            var lags = new float[total];
            int over = 0;
            double worst = 0;
            int worstFrame = 0;
            for (int f = 0; f < total; f++)
            {
                world.Step(dt);
                if (wall) store.Tick(clock.Elapsed.TotalSeconds);
                double now = Now();

                ulong h = Hash(StoreFormat.Write(store.Entries));
                if (madeAt.Count == 0 || h != memoryHash)
                {
                    memoryHash = h;
                    madeAt.Add(now);
                    latest[h] = madeAt.Count - 1;
                }

                // Re-read only when the file changed; a missing main file (mid-rename) keeps the last reading.
                var info = new FileInfo(store.FilePath);
                if (info.Exists && (info.Length != diskLength || info.LastWriteTimeUtc != diskStamp))
                {
                    try
                    {
                        var bytes = File.ReadAllBytes(store.FilePath);
                        if (StoreFormat.TryRead(bytes, out _) != null)
                        {
                            diskHash = Hash(bytes);
                            diskLength = info.Length;
                            diskStamp = info.LastWriteTimeUtc;
                        }
                    }
                    catch (IOException)
                    {
                    }
                }

                double lag = 0;
                if (diskHash != memoryHash)
                {
                    // The oldest change the disk does not have yet follows the disk's state in the history.
                    int first = latest.TryGetValue(diskHash, out int i) ? i + 1 : 0;
                    lag = now - madeAt[Math.Min(first, madeAt.Count - 1)];
                }
                lags[f] = (float)lag;
                if (lag > 1.0) over++;
                if (lag > worst)
                {
                    worst = lag;
                    worstFrame = f;
                }
            }
            double real = clock.Elapsed.TotalSeconds;
            world.Quit();

            Array.Sort(lags);
            var c = CultureInfo.InvariantCulture;
            Console.WriteLine(string.Create(c, $"store lag, {clockName} clock: {seconds:0} s simulated ({total} frames) in {real:0.0} s real; {madeAt.Count} states, {store.Entries.Count} keys at the end"));
            Console.WriteLine(string.Create(c, $"  lag behind memory: median {Pick(lags, 0.5):0.000} s, p99 {Pick(lags, 0.99):0.000} s, p99.99 {Pick(lags, 0.9999):0.000} s, max {worst:0.000} s (frame {worstFrame})"));
            Console.WriteLine(string.Create(c, $"  frames over 1.0 s behind: {over}"));
            if (log.Errors > 0) Console.WriteLine($"  errors logged: {log.Errors}");
            return log.Errors > 0 ? 1 : 0;
        }
        finally
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static ulong Hash(byte[] bytes) => BinaryPrimitives.ReadUInt64LittleEndian(SHA256.HashData(bytes));

    private static double Pick(float[] sorted, double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
}
