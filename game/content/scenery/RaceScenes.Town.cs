using System.Numerics;
using NearMiss.Game.Scenery;
using NearMiss.Game.Traffic;

namespace NearMiss.Game.Content;

public static partial class RaceScenes
{
    public const string CityDayScene = "CityDay";
    public const string CityNightScene = "CityNight";

    /// <summary>Towns along the road; each lines two segments on both sides, so the chain repeats after this many.</summary>
    public const int TownBlocks = RoadSegmentsInPool / 2;
    /// <summary>Cells of a town's side: twelve cells of ten units line two segments.</summary>
    public const int TownCitySize = 12;
    /// <summary>Distance of the first street row's centre and of the town's first column from the road's centre line.</summary>
    public const float StreetX = 18f, TownX = 38f;
    /// <summary>Columns of a town drawn from the road; the ones further out stay hidden behind them and are left out.</summary>
    public const int TownColumnsShown = 9;
    private static readonly float TownEnd = TownX + CityTiles.RaceCell * (TownColumnsShown - 0.5f);

    /// <summary>
    /// Where the race's cameras can be: the chase view (with its shake), the hood view, the replay's views and the
    /// drift after a crash all stay over the road, within this distance of its centre line and below this height.
    /// </summary>
    public const float CameraReach = Road.BarrierX + 2f, CameraTop = 5f;
    /// <summary>How far along the road a camera can see anything of the town: past the end of its fog by day.</summary>
    public const float TownSightRange = 500f;

    /// <summary>
    /// Whether a face with unit normal <paramref name="n"/> whose points lie at or beyond <paramref name="plane"/>
    /// along it (at <paramref name="z"/> along the road) turns its back on every camera position, so that the
    /// renderer, which draws front faces only, never shows it.
    /// </summary>
    internal static bool BackToTheCameras(Vector3 n, float plane, float z)
    {
        // The highest the camera side of the face gets over the box of camera positions, taken at its corners.
        float reach = CameraReach * MathF.Abs(n.X) + (n.Y > 0f ? CameraTop * n.Y : 0f)
            + n.Z * z + TownSightRange * MathF.Abs(n.Z);
        return reach <= plane;
    }

    /// <summary>
    /// The mesh with every vertex that repeats another in place, normal and colour shared: neighbouring tiles'
    /// ground and pavement meet on such corners. The triangles stay as they were, to a rounding.
    /// </summary>
    internal static Mesh Welded(Mesh mesh)
    {
        // Corners a rounding apart are one corner: tiles are placed by turns that leave crumbs in the last digits.
        static int Q(float f) => (int)MathF.Round(f * 512f);
        var v = mesh.Vertices; var n = mesh.Normals; var c = mesh.Colors;
        var first = new Dictionary<(int, int, int, int, int, int, Color), int>(v.Length);
        var map = new int[v.Length];
        var ov = new List<Vector3>(v.Length); var on = new List<Vector3>(v.Length); var oc = new List<Color>(v.Length);
        for (int i = 0; i < v.Length; i++)
        {
            var colour = c != null && i < c.Length ? c[i] : Color.White;
            var key = (Q(v[i].X), Q(v[i].Y), Q(v[i].Z), Q(n[i].X), Q(n[i].Y), Q(n[i].Z), colour);
            if (!first.TryGetValue(key, out int j))
            {
                j = ov.Count;
                first[key] = j;
                ov.Add(v[i]); on.Add(n[i]); oc.Add(colour);
            }
            map[i] = j;
        }
        if (ov.Count == v.Length) return mesh;
        var idx = new int[mesh.Indices.Length];
        for (int i = 0; i < idx.Length; i++) idx[i] = map[mesh.Indices[i]];
        var welded = new Mesh(mesh.Name) { Vertices = ov.ToArray(), Normals = on.ToArray(), Colors = oc.ToArray(), Indices = idx };
        welded.RecalculateBounds();
        return welded;
    }

    /// <summary>Key in <see cref="RaceSceneContext.Shared"/> of the town's figures (<see cref="TownStats"/>).</summary>
    public const string TownKey = "Town";

    /// <summary>What building the town made: tiles generated and merged, and the meshes they were merged into.</summary>
    public sealed class TownStats
    {
        public int Tiles, Meshes, Vertices;
    }

