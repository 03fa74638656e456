/*
 * Checks that a named event runs its listeners and reports to analytics once per store, not once
 * per object. Launch builds a new world, event and analytics around the one shared store, so a
 * second call to it acts as a restart of the game on the same installation.
 */
using Loomstack.Engine;

namespace Loomstack.Game.Tests.Flow;

public class OneTimeEventTests
{
    private readonly MemoryStore store = new();

    private (OneTimeEvent ev, List<string> fired, RecordingAnalytics events) Launch(string name)
    {
        var events = new RecordingAnalytics();
        var world = new World(new Services { Analytics = events, Store = store });
        world.Create("Analytics").Add<AnalyticsManager>();
        var ev = world.Create("Event").Add(new OneTimeEvent { EventName = name });
        var fired = new List<string>();
        ev.Event.Wire(() => fired.Add(name));
        return (ev, fired, events);
    }

    [Fact]
    public void It_fires_once_per_installation_until_the_store_is_erased()
    {
        var (ev, fired, events) = Launch("VIP Client Unlocked");
        ev.Invoke();
        ev.Invoke();
        Assert.Single(fired);
        // Analytics gets the name with underscores for spaces, while the store uses the plain name
        // as both key and value.
        Assert.Equal(new[] { "VIP_Client_Unlocked" }, events.Events);
        Assert.Equal("VIP Client Unlocked", store.GetString("VIP Client Unlocked"));

        var (again, firedAgain, _) = Launch("VIP Client Unlocked");
        again.Invoke();
        Assert.Empty(firedAgain);

        store.DeleteAll();
        // The same object fires after the erase, so it asks the store on each call instead of
        // remembering an earlier refusal.
        again.Invoke();
        Assert.Single(firedAgain);
    }

    [Fact]
    public void An_event_without_a_name_does_nothing()
    {
        var (ev, fired, events) = Launch("");
        ev.Invoke();
        Assert.Empty(fired);
        Assert.Empty(events.Events);
        Assert.False(store.HasKey(""));
    }
}
