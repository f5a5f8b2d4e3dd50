using NearMiss.Game.Racing;

namespace NearMiss.Game.Rewards;

/// <summary>
/// The garage's video streak: each watched "Main_Menu" video pays 2500 coins and lights the next of five markers;
/// the sixth video starts the streak again, paying nothing. Also starts the "Test_Drive" video of the car on show.
/// </summary>
public sealed class RewardedStreak : Behaviour
{
    public const string AdCounterKey = RewardKeys.AdCounter;
    public const int StepCoins = 2500;
    public const int Steps = 6;

    private int adCounter;
    public SceneObject?[] objectsToActivate = Array.Empty<SceneObject?>();
    /// <summary>The streak's watch button; it is offered only while a watched video would still pay in this visit.</summary>
    public SceneObject? streakButton;
    /// <summary>The watch button's text: what the next video pays, or that it starts the streak again.</summary>
    public Text? streakButtonText;
    /// <summary>The card's title: the streak's name, or that it is complete.</summary>
    public Text? titleText;

    public const string PaysLabel = "WATCH  +2,500";
    public const string RestartLabel = "START A NEW STREAK";
    public const string Title = "VIDEO STREAK";
    public const string CompleteTitle = "STREAK COMPLETE!";

    private EventsScript? events;

    public int AdCounter => adCounter;

    protected override void Start()
    {
        if (RewardKeys.AdCountUnreadable)
            Log.Warning($"{AdCounterKey} {PrefStore.GetInt(AdCounterKey, 0)} is not a step of the streak; it starts again at 0");
        adCounter = RewardKeys.AdCount;
        Log.Info("adCounter" + adCounter);
        events = FindFirstObjectByType<EventsScript>();
    }

    protected override void Update()
    {
        adCounter = RewardKeys.AdCount;
        ShowObjectsBasedOnAdCounter();
        // The video after the fifth pays nothing: it only clears the markers for a new streak.
        bool complete = adCounter >= Steps - 1;
        SetText(streakButtonText, complete ? RestartLabel : PaysLabel);
        SetText(titleText, complete ? CompleteTitle : Title);
        if (streakButton.Exists())
        {
            bool offered = events.Exists() && events!.WillGrant;
            if (streakButton!.ActiveSelf != offered) streakButton.SetActive(offered);
        }
    }

    public void StreakAd()
    {
        adCounter = (RewardKeys.AdCount + 1) % Steps;
        RewardKeys.AdCount = adCounter;
        PrefStore.Save();
        if (adCounter is >= 1 and <= 5) Orvo_API.AddCurrency(StepCoins);
    }

    public void ShowRewardedStreakAd() => ShowDirect(EventsScript.MainMenuPlacement);

    public void ShowRewardedTestDriveAd() => ShowDirect(EventsScript.TestDrivePlacement);

    public void ShowObjectsBasedOnAdCounter()
    {
        for (int i = 0; i < objectsToActivate.Length; i++)
        {
            var marker = objectsToActivate[i];
            bool lit = i < adCounter;
            if (marker.Exists() && marker!.ActiveSelf != lit) marker.SetActive(lit);
        }
    }

    private static void SetText(Text? text, string value)
    {
        if (text.Exists() && text!.Value != value) text.Value = value;
    }

    private static void ShowDirect(string placement)
    {
        if (Ads.IsRewardedVideoAvailable()) Ads.ShowRewardedVideo(placement);
    }
}
