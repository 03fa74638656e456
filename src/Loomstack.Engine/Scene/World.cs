using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Loomstack.Engine;

/// <summary>A system the world runs at a fixed point of the frame (physics, tweens).</summary>
public interface IWorldSystem
{
    /// <summary>Runs once per physics step (with the fixed step) or once per frame (with the frame's step).</summary>
    void Run(World world, float dt);
}

public enum SystemPhase
{
    /// <summary>Fixed 50 Hz steps, after the first-frame calls and before the every-frame calls.</summary>
    Physics,
    /// <summary>After routines and delayed actions: tweens.</summary>
    Tweens,
}

/// <summary>
/// Owns every scene object and drives the frame. The order of one <see cref="Step"/>:
/// 1. input snapshot (the host fills <see cref="Input"/> before calling Step);
/// 2. components added or enabled since the last commit join the lists; first-frame calls;
/// 3. fixed physics steps (50 Hz, accumulated, at most 5 per frame; the rest of a stall is dropped);
/// 4. every-frame calls;
/// 5. timed routines resume and due delayed actions fire;
/// 6. tweens advance;
/// 7. deferred destroys;
/// 8. (the host renders).
/// </summary>
public sealed partial class World
{
    public const float FixedDelta = 0.02f;
    public const int MaxFixedStepsPerFrame = 5;

    private readonly Siblings rootFamily = new();
    private readonly List<SceneObject> roots;
    private readonly List<Component> all = new();
    private readonly List<Component> ticking = new();
    private readonly List<Component> pendingBegin = new();
    private readonly List<Component> joinTick = new();
    private readonly List<Component> beginNow = new();
    // Room for a whole hall cleared in one frame.
    private readonly List<(SceneObject obj, double at)> destroyQueue = new(512);
    private readonly List<IWorldSystem> physicsSystems = new();
    private readonly List<IWorldSystem> tweenSystems = new();
    private readonly HashSet<int> ids = new();
    private double fixedAccumulator;
    // A component on the tick list stopped, or one was removed: the lists shed them at the next commit.
    private bool tickLeavers;
    private bool componentsRemoved;
    // A component became due for its first-frame call since the last ones were made.
    private bool beginsDue;

    public World(Services? services = null)
    {
        Services = services ?? new Services();
        roots = rootFamily.List;
        Routines = new RoutineScheduler(this);
        current = this;
    }

    public Time Time { get; } = new();

    /// <summary>Changes whenever a component is switched on or off, begins or is removed: what depends on which components run can wait for it.</summary>
    public int ComponentsVersion { get; private set; }

    /// <summary>Changes whenever an object becomes active or inactive in the tree, so what is worked out over many objects' activity can be kept until it does.</summary>
    public int ActivationVersion { get; internal set; }

    public Services Services { get; }

    public InputState Input { get; } = new();

    public RoutineScheduler Routines { get; }

    public IReadOnlyList<SceneObject> Roots => roots;

    internal Siblings RootFamily => rootFamily;

    /// <summary>Every live component, in attachment order.</summary>
    public IReadOnlyList<Component> AllComponents => all;

    /// <summary>The virtual cameras active now, in the order they became active.</summary>
    internal List<VirtualCamera> ActiveCameras { get; } = new(8);

    /// <summary>Sizes the component lists for <paramref name="count"/> components, so objects made in play do not regrow them.</summary>
    public void ReserveComponents(int count)
    {
        all.EnsureCapacity(count);
        ticking.EnsureCapacity(count);
        pendingBegin.EnsureCapacity(count / 4);
        joinTick.EnsureCapacity(count / 4);
        beginNow.EnsureCapacity(count / 4);
    }

