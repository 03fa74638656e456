/*
 * Checks the guide arrow's screen rectangle by projecting the arrow's two ends through the same
 * camera and view size that PointerBox gets, then hides the arrow and expects no rectangle.
 */
using System.Numerics;
using Loomstack.Engine;
using Loomstack.Render;
using Raylib_cs;

namespace Loomstack.Host.Tests;

public sealed class PointerBoxTests
{
    [Fact]
    public void The_guide_arrow_box_covers_its_tip_and_top_on_screen_and_is_gone_while_the_arrow_hides()
    {
        var world = new World();
        world.Create("Player").Tag = "Player";
        var pointer = world.Create("Pointer");
        pointer.Tag = EdgeArrow.Tag;
        pointer.Position = new Vector3(2, 0, 3);
        var arrow = world.Create("Arrow", pointer);
        // The offset adds to the parent's position, so the tip stands at (2, 2.3, 3) in the world.
        arrow.LocalPosition = new Vector3(0, 2.3f, 0);
        var rig = new CameraRig();
        rig.Update(world, 1f / 60f);
        // Camera3D is a struct, so this copy must be taken after the rig's update to hold the
        // updated view.
        var cam = rig.Camera;
        const int w = 1280, h = 720;
        var edge = new EdgeArrow();

        var box = edge.PointerBox(world, cam, w, h);
        Assert.NotNull(box);
        var tip = Raylib.GetWorldToScreenEx(arrow.Position, cam, w, h);
        var top = Raylib.GetWorldToScreenEx(arrow.Position + EdgeArrow.ArrowReach, cam, w, h);
        Assert.True(Raylib.CheckCollisionPointRec(tip, box!.Value), $"the tip {tip} is outside the box {box.Value.X},{box.Value.Y},{box.Value.Width},{box.Value.Height}");
        Assert.True(Raylib.CheckCollisionPointRec(top, box.Value), "the top is outside the box");
        // A station counter right at the tip overlaps the box, so it fades out of the arrow's way.
        Assert.True(Raylib.CheckCollisionRecs(new Rectangle(tip.X - 30, tip.Y - 14, 60, 28), box.Value));

        // Only the child is switched off; its tagged parent stays active, so the null has to come
        // from the arrow's own state.
        arrow.SetActive(false);
        Assert.Null(edge.PointerBox(world, cam, w, h));
    }
}
