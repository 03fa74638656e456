using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>One look of the factory: the building's colours (goods keep theirs), the floor's texture and the light.</summary>
public sealed record Theme(string Name, Palette Palette, string FloorTexture, float FloorTileSize, Rgba SunTint, Rgba AmbientTint,
    Rgba Background)
{
    /// <summary>The shop's swatch: floor, walls, accent.</summary>
    public Rgba[] Swatch => new[] { Palette.HallFloor, Palette.Wall, Palette.PayPad };
}

/// <summary>The shop's themes, in slot order. Every building colour differs between themes, so a restyle finds each.</summary>
public static class Themes
{
    public static readonly Theme[] All =
    {
        // The bright workshop the game opens in: sand tiles, pale walls, clear daylight.
        new("Workshop", Palette.Default, "grid", 2f, Rgba.White, Rgba.White, Rgba.FromHex(0xC8E0E8)),
        // An old mill: honey boards, sage walls, brick trim, late golden light.
        new("Timber Mill", Palette.Default with
        {
            HallFloor = Rgba.FromHex(0xD9A86C), AnnexFloor = Rgba.FromHex(0xCF9E63), AnnexLot = Rgba.FromHex(0x7A6248),
            Yard = Rgba.FromHex(0xA39478), Wall = Rgba.FromHex(0xA9C6A0), Gate = Rgba.FromHex(0xB5563C), Kerb = Rgba.FromHex(0x8C7B62),
            PickZone = Rgba.FromHex(0x00A896), DropZone = Rgba.FromHex(0xFFCA28), CoffeeZone = Rgba.FromHex(0x8D6E63),
            PayPad = Rgba.FromHex(0xF9A825), UpgradePad = Rgba.FromHex(0xD84315), CashPad = Rgba.FromHex(0x9CCC65),
            StationBody = Rgba.FromHex(0xF1E3C8), Road = Rgba.FromHex(0x5D5346),
        }, "planks", 3f, new Rgba(1.14f, 0.97f, 0.76f), new Rgba(1.06f, 0.94f, 0.8f), Rgba.FromHex(0xF0D3A8)),
        // The night shift: slate stone tiles, indigo walls, neon pads under a cool moonlit light.
        new("Night Shift", Palette.Default with
        {
            HallFloor = Rgba.FromHex(0x5A647E), AnnexFloor = Rgba.FromHex(0x535D76), AnnexLot = Rgba.FromHex(0x2C3242),
            Yard = Rgba.FromHex(0x3A4150), Wall = Rgba.FromHex(0x4A55A2), Gate = Rgba.FromHex(0xE040FB), Kerb = Rgba.FromHex(0x2F3545),
            PickZone = Rgba.FromHex(0x18FFFF), DropZone = Rgba.FromHex(0xFF4081), CoffeeZone = Rgba.FromHex(0xB388FF),
            PayPad = Rgba.FromHex(0xC6FF00), UpgradePad = Rgba.FromHex(0xFFAB00), CashPad = Rgba.FromHex(0x69F0AE),
            StationBody = Rgba.FromHex(0xB8C2D8), Road = Rgba.FromHex(0x262A33),
        }, "tiles", 2.5f, new Rgba(0.74f, 0.82f, 1.12f), new Rgba(0.8f, 0.85f, 1.2f), Rgba.FromHex(0x1C2236)),
    };

    /// <summary>The theme of a slot number; a number no slot has reads as the first theme.</summary>
    public static Theme Of(int no) => (uint)no < (uint)All.Length ? All[no] : All[0];
}
