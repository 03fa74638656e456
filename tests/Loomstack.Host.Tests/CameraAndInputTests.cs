/*
 * Exercises the mapping from stick to floor and the camera rig by driving a CameraRig over a small
 * World in steps of 1/60 s. Scene supplies a world with one object tagged Player. Each test
 * updates the rig once before reading rig.Camera, and that first placement is the baseline for
 * what follows. Later updates then show how the view reacts to a moved player or to a virtual
 * camera being switched on and off.
 */
using System.Numerics;
using Loomstack.Engine;
using Loomstack.Input;
using Loomstack.Render;
using Raylib_cs;

namespace Loomstack.Host.Tests;

public sealed class CameraAndInputTests
{
    private static (World world, SceneObject player) Scene()
    {
        var world = new World();
        var player = world.Create("Player");
        player.Tag = "Player";
        return (world, player);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 1f)]
    [InlineData(0f, -1f)]
    [InlineData(0.7f, 0.7f)]
    public void PushingTheStickMovesThePlayerThatWayOnScreen(float x, float y)
    {
        var (world, player) = Scene();
        var rig = new CameraRig();
        rig.Update(world, 1f / 60f);
        var cam = rig.Camera;
        var floor = InputReader.ScreenToFloor(new Vector2(x, y), cam);
        // Turning the stick into a floor direction must keep its length, so a half push stays a
        // half push: (0.7, 0.7) has length 0.99 before and after.
        Assert.Equal(new Vector2(x, y).Length(), floor.Length(), 3);

        // raylib's own projection is the judge: the player's screen position must move along the stick (Y up = screen up).
        var before = Raylib.GetWorldToScreenEx(player.Position, cam, 1280, 720);
        // The floor vector is two-dimensional: its Y becomes world Z, and height stays 0.
        var after = Raylib.GetWorldToScreenEx(player.Position + new Vector3(floor.X, 0, floor.Y) * 0.5f, cam, 1280, 720);
        var moved = after - before;
        var wanted = new Vector2(x, -y);
        // With both vectors normalized, a dot product above 0.9 allows roughly 25 degrees of
        // difference, which leaves room for perspective.
        Assert.True(Vector2.Dot(Vector2.Normalize(moved), Vector2.Normalize(wanted)) > 0.9f, $"stick {x},{y} moved the player by {moved} on screen");
    }

    [Fact]
    public void FollowCameraLooksDownAtThreeQuartersAndGlidesAfterThePlayer()
    {
        var (world, player) = Scene();
        var rig = new CameraRig();
        rig.Update(world, 1f / 60f);
        var d = rig.Camera.Target - rig.Camera.Position;
        // The camera looks down, so d.Y is negative; negating it gives a positive pitch, 0 for
        // level and 90 for straight down.
        float pitch = MathF.Asin(-d.Y / d.Length()) * MathX.Rad2Deg;
        Assert.InRange(pitch, 50f, 55f);

        player.LocalPosition = new Vector3(5, 0, 0);
        rig.Update(world, 1f / 60f);
        float firstStep = rig.Focus.X;
        Assert.InRange(firstStep, 0.001f, 1f); // glides, never snaps
        // 180 updates are three simulated seconds, enough for the glide to settle within two
        // decimals.
        for (int i = 0; i < 180; i++) rig.Update(world, 1f / 60f);
        Assert.Equal(5f, rig.Focus.X, 2);
    }

    [Fact]
    public void EnablingAVirtualCameraBlendsToItInAboutASecondAndBack()
    {
        var (world, player) = Scene();
        var rig = new CameraRig();
        rig.Update(world, 1f / 60f);
        var start = rig.Camera.Position;

        var hall = world.Create("Hall Camera");
        hall.LocalPosition = new Vector3(-30, 12, -10);
        var vcam = hall.Add<VirtualCamera>();
        vcam.LookAt = player;
        world.Step(1f / 60f);

        var previous = rig.Camera.Position;
        float largestStep = 0;
        for (int i = 0; i < 30; i++)
        {
            rig.Update(world, 1f / 60f);
            largestStep = MathF.Max(largestStep, Vector3.Distance(previous, rig.Camera.Position));
            previous = rig.Camera.Position;
        }
        // Half-way through the blend it is between the two placements.
        float half = Vector3.Distance(start, rig.Camera.Position) / Vector3.Distance(start, hall.Position);
        Assert.InRange(half, 0.2f, 0.8f);
        // 30 + 32 updates make 62 frames, just over one second, after which the position must
        // equal the virtual camera's exactly.
        for (int i = 0; i < 32; i++) rig.Update(world, 1f / 60f);
        Assert.Equal(hall.Position, rig.Camera.Position);
        // A blend never jumps: no frame moves more than a small share of the way.
        Assert.True(largestStep < Vector3.Distance(start, hall.Position) * 0.06f, $"largest step {largestStep}");

        vcam.Enabled = false;
        world.Step(1f / 60f);
        for (int i = 0; i < 70; i++) rig.Update(world, 1f / 60f);
        Assert.True(Vector3.Distance(rig.Camera.Position, start) < 0.05f);
    }
}
