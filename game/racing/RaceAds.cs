using NearMiss.Platform;

namespace NearMiss.Game;

/// <summary>Hands the results panel's triple-coins video reward to the results panel.</summary>
public sealed class RaceAds : Behaviour
{
    protected override void OnEnable() => Ads.OnRewardedVideoAdRewardedEvent += OnRewarded;

    protected override void OnDisable() => Ads.OnRewardedVideoAdRewardedEvent -= OnRewarded;

    private static void OnRewarded(AdPlacementInfo placement, AdInfo ad)
    {
        if (placement.PlacementName != Orvo_UIGameOverPanel.RewardedPlacement) return;
        var panel = FindFirstObjectByType<Orvo_UIGameOverPanel>(true);
        if (panel == null) { Log.Warning("a results reward arrived without a results panel; nothing paid"); return; }
        panel.GrantReward();
    }
}
