using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Loomstack.Engine;

/// <summary>Custom events by name.</summary>
public interface IAnalytics
{
    void CustomEvent(string name);
}

public enum ProgressionStatus
{
    Start,
    Complete,
    Fail,
}

/// <summary>The player's answer to the tracking question, as the platform reports it.</summary>
public enum TrackingConsent
{
    NotDetermined,
    Restricted,
    Denied,
    Authorized,
}

/// <summary>An analytics service with progression events and tracking-consent callbacks.</summary>
public interface IProgressAnalytics
{
    void Initialize();

    void ProgressionEvent(ProgressionStatus status, string name);

    /// <summary>Raised when the platform reports the player's tracking consent.</summary>
    event Action<TrackingConsent>? ConsentChanged;
}

public sealed class SilentAnalytics : IAnalytics
{
    public void CustomEvent(string name) { }
}

public sealed class SilentProgressAnalytics : IProgressAnalytics
{
    public void Initialize() { }

    public void ProgressionEvent(ProgressionStatus status, string name) { }

    public event Action<TrackingConsent>? ConsentChanged { add { } remove { } }
}

public sealed class RecordingAnalytics : IAnalytics
{
    public List<string> Events { get; } = new();

    public void CustomEvent(string name) => Events.Add(name);
}

public sealed class RecordingProgressAnalytics : IProgressAnalytics
{
    public int Initializations { get; private set; }

    public List<(ProgressionStatus Status, string Name)> Events { get; } = new();

    public event Action<TrackingConsent>? ConsentChanged;

    public void Initialize() => Initializations++;

    public void ProgressionEvent(ProgressionStatus status, string name) => Events.Add((status, name));

    /// <summary>Plays the platform's consent answer.</summary>
    public void ReportConsent(TrackingConsent consent) => ConsentChanged?.Invoke(consent);
}

/// <summary>
/// Appends one JSON object per line to a file in a folder, keeping it bounded: when the file would pass
/// <see cref="MaxBytes"/>, it becomes the single ".1" backup (replacing the older one) and a new file starts.
/// A write that fails (full disk, read-only folder) is dropped: analytics never stop the game.
/// The file stays open between lines and each line is encoded into a reused buffer, so an event in play
/// allocates nothing; every line reaches the file before <c>Append</c> returns.
/// </summary>
public sealed class JsonLinesFile : IDisposable
{
    private readonly Func<DateTimeOffset> clock;
    private readonly ILog? log;
    private readonly ArrayBufferWriter<byte> line = new(512);
    private readonly char[] stamp = new char[40];
    private readonly Utf8JsonWriter writer;
    private FileStream? stream;
    private long length;
    private bool reported;

    public JsonLinesFile(string folder, string fileName, long maxBytes = 512 * 1024, Func<DateTimeOffset>? clock = null, ILog? log = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        // Only a bare name: the file must stay inside the folder it is given.
        if (fileName != Path.GetFileName(fileName) || fileName is "." or "..")
            throw new ArgumentException("The file name must not contain a path.", nameof(fileName));
        Folder = folder;
        FilePath = Path.Combine(folder, fileName);
        BackupPath = FilePath + ".1";
        MaxBytes = Math.Max(256, maxBytes);
        this.clock = clock ?? (static () => DateTimeOffset.UtcNow);
        this.log = log;
        writer = new Utf8JsonWriter(line);
    }

    public string Folder { get; }

    public string FilePath { get; }

    public string BackupPath { get; }

    public long MaxBytes { get; }

    /// <summary>Writes one line: the time ("t") followed by one string property.</summary>
    public void Append(string key, string? value)
    {
        var w = Begin();
        w.WriteString(key, value);
        End(w);
    }

    /// <summary>Writes one line: the time ("t") followed by two string properties.</summary>
    public void Append(string key1, string? value1, string key2, string? value2)
    {
        var w = Begin();
        w.WriteString(key1, value1);
        w.WriteString(key2, value2);
        End(w);
    }

    /// <summary>Writes one line: the time ("t") followed by one boolean property.</summary>
    public void Append(string key, bool value)
    {
        var w = Begin();
        w.WriteBoolean(key, value);
        End(w);
    }

