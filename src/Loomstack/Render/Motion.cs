using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Render;

/// <summary>
/// Draw-only life for characters: anything with a moving <see cref="Body"/> bobs as it walks, and an
/// <see cref="PoseFlags"/> owner slumps and breathes while "Sleep" is set, or works with a quick nod otherwise.
/// The scene's transforms are never touched; the renderer multiplies this in front of the object's own.
/// </summary>
public sealed class Motion
{
    public const string SleepParam = "Sleep";
    public const string WalkParam = "Walk";

    private readonly List<Body> bodies = new();
    private readonly List<PoseFlags> animators = new();
    private int scanCooldown;

    /// <summary>Finds the animated objects (a few times a second) and advances their phases.</summary>
    public void Update(World world, float dt)
    {
        if (scanCooldown-- <= 0)
        {
            scanCooldown = 15;
            bodies.Clear();
            animators.Clear();
            var all = world.AllComponents;
            for (int i = 0; i < all.Count; i++)
            {
                if (all[i] is Body b) bodies.Add(b);
                else if (all[i] is PoseFlags a) animators.Add(a);
            }
        }
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (!b.IsActive) continue;
            var s = State(b.Object);
            float speed = new Vector2(b.Velocity.X, b.Velocity.Z).Length();
            s.WalkPhase += speed * dt * 2.6f;
            s.WalkAmount = MathX.MoveTowards(s.WalkAmount, speed > 0.2f ? 1f : 0f, dt * 6f);
            s.Animated = true;
        }
        for (int i = 0; i < animators.Count; i++)
        {
            var a = animators[i];
            if (!a.IsActive) continue;
            var s = State(a.Object);
            bool sleeping = a.GetBool(SleepParam);
            s.SleepAmount = MathX.MoveTowards(s.SleepAmount, sleeping ? 1f : 0f, dt * 2.5f);
            s.WorkPhase += dt * (sleeping ? 1.6f : 11f);
            if (a.GetBool(WalkParam))
            {
                s.WalkPhase += dt * 9f;
                s.WalkAmount = MathX.MoveTowards(s.WalkAmount, 1f, dt * 6f);
            }
            s.Working = !sleeping;
            s.Animated = true;
        }
    }

    private static ObjectState State(SceneObject o)
    {
        if (o.HostData is not ObjectState s)
        {
            s = new ObjectState();
            o.HostData = s;
        }
        return s;
    }

    /// <summary>The extra local transform of an animated object (identity for the rest).</summary>
    public static Matrix4x4 Local(ObjectState s)
    {
        float bob = MathF.Abs(MathF.Sin(s.WalkPhase)) * 0.08f * s.WalkAmount;
        float roll = MathF.Sin(s.WalkPhase) * 4f * s.WalkAmount;
        float slump = 16f * s.SleepAmount;
        float breathe = 1f + MathF.Sin(s.WorkPhase) * 0.025f * s.SleepAmount;
        float nod = s.Working ? MathF.Sin(s.WorkPhase) * 3f * (1f - s.SleepAmount) : 0f;
        if (bob == 0 && roll == 0 && slump == 0 && nod == 0) return Matrix4x4.Identity;
        return Matrix4x4.CreateScale(1f, breathe, 1f)
            * Matrix4x4.CreateFromYawPitchRoll(0, (slump + nod) * MathX.Deg2Rad, roll * MathX.Deg2Rad)
            * Matrix4x4.CreateTranslation(0, bob, 0);
    }
}
