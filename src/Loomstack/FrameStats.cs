using System.Diagnostics;
using System.Globalization;
using Loomstack.Render;
using Raylib_cs;

namespace Loomstack;

/// <summary>
/// Measures frames for <c>--stats</c>: frame interval (a histogram, so recording allocates nothing), time spent in the
/// world's step, and managed bytes allocated on the game thread (in all, how many frames allocated at all and the
/// worst of them), over the frames after the first 60.
/// </summary>
public sealed class FrameStats
{
    public const int WarmupFrames = 60;
    private const double BucketMs = 0.05;
    private readonly int[] histogram = new int[40000]; // up to 2 s per frame
    private long frames;
    private long measured;
    private double frameMsSum;
    private double simMsSum;
    private double renderScaleSum;
    private long allocStart;
    private long allocEnd;
    private long allocatingFrames;
    private long worstFrameBytes;
    private long lastTick;

    public long Frames => frames;

    /// <summary>Milliseconds from the process's start to the end of the first frame shown (0 until then).</summary>
    public double FirstFrameMs { get; private set; }

    /// <summary>Frames per second of the bare replay of the scene's drawing, when one was measured.</summary>
    public double? BareFps { get; set; }

    /// <summary>Marks the end of a frame; <paramref name="simMs"/> is the world step's share of it.</summary>
    public void EndFrame(double simMs, float renderScale = 1f)
    {
        long now = Stopwatch.GetTimestamp();
        frames++;
        if (frames == 1) FirstFrameMs = SinceProcessStart();
        if (frames == WarmupFrames)
        {
            allocStart = GC.GetAllocatedBytesForCurrentThread();
        }
        else if (frames > WarmupFrames)
        {
            double ms = (now - lastTick) * 1000.0 / Stopwatch.Frequency;
            measured++;
            frameMsSum += ms;
            simMsSum += simMs;
            renderScaleSum += renderScale;
            int b = (int)(ms / BucketMs);
            histogram[Math.Clamp(b, 0, histogram.Length - 1)]++;
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            long frameBytes = allocated - (measured == 1 ? allocStart : allocEnd);
            if (frameBytes > 0)
            {
                allocatingFrames++;
                if (frameBytes > worstFrameBytes) worstFrameBytes = frameBytes;
            }
            allocEnd = allocated;
        }
        lastTick = now;
    }

    /// <summary>Frames drawn outside the game since the last frame (the bare comparison) are left out of the next interval.</summary>
    public void Resume() => lastTick = Stopwatch.GetTimestamp();

    public string Format()
    {
        double fpsAvg = measured > 0 && frameMsSum > 0 ? measured / (frameMsSum / 1000.0) : 0;
        double p99 = Percentile(0.99);
        double simAvg = measured > 0 ? simMsSum / measured : 0;
        double alloc = measured > 0 ? (allocEnd - allocStart) / (double)measured : 0;
        double rss = Environment.WorkingSet / (1024.0 * 1024.0);
        double median = Percentile(0.5);
        var ci = CultureInfo.InvariantCulture;
        double scaleAvg = measured > 0 ? renderScaleSum / measured : 1;
        string bare = BareFps is double b ? string.Format(ci, " bare_fps={0:F1}", b) : "";
        return string.Format(ci, "stats frames={0} fps_avg={1:F1} frame_ms_p99={2:F2} frame_ms_median={3:F2} sim_ms_avg={4:F3} alloc_bytes_per_frame={5:F1} alloc_frames={9} alloc_worst_frame={10} rss_mb={6:F1} first_frame_ms={7:F0} render_scale_avg={11:F3}{8}",
            frames, fpsAvg, p99, median, simAvg, alloc, rss, FirstFrameMs, bare, allocatingFrames, worstFrameBytes, scaleAvg);
    }

    private static double SinceProcessStart()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            return (DateTime.Now - self.StartTime).TotalMilliseconds;
        }
        catch (InvalidOperationException)
        {
            return 0;
        }
    }

    private double Percentile(double q)
    {
        if (measured == 0) return 0;
        long want = (long)Math.Ceiling(measured * q);
        long seen = 0;
        for (int i = 0; i < histogram.Length; i++)
        {
            seen += histogram[i];
            if (seen >= want) return (i + 1) * BucketMs;
        }
        return histogram.Length * BucketMs;
    }
}

