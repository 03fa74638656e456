using System.Numerics;
using Loomstack.Engine;
using Loomstack.Render;

namespace Loomstack.Demo;

/// <summary>Walks the demo player from the input's movement wish, sliding along the demo's blocks.</summary>
public sealed class DemoWalker : Component
{
    public float Speed = 4.5f;
    public float Radius = 0.35f;
    public List<DemoObstacle> Obstacles = new();
    public SceneObject? Stack;

    private Vector3 velocity;
    private float yaw;

    public Vector3 Velocity => velocity;

    protected override void OnTick()
    {
        float dt = Time.Delta;
        var wish = CameraRig.MoveToWorld(World.Input.Move) * Speed;
        // Quick, soft acceleration; exact stop at rest.
        velocity = Vector3.Lerp(velocity, wish, 1f - MathF.Exp(-14f * dt));
        if (wish == Vector3.Zero && velocity.LengthSquared() < 1e-4f) velocity = Vector3.Zero;

        var p = Object.LocalPosition + velocity * dt;
        for (int i = 0; i < Obstacles.Count; i++) p = PushOut(p, Obstacles[i]);
        Object.LocalPosition = new Vector3(p.X, 0, p.Z);

        if (velocity.LengthSquared() > 0.04f)
        {
            float target = MathX.YawOf(velocity);
            yaw += MathX.DeltaAngle(yaw, target) * (1f - MathF.Exp(-12f * dt));
            Object.LocalEulerAngles = new Vector3(0, yaw, 0);
        }
        if (Stack != null)
        {
            // The stack leans back a little while walking.
            float lean = Math.Clamp(velocity.Length() / Speed, 0, 1) * 8f;
            float sway = MathF.Sin((float)Time.GameTime * 9f) * lean * 0.25f;
            Stack.LocalEulerAngles = new Vector3(-lean, 0, sway);
        }
    }

    private Vector3 PushOut(Vector3 p, DemoObstacle o)
    {
        float cx = Math.Clamp(p.X, o.Center.X - o.HalfExtents.X, o.Center.X + o.HalfExtents.X);
        float cz = Math.Clamp(p.Z, o.Center.Z - o.HalfExtents.Z, o.Center.Z + o.HalfExtents.Z);
        float dx = p.X - cx, dz = p.Z - cz;
        float d2 = dx * dx + dz * dz;
        if (d2 >= Radius * Radius) return p;
        if (d2 < 1e-8f)
        {
            // Centre inside the block: leave by the nearest face.
            float left = p.X - (o.Center.X - o.HalfExtents.X), right = o.Center.X + o.HalfExtents.X - p.X;
            float back = p.Z - (o.Center.Z - o.HalfExtents.Z), front = o.Center.Z + o.HalfExtents.Z - p.Z;
            float m = MathF.Min(MathF.Min(left, right), MathF.Min(back, front));
            if (m == left) return p with { X = o.Center.X - o.HalfExtents.X - Radius };
            if (m == right) return p with { X = o.Center.X + o.HalfExtents.X + Radius };
            if (m == back) return p with { Z = o.Center.Z - o.HalfExtents.Z - Radius };
            return p with { Z = o.Center.Z + o.HalfExtents.Z + Radius };
        }
        float d = MathF.Sqrt(d2);
        return new Vector3(cx + dx / d * Radius, p.Y, cz + dz / d * Radius);
    }
}

/// <summary>A pad that lights up while the player stands on it and pays into the wallet.</summary>
public sealed class DemoZone : Component
{
    public float HalfExtent = 1.3f;
    public SceneObject? Player;
    public DemoWallet? Wallet;
    public Rgba Glow = Rgba.FromHex(0x7DFFB0);

    private float light;
    private float payClock;

    public bool Occupied { get; private set; }

    protected override void OnTick()
    {
        if (Player == null || Object.Visual == null) return;
        var d = Player.Position - Object.Position;
        Occupied = MathF.Abs(d.X) <= HalfExtent && MathF.Abs(d.Z) <= HalfExtent;
        light = MathX.MoveTowards(light, Occupied ? 1f : 0f, Time.Delta * 5f);
        var m = Object.Visual.Material;
        m.Emission = new Rgba(Glow.R, Glow.G, Glow.B, 0.55f * light);
        if (Occupied && Wallet != null)
        {
            payClock += Time.Delta;
            while (payClock >= 0.25f)
            {
                payClock -= 0.25f;
                Wallet.Amount += 10;
            }
        }
        else
        {
            payClock = 0;
        }
    }
}

/// <summary>The demo's money: shown on the HUD as a ￥ amount.</summary>
public sealed class DemoWallet : Component
{
    public int Amount;
}

/// <summary>Turns its object steadily (degrees per second per axis).</summary>
public sealed class DemoSpinner : Component
{
    public Vector3 Speed;

    protected override void OnTick()
    {
        if (Speed != Vector3.Zero) Object.LocalEulerAngles += Speed * Time.Delta;
    }
}

/// <summary>Scrolls its material's texture (a running belt).</summary>
public sealed class DemoScroller : Component
{
    public Vector2 Speed;

    protected override void OnTick()
    {
        var m = Object.Visual?.Material;
        if (m == null) return;
        var o = m.Offset + Speed * Time.Delta;
        m.Offset = new Vector2(o.X - MathF.Floor(o.X), o.Y - MathF.Floor(o.Y));
    }
}
