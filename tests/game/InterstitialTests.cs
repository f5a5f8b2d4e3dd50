/*
 * Tests when interstitial ads are asked for and what happens around them, using a scripted ad
 * network whose answers the test fires by hand. Scene opens a game scene on that network and
 * exposes what the checks share: the placements shown, the stored InternalInterstitialActive flag
 * and the real-time window in which return ads are held back. A typical test triggers a request,
 * checks flag, notice and window, then fires opened, closed or failed and checks that all of it is
 * undone. The later tests cover the skip button and how an ad holds or pauses a race. Notices,
 * retries and deadlines run on game time, so the tests step the host to reach them.
 */
using NearMiss.Game.Advertising;
using NearMiss.Game.Content;
using NearMiss.Game.Racing;

namespace NearMiss.Tests.Game;

/// <summary>The interstitial controllers, the ad-break notice and the skip countdown, through the scripted network.</summary>
public class InterstitialTests
{
    /// <summary>
    /// One open scene with the scripted network in place. Disposing it closes the host, and the
    /// static objects looked up through it should not be used after that.
    /// </summary>
    private sealed class Scene : IDisposable
    {
        public readonly HeadlessHost Host;
        public ScriptedAdNetwork Net => Ads.Scripted!;

        public Scene(string name, Action? before = null)
        {
            // The scripted network is installed first, inside the before callback, and the test's
            // own preferences follow.
            Host = TestHost.Game(name, () => { Ads.UseScripted(); before?.Invoke(); });
            // The first frames let the scene make its own opening ad calls. Clearing the record
            // afterwards means the tests count only what they cause themselves.
            Host.Frames(3);
            Net.InterstitialReady = true;
            Net.ClearCalls();
        }

        public T Find<T>() where T : class => EngineObject.FindFirstObjectByType<T>()!;
        /// <summary>
        /// Built from the network's call record at each read, so it starts empty again after
        /// ClearCalls.
        /// </summary>
        public List<string?> Shows => Net.CallsNamed("ShowInterstitial").Select(c => (string?)c.Arg(0)).ToList();
        public int Flag => PrefStore.GetInt("InternalInterstitialActive", 0);
        public AppOpenReturnAdsManager Guard => AppOpenReturnAdsManager.Instance!;
        /// <summary>Real seconds left in the return-ad window.</summary>
        public float ReturnWindow => Guard.SuppressReturnAdUntil - Time.RealtimeSinceStartup;
        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void ArrowClicksTryTheCarSelectionAdAtTwentyOneAndEverySixthAfter()
    {
        using var s = new Scene("HighwayDay");
        var ads = s.Find<InterstitialController>();
        var tried = new List<int>();
        for (int click = 1; click <= 40; click++)
        {
            // A longer list after the click means that the click asked for an ad. The ad is then
            // closed at once, so that it is not still showing when the next click is due.
            int before = s.Shows.Count;
            ads.ArrowClicked();
            if (s.Shows.Count > before) { tried.Add(click); s.Net.FireInterstitialClosed(); }
            Assert.Equal(click, PrefStore.GetInt("CarSelection_ArrowClicks_Lifetime", 0));
        }
        // The first try comes at click 21 and then one every six clicks: 21, 27, 33, 39. The next
        // would be 45, beyond the 40 clicks made.
        Assert.Equal(new[] { 21, 27, 33, 39 }, tried);
        Assert.All(s.Shows, p => Assert.Equal("CarSelection", p));
        Assert.True(Log.Contains("21 CarSelection TryShow"));
        Assert.False(Log.Contains("22 CarSelection TryShow"));
    }

