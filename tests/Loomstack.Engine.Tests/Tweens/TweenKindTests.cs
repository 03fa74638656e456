/*
 * Checks what each kind of tween writes: moves, scales, rotations, punches, paths, numbers,
 * material values and label scale. The tests start tweens in a fresh World, advance it to chosen
 * moments and compare the values with hand-worked ones, often through a linear ease so that the
 * share of time is the share of the way. Tests with a parent offset, turn or scale it, so world
 * and local results differ. The punch and Catmull-Rom formulas are also checked directly, apart
 * from any world.
 */
using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Engine.Tests.Tweens;

public class TweenKindTests
{
    /// <summary>
    /// Compares by straight distance, so the tolerance bounds the combined error of the three axes
    /// rather than each one.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void World_move_of_a_child_lands_on_the_world_point_while_local_move_lands_in_the_parent()
    {
        var world = new World();
        var parent = world.Create("Parent");
        parent.LocalPosition = new Vector3(100, 0, 0);
        parent.LocalScale = new Vector3(2);
        var a = world.Create("A", parent);
        var b = world.Create("B", parent);
        // To reach world (1,2,3) under this parent, the local position must become (-49.5, 1,
        // 1.5). The local move ends at world (100 + 2, 4, 6) instead.
        a.MoveTo(new Vector3(1, 2, 3), 0.2f);
        b.LocalMoveTo(new Vector3(1, 2, 3), 0.2f);
        world.RunFor(0.2);
        AssertNear(new Vector3(1, 2, 3), a.Position);
        AssertNear(new Vector3(1, 2, 3), b.LocalPosition);
        AssertNear(new Vector3(102, 4, 6), b.Position);
    }

