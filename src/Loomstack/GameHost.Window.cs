using System.Diagnostics;
using System.Numerics;
using Loomstack.Engine;
using Loomstack.Input;
using Loomstack.Render;
using Raylib_cs;

namespace Loomstack;

public sealed partial class GameHost
{
    /// <summary>
    /// The window's frame loop once the window is up and the level is built: each frame reads input, steps the world,
    /// gathers and draws it, and hands the next frame's work to the driver before presenting this one.
    /// </summary>
    private sealed class WindowedLoop
    {
        private readonly GameHost host;
        private readonly HostOptions options;
        private readonly World world;
        private readonly FrameStats stats;
        private readonly StageTimes? stages;
        private readonly AllocationProbe? probe;
        private readonly Platform.HostPlatform platform;
        private readonly FontSet fonts;
        private readonly SceneRenderer renderer;
        private readonly Overlay overlay;
        private readonly Particles particles = new();
        private readonly Motion motion = new();
        private readonly EdgeArrow edgeArrow = new();
        private readonly PointerButton pointer;
        private readonly InputReader input = new();
        private readonly RenderQuality quality = new();
        private readonly Hud hud;
        private readonly CameraRig rig = new();

        private bool focused = true;
        // The pause menu is a panel of the interface like the others; the world stays still while it (or the
        // Settings opened from it) shows.
        private readonly Loomstack.Game.PauseMenu pause;
        private bool paused;
        private bool quit;
        private long frame;
        private readonly long limit;
        private Image? shot;
        private bool still;
        private float dt = FixedFrame;
        private double simMs;
        private long lastUpdate, lastInterval;
        private readonly long frameTicks;
        private long paced;
        // At the highest quality the scene's resolution gives way a little where frames run long; a fixed-step run
        // keeps its pictures exact.
        private readonly DynamicResolution dynamic = new();
        private bool dynamicOn;
        private long lastFrameEnd;

        public WindowedLoop(GameHost host, Platform.HostPlatform platform, FontSet fonts, SceneRenderer renderer)
        {
            this.host = host;
            options = host.options;
            world = host.world;
            stats = host.stats;
            stages = host.stages;
            probe = host.probe;
            this.platform = platform;
            this.fonts = fonts;
            this.renderer = renderer;
            overlay = new Overlay(fonts, world);
            pointer = new PointerButton();
            hud = new Hud(world, fonts);
            rig.Update(world, 0f);
            pause = Loomstack.Game.PauseMenu.Build(world);
            pause.QuitRequested.Wire(() => quit = true);
            limit = options.FrameLimit ?? long.MaxValue;
            // Without --stats the frame rate is held at 60; --stats measures what the machine can do.
            frameTicks = options.Stats ? 0 : Stopwatch.Frequency / 60;
            paced = Stopwatch.GetTimestamp();
        }

        // Reads the input polled last and moves the world to the frame about to be drawn; false once the window is
        // asked to close.
        private bool Update()
        {
            var ap = host.Probe(frame);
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
            if (ap != null) m = ap.Mark();
            platform.Tick(dt);
            ap?.Charge(m, "platform");
            stages?.Mark();

            var settings = world.Services.RenderSettings;
            quality.Shadows = settings.Shadows;
            quality.BlendMips = settings.RenderScale >= 1f;
            dynamicOn = !options.FixedStep && settings.Shadows && settings.RenderScale >= 1f;
            quality.RenderScale = settings.RenderScale * (dynamicOn ? dynamic.Scale : 1f);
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
            // The scaled levels also take the simpler forms of small shapes sooner, by their own scale once more (not by
            // the dynamic part of it): on a software renderer their frame is the submission of triangles, not pixels.
            renderer.Collect(world, rig.Camera,
                Raylib.GetScreenHeight() * Math.Clamp(quality.RenderScale, 0.25f, 1f) * Math.Clamp(settings.RenderScale, 0.25f, 1f));
            ap?.Charge(m, "collect");
            stages?.Mark();
            return true;
        }