    [Fact]
    public void TheClickCountSurvivesARestartAndARefusedTryIsNotRetried()
    {
        // With 20 clicks already stored, a single click reaches the threshold of 21.
        using var s = new Scene("HighwayDay", () => PrefStore.SetInt("CarSelection_ArrowClicks_Lifetime", 20));
        var ads = s.Find<InterstitialController>();
        // A capped placement makes the network refuse, yet the try still counts, as the log line
        // below shows.
        s.Net.CappedPlacements.Add("CarSelection");
        ads.ArrowClicked();
        Assert.Empty(s.Shows);
        Assert.True(Log.Contains("21 CarSelection TryShow"));

        s.Net.CappedPlacements.Clear();
        // These are clicks 22 to 26. The cap is gone, but none of them makes up for the refused
        // try; the next click is number 27 and asks again.
        for (int i = 0; i < 5; i++) ads.ArrowClicked();
        Assert.Empty(s.Shows);
        ads.ArrowClicked();
        Assert.Equal(new string?[] { "CarSelection" }, s.Shows);
    }

    [Theory]
    [InlineData("show", 60f, true)]
    [InlineData("callback", 30f, true)]
    [InlineData("direct", 30f, false)]
    public void EachShowOperationOpensItsWindowAndNoticeAndRaisesTheFlag(string operation, float window, bool notice)
    {
        using var s = new Scene("HighwayDay");
        var ads = s.Find<InterstitialController>();
        // Moves the real clock forward by 40 seconds without running frames, so game-time timers
        // do not advance with it.
        s.Host.AdvanceRealTime(40f, withFrames: false);
        int continued = 0;
        switch (operation)
        {
            case "show": ads.ShowInterstitialAd("Home"); break;
            case "callback": ads.ShowInterstitialAdWithCallback("Home", () => continued++); break;
            default: ads.ShowInterstitialAdDirect("Home", () => continued++); break;
        }

        Assert.Equal(new string?[] { "Home" }, s.Shows);
        // The window is measured in real seconds from the request: 60 for the plain show, 30 for
        // the other two.
        Assert.Equal(window, s.ReturnWindow, 2);
        Assert.Equal(notice, ads.CurrentAdBreakPopup != null);
        Assert.Equal(1, s.Flag);
        Assert.True(ads.isAdShowing);
        // Only the direct operation continues during the request itself. The callback operation
        // waits for the ad to open, and the plain one has no continuation.
        Assert.Equal(operation == "direct" ? 1 : 0, continued);

        // Opening runs the continuation and takes the notice away; closing ends the flow and asks for the next ad.
        s.Net.FireInterstitialShowSucceeded("Home");
        Assert.Null(ads.CurrentAdBreakPopup);
        Assert.Equal(operation == "show" ? 0 : 1, continued);
        s.Net.ClearCalls();
        s.Net.FireInterstitialClosed("Home");
        // Same counts as before the close: closing must not run the continuation a second time.
        Assert.Equal(operation == "show" ? 0 : 1, continued);
        Assert.Equal(0, s.Flag);
        Assert.False(ads.isAdShowing);
        // The return-ad manager asks for the next one too.
        Assert.True(s.Net.Count("LoadInterstitial") >= 1);
    }

    [Fact]
    public void ARefusedRequestOpensNothingAndASecondCallbackRequestGoesOnAtOnce()
    {
        using var s = new Scene("HighwayDay");
        var ads = s.Find<InterstitialController>();
        s.Host.AdvanceRealTime(40f, withFrames: false);
        // A stored 0 under the placement's own name switches that placement off.
        PrefStore.SetInt("Home", 0);
        int refused = 0;
        ads.ShowInterstitialAdWithCallback("Home", () => refused++);
        ads.ShowInterstitialAd("Home");
        ads.ShowInterstitialAdDirect("Home", () => refused++);
        // Both operations that take a continuation ran it despite the refusal, so a caller waiting
        // to change scene is never left hanging.
        Assert.Equal(2, refused);
        Assert.Empty(s.Shows);
        Assert.False(s.Guard.IsReturnAdSuppressed());
        Assert.Equal(0, s.Flag);
        Assert.Null(ads.CurrentAdBreakPopup);

        int first = 0, second = 0;
        // The first request is accepted and waits for its ad. The second finds one already under
        // way and continues at once, which gives (0, 1); the failure then releases the first,
        // giving (1, 1).
        ads.ShowInterstitialAdWithCallback("Crashed", () => first++);
        ads.ShowInterstitialAdWithCallback("Crashed", () => second++);
        Assert.Equal((0, 1), (first, second));
        s.Net.FireInterstitialShowFailed(placement: "Crashed");
        Assert.Equal((1, 1), (first, second));
        Assert.Equal(0, s.Flag);
    }

