/*
 * Pins how a command line becomes options, an exit status and text. The parsing tests go through
 * one helper that returns all four results: options with status 0 mean play, no options with 0
 * mean the requested text was printed, and no options with 2 mean the line was refused. The first
 * class covers the options, their defaults and the save folder. The second covers number bounds,
 * run length and screenshot paths, and has a temporary folder for the path checks.
 */
namespace Loomstack.Host.Tests;

public sealed class HostOptionsTests
{
    /// <summary>
    /// Captures both streams in fresh writers, so a test can compare texts without touching the
    /// console. It is internal because the edge tests below call it too.
    /// </summary>
    internal static (HostOptions? options, int exit, string output, string error) Parse(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var o = HostOptions.Parse(args, output, error, out int exit);
        return (o, exit, output.ToString(), error.ToString());
    }

    [Fact]
    public void EveryOptionIsRead()
    {
        // --seconds is accepted here because --headless is present; without it the same option is
        // refused, as the list of bad lines below shows.
        var (o, exit, _, _) = Parse("--save-dir", "/tmp/x", "--frames", "300", "--headless", "--seconds", "2.5", "--fixed-step",
            "--stats", "--seed", "42", "--level", "demo", "--money-mode", "stacking");
        Assert.Equal(0, exit);
        Assert.NotNull(o);
        Assert.Equal("/tmp/x", o.SaveDir);
        Assert.Equal(300, o.Frames);
        Assert.True(o.Headless);
        Assert.Equal(2.5, o.Seconds);
        Assert.True(o.FixedStep);
        Assert.True(o.Stats);
        Assert.Equal(42, o.Seed);
        Assert.Equal("demo", o.Level);
        Assert.Equal(MoneyMode.Stacking, o.MoneyMode);
    }

    /// <summary>
    /// Only the first equals sign separates option from value, so --save-dir=/tmp/x=y gives
    /// /tmp/x=y. In the two-argument form the value is taken whole.
    /// </summary>
    [Theory]
    [InlineData("--frames=300", "--save-dir=/tmp/x=y")]
    [InlineData("--save-dir", "/tmp/x=y", "--frames", "300")]
    public void AValueMayFollowItsOptionOrAnEqualsSign(params string[] args)
    {
        var (o, exit, _, error) = Parse(args);
        Assert.True(exit == 0, error);
        Assert.Equal(300, o!.Frames);
        Assert.Equal("/tmp/x=y", o.SaveDir);
    }

    /// <summary>
    /// A value with a leading dash is ambiguous: it may be the next option after a forgotten value.
    /// The error must quote the spelling that works, such as --save-dir=-x, and the second half of
    /// the test parses that very spelling.
    /// </summary>
    [Theory]
    [InlineData("--save-dir", "-x")]
    [InlineData("--save-dir", "--x")]
    [InlineData("--screenshot", "-shot.png")]
    public void APathThatLooksLikeAnOptionIsRefusedUnlessWrittenWithEquals(string option, string value)
    {
        var (o, exit, _, error) = Parse(option, value);
        Assert.Null(o);
        Assert.Equal(2, exit);
        Assert.Contains($"{option}={value}", error, StringComparison.Ordinal);

        (o, exit, _, error) = Parse("--frames", "5", $"{option}={value}");
        Assert.True(exit == 0, error);
        Assert.Equal(value, option == "--save-dir" ? o!.SaveDir : o!.Screenshot);
    }

    [Fact]
    public void DefaultsAreTheFactoryInNormalMode()
    {
        var (o, exit, _, _) = Parse();
        Assert.Equal(0, exit);
        Assert.Equal("factory", o!.Level);
        Assert.Equal(MoneyMode.Normal, o.MoneyMode);
        Assert.False(o.Headless);
        Assert.Null(o.Frames);
    }

