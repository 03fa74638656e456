/*
 * Turns the ParticleEffect components found in a World into short-lived particles. Update drives
 * the work: it refreshes the list of effects, has Emit weigh each one against its EmitterState and
 * Spawn into the pool, then ages and moves what is alive. A particle keeps no link to its effect,
 * so it lives out its time after the effect stops or its object is destroyed. Draw3D and
 * DrawOverlay only read the pool and split it by shape, Z letters to the overlay and the rest to
 * the 3-D pass.
 */
using System.Numerics;
using Loomstack.Engine;
using Raylib_cs;

namespace Loomstack.Render;

/// <summary>
/// Particles for the game's <see cref="ParticleEffect"/> kinds, kept in one preallocated pool and drawn as soft
/// camera-facing billboards in a single batch ("sleep" draws floating Z letters on the overlay instead).
/// </summary>
public sealed class Particles
{
    private const int Capacity = 4096;
    private readonly Particle[] pool = new Particle[Capacity];
    private readonly List<ParticleEffect> effects = new();
    /// <summary>
    /// Keyed by identity, and separate from the effects list, so clocks and seen plays survive each
    /// rescan.
    /// </summary>
    private readonly Dictionary<ParticleEffect, EmitterState> states = new(ReferenceEqualityComparer.Instance);
    private readonly TextRun z = new TextRun().Set("z");
    private readonly TextRun bigZ = new TextRun().Set("Z");
    /// <summary>
    /// Living particles fill pool[0] to pool[count - 1]; slots beyond that hold stale data.
    /// </summary>
    private int count;
    /// <summary>
    /// Must not be zero: the xorshift in Rand would then return zero for ever.
    /// </summary>
    private uint seed = 12345;
    private int scanCooldown;

    public int Count => count;

    /// <summary>
    /// Result lies above 0 and up to 1 inclusive, since the largest seeds round up to 1 as floats.
    /// </summary>
    private float Rand()
    {
        seed ^= seed << 13;
        seed ^= seed >> 17;
        seed ^= seed << 5;
        return seed / (float)uint.MaxValue;
    }

