using System.Numerics;
using NearMiss.Desktop.Render;
using NearMiss.Game.Content;
using NearMiss.Game.Traffic;

namespace NearMiss.Tests.Game;

/// <summary>What the town's bake leaves out and shares, and that the road still sees what it saw.</summary>
public sealed class TownBakeTests
{
    [Theory]
    // Flat roofs above the highest camera are only ever seen from below; lower ones are looked down on.
    [InlineData(0f, 1f, 0f, 40f, 6f, 100f, true)]
    [InlineData(0f, 1f, 0f, 40f, 3f, 100f, false)]
    // Walls facing the road, from either side, and sides facing along it, which the cameras drive past.
    [InlineData(-1f, 0f, 0f, 40f, 8f, 100f, false)]
    [InlineData(1f, 0f, 0f, -40f, 8f, 100f, false)]
    [InlineData(0f, 0f, 1f, 40f, 8f, 100f, false)]
    [InlineData(0f, 0f, -1f, -40f, 8f, 100f, false)]
    // A roof slope turned to the road is seen from it however high it stands; one turned away is not.
    [InlineData(-1f, 1f, 0f, 40f, 20f, 100f, false)]
    [InlineData(1f, 1f, 0f, 40f, 8f, 100f, true)]
    // A slope turned along the road can be seen from a camera far enough back.
    [InlineData(0f, 1f, -1f, 40f, 8f, 100f, false)]
    public void FacesAreLeftOutOnlyWhenTheyTurnTheirBackOnEveryCameraPlace(float nx, float ny, float nz, float x, float y, float z, bool hidden)
    {
        var n = Vector3.Normalize(new Vector3(nx, ny, nz));
        var p = new Vector3(x, y, z);
        Assert.Equal(hidden, RaceScenes.BackToTheCameras(n, Vector3.Dot(n, p), z));
    }

    [Fact]
    public void AFaceLeftOutFacesAwayFromEveryCameraPlaceOverTheRoad()
    {
        var rng = new Random(5);
        int hidden = 0;
        for (int i = 0; i < 4000; i++)
        {
            var n = Vector3.Normalize(new Vector3(R(rng), R(rng), R(rng) * 0.05f));
            var p = new Vector3(R(rng) * 120f, (float)rng.NextDouble() * 40f, (float)rng.NextDouble() * 600f);
            if (!RaceScenes.BackToTheCameras(n, Vector3.Dot(n, p), p.Z)) continue;
            hidden++;
            for (int k = 0; k < 64; k++)
            {
                var camera = new Vector3(R(rng) * RaceScenes.CameraReach, (float)rng.NextDouble() * RaceScenes.CameraTop,
                    p.Z + R(rng) * RaceScenes.TownSightRange);
                Assert.True(Vector3.Dot(n, camera - p) <= 1e-3f, $"a camera at {camera} sees the front of a face at {p} facing {n}");
            }
        }
        Assert.True(hidden > 100, "hidden " + hidden);
    }

    private static float R(Random rng) => (float)rng.NextDouble() * 2f - 1f;

    [Fact]
    public void RepeatedCornersAreSharedOnlyWhereNormalAndColourAgree()
    {
        var b = new MeshBuilder();
        // Two neighbours of one colour, the second placed with a rounding crumb; a third of another colour beside them.
        b.Plane(new Vector3(0f, 0f, 0f), new Vector2(1f, 1f), Color.Hex("#44474C"));
        b.Plane(new Vector3(1.0000002f, 0f, 0f), new Vector2(1f, 1f), Color.Hex("#44474C"));
        b.Plane(new Vector3(0f, 0f, 1f), new Vector2(1f, 1f), Color.Hex("#B9B4A8"));
        // A box: its corners meet in place but not in normal.
        b.Box(new Vector3(5f, 0.5f, 0f), Vector3.One, Color.Hex("#44474C"));
        var mesh = b.ToMesh();
        var welded = RaceScenes.Welded(mesh);

        Assert.Equal(4 + 4 + 4 + 24, mesh.Vertices.Length);
        Assert.Equal(6 + 4 + 24, welded.Vertices.Length);
        Assert.Equal(mesh.Indices.Length, welded.Indices.Length);
        for (int i = 0; i < mesh.Indices.Length; i++)
        {
            int a = mesh.Indices[i], w = welded.Indices[i];
            Assert.True(Vector3.Distance(mesh.Vertices[a], welded.Vertices[w]) < 0.002f);
            Assert.Equal(mesh.Normals[a], welded.Normals[w]);
            Assert.Equal(mesh.Colors![a], welded.Colors![w]);
        }
    }

