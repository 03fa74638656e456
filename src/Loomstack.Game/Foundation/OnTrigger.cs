using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>
/// A hand-over zone: turns the trigger volume's reports into three hooks that pass the body. Only bodies tagged
/// <see cref="OtherTag"/> count. The stay hook starts firing once tagged bodies have dwelt <see cref="StayTime"/>
/// (one dwell for the whole zone, shared by every tagged body in it), and a body moving faster than
/// <see cref="RBSpeed"/> is still running through and does not dwell.
/// </summary>
public sealed class OnTrigger : Component
{
    // Glossary: OtherTag is the tag of the bodies the zone admits ("Animal" unless set; our levels set the player's or a worker's).

    public string OtherTag = "Animal";

    /// <summary>Seconds of dwell before the stay hook fires.</summary>
    public float StayTime = 0.25f;

    /// <summary>Speed gate in units per second; -1 or less switches it off.</summary>
    public float RBSpeed = -1f;

    public EventHook<SceneObject> onTriggerEnter = new();
    public EventHook<SceneObject> onTriggerStay = new();
    public EventHook<SceneObject> onTriggerExit = new();

    /// <summary>
    /// The dwell must be unbroken: a body moving faster than <see cref="RBSpeed"/> starts it again, so a short stop
    /// (a drag released on the zone, a pause to turn) never adds up to a dwell.
    /// </summary>
    public bool StillDwell;

    /// <summary>Dwell time gathered so far.</summary>
    public float Stayed;

    /// <summary>Starts the dwell again.</summary>
    public void ResetDelay() => Stayed = 0;

    protected override void OnZoneEnter(SceneObject body)
    {
        if (body.Tag != OtherTag) return;
        onTriggerEnter.Invoke(body);
    }

    protected override void OnZoneStay(SceneObject body)
    {
        if (body.Tag != OtherTag) return;
        if (RBSpeed > -1f)
        {
            var rb = body.Find<Body>();
            if (rb != null && rb.Velocity.Length() > RBSpeed)
            {
                if (StillDwell) Stayed = 0;
                return;
            }
        }
        Stayed += World.FixedDelta; // zones report once per physics step
        if (Stayed >= StayTime) onTriggerStay.Invoke(body);
    }

    protected override void OnZoneExit(SceneObject body)
    {
        if (body.Tag != OtherTag) return;
        onTriggerExit.Invoke(body);
        Stayed = 0;
    }
}
