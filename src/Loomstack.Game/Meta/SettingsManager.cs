using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>
/// The settings panel: sound, haptics and the quality level (0 to 3), applied as soon as they change and stored
/// only by <see cref="SaveSettings"/>. A change that is never saved lasts for the run.
/// </summary>
public sealed class SettingsManager : Component
{
    public const float SoundOnDb = -10f;
    public const float SoundOffDb = -80f;

    public bool Sounds = true;

    /// <summary>The mixer whose "Volume" sets the game's loudness; the world's own when not set.</summary>
    public Mixer? audioMixer;

    public bool Haptics = true;

    /// <summary>Where the gameplay camera's shadow switch lives; the world's render settings when not set.</summary>
    public RenderSettings? GameplayCamera;

    /// <summary>Where the render scale lives; the world's render settings when not set.</summary>
    public RenderSettings? pipelineAsset;

    public float QualitySettings = 3f;

    public UiToggle? SoundToggle;

    public UiToggle? HapticsToggle;

    public UiSlider? QualitySlider;

    protected override void OnBegin()
    {
        audioMixer ??= Services.Mixer;
        GameplayCamera ??= Services.RenderSettings;
        pipelineAsset ??= Services.RenderSettings;

        Sounds = Services.Store.Load(SaveKeys.Sounds, Sounds);
        Haptics = LoadHaptics(Services.Store, Haptics);
        QualitySettings = Services.Store.Load(SaveKeys.QualitySettings, QualitySettings);

        // Shown quietly: the controls' own listeners are the panel's buttons, and everything is applied just below.
        SoundToggle?.SetQuietly(Sounds);
        HapticsToggle?.SetQuietly(Haptics);
        QualitySlider?.SetQuietly(QualitySettings);

        SoundOnOff(Sounds);
        HapticsOnOff(Haptics);
        QualitySetting(QualitySettings);
    }

    public void SoundOnOff(bool value)
    {
        Sounds = value;
        (audioMixer ?? Services.Mixer).SetFloat(Mixer.Volume, value ? SoundOnDb : SoundOffDb);
    }

    public void HapticsOnOff(bool value)
    {
        Haptics = value;
        if (this.Game().Haptics is { } haptics) haptics.HapticsAllowed = value;
    }

    /// <summary>Levels 0 to 3 set the render scale and the shadows; any other value is kept but changes nothing.</summary>
    public void QualitySetting(float value)
    {
        QualitySettings = value;
        var pipeline = pipelineAsset ?? Services.RenderSettings;
        var camera = GameplayCamera ?? Services.RenderSettings;
        switch (value)
        {
            case 0f: pipeline.RenderScale = 0.5f; camera.Shadows = false; break;
            case 1f: pipeline.RenderScale = 0.75f; camera.Shadows = false; break;
            case 2f: pipeline.RenderScale = 1f; camera.Shadows = false; break;
            case 3f: pipeline.RenderScale = 1f; camera.Shadows = true; break;
        }
    }

    public void SaveSettings()
    {
        Services.Store.Save(SaveKeys.Sounds, Sounds);
        SaveHaptics(Services.Store, Haptics);
        Services.Store.Save(SaveKeys.QualitySettings, QualitySettings);
        Services.Store.WriteNow();
    }

    /// <summary>
    /// The one reading of the haptics choice, used by this panel and by the haptics singleton alike, so the order of
    /// their first frames cannot matter. The panel's key decides; a save that only has the singleton's key reads
    /// that. Whichever key is missing is written with the answer, so both agree from then on.
    /// </summary>
    public static bool LoadHaptics(ISettingsStore store, bool fallback)
    {
        ArgumentNullException.ThrowIfNull(store);
        bool value = store.KeyExists(SaveKeys.Haptics) ? store.Load(SaveKeys.Haptics, fallback)
            : store.Load(SaveKeys.HapticsAllowed, fallback);
        if (!store.KeyExists(SaveKeys.Haptics)) store.Save(SaveKeys.Haptics, value);
        if (!store.KeyExists(SaveKeys.HapticsAllowed)) store.Save(SaveKeys.HapticsAllowed, value);
        return value;
    }

    /// <summary>Writes the haptics choice under both keys together.</summary>
    public static void SaveHaptics(ISettingsStore store, bool value)
    {
        ArgumentNullException.ThrowIfNull(store);
        store.Save(SaveKeys.Haptics, value);
        store.Save(SaveKeys.HapticsAllowed, value);
    }
}
