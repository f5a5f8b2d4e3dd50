using NearMiss.Game.Advertising;
using NearMiss.Game.Racing;

namespace NearMiss.Game.Rewards;

/// <summary>
/// Grants the rewards of the three rewarded-video placements that the menu and the results start directly:
/// "Main_Menu" (the streak, in the garage), "Game_Over" (the results' bonus) and "Test_Drive" (a test drive of the
/// car on show, straight on to the mode choice). One grant per scene visit: a few seconds after it, this component
/// closes for good.
/// </summary>
public sealed class EventsScript : Behaviour
{
    public const string AdCounterKey = RewardKeys.AdCounter;
    public const string MainMenuPlacement = "Main_Menu";
    public const string GameOverPlacement = "Game_Over";
    public const string TestDrivePlacement = "Test_Drive";
    public const string MainMenuScene = "CarMainMenu";
    public const string TestDriveButtonName = "Test Drive";

    public float rewardDelay = 5f;

    private bool rewardGranted;
    private bool grantScheduled;
    private bool available;
    private bool subscribed;

    /// <summary>Whether a reward event of its placements would still be granted in this visit.</summary>
    public bool WillGrant => !rewardGranted && !grantScheduled;
    public bool Available => available;

    protected override void Awake() => RewardedRequests.Listen();

    protected override void Start()
    {
        Ads.OnRewardedVideoAdRewardedEvent += RewardedVideoOnAdRewardedEvent;
        Ads.OnRewardedVideoAdOpenedEvent += RewardedVideoOnAdOpenedEvent;
        Ads.OnRewardedVideoAdClosedEvent += RewardedVideoOnAdClosedEvent;
        Ads.OnRewardedVideoAdAvailableEvent += RewardedVideoOnAdAvailable;
        Ads.OnRewardedVideoAdUnavailableEvent += RewardedVideoOnAdUnavailable;
        Ads.OnRewardedVideoAdShowFailedEvent += RewardedVideoOnAdShowFailedEvent;
        Ads.OnRewardedVideoAdClickedEvent += RewardedVideoOnAdClickedEvent;
        subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (!subscribed) return;
        subscribed = false;
        Ads.OnRewardedVideoAdRewardedEvent -= RewardedVideoOnAdRewardedEvent;
        Ads.OnRewardedVideoAdOpenedEvent -= RewardedVideoOnAdOpenedEvent;
        Ads.OnRewardedVideoAdClosedEvent -= RewardedVideoOnAdClosedEvent;
        Ads.OnRewardedVideoAdAvailableEvent -= RewardedVideoOnAdAvailable;
        Ads.OnRewardedVideoAdUnavailableEvent -= RewardedVideoOnAdUnavailable;
        Ads.OnRewardedVideoAdShowFailedEvent -= RewardedVideoOnAdShowFailedEvent;
        Ads.OnRewardedVideoAdClickedEvent -= RewardedVideoOnAdClickedEvent;
    }

    protected override void Update()
    {
        available = Ads.IsRewardedVideoAvailable();
        if (DevShortcuts.KeyDown(KeyCode.O)) ModSelection();
    }

    protected override void OnApplicationPause(bool paused) => Ads.OnApplicationPause(paused);

    public void RewardedVideoOnAdRewardedEvent(AdPlacementInfo placementInfo, AdInfo adInfo)
    {
        if (rewardGranted) return;
        string placement = placementInfo?.PlacementName ?? "";
        string scene = SceneManager.GetActiveScene().Name;
        if (scene == MainMenuScene && placement == MainMenuPlacement)
        {
            var streak = FindFirstObjectByType<RewardedStreak>();
            if (streak == null) { Log.Error("RewardedStreak not found in the scene."); return; }
            if (!Asked(placement)) return;
            streak.StreakAd();
        }
        else if (placement == GameOverPlacement)
        {
            var panel = FindFirstObjectByType<Orvo_UIGameOverPanel>();
            if (panel == null) { Log.Error("Orvo_UIGameOverPanel not found in the scene."); return; }
            if (!Asked(placement)) return;
            panel.GrantReward();
        }
        else if (placement == TestDrivePlacement)
        {
            if (!Asked(placement)) return;
            ModSelection(RewardedRequests.CarAskedFor(placement));
        }
        else return;

        grantScheduled = true;
        Invoke(nameof(SetRewardGrantedTrue), rewardDelay);
    }

    /// <summary>Only the video the player asked for pays, and only once.</summary>
    private static bool Asked(string placement)
    {
        if (RewardedRequests.Consume(placement)) return true;
        Log.Info($"a {placement} reward arrived that was not asked for, or was paid already; nothing granted");
        return false;
    }

    public void SetRewardGrantedTrue() => rewardGranted = true;

    /// <summary>Lends the car on show for five minutes and opens the mode choice.</summary>
    public void ModSelection() => ModSelection(null);

    /// <summary>As <see cref="ModSelection()"/>, for the car the video was asked for when one is given.</summary>
    private static void ModSelection(int? offeredCar)
    {
        switch (ShownCarTestDrive.Start(TestDriveButtonName, offeredCar))
        {
            case ShownCarTestDrive.Outcome.NoCanvas: Log.Warning("Orvo_MainMenuCanvas не найден."); break;
            case ShownCarTestDrive.Outcome.NoHandlerOrOffer: Log.Warning("Mod Selection или Test Drive не найдены."); break;
        }
    }

    private void RewardedVideoOnAdOpenedEvent(AdInfo adInfo) { }
    private void RewardedVideoOnAdClosedEvent(AdInfo adInfo) { }
    private void RewardedVideoOnAdAvailable(AdInfo adInfo) { }
    private void RewardedVideoOnAdUnavailable() { }
    private void RewardedVideoOnAdShowFailedEvent(AdError error, AdInfo adInfo) { }
    private void RewardedVideoOnAdClickedEvent(AdPlacementInfo placementInfo, AdInfo adInfo) { }
}
