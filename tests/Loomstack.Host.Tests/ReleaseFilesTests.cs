/*
 * Checks the release files that DesktopEntry writes, installs and removes, working on real files
 * in a temporary folder. xUnit builds a new instance for each test case, so each gets its own
 * folder, which Dispose deletes afterwards. Icons are read back through PngImage, and installs are
 * judged by comparing Tree listings taken before and after. Where desktop-file-validate is
 * present, the entry is also run through it; without it only the text checks apply.
 */
using System.Diagnostics;
using Loomstack.Branding;

namespace Loomstack.Host.Tests;

/// <summary>The drawn icon, the menu entry and its install under the user's data folder.</summary>
public sealed class ReleaseFilesTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "loomstack-release-" + Guid.NewGuid().ToString("N"));

    public ReleaseFilesTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Lists folders as well as files, so an empty folder left behind shows up as a difference. The
    /// ordinal sort makes two listings comparable item by item; file contents are not part of it.
    /// </summary>
    private string[] Tree() => Directory.EnumerateFileSystemEntries(dir, "*", SearchOption.AllDirectories)
        .Select(p => Path.GetRelativePath(dir, p)).Order(StringComparer.Ordinal).ToArray();

    [Fact]
    public void TheIconIsDrawnAtEverySizeAsAPngWithTheGoodsColours()
    {
        DesktopEntry.WriteReleaseFiles(dir);
        foreach (int size in FactoryMark.Sizes)
        {
            var png = PngImage.Read(Path.Combine(dir, "icons", $"loomstack-{size}.png"));
            Assert.Equal(size, png.Width);
            Assert.Equal(size, png.Height);
        }
        // The helper below takes positions as fractions from 0 up to but not including 1. For 0.24
        // and 0.69 it reads column 122 of row 353, whose bytes start at (353 * 512 + 122) * 3 =
        // 542574.
        var big = PngImage.Read(Path.Combine(dir, "icons", "loomstack-512.png"));
        (int r, int g, int b) At(float u, float v)
        {
            int i = ((int)(v * 512) * 512 + (int)(u * 512)) * 3;
            return (big.Rgb[i], big.Rgb[i + 1], big.Rgb[i + 2]);
        }
        // PngImage drops alpha, so this sees the black stored under the corner pixel (2, 2), not
        // its transparency.
        Assert.Equal((0, 0, 0), At(0.005f, 0.005f)); // the tile's rounded corner is left transparent
        var blue = At(0.24f, 0.69f);
        var orange = At(0.50f, 0.62f);
        Assert.True(blue.b > 180 && blue.r < 100, $"no blue roll: {blue}");
        Assert.True(orange.r > 200 && orange.b < 80, $"no orange roll: {orange}");
        // Flat shapes with hard edges would need only a handful of colours; blended edge pixels
        // add many more.
        Assert.True(big.DistinctColours() > 50, "the edges are not smoothed");
    }

    [Fact]
    public void TheReleaseEntryValidates()
    {
        var validate = HostProcess.Which("desktop-file-validate");
        DesktopEntry.WriteReleaseFiles(dir);
        var entry = File.ReadAllText(Path.Combine(dir, "loomstack.desktop"));
        // The newline in the searched text pins the end of the value, so an added argument or a
        // file extension would fail.
        Assert.Contains("Exec=loomstack\n", entry, StringComparison.Ordinal);
        Assert.Contains("Icon=loomstack\n", entry, StringComparison.Ordinal);
        if (validate == null) return; // desktop-file-utils is what CI installs
        AssertValid(validate, Path.Combine(dir, "loomstack.desktop"));
    }

    [Fact]
    public void InstallPutsTheEntryAndIconsUnderTheDataFolderAndUninstallRemovesExactlyThose()
    {
        // Someone else's entry and icon already live there and must survive.
        Directory.CreateDirectory(Path.Combine(dir, "applications"));
        File.WriteAllText(Path.Combine(dir, "applications", "other.desktop"), "[Desktop Entry]\n");
        Directory.CreateDirectory(Path.Combine(dir, "icons", "hicolor", "48x48", "apps"));
        File.WriteAllText(Path.Combine(dir, "icons", "hicolor", "48x48", "apps", "other.png"), "x");
        // Taken after the foreign files are in place, so they and their folders must all still be
        // listed at the end.
        var before = Tree();

        // Holds a space, a percent sign and double quotes, which each need care in an Exec line.
        // It has no line break, so QuoteArgument does not return null here.
        var exe = "/opt/My Games/Loomstack 100% \"fun\"/loomstack";
        var output = new StringWriter();
        DesktopEntry.Install(dir, DesktopEntry.QuoteArgument(exe)!, output);
        foreach (var rel in DesktopEntry.Files()) Assert.True(File.Exists(Path.Combine(dir, rel)), rel + " was not installed");
        var installed = Path.Combine(dir, "applications", "loomstack.desktop");
        // The percent sign is doubled, and each inner quote ends up behind two backslashes: one
        // from quoting the argument, doubled by the escaping of the entry's string value.
        Assert.Contains("Exec=\"/opt/My Games/Loomstack 100%% \\\\\"fun\\\\\"/loomstack\"\n", File.ReadAllText(installed), StringComparison.Ordinal);
        Assert.Equal(48, PngImage.Read(Path.Combine(dir, "icons", "hicolor", "48x48", "apps", "loomstack.png")).Width);
        if (HostProcess.Which("desktop-file-validate") is string validate) AssertValid(validate, installed);

        // One uninstall must undo both installs, so a second install that left extra files would
        // show in the comparison.
        DesktopEntry.Install(dir, DesktopEntry.QuoteArgument(exe)!, output); // again: replaces, adds nothing
        DesktopEntry.Uninstall(dir, output);
        Assert.Equal(before, Tree());
        DesktopEntry.Uninstall(dir, output); // nothing left to remove is not an error
        Assert.Equal(before, Tree());
    }

    [Fact]
    public void OnAnEmptyDataFolderUninstallLeavesItEmpty()
    {
        DesktopEntry.Install(dir, "loomstack", TextWriter.Null);
        DesktopEntry.Uninstall(dir, TextWriter.Null);
        // Folders count too, so uninstall has to remove the ones that install created.
        Assert.Empty(Tree());
    }

    /// <summary>
    /// Even a plain path is wrapped in quotes. One backslash becomes four, since argument quoting
    /// and string escaping each double it, while a dollar sign or backtick gets two in front. A
    /// path with a line break yields null instead of a quoted text.
    /// </summary>
    [Theory]
    [InlineData("/usr/games/loomstack", "\"/usr/games/loomstack\"")]
    [InlineData("/a b/$HOME`x`", "\"/a b/\\\\$HOME\\\\`x\\\\`\"")]
    [InlineData("/a\\b", "\"/a\\\\\\\\b\"")]
    [InlineData("/100%", "\"/100%%\"")]
    [InlineData("/line\nbreak", null)]
    public void ExecArgumentsAreQuotedTheWayTheEntryFormatReadsThem(string path, string? expected)
    {
        Assert.Equal(expected, DesktopEntry.QuoteArgument(path));
    }

    private static void AssertValid(string validate, string file)
    {
        using var p = Process.Start(new ProcessStartInfo(validate, new[] { file }) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        string said = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        // Warnings alone pass; a non-zero exit or the word "error" in either output fails and
        // shows what the validator said.
        Assert.True(p.ExitCode == 0 && !said.Contains("error", StringComparison.Ordinal), said);
    }
}
