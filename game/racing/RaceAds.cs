using NearMiss.Platform;

namespace NearMiss.Game;

/// <summary>
/// The ad layer as a race needs it: started with the identifiers of the services settings file when nothing has
/// started it yet, and the triple-coins video's reward handed to the results panel.
/// </summary>
public sealed class RaceAds : Behaviour
{
    /// <summary>Starts the ad network once per launch; later calls do nothing.</summary>
    public static void EnsureStarted()
    {
        if (Ads.IsInitialized) return;
        Ads.Init(ServiceSettings.Current.AppKey, AdUnit.RewardedVideo, AdUnit.Interstitial, AdUnit.Banner);
    }

    protected override void OnEnable()
    {
        EnsureStarted();
        Ads.OnRewardedVideoAdRewardedEvent += OnRewarded;
    }

    protected override void OnDisable() => Ads.OnRewardedVideoAdRewardedEvent -= OnRewarded;

    private static void OnRewarded(AdPlacementInfo placement, AdInfo ad)
    {
        if (placement.PlacementName != Orvo_UIGameOverPanel.RewardedPlacement) return;
        var panel = FindFirstObjectByType<Orvo_UIGameOverPanel>(true);
        if (panel == null) { Log.Warning("a results reward arrived without a results panel; nothing paid"); return; }
        panel.GrantReward();
    }
}
