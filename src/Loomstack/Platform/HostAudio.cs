/*
 * Routes clip names to raylib along two paths. One-shots are rendered to PCM in Start and fired at
 * once by PlayOnce, while loops are streams that change only in Tick, which takes the volumes
 * requested since the last tick, ramps toward them and refills the streams. Playing a looping
 * source just adds it to a set that Tick turns into fresh requests. Start must run before anything
 * can sound, and Tick must keep running or loops neither fade nor get refilled.
 */
using Loomstack.Engine;
using Raylib_cs;

namespace Loomstack.Platform;

/// <summary>
/// Plays the synthesized sounds through raylib. Without an audio device (CI, a headless box) every call is a
/// silent no-op: the game never fails for want of sound.
/// </summary>
public sealed unsafe class HostAudio : IAudioOut, IDisposable
{
    /// <summary>
    /// Plays of one clip that can overlap; a fifth in quick succession restarts the first voice.
    /// </summary>
    private const int Voices = 4;
    private readonly Dictionary<string, Sound[]> oneShots = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> nextVoice = new(StringComparer.Ordinal);
    private readonly Dictionary<string, LoopState> loops = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> lengths = new(StringComparer.Ordinal);
    private readonly HashSet<SoundSource> looping = new();
    private readonly List<SoundSource> dropped = new();
    private bool ready;
    private float master = 1f;

    public HostAudio()
    {
        // Seconds are samples divided by rate, worked out here so ClipLength answers even without
        // a device. Loops get a flat 1 instead of a measured length.
        foreach (var clip in SoundSynth.OneShots) lengths[clip] = SoundSynth.Make(clip).Length / (float)SoundSynth.Rate;
        foreach (var clip in SoundSynth.Loops) lengths[clip] = 1f;
    }

    // ------------------------------------------------------------------ IAudioOut

    public float ClipLength(string clip) => lengths.TryGetValue(clip, out var l) ? l : 0f;

    /// <summary>
    /// The source is not remembered, so a later Stop on it cannot cut this sound short.
    /// </summary>
    public void PlayOnce(SoundSource source, string clip, float volume) => PlayOnce(clip, volume);

    public void Play(SoundSource source)
    {
        if (source == null) return;
        if (IsLoopClip(source.Clip) || source.Loop) looping.Add(source);
        else PlayOnce(source.Clip, source.Volume);
    }

    /// <summary>
    /// Only ends the source's requests: the loop then fades in Tick, unless another source still
    /// asks for the same clip.
    /// </summary>
    public void Pause(SoundSource source) => looping.Remove(source);

    public void Stop(SoundSource source) => looping.Remove(source);

    public bool Ready => ready;

    public void Start()
    {
        // Must come before the device opens, since that is when ALSA would print.
        AlsaQuiet.Install();
        // raylib's own warning about a missing device is replaced by the one line below.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        ready = Raylib.IsAudioDeviceReady();
        if (!ready)
        {
            Console.Error.WriteLine("loomstack: no sound device found; the game plays silently.");
            return;
        }
        foreach (var clip in SoundSynth.OneShots)
        {
            var samples = SoundSynth.Make(clip);
            // Two bytes per 16-bit sample, from raylib's allocator because UnloadWave frees the
            // block with it.
            var pcm = (short*)Raylib.MemAlloc((uint)(samples.Length * 2));
            for (int i = 0; i < samples.Length; i++) pcm[i] = SoundSynth.ToPcm(samples[i]);
            var wave = new Wave { SampleCount = (uint)samples.Length, SampleRate = SoundSynth.Rate, SampleSize = 16, Channels = 1, Data = pcm };
            var main = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
            var voices = new Sound[Voices];
            voices[0] = main;
            // Aliases share voice 0's sample data and own none, which is why Dispose unloads them
            // first.
            for (int v = 1; v < Voices; v++) voices[v] = Raylib.LoadSoundAlias(main);
            oneShots[clip] = voices;
            nextVoice[clip] = 0;
        }
        foreach (var clip in SoundSynth.Loops)
        {
            var wav = SoundSynth.ToWav(SoundSynth.Make(clip));
            var music = Raylib.LoadMusicStreamFromMemory(".wav", wav);
            music.Looping = true;
            loops[clip] = new LoopState { Music = music, Wav = wav };
        }
    }

