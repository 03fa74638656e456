namespace Loomstack.Engine;

public enum WaitKind
{
    /// <summary>Resume at the next routine phase.</summary>
    NextFrame,
    GameSeconds,
    RealSeconds,
    Until,
    Routine,
}

/// <summary>What a routine waits for before it resumes. A struct, so yielding allocates nothing.</summary>
public readonly struct Wait
{
    public readonly WaitKind Kind;
    public readonly double Seconds;
    public readonly Func<bool>? Condition;
    public readonly RoutineHandle Other;

    private Wait(WaitKind kind, double seconds, Func<bool>? condition, RoutineHandle other)
    {
        Kind = kind;
        Seconds = seconds;
        Condition = condition;
        Other = other;
    }

    public static Wait NextFrame => new(WaitKind.NextFrame, 0, null, default);

    /// <summary>Waits in game (scaled) time.</summary>
    public static Wait ForSeconds(double seconds) => new(WaitKind.GameSeconds, seconds, null, default);

    /// <summary>Waits in real (unscaled) time.</summary>
    public static Wait ForRealSeconds(double seconds) => new(WaitKind.RealSeconds, seconds, null, default);

    /// <summary>Waits until the condition holds; it is evaluated once per routine phase.</summary>
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, 0, condition, default);

    /// <summary>Waits until another routine has ended.</summary>
    public static Wait ForRoutine(RoutineHandle other) => new(WaitKind.Routine, 0, null, other);
}

/// <summary>
/// Handle of a running routine. Routine slots are pooled; the generation number keeps a stale handle
/// from stopping an unrelated routine that reuses the slot.
/// </summary>
public readonly struct RoutineHandle : IEquatable<RoutineHandle>
{
    internal readonly RoutineScheduler.Entry? entry;
    internal readonly int generation;

    internal RoutineHandle(RoutineScheduler.Entry entry, int generation)
    {
        this.entry = entry;
        this.generation = generation;
    }

    public bool IsRunning => entry != null && entry.Generation == generation && entry.Live;

    public void Stop()
    {
        if (IsRunning) entry!.Scheduler.End(entry);
    }

    public bool Equals(RoutineHandle other) => entry == other.entry && generation == other.generation;

    public override bool Equals(object? obj) => obj is RoutineHandle h && Equals(h);

    public override int GetHashCode() => HashCode.Combine(entry, generation);

    public static bool operator ==(RoutineHandle a, RoutineHandle b) => a.Equals(b);

    public static bool operator !=(RoutineHandle a, RoutineHandle b) => !a.Equals(b);
}

/// <summary>
/// Runs the timed routines, delayed actions and repeating operations of all components.
/// Iterator routines and delayed actions end when their owner's object is deactivated or destroyed;
/// repeating operations pause while the owner is inactive and end when it is destroyed.
/// </summary>
public sealed class RoutineScheduler
{
    internal enum EntryKind { Iterator, Delayed, Repeat }

    internal sealed class Entry
    {
        public RoutineScheduler Scheduler = null!;
        public int Generation;
        public bool Live;
        public EntryKind Kind;
        public Component Owner = null!;
        public IEnumerator<Wait>? Iterator;
        public Wait Current;
        public double WaitStart;
        public Action? Action;
        public string? Name;
        public double Interval;
        public double NextAt;
        // Where it stands in the running list.
        public int Index;
    }

    private readonly World world;
    private readonly List<Entry> running = new();
    // Beside each running entry, the game and the real time from which it has something to do (negative infinity:
    // look at it every phase; positive: never by this clock), so the phase passes over the waiting ones without
    // reading them.
    private double[] dueGame = new double[16];
    private double[] dueReal = new double[16];
    // Set when an object is destroyed: a component it gained while going has routines no removal ended.
    private bool ownersMayBeGone;
    private readonly Stack<Entry> free = new();
    private readonly Dictionary<Component, int> ownerCounts = new(ReferenceEqualityComparer.Instance);

    internal RoutineScheduler(World world) => this.world = world;

