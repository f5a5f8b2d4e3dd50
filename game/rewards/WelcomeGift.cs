namespace NearMiss.Game.Rewards;

/// <summary>
/// Opens the random coin gift screen once per profile, after the daily carousel is out of the way. The screen
/// draws its amount when it is first shown, so it is marked as given at that moment: leaving the game before
/// claiming does not draw again.
/// </summary>
public sealed class WelcomeGift : Behaviour
{
    public const string GivenKey = RewardKeys.WelcomeGiftGiven;

    /// <summary>The gift screen, inactive until it opens; its <see cref="DailyRewardsManager"/> draws on first showing.</summary>
    public SceneObject? giftScreen;
    public DailyRewardCarousel? carousel;

    protected override void Update()
    {
        if (RewardKeys.WelcomeGiftDone) { Enabled = false; return; }
        if (carousel.Exists() && (Up(carousel!.rewardUI) || Up(carousel.rewardDetailsUI))) return;
        if (!giftScreen.Exists()) { Enabled = false; return; }
        RewardKeys.WelcomeGiftDone = true;
        PrefStore.Save();
        giftScreen!.SetActive(true);
        Enabled = false;
    }

    private static bool Up(SceneObject? o) => o.Exists() && o!.ActiveInHierarchy;
}
