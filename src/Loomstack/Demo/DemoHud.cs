/*
 * Lays out the demo's HUD once and wires its controls straight to the world's services. Build adds
 * the wallet pill, the settings panel and the gear button to the world's canvas, with Row
 * supplying the labelled line each setting sits on. Afterwards the handlers do the work: a changed
 * control writes to RenderSettings or the Mixer, and the gear and Done buttons toggle or close the
 * panel. Only the amount text is handed back, because its owner must keep it up to date.
 */
using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Demo;

/// <summary>The demo's interface: the wallet at the top centre and a settings card behind the gear at the top right.</summary>
public static class DemoHud
{
    public static readonly Rgba Ink = Rgba.FromHex(0x262C3A);
    public static readonly Rgba Card = new(1f, 0.992f, 0.973f, 0.97f);
    public static readonly Rgba Accent = Rgba.FromHex(0xFFB02E);

    /// <summary>Builds the HUD into the world's canvas; returns the wallet's amount text.</summary>
    public static UiText Build(World world)
    {
        var ui = world.Ui;

        // Rounded is half the height of 62, which makes the card a pill. The icon ends at x = 62
        // and the text runs from 74 to 234, leaving 16 at both ends.
        var wallet = ui.Add(new UiImage("Wallet")
        {
            Anchor = new Vector2(0.5f, 0), Pivot = new Vector2(0.5f, 0), Offset = new Vector2(0, 18),
            Size = new Vector2(250, 62), Rounded = 31, Color = Card,
        });
        wallet.Add(new UiImage("Note", "note") { Anchor = new Vector2(0, 0.5f), Pivot = new Vector2(0, 0.5f), Offset = new Vector2(16, 0), Size = new Vector2(46, 46) });
        // The zero is only a placeholder until whoever receives the returned text writes the real
        // amount.
        var amount = wallet.Add(new UiText("Amount", "￥0")
        {
            Anchor = new Vector2(0, 0.5f), Pivot = new Vector2(0, 0.5f), Offset = new Vector2(74, 0), Size = new Vector2(160, 50),
            FontSize = 38, Color = Ink, Align = UiAlign.Left, Outline = false,
        });

        var settings = ui.Add(new UiPanel("Settings") { Size = new Vector2(520, 400), Color = Card });
        settings.Add(new UiText("Title", "Settings") { Anchor = new Vector2(0.5f, 0), Pivot = new Vector2(0.5f, 0), Offset = new Vector2(0, 26), Size = new Vector2(400, 50), FontSize = 40, Color = Ink, Outline = false });

        // The toggle starts from the current setting, so the card opens showing the value in
        // force; later changes are written straight back.
        Row(settings, "Shadows", 110).Add(new UiToggle("ShadowsToggle", world.Services.RenderSettings.Shadows)
        {
            Anchor = new Vector2(1, 0.5f), Pivot = new Vector2(1, 0.5f),
        }).Changed.Wire(on => world.Services.RenderSettings.Shadows = on);

        var scale = Row(settings, "Sharpness", 180).Add(new UiSlider("RenderScale", 0.5f, 1f, world.Services.RenderSettings.RenderScale)
        {
            Anchor = new Vector2(1, 0.5f), Pivot = new Vector2(1, 0.5f), Size = new Vector2(230, 40),
        });
        scale.Changed.Wire(v => world.Services.RenderSettings.RenderScale = v);

        var volume = Row(settings, "Volume", 250).Add(new UiSlider("Volume", -40f, 0f, 0f)
        {
            Anchor = new Vector2(1, 0.5f), Pivot = new Vector2(1, 0.5f), Size = new Vector2(230, 40),
        });
        // The slider covers -40 to 0 dB, but its lowest half decibel is sent as -80, so the bottom
        // end is effectively silent instead of merely quiet.
        volume.Changed.Wire(db => world.Services.Mixer.SetFloat(Mixer.Volume, db <= -39.5f ? -80f : db));

        var close = settings.Add(new UiButton("Close", "Done")
        {
            Anchor = new Vector2(0.5f, 1), Pivot = new Vector2(0.5f, 1), Offset = new Vector2(0, -26), Color = Accent,
        });
        close.Label.Color = Ink;
        close.Label.Outline = false;
        close.Label.FontSize = 30;
        close.Clicked.Wire(settings.Close);

        var gear = ui.Add(new UiButton("SettingsButton")
        {
            Anchor = new Vector2(1, 0), Pivot = new Vector2(1, 0), Offset = new Vector2(-18, 18), Size = new Vector2(62, 62),
            Rounded = 31, Color = Card, Sprite = "gear",
        });
        gear.Clicked.Wire(settings.Toggle);
        return amount;
    }

    /// <summary>
    /// Places a row y units below the panel's top edge. Callers step y by 70 for a height of 56,
    /// leaving gaps of 14. The label takes the left 200 of 440, so a right-anchored control up to
    /// 240 wide fits beside it.
    /// </summary>
    private static UiNode Row(UiPanel panel, string label, float y)
    {
        var row = panel.Add(new UiNode(label + "Row") { Anchor = new Vector2(0.5f, 0), Pivot = new Vector2(0.5f, 0), Offset = new Vector2(0, y), Size = new Vector2(440, 56) });
        row.Add(new UiText(label + "Label", label) { Anchor = new Vector2(0, 0.5f), Pivot = new Vector2(0, 0.5f), Size = new Vector2(200, 50), FontSize = 30, Color = Ink, Align = UiAlign.Left, Outline = false });
        return row;
    }
}
