using System.Diagnostics;
using System.Numerics;
using Loomstack.Engine;
using Loomstack.Input;
using Loomstack.Render;
using Raylib_cs;

namespace Loomstack;

/// <summary>Runs one world: builds the level, then steps and draws it until the window closes or the run's length is reached.</summary>
public sealed partial class GameHost
{
    public const int Width = 1280;
    public const int Height = 720;
    public const float FixedFrame = 1f / 60f;

    private readonly HostOptions options;
    private readonly World world;
    private readonly FrameStats stats = new();
    private volatile bool interrupted;
    // LOOMSTACK_ALLOC_PROBE=1: every allocation of the game thread after the warm-up is reported with its stage.
    private readonly AllocationProbe? probe = Environment.GetEnvironmentVariable("LOOMSTACK_ALLOC_PROBE") == "1"
        ? new AllocationProbe(Console.Error.WriteLine) : null;
    private readonly StageTimes? stages = Environment.GetEnvironmentVariable("LOOMSTACK_FRAME_STAGES") == "1"
        ? new StageTimes("draw", "overlay", "hud", "input", "step", "platform", "animate", "collect", "present") : null;

    private readonly QuitSignals? signals;

    /// <param name="signals">Quit signals listened to since the program started; null listens from <see cref="Run"/> on.</param>
    public GameHost(HostOptions options, QuitSignals? signals = null)
    {
        this.options = options;
        this.signals = signals;
        var services = new Services { Log = new HostLog() };
        if (options.Seed is int seed) services.Random = new SeededRandom(seed);
        world = new World(services);
    }

    public World World => world;

    public int Run()
    {
        string saveDir = SaveLocation.Resolve(options.SaveDir);
        try
        {
            FileStore.CreateFolder(saveDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"loomstack: cannot use the save folder '{saveDir}': {e.Message}");
            return 2;
        }

        string levelName = options.Level;
        if (!LevelRegistry.Has(levelName))
        {
            world.Services.Log.Info($"The '{levelName}' scene is not part of this build yet; opening the demo floor.");
            levelName = "demo";
        }
        var level = LevelRegistry.Create(levelName)!;
        var context = new LevelContext(options, saveDir);

        using var own = signals == null ? new QuitSignals() : null;
        (signals ?? own!).OnQuit(() => interrupted = true);
        // A signal while the host was made: nothing is open yet, so nothing needs saving.
        if (interrupted) return 0;
        return options.Headless ? RunHeadless(level, context) : RunWindowed(level, context);
    }

    // Tweens and timed actions a busy late factory keeps running at once, with room to spare: made while the level
    // loads, so the first rush of notes and garments rents them instead of allocating.
    private const int ReservedTweens = 1024, ReservedTweenPaths = 256, ReservedRoutines = 512;

    // The store comes first: the level reads saved progress while it builds.
    private void OpenStore(string saveDir) => StoreDriver.Attach(world, new FileStore(saveDir, world.Services.Log));

    private static void ReservePools(World world)
    {
        world.Tweens.Reserve(ReservedTweens, ReservedTweenPaths);
        world.Routines.Reserve(ReservedRoutines);
        // Room for as many components again as the level has: copies made in play (the bonus hall's stations) fit.
        world.ReserveComponents(world.AllComponents.Count * 2);
        world.PrepareComponents();
    }

    // ------------------------------------------------------------------ headless

    private int RunHeadless(ILevel level, LevelContext context)
    {
        OpenStore(context.SaveDir);
        level.Build(world, context);
        ReservePools(world);
        long limit = options.FrameLimit ?? long.MaxValue;
        world.SetFocus(true);
        var paced = options.Pace > 0 ? Stopwatch.StartNew() : null;
        for (long f = 0; f < limit && !interrupted; f++)
        {
            // Paced: each frame waits for the clock to catch up with play.
            if (paced != null)
            {
                double due = f * (double)FixedFrame / options.Pace;
                while (paced.Elapsed.TotalSeconds < due) Thread.Sleep(1);
            }
            var ap = Probe(f);
            long t0 = Stopwatch.GetTimestamp();
            long m = ap?.Mark() ?? 0;
            world.Step(FixedFrame);
            ap?.Charge(m, "step");
            double simMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (ap != null) m = ap.Mark();
            stats.EndFrame(simMs);
            ap?.Charge(m, "stats");
        }
        if (probe != null) Console.Error.WriteLine($"alloc total={probe.Charged} reports={probe.Reports}");
        world.Quit();
        if (options.Stats) Console.WriteLine(stats.Format());
        return 0;
    }

