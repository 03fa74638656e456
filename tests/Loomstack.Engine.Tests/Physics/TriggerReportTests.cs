/*
 * Checks which enter, stay and exit reports a zone's object gets as bodies walk, appear or vanish,
 * and as the zone is switched, carried or copied. Each case builds a fresh world, runs a counted
 * number of steps and compares the zone's log with what it expects. The counts matter: the step
 * that first finds an overlap reports enter and later ones report stay, so two steps around a body
 * already inside give one of each.
 */
using System.Numerics;
using Loomstack.Engine;
using static Loomstack.Engine.Tests.Physics.PhysicsFixture;

namespace Loomstack.Engine.Tests.Physics;

public class TriggerReportTests
{
    [Fact]
    public void BodyPassingThrough_ReportsEnterThenOneStayPerStepThenExit()
    {
        var w = NewWorld();
        var (_, log) = BoxZone(w, "zone", Vector3.Zero, new Vector3(2, 2, 2));
        var p = Walker(w, "player", new Vector3(-3, 0, 0));
        p.Find<Body>()!.Velocity = new Vector3(2, 0, 0);
        var xAtStep = new Dictionary<long, float>();
        // Leaving the zone takes 4.3 units from x = -3 to 1.3, or 2.15 seconds at speed 2, and the
        // loop has to run longer than that for the exit to come.
        for (int i = 0; i < 200; i++)
        {
            w.Steps(1);
            // Keyed by the same counter that ZoneLog stores, so a report can be matched with the
            // body's place at the end of its step.
            xAtStep[w.Physics.StepCount] = p.Position.X;
        }

        Assert.Equal(1, log.Count("enter"));
        Assert.Equal(1, log.Count("exit"));
        Assert.Equal("enter", log.Events[0].Kind);
        Assert.Equal("exit", log.Events[^1].Kind);
        long enterStep = log.Events[0].Step, exitStep = log.Events[^1].Step;
        var stays = log.Events.Where(e => e.Kind == "stay").Select(e => e.Step).ToList();
        // Exactly one stay on every step strictly between the enter and the exit.
        Assert.Equal(Enumerable.Range((int)enterStep + 1, (int)(exitStep - enterStep - 1)).Select(s => (long)s), stays);
        Assert.All(log.Events, e => Assert.Same(p, e.Body));
        // Geometry: the capsule (radius 0.3) touches the box face at x = -1.3 and leaves it behind at x = 1.3.
        Assert.InRange(xAtStep[enterStep], -1.3f, -1.3f + 2 * Step + 1e-4f);
        // With the range check above, which allows one step of travel (2 * Step), this pins the
        // enter to the first step that overlaps.
        Assert.True(xAtStep[enterStep - 1] <= -1.3f);
        Assert.InRange(xAtStep[exitStep], 1.3f, 1.3f + 2 * Step + 1e-4f);
    }

