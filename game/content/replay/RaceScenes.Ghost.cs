using NearMiss.Game.Replay;

namespace NearMiss.Game.Content;

public static partial class RaceScenes
{
    /// <summary>Over the race's display, under the pause menu's and the results' canvases.</summary>
    public const int GhostSortingOrder = 55;
    /// <summary>Over everything of the race while the ghost is prepared.</summary>
    public const int GhostCoverSortingOrder = 95;

    static partial void BuildGhost(RaceSceneContext ctx)
    {
        GhostRace.RegisterResetHook();
        DailyRoad.RegisterResetHook();
        if (GhostRace.Tracing is { } tracer && ReplayPlayback.Active != null)
        {
            BuildGhostCover(tracer);
            return;
        }
        if (ReplayPlayback.Active != null) return;
        if (GhostRace.Pending == null) return;
        var ghost = new SceneObject("Ghost").AddComponent<GhostCar>();
        var canvas = Ui.Canvas("Ghost Canvas", GhostSortingOrder);
        // Under the score and the replay badge's place, clear of the display's panels.
        var bar = Ui.Panel(canvas.Transform, "Ghost Gap", UiPlace.At(Anchor.Top, 0, -268, 1100, 54), new Color(0.1f, 0.25f, 0.45f, 0.78f), 18);
        var text = Ui.Label(bar.Transform, "Text", UiPlace.Fill(6), "", 28, TextAlignment.MiddleCenter, true);
        var display = canvas.SceneObject.AddComponent<GhostGapDisplay>();
        display.ghost = ghost;
        display.text = text;
    }

    /// <summary>The cover while the ghost's run is raced again without drawing.</summary>
    private static void BuildGhostCover(GhostTracer tracer)
    {
        var canvas = Ui.Canvas("Ghost Cover Canvas", GhostCoverSortingOrder);
        var shade = Ui.Panel(canvas.Transform, "Ghost Cover", UiPlace.Fill(), new Color(0.02f, 0.03f, 0.07f, 1f));
        Ui.Label(shade.Transform, "Title", UiPlace.Centered(0, 60, 1200, 100), "PREPARING YOUR GHOST", 64, TextAlignment.MiddleCenter, true, Ui.Palette.Accent);
        var progress = Ui.Label(shade.Transform, "Progress", UiPlace.Centered(0, -40, 1200, 60), "", 36, TextAlignment.MiddleCenter, true);
        Ui.Label(shade.Transform, "Hint", UiPlace.Centered(0, -120, 1200, 50), "ESC back to the garage", 28, TextAlignment.MiddleCenter, false, Ui.Palette.TextDim);
        var cover = canvas.SceneObject.AddComponent<GhostCover>();
        cover.tracer = tracer;
        cover.progress = progress;
    }
}

public static partial class RaceScenes
{
    private const float TimelineWidth = 1100f;

    /// <summary>The replay's timeline over its bar: the run's events, clicked or dragged to seek.</summary>
    private static void BuildReplayTimeline(Canvas canvas, ReplayPlayback playback)
    {
        var strip = Ui.Panel(canvas.Transform, "Replay Timeline", UiPlace.At(Anchor.Bottom, 0, 100, TimelineWidth + 60, 70), new Color(0.03f, 0.04f, 0.09f, 0.7f), 18);
        var marks = Ui.Rect(strip.Transform, "Marks", UiPlace.Centered(0, 0, TimelineWidth, 60));
        var slider = Ui.Slider(strip.Transform, "Position", UiPlace.Centered(0, 0, TimelineWidth, 16));
        var timeline = strip.SceneObject.AddComponent<ReplayTimeline>();
        timeline.slider = slider;
        timeline.marks = marks;
        timeline.width = TimelineWidth;
        timeline.Attach(playback);
    }
}
