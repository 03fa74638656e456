using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>
/// A room just bought is shown: a camera looks at it for <see cref="Seconds"/>, then play goes back to the
/// player's own view (the blend eases both ways). Only at the purchase itself, never when a later start restores it.
/// </summary>
public sealed class AreaReveal : Component
{
    public VirtualCamera? Camera;

    public float Seconds = 2.5f;

    private Action? hide;

    /// <summary>Whether the look is on now.</summary>
    public bool Showing => Camera != null && Camera.Enabled;

    /// <summary>The purchase's hook: starts the look.</summary>
    public void Reveal()
    {
        if (Camera == null) return;
        Camera.Enabled = true;
        this.Wait(Seconds, hide ??= () =>
        {
            if (Camera != null) Camera.Enabled = false;
        });
    }

    protected override void OnPrepare() => hide ??= () =>
    {
        if (Camera != null) Camera.Enabled = false;
    };

    protected override void OnCopied() => hide = null;

    /// <summary>A look at <paramref name="centre"/> from where the game's camera would stand, switched on by <paramref name="zone"/>'s purchase.</summary>
    public static AreaReveal Build(World world, string name, Vector3 centre, BuyMachine zone)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(zone);
        var spot = world.Create(name + " Reveal");
        spot.Position = centre;
        var cam = spot.Add<VirtualCamera>();
        cam.Follow = spot;
        cam.Offset = Tuning.CameraOffset;
        cam.FieldOfView = Tuning.CameraFov;
        // Over the game's camera while on, whichever came on last.
        cam.Priority = 1;
        cam.Enabled = false;
        var reveal = spot.Add(new AreaReveal { Camera = cam });
        zone.OnPurchase.Wire(reveal.Reveal);
        return reveal;
    }
}
