/*
 * Sends walking agents across small floors of box obstacles and checks that they arrive, keep
 * their distance from the boxes and then stand still. Most tests build a world, place blocks,
 * create a worker, give it a marker as target and let Walk step frames until the agent reports
 * arrival. The last tests leave agents out and ask the navigation grid for paths directly. They
 * compare the answers of a world that has already been searched with those of a newly built one,
 * so results kept from earlier searches cannot go stale unnoticed.
 */
using System.Numerics;
using Loomstack.Engine;
using static Loomstack.Engine.Tests.Physics.PhysicsFixture;

namespace Loomstack.Engine.Tests.Physics;

public class NavigationTests
{
    /// <summary>A small factory: a cutter, a row of three machines, a long packing table and a truck.</summary>
    private static List<SceneObject> Factory(World w) => new()
    {
        Block(w, "cutter", new Vector3(-5, 0, 0), new Vector3(2.5f, 1, 2)),
        Block(w, "machine", new Vector3(0, 0, 3), new Vector3(2, 1, 2)),
        Block(w, "machine", new Vector3(2.6f, 0, 3), new Vector3(2, 1, 2)),
        Block(w, "machine", new Vector3(5.2f, 0, 3), new Vector3(2, 1, 2), yaw: 20),
        Block(w, "packer", new Vector3(0, 0, -3), new Vector3(8, 1, 1)),
        Block(w, "truck", new Vector3(8, 0, -6), new Vector3(2, 1.5f, 6)),
    };

    /// <summary>
    /// The Body is the one Walker adds, with interpolation off, so the positions the tests read are
    /// stepped ones and not blended ones. Walker also gives it the radius of 0.3 that the clearance
    /// checks rely on.
    /// </summary>
    private static (SceneObject Obj, NavAgent Agent, Body Body) Worker(World w, Vector3 at)
    {
        var obj = Walker(w, "worker", at, tag: "Worker");
        var agent = obj.Add(new NavAgent { Speed = 3f });
        return (obj, agent, obj.Find<Body>()!);
    }

    /// <summary>
    /// A marker has no collider, so it can stand inside an obstacle or pass through one without
    /// blocking anything.
    /// </summary>
    private static SceneObject Marker(World w, Vector3 at)
    {
        var m = w.Create("marker");
        m.Position = at;
        return m;
    }

    /// <summary>Runs frames until the agent arrives (or the time is up), checking it never enters an obstacle.</summary>
    private static (double Seconds, float Travelled) Walk(World w, SceneObject obj, NavAgent agent, List<SceneObject> blocks, double limit)
    {
        double t = 0;
        float travelled = 0;
        var last = obj.Position;
        // Running out of time does not fail here; the loop just ends, so callers have to assert
        // HasArrived themselves.
        while (t < limit)
        {
            w.Step(1f / 60f);
            t += 1f / 60f;
            // Summing the movement of each frame makes detours and jitter count, which the
            // straight distance from start to end would hide.
            travelled += (obj.Position - last).Length();
            last = obj.Position;
            foreach (var b in blocks)
            {
                float c = Clearance(b, obj.Position);
                Assert.True(c >= 0.3f - 1e-3f, $"touched {b.Name} at {obj.Position} (clearance {c})");
            }
            // Checked after the clearances, so the place where the agent arrives is tested too.
            if (agent.HasArrived) break;
        }
        return (t, travelled);
    }

