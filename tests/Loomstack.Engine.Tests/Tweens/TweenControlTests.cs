/*
 * Checks how running tweens are controlled: loops, pausing, delays, killing by target or by
 * handle, and what happens when a target disappears or a finished record is reused. The tests
 * start tweens on scene objects, materials or plain values, step a World by known amounts, and
 * compare the values and callback counts with hand-worked ones. TweenWorldTests goes on to which
 * world runs a tween, destroyed parents, coarse paths and callbacks that throw.
 */
using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Engine.Tests.Tweens;

public class TweenControlTests
{
    [Fact]
    public void An_endless_incremental_offset_keeps_scrolling_by_the_same_step_every_loop()
    {
        // A conveyor belt: offset to (0, -2) over 1 s, incremental loops without end.
        var world = new World();
        var belt = new Material();
        // A loop count of -1 runs without end, and each incremental loop starts where the last one
        // stopped, so the offset falls by 2 per second: -1 at 0.5 s and -3 at 1.5 s.
        belt.OffsetTo(world, new Vector2(0, -2), 1f).SetEase(Ease.Linear).SetLoops(-1, LoopKind.Incremental);
        world.Step(0.5f);
        Assert.Equal(-1f, belt.Offset.Y, 4);
        world.Step(1.0f);
        Assert.Equal(-3f, belt.Offset.Y, 4);
        // Ten more seconds in 600 small steps bring the offset to -3 - 20 = -23. The check allows
        // a wider error because rounding adds up over that many steps.
        for (int i = 0; i < 600; i++) world.Step(1f / 60f);
        Assert.Equal(-23f, belt.Offset.Y, 2);
        Assert.True(world.Tweens.IsTweening(belt));
    }

