using Loomstack.Engine;
using Loomstack.Input;
using Raylib_cs;

namespace Loomstack.Platform;

/// <summary>The host's implementations of the engine's outside-world facades, plugged into the world's services.</summary>
public sealed class HostPlatform : IDisposable
{
    private readonly World world;

    public HostPlatform(World world, string dataFolder)
    {
        this.world = world;
        Notifications = HostNotifications.ForDesktop(dataFolder);
    }

    public HostAudio Audio { get; } = new();

    public HostNotifications Notifications { get; }

    /// <summary>Opens the audio device (silent when there is none) and plugs sound, rumble and notifications in.</summary>
    public void Start()
    {
        Audio.Start();
        var services = world.Services;
        if (Audio.Ready) services.Audio = Audio;
        services.Haptics = new GamepadHaptics();
        services.Notifications = Notifications;
    }

    public void Tick(float dt)
    {
        if (world.Services.Mixer.TryGetFloat(Mixer.Volume, out float db)) Audio.SetMasterDecibels(db);
        Audio.Tick(dt);
    }

    public void Dispose()
    {
        Audio.Dispose();
        // The reminders scheduled at quit are handed to the service manager before the process ends.
        Notifications.Dispose();
    }
}

/// <summary>A short light rumble on the first connected gamepad; nothing without one.</summary>
public sealed class GamepadHaptics : IHaptics
{
    public void LightImpact()
    {
        int pad = InputReader.FirstGamepad();
        if (pad >= 0) Raylib.SetGamepadVibration(pad, 0.35f, 0.35f, 0.08f);
    }
}