    /// <summary>Runs every live component's <see cref="Component.OnPrepare"/>, active or not (once, after the level is built).</summary>
    public void PrepareComponents()
    {
        for (int i = 0; i < all.Count; i++) all[i].OnPrepare();
        // A type whose first object starts in play looks nothing up then.
        for (int i = 0; i < all.Count; i++) Ticks(all[i]);
        // Items flying loose (notes, refused garments) hang at the top of the scene for a moment.
        roots.EnsureCapacity(roots.Count + 1024);
        // After the components, which make their pooled copies here.
        FindSystem<PhysicsWorld>()?.Reserve();
        ReserveSnapshots();
    }

    /// <summary>True while the application window has focus.</summary>
    public bool HasFocus { get; private set; } = true;

    public void AddSystem(SystemPhase phase, IWorldSystem system)
    {
        (phase == SystemPhase.Physics ? physicsSystems : tweenSystems).Add(system);
    }

    public T? FindSystem<T>() where T : class, IWorldSystem
    {
        foreach (var s in physicsSystems) if (s is T t) return t;
        foreach (var s in tweenSystems) if (s is T t) return t;
        return null;
    }

    // ---------------------------------------------------------------- objects

    /// <summary>Creates an object under <paramref name="parent"/> (at the parent's origin). Created active unless told otherwise.</summary>
    public SceneObject Create(string name, SceneObject? parent = null, bool active = true)
    {
        var obj = new SceneObject(this, name, 0, active);
        obj.Id = StableId(parent, name);
        Link(obj, parent);
        return obj;
    }

    private void Link(SceneObject obj, SceneObject? parent)
    {
        if (parent == null)
        {
            rootFamily.Add(obj);
        }
        else
        {
            obj.SetParentRaw(parent);
        }
        obj.SetActiveInTreeFlag(obj.ComputeActiveInTree());
    }

    /// <summary>
    /// Identity from the object's place in the scene: parent identity, name and how many siblings of that
    /// name came before. The same construction gives the same numbers on every run.
    /// </summary>
    private int StableId(SceneObject? parent, string name)
    {
        int ordinal = (parent == null ? rootFamily : parent.Family).Named(name);
        unchecked
        {
            uint h = 2166136261;
            void Mix(uint v)
            {
                for (int k = 0; k < 4; k++)
                {
                    h ^= (v >> (k * 8)) & 0xFF;
                    h *= 16777619;
                }
            }
            Mix((uint)(parent?.Id ?? 0));
            foreach (char c in name) Mix(c);
            Mix((uint)ordinal);
            int id = (int)h;
            if (id == 0) id = 1;
            // Deterministic probing keeps identities unique without depending on anything but construction.
            while (!ids.Add(id)) id = id == int.MaxValue ? 1 : id + 1;
            return id;
        }
    }