    [Theory]
    [InlineData(LoopKind.Restart, 2, new[] { 0.5f, 0.5f, 1f })]
    [InlineData(LoopKind.Yoyo, 2, new[] { 0.5f, 0.5f, 0f })]
    [InlineData(LoopKind.Incremental, 3, new[] { 0.5f, 1.5f, 3f })]
    public void Finite_loops_follow_their_kind_and_complete_once(LoopKind kind, int loops, float[] expected)
    {
        var world = new World();
        var obj = world.Create("Item");
        int completed = 0;
        obj.LocalMoveXTo(1f, 1f).SetEase(Ease.Linear).SetLoops(loops, kind).OnComplete(() => completed++);
        world.Step(0.5f);
        Assert.Equal(expected[0], obj.LocalPosition.X, 4);
        // At 1.5 s each kind is halfway through its second loop: Restart is back at 0.5, Yoyo is
        // at 0.5 on its way down, and Incremental is at 1.5.
        world.Step(1f);
        Assert.Equal(expected[1], obj.LocalPosition.X, 4);
        Assert.Equal(0, completed);
        // This brings the total to half a second past the last loop, so the value must stop at its
        // end instead of running on. Two Yoyo loops end at the start value 0, and three
        // Incremental ones at 3.
        world.Step(loops - 1.5f + 0.5f);
        Assert.Equal(expected[2], obj.LocalPosition.X, 4);
        Assert.Equal(1, completed);
        world.Step(5f);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Pause_play_and_toggle_act_on_every_tween_of_the_target_and_only_of_it()
    {
        var world = new World();
        var belt = new Material();
        var other = new Material();
        belt.OffsetTo(world, new Vector2(1, 0), 1f).SetEase(Ease.Linear);
        belt.TilingTo(world, new Vector2(3, 1), 1f).SetEase(Ease.Linear);
        other.OffsetTo(world, new Vector2(1, 0), 1f).SetEase(Ease.Linear);
        // Pausing by target catches both of the belt's tweens before their first step, while the
        // other material's tween keeps running.
        world.Tweens.Pause(belt);
        world.Step(0.5f);
        Assert.Equal(Vector2.Zero, belt.Offset);
        Assert.Equal(Vector2.One, belt.Tiling);
        Assert.Equal(0.5f, other.Offset.X, 4);
        // A paused tween still counts as tweening its target.
        Assert.True(world.Tweens.IsTweening(belt));

        world.Tweens.Play(belt);
        // Time spent paused is not made up: 0.25 s of play gives 0.25, not 0.75.
        world.Step(0.25f);
        Assert.Equal(0.25f, belt.Offset.X, 4);

        world.Tweens.TogglePause(belt);
        world.Step(0.25f);
        Assert.Equal(0.25f, belt.Offset.X, 4);
        world.Tweens.TogglePause(belt);
        // The played time is now 0.25 + 0.75 = 1 s, the full length, so both values stand on their
        // ends.
        world.Step(0.75f);
        Assert.Equal(1f, belt.Offset.X);
        Assert.Equal(new Vector2(3, 1), belt.Tiling);
    }

    [Fact]
    public void A_paused_delay_does_not_count_down()
    {
        var world = new World();
        var obj = world.Create("Item");
        var t = obj.LocalMoveXTo(1f, 0.1f).SetDelay(1f).Pause();
        // Two seconds would cover the 1 s delay and the 0.1 s move, so the object staying at 0
        // shows that the pause holds the delay too.
        world.Step(2f);
        Assert.Equal(0f, obj.LocalPosition.X);
        t.Play();
        // After Play the delay runs from its full second: 0.9 s is still inside it, and the next
        // 0.2 s covers the rest and the whole move.
        world.Step(0.9f);
        Assert.Equal(0f, obj.LocalPosition.X);
        world.Step(0.2f);
        Assert.Equal(1f, obj.LocalPosition.X);
    }

    [Fact]
    public void Kill_by_target_stops_where_it_is_without_callbacks_and_kill_with_complete_jumps_to_the_end()
    {
        var world = new World();
        var icon = world.Create("Icon");
        var box = world.Create("Box");
        var log = new List<string>();
        icon.ScaleTo(3f, 1f).SetEase(Ease.Linear).OnComplete(() => log.Add("icon"));
        icon.LocalMoveXTo(5f, 1f).OnComplete(() => log.Add("icon move"));
        box.LocalMoveXTo(5f, 1f).OnComplete(() => log.Add("box"));
        world.Step(0.5f);
        // Kill returns how many tweens it stopped, here the icon's scale and move but not the
        // box's. The scale stays at 2, halfway from 1 to 3.
        Assert.Equal(2, world.Tweens.Kill(icon));
        Assert.Equal(2f, icon.LocalScale.X, 4);
        world.Step(1f);
        Assert.Equal(2f, icon.LocalScale.X, 4);
        Assert.Equal(new[] { "box" }, log);

        icon.ScaleTo(7f, 1f).OnComplete(() => log.Add("icon 2"));
        // With complete set, the end value is written and the callback runs inside the call, so no
        // step is needed before the checks.
        world.Tweens.Kill(icon, complete: true);
        Assert.Equal(new Vector3(7f), icon.LocalScale);
        Assert.Equal(new[] { "box", "icon 2" }, log);
        Assert.False(world.Tweens.IsTweening(icon));
    }

    [Fact]
    public void A_destroyed_targets_tweens_end_silently()
    {
        var world = new World();
        var item = world.Create("Item");
        var log = new List<string>();
        item.LocalMoveXTo(1f, 1f).OnUpdate(() => log.Add("update")).OnComplete(() => log.Add("complete"));
        float v = 0;
        // This tween only writes a local variable. Naming the item as its target is what ties its
        // life to the item.
        world.Tweens.Float(0f, 1f, 1f, x => v = x, target: item).OnComplete(() => log.Add("value"));
        world.Step(0.1f);
        log.Clear();
        item.Destroy();
        world.Step(0.1f); // destroyed at the end of this frame, after the tween phase
        log.Clear();
        // Read after the frame of the destruction, since the tweens still advanced in that frame.
        // From here on the value must not change.
        float held = v;
        world.Step(2f);
        Assert.Empty(log);
        Assert.Equal(held, v);
        Assert.False(world.Tweens.IsTweening(item));
        Assert.Equal(0, world.Tweens.Count);
    }

    [Fact]
    public void A_removed_component_given_as_target_ends_its_tweens()
    {
        var world = new World();
        var obj = world.Create("Zone");
        var owner = obj.Add<Marker>();
        int completes = 0;
        world.Tweens.Float(0f, 1f, 1f, _ => { }, target: owner).OnComplete(() => completes++);
        // The zone object itself stays alive. Removing only the component must end the tween, so
        // the 1 s it needs passes without a completion.
        world.RemoveComponent(owner);
        world.Step(2f);
        Assert.Equal(0, completes);
    }

    /// <summary>
    /// Has no behaviour of its own and only gives the tween a component to be bound to.
    /// </summary>
    private sealed class Marker : Component
    {
    }

    [Fact]
    public void A_stale_handle_never_touches_the_tween_that_reuses_its_slot()
    {
        var world = new World();
        var a = world.Create("A");
        var b = world.Create("B");
        var first = a.LocalMoveXTo(1f, 0.1f);
        // Longer than the 0.1 s move, so the first tween finishes and its record is free for the
        // second.
        world.Step(0.2f);
        Assert.False(first.IsActive);
        var second = b.LocalMoveXTo(1f, 1f).SetEase(Ease.Linear);
        Assert.Equal(1, world.Tweens.Created); // the record was reused
        first.Kill();
        first.SetEase(Ease.InBack).OnComplete(() => throw new InvalidOperationException("stale"));
        Assert.True(second.IsActive);
        world.Step(1f);
        Assert.Equal(1f, b.LocalPosition.X);
        // A default handle, which belongs to no tween, accepts calls as well and returns a default
        // handle.
        Assert.Equal(default, default(Tween).SetDelay(1));
    }

    [Fact]
    public void A_handle_killed_inside_its_own_update_stops_at_once()
    {
        var world = new World();
        var obj = world.Create("Item");
        int updates = 0, completes = 0;
        // Declared before the tween starts because the callback captures it. The callback first
        // runs in a frame, when the variable already holds the real handle.
        Tween t = default;
        t = obj.LocalMoveXTo(1f, 1f).OnUpdate(() => { updates++; t.Kill(); }).OnComplete(() => completes++);
        world.RunFrames(10);
        Assert.Equal(1, updates);
        Assert.Equal(0, completes);
    }

    [Fact]
    public void A_completion_callback_that_kills_its_target_keeps_the_tween_it_starts()
    {
        var world = new World();
        var icon = world.Create("Icon");
        icon.ScaleTo(2f, 0.1f).OnComplete(() =>
        {
            // Kills by target while the finished tween is still reporting its completion. The
            // punch started on the next line has the same target and must not be caught by that
            // kill.
            world.Tweens.Kill(icon);
            icon.PunchScale(new Vector3(0.5f), 0.2f);
        });
        world.RunFor(0.1);
        Assert.True(world.Tweens.IsTweening(icon));
        world.RunFor(0.2);
        // A punch returns to the scale it started from, which is the 2 that the finished tween
        // left.
        Assert.Equal(new Vector3(2f), icon.LocalScale);
    }

    [Fact]
    public void A_flight_of_the_same_item_does_not_stop_a_running_one()
    {
        var world = new World();
        var item = world.Create("Item");
        item.LocalMoveXTo(10f, 1f).SetEase(Ease.Linear);
        world.Step(0.5f);
        // Starts halfway through the X move on the same object. Each tween keeps its own clock, so
        // X ends at 1 s and Y at 1.5 s.
        item.LocalMoveYTo(4f, 1f).SetEase(Ease.Linear);
        world.Step(0.5f);
        Assert.Equal(10f, item.LocalPosition.X);
        world.Step(0.5f);
        Assert.Equal(4f, item.LocalPosition.Y);
    }
}

/// <summary>
/// Checks how tweens are tied to their world and its objects, how a path sampled very coarsely
/// meets its end, and how the world contains a callback that throws.
/// </summary>
public class TweenWorldTests
{
    private sealed class ScrollsOnBegin : Component
    {
        public Material Belt = new();

