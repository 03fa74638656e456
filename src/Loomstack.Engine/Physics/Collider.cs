using System.Numerics;

namespace Loomstack.Engine;

public enum ColliderShape
{
    Sphere,
    /// <summary>Upright capsule (along the object's up axis); on the floor it is a circle with a height.</summary>
    Capsule,
    Box,
}

/// <summary>
/// A collision or trigger volume on its object. Three roles:
/// a trigger volume (<see cref="IsTrigger"/>) reports bodies entering, staying and leaving to every component of its object;
/// a static obstacle (<see cref="IsStatic"/>) stops bodies and blocks navigation;
/// otherwise, with a <see cref="Body"/> on the same object, it is the shape of a moving body.
/// The floor is flat: boxes turn with the object's yaw only, and bodies collide as upright circles with a height.
/// </summary>
public sealed class Collider : Component
{
    private ColliderShape shape = ColliderShape.Box;
    private Vector3 size = Vector3.One;
    private float radius = 0.5f;
    private float height = 2f;
    private Vector3 center;
    private bool isTrigger;
    private bool isStatic;

    public ColliderShape Shape { get => shape; set => Reshape(ref shape, value); }

    /// <summary>Full size of a box (width X, height Y, depth Z) in local units, before the object's scale.</summary>
    public Vector3 Size { get => size; set => Reshape(ref size, value); }

    /// <summary>Radius of a sphere or capsule.</summary>
    public float Radius { get => radius; set => Reshape(ref radius, value); }

    /// <summary>Total height of a capsule, caps included (at least twice the radius).</summary>
    public float Height { get => height; set => Reshape(ref height, value); }

    /// <summary>Local offset of the shape's centre from the object's origin.</summary>
    public Vector3 Center { get => center; set => Reshape(ref center, value); }

    public bool IsTrigger { get => isTrigger; set => Recast(ref isTrigger, value); }

    /// <summary>An obstacle: bodies cannot pass it and navigation goes around it.</summary>
    public bool IsStatic { get => isStatic; set => Recast(ref isStatic, value); }

    // Registration with the physics world; a new serial each time the collider becomes active, so that a
    // re-activated volume reports a fresh enter.
    internal int RegistryIndex = -1;
    internal int Serial;

    // The last world shape, kept while the object's placement and the fields above stay as they were: most volumes
    // and obstacles never move, and working out a turned shape is the dearest part of a physics step.
    private ShapeData lastShape;
    private int lastTransformVersion;
    private bool hasShape;
    private bool lastHasYaw;

    private void Reshape<T>(ref T field, T value)
    {
        field = value;
        hasShape = false;
        if (RegistryIndex >= 0) World.Physics.ShapesMoved(isStatic && !isTrigger, isTrigger);
    }

    private void Recast(ref bool field, bool value)
    {
        if (field == value) return;
        field = value;
        if (RegistryIndex >= 0) World.Physics.ClassesChanged();
    }

    protected internal override void OnActivated() => World.Physics.Register(this);

    protected internal override void OnDeactivated() => World.Physics.Unregister(this);

    protected internal override void OnCopied()
    {
        RegistryIndex = -1;
        Serial = 0;
        hasShape = false;
    }

    /// <summary>A box trigger or obstacle.</summary>
    public static Collider AddBox(SceneObject obj, Vector3 size, bool trigger = false, bool isStatic = false, Vector3 center = default)
    {
        var c = new Collider { Shape = ColliderShape.Box, Size = size, IsTrigger = trigger, IsStatic = isStatic, Center = center };
        return obj.Add(c);
    }

    /// <summary>A sphere trigger or obstacle.</summary>
    public static Collider AddSphere(SceneObject obj, float radius, bool trigger = false, bool isStatic = false, Vector3 center = default)
    {
        var c = new Collider { Shape = ColliderShape.Sphere, Radius = radius, IsTrigger = trigger, IsStatic = isStatic, Center = center };
        return obj.Add(c);
    }

