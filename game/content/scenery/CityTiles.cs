using System.Numerics;
using NearMiss.Game.Scenery;

namespace NearMiss.Game.Content;

/// <summary>
/// The town's tile templates for one cell size, in the game's low-poly style. City tiles have their pivot at a corner
/// of the cell and cover it toward +X and +Z: road pieces (straight along X, corner joining +X and +Z, T-junction open
/// to +X, +Z and -Z, crossing), terrain fillers, and buildings whose front faces +X. Street tiles are the same models
/// with the pivot at the footprint's centre, built one unit wide and scaled to the cell, fronts facing -Z (toward the
/// street's first row), side streets running along Z.
/// </summary>
public sealed class CityTileSet
{
    public required SceneObject[] Road { get; init; }
    public required SceneObject[] Terrain { get; init; }
    public required SceneObject[] Building { get; init; }
    public required SceneObject[] StreetRoad { get; init; }
    public required SceneObject[] StreetTerrain { get; init; }
    /// <summary>Low street buildings (houses, shops, row houses) and tall ones (apartments, offices, towers).</summary>
    public required SceneObject[] StreetLow { get; init; }
    public required SceneObject[] StreetTall { get; init; }
    /// <summary>The material of everything but the lit windows and lamps.</summary>
    public required Material Body { get; init; }
    /// <summary>Windows and lamp heads: glass by day, lit at night.</summary>
    public required Material Lit { get; init; }
}

public static partial class CityTiles
{
    public const string BuildingTag = DoubleTileGenerator.BuildingTag;
    /// <summary>The cell size of the race's town: twelve cells line two highway segments.</summary>
    public const float RaceCell = 10f;

    private static readonly Dictionary<float, CityTileSet> sets = new();
    private static bool hookRegistered;

    /// <summary>The templates of this launch for a cell size, built on first use; the lit material follows day or night.</summary>
    public static CityTileSet Get(float cell, bool night)
    {
        if (!hookRegistered)
        {
            hookRegistered = true;
            Engine.RegisterResetHook(sets.Clear);
        }
        if (!sets.TryGetValue(cell, out var set) || !set.Road[0].Exists())
            sets[cell] = set = Build(cell);
        SetNight(set.Lit, night);
        return set;
    }

    private static void SetNight(Material lit, bool night)
    {
        lit.Color = night ? new Color(1f, 0.86f, 0.58f) : new Color(0.5f, 0.62f, 0.74f);
        if (night) lit.EnableEmission(new Color(1.1f, 0.82f, 0.45f)); else lit.DisableEmission();
    }

    /// <summary>A model: its body, its lit parts and (for buildings) its footprint box.</summary>
    private readonly record struct Model(string Name, Mesh Body, Mesh Lit, Vector3 BoxMin, Vector3 BoxMax, bool IsBuilding);

    private static CityTileSet Build(float c)
    {
        var body = new Material("CityBody") { Smoothness = 0.15f };
        var lit = new Material("CityLit") { Smoothness = 0.6f };
        var roads = RoadModels(c);
        var terrain = TerrainModels(c);
        var buildings = BuildingModels(c);

        SceneObject[] City(IEnumerable<Model> models) => models.Select(m => Template(m, c, body, lit, street: false, Quaternion.Identity)).ToArray();
        SceneObject[] Street(IEnumerable<Model> models, Quaternion turn) => models.Select(m => Template(m, c, body, lit, street: true, turn)).ToArray();
        // Street fronts face -Z: a quarter turn the other way from the city's +X.
        var front = Quat.Euler(0f, 90f, 0f);
        return new CityTileSet
        {
            Road = City(roads),
            Terrain = City(terrain),
            Building = City(buildings),
            StreetRoad = Street(new[] { roads[0] }, Quat.Euler(0f, -90f, 0f)),
            StreetTerrain = Street(terrain, Quaternion.Identity),
            StreetLow = Street(buildings.Where(b => b.BoxMax.Y < 12f), front),
            StreetTall = Street(buildings.Where(b => b.BoxMax.Y >= 12f), front),
            Body = body,
            Lit = lit,
        };
    }

