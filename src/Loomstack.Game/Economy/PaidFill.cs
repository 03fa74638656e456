using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>
/// A bar on a zone pad that shows how much of the price has been paid: its object stretches along X from the
/// bar's left end (the object's origin) to <see cref="Length"/> when full.
/// </summary>
public sealed class PaidFill : Component
{
    /// <summary>Length of the full bar in the parent's units.</summary>
    public float Length = 1f;

    private float fillAmount;

    /// <summary>The paid fraction, clamped to [0, 1].</summary>
    public float FillAmount
    {
        get => fillAmount;
        set
        {
            fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            var s = Object.LocalScale;
            // A zero scale would make the bar's transform singular; a hair of width is invisible.
            Object.LocalScale = new Vector3(MathF.Max(fillAmount * Length, 1e-4f), s.Y, s.Z);
            if (Object.Visual != null) Object.Visual.Visible = fillAmount > 0f;
        }
    }
}