    static partial void BuildTown(RaceSceneContext ctx)
    {
        if (!ctx.Town) return;
        // A town's haze closes in sooner than the open country's; it also spares drawing blocks nobody can see.
        if (!ctx.Night) { RenderSettings.FogStart = 90f; RenderSettings.FogEnd = 470f; }
        var pool = (Orvo_RoadPooling)ctx.Shared[RoadPoolKey];
        var tiles = CityTiles.Get(CityTiles.RaceCell, ctx.Night);
        const float length = Road.SegmentLength;

        // Every segment of the chain is a template of its own, so that the town does not repeat every segment.
        var segments = new SceneObject[TownBlocks * 2];
        segments[0] = pool.roadObjects[0].roadObject!;
        for (int k = 1; k < segments.Length; k++)
            segments[k] = Road.BuildSegment(ctx.Night, length * (k + 0.5f), landscape: false);
        pool.roadObjects = segments.Select(s => new RoadObjects { roadObject = s }).ToArray();
        pool.roadAmountInPool = 1;

        var stats = new TownStats();
        var bake = new TownBake(tiles, segments.Length);
        for (int t = 0; t < TownBlocks; t++)
        {
            float z0 = t * 2f * length, mid = z0 + length;
            // Every other block is a square of three rows crossed by side streets; its town stands a column further out.
            bool square = t % 2 == 1;
            float townX = square ? TownX + CityTiles.RaceCell : TownX;
            // Towns face the road with their first column; the left one is turned half round.
            stats.Tiles += bake.Town(tiles, Matrix4x4.CreateTranslation(townX, 0f, z0 + CityTiles.RaceCell * 0.5f), 2 * t);
            stats.Tiles += bake.Town(tiles, Matrix4x4.CreateRotationY(MathF.PI)
                * Matrix4x4.CreateTranslation(-townX, 0f, z0 + CityTiles.RaceCell * (TownCitySize - 0.5f)), 2 * t);
            // Streets run along the road: their rows step away from it, their fronts face it.
            stats.Tiles += bake.Street(tiles, Quat.Euler(0f, 90f, 0f), new Vector3(StreetX, 0f, mid), 2 * t, keep: !square);
            stats.Tiles += bake.Street(tiles, Quat.Euler(0f, -90f, 0f), new Vector3(-StreetX, 0f, mid), 2 * t, keep: !square);
            if (square)
            {
                stats.Tiles += bake.Square(tiles, Quat.Euler(0f, 90f, 0f), new Vector3(StreetX, 0f, mid), 2 * t);
                stats.Tiles += bake.Square(tiles, Quat.Euler(0f, -90f, 0f), new Vector3(-StreetX, 0f, mid), 2 * t);
            }
        }
        for (int k = 0; k < segments.Length; k++)
            bake.Finish(segments[k], k, length * (k + 0.5f), stats);
        ctx.Shared[TownKey] = stats;
        Log.Info($"town: {stats.Tiles} tiles merged into {stats.Meshes} meshes of {stats.Vertices} vertices");
    }

    /// <summary>
    /// Generates towns and streets with the scenery generators, then merges their tiles into a few meshes per
    /// segment and side (body and lit parts), so that the race draws a handful of meshes per segment and makes
    /// nothing while it runs.
    /// </summary>
    private sealed class TownBake
    {
        private readonly Material lit, solid;
        // body[segment, part]: the streets of both sides with the towns' first columns, the rest of the left town, the
        // rest of the right town; glow[segment]: every lit part. In the segment's own coordinates. The near rows apart
        // from the towns, so that they draw first and hide most of the towns behind them; no smaller pieces, which
        // would be gathered into the per-frame batches instead (the streets alone can come down to that size).
        private const int Parts = 3;
        private static readonly string[] PartNames = { "Streets", "Town Left", "Town Right" };
        private readonly MeshBuilder[,] body;
        private readonly MeshBuilder[] glow;