    /// <summary>
    /// Each row breaks one rule: an unknown option, a value outside the allowed set or range, a
    /// missing or empty value, a value given to a switch, an option that does not fit the mode, or
    /// a stray word. NaN has its own row because it compares false with every number, so a test for
    /// "zero or less" alone would let it through.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--level", "castle")]
    [InlineData("--money-mode", "free")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--frames")]
    [InlineData("--seconds", "3")]
    [InlineData("--headless", "--seconds", "-1")]
    [InlineData("--headless", "--seconds", "NaN")]
    [InlineData("--seed", "1.5")]
    [InlineData("--save-dir", "")]
    [InlineData("--headless", "--screenshot", "a.png")]
    [InlineData("stray")]
    [InlineData("--save-dir", "--stats")]
    [InlineData("--headless=yes")]
    [InlineData("--seed", "")]
    public void BadCommandLinesExitWithStatusTwoAndSayWhy(params string[] args)
    {
        var (o, exit, _, error) = Parse(args);
        Assert.Null(o);
        Assert.Equal(2, exit);
        Assert.StartsWith("loomstack: ", error, StringComparison.Ordinal);
    }

    [Fact]
    public void HelpListsTheOptionsAndStops()
    {
        foreach (var alias in new[] { "-h", "-?" }) Assert.Equal(Parse("--help").output, Parse(alias).output);
        var (o, exit, output, _) = Parse("--help");
        Assert.Null(o);
        Assert.Equal(0, exit);
        foreach (var name in new[] { "--save-dir", "--frames", "--headless", "--seconds", "--fixed-step", "--screenshot", "--stats", "--seed", "--level", "--money-mode" })
        {
            Assert.Contains(name, output, StringComparison.Ordinal);
        }

        // Each default is named once, on its option's own line.
        foreach (var line in output.Split('\n'))
        {
            // Searches again from one character past the first hit; a line without the word passes
            // at once, and a line that has it twice is shown as the failure message.
            var at = line.IndexOf("default", StringComparison.OrdinalIgnoreCase);
            Assert.True(at < 0 || line.IndexOf("default", at + 1, StringComparison.OrdinalIgnoreCase) < 0, line);
        }
    }

    /// <summary>
    /// A null expectation stands for the fallback under the home folder, which is known only at run
    /// time. A relative or empty XDG_DATA_HOME counts as unset.
    /// </summary>
    [Theory]
    [InlineData("/data", "/data/loomstack")]
    [InlineData("relative/dir", null)]
    [InlineData("", null)]
    public void SaveFolderFollowsXdgDataHome(string xdg, string? expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // The variables come from a function, so the test need not change the environment of its
        // own process, which other tests share.
        string? Env(string name) => name switch { "XDG_DATA_HOME" => xdg, "HOME" => home, _ => null };
        Assert.Equal(expected ?? Path.Combine(home, ".local", "share", "loomstack"), SaveLocation.Resolve(null, Env));
        // A folder chosen on the command line wins over the environment.
        Assert.Equal(Path.GetFullPath("/tmp/chosen"), SaveLocation.Resolve("/tmp/chosen", Env));
    }
}

public sealed class HostOptionsEdgeTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "loomstack-options-" + Guid.NewGuid().ToString("N"));

    public HostOptionsEdgeTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private static (HostOptions? options, int exit, string output, string error) Parse(params string[] args) => HostOptionsTests.Parse(args);

    /// <summary>
    /// The first string is the expected message, the rest the command line. 99999999999999 does not
    /// fit in 32 bits, yet must be reported as too large and not as "not a whole number"; Infinity
    /// likewise meets the upper bound. A comma is refused, so 1,5 is never taken for 15 or, under
    /// some cultures, for one and a half.
    /// </summary>
    [Theory]
    [InlineData("--frames expects a whole number of at least 1", "--frames", "ten")]
    [InlineData("--frames expects a whole number of at least 1", "--frames", "-3")]
    [InlineData("--frames expects a whole number of at least 1", "--frames", "1.5")]
    [InlineData("--frames can be at most 60000000", "--frames", "60000001")]
    [InlineData("--frames can be at most 60000000", "--frames", "99999999999999")]
    [InlineData("--seconds expects a number of seconds above 0", "--headless", "--seconds", "1,5")]
    [InlineData("--seconds expects a number of seconds above 0", "--headless", "--seconds", "abc")]
    [InlineData("--seconds expects a number of seconds above 0", "--headless", "--seconds", "0")]
    [InlineData("--seconds can be at most 1000000", "--headless", "--seconds", "1e308")]
    [InlineData("--seconds can be at most 1000000", "--headless", "--seconds", "Infinity")]
    public void NumbersAreReadOneWayAndBoundedAndErrorsSayWhatIsExpected(string says, params string[] args)
    {
        var (o, exit, _, error) = Parse(args);
        Assert.Null(o);
        Assert.Equal(2, exit);
        Assert.Contains(says, error, StringComparison.Ordinal);
        // Type names like these appear in the framework's own exception texts; their absence shows
        // that such a text was not passed on to the player.
        Assert.DoesNotContain("Int32", error, StringComparison.Ordinal);
        Assert.DoesNotContain("System.", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Seconds become frames at 60 a second: 2.5 gives 150, and the largest value, 1000000, gives
    /// 60000000, which is also the bound of --frames. 0.000001 would be 0.00006 of a frame and is
    /// raised to 1. With no length given the limit is null.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--headless", "--seconds", "0.000001" }, 1L)]
    [InlineData(new[] { "--headless", "--seconds", "2.5" }, 150L)]
    [InlineData(new[] { "--headless", "--seconds", "1e3" }, 60_000L)]
    [InlineData(new[] { "--headless", "--seconds", "1000000" }, 60_000_000L)]
    [InlineData(new[] { "--frames", "300" }, 300L)]
    [InlineData(new string[0], null)]
    public void RunLengthInFrames(string[] args, long? frames)
    {
        var (o, exit, _, error) = Parse(args);
        Assert.True(exit == 0, error);
        Assert.Equal(frames, o!.FrameLimit);
    }

    [Fact]
    public void HelpStatesTheBounds()
    {
        // These are the numbers the refusal messages quote, so a changed bound has to be changed
        // in the help as well.
        var (_, _, output, _) = Parse("--help");
        Assert.Contains("1 to 60000000", output, StringComparison.Ordinal);
        Assert.Contains("at most 1000000", output, StringComparison.Ordinal);
        Assert.Contains("--install-desktop-entry", output, StringComparison.Ordinal);
    }

    [Fact]
    public void VersionPrintsTheReleaseVersionAndStops()
    {
        var (o, exit, output, _) = Parse("--version");
        Assert.Null(o);
        Assert.Equal(0, exit);
        Assert.Equal("loomstack " + HostOptions.Version, output.Trim());
        // Three dotted numbers with an optional hyphen suffix; build metadata after a plus sign
        // would fail.
        Assert.Matches(@"^\d+\.\d+\.\d+(-[0-9A-Za-z.]+)?$", HostOptions.Version);
    }

    /// <summary>
    /// For file/deeper/shot.png the direct parent does not exist, so the check has to climb to the
    /// nearest existing ancestor to find the plain file. The name "folder" also lacks .png, but
    /// must be reported as a folder.
    /// </summary>
    [Theory]
    [InlineData("file/shot.png", "is a file, not a folder")]
    [InlineData("file/deeper/shot.png", "is a file, not a folder")]
    [InlineData("folder", "is a folder")]
    [InlineData("shot.jpg", "must end in .png")]
    [InlineData("shot", "must end in .png")]
    public void AScreenshotPathThatCannotBeWrittenIsRefusedAtStart(string relative, string says)
    {
        File.WriteAllText(Path.Combine(dir, "file"), "x");
        Directory.CreateDirectory(Path.Combine(dir, "folder"));
        var (o, exit, _, error) = Parse("--screenshot", Path.Combine(dir, relative), "--frames", "10");
        Assert.Null(o);
        Assert.Equal(2, exit);
        Assert.Contains(says, error, StringComparison.Ordinal);
    }

    /// <summary>
    /// The ending is compared without regard to case, and missing folders are accepted but not
    /// made. The empty folder at the end also rules out a trial file left behind.
    /// </summary>
    [Theory]
    [InlineData("shot.png")]
    [InlineData("new/folders/shot.PNG")]
    public void AWritableScreenshotPathIsAcceptedAndNothingIsCreated(string relative)
    {
        var (o, exit, _, error) = Parse("--screenshot", Path.Combine(dir, relative));
        Assert.True(exit == 0, error);
        Assert.NotNull(o);
        Assert.Empty(Directory.EnumerateFileSystemEntries(dir));
    }
}
