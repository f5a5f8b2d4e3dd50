using NearMiss.Game.Garage;
using NearMiss.Game.Racing;

namespace NearMiss.Game.Rewards;

/// <summary>
/// For looking at the reward screens in screenshots: when the garage is built with the environment variable
/// <see cref="Variable"/> set, sets up and opens the named screen. Not part of the game's flow.
/// </summary>
public sealed class RewardsPreview : Behaviour
{
    public const string Variable = "NEARMISS_REWARDS_PREVIEW";

    /// <summary>"countdown", "claimed" (the day after a claim), "reveal", "testdrive", "streak", "nitro", "limited", "shop", "purchase", "gift" or "again" in the
    /// garage; "results" in a race (the player crashes a second after the start).</summary>
    public string what = "";
    public DailyRewardCarousel? carousel;
    public Orvo_MainMenuHandler? handler;
    public SceneObject? shop;

    /// <summary>Stores the state the screens read when they start; call while the scene is built, before they start.</summary>
    public static void Prepare(string what)
    {
        var now = LocalClock.Now;
        switch (what)
        {
            case "countdown":
                RewardKeys.CarouselClaimText = DailyRewardCarousel.DateText(now.Date.AddHours(Math.Min(now.Hour, 9)).AddMinutes(30));
                RewardKeys.CarouselDay = 3;
                RewardKeys.OpenedToday = true;
                break;
            case "claimed":
                RewardKeys.CarouselClaimText = DailyRewardCarousel.DateText(now.Date.AddDays(-1).AddHours(20));
                RewardKeys.CarouselDay = 3;
                RewardKeys.OpenedToday = true;
                break;
            case "testdrive":
                Orvo_API.UnlockVehice(4);
                var data = new TestDriveDictWrapper();
                data.entries.Add(new TestDriveEntry { carIndex = 4, endTimeBinary = DateTime.SpecifyKind(now.AddSeconds(272), DateTimeKind.Local).ToBinary() });
                RewardKeys.TestDrives = Json.ToJson(data);
                break;
            case "streak":
                RewardKeys.AdCount = 3;
                break;
        }
        if (what is not ("reveal" or "gift")) RewardKeys.WelcomeGiftDone = true;
    }

    private bool crashed;

    protected override void Update()
    {
        if (what != "results") return;
        // The crash's interstitial would cover the results.
        if (crashed) { Ads.Sandbox?.CloseShowing(force: true); return; }
        if (Time.TimeSinceLevelLoad < 1f) return;
        var race = Orvo_GamePlayHandler.Instance;
        if (race == null || race.player == null) return;
        crashed = true;
        int[] coins = { 540, 360, 414, 0 };
        foreach (var c in coins) Orvo_API.AddCurrency(c);
        race.CrashedPlayer(race.player, coins);
    }

    protected override void Start()
    {
        bool keepCarousel = what is "countdown" or "claimed" or "reveal";
        if (!keepCarousel && carousel.Exists() && carousel!.rewardUI.Exists()) carousel.rewardUI!.SetActive(false);
        var h = handler;
        switch (what)
        {
            case "reveal": carousel?.ClaimReward(true); break;
            case "nitro":
                if (h == null) break;
                h.EnableMenu(h.modsSelectionMenu);
                FindFirstObjectByType<NitroOfferManager>()?.TryShowNitroOffer();
                break;
            case "limited": h?.PositiveCarIndex(); break;
            case "testdrive":
                if (h == null) break;
                h.carIndex = 4;
                h.SpawnCar();
                break;
            case "shop": shop?.SetActive(true); break;
            case "purchase":
                shop?.SetActive(true);
                shop?.GetComponent<InAppBonusesController>()?.Add1kkPurchase();
                break;
            case "gift":
                if (carousel.Exists() && carousel!.rewardUI.Exists()) carousel.rewardUI!.SetActive(false);
                break;
            case "again":
                if (h == null) break;
                h.PositiveCarIndex();
                var offer = FindFirstObjectByType<TestDriveAgainOffer>();
                if (offer != null && offer.carNameText != null) offer.carNameText.Value = Orvo_PlayerCars.Instance.cars[h.carIndex].vehicleName.ToUpperInvariant();
                offer?.offerPanel?.SetActive(true);
                break;
        }
    }
}
