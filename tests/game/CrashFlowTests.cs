/*
 * Drives a headless race to its crash and checks when, and how often, the run gets finished. Race
 * builds the scene with a bare crash screen; its Crash method ends the run and returns the
 * CrashedController of the spawned screen, whose CrashCar then either asks for the "Crashed"
 * interstitial or starts the finish at once. Tests answer through the scripted network, by
 * opening, failing or staying silent, and step time to either side of the two-second finish and
 * the ad deadline. The final test leaves the scene's own crash screen in place, which hands over
 * without a CrashCar call from the test.
 */
using NearMiss.Game.Advertising;
using NearMiss.Game.Racing;

namespace NearMiss.Tests.Game;

public class CrashFlowTests
{
    /// <summary>A race scene whose controller carries a bare crash screen template.</summary>
    private sealed class Race : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly Orvo_GamePlayHandler Controller;
        /// <summary>
        /// Goes up once per OnPaused event. The finish pauses the race, so 1 after a long wait
        /// proves that it ran and did not repeat.
        /// </summary>
        public int PausedCount;

        public Race()
        {
            Host = TestHost.Game("HighwayDay", () => Ads.UseScripted());
            Host.Frames(2);
            Controller = Orvo_GamePlayHandler.Instance!;
            // With only a CrashedController and its banner child on the template, the tests choose
            // the moment of CrashCar themselves. The template must be assigned before GameOver,
            // because Crash looks for that component on the screen made from it.
            var screen = SceneObject.CreateTemplate("Crash Screen");
            var crashed = screen.AddComponent<CrashedController>();
            crashed.activeCrashUI = SceneObject.CreateChild("Wrecked Banner", screen.Transform);
            Controller.crashedUIPrefab = screen;
            // Subscribed before the run-up below, so a pause during those 4.2 seconds would be
            // counted too and upset the later checks for 0 and 1.
            Orvo_GamePlayHandler.OnPaused += () => PausedCount++;
            Host.RunSeconds(4.2f);
        }

        /// <summary>
        /// The score is set right before GameOver with no frame between, so driving cannot change
        /// it. The fraction matters: 1234.9 is stored as 1234, where rounding would give 1235.
        /// GameOver has to create the crash screen before it returns, since it is read on the next
        /// line.
        /// </summary>
        public CrashedController Crash(float score = 1234.9f)
        {
            Controller.player!.score = score;
            Controller.player.GameOver();
            return Controller.activeCrashUI!.GetComponent<CrashedController>()!;
        }

        /// <summary>
        /// The fallback of -1 tells "nothing stored" apart from a real score of 0.
        /// </summary>
        public int StoredScore => PrefStore.GetInt("bestScoreOneWay", -1);

        public ScriptedAdNetwork Net => Ads.Scripted!;

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void RunCoinsAreInTheWalletWhenTheDeathIsAnnounced()
    {
        using var race = new Race();
        race.Controller.player!.nearMisses = 3;
        int walletAtDeath = -1;
        int[]? coins = null;
        // The wallet is read inside the handler, so coins paid only after the event would leave it
        // short of the sum. The equality below also needs a wallet that was empty before the
        // crash.
        Orvo_GamePlayHandler.OnPlayerDied += (_, s) => { walletAtDeath = Orvo_API.GetCurrency(); coins = s; };

        race.Crash();

        Assert.NotNull(coins);
        Assert.Equal(coins!.Sum(), walletAtDeath);
        Assert.True(walletAtDeath >= 90);
    }

