using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Loomstack.Platform;

/// <summary>
/// ALSA prints a dozen lines of its own on stderr when it finds no sound card. The host says once that the game
/// plays silently instead, so ALSA's library-wide error printer is replaced by one that drops the lines.
/// </summary>
public static unsafe class AlsaQuiet
{
    private static nint library;

    public static void Install()
    {
        if (!OperatingSystem.IsLinux() || library != 0) return;
        // Kept loaded for the whole run: the audio backend opens the same library and uses this handler.
        if (!NativeLibrary.TryLoad("libasound.so.2", out library)) return;
        if (!NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var setPtr)) return;
        var set = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void>, int>)setPtr;
        set(&Drop);
    }

    // ALSA calls this with printf-style extra arguments; they are never read, which every ABI we ship on allows.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Drop(byte* file, int line, byte* function, int err, byte* format)
    {
    }
}
