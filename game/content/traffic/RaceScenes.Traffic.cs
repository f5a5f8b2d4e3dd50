using System.Numerics;
using NearMiss.Game.Racing;
using NearMiss.Game.Traffic;

namespace NearMiss.Game.Content;

public static partial class RaceScenes
{
    /// <summary>Where the run starts along the road: at the origin, from which the first racing frame measures the
    /// distance driven.</summary>
    public const float StartZ = 0f;

    /// <summary>For benchmarks: the number of traffic cars the pool holds instead of the recipe's own, shared out
    /// over the car kinds in the recipe's proportions. Null (the game) keeps the recipe.</summary>
    public static int? TrafficCountOverride { get; set; }

    static partial void BuildTraffic(RaceSceneContext ctx)
    {
        Orvo_TrafficPooling.RegisterResetHook();

        if (ctx.SpawnPoint != null)
        {
            // Start in the second lane from the right, heading the same way as the traffic there.
            var p = ctx.SpawnPoint.Position;
            ctx.SpawnPoint.Position = new Vector3(Road.LaneX[2], p.Y, StartZ);
        }

        var templates = TrafficCarTemplates.Templates(ctx.Night);
        var recipe = new TrafficCars[templates.Count];
        for (int i = 0; i < templates.Count; i++)
            recipe[i] = new TrafficCars { trafficCar = templates[i], frequence = TrafficCarTemplates.Kinds[i].Count };
        if (TrafficCountOverride is int wanted) ScaleRecipe(recipe, wanted);

        var obj = new SceneObject("Orvo_TrafficPooling");
        var pool = obj.AddComponent<Orvo_TrafficPooling>();
        pool.trafficCars = recipe;
        pool.lines = ctx.Shared.TryGetValue(LanesKey, out var l) && l is Transform[] lanes ? lanes : Array.Empty<Transform>();
        pool.boosterPrefabs = new[] { Pickups.CoinTemplate() };
        pool.boosterSpawnOffsetY = 1.1f;
        obj.AddComponent<TrafficStartLine>();
        obj.AddComponent<TrafficWreck>();
    }

    /// <summary>Shares <paramref name="total"/> cars over the recipe's kinds in proportion to their counts.</summary>
    private static void ScaleRecipe(TrafficCars[] recipe, int total)
    {
        int before = 0;
        foreach (var r in recipe) before += r.frequence;
        if (before <= 0 || recipe.Length == 0) return;
        int given = 0;
        for (int i = 0; i < recipe.Length; i++)
        {
            int share = i == recipe.Length - 1 ? total - given : (int)((long)total * recipe[i].frequence / before);
            recipe[i].frequence = Math.Max(0, share);
            given += recipe[i].frequence;
        }
    }
}

/// <summary>
/// The pool places a car once it is out of range of the camera, and its hidden cars wait at the origin, where the
/// run now starts: at the start of the race the cars that were never placed move far behind the start line, so
/// the pool places them all on the first racing frame and the road ahead is full from the first second.
/// </summary>
public sealed class TrafficStartLine : Behaviour
{
    /// <summary>Where the waiting cars go: further behind than the pool's range of 100 units.</summary>
    public const float WaitingZ = -1000f;

    protected override void OnEnable() => Orvo_GamePlayHandler.OnRaceStarted += MoveWaitingCars;
    protected override void OnDisable() => Orvo_GamePlayHandler.OnRaceStarted -= MoveWaitingCars;

    private void MoveWaitingCars()
    {
        var pool = GetComponent<Orvo_TrafficPooling>();
        if (pool == null) return;
        foreach (var car in pool._trafficCars)
        {
            if (!car.Exists() || car.SceneObject.ActiveSelf) continue;
            var p = car.Transform.Position;
            car.Transform.Position = new Vector3(p.X, p.Y, WaitingZ);
        }
    }
}
