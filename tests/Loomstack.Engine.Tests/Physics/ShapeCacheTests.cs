/*
 * Steps a small scene so that shapes have been used at their first place, makes one change, steps
 * again and compares the outcome with the new place. The steps before the change matter: without
 * them no earlier shape would exist to go stale. Trigger volumes are judged by the events their
 * ZoneLog collects, obstacles by how far the body ends up from them, and the navigation grid by
 * its blocked cells. The bodies start where the old shape does not touch them or the new one does
 * not reach, so a stale shape gives a different result.
 */
using System.Numerics;
using Loomstack.Engine;
using static Loomstack.Engine.Tests.Physics.PhysicsFixture;

namespace Loomstack.Engine.Tests.Physics;

/// <summary>
/// The physics keeps each collider's world shape, and each navigation grid its cells, until something changes them;
/// these cases change a volume or obstacle every way it can change and check that the physics sees it.
/// </summary>
public class ShapeCacheTests
{
    [Theory]
    [InlineData("grandparent moved")]
    [InlineData("grandparent turned")]
    [InlineData("parent scaled")]
    [InlineData("moved to another parent, keeping its local place")]
    [InlineData("box resized")]
    [InlineData("centre shifted")]
    [InlineData("moved itself")]
    public void AVolumeReportsWhereItIsNow_HoweverItWasMoved(string change)
    {
        var w = NewWorld();
        var root = w.Create("root");
        var mid = w.Create("mid", root);
        var zone = w.Create("zone", mid);
        // Root and mid stand at the origin, so the zone starts at world (1, 0, 0) and its box
        // spans x 0.5 to 1.5 and z -0.5 to 0.5. The targets lie outside that.
        zone.LocalPosition = new Vector3(1, 0, 0);
        var col = Collider.AddBox(zone, new Vector3(1, 2, 1), trigger: true);
        var log = zone.Add<ZoneLog>();
        var other = w.Create("other");
        other.Position = new Vector3(0, 0, 5);
        // Where the volume ends up after the change; nothing stands there before it.
        var target = change switch
        {
            "grandparent moved" => new Vector3(7, 0, 3),
            "grandparent turned" => new Vector3(0, 0, -1), // a quarter turn takes local +X to world -Z
            "parent scaled" => new Vector3(3, 0, 0),
            "moved to another parent, keeping its local place" => new Vector3(1, 0, 5),
            "box resized" => new Vector3(3, 0, 0),
            "centre shifted" => new Vector3(1, 0, -3),
            _ => new Vector3(-4, 0, 2),
        };
        var body = Walker(w, "player", target);
        // The log must still be empty here, or an "enter" after the change could have come from
        // the old place.
        w.Steps(3);
        Assert.Empty(log.Events);

        switch (change)
        {
            case "grandparent moved": root.Position = new Vector3(6, 0, 3); break;
            case "grandparent turned": root.EulerAngles = new Vector3(0, 90, 0); break;
            // Scaling the parent moves the zone as well as widening it: local x 1 becomes world x
            // 3, and the box then spans x 1.5 to 4.5.
            case "parent scaled": mid.LocalScale = new Vector3(3, 1, 3); break;
            case "moved to another parent, keeping its local place": zone.SetParent(other, keepWorld: false); break;
            // The box grows about its centre at x 1, so its right edge goes from 1.5 to 3.5 and
            // takes in the body at x 3 without the object moving.
            case "box resized": col.Size = new Vector3(5, 2, 1); break;
            case "centre shifted": col.Center = new Vector3(0, 0, -3); break;
            default: zone.Position = new Vector3(-4, 0, 2); break;
        }
        // Two steps give exactly one "enter" and one "stay". A change noticed a step late would
        // leave only the "enter".
        w.Steps(2);

        Assert.Equal(new[] { ("enter", body), ("stay", body) }, log.Events.Select(e => (e.Kind, e.Body)));
        Assert.True(w.Physics.IsInside(col, body));
    }

