using NearMiss.Game.Replay;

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
        // Under the score, clear of the display's panels.
        var badge = Ui.Panel(canvas.Transform, "Replay Badge", UiPlace.At(Anchor.Top, 0, -222, 250, 58), new Color(0.85f, 0.1f, 0.12f, 0.92f), 18);
        Ui.Panel(badge.Transform, "Dot", UiPlace.At(Anchor.Left, 26, 0, 22, 22), Ui.Palette.Text, 11);
        Ui.Label(badge.Transform, "Text", UiPlace.Region(0.22f, 0, 1, 1), "REPLAY", 34, TextAlignment.MiddleCenter, true);
        var bar = Ui.Panel(canvas.Transform, "Replay Bar", UiPlace.At(Anchor.Bottom, 0, 24, 1040, 64), new Color(0.03f, 0.04f, 0.09f, 0.82f), 20);
        var text = Ui.Label(bar.Transform, "Text", UiPlace.Fill(8), "", 27, TextAlignment.MiddleCenter, true);
        var legend = canvas.SceneObject.AddComponent<ReplayLegend>();
        legend.text = text;
        legend.Attach(playback);
    }
}
