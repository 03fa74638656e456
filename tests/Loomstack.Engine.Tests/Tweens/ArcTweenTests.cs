/*
 * Checks arc flights, in which an item follows a quadratic curve from where it is, past a control
 * point, to an end point, and may leave the curve early at a cut and settle on the end. Each
 * flight test builds its own World, starts an arc and advances time by hand with Step, so every
 * expected position belongs to a known moment. Flight supplies the shared setup of a child under a
 * moved, scaled parent, and Recorded collects the landing and completion calls in the order they
 * arrive. The later tests cover what ends an arc early and how finished records are reused.
 */
using System.Numerics;
using Loomstack.Engine;
using Loomstack.Engine.Tests.Core;

namespace Loomstack.Engine.Tests.Tweens;

public class ArcTweenTests
{
    /// <summary>
    /// The tolerance leaves room for float rounding in the curve and in the parent's transform, and
    /// is still far below the distances between the expected points.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) => TransformTests.AssertNear(expected, actual, 1e-3f);

    /// <summary>Logs the arc's landing and completion.</summary>
    private static List<string> Recorded(Tween arc)
    {
        // Both callbacks write to one list, so a test can check their order as well as their
        // number. The list is returned empty and fills while the world is stepped.
        var log = new List<string>();
        arc.OnLand(_ => log.Add("land")).OnComplete(_ => log.Add("complete"));
        return log;
    }

    private static readonly Vector3 Control = new(4, 6, 0);
    private static readonly Vector3 End = new(4, 0, 0);

    /// <summary>An item under a moved, scaled parent flying (0,0,0) -> pulled to (4,6,0) -> (4,0,0), 0.4 s to 0.9 of the curve, 0.1 s settle.</summary>
    private static (World world, SceneObject parent, SceneObject item, Tween arc) Flight(Ease ease = Ease.Linear)
    {
        var world = new World();
        var parent = world.Create("Slot");
        // With this offset and a scale of 2, local (4,0,0) is world (18,0,0), so mixing up local
        // and world space shows in the result.
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalScale = new Vector3(2);
        var item = world.Create("Item", parent);
        // The settle comes on top of the flight time: the cut is reached at 0.4 s and the arc
        // completes at 0.5 s.
        var arc = item.ArcTo(Control, End, 0.4f, PathSpace.Local).SetSettle(0.9f, 0.1f).SetEase(ease);
        return (world, parent, item, arc);
    }

    // Hand-computed: on the curve the parameter is 0.9 x eased time share; the settle runs from the cut
    // (3.96, 1.08, 0) to the end in the default OutQuad ease.
    public static TheoryData<Ease, float, Vector3> Points => new()
    {
        { Ease.Linear, 0.2f, new Vector3(2.79f, 2.97f, 0) },       // parameter 0.45
        { Ease.InQuad, 0.2f, new Vector3(1.5975f, 2.0925f, 0) },   // eased 0.25: parameter 0.225
        { Ease.Linear, 0.4f, new Vector3(3.96f, 1.08f, 0) },       // the cut: 0.18 control + 0.81 end
        { Ease.Linear, 0.45f, new Vector3(3.99f, 0.27f, 0) },      // settle halfway: OutQuad 0.75
        { Ease.InQuad, 0.5f, End },
    };

    /// <summary>
    /// For the first row, parameter 0.45 gives the control point weight 2 x 0.55 x 0.45 = 0.495 and
    /// the end 0.2025, so x = 4 x 0.6975 = 2.79 and y = 6 x 0.495 = 2.97. The start adds nothing
    /// because it is the origin.
    /// </summary>
    [Theory]
    [MemberData(nameof(Points))]
    public void A_local_arc_follows_the_quadratic_curve_to_its_cut_then_settles_on_the_end(Ease ease, float at, Vector3 expected)
    {
        var (world, parent, item, _) = Flight(ease);
        // The whole time passes in one step, so in the 0.45 s row the 0.05 s left after the cut
        // must carry over into the settle.
        world.Step(at);
        AssertNear(expected, item.LocalPosition);
        AssertNear(parent.TransformPoint(expected), item.Position);
    }

