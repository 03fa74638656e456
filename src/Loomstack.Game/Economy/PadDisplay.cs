using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>
/// What a pay pad tells the player beyond its price: the price greys while the wallet cannot cover what is
/// left, and the dwell ring grows while the player stands still on it, full when the paying starts.
/// </summary>
public sealed class PadDisplay : Component
{
    public PayZone? Zone;

    public OnTrigger? Trigger;

    /// <summary>The ring's root; its "Fill" child grows with the dwell.</summary>
    public SceneObject? Ring;

    public Rgba Affordable = Rgba.White;

    public Rgba Unaffordable = Rgba.FromHex(0x9EA3AB);

    private SceneObject? fill;
    private int occupants;

    /// <summary>How far the dwell has come, 0 to 1.</summary>
    public float DwellProgress => Trigger == null || Trigger.StayTime <= 0f ? 1f : Math.Clamp(Trigger.Stayed / Trigger.StayTime, 0f, 1f);

    /// <summary>Whether the wallet holds what the pad still asks for.</summary>
    public bool CanAfford
    {
        get
        {
            ledger ??= GameServices.Of(World).Ledger;
            return Zone != null && ledger != null && ledger.Balance >= Zone.Money;
        }
    }

    private Ledger? ledger;

    protected override void OnBegin()
    {
        ledger = GameServices.Of(World).Ledger;
        fill = Ring?.FindChild("Fill");
    }

    protected override void OnZoneEnter(SceneObject body)
    {
        if (Trigger != null && body.Tag == Trigger.OtherTag) occupants++;
    }

    protected override void OnZoneExit(SceneObject body)
    {
        if (Trigger != null && body.Tag == Trigger.OtherTag) occupants = Math.Max(0, occupants - 1);
    }

    protected override void OnDeactivated() => occupants = 0;

    protected override void OnTick()
    {
        if (Zone?.MoneyText != null) Zone.MoneyText.Color = CanAfford ? Affordable : Unaffordable;
        if (Ring == null) return;
        bool show = occupants > 0 && !Zone!.IsPurchased;
        if (Ring.ActiveSelf != show) Ring.SetActive(show);
        if (show && fill != null)
        {
            // Starts as a small ring in the middle and meets the track at the border when the paying begins.
            float s = 0.15f + 0.85f * DwellProgress;
            fill.LocalScale = new Vector3(s, 1f, s);
        }
    }
}
