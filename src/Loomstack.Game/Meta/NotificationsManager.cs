using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>
/// Return reminders: leaving the game schedules two, a day and a day and an hour later; coming back withdraws
/// whatever is still pending, so only a player who stays away for a day hears from the game.
/// </summary>
public sealed class NotificationsManager : Component
{
    public const string PlayAgainText = "Hey! Come Back and lets make more dresses!";
    public const string RewardText = "Daily Reward is waiting for you! Lets start manufacturing.";
    public const string SmallIcon = "icon_1";
    public const string LargeIcon = "icon_0";

    /// <summary>The current world's reminders.</summary>
    public static NotificationsManager? Instance => WorldSlot<NotificationsManager>.Get();

    // True from a loss of focus until focus returns: quitting while away must not schedule a second pair.
    private bool away;

    protected override void OnBegin()
    {
        WorldSlot<NotificationsManager>.Claim(this);
        Services.Notifications.Initialize(cancelPending: true);
    }

    protected override void OnFocus(bool hasFocus)
    {
        if (hasFocus)
        {
            away = false;
            Services.Notifications.Initialize(cancelPending: true);
            return;
        }
        Leave();
    }

    protected override void OnQuit()
    {
        // Closing the window is leaving too, even when the window never lost focus first.
        Leave();
    }

    private void Leave()
    {
        if (away || State != ComponentState.Running) return;
        away = true;
        PlayAgainNofitication(TimeSpan.FromHours(24));
        RewardNofitication(TimeSpan.FromHours(25));
    }

    public void PlayAgainNofitication(TimeSpan timeSpan) => Send(PlayAgainText, timeSpan);

    public void RewardNofitication(TimeSpan timeSpan) => Send(RewardText, timeSpan);

    private void Send(string text, TimeSpan delay)
    {
        Services.Log.Info("Not send");
        Services.Notifications.Schedule(Services.AppInfo.DisplayName, text, delay, SmallIcon, LargeIcon, "");
    }
}