/// <summary>
/// Where the slow frames' time goes (LOOMSTACK_FRAME_STAGES=1 with <c>--stats</c>): the time of each stage of every
/// frame, kept in a preallocated table; at the end, each stage's mean over the slowest 1% of frames beside its mean
/// over all of them.
/// </summary>
public sealed class StageTimes
{
    private const int MaxFrames = 20000;
    private readonly string[] names;
    private readonly float[] times;
    private readonly float[] totals = new float[MaxFrames];
    private readonly float[] cpu;
    private int frame;
    private int stage;
    private long last;
    private long lastCpu;

    public StageTimes(params string[] names)
    {
        this.names = names;
        times = new float[MaxFrames * names.Length];
        cpu = new float[MaxFrames * names.Length];
    }

    public void Begin()
    {
        last = Stopwatch.GetTimestamp();
        lastCpu = ThreadCpuNs();
        stage = 0;
    }

    // The game thread's own processor time: a stage far longer on the clock than on the processor waited (for the
    // display driver) or was crowded out by other threads.
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private static long ThreadCpuNs()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        return ClockGetTime(3, out var t) == 0 ? t.Seconds * 1_000_000_000 + t.Nanoseconds : 0; // CLOCK_THREAD_CPUTIME_ID
    }

    /// <summary>The end of the next stage in order.</summary>
    public void Mark()
    {
        long now = Stopwatch.GetTimestamp();
        long nowCpu = ThreadCpuNs();
        if (frame < MaxFrames && stage < names.Length)
        {
            float ms = (float)((now - last) * 1000.0 / Stopwatch.Frequency);
            times[frame * names.Length + stage] = ms;
            cpu[frame * names.Length + stage] = (nowCpu - lastCpu) / 1e6f;
            totals[frame] += ms;
        }
        stage++;
        last = now;
        lastCpu = nowCpu;
    }

    public void EndFrame() => frame++;

    public string Format()
    {
        int n = Math.Min(frame, MaxFrames);
        if (n <= FrameStats.WarmupFrames) return "stages: too few frames";
        var order = Enumerable.Range(FrameStats.WarmupFrames, n - FrameStats.WarmupFrames).OrderByDescending(i => totals[i]).ToArray();
        int slow = Math.Max(1, order.Length / 100);
        var sb = new System.Text.StringBuilder("stages (ms, slowest 1% / all, clock [processor]):");
        for (int s = 0; s < names.Length; s++)
        {
            double slowMean = order.Take(slow).Average(i => times[i * names.Length + s]);
            double allMean = order.Average(i => times[i * names.Length + s]);
            double slowCpu = order.Take(slow).Average(i => cpu[i * names.Length + s]);
            double allCpu = order.Average(i => cpu[i * names.Length + s]);
            sb.Append(CultureInfo.InvariantCulture, $" {names[s]}={slowMean:F2}/{allMean:F2} [{slowCpu:F2}/{allCpu:F2}]");
        }
        return sb.ToString();
    }
}

/// <summary>
/// The bare-drawing comparison for <c>--stats</c>: the renderer still holds the frame's draw list (batched meshes and
/// instances, shadow casters, translucent items, labels); drawing it again with no world step, HUD or input shows
/// what raylib alone makes of this scene on this machine.
/// </summary>
public sealed class BareReplay
{
    private long ticks;

    public long Frames { get; private set; }

    public double? Fps => Frames > 0 && ticks > 0 ? Frames / (ticks / (double)Stopwatch.Frequency) : null;

    public void Replay(SceneRenderer renderer, Overlay overlay, CameraRig rig, RenderQuality quality, int warmup, int measured)
    {
        long start = 0;
        for (int i = 0; i < warmup + measured; i++)
        {
            if (i == warmup) start = Stopwatch.GetTimestamp();
            // Drawn and presented as the game's frames are, without the game's work between the steps.
            Raylib.BeginDrawing();
            renderer.Draw(rig.Camera, rig.Focus, quality, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            overlay.DrawLabels(renderer.Labels, rig.Camera, renderer.PlayerPosition, false, 0f);
            GpuFlush.Now();
            renderer.PrepareDraw(rig.Camera, rig.Focus, quality, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            GpuFlush.Now();
            Raylib.SwapScreenBuffer();
            Raylib.PollInputEvents();
        }
        ticks += Stopwatch.GetTimestamp() - start;
        Frames += measured;
    }
}
