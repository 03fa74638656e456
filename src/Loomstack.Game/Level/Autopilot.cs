using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>
/// Drives the player through the world's input like a person at the keyboard would: walk to a point, stand there
/// until a condition holds or a time runs out. Used by end-to-end tests, benchmarks and the host's demo runs.
/// </summary>
public sealed class Autopilot : Component
{
    private readonly struct Leg
    {
        public readonly Func<Vector3> Where;
        public readonly Func<bool>? Until;
        public readonly float MaxSeconds;

        public Leg(Func<Vector3> where, Func<bool>? until, float maxSeconds)
        {
            Where = where;
            Until = until;
            MaxSeconds = maxSeconds;
        }
    }

    private readonly List<Leg> legs = new();
    private int current;
    private float legTime;
    private bool arrived;

    /// <summary>Starts again from the first leg when the last one is done.</summary>
    public bool Loop;

    /// <summary>How close counts as standing on the point.</summary>
    public float Tolerance = 0.25f;

    public bool Done => !Loop && current >= legs.Count;

    public int LegIndex => current;

    /// <summary>Walk to <paramref name="where"/> (re-read every frame) and stay until <paramref name="until"/> holds or <paramref name="maxSeconds"/> pass.</summary>
    public Autopilot Then(Func<Vector3> where, Func<bool>? until = null, float maxSeconds = 10f)
    {
        legs.Add(new Leg(where, until, maxSeconds));
        return this;
    }

    public Autopilot Then(SceneObject where, Func<bool>? until = null, float maxSeconds = 10f) =>
        Then(() => where.Position, until, maxSeconds);

    protected override void OnTick()
    {
        var input = World.Input;
        if (current >= legs.Count)
        {
            if (Loop && legs.Count > 0) current = 0;
            else
            {
                input.Move = Vector2.Zero;
                return;
            }
        }
        var leg = legs[current];
        var target = leg.Where();
        var d = MathX.Flat(target - Object.Position);
        float dist = d.Length();
        if (!arrived && dist <= Tolerance) arrived = true;
        if (arrived)
        {
            input.Move = Vector2.Zero;
            legTime += Time.Delta;
            if ((leg.Until?.Invoke() ?? true) || legTime >= leg.MaxSeconds) Next();
            return;
        }
        legTime += Time.Delta;
        if (legTime > leg.MaxSeconds + 20f)
        {
            Next(); // hopelessly stuck: give up on this leg rather than freeze the run
            return;
        }
        // Ease off near the point so the body does not overshoot it.
        float k = Math.Clamp(dist / 0.8f, 0.35f, 1f);
        var dir = d / Math.Max(dist, 1e-5f) * k;
        input.Move = new Vector2(dir.X, dir.Z);
    }

    private void Next()
    {
        current++;
        legTime = 0;
        arrived = false;
    }
}
