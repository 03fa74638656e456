using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>
/// A pad that takes whatever goods a carrier holds, one item per report, the newest of the top pile first: the way
/// out for a player whose hands hold what no station will take (rolls for full machines, cups in the bonus hall).
/// Notes on the back are wallet money and stay where they are.
/// </summary>
public sealed class Bin : Component
{
    /// <summary>Where the items fly and vanish (the bin's opening).</summary>
    public SceneObject? Mouth;

    /// <summary>Seconds between two items, so an armful empties quickly but still reads item by item.</summary>
    public float Cooldown = 0.06f;

    /// <summary>Items taken this run.</summary>
    public int Binned { get; private set; }

    private bool busy;
    private Action? free;

    protected override void OnPrepare() => free ??= Free;

    protected override void OnCopied() => free = null;

    protected override void OnDeactivated() => busy = false;

    /// <summary>Stay hook of the bin's pad.</summary>
    public void OnTriggerStay(SceneObject body)
    {
        if (busy || body == null) return;
        var carrier = PickDrop.On(body);
        if (carrier == null) return;
        var item = Take(carrier);
        if (item == null) return;
        var target = Mouth?.Position ?? Object.Position;
        carrier.DoPath(item, target, null, Vector3.Zero, false);
        item.ScaleTo(0f, PickDrop.FlightTime).SetEase(Ease.InQuad);
        var pool = GamePool.Of(World);
        if (pool.IsInUse(item)) pool.Give(item, PickDrop.FlightTime + 0.05f);
        else World.Destroy(item, PickDrop.FlightTime + 0.05f);
        Binned++;
        busy = true;
        this.Wait(Cooldown, free ??= Free);
    }

    private void Free() => busy = false;

    /// <summary>
    /// Takes the newest item of the carrier's top pile (cups, then packs, then garments, then rolls) off its back,
    /// or null when it carries no goods. Its status follows.
    /// </summary>
    public static SceneObject? Take(PickDrop carrier)
    {
        ArgumentNullException.ThrowIfNull(carrier);
        var list = carrier.CoffeePicked.Count > 0 ? carrier.CoffeePicked
            : carrier.PackPicked.Count > 0 ? carrier.PackPicked
            : carrier.ShirtsPicked.Count > 0 ? carrier.ShirtsPicked
            : carrier.RawCloths.Count > 0 ? carrier.RawCloths
            : null;
        if (list == null) return null;
        var item = list[^1];
        list.RemoveAt(list.Count - 1);
        carrier.CheckStatus();
        return item;
    }
}
