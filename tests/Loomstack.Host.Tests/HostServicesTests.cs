/*
 * Tests four separate parts of the host by calling them directly, without starting the game:
 * desktop reminders, text and glyph sets, mesh building and sound synthesis. The reminder tests
 * swap in a recording runner and a fixed clock, so whole command lines can be compared and no
 * command is run. The mesh tests walk the triangle lists, and the sound tests examine the samples
 * and the file header. The classes share no state.
 */
using System.Numerics;
using Loomstack.Platform;
using Loomstack.Render;

namespace Loomstack.Host.Tests;

public sealed class NotificationTests : IDisposable
{
    private sealed class RecordingRunner : ICommandRunner
    {
        public List<(string Program, string[] Arguments)> Runs { get; } = new();

        /// <summary>
        /// Copies the arguments, so a list the caller reuses later cannot change what was recorded.
        /// </summary>
        public void Run(string program, IReadOnlyList<string> arguments) => Runs.Add((program, arguments.ToArray()));
    }

    /// <summary>
    /// Not created here, because the second test asserts that the folder never comes into being.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "loomstack-icons-" + Guid.NewGuid().ToString("N"));
    private readonly RecordingRunner runner = new();
    /// <summary>
    /// A fixed noon in UTC makes the calendar times exact: 24 hours later is noon the next day, and
    /// 25 hours later is 13:00.
    /// </summary>
    private readonly DateTime now = new(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void ScheduleAndCancelRunTheServiceManagerWithExactArgumentLists()
    {
        var n = new HostNotifications(folder, runner, "/usr/bin/notify-send", () => now, "unix:path=/run/user/1000/bus");
        n.Initialize(cancelPending: true);
        n.Schedule("Loomstack", "Hey! Come Back and lets make more dresses!", TimeSpan.FromHours(24), "icon_1", "icon_0", "");
        n.Schedule("Loomstack", "-u critical $(reboot); rm -rf ~", TimeSpan.FromHours(25), "../../etc/x", "icon_0", "");

        Assert.Equal(3, runner.Runs.Count);
        Assert.Equal("systemctl", runner.Runs[0].Program);
        // The patterns match the unit names that Schedule numbers below, so a renamed unit must be
        // renamed here too or old reminders would not be stopped.
        Assert.Equal(new[] { "--user", "stop", "loomstack-reminder-*.timer", "loomstack-reminder-*.service" }, runner.Runs[0].Arguments);
        Assert.Equal("systemd-run", runner.Runs[1].Program);
        // The order matters: the first "--" ends the options of systemd-run, the second those of
        // notify-send, so title and text cannot be read as options. The bus address is handed over
        // because a timer's process does not inherit the game's environment.
        Assert.Equal(new[]
        {
            "--user", "--unit=loomstack-reminder-1", "--on-calendar=2026-01-02 12:00:00 UTC", "--timer-property=AccuracySec=1s",
            "--collect", "--quiet", "--setenv=DBUS_SESSION_BUS_ADDRESS=unix:path=/run/user/1000/bus", "--",
            "/usr/bin/notify-send", "--app-name=Loomstack", "--icon=" + Path.Combine(folder, "icon_1.png"),
            "--hint=string:image-path:" + Path.Combine(folder, "icon_0.png"), "--",
            "Loomstack", "Hey! Come Back and lets make more dresses!",
        }, runner.Runs[1].Arguments);
        // Texts stay single arguments after the last "--"; an icon name that is not a plain word names no file.
        var second = runner.Runs[2].Arguments;
        Assert.Contains("--unit=loomstack-reminder-2", second);
        Assert.Equal("--on-calendar=2026-01-02 13:00:00 UTC", second[2]);
        Assert.Equal(new[] { "--", "Loomstack", "-u critical $(reboot); rm -rf ~" }, second[^3..]);
        Assert.DoesNotContain(second, a => a.StartsWith("--icon=", StringComparison.Ordinal));

        // The icons are the game's own small PNGs in its data folder.
        var large = PngImage.Read(Path.Combine(folder, "icon_0.png"));
        var small = PngImage.Read(Path.Combine(folder, "icon_1.png"));
        Assert.Equal(128, large.Width);
        Assert.Equal(32, small.Height);
    }

    [Fact]
    public void WithoutAServiceManagerNothingRunsAndNothingIsWritten()
    {
        // What is missing here is the path of notify-send. With it null, even cancelPending starts
        // no command, and no icon is written.
        var n = new HostNotifications(folder, runner, notifySendPath: null, () => now);
        n.Initialize(cancelPending: true);
        n.Schedule("Loomstack", "text", TimeSpan.FromHours(24), "icon_1", "icon_0", "");
        Assert.Empty(runner.Runs);
        Assert.False(Directory.Exists(folder));
    }
}

public sealed class TextRunTests
{
    [Fact]
    public void DecodesOnceAndFollowsChanges()
    {
        // One instance takes a short, a long and again a short text. The 39 characters must fit
        // although four came first, and "ok" must then yield two code points with nothing left
        // over from the longer text.
        var run = new TextRun();
        run.Set("￥250");
        Assert.Equal(new[] { 0xFFE5, '2', '5', '0' }, run.Codepoints.ToArray());
        run.Set("4/10 and a much longer text than before");
        Assert.Equal("4/10 and a much longer text than before".Length, run.Length);
        run.Set("ok");
        Assert.Equal(new[] { (int)'o', 'k' }, run.Codepoints.ToArray());
    }

