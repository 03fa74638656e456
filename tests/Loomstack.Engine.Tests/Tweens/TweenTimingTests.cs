/*
 * Checks when a tween starts, advances and ends, and which value it writes on the way. The facts
 * build a fresh World with one object through Scene, start a tween and move the clock by hand with
 * Step or RunFrames, while the ease theory calls Easing directly. End values are compared without
 * a tolerance, because a finished tween has to land on its target and not merely near it. Values
 * on the way are compared to a few decimals.
 */
using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Engine.Tests.Tweens;

public class TweenTimingTests
{
    private const float Frame = 1f / 60f;

    private static (World world, SceneObject obj) Scene()
    {
        var world = new World();
        var obj = world.Create("Item");
        return (world, obj);
    }

    /// <summary>
    /// Measures the distance between whole vectors, so one tolerance covers all three axes
    /// together.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void A_half_second_move_ends_exactly_after_thirty_frames_and_not_before()
    {
        var (world, obj) = Scene();
        var t = obj.MoveTo(new Vector3(10, 0, 0), 0.5f).SetEase(Ease.Linear);
        world.RunFrames(15);
        AssertNear(new Vector3(5, 0, 0), obj.Position);
        // 15 + 14 = 29 frames come to about 0.483 s, where a linear move stands near 9.67 of 10.
        // The thirtieth frame has to end it, even though thirty float steps of 1/60 need not add
        // up to exactly 0.5.
        world.RunFrames(14);
        Assert.True(t.IsActive);
        Assert.True(obj.Position.X < 10f);
        world.RunFrames(1);
        Assert.False(t.IsActive);
        Assert.Equal(new Vector3(10, 0, 0), obj.Position);
    }

    [Fact]
    public void A_tween_created_during_a_frame_first_advances_in_the_next_frame()
    {
        var (world, obj) = Scene();
        var driver = obj.Add<StartsTweenOnBegin>();
        world.Step(0.1f); // OnBegin creates the tween at game time 0.1
        // None of the step that created the tween counts towards its 0.2 s, so the next step of
        // 0.1 s gives half the way and the one after ends it.
        Assert.Equal(0f, obj.LocalPosition.X);
        world.Step(0.1f);
        Assert.Equal(0.5f, obj.LocalPosition.X, 4);
        world.Step(0.1f);
        Assert.Equal(1f, obj.LocalPosition.X);
        Assert.False(driver.Tween.IsActive);
    }

    private sealed class StartsTweenOnBegin : Component
    {
        public Tween Tween;

