using System.Globalization;
using BenchmarkDotNet.Running;

namespace Loomstack.Benchmarks;

public static class Program
{
    /// <summary>
    /// BenchmarkDotNet's switcher, a long headless factory run with <c>--factory-run SECONDS [--warmup SECONDS] [--list-frames]</c>,
    /// the objects one frame of that run allocates with <c>--inspect-frame FRAME</c>,
    /// the allocating call sites of that run with <c>--alloc-sites SECONDS [--warmup SECONDS]</c>,
    /// how far the save file trails the game with <c>--store-lag SECONDS [--clock game|wall] [--speed N]</c>,
    /// or the allocating call sites of any program's run after its first seconds with <c>--alloc-sites-of SECONDS PROGRAM ARGS...</c>.
    /// </summary>
    public static int Main(string[] args)
    {
        int other = Array.IndexOf(args, "--alloc-sites-of");
        if (other >= 0 && args.Length > other + 2) return AllocationSites.RunOther(Number(args, other + 1, 5), args[other + 2], args.Skip(other + 3));
        int run = Array.IndexOf(args, "--factory-run");
        int sites = Array.IndexOf(args, "--alloc-sites");
        if (run >= 0 || sites >= 0)
        {
            double seconds = Number(args, Math.Max(run, sites) + 1, 600);
            int w = Array.IndexOf(args, "--warmup");
            double warmup = w >= 0 ? Number(args, w + 1, 240) : Math.Min(240, seconds * 0.4);
            return run >= 0 ? FactoryRun.Run(seconds, warmup, Array.IndexOf(args, "--list-frames") >= 0, Array.IndexOf(args, "--late-game") >= 0) : AllocationSites.Run(seconds, warmup);
        }
        int lag = Array.IndexOf(args, "--store-lag");
        if (lag >= 0)
        {
            int clock = Array.IndexOf(args, "--clock");
            int speed = Array.IndexOf(args, "--speed");
            return StoreLagRun.Run(Number(args, lag + 1, 3600), clock >= 0 && clock + 1 < args.Length ? args[clock + 1] : "game",
                speed >= 0 ? Number(args, speed + 1, 10) : 0);
        }
        int inspect = Array.IndexOf(args, "--inspect-frame");
        if (inspect >= 0 && inspect + 1 < args.Length)
            return FrameDump.Run(args[inspect + 1].Split(',').Select(f => int.Parse(f, CultureInfo.InvariantCulture)));
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }

    private static double Number(string[] args, int i, double fallback) =>
        i < args.Length && double.TryParse(args[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;
}
