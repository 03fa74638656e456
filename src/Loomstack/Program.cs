/*
 * Turns the command line into one run and its exit code. The file jobs, writing release files or
 * changing the desktop menu entry, return before the display is checked, so they work without one.
 * Otherwise the display check, the window prelude and the game host follow in that order, and the
 * host's result becomes the exit code.
 */
using Loomstack.Branding;
using Loomstack.Platform;

namespace Loomstack;

public static class Program
{
    public static int Main(string[] args)
    {
        // First of all: a quit signal at any later stage of start-up ends it cleanly.
        using var signals = new QuitSignals();
        var options = HostOptions.Parse(args, null, null, out int exit);
        if (options == null) return exit;
        if (options.WriteIcons != null) return WriteReleaseFiles(options.WriteIcons);
        // With both flags set the entry is installed, since only the install flag is passed on.
        if (options.InstallDesktopEntry || options.UninstallDesktopEntry) return DesktopMenu(options.InstallDesktopEntry);
        if (signals.Requested) return 0;
        // Without a display raylib's window library crashes rather than failing: check first.
        if (!options.Headless && DisplayCheck.Problem() is string problem)
        {
            Console.Error.WriteLine("loomstack: " + problem);
            return 1;
        }
        // Must come before the game host, because the window library reads the changed
        // environment.
        if (!options.Headless) WindowPrelude.Begin();
        if (signals.Requested) return 0;
        return new GameHost(options, signals).Run();
    }

    private static int WriteReleaseFiles(string folder)
    {
        try
        {
            // A relative folder is resolved against the current directory; the error message shows
            // it as typed.
            DesktopEntry.WriteReleaseFiles(Path.GetFullPath(folder));
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"loomstack: could not write the release files to '{folder}': {e.Message}");
            return 1;
        }
    }

    /// <summary>
    /// Returns 0 when done, 1 when the change fails and 2 on other systems, where nothing is
    /// touched.
    /// </summary>
    private static int DesktopMenu(bool install)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            Console.Error.WriteLine("loomstack: the desktop menu entry is for Linux desktops.");
            return 2;
        }
        string dataHome = DesktopEntry.DataHome();
        try
        {
            if (!install)
            {
                DesktopEntry.Uninstall(dataHome, Console.Out);
                return 0;
            }
            // Checked before Install, so an unusable path leaves the menu as it was.
            if (DesktopEntry.CurrentExec() is not string exec)
            {
                Console.Error.WriteLine("loomstack: the game's own path cannot be written into a menu entry (it has a line break in it).");
                return 1;
            }
            DesktopEntry.Install(dataHome, exec, Console.Out);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"loomstack: could not change the menu entry under '{dataHome}': {e.Message}");
            return 1;
        }
    }
}
