/*
 * Drives the sandbox ad network through the Ads facade on a headless host and checks what the game
 * would notice: events, readiness, on-screen views, application messages and sound. Each test
 * opens a bare host, picks the sandbox with shortened delays, subscribes its handlers, then moves
 * time with frames before it asserts. The order matters, because Ads is static: the network has to
 * be chosen before Init, and handlers have to be attached before the frame in which an event is
 * due. Waits are set just short of or just past a configured delay, so changing a delay in Quick
 * means revisiting the waits too.
 */
using System.Numerics;

namespace NearMiss.Tests.Platform;

/// <summary>The sandbox ad network as the game meets it: frames, real time, the topmost canvas, app messages.</summary>
public class AdsSandboxTests
{
    /// <summary>Journals the application messages a full-screen ad sends to the game.</summary>
    public sealed class AppProbe : Behaviour
    {
        /// <summary>
        /// Holds messages in arrival order, since the tests compare the order of focus and pause as
        /// well as their values.
        /// </summary>
        public readonly List<string> Journal = new();
        protected override void OnApplicationPause(bool p) => Journal.Add($"pause {p}");
        protected override void OnApplicationFocus(bool f) => Journal.Add($"focus {f}");
    }

    /// <summary>
    /// Supplies delays short enough to step through: loads take 1 s, an interstitial can be closed
    /// after 3 s, a rewarded video lasts 10 s and can be closed after 2 s. The tweak runs last, so
    /// a test can override any of these.
    /// </summary>
    private static ServiceSettings Quick(Action<ServiceSettings>? tweak = null)
    {
        var s = new ServiceSettings { LoadDelaySeconds = 1f, InterstitialCloseDelaySeconds = 3f, RewardedVideoSeconds = 10f, RewardedCloseDelaySeconds = 2f };
        tweak?.Invoke(s);
        return s;
    }

    /// <summary>
    /// Selects the sandbox before calling Init, so that Init goes to this network with the key from
    /// the same settings object. The tests about initialisation itself call UseSandbox directly
    /// instead.
    /// </summary>
    private static SandboxAdNetwork Start(HeadlessHost host, ServiceSettings s)
    {
        var net = Ads.UseSandbox(s);
        Ads.Init(s.AppKey, AdUnit.RewardedVideo, AdUnit.Interstitial, AdUnit.Banner);
        return net;
    }

    /// <summary>
    /// Flattens the text under a root into a list, so a test can look for a phrase without knowing
    /// which child shows it.
    /// </summary>
    private static List<string> Texts(SceneObject root) => root.GetComponentsInChildren<Text>(true).Select(t => t.Value).ToList();

    /// <summary>
    /// Clicks the centre of a rectangle in two steps, press and release, with a frame after each so
    /// that the UI sees both changes. A tap therefore moves time on by two frames, and events
    /// raised in them are already in the journals when it returns.
    /// </summary>
    private static void Tap(HeadlessHost host, RectTransform rt)
    {
        var r = rt.ScreenRect;
        host.Input.PointerPosition = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        host.Input.SetPointer(0, true); host.Frame();
        host.Input.SetPointer(0, false); host.Frame();
    }

    /// <summary>
    /// Makes each kind of request without calling Init and expects one failure from each. Nothing
    /// may be reported during the calls; one frame then delivers the failures in the order the
    /// requests were made.
    /// </summary>
    [Fact]
    public void Calls_before_initialisation_fail_through_their_failure_events()
    {
        using var host = TestHost.Bare();
        Ads.UseSandbox(Quick());
        var failures = new List<string>();
        Ads.OnInterstitialAdLoadFailedEvent += e => failures.Add("load " + e.Code);
        Ads.OnInterstitialAdShowFailedEvent += (e, _) => failures.Add("show " + e.Code);
        Ads.OnRewardedVideoAdShowFailedEvent += (e, _) => failures.Add("rewarded " + e.Code);
        Ads.OnBannerAdLoadFailedEvent += e => failures.Add("banner " + e.Code);
        // A banner object reports through its own event, not the global banner events, so it needs
        // a separate subscription.
        var mrec = new BannerAd("any-unit");
        mrec.OnAdLoadFailed += e => failures.Add("mrec " + e.Code);

        Ads.LoadInterstitial();
        Ads.ShowInterstitial("Crashed");
        Ads.ShowRewardedVideo("Game_Over");
        Ads.LoadBanner(AdSize.Banner, BannerPosition.Top);
        mrec.LoadAd();
        Assert.Empty(failures); // raised inside the frame loop, not during the call
        Assert.False(Ads.IsInterstitialReady());
        Assert.False(Ads.IsRewardedVideoAvailable());

        host.Frame();
        int code = AdError.NotInitialized;
        // The same code is expected from all five paths, and the prefix tells which event carried
        // it.
        Assert.Equal(new[] { $"load {code}", $"show {code}", $"rewarded {code}", $"banner {code}", $"mrec {code}" }, failures);
    }

