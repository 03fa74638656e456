/*
 * Exercises a trigger's enter, stay and exit hooks and the dwell time that holds the stay hook
 * back. Each test builds a Zone with a world of its own, places bodies in it, advances time and
 * reads the hooks' log and the Stayed total. The step in which a body arrives reports an enter and
 * adds no dwell; after that each step adds one step length for each body that counts. The expected
 * numbers rest on a fixed step of 0.02 s.
 */
using System.Numerics;
using Loomstack.Engine;
using Loomstack.Game;

namespace Loomstack.Game.Tests.Foundation;

public class OnTriggerTests
{
    private const float Step = World.FixedDelta;

    private sealed class Zone
    {
        public readonly World W = new();
        public readonly OnTrigger Trigger;
        public readonly List<string> Log = new();

        /// <summary>
        /// The default rbSpeed of -1 turns the speed gate off, so just the tests that pass a speed
        /// are gated.
        /// </summary>
        public Zone(float stayTime = 0.25f, float rbSpeed = -1f, float size = 2f)
        {
            var obj = W.Create("zone");
            Collider.AddBox(obj, new Vector3(size, 2, size), trigger: true);
            Trigger = obj.Add(new OnTrigger { OtherTag = "Player", StayTime = stayTime, RBSpeed = rbSpeed });
            Trigger.onTriggerEnter.Wire(b => Log.Add("enter " + b.Name));
            Trigger.onTriggerStay.Wire(b => Log.Add("stay " + b.Name));
            Trigger.onTriggerExit.Wire(b => Log.Add("exit " + b.Name));
        }

        public SceneObject Body(string name, Vector3 at, string tag = "Player")
        {
            var obj = W.Create(name);
            obj.Tag = tag;
            obj.Position = at;
            Collider.AddCapsule(obj, 0.3f, 1.8f);
            obj.Add<Body>().Interpolate = false;
            return obj;
        }

        /// <summary>
        /// Each frame is exactly one fixed step long, so n frames give n physics steps and dwell
        /// can be written as multiples of Step.
        /// </summary>
        public void Steps(int n) => W.RunFrames(n, Step);

        public int Count(string entry) => Log.Count(e => e == entry);
    }

    [Fact]
    public void TheStayHook_WaitsForTheDwell_ThenFiresOnEveryStayReport()
    {
        var z = new Zone(stayTime: 0.09f);
        z.Body("p", Vector3.Zero);
        z.Steps(1); // enter
        z.Steps(4); // 4 stays: 0.02 .. 0.08 of dwell
        Assert.Equal(new[] { "enter p" }, z.Log);
        Assert.Equal(4 * Step, z.Trigger.Stayed, 4);
        z.Steps(6);
        // Ten stays have been reported by now. The fifth is the first to reach 0.09 s, so stays
        // five to ten fire, six in all.
        Assert.Equal(6, z.Count("stay p")); // from the fifth stay (0.1 s) on, once per report
        Assert.Equal(10 * Step, z.Trigger.Stayed, 4); // firing does not reset the dwell
    }

    [Fact]
    public void WithNoDwellTime_TheFirstStayReportFires()
    {
        var z = new Zone(stayTime: 0);
        z.Body("p", Vector3.Zero);
        // Even with no dwell time the arriving step gives just the enter; the stay comes with the
        // second step.
        z.Steps(2);
        Assert.Equal(new[] { "enter p", "stay p" }, z.Log);
    }

    [Fact]
    public void ABodyWithAnotherTag_FiresNothing_AndLeavesTheDwellAlone()
    {
        var z = new Zone(stayTime: 0);
        var worker = z.Body("w", Vector3.Zero, tag: "Worker");
        z.Steps(5);
        // Switching a body off inside the zone counts as leaving, so this tries the tag check on
        // the exit hook as well.
        worker.SetActive(false);
        z.Steps(2);
        Assert.Empty(z.Log);
        Assert.Equal(0f, z.Trigger.Stayed);
    }

    [Fact]
    public void TwoBodies_ShareOneDwell_AndEitherLeavingResetsIt()
    {
        var z = new Zone(stayTime: 0.15f);
        z.Body("a", Vector3.Zero);
        var b = z.Body("b", new Vector3(0.5f, 0, 0));
        z.Steps(1);
        z.Steps(3); // 3 steps x 2 bodies
        // Both bodies add to the one total: 6 x 0.02 = 0.12 s, still under 0.15.
        Assert.Equal(6 * Step, z.Trigger.Stayed, 4);
        Assert.DoesNotContain(z.Log, e => e.StartsWith("stay", StringComparison.Ordinal));
        z.Steps(1); // 0.14 after the first report of this step, 0.16 after the second: only that one fires
        Assert.Equal(1, z.Count("stay b") + z.Count("stay a"));
        b.SetActive(false);
        z.Steps(1);
        Assert.Contains("exit b", z.Log);
        Assert.Equal(Step, z.Trigger.Stayed, 4); // leaves are reported before stays: "a" starts over in the same step
        z.Steps(4);
        Assert.Equal(5 * Step, z.Trigger.Stayed, 4);
    }

