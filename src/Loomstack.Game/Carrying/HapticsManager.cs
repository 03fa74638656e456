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
        HapticsAllowed = SaveSystem.Load(SaveKeys.HapticsAllowed, true);
    }

    public void PlayHaptic()
    {
        if (HapticsAllowed) Services.Haptics.LightImpact();
    }

    public void ToggleHaptics(bool value)
    {
        HapticsAllowed = value;
        SaveSystem.Save(SaveKeys.HapticsAllowed, value);
    }
}