    /// <summary>
    /// Tries a wrong key, then starts twice with the right one. A failed start must leave
    /// IsInitialized false yet not prevent a later start from succeeding.
    /// </summary>
    [Fact]
    public void Initialisation_checks_the_key_reports_through_the_second_entry_and_is_harmless_twice()
    {
        using var host = TestHost.Bare();
        var s = Quick();
        Ads.UseSandbox(s);
        int ok = 0, failed = 0;
        Ads.OnInitializationSucceeded += _ => ok++;
        Ads.OnInitializationFailed += _ => failed++;

        Ads.InitWithFormats("not-the-key");
        host.Frame();
        Assert.Equal((0, 1), (ok, failed));
        Assert.False(Ads.IsInitialized);

        Ads.Init(s.AppKey, AdUnit.RewardedVideo, AdUnit.Interstitial, AdUnit.Banner);
        Ads.InitWithFormats(s.AppKey);
        Ads.Init(s.AppKey, AdUnit.RewardedVideo, AdUnit.Interstitial, AdUnit.Banner);
        // The load starts between two initialisation calls, so the InitWithFormats that follows
        // arrives while the 1 s load is still running.
        Ads.LoadInterstitial();
        Ads.InitWithFormats(s.AppKey);
        host.RunSeconds(1.1f);
        // The two successes match the two InitWithFormats calls with the right key; the two Init
        // calls add none. The single failure is still the one from the wrong key.
        Assert.Equal((2, 1), (ok, failed));
        Assert.True(Ads.IsInterstitialReady()); // the second start did not drop the load in flight
        // The key must not reach the log, whichever entry point received it.
        Assert.False(Log.Contains(s.AppKey));
    }

    /// <summary>
    /// Follows one interstitial from request to removal: not ready at 0.9 s, ready at 1.1 s, opened
    /// a frame after the show call, closable once 3 s have passed, then closed by a tap on its
    /// button.
    /// </summary>
    [Fact]
    public void Interstitial_fills_after_the_delay_takes_the_screen_and_closes_after_its_close_delay()
    {
        using var host = TestHost.Bare();
        var probe = new SceneObject("probe").AddComponent<AppProbe>();
        Start(host, Quick());
        var seen = new List<string>();
        // Two subscribers, as the game's ad components are: both hear every event.
        foreach (var who in new[] { "a", "b" })
        {
            Ads.OnInterstitialAdReadyEvent += _ => seen.Add(who + " ready");
            Ads.OnInterstitialAdShowSucceededEvent += i => seen.Add($"{who} opened {i.PlacementName}");
            Ads.OnInterstitialAdClosedEvent += i => seen.Add($"{who} closed {i.PlacementName}");
        }
        Time.TimeScale = 0; // ads run on real time

        Ads.LoadInterstitial();
        host.RunSeconds(0.9f);
        Assert.False(Ads.IsInterstitialReady());
        host.RunSeconds(0.2f);
        Assert.True(Ads.IsInterstitialReady());
        Assert.Equal(new[] { "a ready", "b ready" }, seen);

        seen.Clear();
        Ads.ShowInterstitial("Crashed");
        // Readiness drops inside the show call, before any frame runs, so a second show cannot
        // count on the same ad. The opened event waits for the next frame.
        Assert.False(Ads.IsInterstitialReady());
        host.Frame();
        Assert.Equal(new[] { "a opened Crashed", "b opened Crashed" }, seen);
        // Focus goes before the pause on the way out, and the two come back in reverse order after
        // the close, as a game would see when another screen covers it.
        Assert.Equal(new[] { "focus False", "pause True" }, probe.Journal);

        var view = Ads.Sandbox!.FullScreenView!;
        var canvas = view.GetComponent<Canvas>()!;
        // Compares with the highest order among the live canvases, so the ad must be at least
        // level with the topmost one.
        Assert.Equal(UiSystem.Canvases.Max(c => c.SortingOrder), canvas.SortingOrder);
        Assert.Contains(Texts(view), t => t.Contains("Test ad") && t.Contains("Crashed"));
        var close = view.Transform.Find("Close")!.SceneObject;
        // The button exists from the start but is inactive until the close delay ends. During that
        // time CloseShowing without force refuses and returns false.
        Assert.False(close.ActiveSelf);
        Assert.False(Ads.Sandbox.CloseShowing());

        host.RunSeconds(3.05f);
        Assert.True(close.ActiveSelf);
        // Both journals are emptied so that the next assertions see just what the tap caused.
        seen.Clear(); probe.Journal.Clear();
        Tap(host, close.RectTransform);
        Assert.Equal(new[] { "a closed Crashed", "b closed Crashed" }, seen);
        Assert.Equal(new[] { "pause False", "focus True" }, probe.Journal);
        host.Frame();
        Assert.False(view.Exists());
        Assert.Null(Ads.Sandbox.Showing);
    }

