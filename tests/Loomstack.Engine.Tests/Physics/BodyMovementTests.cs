/*
 * Moves capsule bodies through real physics steps and checks where they end up and what velocity
 * they are left with. Each test builds its own world through the fixture, writes a velocity to the
 * walker's Body, steps the world and reads position and velocity back. Walls, a round pillar and
 * an overhead beam test contact, and one test steps by frames shorter than a physics step to see
 * the drawn position between steps. The second class hangs small recording components on a walker
 * and a zone to see what time they read while a step runs.
 */
using System.Numerics;
using Loomstack.Engine;
using static Loomstack.Engine.Tests.Physics.PhysicsFixture;

namespace Loomstack.Engine.Tests.Physics;

public class BodyMovementTests
{
    [Fact]
    public void ABody_MovesByItsVelocity()
    {
        var w = NewWorld();
        var p = Walker(w, "p", Vector3.Zero);
        // The velocity is set once and must hold by itself: 50 steps at 50 a second make one
        // second, so the body ends at X 2 and Z -1.
        p.Find<Body>()!.Velocity = new Vector3(2, 0, -1);
        w.Steps(50);
        Assert.Equal(2f, p.Position.X, 3);
        Assert.Equal(-1f, p.Position.Z, 3);
    }

    public static TheoryData<string, float, Vector3, Vector3> Walls => new()
    {
        // name, wall yaw, start, velocity
        { "straight wall, diagonal walk", 0, new Vector3(0, 0, -1), new Vector3(3, 0, 3) },
        { "turned wall", 30, new Vector3(-2, 0, -1.5f), new Vector3(1, 0, 4) },
        { "head-on, fast", 0, new Vector3(0, 0, -3), new Vector3(0, 0, 40) },
    };

    [Theory]
    [MemberData(nameof(Walls))]
    public void ABodyPushingIntoAWall_StaysOutAndSlidesAlongIt(string name, float yaw, Vector3 start, Vector3 velocity)
    {
        _ = name;
        var w = NewWorld();
        var wall = Block(w, "wall", Vector3.Zero, new Vector3(12, 2, 0.1f), yaw);
        var p = Walker(w, "p", start);
        var body = p.Find<Body>()!;
        float minClearance = float.MaxValue;
        for (int i = 0; i < 60; i++)
        {
            // Contact takes the part into the wall out of the velocity, so it is written again
            // before each step to keep the body pushing.
            body.Velocity = velocity;
            w.Steps(1);
            minClearance = MathF.Min(minClearance, Clearance(wall, p.Position));
        }
        // 0.3 is the walker's radius and the clearance is measured from its centre, so a smaller
        // value means overlap; 1e-3 allows for rounding.
        Assert.True(minClearance >= 0.3f - 1e-3f, $"clearance {minClearance}");
        // Still on the start side of the wall.
        var normal = Vector3.Transform(-Vector3.UnitZ, MathX.FromEuler(0, yaw, 0));
        // Clearance alone would miss a body that jumped through: at 40 units a second it covers
        // 0.8 per step, against a wall 0.1 thick.
        Assert.True(Vector3.Dot(p.Position, normal) > 0);
        // The velocity lost only its part into the wall.
        var along = velocity - normal * Vector3.Dot(velocity, normal);
        // For the straight wall the normal is (0, 0, -1), so a velocity of (3, 0, 3) leaves (3, 0,
        // 0) along it.
        Assert.Equal(along.X, body.Velocity.X, 3);
        Assert.Equal(along.Z, body.Velocity.Z, 3);
    }

    [Fact]
    public void ABody_GoesAroundARoundPillar()
    {
        var w = NewWorld();
        var pillar = w.Create("pillar");
        Collider.AddCapsule(pillar, 0.5f, 2f, isStatic: true);
        // The start is 0.05 off the pillar's axis, so the contact pushes slightly sideways and
        // gives the body a side to slide to.
        var p = Walker(w, "p", new Vector3(0.05f, 0, -3));
        var body = p.Find<Body>()!;
        float closest = float.MaxValue;
        for (int i = 0; i < 150; i++)
        {
            body.Velocity = new Vector3(0, 0, 3);
            w.Steps(1);
            closest = MathF.Min(closest, MathX.Flat(p.Position).Length());
        }
        // The two radii, 0.5 and 0.3, add up to the closest the centres may come.
        Assert.True(closest >= 0.8f - 1e-3f);
        Assert.True(p.Position.Z > 3, "slid past the pillar");
    }

