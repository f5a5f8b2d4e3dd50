using System.Numerics;
using NearMiss.Game.Traffic;

namespace NearMiss.Game.Content;

public static partial class RaceScenes
{
    /// <summary>Key in <see cref="RaceSceneContext.Shared"/> of the lane markers (Transform[], left to right).</summary>
    public const string LanesKey = "Lanes";

    /// <summary>Number of segment copies: the chain reaches about 480 units ahead of the camera, past the farthest traffic.</summary>
    public const int RoadSegmentsInPool = 10;

    /// <summary>Where the road chain begins: two segments behind the start of the run at the origin.</summary>
    public const float RoadStartZ = -2f * Road.SegmentLength;

    /// <summary>Key in <see cref="RaceSceneContext.Shared"/> of the road pool, whose segments other pieces may replace.</summary>
    public const string RoadPoolKey = "RoadPool";

    static partial void BuildRoad(RaceSceneContext ctx)
    {
        Orvo_RoadPooling.RegisterResetHook();

        // The run starts at the origin; the chain begins two segments behind it, so the chase view has road under
        // and behind it, and the opening shot looks down the road from z = 55.
        var segment = Road.BuildSegment(ctx.Night, RoadStartZ + Road.SegmentLength * 0.5f, landscape: !ctx.Town);

        var lanes = new SceneObject("Lanes");
        var markers = new Transform[Road.LaneX.Length];
        for (int i = 0; i < markers.Length; i++)
        {
            var line = SceneObject.CreateChild("Line " + i, lanes.Transform);
            line.Transform.Position = new Vector3(Road.LaneX[i], 0f, 0f);
            markers[i] = line.Transform;
        }
        ctx.Shared[LanesKey] = markers;

        var roads = new SceneObject("Orvo_RoadPooling");
        var pool = roads.AddComponent<Orvo_RoadPooling>();
        pool.roadAmountInPool = RoadSegmentsInPool;
        pool.automaticRoadLength = true;
        pool.manualRoadLength = Road.SegmentLength;
        pool.asphaltLayer = 1 << GameContent.LayerRoad;
        pool.roadObjects = new[] { new RoadObjects { roadObject = segment } };
        ctx.Shared[RoadPoolKey] = pool;

        var origin = new SceneObject("Orvo_FixFloatingOrigin");
        origin.AddComponent<Orvo_FixFloatingOrigin>();
    }
}
