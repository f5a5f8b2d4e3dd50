/*
 * Plays the garage and race scenes on a headless host and checks what rewarded videos, loans,
 * offers and coin packs do to currency, ownership and the menus. Most tests build a VideoGarage,
 * which installs the scripted ad network and store, then ask for a video or purchase, fire the
 * answer by hand, run a frame and read the result. The request has to come before Watched, because
 * Watched looks up the last placement asked for. The smaller classes at the end check the store's
 * dialog on a bare host and the --dev flag without any host.
 */
using NearMiss.Game.Content;
using NearMiss.Game.Garage;
using NearMiss.Game.Racing;
using NearMiss.Game.Rewards;
using NearMiss.Game.UiAnim;

namespace NearMiss.Tests.Game.Rewards;

public class StreakAndTestDriveVideoTests
{
    /// <summary>
    /// Looked up afresh on each use, because a scene load replaces the component and a kept
    /// reference would point at the previous visit's streak.
    /// </summary>
    private static RewardedStreak Streak => EngineObject.FindFirstObjectByType<RewardedStreak>()!;

    /// <summary>
    /// Counts the markers' own active flags, so a hidden parent does not change the number.
    /// </summary>
    private static int Lit(RewardedStreak s) => s.objectsToActivate.Count(m => m!.ActiveSelf);

    /// <summary>
    /// Each pass of the loop is one visit to the garage. The scene is reloaded between passes
    /// because the handler pays only once per visit.
    /// </summary>
    [Fact]
    public void FiveStreakVideosPayAndLightTheMarkersAndTheSixthStartsAgain()
    {
        using var g = new VideoGarage();
        // The expected counter after each visit: the fifth video lights the last marker, and the
        // sixth resets the counter to 0 without paying.
        int[] lit = { 1, 2, 3, 4, 5, 0 };
        for (int visit = 0; visit < 6; visit++)
        {
            // The first visit uses the scene that VideoGarage has already loaded.
            if (visit > 0)
            {
                g.Host.LoadScene(GameContent.MainMenuScene);
                g.Host.Frame();
            }
            // The button says what the video pays: nothing once the five are done, only a new streak.
            Assert.Equal(visit == 5 ? "START A NEW STREAK" : "WATCH  +2,500", Streak.streakButtonText!.Value);
            Assert.Equal(visit == 5 ? "STREAK COMPLETE!" : "VIDEO STREAK", Streak.titleText!.Value);
            Streak.ShowRewardedStreakAd();
            g.Watched();
            g.Host.Frame();
            // The default of -1 tells a stored 0, expected after the sixth video, from a key that
            // was never written.
            Assert.Equal(lit[visit], PrefStore.GetInt("AdCounter", -1));
            Assert.Equal(lit[visit], Lit(Streak));
            // Visit index 4 gives 5 * 2500 = 12,500, and index 5 is held at the same 12,500
            // because starting a new streak is unpaid.
            Assert.Equal(Math.Min(visit + 1, 5) * 2500, Orvo_API.GetCurrency());
        }
    }

    [Fact]
    public void OneStreakVideoPaysPerVisitAndTheButtonGoesOnceItWouldPayNothing()
    {
        using var g = new VideoGarage();
        var streak = Streak;
        Assert.True(streak.streakButton!.ActiveSelf);
        streak.ShowRewardedStreakAd();
        g.Watched();
        // Repeats the reward event without a new request; the balance below must still be one
        // payment of 2,500.
        g.Watched();
        g.Host.Frame();
        Assert.Equal(2500, Orvo_API.GetCurrency());
        Assert.False(streak.streakButton.ActiveSelf);
        // The test-drive video goes through the same once-per-visit handler: not offered either.
        g.Show(3);
        g.Host.Frame();
        Assert.False(g.Child("Test Drive").ActiveSelf);

        // Waiting past the handler's delay must not open it again within the same visit.
        g.Host.RunSeconds(6f);
        // Called directly, since the button is gone. Watched then fires Main_Menu whether or not
        // this call reached the network, as that is the last placement asked for either way.
        streak.ShowRewardedStreakAd();
        g.Watched();
        Assert.Equal(2500, Orvo_API.GetCurrency());
        Assert.Equal(1, PrefStore.GetInt("AdCounter", -1));
    }

