using System.Numerics;

namespace NearMiss.Game.Scenery;

/// <summary>
/// Lays out a square town on a grid of cells: grows a plan of roads and house plots from fixed block patterns,
/// then turns every cell into a tile copied from a template (terrain, a road piece matched to its road neighbours,
/// or a building facing a road). The tiles become children of this object; each call replaces the last town.
/// </summary>
public sealed class CityGenerator : Behaviour
{
    public const string Empty = " ", RoadCell = "_", House = "a";

    public int CitySize = 30;
    public float CellSize = 9f;
    /// <summary>House models, facing +X at a turn of 0.</summary>
    public SceneObject[] Building = Array.Empty<SceneObject>();
    /// <summary>Fillers for empty cells, any orientation.</summary>
    public SceneObject[] Terrain = Array.Empty<SceneObject>();
    /// <summary>Road pieces: 0 straight along X, 1 corner joining +X and +Z, 2 T-junction open to +X, +Z and -Z, 3 crossing.</summary>
    public SceneObject[] Road = Array.Empty<SceneObject>();

    /// <summary>Neighbour offsets (column change, row change) of directions 0 to 3.</summary>
    public static readonly (int dx, int dy)[] Directions = { (1, 0), (0, 1), (-1, 0), (0, -1) };

    /// <summary>Road shape rules in the order they are tried: piece, quarter turns, directions that must be road.</summary>
    public static readonly (int piece, int turns, int[] roads)[] RoadRules =
    {
        (3, 0, new[] { 0, 1, 2, 3 }),
        (2, 3, new[] { 0, 2, 3 }),
        (2, 2, new[] { 1, 2, 3 }),
        (2, 1, new[] { 0, 1, 2 }),
        (2, 0, new[] { 0, 1, 3 }),
        (1, 3, new[] { 3, 0 }),
        (1, 2, new[] { 2, 3 }),
        (1, 1, new[] { 1, 2 }),
        (1, 0, new[] { 0, 1 }),
        (0, 1, new[] { 1, 3 }),
        (0, 0, new[] { 0, 2 }),
    };

    private const int MinCitySize = 11;

    public void GenerateCity()
    {
        if (!CheckInput()) return;
        ClearCity();
        var plan = GenerateData(CitySize);
        for (int y = 0; y < plan.Length; y++)
        {
            var row = plan[y];
            for (int x = 0; x < row.Length; x++)
            {
                switch (row[x])
                {
                    case Empty:
                        var t = Terrain[Rand.Range(0, Terrain.Length)];
                        AddCell(t, x, y, Rand.Range(0, 4) * 90f);
                        break;
                    case RoadCell: AddRoad(x, y, plan); break;
                    case House: AddHouse(x, y, plan); break;
                }
            }
        }
    }

    /// <summary>Whether the designer's settings can make a town; logs what is wrong when not.</summary>
    public bool CheckInput()
    {
        string? problem = null;
        if (CitySize < MinCitySize) problem = $"CitySize {CitySize} is below {MinCitySize}, the smallest grid the widest block fits in";
        else if (Building == null || Building.Length == 0) problem = "Building holds no template";
        else if (Terrain == null || Terrain.Length == 0) problem = "Terrain holds no template";
        else if (Road == null || Road.Length < 4) problem = $"Road holds {Road?.Length ?? 0} templates; it needs four (straight, corner, T-junction, crossing)";
        else problem = ScenerySetup.MissingTemplate(("Building", Building), ("Terrain", Terrain), ("Road", Road));
        if (problem == null) return true;
        Log.Error($"CityGenerator '{SceneObject.Name}': {problem}; no town generated");
        return false;
    }

    public void ClearCity() => ScenerySetup.ClearChildren(Transform);

    /// <summary>Builds an n by n plan: a central block, then up to 400 more fitted against what is there.</summary>
    public string[][] GenerateData(int n)
    {
        var plan = new string[Math.Max(0, n)][];
        for (int y = 0; y < plan.Length; y++)
        {
            plan[y] = new string[n];
            Array.Fill(plan[y], Empty);
        }
        if (n < MinCitySize)
        {
            Log.Error($"CityGenerator '{SceneObject?.Name}': a plan of {n} cells is below {MinCitySize}; the plan stays empty");
            return plan;
        }
        var patterns = GetSquareData();
        var first = patterns[Rand.Range(0, patterns.Length)];
        SetRegion(first, plan, n / 2 - Width(first) / 2, n / 2 - first.Length / 2, false);

        int attempts = 5000, budget = 400;
        while (attempts > 0 && budget > 0)
        {
            var p = patterns[Rand.Range(0, patterns.Length)];
            int w = Width(p), h = p.Length;
            int x = (int)MathF.Round(Rand.Value * (float)(n - w - 2)) + 1;
            int y = (int)MathF.Round(Rand.Value * (float)(n - h - 2)) + 1;
            if (!IsEmpty(plan, x, y, w, h) && IsEmpty(plan, x + 1, y + 1, w - 2, h - 2))
            {
                var kept = GetRegion(plan, x, y, w, h);
                SetRegion(p, plan, x, y, false);
                if (BadLayout(plan, x, y, w, h)) SetRegion(kept, plan, x, y, true);
                else budget--;
            }
            attempts--;
        }
        return plan;
    }

