/*
 * Crashes the player in a headless race and checks what the results screen shows, pays and stores.
 * Each test opens a Race, which starts the host and finds the handler and the panel, calls Die
 * with the run's four coin amounts, then runs the host past ResultsAfter so the panel is open
 * before its buttons are used. Coins, preferences, ads, the log and the time scale are static
 * state, so stored values and scripted ads are set up in the callback given to Race.
 */
using System.Globalization;
using NearMiss.Game.Racing;

namespace NearMiss.Tests.Game;

public class GameOverPanelTests
{
    /// <summary>Real seconds from the end of the run until the results are up: the crash screen holds the wreck first.</summary>
    private const float ResultsAfter = NearMiss.Game.Content.RaceScenes.CrashScreenHandOver + 0.2f;

    private sealed class Race : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly Orvo_GamePlayHandler Controller;
        public readonly Orvo_UIGameOverPanel Panel;
        /// <summary>
        /// Field initialisers run before the constructor body, so this holds the culture from
        /// before the switch to invariant, ready for Dispose to put back.
        /// </summary>
        private readonly CultureInfo culture = CultureInfo.CurrentCulture;

        public Race(Action? before = null)
        {
            // The panel's figures are compared as text, and 1.50 would read 1,50 under a culture
            // with a decimal comma.
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            Host = TestHost.Game("HighwayDay", before);
            Host.Frames(2);
            Controller = Orvo_GamePlayHandler.Instance!;
            Panel = EngineObject.FindFirstObjectByType<Orvo_UIGameOverPanel>()!;
            Host.RunSeconds(4.2f);
        }

        /// <summary>
        /// Banks each amount, then reports the crash with the same array, in the order distance,
        /// near misses, overspeed, opposite direction. The banking is done here: after 540, 360,
        /// 414 and 0 the balance is 1314, so the crash report itself adds nothing.
        /// </summary>
        public void Die(params int[] coins)
        {
            var p = Controller.player!;
            foreach (var c in coins) Orvo_API.AddCurrency(c);
            Controller.CrashedPlayer(p, coins);
        }

