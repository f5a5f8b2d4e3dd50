using System.Numerics;
using Raylib_cs;
using PTransform = NearMiss.Platform.Core.Transform;

namespace NearMiss.Desktop.Render;

/// <summary>Soft shadows under cars: each body's parts gathered into one blob, drawn over the lit view.</summary>
internal sealed partial class SceneRenderer
{
    /// <summary>A body that drops a shadow: its parts' bounds gathered in its root's frame.</summary>
    private struct Caster { public Matrix4x4 World, Inverse; public Vector3 Min, Max; public float Ground; }
    private Caster[] casters = new Caster[64];
    private int casterCount;
    private readonly Dictionary<PTransform, int> casterOf = new();
    private ShadowBlob[] blobs = new ShadowBlob[64];
    private int blobCount;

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
}
