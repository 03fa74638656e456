using System.Numerics;

namespace Loomstack.Game;

/// <summary>Sizes and places of the shop's and the settings' panels and their buttons.</summary>
public static class MenuLayout
{
    public static readonly Vector2 ShopPanelSize = new(820, 560);
    public static readonly Vector2 ShopSlotSize = new(230, 152);
    /// <summary>Beside the upgrades button at the bottom left.</summary>
    public static readonly Vector2 ShopButtonOffset = new(240, -24);
    public static readonly Vector2 SettingsPanelSize = new(620, 490);
    /// <summary>The gear at the top right.</summary>
    public static readonly Vector2 SettingsButtonOffset = new(-20, 16);
}
