using System.Globalization;
using NearMiss.Game.Racing;

namespace NearMiss.Game.Replay;

/// <summary>
/// The card a window replay ends on: how the run ended, its numbers as replayed, the pauses gone past, and WATCH
/// AGAIN or BACK (Escape) to the garage. Nothing of the race's own results, offers or ads shows in a replay.
/// </summary>
public sealed class ReplayEndCard : Behaviour
{
    public SceneObject? card;
    public Text? title;
    public Text? numbers;
    public Text? notes;
    private ReplayPlayback? playback;

    public void Attach(ReplayPlayback p)
    {
        playback = p;
        p.Ended += Show;
        if (card != null) card.SetActive(false);
    }

    protected override void OnDestroy() { if (playback != null) playback.Ended -= Show; }

    private void Show(ReplayReport r)
    {
        if (card == null) return;
        card.SetActive(true);
        var kind = r.EndedBy switch { "bomb" => RunEnding.Kind.Bomb, "time" => RunEnding.Kind.TimeUp, _ => RunEnding.Kind.Wrecked };
        if (title != null) title.Value = r.EndedBy == "limit" ? "END OF THE RUN" : RunEnding.ResultsTitle(kind);
        if (numbers != null)
            numbers.Value = string.Create(CultureInfo.InvariantCulture,
                $"SCORE {MathF.Floor(r.Score):N0}\n{r.Distance:0.00} km   ·   {r.NearMisses} {(r.NearMisses == 1 ? "near miss" : "near misses")}   ·   combo x{r.MaxCombo}");
        int skipped = playback?.PausesSkipped ?? 0;
        if (notes != null)
            notes.Value = skipped == 0 ? "REPLAY OF A RECORDED RUN" : skipped == 1 ? "REPLAY · 1 PAUSE SKIPPED" : $"REPLAY · {skipped} PAUSES SKIPPED";
    }

    public void WatchAgain()
    {
        var p = playback;
        if (p == null || !ReferenceEquals(ReplayPlayback.Active, p)) return;
        try { p.WatchAgain(); }
        catch (RecordingException e) { Log.Warning($"the replay cannot be played: {e.Message}"); p.Stop(); }
    }

    public void Back() => playback?.Stop();
}
