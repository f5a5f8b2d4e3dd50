/*
 * Builds the "city-plan" scene that TestScenes.Register hands to the scene manager. Daylight is
 * set with the fog off, then a CityGenerator gets the day tiles for its own cell size before
 * GenerateCity runs. The camera comes last and is placed in multiples of the town's span, so it
 * follows a change of city or cell size.
 */
using System.Numerics;
using NearMiss.Game.Content;
using NearMiss.Game.Scenery;

namespace NearMiss.Desktop;

public static partial class TestScenes
{
    public const string CityPlan = "city-plan";

    /// <summary>One town of the default size and cell, generated from the race's tiles, seen from above at an angle.</summary>
    private static void BuildCityPlan()
    {
        RenderSettings.Night = false;
        RenderSettings.SkyColor = new Color(0.38f, 0.6f, 0.9f);
        RenderSettings.HorizonColor = new Color(0.78f, 0.86f, 0.94f);
        RenderSettings.AmbientLight = new Color(0.5f, 0.52f, 0.58f);
        RenderSettings.Fog = false;
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Quat.Euler(55f, -35f, 0f);
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = new Color(1f, 0.96f, 0.86f);
        light.Intensity = 1.1f;

        var city = new SceneObject("City").AddComponent<CityGenerator>();
        var tiles = CityTiles.Get(city.CellSize, night: false);
        city.Building = tiles.Building;
        city.Terrain = tiles.Terrain;
        city.Road = tiles.Road;
        city.GenerateCity();

        // With cells centred at 0, one cell, two cells and so on, the middle lies half a cell
        // short of half the span: 10 cells of 20 would give 200 and 90.
        float span = city.CitySize * city.CellSize, mid = span * 0.5f - city.CellSize * 0.5f;
        var cam = new SceneObject("Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(mid, span * 1.1f, mid - span * 0.95f);
        cam.Transform.LookAt(new Vector3(mid, 0f, mid + span * 0.06f));
        var c = cam.AddComponent<Camera>();
        c.FieldOfView = 50f;
        c.FarClipPlane = span * 3f;
    }
}
