/*
 * Covers the banner at the top of a race, the medium rectangle in the pause menu and the ten
 * stored switches that turn interstitial placements on or off. Tests start a race on a scripted ad
 * network, fire its banner events by hand and count the calls that come back. The switches travel
 * from a remote-config.json file through Analytics to RemoteConfigsHandler, which splits the
 * "AdPlacements" text and writes one PrefStore value per placement; game buttons then consult
 * those values before showing an ad. The file has to be written before launch, or be followed by
 * an update event, to have an effect.
 */
using NearMiss.Game.Advertising;
using NearMiss.Game.Consent;
using NearMiss.Game.Racing;

namespace NearMiss.Tests.Game;

/// <summary>The top banner, the medium rectangle and the remote placement switches.</summary>
public class BannerAndSwitchTests
{
    /// <summary>
    /// Runs three frames after the launch so that start-up work, such as the first banner request,
    /// is done before a test begins to count.
    /// </summary>
    private static HeadlessHost Race(Action? before = null)
    {
        var host = TestHost.Game("HighwayDay", () => { Ads.UseScripted(); before?.Invoke(); });
        host.Frames(3);
        return host;
    }

    private static ScriptedAdNetwork Net => Ads.Scripted!;

    /// <summary>
    /// Replaces the whole configuration file, creating its folder if needed, so values from an
    /// earlier write do not linger.
    /// </summary>
    private static void WriteRemoteValues(string json)
    {
        Directory.CreateDirectory(Application.ConfigPath);
        File.WriteAllText(Path.Combine(Application.ConfigPath, "remote-config.json"), json);
    }

    [Fact]
    public void TheRaceBannerLoadsAtTheTopShowsWhenLoadedAndGoesAtTheCrashForGood()
    {
        using var host = Race();
        var load = Net.CallsNamed("LoadBanner").Single();
        Assert.Equal((AdSize.Banner, BannerPosition.Top), ((AdSize)load.Arg(0)!, (BannerPosition)load.Arg(1)!));
        Net.FireBannerLoaded();
        Assert.Equal(1, Net.Count("DisplayBanner"));

        host.RunSeconds(4.5f);
        var race = Orvo_GamePlayHandler.Instance!;
        race.player!.GameOver();
        // The banner is destroyed within the crash call itself, as no frame runs in between.
        Assert.Equal(1, Net.Count("DestroyBanner"));

        // A late answer brings nothing back, and leaving the scene does not remove it twice.
        Net.FireBannerLoaded();
        Net.FireBannerLoadFailed();
        host.RunSeconds(3f);
        Assert.Equal(1, Net.Count("DisplayBanner"));
        Assert.Equal(1, Net.Count("LoadBanner"));
        host.LoadScene("CarMainMenu");
        Assert.Equal(1, Net.Count("DestroyBanner"));
    }

    [Fact]
    public void AFailedBannerIsAskedForAgainAfterAGrowingDelay()
    {
        using var host = Race();
        var times = new List<float>();
        float start = Time.RealtimeSinceStartup;
        for (int i = 0; i < 4; i++)
        {
            int before = Net.Count("LoadBanner");
            Net.FireBannerLoadFailed();
            // The second failure arrives while a retry is already pending. It must neither request
            // at once nor lengthen the delay, or the rounds would not measure 1, 2, 4 and 8
            // seconds.
            Net.FireBannerLoadFailed();
            host.Frame();
            Assert.Equal(before, Net.Count("LoadBanner"));
            Assert.True(host.RunUntil(() => Net.Count("LoadBanner") > before, 20f));
            times.Add(Time.RealtimeSinceStartup - start);
            start = Time.RealtimeSinceStartup;
        }
        // Each time is measured from the round's failure to the next request; rounding removes the
        // fraction of a second that frames add.
        Assert.Equal(new[] { 1f, 2f, 4f, 8f }, times.Select(t => MathF.Round(t)));

        // A fill starts the delays over.
        Net.FireBannerLoaded();
        int n = Net.Count("LoadBanner");
        Net.FireBannerLoadFailed();
        // Just over 1 second is enough only if the delay is back at its first step; the next one,
        // 2 seconds, would not have passed.
        host.RunSeconds(1.1f);
        Assert.Equal(n + 1, Net.Count("LoadBanner"));
    }

