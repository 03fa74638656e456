using Loomstack.Engine;

namespace Loomstack.Engine.Tests.Core;

public class RoutineTests
{
    private sealed class Owner : Component { }

    private static (World w, Owner owner) Fixture()
    {
        var w = new World();
        var owner = w.Create("owner").Add<Owner>();
        return (w, owner);
    }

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
        w.RunFor(0.02);
        Assert.Equal("half@0.50", j[1]);
        w.Step(1 / 60f);
        Assert.Equal(3, j.Count);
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
        owner.Object.SetActive(false);
        owner.Object.SetActive(true);
        w.RunFor(1);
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
            int k = i;
            owner.Wait(0.2f * i, () => fired.Add((k, w.Time.RealTime)));
        }
        w.RunFor(1);
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, fired.Select(f => f.i));
        for (int i = 1; i < 5; i++)
        {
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
        for (int i = 0; i < 30; i++) w.Step(0f, 1 / 60f); // real time moves, game time is paused
        Assert.True(real);
        Assert.False(game);
    }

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
        owner.Run(After(inner, () => order.Add("outer")));
        w.RunFor(0.5);
        Assert.Equal(new[] { "inner", "outer" }, order);
    }

    private static IEnumerator<Wait> After(RoutineHandle other, Action done)
    {
        yield return Wait.ForRoutine(other);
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
            LastDelta = world.Time.Delta;
        }
    }

    [Fact]
    public void Physics_runs_at_fifty_hertz_and_drops_a_long_stall()
    {
        var w = new World();
        var sys = new CountingSystem();
        w.AddSystem(SystemPhase.Physics, sys);
        w.RunFor(1.0);
        Assert.InRange(sys.Steps, 49, 50);
        Assert.Equal(World.FixedDelta, sys.LastDelta);
        sys.Steps = 0;
        w.Step(2f); // a two-second stall
        Assert.Equal(World.MaxFixedStepsPerFrame, sys.Steps);
        sys.Steps = 0;
        w.Step(1 / 60f);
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
        hook.RemoveAllListeners();
        hook.Invoke(2);
        new EventHook().Invoke(); // empty hook does nothing
        Assert.Equal(new[] { "scene1", "run1", "scene2" }, calls);
    }

    [Fact]
    public void Seeded_random_repeats_and_respects_its_ranges()
    {
        var a = new SeededRandom(7);
        var b = new SeededRandom(7);
        for (int i = 0; i < 1000; i++)
        {
            int x = a.Range(2, 5);
            Assert.Equal(x, b.Range(2, 5));
            Assert.InRange(x, 2, 4);
            float f = a.Range(-1f, 1f);
            Assert.Equal(f, b.Range(-1f, 1f));
            Assert.InRange(f, -1f, 1f);
        }
        Assert.Equal(3, a.Range(3, 3));
    }
}
