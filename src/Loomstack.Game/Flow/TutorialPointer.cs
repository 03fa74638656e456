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
    public float Height = 2.3f;

    public float Bounce = 0.55f;

    /// <summary>Bounces a second.</summary>
    public float Rate = 1.6f;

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
        if (Arrow != null) Arrow.LocalPosition = new Vector3(0, Height + Bounce * up, 0);
        if (Ring != null) Ring.LocalScale = ringScale * (1f + 0.08f * MathF.Sin(phase * MathF.Tau));
    }
}
