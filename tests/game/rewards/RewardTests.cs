/*
 * Checks that each rewarded video pays its own reward once, to the right car or result, even when
 * events repeat, arrive late or find a piece missing. VideoGarage is the shared fixture: it builds
 * the garage on scripted services and offers Show to change the car and Watched to finish the last
 * requested video. Tests ask through RewardButtonHandler or a menu button, fire the network's
 * event, then read currency, ownership and menus. The results tests start from CrashedWith100Coins
 * instead, which plays a race up to its crash screen.
 */
using NearMiss.Game.Advertising;
using NearMiss.Game.Content;
using NearMiss.Game.Garage;
using NearMiss.Game.Racing;
using NearMiss.Game.Rewards;

namespace NearMiss.Tests.Game.Rewards;

/// <summary>The garage with the scripted ad network and a rewarded video ready.</summary>
internal sealed class VideoGarage : IDisposable
{
    public readonly GarageRig Garage;
    public readonly ScriptedAdNetwork Ads;

    /// <summary>
    /// The optional callback prepares saved state, such as a starting balance, while the garage is
    /// being set up.
    /// </summary>
    public VideoGarage(Action? before = null)
    {
        Garage = new GarageRig(() =>
        {
            // Written with its full name because the plain name Ads means this class's own field
            // here.
            NearMiss.Platform.Services.Ads.UseScripted();
            SandboxStore.UseScripted();
            // A fixed local time keeps loans and daily rewards independent of the day the tests
            // run.
            LocalClock.Set(new DateTime(2026, 3, 2, 10, 0, 0, DateTimeKind.Local));
            // Runs last, so a test's own setup can build on or override the defaults above.
            before?.Invoke();
        });
        // Read only after the rig is built, since the scripted network is created in the callback
        // passed to it.
        Ads = NearMiss.Platform.Services.Ads.Scripted!;
        Ads.RewardedVideoAvailable = true;
        // The daily carousel opens on its own; out of the way.
        EngineObject.FindFirstObjectByType<DailyRewardCarousel>()!.rewardUI!.SetActive(false);
    }

    public Orvo_MainMenuHandler Handler => Garage.Handler;
    public HeadlessHost Host => Garage.Host;
    public RewardButtonHandler Buttons => EngineObject.FindFirstObjectByType<RewardButtonHandler>()!;
    /// <summary>
    /// Finds closed windows as well as open ones, which lets a test fetch a window before opening
    /// it. A wrong name ends in a null reference here.
    /// </summary>
    public SceneObject Child(string name) => Garage.Canvas.Transform.Find(name)!.SceneObject;

    /// <summary>
    /// The index has to be set before SpawnCar, which puts that car on show. Tests that read the
    /// menus afterwards usually run a frame first.
    /// </summary>
    public void Show(int car) { Handler.carIndex = car; Handler.SpawnCar(); }

    /// <summary>The player watches the video that was just asked for to its end.</summary>
    public void Watched() => Ads.FireRewardedVideoRewarded((string)Ads.CallsNamed("ShowRewardedVideo").Last().Arg(0)!);

    public void Dispose() => Garage.Dispose();
}

