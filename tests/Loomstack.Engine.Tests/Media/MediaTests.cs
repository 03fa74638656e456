/*
 * Covers the parts of the engine that present the game: sound sources, mixer, particle effects,
 * animator flags, virtual cameras, shared variables, events and render settings. Most tests build
 * a World, add components to its objects, advance simulated time with Step or RunFor and then read
 * the state back. Sound goes to a RecordingAudio, so the audio tests check both what a source
 * reports and the exact commands it sent.
 */
using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Engine.Tests.Media;

public class MediaTests
{
    /// <summary>
    /// The recorder plays nothing, so it has to be told how long each clip lasts; these lengths
    /// decide when a source stops reporting that it plays. The tests below pick their run times
    /// around 0.3 s and 1 s.
    /// </summary>
    private static (World world, RecordingAudio audio) AudioWorld()
    {
        var audio = new RecordingAudio();
        audio.Lengths["coin"] = 0.3f;
        audio.Lengths["belt"] = 1f;
        var world = new World();
        world.Services.Audio = audio;
        return (world, audio);
    }

    [Fact]
    public void A_one_shot_plays_for_its_clip_length_and_reports_playing_until_then()
    {
        var (world, audio) = AudioWorld();
        var src = world.Create("Zone").Add<SoundSource>();
        world.Step(1f / 60f);
        src.PlayOnce("coin");
        Assert.True(src.IsPlaying);
        // 0.25 s lies inside the 0.3 s clip, and the further 0.1 s brings the total to 0.35 s,
        // just past its end.
        world.RunFor(0.25);
        Assert.True(src.IsPlaying);
        world.RunFor(0.1);
        Assert.False(src.IsPlaying);
        // A one-shot that runs out sends no stop command, so the log holds a single entry.
        Assert.Equal(new[] { "oneshot coin" }, audio.Log);
    }

    [Fact]
    public void A_looping_source_plays_pauses_resumes_and_stops()
    {
        var (world, audio) = AudioWorld();
        var src = world.Create("Belt").Add<SoundSource>();
        src.Clip = "belt";
        src.Loop = true;
        src.Play();
        // Three seconds is three times the length of the belt clip, so only looping can keep the
        // source playing.
        world.RunFor(3);
        Assert.True(src.IsPlaying);
        src.Pause();
        Assert.False(src.IsPlaying);
        Assert.True(src.IsPaused);
        // Resuming uses the same Play call as starting, and the log shows it as a second "play
        // belt".
        src.Play();
        Assert.True(src.IsPlaying);
        src.Stop();
        Assert.False(src.IsPlaying);
        Assert.Equal(new[] { "play belt", "pause belt", "play belt", "stop belt" }, audio.Log);
    }

    [Fact]
    public void A_non_looping_clip_ends_by_itself_and_an_inactive_source_stays_silent()
    {
        var (world, audio) = AudioWorld();
        var obj = world.Create("Machine");
        var src = obj.Add<SoundSource>();
        src.Clip = "belt";
        src.Play();
        // 1.1 s is just past the one-second clip. The natural end leaves no "stop belt" in the
        // log.
        world.RunFor(1.1);
        Assert.False(src.IsPlaying);
        src.Play();
        // Deactivating the object stops the running clip and logs the stop. The PlayOnce and Play
        // that follow are ignored while it is inactive, which is why the log ends there.
        obj.SetActive(false);
        Assert.False(src.IsPlaying);
        src.PlayOnce("coin");
        src.Play();
        Assert.False(src.IsPlaying);
        Assert.Equal(new[] { "play belt", "play belt", "stop belt" }, audio.Log);
    }

    [Fact]
    public void The_mixer_keeps_decibel_parameters_and_converts_them_to_gain()
    {
        var mixer = new World().Services.Mixer;
        // A parameter has no value until it is set, and TryGetFloat reports that by returning
        // false.
        Assert.False(mixer.TryGetFloat(Mixer.Volume, out _));
        mixer.SetFloat("Volume", -10f);
        Assert.Equal(-10f, mixer.GetFloat("Volume"));
        // Gain is 10^(dB/20), so -10 dB gives 10^-0.5, about 0.3162. The same formula would give
        // 0.0001 at -80 dB, but exactly 0 is expected there, so that level counts as silence.
        Assert.Equal(0.3162f, Mixer.DbToGain(-10f), 3);
        Assert.Equal(1f, Mixer.DbToGain(0f));
        Assert.Equal(0f, Mixer.DbToGain(-80f));
    }

    [Fact]
    public void A_burst_stops_after_its_duration_and_a_looping_effect_runs_until_stopped()
    {
        var world = new World();
        var burst = world.Create("Burst").Add<ParticleEffect>();
        burst.Looping = false;
        burst.Duration = 0.5f;
        var sleep = world.Create("Sleep").Add<ParticleEffect>();
        sleep.Kind = "sleep";
        burst.Play();
        sleep.Play();
        // 0.6 s outlasts the 0.5 s burst. The sleep effect never sets Looping, so it relies on
        // looping being the default.
        world.RunFor(0.6);
        Assert.False(burst.IsPlaying);
        Assert.True(sleep.IsPlaying);
        sleep.Stop();
        Assert.False(sleep.IsPlaying);
        Assert.Equal(1, burst.PlayCount);
    }

