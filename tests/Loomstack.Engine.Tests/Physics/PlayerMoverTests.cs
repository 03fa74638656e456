/*
 * Sets the stick input of a world and checks how PlayerMover turns it into velocity, position and
 * facing of the player's Body. The helper Player builds a world with one walker and a mover at a
 * base speed of 5, and the tests then change Input.Move and step the world, since the input takes
 * effect through the stepping. They cover speed and stopping, sliding along walls and around
 * corners, and turning. The last test needs no world and checks the conversion from screen to
 * floor directions alone.
 */
using System.Numerics;
using Loomstack.Engine;
using static Loomstack.Engine.Tests.Physics.PhysicsFixture;

namespace Loomstack.Engine.Tests.Physics;

public class PlayerMoverTests
{
    /// <summary>
    /// The expected speeds in the tests are worked out from this base speed of 5, so changing it
    /// breaks them. Without a position the player starts at the origin.
    /// </summary>
    private static (World W, SceneObject P, PlayerMover M, Body B) Player(Vector3 at = default)
    {
        var w = NewWorld();
        var p = Walker(w, "player", at);
        var m = p.Add(new PlayerMover { BaseSpeed = 5f });
        return (w, p, m, p.Find<Body>()!);
    }

    [Theory]
    [InlineData(1f, 0f, 5f, 0f)]
    [InlineData(0f, 1f, 0f, 5f)]
    [InlineData(-1f, 0f, -5f, 0f)]
    [InlineData(0.6f, -0.8f, 3f, -4f)]
    [InlineData(3f, 4f, 3f, 4f)] // longer than 1: clamped to full speed
    [InlineData(0.5f, 0f, 2.5f, 0f)] // half a stick: half the speed
    public void TheWish_MapsToWorldFloorVelocity(float mx, float my, float vx, float vz)
    {
        // The stick's Y becomes the world's Z: (0.6, -0.8) times 5 gives X 3 and Z -4. A stick of
        // (3, 4) is first cut to (0.6, 0.8) and so gives 3 and 4.
        var (w, _, _, b) = Player();
        w.Input.Move = new Vector2(mx, my);
        w.Steps(10);
        Assert.Equal(vx, b.Velocity.X, 3);
        Assert.Equal(vz, b.Velocity.Z, 3);
        Assert.Equal(0f, b.Velocity.Y);
    }

    [Fact]
    public void TheSpeedValue_ScalesTheWalk_AndChangesTakeEffectAtOnce()
    {
        var (w, _, m, b) = Player();
        var speed = new SharedFloat(0.6f);
        m.SpeedVariable = speed;
        w.Input.Move = new Vector2(1, 0);
        w.Steps(10);
        Assert.Equal(3f, b.Velocity.X, 3);
        // Only the value inside the shared object changes, so the mover must read it again while
        // walking: 5 times 0.6 is 3, then 5 times 0.8 is 4.
        speed.Value = 0.8f;
        w.Steps(10);
        Assert.Equal(4f, b.Velocity.X, 3);
    }

    [Fact]
    public void ReleasingTheStick_StopsTheBody_WithVelocityExactlyZero()
    {
        var (w, p, _, b) = Player();
        w.Input.Move = new Vector2(0.7f, 0.7f);
        w.RunFor(1);
        w.Input.Move = Vector2.Zero;
        w.RunFor(0.2);
        Assert.Equal(Vector3.Zero, b.Velocity);
        var at = p.Position;
        // Taken at face value this would walk at 0.15 units a second, so the exact comparisons
        // below show that so small an input is ignored.
        w.Input.Move = new Vector2(0.03f, 0); // stick drift
        w.RunFor(1);
        Assert.Equal(Vector3.Zero, b.Velocity);
        Assert.Equal(at, p.Position);
    }

    [Fact]
    public void WalkingDiagonallyIntoAWall_SlidesAlongIt()
    {
        var (w, p, _, b) = Player(new Vector3(0, 0, -1));
        var wall = Block(w, "wall", new Vector3(0, 0, 0), new Vector3(20, 2, 0.2f));
        w.Input.Move = Vector2.Normalize(new Vector2(1, 1));
        float minClear = float.MaxValue;
        for (int i = 0; i < 120; i++)
        {
            w.Step(1f / 60f);
            minClear = MathF.Min(minClear, Clearance(wall, p.Position));
        }
        Assert.True(minClear >= 0.3f - 1e-3f);
        Assert.True(p.Position.X > 4f, $"slid to {p.Position.X}");
        // The diagonal wish has 5 times the root of one half, about 3.54, on each axis; the wall
        // takes the Z part and must leave the X part whole.
        Assert.Equal(5f * MathF.Sqrt(0.5f), b.Velocity.X, 2);
        Assert.Equal(0f, b.Velocity.Z, 3);
    }

