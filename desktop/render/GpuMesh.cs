using System.Numerics;
using Raylib_cs;
using PMesh = NearMiss.Platform.Render.Mesh;
using RMesh = Raylib_cs.Mesh;

namespace NearMiss.Desktop.Render;

/// <summary>A mesh's geometry uploaded once to the GPU (split in parts when it has more vertices than 16-bit indices reach).</summary>
internal sealed class GpuMesh
{
    private static int nextId;
    public int Id { get; } = Interlocked.Increment(ref nextId);
    public int Version { get; }
    private RMesh[]? parts;
    private readonly PMesh mesh;
    public bool Valid { get; private set; } = true;
    /// <summary>The geometry in the batcher's form: finite positions, unit normals, packed colours, checked indices.</summary>
    public BatchSource Source { get; }
    /// <summary>Small meshes are gathered into shared draws instead of drawn one by one.</summary>
    public bool Batchable => Source.Positions.Length <= MaxBatched;
    public const int MaxBatched = 2048;
    /// <summary>
    /// A big mesh (a block of the town) in pieces of about <see cref="ClusterSize"/> across the ground, each a run of
    /// the uploaded indices, so what lies outside the view or in the fog is not sent: a software renderer transforms
    /// every vertex it is given on one thread. Null for a mesh drawn whole.
    /// </summary>
    public MeshCluster[]? Clusters { get; }
    public const float ClusterSize = 24f;
    public const int MaxClusters = 256;

    private GpuMesh(PMesh m, BatchSource source, MeshCluster[]? clusters) { mesh = m; Version = m.Version; Source = source; Clusters = clusters; }

    /// <summary>The uploaded parts, uploaded on first use.</summary>
    public RMesh[] Parts => parts ??= Upload(mesh);

    public static GpuMesh? Create(PMesh m)
    {
        var v = m.Vertices; var idx = m.Indices;
        if (v.Length == 0 || idx.Length < 3) return null;
        var src = BatchSource.From(m);
        if (src.Indices.Length == 0) return null;
        MeshCluster[]? clusters = null;
        if (src.Positions.Length > MaxBatched && src.Positions.Length <= ushort.MaxValue)
            (src, clusters) = MeshCluster.Split(src, ClusterSize, MaxClusters);
        return new GpuMesh(m, src, clusters);
    }

    private RMesh[] Upload(PMesh m)
    {
        // Upload the checked triangles only.
        var clean = new PMesh(m.Name) { Vertices = Source.Positions, Normals = Source.Normals, Colors = m.Colors, Indices = Source.Indices };
        if (clean.Vertices.Length <= ushort.MaxValue) return new[] { Indexed(clean) };
        return Expanded(clean);
    }

    private static unsafe RMesh Indexed(PMesh m)
    {
        var v = m.Vertices; var n = m.Normals; var c = m.Colors; var idx = m.Indices;
        int tris = idx.Length / 3;
        var r = new RMesh(v.Length, tris);
        r.AllocVertices(); r.AllocNormals(); r.AllocColors(); r.AllocIndices(); r.AllocTexCoords(); r.AllocTangents();
        for (int i = 0; i < v.Length; i++) Write(ref r, i, v[i], i < n.Length ? n[i] : Vector3.UnitY, c != null && i < c.Length ? c[i] : NearMiss.Platform.Render.Color.White);
        for (int i = 0; i < tris * 3; i++) r.Indices[i] = (ushort)idx[i];
        Raylib.UploadMesh(ref r, false);
        return r;
    }

