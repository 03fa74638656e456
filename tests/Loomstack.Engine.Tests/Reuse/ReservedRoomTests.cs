/*
 * Pins down two promises that let game code keep using one object without a rebuild: a label whose
 * text can be written from characters, and a navigation grid whose floor is reserved ahead.
 * Rebuilds are not seen directly, so the tests compare the label's Version number and the grid's
 * object identity and size.
 */
using System.Numerics;
using Loomstack.Engine;
using static Loomstack.Engine.Tests.Physics.PhysicsFixture;

namespace Loomstack.Engine.Tests.Reuse;

public class ReservedRoomTests
{
    [Fact]
    public void A_label_written_from_characters_reads_back_and_its_copy_keeps_its_own_text()
    {
        var label = new WorldLabel { Text = "0/10" };
        int v0 = label.Version;
        label.SetChars("4/10");
        Assert.Equal("4/10", label.Text);
        Assert.Equal("4/10", label.Chars.ToString());
        int v1 = label.Version;
        Assert.NotEqual(v0, v1);

        // The same text again is no change: a drawer keeps its glyphs.
        label.SetChars("4/10");
        label.Text = "4/10";
        Assert.Equal(v1, label.Version);

        var copy = label.Clone();
        // The copy carries the same text but its own version, so a drawer that compares versions
        // cannot take one label for the other.
        Assert.NotEqual(label.Version, copy.Version);
        copy.SetChars("5/10");
        Assert.Equal("4/10", label.Text);
        Assert.Equal("5/10", copy.Text);
        label.Text = "Max";
        Assert.Equal("Max", label.Chars.ToString());
        Assert.Equal("5/10", copy.Chars.ToString());
    }

    [Fact]
    public void A_reserved_floor_keeps_its_grid_unregrown_while_the_agent_walks_to_the_far_corner()
    {
        var w = NewWorld();
        Block(w, "machine", new Vector3(2, 0, 2), new Vector3(2, 1, 2));
        var obj = Walker(w, "worker", Vector3.Zero, tag: "Worker");
        var agent = obj.Add(new NavAgent { Speed = 6f });
        // The reserved square runs from -20 to 20 on X and Z, so the goal at (18, 18) lies inside
        // it.
        agent.ReserveFloor(new Vector3(-20, 0, -20), new Vector3(20, 0, 20));
        // Taken after the reservation and before the walk, this is the instance that must still be
        // returned at the end.
        var grid = w.Physics.GetNavGrid(0.3f);
        int width = grid.Width, depth = grid.Depth;

        var goal = w.Create("goal");
        goal.Position = new Vector3(18, 0, 18);
        agent.SetTarget(goal);
        w.Steps(60 * 8);

        Assert.True(agent.HasArrived);
        Assert.Same(grid, w.Physics.GetNavGrid(0.3f));
        Assert.Equal((width, depth), (grid.Width, grid.Depth));
    }
}