    /// <summary>Overall volume from decibels (0 dB = full, -80 dB = silent).</summary>
    public void SetMasterDecibels(float db)
    {
        // For example, -20 dB gives 0.1 and 0 dB gives 1. Gains above 0 dB are cut back to 1 on
        // the next line.
        master = db <= -79.9f ? 0f : MathF.Pow(10f, Math.Clamp(db, -80f, 20f) / 20f);
        if (ready) Raylib.SetMasterVolume(Math.Clamp(master, 0f, 1f));
    }

    public void PlayOnce(string clip, float volume = 1f, float pitch = 1f)
    {
        if (!ready || !oneShots.TryGetValue(clip, out var voices)) return;
        int v = nextVoice[clip];
        nextVoice[clip] = (v + 1) % voices.Length;
        Raylib.SetSoundVolume(voices[v], Math.Clamp(volume, 0f, 1f));
        Raylib.SetSoundPitch(voices[v], pitch);
        Raylib.PlaySound(voices[v]);
    }

    /// <summary>Requests a loop at a volume for this frame; loops nobody asked for fade out.</summary>
    public void RequestLoop(string clip, float volume)
    {
        if (!ready || !loops.TryGetValue(clip, out var loop)) return;
        // The loudest request wins: 0.3 and 0.5 give 0.5, not 0.8.
        loop.Wanted = MathF.Max(loop.Wanted, volume);
    }

    public bool IsKnownClip(string clip) => Array.IndexOf(SoundSynth.OneShots, clip) >= 0 || Array.IndexOf(SoundSynth.Loops, clip) >= 0;

    public bool IsLoopClip(string clip) => Array.IndexOf(SoundSynth.Loops, clip) >= 0;

    public void Tick(float dt)
    {
        if (!ready) return;
        foreach (var source in looping)
        {
            // Stopped sources are gathered here and removed after the walk, so the set is not
            // changed while being enumerated.
            if (!source.IsActive || !source.IsPlaying || source.IsPaused) dropped.Add(source);
            else if (loops.ContainsKey(source.Clip)) RequestLoop(source.Clip, source.Volume);
        }
        for (int i = 0; i < dropped.Count; i++) looping.Remove(dropped[i]);
        dropped.Clear();
        foreach (var loop in loops.Values)
        {
            // Moves at most 4 per second, so a full fade takes a quarter of a second. At 60 ticks
            // a second a step is about 0.067; a smaller gap snaps to the target, so the volume
            // never swings around it.
            loop.Volume = MathF.Abs(loop.Wanted - loop.Volume) < dt * 4f ? loop.Wanted : loop.Volume + MathF.Sign(loop.Wanted - loop.Volume) * dt * 4f;
            // A request lasts one tick; a caller that stops repeating it lets the loop fade.
            loop.Wanted = 0;
            if (loop.Volume > 0.001f)
            {
                if (!loop.Playing)
                {
                    Raylib.PlayMusicStream(loop.Music);
                    loop.Playing = true;
                }
                Raylib.SetMusicVolume(loop.Music, loop.Volume);
                Raylib.UpdateMusicStream(loop.Music);
            }
            else if (loop.Playing)
            {
                Raylib.PauseMusicStream(loop.Music);
                loop.Playing = false;
            }
        }
    }

    public void Dispose()
    {
        if (!ready) return;
        foreach (var voices in oneShots.Values)
        {
            for (int v = 1; v < voices.Length; v++) Raylib.UnloadSoundAlias(voices[v]);
            Raylib.UnloadSound(voices[0]);
        }
        foreach (var loop in loops.Values) Raylib.UnloadMusicStream(loop.Music);
        Raylib.CloseAudioDevice();
        // Makes a second Dispose, or any later play call, do nothing.
        ready = false;
    }

    private sealed class LoopState
    {
        public Music Music;
        public byte[] Wav = Array.Empty<byte>(); // the stream reads from it while playing
        public float Wanted;
        /// <summary>
        /// The ramped level last sent to raylib, trailing Wanted.
        /// </summary>
        public float Volume;
        public bool Playing;
    }
}
