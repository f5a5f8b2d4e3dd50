using System.Numerics;

namespace NearMiss.Game.Scenery;

/// <summary>
/// Lays two parallel rows of tiles along the world X axis, centred on the origin, when it first runs: even cells
/// are roads, odd cells buildings or terrain at random, the same in both rows. An object goes only where a box of
/// its template's scale touches no collider; a blocked spot is tried again higher up.
/// </summary>
public sealed class StreetGenerator : Behaviour
{
    public SceneObject[] BuildingPrefabsRow1 = Array.Empty<SceneObject>();
    public SceneObject[] BuildingPrefabsRow2 = Array.Empty<SceneObject>();
    public SceneObject[] TerrainPrefabsRow1 = Array.Empty<SceneObject>();
    public SceneObject[] TerrainPrefabsRow2 = Array.Empty<SceneObject>();
    public SceneObject[] RoadPrefabsRow1 = Array.Empty<SceneObject>();
    public SceneObject[] RoadPrefabsRow2 = Array.Empty<SceneObject>();

    public float CellSize = 9f;
    public int StreetSize = 10;
    public int MaxPlacementAttempts = 10;
    public float ObjectSpacing = 1f;
    /// <summary>Height of the first placement try.</summary>
    public float ObjectHeight;
    public int BuildingsPerTile = 1;

    private float Pitch => CellSize + ObjectSpacing;

    protected override void Start() => GenerateParallelStreets();

    public void GenerateParallelStreets()
    {
        if (!CheckInput()) return;
        ClearStreets();
        var data = GenerateData();
        float p = Pitch;
        int n = data.Count;
        for (int i = 0; i < n; i++)
        {
            float x = p * i - p * (n - 1) * 0.5f;
            PlaceCell(data[i], x, 0, BuildingPrefabsRow1, TerrainPrefabsRow1, RoadPrefabsRow1);
            PlaceCell(data[i], x, 1, BuildingPrefabsRow2, TerrainPrefabsRow2, RoadPrefabsRow2);
        }
    }

    private void PlaceCell(string cell, float x, int row, SceneObject[] buildings, SceneObject[] terrain, SceneObject[] roads)
    {
        switch (cell)
        {
            case CityGenerator.RoadCell: PlaceObjectOnStreet(roads, x, row); break;
            case CityGenerator.House: PlaceBuildingsOnStreet(buildings, x, row, BuildingsPerTile); break;
            case CityGenerator.Empty: PlaceObjectOnStreet(terrain, x, row); break;
        }
    }

    /// <summary>Whether the templates can fill the street; logs what is wrong when not.</summary>
    public bool CheckInput()
    {
        bool roads = StreetSize >= 1, odd = StreetSize >= 2, houses = odd && BuildingsPerTile >= 1;
        var problem = ScenerySetup.EmptyWhereNeeded(
                ("RoadPrefabsRow1", RoadPrefabsRow1, roads), ("RoadPrefabsRow2", RoadPrefabsRow2, roads),
                ("BuildingPrefabsRow1", BuildingPrefabsRow1, houses), ("BuildingPrefabsRow2", BuildingPrefabsRow2, houses),
                ("TerrainPrefabsRow1", TerrainPrefabsRow1, odd), ("TerrainPrefabsRow2", TerrainPrefabsRow2, odd))
            ?? ScenerySetup.MissingTemplate(("RoadPrefabsRow1", RoadPrefabsRow1), ("RoadPrefabsRow2", RoadPrefabsRow2),
                ("BuildingPrefabsRow1", BuildingPrefabsRow1), ("BuildingPrefabsRow2", BuildingPrefabsRow2),
                ("TerrainPrefabsRow1", TerrainPrefabsRow1), ("TerrainPrefabsRow2", TerrainPrefabsRow2));
        if (problem == null) return true;
        Log.Error($"StreetGenerator '{SceneObject.Name}': {problem}; no street generated");
        return false;
    }

    public void ClearStreets() => ScenerySetup.ClearChildren(Transform);

    /// <summary>Even cells are roads; each odd cell is buildings or terrain with equal chance.</summary>
    public List<string> GenerateData()
    {
        var data = new List<string>(Math.Max(0, StreetSize));
        for (int i = 0; i < StreetSize; i++)
            data.Add(i % 2 == 0 ? CityGenerator.RoadCell : Rand.Range(0, 2) == 0 ? CityGenerator.House : CityGenerator.Empty);
        return data;
    }

    public void PlaceBuildingsOnStreet(SceneObject[] templates, float x, int row, int count)
    {
        float p = Pitch;
        for (int i = 0; i < count; i++) PlaceObjectOnStreet(templates, x - (count - 1) * p * 0.5f + p * i, row);
    }

    /// <summary>Places one random template at (x, row), lifting the spot by the pitch while something is in the way.</summary>
    public SceneObject? PlaceObjectOnStreet(SceneObject[] templates, float x, int row)
    {
        if (templates == null || templates.Length == 0) return null;
        float p = Pitch;
        var at = new Vector3(x, ObjectHeight, p * row);
        for (int attempt = 0; attempt < MaxPlacementAttempts; attempt++)
        {
            var template = templates[Rand.Range(0, templates.Length)];
            if (!Physics.CheckBox(at, template.Transform.LocalScale * 0.5f, Quaternion.Identity, Physics.AllLayers))
                return ScenerySetup.Place(template, at, Transform);
            at.Y += p;
        }
        return null;
    }
}
