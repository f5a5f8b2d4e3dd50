namespace NearMiss.Platform.Services;

/// <summary>
/// The sandbox network's default caps of the game's rewarded placements, as a real network's dashboard would set
/// them: a video that pays coins straight away can be watched a few times an hour, a free car once a day. Written
/// into a new settings file under "rewardedCapping", where they can be changed; a placement listed under
/// "capping" as well follows that entry.
/// </summary>
public static class RewardedCaps
{
    public const float Hour = 3600f, Day = 86400f;

    public static Dictionary<string, PlacementCap> Defaults() => new(StringComparer.Ordinal)
    {
        ["BaseCoinsReward"] = new() { MaxShows = 3, PeriodSeconds = Hour },
        ["Main_Menu"] = new() { MaxShows = 5, PeriodSeconds = 4 * Hour },
        ["TripleCoins"] = new() { MaxShows = 10, PeriodSeconds = Hour },
        ["Game_Over"] = new() { MaxShows = 10, PeriodSeconds = Hour },
        ["ClaimDailyReward"] = new() { MaxShows = 2, PeriodSeconds = Day },
        ["TestDrive"] = new() { MaxShows = 4, PeriodSeconds = Hour },
        ["Test_Drive"] = new() { MaxShows = 4, PeriodSeconds = Hour },
        ["NitroOffer"] = new() { MaxShows = 6, PeriodSeconds = Hour },
        ["TuningBonus"] = new() { MaxShows = 1, PeriodSeconds = Day },
        ["UnlockAllCars"] = new() { MaxShows = 1, PeriodSeconds = Day },
    };

    /// <summary>A copy with counts below 0 raised to 0 and periods that are not finite or below 0 made 0.</summary>
    internal static Dictionary<string, PlacementCap> Sanitized(Dictionary<string, PlacementCap>? caps)
    {
        var result = new Dictionary<string, PlacementCap>(StringComparer.Ordinal);
        if (caps == null) return result;
        foreach (var (k, v) in caps)
            if (k != null && v != null)
                result[k] = new PlacementCap
                {
                    MaxShows = Math.Max(0, v.MaxShows),
                    PeriodSeconds = float.IsFinite(v.PeriodSeconds) ? MathF.Max(0f, v.PeriodSeconds) : 0f,
                };
        return result;
    }
}
