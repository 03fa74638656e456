using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>
/// An event that fires once per installation: the first <see cref="Invoke"/> stores <see cref="EventName"/> under its
/// own name, reports it to analytics and fires <see cref="Event"/>; later calls, in this run or any later one, do
/// nothing until the store is erased.
/// </summary>
public sealed class OneTimeEvent : Component
{
    /// <summary>The event's name: its key in the store and its analytics event.</summary>
    public string EventName = "";

    public EventHook Event = new();

    // Its analytics name is made at load, not when the event first fires.
    protected override void OnPrepare() => this.Game().Analytics?.Prepare(EventName);

    public void Invoke()
    {
        // Its own world's store, whichever world is current.
        var store = Services.Store;
        if (string.IsNullOrEmpty(EventName) || store.HasKey(EventName)) return;
        store.SetString(EventName, EventName);
        this.Game().Analytics?.CustomEvent(EventName);
        Event.Invoke();
    }
}
