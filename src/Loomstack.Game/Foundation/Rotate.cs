using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>A prop that turns about the world vertical (fans, spools, signs), keeping the tilt it starts with.</summary>
public sealed class Rotate : Component
{
    /// <summary>The orientation it keeps, in world Euler degrees.</summary>
    public Vector3 angle;

    /// <summary>Degrees per second about the vertical.</summary>
    public float Speed = 100f;

    protected override void OnBegin()
    {
        angle = Object.EulerAngles;
    }

    protected override void OnTick()
    {
        // Kept in our own vector rather than read back, so the tilt never drifts through angle wrapping.
        angle.Y += Speed * Time.Delta;
        if (angle.Y >= 360f) angle.Y -= 360f;
        Object.EulerAngles = angle;
    }
}
