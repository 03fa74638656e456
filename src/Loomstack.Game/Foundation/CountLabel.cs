using System.Globalization;
using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>
/// Station counters such as "4/10" and amounts such as "￥120", written into the label's own buffer so a busy
/// station or a price counting down allocates nothing per shown value.
/// </summary>
public static class CountLabel
{
    /// <summary>Shows "count/capacity" on <paramref name="label"/> without allocating.</summary>
    public static void Write(WorldLabel label, int count, int capacity)
    {
        Span<char> buffer = stackalloc char[24];
        count.TryFormat(buffer, out int n, default, CultureInfo.InvariantCulture);
        buffer[n++] = '/';
        capacity.TryFormat(buffer[n..], out int m, default, CultureInfo.InvariantCulture);
        label.SetChars(buffer[..(n + m)]);
    }

    /// <summary>Shows the prefix and the number ("￥120") without allocating.</summary>
    public static void WriteAmount(WorldLabel label, string prefix, int value)
    {
        Span<char> buffer = stackalloc char[80];
        if (prefix.Length > 64)
        {
            label.Text = prefix + value.ToString(CultureInfo.InvariantCulture);
            return;
        }
        prefix.AsSpan().CopyTo(buffer);
        value.TryFormat(buffer[prefix.Length..], out int n, default, CultureInfo.InvariantCulture);
        label.SetChars(buffer[..(prefix.Length + n)]);
    }

    /// <summary>Shows "m:ss" without allocating (a countdown).</summary>
    public static void WriteClock(WorldLabel label, int seconds)
    {
        Span<char> buffer = stackalloc char[24];
        label.SetChars(FormatClock(buffer, seconds));
    }

    /// <summary>Shows "m:ss" on a screen text without allocating (an order's clock).</summary>
    public static void WriteClock(UiText text, int seconds)
    {
        Span<char> buffer = stackalloc char[24];
        text.SetChars(FormatClock(buffer, seconds));
    }

    private static ReadOnlySpan<char> FormatClock(Span<char> buffer, int seconds)
    {
        if (seconds < 0) return "0:00";
        int minutes = seconds / 60, rest = seconds % 60;
        minutes.TryFormat(buffer, out int n, default, CultureInfo.InvariantCulture);
        buffer[n++] = ':';
        rest.TryFormat(buffer[n..], out int m, "00", CultureInfo.InvariantCulture);
        return buffer[..(n + m)];
    }
}
