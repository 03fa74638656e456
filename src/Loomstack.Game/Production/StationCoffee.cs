using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>
/// A station's coffee spot, the same at cutter and machine: it takes one cup at a time from a carrier, hops it onto
/// the spot and runs its ten-minute timer, then gives the cup back to the pool. The station only resets its pace.
/// A copied station gets a spot of its own, empty.
/// </summary>
internal sealed class StationCoffee : ICopyableField
{
    public const float CupLife = Tuning.CupLife;

    private SceneObject? cup;
    private readonly Action finished;

    public StationCoffee() => finished = Finished;

    /// <summary>A cup stands on the spot (a destroyed cup counts as none).</summary>
    public bool HasCup => cup != null && !cup.IsDestroyed;

    /// <summary>
    /// Takes the newest cup of a carrier holding coffee, unless a cup already stands here; true when one was taken.
    /// </summary>
    public bool Take(PickDrop carrier, SceneObject? coffeePos, UiImage? fill)
    {
        if (carrier.pickStatus != PickStatus.Coffee || HasCup || coffeePos == null) return false;
        var taken = carrier.OnCoffeeDrop();
        if (taken == null) return false;
        cup = taken;
        Receive(carrier, taken, coffeePos, fill);
        return true;
    }

    object ICopyableField.CopyForClone() => new StationCoffee();

    private void Receive(PickDrop carrier, SceneObject taken, SceneObject coffeePos, UiImage? fill)
    {
        taken.SetParent(coffeePos.Parent, keepWorld: true);
        var c = coffeePos.LocalPosition;
        var q = taken.LocalPosition;
        // Pulled 2 above the middle, the curve tops out 1 above it halfway: a soft hop, not a throw.
        var control = (c + q) / 2f + new Vector3(0, 2f, 0);
        taken.ArcTo(control, c, 1f, PathSpace.Local)
            .OnStart(carrier.FlyingCue)
            .OnComplete(carrier.PickCue);
        // Each cup's timer runs from empty: left at full by the last cup, it would show nothing for the next.
        if (fill != null)
        {
            fill.FillAmount = 0f;
            fill.FillTo(1f, CupLife).OnComplete(finished);
        }
        else taken.Destroy(CupLife);
    }

    // The timer is full, in the tween phase after the frame's zones and calls: from this point of the frame on the
    // station sees no cup, as when the cup was destroyed. The cup goes back to the pool it came from.
    private void Finished()
    {
        var done = cup;
        cup = null;
        if (done == null || done.IsDestroyed) return;
        var pool = GamePool.Of(done.World);
        if (pool.IsInUse(done)) pool.Give(done);
        else done.Destroy();
    }
}
