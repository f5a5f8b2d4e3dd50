using NearMiss.Game.Racing;

namespace NearMiss.Game.Replay;

/// <summary>
/// The results' "RACE YOUR GHOST": races against the best run of this mode (this run, when it is the new best),
/// on its road, mode, car and start, with its car as a ghost.
/// </summary>
public sealed class RaceGhostButton : Behaviour
{
    private SceneObject? button;
    private RaceRecorder? recorder;

    protected override void Start()
    {
        recorder = RaceRecorder.Current;
        var panel = FindFirstObjectByType<Orvo_UIGameOverPanel>(true);
        var content = panel?.content?.Transform;
        if (content == null) return;
        // Under WATCH REPLAY.
        var b = Ui.Button(content, "Race Your Ghost", UiPlace.At(Anchor.TopRight, -36, -140, 380, 92), "RACE YOUR GHOST", this,
            nameof(Race), Ui.Palette.Go, Ui.Palette.GoDark, 34);
        b.SceneObject.AddComponent<Orvo_UIButtonSound>();
        button = b.SceneObject;
        button.SetActive(false);
    }

    protected override void Update()
    {
        bool can = recorder != null && recorder.Kept != null && !Application.IsHeadless;
        if (button != null && button.ActiveSelf != can) button.SetActive(can);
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

    public void Race()
    {
        var ghost = Ghost();
        if (ghost != null) GhostRace.StartInWindow(ghost);
    }
}
