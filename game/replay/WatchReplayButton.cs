using NearMiss.Game.Racing;

namespace NearMiss.Game.Replay;

/// <summary>The results' "WATCH REPLAY": plays the run that just ended again, in the window.</summary>
public sealed class WatchReplayButton : Behaviour
{
    private SceneObject? button;
    private RaceRecorder? recorder;

    protected override void Start()
    {
        // Placed on the results beside the run's numbers, once the scene (and its results panel) is live.
        recorder = GetComponent<RaceRecorder>();
        var panel = FindFirstObjectByType<Orvo_UIGameOverPanel>(true);
        var content = panel?.content?.Transform;
        if (content == null) return;
        var b = Ui.Button(content, "Watch Replay", UiPlace.At(Anchor.TopRight, -36, -36, 380, 92), "WATCH REPLAY", this,
            nameof(Watch), new Color(0.22f, 0.5f, 0.95f, 1f), new Color(0.1f, 0.3f, 0.75f, 1f), 34);
        b.SceneObject.AddComponent<Orvo_UIButtonSound>();
        button = b.SceneObject;
        button.SetActive(false);
    }

    protected override void Update()
    {
        // Offered once the run is kept, and only where a replay can be watched.
        bool can = recorder != null && recorder.Kept != null && !Application.IsHeadless;
        if (button != null && button.ActiveSelf != can) button.SetActive(can);
    }

    public void Watch()
    {
        var rec = recorder?.Kept;
        if (rec == null) return;
        try { ReplayPlayback.Start(rec, windowed: true); }
        catch (RecordingException e) { Log.Warning($"the replay cannot be played: {e.Message}"); }
    }
}
