using Loomstack.Engine;

namespace Loomstack.Engine.Tests.Core;

/// <summary>
/// The scheduler's own books: a repeat's cadence, which owner a routine belongs to, and the pooled entries that
/// finished routines leave behind. Faults here show only after minutes of play (a drifting packing tick, a list
/// that grows every frame, two routines sharing one slot), so each test runs long enough to see them.
/// </summary>
public class RoutineBookkeepingTests
{
    private sealed class Owner : Component { }

    /// <summary>Adds <see cref="Late"/> to its object while the object is being destroyed.</summary>
    private sealed class AddsOnRemoval : Component
    {
        public string Kind = "";
        public Late? Added;

        protected internal override void OnRemoved() => Added = Object.Add(new Late { Kind = Kind });
    }

    /// <summary>Starts one piece of work as it is created: on an object already on its way out.</summary>
    private sealed class Late : Component
    {
        public string Kind = "";
        public int Calls;
        public RoutineHandle Handle;

        protected internal override void OnCreated()
        {
            switch (Kind)
            {
                case "repeat": Handle = Repeat("tick", () => Calls++, 0f, 0.1f); break;
                case "delayed": Handle = World.Routines.Delay(this, 0.1, () => Calls++, realTime: false); break;
                // Not due for long: it must end with its object all the same, not when its time comes.
                case "far off": Handle = World.Routines.Delay(this, 100, () => Calls++, realTime: true); break;
                case "routine": Handle = Run(Forever()); break;
            }
        }

        private IEnumerator<Wait> Forever()
        {
            while (true)
            {
                yield return Wait.NextFrame;
                Calls++;
            }
        }
    }

