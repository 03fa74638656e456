using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>
/// Every colour of the game on one page: the goods (the same kind has the same colour everywhere), the stations
/// and pads, the rooms and the interface. Builders read <see cref="Current"/>, which is the world's own palette
/// (a theme puts another with <see cref="Use"/>); the host only draws the colours it is handed.
/// Roll hues are a colour-blind-safe trio (blue, orange, magenta).
/// </summary>
public sealed record Palette
{
    /// <summary>The factory's everyday look.</summary>
    public static readonly Palette Default = new();

    /// <summary>The current world's palette, or <see cref="Default"/>.</summary>
    public static Palette Current => World.Current?.Slot<Palette>() ?? Default;

    /// <summary>Makes <paramref name="palette"/> the one <paramref name="world"/> builds and tints with.</summary>
    public static void Use(World world, Palette palette)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.SetSlot(palette);
    }

    // ---------------------------------------------------------------- goods
    public Rgba RollAny { get; init; } = Rgba.FromHex(0xB8B8C0);
    public Rgba Roll1 { get; init; } = Rgba.FromHex(0x2F7DE1);
    public Rgba Roll2 { get; init; } = Rgba.FromHex(0xF28C28);
    public Rgba Roll3 { get; init; } = Rgba.FromHex(0xD63AAF);
    public Rgba PackCardboard { get; init; } = Rgba.FromHex(0xB7844F);
    public Rgba Note { get; init; } = Rgba.FromHex(0x3FAF5A);
    public Rgba Coffee { get; init; } = Rgba.FromHex(0x6B4226);
    public Rgba Cup { get; init; } = Rgba.FromHex(0xFAFAFA);

    public Rgba OfRoll(RollType type) => type switch
    {
        RollType.Roll1 => Roll1,
        RollType.Roll2 => Roll2,
        RollType.Roll3 => Roll3,
        _ => RollAny,
    };

    /// <summary>A garment is its roll's hue, a little lighter so it reads as fabric rather than a roll.</summary>
    public Rgba OfGarment(RollType type) => Rgba.Lerp(OfRoll(type), Rgba.White, 0.18f);

    /// <summary>A roll material of the given kind (the sewing machine hands it on to its garments).</summary>
    public Material RollMaterial(RollType type) => new() { Color = OfRoll(type), Texture = "weave" };

    // ---------------------------------------------------------------- stations and pads
    public Rgba PickZone { get; init; } = Rgba.FromHex(0x4FC3F7);
    public Rgba DropZone { get; init; } = Rgba.FromHex(0xFFB74D);
    public Rgba CoffeeZone { get; init; } = Rgba.FromHex(0xA1887F);
    public Rgba StationBody { get; init; } = Rgba.FromHex(0xE8E4DC);
    public Rgba StationTrim { get; init; } = Rgba.FromHex(0x5C6B7A);
    public Rgba Needle { get; init; } = Rgba.FromHex(0xCFD8DC);
    public Rgba SewingBody { get; init; } = Rgba.FromHex(0x2F5D7C);
    public Rgba Thread { get; init; } = Rgba.FromHex(0xE53950);
    public Rgba GarmentTrim { get; init; } = Rgba.FromHex(0xF7F4EE);
    public Rgba GarmentSeam { get; init; } = Rgba.FromHex(0x3B3F45);
    public Rgba WorkLightGlow { get; init; } = new(0.35f, 0.3f, 0.12f, 1f);
    public Rgba Tailor { get; init; } = Rgba.FromHex(0xF48FB1);
    public Rgba PackingStation { get; init; } = Rgba.FromHex(0x4FA3A5);
    public Rgba Frame { get; init; } = Rgba.FromHex(0x6E7A86);
    public Rgba Belt { get; init; } = Rgba.FromHex(0x3B3F45);
    public Rgba Pallet { get; init; } = Rgba.FromHex(0xC9A26B);
    public Rgba Bin { get; init; } = Rgba.FromHex(0x5B6169);
    public Rgba PackBand { get; init; } = Rgba.FromHex(0x2BB3A3);
    public Rgba TruckCab { get; init; } = Rgba.FromHex(0xE2554A);
    public Rgba TruckCargo { get; init; } = Rgba.FromHex(0xF2EEE6);
    public Rgba Chassis { get; init; } = Rgba.FromHex(0x2E3238);
    public Rgba Glass { get; init; } = Rgba.FromHex(0x9FD3F0);
    public Rgba Road { get; init; } = Rgba.FromHex(0x4A4E55);
    public Rgba RoadStripe { get; init; } = Rgba.FromHex(0xF2D64B);
    public Rgba PayPad { get; init; } = Rgba.FromHex(0xF2B632);
    public Rgba UpgradePad { get; init; } = Rgba.FromHex(0xE88A2E);
    public Rgba CashPad { get; init; } = Rgba.FromHex(0x8FD19E);
    public Rgba Paid { get; init; } = Rgba.FromHex(0x3FAF5A);
    public Rgba BarBack { get; init; } = Rgba.FromHex(0x4A4A52);

    // ---------------------------------------------------------------- rooms and people
    public Rgba HallFloor { get; init; } = Rgba.FromHex(0xE9E1D3);
    public Rgba AnnexFloor { get; init; } = Rgba.FromHex(0xE3DCCB);
    public Rgba AnnexLot { get; init; } = Rgba.FromHex(0x9C9484);
    public Rgba Yard { get; init; } = Rgba.FromHex(0xB8C0C8);
    public Rgba Wall { get; init; } = Rgba.FromHex(0xF4F1EA);
    public Rgba Gate { get; init; } = Rgba.FromHex(0xC9B79C);
    public Rgba Kerb { get; init; } = Rgba.FromHex(0x9AA5B1);
    public Rgba PlayerShirt { get; init; } = Rgba.FromHex(0x3A7BD5);
    public Rgba PlayerBody { get; init; } = Rgba.FromHex(0x3A9BDC);
    public Rgba WorkerBody { get; init; } = Rgba.FromHex(0x43A047);
    public Rgba WorkerSkin { get; init; } = Rgba.FromHex(0xE0AC69);
    public Rgba HardHat { get; init; } = Rgba.FromHex(0xFDD835);
    public Rgba Skin { get; init; } = Rgba.FromHex(0xFFCC80);
    public Rgba Cap { get; init; } = Rgba.FromHex(0xE53935);
    public Rgba Nose { get; init; } = Rgba.FromHex(0xF4A582);
    public Rgba HintArrow { get; init; } = Rgba.FromHex(0xFFD54F);
    public Rgba HintGlow { get; init; } = Rgba.FromHex(0x403000);

    public Rgba CoffeeCounter { get; init; } = Rgba.FromHex(0x7A5C50);
    public Rgba CoffeeCounterTop { get; init; } = Rgba.FromHex(0xEFEBE9);
    public Rgba Brewer { get; init; } = Rgba.FromHex(0x455A64);
    public Rgba BrewerSpout { get; init; } = Rgba.FromHex(0xB0BEC5);
    public Rgba BrewerLight { get; init; } = Rgba.FromHex(0x66BB6A);
    /// <summary>The bar's cool-down fill, a cup's life left over its station, and the backing of both.</summary>
    public Rgba BarTimer { get; init; } = Rgba.FromHex(0xFFB300);
    public Rgba CupTimer { get; init; } = Rgba.FromHex(0xA0522D);
    public Rgba TimerBack { get; init; } = Rgba.FromHex(0x3E4148);

    // ---------------------------------------------------------------- interface
    public Rgba PanelInk { get; init; } = Rgba.FromHex(0x2E3440);
    public Rgba PipOff { get; init; } = Rgba.FromHex(0xD8DEE9);
    public Rgba PipOn { get; init; } = Rgba.FromHex(0x3FAF5A);
    // A hair off the pay pads' gold: themes repaint the pads, not the buttons, and tell them apart by colour.
    public Rgba ButtonBuy { get; init; } = Rgba.FromHex(0xF2B534);
    public Rgba ButtonQuiet { get; init; } = Rgba.FromHex(0xD8DEE9);
    public Rgba Card { get; init; } = new(1f, 1f, 1f, 0.94f);
    public Rgba CardInk { get; init; } = Rgba.FromHex(0x2E3238);
    public Rgba Check { get; init; } = Rgba.FromHex(0x3FAF5A);
    public Rgba WalletPlate { get; init; } = new(0.12f, 0.14f, 0.18f, 0.72f);
    public Rgba WalletIcon { get; init; } = Rgba.FromHex(0x5CCB72);
    /// <summary>A price or a level the wallet cannot pay yet; "￥15 more" on a pad taking money; a button's grey label.</summary>
    public Rgba Unaffordable { get; init; } = Rgba.FromHex(0x9EA3AB);
    public Rgba Shortfall { get; init; } = Rgba.FromHex(0xFFC94D);
    public Rgba GreyInk { get; init; } = Rgba.FromHex(0x8A909A);
    /// <summary>Said when something went wrong but play goes on (a save that could not be written).</summary>
    public Rgba Warning { get; init; } = Rgba.FromHex(0xFFB4A8);
    /// <summary>The veil over a shop item not bought yet.</summary>
    public Rgba LockVeil { get; init; } = new(0.12f, 0.14f, 0.2f, 0.36f);
    /// <summary>The tutorial's pointer arrow and the marker under it.</summary>
    public Rgba TutorialPointer { get; init; } = Rgba.FromHex(0xFF4F6D);
    public Rgba TutorialMarker { get; init; } = Rgba.FromHex(0xFFFFFF);

    // ---------------------------------------------------------------- VIP orders and the bonus hall
    public Rgba VipGold { get; init; } = Rgba.FromHex(0xF3B632);
    public Rgba VipGlow { get; init; } = Rgba.FromHex(0xFFD54F);
    public Rgba VipShine { get; init; } = Rgba.FromHex(0xA07800);
    public Rgba VipDais { get; init; } = Rgba.FromHex(0xE9C46A);
    public Rgba VipSuit { get; init; } = Rgba.FromHex(0x6A3FA0);
    public Rgba VipSkin { get; init; } = Rgba.FromHex(0xF1C27D);
    public Rgba VipHat { get; init; } = Rgba.FromHex(0x2E2A36);
    public Rgba BonusFloor { get; init; } = Rgba.FromHex(0xEADBC2);
    public Rgba BonusWall { get; init; } = Rgba.FromHex(0xE9C46A);
    public Rgba OfferTile { get; init; } = Rgba.FromHex(0xF1EEE7);
    public Rgba SoftInk { get; init; } = Rgba.FromHex(0x6B7280);

    // ---------------------------------------------------------------- the host's widgets, icons and overlays
    /// <summary>The drop shadow under cards, knobs and text plates.</summary>
    public Rgba UiShadow { get; init; } = new(0f, 0f, 0f, 55 / 255f);
    /// <summary>The ring round the focused button or toggle; a slider's is the same blue, faint.</summary>
    public Rgba FocusRing { get; init; } = Rgba.FromHex(0x4696FF);
    public Rgba SliderFocusGlow { get; init; } = Rgba.FromHex(0x4696FF, 70 / 255f);
    /// <summary>The veil a modal panel draws over everything under it.</summary>
    public Rgba ModalBackdrop { get; init; } = Rgba.FromHex(0x141A26, 90 / 255f);
    /// <summary>The grey a button that cannot be pressed fades towards (it keeps its own opacity).</summary>
    public Rgba ButtonDisabled { get; init; } = new(0.75f, 0.76f, 0.78f);
    public Rgba ToggleOn { get; init; } = Rgba.FromHex(0x4CC478);
    public Rgba ToggleOff { get; init; } = Rgba.FromHex(0xC4CAD2);
    public Rgba ToggleKnob { get; init; } = Rgba.White;
    public Rgba SliderTrack { get; init; } = Rgba.FromHex(0xD2D7DE);
    /// <summary>The filled part of a slider the game left white.</summary>
    public Rgba SliderFill { get; init; } = Rgba.FromHex(0xFFB02E);
    public Rgba SliderKnob { get; init; } = Rgba.White;
    public Rgba SliderKnobRing { get; init; } = Rgba.FromHex(0xFFB02E);
    /// <summary>The plate behind HUD text that asks for one, and the outline round light text over the scene.</summary>
    public Rgba TextPlate { get; init; } = Rgba.FromHex(0x283040, 230 / 255f);
    public Rgba TextOutline { get; init; } = Rgba.FromHex(0x1E2430, 0.8f);
    public Rgba CoinIconRim { get; init; } = Rgba.FromHex(0xB47814);
    public Rgba CoinIconFace { get; init; } = Rgba.FromHex(0xFFC42E);
    public Rgba CoinIconRing { get; init; } = Rgba.FromHex(0xFFE48C);
    public Rgba NoteIconShade { get; init; } = Rgba.FromHex(0x287846);
    public Rgba NoteIconFace { get; init; } = Rgba.FromHex(0x56BA70);
    public Rgba NoteIconMark { get; init; } = Rgba.FromHex(0xC8F0D2);
    public Rgba LockIconShackle { get; init; } = Rgba.FromHex(0x5A6270);
    public Rgba LockIconBody { get; init; } = Rgba.FromHex(0xFFBE3C);
    public Rgba CheckIcon { get; init; } = Rgba.FromHex(0x3CAA64);
    public Rgba GearIcon { get; init; } = Rgba.FromHex(0x464E5C);
    public Rgba GearIconHub { get; init; } = Rgba.FromHex(0xFFFDF8);
    public Rgba BagIcon { get; init; } = Rgba.FromHex(0x464E5C);
    public Rgba BagIconBand { get; init; } = Rgba.FromHex(0xFFBE3C);
    /// <summary>The plate behind a world label and its shadow.</summary>
    public Rgba LabelPlate { get; init; } = Rgba.FromHex(0x283040, 215 / 255f);
    public Rgba LabelShadow { get; init; } = new(0f, 0f, 0f, 60 / 255f);
    /// <summary>The floating stick a mouse drag shows: its base disc and rim, its knob and the knob's rim.</summary>
    public Rgba StickBase { get; init; } = new(1f, 1f, 1f, 40 / 255f);
    public Rgba StickRim { get; init; } = new(1f, 1f, 1f, 150 / 255f);
    public Rgba StickKnob { get; init; } = new(1f, 1f, 1f, 110 / 255f);
    public Rgba StickKnobRim { get; init; } = new(1f, 1f, 1f, 220 / 255f);
    /// <summary>The edge arrow's bubble, its shadow, and its colour when the place it points at has no look of its own.</summary>
    public Rgba EdgeBubble { get; init; } = Rgba.FromHex(0xFFFDF8, 235 / 255f);
    public Rgba EdgeBubbleShadow { get; init; } = new(0f, 0f, 0f, 60 / 255f);
    public Rgba EdgeArrowFallback { get; init; } = new(1f, 0.69f, 0.18f);
}