    internal void Attach(SceneObject obj, Component c)
    {
        if (c.Object != null) throw new InvalidOperationException("A component belongs to one object only.");
        if (obj.IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed '{obj.Name}'.");
        c.Object = obj;
        obj.components.Add(c);
        all.Add(c);
        if (obj.ActiveInTree) Wake(c);
    }

    /// <summary>Creation (once) and activation of one component whose object is active.</summary>
    private void Wake(Component c)
    {
        if (!c.Created)
        {
            c.Created = true;
            c.State = ComponentState.Inactive;
            c.OnCreated();
            if (c.State == ComponentState.Removed || !c.Object.ActiveInTree) return;
        }
        if (c.Enabled && c.State == ComponentState.Inactive) Enable(c);
    }

    private void Enable(Component c)
    {
        ComponentsVersion++;
        c.State = c.Begun ? ComponentState.Running : ComponentState.Pending;
        if (!c.Begun) beginsDue = true;
        if (!c.Begun && !c.InBeginList)
        {
            c.InBeginList = true;
            pendingBegin.Add(c);
        }
        if (!c.InTickList && Ticks(c))
        {
            c.InTickList = true;
            joinTick.Add(c);
        }
        c.OnActivated();
    }

    private void Disable(Component c)
    {
        if (!c.IsActive) return;
        ComponentsVersion++;
        c.State = ComponentState.Inactive;
        if (c.InTickList) tickLeavers = true;
        Routines.OwnerDeactivated(c);
        c.OnDeactivated();
    }

    internal void RefreshComponent(Component c)
    {
        if (c.State == ComponentState.Removed || c.Object == null) return;
        if (!c.Object.ActiveInTree) return;
        if (c.Enabled)
        {
            if (!c.Created) Wake(c);
            else if (c.State == ComponentState.Inactive) Enable(c);
        }
        else
        {
            Disable(c);
        }
    }

    /// <summary>Re-evaluates active-in-tree for the object and its subtree, running enable and disable callbacks.</summary>
    internal void RefreshActivation(SceneObject obj)
    {
        bool now = obj.ComputeActiveInTree();
        if (now == obj.ActiveInTree) return;
        obj.SetActiveInTreeFlag(now);
        // Snapshot: callbacks may add components or children. The copies are reused, so toggling pooled objects allocates nothing.
        if (obj.components.Count > 0)
        {
            var comps = TakeSnapshot(spareComponentSnapshots, obj.components);
            try
            {
                for (int i = 0; i < comps.Count; i++)
                {
                    var c = comps[i];
                    if (c.State == ComponentState.Removed) continue;
                    if (!obj.ActiveInTree && now) break; // a callback deactivated it again
                    if (now) Wake(c);
                    else Disable(c);
                }
            }
            finally
            {
                GiveSnapshot(spareComponentSnapshots, comps);
            }
        }
        if (obj.ChildList.Count > 0)
        {
            var kids = TakeSnapshot(spareObjectSnapshots, obj.ChildList);
            try
            {
                for (int i = 0; i < kids.Count; i++) RefreshActivation(kids[i]);
            }
            finally
            {
                GiveSnapshot(spareObjectSnapshots, kids);
            }
        }
    }

    /// <summary>Destroys at the end of this frame (or after <paramref name="delay"/> seconds of game time).</summary>
    public void Destroy(SceneObject obj, float delay = 0f)
    {
        if (obj.IsDestroyed) return;
        destroyQueue.Add((obj, Time.GameTime + Math.Max(0, delay)));
    }

    /// <summary>Destroys the object and its subtree immediately: disable, then removal callbacks, children first.</summary>
    public void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        var kids = TakeSnapshot(spareObjectSnapshots, obj.ChildList);
        try
        {
            foreach (var k in kids) DestroyNow(k);
        }
        finally
        {
            GiveSnapshot(spareObjectSnapshots, kids);
        }
        var comps = TakeSnapshot(spareComponentSnapshots, obj.components);
        try
        {
            foreach (var c in comps)
            {
                if (c.State == ComponentState.Removed) continue;
                Disable(c);
                bool wasCreated = c.Created;
                Routines.StopAll(c);
                c.State = ComponentState.Removed;
                if (wasCreated) c.OnRemoved();
                ReleaseSlots(c);
            }
        }
        finally
        {
            GiveSnapshot(spareComponentSnapshots, comps);
        }
        obj.IsDestroyed = true;
        Routines.OwnersMayBeGone();
        obj.SetActiveInTreeFlag(false);
        (obj.Parent != null ? obj.Parent.Family : rootFamily).Remove(obj);
        obj.ClearParentRaw();
        ids.Remove(obj.Id);
        componentsRemoved = true;
        ObjectDestroyed?.Invoke(obj);
    }

    /// <summary>Raised after an object is destroyed (systems drop their references to it).</summary>
    public event Action<SceneObject>? ObjectDestroyed;

    /// <summary>Removes one component (disable, removal callback) without destroying its object.</summary>
    public void RemoveComponent(Component c)
    {
        if (c.State == ComponentState.Removed) return;
        Disable(c);
        Routines.StopAll(c);
        bool wasCreated = c.Created;
        c.State = ComponentState.Removed;
        if (wasCreated) c.OnRemoved();
        ReleaseSlots(c);
        c.Object.components.Remove(c);
        componentsRemoved = true;
    }

