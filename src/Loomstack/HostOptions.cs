using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Reflection;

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
    public bool InstallDesktopEntry;
    public bool UninstallDesktopEntry;
    public string? WriteIcons;

    /// <summary>The longest run the command line accepts: about eleven and a half days at 60 frames per second.</summary>
    public const int MaxFrames = 60_000_000;
    public const double MaxSeconds = MaxFrames / 60.0;

    /// <summary>The release's version (Directory.Build.props), without any build metadata.</summary>
    public static string Version
    {
        get
        {
            var v = typeof(HostOptions).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
            int plus = v.IndexOf('+', StringComparison.Ordinal);
            return plus < 0 ? v : v[..plus];
        }
    }

    /// <summary>How many frames the run lasts, or null to run until the player quits. A tiny positive time still runs one frame.</summary>
    public long? FrameLimit => Frames is int n ? n : Seconds is double s ? Math.Max(1L, (long)Math.Round(s * 60)) : null;

    // Numbers are read the same way everywhere: digits, a decimal point, no thousands separators.
    private static int? ParseFrames(ArgumentResult r)
    {
        if (r.Tokens.Count == 0) return null;
        string text = r.Tokens[0].Value;
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
        {
            if (text.Length > 0 && text.All(char.IsAsciiDigit) && text.TrimStart('0').Length > 0) r.AddError($"--frames can be at most {MaxFrames}.");
            else r.AddError("--frames expects a whole number of at least 1.");
            return null;
        }
        if (n > MaxFrames) r.AddError($"--frames can be at most {MaxFrames}.");
        return n;
    }

    private static double? ParseSeconds(ArgumentResult r)
    {
        if (r.Tokens.Count == 0) return null;
        const NumberStyles style = NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent;
        if (!double.TryParse(r.Tokens[0].Value, style, CultureInfo.InvariantCulture, out double s) || !(s > 0))
        {
            r.AddError("--seconds expects a number of seconds above 0, written with a decimal point (for example 2.5).");
            return null;
        }
        if (s > MaxSeconds) r.AddError($"--seconds can be at most {MaxSeconds.ToString(CultureInfo.InvariantCulture)}.");
        return s;
    }

    /// <summary>Parses the command line. Returns null with an exit code when the process should stop (help, or a bad option).</summary>
    public static HostOptions? Parse(string[] args, TextWriter output, TextWriter error, out int exitCode)
    {
        var saveDir = new Option<string>("--save-dir") { Description = "Folder of the settings store.", HelpName = "DIR" };
        var frames = new Option<int?>("--frames") { Description = $"Run N frames (1 to {MaxFrames}), then quit normally (saving as at any quit).", HelpName = "N", CustomParser = ParseFrames };
        var headless = new Option<bool>("--headless") { Description = "No window and no audio: step the world as fast as possible." };
        var seconds = new Option<double?>("--seconds") { Description = $"With --headless: simulate S seconds of game time at 60 frames per second (above 0, at most {MaxSeconds.ToString(CultureInfo.InvariantCulture)}).", HelpName = "S", CustomParser = ParseSeconds };
        var fixedStep = new Option<bool>("--fixed-step") { Description = "Advance exactly 1/60 s per frame even with a window." };
        var screenshot = new Option<string>("--screenshot") { Description = "Save a PNG of the last frame before quitting (the path must end in .png).", HelpName = "PATH" };
        var stats = new Option<bool>("--stats") { Description = "Print one line of frame statistics just before quitting." };
        var seed = new Option<int?>("--seed") { Description = "Seed the game's random numbers.", HelpName = "N" };
        var level = new Option<string>("--level") { Description = "Scene to open: factory or demo.", HelpName = "NAME", DefaultValueFactory = _ => "factory" };
        level.AcceptOnlyFromAmong("factory", "demo");
        var money = new Option<string>("--money-mode") { Description = "The wallet's money mode: normal or stacking.", HelpName = "MODE", DefaultValueFactory = _ => "normal" };
        money.AcceptOnlyFromAmong("normal", "stacking");
        var autoplay = new Option<bool>("--autoplay") { Description = "A scripted player plays the production chain (attract mode, benchmarks)." };
        var install = new Option<bool>("--install-desktop-entry") { Description = "Add the game and its icon to the desktop's menu (for this user), then stop." };
        var uninstall = new Option<bool>("--uninstall-desktop-entry") { Description = "Remove what --install-desktop-entry added, then stop." };
        // The release build draws the icon files with this; players have no use for it.
        var writeIcons = new Option<string>("--write-release-files") { Hidden = true, HelpName = "DIR" };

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
            saveDir, frames, headless, seconds, fixedStep, screenshot, stats, seed, level, money, autoplay, install, uninstall, writeIcons,
        };

        var result = root.Parse(args);
        if (root.Options.OfType<VersionOption>().FirstOrDefault() is { } versionOption && result.GetResult(versionOption) != null)
        {
            output.WriteLine("loomstack " + Version);
            exitCode = 0;
            return null;
        }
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
            InstallDesktopEntry = result.GetValue(install),
            UninstallDesktopEntry = result.GetValue(uninstall),
            WriteIcons = result.GetValue(writeIcons),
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
        if (o.InstallDesktopEntry && o.UninstallDesktopEntry)
        {
            error.WriteLine("loomstack: choose one of --install-desktop-entry and --uninstall-desktop-entry.");
            exitCode = 2;
            return null;
        }
        if (o.Screenshot != null && ScreenshotTarget.Problem(o.Screenshot) is string problem)
        {
            // Found now rather than after the whole run.
            error.WriteLine("loomstack: " + problem);
            exitCode = 2;
            return null;
        }
        exitCode = 0;
        return o;
    }
}