    /// <summary>
    /// Readies every effect the level holds, playing or not (stations not yet bought), so that one switching on in
    /// play finds its state and room in the lists made already.
    /// </summary>
    public void Prepare(World world)
    {
        var all = world.AllComponents;
        int n = 0;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is not ParticleEffect e) continue;
            n++;
            if (!states.ContainsKey(e)) states[e] = new EmitterState { SeenPlays = 0 };
        }
        effects.Capacity = Math.Max(effects.Capacity, n * 2);
        states.EnsureCapacity(n * 2);
    }

    /// <summary>Emits for every playing effect and moves the living particles.</summary>
    public void Update(World world, float dt)
    {
        // Scans on the first call and then on every eleventh, so a new effect may wait ten calls
        // before it emits.
        if (scanCooldown-- <= 0)
        {
            // Effects come and go rarely; a scan a few times a second is plenty.
            scanCooldown = 10;
            effects.Clear();
            var all = world.AllComponents;
            for (int i = 0; i < all.Count; i++) if (all[i] is ParticleEffect e) effects.Add(e);
        }
        for (int i = 0; i < effects.Count; i++)
        {
            var e = effects[i];
            // The list can be older than the scene, so destroyed objects are filtered here. An
            // inactive effect keeps its clock and any unseen play until it is active again.
            if (e.Object == null || e.Object.IsDestroyed || !e.IsActive) continue;
            if (!states.TryGetValue(e, out var st))
            {
                st = new EmitterState { SeenPlays = 0 };
                states[e] = st;
            }
            Emit(e, st, dt);
        }
        for (int i = 0; i < count; i++)
        {
            ref var p = ref pool[i];
            p.Age += dt;
            // The last living particle fills the gap, and i steps back so that it is moved this
            // frame too. With count 5 and slot 1 expired, slot 4 is copied to slot 1, count
            // becomes 4 and slot 1 is visited again. Survivors have Age below Life, which keeps
            // the drawing code's t under 1.
            if (p.Age >= p.Life)
            {
                pool[i] = pool[--count];
                i--;
                continue;
            }
            p.Velocity += new Vector3(0, -p.Gravity, 0) * dt;
            // The cap lets strong drag or a long frame stop a particle but never reverse it: drag
            // 1.5 with dt 1 gives a factor of 0, not -0.5.
            p.Velocity *= 1f - MathF.Min(1f, p.Drag * dt);
            p.Position += p.Velocity * dt;
        }
    }

    private void Emit(ParticleEffect e, EmitterState st, float dt)
    {
        var at = e.Object.Position;
        var c = e.Color;
        switch (e.Kind)
        {
            case "burst":
                // Compares play counts rather than IsPlaying, so a play that starts and ends
                // between two updates still bursts. Several plays between updates give one burst.
                if (e.PlayCount != st.SeenPlays)
                {
                    st.SeenPlays = e.PlayCount;
                    for (int i = 0; i < 28; i++)
                    {
                        float a = Rand() * MathF.Tau;
                        float s = 2.5f + Rand() * 2.5f;
                        var v = new Vector3(MathF.Cos(a) * s, 3.5f + Rand() * 3f, MathF.Sin(a) * s);
                        Spawn(at, v, 0.12f + Rand() * 0.08f, 0.5f + Rand() * 0.35f, c, gravity: 12f, drag: 1.5f, ParticleShape.Dot);
                    }
                }
                break;
            case "sparkle":
                if (!e.IsPlaying) break;
                st.Clock += dt;
                // Spends the clock in fixed steps and carries the remainder, so the rate does not
                // depend on frame rate: a dt of 0.12 on an empty clock spawns two and leaves about
                // 0.02.
                while (st.Clock > 0.05f)
                {
                    st.Clock -= 0.05f;
                    var off = new Vector3(Rand() - 0.5f, Rand() * 0.8f, Rand() - 0.5f) * 1.6f;
                    Spawn(at + off, new Vector3(0, 0.6f, 0), 0.09f, 0.5f, c, 0, 0, ParticleShape.Dot);
                }
                break;
            case "steam":
                if (!e.IsPlaying) break;
                st.Clock += dt;
                while (st.Clock > 0.08f)
                {
                    st.Clock -= 0.08f;
                    var v = new Vector3((Rand() - 0.5f) * 0.4f, 1.2f + Rand() * 0.5f, (Rand() - 0.5f) * 0.4f);
                    // Negative gravity pushes the puff upwards while drag slows it.
                    Spawn(at, v, 0.22f, 1.1f, new Rgba(1, 1, 1, 0.7f), -0.3f, 0.8f, ParticleShape.Puff);
                }
                break;
            case "sleep":
                if (!e.IsPlaying) break;
                st.Clock += dt;
                while (st.Clock > 0.7f)
                {
                    st.Clock -= 0.7f;
                    var v = new Vector3(0.25f, 0.55f, 0);
                    // The 34 is a text size for DrawOverlay, not a world size. A life of 2.1 at
                    // one letter per 0.7 keeps about three in the air.
                    Spawn(at + new Vector3(0.2f, 0, 0), v, 34f, 2.1f, new Rgba(0.30f, 0.40f, 0.85f, 1f), 0, 0, ParticleShape.Z);
                }
                break;
        }
    }

    private void Spawn(Vector3 pos, Vector3 vel, float size, float life, Rgba color, float gravity, float drag, ParticleShape shape)
    {
        // A full pool drops new particles instead of growing or replacing living ones.
        if (count >= Capacity) return;
        pool[count++] = new Particle
        {
            Position = pos, Velocity = vel, Size = size, Life = life, Color = color, Gravity = gravity, Drag = drag, Shape = shape,
        };
    }

    /// <summary>Draws the billboards; call inside the 3-D pass, after the opaque scene.</summary>
    public void Draw3D(Camera3D camera, Texture2D dot)
    {
        if (count == 0) return;
        // Flushes what is already queued, so that it is drawn while depth writes are still on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        for (int i = 0; i < count; i++)
        {
            ref var p = ref pool[i];
            if (p.Shape == ParticleShape.Z) continue;
            float t = p.Age / p.Life;
            // Puffs swell to 3.5 times their size as they thin out; dots shrink to 0.4 and stay
            // bright longer, with 0.75 of their alpha left at half life.
            float size = p.Shape == ParticleShape.Puff ? p.Size * (1f + t * 2.5f) : p.Size * (1f - t * 0.6f);
            float alpha = p.Color.A * (p.Shape == ParticleShape.Puff ? (1f - t) * 0.6f : 1f - t * t);
            var col = new Color((byte)(p.Color.R * 255), (byte)(p.Color.G * 255), (byte)(p.Color.B * 255), (byte)(Math.Clamp(alpha, 0, 1) * 255));
            Raylib.DrawBillboard(camera, dot, p.Position, size * 2f, col);
        }
        // The billboards are only queued until this flush; restoring the depth mask first would
        // let them write depth.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    /// <summary>Draws the floating letters of sleeping machines; call on the overlay.</summary>
    public void DrawOverlay(Camera3D camera, FontSet fonts)
    {
        float k = Overlay.UiScale;
        for (int i = 0; i < count; i++)
        {
            ref var p = ref pool[i];
            if (p.Shape != ParticleShape.Z) continue;
            float t = p.Age / p.Life;
            var s = Raylib.GetWorldToScreen(p.Position, camera);
            float size = p.Size * k * (0.7f + t * 0.6f);
            // Fades in over the first fifth of life and out over the rest: t of 0.1 and 0.6 both
            // give 0.5.
            float alpha = t < 0.2f ? t / 0.2f : 1f - (t - 0.2f) / 0.8f;
            var col = new Color((byte)(p.Color.R * 255), (byte)(p.Color.G * 255), (byte)(p.Color.B * 255), (byte)(Math.Clamp(alpha, 0, 1) * 255));
            fonts.Draw((i & 1) == 0 ? z.Codepoints : bigZ.Codepoints, s, size, col);
        }
    }

    private enum ParticleShape : byte
    {
        Dot,
        Puff,
        Z,
    }

    private struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        /// <summary>
        /// Half the billboard's width for dots and puffs; for Z, the text size before UI scale and
        /// growth.
        /// </summary>
        public float Size;
        public float Age;
        public float Life;
        public float Gravity;
        public float Drag;
        public Rgba Color;
        public ParticleShape Shape;
    }

    private sealed class EmitterState
    {
        /// <summary>
        /// The PlayCount last answered; only "burst" uses it.
        /// </summary>
        public int SeenPlays;
        /// <summary>
        /// Seconds saved towards the next spawn of the continuous kinds.
        /// </summary>
        public float Clock;
    }
}
