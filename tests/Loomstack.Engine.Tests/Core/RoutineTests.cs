/*
 * Drives a World by hand in chosen slices of time and checks what it has run by then, so the
 * results depend on no real clock. The scheduler tests start work through a component or through
 * World.Routines, move time with Step, RunFor or RunFrames, and read what the callbacks left in
 * captured locals and lists. Small iterator methods serve as the routines, with a wait placed
 * where the test needs one. The later classes check the fixed physics step, then event hooks and
 * seeded random numbers, which need no world. No state is shared between tests.
 */
using Loomstack.Engine;

namespace Loomstack.Engine.Tests.Core;

public class RoutineTests
{
    /// <summary>
    /// Adds nothing to Component: routines, waits and repeats need an owner, and this is the
    /// plainest one.
    /// </summary>
    private sealed class Owner : Component { }

    /// <summary>
    /// The world has taken no step yet, so its frame is 0, which the "start@0" check relies on. The
    /// object's name matters too: the test of stopping by owner and name expects entries such as
    /// "owner x".
    /// </summary>
    private static (World w, Owner owner) Fixture()
    {
        var w = new World();
        var owner = w.Create("owner").Add<Owner>();
        return (w, owner);
    }

    /// <summary>
    /// An iterator's body does not run until it is first advanced, so the "start" entry shows when
    /// the scheduler did that. The later entries stamp the game time and frame of the two
    /// resumptions.
    /// </summary>
    private static IEnumerator<Wait> Steps(List<string> journal, World w)
    {
        journal.Add($"start@{w.Time.Frame}");
        yield return Wait.ForSeconds(0.5);
        journal.Add($"half@{w.Time.GameTime:0.00}");
        yield return Wait.NextFrame;
        journal.Add($"next@{w.Time.Frame}");
    }

    [Fact]
    public void Routine_runs_to_first_wait_inside_the_start_call_and_resumes_on_time()
    {
        var (w, owner) = Fixture();
        var j = new List<string>();
        var h = owner.Run(Steps(j, w));
        Assert.Equal(new[] { "start@0" }, j);
        w.RunFor(0.49);
        Assert.Single(j);
        // Brings the total to 0.51 s, just past the 0.5 s wait that 0.49 s had to leave pending.
        w.RunFor(0.02);
        Assert.Equal("half@0.50", j[1]);
        w.Step(1 / 60f);
        Assert.Equal(3, j.Count);
        // Nothing follows the third journal entry, so the step that wrote it also ran the routine
        // to its end.
        Assert.False(h.IsRunning);
    }

    [Fact]
    public void Deactivating_the_owner_ends_routines_and_pending_actions()
    {
        var (w, owner) = Fixture();
        var j = new List<string>();
        owner.Run(Steps(j, w));
        bool fired = false;
        owner.Wait(0.1f, () => fired = true);
        // Off and on again with no step between. The work must end in the deactivation itself: a
        // check made at the next frame would find the owner active and let it all run.
        owner.Object.SetActive(false);
        owner.Object.SetActive(true);
        w.RunFor(1);
        // The one entry is "start", written inside Run before the owner was switched off.
        Assert.Single(j);
        Assert.False(fired);
    }

