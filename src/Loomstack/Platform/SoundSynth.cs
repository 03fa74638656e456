/*
 * Builds each clip as a float array: Make picks a recipe by name, the recipe fills a buffer sample
 * by sample, and Normalize scales it to that clip's own peak. Loops are rendered slightly too
 * long, and Seamless then folds the excess back over their start. ToWav and ToPcm turn finished
 * samples into 16-bit data. Clips share no state, since a recipe that needs noise makes its own
 * Noise, so they can be made in any order with the same result.
 */
namespace Loomstack.Platform;

/// <summary>
/// The game's sounds, synthesized at start (mono, 44.1 kHz, -1..1). Loops are whole numbers of every period they
/// contain, so they repeat without a click.
/// </summary>
public static class SoundSynth
{
    public const int Rate = 44100;

    public static readonly string[] OneShots = { "whoosh", "pop", "coin", "tick", "cutter" };
    public static readonly string[] Loops = { "belt", "sewing" };

    /// <summary>
    /// Names must match the two lists above; an unknown one gives an empty array, not an exception.
    /// </summary>
    public static float[] Make(string clip) => clip switch
    {
        "whoosh" => Whoosh(),
        "pop" => Pop(),
        "coin" => Coin(),
        "tick" => Tick(),
        "cutter" => Cutter(),
        "belt" => Seamless(Belt()),
        "sewing" => Seamless(Sewing()),
        _ => Array.Empty<float>(),
    };

    private static float[] Buffer(double seconds) => new float[(int)(seconds * Rate)];

