namespace NearMiss.Game.Replay;

/// <summary>The line under a replay: its pace and view, and the keys that change them.</summary>
public sealed class ReplayLegend : Behaviour
{
    public Text? text;
    private ReplayPlayback? playback;

    public void Attach(ReplayPlayback p)
    {
        playback = p;
        p.Changed += Refresh;
        Refresh();
    }

    protected override void OnDestroy() { if (playback != null) playback.Changed -= Refresh; }

    private void Refresh()
    {
        if (text == null || playback == null) return;
        string pace = playback.Done ? "END OF RUN" : playback.Paused ? "PAUSED" : playback.Speed switch
        {
            0.5f => "0.5x", 2f => "2x", 4f => "4x", _ => "1x",
        };
        string view = playback.View switch { ReplayView.Chase => "CHASE", ReplayView.Hood => "HOOD", _ => "AS DRIVEN" };
        text.Value = $"{pace}  ·  SPACE pause  1-4 speed 0.5x 1x 2x 4x  ·  V view: {view}  ·  ESC leave";
    }
}
