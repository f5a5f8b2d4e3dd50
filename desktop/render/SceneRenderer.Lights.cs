using System.Numerics;
using Raylib_cs;

namespace NearMiss.Desktop.Render;

/// <summary>
/// The view's lights: the sun and the few point and spot lights the lit shader takes, pools of light on the ground
/// for the rest, and the additive halos and lens flares round lights and glowing parts.
/// </summary>
internal sealed partial class SceneRenderer
{
    private readonly Vector4[] lightPos = new Vector4[Shaders.MaxLights];
    private readonly Vector4[] lightColor = new Vector4[Shaders.MaxLights];
    private readonly Vector4[] lightDir = new Vector4[Shaders.MaxLights];
    private readonly float[] lightScore = new float[Shaders.MaxLights];
    private readonly Vector2[] lightCone = new Vector2[Shaders.MaxLights]; // cos and sin of a spot's half angle; (-2, 0) for a point light

    private readonly Light?[] chosen = new Light?[Shaders.MaxLights];

    private struct Halo { public Vector3 Position; public float Size; public Vector3 Color; }
    /// <summary>A pool of light on the ground, for lights beyond the shader's few.</summary>
    private struct Pool { public Vector3 Centre, AxisA, AxisB, Color; }
    private Pool[] pools = new Pool[128];
    private int poolCount;
    private Halo[] halos = new Halo[128];
    private int haloCount;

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
}
