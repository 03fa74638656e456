using Loomstack.Engine;
using Loomstack.Input;
using Raylib_cs;

namespace Loomstack.Platform;

/// <summary>The host's implementations of the engine's outside-world facades, plugged into the world's services.</summary>
public sealed class HostPlatform : IDisposable
{
    private readonly World world;
    private readonly bool withAudio;

    public HostPlatform(World world, bool audio)
    {
        this.world = world;
        withAudio = audio;
    }

    public HostAudio Audio { get; } = new();

    public HostNotifications Notifications { get; } = new();

    public bool Shadows { get; set; } = true;

    public float RenderScale { get; set; } = 1f;

    public void Start()
    {
        if (withAudio) Audio.Start();
    }

    public void Tick(float dt)
    {
        Audio.Tick(dt);
        Notifications.Tick();
    }

    /// <summary>A short light rumble on the first connected gamepad.</summary>
    public static void LightImpact()
    {
        int pad = InputReader.FirstGamepad();
        if (pad >= 0) Raylib.SetGamepadVibration(pad, 0.35f, 0.35f, 0.08f);
    }

    public void Dispose() => Audio.Dispose();
}
