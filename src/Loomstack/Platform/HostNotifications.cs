using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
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
/// Runs commands in order on a worker thread, so the frame never waits for the service manager. Each command gets
/// <see cref="Patience"/> to finish before the next one starts (a cancel lands before a later schedule), but a tool
/// that hangs never holds the next one back for longer, and one still running after five seconds is ended.
/// Disposing (the quit) waits at most <see cref="QuitWait"/>: whatever has not started by then starts at once, and
/// the tools still running are left to finish on their own.
/// </summary>
public sealed class BackgroundRunner : ICommandRunner, IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromMilliseconds(500);
    public static readonly TimeSpan QuitWait = TimeSpan.FromMilliseconds(500);
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(5);

    private readonly object gate = new();
    private readonly Queue<(string Program, string[] Arguments)> queue = new();
    private bool working;
    private bool starting;
    private int running;
    // When the quit stops waiting (Stopwatch ticks); no one waits on a command after it.
    private long deadline = long.MaxValue;

    public void Run(string program, IReadOnlyList<string> arguments)
    {
        lock (gate)
        {
            queue.Enqueue((program, arguments.ToArray()));
            if (working) return;
            working = true;
            new Thread(Work) { IsBackground = true, Name = "Reminder tools" }.Start();
        }
    }

    private void Work()
    {
        while (true)
        {
            (string Program, string[] Arguments) next;
            lock (gate)
            {
                if (queue.Count == 0)
                {
                    working = false;
                    Monitor.PulseAll(gate);
                    return;
                }
                next = queue.Dequeue();
                starting = true;
            }
            var process = Start(next.Program, next.Arguments);
            lock (gate)
            {
                starting = false;
                if (process != null) running++;
                Monitor.PulseAll(gate);
            }
            if (process == null) continue;
            var ended = new StrongBox<bool>();
            _ = Task.Run(() => Watch(process, ended));
            // Until it ends, its patience runs out or the quit's deadline passes (the quit wakes this wait).
            long until = Stopwatch.GetTimestamp() + Ticks(Patience);
            lock (gate)
            {
                while (!ended.Value)
                {
                    long left = Math.Min(until, deadline) - Stopwatch.GetTimestamp();
                    if (left <= 0) break;
                    Monitor.Wait(gate, TimeSpan.FromSeconds(left / (double)Stopwatch.Frequency));
                }
            }
        }
    }

    private static long Ticks(TimeSpan t) => (long)(t.TotalSeconds * Stopwatch.Frequency);

    private void Watch(Process process, StrongBox<bool> ended)
    {
        try
        {
            if (!process.WaitForExit(Limit)) process.Kill(entireProcessTree: true);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or NotSupportedException)
        {
            // Gone already, or not ours to end.
        }
        finally
        {
            process.Dispose();
            lock (gate)
            {
                running--;
                ended.Value = true;
                Monitor.PulseAll(gate);
            }
        }
    }

    private static Process? Start(string program, string[] arguments)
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
            var p = Process.Start(psi);
            if (p == null) return null;
            p.StandardInput.Close();
            // Drain both streams so a chatty tool never blocks on a full pipe.
            _ = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();
            return p;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // A reminder is a courtesy: a desktop that cannot take one changes nothing in the game.
            return null;
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            long end = Stopwatch.GetTimestamp() + Ticks(QuitWait);
            deadline = end;
            Monitor.PulseAll(gate);
            while (true)
            {
                long left = end - Stopwatch.GetTimestamp();
                // Every command is started before the quit goes on; only finishing is not waited for past the deadline.
                bool unstarted = queue.Count > 0 || starting;
                if (!unstarted && (running == 0 || left <= 0)) return;
                Monitor.Wait(gate, left > 0 ? TimeSpan.FromSeconds(left / (double)Stopwatch.Frequency) : TimeSpan.FromMilliseconds(10));
            }
        }
    }
}