        /// <summary>
        /// No world is passed, so the tween has to find the world whose frame is calling OnBegin.
        /// </summary>
        protected internal override void OnBegin() => Belt.OffsetTo(new Vector2(0, -2), 1f).SetEase(Ease.Linear);
    }

    [Fact]
    public void A_material_tween_started_in_a_frame_runs_in_that_frame_s_world_even_when_another_world_is_newer()
    {
        var a = new World();
        var scroller = a.Create("Packer").Add<ScrollsOnBegin>();
        var b = new World(); // the newest world on this thread
        a.Step(0.5f);         // OnBegin starts the tween inside a's frame
        Assert.True(a.Tweens.IsTweening(scroller.Belt));
        Assert.False(b.Tweens.IsTweening(scroller.Belt));
        a.Step(0.5f);
        // Only the second step counts: half of the 1 s tween gives -1. The step in which OnBegin
        // started it did not advance it.
        Assert.Equal(-1f, scroller.Belt.Offset.Y, 4);
    }

    [Fact]
    public void Destroying_a_parent_ends_the_tweens_of_its_children_silently()
    {
        var world = new World();
        var stack = world.Create("Stack");
        var roll = world.Create("Roll", stack);
        int completes = 0;
        roll.LocalMoveYTo(3f, 1f).OnComplete(() => completes++);
        // Only the parent is named. The tween targets the child, so it ends only if the
        // destruction reaches down the hierarchy.
        world.DestroyNow(stack);
        world.Step(2f);
        Assert.Equal(0, completes);
        Assert.Equal(0, world.Tweens.Count);
    }

