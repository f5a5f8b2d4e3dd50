/*
 * Checks the advertising start-up and the objects that outlive a scene, mostly by launching a real
 * scene on a scripted ad network that records each call and lets the test fire the network's
 * events by hand. Time is moved by the host, so deadlines can be checked to the second without
 * waiting. State passes between the parts through PrefStore flags, the static Instance properties
 * and the suppression deadlines of AppOpenReturnAdsManager. A launch opens a 30-second suppression
 * window, so tests that measure a later window first advance real time beyond it.
 */
using NearMiss.Game.Advertising;

namespace NearMiss.Tests.Game;

/// <summary>Start-up of the outside services, the return-ad guard, the revenue tracker and the single instances.</summary>
public class AdStartupTests
{
    /// <summary>
    /// Installs the scripted network first and then runs the test's own preparation, both inside
    /// the host's set-up step, so a flag stored by that preparation is already there when the
    /// launch code looks at it.
    /// </summary>
    private static HeadlessHost Launch(string scene, Action? before = null)
        => TestHost.Game(scene, () => { Ads.UseScripted(); before?.Invoke(); });

    [Theory]
    [InlineData("HighwayDay")]
    [InlineData("Start")]
    public void TheServicesStartOnceInOrderBeforeTheFirstAdRequest(string firstScene)
    {
        using var host = Launch(firstScene);
        host.Frames(3);
        var net = Ads.Scripted!;
        var names = net.Calls.Select(c => c.Name).ToList();

        // IndexOf gives the first match, or -1 when the call was never made. Requiring init to be
        // 0 therefore also proves the call exists, which puts InitWithFormats at 1 and the first
        // load at 2 or later.
        int init = names.IndexOf("Init"), second = names.IndexOf("InitWithFormats"), load = names.IndexOf("LoadInterstitial");
        Assert.True(init == 0, string.Join(", ", names));
        Assert.Equal(init + 1, second);
        Assert.True(load > second);
        var key = ServiceSettings.Current.AppKey;
        Assert.Equal(new object?[] { key, new[] { AdUnit.RewardedVideo, AdUnit.Interstitial, AdUnit.Banner } }, net.Calls[init].Args);
        Assert.Equal(new object?[] { key, null, null }, net.Calls[second].Args);
        Assert.True(Analytics.IsInitialized);
        Assert.True(Push.IsInitialized);
        Assert.True(Log.Contains("push: notification permission requested (fall back to settings: yes)"));

        // The launch's first 30 real seconds are covered.
        var guard = AppOpenReturnAdsManager.Instance!;
        Assert.True(guard.IsReturnAdSuppressed() && guard.IsBlackoutSuppressed());
        // The window was opened a few frames ago, so slightly less than the full 30 seconds is
        // left.
        Assert.InRange(guard.SuppressReturnAdUntil - Time.RealtimeSinceStartup, 29f, 30f);

        // Moving between scenes starts nothing again and keeps one of each survivor.
        host.LoadScene("CarMainMenu"); host.Frames(2);
        host.LoadScene("HighwayDay"); host.Frames(2);
        Assert.Equal(1, net.Count("Init"));
        Assert.Equal(1, net.Count("InitWithFormats"));
        Assert.Same(guard, AppOpenReturnAdsManager.Instance);
        Assert.Single(EngineObject.FindObjectsByType<AppOpenReturnAdsManager>());
        Assert.Single(EngineObject.FindObjectsByType<AdManager>());
        Assert.Single(EngineObject.FindObjectsByType<AdRevenueTracker>());
        // The bootstrap is not a survivor: after the scene changes no instance of it remains,
        // while the three types above have exactly one each.
        Assert.Empty(EngineObject.FindObjectsByType<AdSdkBootstrap>());
    }