    [Fact]
    public void ABannerClickKeepsTheReturnAdAwayForTenSeconds()
    {
        using var host = Race();
        // The launch's own suppression has to run out first, or the 10 seconds could not be put
        // down to the click.
        host.AdvanceRealTime(40f, withFrames: false);
        var guard = AppOpenReturnAdsManager.Instance!;
        Assert.False(guard.IsReturnAdSuppressed());
        Net.FireBannerClicked();
        Assert.Equal(10f, guard.SuppressReturnAdUntil - Time.RealtimeSinceStartup, 2);
        Assert.True(guard.IsBlackoutSuppressed());
    }

    [Fact]
    public void LeavingARaceRemovesItsBannerAndARaceLoadedAgainHasOneSetOfHandlers()
    {
        using var host = Race();
        Net.FireBannerLoaded();
        host.LoadScene("HighwayDay");
        Assert.Equal(1, Net.Count("DestroyBanner"));
        host.Frames(2);
        host.LoadScene("CarMainMenu");
        host.LoadScene("HighwayDay");
        host.Frames(2);
        Net.ClearCalls();
        // This is the third race of the test. A handler left behind by either earlier race would
        // also answer this event, and the count would be above 1.
        Net.FireBannerLoaded();
        Assert.Equal(1, Net.Count("DisplayBanner"));
    }

    [Fact]
    public void TheMediumRectangleIsBuiltFromItsConfigurationLogsItsEventsAndGoesWithItsComponent()
    {
        using var host = Race();
        host.AdvanceRealTime(40f, withFrames: false);
        var mrec = new SceneObject("Mrec").AddComponent<MrecBanner>();
        // Set before the first frame, because the component creates its ad during that frame and
        // passes the id on.
        mrec.adUnitId = "unit-m";
        host.Frame();
        var created = Net.CallsNamed("BannerAd.Create").Single();
        Assert.Equal(new object?[] { "unit-m", AdSize.MediumRectangle, BannerPosition.Custom(50, 100), true, true }, created.Args);
        Assert.Equal(1, Net.Count("BannerAd.LoadAd"));

        var ad = mrec.Banner!;
        Net.FireBannerAdLoaded(ad);
        Net.FireBannerAdDisplayed(ad);
        Net.FireBannerAdClicked(ad);
        Net.FireBannerAdLoadFailed(ad, "no fill here");
        Assert.True(Log.Contains("✅ Banner loaded") && Log.Contains("👀 Banner displayed") && Log.Contains("📲 Banner clicked"));
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message == "❌ Banner failed: no fill here");
        // Unlike a click on the top banner, a click on this ad opens no return-ad window. The 40
        // seconds skipped above make sure that no launch window hides the difference.
        Assert.False(AppOpenReturnAdsManager.Instance!.IsReturnAdSuppressed());

