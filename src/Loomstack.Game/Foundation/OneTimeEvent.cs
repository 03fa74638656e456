using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>
/// A hook that fires once per installation: its name is its memory in the store (and its analytics event), so it
/// stays silent after a restart and fires again only after the store is erased.
/// </summary>
public sealed class OneTimeEvent : Component
{
    public string EventName = "";

    public EventHook Event = new();

    public void Invoke()
    {
        if (string.IsNullOrEmpty(EventName) || SaveSystem.KeyExists(EventName)) return;
        SaveSystem.Store.SetString(EventName, EventName);
        AnalyticsManager.Instance?.CustomEvent(EventName);
        Event.Invoke();
    }
}
