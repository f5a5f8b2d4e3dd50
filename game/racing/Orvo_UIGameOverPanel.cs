using System.Collections;
using System.Globalization;
using NearMiss.Game.Rewards;

namespace NearMiss.Game.Racing;

/// <summary>
/// The results screen: a second of real time after the run ends it shows the run's statistics, the coins of each
/// and their total, and offers triple coins for watching the "Game_Over" rewarded video.
/// </summary>
public sealed class Orvo_UIGameOverPanel : Behaviour
{
    public const string RewardedPlacement = "Game_Over";
    public const float ResultsDelaySeconds = 1f;
    /// <summary>Longest real time the results wait, after their delay, for the crash screen to hand over.</summary>
    public const float CrashHoldLimitSeconds = 3f;

    public SceneObject? content;
    public Text? totalMoney3x1;
    public Text? totalMoney3x2;
    public Text? totalScore;
    public Text? subTotalMoney;
    public Text? totalMoney;
    public Text? totalDistance;
    public Text? totalNearMiss;
    public Text? totalOverspeed;
    public Text? totalOppositeDirection;
    public Text? totalDistanceMoney;
    public Text? totalNearMissMoney;
    public Text? totalOverspeedMoney;
    public Text? totalOppositeDirectionMoney;
    public Text? winOrLoseText;
    public Text? totalEarningsText;
    public SceneObject? restartButton;
    public TimerTo3X? TimerTo3X;
    private bool available;
    public SceneObject? Reward3X;
    public SceneObject? Reward3X_2;
    public SceneObject? SkipBtn;
    public SceneObject? NEW3XOFFER;
    public SceneObject? NEWRESULTS;
    /// <summary>The plain banked coins shown after the offer was skipped; the tripled result replaces them.</summary>
    public SceneObject? BankedResults;
    private int money3x;
    private int money2x;

    /// <summary>Whether a rewarded video was available at the last frame.</summary>
    public bool Available => available;
    public int Money3x => money3x;
    public int Money2x => money2x;

    /// <summary>
    /// The event is static and outlives this panel, so each subscription here needs the matching
    /// removal in OnDisable.
    /// </summary>
    protected override void OnEnable() => Orvo_GamePlayHandler.OnPlayerDied += OnPlayerDied;

    protected override void OnDisable() => Orvo_GamePlayHandler.OnPlayerDied -= OnPlayerDied;

    private void OnPlayerDied(Orvo_PlayerHandler player, int[] scores)
    {
        StartCoroutine(DisplayResults(player, scores));
        // The offer's timer is flagged at the death itself and does not wait for the results
        // delay.
        if (TimerTo3X.Exists()) TimerTo3X!.timerStarted = true;
    }

    public IEnumerator DisplayResults(Orvo_PlayerHandler player, int[] scores)
    {
        yield return new WaitForSecondsRealtime(ResultsDelaySeconds);
        // The wreck keeps the screen until the crash screen hands over (never longer than its own deadline).
        float holdUntil = Time.RealtimeSinceStartup + CrashHoldLimitSeconds;
        while (CrashedController.Holding() && Time.RealtimeSinceStartup < holdUntil) yield return null;

        if (content.Exists()) content!.SetActive(true);

        var culture = CultureInfo.CurrentCulture;
        Set(totalScore, MathF.Floor(player.score).ToString("F0", culture));
        Set(totalDistance, player.distance.ToString("F2", culture));
        Set(totalNearMiss, player.nearMisses.ToString("F0", culture));
        Set(totalOverspeed, player.highSpeedTotal.ToString("F1", culture));
        Set(totalOppositeDirection, player.opposideDirectionTotal.ToString("F1", culture));

        int Coins(int i) => scores != null && i < scores.Length ? scores[i] : 0;
        Set(totalDistanceMoney, Coins(0).ToString("F0", culture));
        Set(totalNearMissMoney, Coins(1).ToString("F0", culture));
        Set(totalOverspeedMoney, Coins(2).ToString("F0", culture));
        Set(totalOppositeDirectionMoney, Coins(3).ToString("F0", culture));

        int earned = Coins(0) + Coins(1) + Coins(2) + Coins(3);
        string earnedText = earned.ToString(CultureInfo.InvariantCulture);
        string tripledText = (3 * earned).ToString(CultureInfo.InvariantCulture);
        Set(totalMoney, earnedText);
        Set(totalEarningsText, earnedText);
        Set(totalMoney3x1, tripledText);
        Set(totalMoney3x2, tripledText);

        money3x = 3 * earned;
        money2x = 2 * earned;

        if (restartButton.Exists()) restartButton!.SetActive(true);
    }

    protected override void Update()
    {
        available = Ads.IsRewardedVideoAvailable();
        if (RacingKeys.TestDriveOn && restartButton.Exists())
            restartButton!.SetActive(false);
    }

    public void ShowRewardedAd()
    {
        Log.Info("GameOver");
        // Asks again instead of using the available field, which is only as fresh as the last
        // Update.
        if (Ads.IsRewardedVideoAvailable()) Ads.ShowRewardedVideo(RewardedPlacement);
    }

    public void GrantReward()
    {
        // Adds two shares while the screen shows three: for 100 earned, 200 is added here and 300
        // displayed. The first share is not added by this class. Nothing here remembers an earlier
        // grant, so each call pays again.
        Orvo_API.AddCurrency(money2x);

        if (Reward3X.Exists()) Reward3X!.SetActive(false);
        if (Reward3X_2.Exists()) Reward3X_2!.SetActive(false);
        if (SkipBtn.Exists()) SkipBtn!.SetActive(false);

        string total = money3x.ToString(CultureInfo.InvariantCulture);
        Set(subTotalMoney, total);
        Set(totalMoney, total);
        Log.Info(total);

        if (NEW3XOFFER.Exists()) NEW3XOFFER!.SetActive(false);
        // A video watched after the player skipped to the banked coins still pays; its result takes their place.
        if (BankedResults.Exists()) BankedResults!.SetActive(false);
        if (NEWRESULTS.Exists()) NEWRESULTS!.SetActive(true);
    }

    protected override void OnApplicationPause(bool paused) => Ads.OnApplicationPause(paused);

    private static void Set(Text? text, string value)
    {
        if (text.Exists()) text!.Value = value;
    }
}