    /// <summary>Number of active components of type <typeparamref name="T"/> in the scene.</summary>
    public int CountActive<T>() where T : class
    {
        int n = 0;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c is T && c.IsActive) n++;
        }
        return n;
    }

    /// <summary>The first active component of the type in the scene, if any.</summary>
    public T? FindActive<T>() where T : class
    {
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is T t && all[i].IsActive) return t;
        }
        return null;
    }

    /// <summary>Finds an object by name among the roots and their subtrees.</summary>
    public SceneObject? FindObject(string name)
    {
        foreach (var r in roots)
        {
            if (r.Name == name) return r;
            var f = r.FindChild(name);
            if (f != null) return f;
        }
        return null;
    }

    // ---------------------------------------------------------------- frame

    /// <summary>Runs one frame that advances game and real time by <paramref name="dt"/> seconds.</summary>
    public void Step(float dt) => Step(dt, dt);

    public void Step(float dt, float realDt)
    {
        if (dt < 0) dt = 0;
        current = this;
        Time.BeginFrame(dt, realDt);
        var probe = Probe;
        long m = probe?.Mark() ?? 0;

        // 2. join lists, first-frame calls
        CommitLists();
        probe?.Charge(m, "commit");
        RunBegins();

        // 3. fixed physics steps
        fixedAccumulator += dt;
        int steps = 0;
        if (physicsSystems.Count > 0)
        {
            // The fixed step is handed to the physics (and the zone reports know it as FixedDelta): Time.Delta keeps
            // meaning the frame's step wherever it is read.
            while (fixedAccumulator + 1e-7 >= FixedDelta && steps < MaxFixedStepsPerFrame)
            {
                fixedAccumulator -= FixedDelta;
                steps++;
                for (int i = 0; i < physicsSystems.Count; i++)
                {
                    if (probe != null) m = probe.Mark();
                    physicsSystems[i].Run(this, FixedDelta);
                    probe?.Charge(m, "physics", physicsSystems[i]);
                }
            }
        }
        else
        {
            steps = (int)Math.Min(MaxFixedStepsPerFrame, Math.Floor((fixedAccumulator + 1e-7) / FixedDelta));
            fixedAccumulator -= steps * FixedDelta;
        }
        if (steps == MaxFixedStepsPerFrame && fixedAccumulator >= FixedDelta) fixedAccumulator = 0; // drop the stall
        Time.FixedStepsThisFrame = steps;

        // 4. every-frame calls
        if (probe == null)
        {
            for (int i = 0; i < ticking.Count; i++)
            {
                var c = ticking[i];
                if (c.State == ComponentState.Running) c.OnTick();
            }
        }
        else
        {
            for (int i = 0; i < ticking.Count; i++)
            {
                var c = ticking[i];
                m = probe.Mark();
                if (c.State == ComponentState.Running) c.OnTick();
                probe.Charge(m, "tick", c);
            }
        }

        // 5. routines and delayed actions
        Routines.Resume();

        // 6. tweens
        for (int i = 0; i < tweenSystems.Count; i++)
        {
            if (probe != null) m = probe.Mark();
            tweenSystems[i].Run(this, dt);
            probe?.Charge(m, "tweens", tweenSystems[i]);
        }

        // 7. deferred destroys
        if (probe != null) m = probe.Mark();
        if (destroyQueue.Count > 0) RunDestroys();
        Time.EndFrame();
        probe?.Charge(m, "destroys");
    }

    /// <summary>A diagnostic that charges each stage's and component's allocations; null in play.</summary>
    public AllocationProbe? Probe { get; set; }

    private void CommitLists()
    {
        if (tickLeavers)
        {
            tickLeavers = false;
            int w = 0;
            for (int r = 0; r < ticking.Count; r++)
            {
                var c = ticking[r];
                if (c.State is ComponentState.Running or ComponentState.Pending)
                {
                    if (w != r) ticking[w] = c;
                    w++;
                }
                else
                {
                    c.InTickList = false;
                }
            }
            ticking.RemoveRange(w, ticking.Count - w);
        }
        if (joinTick.Count > 0)
        {
            // Joiners are never on the tick list already: InTickList stays set while a component is on either list.
            for (int i = 0; i < joinTick.Count; i++)
            {
                var c = joinTick[i];
                if (c.State is ComponentState.Running or ComponentState.Pending) ticking.Add(c);
                else c.InTickList = false;
            }
            joinTick.Clear();
        }
        if (componentsRemoved)
        {
            // Components that have been removed leave the scene-wide list too.
            componentsRemoved = false;
            int a = 0;
            for (int r = 0; r < all.Count; r++)
            {
                var c = all[r];
                if (c.State == ComponentState.Removed) continue;
                if (a != r) all[a] = c;
                a++;
            }
            all.RemoveRange(a, all.Count - a);
        }
    }

    // Only components whose type has its own every-frame call go on the tick list; calling the empty one for the
    // hundreds of volumes, bodies and markers in a factory was a good part of the frame.
    private static readonly ConcurrentDictionary<Type, bool> TickingTypes = new();

    private static bool Ticks(Component c)
    {
        if (c.TicksKnown) return c.HasTick;
        c.HasTick = TickingTypes.GetOrAdd(c.GetType(), static t =>
            t.GetMethod(nameof(Component.OnTick), BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes)!.DeclaringType != typeof(Component));
        c.TicksKnown = true;
        return c.HasTick;
    }

    private void RunBegins()
    {
        // Pooled copies switched off before their first frame wait on the list for good; walking them every frame
        // for nothing to begin was a good part of a frame.
        if (!beginsDue) return;
        beginsDue = false;
        if (pendingBegin.Count == 0) return;
        // Only those pending at this point begin now; components created during these calls begin next frame.
        beginNow.Clear();
        int w = 0;
        for (int i = 0; i < pendingBegin.Count; i++)
        {
            var c = pendingBegin[i];
            if (c.State == ComponentState.Removed) { c.InBeginList = false; continue; }
            if (c.State == ComponentState.Pending) beginNow.Add(c);
            else pendingBegin[w++] = c; // deactivated before its first frame: waits until active again
        }
        pendingBegin.RemoveRange(w, pendingBegin.Count - w);
        for (int i = 0; i < beginNow.Count; i++)
        {
            var c = beginNow[i];
            if (c.State != ComponentState.Pending)
            {
                if (c.State != ComponentState.Removed) pendingBegin.Add(c);
                else c.InBeginList = false;
                continue;
            }
            c.InBeginList = false;
            c.Begun = true;
            c.State = ComponentState.Running;
            ComponentsVersion++;
            long m = Probe?.Mark() ?? 0;
            c.OnBegin();
            Probe?.Charge(m, "begin", c);
        }
        beginNow.Clear();
    }

    private void RunDestroys()
    {
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            var (obj, at) = destroyQueue[i];
            if (obj.IsDestroyed || at <= Time.GameTime + 1e-9)
            {
                DestroyNow(obj);
                destroyQueue.RemoveAt(i);
                i--;
            }
        }
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="dt"/> seconds (default 1/60).</summary>
    public void RunFrames(int frames, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Step(dt);
    }

    /// <summary>Runs frames of 1/60 s until <paramref name="seconds"/> of game time have passed.</summary>
    public void RunFor(double seconds, float dt = 1f / 60f)
    {
        int frames = (int)Math.Round(seconds / dt);
        RunFrames(Math.Max(frames, 0), dt);
    }

    /// <summary>Window focus changes reach every active component.</summary>
    public void SetFocus(bool hasFocus)
    {
        if (HasFocus == hasFocus) return;
        HasFocus = hasFocus;
        current = this;
        var snapshot = all.ToArray();
        foreach (var c in snapshot)
        {
            if (c.IsActive) c.OnFocus(hasFocus);
        }
    }

    /// <summary>The application is quitting: every live component gets its quit call (flush what it holds), then the store is flushed.</summary>
    public void Quit()
    {
        current = this;
        var snapshot = all.ToArray();
        foreach (var c in snapshot)
        {
            if (c.Created && c.State != ComponentState.Removed) c.OnQuit();
        }
        Quitting?.Invoke();
    }

    /// <summary>Raised at the end of <see cref="Quit"/>, after the components; the store flushes here.</summary>
    public event Action? Quitting;

    // ---------------------------------------------------------------- copies

    /// <summary>Looks up at load what copying <paramref name="template"/> needs, so a copy made in play looks nothing up.</summary>
    public void PrepareCopies(SceneObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        ComponentCopier.Warm(template);
    }

    /// <summary>
    /// Copies a template (usually an inactive object) with its subtree, transforms, visuals and components
    /// (fields included; references inside the template are redirected to the copy) under <paramref name="parent"/>.
    /// The copy is active unless <paramref name="active"/> is false.
    /// </summary>
    public SceneObject Copy(SceneObject template, SceneObject? parent, bool active = true)
    {
        ArgumentNullException.ThrowIfNull(template);
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(template, parent, map, isRoot: true, active);
        // Component fields that point into the template now point into the copy.
        foreach (var pair in map)
        {
            if (pair.Value is Component cc) ComponentCopier.Remap(cc, map);
        }
        if (active)
        {
            copy.SetActiveRaw(true);
            RefreshActivation(copy);
        }
        return copy;
    }

    private SceneObject CopyTree(SceneObject src, SceneObject? parent, Dictionary<object, object> map, bool isRoot, bool active)
    {
        var dst = new SceneObject(this, src.Name, 0, isRoot ? false : src.ActiveSelf);
        dst.Id = StableId(parent, src.Name);
        dst.Tag = src.Tag;
        dst.Visual = src.Visual?.Clone();
        dst.Label = src.Label?.Clone();
        map[src] = dst;
        Link(dst, parent);
        dst.LocalPosition = src.LocalPosition;
        dst.LocalRotation = src.LocalRotation;
        dst.LocalScale = src.LocalScale;
        foreach (var c in src.components)
        {
            if (c.State == ComponentState.Removed) continue;
            var cc = ComponentCopier.Shallow(c);
            map[c] = cc;
            cc.Object = dst;
            dst.components.Add(cc);
            all.Add(cc);
        }
        foreach (var k in src.ChildList) CopyTree(k, dst, map, false, active);
        return dst;
    }
}