    /// <summary>
    /// Each straight line from start to goal is blocked or tight. In the first, the table covers Z
    /// -3.5 to -2.5 and X -4 to 4, so the agent must walk round one of its ends.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> Routes => new()
    {
        { "behind the packing table", new Vector3(0, 0, -6), new Vector3(0, 0, -1.8f) },
        { "from the cutter to behind the machine row", new Vector3(-7, 0, 0), new Vector3(2.6f, 0, 5) },
        { "around the truck", new Vector3(6, 0, -8), new Vector3(10.5f, 0, -4) },
        { "tight corner between table and machine", new Vector3(-6, 0, -5), new Vector3(3.9f, 0, 1.2f) },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void AnAgent_ReachesATargetBehindObstacles_WithoutTouchingThem(string name, Vector3 start, Vector3 goal)
    {
        _ = name;
        var w = NewWorld();
        var blocks = Factory(w);
        var (obj, agent, body) = Worker(w, start);
        agent.SetTarget(Marker(w, goal));
        // The path is read only after a step, which gives the agent its chance to plan.
        w.Steps(1);
        // Path holds the points still to walk to and not the start, so the start is put in front
        // to measure the first stretch as well.
        var planned = new List<Vector3> { start };
        planned.AddRange(agent.Path);
        float plannedLength = 0;
        for (int i = 1; i < planned.Count; i++) plannedLength += (planned[i] - planned[i - 1]).Length();
        // A route that still followed the grid cell by cell would have far more points than this.
        Assert.True(agent.Path.Count <= 4, $"path not straightened: {agent.Path.Count} points");

        var (seconds, travelled) = Walk(w, obj, agent, blocks, 15);

        Assert.True(agent.HasArrived, $"{name}: not arrived after {seconds:0.0} s at {obj.Position}");
        Assert.True(agent.PathReachesGoal);
        Assert.True((MathX.Flat(obj.Position) - MathX.Flat(goal)).Length() <= agent.StoppingDistance + 1e-4f);
        Assert.Equal(Vector3.Zero, body.Velocity);
        // The walk may be 5 percent plus 0.1 longer than the plan, which leaves room for rounding
        // corners but not for wandering.
        Assert.True(travelled <= plannedLength * 1.05f + 0.1f, $"travelled {travelled} for a path of {plannedLength}");
    }

    [Fact]
    public void AtTheGoal_TheAgentStandsExactlyStill()
    {
        var w = NewWorld();
        var blocks = Factory(w);
        var (obj, agent, body) = Worker(w, new Vector3(0, 0, -6));
        agent.SetTarget(Marker(w, new Vector3(-2, 0, -1.8f)));
        Walk(w, obj, agent, blocks, 10);
        Assert.True(agent.HasArrived);
        // The position is taken on arrival and must hold from then on, while the rotation is taken
        // a second later because the agent may still be turning.
        var at = obj.Position;
        var facing = obj.Rotation;
        w.RunFor(1); // let the turn finish
        facing = obj.Rotation;
        for (int i = 0; i < 120; i++)
        {
            w.Step(1f / 60f);
            // These comparisons have no tolerance, so even a tiny creep or tremble within the two
            // seconds fails.
            Assert.Equal(Vector3.Zero, body.Velocity);
            Assert.Equal(at, obj.Position);
            Assert.Equal(facing, obj.Rotation);
            Assert.True(agent.HasArrived);
        }
    }

    [Fact]
    public void AnAgent_FollowsATargetThatMoves()
    {
        var w = NewWorld();
        var blocks = Factory(w);
        var (obj, agent, _) = Worker(w, new Vector3(-7, 0, -6));
        var target = Marker(w, new Vector3(-3, 0, -6));
        agent.SetTarget(target);
        // The target walks around the packing table and stops behind the machines.
        var waypoints = new[] { new Vector3(5, 0, -5), new Vector3(5, 0, -1.5f), new Vector3(-2, 0, -1.5f), new Vector3(1.3f, 0, 5.5f) };
        foreach (var wp in waypoints)
        {
            // The limit of 400 frames lets the target go about 13.3 units, and the longest leg is
            // about 8.1, so each waypoint is reached before the count ends.
            for (int i = 0; i < 400 && target.Position != wp; i++)
            {
                // The target moves 2 units a second against the agent's 3. Its last leg cuts
                // straight through the first machine, which a marker can do but the agent has to
                // walk around.
                target.Position = MathX.MoveTowards(target.Position, wp, 2f / 60f);
                w.Step(1f / 60f);
                foreach (var b in blocks) Assert.True(Clearance(b, obj.Position) >= 0.3f - 1e-3f);
                // Never far behind: the agent walks faster than the target.
                Assert.True((obj.Position - target.Position).Length() < 9f);
            }
        }
        Walk(w, obj, agent, blocks, 8);
        Assert.True(agent.HasArrived);
        Assert.True((obj.Position - target.Position).Length() <= agent.StoppingDistance + 1e-4f);
    }

    [Fact]
    public void ATargetInsideAnObstacle_BringsTheAgentAlongsideIt()
    {
        var w = NewWorld();
        var blocks = Factory(w);
        var (obj, agent, body) = Worker(w, new Vector3(-7, 0, 6));
        agent.SetTarget(Marker(w, new Vector3(0, 0, 3))); // the first machine's middle
        Walk(w, obj, agent, blocks, 10);
        // Arriving means the agent has finished its path, and PathReachesGoal tells whether that
        // path ended at the target. Here the first is true and the second false.
        Assert.True(agent.HasArrived);
        Assert.False(agent.PathReachesGoal);
        // Index 1 is the first machine in Factory's list, so this depends on the order there. The
        // lower bound is the worker's radius, and the upper one allows half a unit more.
        Assert.InRange(Clearance(blocks[1], obj.Position), 0.3f, 0.8f);
        w.RunFor(1);
        Assert.Equal(Vector3.Zero, body.Velocity);
    }

    [Fact]
    public void AWalledOffTarget_BringsTheAgentToTheNearestPointAndItStops()
    {
        var w = NewWorld();
        // The walls are 4.2 long and stand 2 from the middle, so they overlap at the corners and
        // leave no gap into the room.
        var blocks = new List<SceneObject>
        {
            Block(w, "n", new Vector3(0, 0, 2), new Vector3(4.2f, 1, 0.2f)),
            Block(w, "s", new Vector3(0, 0, -2), new Vector3(4.2f, 1, 0.2f)),
            Block(w, "e", new Vector3(2, 0, 0), new Vector3(0.2f, 1, 4.2f)),
            Block(w, "west", new Vector3(-2, 0, 0), new Vector3(0.2f, 1, 4.2f)),
        };
        var (obj, agent, body) = Worker(w, new Vector3(-6, 0, 0));
        agent.SetTarget(Marker(w, Vector3.Zero));
        Walk(w, obj, agent, blocks, 10);
        Assert.True(agent.HasArrived);
        Assert.False(agent.PathReachesGoal);
        // As near as the walls allow: just outside one of them.
        Assert.InRange(MathX.Flat(obj.Position).Length(), 2.4f, 2.7f);
        Assert.True(blocks.Min(b => Clearance(b, obj.Position)) >= 0.3f);
        w.RunFor(1);
        Assert.Equal(Vector3.Zero, body.Velocity);
    }

    [Fact]
    public void AnObstacleAppearingOnTheWay_IsWalkedAround()
    {
        var w = NewWorld();
        var blocks = new List<SceneObject>();
        var (obj, agent, _) = Worker(w, new Vector3(0, 0, -5));
        agent.SetTarget(Marker(w, new Vector3(0, 0, 5)));
        // After half a second the worker has covered at most 1.5 of the 10 units, so the wall
        // lands ahead of it, across a path already planned. The target is not set again, so the
        // agent has to notice the change itself.
        w.RunFor(0.5);
        var wall = Block(w, "bought machine", Vector3.Zero, new Vector3(4, 1, 1));
        blocks.Add(wall);
        Walk(w, obj, agent, blocks, 10);
        Assert.True(agent.HasArrived);
        Assert.True(agent.PathReachesGoal);
    }

    [Fact]
    public void TwoWorkersInOneAisle_PassEachOther_AndAMovingObstacleFarAway_StopsNeither()
    {
        // The machines' inner faces are at Z 0.6 and -0.6. The aisle is thus 1.2 wide, exactly two
        // workers of 0.6 side by side, which is why the clearance limit below is 0.25 and not 0.3.
        var w = NewWorld();
        var blocks = new List<SceneObject>
        {
            Block(w, "machine north", new Vector3(0, 0, 1.6f), new Vector3(6, 1, 2)),
            Block(w, "machine south", new Vector3(0, 0, -1.6f), new Vector3(6, 1, 2)),
        };
        var truck = Block(w, "truck", new Vector3(0, 0, -20), new Vector3(2, 2, 5));
        var (a, agentA, _) = Worker(w, new Vector3(-5, 0, 0));
        var (b, agentB, _) = Worker(w, new Vector3(5, 0, 0));
        agentA.SetTarget(Marker(w, new Vector3(5, 0, 0)));
        agentB.SetTarget(Marker(w, new Vector3(-5, 0, 0)));
        // Six seconds are allowed for a walk of 10 units that takes about 3.3 at full speed, so a
        // short delay while passing is accepted but a standstill is not.
        for (int i = 0; i < 60 * 6; i++)
        {
            // The truck moves in every frame, so the obstacles keep changing while both workers
            // are under way.
            truck.Position = new Vector3(0, 0, -20 - i * 0.02f);
            w.Step(1f / 60f);
            foreach (var o in new[] { a, b }) Assert.True(blocks.Min(k => Clearance(k, o.Position)) >= 0.25f, "walked into a machine");
        }
        Assert.True(agentA.HasArrived && agentB.HasArrived);
    }

    [Fact]
    public void OnAnOpenFloor_ThePathIsOneStraightLine()
    {
        var w = NewWorld();
        Block(w, "far", new Vector3(20, 0, 20), Vector3.One);
        var from = new Vector3(-3, 0, -2);
        var to = new Vector3(4, 0, 3.3f);
        var grid = w.Physics.GetNavGrid(0.3f, from, to);
        var path = new List<Vector3>();
        Assert.True(grid.FindPath(from, to, path));
        // The path is the goal alone, because the start is left out, and it is the exact goal and
        // not the middle of a grid cell.
        Assert.Equal(new[] { to }, path);
    }

    [Fact]
    public void StoppedAgent_StandsStill_AndCanBeSentAgain()
    {
        var w = NewWorld();
        var (obj, agent, body) = Worker(w, Vector3.Zero);
        agent.SetTarget(Marker(w, new Vector3(5, 0, 0)));
        w.RunFor(0.5);
        agent.Stop();
        // One step is enough for the stop to reach the body, and the resting position is read only
        // after it.
        w.Steps(1);
        Assert.Equal(Vector3.Zero, body.Velocity);
        var at = obj.Position;
        w.RunFor(0.5);
        Assert.Equal(at, obj.Position);
        // This gives a fixed point instead of an object to follow, and it must set a stopped agent
        // walking again.
        agent.SetDestination(new Vector3(-2, 0, 1));
        Walk(w, obj, agent, new List<SceneObject>(), 5);
        Assert.True(agent.HasArrived);
    }

    [Fact]
    public void ARepeatedSearch_AnswersAsAFreshFloorDoes_AsAWallMovesAbout()
    {
        // The same start and goal asked again and again while a wall moves: across the way, beside it, far off, gone.
        var a = new Vector3(-4, 0, -5.1f);
        var b = new Vector3(4.2f, 0, 5);
        // The same corners are passed at every search, so the area asked for stays equal and only
        // the wall differs.
        var corner0 = new Vector3(-12, 0, -12);
        var corner1 = new Vector3(12, 0, 12);
        // Some places repeat directly, so a search also runs on an unchanged floor; null switches
        // the wall off, and later entries bring it back.
        var places = new Vector3?[]
        {
            new Vector3(0, 0, 0), new Vector3(0, 0, 0), new Vector3(-6, 0, 7), new Vector3(0, 0, 0.3f),
            new Vector3(6, 0, -8), null, new Vector3(1, 0, -2), new Vector3(1, 0, -2), null, new Vector3(0, 0, 0),
        };
        var w = NewWorld();
        Block(w, "machine", new Vector3(-2, 0, 2), new Vector3(3, 1, 2));
        var wall = Block(w, "wall", Vector3.Zero, new Vector3(9, 1, 1));
        var path = new List<Vector3>();
        var fresh = new List<Vector3>();
        foreach (var at in places)
        {
            if (at is { } p) wall.Position = p;
            wall.SetActive(at != null);
            w.Steps(1);
            bool exact = w.Physics.GetNavGrid(0.3f, corner0, corner1).FindPath(a, b, path);

            // This world has never been searched before, so its answer is the reference for the
            // same layout.
            var f = NewWorld();
            Block(f, "machine", new Vector3(-2, 0, 2), new Vector3(3, 1, 2));
            if (at is { } q) Block(f, "wall", q, new Vector3(9, 1, 1));
            f.Steps(1);
            bool freshExact = f.Physics.GetNavGrid(0.3f, corner0, corner1).FindPath(a, b, fresh);
            Assert.Equal(freshExact, exact);
            // The points must match exactly; another route of equal length would fail as well.
            Assert.Equal(fresh, path);
        }
    }

    [Fact]
    public void ATruckThatDrivesOffAndParksAgain_GetsEachSearchAnsweredAsAFreshFloorDoes()
    {
        // A wall with a gap at each end (the east one closed off by the yard's fence); the truck parks in the east
        // gap. Parked, the way from south to north is round the west end; away, through the east gap. Chains
        // searched in one state must come back in that state only.
        var a = new Vector3(6, 0, -4);
        var b = new Vector3(6, 0, 4);
        var corner0 = new Vector3(-13, 0, -13);
        var corner1 = new Vector3(13, 0, 13);
        // The wall ends at X 9 and the fence starts at 12.5. The parked truck covers 9 to 12 and
        // leaves 0.5, too narrow for a worker 0.6 wide.
        var parked = new Vector3(10.5f, 0, 0);
        // Parked and away alternate, and one away place is used twice, so the floor returns to
        // states that were searched before.
        var places = new[] { parked, new Vector3(10.5f, 0, -9), parked, new Vector3(10.5f, 0, -9), parked, new Vector3(11, 0, 9), parked };
        var w = NewWorld();
        Block(w, "wall", Vector3.Zero, new Vector3(18, 1, 1));
        Block(w, "fence", new Vector3(12.75f, 0, 0), new Vector3(0.5f, 1, 26));
        var truck = Block(w, "truck", parked, new Vector3(3, 1.5f, 3));
        var path = new List<Vector3>();
        var fresh = new List<Vector3>();
        bool sawWest = false, sawEast = false;
        foreach (var at in places)
        {
            truck.Position = at;
            w.Steps(1);
            Assert.True(w.Physics.GetNavGrid(0.3f, corner0, corner1).FindPath(a, b, path));

            var f = NewWorld();
            Block(f, "wall", Vector3.Zero, new Vector3(18, 1, 1));
            Block(f, "fence", new Vector3(12.75f, 0, 0), new Vector3(0.5f, 1, 26));
            Block(f, "truck", at, new Vector3(3, 1.5f, 3));
            f.Steps(1);
            Assert.True(f.Physics.GetNavGrid(0.3f, corner0, corner1).FindPath(a, b, fresh));
            Assert.Equal(fresh, path);
            // Start and goal both lie at X 6, so only a turning point round an end of the wall can
            // pass -8 or 8.
            sawWest |= path.Exists(p => p.X < -8);
            sawEast |= path.Exists(p => p.X > 8);
        }
        // Without both routes seen, the comparisons above could pass without the truck having
        // mattered.
        Assert.True(sawWest && sawEast, "the truck never changed the way");
    }

    [Theory]
    [InlineData(0.1f, 0f)]   // same cell
    [InlineData(0.3f, 0f)]   // the next cell
    [InlineData(0.2f, 0.26f)] // a diagonal step
    [InlineData(-0.3f, -0.3f)]
    [InlineData(1.5f, 0.4f)] // too far from the last chain to reuse it
    public void ASearchFromBesideAnEarlierStart_IsClearAndAsShortAsAFreshOne(float dx, float dz)
    {
        var a = new Vector3(-4, 0, -5.1f);
        var b = new Vector3(4.2f, 0, 5);
        var corner0 = new Vector3(-12, 0, -12);
        var corner1 = new Vector3(12, 0, 12);
        // Both worlds get the same floor, so the only difference between them is the search made
        // earlier in the first.
        void Floor(World world)
        {
            Block(world, "machine", new Vector3(-2, 0, 2), new Vector3(3, 1, 2));
            Block(world, "wall", Vector3.Zero, new Vector3(9, 1, 1));
        }
        // Measures on the floor, ignoring height. The first stretch begins at the given start
        // because the path does not contain it.
        static float Length(Vector3 from, List<Vector3> p)
        {
            float sum = 0;
            foreach (var q in p)
            {
                sum += Vector2.Distance(new(from.X, from.Z), new(q.X, q.Z));
                from = q;
            }
            return sum;
        }
        var w = NewWorld();
        Floor(w);
        w.Steps(1);
        var grid = w.Physics.GetNavGrid(0.3f, corner0, corner1);
        var path = new List<Vector3>();
        // This first search gives the grid an earlier result to build on. The next one uses the
        // same grid and the same list, and points left in the list would show up as extra length.
        Assert.True(grid.FindPath(a, b, path));
        var start = a + new Vector3(dx, 0, dz);
        Assert.True(grid.FindPath(start, b, path));

        var f = NewWorld();
        Floor(f);
        f.Steps(1);
        var fresh = new List<Vector3>();
        Assert.True(f.Physics.GetNavGrid(0.3f, corner0, corner1).FindPath(start, b, fresh));
        var from = start;
        foreach (var q in path)
        {
            // Every stretch is checked, beginning at the shifted start and not at the earlier one,
            // since a reused path could be wrong just where it is joined on.
            Assert.True(grid.LineClear(from, q), $"{from} -> {q} crosses an obstacle");
            from = q;
        }
        Assert.Equal(b.X, path[^1].X, 3);
        Assert.Equal(b.Z, path[^1].Z, 3);
        // The path may be up to 0.3 longer than the fresh one, so the two need not have the same
        // points.
        Assert.InRange(Length(start, path), 0, Length(start, fresh) + 0.3f);
    }
}
