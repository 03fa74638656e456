using System.Numerics;

namespace Loomstack.Engine;

/// <summary>
/// The world's physics, run at the fixed step. Each step: movers set their bodies' velocities; bodies move and are
/// pushed out of static obstacles (sliding along them); then every trigger volume reports its bodies to every active
/// component of its object: first the bodies that left, then those that entered, then those that stayed. A body
/// reports an enter on the first step it overlaps and a stay on every later step while it still does. A volume or
/// body that is deactivated or destroyed while overlapping reports a leave on the next step; one activated while
/// overlapping reports an enter. Nothing here allocates once the lists have grown to the scene's size.
/// </summary>
public sealed class PhysicsWorld : IWorldSystem
{
    private readonly World world;
    private readonly List<Collider> colliders = new();
    private readonly List<BodyMover> movers = new();
    private int nextSerial = 1;

    // Per-step scratch, kept between steps.
    private ShapeData[] triggerShapes = new ShapeData[16];
    private Collider[] triggers = new Collider[16];
    private int[] triggerOrder = new int[16];
    private int triggerCount;
    private float triggerMaxWidth;

    private ShapeData[] obstacleShapes = new ShapeData[16];
    private Collider[] obstacles = new Collider[16];
    private int[] obstacleOrder = new int[16];
    private int obstacleCount;
    // The sorted obstacles in two runs: a body looks back along X only as far as the widest of a run, so the few long
    // walls do not make it look back over every station on the floor.
    private const float WideObstacle = 4f;
    private int[] narrowOrder = new int[16];
    private int[] wideOrder = new int[16];
    private int narrowCount, wideCount;
    private float narrowMaxWidth, wideMaxWidth;

    private Collider[] bodyColliders = new Collider[16];
    private Body[] bodies = new Body[16];
    private int bodyCount;

    private Pair[] current = new Pair[32];
    private int currentCount;
    private Pair[] previous = new Pair[32];
    private int previousCount;

    private readonly Dictionary<int, NavGrid> navGrids = new();
    private int reservedColliders;
    // The obstacles as the navigation last saw them (serial and placement of each, in order): a truck moving bumps
    // the version, a volume registering (which regroups the lists) does not.
    private int[] signatureSerials = new int[16];
    private ShapeData[] signatureShapes = new ShapeData[16];
    private int signatureCount = -1;
    private bool obstaclesFresh;

    // The split into volumes, obstacles and bodies is kept until a collider comes or goes, changes its role, or a
    // body on one starts or stops; a fresh split sorts the shapes from scratch.
    private bool classesDirty = true;
    private bool triggersRegrouped;
    private bool obstaclesRegrouped;
    // Most volumes and obstacles stand still for minutes: their shapes are read again only after one moved.
    private bool triggersMoved;
    private bool obstaclesMoved;

    internal PhysicsWorld(World world)
    {
        this.world = world;
    }

    /// <summary>Side of a navigation cell in world units.</summary>
    public float NavCellSize = 0.25f;

    /// <summary>Clearance kept between a navigating body and obstacles, beyond its radius.</summary>
    public float NavMargin = 0.1f;

    /// <summary>Physics steps run so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>Changes whenever the set or placement of static obstacles changes.</summary>
    public int ObstacleVersion { get; private set; }

    public int ColliderCount => colliders.Count;

    // ---------------------------------------------------------------- placing solids

    private readonly List<Collider> placedScratch = new();