public class RewardTests
{
    /// <summary>
    /// The handler method is passed by name and invoked through reflection, so it must stay public
    /// and without parameters.
    /// </summary>
    [Theory]
    [InlineData(nameof(RewardButtonHandler.OnWatchAdForBaseCoins), "BaseCoinsReward")]
    [InlineData(nameof(RewardButtonHandler.OnWatchAdToUnlockAllCars), "UnlockAllCars")]
    [InlineData(nameof(RewardButtonHandler.OnWatchAdForTuningBonus), "TuningBonus")]
    [InlineData(nameof(RewardButtonHandler.OnWatchAdForNitroOffer), "NitroOffer")]
    [InlineData(nameof(RewardButtonHandler.OnWatchAdForTestDrive), "TestDrive")]
    public void EachRewardButtonAsksForItsPlacementAndPaysItsRewardOnce(string button, string placement)
    {
        using var g = new VideoGarage();
        var h = g.Handler;
        int cars = Orvo_PlayerCars.Instance.cars.Length;
        // These two rewards act on the car on show, so a locked one has to be there first.
        if (placement is "TuningBonus" or "TestDrive") g.Show(2);
        // The offer is opened first so that the reward can be seen closing it.
        if (placement == "NitroOffer") FindNitro().TryShowNitroOffer();
        if (placement == "TestDrive") g.Child("TestDriveNew").SetActive(true);

        typeof(RewardButtonHandler).GetMethod(button)!.Invoke(g.Buttons, null);
        // Checks the placement and, through Single, that one press asks for one video.
        Assert.Equal(placement, g.Ads.CallsNamed("ShowRewardedVideo").Single().Arg(0));
        g.Watched();
        g.Watched(); // a repeated event pays nothing more

        switch (placement)
        {
            case "BaseCoinsReward":
                Assert.Equal(2500, Orvo_API.GetCurrency());
                Assert.True(g.Garage.Shown(g.Garage.Info.info));
                Assert.Equal("+2500", g.Garage.Info.infoDescText!.Value);
                break;
            case "UnlockAllCars":
                // The car count comes from the garage's own list, so newly added cars are covered
                // too.
                Assert.All(Enumerable.Range(0, cars), i => Assert.True(Orvo_API.OwnedVehicle(i)));
                Assert.True(Log.Contains("[RewardManager] All cars unlocked."));
                break;
            case "TuningBonus":
                // The car is owned and its menu switches from buying to playing, with the WatchAd
                // object gone.
                Assert.True(Orvo_API.OwnedVehicle(2));
                Assert.False(h.buyCarButton!.ActiveSelf);
                Assert.True(h.selectCarButton!.ActiveSelf);
                Assert.Null(SceneObject.Find("WatchAd"));
                break;
            case "NitroOffer":
                Assert.True(h.currentApplier!.upgradeManager!.nosState);
                Assert.False(g.Child("Nitro Offer").ActiveSelf);
                Assert.True(h.modsSelectionMenu!.ActiveSelf);
                break;
            case "TestDrive":
                Assert.True(Orvo_API.OwnedVehicle(2));
                // Ownership alone would not tell a loan from an unlock, so the list of running
                // loans is checked as well.
                Assert.Equal(new[] { 2 }, EngineObject.FindFirstObjectByType<TestDriveManager>()!.ActiveTestDrives.Keys);
                Assert.False(g.Child("TestDriveNew").ActiveSelf);
                Assert.True(h.sceneSelectionMenu!.ActiveSelf);
                break;
        }
        // Whichever of the five rewards was paid, a finished video leaves this flag stored as 1.
        Assert.Equal(1, PrefStore.GetInt("SuppressAppResumeAd", 0));
    }

    [Fact]
    public void AVideoButtonCannotBePressedWhileTheNetworkCapsItsPlacement()
    {
        using var g = new VideoGarage();
        var free = g.Child("Top Bar").Transform.Find("Free Coins")!.GetComponent<Button>()!;
        // Each wait is a little over a second, to let the button catch up with the network's
        // state.
        g.Host.RunSeconds(1.1f);
        Assert.True(free.Interactable);
        // A video is still available here, so only the cap on this one placement can disable the
        // button.
        g.Ads.CappedPlacements.Add("BaseCoinsReward");
        g.Host.RunSeconds(1.1f);
        Assert.False(free.Interactable);
        g.Ads.CappedPlacements.Remove("BaseCoinsReward");
        g.Host.RunSeconds(1.1f);
        Assert.True(free.Interactable);
    }

    /// <summary>
    /// Compares the names of the two enums, so a new RewardType fails here unless its placement is
    /// spelled the same.
    /// </summary>
    [Fact]
    public void EveryRewardIsOfferedUnderThePlacementOfItsOwnName()
        => Assert.All(Enum.GetValues<RewardType>(), r => Assert.Equal(r.ToString(), r.Placement().ToString()));

