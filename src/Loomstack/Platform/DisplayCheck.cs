using System.Runtime.InteropServices;

namespace Loomstack.Platform;

/// <summary>
/// Looks for a display before raylib is asked for a window: without one its window library crashes the process
/// instead of failing, so the player would see a segfault rather than a reason.
/// </summary>
public static unsafe class DisplayCheck
{
    public const string Advice = "the game needs a display to open its window (run it from a desktop session, or use --headless).";

    /// <summary>One line saying why no window can open, or null when a display answers (or cannot be checked here).</summary>
    public static string? Problem()
    {
        // raylib's Linux build speaks X11 only (a Wayland desktop provides it through XWayland).
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display)) return "no display found (DISPLAY is not set): " + Advice;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null; // let raylib try and report
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var openPtr) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var closePtr)) return null;
            var open = (delegate* unmanaged<byte*, nint>)openPtr;
            var close = (delegate* unmanaged<nint, int>)closePtr;
            nint connection = open(null);
            if (connection == 0) return $"cannot reach the display '{display}': " + Advice;
            close(connection);
            return null;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }
}