    /// <summary>
    /// Call when a solid object appears (a bought station popping in): a body standing where its obstacles now are
    /// is moved straight out of their joint footprint to the nearest spot clear of every obstacle, preferring the
    /// side nearest <paramref name="prefer"/> (the station's own pads, where the player works it). The obstacles
    /// are taken at the object's present scale, so call it before shrinking the object for a pop-in. True when
    /// the body was moved.
    /// </summary>
    public bool MoveClearOf(SceneObject solid, Body body, Vector2? prefer = null)
    {
        ArgumentNullException.ThrowIfNull(solid);
        ArgumentNullException.ThrowIfNull(body);
        var own = body.Object.Find<Collider>();
        if (own == null) return false;
        var bodyShape = own.ComputeShape();
        float r = bodyShape.Radius;
        var offset = new Vector2(bodyShape.Center.X - body.Object.Position.X, bodyShape.Center.Z - body.Object.Position.Z);
        var at = new Vector2(bodyShape.Center.X, bodyShape.Center.Z);

        placedScratch.Clear();
        solid.FindAllInChildren(placedScratch);
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        bool inside = false;
        for (int i = 0; i < placedScratch.Count; i++)
        {
            var c = placedScratch[i];
            if (c.IsTrigger || !c.IsStatic) continue;
            var s = c.ComputeShape();
            if (!(s.MinY < bodyShape.MaxY && bodyShape.MinY < s.MaxY)) continue;
            minX = MathF.Min(minX, s.MinX); maxX = MathF.Max(maxX, s.MaxX);
            minZ = MathF.Min(minZ, s.MinZ); maxZ = MathF.Max(maxZ, s.MaxZ);
            if (s.FootprintDistance(at.X, at.Y) < r) inside = true;
        }
        if (!inside) return false;

        const float Gap = 0.05f;
        Span<Vector2> ways = stackalloc Vector2[]
        {
            new(minX - r - Gap, at.Y), new(maxX + r + Gap, at.Y), new(at.X, minZ - r - Gap), new(at.X, maxZ + r + Gap),
        };
        var goal = prefer ?? at;
        float best = float.MaxValue;
        Vector2? pick = null;
        foreach (var w in ways)
        {
            if (!ClearOfObstacles(w, r, bodyShape.MinY, bodyShape.MaxY)) continue;
            float d = Vector2.DistanceSquared(w, goal);
            if (d < best)
            {
                best = d;
                pick = w;
            }
        }
        // Boxed in on every side: the nearest way out, and the usual push-out does the rest.
        if (pick == null)
        {
            foreach (var w in ways)
            {
                float d = Vector2.DistanceSquared(w, at);
                if (d < best)
                {
                    best = d;
                    pick = w;
                }
            }
        }
        var to = pick!.Value - offset;
        var p = body.Object.Position;
        var moved = new Vector3(to.X, p.Y, to.Y);
        body.Object.Position = moved;
        body.HasSim = false; // the next step starts from here, not from where the body was
        return true;
    }

