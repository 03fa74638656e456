namespace Loomstack.Engine;

/// <summary>The clip names the game plays; the host synthesizes a sound for each.</summary>
public static class Clips
{
    public const string Whoosh = "whoosh";
    public const string Pop = "pop";
    public const string Coin = "coin";
    public const string Tick = "tick";
    public const string Belt = "belt";
    public const string Sewing = "sewing";
    public const string Cutter = "cutter";
}

/// <summary>
/// Where sound goes. The host plays the commands; tests record them. Sources keep their own playing state,
/// timed by <see cref="ClipLength"/>, so the game sees the same answers headless as with a device.
/// </summary>
public interface IAudioOut
{
    /// <summary>Seconds a clip lasts (0 when unknown: a one-shot then ends at once).</summary>
    float ClipLength(string clip);

    void PlayOnce(SoundSource source, string clip, float volume);

    /// <summary>Starts (or resumes after <see cref="Pause"/>) the source's own clip, looping when it says so.</summary>
    void Play(SoundSource source);

    void Pause(SoundSource source);

    void Stop(SoundSource source);
}

/// <summary>No device: nothing is heard, lengths are nominal.</summary>
public sealed class SilentAudio : IAudioOut
{
    public float ClipLength(string clip) => 0.5f;

    public void PlayOnce(SoundSource source, string clip, float volume) { }

    public void Play(SoundSource source) { }

    public void Pause(SoundSource source) { }

    public void Stop(SoundSource source) { }
}

/// <summary>Keeps every command, for tests: "oneshot coin", "play belt", "pause belt", "stop belt".</summary>
public sealed class RecordingAudio : IAudioOut
{
    public List<string> Log { get; } = new();

    /// <summary>Length per clip; clips not listed last <see cref="DefaultLength"/>.</summary>
    public Dictionary<string, float> Lengths { get; } = new();

    public float DefaultLength = 0.5f;

    public float ClipLength(string clip) => Lengths.TryGetValue(clip, out var l) ? l : DefaultLength;

    public void PlayOnce(SoundSource source, string clip, float volume) => Log.Add("oneshot " + clip);

    public void Play(SoundSource source) => Log.Add("play " + source.Clip);

    public void Pause(SoundSource source) => Log.Add("pause " + source.Clip);

    public void Stop(SoundSource source) => Log.Add("stop " + source.Clip);

    public int Count(string entry) => Log.Count(e => e == entry);
}

/// <summary>
/// Named mixer parameters (the master "Volume" in decibels). The host reads them each frame;
/// -80 dB or lower is silence.
/// </summary>
public sealed class Mixer
{
    private readonly Dictionary<string, float> values = new();

    public const string Volume = "Volume";

    public void SetFloat(string name, float value) => values[name] = value;

    public float GetFloat(string name, float fallback = 0f) => values.TryGetValue(name, out var v) ? v : fallback;

    public bool TryGetFloat(string name, out float value) => values.TryGetValue(name, out value);

    /// <summary>Linear gain of a level in decibels (0 dB = 1; -80 dB and below = 0).</summary>
    public static float DbToGain(float db) => db <= -80f ? 0f : MathF.Pow(10f, db / 20f);
}

/// <summary>
/// A sound source on an object: its own clip (looping or not) plus one-shots over it. While the object is
/// inactive it plays nothing; deactivation stops it.
/// </summary>
public sealed class SoundSource : Component
{
    public string Clip = "";
    public bool Loop;
    public float Volume = 1f;

    /// <summary>Play the clip as soon as the source becomes active.</summary>
    public bool PlayOnActivate;

    private bool playing;
    private bool paused;
    // When the clip and the last one-shot run out, told from the clock rather than counted down every frame: a source
    // costs nothing while it is not read. A paused clip keeps what it had left.
    private double clipEnds;
    private double pausedLeft;
    private double oneShotEnds;

    private double Now => Object != null ? Time.RealTime : 0;

    // The clip is on: playing, paused, looping, or not run out yet.
    private bool ClipOn => playing && (paused || Loop || Now < clipEnds);

    /// <summary>True while the clip plays (not paused) or a one-shot is still sounding.</summary>
    public bool IsPlaying => (ClipOn && !paused) || Now < oneShotEnds;

    public bool IsPaused => ClipOn && paused;

    private IAudioOut Out => Services.Audio;

    public void PlayOnce(string clip)
    {
        if (!IsActive || string.IsNullOrEmpty(clip)) return;
        Out.PlayOnce(this, clip, Volume);
        oneShotEnds = Math.Max(oneShotEnds, Now + Out.ClipLength(clip));
    }

    /// <summary>Plays the clip from the start, or resumes it when paused.</summary>
    public void Play()
    {
        if (!IsActive || string.IsNullOrEmpty(Clip)) return;
        clipEnds = Now + (IsPaused ? pausedLeft : Out.ClipLength(Clip));
        playing = true;
        paused = false;
        Out.Play(this);
    }

    public void Pause()
    {
        if (!ClipOn || paused) return;
        pausedLeft = clipEnds - Now;
        paused = true;
        Out.Pause(this);
    }

    public void Stop()
    {
        bool was = ClipOn || Now < oneShotEnds;
        playing = false;
        paused = false;
        oneShotEnds = 0;
        if (was) Out.Stop(this);
    }

    protected internal override void OnActivated()
    {
        if (PlayOnActivate) Play();
    }

    protected internal override void OnDeactivated() => Stop();
}