    /// <summary>
    /// A reward needs both a request for its video and a streak in the current scene. The last case
    /// shows that the request counts even when it did not go through RewardedStreak.
    /// </summary>
    [Theory]
    [InlineData("not asked for", 0)]
    [InlineData("in a race", 0)]
    [InlineData("asked of the network directly", 2500)]
    public void AStreakRewardPaysOnlyForItsVideoInTheGarage(string how, int paid)
    {
        using var g = new VideoGarage();
        if (how == "in a race")
        {
            // The request is made in the garage but its reward arrives after the race scene has
            // replaced it.
            Streak.ShowRewardedStreakAd();
            g.Host.LoadScene(RaceScenes.DayScene);
            g.Host.Frame();
        }
        if (how == "asked of the network directly") Ads.ShowRewardedVideo("Main_Menu");
        // Fired by name instead of through Watched, which would throw in the case where no video
        // was asked for.
        g.Ads.FireRewardedVideoRewarded("Main_Menu");
        Assert.Equal(paid, Orvo_API.GetCurrency());
        // The expected counter follows from the pay: 2500 / 2500 = 1 video counted, or 0 / 2500 =
        // 0.
        Assert.Equal(paid / 2500, PrefStore.GetInt("AdCounter", 0));
    }

    [Theory]
    [InlineData("Main_Menu", "RewardedStreak not found in the scene.")]
    [InlineData("Game_Over", "Orvo_UIGameOverPanel not found in the scene.")]
    public void AMissingStreakOrResultsPanelLogsItsErrorAndLeavesTheHandlerOpen(string placement, string error)
    {
        using var g = new VideoGarage();
        var events = EngineObject.FindFirstObjectByType<EventsScript>()!;
        // Only the streak has to be removed; the garage has no results panel, so the Game_Over
        // case is already missing its target.
        if (placement == "Main_Menu") EngineObject.DestroyImmediate(Streak);
        Ads.ShowRewardedVideo(placement);
        g.Ads.FireRewardedVideoRewarded(placement);
        Assert.True(Log.Contains(error, LogLevel.Error));
        Assert.Equal(0, Orvo_API.GetCurrency());
        // A reward that could not be delivered must not use up the visit's one payment.
        Assert.True(events.WillGrant);

        // Nothing was scheduled: well after the delay the test-drive video still pays.
        g.Host.RunSeconds(6f);
        g.Show(3);
        Ads.ShowRewardedVideo("Test_Drive");
        g.Ads.FireRewardedVideoRewarded("Test_Drive");
        Assert.True(Orvo_API.OwnedVehicle(3));
    }

