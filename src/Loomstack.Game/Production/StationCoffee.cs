using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>The cup's short hop onto a station's coffee spot and its ten-minute timer; shared by cutter and machine.</summary>
internal static class StationCoffee
{
    public const float CupLife = Tuning.CupLife;

    public static void Receive(PickDrop carrier, SceneObject cup, SceneObject coffeePos, UiImage? fill)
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
            fill.FillTo(1f, CupLife).OnComplete(() => cup.Destroy());
        }
        else cup.Destroy(CupLife);
    }
}
