using NearMiss.Game.Racing;
using NearMiss.Game.UiAnim;
using static NearMiss.Game.Content.MotionPieces;
using SlideFrom = NearMiss.Game.UiAnim.Orvo_UIButtonSlideAnimation.SlideFrom;

namespace NearMiss.Game.Content;

public static partial class RaceScenes
{
    static partial void BuildMotion(RaceSceneContext ctx)
    {
        // Both screens show while the game is frozen: their motion runs on real time.
        BuildResultsMotion(ctx.Shared.TryGetValue("GameOverPanel", out var results) ? results as Orvo_UIGameOverPanel : null);

        if (ctx.Shared.TryGetValue("PauseMenu", out var p) && p is Orvo_UIOptionsHandler pause)
        {
            Fade(pause.pausedMenu, realTime: true);
            Slide(pause.pausedButtons, SlideFrom.Buttom);
        }
        if (ctx.Shared.TryGetValue("OptionsPanel", out var options)) Fade(options as SceneObject, realTime: true);
    }

    /// <summary>
    /// The results build up row by row: each statistic flies in from the left and counts its coins up, then the
    /// total flies in. The buttons rise into place at once: the way out or into the next run never waits on the
    /// counting.
    /// </summary>
    private static void BuildResultsMotion(Orvo_UIGameOverPanel? panel)
    {
        if (panel == null || !panel.content.Exists()) return;
        var content = panel.content!;
        content.AddComponent<CountUpStarter>();

        Orvo_UIButtonSlideAnimation? last = null;
        foreach (var coins in new[] { panel.totalDistanceMoney, panel.totalNearMissMoney, panel.totalOverspeedMoney, panel.totalOppositeDirectionMoney })
        {
            if (!coins.Exists()) continue;
            coins!.SceneObject.AddComponent<Orvo_UICountAnimation>();
            last = Slide(coins.Transform.Parent?.SceneObject, SlideFrom.Left, last) ?? last;
        }
        var stats = Child(content, "Statistics");
        Slide(Child(stats, "Total"), SlideFrom.Left, last);
        Slide(Child(content, "Main Menu"), SlideFrom.Buttom, sound: false);
        Slide(panel.restartButton, SlideFrom.Buttom, sound: false);

        foreach (var coin in Coins(stats).ToList()) TurningCoin(coin, realTime: true);
    }
}
