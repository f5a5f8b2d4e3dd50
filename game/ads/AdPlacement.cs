namespace NearMiss.Game;

/// <summary>Where a rewarded video was offered; its name is the placement name sent to the ad network.</summary>
public enum AdPlacement
{
    TripleCoins = 0,
    ClaimDailyReward = 1,
    TestDrive = 2,
    UnlockAllCars = 3,
    TuningBonus = 4,
    BaseCoinsReward = 5,
    NitroOffer = 6,
}
