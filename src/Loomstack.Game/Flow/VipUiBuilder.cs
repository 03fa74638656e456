using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>The interface of VIP orders, as <see cref="VipUiBuilder.Build"/> made it.</summary>
public sealed class VipUi
{
    public required UiPanel OfferCard { get; init; }
    public required UiImage[] OfferPictures { get; init; }
    public required UiButton AcceptButton { get; init; }
    public required UiButton LaterButton { get; init; }
    public required UiPanel ResultCard { get; init; }
    public required UiButton ResultOkButton { get; init; }
    public required UiNode Badge { get; init; }
    public required UiButton OrderButton { get; init; }
    public required UiImage BlackScreen { get; init; }
}

/// <summary>
/// Builds the VIP order's interface and hands its parts to the director: the offer card, the badge with the order
/// clock, the button that shows the order card, the result card and the black screen of the fades.
/// </summary>
public static class VipUiBuilder
{
    public static readonly Rgba Gold = Rgba.FromHex(0xF2B632);
    public static readonly Rgba Ink = Rgba.FromHex(0x2E3440);
    public static readonly Rgba SoftInk = Rgba.FromHex(0x6B7280);
    public static readonly Rgba Quiet = Rgba.FromHex(0xD8DEE9);
    public static readonly Rgba Earned = Rgba.FromHex(0x3FAF5A);

    public const string OfferTitle = "VIP Order";
    public const string OfferLine = "A special client needs this, against the clock:";
    public const string ResultTitle = "VIP Order Complete";

    /// <summary>
    /// Builds everything under <paramref name="parent"/> (the canvas). <paramref name="orderCard"/> is the order
    /// dialogue's card, which the order button shows and hides. Call it after the rest of the HUD, so the black
    /// screen covers all of it.
    /// </summary>
    public static VipUi Build(GameManager director, UiNode parent, UiPanel? orderCard)
    {
        ArgumentNullException.ThrowIfNull(director);
        ArgumentNullException.ThrowIfNull(parent);

        // Badge: top left, gold "VIP" and the clock.
        var badge = parent.Add(new UiImage("VIP Badge")
        {
            Anchor = Vector2.Zero, Pivot = Vector2.Zero, Offset = new Vector2(20, 20), Size = new Vector2(190, 72),
            Color = new Rgba(0.12f, 0.14f, 0.18f, 0.78f), Rounded = 24f, Visible = false,
        });
        badge.Add(new UiImage("VIP Tag")
        {
            Anchor = new Vector2(0f, 0.5f), Pivot = new Vector2(0f, 0.5f), Offset = new Vector2(10, 0), Size = new Vector2(70, 48),
            Color = Gold, Rounded = 14f,
        }).Add(new UiText("VIP Tag Text", "VIP") { FillParent = true, FontSize = 28, Color = Ink, Outline = false });
        var clock = badge.Add(new UiText("VIP Clock", "0:00")
        {
            Anchor = new Vector2(0f, 0.5f), Pivot = new Vector2(0f, 0.5f), Offset = new Vector2(92, 0), Size = new Vector2(90, 56),
            FontSize = 38, Color = Rgba.White, Align = UiAlign.Left,
        });

        var orderButton = parent.Add(new UiButton("Order Button", "Order")
        {
            Anchor = new Vector2(0f, 1f), Pivot = new Vector2(0f, 1f), Offset = new Vector2(24, -104), Size = new Vector2(200, 64),
            Color = Gold, Visible = false,
        });
        orderButton.Label.Color = Ink;
        if (orderCard != null) orderButton.Clicked.Wire(orderCard.Toggle);

        var (offer, pictures, accept, later) = BuildOffer(director, parent);
        var (result, ok) = BuildResult(director, parent);

        var black = parent.Add(new UiImage("Black Screen")
        {
            FillParent = true, Color = Rgba.Black, Opacity = 0f, Visible = false, BlocksPointer = true,
        });

        director.VIPOrderText = badge;
        director.VipClockText = clock;
        director.orderShowButton = orderButton;
        director.BlackScreen = black;
        return new VipUi
        {
            OfferCard = offer, OfferPictures = pictures, AcceptButton = accept, LaterButton = later,
            ResultCard = result, ResultOkButton = ok, Badge = badge, OrderButton = orderButton, BlackScreen = black,
        };
    }

