using NearMiss.Game.Racing;
using NearMiss.Game.Rewards;
using NearMiss.Game.UiAnim;

namespace NearMiss.Game.Content;

public static partial class RaceScenes
{
    /// <summary>
    /// The reward manager, the handler that pays the results' triple-coins video, and the slide-in of the results'
    /// watch button a few seconds after the crash.
    /// </summary>
    static partial void BuildRewards(RaceSceneContext ctx)
    {
        GarageScene.RewardObjects();
        var preview = Environment.GetEnvironmentVariable(RewardsPreview.Variable)?.Trim();
        if (preview == "results") new SceneObject("Rewards Preview").AddComponent<RewardsPreview>().what = preview;
        if (!ctx.Shared.TryGetValue(ResultsPanelKey, out var r) || r is not Orvo_UIGameOverPanel results || !results.Reward3X.Exists()) return;
        var slide = results.Reward3X!.AddComponent<Orvo_UIButtonSlideAnimation>();
        slide.slideFrom = Orvo_UIButtonSlideAnimation.SlideFrom.Right;
        var timer = results.SceneObject.AddComponent<TimerTo3X>();
        timer.uiSlideAnimation = slide;
        results.TimerTo3X = timer;
    }
}
