using System.Diagnostics;
using System.Globalization;
using Loomstack.Engine;

namespace Loomstack.Platform;

/// <summary>Runs an outside program with an argument list (never through a shell).</summary>
public interface ICommandRunner
{
    void Run(string program, IReadOnlyList<string> arguments);
}

/// <summary>
/// Return reminders that reach a player whose game is closed: each is a transient systemd user timer that runs
/// notify-send when due. Every unit is named with <see cref="UnitPrefix"/>, so a cancel stops exactly ours.
/// Without a user service manager, a session bus or the tools, nothing is scheduled and nothing is said.
/// </summary>
public sealed class HostNotifications : INotifications, IDisposable
{
    public const string UnitPrefix = "loomstack-reminder-";
    public const string AppName = "Loomstack";

    private readonly string iconFolder;
    private readonly ICommandRunner runner;
    private readonly Func<DateTime> clock;
    private readonly string? notifySend;
    private readonly string? busAddress;
    private bool iconsDrawn;
    private int scheduledSinceCancel;

    /// <param name="iconFolder">The game's data folder; the notification icons are drawn into it.</param>
    /// <param name="notifySendPath">The notification tool, or null when this desktop cannot schedule reminders.</param>
    public HostNotifications(string iconFolder, ICommandRunner runner, string? notifySendPath, Func<DateTime>? clock = null,
        string? busAddress = null)
    {
        this.iconFolder = iconFolder;
        this.runner = runner;
        notifySend = notifySendPath;
        this.clock = clock ?? (() => DateTime.UtcNow);
        this.busAddress = busAddress;
    }

    /// <summary>The scheduler for this desktop: available only where a user service manager and a session bus run.</summary>
    public static HostNotifications ForDesktop(string iconFolder)
    {
        string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        string? bus = Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
        bool manager = !string.IsNullOrEmpty(runtime) && File.Exists(Path.Combine(runtime, "systemd", "private"));
        bool session = !string.IsNullOrEmpty(bus) || (!string.IsNullOrEmpty(runtime) && File.Exists(Path.Combine(runtime, "bus")));
        string? tool = manager && session && FindProgram("systemd-run") != null && FindProgram("systemctl") != null
            ? FindProgram("notify-send") : null;
        return new HostNotifications(iconFolder, new BackgroundRunner(), tool, null, bus);
    }

    public bool Available => notifySend != null;

    public void Initialize(bool cancelPending)
    {
        if (!Available) return;
        DrawIcons();
        if (!cancelPending) return;
        scheduledSinceCancel = 0;
        runner.Run("systemctl", CancelArguments());
    }

    public void Schedule(string title, string text, TimeSpan delay, string smallIcon, string largeIcon, string customData)
    {
        if (!Available) return;
        DrawIcons();
        if (delay < TimeSpan.Zero) delay = TimeSpan.Zero;
        string unit = UnitPrefix + (++scheduledSinceCancel).ToString(CultureInfo.InvariantCulture);
        runner.Run("systemd-run", ScheduleArguments(unit, clock() + delay, notifySend!, title, text,
            IconPath(smallIcon), IconPath(largeIcon), busAddress));
    }

    /// <summary>
    /// Stops every pending reminder timer of ours, and nothing else; their services go too, so a leftover one never
    /// holds a name the next reminder needs.
    /// </summary>
    public static IReadOnlyList<string> CancelArguments() =>
        new[] { "--user", "stop", UnitPrefix + "*.timer", UnitPrefix + "*.service" };

    /// <summary>
    /// A transient user timer due at a wall-clock moment (so a night of sleep counts as time away), running the
    /// notification tool with the texts after "--", where nothing in them can be read as an option.
    /// </summary>
    public static IReadOnlyList<string> ScheduleArguments(string unit, DateTime dueUtc, string notifySendPath, string title,
        string text, string? smallIconPath, string? largeIconPath, string? busAddress)
    {
        var args = new List<string>
        {
            "--user",
            "--unit=" + unit,
            "--on-calendar=" + dueUtc.ToUniversalTime().ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " UTC",
            "--timer-property=AccuracySec=1s",
            "--collect",
            "--quiet",
        };
        if (!string.IsNullOrEmpty(busAddress)) args.Add("--setenv=DBUS_SESSION_BUS_ADDRESS=" + busAddress);
        args.Add("--");
        args.Add(notifySendPath);
        args.AddRange(Arguments(title, text, smallIconPath, largeIconPath));
        return args;
    }

    /// <summary>The notification tool's own arguments: options end before the texts, so a text starting with '-' stays text.</summary>
    public static IReadOnlyList<string> Arguments(string title, string text, string? smallIconPath = null, string? largeIconPath = null)
    {
        var args = new List<string> { "--app-name=" + AppName };
        if (smallIconPath != null) args.Add("--icon=" + smallIconPath);
        if (largeIconPath != null) args.Add("--hint=string:image-path:" + largeIconPath);
        args.Add("--");
        args.Add(title);
        args.Add(text);
        return args;
    }

    /// <summary>The file of a named icon in the data folder; names other than plain words name no file.</summary>
    public string? IconPath(string name)
    {
        if (string.IsNullOrEmpty(name) || !name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_')) return null;
        return Path.Combine(iconFolder, name + ".png");
    }

    private void DrawIcons()
    {
        if (iconsDrawn) return;
        iconsDrawn = true;
        NotificationIcons.WriteIfMissing(iconFolder);
    }

    public void Dispose() => (runner as IDisposable)?.Dispose();

    private static string? FindProgram(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0 || !Path.IsPathRooted(dir)) continue;
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }
}

/// <summary>
/// Runs commands one after another on a worker thread, so the frame never waits for the service manager and a
/// cancel is always done before a later schedule. Disposing waits a moment for the last ones (the quit's reminders).
/// </summary>
public sealed class BackgroundRunner : ICommandRunner, IDisposable
{
    private readonly object gate = new();
    private Task chain = Task.CompletedTask;

    public void Run(string program, IReadOnlyList<string> arguments)
    {
        var args = arguments.ToArray();
        lock (gate) chain = chain.ContinueWith(_ => RunNow(program, args), TaskScheduler.Default);
    }

    private static void RunNow(string program, string[] arguments)
    {
        try
        {
            var psi = new ProcessStartInfo(program)
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                RedirectStandardInput = true,
            };
            foreach (var a in arguments) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            if (p == null) return;
            p.StandardInput.Close();
            // Drain both streams so a chatty tool never blocks on a full pipe; one that hangs is ended.
            _ = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(5000)) p.Kill(entireProcessTree: true);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // A reminder is a courtesy: a desktop that cannot take one changes nothing in the game.
        }
    }

    public void Dispose()
    {
        Task last;
        lock (gate) last = chain;
        last.Wait(TimeSpan.FromSeconds(3));
    }
}
