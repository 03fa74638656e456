using System.Diagnostics;
using Loomstack.Platform;

namespace Loomstack.Host.Tests;

/// <summary>The reminder tools run beside the game: a slow or hanging one neither holds the quit nor costs another reminder.</summary>
public sealed class ReminderToolsTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "loomstack-tools-" + Guid.NewGuid().ToString("N"));

    public ReminderToolsTests() => Directory.CreateDirectory(dir);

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

    private static bool WaitFor(Func<bool> condition, int timeoutMs)
    {
        var sw = Stopwatch.StartNew();
        while (!condition() && sw.ElapsedMilliseconds < timeoutMs) Thread.Sleep(20);
        return condition();
    }

    [SkippableFact]
    public void A_hanging_tool_does_not_hold_the_quit_and_the_next_reminder_is_still_made()
    {
        Skip.IfNot(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "uses sleep and touch");
        string second = Path.Combine(dir, "second");
        var runner = new BackgroundRunner();
        runner.Run("sleep", new[] { "10" }); // a service manager that does not answer
        runner.Run("touch", new[] { second });

        var quit = Stopwatch.StartNew();
        runner.Dispose();
        quit.Stop();

        // Half a second is the quit's budget; anything near the hanging tool's ten seconds is the fault.
        Assert.True(quit.Elapsed < TimeSpan.FromSeconds(3), $"the quit waited {quit.Elapsed.TotalSeconds:0.0} s for a hanging tool");
        Assert.True(WaitFor(() => File.Exists(second), 5000), "the reminder after the hanging tool was never made");
    }

    [SkippableFact]
    public void A_quick_tool_finishes_before_the_next_one_starts()
    {
        Skip.IfNot(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "uses sh");
        string file = Path.Combine(dir, "order");
        var runner = new BackgroundRunner();
        // A cancel, then a schedule: the schedule must not be stopped by the cancel before it.
        runner.Run("sh", new[] { "-c", $"sleep 0.05; echo cancel >> '{file}'" });
        runner.Run("sh", new[] { "-c", $"echo schedule >> '{file}'" });
        runner.Dispose();
        Assert.True(WaitFor(() => File.Exists(file) && File.ReadAllLines(file).Length == 2, 5000));
        Assert.Equal(new[] { "cancel", "schedule" }, File.ReadAllLines(file));
    }
}
