namespace Loomstack;

/// <summary>Checks a <c>--screenshot</c> path before the run, so a bad one is reported at once and not after minutes of play.</summary>
public static class ScreenshotTarget
{
    /// <summary>Why the path cannot take the screenshot, or null when it can. Creates nothing.</summary>
    public static string? Problem(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"--screenshot '{path}' is not a usable path.";
        }
        if (Directory.Exists(full)) return $"--screenshot '{full}' is a folder; give a file name ending in .png.";
        if (!string.Equals(Path.GetExtension(full), ".png", StringComparison.OrdinalIgnoreCase))
            return $"--screenshot writes a PNG: '{full}' must end in .png.";

        // The nearest part of the path that exists must be a folder we can write in (the rest is created at the end).
        string? folder = Path.GetDirectoryName(full);
        while (folder != null && !Directory.Exists(folder))
        {
            if (File.Exists(folder)) return $"--screenshot cannot write '{full}': '{folder}' is a file, not a folder.";
            folder = Path.GetDirectoryName(folder);
        }
        if (folder == null) return $"--screenshot cannot write '{full}': no part of its folder exists.";
        try
        {
            if (File.Exists(full))
            {
                using (File.Open(full, FileMode.Open, FileAccess.Write)) { }
            }
            else
            {
                var probe = Path.Combine(folder, ".loomstack-write-check-" + Guid.NewGuid().ToString("N"));
                using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"--screenshot cannot write '{full}': {e.Message}";
        }
        return null;
    }
}
