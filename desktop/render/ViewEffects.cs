using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace NearMiss.Desktop.Render;

/// <summary>
/// What is laid over the lit scene: the world's particles (sparks, flames and fire that add light; smoke and debris
/// that cover), lens flares from bright lights near the middle of the view, and speed lines while the view rushes
/// past. Nothing here allocates per frame.
/// </summary>
internal sealed class ViewEffects : IDisposable
{
    public const int MaxFlares = 3;
    public const int SpeedLineCount = 28;

    public struct Flare { public Vector2 Ndc; public Vector3 Color; public float Strength; }

    private readonly float[] lineAngle = new float[SpeedLineCount];
    private readonly float[] linePhase = new float[SpeedLineCount];
    private readonly float[] lineSpeed = new float[SpeedLineCount];
    private double clock;
    private Vector3 lastCamPos;

    public void Load()
    {
        // A fixed scatter, so the lines look the same every run.
        var r = new Random(23);
        for (int i = 0; i < SpeedLineCount; i++)
        {
            lineAngle[i] = (i + (float)r.NextDouble() * 0.8f) / SpeedLineCount * MathF.Tau;
            linePhase[i] = (float)r.NextDouble();
            lineSpeed[i] = 1.6f + (float)r.NextDouble() * 1.6f;
        }
    }

    public void Dispose() { }

    /// <summary>Draws the particles as sprites facing the camera; call inside the 3D view.</summary>
    /// <param name="maxRadiusPerDepth">The largest sprite radius per metre of depth: a sprite at the camera never
    /// covers more than a share of the view (each covered pixel costs a software renderer dearly).</param>
    public void DrawParticles(Vector3 camPos, Vector3 camRight, Vector3 camUp, Vector3 camForward, Vector2 fogRange, Texture2D glow,
        float maxRadiusPerDepth)
    {
        int n = Particles.Count;
        if (n == 0) return;
        for (int pass = 0; pass < 2; pass++)
        {
            var blend = pass == 0 ? ParticleBlend.Cover : ParticleBlend.Glow;
            SceneRenderer.BeginGlowQuads(glow, pass == 0 ? BlendMode.Alpha : BlendMode.Additive);
            for (int i = 0; i < n; i++)
            {
                ref readonly var p = ref Particles.At(i);
                if (p.Blend != blend) continue;
                var to = p.Position - camPos;
                float depth = Vector3.Dot(to, camForward);
                if (depth < 0.2f) continue;
                float d = to.Length();
                float fog = Math.Clamp((d - fogRange.X) / MathF.Max(fogRange.Y - fogRange.X, 1e-3f), 0f, 1f);
                float t = p.T, size = Math.Clamp(p.Size, 0.01f, depth * maxRadiusPerDepth);
                float fade = (1f - t) * (1f - fog);
                if (blend == ParticleBlend.Glow)
                {
                    float k = fade * p.Color.A;
                    Rlgl.Color4f(Math.Min(1f, p.Color.R * k), Math.Min(1f, p.Color.G * k), Math.Min(1f, p.Color.B * k), 1f);
                }
                else Rlgl.Color4f(p.Color.R, p.Color.G, p.Color.B, Math.Clamp(p.Color.A * fade, 0f, 1f));
                var right = camRight * size; var up = camUp * size;
                // Big sprites come forward by half their size, so a fireball is not buried in the wreck it rises from.
                var at = size > 0.3f ? p.Position - to / d * MathF.Min(size * 0.5f, d * 0.5f) : p.Position;
                SceneRenderer.Vertex(at - right - up, 0, 1);
                SceneRenderer.Vertex(at + right - up, 1, 1);
                SceneRenderer.Vertex(at + right + up, 1, 0);
                SceneRenderer.Vertex(at - right + up, 0, 0);
            }
            SceneRenderer.EndGlowQuads();
        }
    }

