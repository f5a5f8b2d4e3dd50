using System.Numerics;
using PMaterial = NearMiss.Platform.Render.Material;
using PMesh = NearMiss.Platform.Render.Mesh;

namespace NearMiss.Desktop.Render;

/// <summary>
/// Gathering the frame's draws: every visible part, culled by the view and by its size on screen, sorted into the
/// opaque list (front to back) and the transparent one (back to front).
/// </summary>
internal sealed partial class SceneRenderer
{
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

    private readonly OpaqueOrder opaqueOrder = new();
    private readonly BackToFront backToFront = new();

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

    private sealed class OpaqueOrder : IComparer<DrawItem>
    {
        public int Compare(DrawItem a, DrawItem b) => a.Key.CompareTo(b.Key);
    }

    private sealed class BackToFront : IComparer<DrawItem>
    {
        public int Compare(DrawItem a, DrawItem b) => b.Depth.CompareTo(a.Depth);
    }
}
