namespace NearMiss.Game.Advertising;

/// <summary>What a rewarded video grants.</summary>
public enum RewardType
{
    TripleCoins = 0,
    ClaimDailyReward = 1,
    TestDrive = 2,
    UnlockAllCars = 3,
    TuningBonus = 4,
    BaseCoinsReward = 5,
    NitroOffer = 6,
}

public static class RewardTypePlacement
{
    /// <summary>The placement a reward's video is offered under: the one of the same name and value.</summary>
    public static AdPlacement Placement(this RewardType reward) => (AdPlacement)(int)reward;
}
