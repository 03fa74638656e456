using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>
/// The balance plate at the top centre of the HUD: a rounded plate, the note icon and the amount. The amount
/// follows the ledger's <see cref="Ledger.BalanceChanged"/>: every frame it moves toward the balance (a gain counts
/// up over about its count time, a stream of notes keeps it moving without ever freezing it), a step shows at once,
/// a spend never leaves it above the balance, and the plate bounces when money comes in.
/// </summary>
public sealed class WalletHud
{
    private readonly MoneyManager wallet;

    internal WalletHud(MoneyManager wallet) => this.wallet = wallet;

    private UiText? Label => wallet.MoneyText;

    // What the label shows, and how fast (money a second) it closes the gap to the balance.
    private int shown;
    private float rate;
    private float carry;
    private bool hasShown;

    /// <summary>The amount the label shows now.</summary>
    internal int Shown => shown;

    internal void Changed(BalanceChange change)
    {
        if (!hasShown) Show(change.Before);
        int target = change.After;
        if (change.Amount < 0)
        {
            // A spend shows at once: the counter never reads more than is there. Below the balance (still counting
            // up to earlier notes) it keeps counting toward it.
            if (shown > target) Show(target);
            return;
        }
        if (change.CountSeconds <= 0)
        {
            Show(target);
            return;
        }
        Aim(target, change.CountSeconds);
        if (change.Amount > 0 && change.Before != 0) Flash();
    }

    /// <summary>Counts the label from <paramref name="start"/> toward the balance (<paramref name="end"/>) over <paramref name="time"/> seconds.</summary>
    internal void Count(int start, int end, float time)
    {
        if (Label == null) return;
        Show(start);
        if (time <= 0f)
        {
            Show(end);
            return;
        }
        Aim(end, time);
        if (end > start && start != 0) Flash();
    }

    // The gap as it stands now closes in the count time: a note landing mid-count speeds the count up, so under a
    // steady stream the counter trails the balance by about one count time's income and moves every frame.
    private void Aim(int target, float time)
    {
        long gap = Math.Abs((long)target - shown);
        rate = gap / MathF.Max(time, 0.05f);
        carry = 0f;
    }

    /// <summary>Moves the label a frame's share toward the balance; at least one unit a frame while it differs.</summary>
    internal void Tick(float dt)
    {
        if (Label == null) return;
        int target = wallet.Money;
        if (shown == target) return;
        float step = rate * MathF.Max(dt, 0f) + carry;
        int whole = (int)MathF.Min(step, int.MaxValue / 2f);
        carry = step - whole;
        if (whole < 1)
        {
            whole = 1;
            carry = 0f;
        }
        long gap = (long)target - shown;
        Show(gap > 0 ? (int)(shown + Math.Min(whole, gap)) : (int)(shown - Math.Min(whole, -gap)));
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

    // Written into the label's own buffer: a purchase paying down the balance every step allocates nothing.
    internal void Show(int amount)
    {
        shown = amount;
        hasShown = true;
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
            Color = PanelKit.PaletteOf(parent).WalletPlate,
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
            Color = PanelKit.PaletteOf(parent).WalletIcon,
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