    private static NitroOfferManager FindNitro() => EngineObject.FindFirstObjectByType<NitroOfferManager>()!;

    [Fact]
    public void WithNoVideoReadyAButtonChangesNothingNotEvenTheRememberedReward()
    {
        using var g = new VideoGarage();
        g.Ads.RewardedVideoAvailable = false;
        g.Buttons.OnWatchAdForBaseCoins();
        Assert.Equal(0, g.Ads.Count("ShowRewardedVideo"));
        // TripleCoins is the value held before any request; a button that stored its reward too
        // early would have changed it to the base coins.
        Assert.Equal(RewardType.TripleCoins, AdManager.Instance!.currentReward);
        // Fired by name because no request was made for Watched to look up. Even a stray event
        // must pay nothing.
        g.Ads.FireRewardedVideoRewarded("BaseCoinsReward");
        Assert.Equal(0, Orvo_API.GetCurrency());
    }

    /// <summary>
    /// The base coins are remembered when another placement's event arrives. That event must
    /// neither pay them nor use them up, so the right one still pays 2,500 afterwards.
    /// </summary>
    [Theory]
    [InlineData("Game_Over")]
    [InlineData("Main_Menu")]
    [InlineData("Test_Drive")]
    [InlineData("TripleCoins")]
    public void AnotherPlacementsRewardDoesNotReplayTheRememberedReward(string other)
    {
        using var g = new VideoGarage();
        g.Buttons.OnWatchAdForBaseCoins();
        g.Ads.FireRewardedVideoRewarded(other);
        Assert.Equal(0, Orvo_API.GetCurrency());
        g.Watched();
        Assert.Equal(2500, Orvo_API.GetCurrency());
    }

    [Theory]
    [InlineData("no reward manager")]
    [InlineData("no message pop-up")]
    [InlineData("no placement info")]
    public void AMissingPieceSkipsOnlyItsOwnStep(string missing)
    {
        using var g = new VideoGarage();
        var completed = new List<AdPlacement>();
        // Records which placements are reported as completed, to show that this step runs
        // whichever piece is missing.
        AdManager.OnRewardedAdCompleted += completed.Add;
        // Removes the manager's whole scene object, while the next line removes only the pop-up's
        // component.
        if (missing == "no reward manager") EngineObject.DestroyImmediate(RewardManager.Instance!.SceneObject);
        if (missing == "no message pop-up") EngineObject.DestroyImmediate(Orvo_UIInfoDisplayer.Instance!);
        g.Buttons.OnWatchAdForBaseCoins();

        // With null for both arguments, the completed placement checked below can only come from
        // what AdManager remembered.
        if (missing == "no placement info") AdManager.Instance!.OnAdRewarded(null!, null!);
        else g.Watched();

        Assert.Equal(1, PrefStore.GetInt("SuppressAppResumeAd", 0));
        Assert.Equal(new[] { AdPlacement.BaseCoinsReward }, completed);
        // The pop-up only shows a message, so coins are still paid without it: 2,500 there, and 0
        // when nobody can pay or the placement is unknown.
        Assert.Equal(missing == "no message pop-up" ? 2500 : 0, Orvo_API.GetCurrency());
        if (missing != "no reward manager") return;

        // The video was used up although nobody could pay it: a repeat of its event pays nothing later either.
        new SceneObject("RewardManager").AddComponent<RewardManager>();
        // A new manager could pay now, so a balance of 0 shows that the first event had already
        // used up the request.
        g.Watched();
        Assert.Equal(0, Orvo_API.GetCurrency());
    }

