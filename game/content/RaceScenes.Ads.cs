using NearMiss.Platform;

namespace NearMiss.Game.Content;

public static partial class RaceScenes
{
    static partial void BuildAds(RaceSceneContext ctx)
    {
        new SceneObject("Race Ads").AddComponent<RaceAds>();
    }
}
