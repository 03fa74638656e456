/*
 * Tests the marker that raises Entered when its Owner walks into it. Setup sends a worker round a
 * machine to the marker, and the tests vary the listeners, the trigger switch and who walks in.
 * Arrivals are counted rather than flagged, so a repeat while the worker stands inside would show
 * up.
 */
using System.Numerics;
using Loomstack.Engine;
using static Loomstack.Engine.Tests.Physics.PhysicsFixture;

namespace Loomstack.Engine.Tests.Physics;

public class GoalMarkerTests
{
    /// <summary>
    /// The machine lies on the straight line, so the worker needs a detour. The 8 units take about
    /// 2.7 s at 3 units a second, well within the 6 s the tests allow. The agent's target is the
    /// marker object itself, so moving the marker also redirects the worker.
    /// </summary>
    private static (World W, SceneObject Worker, NavAgent Agent, GoalMarker Marker) Setup()
    {
        var w = NewWorld();
        Block(w, "machine", new Vector3(0, 0, 0), new Vector3(2, 1, 2));
        var worker = Walker(w, "worker", new Vector3(-4, 0, 0), tag: "Worker");
        var agent = worker.Add(new NavAgent { Speed = 3f });
        var markerObj = w.Create("checker");
        markerObj.Position = new Vector3(4, 0, 0);
        var marker = markerObj.Add<GoalMarker>();
        marker.Owner = worker;
        agent.SetTarget(markerObj);
        return (w, worker, agent, marker);
    }

    [Fact]
    public void AWalkingAgent_EntersItsMarkerOnce()
    {
        var (w, worker, agent, marker) = Setup();
        var arrivals = new List<SceneObject>();
        marker.Entered.AddListener(b => arrivals.Add(b));
        w.RunFor(6);
        Assert.True(agent.HasArrived);
        Assert.Equal(new[] { worker }, arrivals);
    }

    [Fact]
    public void TheArrivalResponse_SwitchesTheMarkerOff_AndTheNextTaskAtTheSameSpotStillArrives()
    {
        var (w, worker, _, marker) = Setup();
        int arrivals = 0;
        void Arrive(SceneObject body)
        {
            arrivals++;
            // The handler disables the marker and clears its listeners while Entered is still
            // being raised, so the event has to tolerate changes from inside a callback.
            marker.TriggerEnabled = false;
            marker.Entered.RemoveAllListeners();
        }
        marker.Entered.AddListener(Arrive);
        w.RunFor(6);
        Assert.Equal(1, arrivals);
        Assert.False(marker.TriggerEnabled);
        w.RunFor(1);
        Assert.Equal(1, arrivals);

        // Next task right where the worker stands: enabling counts the body already inside.
        marker.TriggerEnabled = true;
        // Arrive removed itself on the first arrival. Adding it after enabling still works because
        // the body inside is reported by a later step; an event raised at once by the switch would
        // be missed here.
        marker.Entered.AddListener(Arrive);
        w.Steps(2);
        Assert.Equal(2, arrivals);
    }

    [Fact]
    public void RemovingAllListeners_KeepsTheSceneWiring()
    {
        var (w, _, _, marker) = Setup();
        int wired = 0, runtime = 0;
        // Wired and added listeners are kept apart: RemoveAllListeners clears the runtime one
        // only, hence the expected (1, 0).
        marker.Entered.Wire(_ => wired++);
        marker.Entered.AddListener(_ => runtime++);
        marker.Entered.RemoveAllListeners();
        w.RunFor(6);
        Assert.Equal((1, 0), (wired, runtime));
    }

    [Fact]
    public void ADisabledMarker_AndOtherWalkers_DoNotCount()
    {
        var (w, _, _, marker) = Setup();
        int arrivals = 0;
        marker.Entered.AddListener(_ => arrivals++);
        marker.TriggerEnabled = false;
        w.RunFor(6);
        Assert.Equal(0, arrivals);

        // The worker now has about 8.9 units to go, some 3 s of walking.
        marker.Object.Position = new Vector3(8, 0, 8);
        marker.TriggerEnabled = true;
        var passer = Walker(w, "player", new Vector3(8, 0, 6));
        passer.Find<Body>()!.Velocity = new Vector3(0, 0, 2);
        w.Steps(10); // the player passes through; the worker is on its way
        Assert.Equal(0, arrivals);
        // The player keeps its velocity and covers the 2 units to the marker in about a second, so
        // a total of 1 shows that only the owner's entry counts.
        w.RunFor(8);
        Assert.Equal(1, arrivals);
    }
}