    /// <summary>
    /// Shows two videos: one closed halfway, which must pay nothing, and one watched to the end,
    /// which must pay once. Closing is allowed from 2 s on, so being able to close is no proof of a
    /// full watch.
    /// </summary>
    [Fact]
    public void Rewarded_video_grants_only_when_watched_to_its_end()
    {
        using var host = TestHost.Bare();
        Start(host, Quick());
        var rewards = new List<string>();
        int closed = 0, available = 0;
        Ads.OnRewardedVideoAdRewardedEvent += (p, _) => rewards.Add(p.PlacementName);
        Ads.OnRewardedVideoAdClosedEvent += _ => closed++;
        Ads.OnRewardedVideoAdAvailableEvent += _ => available++;

        host.RunSeconds(1.1f); // rewarded videos load on their own after initialisation
        Assert.True(Ads.IsRewardedVideoAvailable());
        Assert.Equal(1, available);

        Ads.ShowRewardedVideo("Game_Over");
        host.RunSeconds(5f); // close button is up after 2 s, the video runs 10 s
        var fill = Ads.Sandbox!.FullScreenView!.Transform.Find("Progress/Fill")!.SceneObject.GetComponent<Image>()!;
        // At 5 s of a 10 s video the bar should be at 5 / 10 = 0.5; the margin on either side
        // leaves room for frame steps.
        Assert.InRange(fill.FillAmount, 0.45f, 0.55f);
        Assert.True(Ads.Sandbox.CloseShowing());
        // Had the closed video kept running it would have reached 15 s by now, past its 10 s end,
        // so an empty list shows that closing stopped it. The wait also covers the 1 s reload
        // checked below.
        host.RunSeconds(10f);
        Assert.Empty(rewards);
        Assert.Equal(1, closed);

        Assert.True(Ads.IsRewardedVideoAvailable()); // refilled after the close
        Ads.ShowRewardedVideo("TripleCoins");
        // Brackets the end of the video: nothing at 9.9 s, the reward by 10.1 s.
        host.RunSeconds(9.9f);
        Assert.Empty(rewards);
        host.RunSeconds(0.2f);
        Assert.Equal(new[] { "TripleCoins" }, rewards);
        Assert.Equal(1, closed); // still on screen until the player closes it
        // Staying on the finished video and then closing it must not pay a second time.
        host.RunSeconds(5f);
        Ads.Sandbox.CloseShowing();
        Assert.Equal(new[] { "TripleCoins" }, rewards);
        Assert.Equal(2, closed);
    }

    /// <summary>
    /// Checks that time spent away from the app does not count as watching: 5 s before the pause,
    /// 20 s away, 4.8 s after. That makes 9.8 s of a 10 s video, so no reward yet; 0.4 s more
    /// brings it to 10.2 s and the reward arrives.
    /// </summary>
    [Fact]
    public void A_rewarded_video_does_not_play_on_while_the_app_is_away()
    {
        using var host = TestHost.Bare();
        Start(host, Quick());
        int rewards = 0;
        Ads.OnRewardedVideoAdRewardedEvent += (_, _) => rewards++;
        host.RunSeconds(1.1f);
        Ads.ShowRewardedVideo("Game_Over");
        host.RunSeconds(5f);
        host.SendPause(true); // the player minimises the window
        host.RunSeconds(20f);
        host.SendPause(false);
        host.RunSeconds(4.8f);
        Assert.Equal(0, rewards);
        host.RunSeconds(0.4f);
        Assert.Equal(1, rewards);
    }

