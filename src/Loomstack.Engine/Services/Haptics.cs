namespace Loomstack.Engine;

/// <summary>Vibration: a short, light pulse (a gamepad rumble on the desktop).</summary>
public interface IHaptics
{
    void LightImpact();
}

public sealed class SilentHaptics : IHaptics
{
    public void LightImpact() { }
}

public sealed class RecordingHaptics : IHaptics
{
    public int LightImpacts { get; private set; }

    public void LightImpact() => LightImpacts++;
}
