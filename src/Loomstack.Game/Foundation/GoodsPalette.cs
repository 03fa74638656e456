using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>
/// The colours that carry the goods' meaning: the same kind has the same colour everywhere.
/// Roll hues are a colour-blind-safe trio (blue, orange, magenta).
/// </summary>
public static class GoodsPalette
{
    public static readonly Rgba RollAny = Rgba.FromHex(0xB8B8C0);
    public static readonly Rgba Roll1 = Rgba.FromHex(0x2F7DE1);
    public static readonly Rgba Roll2 = Rgba.FromHex(0xF28C28);
    public static readonly Rgba Roll3 = Rgba.FromHex(0xD63AAF);
    public static readonly Rgba PackCardboard = Rgba.FromHex(0xB7844F);
    public static readonly Rgba Note = Rgba.FromHex(0x3FAF5A);
    public static readonly Rgba Coffee = Rgba.FromHex(0x6B4226);

    public static Rgba OfRoll(RollType type) => type switch
    {
        RollType.Roll1 => Roll1,
        RollType.Roll2 => Roll2,
        RollType.Roll3 => Roll3,
        _ => RollAny,
    };

    /// <summary>A garment is its roll's hue, a little lighter so it reads as fabric rather than a roll.</summary>
    public static Rgba OfGarment(RollType type) => Rgba.Lerp(OfRoll(type), Rgba.White, 0.18f);

    /// <summary>A roll material of the given kind (the sewing machine hands it on to its garments).</summary>
    public static Material RollMaterial(RollType type) => new() { Color = OfRoll(type), Texture = "weave" };
}