    /// <summary>A deterministic noise source (the same sounds every run).</summary>
    private sealed class Noise
    {
        /// <summary>
        /// Must not be zero: shifts and XORs would keep it at zero forever.
        /// </summary>
        private uint state = 0x9E3779B9;

        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return (state / (float)uint.MaxValue) * 2f - 1f;
        }
    }

    private static float[] Whoosh()
    {
        var b = Buffer(0.38);
        var n = new Noise();
        float low = 0, band = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)b.Length;
            // A state-variable filter sweeping up and back down: air moving past.
            float f = 0.02f + 0.12f * MathF.Sin(t * MathF.PI);
            // The order of these updates matters: low takes the previous band, high the new low,
            // and band the new high. With f running from 0.02 to 0.14 and back, the band centre
            // moves from roughly 140 Hz to 980 Hz.
            float x = n.Next();
            low += f * band;
            float high = x - low - 0.6f * band;
            band += f * high;
            float env = MathF.Sin(t * MathF.PI) * MathF.Sin(t * MathF.PI);
            b[i] = band * env * 1.2f;
        }
        return Normalize(b, 0.6f);
    }

    private static float[] Pop()
    {
        var b = Buffer(0.12);
        double phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            float freq = 260f + 520f * MathF.Exp(-t * 45f);
            // Phase is summed step by step because the pitch falls from 780 Hz toward 260 Hz;
            // multiplying the current frequency by t would bend the sweep.
            phase += freq / Rate;
            // The second factor ramps up over the first 0.5 ms, so the decay doesn't begin with a
            // jump.
            float env = MathF.Exp(-t * 38f) * MathF.Min(1f, t * 2000f);
            b[i] = MathF.Sin((float)(phase * Math.Tau)) * env;
        }
        return Normalize(b, 0.7f);
    }

    private static float[] Coin()
    {
        var b = Buffer(0.42);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            float f = t < 0.075f ? 987.77f : 1318.51f; // B5 then E6
            // Restarts the envelope for the second note, which fades in over 1.25 ms and decays
            // more slowly.
            float local = t < 0.075f ? t : t - 0.075f;
            float env = MathF.Exp(-local * (t < 0.075f ? 12f : 7f)) * MathF.Min(1f, local * 800f);
            float tone = MathF.Sin(MathF.Tau * f * t) + 0.3f * MathF.Sin(MathF.Tau * f * 2f * t);
            b[i] = tone * env;
        }
        return Normalize(b, 0.55f);
    }

    private static float[] Tick()
    {
        var b = Buffer(0.03);
        var n = new Noise();
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Exp(-t * 260f);
            b[i] = (MathF.Sin(MathF.Tau * 2400f * t) * 0.8f + n.Next() * 0.2f) * env;
        }
        return Normalize(b, 0.45f);
    }

    private static float[] Cutter()
    {
        var b = Buffer(0.45);
        var n = new Noise();
        float low = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            float x = n.Next();
            // A one-pole low-pass; subtracting it from the noise below leaves the bright part.
            // After 0.1 s the snip is down to about 5% but the ring only to 33%.
            low += 0.35f * (x - low);
            float snip = (x - low) * MathF.Exp(-t * 30f);
            float ring = (MathF.Sin(MathF.Tau * 1760f * t) * 0.5f + MathF.Sin(MathF.Tau * 2637f * t) * 0.3f) * MathF.Exp(-t * 11f);
            b[i] = snip * 0.9f + ring * 0.5f;
        }
        return Normalize(b, 0.6f);
    }

    private const double LoopSeconds = 1.0;
    private const double FadeSeconds = 0.05;

    /// <summary>Folds the extra tail over the start, so the last sample runs straight on into the first.</summary>
    private static float[] Seamless(float[] b)
    {
        // The input must be longer than one loop: with 1.05 s of samples, length is 44100 and fade
        // about 2205.
        int length = (int)(LoopSeconds * Rate);
        int fade = b.Length - length;
        var loop = new float[length];
        Array.Copy(b, loop, length);
        for (int i = 0; i < fade; i++)
        {
            float t = i / (float)fade;
            // At i = 0 this is wholly b[44100], the sample that followed b[44099], now the loop's
            // last. The weights sum to 1, so the normalized peak is not exceeded.
            loop[i] = b[i] * t + b[length + i] * (1 - t);
        }
        return loop;
    }

    /// <summary>
    /// Tones and beats here need a whole number of cycles per second; then the tail matches the
    /// start and only the noise is really crossfaded.
    /// </summary>
    private static float[] Belt()
    {
        var b = Buffer(LoopSeconds + FadeSeconds);
        var n = new Noise();
        float low = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            float x = n.Next();
            low += 0.02f * (x - low);
            float hum = MathF.Sin(MathF.Tau * 55f * t) * 0.35f + MathF.Sin(MathF.Tau * 110f * t) * 0.15f;
            // A roller seam passes four times a second.
            float beat = t * 4f % 1f;
            // 420 Hz fits 105 cycles into each quarter second, so every clack starts at zero
            // phase.
            float clack = MathF.Exp(-beat * 60f) * MathF.Sin(MathF.Tau * 420f * t);
            b[i] = hum + low * 2.5f + clack * 0.35f;
        }
        return Normalize(b, 0.35f);
    }

    private static float[] Sewing()
    {
        var b = Buffer(LoopSeconds + FadeSeconds);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            // Needle strokes twelve times a second over a motor whine.
            float stroke = t * 12f % 1f;
            // Falls from 1 to almost nothing within each stroke; 720 Hz gives 60 whole cycles per
            // stroke, so each punch starts from zero.
            float punch = MathF.Exp(-stroke * 18f);
            float motor = MathF.Sin(MathF.Tau * 180f * t) * 0.25f + MathF.Sin(MathF.Tau * 360f * t) * 0.1f;
            float buzz = MathF.Sin(MathF.Tau * 720f * t) * punch * 0.5f;
            b[i] = motor + buzz;
        }
        return Normalize(b, 0.35f);
    }

    private static float[] Normalize(float[] b, float peak)
    {
        float max = 0;
        foreach (var v in b) max = MathF.Max(max, MathF.Abs(v));
        // Silent or empty input is returned as it is, avoiding a division by zero; otherwise the
        // array is scaled in place.
        if (max < 1e-6f) return b;
        float k = peak / max;
        for (int i = 0; i < b.Length; i++) b[i] *= k;
        return b;
    }

    /// <summary>A 16-bit PCM WAV file image of the samples (for raylib's streamed loops).</summary>
    public static byte[] ToWav(float[] samples)
    {
        int dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        // The stream writes straight into the fixed-size array, so the header must come to exactly
        // 44 bytes.
        using var w = new BinaryWriter(new MemoryStream(bytes));
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36.
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        // The short casts matter: a plain int would write four bytes and shift every later field.
        w.Write((short)1);
        w.Write((short)1);
        w.Write(Rate);
        w.Write(Rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var s in samples) w.Write(ToPcm(s));
        return bytes;
    }

    /// <summary>
    /// Clamps after scaling, so 1.2 becomes 39320 and then 32767 instead of wrapping negative.
    /// </summary>
    public static short ToPcm(float s) => (short)Math.Clamp((int)MathF.Round(s * 32767f), short.MinValue, short.MaxValue);
}
