namespace NearMiss.Tests.Platform;

/// <summary>The sandbox network's own pacing under its default settings: placement caps, the shared gap after any
/// full-screen ad, and the placement that passes over its first chance of a launch.</summary>
public class AdsPacingTests
{
    private static SandboxAdNetwork Start(HeadlessHost host, ServiceSettings? s = null)
    {
        s ??= new ServiceSettings();
        var net = Ads.UseSandbox(s);
        Ads.Init(s.AppKey, AdUnit.RewardedVideo, AdUnit.Interstitial, AdUnit.Banner);
        return net;
    }

    // Loads, shows and closes one interstitial; false when the network would not show it.
    private static bool ShowAndClose(HeadlessHost host, string placement)
    {
        Ads.LoadInterstitial();
        host.RunSeconds(1.1f);
        if (Ads.IsInterstitialPlacementCapped(placement)) return false;
        Ads.ShowInterstitial(placement);
        host.Frame();
        return Ads.Sandbox!.CloseShowing(force: true);
    }

    [Fact]
    public void Any_full_screen_ad_keeps_interstitials_away_for_the_gap_but_never_holds_back_a_rewarded_video()
    {
        using var host = TestHost.Bare();
        var net = Start(host);
        Assert.Equal(SandboxPacing.DefaultGapSeconds, net.Settings.MinSecondsBetweenFullScreenAds);

        Assert.True(ShowAndClose(host, "Crashed"));
        // Another placement, well inside the gap: capped by the network, and a show request is refused as capped.
        host.AdvanceRealTime(60f, withFrames: false);
        Ads.LoadInterstitial();
        host.RunSeconds(1.1f);
        Assert.True(Ads.IsInterstitialPlacementCapped("Home"));
        var refused = new List<int>();
        Ads.OnInterstitialAdShowFailedEvent += (e, _) => refused.Add(e.Code);
        Ads.ShowInterstitial("Home");
        host.Frame();
        Assert.Equal(new[] { AdError.Capped }, refused);

        // The player asks for a video inside the gap: it shows, and its end starts the gap again.
        host.RunSeconds(1.1f);
        Assert.True(Ads.IsRewardedVideoAvailable());
        Assert.False(Ads.IsRewardedVideoPlacementCapped("Game_Over"));
        Ads.ShowRewardedVideo("Game_Over");
        host.Frame();
        Assert.NotNull(net.Showing);
        host.AdvanceRealTime(130f, withFrames: false);
        net.CloseShowing(force: true);
        Assert.True(Ads.IsInterstitialPlacementCapped("Home"));

        host.AdvanceRealTime(SandboxPacing.DefaultGapSeconds, withFrames: false);
        Assert.False(Ads.IsInterstitialPlacementCapped("Home"));
        Assert.True(ShowAndClose(host, "Home"));
        Assert.True(Ads.IsInterstitialPlacementCapped("Home"));
    }

    [Fact]
    public void The_first_race_start_of_a_launch_is_passed_over_once_however_often_it_is_asked_in_that_frame()
    {
        using var host = TestHost.Bare();
        Start(host);
        Ads.LoadInterstitial();
        host.RunSeconds(1.1f);
        Assert.True(Ads.IsInterstitialPlacementCapped("EndlessGameStart"));
        Assert.True(Ads.IsInterstitialPlacementCapped("EndlessGameStart"));
        host.Frame();
        Assert.False(Ads.IsInterstitialPlacementCapped("EndlessGameStart"));
        Assert.True(ShowAndClose(host, "EndlessGameStart"));

        // A new launch passes over its first race start again.
        using var next = TestHost.Bare();
        Start(next);
        Assert.False(ShowAndClose(next, "EndlessGameStart"));
        Assert.True(ShowAndClose(next, "EndlessGameStart"));
    }

    [Fact]
    public void A_settings_file_lays_its_caps_over_the_defaults()
    {
        using var host = TestHost.Bare();
        ServicesFiles.Write(ServiceSettings.FileName,
            "{ \"minSecondsBetweenFullScreenAds\": 0, \"capping\": { \"Crashed\": { \"maxShows\": 2, \"periodSeconds\": 60 }, \"Home\": null } }");
        var s = ServiceSettings.Current;
        Assert.Equal(0f, s.MinSecondsBetweenFullScreenAds);
        Assert.Equal(2, s.Capping["Crashed"].MaxShows);
        Assert.False(s.Capping.ContainsKey("Home"));
        Assert.Equal(1, s.Capping["EndlessGameStart"].SkipFirst);

        Start(host, s);
        // Without a gap and without a cap, "Home" shows back to back; "Crashed" twice a minute.
        Assert.True(ShowAndClose(host, "Home"));
        Assert.True(ShowAndClose(host, "Home"));
        Assert.True(ShowAndClose(host, "Crashed"));
        Assert.True(ShowAndClose(host, "Crashed"));
        Assert.False(ShowAndClose(host, "Crashed"));
        Assert.Equal(0, Log.Count(LogLevel.Error));
    }
}
