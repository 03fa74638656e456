using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Loomstack.Engine;

/// <summary>
/// A walkability grid over the floor for agents of one radius: a cell is blocked when its centre lies within the
/// agent's radius (plus a margin) of a static obstacle's footprint. Paths are found with A* over the eight
/// neighbours (never cutting a blocked corner) and then shortened by line-of-sight (string pulling), so agents walk
/// straight lines between the corners they really need. The grid only reuses its buffers after the first searches.
/// </summary>
public sealed class NavGrid
{
    /// <summary>Obstacles lower than this (floor plates) or starting above head height do not block walking.</summary>
    public const float MinBlockingHeight = 0.05f;
    public const float MaxBlockingHeight = 2f;

    private const float Margin = 2f;

    private bool[] blocked = Array.Empty<bool>();
    // How many obstacles block each cell, so that one obstacle moving (a truck driving off) is taken off its old
    // cells and put on its new ones without going over the whole floor again.
    private ushort[] blockers = Array.Empty<ushort>();
    private ShapeData[] builtShapes = Array.Empty<ShapeData>();
    private int[] builtSerials = Array.Empty<int>();
    private int builtCount = -1;
    // The cells each obstacle that moves (a truck) covered when it was stamped last: taken off them, it reads them
    // back instead of working its footprint out again over every cell of its box.
    private const int CoverSlots = 4, CoverCells = 2048;
    private readonly int[] coverObstacle = { -1, -1, -1, -1 };
    private readonly int[] coverCount = new int[CoverSlots];
    private readonly int[] coverCells = new int[CoverSlots * CoverCells];
    private int coverNext;
    // A search's state per cell side by side, so that looking at a neighbour touches one cache line, not four.
    private Node[] nodes = Array.Empty<Node>();
    private int stamp;
    private HeapItem[] heap = new HeapItem[2048];
    private int heapCount;
    private readonly List<int> cells = new(256);

    // Workers walk between the same few stations over and over, and a search reads the blocked state of no cell
    // farther than one step from those it closed: its cell chain is kept per start and goal, and stands while no
    // cell in the tiles around what it closed has changed (a truck driving off in the yard leaves a path between
    // two machines standing). Direct-mapped; a chain too long for its slot is searched every time.
    private const int TileShift = 3;
    private const int CacheSlots = 256;
    private const int CacheCells = 256;
    private int[] tileChanged = Array.Empty<int>();
    private int tilesWide;
    private int contentVersion;
    private int layout;
    private readonly long[] cacheKey = new long[CacheSlots];
    private readonly int[] cacheVersion = new int[CacheSlots];
    private readonly int[] cacheLayout = new int[CacheSlots];
    private readonly int[] cacheLength = new int[CacheSlots];
    private readonly int[] cacheTiles = new int[CacheSlots * 4];
    private readonly int[] cacheCells = new int[CacheSlots * CacheCells];
    // The slot holding the chain last searched to each goal (direct-mapped by goal).
    private readonly int[] goalSlot = NewGoalSlots();

    // Behind the slots above, which decide when a chain is reused as it stands, a larger store answers the searches
    // themselves: a search reads no cell farther than one step from those it closed, so one from the same start to the
    // same goal over the same cells there finds the same chain again. Tiles only ever changed by a station bought
    // are judged by their version; tiles an obstacle has moved over (the truck driving off and parking again) keep
    // their blocked bits with the chain, so the chains through the yard stand again once the truck is back.
    // Four ways a set; chains and bits sit in two rings, the oldest overwritten first.
    private const int KeptSets = 1024, KeptWays = 4, KeptCells = 1 << 16, KeptBits = 1 << 16;
    private readonly Kept[] kept = new Kept[KeptSets * KeptWays];
    private readonly byte[] keptNext = new byte[KeptSets];
    private readonly int[] keptCells = new int[KeptCells];
    private readonly ulong[] keptBits = new ulong[KeptBits];
    private long keptCellsUsed, keptBitsUsed;
    // The numbering of the cells the chains were kept under: 0 is never current.
    private int keptGeneration = 1;
    // Each tile's blocked cells, one bit a cell (tiles are 8 by 8), and the version at which an obstacle first moved
    // over it (0: none has).
    private ulong[] tileBits = Array.Empty<ulong>();
    private int[] tileMovedAt = Array.Empty<int>();
    // The closed cells' bounds of the last search.
    private int searchMinX, searchMinZ, searchMaxX, searchMaxZ;
    private bool hasBounds;
    private float minX, minZ, maxX, maxZ;

