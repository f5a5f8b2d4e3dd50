using System.Numerics;
using NearMiss.Platform;
using Raylib_cs;
using PMesh = NearMiss.Platform.Mesh;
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
    public bool Batchable => Source.Positions.Length <= 2048;

    private GpuMesh(PMesh m, BatchSource source) { mesh = m; Version = m.Version; Source = source; }

    /// <summary>The uploaded parts, uploaded on first use.</summary>
    public RMesh[] Parts => parts ??= Upload(mesh);

    public static GpuMesh? Create(PMesh m)
    {
        var v = m.Vertices; var idx = m.Indices;
        if (v.Length == 0 || idx.Length < 3) return null;
        var src = BatchSource.From(m);
        if (src.Indices.Length == 0) return null;
        return new GpuMesh(m, src);
    }

    private static RMesh[] Upload(PMesh m)
    {
        var v = m.Vertices; var idx = m.Indices;
        int triCount = idx.Length / 3;
        for (int i = 0; i < triCount * 3; i++) if ((uint)idx[i] >= (uint)v.Length) return Expanded(m);
        if (v.Length <= ushort.MaxValue) return new[] { Indexed(m) };
        return Expanded(m);
    }

    private static unsafe RMesh Indexed(PMesh m)
    {
        var v = m.Vertices; var n = m.Normals; var c = m.Colors; var idx = m.Indices;
        int tris = idx.Length / 3;
        var r = new RMesh(v.Length, tris);
        r.AllocVertices(); r.AllocNormals(); r.AllocColors(); r.AllocIndices(); r.AllocTexCoords(); r.AllocTangents();
        for (int i = 0; i < v.Length; i++) Write(ref r, i, v[i], i < n.Length ? n[i] : Vector3.UnitY, c != null && i < c.Length ? c[i] : NearMiss.Platform.Color.White);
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
                Write(ref r, k, v[i], i < n.Length ? n[i] : Vector3.UnitY, c != null && i < c.Length ? c[i] : NearMiss.Platform.Color.White);
            }
            Raylib.UploadMesh(ref r, false);
            parts.Add(r);
        }
        return parts.ToArray();
    }

    private static unsafe void Write(ref RMesh r, int i, Vector3 p, Vector3 nrm, NearMiss.Platform.Color col)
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
            var rc = SceneRenderer.ToRl(c != null && i < c.Length ? c[i] : NearMiss.Platform.Color.White);
            col[i] = rc.R | ((uint)rc.G << 8) | ((uint)rc.B << 16) | ((uint)rc.A << 24);
        }
        var good = new List<int>(idx.Length);
        for (int i = 0; i + 2 < idx.Length; i += 3)
            if ((uint)idx[i] < (uint)v.Length && (uint)idx[i + 1] < (uint)v.Length && (uint)idx[i + 2] < (uint)v.Length)
            { good.Add(idx[i]); good.Add(idx[i + 1]); good.Add(idx[i + 2]); }
        return new BatchSource { Positions = pos, Normals = nrm, Colors = col, Indices = good.ToArray() };
    }
}
