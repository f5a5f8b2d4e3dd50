using NearMiss.Game.Advertising;

namespace NearMiss.Game.Rewards;

/// <summary>The reward buttons of the menus and the results: each asks for a rewarded video paying its reward.</summary>
public sealed class RewardButtonHandler : NearMiss.Platform.Core.Behaviour
{
    public void OnWatchAdForTripleCoins() => RewardedVideos.Show(RewardType.TripleCoins);
    public void OnWatchAdForDailyReward() => RewardedVideos.Show(RewardType.ClaimDailyReward);
    public void OnWatchAdForTestDrive() => RewardedVideos.Show(RewardType.TestDrive);
    public void OnWatchAdToUnlockAllCars() => RewardedVideos.Show(RewardType.UnlockAllCars);
    public void OnWatchAdForTuningBonus() => RewardedVideos.Show(RewardType.TuningBonus);
    public void OnWatchAdForBaseCoins() => RewardedVideos.Show(RewardType.BaseCoinsReward);
    public void OnWatchAdForNitroOffer() => RewardedVideos.Show(RewardType.NitroOffer);
}
