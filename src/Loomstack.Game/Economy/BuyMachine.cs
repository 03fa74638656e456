using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>
/// A purchase zone in front of a machine, station or area that can be bought. Once paid off, the bought object
/// pops in, the zone hides and the purchase is remembered; on later runs the zone hides on its first frame.
/// </summary>
public sealed class BuyMachine : PayZone
{
    /// <summary>What the zone sells; kept inactive by the scene until bought.</summary>
    public SceneObject? MachineToBuy;

    /// <summary>The sound of the bought object popping in (played on the paying carrier).</summary>
    public string PopSound = "pop";

    private string ParentName = "";
    private bool begun;

    protected override string PurchasedKey => Keys().Purchased;

    protected override string RemainingKey => Keys().Remaining;

    // The keys are built again only when the names they come from change: leaving the zone saves every time.
    private string? keyTop, keyMachine, purchasedKey, remainingKey;

    private (string Purchased, string Remaining) Keys()
    {
        string machine = MachineToBuy?.Name ?? "";
        if (purchasedKey == null || remainingKey == null || !ReferenceEquals(keyTop, ParentName) || !ReferenceEquals(keyMachine, machine))
        {
            keyTop = ParentName;
            keyMachine = machine;
            purchasedKey = SaveKeys.Purchase(ParentName, machine);
            remainingKey = SaveKeys.PurchaseMoney(ParentName, machine);
        }
        return (purchasedKey, remainingKey);
    }

    private protected override void PrepareKeys()
    {
        string top = Object.Root.Name, machine = MachineToBuy?.Name ?? "";
        keyTop = top;
        keyMachine = machine;
        purchasedKey = SaveKeys.Purchase(top, machine);
        remainingKey = SaveKeys.PurchaseMoney(top, machine);
        purchaseEvent = PurchaseEvent(top, machine);
        AnalyticsManager.Instance?.Prepare(purchaseEvent);
    }

    // The purchase's event name, kept with the names it was made from.
    private string? purchaseEvent, eventTop, eventMachine;

    private string PurchaseEvent(string top, string machine)
    {
        if (purchaseEvent == null || !ReferenceEquals(eventTop, top) || !ReferenceEquals(eventMachine, machine))
        {
            eventTop = top;
            eventMachine = machine;
            purchaseEvent = top + " " + machine + " Purchased";
        }
        return purchaseEvent;
    }

    protected override void OnBegin()
    {
        begun = true;
        Restore();
    }

    protected override void OnActivated()
    {
        if (begun && purchased) Restore();
    }

    /// <summary>Loads the bought flag and the remaining amount; a bought zone shows its object and hides.</summary>
    private void Restore()
    {
        ParentName = Object.Root.Name;
        purchased = SaveSystem.Load(PurchasedKey, purchased);
        if (purchased)
        {
            MachineToBuy?.SetActive(true);
            Object.SetActive(false);
            Purchased.Invoke();
        }
        TakePrice();
        if (!Stacking) Dec = Tuning.PayStep(Money);
        total = Money;
        Money = SaveSystem.Load(RemainingKey, Money);
        // Resumed from a stored remainder, the notes already paid count as sent: no more notes than the rest needs.
        need = MathF.Max(0f, total - Money);
        UpdateFill();
        UpdateLabel();
    }

    protected override void Complete()
    {
        purchased = true;
        SaveSystem.Save(PurchasedKey, true);
        if (MachineToBuy != null)
        {
            var scale = MachineToBuy.LocalScale;
            MachineToBuy.SetActive(true);
            FreePayer(MachineToBuy);
            if (!DontScale)
            {
                MachineToBuy.LocalScale = Vector3.Zero;
                MachineToBuy.ScaleTo(scale, 0.25f).SetEase(Ease.OutBack);
            }
            PopIn(MachineToBuy);
        }
        Object.SetActive(false);
        Save();
        OnPurchase.Invoke();
        Purchased.Invoke();
        if (MachineToBuy != null && SaveKeys.AreaLevels(MachineToBuy.Name) is { } levels)
        {
            SaveSystem.Store.SetInt(SaveKeys.LastLevel, levels.Last);
            SaveSystem.Store.SetInt(SaveKeys.CurrentLevel, levels.Current);
        }
        AnalyticsManager.Instance?.CustomEvent(PurchaseEvent(ParentName, MachineToBuy?.Name ?? ""));
        CommitPurchase();
    }

    /// <summary>
    /// The bought station appears where the payer stands: step them out of it at once, towards its pads, before it
    /// grows around them and pins them against whatever stands behind it.
    /// </summary>
    private void FreePayer(SceneObject bought)
    {
        var body = pickDrop?.Object.FindInParents<Body>();
        if (body == null) return;
        padsScratch.Clear();
        bought.FindAllInChildren(padsScratch);
        Vector2 sum = default;
        int n = 0;
        foreach (var c in padsScratch)
        {
            if (!c.IsTrigger || !c.Object.ActiveInTree) continue;
            sum += new Vector2(c.Object.Position.X, c.Object.Position.Z);
            n++;
        }
        World.Physics.MoveClearOf(bought, body, n > 0 ? sum / n : null);
    }

    private readonly List<Collider> padsScratch = new();

    /// <summary>The bought object's sound and burst: the zone itself is gone by now, the carrier is not.</summary>
    private void PopIn(SceneObject bought)
    {
        if (pickDrop?.audioSource != null && !string.IsNullOrEmpty(PopSound)) pickDrop.audioSource.PlayOnce(PopSound);
        var burst = bought.FindInChildren<ParticleEffect>();
        if (burst != null && burst.Kind == "burst") burst.Play();
    }
}