    /// <summary>An upright capsule standing on the object's origin (a character's body shape by default).</summary>
    public static Collider AddCapsule(SceneObject obj, float radius, float height, bool trigger = false, bool isStatic = false)
    {
        var c = new Collider
        {
            Shape = ColliderShape.Capsule, Radius = radius, Height = height, IsTrigger = trigger, IsStatic = isStatic,
            Center = new Vector3(0, height * 0.5f, 0),
        };
        return obj.Add(c);
    }

    /// <summary>The world-space shape as the physics sees it now.</summary>
    internal ShapeData ComputeShape() => CurrentShape(withYaw: true);

    /// <summary>
    /// The shape as a moving body uses it: an upright circle (<see cref="ShapeData.Center"/>, <see cref="ShapeData.Radius"/>)
    /// over a height range (<see cref="ShapeData.MinY"/>, <see cref="ShapeData.MaxY"/>); only those are meant to be
    /// read. It skips working out a box's yaw, which a circle does not need.
    /// </summary>
    internal ShapeData ComputeBodyShape() => CurrentShape(withYaw: false);

    private ShapeData CurrentShape(bool withYaw)
    {
        var obj = Object;
        int version = obj.TransformVersion;
        if (hasShape && version == lastTransformVersion && (lastHasYaw || !withYaw)) return lastShape;
        lastShape = Compute(obj, withYaw);
        lastTransformVersion = version;
        lastHasYaw = withYaw;
        hasShape = true;
        return lastShape;
    }

    private ShapeData Compute(SceneObject obj, bool withYaw)
    {
        var scale = obj.WorldScale;
        float sx = MathF.Abs(scale.X), sy = MathF.Abs(scale.Y), sz = MathF.Abs(scale.Z);
        var c = obj.TransformPoint(center);
        var s = new ShapeData { Kind = shape, Center = c, Cos = 1, Sin = 0 };
        if (withYaw)
        {
            var fwd = Vector3.Transform(Vector3.UnitZ, obj.Rotation);
            float yaw = MathF.Atan2(fwd.X, fwd.Z);
            s.Cos = MathF.Cos(yaw);
            s.Sin = MathF.Sin(yaw);
        }
        switch (shape)
        {
            case ColliderShape.Box:
            {
                s.HalfX = MathF.Abs(size.X) * 0.5f * sx;
                s.HalfZ = MathF.Abs(size.Z) * 0.5f * sz;
                float hy = MathF.Abs(size.Y) * 0.5f * sy;
                s.MinY = c.Y - hy;
                s.MaxY = c.Y + hy;
                s.Radius = MathF.Max(s.HalfX, s.HalfZ);
                if (withYaw)
                {
                    // Footprint bounds of the turned rectangle.
                    float ex = MathF.Abs(s.Cos) * s.HalfX + MathF.Abs(s.Sin) * s.HalfZ;
                    float ez = MathF.Abs(s.Sin) * s.HalfX + MathF.Abs(s.Cos) * s.HalfZ;
                    s.MinX = c.X - ex; s.MaxX = c.X + ex;
                    s.MinZ = c.Z - ez; s.MaxZ = c.Z + ez;
                }
                else
                {
                    s.MinX = c.X - s.Radius; s.MaxX = c.X + s.Radius;
                    s.MinZ = c.Z - s.Radius; s.MaxZ = c.Z + s.Radius;
                }
                break;
            }
            case ColliderShape.Sphere:
            {
                float r = MathF.Abs(radius) * MathF.Max(sx, MathF.Max(sy, sz));
                s.Radius = r;
                s.MinY = c.Y - r; s.MaxY = c.Y + r;
                s.MinX = c.X - r; s.MaxX = c.X + r;
                s.MinZ = c.Z - r; s.MaxZ = c.Z + r;
                break;
            }
            default:
            {
                float r = MathF.Abs(radius) * MathF.Max(sx, sz);
                float hy = MathF.Max(MathF.Abs(height) * sy, 2 * r) * 0.5f;
                s.Radius = r;
                s.MinY = c.Y - hy; s.MaxY = c.Y + hy;
                s.MinX = c.X - r; s.MaxX = c.X + r;
                s.MinZ = c.Z - r; s.MaxZ = c.Z + r;
                break;
            }
        }
        return s;
    }
}
