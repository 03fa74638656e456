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
}