    [Fact]
    public void TheLaunchSequenceRunsItsStepsInOrderAndForwardsPauses()
    {
        using var host = TestHost.Bare();
        var net = Ads.UseScripted();
        // As a launch makes them: the start-up first, so it runs before the return-ad manager asks for anything.
        var boot = new SceneObject("Boot").AddComponent<AdSdkBootstrap>();
        var guard = new SceneObject("Guard").AddComponent<AppOpenReturnAdsManager>();
        boot.AD_KEY = "key-1";
        boot.PUSH_APP_ID = ServiceSettings.Current.PushAppId;
        // The key and the push id must be set before this frame, because the start-up reads them
        // when it runs; the check of "key-1" below depends on it.
        host.Frame();

        var steps = new[] { "analytics: initialised", "analytics: listening to ad impression revenue", "push: initialised", "push: notification permission requested" };
        // Finds the first log entry that begins with each step. A missing step gives -1, which
        // could still sort correctly in first place, so the check below needs both parts: every
        // index found, and the list equal to its sorted copy.
        var at = steps.Select(step => Log.Entries.ToList().FindIndex(e => e.Message.StartsWith(step, StringComparison.Ordinal))).ToList();
        Assert.True(at.All(i => i >= 0) && at.SequenceEqual(at.Order()), string.Join(", ", at));
        Assert.Equal(new[] { "Init", "InitWithFormats", "LoadInterstitial" }, net.Calls.Take(3).Select(c => c.Name));
        Assert.Equal("key-1", net.Calls[0].Arg(0));
        Assert.InRange(guard.SuppressBlackoutUntil - Time.RealtimeSinceStartup, 29f, 30f);

        // Both directions have to reach the network, in the order sent: true for the pause, then
        // false for the resume.
        host.SendPause(true);
        host.SendPause(false);
        Assert.Equal(new object?[] { true, false }, net.CallsNamed("OnApplicationPause").Select(c => c.Arg(0)));
    }

    [Fact]
    public void ALaterCopyOfASurvivorRemovesItself()
    {
        using var host = Launch("HighwayDay");
        host.Frames(2);
        var guard = AppOpenReturnAdsManager.Instance!;
        var rewarded = AdManager.Instance!;
        // The running instances were made by the launch, so these are the later ones. They need
        // frames to remove themselves, and the Instance properties must still point at the first
        // objects afterwards.
        var copy = new SceneObject("Another").AddComponent<AppOpenReturnAdsManager>();
        var copy2 = new SceneObject("Another").AddComponent<AdManager>();
        host.Frames(2);
        Assert.False(copy.SceneObject.Exists());
        Assert.False(copy2.SceneObject.Exists());
        Assert.Same(guard, AppOpenReturnAdsManager.Instance);
        Assert.Same(rewarded, AdManager.Instance);
    }

    [Fact]
    public void AStaleInterstitialFlagIsClearedAtLaunch()
    {
        using var host = Launch("HighwayDay", () => PrefStore.SetInt("InternalInterstitialActive", 1));
        host.Frames(2);
        // The default of -1 tells a flag written back to 0 from a key that was merely deleted;
        // only the first passes.
        Assert.Equal(0, PrefStore.GetInt("InternalInterstitialActive", -1));
        Assert.False(AppOpenReturnAdsManager.Instance!.InternalAdFlowActive());
        Assert.True(Log.Contains("cleared the interstitial flag left by the previous launch"));
    }

    [Fact]
    public void WindowsOnlyGrowAndCloseAtTheirDeadline()
    {
        using var host = Launch("HighwayDay");
        host.Frames(2);
        var guard = AppOpenReturnAdsManager.Instance!;
        // Goes 40 seconds on, past the 30-second launch window, so the windows below start from a
        // closed state.
        host.AdvanceRealTime(40f, withFrames: false);
        Assert.False(guard.IsReturnAdSuppressed());

        // A negative length sets the deadline to now, which opens nothing.
        guard.SuppressReturnAds(-5f);
        Assert.Equal(Time.RealtimeSinceStartup, guard.SuppressReturnAdUntil);
        Assert.False(guard.IsReturnAdSuppressed());

        float start = Time.RealtimeSinceStartup;
        guard.SuppressBlackoutAndReturnAds(90f);
        host.AdvanceRealTime(10f, withFrames: false);
        // Asks for a deadline of start + 20 while start + 90 is already set. The later one wins,
        // so a short request cannot cut a long window down.
        guard.SuppressBlackoutAndReturnAds(10f);
        Assert.Equal(start + 90f, guard.SuppressBlackoutUntil, 3);
        Assert.Equal(start + 90f, guard.SuppressReturnAdUntil, 3);

        // Ten seconds have passed, so this puts the blackout deadline at about start + 210. The
        // return-ad deadline has to stay at start + 90, as the two are kept apart.
        guard.SuppressBlackout(200f);
        Assert.Equal(start + 90f, guard.SuppressReturnAdUntil, 3);
        Assert.True(guard.SuppressBlackoutUntil > start + 200f);

        // Lands exactly on the return-ad deadline. The window is already closed at that instant,
        // not just after it, while the blackout window still has about 120 seconds to run.
        host.AdvanceRealTime(guard.SuppressReturnAdUntil - Time.RealtimeSinceStartup, withFrames: false);
        Assert.Equal(guard.SuppressReturnAdUntil, Time.RealtimeSinceStartup);
        Assert.False(guard.IsReturnAdSuppressed());
        Assert.True(guard.IsBlackoutSuppressed());
    }

