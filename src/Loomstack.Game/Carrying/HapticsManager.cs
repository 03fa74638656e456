using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>The light haptic pulse on landings and note collections; a gamepad rumble on the desktop.</summary>
public sealed class HapticsManager : Component
{
    public static HapticsManager? Instance;

    /// <summary>Pulses play only while set.</summary>
    public bool HapticsAllowed = true;

    protected override void OnCreated()
    {
        Instance = this;
    }

    protected override void OnBegin()
    {
        // One reading with the settings panel, so their first frames may run in either order.
        HapticsAllowed = SettingsManager.LoadHaptics(HapticsAllowed);
    }

    public void PlayHaptic()
    {
        if (HapticsAllowed) Services.Haptics.LightImpact();
    }

    public void ToggleHaptics(bool value)
    {
        HapticsAllowed = value;
        SettingsManager.SaveHaptics(value);
    }
}
