using System.Runtime.InteropServices;

namespace Loomstack;

/// <summary>
/// Ctrl+C, SIGTERM (a logout, a service manager) and SIGHUP (the terminal closed) quit like closing the window:
/// the loop ends, the world saves, the process exits 0. Listened to from the first line of the program, so a signal
/// during start-up is remembered and the start stops cleanly at its next step instead of the process dying.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> registrations = new();
    private readonly object gate = new();
    private Action? onQuit;
    private volatile bool requested;

    public QuitSignals()
    {
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, Handle));
            }
            catch (PlatformNotSupportedException)
            {
                // This platform does not deliver that signal; nothing to handle.
            }
        }
    }

    public QuitSignals(Action onQuit)
        : this() => OnQuit(onQuit);

    /// <summary>A quit signal has arrived.</summary>
    public bool Requested => requested;

    /// <summary>Calls <paramref name="action"/> at the next signal, or at once if one came already.</summary>
    public void OnQuit(Action action)
    {
        lock (gate)
        {
            onQuit = action;
            if (!requested) return;
        }
        action();
    }

    private void Handle(PosixSignalContext context)
    {
        context.Cancel = true; // the loop ends by itself and saves on the way out
        Action? action;
        lock (gate)
        {
            requested = true;
            action = onQuit;
        }
        action?.Invoke();
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }
}
