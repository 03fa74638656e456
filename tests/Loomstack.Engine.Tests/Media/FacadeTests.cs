/*
 * Exercises the engine's service facades: the defaults a new Services carries, the recording
 * doubles that tests inspect, and the analytics that append JSON lines to disk. xUnit builds a new
 * instance of the class for each test, so each gets its own folder name, and Dispose clears up
 * whatever was written there. The file tests write through FileAnalytics, FileProgressAnalytics or
 * JsonLinesFile, then read the result back through the same file object or straight from disk.
 */
using System.Text.Json;
using Loomstack.Engine;

namespace Loomstack.Engine.Tests.Media;

public sealed class FacadeTests : IDisposable
{
    /// <summary>
    /// The random GUID keeps parallel and repeated runs apart. This only builds a path; nothing
    /// exists on disk until a test writes.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "loomstack-facades-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that never touch the disk leave no folder, and Directory.Delete throws when the
        // path is missing.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void Services_default_to_silent_facades_and_the_app_is_named()
    {
        var s = new Services();
        // These calls have no asserts of their own: the test passes as long as none of them throws
        // without any platform behind it.
        s.Haptics.LightImpact();
        s.Notifications.Initialize(true);
        s.Analytics.CustomEvent("x");
        s.Progress.ProgressionEvent(ProgressionStatus.Complete, "x");
        Assert.Equal("Loomstack", s.AppInfo.DisplayName);
    }

    [Fact]
    public void Recording_notifications_cancel_pending_ones_on_initialise_with_cancel()
    {
        var n = new RecordingNotifications();
        n.Schedule("Loomstack", "Come back", TimeSpan.FromHours(24), "icon_1", "icon_0", "");
        // Pending and Scheduled part ways here: cancelling empties Pending, while Scheduled stays
        // as the history, so the 24-hour delay can still be checked afterwards.
        n.Initialize(cancelPending: false);
        Assert.Single(n.Pending);
        n.Initialize(cancelPending: true);
        Assert.Empty(n.Pending);
        Assert.Single(n.Scheduled);
        Assert.Equal(TimeSpan.FromHours(24), n.Scheduled[0].Delay);
    }

    [Fact]
    public void Recording_progress_analytics_plays_consent_answers_to_subscribers()
    {
        var p = new RecordingProgressAnalytics();
        var answers = new List<TrackingConsent>();
        p.ConsentChanged += answers.Add;
        p.ReportConsent(TrackingConsent.Denied);
        p.ReportConsent(TrackingConsent.Authorized);
        Assert.Equal(new[] { TrackingConsent.Denied, TrackingConsent.Authorized }, answers);
    }

    [Fact]
    public void File_analytics_write_one_parseable_json_line_per_event_even_for_awkward_names()
    {
        // A fixed clock makes the timestamp predictable, so the text checked below can be compared
        // exactly.
        var clock = new DateTimeOffset(2026, 1, 2, 3, 4, 5, TimeSpan.Zero);
        var a = new FileAnalytics(folder, clock: () => clock);
        var p = new FileProgressAnalytics(folder, clock: () => clock);
        a.CustomEvent("VIP_Order_Start");
        // The name holds a quote, a backslash and a newline. An unescaped newline would split the
        // record in two, and the count of 2 lines below would fail.
        a.CustomEvent("Quote\" and \\ back\nslash");
        p.Initialize();
        p.ProgressionEvent(ProgressionStatus.Complete, "Cutter_Purchased");

        var lines = a.File.ReadLines();
        Assert.Equal(2, lines.Count);
        using (var doc = JsonDocument.Parse(lines[1]))
        {
            Assert.Equal("Quote\" and \\ back\nslash", doc.RootElement.GetProperty("event").GetString());
            // This is .NET's round-trip format: seven fractional digits and an explicit offset,
            // even for UTC.
            Assert.Equal("2026-01-02T03:04:05.0000000+00:00", doc.RootElement.GetProperty("t").GetString());
        }
        var progress = p.File.ReadLines();
        // Initialize writes a line of its own, so the progression event is the second one, at
        // index 1.
        Assert.Equal(2, progress.Count);
        using var last = JsonDocument.Parse(progress[1]);
        Assert.Equal("complete", last.RootElement.GetProperty("status").GetString());
        Assert.Equal("Cutter_Purchased", last.RootElement.GetProperty("progression").GetString());
    }

