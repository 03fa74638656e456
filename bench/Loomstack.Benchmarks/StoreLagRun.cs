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
/// With <c>--speed N</c> the wall clock run is paced so that play goes N times as fast as the machine's clock
/// (a long session squeezed into a shorter run, with the writer at its true speed); lags are then also given in
/// seconds of play.
/// Usage: <c>dotnet run -c Release --project bench/Loomstack.Benchmarks -- --store-lag SECONDS [--clock game|wall] [--speed N]</c>
/// </summary>
public static class StoreLagRun
{
    public static int Run(double seconds, string clockName, double speed = 0)
    {
        bool wall = clockName == "wall" || speed > 0;
        if (speed > 0) clockName = string.Create(CultureInfo.InvariantCulture, $"wall ({speed:0.#}x)");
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

            // Key by key: every value a key held at the end of a frame, with the time it was first seen. The lag of a
            // key the disk holds differently is how long ago the first value after the disk's one was made; a value
            // the disk holds that no frame ended with (a purchase written mid-frame) counts from when it was written.
            var history = new Dictionary<string, List<(double At, StoreValue Value)>>(StringComparer.Ordinal);
            Dictionary<string, StoreValue> disk = new(StringComparer.Ordinal);
            double diskWrittenAt = 0;
            long diskLength = -1;
            DateTime diskStamp = default;
            int states = 0;

            int total = (int)Math.Round(seconds / dt);
            var lags = new float[total];
            int over = 0;
            double worst = 0;
            int worstFrame = 0;
            string worstKey = "";
            double worstBalance = 0;
            int balanceOver = 0;
            for (int f = 0; f < total; f++)
            {
                if (speed > 0)
                {
                    // Paced: this frame starts when the machine's clock has caught up with play.
                    double due = f * dt / speed;
                    while (clock.Elapsed.TotalSeconds < due) Thread.Sleep(0);
                }
                world.Step(dt);
                if (wall) store.Tick(clock.Elapsed.TotalSeconds);
                double now = Now();

                bool changed = false;
                foreach (var (key, value) in store.Entries)
                {
                    if (!history.TryGetValue(key, out var list)) history[key] = list = new List<(double, StoreValue)>();
                    if (list.Count == 0 || !list[^1].Value.Equals(value))
                    {
                        list.Add((now, value));
                        changed = true;
                    }
                }
                if (changed) states++;

                // Re-read only when the file changed; a missing main file (mid-rename) keeps the last reading.
                var info = new FileInfo(store.FilePath);
                if (info.Exists && (info.Length != diskLength || info.LastWriteTimeUtc != diskStamp))
                {
                    try
                    {
                        var bytes = File.ReadAllBytes(store.FilePath);
                        if (StoreFormat.TryRead(bytes, out _) is { } read)
                        {
                            disk = read;
                            diskWrittenAt = now;
                            diskLength = info.Length;
                            diskStamp = info.LastWriteTimeUtc;
                        }
                    }
                    catch (IOException)
                    {
                    }
                }

                double lag = 0, balanceLag = 0;
                string lagKey = "";
                foreach (var (key, value) in store.Entries)
                {
                    if (disk.TryGetValue(key, out var held) && held.Equals(value)) continue;
                    var list = history[key];
                    int i = list.Count - 1;
                    if (disk.TryGetValue(key, out held))
                    {
                        while (i >= 0 && !list[i].Value.Equals(held)) i--;
                    }
                    double since = i >= 0 && i + 1 < list.Count ? list[i + 1].At
                        : disk.ContainsKey(key) ? Math.Max(diskWrittenAt, list[0].At) : list[0].At;
                    // What came before the disk's value is saved: forget it.
                    if (i > 0) list.RemoveRange(0, i);
                    if (key == SaveKeys.Money) balanceLag = now - since;
                    if (now - since > lag)
                    {
                        lag = now - since;
                        lagKey = key;
                    }
                }
                worstBalance = Math.Max(worstBalance, balanceLag);
                // Over a second of play behind (at N times the clock, a tenth of a second of it is N tenths of play).
                if (balanceLag * Math.Max(1, speed) > 1.0) balanceOver++;
                lags[f] = (float)lag;
                if (lag > 1.0) over++;
                if (lag > worst)
                {
                    worst = lag;
                    worstFrame = f;
                    worstKey = lagKey;
                }
            }
            double real = clock.Elapsed.TotalSeconds;
            world.Quit();

            Array.Sort(lags);
            var c = CultureInfo.InvariantCulture;
            Console.WriteLine(string.Create(c, $"store lag, {clockName} clock: {seconds:0} s simulated ({total} frames) in {real:0.0} s real; {states} states, {store.Entries.Count} keys at the end"));
            Console.WriteLine(string.Create(c, $"  lag behind memory: median {Pick(lags, 0.5):0.000} s, p99 {Pick(lags, 0.99):0.000} s, p99.99 {Pick(lags, 0.9999):0.000} s, max {worst:0.000} s (frame {worstFrame}, key '{worstKey}')"));
            Console.WriteLine(string.Create(c, $"  frames over 1.0 s behind: {over}"));
            string inPlay = speed > 0 ? string.Create(c, $" ({worstBalance * speed:0.000} s of play)") : "";
            Console.WriteLine(string.Create(c, $"  the balance alone: max {worstBalance:0.000} s behind{inPlay}; frames over 1.0 s of play behind: {balanceOver}"));
            if (speed > 0)
                Console.WriteLine(string.Create(c, $"  in seconds of play: p99 {Pick(lags, 0.99) * speed:0.000} s, max {worst * speed:0.000} s"));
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