        // Draws the frame the last update made and hands it to the driver.
        private void Draw()
        {
            var ap = host.Probe(frame);
            long m = ap?.Mark() ?? 0;
            stages?.Begin();
            Raylib.BeginDrawing();
            int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
            // The driver draws the world while this thread lays out the HUD over it.
            renderer.Draw(rig.Camera, rig.Focus, quality, sw, sh, particles);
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
        private void PrepareNext()
        {
            var ap = host.Probe(frame);
            long m = ap?.Mark() ?? 0;
            renderer.PrepareDraw(rig.Camera, rig.Focus, quality, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            GpuFlush.Now();
            ap?.Charge(m, "prepare");
        }

        // Holds the frame at 60; returns the ticks it waited.
        private long Pace()
        {
            if (frameTicks == 0) return 0;
            long now = Stopwatch.GetTimestamp();
            long wait = paced + frameTicks - now;
            if (wait > 0)
            {
                Raylib.WaitTime(wait / (double)Stopwatch.Frequency);
                paced += frameTicks;
                return Stopwatch.GetTimestamp() - now;
            }
            paced = now; // a slow frame: the next one starts from now instead of rushing to catch up
            return 0;
        }


        // Once the first frame shows: the level's build left its garbage in the managed heap, and no collection comes
        // after it (a frame allocates nothing), so one full collection now compacts what lives and hands the freed
        // memory back (about 5 MB). The renderer's room for the whole scene (its arrays sized for every pooled copy,
        // mostly never written) is made only after it: a compacting collection would copy those arrays and make all
        // of their pages resident. The font atlases shrink to their coverage here too. All of it costs the second
        // frame about 35 ms instead of the first.
        private void Settle()
        {
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            renderer.Prepare(world);
            particles.Prepare(world);
            fonts.Compact();
        }

        /// <summary>Plays until the window closes, the run's length is reached or the player quits; returns the exit status.</summary>
        public int Run()
        {
            Loop();
            return Finish();
        }

        private void Loop()
        {
            bool running = Update();
            while (running)
            {
                Draw();
                double drawnSim = simMs;
                float drawnScale = quality.RenderScale;
                // The bare comparison is measured in short blocks spread over the run, each on the scene as it stands,
                // so the machine's load and the scene's size are the same for both figures.
                bool bareDue = options.Stats && !quit && frame > FrameStats.WarmupFrames && frame % BareEvery == 0;
                // The next frame's input and step run while the driver is still drawing this one; the present then waits
                // only for what is left of it.
                bool ahead = !quit && !host.interrupted && !bareDue;
                if (ahead)
                {
                    Raylib.PollInputEvents();
                    running = Update();
                    if (running) PrepareNext();
                }
                var ap = host.Probe(frame);
                long m = ap?.Mark() ?? 0;
                Raylib.SwapScreenBuffer();
                long waited = Pace();
                long frameEnd = Stopwatch.GetTimestamp();
                if (lastFrameEnd != 0) dynamic.Record((frameEnd - lastFrameEnd - waited) * 1000.0 / Stopwatch.Frequency, dynamicOn);
                lastFrameEnd = frameEnd;
                stats.EndFrame(drawnSim, drawnScale);
                if (stats.Frames == 1) Settle();
                ap?.Charge(m, "present");
                stages?.Mark();
                stages?.EndFrame();
                if (quit || host.interrupted) break;
                if (bareDue)
                {
                    host.bare.Replay(renderer, overlay, rig, quality, BareWarmup, BareBlock);
                    stats.Resume();
                    // The next step covers one frame's time, not the replay's.
                    lastUpdate = Stopwatch.GetTimestamp() - lastInterval;
                    lastFrameEnd = 0;
                }
                if (!ahead)
                {
                    Raylib.PollInputEvents();
                    running = Update();
                }
            }
        }

        // Saves, writes the screenshot and the figures, and closes the window.
        private int Finish()
        {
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
                if (host.bare.Frames == 0) host.bare.Replay(renderer, overlay, rig, quality, 20, 200);
                stats.BareFps = host.bare.Fps;
                string figures = stats.Format();
                // LOOMSTACK_SMAPS=file keeps the process's memory map as it stood for the figures (what rss_mb is made of).
                if (Environment.GetEnvironmentVariable("LOOMSTACK_SMAPS") is { Length: > 0 } dump) File.WriteAllText(dump, File.ReadAllText("/proc/self/smaps"));
                Console.WriteLine(figures);
            }
            platform.Dispose();
            renderer.Dispose();
            fonts.Dispose();
            Raylib.CloseWindow();
            return exit;
        }
    }
}
