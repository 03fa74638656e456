using System.Numerics;

namespace Loomstack.Engine;

/// <summary>
/// Walks its object's body toward a target object's current position, around static obstacles, on a path over the
/// <see cref="NavGrid"/> for its radius. The path is planned again when the target moves more than
/// <see cref="RepathDistance"/>, when obstacles change, or when the agent stops making headway. The agent slows onto
/// the goal and stands exactly still there.
/// </summary>
public sealed class NavAgent : BodyMover
{
    /// <summary>Walking speed, units per second.</summary>
    public float Speed = 3.5f;

    /// <summary>How near the goal counts as arrived.</summary>
    public float StoppingDistance = 0.05f;

    /// <summary>How far the target may move before the path is planned again.</summary>
    public float RepathDistance = 0.25f;

    private SceneObject? target;
    private Vector3 destination;
    private bool hasDestination;
    private readonly List<Vector3> path = new(64);
    private int waypoint;
    private bool planned;
    private Vector3 plannedGoal;
    private int plannedVersion;
    private bool arrived;
    private bool exactPath;
    private float stuckTime;
    private double nextObstacleCheck;

    /// <summary>Seconds between checks of a planned path against obstacles that have moved since it was planned.</summary>
    public float ObstacleCheckInterval = 0.25f;
    private Vector3 lastPosition;

    public SceneObject? Target => target;

    /// <summary>At the goal (or, when the goal cannot be reached, at the nearest point that can) and standing still.</summary>
    public bool HasArrived => arrived;

    /// <summary>False when the last plan could only get near the goal.</summary>
    public bool PathReachesGoal => exactPath;

    /// <summary>Waypoints still to walk, the last one being the goal.</summary>
    public IReadOnlyList<Vector3> Path => path;

    public int WaypointIndex => waypoint;

    /// <summary>Follows <paramref name="newTarget"/>'s position from now on (null stops).</summary>
    public void SetTarget(SceneObject? newTarget)
    {
        target = newTarget;
        hasDestination = false;
        Replan();
    }

    /// <summary>Walks to a fixed point.</summary>
    public void SetDestination(Vector3 point)
    {
        target = null;
        destination = point;
        hasDestination = true;
        Replan();
    }

    /// <summary>Stops walking and forgets the target.</summary>
    public void Stop()
    {
        target = null;
        hasDestination = false;
        planned = false;
        arrived = false;
        path.Clear();
        var b = Body;
        if (b != null) b.Velocity = Vector3.Zero;
    }

    private void Replan()
    {
        planned = false;
        arrived = false;
    }

    protected internal override void OnCopied()
    {
        base.OnCopied();
        planned = false;
        arrived = false;
    }

    // The radius the floor was reserved for: a worker popping in from scale zero keeps its full-size grid
    // instead of asking for a new grid at every radius it passes through.
    private float reservedRadius;

    private float AgentRadius(bool activeOnly = true)
    {
        if (reservedRadius > 0f) return reservedRadius;
        var comps = Object.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Collider { IsTrigger: false, IsStatic: false } c && (c.IsActive || !activeOnly)) return c.ComputeBodyShape().Radius;
        }
        return 0.3f;
    }

    /// <summary>
    /// Sizes this agent's grid to the whole floor it will ever walk (the rectangle with corners
    /// <paramref name="a"/> and <paramref name="b"/>), so that walking into a new part of it later does not regrow
    /// the grid's buffers mid-game. Works on an agent not active yet (a worker not hired yet).
    /// </summary>
    public void ReserveFloor(Vector3 a, Vector3 b)
    {
        reservedRadius = 0f;
        reservedRadius = AgentRadius(activeOnly: false);
        World.Physics.GetNavGrid(reservedRadius, a, b);
    }

    protected internal override void Drive(Body body, float dt)
    {
        if (target != null && (target.IsDestroyed)) target = null;
        if (target == null && !hasDestination)
        {
            body.Velocity = Vector3.Zero;
            return;
        }
        var goal = target != null ? target.Position : destination;
        var pos = body.SimulatedPosition;
        var physics = World.Physics;

        if (planned)
        {
            var moved = goal - plannedGoal;
            moved.Y = 0;
            float m = moved.Length();
            // A path that could only get near the goal is worth planning again as soon as the goal shifts.
            if (m > RepathDistance || (!exactPath && m > 0.01f)) planned = false;
            else if (plannedVersion != physics.ObstacleVersion && Time.GameTime >= nextObstacleCheck)
            {
                // An obstacle moved (a truck driving off, a station popping in): keep the path while it stays clear,
                // so a moving obstacle far away does not make every walker plan again every step.
                nextObstacleCheck = Time.GameTime + ObstacleCheckInterval;
                if (RemainingPathClear(physics.GetNavGrid(AgentRadius()), pos)) plannedVersion = physics.ObstacleVersion;
                else planned = false;
            }
        }
        if (!planned) Plan(pos, goal, physics);
        else if (exactPath && path.Count > 0) path[^1] = new Vector3(goal.X, pos.Y, goal.Z); // small moves: follow the goal itself

        if (path.Count == 0)
        {
            body.Velocity = Vector3.Zero;
            arrived = true;
            return;
        }

        // Cut ahead when the next corner is already in sight (after being nudged off the line); only on a grid that is
        // up to date, so that a moving obstacle does not rebuild it every step.
        if (waypoint < path.Count - 1 && plannedVersion == physics.ObstacleVersion &&
            physics.GetNavGrid(AgentRadius()).LineClear(pos, path[waypoint + 1])) waypoint++;

        float budget = Speed * dt;
        while (true)
        {
            var to = path[waypoint] - pos;
            to.Y = 0;
            float d = to.Length();
            bool last = waypoint == path.Count - 1;
            if (last)
            {
                if (d <= StoppingDistance || (arrived && d <= StoppingDistance * 2f))
                {
                    arrived = true;
                    body.Velocity = Vector3.Zero;
                    stuckTime = 0;
                    return;
                }
                arrived = false;
                // Slow onto the goal so the last step lands on it instead of overshooting.
                float speed = MathF.Min(Speed, d / dt);
                body.Velocity = to / d * speed;
                break;
            }
            if (d <= budget * 0.5f)
            {
                waypoint++;
                continue;
            }
            arrived = false;
            body.Velocity = to / d * Speed;
            break;
        }
        FaceToward(body.Velocity);

        // Headway check: pressed against something for a while means the path is stale.
        float progressed = (pos - lastPosition).Length();
        lastPosition = pos;
        if (progressed < budget * 0.1f) stuckTime += dt;
        else stuckTime = 0;
        if (stuckTime > 0.5f)
        {
            stuckTime = 0;
            planned = false;
        }
    }

    private bool RemainingPathClear(NavGrid grid, Vector3 pos)
    {
        var from = pos;
        for (int i = waypoint; i < path.Count; i++)
        {
            if (!grid.LineClear(from, path[i])) return false;
            from = path[i];
        }
        return true;
    }

    private void Plan(Vector3 pos, Vector3 goal, PhysicsWorld physics)
    {
        var grid = physics.GetNavGrid(AgentRadius(), pos, goal);
        exactPath = grid.FindPath(pos, goal, path);
        waypoint = 0;
        planned = true;
        plannedGoal = goal;
        plannedVersion = physics.ObstacleVersion;
        lastPosition = pos;
        stuckTime = 0;
    }
}