    [Fact]
    public void Placements_are_capped_by_the_settings_and_unknown_names_are_accepted()
    {
        using var host = TestHost.Bare();
        // Allows one show per 60 s for a single placement. The minimum gap between full-screen ads
        // is set to zero so that a refused show can be put down to the cap and not to the gap.
        Start(host, Quick(s => { s.Capping["Crashed"] = new PlacementCap { MaxShows = 1, PeriodSeconds = 60 }; s.MinSecondsBetweenFullScreenAds = 0; }));
        var failures = new List<int>();
        Ads.OnInterstitialAdShowFailedEvent += (e, _) => failures.Add(e.Code);

        // Plays one full round: load, wait past the 1 s delay, show, one frame to deliver the
        // outcome. A capped show leaves nothing on screen, hence the check before closing; force
        // skips the 3 s close delay.
        void ShowAndClose(string placement)
        {
            Ads.LoadInterstitial();
            host.RunSeconds(1.1f);
            Ads.ShowInterstitial(placement);
            host.Frame();
            if (Ads.Sandbox!.Showing != null) Ads.Sandbox.CloseShowing(force: true);
        }

        Assert.False(Ads.IsInterstitialPlacementCapped("Crashed"));
        ShowAndClose("Crashed");
        Assert.True(Ads.IsInterstitialPlacementCapped("Crashed"));
        // A name without an entry in the settings counts as uncapped, so a mistyped placement
        // shows its ad instead of failing.
        Assert.False(Ads.IsInterstitialPlacementCapped("No_Such_Placement"));
        ShowAndClose("Crashed");
        Assert.Equal(new[] { AdError.Capped }, failures);
        ShowAndClose("No_Such_Placement");
        // The failure count is still one, so the unknown placement was shown although the capped
        // one had just been refused.
        Assert.Single(failures);

        // Moves the clock by the whole period without running frames, so the cap has to expire by
        // comparing times when asked and not through per-frame work.
        host.AdvanceRealTime(60f, withFrames: false);
        Assert.False(Ads.IsInterstitialPlacementCapped("Crashed"));
    }

    /// <summary>
    /// Works on the default caps first, then on their JSON form, because Quick leaves the rewarded
    /// caps untouched.
    /// </summary>
    [Fact]
    public void The_free_coins_video_is_capped_by_default_and_the_settings_file_carries_and_can_change_the_caps()
    {
        using var host = TestHost.Bare();
        Start(host, Quick(s => s.RewardedVideoSeconds = 1f));
        var failures = new List<int>();
        Ads.OnRewardedVideoAdShowFailedEvent += (e, _) => failures.Add(e.Code);
        int rewards = 0;
        Ads.OnRewardedVideoAdRewardedEvent += (_, _) => rewards++;
        // Each pass waits past the 1 s load, shows, and stays 2.5 s, longer than the 1 s video, so
        // an accepted show pays its reward. Passes one to three pay; the fourth is refused, giving
        // three rewards and one Capped failure.
        for (int i = 0; i < 4; i++)
        {
            host.RunSeconds(1.1f);
            Ads.ShowRewardedVideo("BaseCoinsReward");
            host.RunSeconds(2.5f);
            if (Ads.Sandbox!.Showing != null) Ads.Sandbox.CloseShowing(force: true);
        }
        Assert.Equal(3, rewards); // three an hour
        Assert.Equal(new[] { AdError.Capped }, failures);
        Assert.True(Ads.IsRewardedVideoPlacementCapped("BaseCoinsReward"));
        Assert.False(Ads.IsRewardedVideoPlacementCapped("TripleCoins"));
        host.AdvanceRealTime(3600f, withFrames: false);
        Assert.False(Ads.IsRewardedVideoPlacementCapped("BaseCoinsReward"));

        // The caps are part of the settings written for a new file, and an entry there can lift one.
        var text = System.Text.Json.JsonSerializer.Serialize(new ServiceSettings(), ServiceSettings.JsonOptions);
        Assert.Contains("\"rewardedCapping\"", text);
        // Negative numbers from a hand-edited file must not survive: Sanitized turns -2 shows and
        // -1 seconds into 0 and 0.
        var read = System.Text.Json.JsonSerializer.Deserialize<ServiceSettings>(
            "{\"rewardedCapping\": {\"BaseCoinsReward\": {\"maxShows\": -2, \"periodSeconds\": -1}}}", ServiceSettings.JsonOptions)!.Sanitized();
        Assert.Equal(0, read.RewardedCapping["BaseCoinsReward"].MaxShows);
        Assert.Equal(0f, read.RewardedCapping["BaseCoinsReward"].PeriodSeconds);
        Assert.False(read.RewardedCapping.ContainsKey("TuningBonus")); // the file's list replaces the defaults
    }

