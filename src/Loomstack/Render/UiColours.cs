using Loomstack.Engine;
using Loomstack.Game;
using Raylib_cs;

namespace Loomstack.Render;

/// <summary>
/// The world palette's host colours turned into raylib's once, not per draw. A theme that swaps the palette is
/// picked up on the next frame (<see cref="Of"/> compares the palette it was made from).
/// </summary>
public sealed class UiColours
{
    public readonly Palette Palette;
    public readonly Color Shadow, FocusRing, SliderFocusGlow, ModalBackdrop;
    public readonly Color ToggleOn, ToggleOff, ToggleKnob, SliderTrack, SliderKnob, SliderKnobRing;
    public readonly Color TextPlate, TextOutline;
    public readonly Color CoinRim, CoinFace, CoinRing, NoteShade, NoteFace, NoteMark, LockShackle, LockBody;
    public readonly Color Check, Gear, GearHub, Bag, BagBand;
    public readonly Color LabelPlate, LabelShadow, StickBase, StickRim, StickKnob, StickKnobRim;
    public readonly Color EdgeBubble, EdgeBubbleShadow;

    private UiColours(Palette p)
    {
        Palette = p;
        Shadow = Of(p.UiShadow);
        FocusRing = Of(p.FocusRing);
        SliderFocusGlow = Of(p.SliderFocusGlow);
        ModalBackdrop = Of(p.ModalBackdrop);
        ToggleOn = Of(p.ToggleOn);
        ToggleOff = Of(p.ToggleOff);
        ToggleKnob = Of(p.ToggleKnob);
        SliderTrack = Of(p.SliderTrack);
        SliderKnob = Of(p.SliderKnob);
        SliderKnobRing = Of(p.SliderKnobRing);
        TextPlate = Of(p.TextPlate);
        TextOutline = Of(p.TextOutline);
        CoinRim = Of(p.CoinIconRim);
        CoinFace = Of(p.CoinIconFace);
        CoinRing = Of(p.CoinIconRing);
        NoteShade = Of(p.NoteIconShade);
        NoteFace = Of(p.NoteIconFace);
        NoteMark = Of(p.NoteIconMark);
        LockShackle = Of(p.LockIconShackle);
        LockBody = Of(p.LockIconBody);
        Check = Of(p.CheckIcon);
        Gear = Of(p.GearIcon);
        GearHub = Of(p.GearIconHub);
        Bag = Of(p.BagIcon);
        BagBand = Of(p.BagIconBand);
        LabelPlate = Of(p.LabelPlate);
        LabelShadow = Of(p.LabelShadow);
        StickBase = Of(p.StickBase);
        StickRim = Of(p.StickRim);
        StickKnob = Of(p.StickKnob);
        StickKnobRim = Of(p.StickKnobRim);
        EdgeBubble = Of(p.EdgeBubble);
        EdgeBubbleShadow = Of(p.EdgeBubbleShadow);
    }

    /// <summary>The colours of <paramref name="world"/>'s palette: <paramref name="last"/> while that is still the palette.</summary>
    public static UiColours Of(World world, UiColours? last)
    {
        var palette = GameServices.Of(world).Palette;
        return last != null && ReferenceEquals(last.Palette, palette) ? last : new UiColours(palette);
    }

    /// <summary>The nearest byte per channel, so an entry written as n/255 comes back as exactly n.</summary>
    public static Color Of(Rgba c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    private static byte Byte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    /// <summary>An icon colour at the opacity of the tint it is drawn with.</summary>
    public static Color At(Color c, byte alpha) => new(c.R, c.G, c.B, alpha);
}