    [Fact]
    public void TheGameGlyphSetHoldsTheYenSignWhenTheFontHasIt()
    {
        Assert.Contains(FontSet.Yen, FontSet.GameCodepoints(includeYen: true));
        Assert.DoesNotContain(FontSet.Yen, FontSet.GameCodepoints(includeYen: false));
    }
}

public sealed class MeshShapeTests
{
    /// <summary>
    /// Names are passed instead of meshes, so a failure shows which shape broke. A new shape needs
    /// an entry here and a case in Make, which throws on an unknown name.
    /// </summary>
    public static TheoryData<string> Shapes => new() { "box", "rounded", "chamfered", "cylinder", "cone", "sphere", "capsule" };

    private static MeshBuilder Make(string shape) => shape switch
    {
        "box" => MeshBuilder.Box(),
        "rounded" => MeshBuilder.RoundedBox(new Vector3(2.6f, 1.1f, 1.6f), 0.12f),
        "chamfered" => MeshBuilder.ChamferedBox(new Vector3(2.6f, 1.1f, 1.6f), 0.12f),
        "cylinder" => MeshBuilder.Cylinder(),
        "cone" => MeshBuilder.Cone(),
        "sphere" => MeshBuilder.Sphere(),
        "capsule" => MeshBuilder.Capsule(new Vector3(0.6f, 1f, 0.6f)),
        _ => throw new ArgumentException(shape),
    };

    /// <summary>With back faces culled, a triangle wound the wrong way is a hole: every face must point outwards.</summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void ClosedShapesFaceOutwards(string shape)
    {
        var m = Make(shape);
        // The test holds only for convex shapes built around the origin, where the way from the
        // centre to a triangle's middle is also the way out.
        var centre = Vector3.Zero;
        for (int t = 0; t < m.Indices.Count; t += 3)
        {
            var a = m.Positions[m.Indices[t]];
            var b = m.Positions[m.Indices[t + 1]];
            var c = m.Positions[m.Indices[t + 2]];
            // The cross product follows the winding: (0,0.5,0), (0,0.5,1), (1,0.5,0) gives
            // (0,1,0), whose dot product with the middle is 0.5, so this top face points outwards.
            var n = Vector3.Cross(b - a, c - a);
            if (n.LengthSquared() < 1e-12f) continue; // degenerate at a pole
            var mid = (a + b + c) / 3;
            Assert.True(Vector3.Dot(n, mid - centre) > 0, $"{shape}: triangle {t / 3} faces inwards");
            // The sum is left unnormalised, since only the sign of the dot product counts.
            var vn = m.Normals[m.Indices[t]] + m.Normals[m.Indices[t + 1]] + m.Normals[m.Indices[t + 2]];
            Assert.True(Vector3.Dot(n, vn) > 0, $"{shape}: triangle {t / 3} disagrees with its normals");
        }
    }

