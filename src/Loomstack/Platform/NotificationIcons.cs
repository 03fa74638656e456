using Loomstack.Branding;

namespace Loomstack.Platform;

/// <summary>The reminders' icons: the game's mark, "icon_0" large for the notification and "icon_1" small for the app.</summary>
public static class NotificationIcons
{
    public static readonly (string Name, int Size)[] Icons = { ("icon_0", 128), ("icon_1", 32) };

    /// <summary>Writes each icon that is not there yet (through a temporary file, so a half-written icon never stays).</summary>
    public static void WriteIfMissing(string folder)
    {
        foreach (var (name, size) in Icons)
        {
            string path = Path.Combine(folder, name + ".png");
            if (File.Exists(path)) continue;
            try
            {
                Directory.CreateDirectory(folder);
                string tmp = path + ".tmp";
                File.WriteAllBytes(tmp, PngFile.Encode(size, size, FactoryMark.Render(size)));
                File.Move(tmp, path, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Without its icon a reminder still shows, with the desktop's own.
            }
        }
    }
}
