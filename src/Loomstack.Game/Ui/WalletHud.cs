using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>
/// The balance plate at the top centre of the HUD: a rounded plate, the note icon and the amount. The amount
/// follows the ledger's <see cref="Ledger.BalanceChanged"/>: it counts up to a gain, shows a step at once, and
/// the plate bounces when money comes in.
/// </summary>
public sealed class WalletHud
{
    private readonly MoneyManager wallet;

    internal WalletHud(MoneyManager wallet) => this.wallet = wallet;

    private UiText? Label => wallet.MoneyText;

    internal void Changed(BalanceChange change)
    {
        if (change.CountSeconds > 0)
        {
            Count(change.Before, change.After, change.CountSeconds);
        }
        else
        {
            StopCounting();
            Show(change.After);
        }
    }

    /// <summary>Counts the label from <paramref name="start"/> to <paramref name="end"/> over <paramref name="time"/> seconds.</summary>
    internal void Count(int start, int end, float time)
    {
        var label = Label;
        if (label == null) return;
        // An older count would keep writing its own end over this one: the label must settle on the true balance.
        StopCounting();
        label.CountTo(start, end, time, wallet.Prefix);
        if (end > start && start != 0) Flash();
    }

    /// <summary>A small bounce of the wallet's plate when money comes in, so a gain is seen at a glance.</summary>
    private void Flash()
    {
        var plate = wallet.PopupArea;
        if (plate == null) return;
        // Restart rather than stack bounces: a stream of notes keeps the plate lively but never growing.
        wallet.World.Tweens.Kill(plate);
        plate.Scale = 1f;
        plate.PunchScale(0.12f, 0.3f, 6, 0.5f);
    }

    private void StopCounting()
    {
        if (Label != null && wallet.Object != null) wallet.World.Tweens.Kill(Label);
    }

    // Written into the label's own buffer: a purchase paying down the balance every step allocates nothing.
    internal void Show(int amount)
    {
        var label = Label;
        if (label == null) return;
        string prefix = wallet.Prefix;
        Span<char> buffer = stackalloc char[80];
        if (prefix.Length > 64)
        {
            label.Text = wallet.Format(amount);
            return;
        }
        prefix.AsSpan().CopyTo(buffer);
        amount.TryFormat(buffer[prefix.Length..], out int n, default, System.Globalization.CultureInfo.InvariantCulture);
        label.SetChars(buffer[..(prefix.Length + n)]);
    }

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
            // Over any open panel (the shop spends this money): the balance is never hidden while it matters most.
            Layer = UiLayers.Messages,
        });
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
