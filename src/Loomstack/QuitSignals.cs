using System.Runtime.InteropServices;

namespace Loomstack;

/// <summary>
/// Ctrl+C, SIGTERM (a logout, a service manager) and SIGHUP (the terminal closed) quit like closing the window:
/// the loop ends, the world saves, the process exits 0.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> registrations = new();
    private readonly Action onQuit;

    public QuitSignals(Action onQuit)
    {
        this.onQuit = onQuit;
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

    private void Handle(PosixSignalContext context)
    {
        context.Cancel = true; // the loop ends by itself and saves on the way out
        onQuit();
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }
}
