namespace Loomstack.Engine;

public sealed partial class Services
{
    /// <summary>Where sources send their sound; the host plugs in its device.</summary>
    public IAudioOut Audio { get; set; } = new SilentAudio();

    public Mixer Mixer { get; set; } = new();

    public RenderSettings RenderSettings { get; set; } = new();

    public IHaptics Haptics { get; set; } = new SilentHaptics();

    public INotifications Notifications { get; set; } = new SilentNotifications();

    public IAnalytics Analytics { get; set; } = new SilentAnalytics();

    public IProgressAnalytics Progress { get; set; } = new SilentProgressAnalytics();

    public AppInfo AppInfo { get; set; } = new();
}

/// <summary>Facts about the application the game shows or hands to the platform.</summary>
public sealed class AppInfo
{
    public string DisplayName { get; init; } = "Loomstack";

    public string Version { get; init; } = "1.0";
}