    [Theory]
    // Road pieces in the generator's order and the sides each leaves open.
    [InlineData(0, new[] { 0, 2 }, 2)]
    [InlineData(1, new[] { 0, 1 }, 3)]
    [InlineData(2, new[] { 0, 1, 3 }, 3)]
    [InlineData(3, new[] { 0, 1, 2, 3 }, 4)]
    public void RoadPiecesLayTheirPavementInFewerSlabsOverTheSameGround(int piece, int[] open, int slabs)
    {
        using var host = TestHost.Bare();
        const float c = CityTiles.RaceCell, walk = c * 0.2f;
        var mesh = CityTiles.Get(c, night: false).Road[piece].GetComponent<MeshRenderer>()!.Mesh!;
        var pavement = Triangles(mesh)
            .Where(t => t.All(v => MathF.Abs(v.Y - 0.14f) < 0.001f) && Vector3.Cross(t[1] - t[0], t[2] - t[0]).Y > 0f).ToList();
        Assert.Equal(slabs * 2, pavement.Count);

        // Pavement at the corners and across every closed side, each spot under exactly one slab (spots off the slabs'
        // diagonals, where both halves of a slab meet).
        static int Band(float v) => v < walk ? 0 : v < c - walk ? 1 : 2;
        for (float x = 0.1372f; x < c; x += 0.25f)
            for (float z = 0.0911f; z < c; z += 0.25f)
            {
                int bx = Band(x), bz = Band(z);
                bool paved = (bx != 1 && bz != 1)
                    || (bx == 2 && bz == 1 && !open.Contains(0)) || (bx == 1 && bz == 2 && !open.Contains(1))
                    || (bx == 0 && bz == 1 && !open.Contains(2)) || (bx == 1 && bz == 0 && !open.Contains(3));
                int under = pavement.Count(t => Covers(t, x, z));
                Assert.True(under == (paved ? 1 : 0), $"piece {piece} at ({x}, {z}): {under} slabs, paved {paved}");
            }
    }

    private static IEnumerable<Vector3[]> Triangles(Mesh m)
    {
        for (int i = 0; i + 2 < m.Indices.Length; i += 3)
            yield return new[] { m.Vertices[m.Indices[i]], m.Vertices[m.Indices[i + 1]], m.Vertices[m.Indices[i + 2]] };
    }

    /// <summary>Whether the triangle, seen from above, covers (x, z).</summary>
    private static bool Covers(Vector3[] t, float x, float z)
    {
        static float Side(Vector3 a, Vector3 b, float x, float z) => (b.X - a.X) * (z - a.Z) - (b.Z - a.Z) * (x - a.X);
        float d0 = Side(t[0], t[1], x, z), d1 = Side(t[1], t[2], x, z), d2 = Side(t[2], t[0], x, z);
        return (d0 >= 0 && d1 >= 0 && d2 >= 0) || (d0 <= 0 && d1 <= 0 && d2 <= 0);
    }

    [Theory]
    [InlineData(RaceScenes.CityNightScene, 3)]
    [InlineData(RaceScenes.CityDayScene, 4)]
    public void NoMergedTownMeshComesDownToWhatTheRendererBatchesEveryFrame(string scene, int seed)
    {
        using var host = TestHost.Game(scene, seed: seed);
        var parts = Orvo_RoadPooling.Instance!.roads.SelectMany(s => s.GetComponentsInChildren<MeshRenderer>(true))
            .Where(r => r.SceneObject.Name is "Streets" or "Town Left" or "Town Right" or "Town Lit").ToList();
        Assert.Equal(RaceScenes.RoadSegmentsInPool * 4, parts.Count);
        Assert.All(parts, r => Assert.True(r.Mesh!.Vertices.Length > GpuMesh.MaxBatched, $"{r.SceneObject.Name}: {r.Mesh.Vertices.Length} vertices"));
    }
}