    internal NavGrid(float inflation, float cellSize)
    {
        Inflation = inflation;
        CellSize = cellSize;
    }

    public float CellSize { get; }

    /// <summary>How far from an obstacle a cell centre must be to be walkable.</summary>
    public float Inflation { get; }

    public float OriginX { get; private set; }

    public float OriginZ { get; private set; }

    public int Width { get; private set; }

    public int Depth { get; private set; }

    internal int BuiltVersion { get; private set; } = int.MinValue;

    internal bool Covers(Vector3 p) =>
        hasBounds && p.X >= OriginX && p.Z >= OriginZ && p.X < OriginX + Width * CellSize && p.Z < OriginZ + Depth * CellSize;

    internal void Build(ReadOnlySpan<ShapeData> obstacles, ReadOnlySpan<Collider> owners, Vector3? includeA, Vector3? includeB, int version)
    {
        // The area only grows, so an agent walking about does not make the grid rebuild over and over.
        void Include(float x0, float z0, float x1, float z1)
        {
            if (!hasBounds)
            {
                minX = x0; minZ = z0; maxX = x1; maxZ = z1;
                hasBounds = true;
                return;
            }
            minX = MathF.Min(minX, x0); minZ = MathF.Min(minZ, z0);
            maxX = MathF.Max(maxX, x1); maxZ = MathF.Max(maxZ, z1);
        }
        foreach (ref readonly var s in obstacles)
        {
            if (!Blocks(s)) continue;
            Include(s.MinX - Inflation, s.MinZ - Inflation, s.MaxX + Inflation, s.MaxZ + Inflation);
        }
        if (includeA is { } a) Include(a.X, a.Z, a.X, a.Z);
        if (includeB is { } b) Include(b.X, b.Z, b.X, b.Z);
        if (!hasBounds) Include(0, 0, 0, 0);

        float originX = MathF.Floor((minX - Margin) / CellSize) * CellSize;
        float originZ = MathF.Floor((minZ - Margin) / CellSize) * CellSize;
        int width = (int)MathF.Ceiling((maxX + Margin - originX) / CellSize) + 1;
        int depth = (int)MathF.Ceiling((maxZ + Margin - originZ) / CellSize) + 1;
        bool sameCells = builtCount == obstacles.Length && originX == OriginX && originZ == OriginZ && width == Width && depth == Depth;
        for (int i = 0; sameCells && i < obstacles.Length; i++) sameCells = builtSerials[i] == owners[i].Serial;
        if (sameCells)
        {
            // Same cells and the same obstacles: only those that moved are stamped again.
            for (int i = 0; i < obstacles.Length; i++)
            {
                if (builtShapes[i].SameAs(obstacles[i])) continue;
                int cover = Array.IndexOf(coverObstacle, i);
                if (cover >= 0) Unstamp(cover);
                else
                {
                    Stamp(builtShapes[i], -1, moved: true);
                    cover = coverNext;
                    coverNext = (coverNext + 1) % CoverSlots;
                    coverObstacle[cover] = i;
                }
                coverCount[cover] = 0;
                Stamp(obstacles[i], 1, moved: true, cover: cover);
                builtShapes[i] = obstacles[i];
            }
            BuiltVersion = version;
            return;
        }

        layout++;
        Array.Fill(coverObstacle, -1);
        if (builtCount >= 0 && originX == OriginX && originZ == OriginZ && width == Width && depth == Depth)
        {
            Restamp(obstacles, owners);
            BuiltVersion = version;
            return;
        }
        OriginX = originX;
        OriginZ = originZ;
        Width = width;
        Depth = depth;
        // Other cell numbers: every kept chain goes.
        keptGeneration++;
        tilesWide = (width >> TileShift) + 1;
        int tiles = tilesWide * ((depth >> TileShift) + 1);
        if (tileChanged.Length < tiles)
        {
            tileChanged = new int[tiles * 2];
            tileBits = new ulong[tiles * 2];
            tileMovedAt = new int[tiles * 2];
        }
        else
        {
            Array.Clear(tileBits, 0, tiles);
            Array.Clear(tileMovedAt, 0, tiles);
        }
        int n = Width * Depth;
        if (blocked.Length < n)
        {
            // Room to spare: a grid that widens step by step (a route into a new area, a truck driving off past the
            // edge) reallocates once, not each time.
            // The first build, made while the level loads, takes twice its floor: the areas bought later fit.
            int room = blocked.Length == 0 ? n * 2 : Math.Max(n + n / 4, blocked.Length + blocked.Length / 2);
            blocked = new bool[room];
            blockers = new ushort[room];
            nodes = new Node[room];
            stamp = 0;
        }
        else
        {
            Array.Clear(blocked, 0, n);
            Array.Clear(blockers, 0, n);
        }
        if (builtShapes.Length < obstacles.Length)
        {
            ReserveObstacles(obstacles.Length * 2);
        }
        for (int i = 0; i < obstacles.Length; i++)
        {
            Stamp(obstacles[i], 1);
            builtShapes[i] = obstacles[i];
            builtSerials[i] = owners[i].Serial;
        }
        builtCount = obstacles.Length;
        BuiltVersion = version;
    }

