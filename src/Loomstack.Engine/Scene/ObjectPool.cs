namespace Loomstack.Engine;

/// <summary>
/// Hands out copies of templates under a parent and takes them back. A returned copy is deactivated and kept
/// for reuse; its components keep their fields (producers rely on that to reuse a tag already attached).
/// </summary>
public sealed class ObjectPool
{
    private readonly World world;
    private readonly Dictionary<SceneObject, Stack<SceneObject>> idle = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SceneObject, SceneObject> templateOf = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<SceneObject> inUse = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SceneObject, int> copiesOf = new(ReferenceEqualityComparer.Instance);
    private SceneObject? store;

    public ObjectPool(World world) => this.world = world;

    public int InUse => inUse.Count;

    public int Created { get; private set; }

    /// <summary>Parks returned copies, inactive.</summary>
    private SceneObject Store => store ??= world.Create("Pool", null, active: false);

    /// <summary>Takes a copy of <paramref name="template"/> under <paramref name="parent"/>, active, at the parent's origin.</summary>
    public SceneObject Take(SceneObject template, SceneObject? parent)
    {
        ArgumentNullException.ThrowIfNull(template);
        SceneObject obj;
        if (idle.TryGetValue(template, out var stack) && stack.Count > 0)
        {
            obj = stack.Pop();
            obj.SetParent(parent, keepWorld: false);
            obj.LocalPosition = System.Numerics.Vector3.Zero;
            obj.LocalRotation = template.LocalRotation;
            obj.LocalScale = template.LocalScale;
            obj.SetActive(true);
        }
        else
        {
            obj = world.Copy(template, parent, active: false);
            obj.LocalPosition = System.Numerics.Vector3.Zero;
            templateOf[obj] = template;
            Count(template);
            obj.SetActive(true);
        }
        inUse.Add(obj);
        return obj;
    }

    /// <summary>
    /// Makes copies of <paramref name="template"/> up front until it has <paramref name="count"/> in all, so taking
    /// them later allocates nothing; <paramref name="prepare"/> runs on each new copy (to attach what every use adds).
    /// The bookkeeping tables are sized for them too.
    /// </summary>
    public void Reserve(SceneObject template, int count, Action<SceneObject>? prepare = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        copiesOf.TryGetValue(template, out int have);
        if (have >= count) return;
        if (!idle.TryGetValue(template, out var stack)) idle[template] = stack = new Stack<SceneObject>(count);
        stack.EnsureCapacity(count);
        int extra = count - have;
        templateOf.EnsureCapacity(templateOf.Count + extra);
        inUse.EnsureCapacity(inUse.Count + extra);
        for (int i = 0; i < extra; i++)
        {
            var obj = world.Copy(template, Store, active: false);
            obj.LocalPosition = System.Numerics.Vector3.Zero;
            templateOf[obj] = template;
            Count(template);
            prepare?.Invoke(obj);
            stack.Push(obj);
        }
    }

    private void Count(SceneObject template)
    {
        Created++;
        copiesOf.TryGetValue(template, out int n);
        copiesOf[template] = n + 1;
    }

    /// <summary>Copies made of <paramref name="template"/> so far, in use or idle.</summary>
    public int CopiesOf(SceneObject template) => copiesOf.TryGetValue(template, out int n) ? n : 0;

    /// <summary>Gives a copy back at once. A second return of the same copy is refused and logged.</summary>
    public void Give(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (!inUse.Remove(obj))
        {
            world.Services.Log.Error($"Pool: '{obj.Name}' was given back twice or never taken");
            return;
        }
        if (obj.IsDestroyed) return;
        obj.SetActive(false);
        obj.SetParent(Store, keepWorld: false);
        var template = templateOf[obj];
        if (!idle.TryGetValue(template, out var stack)) idle[template] = stack = new Stack<SceneObject>();
        stack.Push(obj);
    }

    /// <summary>Gives a copy back after <paramref name="delay"/> seconds of game time.</summary>
    public void Give(SceneObject obj, float delay)
    {
        if (delay <= 0)
        {
            Give(obj);
            return;
        }
        PoolTimer.Schedule(world, this, obj, delay);
    }

    public bool IsInUse(SceneObject obj) => inUse.Contains(obj);

    /// <summary>Makes room for <paramref name="count"/> delayed gives waiting at once, so a rush of them allocates nothing.</summary>
    public void ReserveDelayedGives(int count) => PoolTimer.Reserve(world, this, count);

    // The world's timer host, found once and kept while it lives.
    private PoolTimer? timer;

    private sealed class PoolTimer : Component
    {
        private readonly Stack<PendingGive> spare = new();

        private static PoolTimer? Host(World world)
        {
            var o = world.FindObject("PoolTimer");
            return o?.Find<PoolTimer>();
        }

        private static PoolTimer HostOf(World world, ObjectPool pool)
        {
            var host = pool.timer;
            if (host == null || host.IsRemoved || host.Object.IsDestroyed)
            {
                host = pool.timer = Host(world) ?? world.Create("PoolTimer").Add<PoolTimer>();
            }
            return host;
        }

        public static void Reserve(World world, ObjectPool pool, int count)
        {
            var host = HostOf(world, pool);
            while (host.spare.Count < count) host.spare.Push(new PendingGive(host));
        }

        public static void Schedule(World world, ObjectPool pool, SceneObject obj, float delay)
        {
            var host = HostOf(world, pool);
            // Each wait keeps its own record with a bound callback; records are reused once they fire.
            var give = host.spare.Count > 0 ? host.spare.Pop() : new PendingGive(host);
            give.Pool = pool;
            give.Obj = obj;
            world.Routines.Delay(host, delay, give.Fire, realTime: false);
        }

        private sealed class PendingGive
        {
            public readonly Action Fire;
            public ObjectPool? Pool;
            public SceneObject? Obj;

            public PendingGive(PoolTimer host)
            {
                Fire = () =>
                {
                    var pool = Pool!;
                    var obj = Obj!;
                    Pool = null;
                    Obj = null;
                    host.spare.Push(this);
                    pool.Give(obj);
                };
            }
        }
    }
}
