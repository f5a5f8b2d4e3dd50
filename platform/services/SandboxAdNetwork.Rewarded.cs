/*
 * Keeps a rewarded video loaded without the game asking: Start, CloseShowing and the two failure
 * paths here lead to LoadRewarded, which acts only when the slot is None. ShowRewardedVideo
 * empties the slot and passes the ad to Open; CloseShowing then asks for the next load.
 */
namespace NearMiss.Platform.Services;

// Rewarded videos: loading, availability and showing.
public sealed partial class SandboxAdNetwork
{
    private Fill rewarded;
    private int rewardedGen;

    private void LoadRewarded()
    {
        if (rewarded != Fill.None) return;
        rewarded = Fill.Loading;
        int gen = ++rewardedGen;
        var failure = LoadOutcome(settings.Failures.RewardedVideoLoad);
        After(settings.LoadDelaySeconds, () =>
        {
            if (gen != rewardedGen) return;
            if (failure != null)
            {
                rewarded = Fill.None;
                // With LoadDelaySeconds at 2 the retry comes after 5 seconds, at 8 after 8. A
                // newer load makes it void.
                Ads.RaiseRewardedVideoUnavailable();
                // The network keeps trying on its own, as mediation does for rewarded videos.
                After(Math.Max(5, settings.LoadDelaySeconds), () => { if (gen == rewardedGen && showing is not { Rewarded: true }) LoadRewarded(); });
            }
            else { rewarded = Fill.Ready; Ads.RaiseRewardedVideoAvailable(RewardedInfo()); }
        });
    }

    public bool IsRewardedVideoAvailable() => Serves(AdFormat.RewardedVideo) && rewarded == Fill.Ready && !ScreenTaken;
    /// <summary>
    /// Only the placement's own cap counts: the shared gap and SkipFirst hold back interstitials
    /// alone, and asking changes nothing.
    /// </summary>
    public bool IsRewardedVideoPlacementCapped(string placementName) => IsCapped(placementName);

    public void ShowRewardedVideo(string placementName)
    {
        var info = RewardedInfo(placementName);
        AdError? refusal =
            !Serves(AdFormat.RewardedVideo) ? NotInitialized
            : ScreenTaken ? new AdError(AdError.AlreadyShowing, "another ad is showing")
            : rewarded != Fill.Ready ? new AdError(AdError.NotReady, "no rewarded video is available")
            : IsCapped(placementName) ? new AdError(AdError.Capped, $"placement {placementName} is capped")
            : null;
        if (refusal == null && Roll(settings.Failures.RewardedVideoShow))
        {
            rewarded = Fill.None;
            refusal = new AdError(AdError.Injected, "show failed (injected failure)");
            // No ad opened, so no close will ask for the next load. The wait and the load each
            // take LoadDelaySeconds: 2 means about 4 seconds in all.
            After(settings.LoadDelaySeconds, LoadRewarded);
        }
        if (refusal != null)
        {
            Log.Info($"ads: rewarded video for {placementName} not shown: {refusal.Description}");
            After(0, () => Ads.RaiseRewardedVideoShowFailed(refusal, info));
            return;
        }
        rewarded = Fill.None;
        CountShow(placementName);
        Open(new ShowingAd(true, placementName), info);
    }
}
