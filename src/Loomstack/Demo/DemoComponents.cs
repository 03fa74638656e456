/*
 * Per-frame behaviours that animate the demo's objects and move its money, paced by game time
 * rather than by frame count. DemoZone reacts to trigger callbacks, pays into a DemoWallet while
 * occupied, and the wallet's own tick copies a changed total to the HUD text. The remaining
 * components move a stack, an object or a texture. References such as the wallet, burst and stack
 * are assigned from outside and are null-checked before use.
 */
using System.Globalization;
using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Demo;

/// <summary>A pad that lights up while the player stands on it and pays into the wallet.</summary>
public sealed class DemoZone : Component
{
    public DemoWallet? Wallet;
    public ParticleEffect? Burst;
    public Rgba Glow = Rgba.FromHex(0x7DFFB0);
    public string PlayerTag = "Player";

    private float light;
    private float payClock;
    /// <summary>
    /// A count of tagged bodies rather than a flag, so the pad stays lit until the last one leaves;
    /// the exit handler never takes it below zero.
    /// </summary>
    private int inside;

    public bool Occupied => inside > 0;

    protected override void OnZoneEnter(SceneObject body)
    {
        if (body.Tag != PlayerTag) return;
        inside++;
        Burst?.Play();
        Object.Find<SoundSource>()?.PlayOnce(Clips.Pop);
        Services.Haptics.LightImpact();
    }

    protected override void OnZoneExit(SceneObject body)
    {
        if (body.Tag == PlayerTag && inside > 0) inside--;
    }

    protected override void OnTick()
    {
        var visual = Object.Visual;
        if (visual == null) return;
        // At 5 per second a full fade takes 0.2 s in either direction.
        light = MathX.MoveTowards(light, Occupied ? 1f : 0f, Time.Delta * 5f);
        visual.Material.Emission = new Rgba(Glow.R, Glow.G, Glow.B, 0.55f * light);
        if (Occupied && Wallet != null)
        {
            payClock += Time.Delta;
            // A loop, so a long frame still pays in full: a clock at 0.6 s pays twice (20) and
            // carries 0.1 s over.
            while (payClock >= 0.25f)
            {
                payClock -= 0.25f;
                Wallet.Add(10);
                Object.Find<SoundSource>()?.PlayOnce(Clips.Tick);
            }
        }
        else
        {
            payClock = 0;
        }
    }
}

/// <summary>The demo's money, shown on the HUD as a ￥ amount.</summary>
public sealed class DemoWallet : Component
{
    public int Amount;
    public UiText? Text;

    /// <summary>
    /// Differs from any ordinary amount, so the first tick writes the text even for a balance of
    /// zero.
    /// </summary>
    private int shown = int.MinValue;

    public void Add(int amount) => Amount += amount;

    protected override void OnTick()
    {
        if (Text == null || Amount == shown) return;
        shown = Amount;
        // Formatting allocates, but only when the amount changes.
        Text.Text = "￥" + Amount.ToString("N0", CultureInfo.InvariantCulture);
    }
}

/// <summary>The stack on the player's back leans and sways with the walk.</summary>
public sealed class DemoStackSway : Component
{
    public SceneObject? Stack;
    public float MaxLean = 9f;

    private float lean;

    protected override void OnTick()
    {
        if (Stack == null) return;
        var body = Object.Find<Body>();
        float speed = body == null ? 0 : new Vector2(body.Velocity.X, body.Velocity.Z).Length();
        // The exponential factor makes the easing independent of frame rate. At 2.5 units per
        // second the target is 4.5 degrees; from 5 upwards it stays at MaxLean.
        lean = MathX.Lerp(lean, Math.Clamp(speed / 5f, 0, 1) * MaxLean, 1f - MathF.Exp(-8f * Time.Delta));
        float sway = MathF.Sin((float)Time.GameTime * 9f) * lean * 0.25f;
        Stack.LocalEulerAngles = new Vector3(-lean, 0, sway);
    }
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
        // Keeps only the fraction, so the offset stays small over a long run: 1.25 becomes 0.25
        // and -0.25 becomes 0.75.
        m.Offset = new Vector2(o.X - MathF.Floor(o.X), o.Y - MathF.Floor(o.Y));
    }
}
