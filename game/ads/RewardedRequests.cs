namespace NearMiss.Game.Advertising;

/// <summary>
/// The rewarded videos the game has asked for and not yet been paid for, by placement name. The ad network's
/// reward events are global and may repeat; a reward is granted only for a placement that was asked for, once.
/// Also remembers which garage car was on show when each placement was last asked for: a reward for that car goes
/// to it, even when the player browsed on while the video was on its way.
/// </summary>
public static class RewardedRequests
{
    private static readonly HashSet<string> asked = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, int> carOnShow = new(StringComparer.Ordinal);
    private static bool listening;

    /// <summary>The garage car on show, if a garage is open; the garage registers it.</summary>
    public static Func<int?> CarOnShow { get; set; } = () => null;

    static RewardedRequests() => Engine.RegisterResetHook(() => { asked.Clear(); carOnShow.Clear(); listening = false; });

    /// <summary>From now on in this launch, every rewarded video asked of the ad network counts as asked for.</summary>
    public static void Listen()
    {
        if (listening) return;
        listening = true;
        Ads.OnRewardedVideoShowRequested += Ask;
    }

    /// <summary>A video for this placement was just requested from the ad network.</summary>
    public static void Ask(string placementName)
    {
        placementName ??= "";
        asked.Add(placementName);
        if (CarOnShow() is int car) carOnShow[placementName] = car;
        else carOnShow.Remove(placementName);
    }

    /// <summary>The garage car on show when a video for this placement was last asked for; null when none was.</summary>
    public static int? CarAskedFor(string? placementName) => carOnShow.TryGetValue(placementName ?? "", out int car) ? car : null;

    /// <summary>Whether a video for this placement is asked for and not yet paid.</summary>
    public static bool IsAsked(string placementName) => asked.Contains(placementName ?? "");

    /// <summary>True once for a reward event of an asked-for placement; false for any other event.</summary>
    public static bool Consume(string? placementName) => asked.Remove(placementName ?? "");

    /// <summary>The request ended without a reward (the video failed to show).</summary>
    public static void Forget(string? placementName) => asked.Remove(placementName ?? "");
}