    /// <summary>Makes pooled entries up front until <paramref name="count"/> are idle or running, so a busy moment allocates none.</summary>
    public void Reserve(int count)
    {
        running.EnsureCapacity(count);
        if (dueGame.Length < count)
        {
            Array.Resize(ref dueGame, count);
            Array.Resize(ref dueReal, count);
        }
        free.EnsureCapacity(count);
        ownerCounts.EnsureCapacity(count);
        for (int i = running.Count + free.Count; i < count; i++) free.Push(new Entry { Scheduler = this });
    }

    /// <summary>Number of live routines, delayed actions and repeats.</summary>
    public int Count { get; private set; }

    /// <summary>Entries in the running list, finished ones not yet swept included.</summary>
    internal int Listed => running.Count;

    private Entry Rent(Component owner, EntryKind kind)
    {
        var e = free.Count > 0 ? free.Pop() : new Entry { Scheduler = this };
        e.Generation++;
        e.Live = true;
        e.Kind = kind;
        e.Owner = owner;
        e.Index = running.Count;
        running.Add(e);
        if (dueGame.Length < running.Count)
        {
            Array.Resize(ref dueGame, running.Count * 2);
            Array.Resize(ref dueReal, running.Count * 2);
        }
        dueGame[e.Index] = double.NegativeInfinity;
        dueReal[e.Index] = double.PositiveInfinity;
        Count++;
        ownerCounts[owner] = ownerCounts.TryGetValue(owner, out var n) ? n + 1 : 1;
        return e;
    }

    internal void End(Entry e)
    {
        if (!e.Live) return;
        e.Live = false;
        Count--;
        if (ownerCounts.TryGetValue(e.Owner, out var n))
        {
            if (n <= 1) ownerCounts.Remove(e.Owner);
            else ownerCounts[e.Owner] = n - 1;
        }
        // The slot itself is recycled when the phase sweeps it out of the running list.
    }

    private static bool OwnerCanRun(Component owner) =>
        owner.State != ComponentState.Removed && owner.Object.ActiveInTree && !owner.Object.IsDestroyed;

