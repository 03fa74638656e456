using System.Globalization;
using System.Numerics;

namespace Loomstack.Engine;

/// <summary>
/// Runs every tween of a world in the frame's tween phase, in game time. Tweens are pooled and advance from the
/// frame after the one that created them, so a tween of d seconds ends when d seconds of game time have passed
/// since its creation. A zero-length tween snaps to its end at its first advance. The tweens of a destroyed scene
/// object (or of a removed component given as target) end silently, without callbacks.
/// </summary>
public sealed partial class Tweener : IWorldSystem
{
    // Float sums of frame steps land a hair short of round durations; this much counts as reached.
    private const double Epsilon = 1e-5;

    private readonly World world;
    private readonly List<TweenCore> active = new();
    private readonly Stack<TweenCore> free = new();
    private readonly Stack<TweenPath> freePaths = new();
    private bool dirty;

    internal Tweener(World world) => this.world = world;

    /// <summary>Number of live tweens (running, paused or waiting for their delay).</summary>
    public int Count { get; private set; }

    /// <summary>Number of pooled tween records ever made (the pool's size).</summary>
    public int Created { get; private set; }

    // ---------------------------------------------------------------- creation

    internal TweenCore Rent(TweenKind kind, object? target, float duration)
    {
        TweenCore c;
        if (free.Count > 0)
        {
            c = free.Pop();
        }
        else
        {
            c = new TweenCore(this);
            Created++;
        }
        c.Reset();
        c.Generation++;
        c.Live = true;
        c.Kind = kind;
        c.Target = target;
        c.Object = target as SceneObject;
        c.TargetComponent = target as Component;
        c.Duration = float.IsFinite(duration) ? Math.Max(0f, duration) : 0f;
        c.CreatedFrame = world.Time.Frame;
        active.Add(c);
        Count++;
        return c;
    }

    /// <summary>
    /// Makes pooled records up front until the pool holds <paramref name="count"/> (and as many paths as
    /// <paramref name="paths"/>), so the busiest moment of play rents without allocating.
    /// </summary>
    public void Reserve(int count, int paths = 0)
    {
        active.EnsureCapacity(count);
        free.EnsureCapacity(count);
        while (Created < count)
        {
            free.Push(new TweenCore(this));
            Created++;
        }
        freePaths.EnsureCapacity(paths);
        for (int i = freePaths.Count; i < paths; i++) freePaths.Push(new TweenPath());
    }

    internal TweenPath TakePath() => freePaths.Count > 0 ? freePaths.Pop() : new TweenPath();

    internal void GivePath(TweenPath path) => freePaths.Push(path);

    /// <summary>Tweens a float read through <paramref name="get"/> (when the tween starts) to <paramref name="to"/>.</summary>
    public Tween Float(Func<float> get, Action<float> set, float to, float duration, object? target = null)
    {
        ArgumentNullException.ThrowIfNull(get);
        ArgumentNullException.ThrowIfNull(set);
        var c = Rent(TweenKind.Float, target, duration);
        c.GetFloat = get;
        c.SetFloat = set;
        c.To = new Vector3(to, 0, 0);
        return new Tween(c);
    }

    /// <summary>Tweens a float from <paramref name="from"/> to <paramref name="to"/>, handing each value to <paramref name="set"/>.</summary>
    public Tween Float(float from, float to, float duration, Action<float> set, object? target = null)
    {
        ArgumentNullException.ThrowIfNull(set);
        var c = Rent(TweenKind.Float, target, duration);
        c.SetFloat = set;
        c.HasFrom = true;
        c.From = new Vector3(from, 0, 0);
        c.To = new Vector3(to, 0, 0);
        return new Tween(c);
    }

    /// <summary>Tweens an integer (rounded to the nearest whole number on every step) through a getter and a setter.</summary>
    public Tween Int(Func<int> get, Action<int> set, int to, float duration, object? target = null)
    {
        ArgumentNullException.ThrowIfNull(get);
        ArgumentNullException.ThrowIfNull(set);
        var c = Rent(TweenKind.Int, target, duration);
        c.GetInt = get;
        c.SetInt = set;
        c.To = new Vector3(to, 0, 0);
        return new Tween(c);
    }