    [Fact]
    public void Inactive_owner_schedules_nothing()
    {
        var (w, owner) = Fixture();
        owner.Object.SetActive(false);
        bool fired = false;
        owner.Wait(0f, () => fired = true);
        // Run still returns a handle for an inactive owner, but one that is not running.
        // Reactivating before the first step would expose work that had only been held back.
        var h = owner.Run(Steps(new List<string>(), w));
        owner.Object.SetActive(true);
        w.RunFor(1);
        Assert.False(fired);
        Assert.False(h.IsRunning);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void Zero_or_negative_delay_fires_at_the_next_resumption_not_inside_the_call(float delay)
    {
        var (w, owner) = Fixture();
        int calls = 0;
        owner.Wait(delay, () => calls++);
        Assert.Equal(0, calls);
        w.Step(1 / 60f);
        Assert.Equal(1, calls);
        // Five more frames would show a delay of zero or less being taken as due again and again.
        w.RunFrames(5);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Staggered_delays_fire_in_order_and_on_their_times()
    {
        var (w, owner) = Fixture();
        var fired = new List<(int i, double t)>();
        for (int i = 0; i < 5; i++)
        {
            // The lambdas would otherwise share the one loop variable and all record 5, its value
            // after the loop.
            int k = i;
            owner.Wait(0.2f * i, () => fired.Add((k, w.Time.RealTime)));
        }
        w.RunFor(1);
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, fired.Select(f => f.i));
        for (int i = 1; i < 5; i++)
        {
            // An action can fire only on a frame, so a gap of 0.2 s may be off by one frame of
            // 1/60 s either way: about 0.183 to 0.217 s. The 1e-6 absorbs rounding.
            Assert.InRange(fired[i].t - fired[i - 1].t, 0.2 - 1 / 60.0 - 1e-6, 0.2 + 1 / 60.0 + 1e-6);
        }
    }

    [Fact]
    public void Destroying_the_owner_before_the_delay_means_the_action_never_runs()
    {
        var (w, owner) = Fixture();
        bool fired = false;
        owner.Wait(0.3f, () => fired = true);
        owner.Object.Destroy();
        w.RunFor(1);
        Assert.False(fired);
    }

    [Fact]
    public void Delayed_actions_count_real_time_while_routines_count_game_time()
    {
        var (w, owner) = Fixture();
        bool real = false, game = false;
        owner.Wait(0.5f, () => real = true);
        owner.Run(GameWait(() => game = true));
        // Step takes game time first, then real time. Thirty steps add 0.5 s to the real clock and
        // nothing to the game clock, so the routine's 0.25 s never passes.
        for (int i = 0; i < 30; i++) w.Step(0f, 1 / 60f); // real time moves, game time is paused
        Assert.True(real);
        Assert.False(game);
    }

    /// <summary>
    /// Waits 0.25 s of game time, so the tests that run the world for 0.5 s leave it ample room to
    /// finish.
    /// </summary>
    private static IEnumerator<Wait> GameWait(Action done)
    {
        yield return Wait.ForSeconds(0.25);
        done();
    }

    [Fact]
    public void Condition_wait_fires_once_when_it_first_holds()
    {
        var (w, owner) = Fixture();
        int value = 0, calls = 0;
        owner.Wait(() => value >= 3, () => calls++);
        // The condition first holds at the third step and stays true for the fourth and fifth, so
        // a wait that outlived its action would count 3.
        for (int i = 0; i < 5; i++)
        {
            value++;
            w.Step(1 / 60f);
        }
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Repeat_fires_every_interval_pauses_while_inactive_and_ends_with_destruction()
    {
        var (w, owner) = Fixture();
        int ticks = 0;
        owner.Repeat("Pack", () => ticks++, 1f, 1f);
        w.RunFor(3.01);
        Assert.Equal(3, ticks);
        owner.Object.SetActive(false);
        w.RunFor(2);
        Assert.Equal(3, ticks);
        owner.Object.SetActive(true);
        // The ticks missed during the two inactive seconds are not made up: about one active
        // second brings one tick, from 3 to 4.
        w.RunFor(1.01);
        Assert.Equal(4, ticks);
        Assert.True(owner.IsRepeating("Pack"));
        owner.CancelRepeat("Pack");
        w.RunFor(2);
        Assert.Equal(4, ticks);
    }

    [Fact]
    public void Stale_handle_cannot_stop_a_routine_that_reused_its_slot()
    {
        var (w, owner) = Fixture();
        var first = owner.Run(GameWait(() => { }));
        w.RunFor(0.5); // first ends, its slot returns to the pool
        Assert.False(first.IsRunning);
        bool done = false;
        var second = owner.Run(GameWait(() => done = true));
        // The handle must be matched to the run it was made for and not just to the slot, or this
        // call would end the second routine.
        first.Stop();
        Assert.True(second.IsRunning);
        w.RunFor(0.5);
        Assert.True(done);
    }

    [Fact]
    public void A_routine_can_wait_for_another()
    {
        var (w, owner) = Fixture();
        var order = new List<string>();
        var inner = owner.Run(GameWait(() => order.Add("inner")));
        // The inner routine has to be started first, because the outer one waits on its handle.
        owner.Run(After(inner, () => order.Add("outer")));
        w.RunFor(0.5);
        Assert.Equal(new[] { "inner", "outer" }, order);
    }

    private static IEnumerator<Wait> After(RoutineHandle other, Action done)
    {
        yield return Wait.ForRoutine(other);
        done();
    }

    /// <summary>
    /// Yields before acting so that the action runs during a step. Without the wait it would run
    /// inside the Run call, and a throwing action would not fall due together with its neighbours.
    /// </summary>
    private static IEnumerator<Wait> NextFrameThen(Action act)
    {
        yield return Wait.NextFrame;
        act();
    }

    /// <summary>Three of a kind fall due in one frame and the middle one throws: it fails alone, the frame and the
    /// other two go on, and the fault is logged once with the owner's name however often it recurs.</summary>
    [Theory]
    [InlineData("delayed")]
    [InlineData("routine")]
    [InlineData("repeat")]
    [InlineData("condition")]
    public void A_failing_action_fails_alone_and_is_logged_once_with_its_owner(string kind)
    {
        var log = new RecordingLog();
        var w = new World(new Services { Log = log });
        var owners = new[] { "first", "broken", "third" }.Select(n => w.Create(n).Add<Owner>()).ToArray();
        var ran = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            var o = owners[i];
            string name = o.Object.Name;
            Action act = i == 1 ? () => throw new InvalidOperationException("boom") : () => ran.Add(name);
            switch (kind)
            {
                case "delayed": o.Wait(0f, act); break;
                case "routine": o.Run(NextFrameThen(act)); break;
                case "repeat": o.Repeat("tick", act, 0f, 1 / 60f); break;
                // Here the middle owner's condition throws, not its action, so "broken" would
                // appear in the list only if the action ran after a failed check.
                case "condition": o.Wait(i == 1 ? () => throw new InvalidOperationException("boom") : () => true, () => ran.Add(name)); break;
            }
        }
        // The repeat's interval is one frame, so its broken action fails again and again over five
        // steps, yet the log may hold a single error.
        for (int f = 0; f < 5; f++) w.Step(1 / 60f);
        Assert.Contains("first", ran);
        Assert.Contains("third", ran);
        Assert.DoesNotContain("broken", ran);
        var error = Assert.Single(log.Errors);
        Assert.Contains("broken", error);
        Assert.Contains("boom", error);
    }

    /// <summary>Ending one owner's work leaves another owner's alone, and a name picks only its own repeat.</summary>
    [Fact]
    public void Stopping_and_deactivating_respect_owner_and_name()
    {
        var (w, a) = Fixture();
        var b = w.Create("other").Add<Owner>();
        var fired = new List<string>();
        foreach (var o in new[] { a, b })
        {
            string n = o.Object.Name;
            o.Wait(0.1f, () => fired.Add(n + " wait"));
            o.Run(GameWait(() => fired.Add(n + " routine")));
            // The first call comes at 0.2 s and the next 10 s later, so each repeat left running
            // adds exactly one entry in the half second below.
            o.Repeat("x", () => fired.Add(n + " x"), 0.2f, 10f);
            o.Repeat("y", () => fired.Add(n + " y"), 0.2f, 10f);
        }
        a.Object.SetActive(false);
        a.Object.SetActive(true);
        b.CancelRepeat("x");
        Assert.False(b.IsRepeating("x"));
        Assert.True(b.IsRepeating("y"));
        Assert.True(a.IsRepeating("x"));
        w.RunFor(0.5);
        // a lost its wait and routine (repeats only pause); b lost only its repeat "x".
        Assert.Equal(new[] { "other wait", "other routine", "owner x", "owner y", "other y" }.Order(), fired.Order());
        // Unlike deactivation, which only pauses repeats, StopAll ends them too.
        w.Routines.StopAll(a);
        Assert.False(a.IsRepeating("y"));
        Assert.True(b.IsRepeating("y"));
    }

    [Fact]
    public void An_owner_deactivated_after_its_action_fell_due_gets_nothing_and_a_routine_moves_once_a_frame()
    {
        var (w, owner) = Fixture();
        bool fired = false;
        owner.Wait(0f, () => fired = true);
        owner.Object.SetActive(false);
        owner.Object.SetActive(true);
        w.RunFor(0.2);
        Assert.False(fired);

        // Started inside the routine phase, a routine takes its first step there and its next one a frame later.
        var frames = new List<long>();
        // The wait fires in the first of the four steps and the new routine notes that frame at
        // once. Three more steps give four entries; a routine also resumed in the frame it started
        // in would note that frame twice.
        owner.Wait(0f, () => owner.Run(EveryFrame(w, frames)));
        for (int i = 0; i < 4; i++) w.Step(1 / 60f);
        Assert.Equal(frames.Distinct().Count(), frames.Count);
        Assert.Equal(4, frames.Count);
    }

    /// <summary>
    /// Notes the frame before yielding, so the first entry is made inside Run. It has no end of its
    /// own.
    /// </summary>
    private static IEnumerator<Wait> EveryFrame(World w, List<long> frames)
    {
        while (true)
        {
            frames.Add(w.Time.Frame);
            yield return Wait.NextFrame;
        }
    }

    /// <summary>The clocks part (game time paused for a second), then each wait starts on its own clock and ends
    /// after its own delay of that clock: real waits run through a pause, game waits do not.</summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void Each_wait_is_stamped_and_measured_on_its_own_clock(bool realTime, bool asRoutine)
    {
        var (w, owner) = Fixture();
        // The one-second gap exposes a start time taken from the wrong clock. A real wait stamped
        // with game time 0 would be due at 0.5 and fire at once; a game wait stamped with real
        // time 1 would be due at 1.5 and miss the final check.
        for (int i = 0; i < 60; i++) w.Step(0f, 1 / 60f); // paused: real time 1 s ahead
        bool fired = false;
        if (asRoutine) owner.Run(WaitOn(realTime, () => fired = true));
        else w.Routines.Delay(owner, 0.5, () => fired = true, realTime);

        for (int i = 0; i < 27; i++) w.Step(0f, 1 / 60f); // still paused, 0.45 s of real time
        Assert.False(fired);
        for (int i = 0; i < 6; i++) w.Step(0f, 1 / 60f); // 0.55 s of real time
        Assert.Equal(realTime, fired);
        // Both clocks now move, but game time reaches only 0.45 s, so the game wait must still be
        // pending although far more real time has passed.
        for (int i = 0; i < 27; i++) w.Step(1 / 60f, 1 / 60f);
        Assert.Equal(realTime, fired);
        for (int i = 0; i < 6; i++) w.Step(1 / 60f, 1 / 60f); // 0.55 s of game time
        Assert.True(fired);
    }

    private static IEnumerator<Wait> WaitOn(bool realTime, Action done)
    {
        yield return realTime ? Wait.ForRealSeconds(0.5) : Wait.ForSeconds(0.5);
        done();
    }
}

public class FixedStepTests
{
    private sealed class CountingSystem : IWorldSystem
    {
        public int Steps;
        public float LastDelta;

