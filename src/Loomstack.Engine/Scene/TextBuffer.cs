namespace Loomstack.Engine;

/// <summary>
/// A label's shown text, either a string or characters written into a reused buffer; the string is made only when
/// someone asks for it, so a number counting every frame allocates nothing.
/// </summary>
internal sealed class TextBuffer
{
    private string text = "";
    // Made with the label, so its first count in play allocates nothing.
    private char[]? chars = new char[32];
    private int charCount;
    private bool stringStale;

    public string Text
    {
        get
        {
            if (stringStale)
            {
                text = new string(chars!, 0, charCount);
                stringStale = false;
            }
            return text;
        }
    }

    public ReadOnlySpan<char> Chars => stringStale ? chars.AsSpan(0, charCount) : text.AsSpan();

    /// <summary>Shows <paramref name="value"/>; false when it was shown already.</summary>
    public bool Set(string? value)
    {
        value ??= "";
        bool same = !stringStale && string.Equals(value, text, StringComparison.Ordinal);
        text = value;
        stringStale = false;
        return !same;
    }

    /// <summary>Shows a copy of <paramref name="value"/>; false when it was shown already.</summary>
    public bool SetChars(ReadOnlySpan<char> value)
    {
        if (value.SequenceEqual(Chars)) return false;
        if (chars == null || chars.Length < value.Length) chars = new char[Math.Max(32, value.Length)];
        value.CopyTo(chars);
        charCount = value.Length;
        stringStale = true;
        return true;
    }

    public TextBuffer Clone()
    {
        var c = (TextBuffer)MemberwiseClone();
        c.chars = (char[]?)chars?.Clone();
        return c;
    }
}