    [Fact]
    public void FailedLoadsAreRetriedAfterFiveGameSecondsWhileNoAdShows()
    {
        using var s = new Scene("HighwayDay");
        s.Net.FireInterstitialLoadFailed();
        // 4.8 seconds is just short of the five-second retry and 5.2 just past it.
        s.Host.RunSeconds(4.8f);
        Assert.Equal(0, s.Net.Count("LoadInterstitial"));
        s.Host.RunSeconds(0.4f);
        // The race's interstitial controller and the return-ad manager's part both retry on their own.
        Assert.True(s.Net.Count("LoadInterstitial") >= 1);

        s.Net.ClearCalls();
        s.Net.InterstitialReady = true;
        s.Find<InterstitialController>().ShowInterstitialAd("Home");
        // The ad is open when the load fails. Six seconds is longer than the retry delay, so a
        // count of zero shows that the retry is held back while an ad shows.
        s.Net.FireInterstitialShowSucceeded("Home");
        s.Net.FireInterstitialLoadFailed();
        s.Host.RunSeconds(6f);
        Assert.Equal(0, s.Net.Count("LoadInterstitial"));
    }

    [Fact]
    public void TheNoticeClosesItselfAfterTwoGameSecondsAndCallsOnce()
    {
        using var s = new Scene("HighwayDay");
        var copy = EngineObject.Instantiate(AdScreens.AdBreakNoticeTemplate());
        var popup = copy.GetComponent<AdBreakPopup>()!;
        int calls = 0;
        popup.Show(() => calls++);
        Assert.True(popup.popupUI!.ActiveSelf);
        // Checks both sides of the two-second limit: no call at 1.9 seconds, one call at 2.1.
        s.Host.RunSeconds(1.9f);
        Assert.Equal(0, calls);
        s.Host.RunSeconds(0.2f);
        Assert.Equal(1, calls);
        // Closing a notice that has already closed itself must not call back again. The frame that
        // follows lets the removal of the copy finish.
        popup.ClosePopup();
        s.Host.Frame();
        Assert.Equal(1, calls);
        Assert.False(copy.Exists());
    }

    [Fact]
    public void TheGarageShowsTheNoticeFirstAndAsksForTheAdWhenItCloses()
    {
        using var s = new Scene("CarMainMenu", () => PrefStore.SetInt("CarSelection_ArrowClicks_Lifetime", 20));
        var garage = s.Find<GarageInterController>();
        var next = AdScreens.FindButton(SceneObject.Find(GarageScene.MenuCanvasName), "Next")!;
        s.Host.AdvanceRealTime(40f, withFrames: false);

        next.Press();
        Assert.Equal(21, garage.ClickCount);
        Assert.NotNull(garage.PendingNotice);
        // The flag goes up with the notice, before any ad has been asked for, so other code
        // already sees an interstitial flow in progress.
        Assert.Equal(1, s.Flag);
        Assert.Empty(s.Shows);

        // Just past the notice's two seconds; its closing is what sends the request.
        s.Host.RunSeconds(2.1f);
        Assert.Null(garage.PendingNotice);
        Assert.Equal(new string?[] { "CarSelection" }, s.Shows);
        // Here the window is 15 seconds from the request. Precision 0 rounds to whole seconds,
        // which absorbs the fraction lost since.
        Assert.Equal(15f, s.ReturnWindow, 0);
        s.Net.FireInterstitialClosed("CarSelection");
        Assert.Equal(0, s.Flag);
        Assert.False(garage.isAdShowing);
    }