        public TownBake(CityTileSet tiles, int segments)
        {
            lit = tiles.Lit;
            solid = tiles.Body;
            body = new MeshBuilder[segments, Parts];
            glow = new MeshBuilder[segments];
            for (int k = 0; k < segments; k++)
            {
                var toLocal = Matrix4x4.CreateTranslation(0f, 0f, -Road.SegmentLength * (k + 0.5f));
                for (int s = 0; s < Parts; s++) body[k, s] = new MeshBuilder { Transform = toLocal };
                glow[k] = new MeshBuilder { Transform = toLocal };
            }
        }

        public int Town(CityTileSet tiles, Matrix4x4 place, int firstSegment)
        {
            var city = new SceneObject("Town Generator").AddComponent<CityGenerator>();
            city.CitySize = TownCitySize;
            city.CellSize = CityTiles.RaceCell;
            city.Building = tiles.Building;
            city.Terrain = tiles.Terrain;
            city.Road = tiles.Road;
            city.GenerateCity();
            return Take(city.SceneObject, place, firstSegment);
        }

        /// <summary>
        /// The streets of a block; with <paramref name="keep"/> false they are laid out and left unused, so that the
        /// blocks after it draw the same random numbers whichever kind of block this one is.
        /// </summary>
        public int Street(CityTileSet tiles, Quaternion turn, Vector3 at, int firstSegment, bool keep = true)
        {
            var street = new SceneObject("Street Generator").AddComponent<StreetGenerator>();
            street.CellSize = CityTiles.RaceCell - street.ObjectSpacing;
            street.StreetSize = TownCitySize;
            street.RoadPrefabsRow1 = street.RoadPrefabsRow2 = tiles.StreetRoad;
            street.TerrainPrefabsRow1 = street.TerrainPrefabsRow2 = tiles.StreetTerrain;
            street.BuildingPrefabsRow1 = tiles.StreetLow;
            street.BuildingPrefabsRow2 = tiles.StreetTall;
            street.GenerateParallelStreets();
            if (!keep)
            {
                EngineObject.DestroyImmediate(street.SceneObject);
                return 0;
            }
            return Take(street.SceneObject, Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateTranslation(at), firstSegment);
        }

        /// <summary>
        /// A square of three rows in place of a block's streets: side streets crossing it every five cells, wide
        /// buildings in the rows between them and green cells round them. Its own random draws are given back
        /// afterwards, so the rest of the race draws what it drew without it.
        /// </summary>
        public int Square(CityTileSet tiles, Quaternion turn, Vector3 at, int firstSegment)
        {
            var saved = Rand.State;
            var square = new SceneObject("Square Generator").AddComponent<DoubleTileGenerator>();
            float b = CityTiles.RaceCell - square.ObjectSpacing;
            square.BaseCellSizes = new[] { b, 2f * b + square.ObjectSpacing, 2.5f * b };
            square.StreetSize = TownCitySize;
            square.RoadPrefabs = tiles.StreetRoad;
            square.TerrainPrefabs = tiles.StreetTerrain;
            square.BuildingPrefabs = tiles.StreetLow.Concat(tiles.StreetTall).ToArray();
            square.GenerateStreet();
            int placed = Take(square.SceneObject, Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateTranslation(at), firstSegment);
            Rand.State = saved;
            return placed;
        }

        /// <summary>Appends every tile under <paramref name="generator"/> to the segment it stands on, then removes them.</summary>
        private int Take(SceneObject generator, Matrix4x4 place, int firstSegment)
        {
            int count = generator.Transform.ChildCount;
            foreach (var r in generator.GetComponentsInChildren<MeshRenderer>(true))
            {
                if (r.Mesh == null) continue;
                var m = r.Transform.WorldMatrix * place;
                var centre = Vector3.Transform((r.Mesh.BoundsMin + r.Mesh.BoundsMax) * 0.5f, m);
                if (MathF.Abs(centre.X) > TownEnd) continue;
                int k = firstSegment + (centre.Z >= (firstSegment + 1) * Road.SegmentLength ? 1 : 0);
                int part = MathF.Abs(centre.X) < TownX + CityTiles.RaceCell * 0.5f ? 0 : centre.X < 0f ? 1 : 2;
                bool glows = r.SharedMaterial == lit;
                (glows ? glow[k] : body[k, part]).Append(SeenFromTheRoad(r.Mesh, m, allTurned: !glows), m);
                if (!glows && part == 0 && r.SceneObject.Tag == CityTiles.BuildingTag && MathF.Abs(centre.X) < StreetX + CityTiles.RaceCell * 0.5f)
                    ShopFront(body[k, 0], glow[k], Vector3.Min(Vector3.Transform(r.Mesh.BoundsMin, m), Vector3.Transform(r.Mesh.BoundsMax, m)),
                        Vector3.Max(Vector3.Transform(r.Mesh.BoundsMin, m), Vector3.Transform(r.Mesh.BoundsMax, m)));
            }
            EngineObject.DestroyImmediate(generator);
            return count;
        }