    [Fact]
    public void NitroForACarThatHasItStillClosesTheOfferAndOpensTheModes()
    {
        using var g = new VideoGarage();
        var upgrades = g.Handler.currentApplier!.upgradeManager!;
        upgrades.UpgradeNOS();
        // ShowOffer is used because TryShowNitroOffer declines a car that already has nitro.
        FindNitro().ShowOffer();
        g.Buttons.OnWatchAdForNitroOffer();
        g.Watched();
        Assert.True(upgrades.nosState);
        Assert.False(g.Child("Nitro Offer").ActiveSelf);
        Assert.True(g.Handler.modsSelectionMenu!.ActiveSelf);
    }

    /// <summary>
    /// The reward belongs to the car on show when the video was asked for, here car 3, and not to
    /// the one on show when it arrives. Browsing to car 0 covers a car the player already owns.
    /// </summary>
    [Theory]
    [InlineData("TuningBonus", 4)]
    [InlineData("TuningBonus", 0)]
    [InlineData("TestDrive", 4)]
    [InlineData("Test_Drive", 4)]
    [InlineData("Test_Drive", 0)]
    public void ACarRewardGoesToTheCarOfferedWhenThePlayerBrowsedOnBeforeItArrived(string placement, int browsedTo)
    {
        using var g = new VideoGarage();
        g.Show(3);
        g.Host.Frame();
        switch (placement)
        {
            case "TuningBonus": g.Buttons.OnWatchAdForTuningBonus(); break;
            // TestDrive and Test_Drive are separate placements with separate buttons, and both
            // have to keep to this rule.
            case "TestDrive": g.Child("TestDriveNew").SetActive(true); g.Buttons.OnWatchAdForTestDrive(); break;
            default: g.Child("Test Drive").GetComponent<Button>()!.Press(); break;
        }
        Assert.Equal(placement, g.Ads.CallsNamed("ShowRewardedVideo").Single().Arg(0));
        // The video is slow to open; meanwhile the player looks at another car.
        g.Show(browsedTo);
        g.Host.Frame();
        g.Watched();

        Assert.True(Orvo_API.OwnedVehicle(3));
        // Car 0 is owned from the start, so only a locked car can show that the reward did not go
        // astray.
        if (browsedTo != 0) Assert.False(Orvo_API.OwnedVehicle(browsedTo));
        var drives = EngineObject.FindFirstObjectByType<TestDriveManager>()!.ActiveTestDrives.Keys;
        // A tuning bonus is a lasting unlock and must not start a loan.
        if (placement == "TuningBonus") Assert.Empty(drives);
        else
        {
            // Lent, and back on show for the road choice it goes straight on to.
            Assert.Equal(new[] { 3 }, drives);
            // The lent car has to be selected again, or the road choice would lead to a race in
            // the car browsed to.
            Assert.Equal(3, g.Handler.carIndex);
            Assert.True(g.Handler.sceneSelectionMenu!.ActiveSelf);
        }
    }

    [Fact]
    public void ATestDriveWithoutItsManagerStillUnlocksTheCarWithNoEnd()
    {
        using var g = new VideoGarage();
        // Only the component is destroyed, which leaves nothing to time the loan or to store it.
        EngineObject.DestroyImmediate(EngineObject.FindFirstObjectByType<TestDriveManager>()!);
        g.Show(4);
        // Given directly, without a video, because only the manager's own handling of the reward
        // matters here.
        RewardManager.Instance!.GiveReward(RewardType.TestDrive);
        Assert.True(Orvo_API.OwnedVehicle(4));
        Assert.Equal("", PrefStore.GetString("TestDriveData", ""));
        Assert.True(g.Handler.sceneSelectionMenu!.ActiveSelf);
    }

    /// <summary>A race whose player crashed with 100 coins, on its results with a video ready.</summary>
    private static HeadlessHost CrashedWith100Coins(float secondsAfter)
    {
        // The host is returned running, and the caller disposes of it.
        var host = TestHost.Game(RaceScenes.DayScene, () => Ads.UseScripted());
        host.Frames(2);
        // Set after the host is built, because the scripted network is created during its setup.
        Ads.Scripted!.RewardedVideoAvailable = true;
        host.RunSeconds(4.5f);
        var race = Orvo_GamePlayHandler.Instance!;
        // The balance is raised by the same 100 coins that the crash reports, so the results have
        // a run to triple.
        Orvo_API.AddCurrency(100);
        race.CrashedPlayer(race.player!, new[] { 100, 0, 0, 0 });
        host.RunSeconds(secondsAfter);
        return host;
    }

