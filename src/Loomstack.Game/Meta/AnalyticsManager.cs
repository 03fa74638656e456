using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>
/// The one door to the analytics services: an event name has its spaces turned into "_" and goes to both the
/// custom-event service and the progression service (always as a completed progression).
/// </summary>
public sealed class AnalyticsManager : Component
{
    /// <summary>The current world's analytics door.</summary>
    public static AnalyticsManager? Instance => WorldSlot<AnalyticsManager>.Get();

    private IProgressAnalytics? subscribed;

    protected override void OnCreated()
    {
        // The first facade of a world stays; a newcomer removes itself.
        var first = World.Slot<AnalyticsManager>();
        if (first != null && first != this)
        {
            World.RemoveComponent(this);
            return;
        }
        WorldSlot<AnalyticsManager>.Claim(this);
    }

    protected override void OnBegin()
    {
        subscribed = Services.Progress;
        subscribed.ConsentChanged += OnConsent;
        subscribed.Initialize();
    }

    protected override void OnRemoved()
    {
        if (subscribed != null) subscribed.ConsentChanged -= OnConsent;
        subscribed = null;
    }

    private void OnConsent(TrackingConsent consent)
    {
        switch (consent)
        {
            case TrackingConsent.NotDetermined: OnConsentNotDetermined(); break;
            case TrackingConsent.Restricted: OnConsentRestricted(); break;
            case TrackingConsent.Denied: OnConsentDenied(); break;
            default: OnConsentAuthorized(); break;
        }
    }

    // Event names as sent, by the name asked for: an event in play sends a name made once.
    private readonly Dictionary<string, string> sent = new(64, StringComparer.Ordinal);

    protected override void OnPrepare()
    {
        Prepare("VIP Order Start");
        Prepare("VIP Order Complete");
    }

    /// <summary>Makes the name <paramref name="eventName"/> is sent under ahead of its first event.</summary>
    public string Prepare(string eventName)
    {
        eventName ??= "";
        if (!sent.TryGetValue(eventName, out var name))
        {
            name = Normalise(eventName);
            sent[eventName] = name;
        }
        return name;
    }

    /// <summary>Sends <paramref name="EventName"/>, spaces replaced by "_", to both analytics services.</summary>
    public void CustomEvent(string EventName)
    {
        string name = Prepare(EventName);
        Services.Analytics.CustomEvent(name);
        Services.Progress.ProgressionEvent(ProgressionStatus.Complete, name);
    }

    /// <summary>Every space becomes one "_" (two spaces in a row give two).</summary>
    public static string Normalise(string eventName) => (eventName ?? "").Replace(' ', '_');

    public void StartLevel(int LevelIndex, string levelName) => CustomEvent(levelName + "_Start");

    public void EndLevel(int LevelIndex, string levelName) => CustomEvent(levelName + "_End");

    public void FailLevel(int LevelIndex, string levelName) => CustomEvent(levelName + "_Fail");

    // Tracking-consent answers: whatever the player chose, the service starts again under it.
    public void OnConsentNotDetermined() => Services.Progress.Initialize();

    public void OnConsentRestricted() => Services.Progress.Initialize();

    public void OnConsentDenied() => Services.Progress.Initialize();

    public void OnConsentAuthorized() => Services.Progress.Initialize();
}
