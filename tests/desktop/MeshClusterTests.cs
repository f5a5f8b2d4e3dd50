using System.Numerics;
using NearMiss.Desktop.Render;
using PMesh = NearMiss.Platform.Render.Mesh;

namespace NearMiss.Tests.Desktop;

public class MeshClusterTests
{
    /// <summary>A flat grid of quads on the ground, <paramref name="n"/> by <paramref name="n"/>, each <paramref name="step"/> across.</summary>
    private static PMesh Ground(int n, float step)
    {
        var v = new List<Vector3>(); var idx = new List<int>();
        for (int z = 0; z < n; z++)
        for (int x = 0; x < n; x++)
        {
            int b = v.Count;
            v.Add(new Vector3(x * step, 0, z * step)); v.Add(new Vector3((x + 1) * step, 0, z * step));
            v.Add(new Vector3((x + 1) * step, 0, (z + 1) * step)); v.Add(new Vector3(x * step, 0, (z + 1) * step));
            idx.AddRange(new[] { b, b + 2, b + 1, b, b + 3, b + 2 });
        }
        return new PMesh("ground") { Vertices = v.ToArray(), Normals = v.Select(_ => Vector3.UnitY).ToArray(), Indices = idx.ToArray() };
    }

    [Fact]
    public void ClustersCoverEveryTriangleOnceInRunsThatFollowEachOther()
    {
        var src = BatchSource.From(Ground(40, 5f)); // 200 m across, 6400 vertices
        var (split, clusters) = MeshCluster.Split(src, 24f, 256);
        Assert.NotNull(clusters);
        Assert.True(clusters!.Length > 1);
        int at = 0;
        foreach (var c in clusters)
        {
            Assert.Equal(at, c.IndexStart);
            at += c.IndexCount;
            // Each triangle lies inside its cluster's sphere.
            for (int i = c.IndexStart; i < c.IndexStart + c.IndexCount; i++)
                Assert.True(Vector3.Distance(split.Positions[split.Indices[i]], c.Centre) <= c.Radius + 1e-3f);
        }
        Assert.Equal(src.Indices.Length, at);
        // The same triangles, only in another order.
        static IEnumerable<string> Tris(BatchSource s) => Enumerable.Range(0, s.Indices.Length / 3)
            .Select(t => $"{s.Indices[t * 3]},{s.Indices[t * 3 + 1]},{s.Indices[t * 3 + 2]}").Order();
        Assert.Equal(Tris(src), Tris(split));
    }

    [Fact]
    public void MeshesWithinOneCellAndHugeOnesStayBounded()
    {
        var small = BatchSource.From(Ground(4, 5f)); // 20 m: one cell
        Assert.Null(MeshCluster.Split(small, 24f, 256).Item2);
        var wide = BatchSource.From(Ground(60, 40f)); // 2.4 km: cells grow so there are at most the limit
        var (_, clusters) = MeshCluster.Split(wide, 24f, 64);
        Assert.InRange(clusters!.Length, 2, 64);
    }
}