    private static int Width(string[][] pattern) => pattern.Length == 0 ? 0 : pattern[0].Length;

    /// <summary>Road squares, corner touches and one-cell gaps around a block just placed.</summary>
    private static bool BadLayout(string[][] plan, int x, int y, int w, int h)
    {
        for (int r = y - 2; r <= y + h; r++)
        {
            for (int c = x - 2; c <= x + w; c++)
            {
                bool a = GetCell(plan, c, r) == RoadCell, b = GetCell(plan, c + 1, r) == RoadCell;
                bool d = GetCell(plan, c, r + 1) == RoadCell, e = GetCell(plan, c + 1, r + 1) == RoadCell;
                if (a && b && d && e) return true;
                if (b && d && !a && !e) return true;
                if (a && e && !b && !d) return true;
                if (a && GetCell(plan, c + 1, r) == Empty && GetCell(plan, c + 2, r) == RoadCell) return true;
                if (a && GetCell(plan, c, r + 1) == Empty && GetCell(plan, c, r + 2) == RoadCell) return true;
            }
        }
        return false;
    }

    /// <summary>Creates one tile: centred on cell (x, y), turned by <paramref name="deg"/> degrees (+X toward +Z).</summary>
    public SceneObject? AddCell(SceneObject template, int x, int y, float deg)
    {
        if (template == null) return null;
        var turn = Quat.Euler(0f, -deg, 0f);
        var position = new Vector3(CellSize * x, 0f, CellSize * y) + Vector3.Transform(new Vector3(-CellSize * 0.5f, 0f, -CellSize * 0.5f), turn);
        var tile = Instantiate(template, position, turn);
        tile.Name = "tile_" + x + "x" + y;
        tile.Transform.SetParent(Transform, true);
        return tile;
    }

    public void AddRoad(int x, int y, string[][] plan)
    {
        foreach (var (piece, turns, roads) in RoadRules)
        {
            bool all = true;
            foreach (int d in roads)
            {
                var (dx, dy) = Directions[d];
                if (GetCell(plan, x + dx, y + dy) != RoadCell) { all = false; break; }
            }
            if (!all) continue;
            AddCell(Road[piece], x, y, turns * 90f);
            return;
        }
    }

    public void AddHouse(int x, int y, string[][] plan)
    {
        Span<int> dirs = stackalloc int[] { 0, 1, 2, 3 };
        for (int i = 0; i < 4; i++)
        {
            int k = Rand.Range(0, 4);
            (dirs[k], dirs[i]) = (dirs[i], dirs[k]);
        }
        foreach (int d in dirs)
        {
            var (dx, dy) = Directions[d];
            var n = GetCell(plan, x + dx, y + dy);
            if (n == null) return;
            if (n == RoadCell)
            {
                AddCell(Building[Rand.Range(0, Building.Length)], x, y, d * 90f);
                return;
            }
        }
    }

    /// <summary>The five block patterns, roads on every border cell.</summary>
    public static string[][][] GetSquareData() => new[]
    {
        Pattern("RRRRRRRRR", "RHHHRHHHR", "RHHHRHHHR", "RRRRRRRRR", "RHHHRHHHR", "RHHHRHHHR", "RRRRRRRRR"),
        Pattern("RRRRRRR", "RHHRHHR", "RHHRHHR", "RRRRRRR"),
        Pattern("RRRR", "RHHR", "RRRR"),
        Pattern("RRRR", "RHHR", "RHHR", "RHHR", "RRRR"),
        Pattern("RRRRRRRRR", "RHHHRHHHR", "RHHHRHHHR", "RRRRRRRRR"),
    };

    private static string[][] Pattern(params string[] rows)
        => rows.Select(r => r.Select(ch => ch == 'R' ? RoadCell : House).ToArray()).ToArray();

    // ---- plan operations; a position outside the plan holds no value (null) ----

    public static string? GetCell(string[][] plan, int x, int y)
    {
        if (y < 0 || y >= plan.Length) return null;
        var row = plan[y];
        if (x < 0 || x >= row.Length) return null;
        return row[x];
    }

    public static void SetCell(string[][] plan, int x, int y, string value)
    {
        if (y < 0 || y >= plan.Length || x < 0 || x >= plan[y].Length) return;
        plan[y][x] = value;
    }

    public static bool IsEmpty(string[][] plan, int x, int y, int w, int h)
    {
        for (int r = y; r < y + h; r++)
            for (int c = x; c < x + w; c++)
            {
                var v = GetCell(plan, c, r);
                if (v != null && v != Empty) return false;
            }
        return true;
    }

    public static string[][] GetRegion(string[][] plan, int x, int y, int w, int h)
    {
        var region = new string[Math.Max(0, h)][];
        for (int r = 0; r < region.Length; r++)
        {
            region[r] = new string[Math.Max(0, w)];
            for (int c = 0; c < region[r].Length; c++) region[r][c] = GetCell(plan, x + c, y + r) ?? Empty;
        }
        return region;
    }

    public static void SetRegion(string[][] pattern, string[][] plan, int x, int y, bool replace)
    {
        for (int r = 0; r < pattern.Length; r++)
            for (int c = 0; c < pattern[r].Length; c++)
                if (replace || GetCell(plan, x + c, y + r) == Empty) SetCell(plan, x + c, y + r, pattern[r][c]);
    }
}
