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

    /// <summary>Headless: play goes this many times as fast as the clock (0: as fast as it can).</summary>
    public double Pace;

    /// <summary>Every move of the balance as a line on standard error (the kill tests read it).</summary>
    public bool TraceMoney;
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

    // One option of the command line: how it shows in the help and how its value is read. A flag takes no value.
    private sealed record OptionRule(string Name, string? HelpName, string Description, Action<HostOptions, string?, List<string>> Read,
        string? Default = null, bool Hidden = false, bool TakesPath = false)
    {
        public bool IsFlag => HelpName == null;
    }

    private const string About = "Loomstack: run a small clothing factory, one stack at a time.";

    // A small parser of our own: a general command-line library cost the start of every run ~40 ms before the window
    // could begin to open.
    private static readonly OptionRule[] Rules =
    {
        new("--save-dir", "DIR", "Folder of the settings store.", (o, v, e) =>
        {
            if (string.IsNullOrWhiteSpace(v)) e.Add("--save-dir needs a folder.");
            else o.SaveDir = v;
        }, TakesPath: true),
        new("--frames", "N", $"Run N frames (1 to {MaxFrames}), then quit normally (saving as at any quit).", (o, v, e) => o.Frames = ParseFrames(v!, e)),
        new("--headless", null, "No window and no audio: step the world as fast as possible.", (o, _, _) => o.Headless = true),
        new("--seconds", "S", $"With --headless: simulate S seconds of game time at 60 frames per second (above 0, at most {MaxSeconds.ToString(CultureInfo.InvariantCulture)}).",
            (o, v, e) => o.Seconds = ParseSeconds(v!, e)),
        new("--fixed-step", null, "Advance exactly 1/60 s per frame even with a window.", (o, _, _) => o.FixedStep = true),
        new("--screenshot", "PATH", "Save a PNG of the last frame before quitting (the path must end in .png).", (o, v, e) =>
        {
            if (string.IsNullOrWhiteSpace(v)) e.Add("--screenshot needs a file path.");
            else o.Screenshot = v;
        }, TakesPath: true),
        new("--stats", null, "Print one line of frame statistics just before quitting.", (o, _, _) => o.Stats = true),
        new("--seed", "N", "Seed the game's random numbers.", (o, v, e) =>
        {
            if (int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n)) o.Seed = n;
            else e.Add("--seed expects a whole number.");
        }),
        new("--level", "NAME", "Scene to open: factory or demo.", (o, v, e) =>
        {
            if (v is "factory" or "demo") o.Level = v;
            else e.Add($"--level expects factory or demo, not '{v}'.");
        }, Default: "factory"),
        new("--money-mode", "MODE", "The wallet's money mode: normal or stacking.", (o, v, e) =>
        {
            if (v == "normal") o.MoneyMode = MoneyMode.Normal;
            else if (v == "stacking") o.MoneyMode = MoneyMode.Stacking;
            else e.Add($"--money-mode expects normal or stacking, not '{v}'.");
        }, Default: "normal"),
        new("--autoplay", null, "A scripted player plays the production chain (attract mode, benchmarks).", (o, _, _) => o.Autoplay = true),
        new("--install-desktop-entry", null, "Add the game and its icon to the desktop's menu (for this user), then stop.", (o, _, _) => o.InstallDesktopEntry = true),
        new("--uninstall-desktop-entry", null, "Remove what --install-desktop-entry added, then stop.", (o, _, _) => o.UninstallDesktopEntry = true),
        // The kill tests run a session at a known speed and read the balance as the game had it.
        new("--pace", "N", "", (o, v, e) =>
        {
            if (double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double n) && n > 0 && n <= 1000) o.Pace = n;
            else e.Add("--pace expects a speed above 0, at most 1000.");
        }, Hidden: true),
        new("--trace-money", null, "", (o, _, _) => o.TraceMoney = true, Hidden: true),
        // The release build draws the icon files with this; players have no use for it.
        new("--write-release-files", "DIR", "", (o, v, _) => o.WriteIcons = v, Hidden: true, TakesPath: true),
    };

    private static readonly string[] HelpNames = { "-?", "-h", "--help" };

    private static OptionRule? Find(string name)
    {
        foreach (var rule in Rules)
        {
            if (rule.Name == name) return rule;
        }
        return null;
    }

    // A word that names an option is never taken as the previous option's value ("--save-dir --stats" lacks a folder).
    private static bool IsOptionWord(string word)
    {
        string name = Split(word).Name;
        return Find(name) != null || Array.IndexOf(HelpNames, name) >= 0 || name == "--version";
    }

    // "--frames=300" as well as "--frames 300": the name, and the value written after "=" if any.
    private static (string Name, string? Value) Split(string word)
    {
        int eq = word.StartsWith("--", StringComparison.Ordinal) ? word.IndexOf('=', StringComparison.Ordinal) : -1;
        return eq > 0 ? (word[..eq], word[(eq + 1)..]) : (word, null);
    }

    // Numbers are read the same way everywhere: digits, a decimal point, no thousands separators.
    private static int? ParseFrames(string text, List<string> errors)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
        {
            if (text.Length > 0 && text.All(char.IsAsciiDigit) && text.TrimStart('0').Length > 0) errors.Add($"--frames can be at most {MaxFrames}.");
            else errors.Add("--frames expects a whole number of at least 1.");
            return null;
        }
        if (n > MaxFrames) errors.Add($"--frames can be at most {MaxFrames}.");
        return n;
    }

    private static double? ParseSeconds(string text, List<string> errors)
    {
        const NumberStyles style = NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent;
        if (!double.TryParse(text, style, CultureInfo.InvariantCulture, out double s) || !(s > 0))
        {
            errors.Add("--seconds expects a number of seconds above 0, written with a decimal point (for example 2.5).");
            return null;
        }
        if (s > MaxSeconds) errors.Add($"--seconds can be at most {MaxSeconds.ToString(CultureInfo.InvariantCulture)}.");
        return s;
    }

    private static void WriteHelp(TextWriter output)
    {
        var rows = new List<(string Left, string Right)>();
        foreach (var rule in Rules)
        {
            if (rule.Hidden) continue;
            string left = rule.IsFlag ? rule.Name : $"{rule.Name} <{rule.HelpName}>";
            rows.Add((left, rule.Default == null ? rule.Description : $"{rule.Description} [default: {rule.Default}]"));
        }
        rows.Add((string.Join(", ", HelpNames), "Show help and usage information"));
        rows.Add(("--version", "Show version information"));
        int width = rows.Max(r => r.Left.Length) + 2;
        output.WriteLine("Description:");
        output.WriteLine("  " + About);
        output.WriteLine();
        output.WriteLine("Usage:");
        output.WriteLine("  loomstack [options]");
        output.WriteLine();
        output.WriteLine("Options:");
        foreach (var (left, right) in rows) output.WriteLine("  " + left.PadRight(width) + right);
        output.WriteLine();
    }

    /// <summary>
    /// Parses the command line. Returns null with an exit code when the process should stop (help, or a bad option).
    /// Without writers, help goes to the console's output and errors to its error stream, opened only when needed
    /// (opening the console's output cost a start ~10 ms before the window could open).
    /// </summary>
    public static HostOptions? Parse(string[] args, TextWriter? output, TextWriter? error, out int exitCode)
    {
        var o = new HostOptions();
        var errors = new List<string>();
        bool help = false, version = false;
        for (int i = 0; i < args.Length; i++)
        {
            string word = args[i];
            if (Array.IndexOf(HelpNames, word) >= 0)
            {
                help = true;
                continue;
            }
            if (word == "--version")
            {
                version = true;
                continue;
            }
            var (name, value) = Split(word);
            var rule = Find(name);
            if (rule == null)
            {
                errors.Add($"Unrecognized command or argument '{word}'.");
                continue;
            }
            if (rule.IsFlag)
            {
                if (value != null) errors.Add($"{rule.Name} takes no value.");
                else rule.Read(o, null, errors);
                continue;
            }
            if (value == null && i + 1 < args.Length && !IsOptionWord(args[i + 1]))
            {
                value = args[++i];
                // A mistyped option after a path option would otherwise become a folder or a file named "-x".
                if (rule.TakesPath && value.StartsWith('-'))
                {
                    errors.Add($"'{value}' after {rule.Name} looks like an option; for a path that starts with '-', write {rule.Name}={value}.");
                    continue;
                }
            }
            if (value == null)
            {
                errors.Add($"Required argument missing for option: '{rule.Name}'.");
                continue;
            }
            rule.Read(o, value, errors);
        }
        if (version)
        {
            (output ?? Console.Out).WriteLine("loomstack " + Version);
            exitCode = 0;
            return null;
        }
        if (help)
        {
            WriteHelp(output ?? Console.Out);
            exitCode = 0;
            return null;
        }
        if (errors.Count > 0)
        {
            foreach (var e in errors) (error ?? Console.Error).WriteLine("loomstack: " + e);
            (error ?? Console.Error).WriteLine("Try 'loomstack --help' for the options.");
            exitCode = 2;
            return null;
        }
        if (o.Seconds != null && !o.Headless)
        {
            (error ?? Console.Error).WriteLine("loomstack: --seconds needs --headless (with a window, use --frames).");
            exitCode = 2;
            return null;
        }
        if (o.Headless && o.Screenshot != null)
        {
            (error ?? Console.Error).WriteLine("loomstack: --screenshot needs a window; it cannot be used with --headless.");
            exitCode = 2;
            return null;
        }
        if (o.InstallDesktopEntry && o.UninstallDesktopEntry)
        {
            (error ?? Console.Error).WriteLine("loomstack: choose one of --install-desktop-entry and --uninstall-desktop-entry.");
            exitCode = 2;
            return null;
        }
        if (o.Screenshot != null && ScreenshotTarget.Problem(o.Screenshot) is string problem)
        {
            // Found now rather than after the whole run.
            (error ?? Console.Error).WriteLine("loomstack: " + problem);
            exitCode = 2;
            return null;
        }
        exitCode = 0;
        return o;
    }
}
