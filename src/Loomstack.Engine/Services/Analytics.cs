using System.Text;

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
    private byte[] line = new byte[512];
    private int used;
    private readonly char[] stamp = new char[40];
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
    }

    public string Folder { get; }

    public string FilePath { get; }

    public string BackupPath { get; }

    public long MaxBytes { get; }

    /// <summary>Writes one line: the time ("t") followed by one string property.</summary>
    public void Append(string key, string? value)
    {
        Begin();
        Property(key);
        String(value);
        End();
    }

    /// <summary>Writes one line: the time ("t") followed by two string properties.</summary>
    public void Append(string key1, string? value1, string key2, string? value2)
    {
        Begin();
        Property(key1);
        String(value1);
        Property(key2);
        String(value2);
        End();
    }

    /// <summary>Writes one line: the time ("t") followed by one boolean property.</summary>
    public void Append(string key, bool value)
    {
        Begin();
        Property(key);
        Raw(value ? "true" : "false");
        End();
    }

    /// <summary>Writes one line: the time ("t") followed by the given properties (strings, numbers, booleans).</summary>
    public void Append(params (string Key, object? Value)[] fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        Begin();
        foreach (var (key, value) in fields)
        {
            Property(key);
            switch (value)
            {
                case null:
                    Raw("null");
                    break;
                case bool b:
                    Raw(b ? "true" : "false");
                    break;
                case int i:
                    Number(i);
                    break;
                case long l:
                    Number(l);
                    break;
                case float f:
                    Number(f);
                    break;
                case double d:
                    Number(d);
                    break;
                default:
                    String(value.ToString());
                    break;
            }
        }
        End();
    }

    // ---------------------------------------------------------------- the line, by hand
    // One small JSON object a line needs no general writer: loading one (and its escaping tables) cost the game's
    // first frame some 10 ms.

    private void Begin()
    {
        used = 0;
        Put((byte)'{');
        Property("t");
        clock().TryFormat(stamp, out int n, "O", System.Globalization.CultureInfo.InvariantCulture);
        String(stamp.AsSpan(0, n));
    }

    private void End()
    {
        Put((byte)'}');
        Put((byte)'\n');
        Write(line.AsSpan(0, used));
    }

    private void Property(string key)
    {
        if (used > 1) Put((byte)',');
        String(key);
        Put((byte)':');
    }

    private void Raw(string ascii)
    {
        foreach (char c in ascii) Put((byte)c);
    }

    private void Number(long value)
    {
        Room(24);
        value.TryFormat(line.AsSpan(used), out int n, default, System.Globalization.CultureInfo.InvariantCulture);
        used += n;
    }

    // JSON has no NaN or infinity: those are written as null.
    private void Number(double value) => Number(value, double.IsFinite(value));

    private void Number(float value) => Number(value, float.IsFinite(value));

    private void Number<T>(T value, bool finite) where T : IUtf8SpanFormattable
    {
        if (!finite)
        {
            Raw("null");
            return;
        }
        Room(32);
        value.TryFormat(line.AsSpan(used), out int n, "R", System.Globalization.CultureInfo.InvariantCulture);
        used += n;
    }

    private void String(string? value)
    {
        if (value == null) Raw("null");
        else String(value.AsSpan());
    }

    // Quotes, backslashes and control characters escaped; everything else as UTF-8.
    private void String(ReadOnlySpan<char> value)
    {
        Put((byte)'"');
        for (int i = 0; i < value.Length; i++)
        {
            char c = value[i];
            switch (c)
            {
                case '"': Put((byte)'\\'); Put((byte)'"'); continue;
                case '\\': Put((byte)'\\'); Put((byte)'\\'); continue;
                case '\n': Put((byte)'\\'); Put((byte)'n'); continue;
                case '\r': Put((byte)'\\'); Put((byte)'r'); continue;
                case '\t': Put((byte)'\\'); Put((byte)'t'); continue;
            }
            if (c < 0x20)
            {
                // Other control characters as \u00XX.
                Raw("\\u00");
                Room(2);
                ((int)c).TryFormat(line.AsSpan(used), out int n, "x2", System.Globalization.CultureInfo.InvariantCulture);
                used += n;
                continue;
            }
            if (c < 0x80)
            {
                Put((byte)c);
                continue;
            }
            // A half of a surrogate pair that lost its other half becomes the replacement character.
            Rune rune;
            if (!char.IsSurrogate(c)) rune = new Rune(c);
            else if (char.IsHighSurrogate(c) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1])) rune = new Rune(c, value[++i]);
            else rune = Rune.ReplacementChar;
            Room(4);
            used += rune.EncodeToUtf8(line.AsSpan(used));
        }
        Put((byte)'"');
    }

    private void Put(byte b)
    {
        Room(1);
        line[used++] = b;
    }

    // A line longer than any so far grows the buffer once.
    private void Room(int bytes)
    {
        if (used + bytes > line.Length) Array.Resize(ref line, Math.Max(line.Length * 2, used + bytes));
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
