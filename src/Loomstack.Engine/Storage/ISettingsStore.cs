namespace Loomstack.Engine;

/// <summary>
/// The persistent key-value settings store: typed integer, float and string values under string keys.
/// A value of another type under a key reads as missing for the type asked for (the fallback comes back).
/// </summary>
public interface ISettingsStore
{
    /// <summary>Whether the store holds the key, whatever the type of its value.</summary>
    bool HasKey(string key);

    int GetInt(string key, int fallback = 0);

    float GetFloat(string key, float fallback = 0);

    string GetString(string key, string fallback = "");

    void SetInt(string key, int value);

    void SetFloat(string key, float value);

    void SetString(string key, string value);

    void DeleteKey(string key);

    void DeleteAll();

    /// <summary>Makes every write so far durable now, waiting for the disk (at quit and on focus loss; a no-op for stores that only live in memory).</summary>
    void Flush();

    /// <summary>
    /// Gives every write so far to the disk at once, in one write, without waiting for it: a purchase and the money
    /// it spent land together while the frame goes on.
    /// </summary>
    void WriteNow();

    /// <summary>Why changes are not reaching the disk at the moment; <see cref="SaveProblem.None"/> while saving works.</summary>
    SaveProblem SaveProblem => SaveProblem.None;
}

/// <summary>What keeps a store from saving, in the terms a player can be told.</summary>
public enum SaveProblem
{
    None,
    /// <summary>The disk (or the player's quota on it) is full.</summary>
    DiskFull,
    /// <summary>The save folder cannot be written: read-only, no permission, or a file in it that must not be replaced.</summary>
    NoAccess,
    /// <summary>Any other failure to write.</summary>
    Failing,
}

public enum StoreValueKind : byte
{
    Int = 1,
    Float = 2,
    String = 3,
}

/// <summary>One typed value of the store.</summary>
public readonly struct StoreValue : IEquatable<StoreValue>
{
    private readonly int bits;
    private readonly string? text;

    private StoreValue(StoreValueKind kind, int bits, string? text)
    {
        Kind = kind;
        this.bits = bits;
        this.text = text;
    }

    public StoreValueKind Kind { get; }

    public int Int => bits;

    public float Float => BitConverter.Int32BitsToSingle(bits);

    public string String => text ?? "";

    public static StoreValue OfInt(int value) => new(StoreValueKind.Int, value, null);

    /// <summary>Kept as raw bits, so NaN payloads and negative zero survive exactly.</summary>
    public static StoreValue OfFloat(float value) => new(StoreValueKind.Float, BitConverter.SingleToInt32Bits(value), null);

    public static StoreValue OfString(string value) => new(StoreValueKind.String, 0, value ?? "");

    /// <summary>Bit-exact equality (two NaNs with the same bits are equal; 0 and -0 are not).</summary>
    public bool Equals(StoreValue other) =>
        Kind == other.Kind && bits == other.bits && string.Equals(text, other.text, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is StoreValue v && Equals(v);

    public override int GetHashCode() => HashCode.Combine(Kind, bits, text);

    public static bool operator ==(StoreValue a, StoreValue b) => a.Equals(b);

    public static bool operator !=(StoreValue a, StoreValue b) => !a.Equals(b);

    public override string ToString() => Kind switch
    {
        StoreValueKind.Int => "int " + Int.ToString(System.Globalization.CultureInfo.InvariantCulture),
        StoreValueKind.Float => "float " + Float.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        _ => "string \"" + String + "\"",
    };
}
