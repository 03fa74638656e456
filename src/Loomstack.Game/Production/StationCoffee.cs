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
        var mid = (c + q) / 2f + new Vector3(0, 1f, 0);
        cup.PathTo(new[] { mid, c }, 1f, PathKind.CatmullRom, PathSpace.Local, 10)
            .OnStart(() => carrier.PlayOneShot(carrier.FlyingSound))
            .OnComplete(() => carrier.PlayOneShot(carrier.PickSound));
        if (fill != null) fill.FillTo(1f, CupLife).OnComplete(() => cup.Destroy());
        else cup.Destroy(CupLife);
    }
}
