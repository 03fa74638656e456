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
    public ColliderShape Shape = ColliderShape.Box;

    /// <summary>Full size of a box (width X, height Y, depth Z) in local units, before the object's scale.</summary>
    public Vector3 Size = Vector3.One;

    /// <summary>Radius of a sphere or capsule.</summary>
    public float Radius = 0.5f;

    /// <summary>Total height of a capsule, caps included (at least twice the radius).</summary>
    public float Height = 2f;

    /// <summary>Local offset of the shape's centre from the object's origin.</summary>
    public Vector3 Center;

    public bool IsTrigger;

    /// <summary>An obstacle: bodies cannot pass it and navigation goes around it.</summary>
    public bool IsStatic;

    // Registration with the physics world; a new serial each time the collider becomes active, so that a
    // re-activated volume reports a fresh enter.
    internal int RegistryIndex = -1;
    internal int Serial;

    protected internal override void OnActivated() => World.Physics.Register(this);

    protected internal override void OnDeactivated() => World.Physics.Unregister(this);

    protected internal override void OnCopied()
    {
        RegistryIndex = -1;
        Serial = 0;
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
    internal ShapeData ComputeShape()
    {
        var obj = Object;
        var scale = obj.WorldScale;
        float sx = MathF.Abs(scale.X), sy = MathF.Abs(scale.Y), sz = MathF.Abs(scale.Z);
        var center = obj.TransformPoint(Center);
        var fwd = Vector3.Transform(Vector3.UnitZ, obj.Rotation);
        float yaw = MathF.Atan2(fwd.X, fwd.Z);
        var s = new ShapeData { Kind = Shape, Center = center, Cos = MathF.Cos(yaw), Sin = MathF.Sin(yaw) };
        switch (Shape)
        {
            case ColliderShape.Box:
            {
                s.HalfX = MathF.Abs(Size.X) * 0.5f * sx;
                s.HalfZ = MathF.Abs(Size.Z) * 0.5f * sz;
                float hy = MathF.Abs(Size.Y) * 0.5f * sy;
                s.MinY = center.Y - hy;
                s.MaxY = center.Y + hy;
                // Footprint bounds of the turned rectangle.
                float ex = MathF.Abs(s.Cos) * s.HalfX + MathF.Abs(s.Sin) * s.HalfZ;
                float ez = MathF.Abs(s.Sin) * s.HalfX + MathF.Abs(s.Cos) * s.HalfZ;
                s.MinX = center.X - ex; s.MaxX = center.X + ex;
                s.MinZ = center.Z - ez; s.MaxZ = center.Z + ez;
                s.Radius = MathF.Max(s.HalfX, s.HalfZ);
                break;
            }
            case ColliderShape.Sphere:
            {
                float r = MathF.Abs(Radius) * MathF.Max(sx, MathF.Max(sy, sz));
                s.Radius = r;
                s.MinY = center.Y - r; s.MaxY = center.Y + r;
                s.MinX = center.X - r; s.MaxX = center.X + r;
                s.MinZ = center.Z - r; s.MaxZ = center.Z + r;
                break;
            }
            default:
            {
                float r = MathF.Abs(Radius) * MathF.Max(sx, sz);
                float hy = MathF.Max(MathF.Abs(Height) * sy, 2 * r) * 0.5f;
                s.Radius = r;
                s.MinY = center.Y - hy; s.MaxY = center.Y + hy;
                s.MinX = center.X - r; s.MaxX = center.X + r;
                s.MinZ = center.Z - r; s.MaxZ = center.Z + r;
                break;
            }
        }
        return s;
    }
}
