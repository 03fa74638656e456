using System.Runtime.InteropServices;
using Raylib_cs;

namespace Loomstack.Input;

/// <summary>
/// The left mouse button's state for this frame, with taps kept. raylib reads the button once a frame, so a press
/// and release that both land between two frames (a quick click) leave no trace in its pressed and released flags.
/// Where the window's own button events can be watched (<see cref="ButtonEvents"/>), counting them catches such a
/// tap and reports it as a press and a release in the same frame, which is exactly a click to the HUD.
/// </summary>
public sealed class PointerButton
{
    private long seenPresses, seenReleases;

    public bool Down { get; private set; }

    public bool Pressed { get; private set; }

    public bool Released { get; private set; }

    /// <summary>Reads this frame's button once; everything that routes the pointer reads the result.</summary>
    public void Update() => Update(Raylib.IsMouseButtonDown(MouseButton.Left), Raylib.IsMouseButtonPressed(MouseButton.Left),
        Raylib.IsMouseButtonReleased(MouseButton.Left), ButtonEvents.Presses, ButtonEvents.Releases);

    /// <summary>
    /// Combines the polled edges with the running press and release counts (zero when they are not watched).
    /// </summary>
    public void Update(bool down, bool pressed, bool released, long presses, long releases)
    {
        bool newPress = presses != seenPresses, newRelease = releases != seenReleases;
        seenPresses = presses;
        seenReleases = releases;
        Down = down;
        Pressed = pressed;
        Released = released;
        // Up before and after, yet both a press and a release went by: a whole click inside the frame.
        if (!down && !pressed && !released && newPress && newRelease)
        {
            Pressed = true;
            Released = true;
        }
    }
}

/// <summary>
/// Counts the window's left-button presses and releases as they arrive, ahead of raylib's own handler (which still
/// gets every event). raylib keeps its windowing layer's entry points private, so on Linux the one that installs
/// the button handler is found in the library's symbol table; elsewhere, or if that fails, nothing is installed and
/// the counts stay at zero (clicks then work as raylib reports them).
/// </summary>
public static unsafe class ButtonEvents
{
    private static delegate* unmanaged<IntPtr, int, int, int, void> previous;
    private static long presses, releases;

    public static long Presses => Interlocked.Read(ref presses);

    public static long Releases => Interlocked.Read(ref releases);

    public static bool Installed { get; private set; }

    /// <summary>Call once after the window opens.</summary>
    public static void Install()
    {
        if (Installed || !OperatingSystem.IsLinux()) return;
        try
        {
            var set = FindSetCallback();
            if (set == null) return;
            var window = (IntPtr)Raylib.GetWindowHandle();
            if (window == IntPtr.Zero) return;
            previous = set(window, &OnButton);
            Installed = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // Clicks still work frame by frame.
        }
    }

    [UnmanagedCallersOnly]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        if (button == 0)
        {
            if (action == 1) Interlocked.Increment(ref presses);
            else if (action == 0) Interlocked.Increment(ref releases);
        }
        if (previous != null) previous(window, button, action, mods);
    }

    private static delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, int, int, int, void>, delegate* unmanaged<IntPtr, int, int, int, void>> FindSetCallback()
    {
        var lib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
        var anchor = NativeLibrary.GetExport(lib, "InitWindow");
        DlInfo info;
        if (dladdr(anchor, &info) == 0 || info.FileName == IntPtr.Zero) return null;
        var path = Marshal.PtrToStringUTF8(info.FileName);
        if (path == null) return null;
        long offset = ElfSymbols.Find(path, "glfwSetMouseButtonCallback");
        if (offset <= 0) return null;
        return (delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, int, int, int, void>, delegate* unmanaged<IntPtr, int, int, int, void>>)(info.Base + (nint)offset);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public IntPtr FileName;
        public IntPtr Base;
        public IntPtr SymbolName;
        public IntPtr SymbolAddress;
    }

    [DllImport("libc", EntryPoint = "dladdr")]
    private static extern int dladdr(IntPtr address, DlInfo* info);
}

/// <summary>Looks a function's offset up in a 64-bit little-endian ELF file's full symbol table.</summary>
public static class ElfSymbols
{
    /// <summary>The symbol's value (its offset from the load base), or 0 when the file has no such function.</summary>
    public static long Find(string path, string name)
    {
        using var stream = File.OpenRead(path);
        using var r = new BinaryReader(stream);
        if (r.ReadUInt32() != 0x464C457F || r.ReadByte() != 2 || r.ReadByte() != 1) return 0;
        stream.Position = 0x28;
        long sectionTable = r.ReadInt64();
        stream.Position = 0x3A;
        int entrySize = r.ReadUInt16(), count = r.ReadUInt16();
        for (int i = 0; i < count; i++)
        {
            stream.Position = sectionTable + (long)i * entrySize + 4;
            uint type = r.ReadUInt32();
            if (type != 2) continue; // the full symbol table
            stream.Position = sectionTable + (long)i * entrySize + 0x18;
            long symbols = r.ReadInt64(), size = r.ReadInt64();
            uint link = r.ReadUInt32();
            stream.Position = sectionTable + (long)link * entrySize + 0x18;
            long strings = r.ReadInt64(), stringsSize = r.ReadInt64();
            var wanted = System.Text.Encoding.ASCII.GetBytes(name);
            var buffer = new byte[wanted.Length + 1];
            for (long s = symbols; s + 24 <= symbols + size; s += 24)
            {
                stream.Position = s;
                uint nameAt = r.ReadUInt32();
                byte info = r.ReadByte();
                if ((info & 0xF) != 2 || nameAt + buffer.Length > stringsSize) continue; // functions only
                stream.Position = s + 8;
                long value = r.ReadInt64();
                stream.Position = strings + nameAt;
                if (stream.Read(buffer, 0, buffer.Length) != buffer.Length || buffer[^1] != 0) continue;
                if (buffer.AsSpan(0, wanted.Length).SequenceEqual(wanted)) return value;
            }
        }
        return 0;
    }
}