    /// <summary>Tweens an integer from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public Tween Int(int from, int to, float duration, Action<int> set, object? target = null)
    {
        ArgumentNullException.ThrowIfNull(set);
        var c = Rent(TweenKind.Int, target, duration);
        c.SetInt = set;
        c.HasFrom = true;
        c.From = new Vector3(from, 0, 0);
        c.To = new Vector3(to, 0, 0);
        return new Tween(c);
    }

    // ---------------------------------------------------------------- control by target

    public void Pause(object target)
    {
        for (int i = 0; i < active.Count; i++)
        {
            var c = active[i];
            if (c.Live && ReferenceEquals(c.Target, target)) c.Paused = true;
        }
    }

    public void Play(object target)
    {
        for (int i = 0; i < active.Count; i++)
        {
            var c = active[i];
            if (c.Live && ReferenceEquals(c.Target, target)) c.Paused = false;
        }
    }

    /// <summary>Pauses the target's running tweens and resumes its paused ones.</summary>
    public void TogglePause(object target)
    {
        for (int i = 0; i < active.Count; i++)
        {
            var c = active[i];
            if (c.Live && ReferenceEquals(c.Target, target)) c.Paused = !c.Paused;
        }
    }

    /// <summary>Stops every tween of the target where it is (callbacks do not run), or with <paramref name="complete"/> ends each at its end value and completes it.</summary>
    public int Kill(object target, bool complete = false)
    {
        int killed = 0;
        // Completion callbacks may start new tweens of the same target; those survive.
        int n = active.Count;
        for (int i = 0; i < n; i++)
        {
            var c = active[i];
            if (c.Live && ReferenceEquals(c.Target, target))
            {
                KillCore(c, complete);
                killed++;
            }
        }
        return killed;
    }

    /// <summary>True while the target has a live tween (running, paused or delayed).</summary>
    public bool IsTweening(object target)
    {
        for (int i = 0; i < active.Count; i++)
        {
            var c = active[i];
            if (c.Live && ReferenceEquals(c.Target, target) && !TargetGone(c)) return true;
        }
        return false;
    }

    /// <summary>Stops every tween silently.</summary>
    public void KillAll()
    {
        int n = active.Count;
        for (int i = 0; i < n; i++)
        {
            if (active[i].Live) Release(active[i]);
        }
    }

    internal void KillCore(TweenCore c, bool complete)
    {
        if (!c.Live) return;
        if (!complete || TargetGone(c))
        {
            Release(c);
            return;
        }
        if (!c.Started)
        {
            Begin(c);
            if (!c.Live) return;
        }
        Finish(c);
    }

    // ---------------------------------------------------------------- frame

    public void Run(World world, float dt)
    {
        ArgumentNullException.ThrowIfNull(world);
        long frame = world.Time.Frame;
        int n = active.Count;
        var probe = world.Probe;
        for (int i = 0; i < n; i++)
        {
            var c = active[i];
            if (!c.Live || c.Paused || c.CreatedFrame >= frame) continue;
            if (TargetGone(c))
            {
                Release(c);
                continue;
            }
            try
            {
                long m = probe?.Mark() ?? 0;
                object? who = probe == null ? null : (object?)c.CompleteAction ?? (object?)c.CompleteWithObject ?? (object?)c.LandAction ?? c.UpdateAction;
                Advance(c, dt);
                probe?.Charge(m, "tween", who ?? c.Target);
            }
            catch (Exception fault)
            {
                // A failing callback ends its own tween; the frame's other tweens still run.
                world.ReportFault(OwnerName(c), fault);
                Release(c);
            }
        }
        if (dirty) Sweep();
    }