    /// <summary>
    /// Covers the outcomes of a load by rates of 0 and 1, which leave nothing to chance. In the
    /// first case both an injected failure and a missing fill apply, and the injected code must
    /// win. An expected code of 0 stands for a load that succeeds.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, AdError.Injected)]
    [InlineData(0f, 1f, 0)]
    [InlineData(0f, 0f, AdError.NoFill)]
    public void Load_failures_are_injected_from_the_settings(float failureRate, float fillRate, int expectedCode)
    {
        using var host = TestHost.Bare();
        Start(host, Quick(s => { s.Failures.InterstitialLoad = failureRate; s.FillRate = fillRate; }));
        var codes = new List<int>();
        Ads.OnInterstitialAdLoadFailedEvent += e => codes.Add(e.Code);
        Ads.LoadInterstitial();
        host.RunSeconds(1.1f);
        if (expectedCode == 0) { Assert.Empty(codes); Assert.True(Ads.IsInterstitialReady()); }
        else { Assert.Equal(new[] { expectedCode }, codes); Assert.False(Ads.IsInterstitialReady()); }
    }

    /// <summary>
    /// Takes a banner through load, display, click, advertiser page, return and destruction. The
    /// page counts as leaving the game, so the probe should hear the same messages as for a
    /// full-screen ad.
    /// </summary>
    [Fact]
    public void Banner_strip_loads_displays_at_the_top_opens_the_advertisers_page_on_a_click_and_goes_on_destroy()
    {
        using var host = TestHost.Bare();
        var probe = new SceneObject("probe").AddComponent<AppProbe>();
        Start(host, Quick());
        var seen = new List<string>();
        // Displaying from inside the loaded handler is how a game would do it, so the network must
        // accept the call while it is raising the event. The impression then follows in the
        // journal after the load.
        Ads.OnBannerAdLoadedEvent += _ => { seen.Add("loaded"); Ads.DisplayBanner(); };
        Ads.OnBannerAdClickedEvent += _ => seen.Add("clicked");
        Ads.OnBannerAdScreenPresentedEvent += _ => seen.Add("presented");
        Ads.OnBannerAdScreenDismissedEvent += _ => seen.Add("dismissed");
        Ads.OnImpressionDataReadyEvent += d => seen.Add("impression " + d?.AdUnit);

        Ads.LoadBanner(AdSize.Banner, BannerPosition.Top, "Race");
        host.RunSeconds(1.1f);
        Assert.Equal(new[] { "loaded", "impression banner" }, seen);
        var view = Ads.Sandbox!.BannerView!;
        var rt = view.Transform.Find("Banner")!.SceneObject.RectTransform;
        // A top offset of zero, compared to one decimal place, means the strip touches the upper
        // edge of the screen.
        Assert.Equal(0f, rt.ScreenRect.Y, 1);
        Assert.Contains(Texts(view), t => t.Contains("Test ad") && t.Contains("Race"));

        seen.Clear();
        Tap(host, rt);
        Assert.Equal(new[] { "clicked", "presented" }, seen);
        Assert.Equal(new[] { "focus False", "pause True" }, probe.Journal);
        var page = Ads.Sandbox.AdvertiserPage!;
        Assert.Contains(Texts(page), t => t.Contains("Test ad") && t.Contains("Race"));
        Assert.False(Ads.IsInterstitialReady()); // the page has the screen
        Tap(host, page.Transform.Find("Close")!.SceneObject.RectTransform);
        Assert.Equal(new[] { "clicked", "presented", "dismissed" }, seen);
        // The probe's journal was not cleared, so this checks the messages for leaving and
        // returning as one sequence.
        Assert.Equal(new[] { "focus False", "pause True", "pause False", "focus True" }, probe.Journal);
        Assert.Null(Ads.Sandbox.AdvertiserPage);

        Ads.DestroyBanner();
        host.Frame();
        Assert.False(view.Exists());
        Assert.False(Ads.Sandbox.BannerVisible);
    }

