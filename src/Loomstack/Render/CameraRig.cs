using System.Numerics;
using Loomstack.Engine;
using Raylib_cs;

namespace Loomstack.Render;

/// <summary>
/// The three-quarter follow camera: behind the player (on its -Z side, looking along +Z) and <see cref="Pitch"/>
/// degrees down, gliding after it (critically damped). When the game enables a <see cref="VirtualCamera"/>, the view
/// eases to it over <see cref="BlendTime"/> and back again when it is disabled.
/// </summary>
public sealed class CameraRig
{
    public float Pitch = 52f;
    public float Distance = 17f;
    public float FovY = 38f;
    public float SmoothTime = 0.32f;

    /// <summary>Seconds a blend to or from a virtual camera takes.</summary>
    public float BlendTime = 1f;

    public string TargetTag = "Player";

    /// <summary>How far ahead of the player (along +Z, up the screen) the camera looks, so more of the way ahead shows.</summary>
    public float LookAhead = 1.2f;

    /// <summary>A target further than this from the view's focus is cut to at once.</summary>
    public float SnapDistance = 12f;

    private Vector3 focus;
    private Vector3 focusVelocity;
    private bool placed;
    private SceneObject? target;
    private int searchCooldown;

    private VirtualCamera? live;
    private Pose from;
    private Pose shown;
    private float blend = 1f;

    public Camera3D Camera;

    /// <summary>The point the camera looks at (the shadow map is centred near it).</summary>
    public Vector3 Focus => shown.Target;

    public void Update(World world, float dt)
    {
        var follow = FollowPose(world, dt);
        var cam = VirtualCamera.Live(world);
        if (!ReferenceEquals(cam, live))
        {
            // Start a blend from whatever is on screen now, so a switch mid-blend never jumps.
            live = cam;
            from = placed ? shown : follow;
            blend = placed ? 0f : 1f;
        }
        var to = cam == null ? follow : new Pose(cam.DesiredPosition, cam.DesiredTarget, cam.FieldOfView);
        blend = BlendTime <= 0 ? 1f : MathF.Min(1f, blend + dt / BlendTime);
        float t = blend * blend * (3f - 2f * blend);
        shown = blend >= 1f ? to : Pose.Lerp(from, to, t);
        placed = true;
        Camera = new Camera3D
        {
            Position = shown.Position,
            Target = shown.Target,
            Up = Vector3.UnitY,
            FovY = shown.Fov,
            Projection = CameraProjection.Perspective,
        };
    }

    private Pose FollowPose(World world, float dt)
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
        var want = (target != null ? target.Position : Vector3.Zero) + new Vector3(0, 0.6f, LookAhead);
        // A jump no walk could make (the move into or out of the bonus hall, behind a black screen) cuts rather than glides.
        if (!placed || Vector3.DistanceSquared(focus, want) > SnapDistance * SnapDistance)
        {
            focus = want;
            focusVelocity = Vector3.Zero;
        }
        else
        {
            focus = SmoothDamp(focus, want, ref focusVelocity, SmoothTime, dt);
        }
        float p = Pitch * MathX.Deg2Rad;
        var offset = new Vector3(0, MathF.Sin(p), -MathF.Cos(p)) * Distance;
        return new Pose(focus + offset, focus, FovY);
    }

    /// <summary>Critically damped approach to a moving target (no overshoot, no snap).</summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float dt)
    {
        if (dt <= 0) return current;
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

    private readonly record struct Pose(Vector3 Position, Vector3 Target, float Fov)
    {
        public static Pose Lerp(Pose a, Pose b, float t) =>
            new(Vector3.Lerp(a.Position, b.Position, t), Vector3.Lerp(a.Target, b.Target, t), a.Fov + (b.Fov - a.Fov) * t);
    }
}