    [Fact]
    public void TheTripleCoinsVideoPaysTheResultsBonusOnceAndTheResultsVideoDoesNotPayItAgain()
    {
        // Just past the hand-over, when the results have taken the place of the crash screen.
        using var host = CrashedWith100Coins(NearMiss.Game.Content.RaceScenes.CrashScreenHandOver + 0.2f);
        var ads = Ads.Scripted!;

        // The test makes its own button handler, on an object created for it.
        new SceneObject("Buttons").AddComponent<RewardButtonHandler>().OnWatchAdForTripleCoins();
        Assert.Equal("TripleCoins", ads.CallsNamed("ShowRewardedVideo").Single().Arg(0));
        ads.FireRewardedVideoRewarded("TripleCoins");
        ads.FireRewardedVideoRewarded("TripleCoins");
        // 100 coins held plus a bonus of 200 makes the tripled 300; the repeated event adds
        // nothing.
        Assert.Equal(300, Orvo_API.GetCurrency());

        // The results' own video, asked for and watched, pays through its own handler, once, and not the above again.
        EngineObject.FindFirstObjectByType<Orvo_UIGameOverPanel>()!.ShowRewardedAd();
        ads.FireRewardedVideoRewarded("Game_Over");
        ads.FireRewardedVideoRewarded("Game_Over");
        // The results' video adds its own 200 once: 300 + 200 = 500. Replaying the earlier bonus
        // as well would give more.
        Assert.Equal(500, Orvo_API.GetCurrency());
    }

    [Fact]
    public void AResultsVideoWatchedAfterThePlayerSkippedToTheBankedCoinsReplacesThemWithTheTripledResult()
    {
        // The longer wait gives the results time to reach the point where the skip button is
        // pressed.
        using var host = CrashedWith100Coins(NearMiss.Game.Content.RaceScenes.CrashScreenHandOver + 3.5f);
        var ads = Ads.Scripted!;
        var panel = EngineObject.FindFirstObjectByType<Orvo_UIGameOverPanel>()!;

        // The video is slow to come; the player takes the plain coins meanwhile, then the video plays to its end.
        panel.ShowRewardedAd();
        panel.SkipBtn!.GetComponent<Button>()!.Press();
        Assert.True(panel.BankedResults!.ActiveSelf);
        ads.FireRewardedVideoRewarded("Game_Over");

        // Skipping does not forfeit the video: 100 coins plus 200 is 300, the same as without the
        // skip.
        Assert.Equal(300, Orvo_API.GetCurrency());
        Assert.True(panel.NEWRESULTS!.ActiveInHierarchy);
        Assert.False(panel.BankedResults.ActiveSelf);
    }

    [Fact]
    public void TheRewardManagerOutlivesSceneLoadsAsOneInstance()
    {
        using var g = new VideoGarage();
        var first = RewardManager.Instance;
        g.Host.LoadScene(RaceScenes.DayScene);
        g.Host.Frame();
        Assert.Same(first, RewardManager.Instance);
        // Loading another scene must not leave a second manager beside the one carried over, or
        // rewards could be handled twice.
        Assert.Single(EngineObject.FindObjectsByType<RewardManager>());

        // In the race the garage rewards find nothing to act on.
        RewardManager.Instance!.GiveReward(RewardType.TuningBonus);
        RewardManager.Instance.GiveReward(RewardType.TestDrive);
        // With no garage there is no car on show, so both rewards must pass without an exception
        // and unlock nothing.
        Assert.False(Orvo_API.OwnedVehicle(1));
        Assert.False(Orvo_API.OwnedVehicle(2));
    }
}
