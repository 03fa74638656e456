using System.Globalization;
using System.Text.RegularExpressions;

namespace Loomstack.Host.Tests;

/// <summary>Runs the real host in a virtual screen and checks that its screenshot shows a drawn scene.</summary>
public sealed class WindowSmokeTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "loomstack-smoke-" + Guid.NewGuid().ToString("N"));

    public WindowSmokeTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [SkippableTheory]
    [InlineData("demo")]
    [InlineData("factory")]
    public void LevelDrawsAScene(string level)
    {
        var xvfb = HostProcess.Which("xvfb-run");
        Skip.If(xvfb == null, "xvfb-run is not installed (apt-get install xvfb xauth libgl1-mesa-dri); the window cannot be opened here.");

        var shot = Path.Combine(dir, "frame.png");
        var save = Path.Combine(dir, "save");
        // A fixed step makes the 300 frames five seconds of play at any frame rate: uncapped (--stats) on a fast
        // machine they were a second and a half, before the camera had settled over the floor.
        var r = HostProcess.Run(
            new[] { "--level", level, "--frames", "300", "--fixed-step", "--screenshot", shot, "--save-dir", save, "--stats" },
            xvfb, new[] { "-a", "-s", "-screen 0 1280x720x24" });

        Assert.True(r.ExitCode == 0, $"host exited {r.ExitCode}\n{r.Output}\n{r.Error}");
        Assert.True(File.Exists(shot), "no screenshot was written\n" + r.Error);
        Assert.Matches(new Regex(@"^stats frames=300 fps_avg=[0-9.]+ frame_ms_p99=[0-9.]+ frame_ms_median=[0-9.]+ sim_ms_avg=[0-9.]+ alloc_bytes_per_frame=[0-9.]+ alloc_frames=[0-9]+ alloc_worst_frame=[0-9]+ rss_mb=[0-9.]+ first_frame_ms=[0-9]+ render_scale_avg=[0-9.]+ bare_fps=[0-9.]+$", RegexOptions.Multiline), r.Output);

        var png = PngImage.Read(shot);
        Assert.Equal(1280, png.Width);
        Assert.Equal(720, png.Height);
        // A lit, textured, shadowed scene with coloured goods and HUD text has thousands of distinct colours;
        // a blank, a single clear colour or a failed shader gives a handful.
        int colours = png.DistinctColours();
        Assert.True(colours > 2000, $"only {colours} distinct colours: the frame looks blank");
        // No single colour covers most of the frame (a clear colour with nothing drawn would).
        Assert.True(png.LargestColourShare() < 0.5, "one colour covers half the frame: nothing was drawn");
        // Saturated pixels exist: the goods' colours reached the screen (not a grey, unlit or untinted scene).
        Assert.True(png.SaturatedShare() > 0.01, "almost no saturated pixels: materials' colours are missing");
    }

    [SkippableFact]
    public void HeadlessRunPrintsStatsAndQuitsCleanly()
    {
        var save = Path.Combine(dir, "save");
        var r = HostProcess.Run(new[] { "--headless", "--level", "demo", "--seconds", "3", "--stats", "--save-dir", save });
        Assert.True(r.ExitCode == 0, r.Error);
        var m = Regex.Match(r.Output, @"^stats frames=(\d+) ", RegexOptions.Multiline);
        Assert.True(m.Success, r.Output);
        Assert.Equal(180, int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
        Assert.True(Directory.Exists(save), "the save folder was not created");
    }
}