    /// <summary>Big or irregular meshes: one vertex per triangle corner, no indices, in parts of at most 65535 vertices.</summary>
    private static RMesh[] Expanded(PMesh m)
    {
        var v = m.Vertices; var n = m.Normals; var c = m.Colors; var idx = m.Indices;
        var valid = new List<int>(idx.Length);
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            if ((uint)idx[i] < (uint)v.Length && (uint)idx[i + 1] < (uint)v.Length && (uint)idx[i + 2] < (uint)v.Length)
            { valid.Add(idx[i]); valid.Add(idx[i + 1]); valid.Add(idx[i + 2]); }
        }
        if (valid.Count == 0) return Array.Empty<RMesh>();
        const int chunk = 65535 / 3 * 3;
        var parts = new List<RMesh>();
        for (int start = 0; start < valid.Count; start += chunk)
        {
            int count = Math.Min(chunk, valid.Count - start);
            var r = new RMesh(count, count / 3);
            r.AllocVertices(); r.AllocNormals(); r.AllocColors(); r.AllocTexCoords(); r.AllocTangents();
            for (int k = 0; k < count; k++)
            {
                int i = valid[start + k];
                Write(ref r, k, v[i], i < n.Length ? n[i] : Vector3.UnitY, c != null && i < c.Length ? c[i] : NearMiss.Platform.Render.Color.White);
            }
            Raylib.UploadMesh(ref r, false);
            parts.Add(r);
        }
        return parts.ToArray();
    }

    private static unsafe void Write(ref RMesh r, int i, Vector3 p, Vector3 nrm, NearMiss.Platform.Render.Color col)
    {
        if (!float.IsFinite(p.X + p.Y + p.Z)) p = Vector3.Zero; // a stray vertex collapses instead of spanning the screen
        if (!float.IsFinite(nrm.X + nrm.Y + nrm.Z)) nrm = Vector3.UnitY;
        r.Vertices[i * 3] = p.X; r.Vertices[i * 3 + 1] = p.Y; r.Vertices[i * 3 + 2] = p.Z;
        r.Normals[i * 3] = nrm.X; r.Normals[i * 3 + 1] = nrm.Y; r.Normals[i * 3 + 2] = nrm.Z;
        var rc = SceneRenderer.ToRl(col);
        r.Colors[i * 4] = rc.R; r.Colors[i * 4 + 1] = rc.G; r.Colors[i * 4 + 2] = rc.B; r.Colors[i * 4 + 3] = rc.A;
        r.TexCoords[i * 2] = 0; r.TexCoords[i * 2 + 1] = 0;
        r.Tangents[i * 4] = 0; r.Tangents[i * 4 + 1] = 0; r.Tangents[i * 4 + 2] = 0; r.Tangents[i * 4 + 3] = 0;
    }

    public void Unload()
    {
        if (!Valid) return;
        if (parts != null) foreach (var p in parts) Raylib.UnloadMesh(p);
        parts = null;
        Valid = false;
    }
}

/// <summary>A mesh's vertices as the batcher reads them.</summary>
internal sealed class BatchSource
{
    public required Vector3[] Positions { get; init; }
    public required Vector3[] Normals { get; init; }
    public required uint[] Colors { get; init; }
    public required int[] Indices { get; init; }
    /// <summary>Bounds of the finite vertices.</summary>
    public Vector3 BoundsMin { get; init; }
    public Vector3 BoundsMax { get; init; }

    private static bool Finite(Vector3 p) => float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z);

    public static BatchSource From(PMesh m)
    {
        var v = m.Vertices; var n = m.Normals; var c = m.Colors; var idx = m.Indices;
        var pos = new Vector3[v.Length]; var nrm = new Vector3[v.Length]; var col = new uint[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            var p = v[i];
            pos[i] = float.IsFinite(p.X + p.Y + p.Z) ? p : Vector3.Zero;
            var q = i < n.Length ? n[i] : Vector3.UnitY;
            float l = q.Length();
            nrm[i] = l > 1e-8f && float.IsFinite(l) ? q / l : Vector3.UnitY;
            var rc = SceneRenderer.ToRl(c != null && i < c.Length ? c[i] : NearMiss.Platform.Render.Color.White);
            col[i] = rc.R | ((uint)rc.G << 8) | ((uint)rc.B << 16) | ((uint)rc.A << 24);
        }
        // Triangles with a corner outside the vertex array or at a non-finite place are left out.
        var good = new List<int>(idx.Length);
        Vector3 mn = new(float.MaxValue), mx = new(float.MinValue);
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            int a = idx[i], b = idx[i + 1], c2 = idx[i + 2];
            if ((uint)a >= (uint)v.Length || (uint)b >= (uint)v.Length || (uint)c2 >= (uint)v.Length) continue;
            if (!Finite(v[a]) || !Finite(v[b]) || !Finite(v[c2])) continue;
            good.Add(a); good.Add(b); good.Add(c2);
            mn = Vector3.Min(mn, Vector3.Min(v[a], Vector3.Min(v[b], v[c2])));
            mx = Vector3.Max(mx, Vector3.Max(v[a], Vector3.Max(v[b], v[c2])));
        }
        if (good.Count == 0) mn = mx = Vector3.Zero;
        return new BatchSource { Positions = pos, Normals = nrm, Colors = col, Indices = good.ToArray(), BoundsMin = mn, BoundsMax = mx };
    }
}

