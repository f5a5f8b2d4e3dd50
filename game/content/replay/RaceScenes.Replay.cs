using System.Numerics;
using NearMiss.Platform;

namespace NearMiss.Game.Content;

public static partial class RaceScenes
{
    public const int ReplaySortingOrder = 60;

    static partial void BuildReplay(RaceSceneContext ctx)
    {
        RaceRecorder.RegisterResetHook();
        ReplayPlayback.RegisterResetHook();
        var playback = ReplayPlayback.Active;
        if (playback == null)
        {
            var recorderObject = new SceneObject("Race Recorder");
            RaceRecorder.CaptureAtActivation(recorderObject.AddComponent<RaceRecorder>());
            recorderObject.AddComponent<WatchReplayButton>();
            return;
        }
        ReplayDriver.RestoreAtActivation(playback);
        new SceneObject("Replay Driver").AddComponent<ReplayDriver>();
        if (playback.Windowed) BuildReplayLegend(playback);
    }

    /// <summary>The replay's own bar: what is playing, at what pace, and the keys that change it.</summary>
    private static void BuildReplayLegend(ReplayPlayback playback)
    {
        var canvas = Ui.Canvas("Replay Canvas", ReplaySortingOrder);
        var badge = Ui.Panel(canvas.Transform, "Replay Badge", UiPlace.At(Anchor.Top, 0, -150, 300, 64), new Color(0.85f, 0.1f, 0.12f, 0.92f), 18);
        Ui.Label(badge.Transform, "Text", UiPlace.Fill(4), "● REPLAY", 36, TextAlignment.MiddleCenter, true);
        var bar = Ui.Panel(canvas.Transform, "Replay Bar", UiPlace.At(Anchor.Bottom, 0, 20, 1240, 70), new Color(0.03f, 0.04f, 0.09f, 0.82f), 20);
        var text = Ui.Label(bar.Transform, "Text", UiPlace.Fill(8), "", 30, TextAlignment.MiddleCenter, true);
        var legend = canvas.SceneObject.AddComponent<ReplayLegend>();
        legend.text = text;
        legend.Attach(playback);
    }
}
