using System.Numerics;
using Loomstack.Engine;
using Raylib_cs;

namespace Loomstack.Render;

/// <summary>
/// The three-quarter follow camera: behind the player (on its -Z side, looking along +Z) and <see cref="Pitch"/>
/// degrees down, gliding after it (critically damped) and looking a little ahead of where it walks. The view shows
/// whichever <see cref="VirtualCamera"/> is live (a camera that follows an object glides after it the same way) and
/// eases over <see cref="BlendTime"/> whenever the live camera changes; a jump over <see cref="SnapDistance"/> cuts.
/// A following view is kept over the built floor (the ground planes joined to the one underfoot), so the sky shows
/// as a strip at most; the first view of a game is pulled back to show the floor around the player.
/// </summary>
public sealed class CameraRig
{
    public float Pitch = 52f;
    public float Distance = 17f;
    public float FovY = 38f;
    public float SmoothTime = 0.32f;

    /// <summary>Seconds a blend to or from a virtual camera takes.</summary>
    public float BlendTime = 1f;

    public string TargetTag = Loomstack.Game.Tags.Player;

    /// <summary>How far ahead of a walking subject, along its way, the camera looks at most.</summary>
    public float LookAhead = 3f;

    /// <summary>Seconds of walking the look-ahead covers (capped at <see cref="LookAhead"/>).</summary>
    public float LookAheadTime = 0.75f;

    /// <summary>Width over height of the view; the host sets it from the window.</summary>
    public float Aspect = 16f / 9f;

    /// <summary>How much of the screen's height past the floor's edge may show (sky or the void) at most.</summary>
    public float EdgeStrip = 0.08f;

    /// <summary>The first view stands this much farther back, then closes in once the player walks (or after <see cref="OpeningHold"/>).</summary>
    public float OpeningZoom = 1.45f;

    public float OpeningHold = 2.5f;

    /// <summary>A ground plane narrower than this (a road, a painted line) is not floor the view keeps to.</summary>
    public float MinFloorSize = 6f;

    private Vector3 focus;
    private Vector3 focusVelocity;
    private bool focusPlaced;
    private Vector3 ahead;
    private Vector3 aheadVelocity;
    private Vector3 lastSubject;
    private bool subjectPlaced;
    private SceneObject? lastSubjectObject;
    private float zoom = 1f;
    private float zoomVelocity;
    private float openingLeft = -1f;

    /// <summary>A jump no walk could make (into or out of the bonus hall, behind a black screen) cuts rather than glides.</summary>
    public float SnapDistance = 12f;
    private bool placed;
    private SceneObject? target;
    private int searchCooldown;

    private VirtualCamera? live;
    private Pose from;
    private Pose shown;
    private float blend = 1f;

    private readonly List<Floor> floors = new();
    private int floorCooldown;

    public Camera3D Camera;

    /// <summary>
    /// The player's zoom this frame (mouse wheel notches, or trigger travel times seconds): above 0 stands back,
    /// below 0 closes in. The host sets it each frame; the default view goes between the close view and one that
    /// takes in the whole built floor.
    /// </summary>
    public float ZoomInput;

    /// <summary>How much one wheel notch changes the player's zoom.</summary>
    public float ZoomStep = 0.15f;

    /// <summary>The farthest the player's zoom stands back, whatever the floor's size.</summary>
    public float MaxPlayerZoom = 2.2f;

    private float playerZoom = 1f;
    private float playerZoomWanted = 1f;
    private float playerZoomVelocity;

    /// <summary>The player's zoom as shown: 1 is the close view.</summary>
    public float PlayerZoom => playerZoom;

    /// <summary>World labels shrink a little as the view stands back, so an overview does not turn into a wall of counters.</summary>
    public float LabelScale => 1f / MathF.Sqrt(playerZoom);

    /// <summary>The point the camera looks at (the shadow map is centred near it).</summary>
    public Vector3 Focus => shown.Target;

