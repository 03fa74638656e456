using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>
/// The scripted player's spending: after every round it buys the cheapest thing the wallet can pay for, whether a pad
/// on the floor (the autopilot walks there) or a level on the upgrade panel (it opens the panel, presses the button
/// and closes it again); once rich it also buys the next theme in the shop and wears it. Buttons are pressed one at a
/// time with a moment to look in between, as a person would.
/// </summary>
public sealed class AutopilotShopper : Component
{
    public FactoryScene Scene = null!;

    /// <summary>Seconds between two presses.</summary>
    public float PressGap = 0.6f;

    private readonly UiButton?[] presses = new UiButton?[4];
    private int next = 4;
    private float wait;

    /// <summary>Buttons are still being pressed.</summary>
    public bool Busy => next < presses.Length;

    /// <summary>
    /// The pad to walk to, or null when the best buy is on a panel (its presses start now) or nothing is affordable.
    /// </summary>
    public PayZone? Choose()
    {
        if (Busy) return null;
        var (zone, panelLevel) = Best();
        var panel = Scene.Panel;
        if (panelLevel != null)
        {
            Press(panel.OpenButton, panelLevel, null, panel.CloseButton);
            return null;
        }
        if (zone == null && Scene.Wallet.Money >= Tuning.ThemeWhenBalance && NextTheme() is { } theme)
        {
            // A purchase in the shop is confirmed with a second press on the same slot.
            Press(Scene.World.Ui.FindNode("Shop Button") as UiButton, theme, theme, Scene.ShopPanel.FindNode("Close") as UiButton);
            return null;
        }
        return zone;
    }

    /// <summary>Whether a pad or a panel level is affordable now (a theme does not count: it can wait).</summary>
    public bool CanBuyNow
    {
        get
        {
            var (zone, panelLevel) = Best();
            return zone != null || panelLevel != null;
        }
    }

    /// <summary>The cheapest affordable pad, or the panel's button when a level there costs less.</summary>
    private (PayZone? Zone, UiButton? PanelLevel) Best()
    {
        var s = Scene;
        int money = s.Wallet.Money;
        PayZone? zone = null;
        foreach (var z in s.PurchaseZones) Consider(z);
        foreach (var z in s.UpgradeZones) Consider(z);

        var panel = s.Panel;
        var m = panel.Manager;
        int capacityCost = m.CapacityLevel < m.MaxCapacityLevel ? m.CapacityLevel * UpgradeManager.CostPerLevel : int.MaxValue;
        int speedCost = m.SpeedLevel < m.MaxSpeedLevel ? m.SpeedLevel * UpgradeManager.CostPerLevel : int.MaxValue;
        int zoneCost = zone?.Money ?? int.MaxValue;
        int panelCost = Math.Min(capacityCost, speedCost);
        // Carrying more first: it pays back on every round.
        if (panelCost <= money && panelCost < zoneCost) return (null, capacityCost <= speedCost ? panel.CapacityButton : panel.SpeedButton);
        return (zone, null);

        void Consider(PayZone z)
        {
            if (!z.Object.ActiveInTree || z.IsPurchased || z.Money > money) return;
            if (zone == null || z.Money < zone.Money) zone = z;
        }
    }

    /// <summary>The button of the first theme not owned yet, if any.</summary>
    private UiButton? NextTheme()
    {
        var themes = Scene.Shop.Themes;
        for (int i = 0; i < themes.Length; i++)
        {
            if (ThemeManager.IsLocked(themes[i])) return Scene.ShopPanel.FindNode(ThemeButtonName(i)) as UiButton;
        }
        return null;
    }

    private static readonly string[] ThemeButtonNames = Enumerable.Range(0, 16).Select(i => "Theme" + i + " Button").ToArray();

    private static string ThemeButtonName(int i) => i < ThemeButtonNames.Length ? ThemeButtonNames[i] : "Theme" + i + " Button";

    private void Press(UiButton? open, UiButton? action, UiButton? confirm, UiButton? close)
    {
        presses[0] = open;
        presses[1] = action;
        presses[2] = confirm;
        presses[3] = close;
        next = 0;
        wait = PressGap;
    }

    protected override void OnTick()
    {
        if (!Busy) return;
        wait -= Time.Delta;
        if (wait > 0) return;
        wait = PressGap;
        presses[next]?.Click();
        presses[next++] = null;
    }
}
