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

    /// <summary>Gives the window the game's mark, opens the audio device (silent when there is none) and plugs sound, rumble and notifications in.</summary>
    public void Start()
    {
        SetWindowIcon();
        StartServices();
    }

    /// <summary>Opens the audio device and plugs sound, rumble and notifications in; needs no window, so it may run beside the window's opening.</summary>
    public void StartServices()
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

    // Several sizes, so the title bar, the task switcher and the dock each pick a sharp one.
    private static readonly int[] IconSizes = { 16, 32, 48, 64, 128 };

    /// <summary>The window icon's pixels at every size; needs no window, so it may be drawn while the window opens.</summary>
    public static byte[][] RenderWindowIcons() => Array.ConvertAll(IconSizes, Branding.FactoryMark.Render);

    public static void SetWindowIcon() => SetWindowIcon(RenderWindowIcons());

    /// <summary>Hands the pixels from <see cref="RenderWindowIcons"/> to the open window, which copies them.</summary>
    public static unsafe void SetWindowIcon(byte[][] pixels)
    {
        var handles = new System.Runtime.InteropServices.GCHandle[pixels.Length];
        var images = new Image[pixels.Length];
        try
        {
            for (int i = 0; i < pixels.Length; i++)
            {
                handles[i] = System.Runtime.InteropServices.GCHandle.Alloc(pixels[i], System.Runtime.InteropServices.GCHandleType.Pinned);
                images[i] = new Image
                {
                    Data = (void*)handles[i].AddrOfPinnedObject(),
                    Width = IconSizes[i],
                    Height = IconSizes[i],
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            }
            fixed (Image* first = images) Raylib.SetWindowIcons(first, images.Length);
        }
        finally
        {
            foreach (var h in handles) if (h.IsAllocated) h.Free();
        }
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
