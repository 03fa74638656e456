using System.Numerics;
using Loomstack.Engine;
using Raylib_cs;

namespace Loomstack.Render;

/// <summary>
/// The three-quarter follow camera: behind the player (on its -Z side, looking along +Z) and <see cref="Pitch"/>
/// degrees down, gliding after it (critically damped). The view shows whichever <see cref="VirtualCamera"/> is live
/// (a camera that follows an object glides after it the same way) and eases over <see cref="BlendTime"/> whenever
/// the live camera changes, never cutting; with none live it follows the player itself.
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

    private Vector3 focus;
    private Vector3 focusVelocity;
    private bool focusPlaced;

    /// <summary>A jump no walk could make (into or out of the bonus hall, behind a black screen) cuts rather than glides.</summary>
    public float SnapDistance = 12f;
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
        var cam = VirtualCamera.Live(world);
        if (!ReferenceEquals(cam, live))
        {
            // Start a blend from whatever is on screen now, so a switch mid-blend never jumps; the new camera's own
            // follow starts where its subject is.
            live = cam;
            from = shown;
            blend = placed ? 0f : 1f;
            focusPlaced = false;
        }
        Pose to;
        if (cam == null)
        {
            to = FollowPose(FindTarget(world), DefaultOffset, FovY, dt);
        }
        else if (cam.Follow != null && !cam.Follow.IsDestroyed)
        {
            // A camera that follows something glides after it like the default camera does after the player.
            to = FollowPose(cam.Follow, cam.Offset, cam.FieldOfView, dt);
            if (cam.LookAt != null) to = to with { Target = cam.LookAt.Position };
        }
        else
        {
            to = new Pose(cam.DesiredPosition, cam.DesiredTarget, cam.FieldOfView);
        }
        blend = BlendTime <= 0 ? 1f : MathF.Min(1f, blend + dt / BlendTime);
        float t = blend * blend * (3f - 2f * blend);
        shown = blend >= 1f || !placed ? to : Pose.Lerp(from, to, t);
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

    /// <summary>The default camera's place relative to what it looks at: <see cref="Distance"/> away, <see cref="Pitch"/> down.</summary>
    public Vector3 DefaultOffset
    {
        get
        {
            float p = Pitch * MathX.Deg2Rad;
            return new Vector3(0, MathF.Sin(p), -MathF.Cos(p)) * Distance;
        }
    }

    private SceneObject? FindTarget(World world)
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
        return target;
    }

    /// <summary>Looks a little ahead of <paramref name="subject"/> (up the screen) from <paramref name="offset"/>, gliding after it.</summary>
    private Pose FollowPose(SceneObject? subject, Vector3 offset, float fov, float dt)
    {
        var want = (subject != null ? subject.Position : Vector3.Zero) + new Vector3(0, 0.6f, LookAhead);
        if (!focusPlaced || Vector3.DistanceSquared(focus, want) > SnapDistance * SnapDistance)
        {
            focus = want;
            focusVelocity = Vector3.Zero;
            focusPlaced = true;
        }
        else
        {
            focus = SmoothDamp(focus, want, ref focusVelocity, SmoothTime, dt);
        }
        return new Pose(focus + offset, focus, fov);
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
