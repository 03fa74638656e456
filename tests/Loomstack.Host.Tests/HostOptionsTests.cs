namespace Loomstack.Host.Tests;

public sealed class HostOptionsTests
{
    private static (HostOptions? options, int exit, string output, string error) Parse(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var o = HostOptions.Parse(args, output, error, out int exit);
        return (o, exit, output.ToString(), error.ToString());
    }

    [Fact]
    public void EveryOptionIsRead()
    {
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
        var (o, exit, output, _) = Parse("--help");
        Assert.Null(o);
        Assert.Equal(0, exit);
        foreach (var name in new[] { "--save-dir", "--frames", "--headless", "--seconds", "--fixed-step", "--screenshot", "--stats", "--seed", "--level", "--money-mode" })
        {
            Assert.Contains(name, output, StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData("/data", "/data/loomstack")]
    [InlineData("relative/dir", null)]
    [InlineData("", null)]
    public void SaveFolderFollowsXdgDataHome(string xdg, string? expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        var old = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            Assert.Equal(expected ?? Path.Combine(home, ".local", "share", "loomstack"), SaveLocation.Resolve(null));
            Assert.Equal(Path.GetFullPath("/tmp/chosen"), SaveLocation.Resolve("/tmp/chosen"));
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", old);
        }
    }
}
