/*
 * Checks how far the wheel can move the camera back, and that the limit grows with the floor. Each
 * test builds a bare world of one floor plane and one tagged player, drives a CameraRig through
 * two seconds of frames and reads where it settled. A rig keeps its zoom from one run to the next,
 * so the order of runs inside a test matters.
 */
using System.Numerics;
using Loomstack.Engine;
using Loomstack.Render;

namespace Loomstack.Host.Tests;

public sealed class CameraZoomTests
{
    private static (World World, SceneObject Player) Floor(float width, float depth)
    {
        var world = new World();
        var floor = world.Create("Floor");
        floor.Visual = new Visual { Mesh = MeshKind.Plane, Size = new Vector3(width, 1, depth) };
        var player = world.Create("Player");
        player.Tag = "Player";
        return (world, player);
    }

    /// <summary>
    /// Gives the wheel amount to the first frame only, so one call is one turn of the wheel; the
    /// 119 frames after it let the camera settle before it is measured.
    /// </summary>
    private static void Run(CameraRig rig, World world, float zoom, int frames = 120)
    {
        for (int i = 0; i < frames; i++)
        {
            rig.ZoomInput = i == 0 ? zoom : 0f;
            rig.Update(world, 1f / 60f);
        }
    }

    [Fact]
    public void The_wheel_zooms_between_the_close_view_and_an_overview_of_the_floor_and_no_farther()
    {
        var (world, _) = Floor(40, 30);
        var rig = new CameraRig { OpeningZoom = 1f };
        Run(rig, world, 0f);
        float close = rig.Camera.Position.Y;

        Run(rig, world, 40f);
        float overview = rig.PlayerZoom;
        Assert.InRange(overview, 1.3f, rig.MaxPlayerZoom);
        Assert.True(rig.Camera.Position.Y > close * 1.3f);

        // More of the wheel stands back no farther; a bigger floor lets it stand farther back.
        Run(rig, world, 40f);
        Assert.Equal(overview, rig.PlayerZoom, 3);
        var (big, _) = Floor(70, 50);
        var wide = new CameraRig { OpeningZoom = 1f };
        Run(wide, big, 40f);
        Assert.True(wide.PlayerZoom > overview);

        // Turning back by the full 80 ends at 1 and not below it, with the camera at its first
        // height again.
        Run(rig, world, -80f);
        Assert.Equal(1f, rig.PlayerZoom, 3);
        Assert.Equal(close, rig.Camera.Position.Y, 2);
    }

    [Fact]
    public void A_floor_no_bigger_than_the_close_view_does_not_zoom_out()
    {
        var (world, _) = Floor(10, 8);
        var rig = new CameraRig { OpeningZoom = 1f };
        Run(rig, world, 40f);
        Assert.Equal(1f, rig.PlayerZoom, 3);
    }
}
