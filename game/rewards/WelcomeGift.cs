namespace NearMiss.Game.Rewards;

/// <summary>
/// Opens the welcome gift once the daily carousel is out of the way, on every visit to the garage until it is
/// claimed. The gift is a fixed amount, the same for every new profile; it is stored when first shown, so the
/// screen offers the same coins again after the game was left without claiming.
/// </summary>
public sealed class WelcomeGift : Behaviour
{
    public const string GivenKey = RewardKeys.WelcomeGiftGiven;
    public const int Coins = 1500;

    /// <summary>The gift screen, inactive until it opens.</summary>
    public SceneObject? giftScreen;
    public DailyRewardsManager? gift;
    public DailyRewardCarousel? carousel;

    protected override void Update()
    {
        if (RewardKeys.WelcomeGiftDone) { Enabled = false; return; }
        if (carousel.Exists() && (Up(carousel!.rewardUI) || Up(carousel.rewardDetailsUI))) return;
        if (!giftScreen.Exists()) { Enabled = false; return; }
        if (RewardKeys.WelcomeGiftCoins <= 0)
        {
            RewardKeys.WelcomeGiftCoins = Coins;
            PrefStore.Save();
        }
        if (gift.Exists())
        {
            gift!.drawOnStart = false;
            gift.Reward = RewardKeys.WelcomeGiftCoins;
            gift.DisplayReward();
        }
        giftScreen!.SetActive(true);
        Enabled = false;
    }

    /// <summary>The gift's claim button, after the coins are added: the gift is done for this profile.</summary>
    public void MarkClaimed()
    {
        RewardKeys.WelcomeGiftDone = true;
        PrefStore.Save();
    }

    private static bool Up(SceneObject? o) => o.Exists() && o!.ActiveInHierarchy;
}
