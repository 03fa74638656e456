using System.Diagnostics;

namespace Loomstack.Platform;

/// <summary>
/// Local notifications: kept in the process and shown through the desktop's notification service (notify-send)
/// when due. The tool is run with an argument list, never a shell, so no text in a notification is ever a command.
/// </summary>
public sealed class HostNotifications
{
    private readonly List<Pending> pending = new();
    private readonly Func<DateTime> clock;
    private bool toolMissing;

    public HostNotifications(Func<DateTime>? clock = null) => this.clock = clock ?? (() => DateTime.UtcNow);

    public int PendingCount => pending.Count;

    /// <summary>Starts the service; with <paramref name="cancelPending"/> every scheduled notification is dropped.</summary>
    public void Initialize(bool cancelPending)
    {
        if (cancelPending) pending.Clear();
    }

    public void Schedule(string title, string text, TimeSpan delay)
    {
        pending.Add(new Pending(title, text, clock() + (delay < TimeSpan.Zero ? TimeSpan.Zero : delay)));
    }

    /// <summary>Shows the notifications that are due.</summary>
    public void Tick()
    {
        if (pending.Count == 0) return;
        var now = clock();
        for (int i = 0; i < pending.Count; i++)
        {
            if (pending[i].Due > now) continue;
            Show(pending[i].Title, pending[i].Text);
            pending.RemoveAt(i);
            i--;
        }
    }

    /// <summary>The argument list for notify-send: options end before the texts, so a text starting with '-' stays text.</summary>
    public static IReadOnlyList<string> Arguments(string title, string text) =>
        new[] { "--app-name=Loomstack", "--", title, text };

    private void Show(string title, string text)
    {
        if (toolMissing) return;
        try
        {
            var psi = new ProcessStartInfo("notify-send") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in Arguments(title, text)) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            toolMissing = true;
            Console.Error.WriteLine("loomstack: notify-send is not installed; notifications are not shown.");
        }
    }

    private readonly record struct Pending(string Title, string Text, DateTime Due);
}
