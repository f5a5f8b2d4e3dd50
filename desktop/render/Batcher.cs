using System.Numerics;
using Raylib_cs;
using RMesh = Raylib_cs.Mesh;

namespace NearMiss.Desktop.Render;

/// <summary>
/// Gathers many small meshes into a few big draws: their vertices are moved to the world on the CPU and streamed
/// into dynamic buffers each frame, with the material's colour folded into the vertex colour and its emission
/// (and unlit flag) carried in the tangent attribute. A software renderer pays far more per draw than per vertex.
/// </summary>
internal sealed unsafe class Batcher : IDisposable
{
    public const int MaxVertices = 65535;
    public const int MaxIndices = MaxVertices * 3;
    private readonly List<RMesh> buffers = new();
    private RMesh current;
    private int bufferIndex = -1, vertexCount, indexCount;
    public int Draws { get; private set; }
    public int Vertices { get; private set; }
    public double FlushMs;

    private RMesh Create()
    {
        var m = new RMesh(MaxVertices, MaxIndices / 3);
        m.AllocVertices(); m.AllocNormals(); m.AllocColors(); m.AllocTangents(); m.AllocIndices(); m.AllocTexCoords();
        Raylib.UploadMesh(ref m, true);
        return m;
    }

    public void Begin()
    {
        bufferIndex = -1; vertexCount = indexCount = 0; Draws = 0; Vertices = 0; advance = false;
    }

    /// <summary>After a flush, starts the next draw in a fresh buffer (so a buffer the renderer may still read is not rewritten).</summary>
    public void Advance() { if (bufferIndex >= 0) advance = true; }

    private bool advance;

    /// <summary>Adds a mesh placed by <paramref name="world"/>; flushes first when the buffer would overflow.</summary>
    public void Add(GpuMesh mesh, in Matrix4x4 world, uint colorRgba, Vector4 emission, Raylib_cs.Material material)
    {
        var src = mesh.Source;
        int nv = src.Positions.Length, ni = src.Indices.Length;
        if (bufferIndex < 0 || advance || vertexCount + nv > MaxVertices || indexCount + ni > MaxIndices)
        {
            advance = false;
            Flush(material);
            bufferIndex++;
            if (bufferIndex == buffers.Count) buffers.Add(Create());
            current = buffers[bufferIndex];
            vertexCount = indexCount = 0;
        }
        // Normals: the inverse transpose handles non-uniform scale.
        Matrix4x4.Invert(world, out var inv);
        var nm = Matrix4x4.Transpose(inv);
        float* pv = current.Vertices + vertexCount * 3;
        float* pn = current.Normals + vertexCount * 3;
        float* pt = current.Tangents + vertexCount * 4;
        uint* pc = (uint*)current.Colors + vertexCount;
        uint cr = colorRgba & 0xFF, cg = (colorRgba >> 8) & 0xFF, cb = (colorRgba >> 16) & 0xFF, ca = colorRgba >> 24;
        var pos = src.Positions; var nrm = src.Normals; var col = src.Colors;
        for (int i = 0; i < nv; i++)
        {
            var p = Vector3.Transform(pos[i], world);
            var n = Vector3.TransformNormal(nrm[i], nm);
            pv[0] = p.X; pv[1] = p.Y; pv[2] = p.Z; pv += 3;
            pn[0] = n.X; pn[1] = n.Y; pn[2] = n.Z; pn += 3;
            pt[0] = emission.X; pt[1] = emission.Y; pt[2] = emission.Z; pt[3] = emission.W; pt += 4;
            uint v = col[i];
            uint r = ((v & 0xFF) * cr + 127) / 255, g = (((v >> 8) & 0xFF) * cg + 127) / 255,
                 b = (((v >> 16) & 0xFF) * cb + 127) / 255, a = ((v >> 24) * ca + 127) / 255;
            *pc++ = r | (g << 8) | (b << 16) | (a << 24);
        }
        ushort* pi = current.Indices + indexCount;
        var idx = src.Indices;
        int baseVertex = vertexCount;
        for (int i = 0; i < ni; i++) pi[i] = (ushort)(idx[i] + baseVertex);
        vertexCount += nv; indexCount += ni;
    }

    /// <summary>Draws what is gathered so far.</summary>
    public void Flush(Raylib_cs.Material material)
    {
        if (bufferIndex < 0 || indexCount == 0) return;
        var m = current;
        Vertices += vertexCount;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Raylib.UpdateMeshBuffer(m, RMesh.VboIdIndexVertices, m.Vertices, vertexCount * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(m, RMesh.VboIdIndexNormals, m.Normals, vertexCount * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(m, RMesh.VboIdIndexColors, m.Colors, vertexCount * 4, 0);
        Raylib.UpdateMeshBuffer(m, RMesh.VboIdIndexTangents, m.Tangents, vertexCount * 4 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(m, RMesh.VboIdIndexIndices, m.Indices, indexCount * sizeof(ushort), 0);
        m.TriangleCount = indexCount / 3;
        Raylib.DrawMesh(m, material, Matrix4x4.Identity);
        Draws++;
        FlushMs += System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        vertexCount = indexCount = 0;
    }

    public void Dispose()
    {
        foreach (var b in buffers) Raylib.UnloadMesh(b);
        buffers.Clear();
        bufferIndex = -1;
    }
}