/// <summary>A piece of a big mesh: a run of its indices and the bounds of the triangles in it, in the mesh's space.</summary>
internal readonly record struct MeshCluster(int IndexStart, int IndexCount, int VertexCount, Vector3 Centre, float Radius)
{
    /// <summary>
    /// Sorts the triangles of <paramref name="src"/> into square cells of about <paramref name="size"/> on the ground
    /// (by their middle), cells in rows along z; the cells' index runs follow each other. Null clusters when the mesh
    /// fits in one cell.
    /// </summary>
    public static (BatchSource, MeshCluster[]?) Split(BatchSource src, float size, int maxClusters)
    {
        var ext = src.BoundsMax - src.BoundsMin;
        if (!(ext.X > size || ext.Z > size)) return (src, null);
        // Bigger cells for a mesh that would need too many.
        float cell = MathF.Max(size, MathF.Sqrt(MathF.Max(ext.X, 1f) * MathF.Max(ext.Z, 1f) / maxClusters));
        int nx = Math.Max(1, (int)MathF.Ceiling(ext.X / cell)), nz = Math.Max(1, (int)MathF.Ceiling(ext.Z / cell));
        nx = Math.Min(nx, maxClusters); nz = Math.Min(nz, Math.Max(1, maxClusters / nx));
        var pos = src.Positions; var idx = src.Indices;
        int tris = idx.Length / 3;
        var cellOf = new int[tris];
        var counts = new int[nx * nz];
        for (int t = 0; t < tris; t++)
        {
            var c = (pos[idx[t * 3]] + pos[idx[t * 3 + 1]] + pos[idx[t * 3 + 2]]) / 3f - src.BoundsMin;
            int cx = Math.Clamp((int)(c.X / cell), 0, nx - 1), cz = Math.Clamp((int)(c.Z / cell), 0, nz - 1);
            cellOf[t] = cz * nx + cx;
            counts[cellOf[t]]++;
        }
        var start = new int[counts.Length];
        for (int k = 1; k < counts.Length; k++) start[k] = start[k - 1] + counts[k - 1];
        var fill = (int[])start.Clone();
        var sorted = new int[idx.Length];
        for (int t = 0; t < tris; t++)
        {
            int at = fill[cellOf[t]]++ * 3;
            sorted[at] = idx[t * 3]; sorted[at + 1] = idx[t * 3 + 1]; sorted[at + 2] = idx[t * 3 + 2];
        }
        var list = new List<MeshCluster>();
        var seen = new int[pos.Length];
        for (int k = 0; k < counts.Length; k++)
        {
            if (counts[k] == 0) continue;
            Vector3 mn = new(float.MaxValue), mx = new(float.MinValue);
            int used = 0;
            for (int i = start[k] * 3, end = (start[k] + counts[k]) * 3; i < end; i++)
            {
                mn = Vector3.Min(mn, pos[sorted[i]]); mx = Vector3.Max(mx, pos[sorted[i]]);
                if (seen[sorted[i]] != k + 1) { seen[sorted[i]] = k + 1; used++; }
            }
            list.Add(new MeshCluster(start[k] * 3, counts[k] * 3, used, (mn + mx) * 0.5f, (mx - mn).Length() * 0.5f));
        }
        var split = new BatchSource
        {
            Positions = src.Positions, Normals = src.Normals, Colors = src.Colors, Indices = sorted,
            BoundsMin = src.BoundsMin, BoundsMax = src.BoundsMax,
        };
        return (split, list.Count > 1 ? list.ToArray() : null);
    }
}
