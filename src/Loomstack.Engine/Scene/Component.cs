using System.Numerics;

namespace Loomstack.Engine;

/// <summary>Where a component stands in its lifecycle. Transitions only move forward, except Active/Inactive.</summary>
public enum ComponentState
{
    /// <summary>Attached to an object that has never been active: no callback has run yet.</summary>
    Dormant,
    /// <summary>Created and enabled, waiting for its first frame.</summary>
    Pending,
    /// <summary>Running: first frame done, ticks every frame.</summary>
    Running,
    /// <summary>Disabled (object or flag), after creation.</summary>
    Inactive,
    /// <summary>Destroyed; no further callback.</summary>
    Removed,
}

/// <summary>
/// Behaviour attached to a scene object. Lifecycle, in order:
/// <see cref="OnCreated"/> once (at once when the object is active, else at its first activation);
/// <see cref="OnActivated"/> each time it becomes active; <see cref="OnBegin"/> once, on the first frame
/// it is active (if it is deactivated before that frame, it waits until it is active again);
/// <see cref="OnTick"/> every frame while active; <see cref="OnDeactivated"/> when it stops being active;
/// <see cref="OnRemoved"/> once at destruction (only if it was ever created).
/// </summary>
public abstract class Component
{
    private bool enabled = true;

    public SceneObject Object { get; internal set; } = null!;

    public World World => Object.World;

    public ComponentState State { get; internal set; } = ComponentState.Dormant;

    internal bool Created { get; set; }

    internal bool Begun { get; set; }

    /// <summary>On the tick list, or waiting to join it at the next commit.</summary>
    internal bool InTickList { get; set; }

    internal bool TicksKnown { get; set; }

    internal bool HasTick { get; set; }

    internal bool InBeginList { get; set; }

    internal bool IsRemoved => State == ComponentState.Removed;

    /// <summary>The component's own switch. A disabled component gets no ticks and no zone reports.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            World.RefreshComponent(this);
        }
    }

    /// <summary>Enabled and its object active in the tree.</summary>
    public bool IsActive => State is ComponentState.Pending or ComponentState.Running;

    // Transform shortcuts, because nearly every component moves its own object.
    public Vector3 Position
    {
        get => Object.Position;
        set => Object.Position = value;
    }

    public string Name => Object.Name;

    public Time Time => Object.World.Time;

    public Services Services => Object.World.Services;

    protected internal virtual void OnCreated() { }

    protected internal virtual void OnActivated() { }

    protected internal virtual void OnBegin() { }

    protected internal virtual void OnTick() { }

    protected internal virtual void OnDeactivated() { }

    protected internal virtual void OnRemoved() { }

    /// <summary>A tagged body entered one of this object's trigger volumes.</summary>
    protected internal virtual void OnZoneEnter(SceneObject body) { }

    /// <summary>A body is still inside one of this object's trigger volumes (once per physics step).</summary>
    protected internal virtual void OnZoneStay(SceneObject body) { }

    /// <summary>A body left one of this object's trigger volumes.</summary>
    protected internal virtual void OnZoneExit(SceneObject body) { }

    /// <summary>The application window gained (true) or lost (false) focus; also called with false at quit.</summary>
    protected internal virtual void OnFocus(bool hasFocus) { }

    /// <summary>The application is quitting: flush anything not yet saved.</summary>
    protected internal virtual void OnQuit() { }

    /// <summary>Called on the copy after <see cref="World.Copy"/>: give fresh state to fields that must not be shared.</summary>
    protected internal virtual void OnCopied() { }

    /// <summary>
    /// Called once for every component, active or not, by <see cref="World.PrepareComponents"/> while the level loads:
    /// make here what a first use would otherwise make in play (callbacks, lists), so a purchase allocates nothing.
    /// Must change no game state.
    /// </summary>
    protected internal virtual void OnPrepare() { }

    // ---------------------------------------------------------------- routines

    /// <summary>Starts a timed routine owned by this component. An inactive owner starts nothing (an empty handle).</summary>
    public RoutineHandle Run(IEnumerator<Wait> routine) => World.Routines.Start(this, routine);

    /// <summary>Calls <paramref name="action"/> every <paramref name="interval"/> seconds of game time, first after <paramref name="firstDelay"/>.</summary>
    public RoutineHandle Repeat(string name, Action action, float firstDelay, float interval) =>
        World.Routines.StartRepeat(this, name, action, firstDelay, interval);

    /// <summary>Stops this component's repeating operations with that name.</summary>
    public void CancelRepeat(string name) => World.Routines.StopRepeat(this, name);

    public bool IsRepeating(string name) => World.Routines.IsRepeating(this, name);

    /// <summary>Stops every routine this component owns.</summary>
    public void StopRoutines() => World.Routines.StopAll(this);

    public override string ToString() => $"{GetType().Name} on {Object}";
}
