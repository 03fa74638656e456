using System.Numerics;

namespace Loomstack.Engine;

/// <summary>How a path tween joins its points.</summary>
public enum PathKind
{
    /// <summary>Straight segments.</summary>
    Linear,
    /// <summary>A smooth curve through every point.</summary>
    CatmullRom,
}

/// <summary>Whether a path's points are world positions or positions in the object's parent.</summary>
public enum PathSpace
{
    World,
    Local,
}

/// <summary>
/// A path through waypoints, walked at constant speed. The curve is sampled <c>resolution</c> times per
/// segment to measure its length; positions themselves are evaluated on the exact curve.
/// Buffers are reused so that a pooled tween rebuilds its path without allocating.
/// </summary>
internal sealed class TweenPath
{
    // Sized for the game's longest usual path (a few curved segments sampled ten times each), so a pooled path
    // rarely grows in play.
    private Vector3[] points = new Vector3[8];
    private float[] cumulative = new float[64];
    private int count;
    private int resolution = 1;
    private PathKind kind;

    public int Count => count;

    public float Length { get; private set; }

    public Vector3 this[int i] => points[i];

    /// <summary>Sets the waypoints after the start point (index 0 is filled later by <see cref="Build"/>).</summary>
    public void SetWaypoints(ReadOnlySpan<Vector3> waypoints)
    {
        count = waypoints.Length + 1;
        if (points.Length < count) points = new Vector3[Math.Max(count, points.Length * 2)];
        waypoints.CopyTo(points.AsSpan(1));
    }

    public void Translate(Vector3 by)
    {
        for (int i = 0; i < count; i++) points[i] += by;
    }

    /// <summary>Fixes the start point and measures the path.</summary>
    public void Build(Vector3 start, PathKind pathKind, int samplesPerSegment)
    {
        points[0] = start;
        kind = pathKind;
        resolution = pathKind == PathKind.Linear ? 1 : Math.Max(1, samplesPerSegment);
        Measure();
    }

    private void Measure()
    {
        int segments = count - 1;
        int n = segments * resolution + 1;
        if (cumulative.Length < n) cumulative = new float[Math.Max(n, cumulative.Length * 2)];
        cumulative[0] = 0f;
        if (segments <= 0)
        {
            Length = 0f;
            return;
        }
        var prev = points[0];
        int k = 1;
        for (int s = 0; s < segments; s++)
        {
            for (int j = 1; j <= resolution; j++)
            {
                var p = SegmentPoint(s, j / (float)resolution);
                cumulative[k] = cumulative[k - 1] + Vector3.Distance(prev, p);
                prev = p;
                k++;
            }
        }
        Length = cumulative[n - 1];
    }

    /// <summary>The point a fraction <paramref name="t"/> of the way along the path (by length).</summary>
    public Vector3 Evaluate(float t)
    {
        if (count == 0) return Vector3.Zero;
        if (count == 1) return points[0];
        int segments = count - 1;
        int n = segments * resolution + 1;
        if (t <= 0f) return points[0];
        if (t >= 1f) return points[count - 1];
        if (Length <= 1e-9f)
        {
            // All points coincide: walk the segments by parameter.
            float ps = t * segments;
            int si = Math.Min((int)ps, segments - 1);
            return SegmentPoint(si, ps - si);
        }
        float d = t * Length;
        // Binary search for the sample interval holding distance d.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (cumulative[mid] <= d) lo = mid;
            else hi = mid;
        }
        float span = cumulative[hi] - cumulative[lo];
        float frac = span > 1e-12f ? (d - cumulative[lo]) / span : 0f;
        int seg = lo / resolution;
        float u = (lo - seg * resolution + frac) / resolution;
        if (seg >= segments)
        {
            seg = segments - 1;
            u = 1f;
        }
        return SegmentPoint(seg, u);
    }

    private Vector3 SegmentPoint(int seg, float u)
    {
        var p1 = points[seg];
        var p2 = points[seg + 1];
        if (kind == PathKind.Linear) return Vector3.Lerp(p1, p2, u);
        // End segments mirror their neighbour to get a control point beyond the ends.
        var p0 = seg > 0 ? points[seg - 1] : 2f * p1 - p2;
        var p3 = seg + 2 < count ? points[seg + 2] : 2f * p2 - p1;
        return CatmullRom(p0, p1, p2, p3, u);
    }

    /// <summary>The uniform Catmull-Rom point between <paramref name="p1"/> (u = 0) and <paramref name="p2"/> (u = 1).</summary>
    public static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float u)
    {
        float u2 = u * u;
        float u3 = u2 * u;
        return 0.5f * (2f * p1
                       + (p2 - p0) * u
                       + (2f * p0 - 5f * p1 + 4f * p2 - p3) * u2
                       + (3f * p1 - p0 - 3f * p2 + p3) * u3);
    }
}
