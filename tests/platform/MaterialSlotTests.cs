/*
 * Checks meshes split into sub-meshes and the renderer's material for each slot. `TwoSlots`
 * supplies the mesh whose uneven slots make a wrong split visible. The renderer tests rest on the
 * difference between a shared material, which instances have in common, and an owned one, which
 * `GetMaterial` creates for a single renderer.
 */
using System.Numerics;

namespace NearMiss.Tests.Platform;

/// <summary>Renderers with a material per slot over meshes split into sub-meshes.</summary>
public class MaterialSlotTests
{
    /// <summary>
    /// Slot 0 gets one box and slot 1 two, so the second sub-mesh must have twice the indices of
    /// the first.
    /// </summary>
    private static Mesh TwoSlots()
    {
        var a = new MeshBuilder().Box(Vector3.Zero, Vector3.One);
        var b = new MeshBuilder().Box(new Vector3(3f, 0f, 0f), Vector3.One);
        b.Box(new Vector3(6f, 0f, 0f), Vector3.One);
        return MeshBuilder.ToSlottedMesh("two", a, b);
    }

    [Fact]
    public void SubMeshesShareTheVerticesAndSplitTheTriangles()
    {
        var m = TwoSlots();
        Assert.Equal(2, m.SubMeshCount);
        var s0 = m.SubMesh(0); var s1 = m.SubMesh(1);
        Assert.Same(m.Vertices, s1.Vertices);
        Assert.Equal(m.Indices.Length, s0.Indices.Length + s1.Indices.Length);
        Assert.Equal(2 * s0.Indices.Length, s1.Indices.Length);
        // Asking again returns the same object, so a sub-mesh can be compared by reference.
        Assert.Same(s1, m.SubMesh(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => m.SubMesh(2));
        Assert.Throws<ArgumentException>(() => m.SetSubMeshes(3, 4));
        var plain = MeshBuilder.CreateBox(Vector3.One);
        // A mesh that was never split is its own sub-mesh 0.
        Assert.Same(plain, plain.SubMesh(0));
    }

    [Fact]
    public void EachSlotGetsItsOwnCopyPerRendererAndCopiesNeverShareAnOwnedOne()
    {
        using var host = TestHost.Bare();
        var paint = new Material("paint") { Color = Color.Red };
        var trim = new Material("trim");
        var template = SceneObject.CreateTemplate("car");
        var r = template.AddComponent<MeshRenderer>();
        r.Mesh = TwoSlots();
        r.SharedMaterial = paint;
        r.SetSharedMaterial(1, trim);
        Assert.Equal(2, r.MaterialCount);

        var copy = EngineObject.Instantiate(template).GetComponent<MeshRenderer>()!;
        Assert.Same(trim, copy.GetSharedMaterial(1));
        // The first request gives this renderer its own copy, and later requests return that copy;
        // painting it blue leaves the shared trim white.
        var own = copy.GetMaterial(1)!;
        own.Color = Color.Blue;
        Assert.NotSame(trim, own);
        Assert.Equal(Color.White, trim.Color);
        Assert.Same(own, copy.GetMaterial(1));
        Assert.Null(copy.GetMaterial(5));

        // Instantiating a renderer that owns a material gives the new one a separate material with
        // the same blue, so recolouring one car cannot affect the other.
        var second = EngineObject.Instantiate(copy.SceneObject).GetComponent<MeshRenderer>()!;
        Assert.NotSame(own, second.GetSharedMaterial(1));
        Assert.Equal(Color.Blue, second.GetSharedMaterial(1)!.Color);
    }

    [Fact]
    public void AClearMaterialIsInvisibleAndACopyKeepsItsShape()
    {
        var shape = MeshBuilder.CreateBox(Vector3.One);
        var m = new Material("decal") { Shape = shape, Finish = 0.5f, Matte = true };
        var c = new Material(m);
        Assert.Same(shape, c.Shape);
        Assert.Equal(0.5f, c.Finish);
        Assert.True(c.Matte);
        Assert.True(new Material("none") { Color = Color.Clear }.Invisible);
        Assert.False(m.Invisible);
    }
}
