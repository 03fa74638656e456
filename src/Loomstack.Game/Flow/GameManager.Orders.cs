using System.Globalization;
using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>The order dialogue: what the bonus hall's current order still wants, one picture per line.</summary>
public sealed partial class GameManager
{
    /// <summary>Garment pictures of one roll kind, indexed by garment kind minus 1 (Shirt first).</summary>
    public sealed class OrderSprites
    {
        public string[] sprites = Array.Empty<string>();

        public OrderSprites() { }

        public OrderSprites(params string[] sprites) => this.sprites = sprites;
    }

    /// <summary>Pictures by roll kind: entry (rollType - 1).</summary>
    public OrderSprites[] orderSprites = Array.Empty<OrderSprites>();

    /// <summary>Entry i shows the picture of order line i.</summary>
    public UiImage[] images = Array.Empty<UiImage>();

    /// <summary>0-2: the order preview; 3-5: what lines 0-2 still want, each with a check mark as first child.</summary>
    public UiText[] texts = Array.Empty<UiText>();

    /// <summary>The bonus hall's packing station, whose order list the dialogue shows.</summary>
    public Packer? packer;

    /// <summary>Lines the dialogue shows.</summary>
    public const int DialogueLines = 3;

    /// <summary>The picture of an order line, or null when the line names an unset kind or no picture is configured.</summary>
    public string? OrderPicture(Order line)
    {
        int roll = (int)line.rollType - 1;
        int cloth = (int)line.clothType - 1;
        if (orderSprites == null || roll < 0 || roll >= orderSprites.Length) return null;
        var row = orderSprites[roll]?.sprites;
        if (row == null || cloth < 0 || cloth >= row.Length) return null;
        return row[cloth];
    }

    /// <summary>Refreshes the dialogue from the bonus hall station's installed order list.</summary>
    public void UpdateOrderDailogue()
    {
        var list = packer?.orders;
        if (list == null) return;
        for (int i = 0; i < DialogueLines; i++)
        {
            var image = images != null && i < images.Length ? images[i] : null;
            var label = texts != null && 3 + i < texts.Length ? texts[3 + i] : null;
            var mark = label != null && label.Children.Count > 0 ? label.Children[0] : null;
            if (i >= list.Length)
            {
                // A shorter list leaves its missing rows blank rather than showing an older order.
                if (image != null)
                {
                    image.Sprite = null;
                    image.Visible = false;
                }
                if (label != null) label.Text = "";
                if (mark != null) mark.Visible = false;
                continue;
            }
            var line = list[i];
            if (image != null)
            {
                image.Sprite = OrderPicture(line);
                image.Color = this.Game().Palette.OfGarment(line.rollType);
                image.Visible = true;
            }
            if (line.Quantity >= 1)
            {
                if (label != null) label.Text = line.Quantity.ToString(CultureInfo.InvariantCulture);
                if (mark != null) mark.Visible = false;
            }
            else
            {
                if (label != null) label.Text = "";
                if (mark != null) mark.Visible = true;
            }
        }
    }
}