    [Fact]
    public void A_path_of_low_resolution_still_passes_exactly_through_its_ends()
    {
        var world = new World();
        var obj = world.Create("Cup");
        obj.PathTo(new[] { new Vector3(0.5f, 1, 0), new Vector3(1, 0, 0) }, 1f, PathKind.CatmullRom, PathSpace.Local, resolution: 1)
            .SetEase(Ease.Linear);
        // By straight lines between its points the path is about 2.24 long, so the last 0.001 s
        // covers about 0.002. A larger gap here would mean a visible jump at the end.
        world.Step(0.999f);
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), obj.LocalPosition) < 0.01f);
        world.Step(0.001f);
        Assert.Equal(new Vector3(1, 0, 0), obj.LocalPosition);
    }

    /// <summary>Three tweens end in one frame and the middle one's callback throws: it fails alone, the others
    /// finish, and a callback failing every frame is logged once, with its object's name.</summary>
    [Theory]
    [InlineData("complete")]
    [InlineData("update")]
    [InlineData("start")]
    public void A_failing_callback_fails_alone_and_is_logged_once(string callback)
    {
        var log = new RecordingLog();
        var world = new World(new Services { Log = log });
        var done = new List<string>();
        foreach (var name in new[] { "first", "broken", "third" })
        {
            var obj = world.Create(name);
            var t = obj.LocalMoveXTo(1f, 0.1f).OnComplete(() => done.Add(name));
            if (name != "broken") continue;
            // Thrown from whichever callback the row names. If update or start fails, the tween
            // must also end there, because "broken" may not appear among the completed ones.
            Action boom = () => throw new InvalidOperationException("boom");
            if (callback == "complete") t.OnComplete(boom);
            else if (callback == "update") t.OnUpdate(boom);
            else t.OnStart(boom);
        }
        // Twelve frames make 0.2 s, twice the length of the tweens, which gives an update callback
        // that keeps failing many chances to be logged again.
        for (int f = 0; f < 12; f++) world.Step(1 / 60f);
        // For the "complete" row this also requires that the recording callback set earlier on the
        // broken tween does not run before the throwing one.
        Assert.Equal(new[] { "first", "third" }, done);
        var error = Assert.Single(log.Errors);
        Assert.Contains("broken", error);
        Assert.Contains("boom", error);
    }
}
