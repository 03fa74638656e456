/*
 * Lays out the nodes a VIP order needs on screen and connects them to the director that drives
 * them. Build makes the badge and order button itself, calls BuildOffer and BuildResult for the
 * two cards, and adds the black screen last. Nodes the director updates during an order are
 * written into its fields along the way, while the returned VipUi carries the cards, buttons and
 * pictures that other code has to open, wire or fill. The badge, order button and black screen
 * start hidden, and GameManager shows and hides them as an order starts and ends.
 */
using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>The interface of VIP orders, as <see cref="VipUiBuilder.Build"/> made it.</summary>
public sealed class VipUi
{
    public required UiPanel OfferCard { get; init; }
    /// <summary>
    /// Entry i belongs to the same tile as the director's texts[i], so FillPreview can fill both
    /// with one index.
    /// </summary>
    public required UiImage[] OfferPictures { get; init; }
    public required UiButton AcceptButton { get; init; }
    /// <summary>The offer's line with the expected pay and the order's best time.</summary>
    public required UiText OfferRewardText { get; init; }
    public required UiPanel ResultCard { get; init; }
    public required UiButton ResultOkButton { get; init; }
    /// <summary>
    /// The same node as the director's VIPOrderText: StartInHall shows it, BackOnFloor hides it,
    /// and ShowClock changes its width.
    /// </summary>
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
        var palette = director.Game().Palette;

        // Badge: top left, a gold "VIP" tag and the clock.
        var badge = parent.Add(new UiImage("VIP Badge")
        {
            Anchor = Vector2.Zero, Pivot = Vector2.Zero, Offset = new Vector2(20, 20), Size = new Vector2(190, 72),
            Color = palette.WalletPlate, Rounded = 24f, Visible = false,
        });
        badge.Add(new UiImage("VIP Tag")
        {
            Anchor = new Vector2(0f, 0.5f), Pivot = new Vector2(0f, 0.5f), Offset = new Vector2(10, 0), Size = new Vector2(70, 48),
            Color = palette.VipGold, Rounded = 14f,
        }).Add(new UiText("VIP Tag Text", "VIP") { FillParent = true, FontSize = 28, Color = palette.PanelInk, Outline = false });
        // The widths here last only until the first ShowClock, which gives the clock 25 pixels a
        // character plus 6 and the badge the clock's offset plus that width plus 14. "0:00" makes
        // 106 and 212, "10:00" makes 131 and 237. With anchor and pivot at the left, the growth
        // goes rightwards. Changing the font size means changing GameManager.ClockCharWidth too.
        var clock = badge.Add(new UiText("VIP Clock", "0:00")
        {
            Anchor = new Vector2(0f, 0.5f), Pivot = new Vector2(0f, 0.5f), Offset = new Vector2(92, 0), Size = new Vector2(90, 56),
            FontSize = 38, Color = Rgba.White, Align = UiAlign.Left,
        });

        var orderButton = parent.Add(new UiButton("Order Button", "Order")
        {
            Anchor = new Vector2(0f, 1f), Pivot = new Vector2(0f, 1f), Offset = new Vector2(24, -104), Size = new Vector2(200, 64),
            Color = palette.ButtonBuy, Visible = false,
        });
        orderButton.Label.Color = palette.PanelInk;
        // Without an order card the button still appears during an order, but a click has nothing
        // to toggle.
        if (orderCard != null) orderButton.Clicked.Wire(orderCard.Toggle);

        var (offer, pictures, accept, reward) = BuildOffer(director, parent);
        var (result, ok) = BuildResult(director, parent);

        // Starts invisible as well as transparent, because it blocks the pointer over the whole
        // canvas. FadeBlack makes it visible before each fade, and HideClearScreen hides it again
        // once its opacity is back at 0.
        var black = parent.Add(new UiImage("Black Screen")
        {
            FillParent = true, Color = Rgba.Black, Opacity = 0f, Visible = false, BlocksPointer = true,
            Layer = UiLayers.ScreenFade,
        });