    [Fact]
    public void AVolumeMovedWhileSwitchedOff_ComesBackWhereItNowIs()
    {
        var w = NewWorld();
        var station = w.Create("station");
        var (zone, log) = BoxZone(w, "zone", Vector3.Zero, new Vector3(1, 2, 1));
        zone.SetParent(station, keepWorld: false);
        var near = Walker(w, "near", Vector3.Zero);
        var far = Walker(w, "far", new Vector3(6, 0, 0));
        w.Steps(2);
        zone.SetActive(false);
        w.Steps(1);
        // The station moves, not the zone itself, so the switched-off zone has to pick up its new
        // place through its parent.
        station.Position = new Vector3(6, 0, 0);
        w.Steps(2);
        zone.SetActive(true);
        w.Steps(2);

        // The switched-off object hears nothing; back on, it hears only the body at its new place.
        Assert.Equal(
            new[] { ("enter", near), ("stay", near), ("enter", far), ("stay", far) },
            log.Events.Select(e => (e.Kind, e.Body)));
        // The expected list holds no "exit" for the near body, so this separate query shows that
        // it is no longer counted as inside.
        Assert.False(w.Physics.IsInside(zone.Find<Collider>()!, near));
    }

    [Fact]
    public void AColliderTurnedIntoAVolumeAfterJoining_ReportsAsOne_AndBackAsAnObstacle_Pushes()
    {
        var w = NewWorld();
        var thing = w.Create("thing");
        var col = Collider.AddBox(thing, new Vector3(2, 2, 2), isStatic: true);
        var log = thing.Add<ZoneLog>();
        var p = Walker(w, "player", new Vector3(3, 0, 0));
        w.Steps(2);
        // Both flags change after two steps as a static obstacle, so the collider has to change
        // roles while already in the world. The body is then put at the box's centre, where a
        // solid box would push it away; an unchanged position proves that it does not.
        col.IsStatic = false;
        col.IsTrigger = true;
        p.Position = Vector3.Zero;
        w.Steps(2);
        Assert.Equal(new[] { "enter", "stay" }, log.Events.Select(e => e.Kind));
        Assert.Equal(Vector3.Zero, p.Position);

        col.IsTrigger = false;
        col.IsStatic = true;
        w.Steps(2);
        Assert.Equal("exit", log.Events[^1].Kind);
        // The body starts at the exact centre of the box, so only the distance is checked, not the
        // side it leaves by. The 1e-3 allows for rounding.
        Assert.True(Clearance(thing, p.Position) >= 0.3f - 1e-3f, "the obstacle pushes the body out");
    }

    [Fact]
    public void AnObstacleCarriedOntoABody_PushesItOut()
    {
        var w = NewWorld();
        var cart = w.Create("cart");
        var block = Block(w, "block", Vector3.Zero, new Vector3(2, 1, 2));
        block.SetParent(cart, keepWorld: false);
        var p = Walker(w, "player", new Vector3(5.2f, 0, 0));
        w.Steps(2);
        Assert.Equal(new Vector3(5.2f, 0, 0), p.Position);
        // The block is 2 wide, so it now spans x 4 to 6 and covers the body at 5.2. Only its
        // parent's position was set.
        cart.Position = new Vector3(5, 0, 0);
        w.Steps(2);
        Assert.True(Clearance(block, p.Position) >= 0.3f - 1e-3f);
    }