    // ------------------------------------------------------------------ window

    private int RunWindowed(ILevel level, LevelContext context)
    {
        // The store opens, the level builds (and the audio device opens) and the first frame steps on a worker while
        // the window, fonts and shaders come up on this thread: the first frame shows sooner. Nothing else touches
        // the world until the build is joined.
        var building = Task.Run(() =>
        {
            world.MakeCurrent();
            var platform = new Platform.HostPlatform(world, context.SaveDir);
            OpenStore(context.SaveDir);
            // Facades first: components may schedule notifications or start sounds while the level builds.
            platform.StartServices();
            level.Build(world, context);
            ReservePools(world);
            // Frame 0's step: every component's first-frame call. It needs no window; the loop's frame 0 draws it.
            world.Step(FixedFrame, FixedFrame);
            // The meshes the scene will draw are built here too; the window's thread only uploads them.
            meshPlan = MeshLibrary.PlanFor(world);
            return platform;
        });
        // fontconfig answers, the textures' and the window icon's pixels are drawn while the window opens.
        FontSet.Prefetch();
        TextureLibrary.Prefetch();
        var icons = Task.Run(Platform.HostPlatform.RenderWindowIcons);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(Width, Height, "Loomstack");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("loomstack: could not open a window (is a display available? try --headless).");
            Join(building);
            return 1;
        }
        Raylib.SetWindowMinSize(480, 360);
        // A screen smaller than the window (a narrow display, a small virtual screen) gets a window that fits it.
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (mw > 0 && mh > 0 && (mw < Width || mh < Height)) Raylib.SetWindowSize(Math.Min(Width, mw), Math.Min(Height, mh));
        Raylib.SetExitKey(KeyboardKey.Null); // Esc opens the pause menu
        Platform.HostPlatform.SetWindowIcon(icons.GetAwaiter().GetResult());

        FontSet fonts;
        try
        {
            fonts = new FontSet();
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine("loomstack: " + e.Message);
            Join(building);
            Raylib.CloseWindow();
            return 1;
        }
        var renderer = new SceneRenderer();
        // The driver's code for each pass is built while the level may still be building.
        renderer.Warm();
        ButtonEvents.Install();
        var platform = building.GetAwaiter().GetResult();
        if (meshPlan != null) renderer.Meshes.Adopt(meshPlan);
        meshPlan = null;
        world.MakeCurrent();
        return new WindowedLoop(this, platform, fonts, renderer).Run();
    }

    private MeshLibrary.Plan? meshPlan;

    private static Vector3 Tint(Rgba c) => new(c.R, c.G, c.B);

    // The probe watches the frames the stats measure: those after the warm-up.
    private AllocationProbe? Probe(long frame)
    {
        if (probe == null || frame < FrameStats.WarmupFrames) return null;
        probe.Frame = frame;
        world.Probe = probe;
        return probe;
    }

    /// <summary>Waits for the level's build on the way out of a failed start (closing the audio device it opened); its own fault is reported, not thrown.</summary>
    private void Join(Task<Platform.HostPlatform> building)
    {
        try
        {
            building.GetAwaiter().GetResult().Dispose();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            world.Services.Log.Error("loomstack: the level did not build: " + e.Message);
        }
    }

    // Every 250th frame, 2 unmeasured and 20 measured bare frames: about a tenth more frames in a --stats run.
    private const int BareEvery = 250, BareWarmup = 2, BareBlock = 20;

    private readonly BareReplay bare = new();

    // Read the frame before it is presented: raylib's own screenshot call drops the folder from the path.
    private static Image CaptureFrame()
    {
        Rlgl.DrawRenderBatchActive(); // the HUD is still in raylib's batch
        return Raylib.LoadImageFromScreen();
    }

    private static bool SaveScreenshot(Image image, string path)
    {
        var full = Path.GetFullPath(path);
        try
        {
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (Raylib.ExportImage(image, full)) return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"loomstack: could not write the screenshot '{full}': {e.Message}");
            return false;
        }
        Console.Error.WriteLine($"loomstack: could not write the screenshot '{full}'.");
        return false;
    }
}