        director.VIPOrderText = badge;
        director.VipClockText = clock;
        director.orderShowButton = orderButton;
        director.BlackScreen = black;
        return new VipUi
        {
            OfferCard = offer, OfferPictures = pictures, AcceptButton = accept, OfferRewardText = reward,
            ResultCard = result, ResultOkButton = ok, Badge = badge, OrderButton = orderButton, BlackScreen = black,
        };
    }

    private static (UiPanel, UiImage[], UiButton, UiText) BuildOffer(GameManager director, UiNode parent)
    {
        var palette = director.Game().Palette;
        var kit = PanelKit.Create(parent, "VIP Offer", OfferTitle, new Vector2(560, 470));
        kit.Text("Offer Line", OfferLine, 24, UiAlign.Center).Color = palette.SoftInk;

        // Three tiles, a picture over the quantity; the quantities are the director's preview labels.
        var texts = director.texts;
        // FillPreview writes quantities to director.texts by index, so the tiles must hold those
        // very labels. An array that is too short is replaced by one of twice DialogueLines,
        // keeping the labels it had: with three lines, an array of four keeps entries 0-3 and
        // gains 4 and 5. Storing it back on the director is what keeps card and preview on the
        // same labels.
        if (texts == null || texts.Length < 2 * GameManager.DialogueLines)
        {
            var grown = new UiText[2 * GameManager.DialogueLines];
            for (int i = 0; i < grown.Length; i++) grown[i] = texts != null && i < texts.Length ? texts[i] : new UiText("Order Text " + i, "");
            director.texts = texts = grown;
        }
        var tiles = kit.Row("Order Row", 160);
        var pictures = new UiImage[GameManager.DialogueLines];
        for (int i = 0; i < GameManager.DialogueLines; i++)
        {
            // Centres the row on the middle tile: for i = 0, 1, 2 the offsets are -160, 0 and 160,
            // which leaves 20 pixels between tiles 140 wide. The i - 1 holds only for three tiles.
            var tile = tiles.Add(new UiImage("Tile " + i)
            {
                Anchor = new Vector2(0.5f, 0f), Pivot = new Vector2(0.5f, 0f), Offset = new Vector2((i - 1) * 160, 0),
                Size = new Vector2(140, 160), Color = palette.OfferTile, Rounded = 20f,
            });
            pictures[i] = tile.Add(new UiImage("Picture " + i)
            {
                Anchor = new Vector2(0.5f, 0f), Pivot = new Vector2(0.5f, 0f), Offset = new Vector2(0, 14), Size = new Vector2(88, 88),
            });
            var quantity = texts[i];
            tile.Add(quantity);
            // The label may be one the director already had, so visibility, place and style are
            // all set here rather than taken as they come.
            quantity.Visible = true;
            quantity.Anchor = new Vector2(0.5f, 1f);
            quantity.Pivot = new Vector2(0.5f, 1f);
            quantity.Offset = new Vector2(0, -10);
            quantity.Size = new Vector2(120, 44);
            quantity.FontSize = 36;
            quantity.Color = palette.PanelInk;
            quantity.Outline = false;
        }
        var reward = kit.Text("Offer Reward", "", 24, UiAlign.Center);
        reward.Color = palette.Paid;
        // No click action is passed, since VipOffer wires its own Accept to the button it is
        // given.
        var accept = kit.WideButton("Accept", "Accept", null);
        accept.Label.FontSize = 34;
        return (kit.Panel, pictures, accept, reward);
    }

    private static (UiPanel, UiButton) BuildResult(GameManager director, UiNode parent)
    {
        var palette = director.Game().Palette;
        var kit = PanelKit.Create(parent, "VIP Result", ResultTitle, new Vector2(600, 440));
        var message = kit.Text("Order Complete Text", "", 30, UiAlign.Center);
        // Stays empty until RecordBest writes it, which happens before VipOrderCompleted is
        // raised, so a listener opening the card finds the line ready.
        director.BestTimeText = kit.Text("Best Time Text", "", 24, UiAlign.Center);
        director.BestTimeText.Color = palette.SoftInk;
        kit.Text("Earned Title", "Earned", 24, UiAlign.Center).Color = palette.SoftInk;
        // Shows the same zero that CountMoney sets before it counts up to the money earned.
        var money = kit.Text("Money Text", MoneyManager.Yen + "0", 56, UiAlign.Center);
        money.Color = palette.Paid;
        var ok = kit.WideButton("OK", "OK", kit.Panel.Close);
        director.OrderCompleteText = message;
        director.MoneyText = money;
        return (kit.Panel, ok);
    }
}
