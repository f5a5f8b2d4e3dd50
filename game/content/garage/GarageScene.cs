namespace NearMiss.Game.Content;

/// <summary>The garage (main menu) scene.</summary>
public static partial class GarageScene
{
    public static IEnumerable<float> Build(Scene scene)
    {
        var ctx = new GarageSceneContext { Scene = scene };
        BuildEnvironment(ctx); yield return 0.2f;
        BuildCars(ctx); yield return 0.5f;
        BuildMenu(ctx); yield return 0.8f;
        BuildExtras(ctx);
        BuildCustomisation(ctx);
        BuildAds(ctx);
        BuildRewards(ctx);
        BuildPrivacy(ctx);
        BuildRecords(ctx);
        BuildDailyRoad(ctx);
        BuildFeel(ctx);
        BuildMotion(ctx);
    }

    /// <summary>Showroom, turntable, lights, garage camera.</summary>
    static partial void BuildEnvironment(GarageSceneContext ctx);
    /// <summary>Cars on show.</summary>
    static partial void BuildCars(GarageSceneContext ctx);
    /// <summary>The main menu canvas and its panels.</summary>
    static partial void BuildMenu(GarageSceneContext ctx);
    /// <summary>The upgrade panel.</summary>
    static partial void BuildExtras(GarageSceneContext ctx);
    // Each subsystem that adds to the garage implements its own step in its own file.
    /// <summary>Cosmetic customisation panel and showroom camera.</summary>
    static partial void BuildCustomisation(GarageSceneContext ctx);
    /// <summary>Garage interstitials and banners.</summary>
    static partial void BuildAds(GarageSceneContext ctx);
    /// <summary>Daily rewards, test drives, offers, streaks, shop.</summary>
    static partial void BuildRewards(GarageSceneContext ctx);
    /// <summary>Privacy screen.</summary>
    static partial void BuildPrivacy(GarageSceneContext ctx);
    /// <summary>Records and replays screen.</summary>
    static partial void BuildRecords(GarageSceneContext ctx);
    /// <summary>The daily road's card in the road choice.</summary>
    static partial void BuildDailyRoad(GarageSceneContext ctx);
    /// <summary>Presentation: stats, confirmations, celebrations.</summary>
    static partial void BuildFeel(GarageSceneContext ctx);
    /// <summary>Interface motion put on the garage's screens (pulsing arrows, shakes, spins, fades).</summary>
    static partial void BuildMotion(GarageSceneContext ctx);
}

public sealed class GarageSceneContext
{
    public required Scene Scene { get; init; }
    public Dictionary<string, object> Shared { get; } = new();
}