    /// <summary>A template of a model: corner pivot for the city, centred unit model scaled to the cell for streets.</summary>
    private static SceneObject Template(Model m, float c, Material body, Material lit, bool street, Quaternion turn)
    {
        var place = street
            ? Matrix4x4.CreateTranslation(-c * 0.5f, 0f, -c * 0.5f) * Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateScale(1f / c)
            : Matrix4x4.Identity;
        Mesh Placed(Mesh mesh, string name) => street ? new MeshBuilder().Append(mesh, place).ToMesh(name) : mesh;

        var root = SceneObject.CreateTemplate((street ? "Street " : "") + m.Name);
        root.Layer = GameContent.LayerScenery;
        if (street) root.Transform.LocalScale = new Vector3(c);
        var r = root.AddComponent<MeshRenderer>();
        r.Mesh = Placed(m.Body, m.Name);
        r.SharedMaterial = body;
        if (m.Lit.Vertices.Length > 0)
        {
            var glow = SceneObject.CreateChild("Lit", root.Transform);
            glow.Layer = GameContent.LayerScenery;
            var gr = glow.AddComponent<MeshRenderer>();
            gr.Mesh = Placed(m.Lit, m.Name + " Lit");
            gr.SharedMaterial = lit;
            gr.CastShadows = false;
        }
        if (m.IsBuilding)
        {
            root.Tag = BuildingTag;
            var a = Vector3.Transform(m.BoxMin, place);
            var b = Vector3.Transform(m.BoxMax, place);
            var box = root.AddComponent<BoxCollider>();
            box.Center = (a + b) * 0.5f;
            box.Size = Vector3.Max(Vector3.Abs(b - a), new Vector3(0.01f));
        }
        return root;
    }

    // ---- shared pieces ----

    private static readonly Color Asphalt = ScenePalette.TownAsphalt;
    private static readonly Color Kerb = Color.Hex("#9A9892");
    private static readonly Color Pavement = Color.Hex("#B9B4A8");
    private static readonly Color Paint = Color.Hex("#E6E6E0");
    private static readonly Color Grass = ScenePalette.TownGrass;
    private static readonly Color GrassDark = Color.Hex("#4E7D33");
    private static readonly Color Trunk = ScenePalette.Trunk;
    private static readonly Color[] Leaves = ScenePalette.TownLeaves;
    private static readonly Color Glass = Color.Hex("#2A313B");
    private static readonly Color Metal = ScenePalette.Metal;
    private static readonly Color White = ScenePalette.White;

    private static Model Flat(string name, MeshBuilder body, MeshBuilder lit)
        => new(name, body.ToMesh(name), lit.ToMesh(name + " Lit"), Vector3.Zero, Vector3.Zero, false);

    /// <summary>
    /// A box whose top is hidden inside what stands on it (a trunk in its crown, walls under a wider roof): the top
    /// face is left out.
    /// </summary>
    private static void CoveredBox(MeshBuilder b, Vector3 center, Vector3 size, Color color)
    {
        var box = new MeshBuilder().Box(center, size, color).ToMesh();
        b.Append(Without(box, n => n.Y > 0.5f), Matrix4x4.Identity);
    }

    /// <summary><paramref name="mesh"/> without the triangles whose normal <paramref name="drop"/> picks.</summary>
    private static Mesh Without(Mesh mesh, Func<Vector3, bool> drop)
    {
        var n = mesh.Normals; var idx = mesh.Indices;
        var kept = new List<int>(idx.Length);
        for (int i = 0; i + 2 < idx.Length; i += 3)
            if (!drop(n[idx[i]])) { kept.Add(idx[i]); kept.Add(idx[i + 1]); kept.Add(idx[i + 2]); }
        return Keeping(mesh, kept);
    }

    /// <summary>A mesh of the triangles <paramref name="kept"/> names (indices into <paramref name="mesh"/>, three a
    /// triangle), with only the corners they use.</summary>
    internal static Mesh Keeping(Mesh mesh, IReadOnlyList<int> kept)
    {
        var v = mesh.Vertices; var n = mesh.Normals; var c = mesh.Colors;
        var map = new Dictionary<int, int>();
        var outIdx = new int[kept.Count];
        for (int i = 0; i < kept.Count; i++)
        {
            if (!map.TryGetValue(kept[i], out int j)) map[kept[i]] = j = map.Count;
            outIdx[i] = j;
        }
        var ov = new Vector3[map.Count]; var on = new Vector3[map.Count]; var oc = new Color[map.Count];
        foreach (var (from, to) in map) { ov[to] = v[from]; on[to] = n[from]; oc[to] = c != null && from < c.Length ? c[from] : Color.White; }
        return new Mesh(mesh.Name) { Vertices = ov, Normals = on, Colors = oc, Indices = outIdx };
    }

