using System.Numerics;

namespace Loomstack.Engine;

/// <summary>Tweens of a scene object's transform; the object is the tween's target.</summary>
public static class TweenExtensions
{
    private static Tween Vector(SceneObject obj, TweenKind kind, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var c = obj.World.Tweens.Rent(kind, obj, duration);
        c.To = to;
        return new Tween(c);
    }

    /// <summary>Moves the object to a world position.</summary>
    public static Tween MoveTo(this SceneObject obj, Vector3 world, float duration) => Vector(obj, TweenKind.Move, world, duration);

    /// <summary>Moves the object along one world axis (a truck driving off along Z).</summary>
    public static Tween MoveXTo(this SceneObject obj, float x, float duration) => Vector(obj, TweenKind.MoveX, new Vector3(x, 0, 0), duration);

    public static Tween MoveYTo(this SceneObject obj, float y, float duration) => Vector(obj, TweenKind.MoveY, new Vector3(y, 0, 0), duration);

    public static Tween MoveZTo(this SceneObject obj, float z, float duration) => Vector(obj, TweenKind.MoveZ, new Vector3(z, 0, 0), duration);

    /// <summary>Moves the object to a position in its parent.</summary>
    public static Tween LocalMoveTo(this SceneObject obj, Vector3 local, float duration) => Vector(obj, TweenKind.LocalMove, local, duration);

    public static Tween LocalMoveXTo(this SceneObject obj, float x, float duration) => Vector(obj, TweenKind.LocalMoveX, new Vector3(x, 0, 0), duration);

    public static Tween LocalMoveYTo(this SceneObject obj, float y, float duration) => Vector(obj, TweenKind.LocalMoveY, new Vector3(y, 0, 0), duration);

    public static Tween LocalMoveZTo(this SceneObject obj, float z, float duration) => Vector(obj, TweenKind.LocalMoveZ, new Vector3(z, 0, 0), duration);

    /// <summary>Turns the object to world Euler angles (degrees).</summary>
    public static Tween RotateTo(this SceneObject obj, Vector3 eulerDegrees, float duration, RotateMode mode = RotateMode.ShortestWay)
    {
        var c = obj.World.Tweens.Rent(TweenKind.Rotate, obj, duration);
        c.To = eulerDegrees;
        c.RotateMode = mode;
        return new Tween(c);
    }

    /// <summary>Turns the object to local Euler angles (degrees).</summary>
    public static Tween LocalRotateTo(this SceneObject obj, Vector3 eulerDegrees, float duration, RotateMode mode = RotateMode.ShortestWay)
    {
        var c = obj.World.Tweens.Rent(TweenKind.LocalRotate, obj, duration);
        c.To = eulerDegrees;
        c.RotateMode = mode;
        return new Tween(c);
    }

    /// <summary>Scales the object's local scale.</summary>
    public static Tween ScaleTo(this SceneObject obj, Vector3 scale, float duration) => Vector(obj, TweenKind.LocalScale, scale, duration);

    /// <summary>Scales the object's local scale uniformly.</summary>
    public static Tween ScaleTo(this SceneObject obj, float scale, float duration) => Vector(obj, TweenKind.LocalScale, new Vector3(scale), duration);

    public static Tween ScaleXTo(this SceneObject obj, float x, float duration) => Vector(obj, TweenKind.LocalScaleX, new Vector3(x, 0, 0), duration);

    public static Tween ScaleYTo(this SceneObject obj, float y, float duration) => Vector(obj, TweenKind.LocalScaleY, new Vector3(y, 0, 0), duration);

    public static Tween ScaleZTo(this SceneObject obj, float z, float duration) => Vector(obj, TweenKind.LocalScaleZ, new Vector3(z, 0, 0), duration);

    /// <summary>
    /// Bounces the local scale around its value at the start: <paramref name="vibrato"/> half-swings towards
    /// start + punch and back past the start (scaled by <paramref name="elasticity"/>), decaying linearly so the
    /// scale is back at its start value at the end. Linear ease unless set otherwise.
    /// </summary>
    public static Tween PunchScale(this SceneObject obj, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var c = obj.World.Tweens.Rent(TweenKind.PunchScale, obj, duration);
        c.Punch = punch;
        c.Vibrato = Math.Max(1, vibrato);
        c.Elasticity = elasticity;
        c.Ease = Ease.Linear;
        return new Tween(c);
    }

