namespace Loomstack;

/// <summary>Where progress lives: the folder of <c>--save-dir</c>, else the platform's user data folder.</summary>
public static class SaveLocation
{
    public static string Resolve(string? saveDir)
    {
        if (!string.IsNullOrWhiteSpace(saveDir)) return Path.GetFullPath(saveDir);
        if (OperatingSystem.IsWindows())
        {
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Loomstack");
        }
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS()) return Path.Combine(home, "Library", "Application Support", "Loomstack");
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative XDG_DATA_HOME is invalid by the base-directory rules and is ignored.
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "loomstack");
        return Path.Combine(home, ".local", "share", "loomstack");
    }
}
