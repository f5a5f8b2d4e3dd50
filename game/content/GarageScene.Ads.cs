/*
 * Has the garage's ad step ensure the launch objects exist.
 */
using NearMiss.Platform;

namespace NearMiss.Game.Content;

public static partial class GarageScene
{
    static partial void BuildAds(GarageSceneContext ctx)
    {
        AdLayer.EnsureLaunchObjects();
    }
}
