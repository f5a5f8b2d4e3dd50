using System.Numerics;
using Raylib_cs;
using PColor = NearMiss.Platform.Render.Color;
using PMesh = NearMiss.Platform.Render.Mesh;
using RColor = Raylib_cs.Color;

namespace NearMiss.Desktop.Render;

/// <summary>
/// Draws the main camera's view of every visible mesh renderer: lit by the sun, ambient light and the nearest
/// point and spot lights, with emission, fog, a sky gradient and additive halos round lights and glowing parts; by
/// the quality switches also soft shadows under cars and a light bloom with a vignette.
/// The game's world has +x on the right, so x is mirrored into the view matrix and front faces wind the other way.
/// Nothing here allocates per frame once the draw lists have grown to the scene's size.
/// The passes are split across SceneRenderer.*.cs: culling and sorting, the lit meshes, lights and glows, shadows, and
/// the post effects; this file holds the frame itself (sky, view set-up, the order of the passes) and the uploads.
/// </summary>
internal sealed partial class SceneRenderer : IDisposable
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

    private readonly List<GpuMesh> uploaded = new();

    private readonly Batcher batcher = new();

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

    private const int GlZero = 0, GlOne = 1, GlSrcAlpha = 0x0302, GlDstAlpha = 0x0304, GlFuncAdd = 0x8006, GlMin = 0x8007;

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
}
