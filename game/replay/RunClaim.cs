using System.Globalization;
using System.Text;
using NearMiss.Game.Racing;

namespace NearMiss.Game.Replay;

/// <summary>
/// The result a recording claims (score, distance, coins, how the run ended) and the check of a claim against the
/// run as it is raced again.
/// </summary>
public static class RunClaim
{
    /// <summary>The run's four coins as the player car's handler banks them: distance, near misses, high speed, oncoming.</summary>
    public static int[] Coins(Orvo_PlayerHandler p) => new[]
    {
        (int)MathF.Floor(p.distance * p.totalDistanceMoneyMP),
        p.nearMisses * p.totalNearMissMoneyMP,
        (int)MathF.Floor(p.highSpeedTotal * p.totalOverspeedMoneyMP),
        (int)MathF.Floor(p.opposideDirectionTotal * p.totalOppositeDirectionMP),
    };

    /// <summary>
    /// What differs between the claim and the run as raced again, in words; empty when the claim holds. The numbers
    /// are compared exactly: the run is raced on the same simulation, so an honest claim is met bit for bit.
    /// </summary>
    public static string Differences(RecordingHeader claim, float score, float distanceKm, int coins, string endedBy)
    {
        var sb = new StringBuilder();
        void Add(string what, string claimed, string raced)
        {
            if (sb.Length > 0) sb.Append("; ");
            sb.Append(CultureInfo.InvariantCulture, $"{what}: claims {claimed}, the run gives {raced}");
        }
        if (claim.coins < 0) Add("claim", "nothing (the recording was made before runs carried their result)", "-");
        if (BitConverter.SingleToInt32Bits(claim.score) != BitConverter.SingleToInt32Bits(score))
            Add("score", F(claim.score, "0.##"), F(score, "0.##"));
        if (BitConverter.SingleToInt32Bits(claim.distance) != BitConverter.SingleToInt32Bits(distanceKm))
            Add("distance", F(claim.distance, "0.####") + " km", F(distanceKm, "0.####") + " km");
        if (claim.coins >= 0 && claim.coins != coins) Add("coins", claim.coins.ToString(CultureInfo.InvariantCulture), coins.ToString(CultureInfo.InvariantCulture));
        if (!string.Equals(claim.endedBy, endedBy, StringComparison.Ordinal))
            Add("ending", OutsideFile.Describe(claim.endedBy ?? ""), endedBy);
        return sb.ToString();
    }

    private static string F(float v, string format) => v.ToString(format, CultureInfo.InvariantCulture);
}
