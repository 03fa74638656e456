namespace Loomstack.Engine;

/// <summary>
/// A movable arrival detector: a trigger volume whose <see cref="Entered"/> hook fires when a body that counts
/// enters it while <see cref="TriggerEnabled"/>. A body already inside when the trigger is enabled counts as
/// entering on the next physics step. Uses the trigger collider on its object, or makes a sphere of
/// <see cref="Radius"/>.
/// </summary>
public sealed class GoalMarker : Component
{
    /// <summary>Fired with the entering body. Run-time listeners can be removed all at once.</summary>
    public EventHook<SceneObject> Entered = new();

    /// <summary>When set, only this body counts (a worker's own marker ignores other walkers).</summary>
    public SceneObject? Owner;

    /// <summary>When not empty, only bodies with this tag count.</summary>
    public string OtherTag = "";

    /// <summary>Radius of the sphere made when the object has no trigger collider.</summary>
    public float Radius = 0.5f;

    private Collider? trigger;

    public Collider Trigger => trigger ??= FindOrMakeTrigger();

    /// <summary>Switches the trigger volume on and off.</summary>
    public bool TriggerEnabled
    {
        get => Trigger.Enabled;
        set => Trigger.Enabled = value;
    }

    private Collider FindOrMakeTrigger()
    {
        var comps = Object.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Collider { IsTrigger: true } c && !c.IsRemoved) return c;
        }
        return Collider.AddSphere(Object, Radius, trigger: true);
    }

    protected internal override void OnCreated() => trigger ??= FindOrMakeTrigger();

    // Made at load: a worker hired in play adds no component then.
    protected internal override void OnPrepare() => trigger ??= FindOrMakeTrigger();

    protected internal override void OnZoneEnter(SceneObject body)
    {
        if (!TriggerEnabled) return;
        if (Owner != null && body != Owner) return;
        if (OtherTag.Length > 0 && body.Tag != OtherTag) return;
        Entered.Invoke(body);
    }
}