    // Frames of 0.3 s do not divide the interval: a repeat that counted from its last call instead of from its
    // schedule would slip by up to a frame every second.
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.3f)]
    public void A_repeat_keeps_its_schedule_whatever_the_frame_length(float step)
    {
        var w = new World();
        var owner = w.Create("packer").Add<Owner>();
        var at = new List<double>();
        owner.Repeat("Pack", () => at.Add(w.Time.GameTime), 1f, 1f);
        while (w.Time.GameTime < 10 - 1e-6) w.Step(step);
        Assert.Equal(10, at.Count);
        for (int k = 0; k < at.Count; k++) Assert.InRange(at[k], k + 1 - 1e-6, k + 1 + step + 1e-6);
    }

    [Fact]
    public void After_a_stall_a_repeat_calls_once_and_resumes_its_cadence_from_there()
    {
        var w = new World();
        var owner = w.Create("packer").Add<Owner>();
        var at = new List<double>();
        owner.Repeat("Pack", () => at.Add(w.Time.GameTime), 1f, 1f);
        w.RunFor(2.5, 0.1f);
        Assert.Equal(2, at.Count);

        w.Step(3f); // the window was dragged: three ticks were due
        Assert.Equal(3, at.Count);
        double stalledAt = at[2];

        // No burst to catch up: the next call comes a whole interval after the stall, then every interval.
        w.RunFor(0.9, 0.1f);
        Assert.Equal(3, at.Count);
        w.RunFor(3.05, 0.1f);
        Assert.Equal(6, at.Count);
        for (int k = 3; k < 6; k++) Assert.InRange(at[k] - stalledAt, k - 2 - 1e-6, k - 2 + 0.1 + 1e-6);
    }

    /// <summary>
    /// One of an owner's routines ends on its own, then the owner is deactivated: the rest of its routines and
    /// actions end with it (its repeat only pauses), a neighbour's go on, and once the owner has nothing left the
    /// scheduler keeps no record of it (a record would hold a destroyed station in memory for the session).
    /// </summary>
    [Fact]
    public void Deactivation_ends_all_of_one_owners_work_after_part_of_it_ended_and_no_one_elses()
    {
        var w = new World();
        var a = w.Create("a").Add<Owner>();
        var b = w.Create("b").Add<Owner>();
        int aLate = 0, aTicks = 0, bLate = 0;
        var aShort = w.Routines.Delay(a, 0.05, () => { }, realTime: false);
        var aLong = a.Run(WaitThen(1.0, () => aLate++));
        a.Wait(1f, () => aLate++);
        a.Repeat("tick", () => aTicks++, 0.5f, 0.5f);
        b.Run(WaitThen(1.0, () => bLate++));
        b.Wait(1f, () => bLate++);

        w.RunFor(0.2);
        Assert.False(aShort.IsRunning);
        Assert.True(aLong.IsRunning);
        a.Object.SetActive(false);
        Assert.False(aLong.IsRunning);
        w.RunFor(1.2);
        Assert.Equal(0, aLate);
        Assert.Equal(0, aTicks);
        Assert.Equal(2, bLate);

        a.Object.SetActive(true);
        w.RunFor(0.55);
        Assert.Equal(1, aTicks);
        w.Routines.StopAll(a);
        Assert.False(w.Routines.HasRoutines(a));
        Assert.False(w.Routines.HasRoutines(b));
        Assert.Equal(0, w.Routines.Count);

        // The books start over cleanly: new work is counted and ends like the first.
        a.Wait(0.1f, () => aLate++);
        a.Run(WaitThen(5, () => aLate++));
        w.RunFor(0.2);
        Assert.Equal(1, aLate);
        Assert.True(w.Routines.HasRoutines(a));
        a.Object.SetActive(false);
        Assert.False(w.Routines.HasRoutines(a));
    }

    /// <summary>
    /// Work started by a component that was added while its object was being destroyed: the component is never
    /// removed itself, but nothing may run for an object that is gone.
    /// </summary>
    [Theory]
    [InlineData("repeat")]
    [InlineData("delayed")]
    [InlineData("far off")]
    [InlineData("routine")]
    public void Work_whose_object_is_destroyed_ends_even_if_its_component_was_never_removed(string kind)
    {
        var w = new World();
        var obj = w.Create("doomed");
        var adder = obj.Add(new AddsOnRemoval { Kind = kind });
        obj.Add<Owner>().Repeat("keep", () => { }, 0f, 1f);
        w.DestroyNow(obj);
        var late = adder.Added!;
        Assert.True(obj.IsDestroyed);
        Assert.False(late.IsRemoved);

        w.RunFor(0.5);
        Assert.Equal(0, late.Calls);
        Assert.False(late.Handle.IsRunning);
        Assert.Equal(0, w.Routines.Count);
    }

    /// <summary>
    /// A wait a frame for a minute, as the tutorial's pointer does: every finished action leaves the running list
    /// and its slot serves the next, so the list stays small and, once warm, nothing is allocated.
    /// </summary>
    [Fact]
    public void Finished_actions_are_swept_and_their_slots_reused()
    {
        var w = new World();
        var owner = w.Create("pointer").Add<Owner>();
        int calls = 0;
        Action act = () => calls++;
        for (int i = 0; i < 10; i++)
        {
            owner.Wait(0f, act);
            w.Step(1 / 60f);
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 3600; i++)
        {
            owner.Wait(0f, act);
            w.Step(1 / 60f);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(3610, calls);
        Assert.InRange(w.Routines.Listed, 0, 2);
        Assert.InRange(allocated, 0, 1024);
    }

    /// <summary>A finished routine's slot goes back to the pool once: two routines started after it get one slot each.</summary>
    [Fact]
    public void A_finished_routines_slot_is_reused_by_one_routine_only()
    {
        var w = new World();
        var owner = w.Create("owner").Add<Owner>();
        var first = owner.Run(WaitThen(0.1, () => { }));
        w.RunFor(0.5); // ends, and several sweeps pass over it
        Assert.False(first.IsRunning);

        var done = new List<string>();
        var x = owner.Run(WaitThen(0.2, () => done.Add("x")));
        var y = owner.Run(WaitThen(0.3, () => done.Add("y")));
        var z = w.Routines.Delay(owner, 0.25, () => done.Add("z"), realTime: false);
        Assert.NotEqual(x, y);
        Assert.True(x.IsRunning && y.IsRunning && z.IsRunning);
        Assert.Equal(3, w.Routines.Count);
        w.RunFor(0.5);
        Assert.Equal(new[] { "x", "z", "y" }, done);
        Assert.Equal(0, w.Routines.Count);
    }

    /// <summary>A handle stops its own routine and nothing else, and is never taken for the routine that reuses its slot.</summary>
    [Fact]
    public void A_handle_stops_its_own_routine_only_and_tells_a_reused_slot_apart()
    {
        var w = new World();
        var owner = w.Create("owner").Add<Owner>();
        var done = new List<string>();
        var a = owner.Run(WaitThen(0.2, () => done.Add("a")));
        var b = owner.Run(WaitThen(0.2, () => done.Add("b")));
        var copy = a;
        Assert.Equal(a, copy);
        Assert.True(a == copy);
        Assert.NotEqual(a, b);

        a.Stop();
        Assert.False(copy.IsRunning);
        Assert.True(b.IsRunning);
        w.RunFor(0.5);
        Assert.Equal(new[] { "b" }, done);

        // The next routine takes a freed slot: a new generation of it, not the stopped routine.
        var c = owner.Run(WaitThen(0.2, () => done.Add("c")));
        Assert.NotEqual(a, c);
        Assert.NotEqual(b, c);
        Assert.True(a != c);
        a.Stop();
        b.Stop();
        Assert.True(c.IsRunning);
    }

    /// <summary>A wait whose condition throws, or a routine that throws, ends there: it is not tried again every frame.</summary>
    [Theory]
    [InlineData("condition")]
    [InlineData("routine")]
    public void A_failing_wait_or_routine_ends_instead_of_failing_every_frame(string kind)
    {
        var w = new World(new Services { Log = new RecordingLog() });
        var owner = w.Create("owner").Add<Owner>();
        int tried = 0;
        var h = kind == "condition"
            ? w.Routines.When(owner, () => { tried++; throw new InvalidOperationException("boom"); }, () => { })
            : owner.Run(Throws(() => tried++));
        w.RunFrames(10);
        Assert.False(h.IsRunning);
        Assert.Equal(0, w.Routines.Count);
        Assert.Equal(1, tried);
    }

    private static IEnumerator<Wait> Throws(Action tried)
    {
        yield return Wait.NextFrame;
        tried();
        throw new InvalidOperationException("boom");
    }

    private static IEnumerator<Wait> WaitThen(double seconds, Action done)
    {
        yield return Wait.ForSeconds(seconds);
        done();
    }
}