        protected internal override void OnBegin() => Tween = Object.LocalMoveXTo(1f, 0.2f).SetEase(Ease.Linear);
    }

    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    // Back curves: c1 = 1.70158, c3 = 2.70158.  InBack(0.5) = c3/8 - c1/4; OutBack(0.5) = 1 - c3/8 + c1/4.
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    public void Eases_hit_their_hand_computed_values(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);
        // The back curves leave the range 0 to 1 on the way, yet every ease has to begin at
        // exactly 0 and end at exactly 1, or a tween would jump at its start or miss its target.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
    }

    [Fact]
    public void The_default_ease_is_out_quad_and_applies_when_none_is_set()
    {
        Assert.Equal(Ease.OutQuad, Ease.Default);
        var (world, obj) = Scene();
        obj.LocalMoveXTo(1f, 1f);
        world.Step(0.5f);
        // OutQuad at half time is 1 - (1 - 0.5)² = 0.75. A linear ease would give 0.5, so this
        // value tells the two apart.
        Assert.Equal(0.75f, obj.LocalPosition.X, 4);
    }

    [Fact]
    public void OutBack_overshoots_the_target_then_settles_on_it()
    {
        var (world, obj) = Scene();
        obj.LocalScale = Vector3.Zero;
        obj.ScaleTo(1f, 0.25f).SetEase(Ease.OutBack);
        float peak = 0;
        // Fifteen frames of 1/60 s make up the whole 0.25 s. The peak is sampled on each frame
        // because the overshoot is gone again by the last one.
        for (int i = 0; i < 15; i++)
        {
            world.Step(Frame);
            peak = Math.Max(peak, obj.LocalScale.X);
        }
        Assert.True(peak > 1.05f, $"peak {peak}");
        Assert.Equal(Vector3.One, obj.LocalScale);
    }

    [Fact]
    public void A_delay_holds_the_start_values_and_the_callbacks_and_shifts_the_end()
    {
        // Like a message that shows for 3 s, then shrinks away over 0.25 s: done 3.25 s after the call.
        var (world, obj) = Scene();
        var log = new List<string>();
        obj.ScaleTo(0f, 0.25f).SetEase(Ease.InBack).SetDelay(3f)
            .OnStart(() => log.Add("start"))
            .OnComplete(() => log.Add("complete"));
        // 179 frames are one short of the 3 s delay. Frame 180 ends the delay and runs only the
        // start callback; the shrink then needs 15 more frames, so the fourteenth still shows no
        // completion.
        world.RunFrames(179);
        Assert.Empty(log);
        Assert.Equal(Vector3.One, obj.LocalScale);
        world.RunFrames(1);
        Assert.Equal(new[] { "start" }, log);
        world.RunFrames(14);
        Assert.Equal(new[] { "start" }, log);
        world.RunFrames(1);
        Assert.Equal(new[] { "start", "complete" }, log);
        Assert.Equal(Vector3.Zero, obj.LocalScale);
    }

    [Fact]
    public void Start_values_are_read_when_the_delay_ends_not_at_creation()
    {
        var (world, obj) = Scene();
        obj.LocalMoveXTo(10f, 1f).SetDelay(1f).SetEase(Ease.Linear);
        world.Step(0.5f);
        obj.LocalPosition = new Vector3(6, 0, 0); // moved by someone else during the delay
        world.Step(0.5f);
        world.Step(0.5f);
        // The start is read as 6 when the delay ends, so half of the remaining second gives 6 +
        // (10 - 6) * 0.5 = 8. A start read at creation would give 5.
        Assert.Equal(8f, obj.LocalPosition.X, 4);
    }

    [Fact]
    public void Callbacks_run_in_order_start_updates_complete_and_update_sees_the_new_value()
    {
        var (world, obj) = Scene();
        var log = new List<string>();
        obj.LocalMoveXTo(3f, 3f).SetEase(Ease.Linear)
            .OnStart(() => log.Add($"start {obj.LocalPosition.X:0.##}"))
            .OnUpdate(() => log.Add($"update {obj.LocalPosition.X:0.##}"))
            .OnComplete(() => log.Add($"complete {obj.LocalPosition.X:0.##}"));
        world.RunFrames(3, 1f);
        // The tween is over after three steps of 1 s; two more show that no callback runs once it
        // has completed.
        world.RunFrames(2, 1f);
        Assert.Equal(new[] { "start 0", "update 1", "update 2", "update 3", "complete 3" }, log);
    }

    [Fact]
    public void A_zero_length_tween_snaps_at_the_next_advance_with_all_callbacks()
    {
        var (world, obj) = Scene();
        var log = new List<string>();
        obj.ScaleZTo(0f, 0f).OnStart(() => log.Add("start")).OnUpdate(() => log.Add("update")).OnComplete(() => log.Add("complete"));
        // Even with no duration nothing is written at creation; the value and the three callbacks
        // wait for the next step.
        Assert.Equal(1f, obj.LocalScale.Z);
        world.Step(Frame);
        Assert.Equal(0f, obj.LocalScale.Z);
        Assert.Equal(new[] { "start", "update", "complete" }, log);
    }

    [Fact]
    public void A_tween_started_from_a_completion_callback_chains_without_losing_time()
    {
        // The carrier's flight: 0.4 s on the arc, then a 0.1 s straight move started on completion.
        var (world, obj) = Scene();
        float step = 0;
        world.Tweens.Float(0f, 0.9f, 0.4f, v => step = v).SetEase(Ease.InQuad)
            .OnComplete(() => obj.LocalMoveTo(new Vector3(0, 0, 5), 0.1f));
        // 24 frames are 0.4 s. The completion callback runs inside the last of them and starts the
        // move, which then gets its full 0.1 s from the next six frames, so the pair ends on frame
        // 30 with no frame lost between them.
        world.RunFrames(24);
        Assert.Equal(0.9f, step);
        Assert.True(world.Tweens.IsTweening(obj));
        world.RunFrames(6);
        Assert.Equal(new Vector3(0, 0, 5), obj.LocalPosition);
        Assert.False(world.Tweens.IsTweening(obj));
    }

    [Fact]
    public void Tweens_advance_in_game_time_not_real_time()
    {
        var (world, obj) = Scene();
        obj.LocalMoveXTo(1f, 1f).SetEase(Ease.Linear);
        // The first argument is game time and the second real time: half a second of real time
        // alone must leave the tween where it was.
        world.Step(0f, 0.5f);
        Assert.Equal(0f, obj.LocalPosition.X);
        world.Step(0.5f, 0f);
        Assert.Equal(0.5f, obj.LocalPosition.X, 4);
    }
}
