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

        var (plate, icon, label) = WalletHud.Build(world.Ui);
        // Notes collected fly to a point over the player's head and are paid in there.
        var target = world.Create("Wallet Target", scene.Player);
        target.LocalPosition = new Vector3(0, 2.6f, 0);

        var wallet = EconomyBuilders.BuildWallet(world, Tuning.StartingBalance, scene.Options.StackingMoney, label, target);
        wallet.BalanceIcon = icon;
        wallet.PopupArea = plate;
        wallet.MoneyStack = scene.PlayerCarrier.MoneyPos?.Object;
        scene.Wallet = wallet;
        // A start after a quit that credited the piles' notes says so.
        wallet.Object.Add<AwayNotice>();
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
