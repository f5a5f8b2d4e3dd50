using System.Globalization;
using NearMiss.Game.Racing;

namespace NearMiss.Game.Rewards;

/// <summary>
/// A simple reward screen: draws a random coin amount, mostly small and now and then very large, and adds it when
/// the player claims it.
/// </summary>
public sealed class DailyRewardsManager : Behaviour
{
    public Text? rewardSummText;
    public SceneObject? RewardScreen;

    /// <summary>Whether the screen draws its amount when it is first shown (off when its owner sets the amount).</summary>
    public bool drawOnStart = true;

    /// <summary>The drawn amount.</summary>
    public int Reward { get; set; }

    protected override void Start()
    {
        if (drawOnStart) GenerateReward();
        DisplayReward();
    }

    public void GenerateReward() => Reward = DrawAmount(Rand.Value * 100f);

    /// <summary>The amount for a draw x of 0 to 100: the tier of x, then a whole number uniformly within it.</summary>
    public static int DrawAmount(float x)
    {
        var (min, max) = Tier(x);
        return Rand.Range(min, max + 1);
    }

    /// <summary>The amount range of a draw x, both ends included.</summary>
    public static (int min, int max) Tier(float x) => x switch
    {
        <= 50f => (50, 1500),
        <= 75f => (1501, 7500),
        <= 95f => (7501, 15000),
        <= 99f => (15001, 50000),
        _ => (50001, 1000000),
    };

    public void DisplayReward()
    {
        if (rewardSummText.Exists()) rewardSummText!.Value = Reward.ToString(CultureInfo.InvariantCulture);
    }

    public void ClaimReward()
    {
        Orvo_API.AddCurrency(Reward);
        if (RewardScreen.Exists()) RewardScreen!.SetActive(false);
    }
}
