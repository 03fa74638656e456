using System.Collections.Concurrent;

namespace Loomstack.Game;

/// <summary>Station counters such as "4/10". Texts are cached so a busy station does not allocate one per item.</summary>
public static class CountLabel
{
    private static readonly ConcurrentDictionary<long, string> Cache = new();

    public static string Of(int count, int capacity)
    {
        long key = ((long)count << 32) | (uint)capacity;
        if (Cache.TryGetValue(key, out var s)) return s;
        s = count.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" +
            capacity.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (Cache.Count < 4096) Cache[key] = s;
        return s;
    }

    private static readonly ConcurrentDictionary<(string Prefix, int Value), string> Amounts = new();

    /// <summary>An amount after its prefix ("￥120"), cached per shown number so a label counting down a price allocates once per value.</summary>
    public static string Amount(string prefix, int value)
    {
        if (Amounts.TryGetValue((prefix, value), out var s)) return s;
        s = prefix + value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (Amounts.Count >= 8192) Amounts.Clear();
        Amounts[(prefix, value)] = s;
        return s;
    }
}