    private static (UiPanel, UiImage[], UiButton, UiButton) BuildOffer(GameManager director, UiNode parent)
    {
        var card = parent.Add(new UiPanel("VIP Offer") { Size = new Vector2(560, 400) });
        card.Add(new UiImage("Ribbon")
        {
            Anchor = new Vector2(0.5f, 0f), Pivot = new Vector2(0.5f, 0.5f), Offset = new Vector2(0, 0), Size = new Vector2(220, 56),
            Color = Gold, Rounded = 18f,
        }).Add(new UiText("Ribbon Text", OfferTitle) { FillParent = true, FontSize = 32, Color = Ink, Outline = false });
        card.Add(new UiText("Offer Line", OfferLine)
        {
            Anchor = new Vector2(0.5f, 0f), Pivot = new Vector2(0.5f, 0f), Offset = new Vector2(0, 48), Size = new Vector2(520, 36),
            FontSize = 24, Color = SoftInk, Outline = false,
        });

        // Three tiles, a picture over the quantity; the quantities are the director's preview labels.
        var texts = director.texts;
        if (texts == null || texts.Length < 2 * GameManager.DialogueLines)
        {
            var grown = new UiText[2 * GameManager.DialogueLines];
            for (int i = 0; i < grown.Length; i++) grown[i] = texts != null && i < texts.Length ? texts[i] : new UiText("Order Text " + i, "");
            director.texts = texts = grown;
        }
        var pictures = new UiImage[GameManager.DialogueLines];
        for (int i = 0; i < GameManager.DialogueLines; i++)
        {
            var tile = card.Add(new UiImage("Tile " + i)
            {
                Anchor = new Vector2(0.5f, 0f), Pivot = new Vector2(0.5f, 0f), Offset = new Vector2((i - 1) * 160, 100),
                Size = new Vector2(140, 160), Color = Rgba.FromHex(0xF1EEE7), Rounded = 20f,
            });
            pictures[i] = tile.Add(new UiImage("Picture " + i)
            {
                Anchor = new Vector2(0.5f, 0f), Pivot = new Vector2(0.5f, 0f), Offset = new Vector2(0, 14), Size = new Vector2(88, 88),
            });
            var quantity = texts[i];
            tile.Add(quantity);
            quantity.Visible = true;
            quantity.Anchor = new Vector2(0.5f, 1f);
            quantity.Pivot = new Vector2(0.5f, 1f);
            quantity.Offset = new Vector2(0, -10);
            quantity.Size = new Vector2(120, 44);
            quantity.FontSize = 36;
            quantity.Color = Ink;
            quantity.Outline = false;
        }

        var accept = card.Add(new UiButton("Accept", "Accept")
        {
            Anchor = new Vector2(0.5f, 1f), Pivot = new Vector2(1f, 1f), Offset = new Vector2(-10, -28), Size = new Vector2(220, 72),
            Color = Gold,
        });
        accept.Label.Color = Ink;
        accept.Label.FontSize = 34;
        var later = card.Add(new UiButton("Not now", "Not now")
        {
            Anchor = new Vector2(0.5f, 1f), Pivot = new Vector2(0f, 1f), Offset = new Vector2(10, -28), Size = new Vector2(220, 72),
            Color = Quiet,
        });
        later.Label.Color = Ink;
        later.Label.FontSize = 30;
        return (card, pictures, accept, later);
    }

    private static (UiPanel, UiButton) BuildResult(GameManager director, UiNode parent)
    {
        var card = parent.Add(new UiPanel("VIP Result") { Size = new Vector2(600, 340) });
        card.Add(new UiImage("Ribbon")
        {
            Anchor = new Vector2(0.5f, 0f), Pivot = new Vector2(0.5f, 0.5f), Size = new Vector2(340, 56), Color = Gold, Rounded = 18f,
        }).Add(new UiText("Ribbon Text", ResultTitle) { FillParent = true, FontSize = 30, Color = Ink, Outline = false });
        var message = card.Add(new UiText("Order Complete Text", "")
        {
            Anchor = new Vector2(0.5f, 0f), Pivot = new Vector2(0.5f, 0f), Offset = new Vector2(0, 56), Size = new Vector2(560, 48),
            FontSize = 30, Color = Ink, Outline = false,
        });
        card.Add(new UiText("Earned Title", "Earned")
        {
            Anchor = new Vector2(0.5f, 0f), Pivot = new Vector2(0.5f, 0f), Offset = new Vector2(0, 116), Size = new Vector2(300, 32),
            FontSize = 24, Color = SoftInk, Outline = false,
        });
        var money = card.Add(new UiText("Money Text", MoneyManager.Yen + "0")
        {
            Anchor = new Vector2(0.5f, 0f), Pivot = new Vector2(0.5f, 0f), Offset = new Vector2(0, 148), Size = new Vector2(400, 72),
            FontSize = 60, Color = Earned, Outline = false,
        });
        var ok = card.Add(new UiButton("OK", "OK")
        {
            Anchor = new Vector2(0.5f, 1f), Pivot = new Vector2(0.5f, 1f), Offset = new Vector2(0, -26), Size = new Vector2(220, 72), Color = Gold,
        });
        ok.Label.Color = Ink;
        ok.Label.FontSize = 34;
        ok.Clicked.Wire(card.Close);
        director.OrderCompleteText = message;
        director.MoneyText = money;
        return (card, ok);
    }
}