        /// <summary>
        /// The mesh without the faces nobody on the road can see: undersides, sides that look away from the road (the
        /// cameras stay between the guard rails, so such a face is always seen from behind), and with
        /// <paramref name="allTurned"/> every face that turns its back on each place a camera goes, such as roofs
        /// above the cameras, which are never drawn from below. The lit parts keep those: a segment holds few of
        /// them, and without the tops of its lamps their mesh would come down to the size the renderer gathers into
        /// the per-frame batches, which costs more than the faces.
        /// </summary>
        private static Mesh SeenFromTheRoad(Mesh mesh, Matrix4x4 m, bool allTurned)
        {
            var idx = mesh.Indices; var verts = mesh.Vertices; var norms = mesh.Normals;
            var keep = new List<int>(idx.Length);
            for (int i = 0; i + 2 < idx.Length; i += 3)
            {
                var n = Vector3.Normalize(Vector3.TransformNormal(norms[idx[i]], m));
                var p = Vector3.Transform(verts[idx[i]], m);
                bool under = n.Y < -0.5f;
                bool away = MathF.Abs(p.X) > CameraReach && n.X * MathF.Sign(p.X) > 0.5f;
                float plane = MathF.Min(Vector3.Dot(n, p), MathF.Min(Vector3.Dot(n, Vector3.Transform(verts[idx[i + 1]], m)),
                    Vector3.Dot(n, Vector3.Transform(verts[idx[i + 2]], m))));
                if (!under && !away && !(allTurned && BackToTheCameras(n, plane, p.Z)))
                {
                    keep.Add(idx[i]); keep.Add(idx[i + 1]); keep.Add(idx[i + 2]);
                }
            }
            return keep.Count == idx.Length ? mesh : CityTiles.Keeping(mesh, keep);
        }

        private static readonly Color Pavement = Color.Hex("#A9A59B"), Field = Color.Hex("#55803A");

        /// <summary>Gives segment <paramref name="k"/> (centred at <paramref name="z"/>) its merged town meshes.</summary>
        public void Finish(SceneObject segment, int k, float z, TownStats stats)
        {
            for (int side = 0; side < 2; side++)
            {
                float s = side == 0 ? -1f : 1f;
                var ground = new MeshBuilder();
                // The pavement from the guard rail to the first street row, and fields past the town to the horizon.
                ground.Plane(new Vector3(s * (Road.BarrierX + StreetX - CityTiles.RaceCell * 0.5f) * 0.5f, -0.02f, 0f),
                    new Vector2(StreetX - CityTiles.RaceCell * 0.5f - Road.BarrierX + 0.6f, Road.SegmentLength), Pavement);
                ground.Plane(new Vector3(s * (TownEnd + 200f), -0.05f, 0f), new Vector2(400f, Road.SegmentLength), Field);
                body[k, 0].Append(ground.ToMesh(), Matrix4x4.CreateTranslation(0f, 0f, z));
                StreetFurniture(body[k, 0], s, z);
            }
            for (int part = 0; part < Parts; part++) Part(segment, PartNames[part], body[k, part], solid, stats);
            Part(segment, "Town Lit", glow[k], lit, stats).CastShadows = false;
        }

        private static MeshRenderer Part(SceneObject segment, string name, MeshBuilder built, Material material, TownStats stats)
        {
            var o = SceneObject.CreateChild(name, segment.Transform);
            o.Layer = GameContent.LayerScenery;
            var mesh = Welded(built.ToMesh(name));
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.SharedMaterial = material;
            stats.Meshes++;
            stats.Vertices += mesh.Vertices.Length;
            return r;
        }
    }
}
