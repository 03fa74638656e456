using System.Runtime.InteropServices;

namespace Loomstack.Platform;

/// <summary>
/// What the window's opening can be spared, set up first thing in a windowed run: the X input method is kept from
/// parsing the locale's compose table (about 780 KB, read twice, some 15-20 ms of the window's start here). The game
/// reads keys, never composed text, so the table would never be used.
/// </summary>
public static class WindowPrelude
{
    /// <summary>Call before any other thread reads the native environment.</summary>
    public static void Begin()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        try
        {
            // The window library reads the C environment, which Environment.SetEnvironmentVariable leaves as it was.
            // An empty table keeps plain and dead keys working as keys.
            setenv(ComposeVariable, EmptyTable, 1);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    public const string ComposeVariable = "XCOMPOSEFILE", EmptyTable = "/dev/null";

    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);
}
