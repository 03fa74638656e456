using System.Numerics;
using Loomstack.Engine;
using Raylib_cs;

namespace Loomstack.Render;

/// <summary>
/// The three-quarter follow camera: it looks down at <see cref="Pitch"/> degrees from the +Z side and glides after the
/// player (critically damped), so screen right is +X and screen up (away from the camera) is -Z.
/// </summary>
public sealed class CameraRig
{
    public float Pitch = 53f;
    public float Distance = 12.5f;
    public float FovY = 38f;
    public float SmoothTime = 0.32f;

    /// <summary>Seconds a blend to or from a virtual camera takes.</summary>
    public float BlendTime = 1f;

    public string TargetTag = "Player";

    private Vector3 focus;
    private Vector3 focusVelocity;
    private bool placed;
    private SceneObject? target;
    private int searchCooldown;

    public Camera3D Camera;

    /// <summary>The point the camera looks at (the shadow map is centred on it).</summary>
    public Vector3 Focus => focus;

    /// <summary>World direction of a movement wish (X right, Y away from the camera) for this camera.</summary>
    public static Vector3 MoveToWorld(Vector2 move) => new(move.X, 0, -move.Y);

    public void Update(World world, float dt)
    {
        if (target == null || target.IsDestroyed || !target.ActiveInTree)
        {
            target = null;
            if (searchCooldown-- <= 0)
            {
                target = FindTagged(world, TargetTag);
                searchCooldown = 30;
            }
        }
        var want = target != null ? target.Position + new Vector3(0, 0.6f, 0) : Vector3.Zero;
        if (!placed)
        {
            focus = want;
            focusVelocity = Vector3.Zero;
            placed = true;
        }
        else
        {
            focus = SmoothDamp(focus, want, ref focusVelocity, SmoothTime, dt);
        }
        float p = Pitch * MathX.Deg2Rad;
        var offset = new Vector3(0, MathF.Sin(p), MathF.Cos(p)) * Distance;
        Camera = new Camera3D
        {
            Position = focus + offset,
            Target = focus,
            Up = Vector3.UnitY,
            FovY = FovY,
            Projection = CameraProjection.Perspective,
        };
    }

    /// <summary>Critically damped approach to a moving target (no overshoot, no snap).</summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        return target + (change + temp) * exp;
    }

    private static SceneObject? FindTagged(World world, string tag)
    {
        var roots = world.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var f = FindTagged(roots[i], tag);
            if (f != null) return f;
        }
        return null;
    }

    private static SceneObject? FindTagged(SceneObject o, string tag)
    {
        if (!o.ActiveInTree) return null;
        if (o.Tag == tag) return o;
        for (int i = 0; i < o.ChildCount; i++)
        {
            var f = FindTagged(o.GetChild(i), tag);
            if (f != null) return f;
        }
        return null;
    }
}
