using System.Diagnostics;
using System.Diagnostics.Tracing;
using System.Globalization;
using Microsoft.Diagnostics.Tracing;
using Microsoft.Diagnostics.Tracing.Etlx;
using Microsoft.Diagnostics.Tracing.Parsers;
using Microsoft.Diagnostics.Tracing.Parsers.Clr;

namespace Loomstack.Benchmarks;

/// <summary>
/// Finds where the factory's steady state allocates heavily: runs itself again with the runtime's sampled
/// allocation events traced from start-up, then prints the sampled call sites of the frames after the warm-up,
/// largest first. The runtime reports about one allocation per few kilobytes, so single small objects can go
/// unseen: <see cref="FrameDump"/> lists those, object by object, for one frame.
/// Usage: <c>dotnet run -c Release --project bench/Loomstack.Benchmarks -- --alloc-sites 600 [--warmup 240]</c>
/// </summary>
public static class AllocationSites
{
    private const string ChildVariable = "LOOMSTACK_ALLOC_TRACE";

    [EventSource(Name = "Loomstack-Bench")]
    private sealed class Marks : EventSource
    {
        public static readonly Marks Log = new();

        [Event(1)]
        public void SteadyBegin() => WriteEvent(1);

        [Event(2)]
        public void SteadyEnd() => WriteEvent(2);
    }

    public static int Run(double seconds, double warmup)
    {
        const float dt = FactoryBench.Dt;
        if (Environment.GetEnvironmentVariable(ChildVariable) == "1")
        {
            // The traced run: the events between the marks are the steady state.
            // LOOMSTACK_PLAYED=1 traces the autoplay bot's whole game rather than the chain alone.
            var scene = Environment.GetEnvironmentVariable("LOOMSTACK_PLAYED") == "1" ? FactoryBench.BuildPlayedFactory() : FactoryBench.BuildFactory();
            scene.World.RunFor(warmup, dt);
            int frames = (int)Math.Round((seconds - warmup) / dt);
            long before = GC.GetAllocatedBytesForCurrentThread();
            Marks.Log.SteadyBegin();
            for (int i = 0; i < frames; i++) scene.World.Step(dt);
            Marks.Log.SteadyEnd();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{frames} frames allocated {allocated} B ({(double)allocated / frames:0.##} B/frame)"));
            return 0;
        }

        string file = Path.Combine(Path.GetTempPath(), $"loomstack-alloc-{Environment.ProcessId}.nettrace");
        var start = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false };
        foreach (var a in Environment.GetCommandLineArgs().Skip(1)) start.ArgumentList.Add(a);
        start.Environment[ChildVariable] = "1";
        Configure(start, file);
        using (var child = Process.Start(start)!)
        {
            child.WaitForExit();
            if (child.ExitCode != 0) return child.ExitCode;
        }

        Report(file, skipSeconds: null);
        return 0;
    }

    /// <summary>
    /// Traces another program the same way (the game's window or headless host, say), counting the allocations
    /// after its first <paramref name="skipSeconds"/> seconds as its steady state.
    /// Usage: <c>--alloc-sites-of SKIP_SECONDS PROGRAM [ARGS...]</c>
    /// </summary>
    public static int RunOther(double skipSeconds, string program, IEnumerable<string> args)
    {
        string file = Path.Combine(Path.GetTempPath(), $"loomstack-alloc-{Environment.ProcessId}.nettrace");
        var start = new ProcessStartInfo(program) { UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        Configure(start, file);
        using (var child = Process.Start(start)!)
        {
            child.WaitForExit();
            if (child.ExitCode != 0) return child.ExitCode;
        }
        Report(file, skipSeconds);
        return 0;
    }

    private static void Configure(ProcessStartInfo start, string file)
    {
        start.Environment["DOTNET_EnableEventPipe"] = "1";
        start.Environment["DOTNET_EventPipeOutputPath"] = file;
        long keywords = (long)(ClrTraceEventParser.Keywords.GC | ClrTraceEventParser.Keywords.GCSampledObjectAllocationHigh
                               | ClrTraceEventParser.Keywords.Loader | ClrTraceEventParser.Keywords.Jit);
        start.Environment["DOTNET_EventPipeConfig"] = $"{ClrTraceEventParser.ProviderName}:0x{keywords:X}:5,Loomstack-Bench:0xFFFFFFFF:5";
    }

    /// <summary>Prints the sampled sites, largest first: between the marks, or after <paramref name="skipSeconds"/>.</summary>
    private static void Report(string file, double? skipSeconds)
    {
        string etlx = TraceLog.CreateFromEventPipeDataFile(file);
        using var log = new TraceLog(etlx);
        var sites = new Dictionary<string, (long Bytes, int Count)>();
        bool steady = false;
        foreach (var e in log.Events)
        {
            if (e.ProviderName == "Loomstack-Bench")
            {
                steady = e.ID == (TraceEventID)1;
                continue;
            }
            if (skipSeconds is double skip) steady = e.TimeStampRelativeMSec >= skip * 1000;
            if (!steady || e is not GCSampledObjectAllocationTraceData a) continue;
            string site = Describe(e.CallStack());
            sites.TryGetValue(site, out var s);
            sites[site] = (s.Bytes + a.TotalSizeForTypeSample, s.Count + a.ObjectCountForTypeSample);
        }
        foreach (var (site, s) in sites.OrderByDescending(kv => kv.Value.Bytes).Take(60))
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{s.Bytes,9} B {s.Count,6}x  {site}"));
        }
        File.Delete(file);
        File.Delete(etlx);
    }

    /// <summary>The allocating frames of the stack: the first two, then the first four of our own code.</summary>
    private static string Describe(TraceCallStack? stack)
    {
        var parts = new List<string>();
        int ours = 0;
        for (var f = stack; f != null && ours < 4; f = f.Caller)
        {
            string m = f.CodeAddress.FullMethodName;
            if (string.IsNullOrEmpty(m)) continue;
            bool own = m.StartsWith("Loomstack", StringComparison.Ordinal);
            if (own) ours++;
            if (own || parts.Count < 2) parts.Add(m);
        }
        return string.Join("  <  ", parts);
    }
}