    [Fact]
    public void TheTestDriveVideoLendsTheCarOnShowWhichTheGarageShowsAsLentAndLeadsThroughTheRoadToARace()
    {
        using var g = new VideoGarage(() => Orvo_API.AddCurrency(100));
        g.Show(3);
        g.Host.Frame();
        var button = g.Child("Test Drive");
        Assert.True(button.ActiveSelf); // offered for a locked car
        button.GetComponent<Button>()!.Press();
        // Single also fails if one press sends two requests.
        Assert.Equal("Test_Drive", g.Ads.CallsNamed("ShowRewardedVideo").Single().Arg(0));
        g.Watched();
        g.Host.Frame();

        var h = g.Handler;
        Assert.True(Orvo_API.OwnedVehicle(3));
        // Active loans are keyed by car index, so this shows that car 3 is lent and not simply
        // owned.
        Assert.Equal(new[] { 3 }, EngineObject.FindFirstObjectByType<TestDriveManager>()!.ActiveTestDrives.Keys);
        Assert.False(button.ActiveSelf);
        Assert.Equal(new[] { "roads" }, g.Garage.ScreensShown());

        // Back on the car: rebuilt as lent: LOANED (not OWNED), the time left on the play button, no buy, no free-car offer.
        h.sceneSelectionMenu!.GetComponentsInChildren<Button>(true).First(b => b.SceneObject.Name == "Back").Press();
        Assert.Equal(new[] { "cars" }, g.Garage.ScreensShown());
        g.Host.Frame();
        var card = g.Garage.Canvas.GetComponentInChildren<GarageCarCard>(true)!;
        Assert.True(card.loanedTag!.ActiveSelf);
        Assert.False(card.ownedTag!.ActiveSelf);
        Assert.False(h.buyCarButton!.ActiveSelf);
        Assert.True(h.selectCarButton!.ActiveSelf);
        Assert.Equal("PLAY 05:00", h.selectCarButton.GetComponentInChildren<Text>(true)!.Value);
        Assert.False(g.Garage.Shown(SceneObject.Find("Limited Car Offer")));
        // The slider holds the same zero-based index as carIndex.
        Assert.Equal(3f, g.Garage.Canvas.GetComponentsInChildren<Slider>(true).First(s => s.SceneObject.Name == "Car Index").Value);

        // PLAY leads through the road, then a mode: the race loads.
        h.selectCarButton.GetComponent<Button>()!.Press();
        Assert.Equal(new[] { "roads" }, g.Garage.ScreensShown());
        g.Garage.Button("Highway Day").Press();
        // The lent car has no nitro: the offer first, then on to the modes.
        Assert.True(g.Child("Nitro Offer").ActiveSelf);
        g.Garage.Button("No Thanks").Press();
        Assert.Equal(new[] { "modes" }, g.Garage.ScreensShown());
        g.Garage.Button("Two Way").Press();
        // The race scene does not load within the press itself, so frames run until its handler
        // exists, for at most five seconds.
        Assert.True(g.Host.RunUntil(() => Orvo_GamePlayHandler.Instance != null, 5f));
        Assert.False(Log.Contains("couldn't be loaded"));
        Assert.Equal(RaceScenes.DayScene, SceneManager.GetActiveScene().Name);
        // The lent car's index has to survive the change from garage to race.
        Assert.Equal(3, Orvo_GamePlayHandler.Instance!.SelectedCarIndex);
    }

    [Fact]
    public void WhenTheLoanEndsTheCarOnShowIsForSaleAgainAtItsRealReach()
    {
        using var g = new VideoGarage(() => Orvo_API.AddCurrency(100));
        g.Show(3);
        g.Host.Frame();
        g.Child("Test Drive").GetComponent<Button>()!.Press();
        g.Watched();
        // The reward moves on to the road choice, so the car menu is reopened by hand to see the
        // card.
        g.Handler.EnableMenu(g.Handler.carSelectionMenu);
        g.Host.Frame();
        var card = g.Garage.Canvas.GetComponentInChildren<GarageCarCard>(true)!;
        Assert.True(card.Loaned);

        // The loan is measured on LocalClock, which is moved by its full five minutes; the frames
        // that follow give the garage more than a second to notice.
        LocalClock.Advance(TimeSpan.FromMinutes(5));
        g.Host.RunSeconds(1.1f);
        Assert.False(Orvo_API.OwnedVehicle(3));
        Assert.True(g.Handler.buyCarButton!.ActiveSelf);
        Assert.False(card.loanedTag!.ActiveSelf);
        Assert.False(card.InReach);
        Assert.True(card.shortText!.SceneObject.ActiveSelf);
        int price = Orvo_PlayerCars.Instance.cars[3].price;
        // The shortfall is the price less the 100 coins given at the start: a price of 5,000 would
        // read "NEED 4,900 MORE". The invariant culture keeps the comma grouping the same on any
        // machine.
        Assert.Equal("NEED " + (price - 100).ToString("N0", System.Globalization.CultureInfo.InvariantCulture) + " MORE", card.shortText.Value);
    }