    public void Update(World world, float dt)
    {
        if (floorCooldown-- <= 0)
        {
            // Floors change only when an area is bought: a look twice a second is plenty.
            FindFloors(world);
            floorCooldown = 30;
        }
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
            var subject = FindTarget(world);
            UpdatePlayerZoom(subject, dt);
            to = FollowPose(world, subject, DefaultOffset * playerZoom, FovY, dt);
        }
        else if (cam.Follow != null && !cam.Follow.IsDestroyed)
        {
            // A camera that follows something glides after it like the default camera does after the player; one that
            // follows the player takes the player's zoom too.
            float z = 1f;
            if (cam.Follow.Tag == TargetTag)
            {
                UpdatePlayerZoom(cam.Follow, dt);
                z = playerZoom;
            }
            to = FollowPose(world, cam.Follow, cam.Offset * z, cam.FieldOfView, dt);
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

    /// <summary>Follows the player's zoom input, from the close view out to the whole floor around the subject.</summary>
    private void UpdatePlayerZoom(SceneObject? subject, float dt)
    {
        float most = OverviewZoom(subject);
        if (ZoomInput != 0f) playerZoomWanted *= MathF.Pow(1f + ZoomStep, ZoomInput);
        playerZoomWanted = Math.Clamp(playerZoomWanted, 1f, most);
        ZoomInput = 0f;
        playerZoom = dt > 0 ? SmoothDamp1(playerZoom, playerZoomWanted, ref playerZoomVelocity, 0.18f, dt) : playerZoomWanted;
    }

    /// <summary>The zoom at which the view takes in the built floor around <paramref name="subject"/> (at least 1).</summary>
    private float OverviewZoom(SceneObject? subject)
    {
        if (subject == null || !FloorAround(subject.Position, out var area)) return 1f;
        float tanHalf = MathF.Tan(FovY * MathX.Deg2Rad / 2);
        float width = area.MaxX - area.MinX, depth = area.MaxZ - area.MinZ;
        // The distance at which the screen's width holds the floor's width, and its height the floor's depth.
        float forWidth = width / (2f * tanHalf * MathF.Max(Aspect, 0.2f));
        float forDepth = depth * MathF.Sin(Pitch * MathX.Deg2Rad) / (2f * tanHalf);
        return Math.Clamp(MathF.Max(forWidth, forDepth) / MathF.Max(Distance, 1f), 1f, MaxPlayerZoom);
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

    /// <summary>Looks a little ahead of <paramref name="subject"/> along its walk from <paramref name="offset"/>, gliding after it, kept over the floor.</summary>
    private Pose FollowPose(World world, SceneObject? subject, Vector3 offset, float fov, float dt)
    {
        if (!ReferenceEquals(subject, lastSubjectObject))
        {
            // A new subject (the player once the level is built, a camera that follows something else): look afresh.
            lastSubjectObject = subject;
            subjectPlaced = false;
            FindFloors(world);
            floorCooldown = 30;
        }
        var at = subject != null ? subject.Position : Vector3.Zero;
        bool jumped = subjectPlaced && Vector3.DistanceSquared(at, lastSubject) > SnapDistance * SnapDistance;
        if (!subjectPlaced || jumped)
        {
            ahead = aheadVelocity = Vector3.Zero;
        }
        else if (dt > 0)
        {
            var velocity = (at - lastSubject) / dt;
            velocity.Y = 0;
            var wantAhead = velocity * LookAheadTime;
            float len = wantAhead.Length();
            if (len > LookAhead) wantAhead *= LookAhead / len;
            ahead = SmoothDamp(ahead, wantAhead, ref aheadVelocity, 0.5f, dt);
            // The opening view holds until the player sets off.
            if (openingLeft > 0 && (velocity.LengthSquared() > 0.25f || (openingLeft -= dt) <= 0)) openingLeft = 0;
        }
        if (!subjectPlaced && floors.Count > 0 && openingLeft < 0)
        {
            openingLeft = OpeningHold;
            zoom = OpeningZoom;
        }
        lastSubject = at;
        subjectPlaced = true;
        if (openingLeft == 0 && dt > 0) zoom = SmoothDamp1(zoom, 1f, ref zoomVelocity, 0.8f, dt);
        // A narrow window stands back a little, so as much of the floor's width shows as the HUD leaves room for.
        float narrow = Aspect > 0.2f && Aspect < 4f / 3f ? MathF.Pow(4f / 3f / Aspect, 0.8f) : 1f;
        // The cap keeps play close; the opening view may stand farther back so a narrow window still shows the first pads.
        var view = offset * MathF.Min(zoom * narrow, zoom > 1f ? 1.55f + (zoom - 1f) * (narrow - 1f) * 2f : 1.55f);

        var want = at + new Vector3(0, 0.6f, 0) + ahead;
        // Only the player is kept off the screen's sides; a shown place (the tutorial's) keeps the floor in view.
        want = KeepOverFloor(want, at, view, fov, subject != null && subject.Tag == TargetTag);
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
        return new Pose(focus + view, focus, fov);
    }

    // ------------------------------------------------------------------ keeping to the floor

    private readonly record struct Floor(float MinX, float MinZ, float MaxX, float MaxZ)
    {
        public bool Touches(in Floor o, float gap) =>
            MinX <= o.MaxX + gap && o.MinX <= MaxX + gap && MinZ <= o.MaxZ + gap && o.MinZ <= MaxZ + gap;

        public bool Holds(Vector3 p) => p.X >= MinX && p.X <= MaxX && p.Z >= MinZ && p.Z <= MaxZ;

        public Floor Union(in Floor o) => new(MathF.Min(MinX, o.MinX), MathF.Min(MinZ, o.MinZ), MathF.Max(MaxX, o.MaxX), MathF.Max(MaxZ, o.MaxZ));
    }

    private void FindFloors(World world)
    {
        floors.Clear();
        var roots = world.Roots;
        for (int i = 0; i < roots.Count; i++) FindFloors(roots[i]);
    }

    private void FindFloors(SceneObject o)
    {
        if (!o.ActiveInTree) return;
        var v = o.Visual;
        if (v != null && v.Visible && v.Mesh == MeshKind.Plane && v.Size.X >= MinFloorSize && v.Size.Z >= MinFloorSize)
        {
            var p = o.Position + v.Offset;
            var s = o.WorldScale;
            float hx = v.Size.X * MathF.Abs(s.X) / 2, hz = v.Size.Z * MathF.Abs(s.Z) / 2;
            floors.Add(new Floor(p.X - hx, p.Z - hz, p.X + hx, p.Z + hz));
        }
        for (int i = 0; i < o.ChildCount; i++) FindFloors(o.GetChild(i));
    }

    /// <summary>The floor under <paramref name="subject"/> joined with every floor that touches it, in one box.</summary>
    private bool FloorAround(Vector3 subject, out Floor area)
    {
        area = default;
        int start = -1;
        float best = float.MaxValue;
        for (int i = 0; i < floors.Count; i++)
        {
            var f = floors[i];
            if (f.Holds(subject))
            {
                start = i;
                break;
            }
            float dx = MathF.Max(0, MathF.Max(f.MinX - subject.X, subject.X - f.MaxX));
            float dz = MathF.Max(0, MathF.Max(f.MinZ - subject.Z, subject.Z - f.MaxZ));
            if (dx * dx + dz * dz < best)
            {
                best = dx * dx + dz * dz;
                start = i;
            }
        }
        if (start < 0) return false;
        area = floors[start];
        ulong joined = 1UL << (start & 63);
        for (bool grew = true; grew;)
        {
            grew = false;
            for (int i = 0; i < floors.Count && i < 64; i++)
            {
                if ((joined & (1UL << i)) != 0 || !floors[i].Touches(area, 0.5f)) continue;
                area = area.Union(floors[i]);
                joined |= 1UL << i;
                grew = true;
            }
        }
        return true;
    }

    /// <summary>
    /// Moves the looked-at point so the view's footprint on the ground stays on the floor around the subject, up to
    /// <see cref="EdgeStrip"/> of the screen past its edge; a floor smaller than the view is centred.
    /// </summary>
    /// <summary>How far from the screen's centre toward a side edge the followed subject may be placed (0..1).</summary>
    public float SubjectSlack = 0.45f;

    private Vector3 KeepOverFloor(Vector3 want, Vector3 subject, Vector3 view, float fov, bool keepSubjectCentral)
    {
        if (!FloorAround(subject, out var area)) return want;
        float h = view.Y + want.Y; // the camera's height over the floor
        if (h <= 0.1f) return want;
        float horizontal = MathF.Sqrt(view.X * view.X + view.Z * view.Z);
        if (horizontal < 1e-3f) return want;
        // Ground distances ahead of the camera of the screen's bottom, centre and top rows (screen rows kept a
        // strip short of the edges, so that much may run past the floor).
        float pitch = MathF.Atan2(view.Y, horizontal);
        float half = fov * MathX.Deg2Rad / 2;
        float tanHalf = MathF.Tan(half);
        float strip = 2f * EdgeStrip;
        float top = RowAngle(pitch, tanHalf, 1f - strip);
        float bottom = RowAngle(pitch, tanHalf, -(1f - strip));
        if (top <= 0.02f) return want; // the top of the view sees the horizon: no footprint to keep
        float camBack = horizontal; // camera stands this far behind the looked-at point
        float far = h / MathF.Tan(top) - camBack;
        float near = h / MathF.Tan(bottom) - camBack;
        float centreDepth = MathF.Sqrt(h * h + horizontal * horizontal);
        float sideHalf = centreDepth * tanHalf * Aspect * (1f - strip);

        // Work in the view's own ground frame: forward is where the camera looks, side is across the screen.
        var fwd = new Vector2(-view.X, -view.Z) / horizontal;
        var side = new Vector2(fwd.Y, -fwd.X);
        var p = new Vector2(want.X, want.Z);
        float f = Vector2.Dot(p, fwd), sd = Vector2.Dot(p, side);
        ProjectedRange(area, fwd, out float fMin, out float fMax);
        // The opening view takes in some of the floor between the player and its near edge too (the way out to the yard).
        if (OpeningZoom > 1f && zoom > 1f) f += MathF.Max((fMin - f) * 0.3f, -6f) * Math.Clamp((zoom - 1f) / (OpeningZoom - 1f), 0f, 1f);
        ProjectedRange(area, side, out float sMin, out float sMax);
        f = Keep(f, fMin - near, fMax - far);
        sd = Keep(sd, sMin + sideHalf, sMax - sideHalf);
        // Across the screen the floor gives way to the player: however close to a side wall, they stay in the
        // middle part of the screen.
        if (keepSubjectCentral)
        {
            float sp = Vector2.Dot(new Vector2(subject.X, subject.Z), side);
            sd = Math.Clamp(sd, sp - sideHalf * SubjectSlack, sp + sideHalf * SubjectSlack);
        }
        var q = fwd * f + side * sd;
        return new Vector3(q.X, want.Y, q.Y);
    }

    private static float RowAngle(float pitch, float tanHalf, float row) => pitch - MathF.Atan(row * tanHalf);

    private static float Keep(float v, float lo, float hi) => lo <= hi ? Math.Clamp(v, lo, hi) : (lo + hi) / 2;

    private static void ProjectedRange(in Floor a, Vector2 axis, out float min, out float max)
    {
        float x0 = a.MinX * axis.X, x1 = a.MaxX * axis.X, z0 = a.MinZ * axis.Y, z1 = a.MaxZ * axis.Y;
        min = MathF.Min(x0, x1) + MathF.Min(z0, z1);
        max = MathF.Max(x0, x1) + MathF.Max(z0, z1);
    }

    private static float SmoothDamp1(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        var v = new Vector3(velocity, 0, 0);
        var r = SmoothDamp(new Vector3(current, 0, 0), new Vector3(target, 0, 0), ref v, smoothTime, dt);
        velocity = v.X;
        return r.X;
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

    private static SceneObject? FindTagged(World world, string tag) => world.FirstActiveTagged(tag);

    private readonly record struct Pose(Vector3 Position, Vector3 Target, float Fov)
    {
        public static Pose Lerp(Pose a, Pose b, float t) =>
            new(Vector3.Lerp(a.Position, b.Position, t), Vector3.Lerp(a.Target, b.Target, t), a.Fov + (b.Fov - a.Fov) * t);
    }
}