    private void Advance(TweenCore c, float dt)
    {
        if (c.DelayLeft > 0f)
        {
            c.DelayLeft -= dt;
            if (c.DelayLeft > Epsilon) return;
            dt = Math.Max(0f, -c.DelayLeft);
            c.DelayLeft = 0f;
        }
        if (!c.Started)
        {
            Begin(c);
            if (!c.Live) return;
        }
        c.Elapsed += dt;
        for (int guard = 0; ; guard++)
        {
            if (c.Duration > 0f && c.Elapsed < c.Duration - Epsilon)
            {
                Apply(c, Progress(c, (float)(c.Elapsed / c.Duration)));
                c.UpdateAction?.Invoke();
                return;
            }
            c.LoopsDone++;
            if (c.Loops >= 0 && c.LoopsDone >= c.Loops)
            {
                Finish(c);
                return;
            }
            if (c.Duration <= 0f || guard > 1000)
            {
                // An endless zero-length (or absurdly outrun) loop takes one step per frame.
                Apply(c, Progress(c, 1f));
                NextLoop(c);
                c.Elapsed = 0;
                c.UpdateAction?.Invoke();
                return;
            }
            c.Elapsed = Math.Max(0, c.Elapsed - c.Duration);
            NextLoop(c);
        }
    }

    private static float Progress(TweenCore c, float t)
    {
        if (c.Backward) t = 1f - t;
        // An arc eases its curve and its settle apart, so it takes the time as it is.
        return c.Kind == TweenKind.Arc ? t : Easing.Evaluate(c.Ease, t);
    }

    private void Begin(TweenCore c)
    {
        c.Started = true;
        Capture(c);
        c.StartAction?.Invoke();
    }

    private void Finish(TweenCore c)
    {
        Apply(c, Progress(c, 1f));
        c.UpdateAction?.Invoke();
        if (!c.Live) return;
        var done = c.CompleteAction;
        var doneWith = c.CompleteWithObject;
        var obj = c.Object;
        // Dead before the callback: it may start new tweens of the target or kill the target's tweens.
        Release(c);
        done?.Invoke();
        if (doneWith != null && obj != null) doneWith(obj);
    }

    private void Release(TweenCore c)
    {
        if (!c.Live) return;
        c.Live = false;
        c.Generation++;
        c.StartAction = null;
        c.UpdateAction = null;
        c.CompleteAction = null;
        c.CompleteWithObject = null;
        c.LandAction = null;
        Count--;
        dirty = true;
    }

    private void Sweep()
    {
        dirty = false;
        int w = 0;
        for (int r = 0; r < active.Count; r++)
        {
            var c = active[r];
            if (c.Live)
            {
                active[w++] = c;
            }
            else
            {
                c.Reset();
                free.Push(c);
            }
        }
        active.RemoveRange(w, active.Count - w);
    }

    private static string OwnerName(TweenCore c) => c.Target switch
    {
        SceneObject o => o.Name,
        Component k => World.OwnerName(k),
        null => c.Object?.Name ?? "tween",
        var t => c.Object?.Name ?? t.GetType().Name,
    };

    private static bool TargetGone(TweenCore c) =>
        (c.Object != null ? c.Object.IsDestroyed : c.TargetComponent != null && c.TargetComponent.State == ComponentState.Removed) ||
        ArcTakenOver(c);

    // ---------------------------------------------------------------- values

    private static void NextLoop(TweenCore c)
    {
        switch (c.LoopKind)
        {
            case LoopKind.Yoyo:
                c.Backward = !c.Backward;
                break;
            case LoopKind.Incremental:
                if (c.Kind == TweenKind.Arc)
                {
                    var d = c.To - c.From;
                    c.From += d;
                    c.Control += d;
                    c.To += d;
                }
                else if (c.Kind == TweenKind.Path)
                {
                    var p = c.Path;
                    if (p.Count > 1) p.Translate(p[p.Count - 1] - p[0]);
                }
                else if (c.Kind is not (TweenKind.PunchScale or TweenKind.UiPunchScale))
                {
                    var d = c.To - c.From;
                    c.From = c.To;
                    c.To += d;
                }
                break;
        }
    }

