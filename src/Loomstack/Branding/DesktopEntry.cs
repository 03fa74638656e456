using System.Text;
using Loomstack.Engine;

namespace Loomstack.Branding;

/// <summary>
/// The freedesktop menu entry and its icons under the user's data folder ($XDG_DATA_HOME, else ~/.local/share).
/// Uninstalling removes exactly the files installing writes, and the folders that are left empty by that.
/// </summary>
public static class DesktopEntry
{
    public const string Id = "loomstack";

    /// <summary>The entry's text for a command line (already quoted for the Exec key).</summary>
    public static string Text(string exec) =>
        "[Desktop Entry]\n" +
        "Type=Application\n" +
        "Version=1.4\n" +
        "Name=Loomstack\n" +
        "GenericName=Factory Game\n" +
        "Comment=Run a small clothing factory, one stack at a time\n" +
        $"Exec={exec}\n" +
        $"Icon={Id}\n" +
        "Terminal=false\n" +
        "Categories=Game;ArcadeGame;\n" +
        "Keywords=factory;sewing;clothes;arcade;\n" +
        "StartupWMClass=Loomstack\n";

    /// <summary>
    /// One argument quoted for an Exec key: inside double quotes, with the characters the entry format reserves
    /// escaped, then the string-level escape of backslashes. Null for a path the format cannot carry (a line break).
    /// </summary>
    public static string? QuoteArgument(string arg)
    {
        ArgumentNullException.ThrowIfNull(arg);
        if (arg.Any(char.IsControl)) return null;
        var sb = new StringBuilder("\"");
        foreach (char c in arg)
        {
            if (c is '"' or '`' or '$' or '\\') sb.Append('\\').Append(c);
            else if (c == '%') sb.Append("%%");
            else sb.Append(c);
        }
        sb.Append('"');
        return sb.ToString().Replace("\\", "\\\\", StringComparison.Ordinal);
    }

    /// <summary>The user's data folder (where the desktop looks for menu entries and icons).</summary>
    public static string DataHome() => Path.GetDirectoryName(FileStore.DefaultFolder())!;

    /// <summary>Every file an install writes, relative to the data folder.</summary>
    public static IEnumerable<string> Files()
    {
        yield return Path.Combine("applications", Id + ".desktop");
        foreach (int s in FactoryMark.Sizes) yield return IconFile(s);
    }

    private static string IconFile(int size) => Path.Combine("icons", "hicolor", $"{size}x{size}", "apps", Id + ".png");

    /// <summary>The command that starts this very program, ready for the Exec key.</summary>
    public static string? CurrentExec()
    {
        string? process = Environment.ProcessPath;
        if (process == null) return null;
        // Run through the SDK's host (a checkout), the entry starts the same host with the same program.
        if (string.Equals(Path.GetFileNameWithoutExtension(process), "dotnet", StringComparison.OrdinalIgnoreCase))
        {
            var dll = Path.Combine(AppContext.BaseDirectory, "loomstack.dll");
            return QuoteArgument(process) is string host && QuoteArgument(dll) is string arg ? host + " " + arg : null;
        }
        return QuoteArgument(process);
    }

    public static void Install(string dataHome, string exec, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        WriteFile(Path.Combine(dataHome, "applications", Id + ".desktop"), Encoding.UTF8.GetBytes(Text(exec)));
        foreach (int s in FactoryMark.Sizes) WriteFile(Path.Combine(dataHome, IconFile(s)), PngFile.Encode(s, s, FactoryMark.Render(s)));
        output.WriteLine($"Added Loomstack to the desktop's menu: {Path.Combine(dataHome, "applications", Id + ".desktop")}");
    }

    public static void Uninstall(string dataHome, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        int removed = 0;
        foreach (var rel in Files())
        {
            var path = Path.Combine(dataHome, rel);
            if (!File.Exists(path)) continue;
            File.Delete(path);
            removed++;
            PruneEmptyFolders(Path.GetDirectoryName(path)!, dataHome);
        }
        output.WriteLine(removed > 0 ? "Removed Loomstack from the desktop's menu." : "Loomstack was not in the desktop's menu; nothing to remove.");
    }

    /// <summary>Writes the release's icons and a menu entry that starts "loomstack" from the PATH.</summary>
    public static void WriteReleaseFiles(string folder)
    {
        foreach (int s in FactoryMark.Sizes) WriteFile(Path.Combine(folder, "icons", $"loomstack-{s}.png"), PngFile.Encode(s, s, FactoryMark.Render(s)));
        WriteFile(Path.Combine(folder, Id + ".desktop"), Encoding.UTF8.GetBytes(Text("loomstack")));
    }

    // A half-written icon or entry never replaces a whole one.
    private static void WriteFile(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + ".tmp-" + Environment.ProcessId;
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }

    private static void PruneEmptyFolders(string folder, string stopAt)
    {
        string root = Path.GetFullPath(stopAt).TrimEnd(Path.DirectorySeparatorChar);
        for (var dir = Path.GetFullPath(folder); dir.Length > root.Length && dir.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal); dir = Path.GetDirectoryName(dir)!)
        {
            if (Directory.EnumerateFileSystemEntries(dir).Any()) return;
            Directory.Delete(dir);
        }
    }
}