    [Fact]
    public void AnObstacleAboveHeadHeight_DoesNotBlock()
    {
        var w = NewWorld();
        var beam = w.Create("beam");
        // The beam is 0.2 thick around a height of 2.5, so its underside is at 2.4, above the 1.8
        // high walker. Four units in 100 steps prove that nothing slowed the walk.
        beam.Position = new Vector3(0, 2.5f, 0);
        Collider.AddBox(beam, new Vector3(4, 0.2f, 0.4f), isStatic: true);
        var p = Walker(w, "p", new Vector3(0, 0, -2));
        p.Find<Body>()!.Velocity = new Vector3(0, 0, 2);
        w.Steps(100);
        Assert.Equal(2f, p.Position.Z, 3);
    }

    [Fact]
    public void Interpolation_DrawsEveryFrameBetweenSteps_AndPlacingTheObjectTeleports()
    {
        var w = NewWorld();
        var p = Walker(w, "p", Vector3.Zero);
        var body = p.Find<Body>()!;
        body.Interpolate = true;
        body.Velocity = new Vector3(3, 0, 0);
        // One frame of 1/60 is shorter than a physics step of 0.02, so two frames pass before
        // movement is expected in every frame.
        w.Step(1f / 60f);
        w.Step(1f / 60f);
        float last = p.Position.X;
        for (int i = 2; i < 60; i++)
        {
            w.Step(1f / 60f);
            Assert.True(p.Position.X > last, $"frame {i} did not move");
            // One frame at 3 u/s moves 0.05; with 50 steps a second a frame never jumps a whole extra step.
            Assert.InRange(p.Position.X - last, 0.001f, 0.05f + 0.02f);
            last = p.Position.X;
        }
        // After 60 frames the body has gone 3 units, but the drawn position may trail by up to one
        // step, which is 0.06 here.
        Assert.InRange(p.Position.X, 3f - 3f * Step - 1e-3f, 3f + 1e-3f);

        p.Position = new Vector3(-10, 0, 0);
        // With no velocity left, any distance from the placed position could only come from
        // blending with the old one. Two frames last longer than one step, so such a blend would
        // show.
        body.Velocity = Vector3.Zero;
        w.Step(1f / 60f);
        w.Step(1f / 60f);
        Assert.Equal(new Vector3(-10, 0, 0), p.Position);
    }
}

/// <summary>What a mover and a zone see of time while the physics steps.</summary>
public class PhysicsTimeTests
{
    private sealed class DeltaMover : BodyMover
    {
        public readonly List<(float Step, float Delta)> Seen = new();

        /// <summary>
        /// Leaves the body's velocity alone, so the walker stays inside the zone while both values
        /// are noted at the same moment.
        /// </summary>
        protected internal override void Drive(Body body, float dt) => Seen.Add((dt, Time.Delta));
    }

    private sealed class DeltaZone : Component
    {
        public readonly List<float> Seen = new();

        protected internal override void OnZoneStay(SceneObject body) => Seen.Add(Time.Delta);
    }

    /// <summary>
    /// The frames lie on both sides of the 0.02 step: 1/60 is shorter than one, while 0.1 holds
    /// five.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 30f)]
    [InlineData(0.1f)]
    public void InsideAPhysicsStep_TheStepIsHandedOver_AndTimeDeltaStaysTheFramesStep(float frame)
    {
        var w = PhysicsFixture.NewWorld();
        var walker = PhysicsFixture.Walker(w, "walker", Vector3.Zero);
        var mover = walker.Add<DeltaMover>();
        var (zone, _) = PhysicsFixture.BoxZone(w, "zone", Vector3.Zero, new Vector3(2, 2, 2));
        var log = zone.Add<DeltaZone>();
        w.RunFrames(12, frame);
        // Assert.All passes on an empty list, so the callbacks must first be shown to have run.
        Assert.NotEmpty(mover.Seen);
        Assert.All(mover.Seen, s => Assert.Equal((World.FixedDelta, frame), s));
        Assert.NotEmpty(log.Seen);
        Assert.All(log.Seen, d => Assert.Equal(frame, d));
        Assert.Equal(frame, w.Time.Delta);
    }
}