    /// <summary>
    /// The frozen case sets the time scale to 0 before CrashCar, so the finish can only arrive if
    /// its wait counts real time.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WithoutAnAdTheRunFinishesTwoRealSecondsAfterCrashCar(bool frozen)
    {
        using var race = new Race();
        var crashed = race.Crash();
        Assert.Equal(1234, race.StoredScore);   // stored at the crash, before any button of the results works
        // Removes the score written at the crash; when 1234 comes back later, the finish must have
        // written it again.
        PrefStore.DeleteKey("bestScoreOneWay");
        race.Host.RunSeconds(0.5f);
        if (frozen) Time.TimeScale = 0f;

        crashed.CrashCar();
        race.Host.Frame();
        Assert.False(crashed.activeCrashUI.Exists());

        // Brackets the two seconds: after one frame and 1.8 s nothing has been stored or paused,
        // and 0.3 s more, about 2.1 s in total, brings both.
        race.Host.RunSeconds(1.8f);
        Assert.Equal(-1, race.StoredScore);
        Assert.Equal(0, race.PausedCount);

        race.Host.RunSeconds(0.3f);
        Assert.Equal(1234, race.StoredScore);
        Assert.Equal(1, race.PausedCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnAcceptedAdStartsTheFinishWhenItOpensOrFails(bool opens)
    {
        using var race = new Race();
        race.Net.InterstitialReady = true;
        var crashed = race.Crash();
        var ads = EngineObject.FindFirstObjectByType<InterstitialController>()!;

        crashed.CrashCar();
        Assert.Equal("Crashed", race.Net.CallsNamed("ShowInterstitial").Single().Arg(0));
        Assert.Equal(1, PrefStore.GetInt("InternalInterstitialActive", 0));
        Assert.NotNull(ads.CurrentAdBreakPopup);
        // A full second without an answer must start nothing, because the finish waits for the
        // network and not for the request.
        race.Host.RunSeconds(1f);
        Assert.False(crashed.FinishStarted);

        if (opens) race.Net.FireInterstitialShowSucceeded("Crashed");
        else race.Net.FireInterstitialShowFailed(placement: "Crashed");
        Assert.True(crashed.FinishStarted);
        Assert.Null(ads.CurrentAdBreakPopup);
        // An ad that opened keeps the flag at 1 until it is closed further down, while a failed
        // one clears it at once.
        Assert.Equal(opens ? 1 : 0, PrefStore.GetInt("InternalInterstitialActive", 0));
        race.Host.RunSeconds(2.1f);
        Assert.Equal(1234, race.StoredScore);

        // Closing the ad afterwards, or the deadline passing, finishes nothing again.
        race.Net.FireInterstitialClosed("Crashed");
        Assert.Equal(0, PrefStore.GetInt("InternalInterstitialActive", 0));
        // Waits long enough for a stray second finish to show: the deadline plus the two-second
        // finish would both fit, with a second to spare.
        race.Host.RunSeconds(crashed.interstitialDeadlineSeconds + 3f);
        Assert.Equal(1, race.PausedCount);
    }

    [Theory]
    [InlineData("switched off")]
    [InlineData("capped")]
    [InlineData("no fill")]
    public void AnAdThatMayNotShowFinishesTwoSecondsAfterCrashCar(string why)
    {
        using var race = new Race();
        race.Net.InterstitialReady = why != "no fill";
        if (why == "switched off") PrefStore.SetInt("Crashed", 0);
        if (why == "capped") race.Net.CappedPlacements.Add("Crashed");
        var crashed = race.Crash();
        var guard = AppOpenReturnAdsManager.Instance!;
        race.Host.AdvanceRealTime(40f, withFrames: false);

        crashed.CrashCar();
        // Checked without running a frame: CrashCar itself decides that no ad will come and starts
        // the finish before returning.
        Assert.True(crashed.FinishStarted);
        Assert.Equal(0, race.Net.Count("ShowInterstitial"));
        // A refused ad must leave no trace, so neither the return-ad guard nor the stored flag may
        // behave as if one were on screen.
        Assert.False(guard.IsReturnAdSuppressed());
        Assert.Equal(0, PrefStore.GetInt("InternalInterstitialActive", 0));
        race.Host.RunSeconds(2.1f);
        Assert.Equal(1234, race.StoredScore);
    }

    [Fact]
    public void ACrashSceneWithoutABannerEndsNormally()
    {
        using var race = new Race();
        EngineObject.Destroy(EngineObject.FindFirstObjectByType<BannerController>());
        race.Host.Frame();
        // Counted after the controller is gone, so a removal caused by destroying it is not blamed
        // on the crash.
        int removals = race.Net.Count("DestroyBanner");

        var crashed = race.Crash();
        Assert.Equal(removals, race.Net.Count("DestroyBanner"));
        crashed.CrashCar();
        race.Host.RunSeconds(2.1f);
        Assert.Equal(1234, race.StoredScore);
        Assert.Equal(1, race.PausedCount);
    }

    [Fact]
    public void AnAdThatNeverReportsIsOutrunByTheDeadlineAndTheRunFinishesOnce()
    {
        using var race = new Race();
        race.Net.InterstitialReady = true;
        var crashed = race.Crash();
        // With game time frozen, only a deadline measured in real time can pass.
        Time.TimeScale = 0f;

        crashed.CrashCar();
        // The repeated call must not lead to a second finish; the pause count at the end of the
        // test would reveal one.
        crashed.CrashCar();
        // Stops half a second short of the deadline, then the later step of one second lands half
        // a second past it. Time jumps without frames, so the single Frame after each jump is what
        // lets the controller notice.
        race.Host.AdvanceRealTime(crashed.interstitialDeadlineSeconds - 0.5f, withFrames: false);
        race.Host.Frame();
        Assert.False(crashed.FinishStarted);

        race.Host.AdvanceRealTime(1f, withFrames: false);
        race.Host.Frame();
        Assert.True(crashed.FinishStarted);
        race.Host.RunSeconds(2.1f);
        Assert.Equal(1234, race.StoredScore);
        // Nothing is left waiting: the flag is down and the next ad may be asked for.
        Assert.Equal(0, PrefStore.GetInt("InternalInterstitialActive", 0));
        Assert.False(EngineObject.FindFirstObjectByType<InterstitialController>()!.isAdShowing);

        // The ad opening after all does not finish the run a second time.
        race.Net.FireInterstitialShowSucceeded("Crashed");
        race.Host.RunSeconds(3f);
        Assert.Equal(1, race.PausedCount);
        Assert.True(Log.Contains("no word from the \"Crashed\" interstitial") || Log.Contains("no word from the interstitial network"));
    }

    [Fact]
    public void WithoutARaceControllerTheFinishDoesNothing()
    {
        using var host = TestHost.Bare();
        var screen = new SceneObject("Crash Screen");
        var crashed = screen.AddComponent<CrashedController>();
        crashed.CrashCar();
        // Three seconds outlast the two-second wait, so a routine still counted below would be one
        // stuck on the missing race.
        host.RunSeconds(3f);
        Assert.True(crashed.FinishStarted);
        Assert.Equal(0, Engine.RoutineCount);
    }

    /// <summary>
    /// The race scene's own crash screen: the wreck and the ending's title hold the screen untouched, then the hand-over
    /// asks for the ad with its notice and the results come up under it; the finish follows two real seconds after the
    /// network's answer, or after the deadline when none comes.
    /// </summary>
    [Theory]
    [InlineData("none", 0f, 2f)]      // no ad ready: the finish starts at the hand-over
    [InlineData("fill", 0.3f, 2.3f)]
    [InlineData("fail", 0.3f, 2.3f)]
    [InlineData("slow", 3f, 5f)]
    [InlineData("silent", 0f, 7f)]    // the five-second deadline, then the finish
    public void TheWreckHoldsTheScreenBeforeTheAdBreakAndTheFinishFollowsTheNetworksAnswer(string network, float answerAt, float finishAt)
    {
        using var host = TestHost.Game("HighwayDay", () => Ads.UseScripted());
        host.RunSeconds(4.3f);
        var net = Ads.Scripted!;
        net.InterstitialReady = network != "none";
        var race = Orvo_GamePlayHandler.Instance!;
        var results = EngineObject.FindFirstObjectByType<Orvo_UIGameOverPanel>()!;
        var ads = EngineObject.FindFirstObjectByType<InterstitialController>()!;
        race.player!.score = 777.7f;
        race.player.GameOver();

        var screen = race.activeCrashUI!;
        var crashed = screen.GetComponent<CrashedController>()!;
        var title = crashed.activeCrashUI!;
        float hold = NearMiss.Game.Content.RaceScenes.CrashScreenHandOver;
        Assert.Equal(2.5f, hold);
        // Checks 0.1 s before the hand-over, at 2.4 s, that the title still stands and neither the
        // results nor the ad have come early.
        host.RunSeconds(hold - 0.1f);
        Assert.True(title.ActiveInHierarchy);
        Assert.False(results.content!.ActiveSelf);
        Assert.Equal(0, net.Count("ShowInterstitial"));
        Assert.Null(ads.CurrentAdBreakPopup);

        // Moves from 2.4 s to 2.55 s after the crash, which is 0.05 s past the hand-over and gives
        // t its starting value below.
        host.RunSeconds(0.15f);
        Assert.False(title.Exists());
        Assert.True(results.content.ActiveSelf);
        Assert.Equal(network == "none" ? 0 : 1, net.Count("ShowInterstitial"));
        Assert.Equal(network != "none", ads.CurrentAdBreakPopup != null);
        Assert.Equal(network == "none", crashed.FinishStarted);

        float t = 0.05f; // since the hand-over
        // Both "none" and "silent" have an answer time of 0 and skip this block: the first has
        // already started its finish, the second waits for the deadline.
        if (answerAt > 0f)
        {
            host.RunSeconds(answerAt - t);
            t = answerAt;
            Assert.False(crashed.FinishStarted);
            if (network == "fail") net.FireInterstitialShowFailed(placement: "Crashed");
            else net.FireInterstitialShowSucceeded("Crashed");
            Assert.True(crashed.FinishStarted);
            Assert.Null(ads.CurrentAdBreakPopup);
        }
        // Stops 0.15 s before the expected finish, then steps 0.3 s across it. For "fill", t is
        // 0.3, so 1.85 s leads to 2.15 and then 2.45, around 2.3; for "silent", 6.8 s leads to
        // 6.85 and then 7.15, around 7.
        host.RunSeconds(finishAt - t - 0.15f);
        Assert.Equal(1f, Time.TimeScale);
        host.RunSeconds(0.3f);
        Assert.True(crashed.FinishStarted);
        Assert.Equal(777, PrefStore.GetInt("bestScoreOneWay", -1));
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(AudioListener.Pause);
        Assert.True(results.content.ActiveSelf);
    }
}
