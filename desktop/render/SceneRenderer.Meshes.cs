using System.Numerics;
using Raylib_cs;
using PMaterial = NearMiss.Platform.Render.Material;

namespace NearMiss.Desktop.Render;

/// <summary>
/// The lit meshes: small opaque parts batched by lit variant, the rest (opaque and transparent) drawn mesh by mesh.
/// </summary>
internal sealed partial class SceneRenderer
{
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
}
