using System.Numerics;

namespace Loomstack.Engine;

/// <summary>
/// A moving body. Its shape is the non-trigger <see cref="Collider"/> on the same object (a point when there is none).
/// Each physics step it moves by <see cref="Velocity"/>, is pushed out of static obstacles, and loses the part of its
/// velocity that ran into them, so <see cref="Velocity"/> always reads how the body actually moves.
/// </summary>
public sealed class Body : Component
{
    /// <summary>World-space velocity in units per second. Exactly zero when nothing moves the body.</summary>
    public Vector3 Velocity;

    /// <summary>
    /// Draw the body between its last two physics positions, so motion at 50 steps a second looks smooth at any
    /// frame rate. The object then trails its simulated position by less than one step. Setting the object's
    /// position from outside is taken as a teleport.
    /// </summary>
    public bool Interpolate = true;

    /// <summary>
    /// Run into a corner (or a round obstacle) nearly head-on, the body slides on around it at the speed it would keep
    /// along a wall met at 45 degrees, instead of stopping dead on the corner. The player's body does.
    /// </summary>
    public bool SlideAroundCorners;

    internal Vector3 SimPrevious;
    internal Vector3 SimCurrent;
    internal Vector3 LastWritten;
    internal bool HasSim;

    /// <summary>Where the physics holds the body now (ahead of the drawn position while interpolating).</summary>
    public Vector3 SimulatedPosition => HasSim && Object.Position == LastWritten ? SimCurrent : Object.Position;

    /// <summary>Moves the body at once, with no sweep and no interpolation.</summary>
    public void Teleport(Vector3 position)
    {
        Object.Position = position;
        HasSim = false;
    }

    protected internal override void OnActivated()
    {
        HasSim = false;
        World.PhysicsIfCreated?.ClassesChanged();
    }

    protected internal override void OnDeactivated() => World.PhysicsIfCreated?.ClassesChanged();

    protected internal override void OnRemoved() => World.PhysicsIfCreated?.ClassesChanged();

    protected internal override void OnCopied() => HasSim = false;
}

/// <summary>A component that sets its object's body velocity every physics step (player input, navigation).</summary>
public abstract class BodyMover : Component
{
    internal int MoverIndex = -1;

    /// <summary>Degrees per second the object turns toward where it walks.</summary>
    public float TurnSpeed = 720f;

    private Vector3 faceDirection;
    // The direction and rotation last found facing each other: most frames nothing turns, and two arc tangents a
    // frame for every walker were a good part of the tick.
    private Vector3 facedDirection;
    private Quaternion facedRotation;

    /// <summary>The body this mover drives: the one on its object.</summary>
    public Body? Body
    {
        get
        {
            // Kept while it is on the object: a body added later comes after it in the object's list, so the search
            // would find this one first all the same. Asked for by the physics for every walker every step.
            var b = body;
            if (b == null || b.IsRemoved || b.Object != Object) body = b = Object.Find<Body>();
            return b;
        }
    }

    private Body? body;

    /// <summary>Called once per physics step, before bodies move.</summary>
    protected internal abstract void Drive(Body body, float dt);

    protected internal override void OnActivated() => World.Physics.RegisterMover(this);

    protected internal override void OnDeactivated()
    {
        World.Physics.UnregisterMover(this);
        var b = Body;
        if (b != null) b.Velocity = Vector3.Zero;
    }

    protected internal override void OnCopied()
    {
        MoverIndex = -1;
        body = null;
    }

    /// <summary>Sets the floor direction the object should turn to face (ignored when zero).</summary>
    protected void FaceToward(Vector3 direction)
    {
        direction.Y = 0;
        if (direction.LengthSquared() > 1e-8f) faceDirection = Vector3.Normalize(direction);
    }

    // Turning runs per frame so that it looks smooth whatever the step rate.
    protected internal override void OnTick()
    {
        if (faceDirection == Vector3.Zero) return;
        var rotation = Object.Rotation;
        if (faceDirection == facedDirection && rotation == facedRotation) return;
        float target = MathX.YawOf(faceDirection);
        float current = MathX.YawOf(Vector3.Transform(Vector3.UnitZ, rotation));
        float delta = MathX.DeltaAngle(current, target);
        if (MathF.Abs(delta) < 0.01f)
        {
            facedDirection = faceDirection;
            facedRotation = rotation;
            return;
        }
        float step = TurnSpeed * Time.Delta;
        float yaw = MathF.Abs(delta) <= step ? target : current + MathF.Sign(delta) * step;
        Object.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathX.Deg2Rad);
    }
}
