/*
 * Checks how Stacking turns a slot number into a grid position and how it builds anchor objects at
 * those positions. Grid supplies a pile with known spacing and start, and the tests then query
 * positions, create or clear anchors, or upgrade the capacity. The world writes to the same
 * recording log that the tests read, so an overflow is detected by its message. xUnit constructs
 * the class anew for each case, so log and world start fresh.
 */
using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Game.Tests.Carrying;

public class StackingTests
{
    private readonly RecordingLog log = new();
    private readonly World world;

    public StackingTests()
    {
        world = new World(new Services { Log = log });
    }

    /// <summary>
    /// The counts are highest indices, not quantities: x = 1 gives two columns, so Grid(1, 2, 1)
    /// has 2 * 3 * 2 = 12 slots. The three spacings differ so that a swapped axis changes the
    /// resulting position.
    /// </summary>
    private Stacking Grid(int x, int y, int z, int total = 0)
    {
        var parent = world.Create("Pile");
        var grid = parent.Add<Stacking>();
        grid.ParentObject = parent;
        grid.XCount = x;
        grid.YCount = y;
        grid.ZCount = z;
        grid.XDis = 1f;
        grid.YDis = 0.5f;
        grid.ZDis = 2f;
        grid.StartingPos = new Vector3(10, 20, 30);
        grid.Total = total;
        return grid;
    }

    private int Overflows => log.Errors.Count(e => e == "Stacking OverFlow");

    [Theory]
    // 2 x 3 layers x 2 rows: fills X, then Z, then upward
    [InlineData(0, 0, 0, 0)]
    [InlineData(1, 1, 0, 0)]
    [InlineData(2, 0, 0, 1)]
    [InlineData(3, 1, 0, 1)]
    [InlineData(4, 0, 1, 0)]
    [InlineData(7, 1, 1, 1)]
    [InlineData(11, 1, 2, 1)]
    public void Slots_fill_x_then_z_then_layers(int slot, int x, int y, int z)
    {
        // Slot 7 traced: 7 % 2 = 1 gives x, 7 / 2 = 3, then 3 % 2 = 1 gives z and 3 / 2 = 1 the
        // layer, hence (11, 20.5, 32).
        var grid = Grid(1, 2, 1);
        var p = grid.GetStackPos(slot);
        Assert.Equal(new Vector3(10 + x, 20 + 0.5f * y, 30 + 2f * z), p);
        Assert.Equal(0, Overflows);
    }

    [Theory]
    [InlineData(1, 2, 1, 12)]
    [InlineData(1, 2, 1, 40)]
    [InlineData(0, 0, 0, 1)]
    public void A_slot_beyond_the_room_logs_once_and_lands_above_the_top(int x, int y, int z, int slot)
    {
        var grid = Grid(x, y, z);
        var p = grid.GetStackPos(slot);
        Assert.Equal(1, Overflows);
        // The fallback stays in the start column, one layer over the highest. With y = 2 that is
        // 0.5 * 3 = 1.5 above the start, whatever the slot number.
        Assert.Equal(grid.StartingPos + new Vector3(0, grid.YDis * (y + 1), 0), p);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void Zero_or_negative_slot_is_the_start(int slot)
    {
        var grid = Grid(1, 1, 1);
        Assert.Equal(grid.StartingPos, grid.GetStackPos(slot));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Create_builds_anchors_at_the_slot_positions_and_stops_at_the_room()
    {
        // Six anchors are requested but 2 * 2 * 1 slots exist, so creation ends at four with a
        // single logged error.
        var grid = Grid(1, 1, 0, total: 6); // room 4
        grid.Rot = new Vector3(0, 90, 0);
        grid.Create();
        Assert.Equal(4, grid.list.Count);
        Assert.Equal(1, Overflows);
        for (int i = 0; i < 4; i++)
        {
            Assert.Same(grid.ParentObject, grid.list[i].Parent);
            Assert.Equal(grid.GetStackPos(i), grid.list[i].LocalPosition);
            Assert.True(grid.list[i].ActiveSelf);
            Assert.Equal(90f, grid.list[i].LocalEulerAngles.Y, 3);
        }
        // A caller that wants to rebuild the anchors has to call Clear first.
        grid.Create();
        Assert.Equal(8, grid.list.Count); // appends, never empties
    }

    [Fact]
    public void Create_with_no_total_makes_nothing()
    {
        var grid = Grid(3, 3, 3, total: 0);
        grid.Create();
        Assert.Empty(grid.list);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Chained_grid_hangs_each_slot_one_spacing_above_the_previous()
    {
        var grid = Grid(0, 9, 0, total: 3);
        grid.MakeBones = true;
        var prefab = world.Create("NoteSlot", null, active: false);
        prefab.LocalScale = new Vector3(2, 2, 2);
        grid.Prefab = prefab;
        grid.Create();
        Assert.Equal(3, grid.list.Count);
        Assert.Same(grid.ParentObject, grid.list[0].Parent);
        Assert.Same(grid.list[0], grid.list[1].Parent);
        Assert.Same(grid.list[1], grid.list[2].Parent);
        // Positions are local to the previous slot, so the whole chain shares the value (10, 20.5,
        // 30) instead of rising with the index.
        Assert.All(grid.list, s => Assert.Equal(grid.StartingPos + new Vector3(0, 0.5f, 0), s.LocalPosition));
        Assert.All(grid.list, s => Assert.Equal(new Vector3(2, 2, 2), s.LocalScale));
    }

    [Fact]
    public void Layer_query_names_the_layer_anchor_and_refuses_beyond_the_anchors()
    {
        var grid = Grid(1, 9, 0, total: 3);
        grid.MakeBones = true;
        grid.Create(); // three layer anchors (2 notes per layer)
        // Slot 3 is column 1 of layer 1. Its Y is 0 because the position is relative to the layer
        // anchor, which already carries the height.
        var p = grid.GetStackPos(3, out var layer);
        Assert.Same(grid.list[1], layer);
        Assert.Equal(new Vector3(11, 0, 30), p);
        // Slot 6 needs layer 3, but the anchors cover layers 0 to 2. The grid itself has ten
        // layers, so the anchor count is the limit here.
        grid.GetStackPos(6, out var beyond);
        Assert.Null(beyond);
    }

    [Fact]
    public void Clear_destroys_anchors_at_once()
    {
        var grid = Grid(1, 1, 1, total: 3);
        grid.Create();
        // Held before Clear, because the emptied list can no longer supply it.
        var first = grid.list[0];
        grid.Clear();
        Assert.Empty(grid.list);
        Assert.True(first.IsDestroyed);
    }

    [Theory]
    [InlineData(0, 5)]
    [InlineData(1, 10)]
    [InlineData(2, 15)]
    public void Upgrade_sets_capacity_from_the_level(int level, int total)
    {
        // The result is 5 * (level + 1) and replaces the old 99. It isn't clamped to the grid's
        // room of 8.
        var grid = Grid(1, 1, 1, total: 99);
        grid.Upgrade(level);
        Assert.Equal(total, grid.Total);
    }
}