    [Fact]
    public void Animator_bools_default_to_false_and_copies_get_their_own_table()
    {
        var world = new World();
        var tailor = world.Create("Tailor", active: false);
        var anim = tailor.Add<PoseFlags>();
        Assert.False(anim.GetBool("Sleep"));
        anim.SetBool("Sleep", true);
        // The copy starts with the values of its source, hence the true, but must not share the
        // table: clearing the flag on the copy has to leave the source's flag set.
        var copy = world.Copy(tailor, null).Find<PoseFlags>()!;
        Assert.True(copy.GetBool("Sleep"));
        copy.SetBool("Sleep", false);
        Assert.True(anim.GetBool("Sleep"));
    }

    [Fact]
    public void The_live_camera_is_the_enabled_one_of_highest_priority_and_the_latest_among_equals()
    {
        var world = new World();
        var player = world.Create("Player");
        player.Position = new Vector3(3, 0, 4);
        var gameplay = world.Create("GameplayCamera").Add<VirtualCamera>();
        gameplay.Follow = player;
        var tutorial = world.Create("TutorialCamera").Add<VirtualCamera>();
        tutorial.Enabled = false;
        Assert.Same(gameplay, VirtualCamera.Live(world));
        // The player stands at (3, 0, 4), so the expected position implies a default follow offset
        // of (0, 9, -7).
        Assert.Equal(new Vector3(3, 9, -3), gameplay.DesiredPosition);

        gameplay.Enabled = false;
        tutorial.Enabled = true;
        Assert.Same(tutorial, VirtualCamera.Live(world));
        gameplay.Enabled = true; // both enabled: the later switch wins
        Assert.Same(gameplay, VirtualCamera.Live(world));
        // Priority outranks recency: gameplay was switched on last, yet tutorial wins with 5.
        tutorial.Priority = 5;
        Assert.Same(tutorial, VirtualCamera.Live(world));
        tutorial.Enabled = false;
        gameplay.Enabled = false;
        Assert.Null(VirtualCamera.Live(world));

        // Switched with its object, copied, destroyed.
        gameplay.Enabled = true;
        tutorial.Enabled = true;
        // The component stays enabled with priority 5; the inactive object alone takes it out of
        // the running.
        tutorial.Object.SetActive(false);
        Assert.Same(gameplay, VirtualCamera.Live(world));
        // The copy takes over priority 5 but is inactive like its source, so it has to be
        // activated before it can win. Once it is destroyed, gameplay is live again because
        // tutorial's object is still off.
        var copy = world.Copy(tutorial.Object, null);
        copy.SetActive(true);
        Assert.Same(copy.Find<VirtualCamera>(), VirtualCamera.Live(world));
        world.DestroyNow(copy);
        Assert.Same(gameplay, VirtualCamera.Live(world));
        tutorial.Object.SetActive(true);
        Assert.Same(tutorial, VirtualCamera.Live(world));
        // A camera must leave the selection both when its whole object is destroyed and when only
        // the component is removed, as with gameplay, whose object lives on.
        world.DestroyNow(tutorial.Object);
        world.RemoveComponent(gameplay);
        Assert.Null(VirtualCamera.Live(world));
    }

    [Fact]
    public void Shared_variables_report_changes_of_value_and_global_events_reach_their_listeners()
    {
        var speed = new SharedFloat(1f);
        var heard = new List<float>();
        speed.Changed.AddListener(heard.Add);
        // Assigning the value it already holds raises nothing, so only 1.2 is heard.
        speed.Value = 1f;
        speed.Value = 1.2f;
        Assert.Equal(new[] { 1.2f }, heard);

        var theme = new SharedInt();
        // -1 differs from the value assigned below, so seeing 2 proves that the listener ran.
        int seen = -1;
        theme.Changed.AddListener(v => seen = v);
        theme.Value = 2;
        Assert.Equal(2, seen);

        var setTheme = new GlobalEvent();
        var capacity = new GlobalEvent<int>();
        int raised = 0, level = 0;
        setTheme.AddListener(() => raised++);
        capacity.AddListener(v => level = v);
        setTheme.Raise();
        capacity.Raise(3);
        Assert.Equal(1, raised);
        Assert.Equal(3, level);
        setTheme.RemoveAllListeners();
        // Raising with no listeners left must be harmless, and the count stays at 1.
        setTheme.Raise();
        Assert.Equal(1, raised);
    }

    [Fact]
    public void Render_settings_keep_the_scale_in_a_drawable_range()
    {
        var r = new World().Services.RenderSettings;
        Assert.Equal(1f, r.RenderScale);
        Assert.True(r.Shadows);
        r.RenderScale = 0.5f;
        Assert.Equal(0.5f, r.RenderScale);
        // Zero is raised to the lower bound of 0.25. NaN compares false with every number, so a
        // plain range check would not catch it; it goes back to the default of 1 instead.
        r.RenderScale = 0f;
        Assert.Equal(0.25f, r.RenderScale);
        r.RenderScale = float.NaN;
        Assert.Equal(1f, r.RenderScale);
    }
}