    [Fact]
    public void TheInternalFlowFlagIsReadFromTheStore()
    {
        using var host = Launch("HighwayDay");
        host.Frames(2);
        var guard = AppOpenReturnAdsManager.Instance!;
        PrefStore.SetInt("InternalInterstitialActive", 1);
        Assert.True(guard.InternalAdFlowActive());
        // Only the value 1 means that an internal ad is running; another non-zero number does not
        // count. No frame runs between the write and the read, so the flag is looked up on each
        // call.
        PrefStore.SetInt("InternalInterstitialActive", 2);
        Assert.False(guard.InternalAdFlowActive());
    }

    [Fact]
    public void PaidImpressionsBecomeAnalyticsAdEvents()
    {
        using var host = Launch("HighwayDay");
        host.Frames(2);
        var net = Ads.Scripted!;
        // The first four bring no event: no data at all, no revenue, zero revenue and a revenue
        // that is not a number. The three after them each carry 0.01 and each produce one event,
        // in the order fired.
        net.FireImpressionData(null);
        net.FireImpressionData(new ImpressionData(null, "interstitial", "net", "p"));
        net.FireImpressionData(new ImpressionData(0, "interstitial", "net", "p"));
        net.FireImpressionData(new ImpressionData(double.NaN, "interstitial", "net", "p"));
        net.FireImpressionData(new ImpressionData(0.01, "Rewarded_Video", "net", "Game_Over"));
        net.FireImpressionData(new ImpressionData(0.01, "banner", "net", "Race"));
        net.FireImpressionData(new ImpressionData(0.01, null, null, null));

        Assert.Equal(new[]
        {
            new AnalyticsAdEvent(AdAction.Show, AdType.RewardedVideo, "net", "Game_Over"),
            new AnalyticsAdEvent(AdAction.Show, AdType.Interstitial, "net", "Race"),
            new AnalyticsAdEvent(AdAction.Show, AdType.Interstitial, "unknown", "default"),
        }, Analytics.AdEvents);
    }

    [Fact]
    public void ARewardedVideoOpensTheLongWindowAndItsRewardMarksTheReturnAdFree()
    {
        using var host = Launch("HighwayDay");
        host.Frames(2);
        var net = Ads.Scripted!;
        var manager = AdManager.Instance!;
        var granted = new List<RewardType>();
        var completed = new List<AdPlacement>();
        // Takes the place of the real payout, so the test sees which rewards would be paid without
        // changing the player's balance.
        AdManager.RewardGranter = granted.Add;
        AdManager.OnRewardedAdCompleted += completed.Add;

        // Nothing available: nothing remembered, nothing requested.
        manager.ShowRewardedAd(RewardType.NitroOffer, AdPlacement.NitroOffer);
        // The refused request was for NitroOffer, so finding TripleCoins here shows that the
        // remembered reward was left as it was.
        Assert.Equal(RewardType.TripleCoins, manager.currentReward);
        Assert.Equal(0, net.Count("ShowRewardedVideo"));

        net.RewardedVideoAvailable = true;
        // Moves beyond the launch window, so the 90 seconds measured below can only come from
        // showing the video.
        host.AdvanceRealTime(60f, withFrames: false);
        manager.ShowRewardedAd(RewardType.BaseCoinsReward, AdPlacement.BaseCoinsReward);
        Assert.Equal("BaseCoinsReward", net.CallsNamed("ShowRewardedVideo").Single().Arg(0));
        Assert.Equal(Time.RealtimeSinceStartup + 90f, AppOpenReturnAdsManager.Instance!.SuppressReturnAdUntil, 3);

        // Another placement's reward pays nothing here; the video asked for pays once.
        net.FireRewardedVideoRewarded("Game_Over");
        Assert.Equal(1, PrefStore.GetInt("SuppressAppResumeAd", 0));
        Assert.Empty(granted);
        net.FireRewardedVideoRewarded("BaseCoinsReward");
        // The repeated reward is sent on purpose: the payout happens on the first matching one
        // only.
        net.FireRewardedVideoRewarded("BaseCoinsReward");
        Assert.Equal(new[] { RewardType.BaseCoinsReward }, granted);
        // Completion is announced for each of the three reward events, even the unpaid one for
        // "Game_Over", and always with the placement that was asked for rather than the one the
        // network reported.
        Assert.Equal(new[] { AdPlacement.BaseCoinsReward, AdPlacement.BaseCoinsReward, AdPlacement.BaseCoinsReward }, completed);
    }
}
