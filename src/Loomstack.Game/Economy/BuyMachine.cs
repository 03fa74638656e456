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

    /// <summary>
    /// The area buying this opens (2 to 4: the level keys move to it), or 0 to take it from the bought object's
    /// name ("Area 2"), once, when the zone is built into the scene.
    /// </summary>
    public int Area;

    private bool begun;

    // Made from the names of the top-level object and the bought object, and made again only if those change.
    private ZoneKey? key;
    private string? keyTop, keyMachine;

    private protected override ZoneKey Key
    {
        get
        {
            string top = Object.Root.Name, machine = MachineToBuy?.Name ?? "";
            if (key == null || !ReferenceEquals(keyTop, top) || !ReferenceEquals(keyMachine, machine))
            {
                keyTop = top;
                keyMachine = machine;
                int area = Area != 0 ? Area : SaveKeys.AreaLevels(machine)?.Current ?? 0;
                key = ZoneKey.Purchase(top, machine, area);
            }
            return key;
        }
    }

    private protected override void PrepareKeys()
    {
        _ = Key;
        purchaseEvent = PurchaseEvent(keyTop!, keyMachine!);
        GameServices.Of(World).Analytics?.Prepare(purchaseEvent);
        if (MachineToBuy != null)
        {
            MachineToBuy.FindAllInChildren(padsScratch, includeInactive: true);
            padsScratch.EnsureCapacity(padsScratch.Count * 2);
            padsScratch.Clear();
        }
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
        Restore(stepInStacking: false);
    }

    protected override void OnActivated()
    {
        if (begun && purchased) Restore(stepInStacking: false);
    }

    private protected override void ShowBought()
    {
        MachineToBuy?.SetActive(true);
        Object.SetActive(false);
    }

    protected override void Complete()
    {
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
        OnPurchase.Invoke();
        Purchased.Invoke();
        _ = Key; // the names as they stand now
        GameServices.Of(World).Analytics?.CustomEvent(PurchaseEvent(keyTop!, keyMachine!));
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
