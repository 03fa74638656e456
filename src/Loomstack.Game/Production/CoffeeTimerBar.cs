using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>
/// Shows a timer image's fill in the world as a bar over its station: the bar object stretches along X from its
/// origin to <see cref="Length"/>. With <see cref="Remaining"/> it shows what is left (a cup's life draining),
/// and it hides while the timer is idle (at 0 or full).
/// </summary>
public sealed class CoffeeTimerBar : Component
{
    public UiImage? Image;

    /// <summary>Length of the full bar in the parent's units.</summary>
    public float Length = 1f;

    /// <summary>Show 1 - fill (time left) instead of the fill.</summary>
    public bool Remaining;

    /// <summary>The bar's backing, shown and hidden with it.</summary>
    public SceneObject? Frame;

    private float shown = -1f;

    protected override void OnTick()
    {
        float f = Image?.FillAmount ?? 0f;
        if (float.IsNaN(f)) f = 0f;
        f = Math.Clamp(f, 0f, 1f);
        if (f == shown) return;
        shown = f;
        bool running = f > 0f && f < 1f;
        float amount = Remaining ? 1f - f : f;
        var s = Object.LocalScale;
        // A zero scale would make the transform singular; a hair of width is invisible.
        Object.LocalScale = new Vector3(MathF.Max(amount * Length, 1e-4f), s.Y, s.Z);
        if (Object.Visual != null) Object.Visual.Visible = running && amount > 0f;
        if (Frame?.Visual != null) Frame.Visual.Visible = running;
    }
}
