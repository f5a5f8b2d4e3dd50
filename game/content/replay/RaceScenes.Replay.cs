using NearMiss.Game.Racing;
using NearMiss.Game.Replay;

namespace NearMiss.Game.Content;

public static partial class RaceScenes
{
    public const int ReplaySortingOrder = 60;
    /// <summary>Above every race canvas, under the ad network's own (nothing of it shows in a replay).</summary>
    public const int ReplayEndSortingOrder = 90;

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
        LeaveOutWhatIsNotTheRun(ctx, playback);
        new SceneObject("Replay Driver").AddComponent<ReplayDriver>();
        if (playback.Windowed)
        {
            BuildReplayLegend(playback);
            BuildReplayEndCard(playback);
        }
    }

    /// <summary>
    /// A replay is the run and nothing else: the race's ad pieces (banner, interstitials and their notice, the pause
    /// menu's rectangle, the pause behind an ad) are taken out before any of the scene has started, so the recorded
    /// pauses are the only ones. In the window the crash screen and the results (with their ad and offers) give way to
    /// the replay's own end card.
    /// </summary>
    private static void LeaveOutWhatIsNotTheRun(RaceSceneContext ctx, ReplayPlayback playback)
    {
        if (playback.Windowed)
        {
            if (ctx.Shared.TryGetValue(ResultsPanelKey, out var r) && r is Orvo_UIGameOverPanel results) results.Enabled = false;
            var race = ctx.Controller?.GetComponent<Orvo_GamePlayHandler>();
            if (race != null) race.crashedUIPrefab = null;
        }
        // Once the scene is live (found by type) and before any of it has started.
        void OnLoaded(Scene s)
        {
            SceneManager.SceneLoaded -= OnLoaded;
            if (!ReferenceEquals(ReplayPlayback.Active, playback)) return;
            foreach (var ads in EngineObject.FindObjectsByType<RaceAds>(true)) EngineObject.DestroyImmediate(ads.SceneObject);
            foreach (var slot in EngineObject.FindObjectsByType<MrecBannerSlot>(true)) EngineObject.DestroyImmediate(slot);
        }
        SceneManager.SceneLoaded += OnLoaded;
    }

    /// <summary>The replay's own bar: what is playing, at what pace, and the keys that change it.</summary>
    private static void BuildReplayLegend(ReplayPlayback playback)
    {
        var canvas = Ui.Canvas("Replay Canvas", ReplaySortingOrder);
        // Under the score, clear of the display's panels.
        var badge = Ui.Panel(canvas.Transform, "Replay Badge", UiPlace.At(Anchor.Top, 0, -222, 250, 58), new Color(0.85f, 0.1f, 0.12f, 0.92f), 18);
        Ui.Panel(badge.Transform, "Dot", UiPlace.At(Anchor.Left, 26, 0, 22, 22), Ui.Palette.Text, 11);
        Ui.Label(badge.Transform, "Text", UiPlace.Region(0.22f, 0, 1, 1), "REPLAY", 34, TextAlignment.MiddleCenter, true);
        var bar = Ui.Panel(canvas.Transform, "Replay Bar", UiPlace.At(Anchor.Bottom, 0, 24, 1160, 64), new Color(0.03f, 0.04f, 0.09f, 0.82f), 20);
        var text = Ui.Label(bar.Transform, "Text", UiPlace.Fill(8), "", 27, TextAlignment.MiddleCenter, true);
        var legend = canvas.SceneObject.AddComponent<ReplayLegend>();
        legend.text = text;
        legend.bar = bar.SceneObject;
        legend.Attach(playback);
        BuildReplayTimeline(canvas, playback);
    }

    /// <summary>The card the replay ends on: the run's end and numbers, WATCH AGAIN and BACK.</summary>
    private static void BuildReplayEndCard(ReplayPlayback playback)
    {
        var canvas = Ui.Canvas("Replay End Canvas", ReplayEndSortingOrder);
        // The whole window: the race behind it takes no clicks.
        var shade = Ui.Panel(canvas.Transform, "Replay End", UiPlace.Fill(), new Color(0f, 0f, 0f, 0.55f));
        var card = Ui.Card(shade.Transform, "Card", UiPlace.Centered(0, 0, 900, 520));
        var title = Ui.Label(card.Transform, "Title", UiPlace.At(Anchor.Top, 0, -40, 820, 90), "", 62, TextAlignment.MiddleCenter, true, Ui.Palette.Accent);
        var numbers = Ui.Label(card.Transform, "Numbers", UiPlace.At(Anchor.Top, 0, -150, 820, 150), "", 38, TextAlignment.MiddleCenter, true);
        var notes = Ui.Label(card.Transform, "Notes", UiPlace.At(Anchor.Top, 0, -304, 820, 44), "", 28, TextAlignment.MiddleCenter, false, Ui.Palette.TextDim);
        var end = canvas.SceneObject.AddComponent<ReplayEndCard>();
        var again = Ui.Button(card.Transform, "Watch Again", UiPlace.At(Anchor.Bottom, -200, 40, 360, 100), "WATCH AGAIN", end,
            nameof(ReplayEndCard.WatchAgain), Ui.Palette.Go, Ui.Palette.GoDark);
        again.SceneObject.AddComponent<Orvo_UIButtonSound>();
        var back = Ui.Button(card.Transform, "Back", UiPlace.At(Anchor.Bottom, 200, 40, 360, 100), "BACK", end, nameof(ReplayEndCard.Back),
            Ui.Palette.PanelLight, Ui.Palette.Panel);
        back.SceneObject.AddComponent<Orvo_UIButtonSound>();
        back.SceneObject.AddComponent<Orvo_UIKeyEnter>().inputName = "Cancel";
        end.card = shade.SceneObject;
        end.title = title; end.numbers = numbers; end.notes = notes;
        end.Attach(playback);
    }
}