        public void Run(World world, float dt)
        {
            Steps++;
            LastDelta = dt; // the step handed over; Time.Delta stays the frame's
        }
    }

    [Fact]
    public void Physics_runs_at_fifty_hertz_and_drops_a_long_stall()
    {
        var w = new World();
        var sys = new CountingSystem();
        w.AddSystem(SystemPhase.Physics, sys);
        w.RunFor(1.0);
        // One second at fifty hertz is 50 steps; 49 is accepted because summed frame times can
        // fall just short of the last one.
        Assert.InRange(sys.Steps, 49, 50);
        Assert.Equal(World.FixedDelta, sys.LastDelta);
        sys.Steps = 0;
        w.Step(2f); // a two-second stall
        Assert.Equal(World.MaxFixedStepsPerFrame, sys.Steps);
        sys.Steps = 0;
        w.Step(1 / 60f);
        // Two seconds would have needed about 100 steps. Had the excess over the cap been carried
        // over, this short frame would run a backlog instead of one step at most.
        Assert.InRange(sys.Steps, 0, 1);
        Assert.Equal(1 / 60f, w.Time.Delta);
    }
}

public class HookAndRandomTests
{
    [Fact]
    public void Removing_listeners_keeps_scene_wiring()
    {
        var calls = new List<string>();
        var hook = new EventHook<int>();
        hook.Wire(i => calls.Add("scene" + i));
        hook.AddListener(i => calls.Add("run" + i));
        hook.Invoke(1);
        // Drops what AddListener added and keeps what Wire added, so the second Invoke reaches
        // only the scene's handler.
        hook.RemoveAllListeners();
        hook.Invoke(2);
        new EventHook().Invoke(); // empty hook does nothing
        Assert.Equal(new[] { "scene1", "run1", "scene2" }, calls);
    }

    [Fact]
    public void Seeded_random_repeats_and_respects_its_ranges()
    {
        var a = new SeededRandom(7);
        // Both generators must be drawn from in the same order with the same arguments; an extra
        // draw on one would put them out of step.
        var b = new SeededRandom(7);
        for (int i = 0; i < 1000; i++)
        {
            int x = a.Range(2, 5);
            Assert.Equal(x, b.Range(2, 5));
            // The whole-number range excludes its upper bound: Range(2, 5) gives 2, 3 or 4.
            Assert.InRange(x, 2, 4);
            float f = a.Range(-1f, 1f);
            Assert.Equal(f, b.Range(-1f, 1f));
            Assert.InRange(f, -1f, 1f);
        }
        // An empty range returns its lower bound instead of failing.
        Assert.Equal(3, a.Range(3, 3));
    }
}