    [Theory]
    [InlineData("grandparent moved")]
    [InlineData("parent turned")]
    [InlineData("box resized")]
    [InlineData("centre shifted")]
    public void AnObstacleThatStoodStill_PushesABodyOnceItMoves_HoweverItMoved(string change)
    {
        var w = NewWorld();
        var root = w.Create("root");
        var mid = w.Create("mid", root);
        var block = Block(w, "block", new Vector3(2, 0, 0), new Vector3(2, 1, 1));
        block.SetParent(mid, keepWorld: true);
        var col = block.Find<Collider>()!;
        // Beside the block, clear of it, until the change brings the block over it.
        var p = Walker(w, "player", new Vector3(0, 0, 2));
        // A long run at rest, so that the change reaches an obstacle that has been still for many
        // steps. The body must not have moved by then, or the later check for movement would prove
        // nothing.
        w.Steps(30);
        Assert.Equal(new Vector3(0, 0, 2), p.Position);
        switch (change)
        {
            case "grandparent moved": root.Position = new Vector3(-2, 0, 2); break;
            case "parent turned": mid.EulerAngles = new Vector3(0, -90, 0); break; // local +X turns to world +Z
            // Around its centre at (2, 0, 0) the box now spans x -1 to 5 and z -2.5 to 2.5, which
            // takes in the body at (0, 0, 2).
            case "box resized": col.Size = new Vector3(6, 1, 5); break;
            default: col.Center = new Vector3(-2, 0.5f, 2); break;
        }
        w.Steps(2);
        Assert.NotEqual(new Vector3(0, 0, 2), p.Position);
        Assert.True(Clearance(block, p.Position) >= 0.3f - 1e-3f, "pushed out of the block where it is now");
    }

    [Fact]
    public void AGridAfterAnObstacleMoved_BlocksTheSameCellsAsOneBuiltFresh()
    {
        static (SceneObject Cart, SceneObject Moving) Build(World w, Vector3 cartAt)
        {
            // Two long walls fix the grid's extent; the small block between them moves.
            Block(w, "west", Vector3.Zero, new Vector3(1, 1, 8));
            Block(w, "east", new Vector3(10, 0, 0), new Vector3(1, 1, 8));
            var cart = w.Create("cart");
            cart.Position = cartAt;
            var moving = Block(w, "moving", Vector3.Zero, new Vector3(1, 1, 1.5f), yaw: 30);
            moving.SetParent(cart, keepWorld: false);
            return (cart, moving);
        }

        var w = NewWorld();
        var (cart, _) = Build(w, new Vector3(4, 0, -1));
        w.Steps(1);
        var grid = w.Physics.GetNavGrid(0.3f);
        // The extent is copied out as values, so the later comparison holds even if the second
        // call returns the same grid object.
        var cells = (grid.OriginX, grid.OriginZ, grid.Width, grid.Depth);
        var oldSpot = new Vector3(4, 0, -1);
        Assert.True(grid.IsBlocked(oldSpot));
        int version = w.Physics.ObstacleVersion;

        // The block's half diagonal is about 0.9, so at either place it stays between the walls
        // and inside their z range of -4 to 4. The extent therefore stays the same while the
        // blocked cells change.
        cart.Position = new Vector3(6, 0, 1.5f);
        w.Steps(1);
        Assert.NotEqual(version, w.Physics.ObstacleVersion);
        grid = w.Physics.GetNavGrid(0.3f);
        Assert.Equal(cells, (grid.OriginX, grid.OriginZ, grid.Width, grid.Depth));
        Assert.False(grid.IsBlocked(oldSpot));
        Assert.True(grid.IsBlocked(new Vector3(6, 0, 1.5f)));

        // This world never held the block at its old place, so its grid cannot contain leftovers
        // from there and serves as the reference.
        var fresh = NewWorld();
        Build(fresh, new Vector3(6, 0, 1.5f));
        fresh.Steps(1);
        var freshGrid = fresh.Physics.GetNavGrid(0.3f);
        for (int z = 0; z < grid.Depth; z++)
        {
            for (int x = 0; x < grid.Width; x++)
            {
                // Cells are sampled at their centres, half a cell in from the origin for index 0,
                // so rounding at a border cannot pick a neighbouring cell.
                var p = new Vector3(grid.OriginX + (x + 0.5f) * grid.CellSize, 0, grid.OriginZ + (z + 0.5f) * grid.CellSize);
                Assert.True(grid.IsBlocked(p) == freshGrid.IsBlocked(p), $"cell at {p}");
            }
        }
    }
}
