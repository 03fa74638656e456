using System.Globalization;
using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>
/// The upgrade panel: carrying capacity and walking speed, bought level by level for the level times 1000.
/// Capacity levels are announced through a global event, the speed value goes into the shared speed variable.
/// </summary>
public sealed class UpgradeManager : Component
{
    public const int CostPerLevel = Tuning.PanelCostPerLevel;

    /// <summary>Capacity level indicators: indicator i is lit once the level exceeds i. Its length is the top level.</summary>
    public UiNode[] CapacityFill = Array.Empty<UiNode>();

    /// <summary>Speed level indicators, likewise.</summary>
    public UiNode[] SpeedFill = Array.Empty<UiNode>();

    public UiText? CapacityCostText;

    public UiText? SpeedCostText;

    public GlobalEvent<int>? CapacityUpgradeEvent;

    public GlobalEvent<int>? SpeedUpgradeEvent;

    public SharedFloat? SpeedUpgradeVar;

    /// <summary>Speed value at speed level 1.</summary>
    public float BaseSpeed = Tuning.SpeedAtLevel1;

    private int CapacityUpgrade = 1;
    private int SpeedUpgrade = 1;

    /// <summary>The current capacity level.</summary>
    public int CapacityLevel => CapacityUpgrade;

    /// <summary>The current speed level.</summary>
    public int SpeedLevel => SpeedUpgrade;

    /// <summary>The highest capacity level the panel sells: carrier grids need anchors for it.</summary>
    public int MaxCapacityLevel => Math.Max(1, CapacityFill.Length);

    public int MaxSpeedLevel => Math.Max(1, SpeedFill.Length);

    /// <summary>
    /// How many slot anchors a carrier grid needs so that no pick indexes past them at the top capacity level
    /// (the capacity event sets <c>Total = BaseValue + level × Inc</c>).
    /// </summary>
    public int AnchorsNeeded(Stacking grid)
    {
        ArgumentNullException.ThrowIfNull(grid);
        return grid.BaseValue + MaxCapacityLevel * grid.Inc;
    }

    /// <summary>The speed value of a level.</summary>
    public float SpeedAt(int level) => BaseSpeed + (level - 1) * 0.1f;

    private Ledger? ledger;
    private GameManager? director;
    private bool resolved;

    private Ledger Ledger
    {
        get
        {
            Resolve();
            return ledger!;
        }
    }

    // The ledger is needed; the director, which tells the player why not, is not.
    private void Resolve()
    {
        if (resolved) return;
        var services = GameServices.Of(World);
        ledger = GameServices.NeedLedger(this);
        director = services.Director;
        if (Unaffordable == default) Unaffordable = services.Palette.Unaffordable;
        resolved = true;
    }

    protected override void OnPrepare() => Resolve();

    protected override void OnBegin()
    {
        Resolve();
        // A level stored by a build with more indicators is held at this build's top level.
        CapacityUpgrade = Math.Clamp(Ledger.LevelOf(SaveKeys.CapacityUpgrade, 1), 1, MaxCapacityLevel);
        SpeedUpgrade = Math.Clamp(Ledger.LevelOf(SaveKeys.SpeedUpgrade, 1), 1, MaxSpeedLevel);
        Light(CapacityFill, CapacityUpgrade);
        Light(SpeedFill, SpeedUpgrade);
        SetCost(CapacityCostText, CapacityUpgrade);
        SetCost(SpeedCostText, SpeedUpgrade);
        if (SpeedUpgradeVar != null) SpeedUpgradeVar.Value = SpeedAt(SpeedUpgrade);
        CapacityUpgradeEvent?.Raise(CapacityUpgrade);
        SpeedUpgradeEvent?.Raise(SpeedUpgrade);
        if (CapacityUpgrade >= CapacityFill.Length) SetMax(CapacityCostText);
        if (SpeedUpgrade >= SpeedFill.Length) SetMax(SpeedCostText);
    }

    /// <summary>The colour of a price the wallet cannot pay yet, and of a track at its top; unset, the world palette's.</summary>
    public Rgba Unaffordable;

    private Rgba capacityColor, speedColor;
    private bool colorsTaken;

    protected override void OnTick()
    {
        // Prices read as the pads do: greyed while the wallet holds less, and "Max" greyed for good.
        if (!colorsTaken)
        {
            capacityColor = CapacityCostText?.Color ?? Rgba.White;
            speedColor = SpeedCostText?.Color ?? Rgba.White;
            colorsTaken = true;
        }
        int money = Ledger.Balance;
        Tint(CapacityCostText, capacityColor, CapacityUpgrade, CapacityFill.Length, money);
        Tint(SpeedCostText, speedColor, SpeedUpgrade, SpeedFill.Length, money);
    }

    private void Tint(UiText? text, Rgba normal, int level, int top, int money)
    {
        if (text == null) return;
        text.Color = level < top && money >= level * CostPerLevel ? normal : Unaffordable;
    }

    /// <summary>The capacity buy button: the next level, or a message saying why not.</summary>
    public void UpgradeCapacity()
    {
        int level = CapacityUpgrade;
        if (TryBuy(level, CapacityFill.Length, SaveKeys.CapacityUpgrade))
        {
            CapacityUpgrade = level + 1;
            Light(CapacityFill, CapacityUpgrade);
            SetCost(CapacityCostText, CapacityUpgrade);
            CapacityUpgradeEvent?.Raise(CapacityUpgrade);
        }
        if (CapacityUpgrade >= CapacityFill.Length) SetMax(CapacityCostText);
    }

    /// <summary>The speed buy button: the next level, or a message saying why not.</summary>
    public void UpgradeSpeed()
    {
        int level = SpeedUpgrade;
        if (TryBuy(level, SpeedFill.Length, SaveKeys.SpeedUpgrade))
        {
            SpeedUpgrade = level + 1;
            Light(SpeedFill, SpeedUpgrade);
            SetCost(SpeedCostText, SpeedUpgrade);
            if (SpeedUpgradeVar != null) SpeedUpgradeVar.Value = SpeedAt(SpeedUpgrade);
        }
        if (SpeedUpgrade >= SpeedFill.Length) SetMax(SpeedCostText);
    }

    /// <summary>
    /// Takes the price of leaving <paramref name="level"/> if the wallet holds it and the track is not at its top;
    /// the new level and the money spent reach the disk in one write.
    /// </summary>
    private bool TryBuy(int level, int top, string track)
    {
        int cost = level * CostPerLevel;
        if (level < top && Ledger.TrySpend(cost, Purchase.Level(track, level + 1), countSeconds: 1f)) return true;
        director?.ShowMessage(level < top ? "Insufficient Balance" : "Maxed");
        return false;
    }

    private static void Light(UiNode[] fill, int level)
    {
        int lit = Math.Min(level, fill.Length);
        for (int i = 0; i < lit; i++)
        {
            if (fill[i] != null) fill[i].Visible = true;
        }
    }

    private static void SetCost(UiText? text, int level)
    {
        // Written into the label's buffer: the price changes with each level bought.
        if (text != null) CountLabel.WriteNumber(text, level * CostPerLevel, MoneyManager.Yen);
    }

    private static void SetMax(UiText? text)
    {
        if (text != null) text.Text = "Max";
    }
}
