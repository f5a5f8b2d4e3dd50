using System.Numerics;

namespace NearMiss.Game.Scenery;

/// <summary>
/// Lays three rows of tiles along the world X axis, centred on the origin, when it first runs, from a repeating
/// pattern of five cells (road, terrain, terrain, buildings, terrain). Buildings are scaled to the width of their
/// row; only a building already standing in the way lifts the next object.
/// </summary>
public sealed class DoubleTileGenerator : Behaviour
{
    public const string BuildingTag = "Building";

    public SceneObject[] BuildingPrefabs = Array.Empty<SceneObject>();
    public SceneObject[] TerrainPrefabs = Array.Empty<SceneObject>();
    public SceneObject[] RoadPrefabs = Array.Empty<SceneObject>();

    public int StreetSize = 10;
    public int MaxPlacementAttempts = 10;
    public float ObjectSpacing = 1f;
    public float ObjectHeight;
    public int BuildingsPerTile = 1;
    /// <summary>Element 0: the base cell (pitch, road and terrain size); 1 and 2: building widths of rows 0-1 and row 2.</summary>
    public float[] BaseCellSizes = { 1.5f, 3.0f, 4.5f };

    private const int Rows = 3;

    protected override void Start() => GenerateStreet();

    public void GenerateStreet()
    {
        if (!CheckInput()) return;
        ClearStreet();
        var data = GenerateData();
        float b = BaseCellSizes[0];
        float total = CalculateTotalWidth(data);
        for (int i = 0; i < data.Count; i++)
        {
            float x = CalculateXOffset(i, total);
            for (int row = 0; row < Rows; row++)
            {
                switch (data[i])
                {
                    case CityGenerator.RoadCell: PlaceObjectOnStreet(RoadPrefabs[Rand.Range(0, RoadPrefabs.Length)], x, row, b); break;
                    case CityGenerator.Empty: PlaceObjectOnStreet(TerrainPrefabs[Rand.Range(0, TerrainPrefabs.Length)], x, row, b); break;
                    case CityGenerator.House: PlaceBuildingsOnStreet(BuildingPrefabs, x, row, BuildingsPerTile, BaseCellSizes[row < 2 ? 1 : 2]); break;
                }
            }
        }
    }

    /// <summary>Whether the templates and sizes can fill the street; logs what is wrong when not.</summary>
    public bool CheckInput()
    {
        string? problem = BaseCellSizes == null || BaseCellSizes.Length < 3
            ? $"BaseCellSizes holds {BaseCellSizes?.Length ?? 0} values; it needs three (base cell, two building widths)"
            : ScenerySetup.EmptyWhereNeeded(("RoadPrefabs", RoadPrefabs, StreetSize >= 1), ("TerrainPrefabs", TerrainPrefabs, StreetSize >= 2),
                    ("BuildingPrefabs", BuildingPrefabs, StreetSize >= 4 && BuildingsPerTile >= 1))
                ?? ScenerySetup.MissingTemplate(("RoadPrefabs", RoadPrefabs), ("TerrainPrefabs", TerrainPrefabs), ("BuildingPrefabs", BuildingPrefabs));
        if (problem == null) return true;
        Log.Error($"DoubleTileGenerator '{SceneObject.Name}': {problem}; no street generated");
        return false;
    }

    public void ClearStreet() => ScenerySetup.ClearChildren(Transform);

    /// <summary>The repeating pattern: road at i mod 5 = 0, buildings at 3, terrain otherwise.</summary>
    public List<string> GenerateData()
    {
        var data = new List<string>(Math.Max(0, StreetSize));
        for (int i = 0; i < StreetSize; i++)
            data.Add((i % 5) switch { 0 => CityGenerator.RoadCell, 3 => CityGenerator.House, _ => CityGenerator.Empty });
        return data;
    }

    private float Pitch => BaseCellSizes[0] + ObjectSpacing;

    public float CalculateTotalWidth(List<string> cells) => Pitch * (cells.Count - 1);

    public float CalculateXOffset(int index, float totalWidth) => Pitch * index - totalWidth * 0.5f;

    public void PlaceBuildingsOnStreet(SceneObject[] templates, float x, int row, int count, float cellSize)
    {
        for (int i = 0; i < count; i++)
        {
            var template = templates[Rand.Range(0, templates.Length)];
            float at = x - ((count - 1) * cellSize + ObjectSpacing * (count - 1)) * 0.5f + (ObjectSpacing + cellSize) * i;
            PlaceObjectOnStreet(template, at, row, cellSize);
        }
    }

    /// <summary>Places a copy at (x, row), lifting the spot by the pitch while another building stands there.</summary>
    public SceneObject? PlaceObjectOnStreet(SceneObject template, float x, int row, float cellSize)
    {
        if (!template.Exists()) return null;
        float b = BaseCellSizes[0], p = Pitch;
        var at = new Vector3(x, ObjectHeight, p * row);
        for (int attempt = 0; attempt < MaxPlacementAttempts; attempt++)
        {
            if (Blocked(template, at)) { at.Y += p; continue; }
            var copy = ScenerySetup.Place(template, at, Transform);
            if (cellSize != b) copy.Transform.LocalScale = new Vector3(cellSize, b, b);
            if (template.CompareTag(BuildingTag)) copy.Tag = BuildingTag;
            return copy;
        }
        return null;
    }

    private static bool Blocked(SceneObject template, Vector3 at)
    {
        foreach (var c in Physics.OverlapBox(at, template.Transform.LocalScale * 0.5f, Quaternion.Identity, Physics.AllLayers))
            if (c.SceneObject != template && c.SceneObject.CompareTag(BuildingTag)) return true;
        return false;
    }
}