    [Fact]
    public void TheSpeedGate_HoldsTheDwellWhileTooFast_AndResumesWhereItStood()
    {
        // A dwell of 10 s is out of reach here, so the test watches Stayed alone. The wide zone
        // keeps the moving body inside: five steps at speed 3 cover 0.3 units.
        var z = new Zone(stayTime: 10f, rbSpeed: 2f, size: 100f);
        var p = z.Body("p", Vector3.Zero);
        var body = p.Find<Body>()!;
        z.Steps(3); // enter + 2 stays at rest
        Assert.Equal(2 * Step, z.Trigger.Stayed, 4);
        body.Velocity = new Vector3(3, 0, 0);
        z.Steps(5);
        Assert.Equal(2 * Step, z.Trigger.Stayed, 4);
        body.Velocity = new Vector3(0, 0, 2); // exactly at the gate passes
        z.Steps(5);
        // Two steps from before the fast stretch plus five after it: being too fast pauses the
        // total and does not clear it.
        Assert.Equal(7 * Step, z.Trigger.Stayed, 4);
    }

    [Fact]
    public void WithTheGateOff_SpeedIsNeverLookedAt()
    {
        var z = new Zone(stayTime: 10f, size: 100f);
        var p = z.Body("p", Vector3.Zero);
        p.Find<Body>()!.Velocity = new Vector3(30, 0, 0);
        z.Steps(6);
        // Six steps are one enter and five stays, all counted at speed 30 because the gate is off.
        Assert.Equal(5 * Step, z.Trigger.Stayed, 4);
    }

    [Fact]
    public void LeavingAndComingBack_StartsTheDwellFromZero()
    {
        var z = new Zone(stayTime: 0.05f);
        var p = z.Body("p", Vector3.Zero);
        // One enter and five stays bring the dwell to 0.1 s, well past 0.05, so the hook has fired
        // before the body leaves.
        z.Steps(6);
        Assert.True(z.Count("stay p") > 0);
        p.Position = new Vector3(10, 0, 0);
        z.Steps(1);
        Assert.Equal("exit p", z.Log[^1]);
        Assert.Equal(0f, z.Trigger.Stayed);
        z.Log.Clear();
        p.Position = Vector3.Zero;
        z.Steps(3); // enter, then 0.02 and 0.04 of dwell: not yet
        Assert.Equal(new[] { "enter p" }, z.Log);
        z.Steps(1);
        Assert.Equal(new[] { "enter p", "stay p" }, z.Log);
    }

    [Fact]
    public void ResetDelay_MakesTheBodyDwellAgain()
    {
        var z = new Zone(stayTime: 0.05f);
        z.Body("p", Vector3.Zero);
        z.Steps(5);
        // The four stays reach 0.02, 0.04, 0.06 and 0.08 s, and the last two are past 0.05.
        Assert.Equal(2, z.Count("stay p"));
        z.Trigger.ResetDelay();
        // The body has not left, yet it must earn its dwell again: 0.04 s after two steps is too
        // little, 0.06 s after the third fires.
        z.Steps(2);
        Assert.Equal(2, z.Count("stay p"));
        z.Steps(1);
        Assert.Equal(3, z.Count("stay p"));
    }

    [Fact]
    public void AWalkingPlayer_IsGatedUntilItStops()
    {
        var z = new Zone(stayTime: 0.1f, rbSpeed: 0.5f, size: 4f);
        var p = z.Body("p", new Vector3(-3, 0, 0));
        var mover = p.Add(new PlayerMover { BaseSpeed = 4f });
        z.W.Input.Move = new Vector2(1, 0);
        z.W.RunFor(0.8); // walks into the middle of the zone
        Assert.Contains("enter p", z.Log);
        // Walking at up to 4 units a second is far above the 0.5 gate, so being inside adds
        // nothing.
        Assert.Equal(0f, z.Trigger.Stayed);
        z.W.Input.Move = Vector2.Zero;
        // Half a second covers both slowing to below the gate and the 0.1 s of dwell.
        z.W.RunFor(0.5);
        Assert.True(z.Count("stay p") > 0);
        _ = mover;
    }
}