    [Theory]
    [InlineData("head-on at a machine's corner", -3f, -3f, 1f, 1f, 0f)]
    [InlineData("a hair beside the corner", -3.05f, -2.95f, 1f, 1f, 0f)]
    [InlineData("beside the corner", -3.15f, -2.85f, 1f, 1f, 0f)]
    [InlineData("head-on at a turned machine's corner", -4f, 0f, 1f, 0f, 45f)]
    [InlineData("along a turned machine's side onto its corner", -4f, 0.4f, 1f, 0f, 45f)]
    public void WalkingAtACorner_SlidesAroundIt(string name, float x, float z, float wx, float wz, float yaw)
    {
        // The unturned machine has a corner at (-1, -1), straight ahead of a walk from (-3, -3).
        // Turned by 45 degrees, it points a corner at the player along X.
        var (w, p, _, b) = Player(new Vector3(x, 0, z));
        var machine = Block(w, "machine", Vector3.Zero, new Vector3(2, 1, 2), yaw);
        var dir = Vector2.Normalize(new Vector2(wx, wz));
        w.Input.Move = dir;
        float slowest = float.MaxValue;
        for (int i = 0; i < 150; i++)
        {
            w.Step(1f / 60f);
            Assert.True(Clearance(machine, p.Position) >= 0.3f - 1e-3f, $"{name}: inside the machine at {p.Position}");
            // The first 13 frames are left out, so the start from rest does not count as being
            // slowed by the corner.
            if (i > 12) slowest = MathF.Min(slowest, b.Velocity.Length());
        }
        // Never stuck on the corner: at least the pace along a wall met at 45 degrees, and well past the machine.
        Assert.True(slowest >= 5f * 0.7f - 0.05f, $"{name}: slowed to {slowest}");
        // Progress is measured along the walking direction, so sliding sideways for ever would not
        // pass.
        Assert.True(p.Position.X * dir.X + p.Position.Z * dir.Y > 4f, $"{name}: only got to {p.Position}");
    }

    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(12)]
    [InlineData(60)]
    public void LettingGoOfAShortTap_StopsWithinAFewCentimetresOfWhereThePlayerWasSeen(int heldFrames)
    {
        var (w, p, m, b) = Player();
        // Walker switches interpolation off, but the drawn position is the one that matters here,
        // as it can trail the stepped one.
        b.Interpolate = true; // drawn between steps, as in play
        m.BaseSpeed = 7f;
        w.Input.Move = new Vector2(1, 0);
        w.RunFrames(heldFrames, 1f / 60f);
        var seen = p.Position; // the frame the key comes up
        Assert.True(seen.X > 0f, "the tap moved the player");
        w.Input.Move = Vector2.Zero;
        w.RunFrames(60, 1f / 60f);
        // At 7 units a second one physics step covers 0.14, so running on for even a single full
        // step after the release would exceed 0.03.
        Assert.True(Vector3.Distance(seen, p.Position) <= 0.03f, $"slid on {Vector3.Distance(seen, p.Position)} after the tap");
        Assert.Equal(Vector3.Zero, b.Velocity);
    }

    [Fact]
    public void ThePlayer_TurnsSmoothlyToFaceWhereItWalks()
    {
        var (w, p, _, _) = Player();
        w.Input.Move = new Vector2(1, 0);
        w.Step(Step);
        float early = MathX.YawOf(p.Forward);
        // After one step the player has begun to turn from 0 towards 90 degrees but is at most
        // halfway, which rules out snapping round.
        Assert.InRange(early, 1f, 45f);
        w.RunFor(0.5);
        Assert.Equal(90f, MathX.YawOf(p.Forward), 1);
        w.Input.Move = Vector2.Zero;
        w.RunFor(0.5);
        Assert.Equal(90f, MathX.YawOf(p.Forward), 1); // keeps facing its last way when it stops
        // The opposite direction asks for a half turn, which has to be finished within the same
        // half second.
        w.Input.Move = new Vector2(-1, 0);
        w.RunFor(0.5);
        Assert.Equal(-90f, MathX.YawOf(p.Forward), 1);
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 1f)] // camera along +Z: up the screen is +Z
    [InlineData(0f, 1f, 0f, -1f, 0f)] // right-handed: screen right is -X
    [InlineData(90f, 0f, 1f, 1f, 0f)] // camera looking along +X: up the screen is +X
    [InlineData(90f, 1f, 0f, 0f, 1f)]
    [InlineData(180f, 0f, 1f, 0f, -1f)]
    public void AScreenStick_TurnsByTheCameraYaw(float yaw, float sx, float sy, float wx, float wz)
    {
        // With the camera at yaw 90, a stick of (0, 1) must come out as (1, 0), where the result's
        // Y stands for the world's Z.
        var wish = PlayerMover.WishFromCamera(new Vector2(sx, sy), yaw);
        Assert.Equal(wx, wish.X, 4);
        Assert.Equal(wz, wish.Y, 4);
        // Walking that way faces the camera's own way when pushing up the screen.
        if (sy > 0) Assert.Equal(0f, MathX.DeltaAngle(yaw, MathX.YawOf(new Vector3(wish.X, 0, wish.Y))), 3);
    }
}
