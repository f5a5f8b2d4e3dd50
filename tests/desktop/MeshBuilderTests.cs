/*
 * Checks generated meshes by their geometry, not by stored copies. For each triangle the cross
 * product of two edges gives the direction it is wound to face, which is compared with the stored
 * normal and, for the convex shapes, with the direction away from the centre. The other tests
 * cover merging coloured parts, mirroring, the subdivided plane and sizes that could produce NaN.
 */
using System.Numerics;

namespace NearMiss.Tests.Desktop;

public class MeshBuilderTests
{
    /// <summary>
    /// Names only, which Build turns into meshes. A new shape needs an entry here and a case there,
    /// and it must be convex for the inward check to hold.
    /// </summary>
    public static TheoryData<string> Shapes => new() { "box", "beveled", "tapered", "wedge", "cylinder", "wheel", "rotated" };

    private static Mesh Build(string shape) => shape switch
    {
        "box" => MeshBuilder.CreateBox(new Vector3(2, 1, 4)),
        "beveled" => MeshBuilder.CreateBeveledBox(new Vector3(2, 1, 4), 0.2f),
        "tapered" => new MeshBuilder().TaperedBox(Vector3.Zero, new Vector2(2, 3), new Vector2(1.6f, 1.5f), 0.8f, -0.3f).ToMesh(),
        "wedge" => MeshBuilder.CreateWedge(new Vector3(2, 1, 3)),
        "cylinder" => MeshBuilder.CreateCylinder(0.5f, 2f, 10),
        "wheel" => MeshBuilder.CreateWheel(0.35f, 0.25f),
        "rotated" => new MeshBuilder { Transform = Matrix4x4.CreateTranslation(5, 0, 0) }
            .Box(new Vector3(0, 1, 0), new Vector3(1, 2, 3), rotation: Quat.Euler(0, 0.7f, 0.3f)).ToMesh(),
        _ => throw new ArgumentException(shape),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void ConvexShapesWindOutwardWithMatchingNormals(string shape)
    {
        var m = Build(shape);
        Assert.True(m.Indices.Length > 0 && m.Indices.Length % 3 == 0);
        Assert.Equal(m.Vertices.Length, m.Normals.Length);
        Assert.Equal(m.Vertices.Length, m.Colors!.Length);
        var corners = m.Vertices.Distinct().ToArray();
        // The mean of the corners lies inside a convex solid, so each outer face must point away
        // from it. A hollow or bent shape could fail this with correct winding.
        var centre = corners.Aggregate(Vector3.Zero, (s, v) => s + v) / corners.Length; // inside any convex shape
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            Vector3 a = m.Vertices[m.Indices[i]], b = m.Vertices[m.Indices[i + 1]], c = m.Vertices[m.Indices[i + 2]];
            // Normalising makes the dot product below a cosine, and 0.99 allows about 8 degrees. A
            // triangle without area gives NaN here, which fails both comparisons, so collapsed
            // faces are caught as well.
            var wound = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            Assert.True(Vector3.Dot(wound, m.Normals[m.Indices[i]]) > 0.99f, $"{shape}: triangle {i / 3} normal disagrees with winding");
            Assert.True(Vector3.Dot(wound, (a + b + c) / 3f - centre) > 0, $"{shape}: triangle {i / 3} faces inward");
        }
    }

    [Fact]
    public void MergeKeepsEachPartsColourAndPlacement()
    {
        var box = MeshBuilder.CreateBox(Vector3.One);
        var red = new Color(1, 0, 0); var blue = new Color(0, 0, 1);
        var m = MeshBuilder.Merge("car",
            new MeshPart(box, Matrix4x4.Identity, red),
            new MeshPart(box, Matrix4x4.CreateTranslation(0, 2, 0), blue));
        // A box has 6 faces with 4 vertices and 2 triangles each, so 24 vertices and 36 indices;
        // two boxes make 48 and 72.
        Assert.Equal(48, m.Vertices.Length);
        Assert.Equal(72, m.Indices.Length);
        // Parts keep their order in the vertex array, so the first 24 colours belong to the red
        // box and the rest to the blue one.
        Assert.All(m.Colors![..24], c => Assert.Equal(red, c));
        Assert.All(m.Colors![24..], c => Assert.Equal(blue, c));
        Assert.Equal(new Vector3(-0.5f, -0.5f, -0.5f), m.BoundsMin);
        // The blue box is raised by 2, so its top lies at 2 + 0.5 = 2.5 while the red one still
        // sets the lower bound.
        Assert.Equal(new Vector3(0.5f, 2.5f, 0.5f), m.BoundsMax);
        Assert.All(m.Indices, i => Assert.InRange(i, 0, m.Vertices.Length - 1));
    }

    [Fact]
    public void MirroredPartKeepsFacesOutward()
    {
        var wedge = MeshBuilder.CreateWedge(new Vector3(1, 1, 1));
        // A scale of -1 on one axis turns the winding round. Append has to reverse the index order
        // to make up for it, or the faces would point against their normals.
        var m = new MeshBuilder().Append(wedge, Matrix4x4.CreateScale(-1, 1, 1)).ToMesh();
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            Vector3 a = m.Vertices[m.Indices[i]], b = m.Vertices[m.Indices[i + 1]], c = m.Vertices[m.Indices[i + 2]];
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), m.Normals[m.Indices[i]]) > 0);
        }
    }

    [Fact]
    public void PlaneFacesUpAndBadSizesStayFinite()
    {
        var p = MeshBuilder.CreatePlane(new Vector2(10, 20), subdivisions: 4);
        // Four subdivisions give 4 * 4 = 16 squares, each with 4 vertices of its own, so 64 in
        // all.
        Assert.Equal(16 * 4, p.Vertices.Length);
        Assert.All(p.Normals, n => Assert.Equal(Vector3.UnitY, n));
        // Two risky inputs in one mesh: a NaN bevel, and a box of zero size whose edges have no
        // direction to take a normal from.
        var bad = new MeshBuilder().BeveledBox(Vector3.Zero, new Vector3(1, 1, 1), float.NaN).Box(Vector3.Zero, Vector3.Zero).ToMesh();
        // Adding the components tests all three at once, as a NaN or infinity in any of them
        // leaves the sum not finite.
        Assert.All(bad.Vertices, v => Assert.True(float.IsFinite(v.X + v.Y + v.Z)));
        Assert.All(bad.Normals, v => Assert.True(float.IsFinite(v.X + v.Y + v.Z)));
    }
}
