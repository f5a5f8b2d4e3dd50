namespace NearMiss.Game;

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
