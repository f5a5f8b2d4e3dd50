using NearMiss.Game.Advertising;

namespace NearMiss.Game.Rewards;

/// <summary>Asks the ad layer for a rewarded video that pays one reward, offered under the reward's own placement;
/// without an ad manager nothing happens.</summary>
internal static class RewardedVideos
{
    public static void Show(RewardType reward) => AdManager.Instance?.ShowRewardedAd(reward, reward.Placement());
}