/// <summary>Game and real time of the world. With a fixed step both advance by exactly the step.</summary>
public sealed class Time
{
    /// <summary>Seconds of game time since the last frame, wherever it is read (a physics step is <see cref="World.FixedDelta"/>).</summary>
    public float Delta { get; private set; }

    public float RealDelta { get; private set; }

    public double GameTime { get; private set; }

    public double RealTime { get; private set; }

    public long Frame { get; private set; }

    public int FixedStepsThisFrame { get; internal set; }

    internal void BeginFrame(float dt, float realDt)
    {
        Delta = dt;
        RealDelta = realDt;
        GameTime += dt;
        RealTime += realDt;
        Frame++;
    }

    internal void EndFrame() { }
}

/// <summary>The host's input snapshot for this frame.</summary>
public sealed partial class InputState
{
    /// <summary>
    /// Movement wish already in world floor space: X along world +X, Y along world +Z, length at most 1. The host
    /// turns keys, sticks and drags into it from its camera.
    /// </summary>
    public Vector2 Move;

    /// <summary>Where the floating joystick started (screen pixels), when a drag is on.</summary>
    public Vector2? JoystickOrigin;

    /// <summary>Pointer position in screen pixels.</summary>
    public Vector2 Pointer;

    public bool PointerDown;
    public bool PointerPressed;
    public bool PointerReleased;

    /// <summary>Set by a scripted controller that writes <see cref="Move"/> itself; the host then keeps its value unless the player moves.</summary>
    public bool Scripted;
}
