namespace NearMiss.Game.Content;

/// <summary>What the pieces of a race scene share while it is built.</summary>
public sealed class RaceSceneContext
{
    public required Scene Scene { get; init; }
    public required bool Night { get; init; }
    /// <summary>The road runs through a generated town instead of the highway's countryside.</summary>
    public bool Town { get; init; }
    /// <summary>The object that carries the race controller.</summary>
    public SceneObject? Controller { get; set; }
    public Transform? SpawnPoint { get; set; }
    /// <summary>Named objects one piece makes and another needs.</summary>
    public Dictionary<string, object> Shared { get; } = new();
}

/// <summary>The race scenes (highway and town), built piece by piece so an asynchronous load shows real progress.</summary>
public static partial class RaceScenes
{
    public const string DayScene = "HighwayDay";
    public const string NightScene = "HighwayNight";
    /// <summary>Every race scene of the build list.</summary>
    public static readonly string[] Names = { DayScene, NightScene, CityDayScene, CityNightScene };

    public static IEnumerable<float> Build(Scene scene, bool night, bool town = false)
    {
        var ctx = new RaceSceneContext { Scene = scene, Night = night, Town = town };
        BuildEnvironment(ctx); yield return 0.1f;
        BuildRoad(ctx); yield return 0.2f;
        BuildTown(ctx); yield return 0.3f;
        BuildRaceController(ctx); yield return 0.4f;
        BuildTraffic(ctx); yield return 0.55f;
        BuildCamera(ctx); yield return 0.65f;
        BuildHud(ctx); yield return 0.75f;
        BuildMenus(ctx); yield return 0.85f;
        BuildAds(ctx);
        BuildRewards(ctx);
        BuildFeel(ctx);
        BuildReplay(ctx);
        BuildGhost(ctx);
        BuildMotion(ctx);
    }

    /// <summary>Sky, sun, ambient light, fog, night look.</summary>
    static partial void BuildEnvironment(RaceSceneContext ctx);
    /// <summary>Road segments, barriers, scenery, the road pool and the floating origin.</summary>
    static partial void BuildRoad(RaceSceneContext ctx);
    /// <summary>The generated town along the road of a town race.</summary>
    static partial void BuildTown(RaceSceneContext ctx);
    /// <summary>The race controller, spawn point, soundtrack, explosion effect.</summary>
    static partial void BuildRaceController(RaceSceneContext ctx);
    /// <summary>The traffic pool and its templates, boosters.</summary>
    static partial void BuildTraffic(RaceSceneContext ctx);
    /// <summary>The race camera.</summary>
    static partial void BuildCamera(RaceSceneContext ctx);
    /// <summary>The in-race display, and the options canvas the pause menu opens.</summary>
    static partial void BuildHud(RaceSceneContext ctx);
    /// <summary>Countdown, speedometer, pause menu and button, horn, crash screen, results panel.</summary>
    static partial void BuildMenus(RaceSceneContext ctx);
    // Each subsystem that adds to the race scene implements its own step in its own file.
    /// <summary>Ad layer pieces of the race: interstitial controller, banners.</summary>
    static partial void BuildAds(RaceSceneContext ctx);
    /// <summary>Rewarded videos, offers and their buttons in the race.</summary>
    static partial void BuildRewards(RaceSceneContext ctx);
    /// <summary>Effects and help that make the race read well (particles, help card).</summary>
    static partial void BuildFeel(RaceSceneContext ctx);
    /// <summary>Recording and replaying runs.</summary>
    static partial void BuildReplay(RaceSceneContext ctx);
    /// <summary>The ghost of a recorded run to race against, and the cover while it is prepared.</summary>
    static partial void BuildGhost(RaceSceneContext ctx);
    /// <summary>Interface motion put on the race's screens (slide-ins, count-ups, fades).</summary>
    static partial void BuildMotion(RaceSceneContext ctx);
}
