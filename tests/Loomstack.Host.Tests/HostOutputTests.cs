/*
 * Plays sixty seconds without a window, using the scripted player, and checks standard output line
 * by line. The run is made with and without --stats: a statistics line is allowed, and required
 * exactly once, only when it was asked for.
 */
using System.Text.RegularExpressions;

namespace Loomstack.Host.Tests;

/// <summary>Standard output carries what the command line asked for and the milestone lines; the log goes to standard error.</summary>
public sealed class HostOutputTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "loomstack-output-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The folder is only named above, not created; if the host never made it, the delete throws
    /// DirectoryNotFoundException, which is an IOException and is dropped here.
    /// </summary>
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

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_headless_run_prints_only_milestones_and_the_statistics_asked_for(bool stats)
    {
        var args = new List<string> { "--headless", "--autoplay", "--seconds", "60", "--save-dir", Path.Combine(dir, "save") };
        if (stats) args.Add("--stats");
        var r = HostProcess.Run(args);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Error}");
        var lines = r.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // The scripted player finishes the tutorial within the minute.
        Assert.Contains(lines, l => l.StartsWith("milestone name=tutorial-done ", StringComparison.Ordinal));
        foreach (var line in lines)
        {
            // The pattern is anchored at both ends, so a milestone with extra text after its time
            // fails too.
            Assert.True(Regex.IsMatch(line, @"^milestone name=\S+ t=[0-9.]+$") || (stats && line.StartsWith("stats frames=", StringComparison.Ordinal)),
                $"standard output has a log line: '{line}'\n{r.Output}");
        }
        Assert.Equal(stats ? 1 : 0, lines.Count(l => l.StartsWith("stats ", StringComparison.Ordinal)));
    }
}
