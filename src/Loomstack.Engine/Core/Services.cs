namespace Loomstack.Engine;

/// <summary>
/// The facades through which game code reaches the outside world. Each facade has a recording or silent
/// implementation for tests and a real one the host plugs in. Other files add facades to this partial class.
/// </summary>
public sealed partial class Services
{
    public ILog Log { get; set; } = new ConsoleLog();

    public IRandom Random { get; set; } = new SeededRandom(1);
}

/// <summary>The debug log: an error line and an information line.</summary>
public interface ILog
{
    void Error(string message);

    void Info(string message);

    /// <summary>An information line written from a reused buffer; a log that keeps lines makes a string of it.</summary>
    void Info(ReadOnlySpan<char> message) => Info(new string(message));
}

public sealed class ConsoleLog : ILog
{
    public void Error(string message) => Console.Error.WriteLine("error: " + message);

    public void Info(string message) => Console.WriteLine(message);

    public void Info(ReadOnlySpan<char> message) => Console.Out.WriteLine(message);
}

/// <summary>Keeps every line, for tests.</summary>
public sealed class RecordingLog : ILog
{
    public List<string> Errors { get; } = new();

    public List<string> Infos { get; } = new();

    public void Error(string message) => Errors.Add(message);

    public void Info(string message) => Infos.Add(message);
}

/// <summary>Uniform random numbers.</summary>
public interface IRandom
{
    /// <summary>A float in the closed range [min, max].</summary>
    float Range(float min, float max);

    /// <summary>An integer in the half-open range [min, max); min when max &lt;= min.</summary>
    int Range(int min, int max);
}

/// <summary>A seedable generator (xorshift128+), deterministic across runs and platforms.</summary>
public sealed class SeededRandom : IRandom
{
    private ulong s0;
    private ulong s1;

    public SeededRandom(int seed) => Reseed(seed);

    public void Reseed(int seed)
    {
        ulong z = (ulong)(uint)seed + 0x9E3779B97F4A7C15UL;
        s0 = SplitMix(ref z);
        s1 = SplitMix(ref z);
    }

    private static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    private ulong Next()
    {
        ulong a = s0, b = s1;
        s0 = b;
        a ^= a << 23;
        s1 = a ^ b ^ (a >> 17) ^ (b >> 26);
        return s1 + b;
    }

    public float Range(float min, float max)
    {
        // 24 random bits over 2^24 - 1 steps reaches both ends of the closed range.
        double u = (Next() >> 40) / (double)((1UL << 24) - 1);
        return (float)(min + (max - min) * u);
    }

    public int Range(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        return (int)(min + (long)(Next() % span));
    }
}