    /// <summary>
    /// Uses a banner object with its own events and position. Display on load is set, so no display
    /// call is made and both events should follow from LoadAd alone.
    /// </summary>
    [Fact]
    public void Medium_rectangle_displays_on_load_at_its_position_and_stays_quiet_once_destroyed()
    {
        using var host = TestHost.Bare();
        Start(host, Quick());
        var config = new BannerAdConfig.Builder().SetSize(AdSize.MediumRectangle).SetPosition(BannerPosition.Custom(50, 100))
            .SetDisplayOnLoad(true).SetRespectSafeArea(true).Build();
        var ad = new BannerAd("mrec-unit", config);
        var seen = new List<string>();
        ad.OnAdLoaded += _ => seen.Add("loaded");
        ad.OnAdDisplayed += _ => seen.Add("displayed");
        ad.OnAdClicked += _ => seen.Add("clicked");
        ad.LoadAd();
        host.RunSeconds(1.1f);
        Assert.Equal(new[] { "loaded", "displayed" }, seen);

        var view = Ads.Sandbox!.ViewOf(ad)!;
        var r = view.Transform.Find("Banner")!.SceneObject.RectTransform.ScreenRect;
        float k = 1.5f; // canvas units per point, and the headless screen is the 1920x1080 reference
        // With 1.5 units per point, the position (50, 100) becomes (75, 150) and the 300 by 250
        // rectangle becomes 450 by 375.
        Assert.Equal((50 * k, 100 * k, 300 * k, 250 * k), (r.X, r.Y, r.Width, r.Height));
        Assert.Contains(Texts(view), t => t.Contains("Test ad") && t.Contains("Medium rectangle"));

        // Destroys the ad with a second load in flight, then waits 2 s, well past the 1 s delay. A
        // late load must neither raise an event nor bring the view back.
        ad.LoadAd();
        ad.DestroyAd();
        host.RunSeconds(2f);
        Assert.False(view.Exists());
        Assert.Equal(new[] { "loaded", "displayed" }, seen);
    }

    /// <summary>A pause menu that pauses the listener when the app is paused and leaves it for the player to resume.</summary>
    public sealed class PauseMenuProbe : Behaviour
    {
        protected override void OnApplicationPause(bool p) { if (p) AudioListener.Pause = true; }
    }

    /// <summary>
    /// Starts a looping source that stays audible for the whole test. The flag decides what can
    /// silence it: an ordinary source is held by the listener's pause, one that ignores the pause
    /// has to be muted by itself.
    /// </summary>
    private static AudioSource Playing(string name, bool ignoresPause)
    {
        var s = new SceneObject(name).AddComponent<AudioSource>();
        s.Clip = new AudioClip(name, 60f);
        s.Loop = true;
        s.IgnoreListenerPause = ignoresPause;
        s.Play();
        return s;
    }

    /// <summary>
    /// Runs with and without a game script that pauses the listener on its own. The ad must undo
    /// what it did to the sound and keep what the game did meanwhile.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_full_screen_ad_holds_the_games_sound_and_gives_it_back_as_the_game_left_it(bool gamePausesOnItsOwn)
    {
        using var host = TestHost.Bare();
        if (gamePausesOnItsOwn) new SceneObject("pause menu").AddComponent<PauseMenuProbe>();
        Start(host, Quick());
        var music = Playing("music", ignoresPause: true);
        var engine = Playing("engine", ignoresPause: false);
        Ads.LoadInterstitial();
        host.RunSeconds(1.1f);

        Ads.ShowInterstitial("Crashed");
        host.Frame();
        Assert.True(AudioListener.Pause);
        Assert.True(engine.IsHeldByPause);
        Assert.True(music.Mute);
        var click = Playing("click", ignoresPause: true); // started while the ad is up
        // A source that starts after the ad opened is caught on the next frame, so muting once at
        // the opening would not be enough.
        host.Frame();
        Assert.True(click.Mute);

        host.RunSeconds(3.1f);
        Assert.True(Ads.Sandbox!.CloseShowing());
        Assert.False(music.Mute);
        Assert.False(click.Mute);
        // Without the pause menu the listener runs again after the close. With it the listener
        // stays paused, because the game asked for that while the ad was up.
        Assert.Equal(gamePausesOnItsOwn, AudioListener.Pause);
    }

