namespace Loomstack.Engine;

/// <summary>Local reminders shown by the operating system while the game is away.</summary>
public interface INotifications
{
    /// <summary>Prepares the service; with <paramref name="cancelPending"/> every reminder not yet shown is withdrawn.</summary>
    void Initialize(bool cancelPending);

    void Schedule(string title, string text, TimeSpan delay, string smallIcon, string largeIcon, string customData);
}

public sealed class SilentNotifications : INotifications
{
    public void Initialize(bool cancelPending) { }

    public void Schedule(string title, string text, TimeSpan delay, string smallIcon, string largeIcon, string customData) { }
}

public sealed record ScheduledNotification(string Title, string Text, TimeSpan Delay, string SmallIcon, string LargeIcon, string CustomData);

/// <summary>Keeps what is pending and every call, for tests.</summary>
public sealed class RecordingNotifications : INotifications
{
    public List<ScheduledNotification> Pending { get; } = new();

    /// <summary>Every schedule ever made, cancelled or not.</summary>
    public List<ScheduledNotification> Scheduled { get; } = new();

    public int Initializations { get; private set; }

    public void Initialize(bool cancelPending)
    {
        Initializations++;
        if (cancelPending) Pending.Clear();
    }

    public void Schedule(string title, string text, TimeSpan delay, string smallIcon, string largeIcon, string customData)
    {
        var n = new ScheduledNotification(title, text, delay, smallIcon, largeIcon, customData);
        Pending.Add(n);
        Scheduled.Add(n);
    }
}
