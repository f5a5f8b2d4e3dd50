namespace NearMiss.Game.Replay;

/// <summary>The line under a replay: its pace and view, and the keys that change them.</summary>
public sealed class ReplayLegend : Behaviour
{
    public Text? text;
    /// <summary>The legend's bar, put away once the end card is up (its keys no longer apply).</summary>
    public SceneObject? bar;
    private ReplayPlayback? playback;
    private bool markerShown;

    /// <summary>Seconds the legend says that a recorded pause was gone past.</summary>
    public const float SkippedMarkerSeconds = 2.5f;

    /// <summary>
    /// Refresh runs once here because Changed only reports later changes; until then the text would
    /// lack the starting pace and view.
    /// </summary>
    public void Attach(ReplayPlayback p)
    {
        playback = p;
        p.Changed += Refresh;
        Refresh();
    }

    protected override void OnDestroy() { if (playback != null) playback.Changed -= Refresh; }

    protected override void Update()
    {
        if (playback != null && markerShown != SkippedRecently) Refresh();
    }

    private bool SkippedRecently => playback != null && Time.RealtimeSinceStartup - playback.SkippedAt < SkippedMarkerSeconds;

    private void Refresh()
    {
        if (text == null || playback == null) return;
        if (playback.EndReport != null) { bar?.SetActive(false); return; }
        markerShown = SkippedRecently;
        string pace = playback.Photo != null ? "PHOTO" : playback.Done ? "END OF RUN" : markerShown ? "PAUSE SKIPPED" : playback.Paused ? "PAUSED" : playback.Speed switch
        {
            0.5f => "0.5x", 2f => "2x", 4f => "4x", _ => "1x",
        };
        string view = playback.View switch { ReplayView.Chase => "CHASE", ReplayView.Hood => "HOOD", _ => "AS DRIVEN" };
        text.Value = $"{pace}  ·  SPACE pause  1-4 speed  ·  ←/→ 5 s  , . frame  F photo  ·  V view: {view}  ·  ESC leave";
    }
}
