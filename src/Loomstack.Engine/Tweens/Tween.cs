namespace Loomstack.Engine;

/// <summary>What happens at the end of one loop of a looping tween.</summary>
public enum LoopKind
{
    /// <summary>Jump back to the start values.</summary>
    Restart,
    /// <summary>Carry on from the end values by the same change again (a belt that keeps scrolling).</summary>
    Incremental,
    /// <summary>Play backwards, then forwards again.</summary>
    Yoyo,
}

/// <summary>How a rotation tween interpolates Euler angles.</summary>
public enum RotateMode
{
    /// <summary>Each angle takes the shorter way round (never more than 180 degrees).</summary>
    ShortestWay,
    /// <summary>The angles are interpolated literally from the current ones, so 0 to 360 is a full turn.</summary>
    FullAngles,
}

/// <summary>
/// Handle of a running tween. Tweens are pooled: the generation number makes a handle of a finished tween inert,
/// so setters and <see cref="Kill"/> on a stale handle never touch the tween that reuses the slot.
/// The setters return the handle, so calls chain.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    private readonly TweenCore? core;
    private readonly int generation;

    internal Tween(TweenCore core)
    {
        this.core = core;
        generation = core.Generation;
    }

    private TweenCore? Live => core != null && core.Generation == generation && core.Live ? core : null;

    /// <summary>True until the tween completes or is killed.</summary>
    public bool IsActive => Live != null;

    /// <summary>The object whose tweens are controlled together (a scene object, a material, a widget).</summary>
    public object? Target => Live?.Target;

    public bool IsPaused => Live?.Paused ?? false;

    public Tween SetEase(Ease ease)
    {
        var c = Live;
        if (c != null) c.Ease = ease;
        return this;
    }

    /// <summary>Waits this many seconds of game time before starting (start values are read when it starts).</summary>
    public Tween SetDelay(float seconds)
    {
        var c = Live;
        if (c != null && !c.Started) c.DelayLeft = Math.Max(0f, seconds);
        return this;
    }

    /// <summary>Plays <paramref name="count"/> times in all (-1 = without end).</summary>
    public Tween SetLoops(int count, LoopKind kind = LoopKind.Restart)
    {
        var c = Live;
        if (c != null)
        {
            c.Loops = count < 0 ? -1 : Math.Max(1, count);
            c.LoopKind = kind;
        }
        return this;
    }

    /// <summary>Called once, when the delay has passed and the start values have been read.</summary>
    public Tween OnStart(Action action)
    {
        var c = Live;
        if (c != null) c.StartAction = action;
        return this;
    }

    /// <summary>Called after every advance that changed the value, including the last.</summary>
    public Tween OnUpdate(Action action)
    {
        var c = Live;
        if (c != null) c.UpdateAction = action;
        return this;
    }

    /// <summary>Called once at the end of the last loop (or on a completing kill).</summary>
    public Tween OnComplete(Action action)
    {
        var c = Live;
        if (c != null) c.CompleteAction = action;
        return this;
    }

    /// <summary>Like <see cref="OnComplete(Action)"/>, handed the tween's scene object, so one callback serves many objects.</summary>
    public Tween OnComplete(Action<SceneObject> action)
    {
        var c = Live;
        if (c != null) c.CompleteWithObject = action;
        return this;
    }

    /// <summary>
    /// Arcs: the curve is followed only to <paramref name="curveEnd"/> of its parameter (0.9: nine tenths), then the
    /// object moves straight to the end over <paramref name="seconds"/> more. The arc's duration is the curve's time;
    /// the whole flight lasts that plus the settle. Only before the arc starts.
    /// </summary>
    public Tween SetSettle(float curveEnd, float seconds)
    {
        var c = Live;
        if (c == null || c.Kind != TweenKind.Arc || c.Started) return this;
        float settle = float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f;
        c.Duration += settle - c.Settle;
        c.Settle = settle;
        c.CurveEnd = float.IsFinite(curveEnd) ? Math.Clamp(curveEnd, 0f, 1f) : 1f;
        return this;
    }

    /// <summary>Arcs: called once with the object when it reaches the end of its curve, before any settle.</summary>
    public Tween OnLand(Action<SceneObject> action)
    {
        var c = Live;
        if (c != null && c.Kind == TweenKind.Arc) c.LandAction = action;
        return this;
    }

    public Tween Pause()
    {
        var c = Live;
        if (c != null) c.Paused = true;
        return this;
    }

    public Tween Play()
    {
        var c = Live;
        if (c != null) c.Paused = false;
        return this;
    }

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it first jumps to its end and completes.</summary>
    public void Kill(bool complete = false)
    {
        var c = Live;
        if (c != null) c.Owner.KillCore(c, complete);
    }

    public bool Equals(Tween other) => core == other.core && generation == other.generation;

    public override bool Equals(object? obj) => obj is Tween t && Equals(t);

    public override int GetHashCode() => HashCode.Combine(core, generation);

    public static bool operator ==(Tween a, Tween b) => a.Equals(b);

    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}