    /// <summary>Reads the start values the moment the tween starts.</summary>
    private static void Capture(TweenCore c)
    {
        var o = c.Object;
        switch (c.Kind)
        {
            case TweenKind.Move:
                c.From = o!.Position;
                break;
            case TweenKind.LocalMove:
                c.From = o!.LocalPosition;
                break;
            case TweenKind.MoveX:
                c.From = new Vector3(o!.Position.X, 0, 0);
                break;
            case TweenKind.MoveY:
                c.From = new Vector3(o!.Position.Y, 0, 0);
                break;
            case TweenKind.MoveZ:
                c.From = new Vector3(o!.Position.Z, 0, 0);
                break;
            case TweenKind.LocalMoveX:
                c.From = new Vector3(o!.LocalPosition.X, 0, 0);
                break;
            case TweenKind.LocalMoveY:
                c.From = new Vector3(o!.LocalPosition.Y, 0, 0);
                break;
            case TweenKind.LocalMoveZ:
                c.From = new Vector3(o!.LocalPosition.Z, 0, 0);
                break;
            case TweenKind.Rotate:
            case TweenKind.LocalRotate:
            {
                var from = c.Kind == TweenKind.Rotate ? o!.EulerAngles : o!.LocalEulerAngles;
                c.From = from;
                if (c.RotateMode == RotateMode.ShortestWay)
                {
                    var t = c.To;
                    c.To = new Vector3(
                        from.X + MathX.DeltaAngle(from.X, t.X),
                        from.Y + MathX.DeltaAngle(from.Y, t.Y),
                        from.Z + MathX.DeltaAngle(from.Z, t.Z));
                }
                break;
            }
            case TweenKind.LocalScale:
            case TweenKind.PunchScale:
                c.From = o!.LocalScale;
                break;
            case TweenKind.LocalScaleX:
                c.From = new Vector3(o!.LocalScale.X, 0, 0);
                break;
            case TweenKind.LocalScaleY:
                c.From = new Vector3(o!.LocalScale.Y, 0, 0);
                break;
            case TweenKind.LocalScaleZ:
                c.From = new Vector3(o!.LocalScale.Z, 0, 0);
                break;
            case TweenKind.Path:
                c.Path.Build(c.PathSpace == PathSpace.World ? o!.Position : o!.LocalPosition, c.PathKind, c.PathResolution);
                break;
            case TweenKind.Arc:
                break; // the start was read when the arc was made: its control point was chosen from it
            case TweenKind.Float:
                if (!c.HasFrom) c.From = new Vector3(c.GetFloat!(), 0, 0);
                break;
            case TweenKind.Int:
                if (!c.HasFrom) c.From = new Vector3(c.GetInt!(), 0, 0);
                break;
            case TweenKind.MaterialOffset:
                c.From = new Vector3(((Material)c.Target!).Offset, 0);
                break;
            case TweenKind.MaterialTiling:
                c.From = new Vector3(((Material)c.Target!).Tiling, 0);
                break;
            case TweenKind.LabelScale:
                c.From = new Vector3(((WorldLabel)c.Target!).Scale, 0, 0);
                break;
            default:
                CaptureUi(c);
                break;
        }
    }

