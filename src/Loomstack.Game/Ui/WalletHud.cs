/*
 * Builds the wallet plate under a given parent and hands its three nodes back, keeping no state of
 * its own, so the caller must hold them to update the balance.
 */
using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>The balance plate at the top centre of the HUD: a rounded plate, the note icon and the amount.</summary>
public static class WalletHud
{
    public static (UiImage Plate, UiImage Icon, UiText Amount) Build(UiNode parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var plate = parent.Add(new UiImage("Wallet Plate")
        {
            Anchor = new Vector2(0.5f, 0f),
            Pivot = new Vector2(0.5f, 0f),
            Offset = new Vector2(0, 16),
            Size = new Vector2(260, 64),
            Color = Palette.Current.WalletPlate,
            Rounded = 30,
        });
        // Child of the plate, so it moves with it; it spans x 12 to 58, leaving 12 units before
        // the text at 70.
        var icon = plate.Add(new UiImage("Wallet Icon")
        {
            Anchor = new Vector2(0f, 0.5f),
            Pivot = new Vector2(0f, 0.5f),
            Offset = new Vector2(12, 0),
            Size = new Vector2(46, 46),
            Sprite = "note",
            Color = Palette.Current.WalletIcon,
            Rounded = 10,
        });
        // Starts blank until a caller sets the amount; 70 + 180 ends at 250, inside the plate's
        // 260 width.
        var label = plate.Add(new UiText("Wallet Text", "")
        {
            Anchor = new Vector2(0f, 0.5f),
            Pivot = new Vector2(0f, 0.5f),
            Offset = new Vector2(70, 0),
            Size = new Vector2(180, 56),
            FontSize = 40,
            Color = Rgba.White,
        });
        return (plate, icon, label);
    }
}
