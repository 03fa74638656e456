using System.Numerics;
using System.Runtime.InteropServices;
using Loomstack.Engine;
using Loomstack.Game;
using Raylib_cs;

namespace Loomstack.Render;

/// <summary>
/// The frame's draw list, gathered with no GPU call: every visible visual sorted into a batch per mesh, texture and
/// UV setting (rounded boxes simplified with distance), the translucent ones, the player's own pieces and the world
/// labels; then laid out in drawing order and culled per pass, ready for one upload.
/// </summary>
public sealed class DrawList
{
    private readonly MeshLibrary meshes;
    private readonly TextureLibrary textures;
    private readonly Dictionary<BatchKey, Batch> batchByKey = new();
    private readonly List<Batch> batches = new();
    private readonly List<Batch> spare = new();
    private long frameStamp;
    private readonly List<LabelItem> labels = new();
    private readonly List<Translucent> translucent = new();
    private Matrix4x4[] stage = new Matrix4x4[256];
    private readonly List<Run> runs = new();
    private readonly List<Run> playerRuns = new();

    // The player's own opaque visuals (not what it carries), drawn again after the world: see the renderer's silhouette.
    private Translucent[] playerItems = new Translucent[8];
    // Where each of them lies among its batch's items (the same order as playerItems).
    private (Batch Batch, int Index)[] playerSlots = new (Batch, int)[8];
    private int playerCount;
    private bool inPlayer;

    public DrawList(MeshLibrary meshes, TextureLibrary textures)
    {
        this.meshes = meshes;
        this.textures = textures;
    }

    /// <summary>Labels found in the last <see cref="Collect"/>, with their world anchor.</summary>
    public List<LabelItem> Labels => labels;

    /// <summary>Where the player stood in the last <see cref="Collect"/> (labels fade where they would cover it).</summary>
    public Vector3? PlayerPosition { get; private set; }

    /// <summary>Counts the collections: a layout or a shadow map made for one is known by it.</summary>
    public long Stamp => frameStamp;

    /// <summary>The opaque batches of the last collection, with where <see cref="Layout"/> put their instances.</summary>
    internal List<Batch> Batches => batches;

    /// <summary>The translucent runs, back to front, as laid out.</summary>
    internal List<Run> Runs => runs;

    /// <summary>The player's pieces, one run per key, as laid out.</summary>
    internal List<Run> PlayerRuns => playerRuns;

    public int PlayerCount => playerCount;

    /// <summary>The instances in drawing order after <see cref="Layout"/>.</summary>
    public Matrix4x4[] Stage => stage;