    [Theory]
    [InlineData("zone")]
    [InlineData("ring")]
    [InlineData("plane")]
    public void FloorShapesFaceUpAndSitAboveTheFloor(string shape)
    {
        var m = shape switch
        {
            "zone" => MeshBuilder.ZonePad(new Vector3(2.6f, 1, 2.6f)),
            "ring" => MeshBuilder.Ring(new Vector3(2.8f, 1, 2.8f)),
            _ => MeshBuilder.Plane(),
        };
        for (int t = 0; t < m.Indices.Count; t += 3)
        {
            var a = m.Positions[m.Indices[t]];
            // A flat shape has no inside to measure from, so the upward part of the winding normal
            // decides alone.
            var n = Vector3.Cross(m.Positions[m.Indices[t + 1]] - a, m.Positions[m.Indices[t + 2]] - a);
            Assert.True(n.Y > 0, $"{shape}: triangle {t / 3} faces down");
        }
        if (shape == "zone")
        {
            // A pad flush with the floor flickers against it.
            Assert.All(m.Positions, p => Assert.True(p.Y > 0.005f));
        }
    }

    /// <summary>
    /// The rounding must be cut out of the given size; a radius added outside would make the width
    /// 2.6 + 2 * 0.12 = 2.84.
    /// </summary>
    [Fact]
    public void RoundedBoxKeepsItsSize()
    {
        var m = MeshBuilder.RoundedBox(new Vector3(2.6f, 1.1f, 1.6f), 0.12f);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in m.Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        Assert.Equal(2.6f, max.X - min.X, 3);
        Assert.Equal(1.1f, max.Y - min.Y, 3);
        Assert.Equal(1.6f, max.Z - min.Z, 3);
    }
}

public sealed class SoundSynthTests
{
    [Theory]
    [InlineData("whoosh")]
    [InlineData("pop")]
    [InlineData("coin")]
    [InlineData("tick")]
    [InlineData("cutter")]
    [InlineData("belt")]
    [InlineData("sewing")]
    public void EveryClipIsAudibleAndNeverClips(string clip)
    {
        var s = SoundSynth.Make(clip);
        Assert.NotEmpty(s);
        float peak = s.Max(MathF.Abs);
        Assert.InRange(peak, 0.2f, 1f);
        // Needed beside the peak check because Max ranks NaN below every number, so a few bad
        // samples would not show in the peak.
        Assert.All(s, v => Assert.False(float.IsNaN(v)));
    }

    [Theory]
    [InlineData("belt")]
    [InlineData("sewing")]
    public void LoopsJoinWithoutAClick(string clip)
    {
        var s = SoundSynth.Make(clip);
        // The jump from the last sample to the first is no bigger than the loop's ordinary sample-to-sample steps.
        float wrap = MathF.Abs(s[0] - s[^1]);
        float typical = 0;
        // Despite its name this holds the largest step, not an average; the 1% allowed below
        // absorbs rounding.
        for (int i = 1; i < s.Length; i++) typical = MathF.Max(typical, MathF.Abs(s[i] - s[i - 1]));
        Assert.True(wrap <= typical * 1.01f, $"wrap step {wrap} exceeds the loop's largest step {typical}");
    }

    [Fact]
    public void WavImageHasTheRightHeader()
    {
        // Four samples at two bytes each make 8 bytes after a 44-byte header. The size at offset 4
        // leaves out the first 8 bytes of the file, so it is 52 - 8 = 44, written as 36 + 8.
        var wav = SoundSynth.ToWav(new float[] { 0, 0.5f, -0.5f, 1f });
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal(44 + 8, wav.Length);
        Assert.Equal(36 + 8, BitConverter.ToInt32(wav, 4));
    }
}