    /// <summary>Writes one line: the time ("t") followed by the given properties (strings, numbers, booleans).</summary>
    public void Append(params (string Key, object? Value)[] fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        var w = Begin();
        foreach (var (key, value) in fields)
        {
            switch (value)
            {
                case null:
                    w.WriteNull(key);
                    break;
                case bool b:
                    w.WriteBoolean(key, b);
                    break;
                case int i:
                    w.WriteNumber(key, i);
                    break;
                case long l:
                    w.WriteNumber(key, l);
                    break;
                case float f:
                    w.WriteNumber(key, f);
                    break;
                case double d:
                    w.WriteNumber(key, d);
                    break;
                default:
                    w.WriteString(key, value.ToString());
                    break;
            }
        }
        End(w);
    }

    private Utf8JsonWriter Begin()
    {
        line.Clear();
        writer.Reset(line);
        writer.WriteStartObject();
        clock().TryFormat(stamp, out int n, "O", System.Globalization.CultureInfo.InvariantCulture);
        writer.WriteString("t", stamp.AsSpan(0, n));
        return writer;
    }

    private void End(Utf8JsonWriter w)
    {
        w.WriteEndObject();
        w.Flush();
        line.GetSpan(1)[0] = (byte)'\n';
        line.Advance(1);
        Write(line.WrittenSpan);
    }

    /// <summary>Opens the file ahead of its first line (while the game loads), so that line opens nothing in play.</summary>
    public void Open()
    {
        try
        {
            OpenFor(0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Failed(e);
        }
    }

    private FileStream OpenFor(int incoming)
    {
        if (stream != null && length + incoming > MaxBytes)
        {
            Close();
            File.Move(FilePath, BackupPath, overwrite: true);
        }
        if (stream == null)
        {
            Directory.CreateDirectory(Folder);
            if (File.Exists(FilePath) && new FileInfo(FilePath).Length + incoming > MaxBytes)
            {
                File.Move(FilePath, BackupPath, overwrite: true);
            }
            // Unbuffered: each line is one write, on the file at once.
            stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read | FileShare.Delete, bufferSize: 0);
            length = stream.Length;
        }
        return stream;
    }

    private void Write(ReadOnlySpan<byte> bytes)
    {
        try
        {
            OpenFor(bytes.Length).Write(bytes);
            length += bytes.Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Failed(e);
        }
    }

    private void Failed(Exception e)
    {
        Close();
        if (!reported)
        {
            reported = true;
            log?.Error($"analytics: cannot write {FilePath}: {e.Message}");
        }
    }

    private void Close()
    {
        var s = stream;
        stream = null;
        s?.Dispose();
    }

    /// <summary>Closes the file; a later line opens it again.</summary>
    public void Dispose() => Close();

    /// <summary>The lines of the current file (tests, diagnostics).</summary>
    public IReadOnlyList<string> ReadLines() => File.Exists(FilePath) ? File.ReadAllLines(FilePath, Encoding.UTF8) : Array.Empty<string>();
}

/// <summary>Custom events written to "analytics.jsonl" in the folder given (the save folder).</summary>
public sealed class FileAnalytics : IAnalytics
{
    public FileAnalytics(string folder, long maxBytes = 512 * 1024, Func<DateTimeOffset>? clock = null, ILog? log = null) =>
        File = new JsonLinesFile(folder, "analytics.jsonl", maxBytes, clock, log);

    public JsonLinesFile File { get; }

    public void CustomEvent(string name) => File.Append("event", name);
}

/// <summary>Progression events written to "progress.jsonl" in the folder given. No consent prompt exists on the desktop.</summary>
public sealed class FileProgressAnalytics : IProgressAnalytics
{
    public FileProgressAnalytics(string folder, long maxBytes = 512 * 1024, Func<DateTimeOffset>? clock = null, ILog? log = null) =>
        File = new JsonLinesFile(folder, "progress.jsonl", maxBytes, clock, log);

    public JsonLinesFile File { get; }

    public event Action<TrackingConsent>? ConsentChanged;

    public void Initialize() => File.Append("init", true);

    public void ProgressionEvent(ProgressionStatus status, string name) =>
        File.Append("status", status switch
        {
            ProgressionStatus.Start => "start",
            ProgressionStatus.Complete => "complete",
            _ => "fail",
        }, "progression", name);

    /// <summary>The host reports a consent answer (the desktop has none to ask; it may report "authorized" once).</summary>
    public void ReportConsent(TrackingConsent consent) => ConsentChanged?.Invoke(consent);
}
