namespace NearMiss.Game.Content;

/// <summary>The game's content: layers, data assets and the build list.</summary>
public static partial class GameContent
{
    public const string FirstScene = "Start";
    public const string MainMenuScene = "CarMainMenu";

    /// <summary>Layer numbers the game's components and content use.</summary>
    public const int LayerKinet = 8, LayerTrafficCar = 9, LayerKinetTrailer = 10, LayerRoad = 11, LayerPickup = 12, LayerScenery = 13;

    public static void Register()
    {
        Layers.Define(LayerKinet, "Kinet");
        Layers.Define(LayerTrafficCar, "TrafficCar");
        Layers.Define(LayerKinetTrailer, "Kinet_Trailer");
        Layers.Define(LayerRoad, "Road");
        Layers.Define(LayerPickup, "Pickup");
        Layers.Define(LayerScenery, "Scenery");

        RegisterAssets();
        RegisterServices();

        SceneManager.ClearBuildList();
        SceneManager.Register(0, FirstScene, ConsentScene.Build);
        SceneManager.Register(1, MainMenuScene, BuildMainMenu);
        SceneManager.Register(2, RaceScenes.DayScene, s => RaceScenes.Build(s, night: false));
        SceneManager.Register(3, RaceScenes.NightScene, s => RaceScenes.Build(s, night: true));
        SceneManager.Register(4, RaceScenes.CityDayScene, s => RaceScenes.Build(s, night: false, town: true));
        SceneManager.Register(5, RaceScenes.CityNightScene, s => RaceScenes.Build(s, night: true, town: true));
    }

    /// <summary>Data assets (catalogue, settings) registered with the resources registry.</summary>
    static partial void RegisterAssetsImpl();
    private static void RegisterAssets() => RegisterAssetsImpl();

    /// <summary>Engine hooks the game provides (customisation loader, launch reset hooks).</summary>
    static partial void RegisterServicesImpl();
    private static void RegisterServices() => RegisterServicesImpl();

    private static IEnumerable<float> BuildMainMenu(Scene scene) => GarageScene.Build(scene);
}