    [Fact]
    public void Every_kind_of_value_and_character_comes_back_from_the_line_as_written()
    {
        var file = new JsonLinesFile(folder, "values.jsonl");
        const string awkward = "\u0001 tab\t ￥ é 🧵 \ud800 lone, \"quoted\" </tag> & +";
        // The numbers probe width and precision: 1L << 40 is 1,099,511,627,776, too large for an
        // int, and the floating-point values are compared without tolerance, so enough digits must
        // be written to restore them exactly.
        file.Append(("text", awkward), ("none", null), ("yes", true), ("int", -42), ("long", 1L << 40),
            ("float", 0.1f), ("double", 2.5e-7), ("nan", double.NaN), ("inf", float.PositiveInfinity));

        using var doc = JsonDocument.Parse(file.ReadLines().Single());
        var r = doc.RootElement;
        Assert.Equal(awkward.Replace("\ud800", "\ufffd", StringComparison.Ordinal), r.GetProperty("text").GetString());
        Assert.Equal(JsonValueKind.Null, r.GetProperty("none").ValueKind);
        Assert.True(r.GetProperty("yes").GetBoolean());
        Assert.Equal(-42, r.GetProperty("int").GetInt32());
        Assert.Equal(1L << 40, r.GetProperty("long").GetInt64());
        Assert.Equal(0.1f, r.GetProperty("float").GetSingle());
        Assert.Equal(2.5e-7, r.GetProperty("double").GetDouble());
        // JSON has no NaN or infinity.
        Assert.Equal(JsonValueKind.Null, r.GetProperty("nan").ValueKind);
        Assert.Equal(JsonValueKind.Null, r.GetProperty("inf").ValueKind);
        file.Dispose();
    }

    [Fact]
    public void The_event_file_stays_bounded_by_rolling_into_one_backup()
    {
        var a = new FileAnalytics(folder, maxBytes: 1024);
        // The 500 names alone come to 7,890 bytes, so the 1,024-byte limit is passed several
        // times. Each roll has to replace the earlier backup, or the folder would hold more than
        // two files.
        for (int i = 0; i < 500; i++) a.CustomEvent("Event_number_" + i);
        var current = new FileInfo(a.File.FilePath);
        var backup = new FileInfo(a.File.BackupPath);
        Assert.True(current.Length <= 1024, $"{current.Length}");
        Assert.True(backup.Exists && backup.Length <= 1024);
        Assert.Equal(2, Directory.GetFiles(folder).Length);
        // The newest event must be in the current file, not in the backup.
        Assert.Contains("Event_number_499", File.ReadAllText(a.File.FilePath));
    }

    [Fact]
    public void A_file_name_cannot_lead_outside_the_folder_and_an_unwritable_folder_only_logs_once()
    {
        Assert.Throws<ArgumentException>(() => new JsonLinesFile(folder, "../escape.jsonl"));
        Directory.CreateDirectory(folder);
        var blocker = Path.Combine(folder, "not-a-folder");
        // A plain file occupies the path where the folder should be, so no event can be written.
        // Neither construction nor CustomEvent may throw, and the second failure must add no
        // further error.
        File.WriteAllText(blocker, "file in the way");
        var log = new RecordingLog();
        var a = new FileAnalytics(blocker, log: log);
        a.CustomEvent("one");
        a.CustomEvent("two");
        Assert.Single(log.Errors);
    }
}
