/*
 * Checks how CameraRig moves between following cameras, keeps its view on the floor and leads a
 * walking player, and where EdgeArrow puts its marker for places out of view. The camera tests
 * build a World, move objects or toggle VirtualCamera components, then call rig.Update at 1/60 s
 * until the view has settled and compare rig.Camera or rig.Focus with positions worked out by
 * hand. The arrow tests pass a camera or a list of rectangles straight to EdgeArrow and look at
 * the returned point.
 */
using System.Numerics;
using Loomstack.Engine;
using Loomstack.Render;
using Raylib_cs;

namespace Loomstack.Host.Tests;

public sealed class CameraFollowTests
{
    [Fact]
    public void Switching_between_following_cameras_glides_there_and_back_and_a_matching_game_camera_changes_nothing()
    {
        var world = new World();
        var player = world.Create("Player");
        player.Tag = "Player";
        var place = world.Create("Place");
        place.Position = new Vector3(-14, 0, 9);
        var rig = new CameraRig();
        rig.Update(world, 1f / 60f);
        var start = rig.Camera.Position;

        // The game's own camera, placed as the rig places its default view: taking over shows no change at all.
        var game = world.Create("Game Camera").Add<VirtualCamera>();
        game.Follow = player;
        game.Offset = rig.DefaultOffset;
        game.FieldOfView = rig.FovY;
        var show = world.Create("Show Camera").Add<VirtualCamera>();
        show.Follow = place;
        show.Offset = rig.DefaultOffset;
        show.FieldOfView = rig.FovY;
        show.Enabled = false;
        // The show camera is already present but disabled, so these ten frames also prove that a
        // disabled camera does not pull the view.
        for (int i = 0; i < 10; i++) rig.Update(world, 1f / 60f);
        Assert.True(Vector3.Distance(start, rig.Camera.Position) < 1e-3f);

        // Updates the rig until done reports true or 120 frames (two seconds) have passed, and
        // returns the longest distance the camera covered in one frame. Running out of frames is
        // not reported, so callers assert arrival themselves.
        float Glide(Func<bool> done)
        {
            var previous = rig.Camera.Position;
            float largest = 0;
            for (int i = 0; i < 120 && !done(); i++)
            {
                rig.Update(world, 1f / 60f);
                largest = MathF.Max(largest, Vector3.Distance(previous, rig.Camera.Position));
                previous = rig.Camera.Position;
            }
            return largest;
        }

        game.Enabled = false;
        show.Enabled = true;
        // The rig aims 0.6 above the followed object's position and adds the offset to that point,
        // so the expected camera position is (-14, 0.6, 9) plus DefaultOffset.
        var there = place.Position + new Vector3(0, 0.6f, 0) + rig.DefaultOffset;
        float way = Vector3.Distance(start, there);
        float step = Glide(() => Vector3.Distance(rig.Camera.Position, there) < 1e-3f);
        Assert.True(Vector3.Distance(rig.Camera.Position, there) < 1e-3f, "never reached the place");
        // A cut would cover the whole way in one frame; an even glide over 60 frames would take
        // about 1.7% per frame, so 6% leaves room for easing in and out.
        Assert.True(step < way * 0.06f, $"a frame jumped {step} of {way}");

        // Back to the player, who walked off meanwhile: the game camera glides after them without a cut.
        player.Position = new Vector3(3, 0, -2);
        // The player is moved before the cameras are swapped, so the glide has to end at the new
        // position and not at the one the game camera last showed.
        show.Enabled = false;
        game.Enabled = true;
        var back = player.Position + new Vector3(0, 0.6f, 0) + rig.DefaultOffset;
        step = Glide(() => Vector3.Distance(rig.Camera.Position, back) < 1e-3f);
        Assert.True(Vector3.Distance(rig.Camera.Position, back) < 1e-3f, "never came back");
        // The offsets cancel out, so the way back is the length of (17, 0, -11), about 20.2, and
        // no frame may move more than about 1.2.
        Assert.True(step < Vector3.Distance(there, back) * 0.06f, $"a frame jumped {step}");
    }

