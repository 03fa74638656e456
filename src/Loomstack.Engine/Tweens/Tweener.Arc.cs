using System.Numerics;

namespace Loomstack.Engine;

public sealed partial class Tweener
{
    /// <summary>The quadratic Bezier point at <paramref name="t"/> from <paramref name="p0"/> pulled towards <paramref name="p1"/> to <paramref name="p2"/>.</summary>
    public static Vector3 BezierPoint(float t, Vector3 p0, Vector3 p1, Vector3 p2)
    {
        float u = 1f - t;
        return u * u * p0 + 2f * u * t * p1 + t * t * p2;
    }

    // A local arc is a place in the parent it began under: once a later flight has moved the object elsewhere,
    // this one lets it go.
    private static bool ArcTakenOver(TweenCore c) =>
        c.Kind == TweenKind.Arc && c.PathSpace == PathSpace.Local && c.Object!.Parent != c.ArcParent;

    /// <summary>
    /// Places an arc's object at raw progress <paramref name="p"/>: the eased curve up to its cut in the curve's
    /// share of the time, then a straight settle to the end in the default ease. Lands once, when the curve is done.
    /// </summary>
    private static void ApplyArc(TweenCore c, float p)
    {
        var o = c.Object!;
        var anchor = c.EndAnchor;
        if (anchor != null && !anchor.IsDestroyed) c.To = anchor.Position;
        float share = c.Duration > 0f ? (c.Duration - c.Settle) / c.Duration : 1f;
        Vector3 at;
        if (p < share)
        {
            at = BezierPoint(c.CurveEnd * Easing.Evaluate(c.Ease, p / share), c.From, c.Control, c.To);
        }
        else
        {
            var cut = BezierPoint(c.CurveEnd, c.From, c.Control, c.To);
            float u = share < 1f ? (p - share) / (1f - share) : 1f;
            at = Vector3.Lerp(cut, c.To, Easing.Evaluate(Ease.Default, u));
        }
        if (c.PathSpace == PathSpace.World) o.Position = at;
        else o.LocalPosition = at;
        if (p >= share && !c.Landed)
        {
            c.Landed = true;
            c.LandAction?.Invoke(o);
        }
    }
}
