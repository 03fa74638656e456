using System.Numerics;
using System.Runtime.InteropServices;
using Loomstack.Engine;
using Raylib_cs;

namespace Loomstack.Render;

/// <summary>Quality knobs the renderer reads each frame.</summary>
public sealed class RenderQuality
{
    /// <summary>Fraction of the window's pixels the 3-D scene is drawn at (0.5 to 1).</summary>
    public float RenderScale = 1f;

    public bool Shadows = true;

    public int ShadowMapSize = 1024;
}

/// <summary>
/// Draws the world's visuals: a depth pass from the sun into a shadow map, then one lit pass, every opaque mesh
/// instanced (one draw call per mesh, texture and UV setting per frame), then the translucent ones sorted back to
/// front. The world labels are drawn afterwards by the overlay.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    public static readonly Vector3 SunDirection = Vector3.Normalize(new Vector3(0.5f, 1.2f, -0.55f));
    public static readonly Color Sky = new(200, 224, 232, 255);

    private readonly MeshLibrary meshes = new();
    private readonly TextureLibrary textures = new();
    // The lit pass without and with the shadow map: where shadows are off none of their code runs.
    private readonly LitProgram plain, shadowed;
    private LitProgram lit;
    private readonly Shader depth;
    private readonly Shader silhouette;
    private readonly int locSilhouetteViewPos;

    private readonly Dictionary<BatchKey, Batch> batchByKey = new();
    private readonly List<Batch> batches = new();
    private readonly List<Batch> spare = new();
    private long frameStamp;
    private readonly List<LabelItem> labels = new();
    private readonly List<Translucent> translucent = new();
    // Every instance of the frame in drawing order, uploaded once and drawn from by every pass.
    private readonly InstanceBuffer instances = new();
    private Matrix4x4[] stage = new Matrix4x4[256];
    private readonly List<Run> runs = new();
    private readonly List<Run> playerRuns = new();
    private readonly int locDepthMvp, locSilhouetteMvp;
    private uint boundTexture;
    private Vector2 boundTiling, boundOffset;

    // Where the instance matrix sits among the shaders' attributes (their layout qualifier).
    private const uint InstanceLocation = 10;
    private const int GlFloat = 0x1406;

    // The player's own opaque visuals (not what it carries), drawn again after the world: see DrawSilhouette.
    private Translucent[] playerItems = new Translucent[8];
    private int playerCount;
    private bool inPlayer;

    private RenderTexture2D shadowMap;
    private int shadowSize;
    private bool shadowSampler;
    private RenderTexture2D sceneTarget;
    private int targetWidth, targetHeight;

    public SceneRenderer()
    {
        plain = new LitProgram(false);
        shadowed = new LitProgram(true);
        lit = plain;
        depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        silhouette = Raylib.LoadShaderFromMemory(Shaders.SilhouetteVertex, Shaders.SilhouetteFragment);
        // raylib 5.5 does not find the instance attribute by itself.
        depth.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(depth, "instanceTransform");
        silhouette.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(silhouette, "instanceTransform");
        locSilhouetteViewPos = Raylib.GetShaderLocation(silhouette, "viewPos");
        Raylib.SetShaderValue(silhouette, Raylib.GetShaderLocation(silhouette, "tint"), SilhouetteTint, ShaderUniformDataType.Vec4);
        locDepthMvp = Raylib.GetShaderLocation(depth, "mvp");
        locSilhouetteMvp = Raylib.GetShaderLocation(silhouette, "mvp");

        foreach (var p in (ReadOnlySpan<LitProgram>)[plain, shadowed])
        {
            SetVec3(p.Shader, "sunDir", SunDirection);
            SetVec3(p.Shader, "groundColor", new Vector3(0.62f, 0.55f, 0.50f) * 0.40f);
            SetVec3(p.Shader, "rimColor", new Vector3(1.0f, 0.98f, 0.94f) * 0.22f);
            Raylib.SetShaderValue(p.Shader, Raylib.GetShaderLocation(p.Shader, "fogRange"), FogRange, ShaderUniformDataType.Vec2);
        }
        SetLighting(Vector3.One, Vector3.One, Sky);
    }

    /// <summary>One variant of the lit shader and the places of its per-frame uniforms.</summary>
    private sealed class LitProgram
    {
        public readonly Shader Shader;
        public readonly int Mvp, Texture, LightVP, Tiling, Offset, ViewPos, ShadowMap, ShadowTexel;

        public LitProgram(bool shadows)
        {
            Shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex(shadows), Shaders.LitFragment(shadows));
            // raylib 5.5 does not find the instance attribute by itself.
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
            Mvp = Raylib.GetShaderLocation(Shader, "mvp");
            Texture = Raylib.GetShaderLocation(Shader, "texture0");
            LightVP = Raylib.GetShaderLocation(Shader, "lightVP");
            Tiling = Raylib.GetShaderLocation(Shader, "texTiling");
            Offset = Raylib.GetShaderLocation(Shader, "texOffset");
            ViewPos = Raylib.GetShaderLocation(Shader, "viewPos");
            ShadowMap = Raylib.GetShaderLocation(Shader, "shadowMap");
            ShadowTexel = Raylib.GetShaderLocation(Shader, "shadowTexel");
        }
    }

    /// <summary>The colour and opacity of the player where the world hides it.</summary>
    public static readonly Vector4 SilhouetteTint = new(0.30f, 0.62f, 1.0f, 0.55f);

    /// <summary>The child under the player that holds its carried stacks; those stay out of the silhouette.</summary>
    public const string CarrierName = "Carrier";

    public MeshLibrary Meshes => meshes;

    public TextureLibrary Textures => textures;

    /// <summary>Labels found in the last <see cref="Collect"/>, with their world anchor.</summary>
    public List<LabelItem> Labels => labels;

    public int DrawCalls { get; private set; }

    public const string PlayerTag = "Player";

    /// <summary>Where the player stood in the last <see cref="Collect"/> (labels fade where they would cover it).</summary>
    public Vector3? PlayerPosition { get; private set; }

    private static void SetVec3(Shader s, string name, Vector3 v) =>
        Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, name), v, ShaderUniformDataType.Vec3);

    // ------------------------------------------------------------------ gathering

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
            ? 2f * MathF.Tan(camera.FovY * MathF.PI / 360f) / pixelsHigh : 0f;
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
        var roots = world.Roots;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i], Matrix4x4.Identity, false);
    }

    /// <summary>
    /// Readies every object the level holds, shown or not (stations not yet bought, pooled copies): its state, its
    /// mesh and texture, and a batch for its key, each array sized for the whole scene. Called once the level is
    /// built, so a purchase or a pooled copy's first appearance builds and allocates nothing during play.
    /// </summary>
    public void Prepare(World world)
    {
        var counts = new Dictionary<BatchKey, int>();
        int all = 0, player = 0;
        var roots = world.Roots;
        for (int i = 0; i < roots.Count; i++) Prepare(roots[i], counts, ref all, false, ref player);
        // The player's own pieces (every outfit and tool, worn or not), twice over.
        if (playerItems.Length < player * 2) playerItems = new Translucent[BitOperations.RoundUpToPowerOf2((uint)player * 2)];
        playerRuns.Capacity = Math.Max(playerRuns.Capacity, playerItems.Length);
        foreach (var (key, n) in counts)
        {
            if (batchByKey.ContainsKey(key)) continue;
            // Twice the level's count: copies made in play (notes, garments past the pools' reserve) fit too.
            var batch = new Batch { Key = key, Items = new Matrix4x4[Math.Max(64, (int)BitOperations.RoundUpToPowerOf2((uint)n * 2))] };
            batchByKey[key] = batch;
        }
        // Keys that drift (a scrolling belt) take spares until the table is swept: room for them, made now.
        int keys = batchByKey.Count;
        batchByKey.EnsureCapacity(keys * 3 + 64);
        for (int i = 0; i < keys + 32; i++) spare.Add(new Batch { Items = new Matrix4x4[64] });
        // A sweep hands every batch the table held back to the spares at once.
        spare.EnsureCapacity(keys * 4 + 96);
        batches.Capacity = Math.Max(batches.Capacity, keys * 3 + 64);
        translucent.Capacity = Math.Max(translucent.Capacity, all * 2);
        labels.Capacity = Math.Max(labels.Capacity, all * 2);
        runs.Capacity = Math.Max(runs.Capacity, all * 2);
        if (stage.Length < all * 2) stage = new Matrix4x4[BitOperations.RoundUpToPowerOf2((uint)all * 2)];
    }

    private void Prepare(SceneObject obj, Dictionary<BatchKey, int> counts, ref int all, bool inPlayerBody, ref int player)
    {
        if (obj.IsDestroyed) return;
        // The same rule as drawing: the player's body, up to the carrier (whose load is drawn as any other item).
        if (obj.Tag == PlayerTag) inPlayerBody = true;
        else if (inPlayerBody && obj.Name == CarrierName) inPlayerBody = false;
        var v = obj.Visual;
        if (v != null)
        {
            var state = Resolve(obj, v);
            var m = v.Material;
            bool textured = state.Texture != textures.White;
            var key = new BatchKey(state.Mesh, state.Texture,
                textured ? m.Tiling : Vector2.One, textured ? m.Offset : Vector2.Zero, v.CastsShadow && m.Color.A >= Opaque);
            counts[key] = counts.GetValueOrDefault(key) + 1;
            if (meshes.Bevel(key.Mesh) > 0)
            {
                // Its simpler forms, taken at a distance.
                var oneStep = key with { Mesh = meshes.ShadowOf(key.Mesh) };
                var plainBox = key with { Mesh = meshes.Box };
                counts[oneStep] = counts.GetValueOrDefault(oneStep) + 1;
                counts[plainBox] = counts.GetValueOrDefault(plainBox) + 1;
            }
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
        if (PlayerPosition == null && obj.Tag == PlayerTag)
        {
            PlayerPosition = worldMatrix.Translation;
            inPlayer = true;
        }
        else if (inPlayer && obj.Name == CarrierName)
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
        if (bevel > 0 && pixelSpan > 0)
        {
            // Squared throughout: the bevel's width in world units against what a pixel spans where it stands.
            var w = worldMatrix;
            float scale2 = MathF.Max(w.M11 * w.M11 + w.M12 * w.M12 + w.M13 * w.M13,
                MathF.Max(w.M21 * w.M21 + w.M22 * w.M22 + w.M23 * w.M23, w.M31 * w.M31 + w.M32 * w.M32 + w.M33 * w.M33));
            float bevel2 = bevel * bevel * scale2;
            float pixel2 = Vector3.DistanceSquared(w.Translation, eye) * pixelSpan * pixelSpan;
            if (bevel2 < pixel2)
            {
                mesh = meshes.Box;
                stretch = v.Size;
            }
            else if (bevel2 < pixel2 * (OneStepPixels * OneStepPixels))
            {
                mesh = meshes.ShadowOf(mesh);
            }
        }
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
        if (inPlayer)
        {
            if (playerCount == playerItems.Length) Array.Resize(ref playerItems, playerCount * 2);
            playerItems[playerCount++] = new Translucent(key, item, centre, 0f, playerCount);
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
        batch.Add(item);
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

    // ------------------------------------------------------------------ drawing

    private float fogScale = 1f;

    /// <summary>Where the haze starts and is full at the close view; a view standing farther back pushes it out with it.</summary>
    public static readonly Vector2 FogRange = new(24f, 46f);

    /// <summary>Stretches the haze by <paramref name="scale"/> (the camera's zoom), so a zoomed-out view stays clear.</summary>
    public void SetFogScale(float scale)
    {
        scale = MathF.Max(1f, scale);
        if (MathF.Abs(scale - fogScale) < 0.01f) return;
        fogScale = scale;
        var range = FogRange * scale;
        Raylib.SetShaderValue(plain.Shader, Raylib.GetShaderLocation(plain.Shader, "fogRange"), range, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(shadowed.Shader, Raylib.GetShaderLocation(shadowed.Shader, "fogRange"), range, ShaderUniformDataType.Vec2);
    }

    private Vector3 sunTint = new(-1), skyTint = new(-1);
    private Color background = Sky;

    /// <summary>A theme's light: the sun and sky fill multiplied by tints, and the colour beyond the floor.</summary>
    public void SetLighting(Vector3 sun, Vector3 sky, Color back)
    {
        if (sun == sunTint && sky == skyTint && back.R == background.R && back.G == background.G && back.B == background.B) return;
        sunTint = sun;
        skyTint = sky;
        background = back;
        foreach (var p in (ReadOnlySpan<LitProgram>)[plain, shadowed])
        {
            SetVec3(p.Shader, "sunColor", new Vector3(1.0f, 0.94f, 0.84f) * 0.70f * sun);
            SetVec3(p.Shader, "skyColor", new Vector3(0.80f, 0.86f, 0.97f) * 0.58f * sky);
            SetVec3(p.Shader, "fogColor", new Vector3(back.R, back.G, back.B) / 255f);
        }
    }

    /// <summary>Draws the collected scene into the current frame buffer (or the scaled target) with <paramref name="camera"/>.</summary>
    public void Draw(Camera3D camera, Vector3 focus, RenderQuality quality, int screenWidth, int screenHeight, Particles? particles = null)
    {
        if (preparedStamp != frameStamp || preparedShadows != quality.Shadows) PrepareDraw(camera, focus, quality, screenWidth, screenHeight);
        preparedStamp = -1; // a second draw of the same collection (the bare replay) lays it out again
        var lightVP = preparedLight;
        bool shadows = preparedShadows && shadowSampler;

        float scale = Math.Clamp(quality.RenderScale, 0.25f, 1f);
        bool scaled = scale < 0.999f;
        if (scaled)
        {
            EnsureTarget(Math.Max(1, (int)(screenWidth * scale)), Math.Max(1, (int)(screenHeight * scale)));
            Raylib.BeginTextureMode(sceneTarget);
        }
        Raylib.ClearBackground(background);
        // A near plane well away from the eye keeps depth precision for flat zones just above the floor.
        Rlgl.SetClipPlanes(0.2, 160);
        Raylib.BeginMode3D(camera);

        lit = shadows ? shadowed : plain;
        Raylib.SetShaderValue(lit.Shader, lit.ViewPos, camera.Position, ShaderUniformDataType.Vec3);
        if (shadows)
        {
            const int slot = 10; // above the material map slots raylib binds
            Raylib.SetShaderValueMatrix(lit.Shader, lit.LightVP, lightVP);
            Raylib.SetShaderValue(lit.Shader, lit.ShadowTexel, 1f / shadowSize, ShaderUniformDataType.Float);
            Rlgl.ActiveTextureSlot(slot);
            Rlgl.EnableTexture(shadowMap.Depth.Id);
            Raylib.SetShaderValue(lit.Shader, lit.ShadowMap, slot, ShaderUniformDataType.Int);
            Rlgl.ActiveTextureSlot(0);
        }

        BeginLitPass();
        // The driver shades what it has been handed while this thread sets up the rest: the pass goes to it in
        // parts of about equal triangle counts.
        long total = 0;
        for (int i = 0; i < batches.Count; i++) total += (long)batches[i].DrawCount * meshes[batches[i].Key.Mesh].TriangleCount;
        long part = total / LitParts + 1, sent = 0, next = part;
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (b.DrawCount == 0) continue;
            UseTexture(b.Key);
            DrawInstances(b.Key.Mesh, b.First, b.DrawCount);
            sent += (long)b.DrawCount * meshes[b.Key.Mesh].TriangleCount;
            if (sent >= next && sent < total)
            {
                GpuFlush.DriverOnly();
                next += part;
            }
        }
        EndPass();
        DrawSilhouette(camera.Position);
        DrawTranslucent();
        if (shadows)
        {
            Rlgl.ActiveTextureSlot(10);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
        particles?.Draw3D(camera, textures[textures.Find("dot")]);
        Raylib.EndMode3D();
        if (scaled)
        {
            Raylib.EndTextureMode();
            var src = new Rectangle(0, 0, sceneTarget.Texture.Width, -sceneTarget.Texture.Height);
            var dst = new Rectangle(0, 0, screenWidth, screenHeight);
            Raylib.DrawTexturePro(sceneTarget.Texture, src, dst, Vector2.Zero, 0, Color.White);
        }
    }

    // More parts than two gave nothing more here: each one costs the driver a reload of the frame's tiles.
    private const int LitParts = 2;

    private long preparedStamp = -1;
    private bool preparedShadows;
    private Matrix4x4 preparedLight = Matrix4x4.Identity;

    /// <summary>
    /// Uploads the last collection's instances and draws its shadow map, ahead of <see cref="Draw"/>. Issued
    /// before the previous frame is presented, the driver draws the map while this thread waits for the present, so
    /// the lit pass finds it finished instead of stalling on it.
    /// </summary>
    public void PrepareDraw(Camera3D camera, Vector3 focus, RenderQuality quality, int screenWidth, int screenHeight)
    {
        DrawCalls = 0;
        preparedStamp = frameStamp;
        preparedShadows = quality.Shadows;
        bool shadows = quality.Shadows;
        if (shadows) EnsureShadowMap(quality.ShadowMapSize);
        shadows &= shadowSampler;
        var lightCam = shadows ? LightCamera(focus) : default;
        UploadInstances(camera, screenWidth / (float)Math.Max(1, screenHeight), shadows ? lightCam : null);
        preparedLight = shadows ? DrawShadowPass(lightCam) : Matrix4x4.Identity;
    }

    /// <summary>
    /// Lays every instance of the frame out in drawing order (each opaque batch's instances in view, then those in
    /// the sun's box, the player's own visuals, the translucent runs back to front) and uploads them in one go.
    /// What lies wholly outside the view or the sun's box is left out of that pass: it would make no pixel there,
    /// and every vertex the driver shades costs the game thread.
    /// </summary>
    private void UploadInstances(Camera3D camera, float aspect, Camera3D? light)
    {
        SortTranslucent(camera.Position);
        int total = playerCount + translucent.Count;
        for (int i = 0; i < batches.Count; i++) total += batches[i].Count * 2;
        if (stage.Length < total) Array.Resize(ref stage, (int)BitOperations.RoundUpToPowerOf2((uint)total));
        bool cull = camera.Projection == CameraProjection.Perspective;
        if (cull) SetViewPlanes(camera, aspect);
        Vector3 lightCentre = default, lightRight = default, lightUp = default;
        float lightHalf = 0;
        if (light is Camera3D l)
        {
            lightCentre = l.Target;
            lightRight = Vector3.Normalize(Vector3.Cross(l.Up, l.Position - l.Target));
            lightUp = Vector3.Cross(Vector3.Normalize(l.Position - l.Target), lightRight);
            lightHalf = l.FovY * 0.5f;
        }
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
                    var d = new Vector3(m.M41, m.M42, m.M43) - lightCentre;
                    float r = radius * Spread(m) + lightHalf;
                    if (MathF.Abs(Vector3.Dot(d, lightRight)) <= r && MathF.Abs(Vector3.Dot(d, lightUp)) <= r) stage[n++] = m;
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
        instances.Upload(stage, n);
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

    /// <summary>How far the instance's transform can carry a point from its centre, per unit of mesh radius.</summary>
    private static float Spread(in Matrix4x4 m) =>
        MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13 + m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23
            + m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33);

    private void BeginPass(Shader shader, int locMvp)
    {
        Rlgl.DrawRenderBatchActive(); // raylib's own batch goes first, with its own state
        Rlgl.EnableShader(shader.Id);
        Rlgl.SetUniformMatrix(locMvp, Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
    }

    private void BeginLitPass()
    {
        BeginPass(lit.Shader, lit.Mvp);
        int slot = 0;
        Rlgl.SetUniform(lit.Texture, &slot, (int)ShaderUniformDataType.Int, 1);
        boundTexture = 0;
        boundTiling = new Vector2(float.NaN);
        boundOffset = new Vector2(float.NaN);
    }

    private void UseTexture(in BatchKey key)
    {
        uint id = textures[key.Texture].Id;
        if (id != boundTexture)
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(id);
            boundTexture = id;
        }
        var tiling = key.Tiling;
        if (tiling != boundTiling)
        {
            Rlgl.SetUniform(lit.Tiling, &tiling, (int)ShaderUniformDataType.Vec2, 1);
            boundTiling = tiling;
        }
        var offset = key.Offset;
        if (offset != boundOffset)
        {
            Rlgl.SetUniform(lit.Offset, &offset, (int)ShaderUniformDataType.Vec2, 1);
            boundOffset = offset;
        }
    }

    /// <summary>One instanced call: <paramref name="count"/> instances of a mesh from the frame's buffer.</summary>
    private void DrawInstances(int mesh, int first, int count)
    {
        var m = meshes[mesh];
        Rlgl.EnableVertexArray(m.VaoId);
        Rlgl.EnableVertexBuffer(instances.Id);
        int offset = first * sizeof(Matrix4x4);
        for (uint c = 0; c < 4; c++)
        {
            Rlgl.EnableVertexAttribute(InstanceLocation + c);
            Rlgl.SetVertexAttribute(InstanceLocation + c, 4, GlFloat, false, sizeof(Matrix4x4), offset + (int)c * sizeof(Vector4));
            Rlgl.SetVertexAttributeDivisor(InstanceLocation + c, 1);
        }
        Rlgl.DrawVertexArrayElementsInstanced(0, m.TriangleCount * 3, null, count);
        DrawCalls++;
    }

    private void EndPass()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        if (boundTexture != 0)
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.DisableTexture();
            boundTexture = 0;
        }
        Rlgl.DisableShader();
    }

    // Where the world (a tall station, the player's own stack) hides the player, its silhouette shows through. The
    // tint goes over every pixel of the player regardless of depth, then the player is drawn again with the usual
    // depth test, which passes exactly where it was already in front (same vertices, same depth): what is left
    // tinted is the hidden part only.
    private void DrawSilhouette(Vector3 eye)
    {
        if (playerCount == 0) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.SetShaderValue(silhouette, locSilhouetteViewPos, eye, ShaderUniformDataType.Vec3);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        BeginPass(silhouette, locSilhouetteMvp);
        for (int i = 0; i < playerRuns.Count; i++) DrawInstances(playerRuns[i].Key.Mesh, playerRuns[i].First, playerRuns[i].Count);
        EndPass();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        BeginLitPass();
        for (int i = 0; i < playerRuns.Count; i++)
        {
            var run = playerRuns[i];
            UseTexture(run.Key);
            DrawInstances(run.Key.Mesh, run.First, run.Count);
        }
        EndPass();
    }

    // Back to front, blended, without writing depth: a ghosted lot or a fading pointer shows what is behind it and
    // never hides what is drawn after it.
    private void DrawTranslucent()
    {
        if (runs.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableDepthMask();
        BeginLitPass();
        for (int i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            UseTexture(run.Key);
            DrawInstances(run.Key.Mesh, run.First, run.Count);
        }
        EndPass();
        Rlgl.EnableDepthMask();
    }

    private Camera3D LightCamera(Vector3 focus)
    {
        const float extent = 26f;
        // Snap the light's centre to whole shadow texels so edges do not crawl as the camera glides.
        var forward = -SunDirection;
        var right = Vector3.Normalize(Vector3.Cross(forward, Vector3.UnitY));
        var up = Vector3.Cross(right, forward);
        float texel = extent / shadowSize;
        float fr = MathF.Round(Vector3.Dot(focus, right) / texel) * texel;
        float fu = MathF.Round(Vector3.Dot(focus, up) / texel) * texel;
        float ff = Vector3.Dot(focus, forward);
        var center = right * fr + up * fu + forward * ff;
        return new Camera3D
        {
            Position = center + SunDirection * 40f,
            Target = center,
            Up = Vector3.UnitY,
            FovY = extent,
            Projection = CameraProjection.Orthographic,
        };
    }

    private Matrix4x4 DrawShadowPass(Camera3D lightCam)
    {
        Raylib.BeginTextureMode(shadowMap);
        Raylib.ClearBackground(Color.White);
        Raylib.BeginMode3D(lightCam);
        var view = Rlgl.GetMatrixModelview();
        var proj = Rlgl.GetMatrixProjection();
        BeginPass(depth, locDepthMvp);
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (b.ShadowCount > 0) DrawInstances(meshes.ShadowOf(b.Key.Mesh), b.ShadowFirst, b.ShadowCount);
        }
        EndPass();
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        return Raymath.MatrixMultiply(view, proj);
    }

    private void EnsureShadowMap(int size)
    {
        if (shadowMap.Id != 0 && shadowSize == size) return;
        if (shadowMap.Id != 0)
        {
            Rlgl.UnloadFramebuffer(shadowMap.Id);
            Rlgl.UnloadTexture(shadowMap.Depth.Id);
        }
        shadowSize = size;
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        target.Texture.Width = size;
        target.Texture.Height = size;
        Rlgl.EnableFramebuffer(target.Id);
        target.Depth.Id = Rlgl.LoadTextureDepth(size, size, false);
        target.Depth.Width = size;
        target.Depth.Height = size;
        target.Depth.Format = (PixelFormat)19;
        target.Depth.Mipmaps = 1;
        Rlgl.FramebufferAttach(target.Id, target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferComplete(target.Id);
        shadowSampler = GlEntry.MakeShadowSampler(target.Depth.Id);
        Rlgl.DisableFramebuffer();
        shadowMap = target;
    }

    private void EnsureTarget(int w, int h)
    {
        if (sceneTarget.Id != 0 && targetWidth == w && targetHeight == h) return;
        if (sceneTarget.Id != 0) Raylib.UnloadRenderTexture(sceneTarget);
        sceneTarget = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(sceneTarget.Texture, TextureFilter.Bilinear);
        targetWidth = w;
        targetHeight = h;
    }

    public void Dispose()
    {
        if (sceneTarget.Id != 0) Raylib.UnloadRenderTexture(sceneTarget);
        if (shadowMap.Id != 0)
        {
            Rlgl.UnloadFramebuffer(shadowMap.Id);
            Rlgl.UnloadTexture(shadowMap.Depth.Id);
        }
        Raylib.UnloadShader(plain.Shader);
        Raylib.UnloadShader(shadowed.Shader);
        Raylib.UnloadShader(depth);
        Raylib.UnloadShader(silhouette);
        instances.Dispose();
        meshes.Dispose();
        textures.Dispose();
    }

    public readonly record struct BatchKey(int Mesh, int Texture, Vector2 Tiling, Vector2 Offset, bool Shadow);

    /// <summary>Neighbouring translucent instances of one key, drawn as one call.</summary>
    private readonly record struct Run(BatchKey Key, int First, int Count);

    private sealed class Batch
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
public readonly record struct Translucent(SceneRenderer.BatchKey Key, Matrix4x4 Item, Vector3 Centre, float Depth, int Order);

/// <summary>A world label to draw this frame.</summary>
public readonly record struct LabelItem(SceneObject Object, WorldLabel Label, Vector3 Anchor);
