using System.Globalization;
using NearMiss.Game.Racing;

namespace NearMiss.Game.Replay;

/// <summary>
/// How a run ended, in the numbers a replay must give back exactly: score, distance, near misses, longest combo and
/// what ended it. Written with every digit of the floats, so two reports are alike only if the runs were.
/// </summary>
public readonly record struct ReplayReport(float Score, float Distance, int NearMisses, int MaxCombo, string EndedBy)
{
    /// <summary>What the recording says the run ended with.</summary>
    public static ReplayReport Recorded(RecordingHeader h) => new(h.score, h.distance, h.nearMisses, h.maxCombo, h.endedBy);

    /// <summary>Where the player's car stands now; a run stopped from outside (a time limit) says so.</summary>
    public static ReplayReport Of(Orvo_PlayerHandler p, Orvo_GamePlayHandler.Mode mode, bool limited)
        => new(p.score, p.distance, p.nearMisses, p.maxCombo, limited ? "limit" : RunEnding.Of(p, mode) switch
        {
            RunEnding.Kind.TimeUp => "time",
            RunEnding.Kind.Bomb => "bomb",
            _ => "crash",
        });

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"score {Score:R}, {Distance:R} km, {NearMisses} near misses, combo x{MaxCombo}, ended by {EndedBy}");
}
