using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>
/// The game's panels built one way: a centred card with a title, a close button and Esc to close, then rows
/// stacked top to bottom (text, a button, a toggle, a slider, or a free row to fill). Settings, the shop, the
/// upgrades, the VIP offer and the tutorial cards all use it, so they look and behave alike.
/// </summary>
public sealed class PanelKit
{
    public const float Margin = 24f;
    public const float TitleHeight = 52f;
    public const float RowGap = 12f;
    public const float RowHeight = 72f;

    private float cursor;

    private PanelKit(UiPanel panel, UiText title, UiButton? close)
    {
        Panel = panel;
        Title = title;
        CloseButton = close;
        cursor = Margin + TitleHeight + RowGap * 2;
    }

    public UiPanel Panel { get; }

    public UiText Title { get; }

    /// <summary>The "X" at the top right; null for a panel that must be answered (it also ignores Esc).</summary>
    public UiButton? CloseButton { get; }

    /// <summary>The width rows get: the panel's width less its margins.</summary>
    public float RowWidth => Panel.Size.X - 2 * Margin;

    /// <summary>
    /// A hidden panel named <paramref name="name"/> under <paramref name="parent"/>. With <paramref name="closable"/>
    /// it has a close button and Esc closes it; without, only its own buttons do.
    /// </summary>
    public static PanelKit Create(UiNode parent, string name, string title, Vector2 size, bool closable = true)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var ink = PaletteOf(parent).PanelInk;
        var panel = parent.Add(new UiPanel(name) { Size = size, ClosesOnBack = closable });
        var text = panel.Add(new UiText("Title", title)
        {
            Anchor = new Vector2(0.5f, 0f), Pivot = new Vector2(0.5f, 0f), Offset = new Vector2(0, Margin),
            Size = new Vector2(size.X - 2 * (Margin + 56), TitleHeight), FontSize = 40, Color = ink, Outline = false,
        });
        UiButton? close = null;
        if (closable)
        {
            close = panel.Add(new UiButton("Close", "X")
            {
                Anchor = new Vector2(1f, 0f), Pivot = new Vector2(1f, 0f), Offset = new Vector2(-18, 18),
                Size = new Vector2(56, 56), Color = PaletteOf(parent).ButtonQuiet,
            });
            close.Label.Color = ink;
            close.Clicked.Wire(panel.Close);
        }
        return new PanelKit(panel, text, close);
    }

    /// <summary>The next free row, <paramref name="height"/> tall and the panel's row width, for content of its own.</summary>
    public UiNode Row(string name, float height = RowHeight)
    {
        var row = Panel.Add(new UiNode(name)
        {
            Anchor = new Vector2(0.5f, 0f), Pivot = new Vector2(0.5f, 0f), Offset = new Vector2(0, cursor),
            Size = new Vector2(RowWidth, height),
        });
        cursor += height + RowGap;
        return row;
    }

    /// <summary>A row of text, left aligned unless told otherwise.</summary>
    public UiText Text(string name, string text, float fontSize = 30, UiAlign align = UiAlign.Left)
    {
        var row = Row(name + " Row", fontSize * 1.4f);
        return row.Add(new UiText(name, text)
        {
            FillParent = true, FontSize = fontSize, Color = PaletteOf(Panel).PanelInk, Align = align, Outline = false,
        });
    }

    /// <summary>A name on the left of <paramref name="row"/>.</summary>
    public static UiText Label(UiNode row, string name, string text, float width = 260)
    {
        ArgumentNullException.ThrowIfNull(row);
        return row.Add(new UiText(name, text)
        {
            Anchor = new Vector2(0f, 0.5f), Pivot = new Vector2(0f, 0.5f), Size = new Vector2(width, 40),
            FontSize = 30, Color = PaletteOf(row).PanelInk, Align = UiAlign.Left, Outline = false,
        });
    }

    /// <summary>A button on the right of <paramref name="row"/> that calls <paramref name="clicked"/>.</summary>
    public static UiButton Button(UiNode row, string name, string text, Action? clicked, float width = 200)
    {
        ArgumentNullException.ThrowIfNull(row);
        var button = row.Add(new UiButton(name, text)
        {
            Anchor = new Vector2(1f, 0.5f), Pivot = new Vector2(1f, 0.5f), Size = new Vector2(width, 64), Color = PaletteOf(row).ButtonBuy,
        });
        button.Label.Color = PaletteOf(row).PanelInk;
        if (clicked != null) button.Clicked.Wire(clicked);
        FocusFirst(row, button);
        return button;
    }

    /// <summary>The first control a panel's rows get is the one focused when it opens (not the close button).</summary>
    private static void FocusFirst(UiNode row, UiNode control)
    {
        for (var n = row; n != null; n = n.Parent)
        {
            if (n is not UiPanel panel) continue;
            panel.FirstFocus ??= control;
            return;
        }
    }

    /// <summary>A row with one wide button across it.</summary>
    public UiButton WideButton(string name, string text, Action? clicked)
    {
        var row = Row(name + " Row");
        var button = Button(row, name, text, clicked, RowWidth);
        button.Anchor = button.Pivot = new Vector2(0.5f, 0.5f);
        return button;
    }

    /// <summary>A row with a name and a switch; <paramref name="changed"/> hears every change the player makes.</summary>
    public UiToggle Toggle(string name, string text, bool on, Action<bool>? changed)
    {
        var row = Row(name + " Row");
        Label(row, name + " Name", text);
        var toggle = row.Add(new UiToggle(name, on)
        {
            Anchor = new Vector2(1f, 0.5f), Pivot = new Vector2(1f, 0.5f), Size = new Vector2(96, 48),
        });
        if (changed != null) toggle.Changed.AddListener(changed);
        FocusFirst(row, toggle);
        return toggle;
    }

    /// <summary>A row with a name and a slider from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public UiSlider Slider(string name, string text, float min, float max, float value, Action<float>? changed)
    {
        var row = Row(name + " Row");
        Label(row, name + " Name", text, 200);
        var slider = row.Add(new UiSlider(name, min, max, value)
        {
            Anchor = new Vector2(1f, 0.5f), Pivot = new Vector2(1f, 0.5f), Size = new Vector2(RowWidth - 220, 40),
        });
        if (changed != null) slider.Changed.AddListener(changed);
        FocusFirst(row, slider);
        return slider;
    }

    /// <summary>A HUD button that opens and closes the panel.</summary>
    public UiButton OpenButton(UiNode parent, string name, string text, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var open = parent.Add(new UiButton(name, text)
        {
            Anchor = anchor, Pivot = anchor, Offset = offset, Size = size, Color = PaletteOf(parent).ButtonBuy,
        });
        open.Label.Color = PaletteOf(parent).PanelInk;
        open.Clicked.Wire(Panel.Toggle);
        return open;
    }

    /// <summary>
    /// The palette of the world whose canvas holds <paramref name="node"/>; the default colours for a node on no
    /// world's canvas.
    /// </summary>
    public static Palette PaletteOf(UiNode node)
    {
        ArgumentNullException.ThrowIfNull(node);
        return node.Root?.World is { } world ? GameServices.Of(world).Palette : Palette.Default;
    }
}