        EngineObject.Destroy(mrec.SceneObject);
        host.Frame();
        Assert.Equal(1, Net.Count("BannerAd.DestroyAd"));
    }

    /// <summary>
    /// The order matters: the flag at each position of the remote text belongs to the name at the
    /// same position here.
    /// </summary>
    private static readonly string[] Names =
    {
        "Play_Button", "ClaimExp_Button", "CareerLevelStart", "EndlessGameStart", "CrashedSkipRevive",
        "NextMission", "ContinueLevelComplete", "Home", "RestartPauseMenu", "PlayAgainCrashed",
    };

    /// <summary>
    /// A text without exactly ten parts is ignored as a whole and everything is on, as with three,
    /// eleven, empty or missing. With ten parts only an exact "1" means on: "
    /// 1,true,1,1,1,1,1,1,1," has a leading space, a word and an empty last part, so positions 1, 2
    /// and 10 are off.
    /// </summary>
    [Theory]
    [InlineData("0,1,1,1,1,1,1,1,1,1", "0111111111")]
    [InlineData("1,0,1,0,1,0,1,0,1,0", "1010101010")]
    [InlineData("1,1,1", "1111111111")]
    [InlineData("", "1111111111")]
    [InlineData("1,1,1,1,1,1,1,1,1,1,1", "1111111111")]
    [InlineData(" 1,true,1,1,1,1,1,1,1,", "0011111110")]
    [InlineData(null, "1111111111")]
    public void TheRemotePlacementSwitchesFollowTheTenFlags(string? remote, string expected)
    {
        using var host = Race(() =>
        {
            // Every switch starts off, so "on" below is written by the handler.
            foreach (var n in Names) PrefStore.SetInt(n, 7);
            // A null stands for a configuration without the key, which is a different case from a
            // key holding an empty text.
            var json = remote == null ? "{}" : System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { ["AdPlacements"] = remote });
            WriteRemoteValues(json);
        });
        host.Frames(2);
        // Joins the ten stored values into one text. A switch the handler had not written would
        // show up as 7, so the comparison covers position and value together.
        Assert.Equal(expected, string.Concat(Names.Select(n => PrefStore.GetInt(n, -1).ToString(System.Globalization.CultureInfo.InvariantCulture))));
        Assert.Equal(Names, RemoteConfigsHandler.PlacementNames);
    }

    [Theory]
    [InlineData(3f, true)]
    [InlineData(25f, false)]
    public void TheSwitchesWaitTwentySecondsForTheRemoteValuesAndALaterUpdateStillLoadsThem(float readyAfter, bool loadedByTheWait)
    {
        using var host = TestHost.Bare();
        WriteRemoteValues("{\"AdPlacements\": \"0,1,1,1,1,1,1,1,1,0\"}");
        var handler = new SceneObject("Remote").AddComponent<RemoteConfigsHandler>();
        host.Frame();
        Assert.False(PrefStore.HasKey("Play_Button"));

        // Deaf to update events, so only the wait can load what becomes ready.
        Analytics.OnRemoteConfigsUpdatedEvent -= handler.OnRemoteConfigsUpdated;
        host.RunSeconds(readyAfter);
        Analytics.Initialize();
        host.RunSeconds(1f);
        // A start after 3 seconds falls within the 20-second wait, so the first flag, 0, is
        // stored. At 25 seconds the wait is over and the key is still missing, hence -1.
        Assert.Equal(loadedByTheWait ? 0 : -1, PrefStore.GetInt("Play_Button", -1));

        // An update event loads the current value whatever the wait did.
        Analytics.OnRemoteConfigsUpdatedEvent += handler.OnRemoteConfigsUpdated;
        // Removes what the wait may have stored, and the new file turns the first flag from 0 to
        // 1, so reading 1 below proves that the new text was loaded.
        PrefStore.DeleteKey("Play_Button");
        WriteRemoteValues("{ \"AdPlacements\" : \"1,1,1,1,1,1,1,1,1,0\" }");
        host.AdvanceRealTime(2f, withFrames: true);
        Assert.Equal(1, PrefStore.GetInt("Play_Button", -1));
        Assert.Equal(0, PrefStore.GetInt("PlayAgainCrashed", -1));
        Assert.Equal(1, PrefStore.GetInt("Home", -1));
    }

    [Fact]
    public void AnUpdateReappliesTheValueAndASwitchedOffButtonShowsNothing()
    {
        using var host = Race(() => WriteRemoteValues("{\"AdPlacements\": \"1,1,1,1,1,1,1,0,1,1\"}"));
        host.Frames(2);
        Assert.Equal(0, PrefStore.GetInt("Home", 1));
        // Overwrites the switch by hand, so the 0 read after the update must have been written
        // again by the handler.
        PrefStore.SetInt("Home", 1);
        EngineObject.FindFirstObjectByType<RemoteConfigsHandler>()!.OnRemoteConfigsUpdated();
        Assert.Equal(0, PrefStore.GetInt("Home", 1));

        // The pause menu's main-menu button passes "Home": switched off, it shows no ad.
        Net.InterstitialReady = true;
        var pause = EngineObject.FindFirstObjectByType<Orvo_UIOptionsHandler>()!;
        var home = NearMiss.Game.Content.AdScreens.FindButton(pause.SceneObject, "Main Menu")!;
        home.Press();
        Assert.Equal(0, Net.Count("ShowInterstitial"));
        // "Crashed" is not one of the ten: it stays on.
        Assert.False(PrefStore.HasKey("Crashed"));
    }

    [Fact]
    public void TheGameButtonsPassTheirPlacements()
    {
        using var host = Race();
        Net.InterstitialReady = true;
        var pause = EngineObject.FindFirstObjectByType<Orvo_UIOptionsHandler>()!;
        var results = EngineObject.FindFirstObjectByType<Orvo_UIGameOverPanel>(true)!;
        var ads = EngineObject.FindFirstObjectByType<InterstitialController>()!;
        var shown = new List<string?>();
        foreach (var (root, button) in new[] { (pause.SceneObject, "Restart"), (pause.SceneObject, "Main Menu"), (results.SceneObject, "Restart"), (results.SceneObject, "Main Menu") })
        {
            var b = NearMiss.Game.Content.AdScreens.FindButton(root, button)!;
            b.OnClick.Invoke();
            // Takes the latest placement asked for. No two neighbours in the expected list are
            // equal, so a button that shows nothing would repeat the previous name and fail.
            shown.Add(Net.CallsNamed("ShowInterstitial").LastOrDefault()?.Arg(0) as string);
            // Each ad has to end before the next button is tried, since an ad still marked as
            // showing could block the next one.
            Net.FireInterstitialClosed();
        }
        Assert.Equal(new string?[] { "RestartPauseMenu", "Home", "PlayAgainCrashed", "Home" }, shown);
        Assert.False(ads.isAdShowing);
    }

    [Fact]
    public void ThePauseMenusMediumRectangleComesWithThePauseAndNotAfterTheRun()
    {
        using var host = Race();
        host.RunSeconds(4.5f);
        var race = Orvo_GamePlayHandler.Instance!;
        race.Paused();
        host.Frame();
        Assert.Equal(1, Net.Count("BannerAd.LoadAd"));
        // Paused works as a toggle: the first call pauses and brings the rectangle, and this one
        // resumes and destroys it.
        race.Paused();
        host.Frame();
        Assert.Equal(1, Net.Count("BannerAd.DestroyAd"));

        race.player!.GameOver();
        host.RunSeconds(NearMiss.Game.Content.RaceScenes.CrashScreenHandOver + 2.6f);
        Assert.Equal(0f, Time.TimeScale);
        // The finish stops time just as a pause does, but the count stays at the single load from
        // the earlier pause.
        Assert.Equal(1, Net.Count("BannerAd.LoadAd"));
    }

    [Fact]
    public void AMediumRectangleSlotFirstWokenByTheFinishStaysEmpty()
    {
        using var host = Race();
        host.RunSeconds(4.5f);
        Orvo_GamePlayHandler.Instance!.player!.GameOver();
        host.RunSeconds(NearMiss.Game.Content.RaceScenes.CrashScreenHandOver + 2.6f);
        Assert.Equal(0f, Time.TimeScale);
        // Here the race was never paused before the crash, so the slot had no ad to keep or
        // reload, and not even the ad object is created.
        Assert.Equal(0, Net.Count("BannerAd.Create"));
    }
}