    [Fact]
    public void The_curve_point_matches_hand_computed_values()
    {
        var p0 = new Vector3(0, 0, 0);
        var p1 = new Vector3(2, 6, 2);
        var p2 = new Vector3(4, 0, 8);
        Assert.Equal(p0, Tweener.BezierPoint(0f, p0, p1, p2));
        Assert.Equal(p2, Tweener.BezierPoint(1f, p0, p1, p2));
        // At 0.5 the weights are 0.25, 0.5 and 0.25, which gives x = 1 + 1, y = 3 and z = 1 + 2.
        AssertNear(new Vector3(2, 3, 3), Tweener.BezierPoint(0.5f, p0, p1, p2));
        AssertNear(0.18f * p1 + 0.81f * p2, Tweener.BezierPoint(0.9f, p0, p1, p2));
    }

    [Fact]
    public void A_world_arc_of_a_child_ends_on_the_world_point_and_one_aimed_at_an_object_follows_it()
    {
        var world = new World();
        var parent = world.Create("Parent");
        parent.LocalPosition = new Vector3(100, 0, 0);
        var note = world.Create("Note", parent);
        note.ArcTo(new Vector3(0, 5, 0), new Vector3(1, 2, 3), 0.5f, PathSpace.World);

        var target = world.Create("Target");
        var chaser = world.Create("Chaser");
        // The chaser needs 0.9 + 0.1 = 1 s, so it is still on its curve after the first 0.5 s
        // step, when the note has already finished.
        chaser.ArcTo(new Vector3(0, 5, 0), target, 0.9f).SetSettle(0.9f, 0.1f);
        world.Step(0.5f);
        AssertNear(new Vector3(1, 2, 3), note.Position);
        Assert.Same(parent, note.Parent);

        target.Position = new Vector3(7, 1, -2); // the target moves while the chaser is in the air
        world.Step(0.5f);
        AssertNear(new Vector3(7, 1, -2), chaser.Position);
    }

    [Fact]
    public void Take_off_landing_and_completion_each_run_once_at_their_moments()
    {
        var (world, _, item, arc) = Flight();
        var log = new List<string>();
        Vector3 landedAt = default;
        arc.OnStart(() => log.Add("start"))
            .OnLand(o =>
            {
                log.Add("land " + o.Name);
                landedAt = o.LocalPosition;
            })
            .OnComplete(() => log.Add("complete"))
            .OnComplete(o => log.Add("complete " + o.Name));

        // Stops 0.05 s short of the cut, so the next step is the one that has to report the
        // landing.
        world.Step(0.35f);
        Assert.Equal(new[] { "start" }, log);
        world.Step(0.05f);
        Assert.Equal(new[] { "start", "land Item" }, log);
        AssertNear(new Vector3(3.96f, 1.08f, 0), landedAt); // it lands at the cut, before settling
        Assert.True(arc.IsActive);
        world.Step(0.1f);
        // An extra second after the end shows that no callback runs again.
        world.Step(1f);
        Assert.Equal(new[] { "start", "land Item", "complete", "complete Item" }, log);
        Assert.False(arc.IsActive);
    }

    [Fact]
    public void A_cup_hop_without_settle_lands_and_completes_in_the_same_step_on_the_end()
    {
        var world = new World();
        var cup = world.Create("Cup");
        var log = new List<string>();
        cup.ArcTo(new Vector3(1, 2, 0), new Vector3(2, 0, 0), 1f, PathSpace.Local)
            .OnLand(_ => log.Add("land"))
            .OnComplete(() => log.Add("complete"));
        // Without a settle there is no early cut, so halfway through nothing is reported, and
        // landing comes with the end itself, just before completion.
        world.Step(0.5f);
        Assert.Empty(log);
        world.Step(0.5f);
        Assert.Equal(new[] { "land", "complete" }, log);
        Assert.Equal(new Vector3(2, 0, 0), cup.LocalPosition);
    }

