using NearMiss.Platform;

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
    }

    /// <summary>Showroom, turntable, lights, garage camera.</summary>
    static partial void BuildEnvironment(GarageSceneContext ctx);
    /// <summary>Cars on show.</summary>
    static partial void BuildCars(GarageSceneContext ctx);
    /// <summary>The main menu canvas and its panels.</summary>
    static partial void BuildMenu(GarageSceneContext ctx);
    /// <summary>Later pieces (rewards, offers, ads).</summary>
    static partial void BuildExtras(GarageSceneContext ctx);
}

public sealed class GarageSceneContext
{
    public required Scene Scene { get; init; }
    public Dictionary<string, object> Shared { get; } = new();
}
