using System.Numerics;

namespace Loomstack.Engine;

/// <summary>A collider's world-space shape for one step: a footprint on the floor plane plus a height range.</summary>
internal struct ShapeData
{
    public ColliderShape Kind;
    public Vector3 Center;
    /// <summary>Sphere or capsule radius; for a box, its larger half extent (a body's footprint).</summary>
    public float Radius;
    public float HalfX, HalfZ;
    public float MinY, MaxY;
    /// <summary>Yaw of a box as cosine and sine.</summary>
    public float Cos, Sin;
    public float MinX, MaxX, MinZ, MaxZ;

    /// <summary>Every field the same, footprint bounds included.</summary>
    public readonly bool SameAs(in ShapeData o) =>
        Kind == o.Kind && Center == o.Center && Radius == o.Radius && HalfX == o.HalfX && HalfZ == o.HalfZ &&
        MinY == o.MinY && MaxY == o.MaxY && Cos == o.Cos && Sin == o.Sin &&
        MinX == o.MinX && MaxX == o.MaxX && MinZ == o.MinZ && MaxZ == o.MaxZ;

    /// <summary>Box-local floor coordinates of a world point.</summary>
    public readonly Vector2 ToLocal(float x, float z)
    {
        float dx = x - Center.X, dz = z - Center.Z;
        // Inverse of the yaw rotation: local X axis is (cos, -sin) in world XZ, local Z axis is (sin, cos).
        return new Vector2(dx * Cos - dz * Sin, dx * Sin + dz * Cos);
    }

    public readonly Vector2 ToWorldDir(Vector2 local) =>
        new(local.X * Cos + local.Y * Sin, -local.X * Sin + local.Y * Cos);

    private static bool SpanOverlap(float a0, float a1, float b0, float b1) => a0 < b1 && b0 < a1;

    /// <summary>
    /// Does this trigger volume overlap a body of the given footprint radius standing over [minY, maxY] at (x, z)?
    /// Spheres are tested in 3-D against the body's upright core segment; boxes and capsules on the floor plus height.
    /// </summary>
    public readonly bool OverlapsBody(in ShapeData body)
    {
        float r = body.Radius;
        float bx = body.Center.X, bz = body.Center.Z;
        switch (Kind)
        {
            case ColliderShape.Sphere:
            {
                float y0 = body.MinY + r, y1 = body.MaxY - r;
                if (y0 > y1) y0 = y1 = (body.MinY + body.MaxY) * 0.5f;
                float cy = Math.Clamp(Center.Y, y0, y1);
                float dx = Center.X - bx, dy = Center.Y - cy, dz = Center.Z - bz;
                float rr = Radius + r;
                return dx * dx + dy * dy + dz * dz < rr * rr;
            }
            case ColliderShape.Capsule:
            {
                if (!SpanOverlap(MinY, MaxY, body.MinY, body.MaxY)) return false;
                float dx = Center.X - bx, dz = Center.Z - bz;
                float rr = Radius + r;
                return dx * dx + dz * dz < rr * rr;
            }
            default:
            {
                if (!SpanOverlap(MinY, MaxY, body.MinY, body.MaxY)) return false;
                var l = ToLocal(bx, bz);
                float qx = Math.Clamp(l.X, -HalfX, HalfX), qz = Math.Clamp(l.Y, -HalfZ, HalfZ);
                float dx = l.X - qx, dz = l.Y - qz;
                if (dx == 0 && dz == 0) return true;
                return dx * dx + dz * dz < r * r;
            }
        }
    }

    /// <summary>
    /// Contact of a body circle (radius r at floor point p) against this obstacle: the outward floor normal and the
    /// depth to push. False when they do not touch.
    /// </summary>
    public readonly bool Contact(Vector2 p, float r, out Vector2 normal, out float depth) => Contact(p, r, out normal, out depth, out _);

    /// <summary>
    /// As <see cref="Contact(Vector2, float, out Vector2, out float)"/>, with the <paramref name="face"/> a body slides
    /// along: at a box's corner the face it is more in front of (so a body meeting the corner keeps the motion along
    /// that face), elsewhere the normal itself.
    /// </summary>
    public readonly bool Contact(Vector2 p, float r, out Vector2 normal, out float depth, out Vector2 face)
    {
        if (Kind == ColliderShape.Box)
        {
            var l = ToLocal(p.X, p.Y);
            float qx = Math.Clamp(l.X, -HalfX, HalfX), qz = Math.Clamp(l.Y, -HalfZ, HalfZ);
            float dx = l.X - qx, dz = l.Y - qz;
            if (dx != 0 || dz != 0)
            {
                float d2 = dx * dx + dz * dz;
                if (d2 >= r * r) { normal = face = default; depth = 0; return false; }
                float d = MathF.Sqrt(d2);
                normal = ToWorldDir(new Vector2(dx / d, dz / d));
                depth = r - d;
                face = dx == 0 || dz == 0 ? normal
                    : ToWorldDir(MathF.Abs(dx) >= MathF.Abs(dz) ? new Vector2(MathF.Sign(dx), 0) : new Vector2(0, MathF.Sign(dz)));
                return true;
            }
            // Centre inside the box: leave through the nearest face.
            float px = HalfX - MathF.Abs(l.X), pz = HalfZ - MathF.Abs(l.Y);
            if (px <= pz)
            {
                normal = ToWorldDir(new Vector2(l.X >= 0 ? 1 : -1, 0));
                depth = px + r;
            }
            else
            {
                normal = ToWorldDir(new Vector2(0, l.Y >= 0 ? 1 : -1));
                depth = pz + r;
            }
            face = normal;
            return true;
        }
        else
        {
            float dx = p.X - Center.X, dz = p.Y - Center.Z;
            float rr = Radius + r;
            float d2 = dx * dx + dz * dz;
            if (d2 >= rr * rr) { normal = face = default; depth = 0; return false; }
            float d = MathF.Sqrt(d2);
            normal = d > 1e-6f ? new Vector2(dx / d, dz / d) : new Vector2(1, 0);
            depth = rr - d;
            face = normal;
            return true;
        }
    }

    /// <summary>Distance from a floor point to this obstacle's footprint (zero or less inside).</summary>
    public readonly float FootprintDistance(float x, float z)
    {
        if (Kind == ColliderShape.Box)
        {
            var l = ToLocal(x, z);
            float dx = MathF.Abs(l.X) - HalfX, dz = MathF.Abs(l.Y) - HalfZ;
            float ox = MathF.Max(dx, 0), oz = MathF.Max(dz, 0);
            float outside = MathF.Sqrt(ox * ox + oz * oz);
            return outside > 0 ? outside : MathF.Max(dx, dz);
        }
        float ddx = x - Center.X, ddz = z - Center.Z;
        return MathF.Sqrt(ddx * ddx + ddz * ddz) - Radius;
    }
}
