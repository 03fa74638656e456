using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>The wallet on the HUD with the note template, analytics and ads; the upgrade panel.</summary>
public static class HudArea
{
    public static void Build(World world, FactoryScene scene)
    {
        scene.Services.Add<AnalyticsManager>();
        scene.Services.Add<AdManager>();

        // Top centre: a rounded plate with the balance.
        var plate = world.Ui.Add(new UiImage("Wallet Plate")
        {
            Anchor = new Vector2(0.5f, 0f),
            Pivot = new Vector2(0.5f, 0f),
            Offset = new Vector2(0, 16),
            Size = new Vector2(260, 64),
            Color = new Rgba(0.12f, 0.14f, 0.18f, 0.72f),
            Rounded = 30,
        });
        var icon = plate.Add(new UiImage("Wallet Icon")
        {
            Anchor = new Vector2(0f, 0.5f),
            Pivot = new Vector2(0f, 0.5f),
            Offset = new Vector2(12, 0),
            Size = new Vector2(46, 46),
            Sprite = "note",
            Color = Rgba.FromHex(0x5CCB72),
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
        // Notes collected fly to a point over the player's head and are paid in there.
        var target = world.Create("Wallet Target", scene.Player);
        target.LocalPosition = new Vector3(0, 2.6f, 0);

        var wallet = EconomyBuilders.BuildWallet(world, Tuning.StartingBalance, scene.Options.StackingMoney, label, target);
        wallet.BalanceIcon = icon;
        wallet.PopupArea = plate;
        wallet.MoneyStack = scene.PlayerCarrier.MoneyPos?.Object;
        scene.Wallet = wallet;
        scene.NotePrefab = EconomyBuilders.BuildNoteTemplate(world);
    }

    /// <summary>The panel: carrying capacity raises every back pile a step; walking speed feeds the player's mover.</summary>
    public static void BuildUpgradePanel(World world, FactoryScene scene)
    {
        var carrier = scene.PlayerCarrier;
        scene.CapacityEvent.AddListener(level =>
        {
            carrier.RollsPos?.Upgrade(level);
            carrier.ShirtsPos?.Upgrade(level);
            carrier.PacksPos?.Upgrade(level);
        });
        scene.Panel = EconomyBuilders.BuildUpgradePanel(world, Tuning.CapacityLevels, Tuning.SpeedLevels, scene.CapacityEvent,
            scene.PlayerMover.SpeedVariable, baseSpeed: Tuning.SpeedAtLevel1);
    }
}