    /// <summary>
    /// The volumes reach 1 from their axis and the body 0.3, so a gap under 0.3 counts as inside.
    /// Beside the corner (1, 1) the gap is 0.2 * 1.414 = 0.28. Turned by 45 degrees, the box face
    /// lies 1 from the centre along the diagonal, where the same spot is at 1.70, a gap of 0.70;
    /// its corner now reaches x = 1.41, only 0.19 short of 1.6.
    /// </summary>
    public static TheoryData<string, ColliderShape, float, Vector3, bool> Shapes => new()
    {
        { "box beside a corner", ColliderShape.Box, 0, new Vector3(1.2f, 0, 1.2f), true },
        { "turned box, same spot beyond its edge", ColliderShape.Box, 45, new Vector3(1.2f, 0, 1.2f), false },
        { "turned box reaches along its diagonal", ColliderShape.Box, 45, new Vector3(1.6f, 0, 0), true },
        { "box, clear of it", ColliderShape.Box, 0, new Vector3(1.31f, 0, 0), false },
        { "sphere reaches the body's side", ColliderShape.Sphere, 0, new Vector3(1.2f, 0, 0), true },
        { "sphere below a raised body", ColliderShape.Sphere, 0, new Vector3(0, 3f, 0), false },
        { "capsule, touching", ColliderShape.Capsule, 0, new Vector3(0, 0, 1.25f), true },
        { "capsule, apart", ColliderShape.Capsule, 0, new Vector3(0, 0, 1.35f), false },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void VolumeShapes_OverlapWhereTheyReach(string name, ColliderShape shape, float yaw, Vector3 bodyAt, bool inside)
    {
        _ = name;
        var w = NewWorld();
        var zone = w.Create("zone");
        zone.EulerAngles = new Vector3(0, yaw, 0);
        // Size, radius and height are the same for each row, so the outcome depends only on shape,
        // yaw and the body's place.
        zone.Add(new Collider { Shape = shape, IsTrigger = true, Size = new Vector3(2, 2, 2), Radius = 1, Height = 2, Center = new Vector3(0, 0.5f, 0) });
        var log = zone.Add<ZoneLog>();
        Walker(w, "player", bodyAt);
        w.Steps(2);
        Assert.Equal(inside ? 1 : 0, log.Count("enter"));
    }

    [Fact]
    public void FlatBoxVolume_CountsOnlyBodiesStandingInIt()
    {
        var w = NewWorld();
        // Centred on the floor, the pad reaches only 0.1 above it. The second body is within the
        // footprint but raised by 1, so height alone must rule it out.
        var (_, log) = BoxZone(w, "pad", Vector3.Zero, new Vector3(2, 0.2f, 2));
        var standing = Walker(w, "standing", Vector3.Zero);
        Walker(w, "floating", new Vector3(0.5f, 1f, 0));
        w.Steps(2);
        Assert.Equal(new[] { standing }, log.Events.Where(e => e.Kind == "enter").Select(e => e.Body));
    }

    [Fact]
    public void DeactivatingABodyInside_ReportsExit_AndActivatingItInside_ReportsEnter()
    {
        var w = NewWorld();
        var (_, log) = BoxZone(w, "zone", Vector3.Zero, new Vector3(2, 2, 2));
        var p = Walker(w, "player", Vector3.Zero);
        w.Steps(3);
        p.SetActive(false);
        // Three more steps must yield a single exit: the pair ends once and is then silent.
        w.Steps(3);
        Assert.Equal(new[] { "enter", "stay", "stay", "exit" }, log.Events.Select(e => e.Kind));
        log.Events.Clear();
        p.SetActive(true);
        w.Steps(2);
        Assert.Equal(new[] { "enter", "stay" }, log.Events.Select(e => e.Kind));
    }

    [Fact]
    public void DestroyingABodyInside_ReportsExitWithThatBody()
    {
        var w = NewWorld();
        var (_, log) = BoxZone(w, "zone", Vector3.Zero, new Vector3(2, 2, 2));
        var p = Walker(w, "player", Vector3.Zero);
        w.Steps(2);
        p.Destroy();
        w.Steps(3);
        // The report carries the destroyed object itself, so a listener can match it with the one
        // that entered.
        Assert.Equal(("exit", p), (log.Events[^1].Kind, log.Events[^1].Body));
        Assert.Equal(1, log.Count("exit"));
    }

    [Fact]
    public void SwitchingTheVolumeOff_ReportsExitToItsObject_AndOnAgain_ReportsEnter()
    {
        var w = NewWorld();
        var (zone, log) = BoxZone(w, "zone", Vector3.Zero, new Vector3(2, 2, 2));
        Walker(w, "player", Vector3.Zero);
        w.Steps(2);
        // Only the collider goes off; the object and its log stay active, which is why the exit
        // can still be heard.
        zone.Find<Collider>()!.Enabled = false;
        w.Steps(3);
        Assert.Equal(new[] { "enter", "stay", "exit" }, log.Events.Select(e => e.Kind));
        zone.Find<Collider>()!.Enabled = true;
        w.Steps(1);
        Assert.Equal("enter", log.Events[^1].Kind);
    }

    [Fact]
    public void AnInactiveZoneObject_HearsNothing_AndActivatingItAroundABody_ReportsEnter()
    {
        var w = NewWorld();
        var (zone, log) = BoxZone(w, "zone", Vector3.Zero, new Vector3(2, 2, 2));
        Walker(w, "player", Vector3.Zero);
        w.Steps(2);
        // Unlike disabling the collider, this silences the listener too, so no exit arrives. Code
        // that pairs enters with exits must allow for a second enter without one.
        zone.SetActive(false);
        w.Steps(3);
        Assert.Equal(new[] { "enter", "stay" }, log.Events.Select(e => e.Kind));
        zone.SetActive(true);
        w.Steps(2);
        Assert.Equal(new[] { "enter", "stay", "enter", "stay" }, log.Events.Select(e => e.Kind));
    }

    [Fact]
    public void ADisabledComponent_GetsNoReports_ItsSiblingDoes()
    {
        var w = NewWorld();
        var (zone, log) = BoxZone(w, "zone", Vector3.Zero, new Vector3(2, 2, 2));
        var muted = zone.Add<ZoneLog>();
        // Muting is per component: the collider they share keeps working, and the other log on the
        // same object still gets the full sequence.
        muted.Enabled = false;
        var p = Walker(w, "player", Vector3.Zero);
        w.Steps(3);
        p.SetActive(false);
        w.Steps(2);
        Assert.Empty(muted.Events);
        Assert.Equal(new[] { "enter", "stay", "stay", "exit" }, log.Events.Select(e => e.Kind));
    }

    [Fact]
    public void ABodysOwnVolumes_DoNotReportIt_ButReportOthers()
    {
        var w = NewWorld();
        var p = Walker(w, "player", Vector3.Zero);
        var sensor = w.Create("sensor", p);
        // The sphere surrounds the player that carries it, so without the rule for a body's own
        // volumes the player would be listed beside the worker.
        Collider.AddSphere(sensor, 1f, trigger: true);
        var log = sensor.Add<ZoneLog>();
        var other = Walker(w, "worker", new Vector3(0.8f, 0, 0), tag: "Worker");
        w.Steps(2);
        Assert.Equal(new[] { other }, log.Events.Where(e => e.Kind == "enter").Select(e => e.Body));
    }

    [Fact]
    public void AVolumeCarriedByItsParent_SweepsOverAStandingBody()
    {
        var w = NewWorld();
        var station = w.Create("station");
        var (zone, log) = BoxZone(w, "zone", Vector3.Zero, new Vector3(1, 2, 1));
        zone.SetParent(station, keepWorld: false);
        Walker(w, "player", new Vector3(5, 0, 0));
        w.Steps(2);
        // Each move is a jump between steps, and overlap is judged where the zone stands when a
        // step runs: two steps at x = 5 give enter and stay, the one at 10 gives exit.
        station.Position = new Vector3(5, 0, 0);
        w.Steps(2);
        station.Position = new Vector3(10, 0, 0);
        w.Steps(1);
        Assert.Equal(new[] { "enter", "stay", "exit" }, log.Events.Select(e => e.Kind));
    }

    [Fact]
    public void ManyBodiesAndVolumes_EachPairReportedOnItsOwn()
    {
        var w = NewWorld();
        var logs = new List<ZoneLog>();
        // Zones 2 wide at a spacing of 2.4 leave gaps of 0.4. A walker at a centre touches only
        // its own zone, while one at x = 1.2 is 0.2 from the faces at 1.0 and 1.4 and so reaches
        // both.
        for (int i = 0; i < 10; i++) logs.Add(BoxZone(w, "zone", new Vector3(i * 2.4f, 0, 0), new Vector3(2, 2, 2)).Log);
        var walkers = new List<SceneObject>();
        for (int i = 0; i < 10; i += 2) walkers.Add(Walker(w, "w", new Vector3(i * 2.4f, 0, 0)));
        var both = Walker(w, "both", new Vector3(1.2f, 0, 0)); // reaches into zones 0 and 1
        w.Steps(2);
        for (int i = 0; i < 10; i++)
        {
            var entered = logs[i].Events.Where(e => e.Kind == "enter").Select(e => e.Body).ToList();
            var expected = new List<SceneObject>();
            if (i % 2 == 0) expected.Add(walkers[i / 2]);
            if (i <= 1) expected.Add(both);
            // Sorted on both sides because the order of enters within one step is not part of what
            // is checked.
            Assert.Equal(expected.OrderBy(o => o.Id), entered.OrderBy(o => o.Id));
        }
    }

    [Fact]
    public void ACrowdComingAndGoing_IsReportedInFull()
    {
        var w = NewWorld();
        var (_, log) = BoxZone(w, "zone", Vector3.Zero, new Vector3(20, 2, 20));
        var crowd = new List<SceneObject>();
        // Rows of nine at a spacing of 1, x from -4 to 4 and z from -4 to 3: the bodies are all
        // well inside the zone and, at radius 0.3, do not push one another.
        for (int i = 0; i < 70; i++) crowd.Add(Walker(w, "w", new Vector3(i % 9 - 4, 0, i / 9 - 4)));
        w.Steps(2);
        foreach (var c in crowd.Take(50)) c.SetActive(false);
        w.Steps(2);
        foreach (var c in crowd.Take(50)) c.SetActive(true);
        w.Steps(1);
        // The first step gives 70 enters and the return of 50 gives the rest. Stays are 70 on the
        // second step, then 20 on each of the next three; the returning 50 get only an enter on
        // the last.
        Assert.Equal(120, log.Count("enter"));
        Assert.Equal(50, log.Count("exit"));
        Assert.Equal(70 + 20 * 3, log.Count("stay"));
    }

    [Fact]
    public void ACopiedZone_ReportsOnItsOwn()
    {
        var w = NewWorld();
        var (template, _) = BoxZone(w, "zone", Vector3.Zero, new Vector3(2, 2, 2));
        // Switched off before the first step, so the template never takes part and its log must
        // stay empty.
        template.SetActive(false);
        // The copy is never activated here yet is expected to report, so copying a switched-off
        // template has to yield an active object with its own collider and log.
        var copy = w.Copy(template, null);
        copy.Position = new Vector3(5, 0, 0);
        Walker(w, "p", new Vector3(5, 0, 0));
        w.Steps(2);
        Assert.Empty(template.Find<ZoneLog>()!.Events);
        Assert.Equal(new[] { "enter", "stay" }, copy.Find<ZoneLog>()!.Events.Select(e => e.Kind));
    }
}
