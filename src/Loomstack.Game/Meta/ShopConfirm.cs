using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>
/// Stands between the shop's slots and the shop: a click on a locked slot the wallet can pay does not spend yet.
/// It arms the slot: its tag reads "Buy ￥5000" and the row's heading says what the purchase changes; a second
/// click on the same slot within <see cref="Window"/> seconds buys it. Owned slots select at once, and a slot the
/// wallet cannot pay goes straight through (the shop says why it refuses).
/// </summary>
public sealed class ShopConfirm : Component
{
    /// <summary>Seconds an armed slot waits for its second click.</summary>
    public const float Window = 4f;

    public ThemeManager? Shop;

    /// <summary>The row headings ("Themes", "Characters") that tell what an armed slot changes.</summary>
    public UiText? ThemeHeading;
    public UiText? PlayerHeading;

    public string ThemeTitle = "Themes";
    public string PlayerTitle = "Characters";

    /// <summary>The names of the slots, in their order.</summary>
    public string[] ThemeNames = Array.Empty<string>();
    public string[] PlayerNames = Array.Empty<string>();

    public UiPanel? Panel;

    private bool armedTheme;
    private int armed = -1;
    private float left;

    /// <summary>The slot waiting for its second click, or -1.</summary>
    public int Armed => armed;

    public bool ArmedIsTheme => armedTheme;

    protected override void OnBegin()
    {
        Panel?.Closed.AddListener(Disarm);
    }

    /// <summary>A theme slot's click.</summary>
    public void PressTheme(int no) => Press(true, no);

    /// <summary>A character slot's click.</summary>
    public void PressPlayer(int no) => Press(false, no);

    private void Press(bool theme, int no)
    {
        var shop = Shop;
        if (shop == null) return;
        var slots = theme ? shop.Themes : shop.Players;
        if ((uint)no >= (uint)slots.Length) return;
        bool locked = ThemeManager.IsLocked(slots[no]);
        bool payable = (GameServices.Of(World).Ledger?.Balance ?? 0) >= ThemeManager.Price;
        if (!locked || !payable || (armed == no && armedTheme == theme))
        {
            Disarm();
            if (theme) shop.SetTheme(no);
            else shop.SetPlayer(no);
            return;
        }
        Disarm();
        Arm(theme, no, slots[no]);
    }

    private void Arm(bool theme, int no, UiNode slot)
    {
        armedTheme = theme;
        armed = no;
        left = Window;
        SetTag(slot, true);
        var heading = theme ? ThemeHeading : PlayerHeading;
        var names = theme ? ThemeNames : PlayerNames;
        string name = no < names.Length ? names[no] : "";
        if (heading != null)
        {
            heading.Text = theme
                ? name + " restyles the whole factory. Click again to buy."
                : name + " becomes the one you play. Click again to buy.";
            heading.Color = this.Game().Palette.PanelInk;
        }
    }

    /// <summary>Puts every slot and heading back as they read before an arming.</summary>
    public void Disarm()
    {
        if (armed < 0) return;
        var shop = Shop;
        var slots = shop == null ? null : armedTheme ? shop.Themes : shop.Players;
        if (slots != null && armed < slots.Length) SetTag(slots[armed], false);
        if (ThemeHeading != null) ThemeHeading.Text = ThemeTitle;
        if (PlayerHeading != null) PlayerHeading.Text = PlayerTitle;
        armed = -1;
    }

    protected override void OnTick()
    {
        if (armed < 0) return;
        left -= Time.RealDelta;
        if (left <= 0f) Disarm();
    }

    /// <summary>The price tag on a slot: "￥5000" with its padlock, or "Buy ￥5000" while armed.</summary>
    private void SetTag(UiNode slot, bool armed)
    {
        var tag = slot.FindNode("Price Tag");
        if (tag == null) return;
        if (tag.FindNode("Padlock") is { } padlock) padlock.Visible = !armed;
        if (tag.FindNode("Price") is UiText price)
        {
            price.Text = (armed ? "Buy " : "") + MoneyManager.Yen + ThemeManager.Price.ToString(System.Globalization.CultureInfo.InvariantCulture);
            price.Align = armed ? UiAlign.Center : UiAlign.Right;
        }
        var palette = this.Game().Palette;
        if (tag is UiImage image) image.Color = armed ? palette.ButtonBuy : palette.WalletPlate;
        if (tag.FindNode("Price") is UiText ink) ink.Color = armed ? palette.PanelInk : Rgba.White;
    }
}
