using Loomstack.Engine;

namespace Loomstack;

/// <summary>
/// The game's log on a terminal: every line on standard error, so standard output carries only what the command
/// line asked for (the statistics, the version, the help) and the milestone lines scripts read from a run.
/// </summary>
public sealed class HostLog : ILog
{
    private const string MilestonePrefix = "milestone ";

    private readonly TextWriter output;
    private readonly TextWriter error;

    public HostLog()
        : this(Console.Out, Console.Error)
    {
    }

    public HostLog(TextWriter output, TextWriter error)
    {
        this.output = output;
        this.error = error;
    }

    public void Error(string message) => error.WriteLine("error: " + message);

    public void Info(string message) => Info(message.AsSpan());

    public void Info(ReadOnlySpan<char> message) =>
        (message.StartsWith(MilestonePrefix, StringComparison.Ordinal) ? output : error).WriteLine(message);
}