    private static void Apply(TweenCore c, float p)
    {
        var o = c.Object;
        float s = c.From.X + (c.To.X - c.From.X) * p;
        switch (c.Kind)
        {
            case TweenKind.Move:
                o!.Position = Vector3.Lerp(c.From, c.To, p);
                break;
            case TweenKind.LocalMove:
                o!.LocalPosition = Vector3.Lerp(c.From, c.To, p);
                break;
            case TweenKind.MoveX:
                o!.Position = o.Position with { X = s };
                break;
            case TweenKind.MoveY:
                o!.Position = o.Position with { Y = s };
                break;
            case TweenKind.MoveZ:
                o!.Position = o.Position with { Z = s };
                break;
            case TweenKind.LocalMoveX:
                o!.LocalPosition = o.LocalPosition with { X = s };
                break;
            case TweenKind.LocalMoveY:
                o!.LocalPosition = o.LocalPosition with { Y = s };
                break;
            case TweenKind.LocalMoveZ:
                o!.LocalPosition = o.LocalPosition with { Z = s };
                break;
            case TweenKind.Rotate:
                o!.EulerAngles = Vector3.Lerp(c.From, c.To, p);
                break;
            case TweenKind.LocalRotate:
                o!.LocalEulerAngles = Vector3.Lerp(c.From, c.To, p);
                break;
            case TweenKind.LocalScale:
                o!.LocalScale = Vector3.Lerp(c.From, c.To, p);
                break;
            case TweenKind.LocalScaleX:
                o!.LocalScale = o.LocalScale with { X = s };
                break;
            case TweenKind.LocalScaleY:
                o!.LocalScale = o.LocalScale with { Y = s };
                break;
            case TweenKind.LocalScaleZ:
                o!.LocalScale = o.LocalScale with { Z = s };
                break;
            case TweenKind.PunchScale:
                o!.LocalScale = c.From + c.Punch * PunchOffset(p, c.Vibrato, c.Elasticity);
                break;
            case TweenKind.Path:
            {
                var at = c.Path.Evaluate(p);
                if (c.PathSpace == PathSpace.World) o!.Position = at;
                else o!.LocalPosition = at;
                break;
            }
            case TweenKind.Arc:
                ApplyArc(c, p);
                break;
            case TweenKind.Float:
                c.SetFloat!(s);
                break;
            case TweenKind.Int:
                c.SetInt!(RoundToInt(s));
                break;
            case TweenKind.MaterialOffset:
                ((Material)c.Target!).Offset = Vector2.Lerp(new Vector2(c.From.X, c.From.Y), new Vector2(c.To.X, c.To.Y), p);
                break;
            case TweenKind.MaterialTiling:
                ((Material)c.Target!).Tiling = Vector2.Lerp(new Vector2(c.From.X, c.From.Y), new Vector2(c.To.X, c.To.Y), p);
                break;
            case TweenKind.LabelScale:
                ((WorldLabel)c.Target!).Scale = s;
                break;
            default:
                ApplyUi(c, p, s);
                break;
        }
    }

    internal static int RoundToInt(float v) => (int)Math.Round(v, MidpointRounding.AwayFromZero);

    /// <summary>
    /// The punch's displacement, as a multiple of the punch, at progress <paramref name="t"/>: <paramref name="vibrato"/>
    /// half-swings, alternately towards the punch and away from it, inside an envelope that falls linearly from 1 to 0.
    /// Swings away from the punch are scaled by <paramref name="elasticity"/> (0: only towards the punch).
    /// </summary>
    public static float PunchOffset(float t, int vibrato, float elasticity)
    {
        if (t <= 0f || t >= 1f) return 0f;
        float wave = MathF.Sin(MathF.PI * Math.Max(1, vibrato) * t);
        if (wave < 0f) wave *= MathX.Clamp01(elasticity);
        return wave * (1f - t);
    }

    /// <summary>Writes the prefix and the number into the label's own buffer: a count allocates nothing per value.</summary>
    internal static void WriteCount(UiText text, string prefix, int value, bool thousands)
    {
        Span<char> buffer = stackalloc char[96];
        if (prefix.Length <= 64 && value.TryFormat(buffer[prefix.Length..], out int n, thousands ? "N0" : default, CultureInfo.InvariantCulture))
        {
            prefix.AsSpan().CopyTo(buffer);
            text.SetChars(buffer[..(prefix.Length + n)]);
            return;
        }
        text.Text = FormatCount(prefix, value, thousands);
    }

    internal static string FormatCount(string prefix, int value, bool thousands)
    {
        // One string per shown number: the digits are formatted on the stack and joined to the prefix.
        Span<char> digits = stackalloc char[32];
        if (!value.TryFormat(digits, out int n, thousands ? "N0" : default, CultureInfo.InvariantCulture))
        {
            return prefix + (thousands ? value.ToString("N0", CultureInfo.InvariantCulture) : value.ToString(CultureInfo.InvariantCulture));
        }
        return string.Concat(prefix.AsSpan(), digits[..n]);
    }
}
