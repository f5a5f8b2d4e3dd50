using System.Numerics;
using System.Runtime.CompilerServices;
using NearMiss.Platform;
using Raylib_cs;
using PColor = NearMiss.Platform.Color;
using PMaterial = NearMiss.Platform.Material;
using PMesh = NearMiss.Platform.Mesh;
using PTransform = NearMiss.Platform.Transform;
using RColor = Raylib_cs.Color;

namespace NearMiss.Desktop.Render;

/// <summary>
/// Draws the main camera's view of every visible mesh renderer: lit by the sun, ambient light and the nearest
/// point and spot lights, with emission, fog, a sky gradient and additive halos round lights and glowing parts; by
/// the quality switches also soft shadows under cars and a light bloom with a vignette.
/// The game's world has +x on the right, so x is mirrored into the view matrix and front faces wind the other way.
/// Nothing here allocates per frame once the draw lists have grown to the scene's size.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private LitProgram[] lit = Array.Empty<LitProgram>();
    /// <summary>The lit variant the next draws use (<see cref="rlMaterial"/> carries its shader).</summary>
    private LitProgram program = null!;
    private Shader shadowShader, brightShader, overlayShader;
    /// <summary>The composite's variants by their parts (anti-aliasing 1, motion blur 2, bloom 4), built on first use.</summary>
    private readonly CompositeProgram?[] composites = new CompositeProgram?[8];
    private int locShadowApply, locBrightTexel, locBrightThreshold, locOverlayStrength, locOverlayVignette;
    private Raylib_cs.Material rlMaterial;
    private Texture2D glow;
    private bool loaded;


    private readonly Vector4[] lightPos = new Vector4[Shaders.MaxLights];
    private readonly Vector4[] lightColor = new Vector4[Shaders.MaxLights];
    private readonly Vector4[] lightDir = new Vector4[Shaders.MaxLights];
    private readonly float[] lightScore = new float[Shaders.MaxLights];
    private readonly Vector2[] lightCone = new Vector2[Shaders.MaxLights]; // cos and sin of a spot's half angle; (-2, 0) for a point light

    private struct DrawItem
    {
        public GpuMesh Mesh;
        public PMaterial Material;
        public Matrix4x4 World;
        public long Key;
        public float Depth;
        public Vector3 Centre;
        public float Radius;
        /// <summary>For a mesh in clusters: its visible index runs, <see cref="RangeCount"/> pairs from <see cref="RangeFirst"/> in <see cref="ranges"/>.</summary>
        public int RangeFirst, RangeCount;
        /// <summary>The lit variant of a batched part (<see cref="LitProgram.Index"/>); -1 for one drawn whole.</summary>
        public int Group;
    }

    /// <summary>Index runs of the clustered meshes drawn this frame: start and count, one after the other.</summary>
    private int[] ranges = new int[256];
    private int rangeLength;

    private DrawItem[] opaque = new DrawItem[256];
    private DrawItem[] transparent = new DrawItem[64];
    private int opaqueCount, transparentCount;
    private readonly List<GpuMesh> uploaded = new();
    private readonly OpaqueOrder opaqueOrder = new();
    private readonly BackToFront backToFront = new();

    private readonly Batcher batcher = new();
    private readonly Light?[] chosen = new Light?[Shaders.MaxLights];

    private struct Halo { public Vector3 Position; public float Size; public Vector3 Color; }
    /// <summary>A pool of light on the ground, for lights beyond the shader's few.</summary>
    private struct Pool { public Vector3 Centre, AxisA, AxisB, Color; }
    private Pool[] pools = new Pool[128];
    private int poolCount;
    private Halo[] halos = new Halo[128];
    private int haloCount;

    /// <summary>A body that drops a shadow: its parts' bounds gathered in its root's frame.</summary>
    private struct Caster { public Matrix4x4 World, Inverse; public Vector3 Min, Max; public float Ground; }
    private Caster[] casters = new Caster[64];
    private int casterCount;
    private readonly Dictionary<PTransform, int> casterOf = new();
    private ShadowBlob[] blobs = new ShadowBlob[64];
    private int blobCount;
    private FramePlan plan;
    private Vector3 sunDir = new(0, -1, 0);

    /// <summary>Statistics of the last frame.</summary>
    public int DrawCalls { get; private set; }
    public int Culled { get; private set; }
    public int LightsUsed { get; private set; }
    /// <summary>Vertices sent in the last frame, batched and drawn mesh by mesh.</summary>
    public int Vertices => batcher.Vertices + meshVertices;
    private int meshVertices;
    public int Pools => poolCount;
    public int Halos => haloCount;
    public int Shadows => blobCount;
    /// <summary>What the last frame drew beyond the lit scene.</summary>
    public FramePlan Plan => plan;
    public double FlushMs => batcher.FlushMs;

    private Matrix4x4 viewProj; // game world to clip space
    private Vector3 camPos, camRight, camUp, camForward;

    public void Load()
    {
        if (loaded) return;
        lit = LitProgram.All();
        shadowShader = LoadFx(FxShaders.ShadowFragment, "shadow");
        brightShader = LoadFx(FxShaders.BrightFragment, "bright pass");
        overlayShader = LoadFx(FxShaders.OverlayFragment, "overlay");
        locOverlayStrength = Raylib.GetShaderLocation(overlayShader, "uBloomStrength");
        locOverlayVignette = Raylib.GetShaderLocation(overlayShader, "uVignette");
        locShadowApply = Raylib.GetShaderLocation(shadowShader, "uApply");
        locBrightTexel = Raylib.GetShaderLocation(brightShader, "uTexel");
        locBrightThreshold = Raylib.GetShaderLocation(brightShader, "uThreshold");
        effects.Load();
        rlMaterial = Raylib.LoadMaterialDefault();
        Use(lit[0]);

        var img = Raylib.GenImageGradientRadial(64, 64, 0f, new RColor(255, 255, 255, 255), new RColor(0, 0, 0, 0));
        // A softer falloff than the linear gradient: square the brightness.
        unsafe
        {
            var px = (RColor*)img.Data;
            for (int i = 0; i < 64 * 64; i++)
            {
                float v = px[i].R / 255f; v *= v;
                byte b = (byte)(v * 255);
                px[i] = new RColor(b, b, b, b);
            }
        }
        glow = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(glow, TextureFilter.Bilinear);
        loaded = true;
    }

    private CompositeProgram Composite(bool smooth, bool blur, bool bloom)
    {
        int k = (smooth ? 1 : 0) | (blur ? 2 : 0) | (bloom ? 4 : 0);
        return composites[k] ??= new CompositeProgram(LoadFx(FxShaders.CompositeVariant(smooth, blur, bloom), "composite"));
    }

    private sealed class CompositeProgram
    {
        public readonly Shader Shader;
        public readonly int Bloom, BloomStrength, Vignette, Texel, Blur;

        public CompositeProgram(Shader s)
        {
            Shader = s;
            Bloom = Raylib.GetShaderLocation(s, "uBloom"); BloomStrength = Raylib.GetShaderLocation(s, "uBloomStrength");
            Vignette = Raylib.GetShaderLocation(s, "uVignette"); Texel = Raylib.GetShaderLocation(s, "uTexel"); Blur = Raylib.GetShaderLocation(s, "uBlur");
        }
    }

    private static Shader LoadFx(string fragment, string what)
    {
        var s = Raylib.LoadShaderFromMemory(FxShaders.QuadVertex, fragment);
        if (!Raylib.IsShaderValid(s)) throw new InvalidOperationException($"the {what} shader did not compile (OpenGL 3.3 needed)");
        return s;
    }

    public void Dispose()
    {
        if (!loaded) return;
        foreach (var g in uploaded) g.Unload();
        uploaded.Clear();
        batcher.Dispose();
        target.Release(); bloomA.Release(); bloomB.Release();
        Raylib.UnloadTexture(glow);
        foreach (var p in lit) Raylib.UnloadShader(p.Shader);
        lit = Array.Empty<LitProgram>();
        Raylib.UnloadShader(shadowShader);
        Raylib.UnloadShader(brightShader);
        for (int i = 0; i < composites.Length; i++) { if (composites[i] is { } c) Raylib.UnloadShader(c.Shader); composites[i] = null; }
        Raylib.UnloadShader(overlayShader);
        effects.Dispose();
        loaded = false;
    }

    /// <summary>Fraction of the window's resolution the 3D view is drawn at (then stretched); 1 draws at full size.</summary>
    public float RenderScale { get; set; } = 1f;
    private readonly ViewTarget target = new(), bloomA = new(), bloomB = new();

    /// <summary>Bloom: what is brighter than this (0..1, luminance) glows, and how strongly.</summary>
    public const float BloomThreshold = 0.86f, BloomStrength = 0.6f, Vignette = 0.3f;
    /// <summary>Anti-aliasing smooths the view only when it is drawn at this share of the window's width or more.</summary>
    public const float AntiAliasingFromScale = 0.7f;

    /// <summary>Draws the 3D view into the current frame, <paramref name="width"/> x <paramref name="height"/> pixels,
    /// at <see cref="RenderScale"/> of that resolution.</summary>
    public void Draw(int width, int height)
    {
        width = Math.Max(1, width); height = Math.Max(1, height);
        FrameSplit.Start();
        float scale = Math.Clamp(float.IsFinite(RenderScale) ? RenderScale : 1f, 0.25f, 1f);
        plan = FramePlan.Decide(RenderSettings.Shadows || RenderSettings.ContactShadows, RenderSettings.LampGlow, RenderSettings.PostEffects, scale, DebugNoFx,
            RenderSettings.AntiAliasing, RenderSettings.LensFlare);
        if (!plan.OffscreenView)
        {
            DrawView(width, height);
            if (plan.PostEffects) PostOverWindow(width, height);
            return;
        }
        int rw = Math.Max(1, (int)(width * scale)), rh = Math.Max(1, (int)(height * scale));
        if (rw < 16 || rh < 16) { rw = width; rh = height; }
        target.Ensure(rw, rh);
        Raylib.BeginTextureMode(target.Current);
        DrawView(rw, rh);
        Raylib.EndTextureMode();
        if (plan.PostEffects) PostPass(width, height, rw, rh);
        else
        {
            FrameSplit.Mark(FrameSplit.Stage.Overlay);
            // The view is opaque: copy it without blending (glass leaves its alpha below 1).
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            // Render textures are stored bottom-up.
            Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, rw, -rh), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, RColor.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            FrameSplit.Mark(FrameSplit.Stage.Composite);
        }
    }

    /// <summary>
    /// An offscreen target that keeps the one it had before its last change of size: the dynamic resolution steps
    /// back and forth between neighbouring sizes, and making a full-size target costs a frame several milliseconds.
    /// </summary>
    private sealed class ViewTarget
    {
        public RenderTexture2D Current;
        private RenderTexture2D spare;
        private bool has, hasSpare;
        public Texture2D Texture => Current.Texture;

        public void Ensure(int w, int h)
        {
            if (has && Current.Texture.Width == w && Current.Texture.Height == h) return;
            if (hasSpare && spare.Texture.Width == w && spare.Texture.Height == h)
            {
                (Current, spare) = (spare, Current);
                (has, hasSpare) = (true, has);
                return;
            }
            if (hasSpare) Raylib.UnloadRenderTexture(spare);
            (spare, hasSpare) = (Current, has);
            Current = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(Current.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(Current.Texture, TextureWrap.Clamp);
            has = true;
        }

        public void Release()
        {
            if (has) Raylib.UnloadRenderTexture(Current);
            if (hasSpare) Raylib.UnloadRenderTexture(spare);
            has = hasSpare = false;
        }
    }

    /// <summary>
    /// The vignette over a view drawn straight into the window, in one blended pass. Bloom needs the view read back,
    /// and that stalls a software renderer for several milliseconds; it is drawn only when the view is offscreen anyway.
    /// </summary>
    private void PostOverWindow(int width, int height)
    {
        FrameSplit.Mark(FrameSplit.Stage.Overlay);
        Rlgl.SetBlendFactors(GlOne, GlSrcAlpha, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.Custom);
        Raylib.BeginShaderMode(overlayShader);
        Raylib.SetShaderValue(overlayShader, locOverlayStrength, 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(overlayShader, locOverlayVignette, Vignette, ShaderUniformDataType.Float);
        Raylib.DrawTexturePro(glow, new Rectangle(0, 0, glow.Width, glow.Height), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, RColor.White);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        Raylib.EndBlendMode();
        FrameSplit.Mark(FrameSplit.Stage.Composite);
    }

    /// <summary>The bright parts of <paramref name="source"/> into bloomA, then bloomB at half of that; each step a box filter.</summary>
    private void Bloom(Texture2D source, int sw, int sh, int aw, int ah, int bw, int bh)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(brightShader);
        Raylib.BeginTextureMode(bloomA.Current);
        Raylib.SetShaderValue(brightShader, locBrightTexel, new Vector2(1f / sw, 1f / sh), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(brightShader, locBrightThreshold, BloomThreshold, ShaderUniformDataType.Float);
        Raylib.DrawTexturePro(source, new Rectangle(0, 0, sw, -sh), new Rectangle(0, 0, aw, ah), Vector2.Zero, 0f, RColor.White);
        Raylib.EndTextureMode();
        Raylib.BeginTextureMode(bloomB.Current);
        Raylib.SetShaderValue(brightShader, locBrightTexel, new Vector2(1f / aw, 1f / ah), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(brightShader, locBrightThreshold, -1f, ShaderUniformDataType.Float);
        Raylib.DrawTexturePro(bloomA.Texture, new Rectangle(0, 0, aw, -ah), new Rectangle(0, 0, bw, bh), Vector2.Zero, 0f, RColor.White);
        Raylib.EndTextureMode();
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    /// <summary>
    /// Bloom and vignette: the bright parts of the view go down to a quarter and then an eighth of its size (each
    /// step a box filter), and the composite adds that, softened once more, back over the view as it stretches it
    /// to the window. Only the composite runs at full size.
    /// </summary>
    private void PostPass(int width, int height, int rw, int rh)
    {
        int aw = Math.Max(1, rw / 4), ah = Math.Max(1, rh / 4), bw = Math.Max(1, aw / 2), bh = Math.Max(1, ah / 2);
        bool bloom = RenderSettings.Bloom;
        FrameSplit.Mark(FrameSplit.Stage.Overlay);
        if (bloom)
        {
            bloomA.Ensure(aw, ah);
            bloomB.Ensure(bw, bh);
            Bloom(target.Texture, rw, rh, aw, ah, bw, bh);
            FrameSplit.Mark(FrameSplit.Stage.Bloom);
        }
        float blur = RenderSettings.MotionBlur ? Math.Clamp(Safe(RenderSettings.SpeedRush), 0f, 1f) : 0f;

        // A view drawn at well under the window's size is already smoothed by its bilinear stretch: the edge
        // smoothing then adds cost and nothing to see.
        bool smooth = RenderSettings.AntiAliasing && rw >= width * AntiAliasingFromScale;
        var cp = Composite(smooth, blur > 0.001f, bloom);
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(cp.Shader);
        if (bloom)
        {
            Raylib.SetShaderValueTexture(cp.Shader, cp.Bloom, bloomB.Texture);
            Raylib.SetShaderValue(cp.Shader, cp.BloomStrength, BloomStrength, ShaderUniformDataType.Float);
        }
        Raylib.SetShaderValue(cp.Shader, cp.Vignette, Vignette, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(cp.Shader, cp.Texel, new Vector2(1f / rw, 1f / rh), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(cp.Shader, cp.Blur, blur, ShaderUniformDataType.Float);
        Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, rw, -rh), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, RColor.White);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
        FrameSplit.Mark(FrameSplit.Stage.Composite);
    }

    private void DrawView(int width, int height)
    {
        DrawCalls = 0; Culled = 0; LightsUsed = 0; blobCount = 0;
        width = Math.Max(1, width); height = Math.Max(1, height);
        var cam = Camera.Main;
        if (cam == null || !Setup(cam, width, height, out var proj, out var view))
        {
            Raylib.ClearBackground(ToRl(RenderSettings.SkyColor));
            return;
        }

        DrawSky(cam, width, height);
        FrameSplit.Mark(FrameSplit.Stage.Sky);

        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        // The mirrored view turns front faces clockwise on screen.
        Rlgl.SetCullFace(0);

        SetFrameUniforms(cam);
        batchMat = null;
        Collect();
        FrameSplit.Mark(FrameSplit.Stage.Collect);
        DrawOpaque();
        // The big opaque pass goes to the rasteriser threads while this thread sorts and issues the rest.
        Rlgl.DrawRenderBatchActive();
        GlFlush.Now();
        FrameSplit.Mark(FrameSplit.Stage.Large);
        if (plan.Shadows) DrawShadows();
        FrameSplit.Mark(FrameSplit.Stage.Shadows);
        if (!DebugNoFx) DrawPools();
        FrameSplit.Mark(FrameSplit.Stage.Pools);
        if (transparentCount > 0)
        {
            Rlgl.DisableDepthMask();
            DrawList(transparent, transparentCount);
            Rlgl.EnableDepthMask();
        }
        FrameSplit.Mark(FrameSplit.Stage.Transparent);
        flareCount = 0;
        if (plan.Halos) DrawHalos();
        FrameSplit.Mark(FrameSplit.Stage.Halos);
        if (!DebugNoFx) effects.DrawParticles(camPos, camRight, camUp, camForward, fogRange, glow, MaxParticleScreenShare * viewHeight / pixelsPerUnit);
        FrameSplit.Mark(FrameSplit.Stage.Particles);

        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
        if (!DebugNoFx)
        {
            effects.DrawFlares(flares, flareCount, width, height, glow);
            effects.DrawSpeedLines(RenderSettings.SpeedRush, width, height, camPos);
        }
    }

    private readonly ViewEffects effects = new();
    private readonly ViewEffects.Flare[] flares = new ViewEffects.Flare[ViewEffects.MaxFlares];
    private int flareCount;

    /// <summary>Keeps the brightest few glows near the middle of the view for the lens flares.</summary>
    private void NoteFlare(Vector3 pos, Vector3 color)
    {
        var clip = Vector4.Transform(new Vector4(pos, 1f), viewProj);
        if (clip.W <= 0.1f) return;
        var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
        if (MathF.Abs(ndc.X) > 0.9f || MathF.Abs(ndc.Y) > 0.9f) return;
        float strength = (color.X + color.Y + color.Z) * (1f - MathF.Min(1f, ndc.Length()));
        if (strength < 0.35f) return;
        int slot = flareCount;
        if (flareCount == flares.Length)
        {
            slot = 0;
            for (int k = 1; k < flareCount; k++) if (flares[k].Strength < flares[slot].Strength) slot = k;
            if (flares[slot].Strength >= strength) return;
        }
        else flareCount++;
        flares[slot] = new ViewEffects.Flare { Ndc = ndc, Color = color, Strength = strength };
    }

    private bool Setup(Camera cam, int width, int height, out Matrix4x4 proj, out Matrix4x4 view)
    {
        var t = cam.Transform;
        camPos = t.Position;
        var rot = t.Rotation;
        proj = view = Matrix4x4.Identity;
        if (!Finite(camPos) || !float.IsFinite(rot.X + rot.Y + rot.Z + rot.W)) return false;
        camForward = Vector3.Transform(Vector3.UnitZ, rot);
        camUp = Vector3.Transform(Vector3.UnitY, rot);
        camRight = Vector3.Transform(Vector3.UnitX, rot);

        float fov = Math.Clamp(float.IsFinite(cam.FieldOfView) ? cam.FieldOfView : 60f, 1f, 179f);
        float near = float.IsFinite(cam.NearClipPlane) ? Math.Max(0.01f, cam.NearClipPlane) : 0.3f;
        float far = float.IsFinite(cam.FarClipPlane) ? Math.Max(near + 0.1f, cam.FarClipPlane) : 1000f;
        float aspect = width / (float)height;
        float f = 1f / MathF.Tan(fov * MathF.PI / 360f);
        // OpenGL clip space (depth -1..1), right-handed view looking down -z, row vectors.
        proj = new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
        var mirror = Matrix4x4.CreateScale(-1, 1, 1);
        var p = Mirror(camPos);
        var look = Matrix4x4.CreateLookAt(p, p + Mirror(camForward), Mirror(camUp));
        view = mirror * look;
        viewProj = view * proj;
        farClip = far;
        pixelsPerUnit = f * height * 0.5f;
        viewHeight = height;
        return true;
    }

    private float farClip;
    internal static bool DebugNoFx = Environment.GetEnvironmentVariable("NEARMISS_NOFX") == "1";
    internal static int DebugMaxLights = int.TryParse(Environment.GetEnvironmentVariable("NEARMISS_LIGHTS"), out var dl) ? Math.Clamp(dl, 0, Shaders.MaxLights) : Shaders.MaxLights;
    private float pixelsPerUnit; // projected size at one metre of depth, in pixels
    private float fogOpaqueFrom = float.MaxValue;
    /// <summary>Parts whose projected radius is below this many pixels are skipped.</summary>
    public const float MinPixelRadius = 1.25f;

    private static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    private void DrawSky(Camera cam, int width, int height)
    {
        if (cam.ClearFlags == CameraClearFlags.SolidColor)
        {
            Raylib.ClearBackground(ToRl(cam.BackgroundColor));
            return;
        }
        var sky = RenderSettings.SkyColor; var horizon = RenderSettings.HorizonColor;
        Raylib.ClearBackground(ToRl(horizon));
        // Where the horizon crosses the screen: a far point straight ahead at eye height.
        var flat = new Vector3(camForward.X, 0, camForward.Z);
        if (flat.LengthSquared() < 1e-6f) { Raylib.ClearBackground(ToRl(camForward.Y > 0 ? sky : horizon)); return; }
        flat = Vector3.Normalize(flat);
        var clip = Vector4.Transform(new Vector4(camPos + flat * farClip * 0.5f, 1f), viewProj);
        float hy;
        if (clip.W <= 1e-5f) hy = camForward.Y > 0 ? height : 0;
        else hy = (1f - (clip.Y / clip.W)) * 0.5f * height;
        hy = Math.Clamp(hy, -height * 4f, height * 4f);
        int top = 0, bottom = (int)hy;
        if (bottom > top)
        {
            // The gradient spans from the top of the sky dome to the horizon, clipped to the screen.
            Raylib.DrawRectangleGradientV(0, top, width, Math.Min(bottom, height * 8), ToRl(sky), ToRl(horizon));
        }
    }

    private void SetFrameUniforms(Camera cam)
    {
        // Sun: the first lit directional light.
        Vector3 sunDir = new(0, -1, 0), sunColor = Vector3.Zero;
        var lights = RenderRegistry.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.Type != LightType.Directional || !l.IsLit) continue;
            var d = l.Transform.Forward;
            if (!Finite(d) || d.LengthSquared() < 1e-8f) continue;
            sunDir = Vector3.Normalize(d);
            sunColor = Rgb(l.Color) * Safe(l.Intensity);
            break;
        }
        this.sunDir = sunDir;
        var amb = Rgb(RenderSettings.AmbientLight);

        // The point and spot lights that matter most to this view.
        int n = 0;
        haloCount = 0;
        int maxLights = DebugMaxLights;
        Array.Clear(chosen);
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.Type == LightType.Directional || !l.IsLit) continue;
            var tr = l.Transform;
            var pos = tr.Position;
            float range = Safe(l.Range);
            float intensity = Safe(l.Intensity);
            if (!Finite(pos) || range <= 0 || intensity <= 0) continue;
            var col = Rgb(l.Color) * intensity;
            if (plan.Halos) AddHalo(pos, MathF.Min(0.6f + range * 0.04f, 2.5f), col * (l.Type == LightType.Spot ? 0.6f : 0.45f));
            // Lights whose reach misses the view frustum add nothing.
            if (!SphereVisible(pos, range)) continue;
            float dist = Vector3.Distance(pos, camPos);
            float score = dist - range * 0.5f - (l.Type == LightType.Spot ? 4f : 0f);
            int slot;
            if (maxLights == 0) continue;
            if (n < maxLights) slot = n++;
            else
            {
                slot = 0;
                for (int k = 1; k < n; k++) if (lightScore[k] > lightScore[slot]) slot = k;
                if (lightScore[slot] <= score) continue;
            }
            lightScore[slot] = score;
            chosen[slot] = l;
            lightPos[slot] = new Vector4(pos, range);
            if (l.Type == LightType.Spot)
            {
                float half = Math.Clamp(Safe(l.SpotAngle), 1f, 179f) * MathF.PI / 360f;
                var dir = tr.Forward;
                dir = dir.LengthSquared() > 1e-8f ? Vector3.Normalize(dir) : Vector3.UnitZ;
                lightColor[slot] = new Vector4(col, MathF.Cos(half));
                lightDir[slot] = new Vector4(dir, MathF.Cos(half * 0.7f));
                lightCone[slot] = new Vector2(MathF.Cos(half), MathF.Sin(half));
            }
            else
            {
                lightColor[slot] = new Vector4(col, -2f);
                lightDir[slot] = Vector4.Zero;
                lightCone[slot] = new Vector2(-2f, 0f);
            }
        }
        LightsUsed = n;
        for (int k = n; k < chosen.Length; k++) chosen[k] = null;
        // The rest leave a pool of light on the ground.
        poolCount = 0;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.Type == LightType.Directional || !l.IsLit || Array.IndexOf(chosen, l) >= 0) continue;
            AddPool(l);
        }

        Vector3 fogColor; Vector2 fogRange;
        if (RenderSettings.Fog)
        {
            fogColor = Rgb(RenderSettings.FogColor);
            float s = Safe(RenderSettings.FogStart), e = Safe(RenderSettings.FogEnd);
            fogRange = new Vector2(Math.Min(s, farClip * 0.95f), Math.Min(Math.Max(e, s + 0.1f), farClip));
        }
        else
        {
            // Fade into the horizon before the far clipping plane so the world does not pop in.
            fogColor = Rgb(RenderSettings.HorizonColor);
            fogRange = new Vector2(farClip * 0.8f, farClip);
        }
        this.fogColor = fogColor; this.fogRange = fogRange;
        fogOpaqueFrom = RenderSettings.Fog ? fogRange.Y : float.MaxValue;

        foreach (var p in lit)
        {
            var sh = p.Shader;
            Raylib.SetShaderValue(sh, p.SunDir, sunDir, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(sh, p.SunColor, sunColor, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(sh, p.Ambient, amb, ShaderUniformDataType.Vec3);
            if (p.Lights)
            {
                Raylib.SetShaderValue(sh, p.LightCount, n, ShaderUniformDataType.Int);
                if (n > 0)
                {
                    Raylib.SetShaderValueV(sh, p.LightPos, lightPos, ShaderUniformDataType.Vec4, n);
                    Raylib.SetShaderValueV(sh, p.LightColor, lightColor, ShaderUniformDataType.Vec4, n);
                    Raylib.SetShaderValueV(sh, p.LightDir, lightDir, ShaderUniformDataType.Vec4, n);
                }
            }
            Raylib.SetShaderValue(sh, p.CamPos, camPos, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(sh, p.FogColor, fogColor, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(sh, p.FogRange, fogRange, ShaderUniformDataType.Vec2);
        }
    }

    private Vector3 fogColor;
    private Vector2 fogRange;

    private void Collect()
    {
        opaqueCount = transparentCount = 0; rangeLength = 0; meshVertices = 0;
        var list = RenderRegistry.Renderers;
        bool night = RenderSettings.Night;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.IsVisible) continue;
            var mesh = r.Mesh!;
            if (mesh.Indices.Length < 3 || mesh.Vertices.Length == 0) continue;
            var world = r.Transform.WorldMatrix;
            if (!Finite(world)) continue;
            // One draw per material slot; a slot without a sub-mesh (or a mesh without slots) has nothing to draw.
            int slots = Math.Min(r.MaterialCount, mesh.SubMeshCount);
            for (int s = 0; s < slots; s++)
            {
                var mat = r.GetSharedMaterial(s);
                if (mat == null || mat.Invisible) continue;
                var part = mat.Shape ?? mesh.SubMesh(s);
                if (part.Indices.Length < 3 || part.Vertices.Length == 0) continue;
                CollectPart(r, part, mat, world, night);
            }
        }
        Array.Sort(opaque, 0, opaqueCount, opaqueOrder);
        if (transparentCount > 1) Array.Sort(transparent, 0, transparentCount, backToFront);
    }

    private void CollectPart(MeshRenderer r, PMesh mesh, PMaterial mat, in Matrix4x4 world, bool night)
    {
        var gpu = Upload(mesh);
        if (gpu == null) return;
        // Bounding sphere in the world.
        var bmin = gpu.Source.BoundsMin; var bmax = gpu.Source.BoundsMax;
        if (plan.Shadows && r.CastShadows) AddToCaster(r.Transform, world, bmin, bmax);
        var bc = (bmin + bmax) * 0.5f;
        var wc = Vector3.Transform(bc, world);
        float scale = MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length()));
        float radius = (bmax - bmin).Length() * 0.5f * scale;
        if (!SphereVisible(wc, radius)) { Culled++; return; }
        float depth = Vector3.Dot(wc - camPos, camForward);
        // Parts smaller than a pixel or two, or wholly inside the fog, cost vertices and show nothing.
        if (!Shows(wc, radius, depth)) { Culled++; return; }
        int rangeFirst = rangeLength, rangeCount = 0;
        if (gpu.Clusters is { } clusters)
        {
            rangeCount = VisibleRuns(clusters, world, scale);
            if (rangeCount == 0) { Culled++; return; }
        }

        if (plan.Halos && mat.EmissionEnabled)
        {
            var e = Rgb(mat.EmissionColor);
            float lum = e.X * 0.3f + e.Y * 0.5f + e.Z * 0.2f;
            if (lum > 0.25f) AddHalo(wc, MathF.Min(radius * 2f + 0.15f, 3f), e * (night ? 0.3f : 0.1f));
        }
        if (mat.Transparent || mat.Color.A < 0.999f)
        {
            if (transparentCount == transparent.Length) Array.Resize(ref transparent, transparent.Length * 2);
            transparent[transparentCount++] = new DrawItem { Mesh = gpu, Material = mat, World = world, Depth = depth, Centre = wc, Radius = radius,
                RangeFirst = rangeFirst, RangeCount = rangeCount };
        }
        else
        {
            if (opaqueCount == opaque.Length) Array.Resize(ref opaque, opaque.Length * 2);
            // Front to back: hidden fragments then fail the depth test before they are shaded.
            long key = (long)(Math.Clamp(depth + radius, 0f, 1e6f) * 64f);
            opaque[opaqueCount++] = new DrawItem { Mesh = gpu, Material = mat, World = world, Key = key, Depth = depth, Centre = wc, Radius = radius,
                RangeFirst = rangeFirst, RangeCount = rangeCount };
        }
    }

    private bool Shows(Vector3 centre, float radius, float depth) =>
        !(depth > radius && radius * pixelsPerUnit < MinPixelRadius * depth) && !(depth - radius > fogOpaqueFrom);

    /// <summary>Adds the index runs of the clusters that can show to <see cref="ranges"/>, neighbours joined; their number.</summary>
    private int VisibleRuns(MeshCluster[] clusters, in Matrix4x4 world, float scale)
    {
        int runs = 0, open = -1, end = 0;
        for (int i = 0; i < clusters.Length; i++)
        {
            ref readonly var c = ref clusters[i];
            var wc = Vector3.Transform(c.Centre, world);
            float r = c.Radius * scale;
            if (!SphereVisible(wc, r) || !Shows(wc, r, Vector3.Dot(wc - camPos, camForward))) continue;
            meshVertices += c.VertexCount;
            if (open >= 0 && c.IndexStart == end) { ranges[open + 1] += c.IndexCount; end += c.IndexCount; continue; }
            if (rangeLength + 2 > ranges.Length) Array.Resize(ref ranges, ranges.Length * 2);
            open = rangeLength;
            ranges[rangeLength++] = c.IndexStart; ranges[rangeLength++] = c.IndexCount;
            end = c.IndexStart + c.IndexCount;
            runs++;
        }
        return runs;
    }

    /// <summary>Cars (bodies under a rigid body) near the camera gather their parts' bounds for one shadow each.</summary>
    private void AddToCaster(PTransform part, in Matrix4x4 world, Vector3 bmin, Vector3 bmax)
    {
        var root = BodyOf(part);
        if (root == null) return;
        int k;
        if (!casterOf.TryGetValue(root, out k))
        {
            var rw = root.WorldMatrix;
            if (!Finite(rw) || Vector3.DistanceSquared(root.Position, camPos) > ShadowDistance * ShadowDistance
                || !Matrix4x4.Invert(rw, out var inv))
            {
                casterOf[root] = -1;
                return;
            }
            if (casterCount == casters.Length) Array.Resize(ref casters, casters.Length * 2);
            k = casterCount++;
            casters[k] = new Caster { World = rw, Inverse = inv, Min = new Vector3(float.MaxValue), Max = new Vector3(float.MinValue), Ground = float.MaxValue };
            casterOf[root] = k;
        }
        if (k < 0) return;
        ref var c = ref casters[k];
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? bmin.X : bmax.X, (i & 2) == 0 ? bmin.Y : bmax.Y, (i & 4) == 0 ? bmin.Z : bmax.Z);
            var l = Vector3.Transform(Vector3.Transform(corner, world), c.Inverse);
            c.Min = Vector3.Min(c.Min, l); c.Max = Vector3.Max(c.Max, l);
        }
        // The ground is where the lowest part rests, taken along the part's own up axis: a spinning wheel's
        // turned bounds would reach below the road.
        float up = new Vector3(world.M21, world.M22, world.M23).Length();
        c.Ground = MathF.Min(c.Ground, Vector3.Transform((bmin + bmax) * 0.5f, world).Y - (bmax.Y - bmin.Y) * 0.5f * up);
    }

    /// <summary>The nearest object at or above <paramref name="t"/> that carries a rigid body: a car, pooled or not.</summary>
    private static PTransform? BodyOf(PTransform t)
    {
        for (PTransform? p = t; p != null; p = p.Parent)
            if (p.SceneObject.GetComponent<RigidBody>() != null) return p;
        return null;
    }

    /// <summary>Shadows further than this from the camera are too small to see.</summary>
    public const float ShadowDistance = 160f;

    private void BuildBlobs()
    {
        blobCount = 0;
        bool night = RenderSettings.Night;
        for (int i = 0; i < casterCount; i++)
        {
            ref var c = ref casters[i];
            if (!(c.Min.X <= c.Max.X) || !float.IsFinite(c.Ground)) continue;
            var b = ShadowBlob.From(c.Min, c.Max, c.World, c.Ground, sunDir, night, sunShadows: RenderSettings.Shadows);
            if (b is not { } blob || !SphereVisible(blob.Centre, blob.AxisLength.Length() + blob.AxisWidth.Length())) continue;
            if (blobCount == blobs.Length) Array.Resize(ref blobs, blobs.Length * 2);
            blobs[blobCount++] = blob;
        }
        casterCount = 0;
        casterOf.Clear();
    }

    private const int GlZero = 0, GlOne = 1, GlSrcAlpha = 0x0302, GlDstAlpha = 0x0304, GlFuncAdd = 0x8006, GlMin = 0x8007;

    /// <summary>
    /// Two passes over the blobs: the first keeps, in the view's alpha, the least light any blob leaves at each pixel;
    /// the second darkens the colour by it once and restores the alpha. The road keeps its own colour underneath.
    /// </summary>
    private void DrawShadows()
    {
        BuildBlobs();
        if (blobCount == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginShaderMode(shadowShader);
        for (int pass = 0; pass < 2; pass++)
        {
            Raylib.SetShaderValue(shadowShader, locShadowApply, pass, ShaderUniformDataType.Int);
            if (pass == 0) Rlgl.SetBlendFactorsSeparate(GlZero, GlOne, GlOne, GlOne, GlFuncAdd, GlMin);
            else Rlgl.SetBlendFactorsSeparate(GlZero, GlDstAlpha, GlOne, GlZero, GlFuncAdd, GlFuncAdd);
            Raylib.BeginBlendMode(BlendMode.CustomSeparate);
            Rlgl.Begin(DrawMode.Quads);
            for (int i = 0; i < blobCount; i++)
            {
                ref var b = ref blobs[i];
                float d = Vector3.Distance(b.Centre, camPos);
                float fog = FogAt(d);
                float strength = b.Strength * (1f - fog);
                if (strength < 0.01f) continue;
                float halfLen = b.AxisLength.Length(), halfWid = b.AxisWidth.Length();
                // The soft edge is about two margins wide whatever the car's size.
                float softL = Math.Clamp(2f * ShadowBlob.Margin / halfLen, 0.05f, 1f), softW = Math.Clamp(2f * ShadowBlob.Margin / halfWid, 0.05f, 1f);
                Rlgl.Color4f(softL, softW, 0f, strength);
                Vertex(b.Centre - b.AxisLength - b.AxisWidth, 0, 0);
                Vertex(b.Centre + b.AxisLength - b.AxisWidth, 1, 0);
                Vertex(b.Centre + b.AxisLength + b.AxisWidth, 1, 1);
                Vertex(b.Centre - b.AxisLength + b.AxisWidth, 0, 1);
            }
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
        }
        Raylib.EndBlendMode();
        Raylib.EndShaderMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private void DrawList(DrawItem[] items, int count)
    {
        PMaterial? current = null;
        for (int i = 0; i < count; i++)
        {
            ref var it = ref items[i];
            // Meshes drawn whole carry no paint finish; the light loop only where a light reaches.
            var want = lit[LitProgram.Index(LightsUsed > 0 && !it.Material.Unlit && Reached(it.Centre, it.Radius), false)];
            if (!ReferenceEquals(it.Material, current) || !ReferenceEquals(want, program))
            {
                current = it.Material;
                Use(want);
                var c = current.Color;
                program.SetMaterial(new Vector4(Safe(c.R), Safe(c.G), Safe(c.B), Math.Clamp(Safe(c.A), 0f, 1f)),
                    current.EmissionEnabled ? Rgb(current.EmissionColor) : Vector3.Zero, current.Unlit);
            }
            if (it.RangeCount > 0)
            {
                DrawRuns(it.Mesh.Parts[0], it.World, it.RangeFirst, it.RangeCount);
                it.Material = null!; it.Mesh = null!;
                continue;
            }
            var m = Matrix4x4.Transpose(it.World);
            for (int p = 0; p < it.Mesh.Parts.Length; p++)
            {
                Raylib.DrawMesh(it.Mesh.Parts[p], rlMaterial, m);
                DrawCalls++;
                meshVertices += it.Mesh.Parts[p].VertexCount;
            }
            // Drop the references so removed objects can be collected.
            it.Material = null!; it.Mesh = null!;
        }
    }

    /// <summary>
    /// Some index runs of an uploaded mesh, each its own draw of the same vertex array; the lit shader's matrices are
    /// set as the window library sets them for a whole mesh.
    /// </summary>
    private unsafe void DrawRuns(Raylib_cs.Mesh mesh, in Matrix4x4 world, int first, int count)
    {
        var shader = program.Shader;
        Rlgl.EnableShader(shader.Id);
        Rlgl.SetUniformMatrix(shader.Locs[(int)ShaderLocationIndex.MatrixModel], Matrix4x4.Transpose(world));
        Matrix4x4.Invert(world, out var inv);
        Rlgl.SetUniformMatrix(shader.Locs[(int)ShaderLocationIndex.MatrixNormal], inv);
        Rlgl.SetUniformMatrix(shader.Locs[(int)ShaderLocationIndex.MatrixMvp], Matrix4x4.Transpose(world * viewProj));
        if (Rlgl.EnableVertexArray(mesh.VaoId))
        {
            for (int k = 0; k < count; k++)
            {
                int start = ranges[first + k * 2], n = ranges[first + k * 2 + 1];
                Rlgl.DrawVertexArrayElements(start, n, null);
                DrawCalls++;
            }
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        Rlgl.DisableShader();
    }

    private void DrawOpaque()
    {
        // Small meshes go through the batcher with the material folded into their vertices, in up to four batches:
        // with or without the light loop (no point or spot light reaches the part, or it is unlit) and with or
        // without a paint finish, each drawn by the lit variant that has only what it needs. Under a software
        // renderer the light loop is most of the cost of a lit pixel.
        batcher.Begin();
        for (int i = 0; i < opaqueCount; i++)
        {
            ref var it = ref opaque[i];
            if (!it.Mesh.Batchable) { it.Group = -1; continue; }
            bool lights = LightsUsed > 0 && !it.Material.Unlit && Reached(it.Centre, it.Radius);
            it.Group = LitProgram.Index(lights, !it.Material.Unlit && FinishCode(it.Material) > 0f);
        }
        for (int group = lit.Length - 1; group >= 0; group--)
        {
            bool any = false;
            for (int i = 0; i < opaqueCount; i++)
            {
                ref var it = ref opaque[i];
                if (it.Group != group || it.Mesh == null) continue;
                if (!any)
                {
                    any = true;
                    Use(lit[group]);
                    program.SetMaterial(Vector4.One, Vector3.Zero, false);
                    batcher.Advance();
                }
                BatchItem(ref it);
            }
            if (!any) continue;
            batcher.Flush(rlMaterial);
            // Hand each batch to the driver at once: a software renderer rasterises it while the next one is built.
            GlFlush.Now();
        }
        // What is left is too big to batch; it is drawn mesh by mesh.
        int rest = 0;
        for (int i = 0; i < opaqueCount; i++)
            if (opaque[i].Mesh != null) opaque[rest++] = opaque[i];
        DrawCalls += batcher.Draws;
        FrameSplit.Mark(FrameSplit.Stage.Opaque);
        DrawList(opaque, rest);
    }

    private void Use(LitProgram p)
    {
        program = p;
        rlMaterial.Shader = p.Shader;
    }

    private PMaterial? batchMat;
    private uint batchColor;
    private Vector4 batchEmission;

    private void BatchItem(ref DrawItem it)
    {
        if (!ReferenceEquals(batchMat, it.Material))
        {
            batchMat = it.Material;
            var rc = ToRl(batchMat.Color);
            batchColor = rc.R | ((uint)rc.G << 8) | ((uint)rc.B << 16) | ((uint)rc.A << 24);
            var e = batchMat.EmissionEnabled ? Rgb(batchMat.EmissionColor) : Vector3.Zero;
            batchEmission = new Vector4(e, batchMat.Unlit ? 1f : -FinishCode(batchMat));
        }
        batcher.Add(it.Mesh, it.World, batchColor, batchEmission, rlMaterial);
        it.Material = null!; it.Mesh = null!;
    }

    /// <summary>A paint finish as the lit shader reads it: its strength (0 none), plus 2 for metal or 4 for matte.</summary>
    internal static float FinishCode(PMaterial m)
    {
        float k = Math.Clamp(Safe(m.Finish), 0f, 1f);
        if (k <= 0f) return 0f;
        if (m.Matte) return k + 4f;
        return m.Metallic >= 0.5f ? k + 2f : k;
    }

    /// <summary>Whether any of the shader's point or spot lights can reach a sphere (spots by their cone).</summary>
    private bool Reached(Vector3 c, float r)
    {
        for (int k = 0; k < LightsUsed; k++)
        {
            var lp = lightPos[k];
            var v = c - new Vector3(lp.X, lp.Y, lp.Z);
            float reach = lp.W + r;
            float d2 = v.LengthSquared();
            if (d2 >= reach * reach) continue;
            var cone = lightCone[k];
            if (cone.X < -1.5f) return true;
            var ld = lightDir[k];
            float a = v.X * ld.X + v.Y * ld.Y + v.Z * ld.Z;
            float perp = MathF.Sqrt(MathF.Max(d2 - a * a, 0f));
            // Signed distance from the centre to the cone's side.
            if (perp * cone.X - a * cone.Y <= r) return true;
        }
        return false;
    }

    private void AddPool(Light l)
    {
        var tr = l.Transform;
        var pos = tr.Position;
        float range = Safe(l.Range), intensity = Safe(l.Intensity);
        if (!Finite(pos) || range <= 0 || intensity <= 0) return;
        float ground = tr.Root.Position.Y;
        float h = pos.Y - ground;
        if (!float.IsFinite(h) || h < 0.1f || h >= range) return;
        if (Vector3.DistanceSquared(pos, camPos) > 250f * 250f) return;
        var col = Rgb(l.Color) * intensity;
        var g = new Vector3(pos.X, ground + 0.03f, pos.Z);
        Pool p;
        if (l.Type == LightType.Spot)
        {
            var dir = tr.Forward;
            var flat = new Vector3(dir.X, 0, dir.Z);
            if (!Finite(flat)) return;
            float half = Math.Clamp(Safe(l.SpotAngle), 1f, 179f) * MathF.PI / 360f;
            if (flat.LengthSquared() < 0.04f)
            {
                float r = MathF.Min(h * MathF.Tan(half), range) + 0.3f;
                p = new Pool { Centre = g, AxisA = new Vector3(r, 0, 0), AxisB = new Vector3(0, 0, r), Color = col * 0.3f };
            }
            else
            {
                flat = Vector3.Normalize(flat);
                float len = range * 0.75f;
                float width = MathF.Max(0.8f, MathF.Tan(half) * len * 0.55f);
                var side = new Vector3(flat.Z, 0, -flat.X);
                p = new Pool { Centre = g + flat * (len * 0.5f + 0.3f), AxisA = flat * (len * 0.5f), AxisB = side * width, Color = col * 0.28f };
            }
        }
        else
        {
            float r = MathF.Sqrt(range * range - h * h) * 0.8f;
            p = new Pool { Centre = g, AxisA = new Vector3(r, 0, 0), AxisB = new Vector3(0, 0, r), Color = col * (0.45f * (1f - h / range)) };
        }
        if (!SphereVisible(p.Centre, p.AxisA.Length() + p.AxisB.Length())) return;
        if (poolCount == pools.Length) Array.Resize(ref pools, pools.Length * 2);
        pools[poolCount++] = p;
    }

    private void DrawPools()
    {
        if (poolCount == 0) return;
        BeginGlowQuads();
        for (int i = 0; i < poolCount; i++)
        {
            ref var p = ref pools[i];
            float d = Vector3.Distance(p.Centre, camPos);
            float fog = FogAt(d);
            var c = p.Color * (1f - fog);
            if (c.X + c.Y + c.Z < 0.01f) continue;
            Rlgl.Color4f(Math.Min(c.X, 1f), Math.Min(c.Y, 1f), Math.Min(c.Z, 1f), 1f);
            Vertex(p.Centre - p.AxisA - p.AxisB, 0, 0);
            Vertex(p.Centre + p.AxisA - p.AxisB, 1, 0);
            Vertex(p.Centre + p.AxisA + p.AxisB, 1, 1);
            Vertex(p.Centre - p.AxisA + p.AxisB, 0, 1);
        }
        EndGlowQuads();
    }

    private void AddHalo(Vector3 pos, float size, Vector3 color)
    {
        if (haloCount == halos.Length) Array.Resize(ref halos, halos.Length * 2);
        halos[haloCount++] = new Halo { Position = pos, Size = size, Color = color };
    }

    private void DrawHalos()
    {
        if (haloCount == 0) return;
        BeginGlowQuads();
        for (int i = 0; i < haloCount; i++)
        {
            ref var h = ref halos[i];
            var toCam = camPos - h.Position;
            float d = toCam.Length();
            if (d < 0.05f || Vector3.Dot(-toCam, camForward) <= 0) continue;
            if (!SphereVisible(h.Position, h.Size)) continue;
            float fog = FogAt(d);
            // A lamp right at the camera (the car's own headlights seen from its hood) would fill the view: glows
            // fade out within a few metres, and none covers more than a share of the screen's height.
            float near = Math.Clamp((d - HaloFadeFrom) / HaloFadeSpan, 0f, 1f);
            float onScreen = h.Size * pixelsPerUnit / MathF.Max(d, 0.05f);
            float cap = MathF.Min(1f, viewHeight * MaxHaloScreenShare / MathF.Max(onScreen, 1e-3f));
            var c = h.Color * ((1f - fog) * near * near * cap);
            if (c.X + c.Y + c.Z < 0.01f) continue;
            if (plan.LensFlare) NoteFlare(h.Position, c);
            // Pull the sprite toward the camera so the glowing part does not hide half of it.
            var centre = h.Position + toCam / d * MathF.Min(h.Size * 0.5f, d * 0.5f);
            var right = camRight * h.Size; var up = camUp * h.Size;
            Rlgl.Color4f(Math.Min(c.X, 1f), Math.Min(c.Y, 1f), Math.Min(c.Z, 1f), 1f);
            Vertex(centre - right - up, 0, 1);
            Vertex(centre + right - up, 1, 1);
            Vertex(centre + right + up, 1, 0);
            Vertex(centre - right + up, 0, 0);
        }
        EndGlowQuads();
    }

    /// <summary>Glows fade in from this distance to the camera over the next span (metres).</summary>
    public const float HaloFadeFrom = 1.5f, HaloFadeSpan = 4.5f;
    /// <summary>The largest share of the view's height one glow may cover at full strength.</summary>
    public const float MaxHaloScreenShare = 0.12f;
    /// <summary>The largest share of the view's height one particle's radius may take.</summary>
    public const float MaxParticleScreenShare = 0.09f;
    private float viewHeight = 720f;

    /// <summary>Fog's share of a colour at distance <paramref name="d"/> from the camera: 0 before the fog, 1 past it.</summary>
    private float FogAt(float d) => Math.Clamp((d - fogRange.X) / MathF.Max(fogRange.Y - fogRange.X, 1e-3f), 0f, 1f);

    /// <summary>Starts additive glow-textured quads that neither write depth nor cull (light pools and halos).</summary>
    private void BeginGlowQuads() => BeginGlowQuads(glow, BlendMode.Additive);

    internal static void BeginGlowQuads(Texture2D texture, BlendMode blend)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginBlendMode(blend);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
    }

    internal static void EndGlowQuads()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    internal static void Vertex(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private bool SphereVisible(Vector3 c, float r)
    {
        // Planes of the clip volume, from the columns of the row-vector matrix.
        ref readonly var m = ref viewProj;
        float x = c.X, y = c.Y, z = c.Z;
        float cx = x * m.M11 + y * m.M21 + z * m.M31 + m.M41;
        float cy = x * m.M12 + y * m.M22 + z * m.M32 + m.M42;
        float cz = x * m.M13 + y * m.M23 + z * m.M33 + m.M43;
        float cw = x * m.M14 + y * m.M24 + z * m.M34 + m.M44;
        return Plane(cw + cx, m.M14 + m.M11, m.M24 + m.M21, m.M34 + m.M31, r)
            && Plane(cw - cx, m.M14 - m.M11, m.M24 - m.M21, m.M34 - m.M31, r)
            && Plane(cw + cy, m.M14 + m.M12, m.M24 + m.M22, m.M34 + m.M32, r)
            && Plane(cw - cy, m.M14 - m.M12, m.M24 - m.M22, m.M34 - m.M32, r)
            && Plane(cw + cz, m.M14 + m.M13, m.M24 + m.M23, m.M34 + m.M33, r)
            && Plane(cw - cz, m.M14 - m.M13, m.M24 - m.M23, m.M34 - m.M33, r);
    }

    private static bool Plane(float dist, float a, float b, float c, float r)
    {
        float len = MathF.Sqrt(a * a + b * b + c * c);
        return len < 1e-12f || dist / len >= -r;
    }

    private GpuMesh? Upload(PMesh mesh)
    {
        if (mesh.BackendData is GpuMesh g && g.Version == mesh.Version && g.Valid) return g;
        if (mesh.BackendData is GpuMesh old) { old.Unload(); uploaded.Remove(old); }
        var fresh = GpuMesh.Create(mesh);
        mesh.BackendData = fresh;
        if (fresh != null) uploaded.Add(fresh);
        return fresh;
    }

    /// <summary>Launches end and start in one process: forget every uploaded mesh.</summary>
    public void ReleaseMeshes()
    {
        foreach (var g in uploaded) g.Unload();
        uploaded.Clear();
    }

    private static float Safe(float v) => float.IsFinite(v) ? v : 0f;
    private static Vector3 Rgb(PColor c) => new(Math.Max(0, Safe(c.R)), Math.Max(0, Safe(c.G)), Math.Max(0, Safe(c.B)));
    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    private static bool Finite(in Matrix4x4 m) => float.IsFinite(m.M11 + m.M12 + m.M13 + m.M21 + m.M22 + m.M23 + m.M31 + m.M32 + m.M33 + m.M41 + m.M42 + m.M43);

    internal static RColor ToRl(PColor c) => new(
        (byte)Math.Clamp((int)(Safe(c.R) * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(Safe(c.G) * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(Safe(c.B) * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(Safe(c.A) * 255f + 0.5f), 0, 255));

    private sealed class OpaqueOrder : IComparer<DrawItem>
    {
        public int Compare(DrawItem a, DrawItem b) => a.Key.CompareTo(b.Key);
    }

    private sealed class BackToFront : IComparer<DrawItem>
    {
        public int Compare(DrawItem a, DrawItem b) => b.Depth.CompareTo(a.Depth);
    }
}
