using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>
/// The tutorial pointer's motion: the arrow bounces over the place and the floor ring breathes. Once the player has
/// stood on the place for the pointer zone's dwell time the arrow steps aside (they have found it); it comes back
/// when they walk off.
/// </summary>
public sealed class TutorialPointer : Component
{
    public SceneObject? Arrow;
    public SceneObject? Ring;

    /// <summary>Height of the arrow's tip over the floor at the bottom of its bounce.</summary>
    public float Height = PlaceHeight;

    /// <summary>The tip's height over a place on the floor (a pick or drop zone).</summary>
    public const float PlaceHeight = 2.3f;

    public float Bounce = 0.55f;

    /// <summary>Bounces a second.</summary>
    public float Rate = 1.6f;

    /// <summary>The player: as they come near, the arrow rises clear of their head and what they carry.</summary>
    public SceneObject? Player;

    /// <summary>How much higher the arrow floats with the player right under it, and from how far it starts rising.</summary>
    public float PlayerLift = 1.6f;

    public float LiftRange = 3f;

    private float lift;

    private Vector3 ringScale = Vector3.One;
    private float phase;
    private bool arrived;

    /// <summary>The player has dwelt on the place: the arrow is hidden until they leave.</summary>
    public bool Arrived => arrived;

    protected override void OnCreated()
    {
        if (Ring != null) ringScale = Ring.LocalScale;
    }

    protected override void OnActivated()
    {
        // Every new place starts with the arrow up and bouncing.
        arrived = false;
        phase = 0f;
        Arrow?.SetActive(true);
    }

    /// <summary>Stay hook of the pointer zone.</summary>
    public void Reached(SceneObject body)
    {
        if (arrived) return;
        arrived = true;
        Arrow?.SetActive(false);
    }

    /// <summary>Leave hook of the pointer zone.</summary>
    public void Left(SceneObject body)
    {
        arrived = false;
        Arrow?.SetActive(true);
    }

    protected override void OnTick()
    {
        phase += Time.Delta * Rate;
        if (phase >= 1f) phase -= MathF.Floor(phase);
        // A ball's bounce: quick at the bottom, slow at the top.
        float up = MathF.Sin(phase * MathF.PI);
        float wantLift = 0f;
        if (Player != null)
        {
            var d = Player.Position - Object.Position;
            float near = 1f - Math.Clamp(MathF.Sqrt(d.X * d.X + d.Z * d.Z) / LiftRange, 0f, 1f);
            wantLift = PlayerLift * near * near * (3f - 2f * near);
        }
        // Eased, so the arrow glides up rather than jumping with each step.
        lift += (wantLift - lift) * Math.Clamp(Time.Delta * 6f, 0f, 1f);
        if (Arrow != null) Arrow.LocalPosition = new Vector3(0, Height + lift + Bounce * up, 0);
        if (Ring != null) Ring.LocalScale = ringScale * (1f + 0.08f * MathF.Sin(phase * MathF.Tau));
    }
}
