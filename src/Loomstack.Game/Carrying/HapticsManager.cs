using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>The light haptic pulse on landings and note collections; a gamepad rumble on the desktop.</summary>
public sealed class HapticsManager : Component
{
    /// <summary>The current world's haptics.</summary>
    public static HapticsManager? Instance => WorldSlot<HapticsManager>.Get();

    /// <summary>Pulses play only while set.</summary>
    public bool HapticsAllowed = true;

    protected override void OnCreated()
    {
        WorldSlot<HapticsManager>.Claim(this);
    }

    protected override void OnBegin()
    {
        // One reading with the settings panel, so their first frames may run in either order.
        HapticsAllowed = SettingsManager.LoadHaptics(Services.Store, HapticsAllowed);
    }

    public void PlayHaptic()
    {
        if (HapticsAllowed) Services.Haptics.LightImpact();
    }

    public void ToggleHaptics(bool value)
    {
        HapticsAllowed = value;
        SettingsManager.SaveHaptics(Services.Store, value);
    }
}
