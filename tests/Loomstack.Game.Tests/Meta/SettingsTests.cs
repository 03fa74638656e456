/*
 * Checks the settings panel, the haptics singleton and the store they share, from the first frame
 * through to a restart. SettingsRig builds a world with two toggles, a slider and both managers,
 * and runs the first frames, which load saved values or write defaults. Tests then call the
 * panel's setters, which act at once on mixer, haptics and render settings, and SaveSettings,
 * which writes to the store. Restart builds a new rig on the same store, so only stored values
 * carry over.
 */
using Loomstack.Engine;
using Loomstack.Game.Tests.Economy;

namespace Loomstack.Game.Tests.Meta;

public class SettingsTests
{
    private sealed class SettingsRig
    {
        public SettingsRig(MemoryStore? store = null, bool hapticsFirst = true, bool panelHidden = true)
        {
            Store = store ?? new MemoryStore();
            World = new World(new Services { Store = Store, Haptics = Pulses });
            // Either order of creation: the two first frames then run in that order.
            if (hapticsFirst) Haptics = World.Create("Haptics").Add<HapticsManager>();
            var panel = World.Ui.Add(new UiPanel("Settings"));
            if (!panelHidden) panel.Open();
            Sound = panel.Add(new UiToggle("Sound"));
            Vibration = panel.Add(new UiToggle("Haptics"));
            Quality = panel.Add(new UiSlider("Quality", 0, 3) { WholeNumbers = true });
            Panel = World.Create("Settings").Add<SettingsManager>();
            Panel.SoundToggle = Sound;
            Panel.HapticsToggle = Vibration;
            Panel.QualitySlider = Quality;
            if (!hapticsFirst) Haptics = World.Create("Haptics").Add<HapticsManager>();
            // The widgets are handed to the panel before any frame runs, and the tests rely on
            // these frames having loaded the saved values into them.
            World.RunFrames(2);
        }

        public MemoryStore Store { get; }
        public World World { get; }
        public RecordingHaptics Pulses { get; } = new();
        /// <summary>
        /// Assigned in just one of the constructor's two branches, depending on the order asked
        /// for; null! only quiets the nullable check.
        /// </summary>
        public HapticsManager Haptics { get; } = null!;
        public SettingsManager Panel { get; }
        public UiToggle Sound { get; }
        public UiToggle Vibration { get; }
        public UiSlider Quality { get; }

        /// <summary>
        /// The NaN fallback makes a volume that was never set fail the comparison with -10 or -80
        /// instead of looking like a real level.
        /// </summary>
        public float Volume => World.Services.Mixer.GetFloat(Mixer.Volume, float.NaN);
        public RenderSettings Render => World.Services.RenderSettings;

        /// <summary>
        /// Nothing is saved or quit on the way, so changes not yet written by SaveSettings are
        /// lost, as when the process ends abruptly.
        /// </summary>
        public SettingsRig Restart(bool hapticsFirst = true) => new(Store, hapticsFirst);
    }

    [Fact]
    public void A_fresh_install_plays_sound_vibrates_at_full_quality_and_writes_its_keys()
    {
        var s = new SettingsRig();
        Assert.Equal(-10f, s.Volume);
        Assert.True(s.Haptics.HapticsAllowed);
        Assert.Equal(1f, s.Render.RenderScale);
        Assert.True(s.Render.Shadows);
        Assert.True(s.Sound.IsOn);
        Assert.True(s.Vibration.IsOn);
        Assert.Equal(3f, s.Quality.Value);
        Assert.Equal(1, s.Store.GetInt("Sounds"));
        Assert.Equal(1, s.Store.GetInt("Haptics"));
        Assert.Equal(1, s.Store.GetInt("HapticsAllowed"));
        Assert.Equal(3f, s.Store.GetFloat("QualitySettings"));
    }

    [Theory]
    [InlineData(0f, 0.5f, false)]
    [InlineData(1f, 0.75f, false)]
    [InlineData(2f, 1f, false)]
    [InlineData(3f, 1f, true)]
    public void Each_quality_level_sets_render_scale_and_shadows(float level, float scale, bool shadows)
    {
        var s = new SettingsRig();
        s.Panel.QualitySetting(level == 3f ? 0f : 3f); // start from the other end
        s.Panel.QualitySetting(level);
        Assert.Equal(scale, s.Render.RenderScale);
        Assert.Equal(shadows, s.Render.Shadows);
    }

    [Fact]
    public void A_level_between_steps_is_kept_and_saved_but_changes_nothing_on_screen()
    {
        var s = new SettingsRig();
        s.Panel.QualitySetting(0f);
        // 1.5 matches none of the steps 0 to 3, so the render scale stays at level 0's 0.5 and
        // does not move to level 1's 0.75. The call goes straight to the panel, past the slider,
        // which is set to whole numbers.
        s.Panel.QualitySetting(1.5f);
        Assert.Equal(1.5f, s.Panel.QualitySettings);
        Assert.Equal(0.5f, s.Render.RenderScale);
        Assert.False(s.Render.Shadows);
        s.Panel.SaveSettings();
        Assert.Equal(1.5f, s.Store.GetFloat("QualitySettings"));
    }

    [Fact]
    public void Changes_apply_at_once_but_only_a_save_keeps_them_after_a_restart()
    {
        var s = new SettingsRig();
        s.Panel.SoundOnOff(false);
        s.Panel.HapticsOnOff(false);
        s.Panel.QualitySetting(0f);
        Assert.Equal(-80f, s.Volume);
        // Asking the singleton for a pulse shows that the switch blocks the output itself and does
        // not merely flip a flag.
        HapticsManager.Instance!.PlayHaptic();
        Assert.Equal(0, s.Pulses.LightImpacts);

        var unsaved = s.Restart();
        Assert.Equal(-10f, unsaved.Volume);
        Assert.True(unsaved.Haptics.HapticsAllowed);
        Assert.True(unsaved.Vibration.IsOn);
        Assert.Equal(3f, unsaved.Panel.QualitySettings);

        unsaved.Panel.SoundOnOff(false);
        unsaved.Panel.HapticsOnOff(false);
        unsaved.Panel.QualitySetting(0f);
        unsaved.Panel.SaveSettings();
        var saved = unsaved.Restart();
        Assert.Equal(-80f, saved.Volume);
        Assert.False(saved.Haptics.HapticsAllowed);
        Assert.False(saved.Sound.IsOn);
        Assert.Equal(0.5f, saved.Render.RenderScale);
        Assert.Equal(0f, saved.Quality.Value);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_saved_haptics_choice_holds_whichever_first_frame_runs_last_and_with_the_panel_never_opened(bool hapticsFirst)
    {
        // This first rig uses the default order; only the restart below varies it, since that is
        // where the saved choice is read back.
        var s = new SettingsRig();
        s.Panel.HapticsOnOff(false);
        s.Panel.SaveSettings();
        Assert.Equal(0, s.Store.GetInt("HapticsAllowed")); // both keys written together

        var again = s.Restart(hapticsFirst);
        Assert.False(again.Haptics.HapticsAllowed);
        Assert.False(again.Panel.Haptics);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_older_save_with_only_the_singletons_key_reads_the_same(bool hapticsFirst)
    {
        var store = new MemoryStore();
        store.SetInt("HapticsAllowed", 0);
        var s = new SettingsRig(store, hapticsFirst);
        Assert.False(s.Haptics.HapticsAllowed);
        Assert.False(s.Vibration.IsOn);
        // The panel's own key was missing and must end up agreeing with the older one: 0, not the
        // 1 that a fresh install writes.
        Assert.Equal(0, store.GetInt("Haptics"));
    }
}
