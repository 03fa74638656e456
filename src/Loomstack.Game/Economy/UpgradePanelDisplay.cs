using System.Globalization;
using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>
/// What the upgrade panel tells the player about each track: what the next level gives ("Rolls 4 → 6, garments
/// 10 → 14", "Walk 17 % faster"), and the whole buy button greyed while the wallet cannot pay it or the track is
/// at its top. The texts change only when a level is bought; the colours follow the wallet every frame.
/// </summary>
public sealed class UpgradePanelDisplay : Component
{
    public UpgradeManager? Manager;
    public UiButton? CapacityButton;
    public UiButton? SpeedButton;
    public UiText? CapacityNote;
    public UiText? SpeedNote;

    /// <summary>The back piles the capacity track raises: capacity at level L is Base + L × Step.</summary>
    public (int Base, int Step) Rolls = Tuning.RollPile;
    public (int Base, int Step) Garments = Tuning.ShirtPile;

    /// <summary>The label of a button that cannot be pressed; unset, the world palette's.</summary>
    public Rgba GreyInk;

    private int shownCapacity = -1, shownSpeed = -1;

    protected override void OnCreated()
    {
        if (GreyInk == default) GreyInk = this.Game().Palette.GreyInk;
    }

    protected override void OnTick()
    {
        var m = Manager;
        if (m == null) return;
        if (m.CapacityLevel != shownCapacity)
        {
            shownCapacity = m.CapacityLevel;
            if (CapacityNote != null) CapacityNote.Text = CapacityText(shownCapacity, m.MaxCapacityLevel);
        }
        if (m.SpeedLevel != shownSpeed)
        {
            shownSpeed = m.SpeedLevel;
            if (SpeedNote != null) SpeedNote.Text = SpeedText(m, shownSpeed);
        }
        int money = GameServices.Of(World).Ledger?.Balance ?? 0;
        // Colours come from the palette each frame: a theme bought meanwhile restyles the panel too.
        var palette = this.Game().Palette;
        Tint(CapacityButton, CanBuy(m.CapacityLevel, m.MaxCapacityLevel, money), palette);
        Tint(SpeedButton, CanBuy(m.SpeedLevel, m.MaxSpeedLevel, money), palette);
    }

    /// <summary>Whether the next level of a track can be bought with <paramref name="money"/>.</summary>
    public static bool CanBuy(int level, int top, int money) => level < top && money >= level * UpgradeManager.CostPerLevel;

    private void Tint(UiButton? button, bool payable, Palette palette)
    {
        if (button == null) return;
        button.Color = payable ? palette.ButtonBuy : palette.ButtonQuiet;
        button.Label.Color = payable ? palette.PanelInk : GreyInk;
    }

    /// <summary>What the next capacity level carries, or that the top is reached.</summary>
    public string CapacityText(int level, int top)
    {
        if (level >= top) return "Carrying the most";
        return "Rolls " + Pile(Rolls, level) + " \u2192 " + Pile(Rolls, level + 1)
            + ", garments " + Pile(Garments, level) + " \u2192 " + Pile(Garments, level + 1);
    }

    /// <summary>How much faster the next speed level walks than this one.</summary>
    public static string SpeedText(UpgradeManager manager, int level)
    {
        ArgumentNullException.ThrowIfNull(manager);
        if (level >= manager.MaxSpeedLevel) return "Walking at top speed";
        float now = manager.SpeedAt(level), next = manager.SpeedAt(level + 1);
        int percent = (int)MathF.Round((next / now - 1f) * 100f);
        return "Walk " + percent.ToString(CultureInfo.InvariantCulture) + " % faster";
    }

    private static string Pile((int Base, int Step) pile, int level) =>
        (pile.Base + level * pile.Step).ToString(CultureInfo.InvariantCulture);
}
