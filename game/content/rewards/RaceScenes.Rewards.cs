using NearMiss.Platform;

namespace NearMiss.Game.Content;

public static partial class RaceScenes
{
    /// <summary>The reward manager and the handler that pays the results' triple-coins video.</summary>
    static partial void BuildRewards(RaceSceneContext ctx) => GarageScene.RewardObjects();
}