    [Fact]
    public void The_edge_arrow_shows_only_for_a_place_off_screen_and_points_toward_it()
    {
        var world = new World();
        world.Create("Player").Tag = "Player";
        var rig = new CameraRig();
        rig.Update(world, 1f / 60f);
        var cam = rig.Camera;
        const int w = 1280, h = 720;

        // A place that is already in view gets no arrow, which is reported as null.
        Assert.Null(EdgeArrow.Place(new Vector3(0, 1, 1), cam, w, h, 1f));

        // +X is screen left with this camera; far up the hall is the top; behind the camera is the bottom.
        var cases = new (Vector3 World, Vector2 Dir)[]
        {
            (new Vector3(-40, 1, 2), new Vector2(1, 0)),
            (new Vector3(40, 1, 2), new Vector2(-1, 0)),
            (new Vector3(0, 1, 60), new Vector2(0, -1)),
            (new Vector3(0, 1, -60), new Vector2(0, 1)),
        };
        foreach (var (at, want) in cases)
        {
            var placed = EdgeArrow.Place(at, cam, w, h, 1f);
            Assert.NotNull(placed);
            var (pos, dir) = placed!.Value;
            // Directions are in screen space with Y growing downwards, so (0, -1) points up. A dot
            // product above 0.8 accepts up to about 37 degrees off, since the places are not
            // exactly along an axis.
            Assert.True(Vector2.Dot(dir, want) > 0.8f, $"{at}: pointed {dir}");
            Assert.InRange(pos.X, 0, w);
            Assert.InRange(pos.Y, 0, h);
            // It sits on the edge it points to.
            if (want.X > 0) Assert.True(pos.X > w * 0.9f);
            // At 1280 by 720 the side bands are 128 pixels wide, the top band is 144 pixels high
            // and the bottom band starts at 612.
            if (want.X < 0) Assert.True(pos.X < w * 0.1f);
            if (want.Y < 0) Assert.True(pos.Y < h * 0.2f);
            if (want.Y > 0) Assert.True(pos.Y > h * 0.85f);
        }
    }

    [Fact]
    public void The_edge_arrow_keeps_off_hud_buttons_and_stays_in_the_window()
    {
        const int w = 1280, h = 720;
        const float radius = 50f;
        var buttons = new List<Rectangle>
        {
            new(24, h - 88, 200, 64),  // Upgrades
            new(240, h - 88, 160, 64), // Shop
            new(w - 84, 16, 64, 64),   // gear in the corner
        };
        // The first two points lie inside the Shop and Upgrades buttons. The third is 40 pixels
        // below the gear, whose bottom edge is at y 80, so a circle of radius 50 would still
        // overlap it. The last two are farther than the radius from all three rectangles.
        var cases = new (Vector2 From, bool Moves)[]
        {
            (new Vector2(300, h - 64), true),
            (new Vector2(120, h - 64), true),
            (new Vector2(w - 56, 120), true),
            (new Vector2(640, h - 64), false),
            (new Vector2(w - 56, 360), false),
        };
        foreach (var (from, moves) in cases)
        {
            var at = EdgeArrow.Clear(from, radius, buttons, w, h);
            // Compared exactly: a point that needs no correction must come back unchanged, not
            // merely close.
            Assert.Equal(moves, at != from);
            foreach (var b in buttons)
            {
                // Clamping the centre to the rectangle gives the rectangle's nearest point. The
                // circle is clear when that point is at least a radius away; a centre inside the
                // rectangle gives distance 0.
                float nx = Math.Clamp(at.X, b.X, b.X + b.Width), ny = Math.Clamp(at.Y, b.Y, b.Y + b.Height);
                Assert.True(Vector2.Distance(at, new Vector2(nx, ny)) >= radius - 0.01f, $"{from} -> {at} touches {b.X},{b.Y}");
            }
            // The whole circle has to fit in the window, so its centre stays one radius away from
            // each border.
            Assert.InRange(at.X, radius, w - radius);
            Assert.InRange(at.Y, radius, h - radius);
        }
    }

