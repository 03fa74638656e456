using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>
/// Builds the order dialogue on the HUD and the garment pictures it shows, and fills the director's
/// <see cref="GameManager.orderSprites"/>, <see cref="GameManager.images"/> and <see cref="GameManager.texts"/>.
/// </summary>
public static class OrderDialogueBuilder
{
    /// <summary>The picture of a garment kind sewn from a roll kind, for example "cloth_frock_roll2".</summary>
    public static string SpriteName(RollType roll, ClothType cloth) =>
        "cloth_" + cloth.ToString().ToLowerInvariant() + "_" + roll.ToString().ToLowerInvariant();

    /// <summary>Pictures for every concrete roll kind (rows) and garment kind (columns).</summary>
    public static GameManager.OrderSprites[] DefaultSprites()
    {
        var rows = new GameManager.OrderSprites[3];
        for (int r = 0; r < 3; r++)
        {
            var names = new string[3];
            for (int c = 0; c < 3; c++) names[c] = SpriteName((RollType)(r + 1), (ClothType)(c + 1));
            rows[r] = new GameManager.OrderSprites(names);
        }
        return rows;
    }

    /// <summary>
    /// A card at the top left with three order rows (picture, quantity still wanted, check mark once done), and an
    /// order preview of three quantity labels for the VIP offer (hidden; the offer shows it). Returns the card,
    /// hidden until a VIP order shows it.
    /// </summary>
    public static UiPanel Build(GameManager director, UiNode parent)
    {
        ArgumentNullException.ThrowIfNull(director);
        ArgumentNullException.ThrowIfNull(parent);
        if (director.orderSprites == null || director.orderSprites.Length == 0) director.orderSprites = DefaultSprites();
        var palette = director.Game().Palette;

        var card = parent.Add(new UiPanel("OrderDialogue")
        {
            Anchor = new Vector2(0f, 0f),
            Pivot = new Vector2(0f, 0f),
            Offset = new Vector2(20, 110),
            Size = new Vector2(150, 182),
            Color = palette.Card,
            Rounded = 20f,
            BlocksPointer = false,
            ClosesOnBack = false,
        });
        card.Add(new UiText("Title", "Order") { Anchor = new Vector2(0.5f, 0f), Pivot = new Vector2(0.5f, 0f),
            Offset = new Vector2(0, 8), Size = new Vector2(140, 26), FontSize = 20f, Color = palette.CardInk, Outline = false });

        var images = new UiImage[GameManager.DialogueLines];
        var texts = new UiText[2 * GameManager.DialogueLines];
        var preview = parent.Add(new UiNode("OrderPreview") { Visible = false, Size = new Vector2(220, 60) });
        for (int i = 0; i < GameManager.DialogueLines; i++)
        {
            texts[i] = preview.Add(new UiText("Preview" + i, "") { Anchor = new Vector2(0.2f + 0.3f * i, 0.5f), Size = new Vector2(60, 40) });

            float y = 40 + 46 * i;
            images[i] = card.Add(new UiImage("Picture" + i) { Anchor = new Vector2(0f, 0f), Pivot = new Vector2(0f, 0f),
                Offset = new Vector2(14, y), Size = new Vector2(40, 40), Rounded = 8f });
            var quantity = card.Add(new UiText("Wanted" + i, "") { Anchor = new Vector2(0f, 0f), Pivot = new Vector2(0f, 0f),
                Offset = new Vector2(68, y + 4), Size = new Vector2(70, 32), FontSize = 26f, Color = palette.CardInk,
                Align = UiAlign.Left, Outline = false });
            // The check mark is the label's first child: the dialogue shows it once the line is done.
            quantity.Add(new UiImage("Check", "check") { Anchor = new Vector2(0f, 0.5f), Pivot = new Vector2(0f, 0.5f),
                Size = new Vector2(30, 30), Color = palette.Check, Visible = false });
            texts[3 + i] = quantity;
        }
        // What the card says when the packing station takes every garment, in the rows' place.
        card.Add(new UiText(OrderBoard.AllOpenNode, OrderBoard.AllOpenText) { Anchor = new Vector2(0f, 0f), Pivot = new Vector2(0f, 0f),
            Offset = new Vector2(14, 40), Size = new Vector2(180, 32), FontSize = 22f, Color = palette.CardInk,
            Align = UiAlign.Left, Outline = false, Visible = false });
        // A big check that pops over the card when a line is filled.
        card.Add(new UiImage(OrderBoard.DoneNode, "check") { Anchor = new Vector2(1f, 0f), Pivot = new Vector2(0.5f, 0.5f),
            Offset = new Vector2(-10, 14), Size = new Vector2(44, 44), Color = palette.Check, Visible = false });
        director.images = images;
        director.texts = texts;
        return card;
    }
}
