namespace NearMiss.Platform.Services;

/// <summary>
/// The sandbox network's default frequency caps, as an ad network's dashboard would hold them: each interstitial
/// placement the game uses is capped, and any two full-screen ads keep a shared gap
/// (<see cref="ServiceSettings.MinSecondsBetweenFullScreenAds"/>). Together they keep an ordinary session to at most
/// one interstitial in three minutes, and the first race start of a launch without one.
/// </summary>
public static class SandboxPacing
{
    /// <summary>Real seconds from the end of one full-screen ad before an interstitial may open.</summary>
    public const float DefaultGapSeconds = 180f;

    /// <summary>The default caps by interstitial placement. Rewarded placements are not listed: the player asks for those.</summary>
    public static Dictionary<string, PlacementCap> DefaultCaps() => new(StringComparer.Ordinal)
    {
        // The launch's ad and the ads on coming back to the window share this placement.
        ["AppStart"] = Cap(1, 600),
        ["Crashed"] = Cap(1, 300),
        ["CarSelection"] = Cap(1, 600),
        // The first race start of a launch goes straight into the countdown.
        ["EndlessGameStart"] = Cap(1, 600, skipFirst: 1),
        ["PlayAgainCrashed"] = Cap(1, 600),
        ["RestartPauseMenu"] = Cap(1, 600),
        ["Home"] = Cap(1, 600),
        ["Play_Button"] = Cap(1, 600),
        ["ClaimExp_Button"] = Cap(1, 600),
        ["CareerLevelStart"] = Cap(1, 600),
        ["CrashedSkipRevive"] = Cap(1, 600),
        ["NextMission"] = Cap(1, 600),
        ["ContinueLevelComplete"] = Cap(1, 600),
    };

    private static PlacementCap Cap(int maxShows, float periodSeconds, int skipFirst = 0)
        => new() { MaxShows = maxShows, PeriodSeconds = periodSeconds, SkipFirst = skipFirst };

    /// <summary>
    /// The caps a settings file gives, laid over the defaults: a placement the file lists takes the file's cap (a
    /// null cap: none at all), the others keep their default.
    /// </summary>
    internal static Dictionary<string, PlacementCap> OverDefaults(Dictionary<string, PlacementCap>? fromFile)
    {
        var caps = DefaultCaps();
        if (fromFile == null) return caps;
        foreach (var (placement, cap) in fromFile)
        {
            if (placement == null) continue;
            if (cap == null) caps.Remove(placement);
            else caps[placement] = cap;
        }
        return caps;
    }
}
