using NearMiss.Platform;

namespace NearMiss.Game.Content;

public static partial class RaceScenes
{
    static partial void BuildAds(RaceSceneContext ctx)
    {
        // A race opened straight from the command line is the launch's first scene.
        AdLayer.EnsureLaunchObjects();
        new SceneObject("Race Ads").AddComponent<RaceAds>();
    }
}