    private bool ClearOfObstacles(Vector2 at, float r, float minY, float maxY)
    {
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.IsTrigger || !c.IsStatic || !c.Object.ActiveInTree) continue;
            var s = c.ComputeShape();
            if (!(s.MinY < maxY && minY < s.MaxY)) continue;
            if (s.FootprintDistance(at.X, at.Y) < r) return false;
        }
        return true;
    }

    // ---------------------------------------------------------------- registration

    internal void Register(Collider c)
    {
        if (c.RegistryIndex >= 0) return;
        c.RegistryIndex = colliders.Count;
        c.Serial = nextSerial++;
        colliders.Add(c);
        obstaclesFresh = false;
        classesDirty = true;
    }

    internal void Unregister(Collider c)
    {
        int i = c.RegistryIndex;
        if (i < 0 || i >= colliders.Count || colliders[i] != c) return;
        int last = colliders.Count - 1;
        colliders[i] = colliders[last];
        colliders[i].RegistryIndex = i;
        colliders.RemoveAt(last);
        c.RegistryIndex = -1;
        obstaclesFresh = false;
        classesDirty = true;
    }

    /// <summary>A collider became a volume, obstacle or body shape, or a body started or stopped.</summary>
    internal void ClassesChanged() => classesDirty = true;

    /// <summary>An object with obstacles or volumes on it moved, or one of their shapes changed.</summary>
    internal void ShapesMoved(bool obstacle, bool volume)
    {
        // Not marked stale for the navigation here: a grid asked for between steps sees the obstacles of the last step.
        if (obstacle) obstaclesMoved = true;
        if (volume) triggersMoved = true;
    }

    internal void RegisterMover(BodyMover m)
    {
        if (m.MoverIndex >= 0) return;
        m.MoverIndex = movers.Count;
        movers.Add(m);
    }

    internal void UnregisterMover(BodyMover m)
    {
        int i = m.MoverIndex;
        if (i < 0 || i >= movers.Count || movers[i] != m) return;
        int last = movers.Count - 1;
        movers[i] = movers[last];
        movers[i].MoverIndex = i;
        movers.RemoveAt(last);
        m.MoverIndex = -1;
    }

    // ---------------------------------------------------------------- queries

    /// <summary>True when the body was inside the trigger volume at the last step.</summary>
    public bool IsInside(Collider trigger, SceneObject body)
    {
        for (int i = 0; i < previousCount; i++)
        {
            if (previous[i].Trigger == trigger && previous[i].Body.Object == body) return true;
        }
        return false;
    }

    /// <summary>Number of bodies inside the trigger volume at the last step.</summary>
    public int CountInside(Collider trigger)
    {
        int n = 0;
        for (int i = 0; i < previousCount; i++)
        {
            if (previous[i].Trigger == trigger) n++;
        }
        return n;
    }

    /// <summary>
    /// The navigation grid for agents of this radius, built from the static obstacles (inflated by the radius and
    /// <see cref="NavMargin"/>) and rebuilt when they change. It covers the obstacles with some room around them,
    /// and grows to include the given points.
    /// </summary>
    public NavGrid GetNavGrid(float agentRadius, Vector3? includeA = null, Vector3? includeB = null)
    {
        if (!obstaclesFresh)
        {
            Classify();
            RefreshObstacles();
        }
        int key = (int)MathF.Round(agentRadius * 1000f);
        if (!navGrids.TryGetValue(key, out var grid))
        {
            grid = new NavGrid(agentRadius + NavMargin, NavCellSize);
            grid.ReserveObstacles(reservedColliders);
            navGrids[key] = grid;
        }
        if (grid.BuiltVersion != ObstacleVersion || (includeA is { } a && !grid.Covers(a)) || (includeB is { } b && !grid.Covers(b)))
        {
            grid.Build(obstacleShapes.AsSpan(0, obstacleCount), obstacles.AsSpan(0, obstacleCount), includeA, includeB, ObstacleVersion);
        }
        return grid;
    }

    /// <summary>
    /// Sizes the per-step tables for twice the colliders the level has now (stations bought later, pooled copies) and
    /// the overlap lists for as many pairs, so the game's growth reallocates none of them in play.
    /// </summary>
    public void Reserve()
    {
        // Colliders of inactive objects (stations not yet bought, pooled copies) count: they register when shown.
        int all = 0, walkers = 0;
        foreach (var c in world.AllComponents)
        {
            if (c is Collider) all++;
            else if (c is BodyMover) walkers++;
        }
        colliders.EnsureCapacity(all);
        movers.EnsureCapacity(walkers);
        reservedColliders = all;
        foreach (var g in navGrids.Values) g.ReserveObstacles(all);
        placedScratch.EnsureCapacity(all);
        int n = Math.Max(64, Math.Max(all, colliders.Count) * 2);
        Grow(ref triggers, ref triggerShapes, ref triggerOrder, n);
        Grow(ref obstacles, ref obstacleShapes, ref obstacleOrder, n);
        if (sortKeys.Length < n) sortKeys = new long[n];
        if (narrowOrder.Length < n)
        {
            narrowOrder = new int[n];
            wideOrder = new int[n];
        }
        if (signatureSerials.Length < n)
        {
            Array.Resize(ref signatureSerials, n);
            Array.Resize(ref signatureShapes, n);
        }
        if (bodies.Length < n)
        {
            Array.Resize(ref bodies, n);
            Array.Resize(ref bodyColliders, n);
        }
        // A body stands in several volumes at once: room for four each.
        int pairs = 2 * n;
        if (current.Length < pairs)
        {
            Array.Resize(ref current, pairs);
            Array.Resize(ref previous, pairs);
        }
    }

    // ---------------------------------------------------------------- step

    void IWorldSystem.Run(World w, float dt)
    {
        StepCount++;
        for (int i = 0; i < movers.Count; i++)
        {
            var m = movers[i];
            if (!m.IsActive) continue;
            var b = m.Body;
            if (b != null && b.IsActive) m.Drive(b, dt);
        }
        Classify();
        RefreshObstacles();
        obstaclesFresh = true;
        MoveBodies(dt);
        FindOverlaps();
        Report();
    }

    private void Classify()
    {
        if (!classesDirty) return;
        classesDirty = false;
        triggersRegrouped = true;
        obstaclesRegrouped = true;
        for (int i = 0; i < triggerCount; i++) triggers[i].Object.VolumeShapes--;
        for (int i = 0; i < obstacleCount; i++) obstacles[i].Object.ObstacleShapes--;
        Array.Clear(triggers, 0, triggerCount);
        Array.Clear(obstacles, 0, obstacleCount);
        Array.Clear(bodies, 0, bodyCount);
        Array.Clear(bodyColliders, 0, bodyCount);
        triggerCount = 0;
        obstacleCount = 0;
        bodyCount = 0;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.IsTrigger)
            {
                Grow(ref triggers, ref triggerShapes, ref triggerOrder, triggerCount + 1);
                triggers[triggerCount++] = c;
                c.Object.VolumeShapes++;
            }
            else if (c.IsStatic)
            {
                Grow(ref obstacles, ref obstacleShapes, ref obstacleOrder, obstacleCount + 1);
                obstacles[obstacleCount++] = c;
                c.Object.ObstacleShapes++;
            }
            else
            {
                var b = c.Object.Find<Body>();
                if (b == null || !b.IsActive) continue;
                if (bodyCount == bodies.Length)
                {
                    Array.Resize(ref bodies, bodies.Length * 2);
                    Array.Resize(ref bodyColliders, bodyColliders.Length * 2);
                }
                bodies[bodyCount] = b;
                bodyColliders[bodyCount++] = c;
            }
        }
    }

    private static void Grow(ref Collider[] cs, ref ShapeData[] shapes, ref int[] order, int n)
    {
        if (n <= cs.Length) return;
        int size = Math.Max(n, cs.Length * 2);
        Array.Resize(ref cs, size);
        Array.Resize(ref shapes, size);
        Array.Resize(ref order, size);
    }

    private void RefreshObstacles()
    {
        if (!obstaclesRegrouped && !obstaclesMoved) return;
        obstaclesMoved = false;
        bool changed = obstaclesRegrouped;
        for (int i = 0; i < obstacleCount; i++)
        {
            var s = obstacles[i].ComputeShape();
            if (!changed && !obstacleShapes[i].SameAs(s)) changed = true;
            obstacleShapes[i] = s;
        }
        if (!changed) return; // the same shapes as last step: order, widest footprint and signature stand
        if (obstaclesRegrouped)
        {
            SortAfresh(obstacleOrder, obstacleShapes, obstacleCount, ref sortKeys);
            obstaclesRegrouped = false;
        }
        else SortByMinX(obstacleOrder, obstacleShapes, obstacleCount);
        SplitByWidth();
        if (!SameSignature())
        {
            if (signatureSerials.Length < obstacleCount)
            {
                signatureSerials = new int[obstacles.Length];
                signatureShapes = new ShapeData[obstacles.Length];
            }
            for (int i = 0; i < obstacleCount; i++) signatureSerials[i] = obstacles[i].Serial;
            Array.Copy(obstacleShapes, signatureShapes, obstacleCount);
            signatureCount = obstacleCount;
            ObstacleVersion++;
        }
    }

    private bool SameSignature()
    {
        if (signatureCount != obstacleCount) return false;
        for (int i = 0; i < obstacleCount; i++)
        {
            if (signatureSerials[i] != obstacles[i].Serial) return false;
            ref readonly var a = ref signatureShapes[i];
            ref readonly var b = ref obstacleShapes[i];
            if (!(a.Center == b.Center && a.HalfX == b.HalfX && a.HalfZ == b.HalfZ && a.Radius == b.Radius && a.Cos == b.Cos &&
                  a.MinY == b.MinY && a.MaxY == b.MaxY)) return false;
        }
        return true;
    }

    private void SplitByWidth()
    {
        if (narrowOrder.Length < obstacleCount)
        {
            narrowOrder = new int[obstacleOrder.Length];
            wideOrder = new int[obstacleOrder.Length];
        }
        narrowCount = wideCount = 0;
        narrowMaxWidth = wideMaxWidth = 0;
        for (int k = 0; k < obstacleCount; k++)
        {
            int i = obstacleOrder[k];
            float width = obstacleShapes[i].MaxX - obstacleShapes[i].MinX;
            if (width > WideObstacle)
            {
                wideOrder[wideCount++] = i;
                wideMaxWidth = MathF.Max(wideMaxWidth, width);
            }
            else
            {
                narrowOrder[narrowCount++] = i;
                narrowMaxWidth = MathF.Max(narrowMaxWidth, width);
            }
        }
    }

    /// <summary>
    /// Sorts by MinX, ties by index, so the result depends only on the shapes and not on the order it starts from.
    /// Insertion sort: the order barely changes between steps.
    /// </summary>
    internal static void SortByMinX(int[] order, ShapeData[] shapes, int count)
    {
        for (int i = 1; i < count; i++)
        {
            int v = order[i];
            float key = shapes[v].MinX;
            int j = i - 1;
            while (j >= 0 && (shapes[order[j]].MinX > key || (shapes[order[j]].MinX == key && order[j] > v)))
            {
                order[j + 1] = order[j];
                j--;
            }
            order[j + 1] = v;
        }
    }

    /// <summary>
    /// The same order as <see cref="SortByMinX"/>, from no order at all (the lists were made again: an item's collider
    /// came or went, a few times a second in a busy factory): MinX and index packed into one number each, sorted as
    /// plain numbers, where an insertion sort from scratch would take a square of the count.
    /// </summary>
    internal static void SortAfresh(int[] order, ShapeData[] shapes, int count, ref long[] scratch)
    {
        if (scratch.Length < count) scratch = new long[Math.Max(64, count * 2)];
        var keys = scratch.AsSpan(0, count);
        for (int i = 0; i < count; i++)
        {
            // Ordered like the floats (a zero of either sign alike, as the comparison takes them), then by index.
            float x = shapes[i].MinX;
            int bits = BitConverter.SingleToInt32Bits(x == 0f ? 0f : x);
            bits ^= (bits >> 31) & 0x7FFFFFFF;
            keys[i] = ((long)bits << 32) | (uint)i;
        }
        keys.Sort();
        for (int i = 0; i < count; i++) order[i] = (int)(keys[i] & 0xFFFFFFFF);
    }

    private long[] sortKeys = new long[64];

    /// <summary>First position in a sorted order whose MinX is at least <paramref name="x"/>.</summary>
    private static int LowerBound(int[] order, ShapeData[] shapes, int count, float x)
    {
        int lo = 0, hi = count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (shapes[order[mid]].MinX < x) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    private void MoveBodies(float dt)
    {
        for (int i = 0; i < bodyCount; i++)
        {
            var b = bodies[i];
            var c = bodyColliders[i];
            var obj = b.Object;
            var at = obj.Position;
            if (!b.HasSim || !b.Interpolate || at != b.LastWritten)
            {
                b.SimCurrent = at;
                b.HasSim = true;
            }
            b.SimPrevious = b.SimCurrent;

            var shape = c.ComputeBodyShape();
            var offset = shape.Center - obj.Position; // shape centre relative to the object
            float r = shape.Radius;
            float lowY = shape.MinY - obj.Position.Y, highY = shape.MaxY - obj.Position.Y;
            var pos = b.SimCurrent;
            var v = b.Velocity;
            var move = v * dt;
            // Sub-steps keep a fast body from passing through a thin wall.
            float dist = MathF.Sqrt(move.X * move.X + move.Z * move.Z);
            int sub = r > 0.01f ? Math.Min(8, (int)MathF.Ceiling(dist / (r * 0.5f))) : 1;
            if (sub < 1) sub = 1;
            var part = move / sub;
            bool slide = b.SlideAroundCorners;
            for (int k = 0; k < sub; k++)
            {
                pos += part;
                Resolve(ref pos, ref v, offset, r, lowY, highY, slide);
            }
            if (move == Vector3.Zero && obstacleCount > 0) Resolve(ref pos, ref v, offset, r, lowY, highY, slide);
            b.Velocity = v;
            b.SimCurrent = pos;
            obj.Position = pos;
            b.LastWritten = obj.Position;
        }
    }

    // The share of its speed a body keeps sliding around a corner: what a wall met at 45 degrees leaves it.
    private const float CornerSlide = 0.70710678f;

    private void Resolve(ref Vector3 pos, ref Vector3 v, Vector3 offset, float r, float lowY, float highY, bool slide)
    {
        if (obstacleCount == 0) return;
        for (int iter = 0; iter < 4; iter++)
        {
            bool any = false;
            float cx = pos.X + offset.X, cz = pos.Z + offset.Z;
            float minY = pos.Y + lowY, maxY = pos.Y + highY;
            // Both runs from where they may reach the body, taken in the one sorted order (MinX, ties by index), so
            // that contacts push in the same order as over the whole list.
            int a = LowerBound(narrowOrder, obstacleShapes, narrowCount, cx - r - narrowMaxWidth);
            int b = LowerBound(wideOrder, obstacleShapes, wideCount, cx - r - wideMaxWidth);
            while (a < narrowCount || b < wideCount)
            {
                int i;
                if (b >= wideCount) i = narrowOrder[a++];
                else if (a >= narrowCount) i = wideOrder[b++];
                else
                {
                    int nw = narrowOrder[a], wd = wideOrder[b];
                    float nx = obstacleShapes[nw].MinX, wx = obstacleShapes[wd].MinX;
                    if (nx < wx || (nx == wx && nw < wd)) { i = nw; a++; }
                    else { i = wd; b++; }
                }
                ref readonly var s = ref obstacleShapes[i];
                if (s.MinX >= cx + r) break;
                if (s.MaxX <= cx - r || s.MinZ >= cz + r || s.MaxZ <= cz - r) continue;
                if (!(s.MinY < maxY && minY < s.MaxY)) continue;
                if (!s.Contact(new Vector2(cx, cz), r, out var n, out var depth, out var face)) continue;
                pos.X += n.X * depth;
                pos.Z += n.Y * depth;
                cx = pos.X + offset.X;
                cz = pos.Z + offset.Z;
                // A sliding body at a box's corner loses only what runs into the face it is in front of: it rounds the
                // corner at that face's pace instead of stopping dead on it.
                if (slide) n = face;
                float into = v.X * n.X + v.Z * n.Y;
                if (into < 0)
                {
                    float speed = slide && s.Kind != ColliderShape.Box ? MathF.Sqrt(v.X * v.X + v.Z * v.Z) : 0f;
                    v.X -= n.X * into;
                    v.Z -= n.Y * into;
                    if (speed > 0f) SlideOn(ref v, n, speed, cx - s.Center.X, cz - s.Center.Z);
                }
                any = true;
            }
            if (!any) return;
        }
    }

    /// <summary>
    /// Keeps a body that met a corner nearly head-on moving along the surface: on the side its motion already leans
    /// to, else the side of the obstacle it stands on (away from the obstacle's centre).
    /// </summary>
    private static void SlideOn(ref Vector3 v, Vector2 n, float speed, float fromCentreX, float fromCentreZ)
    {
        float want = speed * CornerSlide;
        float along = MathF.Sqrt(v.X * v.X + v.Z * v.Z);
        if (along >= want) return;
        var t = new Vector2(-n.Y, n.X);
        float side = t.X * v.X + t.Y * v.Z;
        if (MathF.Abs(side) < 1e-3f * speed) side = t.X * fromCentreX + t.Y * fromCentreZ;
        if (side < 0) t = -t;
        v.X = t.X * want;
        v.Z = t.Y * want;
    }

    private void FindOverlaps()
    {
        bool changed = triggersRegrouped;
        for (int i = 0; (changed || triggersMoved) && i < triggerCount; i++)
        {
            var s = triggers[i].ComputeShape();
            if (!changed && !triggerShapes[i].SameAs(s)) changed = true;
            triggerShapes[i] = s;
        }
        triggersMoved = false;
        if (changed)
        {
            triggerMaxWidth = 0;
            for (int i = 0; i < triggerCount; i++)
            {
                ref readonly var s = ref triggerShapes[i];
                triggerMaxWidth = MathF.Max(triggerMaxWidth, s.MaxX - s.MinX);
            }
            if (triggersRegrouped)
            {
                SortAfresh(triggerOrder, triggerShapes, triggerCount, ref sortKeys);
                triggersRegrouped = false;
            }
            else SortByMinX(triggerOrder, triggerShapes, triggerCount);
        }

        currentCount = 0;
        for (int bi = 0; bi < bodyCount; bi++)
        {
            var bc = bodyColliders[bi];
            var bs = bc.ComputeBodyShape();
            float r = bs.Radius;
            float minX = bs.Center.X - r, maxX = bs.Center.X + r;
            float minZ = bs.Center.Z - r, maxZ = bs.Center.Z + r;
            int start = LowerBound(triggerOrder, triggerShapes, triggerCount, minX - triggerMaxWidth);
            for (int k = start; k < triggerCount; k++)
            {
                int ti = triggerOrder[k];
                ref readonly var ts = ref triggerShapes[ti];
                if (ts.MinX > maxX) break;
                if (ts.MaxX < minX || ts.MinZ > maxZ || ts.MaxZ < minZ) continue;
                if (!ts.OverlapsBody(bs)) continue;
                var trig = triggers[ti];
                if (BelongsTo(trig.Object, bodies[bi])) continue;
                if (currentCount == current.Length) Array.Resize(ref current, current.Length * 2);
                current[currentCount++] = new Pair(trig, bc);
            }
        }
        SortByKey(current, currentCount);
    }

    // A pair's key is unique, so any sort gives the one order. A step has a dozen or two pairs, found nearly in
    // key order already: an insertion sort on the keys beats a general sort calling a comparer for each test.
    private static void SortByKey(Pair[] pairs, int count)
    {
        for (int i = 1; i < count; i++)
        {
            var p = pairs[i];
            long key = p.Key;
            int j = i - 1;
            while (j >= 0 && pairs[j].Key > key)
            {
                pairs[j + 1] = pairs[j];
                j--;
            }
            pairs[j + 1] = p;
        }
    }

    /// <summary>A body's own volumes (on it or its children) do not report it.</summary>
    private static bool BelongsTo(SceneObject triggerObject, Body body)
    {
        for (var o = triggerObject; o != null; o = o.Parent)
        {
            if (o == body.Object) return true;
        }
        return false;
    }

    private void Report()
    {
        // Exits: in the previous list, not in the current one.
        int p = 0, c = 0;
        while (p < previousCount)
        {
            long pk = previous[p].Key;
            while (c < currentCount && current[c].Key < pk) c++;
            if (c >= currentCount || current[c].Key != pk) Deliver(previous[p], ZoneReport.Exit);
            p++;
        }
        // Enters: in the current list, not in the previous one.
        p = 0;
        for (c = 0; c < currentCount; c++)
        {
            long ck = current[c].Key;
            while (p < previousCount && previous[p].Key < ck) p++;
            if (p >= previousCount || previous[p].Key != ck) Deliver(current[c], ZoneReport.Enter);
        }
        // Stays: in both.
        p = 0;
        for (c = 0; c < currentCount; c++)
        {
            long ck = current[c].Key;
            while (p < previousCount && previous[p].Key < ck) p++;
            if (p < previousCount && previous[p].Key == ck) Deliver(current[c], ZoneReport.Stay);
        }
        int stale = previousCount;
        (previous, current) = (current, previous);
        previousCount = currentCount;
        Array.Clear(current, 0, stale); // drop references to bodies and volumes that are gone
        currentCount = 0;
    }

    private enum ZoneReport { Enter, Stay, Exit }

    private static void Deliver(in Pair pair, ZoneReport kind)
    {
        var target = pair.Trigger.Object;
        if (target == null || target.IsDestroyed) return;
        var body = pair.Body.Object;
        var comps = target.Components;
        var probe = target.World.Probe;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (!comp.IsActive) continue;
            long m = probe?.Mark() ?? 0;
            switch (kind)
            {
                case ZoneReport.Enter: comp.OnZoneEnter(body); break;
                case ZoneReport.Stay: comp.OnZoneStay(body); break;
                default: comp.OnZoneExit(body); break;
            }
            probe?.Charge(m, "zone", comp);
        }
    }

    // ---------------------------------------------------------------- drawing between steps

    /// <summary>Places interpolating bodies between their last two physics positions; runs once per frame.</summary>
    internal void Interpolate(float alpha)
    {
        alpha = Math.Clamp(alpha, 0f, 1f);
        for (int i = 0; i < bodyCount; i++)
        {
            var b = bodies[i];
            if (!b.Interpolate || !b.HasSim || !b.IsActive) continue;
            var obj = b.Object;
            if (obj.Position != b.LastWritten) continue; // moved from outside: the next step takes it as a teleport
            var pos = Vector3.Lerp(b.SimPrevious, b.SimCurrent, alpha);
            if (pos == b.LastWritten) continue;
            obj.Position = pos;
            b.LastWritten = obj.Position;
        }
    }

    private readonly struct Pair
    {
        public readonly Collider Trigger;
        public readonly Collider Body;
        public readonly long Key;

        public Pair(Collider trigger, Collider body)
        {
            Trigger = trigger;
            Body = body;
            Key = ((long)trigger.Serial << 32) | (uint)body.Serial;
        }
    }

}