    /// <summary>Ghosts along the line from each bright light through the middle of the view, and a streak across it.</summary>
    public void DrawFlares(Flare[] flares, int count, int width, int height, Texture2D glow)
    {
        if (count == 0) return;
        var centre = new Vector2(width * 0.5f, height * 0.5f);
        float unit = height * 0.01f;
        Raylib.BeginBlendMode(BlendMode.Additive);
        for (int i = 0; i < count; i++)
        {
            ref var f = ref flares[i];
            var at = new Vector2((f.Ndc.X * 0.5f + 0.5f) * width, (0.5f - f.Ndc.Y * 0.5f) * height);
            float k = Math.Clamp(f.Strength * 0.25f, 0f, 0.6f);
            var tint = f.Color / MathF.Max(1e-3f, MathF.Max(f.Color.X, MathF.Max(f.Color.Y, f.Color.Z)));
            // The streak: a flat glow through the light.
            Sprite(glow, at, new Vector2(unit * 26f, unit * 1.1f), tint * (k * 0.55f));
            // Ghosts on the far side of the middle, each a little bluer.
            for (int g = 0; g < 4; g++)
            {
                float along = g switch { 0 => 0.45f, 1 => -0.25f, 2 => -0.6f, _ => -1.05f };
                float size = g switch { 0 => 2.2f, 1 => 3.8f, 2 => 1.6f, _ => 5.5f } * unit;
                var pos = centre + (at - centre) * along;
                var c = Vector3.Lerp(tint, new Vector3(0.45f, 0.7f, 1f), 0.3f + g * 0.15f) * (k * (g == 3 ? 0.12f : 0.22f));
                Sprite(glow, pos, new Vector2(size, size), c);
            }
        }
        Raylib.EndBlendMode();
    }

    private static void Sprite(Texture2D glow, Vector2 at, Vector2 half, Vector3 c)
    {
        var col = new RColor((byte)(Math.Clamp(c.X, 0f, 1f) * 255f), (byte)(Math.Clamp(c.Y, 0f, 1f) * 255f), (byte)(Math.Clamp(c.Z, 0f, 1f) * 255f), (byte)255);
        Raylib.DrawTexturePro(glow, new Rectangle(0, 0, glow.Width, glow.Height), new Rectangle(at.X - half.X, at.Y - half.Y, half.X * 2f, half.Y * 2f),
            Vector2.Zero, 0f, col);
    }

    /// <summary>Thin streaks racing out from the middle of the view toward its edges; <paramref name="rush"/> 0 draws none.</summary>
    public void DrawSpeedLines(float rush, int width, int height, Vector3 camPos)
    {
        float dt = Math.Clamp(Raylib.GetFrameTime(), 0f, 0.1f);
        // The streaks move with the camera's own speed, so they stand still while the game is frozen.
        float moved = Vector3.Distance(camPos, lastCamPos);
        lastCamPos = camPos;
        if (!(rush > 0.01f) || !float.IsFinite(rush)) return;
        if (moved < 0.01f || moved > 50f) dt = 0f;
        clock += dt;
        rush = MathF.Min(rush, 1f);
        var centre = new Vector2(width * 0.5f, height * 0.48f);
        float reach = MathF.Sqrt(width * width + height * height) * 0.5f;
        Raylib.BeginBlendMode(BlendMode.Additive);
        for (int i = 0; i < SpeedLineCount; i++)
        {
            float phase = (float)((linePhase[i] + clock * lineSpeed[i]) % 1.0);
            var dir = new Vector2(MathF.Cos(lineAngle[i]), MathF.Sin(lineAngle[i]) * 0.8f);
            float from = 0.45f + phase * 0.75f, to = from + 0.12f + 0.2f * rush;
            var a = centre + dir * (reach * from);
            var b = centre + dir * (reach * to);
            byte alpha = (byte)(Math.Clamp(rush * (1f - phase) * 0.55f, 0f, 1f) * 255f);
            Raylib.DrawLineEx(a, b, 1.2f + 1.6f * rush * (height / 720f), new RColor((byte)210, (byte)225, (byte)255, alpha));
        }
        Raylib.EndBlendMode();
    }
}
