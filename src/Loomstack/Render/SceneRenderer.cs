using System.Numerics;
using System.Runtime.InteropServices;
using Loomstack.Engine;
using Loomstack.Game;
using Raylib_cs;

namespace Loomstack.Render;

/// <summary>Quality knobs the renderer reads each frame.</summary>
public sealed class RenderQuality
{
    /// <summary>Fraction of the window's pixels the 3-D scene is drawn at (0.5 to 1).</summary>
    public float RenderScale = 1f;

    public bool Shadows = true;

    public int ShadowMapSize = 1024;

    /// <summary>
    /// Whether patterned textures blend two mipmap levels where they shrink. The scaled levels read the nearer one:
    /// at their resolution the seam between levels does not show, and on a software renderer it is about a twentieth
    /// of their frame.
    /// </summary>
    public bool BlendMips = true;
}

/// <summary>
/// Draws the world's visuals from its <see cref="DrawList"/>: a depth pass from the sun into a shadow map, then one
/// lit pass, every opaque mesh instanced (one draw call per mesh, texture and UV setting per frame), then the
/// translucent ones sorted back to front. The world labels are drawn afterwards by the overlay.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    public static readonly Vector3 SunDirection = Vector3.Normalize(new Vector3(0.5f, 1.2f, -0.55f));
    public static readonly Color Sky = new(200, 224, 232, 255);

    private readonly MeshLibrary meshes = new();
    private readonly TextureLibrary textures = new();
    private readonly DrawList list;
    // The lit pass without and with the shadow map (where shadows are off none of their code runs), each for
    // textured surfaces and for white ones, which read no texture.
    private readonly LitProgram plain, shadowed, plainWhite, shadowedWhite;
    private readonly LitProgram[] programs;
    // This frame's pair, and the one in use within a pass.
    private LitProgram lit, litWhite;
    private LitProgram? current;
    private Matrix4x4 passMvp;
    private readonly Shader depth;
    private readonly Shader silhouette;
    private readonly int locSilhouetteViewPos;

    // Every instance of the frame in drawing order, uploaded once and drawn from by every pass.
    private readonly InstanceBuffer instances = new();
    private readonly int locDepthMvp, locSilhouetteMvp;
    private uint boundTexture;
    private Vector2 boundTiling, boundOffset;

    // Where the instance matrix sits among the shaders' attributes (their layout qualifier).
    private const uint InstanceLocation = 10;
    private const int GlFloat = 0x1406;


    private RenderTexture2D shadowMap;
    private int shadowSize;
    private bool shadowSampler;
    private RenderTexture2D sceneTarget;
    private readonly Shader stretch;
    private int targetWidth, targetHeight;

    public SceneRenderer()
    {
        list = new DrawList(meshes, textures);
        plain = new LitProgram(false, true);
        shadowed = new LitProgram(true, true);
        plainWhite = new LitProgram(false, false);
        shadowedWhite = new LitProgram(true, false);
        programs = [plain, shadowed, plainWhite, shadowedWhite];
        lit = plain;
        litWhite = plainWhite;
        depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        silhouette = Raylib.LoadShaderFromMemory(Shaders.SilhouetteVertex, Shaders.SilhouetteFragment);
        stretch = Raylib.LoadShaderFromMemory(Shaders.StretchVertex, Shaders.StretchFragment);
        // raylib 5.5 does not find the instance attribute by itself.
        depth.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(depth, "instanceTransform");
        silhouette.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(silhouette, "instanceTransform");
        locSilhouetteViewPos = Raylib.GetShaderLocation(silhouette, "viewPos");
        Raylib.SetShaderValue(silhouette, Raylib.GetShaderLocation(silhouette, "tint"), SilhouetteTint, ShaderUniformDataType.Vec4);
        locDepthMvp = Raylib.GetShaderLocation(depth, "mvp");
        locSilhouetteMvp = Raylib.GetShaderLocation(silhouette, "mvp");

        foreach (var p in programs)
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
        public readonly bool Textured;
        public readonly int Mvp, Texture, LightVP, Tiling, Offset, ViewPos, ShadowMap, ShadowTexel;

        public LitProgram(bool shadows, bool textured)
        {
            Textured = textured;
            Shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex(shadows, textured), Shaders.LitFragment(shadows, textured));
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


    public MeshLibrary Meshes => meshes;

    public TextureLibrary Textures => textures;

    /// <summary>Labels found in the last <see cref="Collect"/>, with their world anchor.</summary>
    public List<LabelItem> Labels => list.Labels;

    public int DrawCalls { get; private set; }

    /// <summary>Where the player stood in the last <see cref="Collect"/> (labels fade where they would cover it).</summary>
    public Vector3? PlayerPosition => list.PlayerPosition;

    /// <inheritdoc cref="DrawList.Collect"/>
    public void Collect(World world, Camera3D camera = default, float pixelsHigh = 0) => list.Collect(world, camera, pixelsHigh);

    /// <inheritdoc cref="DrawList.Prepare"/>
    public void Prepare(World world) => list.Prepare(world);

    private static void SetVec3(Shader s, string name, Vector3 v) =>
        Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, name), v, ShaderUniformDataType.Vec3);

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
        foreach (var p in programs) Raylib.SetShaderValue(p.Shader, Raylib.GetShaderLocation(p.Shader, "fogRange"), range, ShaderUniformDataType.Vec2);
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
        foreach (var p in programs)
        {
            SetVec3(p.Shader, "sunColor", new Vector3(1.0f, 0.94f, 0.84f) * 0.70f * sun);
            SetVec3(p.Shader, "skyColor", new Vector3(0.80f, 0.86f, 0.97f) * 0.58f * sky);
            SetVec3(p.Shader, "fogColor", new Vector3(back.R, back.G, back.B) / 255f);
        }
    }

    /// <summary>
    /// Draws the collected scene into the current frame buffer (or the scaled target) with <paramref name="camera"/>
    /// and hands it to the driver, which shades it while this thread goes on with the overlay.
    /// </summary>
    public void Draw(Camera3D camera, Vector3 focus, RenderQuality quality, int screenWidth, int screenHeight, Particles? particles = null)
    {
        if (preparedStamp != list.Stamp || preparedShadows != quality.Shadows) PrepareDraw(camera, focus, quality, screenWidth, screenHeight);
        preparedStamp = -1; // a second draw of the same collection (the bare replay) lays it out again
        var lightVP = preparedLight;
        bool shadows = preparedShadows && shadowSampler;

        if (quality.BlendMips != mipsBlended)
        {
            textures.SetMipBlend(quality.BlendMips);
            mipsBlended = quality.BlendMips;
        }
        float scale = Math.Clamp(quality.RenderScale, 0.25f, 1f);
        bool scaled = scale < 0.999f;
        int drawnWidth = Math.Max(1, (int)(screenWidth * scale)), drawnHeight = Math.Max(1, (int)(screenHeight * scale));
        if (scaled)
        {
            // A target at least the scaled size, drawn into a corner of it: a scale that moves from frame to frame
            // (the dynamic resolution) makes no new texture. raylib takes the view's size from the target it is given.
            EnsureTarget(drawnWidth, drawnHeight);
            var corner = sceneTarget;
            corner.Texture.Width = drawnWidth;
            corner.Texture.Height = drawnHeight;
            Raylib.BeginTextureMode(corner);
            Rlgl.EnableScissorTest();
            // A texel more than the corner is cleared: the stretch's filter reaches half a texel past its edge, which
            // in a larger target would otherwise hold an older, larger frame.
            Rlgl.Scissor(0, 0, Math.Min(drawnWidth + 1, targetWidth), Math.Min(drawnHeight + 1, targetHeight));
            Raylib.ClearBackground(background);
            Rlgl.DisableScissorTest();
        }
        else
        {
            Raylib.ClearBackground(background);
        }
        // A near plane well away from the eye keeps depth precision for flat zones just above the floor.
        Rlgl.SetClipPlanes(0.2, 160);
        Raylib.BeginMode3D(camera);

        lit = shadows ? shadowed : plain;
        litWhite = shadows ? shadowedWhite : plainWhite;
        Raylib.SetShaderValue(lit.Shader, lit.ViewPos, camera.Position, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(litWhite.Shader, litWhite.ViewPos, camera.Position, ShaderUniformDataType.Vec3);
        if (shadows) BindShadowMap(lightVP);

        BeginLitPass();
        // The driver shades what it has been handed while this thread sets up the rest: the pass goes to it in
        // parts of about equal triangle counts.
        long total = 0;
        for (int i = 0; i < list.Batches.Count; i++) total += (long)list.Batches[i].DrawCount * meshes[list.Batches[i].Key.Mesh].TriangleCount;
        long part = total / LitParts + 1, sent = 0, next = part;
        for (int i = 0; i < list.Batches.Count; i++)
        {
            var b = list.Batches[i];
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
        if (shadows) UnbindShadowMap();
        particles?.Draw3D(camera, textures[textures.Find("dot")]);
        Raylib.EndMode3D();
        if (!scaled)
        {
            GpuFlush.DriverOnly();
        }
        else
        {
            Raylib.EndTextureMode();
            GpuFlush.DriverOnly();
            // The stretch covers the whole window, so it is an unblended copy through a shader that only reads the
            // texture: on a software renderer that costs a little less than the driver's own framebuffer copy (which
            // runs a shader of its own and takes a scene of its own), and far less than raylib's blended quad, which
            // cost about what the smaller scene saved. It goes to the driver at once, queued behind the scene, and the
            // overlay and HUD blend over it in a batch of their own.
            var src = new Rectangle(0, 0, drawnWidth, -drawnHeight);
            var dst = new Rectangle(0, 0, screenWidth, screenHeight);
            Rlgl.DisableColorBlend();
            Raylib.BeginShaderMode(stretch);
            Raylib.DrawTexturePro(sceneTarget.Texture, src, dst, Vector2.Zero, 0, Color.White);
            Raylib.EndShaderMode(); // draws the quad, blending still off
            Rlgl.EnableColorBlend();
            GpuFlush.DriverOnly();
        }
    }

    // More parts than two gave nothing more here: each one costs the driver a reload of the frame's tiles.
    private const int LitParts = 2;

    private long preparedStamp = -1;
    private bool mipsBlended = true;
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
        preparedStamp = list.Stamp;
        preparedShadows = quality.Shadows;
        bool shadows = quality.Shadows;
        if (shadows) EnsureShadowMap(quality.ShadowMapSize);
        shadows &= shadowSampler;
        var lightCam = shadows ? LightCamera(focus) : default;
        instances.Upload(list.Stage, list.Layout(camera, screenWidth / (float)Math.Max(1, screenHeight), shadows ? lightCam : null));
        preparedLight = shadows ? DrawShadowPass(lightCam) : Matrix4x4.Identity;
    }

    private const int ShadowSlot = 10; // above the material map slots raylib binds

    private void BindShadowMap(Matrix4x4 lightVP)
    {
        foreach (var p in (ReadOnlySpan<LitProgram>)[lit, litWhite])
        {
            Raylib.SetShaderValueMatrix(p.Shader, p.LightVP, lightVP);
            Raylib.SetShaderValue(p.Shader, p.ShadowTexel, 1f / shadowSize, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(p.Shader, p.ShadowMap, ShadowSlot, ShaderUniformDataType.Int);
        }
        Rlgl.ActiveTextureSlot(ShadowSlot);
        Rlgl.EnableTexture(shadowMap.Depth.Id);
        Rlgl.ActiveTextureSlot(0);
    }

    private static void UnbindShadowMap()
    {
        Rlgl.ActiveTextureSlot(ShadowSlot);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
    }

    private void BeginPass(Shader shader, int locMvp)
    {
        Rlgl.DrawRenderBatchActive(); // raylib's own batch goes first, with its own state
        Rlgl.EnableShader(shader.Id);
        Rlgl.SetUniformMatrix(locMvp, Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
    }

    // The program is chosen per batch by UseTexture.
    private void BeginLitPass()
    {
        Rlgl.DrawRenderBatchActive(); // raylib's own batch goes first, with its own state
        passMvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        current = null;
        boundTexture = 0;
    }

    private void UseTexture(in DrawList.BatchKey key)
    {
        var want = key.Texture == textures.White ? litWhite : lit;
        if (!ReferenceEquals(want, current))
        {
            Rlgl.EnableShader(want.Shader.Id);
            Rlgl.SetUniformMatrix(want.Mvp, passMvp);
            if (want.Textured)
            {
                int slot = 0;
                Rlgl.SetUniform(want.Texture, &slot, (int)ShaderUniformDataType.Int, 1);
            }
            current = want;
            boundTiling = new Vector2(float.NaN);
            boundOffset = new Vector2(float.NaN);
        }
        if (!want.Textured) return;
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
            Rlgl.SetUniform(want.Tiling, &tiling, (int)ShaderUniformDataType.Vec2, 1);
            boundTiling = tiling;
        }
        var offset = key.Offset;
        if (offset != boundOffset)
        {
            Rlgl.SetUniform(want.Offset, &offset, (int)ShaderUniformDataType.Vec2, 1);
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
        if (list.PlayerCount == 0 || !list.PlayerMayBeHidden(eye)) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.SetShaderValue(silhouette, locSilhouetteViewPos, eye, ShaderUniformDataType.Vec3);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        BeginPass(silhouette, locSilhouetteMvp);
        for (int i = 0; i < list.PlayerRuns.Count; i++) DrawInstances(list.PlayerRuns[i].Key.Mesh, list.PlayerRuns[i].First, list.PlayerRuns[i].Count);
        EndPass();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        BeginLitPass();
        for (int i = 0; i < list.PlayerRuns.Count; i++)
        {
            var run = list.PlayerRuns[i];
            UseTexture(run.Key);
            DrawInstances(run.Key.Mesh, run.First, run.Count);
        }
        EndPass();
    }

    // Back to front, blended, without writing depth: a ghosted lot or a fading pointer shows what is behind it and
    // never hides what is drawn after it.
    private void DrawTranslucent()
    {
        if (list.Runs.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableDepthMask();
        BeginLitPass();
        for (int i = 0; i < list.Runs.Count; i++)
        {
            var run = list.Runs[i];
            UseTexture(run.Key);
            DrawInstances(run.Key.Mesh, run.First, run.Count);
        }
        EndPass();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Draws one box with every pass's shader and state (the sun's depth, lit with and without shadows, blended,
    /// the silhouette) far out of sight in the window's back buffer, which the first frame clears. The driver builds
    /// its code for each combination at its first draw: done here, while the level still builds on its worker, the
    /// first frame finds it ready.
    /// </summary>
    public void Warm()
    {
        var one = Matrix4x4.Identity;
        one.M14 = 255 + 255 * 256; // white, opaque
        one.M24 = 1f;
        one.M34 = 1f;
        one.M44 = 0f;
        warmItem[0] = one;
        instances.Upload(warmItem, 1);
        var key = new DrawList.BatchKey(meshes.Box, textures.White, Vector2.One, Vector2.Zero, true);
        // A map of the same format, small: the driver's code depends on the format, not the size, and a quality
        // without shadows then holds no map at all.
        EnsureShadowMap(16);
        var lightVP = shadowSampler ? DrawShadowPass(LightCamera(Vector3.Zero), warm: true) : Matrix4x4.Identity;
        var far = new Camera3D
        {
            Position = new Vector3(0, 900, -900), Target = new Vector3(0, 900, -901), Up = Vector3.UnitY, FovY = 10,
            Projection = CameraProjection.Perspective,
        };
        Raylib.BeginMode3D(far);
        var textured = key with { Texture = textures.Find("grid") };
        foreach (var shadows in (ReadOnlySpan<bool>)[false, true])
        {
            lit = shadows ? shadowed : plain;
            litWhite = shadows ? shadowedWhite : plainWhite;
            if (shadows) BindShadowMap(lightVP);
            foreach (var k in (ReadOnlySpan<DrawList.BatchKey>)[key, textured])
            {
                BeginLitPass();
                UseTexture(k);
                DrawInstances(k.Mesh, 0, 1);
                EndPass();
                Rlgl.SetBlendMode(BlendMode.Alpha);
                Rlgl.DisableDepthMask();
                BeginLitPass();
                UseTexture(k);
                DrawInstances(k.Mesh, 0, 1);
                EndPass();
                Rlgl.EnableDepthMask();
            }
            if (shadows) UnbindShadowMap();
        }
        lit = plain;
        litWhite = plainWhite;
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        BeginPass(silhouette, locSilhouetteMvp);
        DrawInstances(key.Mesh, 0, 1);
        EndPass();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
        // The scaled levels' target and stretch (which the highest level's dynamic resolution may reach in play):
        // made, drawn from into one texel of the window's corner (which the first frame clears or covers) and let go.
        var small = LoadSceneTarget(16, 16);
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(stretch);
        Raylib.DrawTexturePro(small.Texture, new Rectangle(0, 0, 16, -16), new Rectangle(0, 0, 1, 1), Vector2.Zero, 0, Color.White);
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
        GpuFlush.DriverOnly();
        Raylib.UnloadRenderTexture(small);
        ReleaseShadowMap();
    }

    private readonly Matrix4x4[] warmItem = new Matrix4x4[1];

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

    private Matrix4x4 DrawShadowPass(Camera3D lightCam, bool warm = false)
    {
        Raylib.BeginTextureMode(shadowMap);
        Raylib.ClearBackground(Color.White);
        Raylib.BeginMode3D(lightCam);
        var view = Rlgl.GetMatrixModelview();
        var proj = Rlgl.GetMatrixProjection();
        BeginPass(depth, locDepthMvp);
        if (warm) DrawInstances(meshes.Box, 0, 1);
        for (int i = 0; !warm && i < list.Batches.Count; i++)
        {
            var b = list.Batches[i];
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
        ReleaseShadowMap();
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

    private void ReleaseShadowMap()
    {
        if (shadowMap.Id == 0) return;
        Rlgl.UnloadFramebuffer(shadowMap.Id);
        Rlgl.UnloadTexture(shadowMap.Depth.Id);
        shadowMap = default;
        shadowSize = 0;
    }

    private void EnsureTarget(int w, int h)
    {
        // Kept while it holds the size and is not much larger (the dynamic range fits; a lower quality frees memory).
        if (sceneTarget.Id != 0 && targetWidth >= w && targetHeight >= h && targetWidth <= w * 4 / 3 + 8) return;
        if (sceneTarget.Id != 0) Raylib.UnloadRenderTexture(sceneTarget);
        sceneTarget = LoadSceneTarget(w, h);
        targetWidth = w;
        targetHeight = h;
    }

    // The scaled scene's target: a colour texture in the window's channel order (the stretch to the window costs
    // about a tenth less) and a depth buffer, with raylib's own target where the driver lacks the entry points.
    private static RenderTexture2D LoadSceneTarget(int w, int h)
    {
        uint colour = GlEntry.LoadWindowOrderTexture(w, h);
        if (colour == 0)
        {
            var plain = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(plain.Texture, TextureFilter.Bilinear);
            return plain;
        }
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        Rlgl.EnableFramebuffer(target.Id);
        target.Texture = new Texture2D { Id = colour, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        target.Depth = new Texture2D { Id = Rlgl.LoadTextureDepth(w, h, true), Width = w, Height = h, Mipmaps = 1, Format = (PixelFormat)19 };
        Rlgl.FramebufferAttach(target.Id, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(target.Id, target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        bool complete = Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        if (complete) return target;
        Raylib.UnloadRenderTexture(target);
        var fallback = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(fallback.Texture, TextureFilter.Bilinear);
        return fallback;
    }

    public void Dispose()
    {
        if (sceneTarget.Id != 0) Raylib.UnloadRenderTexture(sceneTarget);
        if (shadowMap.Id != 0)
        {
            Rlgl.UnloadFramebuffer(shadowMap.Id);
            Rlgl.UnloadTexture(shadowMap.Depth.Id);
        }
        foreach (var p in programs) Raylib.UnloadShader(p.Shader);
        Raylib.UnloadShader(depth);
        Raylib.UnloadShader(silhouette);
        Raylib.UnloadShader(stretch);
        instances.Dispose();
        meshes.Dispose();
        textures.Dispose();
    }

}