    [Fact]
    public void A_destroyed_item_ends_its_arc_without_callbacks_and_a_completing_kill_lands_first()
    {
        var (world, _, item, arc) = Flight();
        var calls = Recorded(arc);
        world.Step(0.1f);
        item.Destroy();
        world.Step(0.1f); // gone at the end of this frame, before the arc lands
        world.Step(1f);
        Assert.Empty(calls);
        // The count shows that the tween was released as well as silenced.
        Assert.Equal(0, world.Tweens.Count);

        var (world2, _, item2, arc2) = Flight();
        var log = Recorded(arc2);
        world2.Step(0.1f);
        // Completing by hand at 0.1 s skips the rest of the curve and the settle, puts the item on
        // the end and runs both callbacks inside the call, without another step.
        arc2.Kill(complete: true);
        Assert.Equal(new[] { "land", "complete" }, log);
        Assert.Equal(End, item2.LocalPosition);
    }

    [Fact]
    public void A_local_arc_lets_go_silently_when_a_later_flight_moves_the_item_to_another_parent()
    {
        var (world, _, item, first) = Flight();
        var firstCalls = Recorded(first);
        world.Step(0.2f);
        var other = world.Create("Other");
        other.Position = new Vector3(-5, 0, 0);
        // The first arc's points are relative to the old parent, so under a new one they would
        // name a different place. It has to stop here without landing or completing.
        item.SetParent(other, keepWorld: true);
        int secondLandings = 0;
        item.ArcTo(new Vector3(0, 3, 0), new Vector3(0, 1, 0), 0.4f, PathSpace.Local).OnLand(_ => secondLandings++);
        world.Step(0.2f);
        // The steps since the second launch add up to 0.5 s, which covers its 0.4 s and also the
        // 0.3 s the first arc still had to run.
        world.Step(0.3f);
        Assert.False(first.IsActive);
        Assert.Empty(firstCalls);
        Assert.Equal(1, secondLandings);
        AssertNear(new Vector3(0, 1, 0), item.LocalPosition);

        // A world arc has no parent to lose: it flies on.
        var note = world.Create("Note");
        var wallet = note.ArcTo(Vector3.One, new Vector3(3, 0, 0), 0.4f, PathSpace.World);
        world.Step(0.1f);
        note.SetParent(other, keepWorld: true);
        world.Step(0.3f);
        Assert.False(wallet.IsActive);
        AssertNear(new Vector3(3, 0, 0), note.Position);
    }

    [Fact]
    public void A_returned_arc_record_is_reused_fresh_and_its_old_handle_stays_inert()
    {
        var (world, parent, item, old) = Flight();
        int oldCalls = 0;
        old.OnLand(_ => oldCalls++);
        world.Step(0.5f);
        Assert.Equal(1, oldCalls);
        world.Step(0.1f); // the finished record goes back to the pool
        // Taken after the old record went back, so an unchanged count below proves that the new
        // arc took a pooled record.
        int created = world.Tweens.Created;

        var again = item.ArcTo(new Vector3(0, 2, 0), Vector3.Zero, 0.2f, PathSpace.Local).SetEase(Ease.Linear);
        int landings = 0;
        again.OnLand(_ => landings++);
        Assert.Equal(created, world.Tweens.Created);
        // The old handle refers to a record that now serves another arc. Neither its kill, its
        // settle nor its callback may reach that arc.
        old.Kill();
        old.SetSettle(0.5f, 5f).OnLand(_ => oldCalls++);
        Assert.True(again.IsActive);

        // No cut and no settle carried over: the new arc runs its own 0.2 s to its very end.
        world.Step(0.1f);
        // Halfway from (4,0,0) past (0,2,0) to the origin is (1,1,0). A cut left over from the old
        // arc would give another parameter and miss this point.
        AssertNear(Tweener.BezierPoint(0.5f, End, new Vector3(0, 2, 0), Vector3.Zero), item.LocalPosition);
        world.Step(0.1f);
        Assert.False(again.IsActive);
        Assert.Equal(Vector3.Zero, item.LocalPosition);
        Assert.Equal(1, landings);
        Assert.Equal(1, oldCalls);
        Assert.Same(parent, item.Parent);
    }
}