    [Fact]
    public void LeavingTheGarageDuringTheNoticeEndsItAndItsFlag()
    {
        using var s = new Scene("CarMainMenu", () => PrefStore.SetInt("CarSelection_ArrowClicks_Lifetime", 20));
        s.Find<GarageInterController>().ArrowClicked();
        Assert.Equal(1, s.Flag);

        s.Host.LoadScene("HighwayDay");
        // Longer than the notice would have lasted, so a notice that survived the scene change
        // would have asked for its ad by now.
        s.Host.RunSeconds(3f);
        Assert.Empty(s.Shows);
        Assert.Equal(0, s.Flag);
        Assert.Empty(EngineObject.FindObjectsByType<AdBreakPopup>(true));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WithoutAWorkingNoticeTheGarageAsksAtOnceAndAFailedShowEndsEitherFlow(bool bareTemplate)
    {
        using var s = new Scene("CarMainMenu", () => PrefStore.SetInt("CarSelection_ArrowClicks_Lifetime", 20));
        var garage = s.Find<GarageInterController>();
        var buttons = s.Find<InterstitialController>();
        // A template without the notice's component, or none at all.
        var bare = bareTemplate ? SceneObject.CreateTemplate("Bare Notice") : null;
        // Both controllers get the same template, since the two halves of this test expect
        // different behaviour from it.
        garage.adBreakPopupPrefab = bare;
        buttons.adBreakPopupPrefab = bare;
        s.Host.AdvanceRealTime(40f, withFrames: false);

        // With no notice to wait for, the request goes out within the click itself, and no frame
        // is needed before the check.
        garage.ArrowClicked();
        Assert.Equal(new string?[] { "CarSelection" }, s.Shows);
        Assert.Null(garage.PendingNotice);
        Assert.Equal(15f, s.ReturnWindow, 1);
        s.Net.FireInterstitialShowFailed(placement: "CarSelection");
        Assert.Equal(0, s.Flag);
        Assert.False(garage.isAdShowing);

        // The button controller still puts a bare copy up, and takes it away when the show fails.
        int continued = 0;
        buttons.ShowInterstitialAdWithCallback("Home", () => continued++);
        // A bare template still yields a copy on screen, while no template yields none, so the
        // expected result follows the test's parameter.
        Assert.Equal(bareTemplate, buttons.CurrentAdBreakPopup != null);
        // Null in the case without a template; the Exists check below covers both an absent copy
        // and a destroyed one.
        var copy = buttons.CurrentAdBreakPopup;
        s.Net.FireInterstitialShowFailed(placement: "Home");
        s.Host.Frame();
        Assert.Equal(1, continued);
        Assert.False(copy.Exists());
        Assert.Equal(0, s.Flag);
        Assert.False(buttons.isAdShowing);
    }

    [Fact]
    public void AnAdThatNeverAnswersIsGivenUpAfterItsDeadline()
    {
        using var s = new Scene("CarMainMenu");
        var buttons = s.Find<InterstitialController>();
        buttons.ShowInterstitialAd("Home");
        Assert.True(buttons.isAdShowing);
        // Taken from the controller's own field, so the test follows a change of the deadline. The
        // network is never made to answer here.
        s.Host.RunSeconds(buttons.openDeadlineSeconds + 0.2f);
        Assert.False(buttons.isAdShowing);
        Assert.Equal(0, s.Flag);
        Assert.True(Log.Contains("no word from the interstitial network"));
    }

    [Fact]
    public void TheSkipCountdownRunsOnForegroundRealTimeAndAddsOneHandler()
    {
        using var host = TestHost.Bare();
        var panel = new SceneObject("Panel");
        var button = Ui.Button(Ui.Canvas("C").Transform, "Skip", UiPlace.Fill(), "x");
        var label = button.GetComponentInChildren<Text>(true)!;
        // The panel stays off while the component is added and its fields are filled, so the
        // countdown starts only when the panel is switched on with button and label in place.
        panel.SetActive(false);
        var skip = panel.AddComponent<SimpleSkipButton>();
        skip.skipButton = button; skip.skipText = label;
        panel.SetActive(true);
        host.Frame();

        var seen = new List<string>();
        int frames = 0;
        // The cap of 330 frames ends the loop if the countdown hangs; the sequence check below
        // then fails instead of the test running forever.
        for (int i = 0; i < 330 && seen.LastOrDefault() != "SKIP"; i++, frames++)
        {
            if (seen.LastOrDefault() != label.Value) seen.Add(label.Value);
            // The button may be pressed only when the label reads SKIP, checked on each pass and
            // not just at the end.
            Assert.Equal(label.Value == "SKIP", button.Interactable);
            host.Frame();
            // Puts the app in the background for a minute at about the first second. Counted as
            // real time, that minute would end the countdown at once.
            if (i == 60) { host.SendPause(true); host.AdvanceRealTime(60f, withFrames: true); host.SendPause(false); }
        }
        if (seen.LastOrDefault() != label.Value) seen.Add(label.Value);
        // SKIP 0 may or may not show briefly at the end, so it is left out of the comparison.
        Assert.Equal(new[] { "SKIP 5", "SKIP 4", "SKIP 3", "SKIP 2", "SKIP 1", "SKIP" }, seen.Where(v => v != "SKIP 0"));
        // About five seconds of foreground frames: the minute away did not count.
        Assert.InRange(frames, 295, 305);
        Assert.True(button.Interactable);

        // Shown again: counts down afresh, and one click still only hides the panel once.
        panel.SetActive(false);
        panel.SetActive(true);
        Assert.False(button.Interactable);
        // A single listener after the second activation shows that switching the panel on again
        // does not add the handler twice.
        Assert.Equal(1, button.OnClick.ListenerCount);
        host.RunSeconds(5.2f);
        button.Press();
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void APausePressedWhileTheCountdownWaitsForTheAdOutlastsTheAd()
    {
        using var s = new Scene("HighwayDay");
        // Restart asks for an ad and reopens the race. The frames that follow let the new scene
        // start, and only then is the race instance fetched.
        AdScreens.FindButton(s.Find<Orvo_UIOptionsHandler>().SceneObject, "Restart")!.OnClick.Invoke();
        s.Host.Frames(2);
        var race = Orvo_GamePlayHandler.Instance!;
        race.Paused();
        s.Net.FireInterstitialClosed("RestartPauseMenu");
        s.Host.Frames(2);
        // The ad's hold is released, but the player's own pause still keeps time at zero: the two
        // are kept apart.
        Assert.False(RaceAdPause.HoldsCountdown);
        Assert.True(race.IsPaused);
        Assert.Equal(0f, Time.TimeScale);

        // Paused works as a toggle, so this second call resumes the race, and the countdown can
        // then run out.
        race.Paused();
        s.Host.RunSeconds(4.2f);
        Assert.True(race.gameStarted);
    }

    /// <summary>
    /// A race opened by a button whose ad is still to come waits frozen, without its pause menu, and counts down only
    /// once the ad closes, fails, or does not open by its deadline; an ad opening over the running race pauses it, and
    /// the crash's own ad pauses nothing.
    /// </summary>
    [Theory]
    [InlineData("closed")]
    [InlineData("failed")]
    [InlineData("silent")]
    public void ARaceStartedByAButtonWithAnAdUpCountsDownOnlyOnceTheAdIsOver(string answer)
    {
        using var s = new Scene("HighwayDay");
        int countdowns = 0;
        // Subscribed before the restart, so it counts the countdown of the reopened race; the
        // handler must have run exactly once by the end of the wait.
        Orvo_GamePlayHandler.OnCountDownStarted += () => countdowns++;
        var pause = s.Find<Orvo_UIOptionsHandler>();
        var restart = AdScreens.FindButton(pause.SceneObject, "Restart")!;
        restart.OnClick.Invoke();
        Assert.Equal(new string?[] { "RestartPauseMenu" }, s.Shows);
        s.Host.Frames(2);
        var race = Orvo_GamePlayHandler.Instance!;
        Assert.True(RaceAdPause.HoldsCountdown);
        Assert.False(race.IsPaused);
        // Time is frozen although IsPaused is false: the hold stops the clock without going
        // through the pause menu.
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(0, countdowns);

        if (answer == "closed")
        {
            // An ad that opened holds the countdown for as long as the player watches it.
            s.Net.FireInterstitialShowSucceeded("RestartPauseMenu");
            // Far longer than the opening deadline, which therefore applies only until the ad
            // opens.
            s.Host.RunSeconds(20f);
            Assert.True(RaceAdPause.HoldsCountdown);
            Assert.False(race.IsPaused);
            s.Net.FireInterstitialClosed("RestartPauseMenu");
        }
        else if (answer == "failed") s.Net.FireInterstitialShowFailed(placement: "RestartPauseMenu");
        else
        {
            // With no answer, the hold is still there after 4.5 seconds and gone after 5.5, so the
            // deadline lies between the two. It runs although TimeScale is 0.
            s.Host.RunSeconds(4.5f);
            Assert.True(RaceAdPause.HoldsCountdown);
            s.Host.RunSeconds(1f);
        }
        s.Host.Frame();
        Assert.False(RaceAdPause.HoldsCountdown);
        Assert.Equal(1, countdowns);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(race.gameStarted);
        s.Host.RunSeconds(4.2f);
        Assert.True(race.gameStarted);
        Assert.False(race.IsPaused);
        Assert.Equal(0, s.Flag);

        // An ad over the running race brings the pause menu.
        s.Net.FireInterstitialShowSucceeded("AppStart");
        Assert.True(race.IsPaused);
        s.Net.FireInterstitialClosed("AppStart");
        // Closing the ad does not resume the race by itself, so the test toggles the pause off
        // before it goes on to the crash.
        race.Paused();

        s.Net.InterstitialReady = true;
        race.player!.GameOver();
        // Waits until the crash has handed over to its screen, so that the ad opens at the stage
        // where the crash's own ad belongs.
        s.Host.RunSeconds(NearMiss.Game.Content.RaceScenes.CrashScreenHandOver + 0.1f);
        s.Net.FireInterstitialShowSucceeded("Crashed");
        Assert.False(race.IsPaused);
    }

    [Fact]
    public void AButtonAdThatNeverAnswersAfterItsSceneClosedLowersTheFlagAtTheDeadline()
    {
        using var s = new Scene("HighwayDay");
        var pause = s.Find<Orvo_UIOptionsHandler>();
        // This button asks for its ad and then leaves the race, so the controller that raised the
        // flag goes away with its scene while the ad is still unanswered.
        AdScreens.FindButton(pause.SceneObject, "Main Menu")!.OnClick.Invoke();
        Assert.Equal(1, s.Flag);
        s.Host.Frames(2);
        Assert.Equal(GameContent.MainMenuScene, SceneManager.GetActiveScene().Name);
        // The flag is still up after 4.5 seconds and down after 5.5: the deadline is kept even
        // though the scene that asked has closed.
        s.Host.RunSeconds(4.5f);
        Assert.Equal(1, s.Flag);
        s.Host.RunSeconds(1f);
        Assert.Equal(0, s.Flag);

        // An answer in time leaves the flag to the ad's own close.
        s.Find<InterstitialController>().ShowInterstitialAdDirect("Home", null);
        s.Host.LoadScene("HighwayDay");
        s.Net.FireInterstitialShowSucceeded("Home");
        // Longer than the deadline. The ad opened in time, so the deadline must not lower the
        // flag; only the close below does.
        s.Host.RunSeconds(6f);
        Assert.Equal(1, s.Flag);
        s.Net.FireInterstitialClosed("Home");
        Assert.Equal(0, s.Flag);
    }

    [Fact]
    public void TheWatchLowersTheFlagWhenAnAdLeftOnScreenByAClosedSceneCloses()
    {
        // No game scene is opened here, so there is no controller to lower the flag and the watch
        // has to do it alone. The flag is therefore raised by hand.
        using var host = TestHost.Bare();
        var net = Ads.UseScripted();
        PrefStore.SetInt("InternalInterstitialActive", 1);
        InterstitialOpenWatch.WatchClose();
        net.FireInterstitialShowSucceeded("Home");
        host.RunSeconds(10f);
        Assert.Equal(1, PrefStore.GetInt("InternalInterstitialActive", 0));
        net.FireInterstitialClosed("Home");
        // The default of 1 makes a missing key fail the check: the watch must have stored a real
        // 0.
        Assert.Equal(0, PrefStore.GetInt("InternalInterstitialActive", 1));
    }
}
