using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>
/// Stacking mode's notes ride on the back with the goods: their column stands on top of the goods pile (on the back
/// itself when no goods are carried), following it up and down as items come and go.
/// </summary>
public sealed class NotesOnGoods : Component
{
    public PickDrop Carrier = null!;

    /// <summary>How fast the column settles on a new height: quick, but a pick does not make the notes jump.</summary>
    public float Settle = 14f;

    /// <summary>Height of the notes' column over the back, as it should stand now.</summary>
    public float TargetHeight { get; private set; }

    protected override void OnTick()
    {
        var c = Carrier;
        var notes = c?.MoneyPos?.Object;
        if (notes == null) return;
        TargetHeight = GoodsTop(c!);
        var p = notes.LocalPosition;
        float y = p.Y + (TargetHeight - p.Y) * MathF.Min(1f, Time.Delta * Settle);
        if (MathF.Abs(TargetHeight - y) < 0.001f) y = TargetHeight;
        if (y != p.Y || p.X != 0f || p.Z != 0f) notes.LocalPosition = new Vector3(0, y, 0);
    }

    /// <summary>The top of the goods pile over the back (0 when it carries none): where its next layer would go.</summary>
    public static float GoodsTop(PickDrop c)
    {
        ArgumentNullException.ThrowIfNull(c);
        Stacking? grid;
        int count;
        if (c.RawCloths.Count > 0) (grid, count) = (c.RollsPos, c.RawCloths.Count);
        else if (c.ShirtsPicked.Count > 0) (grid, count) = (c.ShirtsPos, c.ShirtsPicked.Count);
        else if (c.PackPicked.Count > 0) (grid, count) = (c.PacksPos, c.PackPicked.Count);
        else return 0f;
        if (grid == null || grid.list.Count == 0) return 0f;
        var top = grid.list[Math.Min(count, grid.list.Count) - 1];
        return grid.Object.LocalPosition.Y + top.LocalPosition.Y + grid.YDis;
    }
}