    private static void Tree(MeshBuilder b, float x, float z, float h, Random rng)
    {
        // Plain boxes: a town holds thousands of trees.
        CoveredBox(b, new Vector3(x, h * 0.25f, z), new Vector3(0.3f, h * 0.5f, 0.3f), Trunk);
        var leaf = Leaves[rng.Next(Leaves.Length)];
        if (rng.Next(2) == 0)
            b.TaperedBox(new Vector3(x, h * 0.62f, z), new Vector2(h * 0.5f, h * 0.5f), new Vector2(0.1f, 0.1f), h * 0.76f, 0f, leaf);
        else
            b.TaperedBox(new Vector3(x, h * 0.66f, z), new Vector2(h * 0.48f, h * 0.48f), new Vector2(h * 0.3f, h * 0.3f), h * 0.44f, 0f, leaf);
    }

    /// <summary>A street lamp: pole, arm toward +X of its own turn, and a head that lights at night.</summary>
    private static void Lamp(MeshBuilder b, MeshBuilder lit, Vector3 at, Vector3 arm)
    {
        b.Box(at + new Vector3(0f, 2.6f, 0f), new Vector3(0.14f, 5.2f, 0.14f), Metal);
        b.Box(at + new Vector3(0f, 5.15f, 0f) + arm * 0.45f, new Vector3(MathF.Abs(arm.X) * 0.9f + 0.08f, 0.08f, MathF.Abs(arm.Z) * 0.9f + 0.08f), Metal);
        lit.Box(at + new Vector3(0f, 5.05f, 0f) + arm * 0.9f, new Vector3(0.45f, 0.12f, 0.45f), White);
    }

    /// <summary>Windows on one face: a grid of panes, some lit (into <paramref name="lit"/>), the rest dark glass.</summary>
    private static void Windows(MeshBuilder body, MeshBuilder lit, Random rng, Vector3 faceCentre, Vector3 normal, float width, float y0, float y1,
        float floor, float pane, float spacing, float litShare)
    {
        var u = Vector3.Cross(Vector3.UnitY, normal);
        int cols = Math.Max(1, (int)((width - 0.6f) / spacing));
        float start = -(cols - 1) * spacing * 0.5f;
        for (float y = y0; y + floor * 0.55f <= y1; y += floor)
        {
            for (int i = 0; i < cols; i++)
            {
                var centre = new Vector3(faceCentre.X, y + floor * 0.5f, faceCentre.Z) + u * (start + i * spacing) + normal * 0.03f;
                var hu = u * (pane * 0.5f);
                var hv = new Vector3(0f, floor * 0.27f, 0f);
                bool on = rng.NextDouble() < litShare;
                (on ? lit : body).Quad(centre - hu - hv, centre + hu - hv, centre + hu + hv, centre - hu + hv, on ? White : Glass);
            }
        }
    }

    /// <summary>Windows on the four sides of a box of <paramref name="size"/> standing on <paramref name="baseCentre"/>.</summary>
    private static void WindowsAround(MeshBuilder body, MeshBuilder lit, Random rng, Vector3 baseCentre, Vector3 size, float y0,
        float floor, float pane, float spacing, float litShare)
    {
        for (int side = 0; side < 4; side++)
        {
            var n = side switch { 0 => Vector3.UnitX, 1 => Vector3.UnitZ, 2 => -Vector3.UnitX, _ => -Vector3.UnitZ };
            float half = side % 2 == 0 ? size.X * 0.5f : size.Z * 0.5f;
            float width = side % 2 == 0 ? size.Z : size.X;
            Windows(body, lit, rng, baseCentre + n * half, n, width, baseCentre.Y + y0, baseCentre.Y + size.Y - 0.4f, floor, pane, spacing, litShare);
        }
    }
}