    /// <summary>
    /// The same cells and another set of obstacles (a station bought, a pooled copy shown): counted afresh, and only
    /// the cells whose state really changed mark their tile, so searched chains elsewhere on the floor stand.
    /// </summary>
    private void Restamp(ReadOnlySpan<ShapeData> obstacles, ReadOnlySpan<Collider> owners)
    {
        int n = Width * Depth;
        Array.Clear(blockers, 0, n);
        if (builtShapes.Length < obstacles.Length) ReserveObstacles(obstacles.Length * 2);
        for (int i = 0; i < obstacles.Length; i++)
        {
            Stamp(obstacles[i], 1, flip: false);
            builtShapes[i] = obstacles[i];
            builtSerials[i] = owners[i].Serial;
        }
        builtCount = obstacles.Length;
        for (int i = 0; i < n; i++)
        {
            bool now = blockers[i] != 0;
            if (blocked[i] == now) continue;
            int z = i / Width;
            Flip(i, i - z * Width, z, now, moved: false);
        }
    }

    private void Flip(int i, int x, int z, bool now, bool moved)
    {
        blocked[i] = now;
        int tile = (z >> TileShift) * tilesWide + (x >> TileShift);
        tileChanged[tile] = ++contentVersion;
        tileBits[tile] ^= 1UL << (((z & 7) << 3) | (x & 7));
        if (moved && tileMovedAt[tile] == 0) tileMovedAt[tile] = contentVersion;
    }

