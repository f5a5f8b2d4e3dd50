namespace NearMiss.Game.Advertising;

/// <summary>Where a rewarded video was offered; its name is the placement name sent to the ad network. Each reward is
/// offered under the placement of the same name and value (<see cref="RewardTypePlacement.Placement"/>).</summary>
public enum AdPlacement
{
    TripleCoins = RewardType.TripleCoins,
    ClaimDailyReward = RewardType.ClaimDailyReward,
    TestDrive = RewardType.TestDrive,
    UnlockAllCars = RewardType.UnlockAllCars,
    TuningBonus = RewardType.TuningBonus,
    BaseCoinsReward = RewardType.BaseCoinsReward,
    NitroOffer = RewardType.NitroOffer,
}
