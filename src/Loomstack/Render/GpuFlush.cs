using System.Runtime.InteropServices;
using Raylib_cs;

namespace Loomstack.Render;

/// <summary>
/// Hands the drawing issued so far to the driver at once. Without it the driver starts on a frame only when it is
/// presented; flushed early, it draws while this thread goes on with the rest of the frame (the HUD, the next
/// frame's step), and the present waits only for what is left.
/// </summary>
public static unsafe class GpuFlush
{
    private static readonly delegate* unmanaged<void> glFlush = Find();

    /// <summary>Whether this platform's GL library gave us its flush (without it, drawing starts at the present as before).</summary>
    public static bool Available => glFlush != null;

    public static void Now()
    {
        Rlgl.DrawRenderBatchActive();
        if (glFlush != null) glFlush();
    }

    private static delegate* unmanaged<void> Find()
    {
        // raylib opens the platform's GL library itself; this only asks the same library for one entry point.
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libOpenGL.so.0", "libGL.so"];
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glFlush", out var fn))
                return (delegate* unmanaged<void>)fn;
        }
        return null;
    }
}