    [Fact]
    public void TheLendingKeyWorksOnlyInADeveloperLaunchAndItsWarningsNameWhatIsMissing()
    {
        using var g = new VideoGarage();
        g.Show(5);
        var input = g.Host.Input;
        // The frame after the release lets the host see the key up, so that the next press counts
        // as a new one.
        input.Press(KeyCode.O); g.Host.Frame(); input.Release(KeyCode.O); g.Host.Frame();
        Assert.False(Orvo_API.OwnedVehicle(5));

        DevShortcuts.Enabled = true;
        input.Press(KeyCode.O); g.Host.Frame(); input.Release(KeyCode.O);
        Assert.True(Orvo_API.OwnedVehicle(5));
        Assert.True(g.Handler.sceneSelectionMenu!.ActiveSelf);

        var events = EngineObject.FindFirstObjectByType<EventsScript>()!;
        // Detaching the button hides it from a lookup under the canvas without destroying it. The
        // expected message says that Mod Selection or Test Drive was not found.
        g.Child("Test Drive").Transform.SetParent(null);
        events.ModSelection();
        Assert.True(Log.Contains("Mod Selection или Test Drive не найдены."));
        // An inactive canvas counts as missing, which gives the other warning.
        g.Garage.Canvas.SetActive(false);
        events.ModSelection();
        Assert.True(Log.Contains("Orvo_MainMenuCanvas не найден."));
    }
}

public class OfferTests
{
    [Fact]
    public void TheNitroOfferComesOnlyForACarWithoutNitro()
    {
        using var g = new VideoGarage();
        var offer = EngineObject.FindFirstObjectByType<NitroOfferManager>()!;
        var h = g.Handler;
        // The modes menu is opened first so the test can see the offer take its place and
        // CloseOffer bring it back.
        h.EnableMenu(h.modsSelectionMenu);

        offer.TryShowNitroOffer();
        Assert.True(offer.nitroOfferPopup!.ActiveSelf);
        Assert.False(h.modsSelectionMenu!.ActiveSelf);
        offer.CloseOffer();
        Assert.True(h.modsSelectionMenu.ActiveSelf);

        // Gives the car on show its nitro, after which TryShowNitroOffer must leave the menu
        // alone.
        h.currentApplier!.upgradeManager!.UpgradeNOS();
        offer.TryShowNitroOffer();
        Assert.False(offer.nitroOfferPopup.ActiveSelf);
        Assert.True(h.modsSelectionMenu.ActiveSelf);
    }

    [Fact]
    public void TheLimitedCarOfferCountsDownFiftyNineSecondsOnceAndThenStaysAway()
    {
        using var g = new VideoGarage();
        var offer = EngineObject.FindFirstObjectByType<LimitedCarOffer>(true)!;
        Assert.False(offer.CarOfferWindow!.ActiveInHierarchy); // an owned car is on show
        g.Show(1);
        g.Host.Frames(2);
        Assert.True(offer.CarOfferWindow.ActiveInHierarchy);
        Assert.Equal("59", offer.countdownText!.Value);
        g.Host.RunSeconds(1f);
        Assert.Equal("58", offer.countdownText.Value);
        // With the second already run this makes 59.5 seconds, just past the 59 of the countdown.
        g.Host.RunSeconds(58.5f);
        Assert.False(offer.CarOfferWindow.ActiveSelf);
        Assert.False(offer.Counting);

        // Showing car 0 and then another locked car gives the offer a fresh chance to open, which
        // it must not take once it has run out.
        g.Show(0);
        g.Host.Frame();
        g.Show(2);
        g.Host.Frames(2);
        Assert.False(offer.CarOfferWindow.ActiveSelf);
    }

    [Fact]
    public void TheTripleCoinsButtonSlidesInFourRealSecondsAfterTheCrashWhileTheGameIsFrozen()
    {
        using var host = TestHost.Game(RaceScenes.DayScene, () => Ads.UseScripted());
        host.Frames(2);
        var race = Orvo_GamePlayHandler.Instance!;
        host.RunSeconds(4.5f);
        var panel = EngineObject.FindFirstObjectByType<Orvo_UIGameOverPanel>()!;
        var slide = panel.Reward3X!.GetComponent<Orvo_UIButtonSlideAnimation>()!;
        var timer = panel.TimerTo3X!;

        race.CrashedPlayer(race.player!, new[] { 100, 0, 0, 0 });
        Assert.True(timer.timerStarted);
        // Frozen straight after the crash, so the button can only arrive if its timer ignores the
        // time scale.
        Time.TimeScale = 0f;
        // The two waits straddle the four-second mark: nothing at 3.9, and the slide has begun by
        // 4.1.
        host.RunSeconds(3.9f);
        Assert.False(slide.actNow);
        Assert.False(Log.Contains("Action performed after 2 seconds!"));
        host.RunSeconds(0.2f);
        Assert.True(Log.Contains("Action performed after 2 seconds!"));
        Assert.True(slide.actNow);
        Assert.False(timer.timerStarted);
        // Gives the slide time to finish; its resting place is the position recorded as
        // OriginalPosition.
        host.RunSeconds(1f);
        Assert.Equal(slide.OriginalPosition, panel.Reward3X.RectTransform.AnchoredPosition);
    }

