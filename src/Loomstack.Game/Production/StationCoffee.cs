using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>The cup's short hop onto a station's coffee spot and its ten-minute timer; shared by cutter and machine.</summary>
internal static class StationCoffee
{
    public const float CupLife = Tuning.CupLife;

    /// <summary>
    /// Hops the cup onto the spot and starts its timer; <paramref name="finished"/> runs when the timer is full and
    /// hands the cup back to the pool (the station forgets it there). Without a timer the cup is destroyed after its life.
    /// </summary>
    public static void Receive(PickDrop carrier, SceneObject cup, SceneObject coffeePos, UiImage? fill, Action finished)
    {
        cup.SetParent(coffeePos.Parent, keepWorld: true);
        var c = coffeePos.LocalPosition;
        var q = cup.LocalPosition;
        // Pulled 2 above the middle, the curve tops out 1 above it halfway: a soft hop, not a throw.
        var control = (c + q) / 2f + new Vector3(0, 2f, 0);
        cup.ArcTo(control, c, 1f, PathSpace.Local)
            .OnStart(carrier.FlyingCue)
            .OnComplete(carrier.PickCue);
        // Each cup's timer runs from empty: left at full by the last cup, it would show nothing for the next.
        if (fill != null)
        {
            fill.FillAmount = 0f;
            fill.FillTo(1f, CupLife).OnComplete(finished);
        }
        else cup.Destroy(CupLife);
    }

    /// <summary>
    /// A finished cup goes back to the pool it came from. Called in the tween phase, after the frame's zones and
    /// calls, so the station sees no cup from the same point of the frame on as when the cup was destroyed.
    /// </summary>
    public static void Finish(World world, SceneObject? cup)
    {
        if (cup == null || cup.IsDestroyed) return;
        var pool = GamePool.Of(world);
        if (pool.IsInUse(cup)) pool.Give(cup);
        else cup.Destroy();
    }
}
