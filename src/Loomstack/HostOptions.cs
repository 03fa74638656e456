using System.CommandLine;
using System.CommandLine.Help;

namespace Loomstack;

public enum MoneyMode
{
    Normal,
    Stacking,
}

/// <summary>What the command line asked for. These option names are relied on by CI and the benchmarks.</summary>
public sealed class HostOptions
{
    public string? SaveDir;
    public int? Frames;
    public bool Headless;
    public double? Seconds;
    public bool FixedStep;
    public string? Screenshot;
    public bool Stats;
    public int? Seed;
    public string Level = "factory";
    public MoneyMode MoneyMode = MoneyMode.Normal;
    public bool Autoplay;

    // A value that does not convert is already reported by the parser; validators only judge converted values.
    private static T? TryValue<T>(System.CommandLine.Parsing.OptionResult r)
    {
        try
        {
            return r.GetValueOrDefault<T>();
        }
        catch (InvalidOperationException)
        {
            return default;
        }
    }

    /// <summary>Parses the command line. Returns null with an exit code when the process should stop (help, or a bad option).</summary>
    public static HostOptions? Parse(string[] args, TextWriter output, TextWriter error, out int exitCode)
    {
        var saveDir = new Option<string>("--save-dir") { Description = "Folder of the settings store.", HelpName = "DIR" };
        var frames = new Option<int?>("--frames") { Description = "Run N frames, then quit normally (saving as at any quit).", HelpName = "N" };
        var headless = new Option<bool>("--headless") { Description = "No window and no audio: step the world as fast as possible." };
        var seconds = new Option<double?>("--seconds") { Description = "With --headless: simulate S seconds of game time at 60 frames per second.", HelpName = "S" };
        var fixedStep = new Option<bool>("--fixed-step") { Description = "Advance exactly 1/60 s per frame even with a window." };
        var screenshot = new Option<string>("--screenshot") { Description = "Save a PNG of the last frame before quitting.", HelpName = "PATH" };
        var stats = new Option<bool>("--stats") { Description = "Print one line of frame statistics just before quitting." };
        var seed = new Option<int?>("--seed") { Description = "Seed the game's random numbers.", HelpName = "N" };
        var level = new Option<string>("--level") { Description = "Scene to open: factory (default) or demo.", HelpName = "NAME", DefaultValueFactory = _ => "factory" };
        level.AcceptOnlyFromAmong("factory", "demo");
        var money = new Option<string>("--money-mode") { Description = "The wallet's money mode: normal (default) or stacking.", HelpName = "MODE", DefaultValueFactory = _ => "normal" };
        money.AcceptOnlyFromAmong("normal", "stacking");
        var autoplay = new Option<bool>("--autoplay") { Description = "A scripted player plays the production chain (attract mode, benchmarks)." };

        frames.Validators.Add(r =>
        {
            if (TryValue<int?>(r) is int n && n < 1) r.AddError("--frames must be at least 1.");
        });
        seconds.Validators.Add(r =>
        {
            if (TryValue<double?>(r) is double s && (!(s > 0) || double.IsInfinity(s))) r.AddError("--seconds must be a positive number.");
        });
        saveDir.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string>();
            if (string.IsNullOrWhiteSpace(v)) r.AddError("--save-dir needs a folder.");
        });
        screenshot.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string>();
            if (string.IsNullOrWhiteSpace(v)) r.AddError("--screenshot needs a file path.");
        });

        var root = new RootCommand("Loomstack: run a small clothing factory, one stack at a time.")
        {
            saveDir, frames, headless, seconds, fixedStep, screenshot, stats, seed, level, money, autoplay,
        };

        var result = root.Parse(args);
        if (result.Action is HelpAction)
        {
            result.Invoke(new InvocationConfiguration { Output = output, Error = error });
            exitCode = 0;
            return null;
        }
        if (result.Errors.Count > 0)
        {
            foreach (var e in result.Errors) error.WriteLine("loomstack: " + e.Message);
            error.WriteLine("Try 'loomstack --help' for the options.");
            exitCode = 2;
            return null;
        }
        var o = new HostOptions
        {
            SaveDir = result.GetValue(saveDir),
            Frames = result.GetValue(frames),
            Headless = result.GetValue(headless),
            Seconds = result.GetValue(seconds),
            FixedStep = result.GetValue(fixedStep),
            Screenshot = result.GetValue(screenshot),
            Stats = result.GetValue(stats),
            Seed = result.GetValue(seed),
            Level = result.GetValue(level) ?? "factory",
            MoneyMode = result.GetValue(money) == "stacking" ? MoneyMode.Stacking : MoneyMode.Normal,
            Autoplay = result.GetValue(autoplay),
        };
        if (o.Seconds != null && !o.Headless)
        {
            error.WriteLine("loomstack: --seconds needs --headless (with a window, use --frames).");
            exitCode = 2;
            return null;
        }
        if (o.Headless && o.Screenshot != null)
        {
            error.WriteLine("loomstack: --screenshot needs a window; it cannot be used with --headless.");
            exitCode = 2;
            return null;
        }
        exitCode = 0;
        return o;
    }
}
