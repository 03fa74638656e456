using System.Diagnostics;
using System.Numerics;
using Loomstack.Engine;
using Loomstack.Input;
using Loomstack.Render;
using Raylib_cs;

namespace Loomstack;

/// <summary>Runs one world: builds the level, then steps and draws it until the window closes or the run's length is reached.</summary>
public sealed class GameHost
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

    public GameHost(HostOptions options)
    {
        this.options = options;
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

        using var signals = new QuitSignals(() => interrupted = true);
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
        for (long f = 0; f < limit && !interrupted; f++)
        {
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
        var overlay = new Overlay(fonts);
        var particles = new Particles();
        var motion = new Motion();
        var edgeArrow = new EdgeArrow();
        ButtonEvents.Install();
        var pointer = new PointerButton();
        var input = new InputReader();
        var quality = new RenderQuality();

        var platform = building.GetAwaiter().GetResult();
        world.MakeCurrent();
        var hud = new Hud(world, fonts);
        var rig = new CameraRig();
        rig.Update(world, 0f);

        bool focused = true;
        bool quit = false;
        // The pause menu is a panel of the interface like the others; the world stays still while it (or the
        // Settings opened from it) shows.
        var pause = Loomstack.Game.PauseMenu.Build(world);
        pause.QuitRequested.Wire(() => quit = true);
        bool paused = false;
        long frame = 0;
        long limit = options.FrameLimit ?? long.MaxValue;
        Image? shot = null;
        bool still = false;
        float dt = FixedFrame;
        double simMs = 0;
        long lastUpdate = 0, lastInterval = 0;
        // Without --stats the frame rate is held at 60; --stats measures what the machine can do.
        long frameTicks = options.Stats ? 0 : Stopwatch.Frequency / 60;
        long paced = Stopwatch.GetTimestamp();

        // Reads the input polled last and moves the world to the frame about to be drawn; false once the window is
        // asked to close.
        bool Update()
        {
            var ap = Probe(frame);
            long m = ap?.Mark() ?? 0;
            if (Raylib.WindowShouldClose()) return false;
            bool nowFocused = Raylib.IsWindowFocused();
            if (nowFocused != focused)
            {
                focused = nowFocused;
                world.SetFocus(focused);
            }
            if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
            if (Raylib.IsKeyPressed(KeyboardKey.Escape) || Raylib.IsGamepadButtonPressed(0, GamepadButton.MiddleRight))
            {
                // Esc closes the top panel (the pause menu too: it resumes), else pauses.
                if (!hud.CloseTopPanel()) pause.Open();
            }
            paused = pause.Holding;
            still = paused;

            long now = Stopwatch.GetTimestamp();
            if (lastUpdate != 0) lastInterval = now - lastUpdate;
            lastUpdate = now;
            dt = options.FixedStep || frame == 0 ? FixedFrame : MathF.Min((float)(lastInterval / (double)Stopwatch.Frequency), 0.1f);
            pointer.Update();
            bool uiTook = hud.RouteInput(false, pointer);
            var scriptedMove = world.Input.Scripted ? world.Input.Move : (Vector2?)null;
            input.Read(world.Input, pointer, uiTook, paused || hud.PanelOpen, rig.Camera);
            // An autoplay script keeps walking unless the player takes the keys.
            if (scriptedMove is Vector2 sm && world.Input.Move == Vector2.Zero && !still) world.Input.Move = sm;

            ap?.Charge(m, "input");
            stages?.Mark();
            long t0 = Stopwatch.GetTimestamp();
            if (ap != null) m = ap.Mark();
            if (!still && frame > 0) world.Step(dt, dt);
            ap?.Charge(m, "step");
            stages?.Mark();
            simMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            // After the first step every station has started and reserved its pooled items.
            if (frame == 0)
            {
                renderer.Prepare(world);
                particles.Prepare(world);
            }
            if (ap != null) m = ap.Mark();
            platform.Tick(dt);
            ap?.Charge(m, "platform");
            stages?.Mark();

            var settings = world.Services.RenderSettings;
            quality.Shadows = settings.Shadows;
            quality.RenderScale = settings.RenderScale;
            rig.Aspect = Raylib.GetScreenHeight() > 0 ? Raylib.GetScreenWidth() / (float)Raylib.GetScreenHeight() : rig.Aspect;
            renderer.SetLighting(Tint(settings.SunTint), Tint(settings.AmbientTint), Hud.ToColor(settings.Background, 1f));
            // The wheel zooms only over the floor in play, not over a panel.
            if (!still && !hud.PanelOpen && !hud.PointerOverUi(Raylib.GetMousePosition())) rig.ZoomInput = InputReader.ZoomInput(dt);
            rig.Update(world, still ? 0f : dt);
            renderer.SetFogScale(rig.PlayerZoom);
            particles.Update(world, still ? 0f : dt);
            motion.Update(world, still ? 0f : dt);
            ap?.Charge(m, "animate");
            stages?.Mark();
            if (ap != null) m = ap.Mark();
            renderer.Collect(world, rig.Camera, Raylib.GetScreenHeight() * Math.Clamp(quality.RenderScale, 0.25f, 1f));
            ap?.Charge(m, "collect");
            stages?.Mark();
            return true;
        }

        // Draws the frame the last update made and hands it to the driver.
        void Draw()
        {
            var ap = Probe(frame);
            long m = ap?.Mark() ?? 0;
            stages?.Begin();
            Raylib.BeginDrawing();
            int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
            renderer.Draw(rig.Camera, rig.Focus, quality, sw, sh, particles);
            // The driver draws the world while this thread lays out the HUD over it.
            GpuFlush.Now();
            ap?.Charge(m, "draw");
            stages?.Mark();
            particles.DrawOverlay(rig.Camera, fonts);
            ap?.Charge(m, "particles");
            var pointerBox = edgeArrow.PointerBox(world, rig.Camera, sw, sh);
            overlay.DrawLabels(renderer.Labels, rig.Camera, renderer.PlayerPosition, paused || hud.PanelOpen, dt, rig.LabelScale, pointerBox, edgeArrow.PointerPlace);
            ap?.Charge(m, "labels");
            edgeArrow.Draw(world, rig.Camera, still ? 0f : dt, sw, sh, pointerBox);
            ap?.Charge(m, "arrow");
            stages?.Mark();
            hud.Draw();
            ap?.Charge(m, "hud");
            if (input.Dragging && !paused) overlay.DrawJoystick(input.DragOrigin, input.DragKnob);
            frame++;
            if (frame >= limit)
            {
                if (options.Screenshot != null) shot = CaptureFrame();
                quit = true;
            }
            GpuFlush.Now();
            stages?.Mark();
        }

        // The next frame's instances and shadow map go to the driver before this one is presented.
        void PrepareNext()
        {
            var ap = Probe(frame);
            long m = ap?.Mark() ?? 0;
            renderer.PrepareDraw(rig.Camera, rig.Focus, quality, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            GpuFlush.Now();
            ap?.Charge(m, "prepare");
        }

        void Pace()
        {
            if (frameTicks == 0) return;
            long now = Stopwatch.GetTimestamp();
            long wait = paced + frameTicks - now;
            if (wait > 0)
            {
                Raylib.WaitTime(wait / (double)Stopwatch.Frequency);
                paced += frameTicks;
            }
            else paced = now; // a slow frame: the next one starts from now instead of rushing to catch up
        }

        bool running = Update();
        while (running)
        {
            Draw();
            double drawnSim = simMs;
            // The bare comparison is measured in short blocks spread over the run, each on the scene as it stands,
            // so the machine's load and the scene's size are the same for both figures.
            bool bareDue = options.Stats && !quit && frame > FrameStats.WarmupFrames && frame % BareEvery == 0;
            // The next frame's input and step run while the driver is still drawing this one; the present then waits
            // only for what is left of it.
            bool ahead = !quit && !interrupted && !bareDue;
            if (ahead)
            {
                Raylib.PollInputEvents();
                running = Update();
                if (running) PrepareNext();
            }
            var ap = Probe(frame);
            long m = ap?.Mark() ?? 0;
            Raylib.SwapScreenBuffer();
            Pace();
            stats.EndFrame(drawnSim);
            ap?.Charge(m, "present");
            stages?.Mark();
            stages?.EndFrame();
            if (quit || interrupted) break;
            if (bareDue)
            {
                bare.Replay(renderer, overlay, rig, quality, BareWarmup, BareBlock);
                stats.Resume();
                // The next step covers one frame's time, not the replay's.
                lastUpdate = Stopwatch.GetTimestamp() - lastInterval;
            }
            if (!ahead)
            {
                Raylib.PollInputEvents();
                running = Update();
            }
        }
        if (stages != null) Console.Error.WriteLine(stages.Format());
        if (probe != null) Console.Error.WriteLine($"alloc total={probe.Charged} reports={probe.Reports}");

        // Progress is saved before anything else can go wrong on the way out.
        world.Quit();
        int exit = 0;
        if (shot is Image image)
        {
            if (!SaveScreenshot(image, options.Screenshot!)) exit = 1;
            Raylib.UnloadImage(image);
        }
        if (options.Stats)
        {
            // A run too short for a block replays the last frame once it ends.
            if (bare.Frames == 0) bare.Replay(renderer, overlay, rig, quality, 20, 200);
            stats.BareFps = bare.Fps;
            Console.WriteLine(stats.Format());
        }
        platform.Dispose();
        renderer.Dispose();
        fonts.Dispose();
        Raylib.CloseWindow();
        return exit;
    }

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
