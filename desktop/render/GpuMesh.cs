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
    public RMesh[] Parts { get; private set; }
    public bool Valid { get; private set; } = true;

    private GpuMesh(int version, RMesh[] parts) { Version = version; Parts = parts; }

    public static GpuMesh? Create(PMesh m)
    {
        var v = m.Vertices; var idx = m.Indices;
        if (v.Length == 0 || idx.Length < 3) return null;
        int triCount = idx.Length / 3;
        // Drop triangles that point outside the vertex array or have non-finite corners.
        for (int i = 0; i < triCount * 3; i++) if ((uint)idx[i] >= (uint)v.Length) return Expanded(m);
        if (v.Length <= ushort.MaxValue) return new GpuMesh(m.Version, new[] { Indexed(m) });
        return Expanded(m);
    }

    private static unsafe RMesh Indexed(PMesh m)
    {
        var v = m.Vertices; var n = m.Normals; var c = m.Colors; var idx = m.Indices;
        int tris = idx.Length / 3;
        var r = new RMesh(v.Length, tris);
        r.AllocVertices(); r.AllocNormals(); r.AllocColors(); r.AllocIndices(); r.AllocTexCoords();
        for (int i = 0; i < v.Length; i++) Write(ref r, i, v[i], i < n.Length ? n[i] : Vector3.UnitY, c != null && i < c.Length ? c[i] : NearMiss.Platform.Color.White);
        for (int i = 0; i < tris * 3; i++) r.Indices[i] = (ushort)idx[i];
        Raylib.UploadMesh(ref r, false);
        return r;
    }

    /// <summary>Big or irregular meshes: one vertex per triangle corner, no indices, in parts of at most 65535 vertices.</summary>
    private static GpuMesh? Expanded(PMesh m)
    {
        var v = m.Vertices; var n = m.Normals; var c = m.Colors; var idx = m.Indices;
        var valid = new List<int>(idx.Length);
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            if ((uint)idx[i] < (uint)v.Length && (uint)idx[i + 1] < (uint)v.Length && (uint)idx[i + 2] < (uint)v.Length)
            { valid.Add(idx[i]); valid.Add(idx[i + 1]); valid.Add(idx[i + 2]); }
        }
        if (valid.Count == 0) return null;
        const int chunk = 65535 / 3 * 3;
        var parts = new List<RMesh>();
        for (int start = 0; start < valid.Count; start += chunk)
        {
            int count = Math.Min(chunk, valid.Count - start);
            var r = new RMesh(count, count / 3);
            r.AllocVertices(); r.AllocNormals(); r.AllocColors(); r.AllocTexCoords();
            for (int k = 0; k < count; k++)
            {
                int i = valid[start + k];
                Write(ref r, k, v[i], i < n.Length ? n[i] : Vector3.UnitY, c != null && i < c.Length ? c[i] : NearMiss.Platform.Color.White);
            }
            Raylib.UploadMesh(ref r, false);
            parts.Add(r);
        }
        return new GpuMesh(m.Version, parts.ToArray());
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
    }

    public void Unload()
    {
        if (!Valid) return;
        foreach (var p in Parts) Raylib.UnloadMesh(p);
        Parts = Array.Empty<RMesh>();
        Valid = false;
    }
}