    /// <summary>
    /// Walks the scene and sorts every visible visual into its batch; collects labels. Seen from
    /// <paramref name="camera"/> on a view <paramref name="pixelsHigh"/> pixels tall, a rounded box whose bevel
    /// spans under a few pixels is drawn with one bevel step, under one pixel as a plain box.
    /// </summary>
    public void Collect(World world, Camera3D camera = default, float pixelsHigh = 0)
    {
        eye = camera.Position;
        // World units a pixel spans per unit of distance from the eye (0: no level of detail).
        pixelSpan = pixelsHigh > 0 && camera.Projection == CameraProjection.Perspective
            ? PixelSpan(camera.FovY, pixelsHigh) : 0f;
        // Batches stay with their key from frame to frame, so each one's instance array settles at its own size;
        // keys that drift (a scrolling texture's offset) go back to the spares once unused, when the table outgrows the frame.
        frameStamp++;
        for (int i = 0; i < batches.Count; i++) batches[i].Count = 0;
        int active = batches.Count;
        batches.Clear();
        if (batchByKey.Count > active * 2 + 32)
        {
            foreach (var kv in batchByKey)
            {
                if (kv.Value.Used >= frameStamp - 1) continue;
                spare.Add(kv.Value);
                batchByKey.Remove(kv.Key);
            }
        }
        labels.Clear();
        translucent.Clear();
        PlayerPosition = null;
        playerCount = 0;
        inPlayer = false;
        // The player and the child holding its load (drawn as loose items, not as the body), from the world's
        // register of tags instead of a string compared per object.
        player = world.FirstActiveTagged(Tags.Player);
        if (!ReferenceEquals(player, carrierOf) || carrier == null || carrier.IsDestroyed)
        {
            carrierOf = player;
            carrier = player != null ? FindNamed(player, Tags.Carrier) : null;
        }
        var roots = world.Roots;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i], Matrix4x4.Identity, false);
    }

    /// <summary>
    /// Readies every object the level holds, shown or not (stations not yet bought, pooled copies): its state, its
    /// mesh and texture, and a batch for its key, each array sized for the whole scene. Called once the level is
    /// built (after frames already drawn, whose batches it enlarges), so a purchase or a pooled copy's first appearance
    /// builds and allocates nothing during play.
    /// </summary>
    public void Prepare(World world)
    {
        var counts = new Dictionary<BatchKey, int>();
        int all = 0, player = 0;
        var roots = world.Roots;
        for (int i = 0; i < roots.Count; i++) Prepare(roots[i], counts, ref all, false, ref player);
        // A rounded box's and a round shape's simpler forms, taken at a distance, need room for as many: counted per
        // key, not per object (the walk over a late factory's seventeen thousand visuals runs on the first frame).
        var simpler = new List<(BatchKey Key, int Count)>();
        foreach (var (key, n) in counts) if (meshes.Bevel(key.Mesh) > 0 || meshes.Curve(key.Mesh) > 0) simpler.Add((key, n));
        foreach (var (key, n) in simpler)
        {
            if (meshes.Curve(key.Mesh) > 0)
            {
                CollectionsMarshal.GetValueRefOrAddDefault(counts, key with { Mesh = meshes.CoarseOf(key.Mesh) }, out _) += n;
                continue;
            }
            CollectionsMarshal.GetValueRefOrAddDefault(counts, key with { Mesh = meshes.OneStepOf(key.Mesh) }, out _) += n;
            CollectionsMarshal.GetValueRefOrAddDefault(counts, key with { Mesh = meshes.Box }, out _) += n;
        }
        // The player's own pieces (every outfit and tool, worn or not), twice over.
        if (playerItems.Length < player * 2)
        {
            playerItems = new Translucent[BitOperations.RoundUpToPowerOf2((uint)player * 2)];
            playerSlots = new (Batch, int)[playerItems.Length];
        }
        playerRuns.Capacity = Math.Max(playerRuns.Capacity, playerItems.Length);
        foreach (var (key, n) in counts)
        {
            // Twice the level's count: copies made in play (notes, garments past the pools' reserve) fit too.
            int room = Math.Max(64, (int)BitOperations.RoundUpToPowerOf2((uint)n * 2));
            if (batchByKey.TryGetValue(key, out var drawn))
            {
                // A batch the frames before this made for themselves gets the same room.
                if (drawn.Items.Length < room) Array.Resize(ref drawn.Items, room);
                continue;
            }
            batchByKey[key] = new Batch { Key = key, Items = new Matrix4x4[room] };
        }
        // Keys that drift (a scrolling belt) take spares until the table is swept: room for them, made now.
        int keys = batchByKey.Count;
        batchByKey.EnsureCapacity(keys * 3 + 64);
        for (int i = 0; i < keys + 32; i++) spare.Add(new Batch { Items = new Matrix4x4[64] });
        // A sweep hands every batch the table held back to the spares at once.
        spare.EnsureCapacity(keys * 4 + 96);
        batches.Capacity = Math.Max(batches.Capacity, keys * 3 + 64);
        flat.Capacity = batches.Capacity;
        translucent.Capacity = Math.Max(translucent.Capacity, all * 2);
        labels.Capacity = Math.Max(labels.Capacity, all * 2);
        runs.Capacity = Math.Max(runs.Capacity, all * 2);
        if (stage.Length < all * 2) stage = new Matrix4x4[BitOperations.RoundUpToPowerOf2((uint)all * 2)];
    }

    private void Prepare(SceneObject obj, Dictionary<BatchKey, int> counts, ref int all, bool inPlayerBody, ref int player)
    {
        if (obj.IsDestroyed) return;
        // The same rule as drawing: the player's body, up to the carrier (whose load is drawn as any other item).
        if (obj.Tag == Tags.Player) inPlayerBody = true;
        else if (inPlayerBody && obj.Name == Tags.Carrier) inPlayerBody = false;
        var v = obj.Visual;
        if (v != null)
        {
            var state = Resolve(obj, v);
            var m = v.Material;
            bool textured = state.Texture != textures.White;
            var key = new BatchKey(state.Mesh, state.Texture,
                textured ? m.Tiling : Vector2.One, textured ? m.Offset : Vector2.Zero, v.CastsShadow && m.Color.A >= Opaque);
            CollectionsMarshal.GetValueRefOrAddDefault(counts, key, out _)++;
            all++;
            if (inPlayerBody) player++;
        }
        else if (obj.Label != null && obj.HostData == null)
        {
            obj.HostData = new ObjectState();
        }
        int n = obj.ChildCount;
        for (int i = 0; i < n; i++) Prepare(obj.GetChild(i), counts, ref all, inPlayerBody, ref player);
    }

    private SceneObject? player, carrier, carrierOf;

    private static SceneObject? FindNamed(SceneObject obj, string name)
    {
        for (int i = 0; i < obj.ChildCount; i++)
        {
            var c = obj.GetChild(i);
            if (c.Name == name) return c;
            var deeper = FindNamed(c, name);
            if (deeper != null) return deeper;
        }
        return null;
    }

    private void Visit(SceneObject obj, in Matrix4x4 parent, bool animatedAbove)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        // Under no animated ancestor the object's own cached world matrix is the same product, kept from frame to
        // frame for whatever did not move.
        var worldMatrix = animatedAbove ? obj.LocalMatrix * parent : obj.WorldMatrix;
        if (obj.HostData is ObjectState { Animated: true } animated)
        {
            worldMatrix = Motion.Local(animated) * worldMatrix;
            animatedAbove = true;
        }
        bool wasInPlayer = inPlayer;
        if (PlayerPosition == null && ReferenceEquals(obj, player))
        {
            PlayerPosition = worldMatrix.Translation;
            inPlayer = true;
        }
        else if (inPlayer && ReferenceEquals(obj, carrier))
        {
            inPlayer = false;
        }
        var v = obj.Visual;
        if (v != null && v.Visible) AddInstance(obj, v, worldMatrix);
        var label = obj.Label;
        if (label != null && label.Visible && label.Chars.Length > 0)
        {
            labels.Add(new LabelItem(obj, label, Vector3.Transform(Vector3.Zero, worldMatrix) + label.Offset));
        }
        int n = obj.ChildCount;
        for (int i = 0; i < n; i++) Visit(obj.GetChild(i), worldMatrix, animatedAbove);
        inPlayer = wasInPlayer;
    }

    /// <summary>The object's state with its mesh and texture brought up to its visual.</summary>
    private ObjectState Resolve(SceneObject obj, Visual v)
    {
        var state = obj.HostData as ObjectState;
        if (state == null)
        {
            state = new ObjectState();
            obj.HostData = state;
        }
        if (state.Mesh < 0 || state.Kind != v.Mesh || state.Size != v.Size)
        {
            state.Kind = v.Mesh;
            state.Size = v.Size;
            state.Mesh = meshes.Get(v.Mesh, v.Size, out var built);
            state.Stretch = MeshLibrary.Stretch(v.Mesh, v.Size, built);
        }
        var m = v.Material;
        if (!ReferenceEquals(state.TextureName, m.Texture))
        {
            state.TextureName = m.Texture;
            state.Texture = textures.Find(m.Texture);
        }
        return state;
    }

    private Vector3 eye;
    private float pixelSpan;

    // A bevel narrower than this many pixels is drawn with one step; under one pixel, not at all.
    private const float OneStepPixels = 2.5f;

    /// <summary>How much of a rounded box's bevel is worth drawing.</summary>
    public enum Detail { Full, OneStep, PlainBox }

    /// <summary>
    /// The detail a bevel of <paramref name="bevel"/> (in its mesh's units) needs under <paramref name="world"/>,
    /// seen from <paramref name="eye"/> where a pixel spans <paramref name="pixelSpan"/> per unit of distance (0: always full).
    /// </summary>
    public static Detail BevelDetail(float bevel, in Matrix4x4 world, Vector3 eye, float pixelSpan)
    {
        if (bevel <= 0 || pixelSpan <= 0) return Detail.Full;
        // Squared throughout: the bevel's width in world units against what a pixel spans where it stands.
        float bevel2 = bevel * bevel * LargestScale2(world);
        float pixel2 = PixelAt2(world, eye, pixelSpan);
        if (bevel2 < pixel2) return Detail.PlainBox;
        return bevel2 < pixel2 * (OneStepPixels * OneStepPixels) ? Detail.OneStep : Detail.Full;
    }

    // A round shape whose curve is under this many pixels in radius is drawn with two thirds of its facets: their
    // chords then stay within half a pixel of the curve.
    private const float CoarsePixels = 14f;

    /// <summary>
    /// Whether a round mesh whose curve has radius <paramref name="curve"/> (in its mesh's units), stretched by
    /// <paramref name="stretch"/> and placed by <paramref name="world"/>, is small enough on screen for its coarse form.
    /// </summary>
    public static bool Coarse(float curve, in Matrix4x4 world, Vector3 stretch, Vector3 eye, float pixelSpan)
    {
        if (curve <= 0 || pixelSpan <= 0) return false;
        float s = MathF.Max(MathF.Abs(stretch.X), MathF.Max(MathF.Abs(stretch.Y), MathF.Abs(stretch.Z)));
        return curve * curve * s * s * LargestScale2(world) < PixelAt2(world, eye, pixelSpan) * (CoarsePixels * CoarsePixels);
    }

    // The square of the largest scale a placement gives any of its axes.
    private static float LargestScale2(in Matrix4x4 w) =>
        MathF.Max(w.M11 * w.M11 + w.M12 * w.M12 + w.M13 * w.M13,
            MathF.Max(w.M21 * w.M21 + w.M22 * w.M22 + w.M23 * w.M23, w.M31 * w.M31 + w.M32 * w.M32 + w.M33 * w.M33));

    // The square of what a pixel spans, in world units, where the placement stands.
    private static float PixelAt2(in Matrix4x4 w, Vector3 eye, float pixelSpan) =>
        Vector3.DistanceSquared(w.Translation, eye) * pixelSpan * pixelSpan;

    /// <summary>World units a pixel spans per unit of distance, on a view <paramref name="pixelsHigh"/> tall with a vertical field of <paramref name="fovY"/> degrees.</summary>
    public static float PixelSpan(float fovY, float pixelsHigh) => pixelsHigh > 0 ? 2f * MathF.Tan(fovY * MathF.PI / 360f) / pixelsHigh : 0f;

    private void AddInstance(SceneObject obj, Visual v, in Matrix4x4 worldMatrix)
    {
        var state = Resolve(obj, v);
        var m = v.Material;
        var c = m.Color;
        float alpha = Math.Clamp(c.A, 0, 1);
        if (alpha < 1f / 255f) return;
        bool textured = state.Texture != textures.White;
        int mesh = state.Mesh;
        var stretch = state.Stretch;
        float bevel = meshes.Bevel(mesh);
        switch (BevelDetail(bevel, worldMatrix, eye, pixelSpan))
        {
            case Detail.PlainBox:
                mesh = meshes.Box;
                stretch = v.Size;
                break;
            case Detail.OneStep:
                mesh = meshes.OneStepOf(mesh);
                break;
        }
        float curve = meshes.Curve(mesh);
        if (curve > 0 && Coarse(curve, worldMatrix, stretch, eye, pixelSpan)) mesh = meshes.CoarseOf(mesh);
        var key = new BatchKey(mesh, state.Texture,
            textured ? m.Tiling : Vector2.One, textured ? m.Offset : Vector2.Zero, v.CastsShadow && alpha >= Opaque);

        var n = Matrix4x4.CreateScale(stretch) * Matrix4x4.CreateTranslation(v.Offset) * worldMatrix;
        var centre = n.Translation;
        // Colour, alpha and emission ride in the spare column; the shader reads and clears it. Red and alpha share
        // one float as two bytes (exact up to 2^24).
        var e = m.Emission;
        float ea = Math.Clamp(e.A, 0, 1);
        int er = (int)(Math.Clamp(e.R * ea, 0, 1) * 255 + 0.5f);
        int eg = (int)(Math.Clamp(e.G * ea, 0, 1) * 255 + 0.5f);
        int eb = (int)(Math.Clamp(e.B * ea, 0, 1) * 255 + 0.5f);
        n.M14 = (int)(Math.Clamp(c.R, 0, 1) * 255 + 0.5f) + (int)(alpha * 255 + 0.5f) * 256;
        n.M24 = Math.Clamp(c.G, 0, 1);
        n.M34 = Math.Clamp(c.B, 0, 1);
        n.M44 = er + eg * 256 + eb * 65536;
        // Uploaded as it lies in memory: each row of n is a column of the shader's matrix.
        var item = n;

        if (alpha < Opaque)
        {
            translucent.Add(new Translucent(key, item, centre, 0f, translucent.Count));
            return;
        }
        if (!batchByKey.TryGetValue(key, out var batch))
        {
            if (spare.Count > 0)
            {
                batch = spare[^1];
                spare.RemoveAt(spare.Count - 1);
            }
            else
            {
                batch = new Batch();
            }
            batch.Key = key;
            batch.Count = 0;
            batchByKey[key] = batch;
        }
        if (batch.Count == 0)
        {
            batches.Add(batch);
            batch.Used = frameStamp;
        }
        if (inPlayer)
        {
            if (playerCount == playerItems.Length)
            {
                Array.Resize(ref playerItems, playerCount * 2);
                Array.Resize(ref playerSlots, playerCount * 2);
            }
            playerSlots[playerCount] = (batch, batch.Count);
            playerItems[playerCount++] = new Translucent(key, item, centre, 0f, playerCount);
        }
        batch.Add(item);
    }

    /// <summary>
    /// Whether anything opaque may stand between the eye and the player (its own load included): each instance's
    /// box in world axes, grown by the player's own bounding sphere, against the line of sight to the player's
    /// centre. Where nothing can, the player is seen whole and its silhouette passes would change no pixel.
    /// </summary>
    public bool PlayerMayBeHidden(Vector3 eye)
    {
        if (playerCount == 0) return false;
        var centre = Vector3.Zero;
        for (int i = 0; i < playerCount; i++) centre += playerItems[i].Centre;
        centre /= playerCount;
        float reach = 0;
        for (int i = 0; i < playerCount; i++)
        {
            ref var p = ref playerItems[i];
            reach = MathF.Max(reach, Vector3.Distance(p.Centre, centre) + meshes.Radius(p.Key.Mesh) * Spread(p.Item));
        }
        var sight = centre - eye;
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            var e = meshes.Extent(b.Key.Mesh);
            for (int k = 0; k < b.Count; k++)
            {
                ref var m = ref b.Items[k];
                var half = new Vector3(
                    e.X * MathF.Abs(m.M11) + e.Y * MathF.Abs(m.M21) + e.Z * MathF.Abs(m.M31),
                    e.X * MathF.Abs(m.M12) + e.Y * MathF.Abs(m.M22) + e.Z * MathF.Abs(m.M32),
                    e.X * MathF.Abs(m.M13) + e.Y * MathF.Abs(m.M23) + e.Z * MathF.Abs(m.M33));
                var o = new Vector3(m.M41, m.M42, m.M43);
                // The floor and what lies flat in it are under the player, never before it.
                if (o.Y + half.Y <= FloorTop) continue;
                if (IsPlayerSlot(b, k)) continue;
                if (SegmentMeetsBox(eye, sight, o, half + new Vector3(reach))) return true;
            }
        }
        return false;
    }

    /// <summary>Whether the segment from <paramref name="from"/> along <paramref name="along"/> meets the box around <paramref name="centre"/>.</summary>
    public static bool SegmentMeetsBox(Vector3 from, Vector3 along, Vector3 centre, Vector3 half)
    {
        float enter = 0f, leave = 1f;
        for (int axis = 0; axis < 3; axis++)
        {
            float p = from[axis] - centre[axis], d = along[axis], h = half[axis];
            if (MathF.Abs(d) < 1e-9f)
            {
                if (MathF.Abs(p) > h) return false;
                continue;
            }
            float t0 = (-h - p) / d, t1 = (h - p) / d;
            if (t0 > t1) (t0, t1) = (t1, t0);
            enter = MathF.Max(enter, t0);
            leave = MathF.Min(leave, t1);
            if (enter > leave) return false;
        }
        return true;
    }

    private bool IsPlayerSlot(Batch b, int index)
    {
        for (int i = 0; i < playerCount; i++)
        {
            if (playerSlots[i].Index == index && ReferenceEquals(playerSlots[i].Batch, b)) return true;
        }
        return false;
    }

    /// <summary>Below this alpha a material is drawn in the sorted translucent pass and casts no shadow.</summary>
    public const float Opaque = 0.995f;

    /// <summary>
    /// The translucent instances of the last <see cref="Collect"/> in drawing order (farthest from
    /// <paramref name="eye"/> first), each run of one mesh and texture drawn as one instanced call.
    /// </summary>
    public void SortTranslucent(Vector3 eye)
    {
        var items = CollectionsMarshal.AsSpan(translucent);
        for (int i = 0; i < items.Length; i++) items[i] = items[i] with { Depth = Vector3.DistanceSquared(items[i].Centre, eye) };
        items.Sort(static (a, b) => a.Depth != b.Depth ? b.Depth.CompareTo(a.Depth) : a.Order.CompareTo(b.Order));
    }

    /// <summary>Translucent instances in the order they will be drawn (after <see cref="SortTranslucent"/>).</summary>
    public IReadOnlyList<Translucent> TranslucentItems => translucent;

    /// <summary>
    /// Lays every instance of the frame out in <see cref="Stage"/> in drawing order (each opaque batch's instances in
    /// view, then those in the sun's box, the player's own visuals, the translucent runs back to front), for one
    /// upload; returns how many there are.
    /// What lies wholly outside the view or the sun's box is left out of that pass: it would make no pixel there,
    /// and every vertex the driver shades costs the game thread.
    /// </summary>
    public int Layout(Camera3D camera, float aspect, Camera3D? light)
    {
        SortTranslucent(camera.Position);
        int total = playerCount + translucent.Count;
        for (int i = 0; i < batches.Count; i++) total += batches[i].Count * 2;
        if (stage.Length < total) Array.Resize(ref stage, (int)BitOperations.RoundUpToPowerOf2((uint)total));
        bool cull = camera.Projection == CameraProjection.Perspective;
        if (cull) SetViewPlanes(camera, aspect);
        Vector3 lightCentre = default, lightRight = default, lightUp = default, toSun = default;
        float lightHalf = 0;
        if (light is Camera3D l)
        {
            lightCentre = l.Target;
            toSun = Vector3.Normalize(l.Position - l.Target);
            lightRight = Vector3.Normalize(Vector3.Cross(l.Up, toSun));
            lightUp = Vector3.Cross(toSun, lightRight);
            lightHalf = l.FovY * 0.5f;
        }
        DrawFloorLast();
        int n = 0;
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            var items = b.Items;
            float radius = meshes.Radius(b.Key.Mesh);
            b.First = n;
            for (int k = 0; k < b.Count; k++)
            {
                if (!cull || InView(items[k], radius)) stage[n++] = items[k];
            }
            b.DrawCount = n - b.First;
            b.ShadowFirst = n;
            if (light != null && b.Key.Shadow)
            {
                for (int k = 0; k < b.Count; k++)
                {
                    ref var m = ref items[k];
                    // Wholly at or under the floor's surface (the floor itself, its tiles, flat pads): nothing above
                    // it can be in its shadow, and the map's clear value already says "lit" there. The floor alone
                    // would fill the whole map.
                    if (m.M42 + radius * MathF.Sqrt(m.M12 * m.M12 + m.M22 * m.M22 + m.M32 * m.M32) <= FloorTop) continue;
                    var d = new Vector3(m.M41, m.M42, m.M43) - lightCentre;
                    float spread = radius * Spread(m);
                    float r = spread + lightHalf;
                    if (MathF.Abs(Vector3.Dot(d, lightRight)) <= r && MathF.Abs(Vector3.Dot(d, lightUp)) <= r
                        && (!cull || ShadowInView(m, spread, toSun))) stage[n++] = m;
                }
            }
            b.ShadowCount = n - b.ShadowFirst;
        }
        // The player's pieces by key, each run one instanced call in both of its passes (the tint is one colour,
        // so the order it is laid in changes nothing).
        var pieces = playerItems.AsSpan(0, playerCount);
        pieces.Sort(static (a, b) => ComparePieces(a.Key, b.Key));
        playerRuns.Clear();
        for (int i = 0; i < pieces.Length; i++)
        {
            var key = pieces[i].Key;
            if (playerRuns.Count > 0 && playerRuns[^1].Key == key) playerRuns[^1] = playerRuns[^1] with { Count = playerRuns[^1].Count + 1 };
            else playerRuns.Add(new Run(key, n, 1));
            stage[n++] = pieces[i].Item;
        }
        runs.Clear();
        for (int i = 0; i < translucent.Count; i++)
        {
            var t = translucent[i];
            if (runs.Count > 0 && runs[^1].Key == t.Key) runs[^1] = runs[^1] with { Count = runs[^1].Count + 1 };
            else runs.Add(new Run(t.Key, n, 1));
            stage[n++] = t.Item;
        }
        return n;
    }

    private static int ComparePieces(in BatchKey a, in BatchKey b)
    {
        int c = a.Mesh.CompareTo(b.Mesh);
        if (c != 0) return c;
        c = a.Texture.CompareTo(b.Texture);
        if (c != 0) return c;
        c = a.Tiling.X.CompareTo(b.Tiling.X);
        if (c != 0) return c;
        c = a.Tiling.Y.CompareTo(b.Tiling.Y);
        if (c != 0) return c;
        c = a.Offset.X.CompareTo(b.Offset.X);
        if (c != 0) return c;
        c = a.Offset.Y.CompareTo(b.Offset.Y);
        return c != 0 ? c : a.Shadow.CompareTo(b.Shadow);
    }

    private readonly List<Batch> flat = new();

    // The floor and what lies flat in it go after everything standing on it: drawn first, every pixel of it that a
    // station or a wall covers would be shaded and then shaded over; drawn last, the depth test drops those pixels
    // before they are shaded. The order among the flat batches is kept (some of them lie in one plane).
    private void DrawFloorLast()
    {
        flat.Clear();
        int kept = 0;
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (IsFlat(b)) flat.Add(b);
            else batches[kept++] = b;
        }
        for (int i = 0; i < flat.Count; i++) batches[kept + i] = flat[i];
    }

    private bool IsFlat(Batch b)
    {
        var e = meshes.Extent(b.Key.Mesh);
        for (int k = 0; k < b.Count; k++)
        {
            ref var m = ref b.Items[k];
            if (m.M42 + e.X * MathF.Abs(m.M12) + e.Y * MathF.Abs(m.M22) + e.Z * MathF.Abs(m.M32) > FloorTop) return false;
        }
        return b.Count > 0;
    }

    // Casters that reach no higher than this cast nothing on what stands on the floor.
    private const float FloorTop = 0.03f;

    private readonly Vector4[] viewPlanes = new Vector4[6];

    private void SetViewPlanes(Camera3D camera, float aspect)
    {
        // A little wider than the real view, so a rounding or an aspect off by a pixel never clips an edge.
        var view = Matrix4x4.CreateLookAt(camera.Position, camera.Target, camera.Up);
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(camera.FovY * 1.05f * MathF.PI / 180f, aspect * 1.05f, 0.1f, 170f);
        var m = view * proj;
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        viewPlanes[0] = c4 + c1;
        viewPlanes[1] = c4 - c1;
        viewPlanes[2] = c4 + c2;
        viewPlanes[3] = c4 - c2;
        viewPlanes[4] = c3;
        viewPlanes[5] = c4 - c3;
        for (int i = 0; i < 6; i++)
        {
            var p = viewPlanes[i];
            viewPlanes[i] = p / new Vector3(p.X, p.Y, p.Z).Length();
        }
    }

    private bool InView(in Matrix4x4 m, float meshRadius)
    {
        var c = new Vector4(m.M41, m.M42, m.M43, 1f);
        float r = meshRadius * Spread(m);
        for (int i = 0; i < 6; i++)
        {
            if (Vector4.Dot(viewPlanes[i], c) < -r) return false;
        }
        return true;
    }

    /// <summary>
    /// Whether a caster's shadow can fall anywhere in view: its bounding sphere swept away from the sun down to below
    /// the floor, against the view's planes. A caster whose shadow lands wholly outside the view changes no pixel.
    /// </summary>
    private bool ShadowInView(in Matrix4x4 m, float spread, Vector3 toSun)
    {
        var top = new Vector3(m.M41, m.M42, m.M43);
        // A few texels more: the map's filter reads a little around each point.
        float r = spread + ShadowMargin;
        var bottom = top - toSun * (MathF.Max(0f, top.Y + r - ShadowFloor) / MathF.Max(toSun.Y, 0.05f));
        var a = new Vector4(top, 1f);
        var b = new Vector4(bottom, 1f);
        for (int i = 0; i < 6; i++)
        {
            if (Vector4.Dot(viewPlanes[i], a) < -r && Vector4.Dot(viewPlanes[i], b) < -r) return false;
        }
        return true;
    }

    // Nothing that takes a shadow lies lower than this; the margin covers the map's filter.
    private const float ShadowFloor = -0.5f, ShadowMargin = 0.15f;

    /// <summary>How far the instance's transform can carry a point from its centre, per unit of mesh radius.</summary>
    private static float Spread(in Matrix4x4 m) =>
        MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13 + m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23
            + m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33);

    public readonly record struct BatchKey(int Mesh, int Texture, Vector2 Tiling, Vector2 Offset, bool Shadow)
    {
        // Looked up for every drawn object each frame: compared and hashed field by field here, not through the
        // generic comparer of each field.
        public bool Equals(BatchKey other) =>
            Mesh == other.Mesh && Texture == other.Texture && Shadow == other.Shadow && Tiling.Equals(other.Tiling) && Offset.Equals(other.Offset);

        public override int GetHashCode() =>
            HashCode.Combine(Mesh | (Texture << 16) | (Shadow ? 1 << 30 : 0), Tiling.X, Tiling.Y, Offset.X, Offset.Y);
    }

    /// <summary>Neighbouring translucent instances of one key, drawn as one call.</summary>
    internal readonly record struct Run(BatchKey Key, int First, int Count);

    internal sealed class Batch
    {
        public BatchKey Key;
        public long Used;
        public Matrix4x4[] Items = new Matrix4x4[16];
        public int Count;
        // Where this frame's instances in view and in the sun's box lie in the frame's instance buffer.
        public int First, DrawCount, ShadowFirst, ShadowCount;

        public void Add(in Matrix4x4 m)
        {
            if (Count == Items.Length) Array.Resize(ref Items, Items.Length * 2);
            Items[Count++] = m;
        }
    }
}

/// <summary>What the renderer keeps per scene object (cached mesh, texture and text).</summary>
public sealed class ObjectState
{
    public MeshKind Kind;
    public Vector3 Size;
    public int Mesh = -1;
    public Vector3 Stretch = Vector3.One;
    public string? TextureName = "\0";
    public int Texture;
    public readonly TextRun LabelText = new();
    public float LabelFade = 1f;

    // Draw-only motion (see Motion).
    public bool Animated;
    public bool Working;
    public float WalkPhase;
    public float WalkAmount;
    public float SleepAmount;
    public float WorkPhase;
}

/// <summary>A translucent instance: its batch key, instance matrix, world centre and distance from the eye.</summary>
public readonly record struct Translucent(DrawList.BatchKey Key, Matrix4x4 Item, Vector3 Centre, float Depth, int Order);

/// <summary>A world label to draw this frame.</summary>
public readonly record struct LabelItem(SceneObject Object, WorldLabel Label, Vector3 Anchor);