    [Fact]
    public void The_view_keeps_to_the_floor_and_looks_ahead_along_the_walk()
    {
        var world = new World();
        var floor = world.Create("Floor");
        floor.Position = new Vector3(0, 0, 2);
        // The floor covers x from -12 to 12 and z from -7 to 11. The road overlaps its southern
        // part and runs on to z -60.
        floor.Visual = new Visual { Mesh = MeshKind.Plane, Size = new Vector3(24, 1, 18) };
        var road = world.Create("Road");
        road.Position = new Vector3(-3, 0, -30);
        road.Visual = new Visual { Mesh = MeshKind.Plane, Size = new Vector3(3, 1, 60) };
        var player = world.Create("Player");
        player.Tag = "Player";
        var rig = new CameraRig { OpeningZoom = 1f };
        rig.Update(world, 1f / 60f);

        // Standing by the north wall: the view stops short of the sky; by the open south edge (a road, not floor,
        // runs on) it stops there too; in the middle it centres on the player.
        foreach (var (at, northEdge) in new[] { (new Vector3(0, 0, 10.5f), true), (new Vector3(0, 0, -6.5f), false), (new Vector3(0, 0, 2), (bool?)null) })
        {
            player.Position = at;
            // Four simulated seconds let the focus settle, so the checks see its resting place and
            // not the glide from the previous spot.
            for (int i = 0; i < 240; i++) rig.Update(world, 1f / 60f);
            float z = rig.Focus.Z;
            if (northEdge == true) Assert.True(z < at.Z - 4f, $"north: focus {z}");
            else if (northEdge == false) Assert.True(z > at.Z + 2f, $"south: focus {z}");
            else Assert.Equal(at.Z, z, 1);
            // The top row of the screen meets the ground no farther than a strip past the wall.
            var cam = rig.Camera;
            var fwd = Vector3.Normalize(cam.Target - cam.Position);
            var up = Vector3.Normalize(Vector3.Cross(Vector3.Cross(fwd, Vector3.UnitY), fwd));
            // FovY is in degrees, so multiplying by PI / 360 gives half the angle in radians, and
            // its tangent is the half height of the view at distance 1. The factor 0.84 sends the
            // ray 84% of the way from the centre to the upper edge.
            var top = Vector3.Normalize(fwd + up * MathF.Tan(cam.FovY * MathF.PI / 360f) * 0.84f);
            // Follows the ray down to height 0: it drops -top.Y per unit of length, so it travels
            // cam.Position.Y / -top.Y units, and that length times top.Z is the distance covered
            // along z.
            float hit = cam.Position.Z + top.Z * (cam.Position.Y / -top.Y);
            Assert.True(hit <= 11.5f, $"top of view meets the ground at z {hit}");
        }

        // Walking east (on an open floor) looks ahead east, and settles back when the player stops.
        floor.Visual.Size = new Vector3(200, 1, 200);
        road.SetActive(false);
        player.Position = new Vector3(0, 0, 2);
        for (int i = 0; i < 240; i++) rig.Update(world, 1f / 60f);
        for (int i = 0; i < 120; i++)
        {
            // East is -X here, which is screen right. The player walks 4 units per second for two
            // seconds and ends at x -8, so the focus must be beyond -8.5.
            player.Position += new Vector3(-4f / 60f, 0, 0);
            rig.Update(world, 1f / 60f);
        }
        Assert.True(rig.Focus.X < player.Position.X - 0.5f, $"no look-ahead: focus {rig.Focus.X}, player {player.Position.X}");
        // Five seconds of standing still must remove the lead again, to within one decimal.
        for (int i = 0; i < 300; i++) rig.Update(world, 1f / 60f);
        Assert.Equal(player.Position.X, rig.Focus.X, 1);
    }
    [Theory]
    [InlineData(-11.5f)]
    [InlineData(11.5f)]
    public void Beside_a_side_wall_the_player_stays_in_the_middle_of_the_screen(float x)
    {
        var world = new World();
        var floor = world.Create("Floor");
        floor.Position = new Vector3(0, 0, 2);
        floor.Visual = new Visual { Mesh = MeshKind.Plane, Size = new Vector3(24, 1, 18) };
        var player = world.Create("Player");
        player.Tag = "Player";
        // Both x values are half a unit from a side edge at -12 or 12. Unlike at the north and
        // south edges, the view may not be held back so far that the player drifts to the side.
        player.Position = new Vector3(x, 0, 2);
        var rig = new CameraRig { OpeningZoom = 1f };
        for (int i = 0; i < 300; i++) rig.Update(world, 1f / 60f);

        var cam = rig.Camera;
        var fwd = Vector3.Normalize(cam.Target - cam.Position);
        var right = Vector3.Normalize(Vector3.Cross(fwd, Vector3.UnitY));
        var to = player.Position - cam.Position;
        // Projects the player onto the screen's horizontal axis: 0 is the centre and -1 and 1 are
        // the borders. Depth times the tangent of half the field of view is the half height of the
        // view there, and Aspect turns that into the half width.
        float across = Vector3.Dot(to, right) / (Vector3.Dot(to, fwd) * MathF.Tan(cam.FovY * MathF.PI / 360f) * rig.Aspect);
        Assert.InRange(across, -0.5f, 0.5f); // the middle half of the screen's width
    }
}