    [Fact]
    public void A_world_axis_move_of_a_child_keeps_its_other_world_coordinates()
    {
        // A truck parked under a rotated, scaled parent drives off along world Z.
        var world = new World();
        var dock = world.Create("Dock");
        dock.LocalPosition = new Vector3(5, 1, 0);
        // A quarter turn puts world Z along the parent's local X axis, so changing only the
        // truck's local Z would send it the wrong way.
        dock.LocalEulerAngles = new Vector3(0, 90, 0);
        dock.LocalScale = new Vector3(2);
        var truck = world.Create("Truck", dock);
        truck.LocalPosition = new Vector3(1, 0, 1);
        // Read before the tween starts, because the expected points are built from the truck's own
        // start and its X and Y must stay as they were.
        var before = truck.Position;
        truck.MoveZTo(-22f, 3f).SetEase(Ease.InQuad);
        world.Step(1.5f);
        // Halfway in time, InQuad gives 0.5 x 0.5 = 0.25 of the way.
        AssertNear(new Vector3(before.X, before.Y, before.Z + (-22f - before.Z) * 0.25f), truck.Position);
        world.Step(1.5f);
        AssertNear(new Vector3(before.X, before.Y, -22f), truck.Position);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Single_axis_moves_and_scales_leave_the_other_axes_to_whoever_else_moves_them(int axis)
    {
        var world = new World();
        var obj = world.Create("Item");
        obj.LocalPosition = new Vector3(1, 2, 3);
        obj.LocalScale = new Vector3(4, 5, 6);
        // These two helpers pick the call for the axis under test, so three data rows cover the X,
        // Y and Z variants of move and scale.
        Tween Move(float v) => axis switch { 0 => obj.LocalMoveXTo(v, 0.5f), 1 => obj.LocalMoveYTo(v, 0.5f), _ => obj.LocalMoveZTo(v, 0.5f) };
        Tween Scale(float v) => axis switch { 0 => obj.ScaleXTo(v, 0.5f), 1 => obj.ScaleYTo(v, 0.5f), _ => obj.ScaleZTo(v, 0.5f) };
        Move(-7f).SetEase(Ease.Linear);
        Scale(9f).SetEase(Ease.Linear);
        // A second tween on another axis runs alongside.
        var other = (axis + 1) % 3;
        if (other == 0) obj.LocalMoveXTo(50f, 0.5f);
        else if (other == 1) obj.LocalMoveYTo(50f, 0.5f);
        else obj.LocalMoveZTo(50f, 0.5f);
        world.RunFor(0.5);
        var p = obj.LocalPosition;
        var s = obj.LocalScale;
        float[] pos = { p.X, p.Y, p.Z };
        float[] scl = { s.X, s.Y, s.Z };
        Assert.Equal(-7f, pos[axis]);
        Assert.Equal(50f, pos[other]);
        Assert.Equal(9f, scl[axis]);
        // Nothing scales this axis, so it must still hold its starting value, for example 5 when X
        // is under test.
        Assert.Equal(new[] { 4f, 5f, 6f }[other], scl[other]);
    }

    [Fact]
    public void Uniform_and_vector_scale_reach_their_ends()
    {
        var world = new World();
        var a = world.Create("A");
        var b = world.Create("B");
        a.LocalScale = Vector3.Zero;
        a.ScaleTo(0.6f, 0.5f);
        b.ScaleTo(new Vector3(1, 2, 3), 0.5f);
        world.RunFor(0.25);
        // No ease is set here, so the check only asks that the scale is under way and strictly
        // between its ends.
        Assert.InRange(a.LocalScale.X, 0.01f, 0.59f);
        world.RunFor(0.25);
        Assert.Equal(new Vector3(0.6f), a.LocalScale);
        Assert.Equal(new Vector3(1, 2, 3), b.LocalScale);
    }

    /// <summary>
    /// Halfway yaw is the start plus half the turn. From 0 to 270 the short way turns by -90 and
    /// passes -45, which is 315, while the full way passes 135. From 350 to 10 the full way turns
    /// back by 340 and passes 180.
    /// </summary>
    [Theory]
    // Fast takes the short way round: from 350 to 10 passes through 0, not 180.
    [InlineData(RotateMode.ShortestWay, 350f, 10f, 0f)]
    [InlineData(RotateMode.FullAngles, 350f, 10f, 180f)]
    [InlineData(RotateMode.ShortestWay, 0f, 270f, 315f)]
    [InlineData(RotateMode.FullAngles, 0f, 270f, 135f)]
    public void Rotation_modes_choose_the_route_of_the_yaw(RotateMode mode, float from, float to, float halfway)
    {
        var world = new World();
        var obj = world.Create("Item");
        obj.LocalEulerAngles = new Vector3(0, from, 0);
        obj.LocalRotateTo(new Vector3(0, to, 0), 1f, mode).SetEase(Ease.Linear);
        world.Step(0.5f);
        // Compares the difference between angles rather than the raw numbers, since 0 and 360, or
        // -45 and 315, are the same direction and either may be read back.
        Assert.Equal(0f, MathX.DeltaAngle(halfway, obj.LocalEulerAngles.Y), 2);
        world.Step(0.5f);
        Assert.Equal(0f, MathX.DeltaAngle(to, obj.LocalEulerAngles.Y), 2);
    }

    [Fact]
    public void World_rotation_of_a_child_reaches_the_world_angles()
    {
        var world = new World();
        var parent = world.Create("Parent");
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        var child = world.Create("Child", parent);
        child.RotateTo(new Vector3(0, 30, 0), 0.5f);
        world.RunFor(0.5);
        Assert.Equal(0f, MathX.DeltaAngle(30f, child.EulerAngles.Y), 2);
        // The parent already adds 90 degrees, so the child's own yaw must be 30 - 90 = -60, which
        // is 300.
        Assert.Equal(0f, MathX.DeltaAngle(300f, child.LocalEulerAngles.Y), 2);
    }

    [Fact]
    public void Punch_scale_follows_the_hand_computed_swings_and_returns_to_the_start()
    {
        // offset(t) = sin(pi * vibrato * t) * (1 - t), swings away from the punch scaled by elasticity.
        var world = new World();
        var obj = world.Create("Item");
        obj.LocalScale = new Vector3(2);
        // With a vibrato of 10 the sine crosses zero every 0.1 s, and the steps below stop at the
        // peaks between the crossings.
        obj.PunchScale(new Vector3(1, 0.5f, 0), 1f, vibrato: 10, elasticity: 0.5f);
        world.Step(0.05f); // sin(pi/2) = 1, envelope 0.95
        // Each axis moves by its own punch times the offset: 2 + 1 x 0.95 and 2 + 0.5 x 0.95. Z
        // has no punch and stays at 2.
        AssertNear(new Vector3(2.95f, 2.475f, 2f), obj.LocalScale);
        world.Step(0.10f); // t = 0.15: sin(1.5 pi) = -1, envelope 0.85, elasticity 0.5
        AssertNear(new Vector3(2f - 0.425f, 2f - 0.2125f, 2f), obj.LocalScale);
        world.Step(0.10f); // t = 0.25: sin(2.5 pi) = 1, envelope 0.75
        AssertNear(new Vector3(2.75f, 2.375f, 2f), obj.LocalScale);
        world.Step(0.75f);
        Assert.Equal(new Vector3(2), obj.LocalScale);
    }

    /// <summary>
    /// Elasticity scales only the swings away from the punch: at t = 0.15 the raw offset is -0.85,
    /// and an elasticity of 0 removes it. With a vibrato of 1 the peak comes at t = 0.5, where the
    /// envelope leaves 0.5. The last two rows are zero because of the sine at 0.1 and the envelope
    /// at 1.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 10, 1f, 0.95f)]
    [InlineData(0.15f, 10, 1f, -0.85f)]
    [InlineData(0.15f, 10, 0f, 0f)]
    [InlineData(0.5f, 1, 1f, 0.5f)]
    [InlineData(0.1f, 10, 1f, 0f)]
    [InlineData(1f, 10, 1f, 0f)]
    public void Punch_offsets_match_hand_computed_values(float t, int vibrato, float elasticity, float expected)
    {
        Assert.Equal(expected, Tweener.PunchOffset(t, vibrato, elasticity), 4);
    }

    [Fact]
    public void Catmull_rom_points_match_hand_computed_values()
    {
        // Segment (0,0,0) -> (1,1,0) with neighbours (-1,-1,0) and (2,0,0), at u = 0.5:
        // 0.5 * (2 P1 + (P2 - P0) u + (2 P0 - 5 P1 + 4 P2 - P3) u^2 + (3 P1 - P0 - 3 P2 + P3) u^3) = (0.5, 0.625, 0).
        var p = TweenPath.CatmullRom(new Vector3(-1, -1, 0), Vector3.Zero, new Vector3(1, 1, 0), new Vector3(2, 0, 0), 0.5f);
        AssertNear(new Vector3(0.5f, 0.625f, 0), p, 1e-6f);
        // At u = 1 the curve stands on the segment's second point, which is what lets neighbouring
        // segments join.
        var end = TweenPath.CatmullRom(new Vector3(-1, -1, 0), Vector3.Zero, new Vector3(1, 1, 0), new Vector3(2, 0, 0), 1f);
        AssertNear(new Vector3(1, 1, 0), end, 1e-6f);
    }

    [Fact]
    public void A_catmull_rom_path_passes_through_its_points_on_the_hand_computed_curve()
    {
        // Start (0,0,0), then (1,1,0), (2,0,0): the end segments mirror their neighbours, so the first segment's outer
        // control point is (-1,-1,0) and its midpoint is (0.5, 0.625, 0). The path is symmetric, so halfway by length is (1,1,0).
        var world = new World();
        var obj = world.Create("Roll");
        var path = new[] { new Vector3(1, 1, 0), new Vector3(2, 0, 0) };
        obj.PathTo(path, 1f, PathKind.CatmullRom, PathSpace.Local, 10).SetEase(Ease.Linear);
        world.Step(0.5f);
        AssertNear(new Vector3(1, 1, 0), obj.LocalPosition);

        // A path built by hand with the same points and resolution, so that it can be asked for
        // its length and for points between the steps.
        var probe = new TweenPath();
        probe.SetWaypoints(path);
        probe.Build(Vector3.Zero, PathKind.CatmullRom, 10);
        float lengthToMid = 0;
        var prev = Vector3.Zero;
        // Adds up five of the first segment's ten sample chords, from u = 0.1 to u = 0.5, which is
        // the length travelled up to its midpoint.
        for (int k = 1; k <= 5; k++)
        {
            var q = TweenPath.CatmullRom(new Vector3(-1, -1, 0), Vector3.Zero, new Vector3(1, 1, 0), new Vector3(2, 0, 0), k / 10f);
            lengthToMid += Vector3.Distance(prev, q);
            prev = q;
        }
        // Evaluate takes a share of the total length, not a curve parameter, so the length is
        // divided by the whole before asking for the midpoint.
        AssertNear(new Vector3(0.5f, 0.625f, 0), probe.Evaluate(lengthToMid / probe.Length), 1e-4f);
        world.Step(0.5f);
        Assert.Equal(new Vector3(2, 0, 0), obj.LocalPosition);
    }

    [Fact]
    public void A_linear_path_runs_at_constant_speed_over_unequal_segments()
    {
        var world = new World();
        var obj = world.Create("Note");
        // Lengths 1 and 3: a quarter of the time reaches the first corner.
        obj.PathTo(new[] { new Vector3(1, 0, 0), new Vector3(1, 3, 0) }, 1f).SetEase(Ease.Linear);
        world.Step(0.25f);
        AssertNear(new Vector3(1, 0, 0), obj.Position);
        world.Step(0.25f);
        // Half the time covers 2 of the 4 units: the first segment and 1 unit of the second. If
        // each segment got an equal share of time, the object would still be at the corner.
        AssertNear(new Vector3(1, 1, 0), obj.Position);
        world.Step(0.5f);
        Assert.Equal(new Vector3(1, 3, 0), obj.Position);
    }

    [Fact]
    public void A_world_path_of_a_child_ends_on_world_points_and_a_local_one_in_the_parent()
    {
        var world = new World();
        var parent = world.Create("Stack");
        parent.LocalPosition = new Vector3(0, 10, 0);
        var a = world.Create("A", parent);
        var b = world.Create("B", parent);
        var pts = new[] { new Vector3(2, 1, 0), new Vector3(4, 0, 0) };
        a.PathTo(pts, 0.5f, PathKind.CatmullRom, PathSpace.World);
        b.PathTo(pts, 0.5f, PathKind.CatmullRom, PathSpace.Local);
        // Changed after both paths were started but before the first step, so reading the array
        // later would send both objects to this point.
        pts[1] = new Vector3(99, 99, 99); // the path copied its points
        world.RunFor(0.5);
        AssertNear(new Vector3(4, 0, 0), a.Position);
        // The local path ends at (4,0,0) inside the parent, which stands 10 higher, so the same
        // points end 10 units apart in the world.
        AssertNear(new Vector3(4, 10, 0), b.Position);
    }

    [Fact]
    public void Float_and_int_value_tweens_read_the_getter_at_start_and_end_exactly()
    {
        var world = new World();
        float f = 2f;
        int money = 100;
        var seen = new List<int>();
        world.Tweens.Float(() => f, v => f = v, 4f, 1f).SetEase(Ease.Linear);
        // The setter also records each value, so the list checked at the end shows that it ran
        // once per step and that no other value was written.
        world.Tweens.Int(() => money, v => { money = v; seen.Add(v); }, 103, 1f).SetEase(Ease.Linear);
        world.Step(0.5f);
        Assert.Equal(3f, f, 4);
        Assert.Equal(102, money); // 101.5 rounds away from zero
        world.Step(0.5f);
        Assert.Equal(4f, f);
        Assert.Equal(103, money);
        Assert.Equal(new[] { 102, 103 }, seen);
    }

    [Fact]
    public void An_int_tween_counts_down_through_negative_values()
    {
        var world = new World();
        int v = 0;
        world.Tweens.Int(0, -2000, 1f, x => v = x).SetEase(Ease.Linear);
        // A quarter of the way from 0 to -2000 is -500, so the count has to run below zero.
        world.Step(0.25f);
        Assert.Equal(-500, v);
        world.Step(0.75f);
        Assert.Equal(-2000, v);
    }

    [Fact]
    public void Material_offset_and_tiling_tweens_reach_their_values()
    {
        var world = new World();
        var mat = new Material { Tiling = new Vector2(0, 1) };
        // This call names no world and yet must advance with the one stepped below. The tiling
        // tween is handed its world.
        mat.OffsetTo(new Vector2(-1, 0), 1f).SetEase(Ease.Linear);
        mat.TilingTo(world, new Vector2(1, 1), 1f).SetEase(Ease.Linear);
        world.Step(0.5f);
        // The comparison can be exact, because halves are held without rounding in a float.
        Assert.Equal(new Vector2(-0.5f, 0), mat.Offset);
        Assert.Equal(new Vector2(0.5f, 1), mat.Tiling);
        world.Step(0.5f);
        Assert.Equal(new Vector2(-1, 0), mat.Offset);
        Assert.Equal(Vector2.One, mat.Tiling);
    }

    [Fact]
    public void A_world_label_scale_pops_in_and_out()
    {
        var world = new World();
        var label = new WorldLabel { Scale = 0 };
        label.ScaleTo(world, 1f, 0.25f).SetEase(Ease.OutBack);
        // Started together with the first tween on the same value, but it must not touch the label
        // until its 3 s delay is over. Otherwise the scale could not stand at 1 after 0.25 s.
        label.ScaleTo(world, 0f, 0.25f).SetEase(Ease.InBack).SetDelay(3f);
        world.RunFor(0.25);
        Assert.Equal(1f, label.Scale);
        // The total is now 3.25 s, the delay plus the 0.25 s shrink.
        world.RunFor(3.0);
        Assert.Equal(0f, label.Scale);
    }
}