        public void Dispose()
        {
            Host.Dispose();
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void ResultsAppearOnceTheCrashScreenHandsOverWithTheRunsNumbers()
    {
        using var race = new Race();
        var p = race.Controller.player!;
        // The fractions show each format: the score is cut to 5321, not rounded to 5322, and the
        // distance is padded to 1.50.
        p.score = 5321.8f; p.distance = 1.5f; p.nearMisses = 12; p.highSpeedTotal = 20.7f; p.opposideDirectionTotal = 3.25f;
        Assert.False(race.Panel.content!.ActiveSelf);

        race.Die(540, 360, 414, 0);
        // A second of real time at the least, and while the crash screen holds the wreck, not even then.
        Time.TimeScale = 0f;
        // The time scale is zero, so the panel can only open if its wait is counted in real time.
        // The two runs end 0.2 seconds before the hand-over and 0.2 seconds after it.
        race.Host.RunSeconds(NearMiss.Game.Content.RaceScenes.CrashScreenHandOver - 0.2f);
        Assert.False(race.Panel.content.ActiveSelf);
        race.Host.RunSeconds(0.4f);
        Assert.True(race.Panel.content.ActiveSelf);

        var panel = race.Panel;
        Assert.Equal("5321", panel.totalScore!.Value);
        Assert.Equal("1.50", panel.totalDistance!.Value);
        Assert.Equal("12", panel.totalNearMiss!.Value);
        Assert.Equal("20.7", panel.totalOverspeed!.Value);
        // Only the first three characters are compared, so digits after 3.2 are left open.
        Assert.Equal("3.2", panel.totalOppositeDirection!.Value[..3]);
        Assert.Equal(new[] { "540", "360", "414", "0" },
            new[] { panel.totalDistanceMoney!.Value, panel.totalNearMissMoney!.Value, panel.totalOverspeedMoney!.Value, panel.totalOppositeDirectionMoney!.Value });
        Assert.Equal("1314", panel.totalMoney!.Value);
        Assert.Equal("1314", panel.totalEarningsText!.Value);
        Assert.Equal("3942", panel.totalMoney3x1!.Value);
        Assert.Equal("3942", panel.totalMoney3x2!.Value);
        Assert.True(panel.restartButton!.ActiveSelf);
    }

    [Fact]
    public void GrantingTheRewardPaysTwiceTheRunOnTopAndShowsTheTripledTotal()
    {
        using var race = new Race();
        race.Die(540, 360, 414, 0);
        race.Host.RunSeconds(ResultsAfter);
        Assert.Equal(1314, Orvo_API.GetCurrency());
        // Subscribed after Die, so the run's own coins are not counted and the one event is the
        // reward's.
        int coinEvents = 0;
        Orvo_API.OnPlayerCoinsChanged += () => coinEvents++;

        race.Panel.GrantReward();

        var panel = race.Panel;
        // The 1314 banked at the crash stays and twice that, 2628, is added, which makes the 3942
        // shown as the total.
        Assert.Equal(1314 + 2628, Orvo_API.GetCurrency());
        Assert.Equal(1, coinEvents);
        Assert.Equal("3942", panel.totalMoney!.Value);
        Assert.Equal("3942", panel.subTotalMoney!.Value);
        Assert.False(panel.Reward3X!.ActiveSelf);
        Assert.False(panel.Reward3X_2!.ActiveSelf);
        Assert.False(panel.SkipBtn!.ActiveSelf);
        Assert.False(panel.NEW3XOFFER!.ActiveSelf);
        Assert.True(panel.NEWRESULTS!.ActiveSelf);
        Assert.True(Log.Contains("3942"));
    }

    [Fact]
    public void TheWatchedTripleCoinsVideoPaysOnceAndOtherPlacementsPayNothing()
    {
        using var race = new Race(() => Ads.UseScripted());
        Assert.Equal(1, Ads.Scripted!.Count("Init"));
        race.Die(540, 360, 414, 0);
        race.Host.RunSeconds(ResultsAfter);

        Ads.Scripted.FireRewardedVideoRewarded("Game_Over");
        Assert.Equal(1314, Orvo_API.GetCurrency()); // not asked for

        Ads.Scripted.RewardedVideoAvailable = true;
        race.Panel.ShowRewardedAd();
        // A reward for another placement neither pays nor uses up the request: the next one, for
        // Game_Over, still pays.
        Ads.Scripted.FireRewardedVideoRewarded("Daily_Reward");
        Assert.Equal(1314, Orvo_API.GetCurrency());
        Ads.Scripted.FireRewardedVideoRewarded("Game_Over");
        Assert.Equal(1314 + 2628, Orvo_API.GetCurrency());
        // The first payment used up the request, so a repeated callback finds nothing to pay.
        Ads.Scripted.FireRewardedVideoRewarded("Game_Over");
        Assert.Equal(1314 + 2628, Orvo_API.GetCurrency()); // once
    }

    [Theory]
    [InlineData("Main Menu")]
    [InlineData("Restart")]
    public void LeavingTheResultsBeforeTheFinishKeepsTheRunsScore(string button)
    {
        // A lower best of 999 is already stored, so 4321 can only come from this run being saved
        // on the way out.
        using var race = new Race(() => PrefStore.SetInt("bestScoreOneWay", 999));
        race.Controller.player!.score = 4321.7f;
        race.Die(100, 0, 0, 0);
        race.Host.RunSeconds(ResultsAfter);                 // the results' buttons work; the finish comes later
        Assert.True(race.Panel.content!.ActiveSelf);
        Assert.NotEqual(0f, Time.TimeScale);         // not finished yet

        race.Panel.content.Transform.Find(button)!.GetComponent<Button>()!.Press();
        race.Host.Frames(3);

        Assert.NotSame(race.Controller, Orvo_GamePlayHandler.Instance);   // the scene was left
        Assert.Equal(4321, PrefStore.GetInt("bestScoreOneWay"));
    }

    [Fact]
    public void RestartStaysHiddenDuringATestDrive()
    {
        using var race = new Race(() => PrefStore.SetInt("TestDriveActive", 1));
        race.Die(10, 0, 0, 0);
        race.Host.RunSeconds(ResultsAfter);
        Assert.True(race.Panel.content!.ActiveSelf);
        Assert.False(race.Panel.restartButton!.ActiveSelf);
    }

    [Fact]
    public void WatchButtonLogsAndShowsTheVideoOnlyWhenOneIsAvailable()
    {
        using var race = new Race(() => Ads.UseScripted());
        var ads = Ads.Scripted!;
        race.Die(100, 0, 0, 0);
        race.Host.RunSeconds(ResultsAfter);
        var watch = race.Panel.Reward3X!.GetComponent<Button>()!;

        watch.Press();
        Assert.True(Log.Contains("GameOver"));
        Assert.False(race.Panel.Available);
        watch.Press();
        Assert.Equal(0, ads.Count("ShowRewardedVideo"));

        ads.RewardedVideoAvailable = true;
        race.Host.Frame();
        Assert.True(race.Panel.Available);
        watch.Press();
        // Single fails on a second call too, so the two presses made without a video never reached
        // the ads.
        Assert.Equal(new object?[] { "Game_Over" }, ads.CallsNamed("ShowRewardedVideo").Single().Args);

        race.Host.SendPause(true);
        race.Host.SendPause(false);
        // The results panel, the race's service start-up and its reward events handler each pass the pause on.
        Assert.Equal(new[] { true, true, true, false, false, false }, Ads.PauseNotifications);
    }

    [Fact]
    public void SkippingTheOfferShowsTheBankedCoins()
    {
        // No crash ad: one that opened would hold the countdown until the player closed it.
        using var race = new Race(() => Ads.UseScripted());
        race.Die(540, 360, 414, 0);
        race.Host.RunSeconds(ResultsAfter);
        var skip = race.Panel.SkipBtn!.GetComponent<Button>()!;

        // "No thanks" waits out its countdown first.
        skip.Press();
        // The early press changed nothing and the offer is still up. The 3.1 seconds that follow
        // outlast the countdown.
        Assert.True(race.Panel.NEW3XOFFER!.ActiveSelf);
        race.Host.RunSeconds(3.1f);
        skip.Press();

        Assert.False(race.Panel.NEW3XOFFER!.ActiveSelf);
        Assert.True(race.Panel.totalEarningsText!.SceneObject.ActiveInHierarchy);
        // Skipping adds nothing and takes nothing: the 1314 from Die is the whole balance.
        Assert.Equal(1314, Orvo_API.GetCurrency());
    }
}
