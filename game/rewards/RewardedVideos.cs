namespace NearMiss.Game;

/// <summary>Asks the ad layer for a rewarded video that pays one reward; without an ad manager nothing happens.</summary>
internal static class RewardedVideos
{
    public static void Show(RewardType reward, AdPlacement placement) => AdManager.Instance?.ShowRewardedAd(reward, placement);
}