    /// <summary>
    /// Puts an opaque game canvas at order 32500 and expects the ad above it both in sorting order
    /// and in hit testing, so the cover can neither hide the ad nor take its clicks.
    /// </summary>
    [Fact]
    public void A_full_screen_ad_covers_even_a_canvas_ordered_above_the_usual_ones()
    {
        using var host = TestHost.Bare();
        Start(host, Quick());
        var cover = Ui.Canvas("Cover", 32500);
        Ui.Panel(cover.Transform, "Black", UiPlace.Fill(), new Color(0, 0, 0, 1));
        Ads.LoadInterstitial();
        host.RunSeconds(1.1f);
        Ads.ShowInterstitial("AppStart");
        host.Frame();
        var canvas = Ads.Sandbox!.FullScreenView!.GetComponent<Canvas>()!;
        Assert.True(canvas.SortingOrder > cover.SortingOrder);
        var creative = Ads.Sandbox.FullScreenView!.Transform.Find("Backdrop/Creative")!.SceneObject.RectTransform.ScreenRect;
        // Probes 40 units inside the creative's corner and compares the root of whatever is hit,
        // so any child of the ad's view counts as a pass.
        Assert.Same(Ads.Sandbox.FullScreenView, UiSystem.Raycast(new Vector2(creative.X + 40, creative.Y + 40))!.SceneObject.Transform.Root.SceneObject);
    }

    [Fact]
    public void Keys_drive_the_full_screen_ad_and_never_the_game_controls_it_covers()
    {
        using var host = TestHost.Bare();
        Start(host, Quick());
        int restarts = 0;
        var menu = Ui.Canvas("Menu", 30);
        var restart = Ui.Button(menu.Transform, "Restart", UiPlace.Centered(0, 0, 400, 100), "RESTART");
        restart.OnClick.AddListener(() => restarts++);
        // Leaves the game's button selected, so that Return would restart the game if the ad did
        // not take over the keyboard.
        UiSystem.Selected = restart;
        Ads.LoadInterstitial();
        host.RunSeconds(1.1f);
        Ads.ShowInterstitial("Crashed");
        host.RunSeconds(3.1f);

        // The keys reach the ad's close button and nothing beneath; the ad's creative is the pointer's alone.
        int clicks = 0;
        Ads.OnInterstitialAdClickedEvent += _ => clicks++;
        // Tries up to four rounds of Down and Return, each key held for one frame and released for
        // another. The loop stops as soon as the ad is gone; a further Return could then rightly
        // reach the game's button and spoil the count.
        for (int i = 0; i < 4 && Ads.Sandbox!.Showing != null; i++)
        {
            host.Input.Press(KeyCode.DownArrow); host.Frame(); host.Input.Release(KeyCode.DownArrow); host.Frame();
            host.Input.Press(KeyCode.Return); host.Frame(); host.Input.Release(KeyCode.Return); host.Frame();
        }
        Assert.Null(Ads.Sandbox!.Showing);
        Assert.Equal(0, restarts);
        Assert.Equal(0, clicks);
    }

    /// <summary>
    /// Refuses consent after initialisation but before the load, and expects the ad shown
    /// afterwards to state it on screen.
    /// </summary>
    [Fact]
    public void Non_personalised_ads_say_so()
    {
        using var host = TestHost.Bare();
        Start(host, Quick());
        Ads.SetConsent(false);
        Ads.LoadInterstitial();
        host.RunSeconds(1.1f);
        Ads.ShowInterstitial("Home");
        host.Frame();
        Assert.Contains(Texts(Ads.Sandbox!.FullScreenView!), t => t.Contains("non-personalised"));
    }
}
