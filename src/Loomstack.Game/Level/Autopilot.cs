using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>
/// Drives the player through the world's input like a person at the keyboard would: walk to a point, stand there
/// until a condition holds or a time runs out. Used by end-to-end tests, benchmarks and the host's demo runs.
/// </summary>
public sealed class Autopilot : Component
{
    internal readonly struct Leg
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

    // Room for a long script and a path across the whole floor, so a script made in play grows neither.
    private readonly List<Leg> legs = new(32);
    private readonly List<Vector3> path = new(256);
    private int waypoint;
    private float replanIn;
    private Vector3 plannedTarget;
    private int plannedVersion;
    private float lastDist;
    private int current;
    private float legTime;
    private bool arrived;

    /// <summary>Starts again from leg <see cref="LoopStart"/> when the last one is done.</summary>
    public bool Loop;

    /// <summary>Where a loop starts again: legs before it (a tutorial's) are played once.</summary>
    public int LoopStart;

    public int LegCount => legs.Count;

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

    /// <summary>Picks where to go when the leg begins (so the choice does not flip on the way), then walks there.</summary>
    public Autopilot ThenChoose(Func<SceneObject> choose, Func<bool>? until = null, float maxSeconds = 10f)
    {
        ArgumentNullException.ThrowIfNull(choose);
        SceneObject? chosen = null;
        int leg = legs.Count;
        return Then(() =>
        {
            if (chosen == null || legStarted == leg) chosen = choose();
            legStarted = -1;
            return chosen.Position;
        }, until, maxSeconds);
    }

    private int legStarted;

    /// <summary>Legs kept to be played again (<see cref="Record"/>, <see cref="Play"/>): a script made once, not at each use.</summary>
    public sealed class Script
    {
        internal Script(List<Leg> from) => Legs = new List<Leg>(from);

        internal readonly List<Leg> Legs;
    }

    /// <summary>The legs added so far, kept as a script.</summary>
    public Script Record() => new(legs);

    /// <summary>Replaces the legs with <paramref name="script"/>'s and starts from its first.</summary>
    public Autopilot Play(Script script)
    {
        ArgumentNullException.ThrowIfNull(script);
        legs.Clear();
        legs.AddRange(script.Legs);
        return Restart();
    }

    /// <summary>Drops every leg, so a new script can start from its first.</summary>
    public Autopilot Clear()
    {
        legs.Clear();
        return Restart();
    }

    /// <summary>Plays the legs again from the first: a script made once and run many times.</summary>
    public Autopilot Restart()
    {
        path.Clear();
        current = 0;
        legTime = 0;
        arrived = false;
        replanIn = 0;
        legStarted = 0;
        return this;
    }

    // The whole floor's grid at once, so the walk into each newly bought room does not regrow it mid-game.
    protected override void OnBegin() => World.Physics.GetNavGrid(0.3f, WalkableFloor.Min, WalkableFloor.Max);

    protected override void OnTick()
    {
        var input = World.Input;
        input.Scripted = true;
        if (current >= legs.Count)
        {
            if (Loop && legs.Count > LoopStart) current = LoopStart;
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
        // Walk the floor's navigation path around the stations: planned for each leg, and again when its point moves,
        // the obstacles change or the walk stalls.
        replanIn -= Time.Delta;
        if (path.Count == 0 || waypoint >= path.Count || MathX.Flat(target - plannedTarget).Length() > Tolerance ||
            (replanIn <= 0 && Stale(dist)))
        {
            replanIn = 1f;
            plannedTarget = target;
            plannedVersion = World.Physics.ObstacleVersion;
            lastDist = dist;
            path.Clear();
            waypoint = 0;
            var grid = World.Physics.GetNavGrid(0.3f, Object.Position, target);
            if (!grid.FindPath(Object.Position, target, path) || path.Count == 0) path.Add(target);
        }
        var next = path[Math.Min(waypoint, path.Count - 1)];
        var step = MathX.Flat(next - Object.Position);
        if (step.Length() < 0.3f && waypoint < path.Count - 1)
        {
            waypoint++;
            next = path[waypoint];
            step = MathX.Flat(next - Object.Position);
        }
        if (waypoint >= path.Count - 1) step = d;
        float len = step.Length();
        // Ease off near the point so the body does not overshoot it.
        float k = waypoint >= path.Count - 1 ? Math.Clamp(dist / 0.8f, 0.35f, 1f) : 1f;
        var dir = step / Math.Max(len, 1e-5f) * k;
        input.Move = new Vector2(dir.X, dir.Z);
    }

    // Checked once a second: a path is planned again only when obstacles changed under it or the walk stopped
    // getting nearer (pushed off by a worker, pressed against a station).
    private bool Stale(float dist)
    {
        replanIn = 1f;
        bool stale = plannedVersion != World.Physics.ObstacleVersion || dist > lastDist - 0.5f;
        lastDist = dist;
        return stale;
    }

    private void Next()
    {
        path.Clear();
        replanIn = 0;
        current++;
        legStarted = Loop && current >= legs.Count && legs.Count > LoopStart ? LoopStart : current;
        legTime = 0;
        arrived = false;
    }
}
