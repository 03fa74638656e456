using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>
/// The count over the player's back pile: "6/10" for rolls, garments or packs (as the stations count theirs), what
/// the notes are worth ("￥120", as the wallet counts them) when only notes ride on the back. It sits just over the
/// top of the pile (the notes ride on top of the goods), never lower than above the head, and hides while the back
/// is empty.
/// </summary>
public sealed class CarriedCount : Component
{
    /// <summary>The carrier counted; the label hangs on this component's object, the carrier's own.</summary>
    public PickDrop Carrier = null!;

    /// <summary>How far over the top of the pile the label floats.</summary>
    public float Gap = 0.5f;

    /// <summary>The lowest the label goes above the character's feet, so it reads over the head.</summary>
    public float MinHeight = 2.5f;

    public WorldLabel Label { get; } = new() { PixelSize = 24f, Offset = Vector3.Zero, Visible = false };

    private int shownCount = -1;
    private int shownTotal = -1;
    private bool shownBare;

    protected override void OnCreated() => Object.Label = Label;

    protected override void OnTick()
    {
        var c = Carrier;
        if (c == null) return;
        // Goods first: notes ride beside them and their count is the wallet's, shown on the HUD.
        Stacking? grid;
        int count;
        bool bare = false;
        if (c.RawCloths.Count > 0) (grid, count) = (c.RollsPos, c.RawCloths.Count);
        else if (c.ShirtsPicked.Count > 0) (grid, count) = (c.ShirtsPos, c.ShirtsPicked.Count);
        else if (c.PackPicked.Count > 0) (grid, count) = (c.PacksPos, c.PackPicked.Count);
        else
        {
            (grid, count) = (c.MoneyPos, c.MoneyPicked.Count);
            bare = true;
        }
        if (grid == null || count == 0)
        {
            Label.Visible = false;
            return;
        }
        int total = bare ? 0 : grid.Total;
        if (bare) count = c.CarriedMoney;
        if (count != shownCount || total != shownTotal || bare != shownBare)
        {
            shownCount = count;
            shownTotal = total;
            shownBare = bare;
            if (bare) CountLabel.WriteAmount(Label, MoneyManager.Yen, count);
            else CountLabel.Write(Label, count, total);
        }
        Label.Visible = true;
        // An offset from the carrier, which moves with the pile: the label rides along in the frame it is drawn.
        var at = Object.Position;
        var feet = Object.Parent?.Position ?? at;
        var top = grid.list.Count > 0 ? grid.list[Math.Min(bare ? c.MoneyPicked.Count : count, grid.list.Count) - 1].Position : grid.Object.Position;
        // Notes riding on the goods: the label goes over them.
        var notes = c.MoneyPos;
        if (!bare && notes != null && c.MoneyPicked.Count > 0 && notes.list.Count > 0)
        {
            var noteTop = notes.list[Math.Min(c.MoneyPicked.Count, notes.list.Count) - 1].Position;
            if (noteTop.Y > top.Y) top = noteTop;
        }
        Label.Offset = new Vector3(top.X, Math.Max(top.Y + Gap, feet.Y + MinHeight), top.Z) - at;
    }
}
