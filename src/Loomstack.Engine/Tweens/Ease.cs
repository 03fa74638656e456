/*
 * Turns linear progress into eased progress with one stateless formula per curve. Evaluate pins
 * both ends before it picks a formula, and ApplyArc uses it for the curve as well as the settle.
 */
namespace Loomstack.Engine;

/// <summary>Easing curves: progress in [0, 1] to eased progress (the Back curves overshoot).</summary>
public enum Ease
{
    /// <summary>
    /// Has the value 0, so a zeroed Ease means Linear, not Default; TweenCore.Reset has to assign
    /// Default itself.
    /// </summary>
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InSine,
    OutSine,
    InOutSine,
    InBack,
    OutBack,
    InOutBack,

    /// <summary>The ease of every tween that does not set one.</summary>
#pragma warning disable CA1069 // an alias on purpose: the default curve is named in this one place
    Default = OutQuad,
#pragma warning restore CA1069
}

public static class Easing
{
    // Overshoot of the Back curves (about 10 %).
    private const float Back = 1.70158f;
    /// <summary>
    /// Each half of InOutBack is scaled by one half: this factor overshoots by about 20 %, which
    /// halves to the same 10 %.
    /// </summary>
    private const float BackInOut = Back * 1.525f;

    public static float Evaluate(Ease ease, float t)
    {
        // Progress outside the range is held at the ends, which come out exact, without rounding
        // from the formulas.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear:
                return t;
            case Ease.InQuad:
                return t * t;
            case Ease.OutQuad:
                return t * (2f - t);
            case Ease.InOutQuad:
                return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic:
                return t * t * t;
            case Ease.OutCubic:
            {
                float u = 1f - t;
                return 1f - u * u * u;
            }
            case Ease.InOutCubic:
            {
                if (t < 0.5f) return 4f * t * t * t;
                // Falls from 1 to 0 over the second half: t = 0.75 gives u = 0.5 and 1 - 0.125 / 2
                // = 0.9375.
                float u = -2f * t + 2f;
                return 1f - u * u * u / 2f;
            }
            case Ease.InSine:
                return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine:
                return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine:
                return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InBack:
                return (Back + 1f) * t * t * t - Back * t * t;
            case Ease.OutBack:
            {
                // Runs from -1 to 0, which makes this 1 - InBack(1 - t).
                float u = t - 1f;
                return 1f + (Back + 1f) * u * u * u + Back * u * u;
            }
            case Ease.InOutBack:
            {
                if (t < 0.5f)
                {
                    float a = 2f * t;
                    return a * a * ((BackInOut + 1f) * a - BackInOut) / 2f;
                }
                // Runs from -1 to 0; at t = 0.5 both halves give 0.5, so the curve has no jump.
                float b = 2f * t - 2f;
                return (b * b * ((BackInOut + 1f) * b + BackInOut) + 2f) / 2f;
            }
            // Catches only values outside the enum; Ease.Default equals OutQuad and is handled
            // there.
            default:
                return t;
        }
    }
}
