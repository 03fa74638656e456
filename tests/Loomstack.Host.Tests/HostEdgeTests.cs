/*
 * Runs the host as a child process and judges it by its exit code, its two output streams and the
 * files it leaves. Tests that depend on the platform, a virtual display or a missing sound card
 * skip themselves where the machine does not fit. Those that act on a running game wait for its
 * first save, interfere, and then wait for the exit. A kill in their finally block keeps a failed
 * assertion from leaving a process behind.
 */
using System.Diagnostics;

namespace Loomstack.Host.Tests;

/// <summary>The host started as a player or a desktop would start it, at the edges: no display, signals, a failing screenshot, no sound.</summary>
public sealed class HostEdgeTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets a folder of its own and a save
    /// found in it can only come from that case.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "loomstack-edge-" + Guid.NewGuid().ToString("N"));

    public HostEdgeTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // A folder that cannot be removed must not fail a test that has passed, so an IOException
        // is dropped here.
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>
    /// Polls every 50 ms and returns false on a timeout instead of throwing. The last look after
    /// the deadline counts a condition that came true during the final sleep.
    /// </summary>
    private static bool WaitFor(Func<bool> condition, int timeoutMs)
    {
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < timeoutMs)
        {
            if (condition()) return true;
            Thread.Sleep(50);
        }
        return condition();
    }

    [SkippableTheory]
    [InlineData(null)]
    [InlineData(":4711")]
    public void WithoutADisplayTheGameSaysSoInOneLineAndExitsOne(string? display)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the display check is for X11");
        var save = Path.Combine(dir, "save");
        var r = HostProcess.Run(new[] { "--frames", "5", "--save-dir", save },
            environment: new Dictionary<string, string?> { ["DISPLAY"] = display });
        Assert.True(r.ExitCode == 1, $"exit {r.ExitCode}\n{r.Output}\n{r.Error}");
        // Single fails on a second line as well as on none, so a stack trace or a library's own
        // message would be caught here.
        var line = Assert.Single(Lines(r.Error));
        Assert.Contains("--headless", line, StringComparison.Ordinal);
        Assert.False(Directory.Exists(save), "the save folder was touched before the game knew it could run");
    }

    [Fact]
    public void VersionStopsBeforeTheGameStarts()
    {
        // No --save-dir is passed, so the default save location is steered into the test's folder;
        // if that folder is still missing afterwards, the default location was not created.
        // DISPLAY is null to show that the version needs no display.
        var data = Path.Combine(dir, "data");
        var r = HostProcess.Run(new[] { "--version" },
            environment: new Dictionary<string, string?> { ["XDG_DATA_HOME"] = data, ["DISPLAY"] = null });
        Assert.Equal(0, r.ExitCode);
        Assert.Equal("loomstack " + HostOptions.Version, r.Output.Trim());
        Assert.False(Directory.Exists(data), "--version wrote to the save folder");
    }

    /// <summary>Whether this process ignores SIGHUP (its children then start with it ignored too).</summary>
    private static bool HangUpIgnored()
    {
        if (!File.Exists("/proc/self/status")) return false;
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (!line.StartsWith("SigIgn:", StringComparison.Ordinal)) continue;
            // The mask is hexadecimal and signal n sits at bit n-1: a mask ending in 0001 means
            // SIGHUP is ignored, while one ending in 1000 has only bit 12 set there and gives
            // false.
            ulong mask = ulong.Parse(line.AsSpan(7).Trim(), System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture);
            return (mask & 1UL) != 0; // bit 0 is signal 1, SIGHUP
        }
        return false;
    }

    [SkippableTheory]
    [InlineData("TERM")]
    [InlineData("HUP")]
    public void TerminateAndHangUpQuitLikeClosingTheWindow(string signal)
    {
        Skip.IfNot(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "POSIX signals");
        Skip.If(signal == "HUP" && HangUpIgnored(), "SIGHUP is ignored here (started under nohup): the game inherits that and rightly keeps ignoring it");
        var save = Path.Combine(dir, "save");
        using var p = HostProcess.Start(new[] { "--headless", "--autoplay", "--save-dir", save });
        // Both streams are read from the start, because a child that fills a pipe nobody reads
        // would block and never reach its exit.
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        try
        {
            // The first write of the store means the game is running (and listening for signals).
            Assert.True(WaitFor(() => File.Exists(Path.Combine(save, "settings.dat")), 60_000), "the game never saved");
            // The kill command is used because Process.Kill sends SIGKILL on Unix, which a program
            // cannot handle and so cannot turn into an orderly quit.
            using (var kill = Process.Start("kill", new[] { "-s", signal, p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) })) kill.WaitForExit();
            Assert.True(p.WaitForExit(30_000), "the game did not quit on SIG" + signal);
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
        // A process that simply dies of the signal is reported as 128 plus its number, 143 for
        // TERM and 129 for HUP, so zero shows that the game handled it.
        Assert.True(p.ExitCode == 0, $"SIG{signal}: exit {p.ExitCode}\n{stdout.Result}\n{stderr.Result}");
        Assert.DoesNotContain("could not", stderr.Result, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void AScreenshotThatFailsAtTheEndExitsNonZeroAfterTheSave()
    {
        var xvfb = HostProcess.Which("xvfb-run");
        Skip.If(xvfb == null, "xvfb-run is not installed; the window cannot be opened here.");
        var save = Path.Combine(dir, "save");
        // Left uncreated on purpose: the test later writes a plain file under this name, which
        // would fail if a folder stood there.
        var shots = Path.Combine(dir, "shots");
        var store = Path.Combine(save, "settings.dat");
        // The run must outlast its first save, or there would be no time to block the screenshot
        // folder. The -a switch lets xvfb-run pick a free display number, so parallel runs do not
        // collide.
        using var p = HostProcess.Start(new[] { "--autoplay", "--frames", "480", "--save-dir", save, "--screenshot", Path.Combine(shots, "frame.png") },
            xvfb, new[] { "-a", "-s", "-screen 0 1280x720x24" });
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        try
        {
            Assert.True(WaitFor(() => File.Exists(store), 60_000), "the game never saved");
            // The folder the check accepted at start is a plain file by the end of the run.
            File.WriteAllText(shots, "in the way");
            Assert.True(p.WaitForExit(120_000), "the game did not finish");
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
        // Non-zero, but a clean exit: a crash here used to skip the quit-time save.
        Assert.True(p.ExitCode != 0, $"a failed screenshot exited 0\n{stderr.Result}");
        Assert.Contains("could not write the screenshot", stderr.Result, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled exception", stderr.Result, StringComparison.Ordinal);
        Assert.True(File.Exists(store));
    }

    [SkippableFact]
    public void WithoutASoundDeviceStderrIsOneLine()
    {
        var xvfb = HostProcess.Which("xvfb-run");
        Skip.If(xvfb == null, "xvfb-run is not installed; the window cannot be opened here.");
        // Looks for pcm nodes and not just the folder, since /dev/snd can exist without a playback
        // device in it.
        Skip.If(Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any(), "this machine has a sound card");
        // The sound server address names a socket that does not exist, so a desktop's own server
        // is not reached either.
        var r = HostProcess.Run(new[] { "--level", "demo", "--frames", "30", "--save-dir", Path.Combine(dir, "save") },
            xvfb, new[] { "-a", "-s", "-screen 0 1280x720x24" },
            environment: new Dictionary<string, string?> { ["PULSE_SERVER"] = "unix:/nonexistent", ["AUDIODEV"] = null });
        Assert.True(r.ExitCode == 0, r.Error);
        var line = Assert.Single(Lines(r.Error));
        Assert.Contains("plays silently", line, StringComparison.Ordinal);
        Assert.DoesNotContain("WARNING", r.Output, StringComparison.Ordinal);
    }
}