    /// <summary>
    /// Moves the object from where it is through <paramref name="points"/> at constant speed. The points are world
    /// positions or positions in the parent (<paramref name="space"/>); the path is measured with
    /// <paramref name="resolution"/> samples per segment. The points are copied.
    /// </summary>
    public static Tween PathTo(this SceneObject obj, Vector3[] points, float duration, PathKind kind = PathKind.Linear,
        PathSpace space = PathSpace.World, int resolution = 10)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(points);
        var c = obj.World.Tweens.Rent(TweenKind.Path, obj, duration);
        c.Path.SetWaypoints(points);
        c.PathKind = kind;
        c.PathSpace = space;
        c.PathResolution = Math.Max(1, resolution);
        return new Tween(c);
    }

    /// <summary>
    /// Flies the object from where it is now along the quadratic Bezier curve pulled towards
    /// <paramref name="control"/> to <paramref name="end"/> (world positions or positions in the parent). The start is
    /// read at this call, since the caller picks the control point from it. A local arc ends silently, without
    /// callbacks, once the object is moved to another parent (a later flight has taken it over).
    /// The ease applies to the curve; see <see cref="Tween.SetSettle"/> for a flight that stops short and settles.
    /// </summary>
    public static Tween ArcTo(this SceneObject obj, Vector3 control, Vector3 end, float duration, PathSpace space) =>
        new(RentArc(obj, control, end, duration, space));

    /// <summary>A world arc to wherever <paramref name="end"/> is at each step (a target that follows the camera).</summary>
    public static Tween ArcTo(this SceneObject obj, Vector3 control, SceneObject end, float duration)
    {
        ArgumentNullException.ThrowIfNull(end);
        var c = RentArc(obj, control, end.Position, duration, PathSpace.World);
        c.EndAnchor = end;
        return new Tween(c);
    }

    private static TweenCore RentArc(SceneObject obj, Vector3 control, Vector3 end, float duration, PathSpace space)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var c = obj.World.Tweens.Rent(TweenKind.Arc, obj, duration);
        c.PathSpace = space;
        c.From = space == PathSpace.World ? obj.Position : obj.LocalPosition;
        c.Control = control;
        c.To = end;
        c.ArcParent = obj.Parent;
        return c;
    }

    /// <summary>Scrolls a material's texture offset in the current world; the material is the target (pause or kill it as a whole).</summary>
    public static Tween OffsetTo(this Material material, Vector2 offset, float duration) =>
        OffsetTo(material, World.RequireCurrent(), offset, duration);

    /// <summary>Tweens a material's texture tiling in the current world; the material is the target.</summary>
    public static Tween TilingTo(this Material material, Vector2 tiling, float duration) =>
        TilingTo(material, World.RequireCurrent(), tiling, duration);

    /// <summary>Tweens a world label's scale in the current world; the label is the target.</summary>
    public static Tween ScaleTo(this WorldLabel label, float scale, float duration) =>
        ScaleTo(label, World.RequireCurrent(), scale, duration);

    public static Tween OffsetTo(this Material material, World world, Vector2 offset, float duration)
    {
        ArgumentNullException.ThrowIfNull(material);
        ArgumentNullException.ThrowIfNull(world);
        var c = world.Tweens.Rent(TweenKind.MaterialOffset, material, duration);
        c.To = new Vector3(offset, 0);
        return new Tween(c);
    }

    public static Tween TilingTo(this Material material, World world, Vector2 tiling, float duration)
    {
        ArgumentNullException.ThrowIfNull(material);
        ArgumentNullException.ThrowIfNull(world);
        var c = world.Tweens.Rent(TweenKind.MaterialTiling, material, duration);
        c.To = new Vector3(tiling, 0);
        return new Tween(c);
    }

    public static Tween ScaleTo(this WorldLabel label, World world, float scale, float duration)
    {
        ArgumentNullException.ThrowIfNull(label);
        ArgumentNullException.ThrowIfNull(world);
        var c = world.Tweens.Rent(TweenKind.LabelScale, label, duration);
        c.To = new Vector3(scale, 0, 0);
        return new Tween(c);
    }
}