    [Theory]
    [InlineData(0, 120000)]
    [InlineData(1, 250000)]
    [InlineData(2, 500000)]
    [InlineData(3, 1000000)]
    public void ACoinPackPaysOnlyWhenItsTestPurchaseIsConfirmed(int pack, int coins)
    {
        using var g = new VideoGarage();
        var shop = g.Child("Shop");
        g.Garage.Button("Shop").Press();
        Assert.True(shop.ActiveSelf);
        // Tiles are named from 1 while Packs is indexed from 0, so pack 0 is "Pack 1".
        var tile = shop.GetComponentsInChildren<Button>(true).First(b => b.SceneObject.Name == "Pack " + (pack + 1));

        tile.Press();
        Assert.Equal(InAppBonusesController.Packs[pack].product, SandboxStore.Pending!.ProductId);
        Assert.Equal(0, Orvo_API.GetCurrency());
        Assert.True(SandboxStore.Cancel());
        Assert.Equal(0, Orvo_API.GetCurrency());

        tile.Press();
        tile.Press(); // a second request while one is open is turned down
        Assert.True(SandboxStore.Confirm());
        // The first Confirm closed the purchase, so a second finds nothing pending and cannot pay
        // again.
        Assert.False(SandboxStore.Confirm());
        Assert.Equal(coins, Orvo_API.GetCurrency());
        // One request cancelled, one confirmed and one turned down: a refused request is recorded
        // too.
        Assert.Equal(3, SandboxStore.Requests.Count);
    }
}

public class SandboxStoreDialogTests
{
    [Fact]
    public void TheDialogIsMarkedAsATestPurchaseAndItsButtonsAndEscapeAnswerIt()
    {
        using var host = TestHost.Bare();
        host.Frame();
        // Collects each purchase's answer in order, true for confirmed and false for cancelled.
        var answers = new List<bool>();
        SandboxStore.Purchase("coins_1kk", "1,000,000 COINS", "$9.99", answers.Add);
        var dialog = SandboxStore.Dialog!;
        var texts = dialog.GetComponentsInChildren<Text>(true).Select(t => t.Value).ToList();
        Assert.Contains("Test purchase · no money is charged", texts);
        Assert.Contains("1,000,000 COINS", texts);
        Assert.Contains("$9.99", texts);
        // Confirm holds the selection as soon as the dialog opens.
        Assert.Same(dialog.GetComponentsInChildren<Button>(true).First(b => b.SceneObject.Name == "Confirm"), UiSystem.Selected);

        dialog.GetComponentsInChildren<Button>(true).First(b => b.SceneObject.Name == "Confirm").Press();
        host.Frame();
        Assert.Null(SandboxStore.Dialog);

        SandboxStore.Purchase("coins_120k", "120,000 COINS", "$1.99", answers.Add);
        // Escape has to answer the purchase with false, not just hide the dialog, or the caller
        // would never hear back.
        host.Input.Press(KeyCode.Escape); host.Frame(); host.Input.Release(KeyCode.Escape); host.Frame();
        Assert.Equal(new[] { true, false }, answers);
        Assert.Null(SandboxStore.Pending);
    }
}

public class DevOptionTests
{
    [Fact]
    public void DevIsAFlagOfTheCommandLine()
    {
        Assert.True(CommandLine.Parse(new[] { "--dev" }).Dev);
        Assert.False(CommandLine.Parse(Array.Empty<string>()).Dev);
        // The flag takes no value, so even a harmless-looking "=1" is rejected.
        Assert.Throws<CommandLineException>(() => CommandLine.Parse(new[] { "--dev=1" }));
        Assert.Contains("--dev", CommandLine.Usage);
        Assert.Empty(CommandLine.Parse(new[] { "--dev" }).NotBuiltYet());
    }
}
