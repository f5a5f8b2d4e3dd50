using NearMiss.Game.Racing;

namespace NearMiss.Game.Replay;

/// <summary>
/// The results' "WATCH REPLAY", which plays the run that just ended again in the window, and "RACE YOUR GHOST",
/// which races against the best run of this mode (this run, when it is the new best) with its car as a ghost.
/// </summary>
public sealed class WatchReplayButton : Behaviour
{
    private SceneObject? button, ghostButton;
    private RaceRecorder? recorder;

    protected override void Start()
    {
        // Placed on the results beside the run's numbers, once the scene (and its results panel) is live.
        recorder = GetComponent<RaceRecorder>();
        var panel = FindFirstObjectByType<Orvo_UIGameOverPanel>(true);
        var content = panel?.content?.Transform;
        if (content == null) return;
        button = Place(content, "Watch Replay", -36, "WATCH REPLAY", nameof(Watch), new Color(0.22f, 0.5f, 0.95f, 1f), new Color(0.1f, 0.3f, 0.75f, 1f));
        ghostButton = Place(content, "Race Your Ghost", -140, "RACE YOUR GHOST", nameof(RaceGhost), Ui.Palette.Go, Ui.Palette.GoDark);
    }

    private SceneObject Place(Transform content, string name, float y, string text, string method, Color color, Color dark)
    {
        var b = Ui.Button(content, name, UiPlace.At(Anchor.TopRight, -36, y, 380, 92), text, this, method, color, dark, 34);
        b.SceneObject.AddComponent<Orvo_UIButtonSound>();
        b.SceneObject.SetActive(false);
        return b.SceneObject;
    }

    protected override void Update()
    {
        // Offered once the run is kept, and only where a replay can be watched.
        bool can = recorder != null && recorder.Kept != null && !Application.IsHeadless;
        if (button != null && button.ActiveSelf != can) button.SetActive(can);
        if (ghostButton != null && ghostButton.ActiveSelf != can) ghostButton.SetActive(can);
    }

    public void Watch()
    {
        var rec = recorder?.Kept;
        if (rec == null) return;
        try { ReplayPlayback.Start(rec, windowed: true); }
        catch (RecordingException e) { Log.Warning($"the replay cannot be played: {e.Message}"); }
    }

    /// <summary>The run to race against: the mode's best kept, else the run just ended.</summary>
    public RaceRecording? Ghost()
    {
        var kept = recorder?.Kept;
        if (kept == null) return null;
        try { return RaceRecording.Load(ReplayLibrary.BestPath(kept.Header.mode)); }
        catch (RecordingException e)
        {
            Log.Warning($"the best run cannot be raced ({e.Message}); racing this run's ghost");
            return kept;
        }
    }

    public void RaceGhost()
    {
        var ghost = Ghost();
        if (ghost != null) GhostRace.StartInWindow(ghost);
    }
}