    public RoutineHandle Start(Component owner, IEnumerator<Wait> routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!OwnerCanRun(owner)) return default;
        var e = Rent(owner, EntryKind.Iterator);
        e.Iterator = routine;
        var handle = new RoutineHandle(e, e.Generation);
        // A routine runs up to its first wait inside the call that starts it.
        Advance(e);
        return handle;
    }

    /// <summary>Calls <paramref name="action"/> once after <paramref name="delay"/> seconds (real or game time).</summary>
    public RoutineHandle Delay(Component owner, double delay, Action action, bool realTime)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (!OwnerCanRun(owner)) return default;
        var e = Rent(owner, EntryKind.Delayed);
        e.Action = action;
        e.Current = realTime ? Wait.ForRealSeconds(Math.Max(0, delay)) : Wait.ForSeconds(Math.Max(0, delay));
        e.WaitStart = realTime ? world.Time.RealTime : world.Time.GameTime;
        SetDue(e);
        return new RoutineHandle(e, e.Generation);
    }

    /// <summary>Calls <paramref name="action"/> once the condition holds (checked once per routine phase).</summary>
    public RoutineHandle When(Component owner, Func<bool> condition, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        ArgumentNullException.ThrowIfNull(condition);
        if (!OwnerCanRun(owner)) return default;
        var e = Rent(owner, EntryKind.Delayed);
        e.Action = action;
        e.Current = Wait.Until(condition);
        return new RoutineHandle(e, e.Generation);
    }

    internal RoutineHandle StartRepeat(Component owner, string name, Action action, float firstDelay, float interval)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (owner.State == ComponentState.Removed) return default;
        var e = Rent(owner, EntryKind.Repeat);
        e.Action = action;
        e.Name = name;
        e.Interval = Math.Max(interval, 1e-4);
        e.NextAt = world.Time.GameTime + Math.Max(0, firstDelay);
        SetDue(e);
        return new RoutineHandle(e, e.Generation);
    }

    internal void StopRepeat(Component owner, string name)
    {
        if (!ownerCounts.ContainsKey(owner)) return;
        for (int i = 0; i < running.Count; i++)
        {
            var e = running[i];
            if (e.Live && e.Owner == owner && e.Kind == EntryKind.Repeat && e.Name == name) End(e);
        }
    }

    internal bool IsRepeating(Component owner, string name)
    {
        if (!ownerCounts.ContainsKey(owner)) return false;
        for (int i = 0; i < running.Count; i++)
        {
            var e = running[i];
            if (e.Live && e.Owner == owner && e.Kind == EntryKind.Repeat && e.Name == name) return true;
        }
        return false;
    }

    /// <summary>Ends every routine of the owner, repeats included.</summary>
    public void StopAll(Component owner) => StopWhere(owner, includeRepeats: true);

    /// <summary>Called when the owner's object stops being active: routines and delayed actions end, repeats pause.</summary>
    internal void OwnerDeactivated(Component owner) => StopWhere(owner, includeRepeats: false);

    private void StopWhere(Component owner, bool includeRepeats)
    {
        if (!ownerCounts.ContainsKey(owner)) return;
        for (int i = 0; i < running.Count; i++)
        {
            var e = running[i];
            if (e.Live && e.Owner == owner && (includeRepeats || e.Kind != EntryKind.Repeat)) End(e);
        }
    }

    internal bool HasRoutines(Component owner) => ownerCounts.ContainsKey(owner);

    /// <summary>An object was destroyed: the next phase looks at every entry's owner.</summary>
    internal void OwnersMayBeGone() => ownersMayBeGone = true;

    // The same sums the phase compares the clocks with, so an entry passed over is one the phase would not have run.
    private void SetDue(Entry e)
    {
        double game = double.NegativeInfinity, real = double.PositiveInfinity;
        if (e.Kind == EntryKind.Repeat) game = e.NextAt;
        else if (e.Current.Kind == WaitKind.GameSeconds) game = e.WaitStart + e.Current.Seconds;
        else if (e.Current.Kind == WaitKind.RealSeconds)
        {
            game = double.PositiveInfinity;
            real = e.WaitStart + e.Current.Seconds;
        }
        dueGame[e.Index] = game;
        dueReal[e.Index] = real;
    }

    /// <summary>The routine phase of the frame: resumes every routine whose wait is over, in start order.</summary>
    internal void Resume()
    {
        // Routines started during this phase wait for the next one.
        int n = running.Count;
        var probe = world.Probe;
        bool lookAtOwners = ownersMayBeGone;
        ownersMayBeGone = false;
        double game = world.Time.GameTime + 1e-9, real = world.Time.RealTime + 1e-9;
        for (int i = 0; i < n; i++)
        {
            // Waiting, and its owner still there (a destroy met in this phase sets the flag again, for this phase's
            // later entries and the next phase's earlier ones).
            if (game < dueGame[i] && real < dueReal[i] && !(lookAtOwners || ownersMayBeGone)) continue;
            var e = running[i];
            if (!e.Live) continue;
            long m = probe?.Mark() ?? 0;
            var owner = e.Owner;
            object? who = probe == null ? null : (object?)e.Action ?? (object?)e.Iterator ?? owner;
            // Nothing runs for an object that is gone, even for a component that was never removed itself (one
            // added while its object was being destroyed).
            if (owner.State == ComponentState.Removed || owner.Object.IsDestroyed)
            {
                End(e);
                probe?.Charge(m, "routine", who);
                continue;
            }
            switch (e.Kind)
            {
                case EntryKind.Iterator:
                    // Most routines sit in a timed wait: tell that here, without the guarded call.
                    if (e.Current.Kind == WaitKind.GameSeconds)
                    {
                        if (world.Time.GameTime + 1e-9 >= e.WaitStart + e.Current.Seconds) Advance(e);
                    }
                    else if (Due(e)) Advance(e);
                    break;
                case EntryKind.Delayed:
                    if (Due(e))
                    {
                        var action = e.Action!;
                        End(e);
                        Invoke(action, owner);
                    }
                    break;
                case EntryKind.Repeat:
                    if (world.Time.GameTime + 1e-9 >= e.NextAt)
                    {
                        e.NextAt += e.Interval;
                        if (e.NextAt <= world.Time.GameTime) e.NextAt = world.Time.GameTime + e.Interval;
                        SetDue(e);
                        if (e.Owner.Object.ActiveInTree) Invoke(e.Action!, e.Owner);
                    }
                    break;
            }
            probe?.Charge(m, "routine", who);
        }
        long sm = probe?.Mark() ?? 0;
        Sweep();
        probe?.Charge(sm, "routines-sweep");
    }

    private void Sweep()
    {
        if (Count == running.Count) return; // nothing ended since the last sweep
        int w = 0;
        for (int r = 0; r < running.Count; r++)
        {
            var e = running[r];
            if (e.Live)
            {
                dueGame[w] = dueGame[r];
                dueReal[w] = dueReal[r];
                e.Index = w;
                running[w++] = e;
            }
            else
            {
                e.Iterator = null;
                e.Action = null;
                e.Owner = null!;
                e.Name = null;
                e.Current = default;
                free.Push(e);
            }
        }
        running.RemoveRange(w, running.Count - w);
    }

    private void Invoke(Action action, Component owner)
    {
        try
        {
            action();
        }
        catch (Exception fault)
        {
            world.ReportFault(World.OwnerName(owner), fault);
        }
    }

    // A condition that throws ends its wait like a failing action would.
    private bool Due(Entry e)
    {
        try
        {
            return IsDue(e);
        }
        catch (Exception fault)
        {
            var owner = e.Owner;
            End(e);
            world.ReportFault(World.OwnerName(owner), fault);
            return false;
        }
    }

    private bool IsDue(Entry e)
    {
        var w = e.Current;
        switch (w.Kind)
        {
            case WaitKind.NextFrame: return true;
            case WaitKind.GameSeconds: return world.Time.GameTime + 1e-9 >= e.WaitStart + w.Seconds;
            case WaitKind.RealSeconds: return world.Time.RealTime + 1e-9 >= e.WaitStart + w.Seconds;
            case WaitKind.Until: return w.Condition!();
            case WaitKind.Routine: return !w.Other.IsRunning;
            default: return true;
        }
    }

    private void Advance(Entry e)
    {
        bool more;
        try
        {
            more = e.Iterator!.MoveNext();
        }
        catch (Exception fault)
        {
            // A failing routine ends alone; the others of the frame still run.
            var owner = e.Owner;
            End(e);
            world.ReportFault(World.OwnerName(owner), fault);
            return;
        }
        if (!e.Live) return; // stopped itself, or its owner was deactivated while it ran
        if (!more)
        {
            End(e);
            return;
        }
        e.Current = e.Iterator.Current;
        e.WaitStart = e.Current.Kind == WaitKind.RealSeconds ? world.Time.RealTime : world.Time.GameTime;
        SetDue(e);
    }
}

/// <summary>One-shot wait-then-call on any component, in real time. No handle, no cancel: it ends with its owner.</summary>
public static class WaitExtension
{
    /// <summary>Calls <paramref name="action"/> once, <paramref name="delay"/> seconds of real time from now (never inside this call).</summary>
    public static void Wait(this Component owner, float delay, Action action)
    {
        ArgumentNullException.ThrowIfNull(owner);
        owner.World.Routines.Delay(owner, delay, action, realTime: true);
    }

    /// <summary>Calls <paramref name="action"/> once the condition holds, checked once per frame.</summary>
    public static void Wait(this Component owner, Func<bool> waitUntil, Action action)
    {
        ArgumentNullException.ThrowIfNull(owner);
        owner.World.Routines.When(owner, waitUntil, action);
    }
}
