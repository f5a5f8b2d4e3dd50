using NearMiss.Platform;

namespace NearMiss.Game;

/// <summary>
/// The rewarded videos the game has asked for and not yet been paid for, by placement name. The ad network's
/// reward events are global and may repeat; a reward is granted only for a placement that was asked for, once.
/// </summary>
public static class RewardedRequests
{
    private static readonly HashSet<string> asked = new(StringComparer.Ordinal);
    private static bool listening;

    static RewardedRequests() => Engine.RegisterResetHook(() => { asked.Clear(); listening = false; });

    /// <summary>From now on in this launch, every rewarded video asked of the ad network counts as asked for.</summary>
    public static void Listen()
    {
        if (listening) return;
        listening = true;
        Ads.OnRewardedVideoShowRequested += Ask;
    }

    /// <summary>A video for this placement was just requested from the ad network.</summary>
    public static void Ask(string placementName) => asked.Add(placementName ?? "");

    /// <summary>Whether a video for this placement is asked for and not yet paid.</summary>
    public static bool IsAsked(string placementName) => asked.Contains(placementName ?? "");

    /// <summary>True once for a reward event of an asked-for placement; false for any other event.</summary>
    public static bool Consume(string? placementName) => asked.Remove(placementName ?? "");

    /// <summary>The request ended without a reward (the video failed to show).</summary>
    public static void Forget(string? placementName) => asked.Remove(placementName ?? "");
}