    /// <summary>Adds (+1) or takes away (-1) one obstacle's blocking of the cells around it.</summary>
    private void Stamp(in ShapeData s, int delta, bool flip = true, bool moved = false, int cover = -1)
    {
        if (!Blocks(s)) return;
        int x0 = Math.Max(0, (int)MathF.Floor((s.MinX - Inflation - OriginX) / CellSize));
        int x1 = Math.Min(Width - 1, (int)MathF.Floor((s.MaxX + Inflation - OriginX) / CellSize));
        int z0 = Math.Max(0, (int)MathF.Floor((s.MinZ - Inflation - OriginZ) / CellSize));
        int z1 = Math.Min(Depth - 1, (int)MathF.Floor((s.MaxZ + Inflation - OriginZ) / CellSize));
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                var c = CellCenter(x, z);
                if (!(s.FootprintDistance(c.X, c.Y) < Inflation)) continue;
                int i = z * Width + x;
                if (cover >= 0) Cover(cover, i);
                int count = blockers[i] + delta;
                blockers[i] = (ushort)count;
                if (!flip) continue;
                bool now = count != 0;
                if (blocked[i] == now) continue;
                Flip(i, x, z, now, moved);
            }
        }
    }

    private void Cover(int slot, int cell)
    {
        int n = coverCount[slot];
        if (n < CoverCells)
        {
            coverCells[slot * CoverCells + n] = cell;
            coverCount[slot] = n + 1;
        }
        else coverObstacle[slot] = -1; // too big to keep: worked out again next time
    }

    /// <summary>Takes a moving obstacle off the cells it was last stamped on, in the order it was stamped.</summary>
    private void Unstamp(int slot)
    {
        var run = coverCells.AsSpan(slot * CoverCells, coverCount[slot]);
        foreach (int i in run)
        {
            int count = blockers[i] - 1;
            blockers[i] = (ushort)count;
            bool now = count != 0;
            if (blocked[i] == now) continue;
            int z = i / Width;
            Flip(i, i - z * Width, z, now, moved: true);
        }
    }

    private static bool Blocks(in ShapeData s) => s.MaxY > MinBlockingHeight && s.MinY < MaxBlockingHeight;

    private Vector2 CellCenter(int x, int z) => new(OriginX + (x + 0.5f) * CellSize, OriginZ + (z + 0.5f) * CellSize);

    private Vector3 CellPoint(int cell, float y)
    {
        var c = CellCenter(cell % Width, cell / Width);
        return new Vector3(c.X, y, c.Y);
    }

    private bool InGrid(int x, int z) => x >= 0 && z >= 0 && x < Width && z < Depth;

    private int CellX(float x) => (int)MathF.Floor((x - OriginX) / CellSize);

    private int CellZ(float z) => (int)MathF.Floor((z - OriginZ) / CellSize);

    /// <summary>True when the point's cell is too close to an obstacle for this grid's agents.</summary>
    public bool IsBlocked(Vector3 p)
    {
        int x = CellX(p.X), z = CellZ(p.Z);
        return InGrid(x, z) && blocked[z * Width + x];
    }

    /// <summary>
    /// True when an agent can walk straight from a to b: no blocked cell touches the segment (the cell a starts in
    /// is forgiven, so an agent nudged against an obstacle can still walk away from it).
    /// </summary>
    public bool LineClear(Vector3 a, Vector3 b)
    {
        float ax = (a.X - OriginX) / CellSize, az = (a.Z - OriginZ) / CellSize;
        float bx = (b.X - OriginX) / CellSize, bz = (b.Z - OriginZ) / CellSize;
        int x = (int)MathF.Floor(ax), z = (int)MathF.Floor(az);
        int ex = (int)MathF.Floor(bx), ez = (int)MathF.Floor(bz);
        float dx = bx - ax, dz = bz - az;
        int stepX = dx > 0 ? 1 : dx < 0 ? -1 : 0;
        int stepZ = dz > 0 ? 1 : dz < 0 ? -1 : 0;
        float tDeltaX = stepX != 0 ? 1f / MathF.Abs(dx) : float.PositiveInfinity;
        float tDeltaZ = stepZ != 0 ? 1f / MathF.Abs(dz) : float.PositiveInfinity;
        float tMaxX = stepX > 0 ? (x + 1 - ax) * tDeltaX : stepX < 0 ? (ax - x) * tDeltaX : float.PositiveInfinity;
        float tMaxZ = stepZ > 0 ? (z + 1 - az) * tDeltaZ : stepZ < 0 ? (az - z) * tDeltaZ : float.PositiveInfinity;
        int limit = Math.Abs(ex - x) + Math.Abs(ez - z) + 2;
        // Locals: walked for every corner of every path pulled straight and for every walker every step.
        var cells = blocked;
        int w = Width, d = Depth;
        bool first = true;
        for (int i = 0; i <= limit; i++)
        {
            if (!first && (uint)x < (uint)w && (uint)z < (uint)d && cells[z * w + x]) return false;
            first = false;
            if (x == ex && z == ez) return true;
            if (MathF.Abs(tMaxX - tMaxZ) < 1e-5f)
            {
                // Through a cell corner: both side cells must be free.
                int sx = x + stepX, sz = z + stepZ;
                if ((uint)sx < (uint)w && (uint)z < (uint)d && cells[z * w + sx]) return false;
                if ((uint)x < (uint)w && (uint)sz < (uint)d && cells[sz * w + x]) return false;
                x = sx; z = sz;
                tMaxX += tDeltaX; tMaxZ += tDeltaZ;
            }
            else if (tMaxX < tMaxZ)
            {
                x += stepX; tMaxX += tDeltaX;
            }
            else
            {
                z += stepZ; tMaxZ += tDeltaZ;
            }
            if (tMaxX > 1f + tDeltaX && tMaxZ > 1f + tDeltaZ) break;
        }
        return !BlockedAt(ex, ez);
    }

    private bool BlockedAt(int x, int z) => InGrid(x, z) && blocked[z * Width + x];

    /// <summary>
    /// Finds a path from <paramref name="from"/> toward <paramref name="to"/> and writes its waypoints (not including
    /// the start) into <paramref name="path"/>. Returns true when the path ends at <paramref name="to"/> itself; false
    /// when it ends at the closest reachable free point (the goal is inside an obstacle's clearance or walled off).
    /// </summary>
    public bool FindPath(Vector3 from, Vector3 to, List<Vector3> path)
    {
        path.Clear();
        float y = from.Y;
        if (!Covers(from) || !Covers(to))
        {
            // Beyond the grid there are no obstacles; the caller asks the physics for a grid that covers both ends.
            path.Add(new Vector3(to.X, y, to.Z));
            return LineClear(from, to);
        }
        int sx = Math.Clamp(CellX(from.X), 0, Width - 1), sz = Math.Clamp(CellZ(from.Z), 0, Depth - 1);
        int start = sz * Width + sx;
        if (blocked[start]) start = NearestFree(sx, sz, from);
        int gx = CellX(to.X), gz = CellZ(to.Z);
        bool goalFree = InGrid(gx, gz) && !blocked[gz * Width + gx];
        int goal;
        if (goalFree) goal = gz * Width + gx;
        else goal = NearestFree(Math.Clamp(gx, 0, Width - 1), Math.Clamp(gz, 0, Depth - 1), to);
        if (start < 0 || goal < 0) return false;
        // In plain sight: the straight line is the shortest path, no search needed.
        if (goalFree && !blocked[sz * Width + sx] && LineClear(from, to))
        {
            path.Add(new Vector3(to.X, y, to.Z));
            return true;
        }

        int reached = Chain(start, goal);
        bool exact = goalFree && reached == goal;

        var goalPoint = exact ? new Vector3(to.X, y, to.Z) : CellPoint(reached, y);
        int last = cells.Count - 1;
        Vector3 Point(int i) => i == last ? goalPoint : CellPoint(cells[i], y);

        // String pulling: from each corner, walk on while the next point is still in sight.
        var anchor = from;
        int k = 0;
        if (blocked[CellIndexClamped(from)] && last > 0)
        {
            // Off the walkable area: first step back onto it.
            path.Add(Point(0));
            anchor = Point(0);
        }
        while (k < last)
        {
            int j = k + 1;
            while (j < last && LineClear(anchor, Point(j + 1))) j++;
            if (j < last)
            {
                path.Add(Point(j));
                anchor = Point(j);
            }
            k = j;
        }
        path.Add(goalPoint);
        return exact;
    }

    private int CellIndexClamped(Vector3 p) =>
        Math.Clamp(CellZ(p.Z), 0, Depth - 1) * Width + Math.Clamp(CellX(p.X), 0, Width - 1);

    /// <summary>The cells from start to the cell reached (see <see cref="Search"/>) into <see cref="cells"/>; returns the cell reached.</summary>
    private int Chain(int start, int goal)
    {
        long key = ((long)start << 32) | (uint)goal;
        int slot = (int)((uint)(start * 73856093 ^ goal * 19349663) % CacheSlots);
        cells.Clear();
        if (cacheKey[slot] == key && cacheLayout[slot] == layout && cacheLength[slot] > 0 && Unchanged(slot))
        {
            var run = cacheCells.AsSpan(slot * CacheCells, cacheLength[slot]);
            for (int i = 0; i < run.Length; i++) cells.Add(run[i]);
            return run[^1];
        }
        // Workers come back to a station from a cell or so beside where the last walker there set off: the tail of
        // that walker's chain from the cell next to this start is as short a way as a new search would find.
        int gs = (int)((uint)goal % CacheSlots);
        int other = goalSlot[gs];
        if (other >= 0 && (int)cacheKey[other] == goal && cacheLayout[other] == layout && cacheLength[other] > 0 && Unchanged(other))
        {
            var run = cacheCells.AsSpan(other * CacheCells, cacheLength[other]);
            int from = TailFrom(run, start);
            if (from >= 0)
            {
                if (run[from] != start) cells.Add(start);
                for (int i = from; i < run.Length; i++) cells.Add(run[i]);
                return run[^1];
            }
        }
        int reached = Recall(key);
        if (reached < 0)
        {
            reached = Search(start, goal);
            for (int c = reached; c != -1; c = nodes[c].Parent) cells.Add(c);
            cells.Reverse();
            Keep(key);
        }
        cacheKey[slot] = key;
        cacheLayout[slot] = layout;
        if (cells.Count > CacheCells)
        {
            cacheLength[slot] = 0;
            return reached;
        }
        cacheVersion[slot] = contentVersion;
        cacheLength[slot] = cells.Count;
        goalSlot[gs] = slot;
        var t = cacheTiles.AsSpan(slot * 4, 4);
        t[0] = Tiles(searchMinX, 0);
        t[1] = Tiles(searchMinZ, 1);
        t[2] = Tiles(searchMaxX, 2);
        t[3] = Tiles(searchMaxZ, 3);
        var dst = cacheCells.AsSpan(slot * CacheCells, cells.Count);
        for (int i = 0; i < dst.Length; i++) dst[i] = cells[i];
        return reached;
    }

    /// <summary>The kept chain of a search from the key's start to its goal into <see cref="cells"/>, with the bounds of what it closed; -1 when none stands.</summary>
    private int Recall(long key)
    {
        int set = KeptSet(key);
        for (int e = set * KeptWays; e < set * KeptWays + KeptWays; e++)
        {
            ref readonly var k = ref kept[e];
            if (k.Key != key || k.Generation != keptGeneration) continue;
            if (k.CellStart < keptCellsUsed - KeptCells || k.BitsStart < keptBitsUsed - KeptBits) continue;
            if (!SameBits(k)) continue;
            for (int i = 0; i < k.Length; i++) cells.Add(keptCells[(int)((k.CellStart + i) % KeptCells)]);
            searchMinX = k.MinX; searchMinZ = k.MinZ; searchMaxX = k.MaxX; searchMaxZ = k.MaxZ;
            return cells[^1];
        }
        return -1;
    }

    private bool SameBits(in Kept k)
    {
        int tx0 = Tiles(k.MinX, 0), tz0 = Tiles(k.MinZ, 1), tx1 = Tiles(k.MaxX, 2), tz1 = Tiles(k.MaxZ, 3);
        long at = k.BitsStart;
        for (int z = tz0; z <= tz1; z++)
        {
            for (int x = tx0; x <= tx1; x++)
            {
                int tile = z * tilesWide + x, movedAt = tileMovedAt[tile];
                if (movedAt != 0 && movedAt <= k.Version)
                {
                    if (keptBits[(int)(at++ % KeptBits)] != tileBits[tile]) return false;
                }
                else if (tileChanged[tile] > k.Version) return false;
            }
        }
        return true;
    }

    /// <summary>Keeps the chain just searched (in <see cref="cells"/>) under its start and goal, with the bits of the tiles it read that obstacles have moved over.</summary>
    private void Keep(long key)
    {
        int tx0 = Tiles(searchMinX, 0), tz0 = Tiles(searchMinZ, 1), tx1 = Tiles(searchMaxX, 2), tz1 = Tiles(searchMaxZ, 3);
        if (cells.Count > KeptCells / 16 || (tx1 - tx0 + 1) * (tz1 - tz0 + 1) > KeptBits / 16) return;
        int set = KeptSet(key), e = -1;
        for (int w = set * KeptWays; w < set * KeptWays + KeptWays && e < 0; w++)
        {
            if (kept[w].Generation != keptGeneration) e = w;
        }
        if (e < 0)
        {
            e = set * KeptWays + keptNext[set];
            keptNext[set] = (byte)((keptNext[set] + 1) % KeptWays);
        }
        ref var k = ref kept[e];
        k.Key = key;
        k.Generation = keptGeneration;
        k.Version = contentVersion;
        k.CellStart = keptCellsUsed;
        k.Length = cells.Count;
        k.BitsStart = keptBitsUsed;
        k.MinX = searchMinX; k.MinZ = searchMinZ; k.MaxX = searchMaxX; k.MaxZ = searchMaxZ;
        for (int i = 0; i < cells.Count; i++) keptCells[(int)((keptCellsUsed + i) % KeptCells)] = cells[i];
        keptCellsUsed += cells.Count;
        for (int z = tz0; z <= tz1; z++)
        {
            for (int x = tx0; x <= tx1; x++)
            {
                int tile = z * tilesWide + x;
                if (tileMovedAt[tile] != 0) keptBits[(int)(keptBitsUsed++ % KeptBits)] = tileBits[tile];
            }
        }
    }

    private struct Kept
    {
        public long Key;
        public long CellStart, BitsStart;
        public int Generation, Version, Length;
        public int MinX, MinZ, MaxX, MaxZ;
    }

    private static int KeptSet(long key) => (int)((ulong)(key * -7046029254386353131L) >> 56) % KeptSets;

    /// <summary>The tile bound of a search's closed-cell bound (0 min x, 1 min z, 2 max x, 3 max z), one cell wider: a search reads its closed cells' neighbours.</summary>
    private int Tiles(int bound, int which) => which switch
    {
        0 or 1 => Math.Max(0, bound - 1) >> TileShift,
        2 => Math.Min(Width - 1, bound + 1) >> TileShift,
        _ => Math.Min(Depth - 1, bound + 1) >> TileShift,
    };

    /// <summary>The last index of <paramref name="run"/> that is <paramref name="start"/> or one free step from it; -1 when none is.</summary>
    private int TailFrom(ReadOnlySpan<int> run, int start)
    {
        int w = Width, sx = start % w, sz = start / w;
        for (int i = run.Length - 1; i >= 0; i--)
        {
            int c = run[i];
            int dx = c % w - sx, dz = c / w - sz;
            if (dx < -1 || dx > 1 || dz < -1 || dz > 1) continue;
            // A diagonal step never cuts a blocked corner.
            if (dx != 0 && dz != 0 && (blocked[start + dx] || blocked[start + dz * w])) continue;
            return i;
        }
        return -1;
    }

    private static int[] NewGoalSlots()
    {
        var slots = new int[CacheSlots];
        Array.Fill(slots, -1);
        return slots;
    }

    private bool Unchanged(int slot)
    {
        var t = cacheTiles.AsSpan(slot * 4, 4);
        return Unchanged(cacheVersion[slot], t[0], t[1], t[2], t[3]);
    }

    private bool Unchanged(int version, int tx0, int tz0, int tx1, int tz1)
    {
        for (int z = tz0; z <= tz1; z++)
        {
            var row = tileChanged.AsSpan(z * tilesWide + tx0, tx1 - tx0 + 1);
            foreach (int changed in row)
            {
                if (changed > version) return false;
            }
        }
        return true;
    }

    /// <summary>A* from start to goal; returns the goal, or the explored cell closest to it when it cannot be reached.</summary>
    private int Search(int start, int goal)
    {
        stamp++;
        if (stamp == int.MaxValue)
        {
            Array.Clear(nodes);
            stamp = 1;
        }
        heapCount = 0;
        int w = Width, depth = Depth, st = stamp;
        int gx = goal % w, gz = goal / w;
        int sx = start % w, sz = start / w;
        // Locals and unchecked reads: this loop is the dearest thing a worker does, and its cells are all in the grid.
        ref bool blk = ref MemoryMarshal.GetArrayDataReference(blocked);
        ref Node node = ref MemoryMarshal.GetArrayDataReference(nodes);
        ref Node first = ref Unsafe.Add(ref node, start);
        first.Cost = 0;
        first.Parent = -1;
        first.Seen = st;
        float hs = Octile(sx - gx, sz - gz);
        Push(start, hs);
        int best = start;
        float bestH = hs;
        int minX = sx, maxX = sx, minZ = sz, maxZ = sz;
        while (heapCount > 0)
        {
            int cur = Pop();
            ref Node at = ref Unsafe.Add(ref node, cur);
            if (at.Closed == st) continue;
            at.Closed = st;
            int cz = cur / w, cx = cur - cz * w;
            if (cx < minX) minX = cx;
            if (cx > maxX) maxX = cx;
            if (cz < minZ) minZ = cz;
            if (cz > maxZ) maxZ = cz;
            if (cur == goal)
            {
                best = goal;
                break;
            }
            float h = Octile(cx - gx, cz - gz);
            if (h < bestH)
            {
                bestH = h;
                best = cur;
            }
            // The eight neighbours in a fixed order (it decides between paths of equal length).
            float g = at.Cost;
            bool east = cx + 1 < w, west = cx > 0, north = cz + 1 < depth, south = cz > 0;
            if (east) Relax(cur + 1, cur, g + 1f, cx + 1 - gx, cz - gz, st);
            if (west) Relax(cur - 1, cur, g + 1f, cx - 1 - gx, cz - gz, st);
            if (north) Relax(cur + w, cur, g + 1f, cx - gx, cz + 1 - gz, st);
            if (south) Relax(cur - w, cur, g + 1f, cx - gx, cz - 1 - gz, st);
            // Diagonals never cut a blocked corner.
            const float Diagonal = 1.41421356f;
            bool eastFree = east && !Unsafe.Add(ref blk, cur + 1), westFree = west && !Unsafe.Add(ref blk, cur - 1);
            bool northFree = north && !Unsafe.Add(ref blk, cur + w), southFree = south && !Unsafe.Add(ref blk, cur - w);
            if (eastFree && northFree) Relax(cur + w + 1, cur, g + Diagonal, cx + 1 - gx, cz + 1 - gz, st);
            if (eastFree && southFree) Relax(cur - w + 1, cur, g + Diagonal, cx + 1 - gx, cz - 1 - gz, st);
            if (westFree && northFree) Relax(cur + w - 1, cur, g + Diagonal, cx - 1 - gx, cz + 1 - gz, st);
            if (westFree && southFree) Relax(cur - w - 1, cur, g + Diagonal, cx - 1 - gx, cz - 1 - gz, st);
        }
        searchMinX = minX; searchMaxX = maxX;
        searchMinZ = minZ; searchMaxZ = maxZ;
        return best;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Relax(int n, int from, float g, int dx, int dz, int st)
    {
        if (Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(blocked), n)) return;
        ref Node c = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(nodes), n);
        if (c.Closed == st || (c.Seen == st && c.Cost <= g)) return;
        c.Seen = st;
        c.Cost = g;
        c.Parent = from;
        Push(n, g + Octile(dx, dz));
    }

    // Constant data, not arrays made when the first path is searched.
    /// <summary>Room for <paramref name="count"/> obstacles, so stations bought later never regrow the grid's record of them.</summary>
    internal void ReserveObstacles(int count)
    {
        if (builtShapes.Length >= count) return;
        var shapes = new ShapeData[count];
        var serials = new int[count];
        int kept = Math.Max(0, builtCount);
        builtShapes.AsSpan(0, kept).CopyTo(shapes);
        builtSerials.AsSpan(0, kept).CopyTo(serials);
        builtShapes = shapes;
        builtSerials = serials;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Octile(int dx, int dz)
    {
        dx = Math.Abs(dx);
        dz = Math.Abs(dz);
        int lo = Math.Min(dx, dz), hi = Math.Max(dx, dz);
        // Octile distance, nudged up a hair so that ties favour progress toward the goal.
        return (hi - lo + lo * 1.41421356f) * 1.001f;
    }

    private int NearestFree(int cx, int cz, Vector3 near)
    {
        int maxRing = Math.Max(Width, Depth);
        for (int r = 1; r <= maxRing; r++)
        {
            int found = -1;
            float bestD = float.MaxValue;
            for (int z = cz - r; z <= cz + r; z++)
            {
                for (int x = cx - r; x <= cx + r; x++)
                {
                    if (Math.Abs(x - cx) != r && Math.Abs(z - cz) != r) continue;
                    if (!InGrid(x, z) || blocked[z * Width + x]) continue;
                    var c = CellCenter(x, z);
                    float d = (c.X - near.X) * (c.X - near.X) + (c.Y - near.Z) * (c.Y - near.Z);
                    if (d < bestD)
                    {
                        bestD = d;
                        found = z * Width + x;
                    }
                }
            }
            if (found >= 0) return found;
        }
        return -1;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Push(int cell, float f)
    {
        // One slot to spare past the last item: the sift-down reads a right child there without a branch.
        if (heapCount + 2 > heap.Length) Array.Resize(ref heap, heap.Length * 2);
        ref HeapItem h = ref MemoryMarshal.GetArrayDataReference(heap);
        int i = heapCount++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            ref HeapItem up = ref Unsafe.Add(ref h, p);
            if (up.F <= f) break;
            Unsafe.Add(ref h, i) = up;
            i = p;
        }
        Unsafe.Add(ref h, i) = new HeapItem(f, cell);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Pop()
    {
        ref HeapItem h = ref MemoryMarshal.GetArrayDataReference(heap);
        int top = h.Cell;
        int count = --heapCount;
        var last = Unsafe.Add(ref h, count);
        int i = 0;
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= count) break;
            // The smaller child, chosen without a jump (ties and a missing right child take the left).
            int m = l + ((l + 1 < count) & (Unsafe.Add(ref h, l + 1).F < Unsafe.Add(ref h, l).F) ? 1 : 0);
            ref HeapItem child = ref Unsafe.Add(ref h, m);
            if (child.F >= last.F) break;
            Unsafe.Add(ref h, i) = child;
            i = m;
        }
        if (count > 0) Unsafe.Add(ref h, i) = last;
        return top;
    }

    private readonly record struct HeapItem(float F, int Cell);

    private struct Node
    {
        public int Seen;
        public int Closed;
        public float Cost;
        public int Parent;
    }
}
