using System.Numerics;

namespace Loomstack.Engine;

/// <summary>
/// Moves the player's body from the host's movement wish (<see cref="InputState.Move"/>). The wish is already in
/// world floor space: Move.X walks toward +X and Move.Y toward +Z; the host turns its stick, keys or drag by the
/// camera's yaw before writing it (with the default camera behind the player looking along +Z, "up the screen" is
/// +Z). Speed is <see cref="BaseSpeed"/> times the shared speed value; the body slides along obstacles, turns to face
/// where it walks, and its velocity is exactly zero when there is no wish.
/// </summary>
public sealed class PlayerMover : BodyMover
{
    /// <summary>Walking speed in units per second at a speed value of 1.</summary>
    public float BaseSpeed = 7f;

    /// <summary>The shared speed value (the upgrade panel writes it); null counts as 1.</summary>
    public SharedFloat? SpeedVariable;

    /// <summary>How fast the walk reaches its speed and stops again, units per second squared.</summary>
    public float Acceleration = 60f;

    /// <summary>
    /// How fast the walk stops once a player lets go, units per second squared: within one step at any walking speed,
    /// so a short tap moves the player only while it is held. A scripted controller (<see cref="InputState.Scripted"/>)
    /// eases to a stop at <see cref="Acceleration"/> instead: its routes are timed on that glide.
    /// </summary>
    public float Braking = 1000f;

    /// <summary>Wishes shorter than this count as standing still (stick drift).</summary>
    public float DeadZone = 0.1f;

    private bool wishing;
    private bool wishedLastFrame;

    /// <summary>
    /// Turns a screen-space stick (X right, Y up the screen) into the world floor wish that
    /// <see cref="InputState.Move"/> holds, for a camera whose yaw is <paramref name="cameraYawDegrees"/>
    /// (0 = looking along +Z, as <see cref="MathX.YawOf"/> measures it).
    /// </summary>
    public static Vector2 WishFromCamera(Vector2 stick, float cameraYawDegrees)
    {
        float a = cameraYawDegrees * MathX.Deg2Rad;
        float c = MathF.Cos(a), s = MathF.Sin(a);
        // Right-handed, Y up: camera forward is (sin, cos) on the floor's X and Z and camera right is
        // forward x up = (-cos, sin), so a camera looking along +Z has +X on the left of the screen.
        return new Vector2(-stick.X * c + stick.Y * s, stick.X * s + stick.Y * c);
    }

    /// <summary>The walking speed right now.</summary>
    public float CurrentSpeed => BaseSpeed * (SpeedVariable?.Value ?? 1f);

    private Vector3 Wish()
    {
        var move = World.Input.Move;
        float len = move.Length();
        if (!(len >= DeadZone) || !float.IsFinite(len)) return Vector3.Zero;
        if (len > 1f) move /= len;
        return new Vector3(move.X, 0, move.Y) * MathF.Max(0f, CurrentSpeed);
    }

    protected internal override void Drive(Body body, float dt)
    {
        var wish = Wish();
        body.SlideAroundCorners = true;
        wishing = wish != Vector3.Zero;
        bool player = !World.Input.Scripted;
        if (player && wishedLastFrame && !wishing) StopWhereSeen(body);
        var v = body.Velocity;
        var flat = new Vector3(v.X, 0, v.Z);
        flat = MathX.MoveTowards(flat, wish, (wishing || !player ? Acceleration : Braking) * dt);
        body.Velocity = new Vector3(flat.X, 0, flat.Z);
        if (wishing) FaceToward(wish);
    }

    protected internal override void OnTick()
    {
        base.OnTick();
        bool now = Wish() != Vector3.Zero;
        bool letGo = wishedLastFrame && !now;
        wishedLastFrame = now;
        if (letGo && !World.Input.Scripted && Body is { } body) StopWhereSeen(body);
    }

    // Let go: the body stops where the player sees it, not where the physics had already carried it (up to a step
    // ahead of the drawn position). The physics step of that frame asks first; a frame without one, its tick.
    private static void StopWhereSeen(Body body)
    {
        body.Velocity = Vector3.Zero;
        if (!body.Interpolate || !body.HasSim || body.Object.Position != body.LastWritten) return;
        body.SimCurrent = body.SimPrevious = body.Object.Position;
    }
}
