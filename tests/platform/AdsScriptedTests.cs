/*
 * Checks the Ads facade against a scripted network, where a test fires events by hand and reads
 * back the calls that reached it. Nothing here depends on delays or frames: a fired event is heard
 * before the Fire call returns. Control runs both ways, from the network through the facade to
 * subscribers, and from the facade's methods to the network's call record. Each test opens a fresh
 * host and selects the scripted network before it subscribes or calls, since the facade and its
 * events are static.
 */
namespace NearMiss.Tests.Platform;

/// <summary>The ad-mediation facade through the scripted network: events, queries, recorded calls.</summary>
public class AdsScriptedTests
{
    /// <summary>Subscribes one listener to every global event; each writes the event's name to its journal.</summary>
    private sealed class Listener
    {
        /// <summary>
        /// Keeps names in the order heard, so two listeners can be compared entry by entry with one
        /// expected list.
        /// </summary>
        public readonly List<string> Heard = new();

        /// <summary>
        /// Subscribes on construction, so the moment a Listener is created fixes its place among
        /// the other handlers. Names that carry a placement or a reward are written with it, which
        /// lets the tests check the arguments too.
        /// </summary>
        public Listener()
        {
            Ads.OnInitializationSucceeded += _ => Heard.Add("InitSucceeded");
            Ads.OnInitializationFailed += _ => Heard.Add("InitFailed");
            Ads.OnInterstitialAdReadyEvent += _ => Heard.Add("InterstitialReady");
            Ads.OnInterstitialAdLoadFailedEvent += _ => Heard.Add("InterstitialLoadFailed");
            Ads.OnInterstitialAdShowSucceededEvent += i => Heard.Add("InterstitialShowSucceeded " + i.PlacementName);
            Ads.OnInterstitialAdShowFailedEvent += (_, i) => Heard.Add("InterstitialShowFailed " + i.PlacementName);
            Ads.OnInterstitialAdClickedEvent += _ => Heard.Add("InterstitialClicked");
            Ads.OnInterstitialAdClosedEvent += i => Heard.Add("InterstitialClosed " + i.PlacementName);
            // Writes the amount before the name, so a reward of 3 Coins for TripleCoins reads
            // "Rewarded TripleCoins 3 Coins".
            Ads.OnRewardedVideoAdRewardedEvent += (p, _) => Heard.Add($"Rewarded {p.PlacementName} {p.RewardAmount} {p.RewardName}");
            Ads.OnRewardedVideoAdShowFailedEvent += (_, _) => Heard.Add("RewardedShowFailed");
            Ads.OnRewardedVideoAdOpenedEvent += _ => Heard.Add("RewardedOpened");
            Ads.OnRewardedVideoAdClosedEvent += _ => Heard.Add("RewardedClosed");
            Ads.OnRewardedVideoAdAvailableEvent += _ => Heard.Add("RewardedAvailable");
            Ads.OnRewardedVideoAdUnavailableEvent += () => Heard.Add("RewardedUnavailable");
            Ads.OnRewardedVideoAdClickedEvent += (p, _) => Heard.Add("RewardedClicked " + p.PlacementName);
            Ads.OnBannerAdLoadedEvent += _ => Heard.Add("BannerLoaded");
            Ads.OnBannerAdLoadFailedEvent += _ => Heard.Add("BannerLoadFailed");
            Ads.OnBannerAdClickedEvent += _ => Heard.Add("BannerClicked");
            Ads.OnBannerAdScreenPresentedEvent += _ => Heard.Add("BannerScreenPresented");
            Ads.OnBannerAdScreenDismissedEvent += _ => Heard.Add("BannerScreenDismissed");
            Ads.OnBannerAdLeftApplicationEvent += _ => Heard.Add("BannerLeftApplication");
            // Impression data can be null; it is journalled as "none" so that such an event still
            // leaves an entry.
            Ads.OnImpressionDataReadyEvent += d => Heard.Add("Impression " + (d?.AdUnit ?? "none"));
        }
    }

    /// <summary>
    /// Fires the global events one after another and expects two listeners to hear the same full
    /// list, although a handler between them throws.
    /// </summary>
    [Fact]
    public void Every_subscriber_hears_every_event_at_once_even_when_another_throws()
    {
        using var host = TestHost.Bare();
        var net = Ads.UseScripted();
        var first = new Listener();
        // Subscribed between the two listeners on purpose: if the exception stopped delivery, the
        // second listener would miss InterstitialClosed while the first still had it.
        Ads.OnInterstitialAdClosedEvent += _ => throw new InvalidOperationException("a broken handler");
        var second = new Listener();

        net.FireInitializationSucceeded();
        net.FireInitializationFailed();
        net.FireInterstitialReady();
        net.FireInterstitialLoadFailed();
        net.FireInterstitialShowSucceeded("Crashed");
        net.FireInterstitialShowFailed(placement: "Crashed");
        net.FireInterstitialClicked();
        net.FireInterstitialClosed("Crashed");
        net.FireRewardedVideoRewarded("TripleCoins", "Coins", 3);
        net.FireRewardedVideoShowFailed();
        net.FireRewardedVideoOpened();
        net.FireRewardedVideoClosed();
        net.FireRewardedVideoAvailable();
        net.FireRewardedVideoUnavailable();
        net.FireRewardedVideoClicked("TripleCoins");
        net.FireBannerLoaded();
        net.FireBannerLoadFailed();
        net.FireBannerClicked();
        net.FireBannerScreenPresented();
        net.FireBannerScreenDismissed();
        net.FireBannerLeftApplication();
        net.FireImpressionData(new ImpressionData(0.01, "banner", "scripted", "Race"));
        net.FireImpressionData(null);

        // One entry for each Fire call above, in the same order. No frame is run before the
        // comparison, so a delayed delivery would fail here.
        var expected = new[]
        {
            "InitSucceeded", "InitFailed", "InterstitialReady", "InterstitialLoadFailed", "InterstitialShowSucceeded Crashed",
            "InterstitialShowFailed Crashed", "InterstitialClicked", "InterstitialClosed Crashed", "Rewarded TripleCoins 3 Coins",
            "RewardedShowFailed", "RewardedOpened", "RewardedClosed", "RewardedAvailable", "RewardedUnavailable",
            "RewardedClicked TripleCoins", "BannerLoaded", "BannerLoadFailed", "BannerClicked", "BannerScreenPresented",
            "BannerScreenDismissed", "BannerLeftApplication", "Impression banner", "Impression none",
        };
        Assert.Equal(expected, first.Heard);
        Assert.Equal(expected, second.Heard);
        // The exception must not vanish: it is caught per handler and logged as an error that
        // names the event.
        Assert.True(Log.Contains("a handler of OnInterstitialAdClosedEvent threw", LogLevel.Error));
    }

    /// <summary>
    /// Checks both directions of the facade: queries take their answers from the state the script
    /// sets, and requests arrive at the network with their arguments intact.
    /// </summary>
    [Fact]
    public void Readiness_and_capping_answer_from_the_network_and_every_call_is_recorded()
    {
        using var host = TestHost.Bare();
        var net = Ads.UseScripted();
        net.CappedPlacements.Add("Crashed");

        Ads.Init("key-from-settings", AdUnit.RewardedVideo, AdUnit.Interstitial, AdUnit.Banner);
        Ads.InitWithFormats("key-from-settings");
        Assert.False(Ads.IsInterstitialReady());
        // Events also move the readiness state: ready turns it on and a failed load turns it off
        // again. For the rewarded video, the available event does the same.
        net.FireInterstitialReady();
        Assert.True(Ads.IsInterstitialReady());
        net.FireInterstitialLoadFailed();
        Assert.False(Ads.IsInterstitialReady());
        Assert.True(Ads.IsInterstitialPlacementCapped("Crashed"));
        Assert.False(Ads.IsInterstitialPlacementCapped("Some_Button_Placement"));
        // The one list of capped placements answers for interstitials and rewarded videos alike.
        Assert.True(Ads.IsRewardedVideoPlacementCapped("Crashed"));
        Assert.False(Ads.IsRewardedVideoAvailable());
        net.FireRewardedVideoAvailable();
        Assert.True(Ads.IsRewardedVideoAvailable());

        Ads.ShowInterstitial("CarSelection");
        Ads.ShowRewardedVideo("Game_Over");
        Ads.LoadBanner(AdSize.Banner, BannerPosition.Top);
        Ads.DisplayBanner();
        Ads.DestroyBanner();
        Ads.OnApplicationPause(true);
        Ads.OnApplicationPause(false);

        // The two nulls are the optional arguments the call left out; they are recorded too, so
        // the array has three entries.
        Assert.Equal(new object?[] { "key-from-settings", null, null }, net.CallsNamed("InitWithFormats")[0].Args);
        // The ad units passed to Init one by one are recorded as a single array in the second
        // argument, in the order given.
        Assert.Equal(new[] { AdUnit.RewardedVideo, AdUnit.Interstitial, AdUnit.Banner }, (AdUnit[])net.CallsNamed("Init")[0].Args[1]!);
        // Single also proves that the call arrived once; a duplicate would make it throw.
        Assert.Equal("CarSelection", net.CallsNamed("ShowInterstitial").Single().Arg(0));
        Assert.Equal("Game_Over", net.CallsNamed("ShowRewardedVideo").Single().Arg(0));
        var banner = net.CallsNamed("LoadBanner").Single();
        Assert.Equal((AdSize.Banner, BannerPosition.Top), ((AdSize)banner.Arg(0)!, (BannerPosition)banner.Arg(1)!));
        Assert.Equal(1, net.Count("DisplayBanner"));
        Assert.Equal(1, net.Count("DestroyBanner"));
        // Pause changes are kept in two places, the facade's own list and the network's call
        // record, and both must hold them in order.
        Assert.Equal(new[] { true, false }, Ads.PauseNotifications);
        Assert.Equal(new object?[] { true, false }, net.CallsNamed("OnApplicationPause").Select(c => c.Arg(0)).ToArray());
    }

    /// <summary>
    /// Adds up reward amounts over two viewings. The first opens and closes with no reward event
    /// and leaves the total at 0; the second has the event in between and brings it to 3. Opening
    /// and closing alone must never pay.
    /// </summary>
    [Fact]
    public void A_reward_is_heard_only_when_the_network_reports_a_full_watch()
    {
        using var host = TestHost.Bare();
        var net = Ads.UseScripted();
        int coins = 0;
        Ads.OnRewardedVideoAdRewardedEvent += (p, _) => coins += p.RewardAmount;

        net.FireRewardedVideoOpened("TripleCoins");
        net.FireRewardedVideoClosed("TripleCoins"); // closed early: the network reports no reward
        Assert.Equal(0, coins);
        net.FireRewardedVideoOpened("TripleCoins");
        net.FireRewardedVideoRewarded("TripleCoins", rewardAmount: 3);
        net.FireRewardedVideoClosed("TripleCoins");
        Assert.Equal(3, coins);
    }

    /// <summary>
    /// Steps through the inputs that decide personalisation. With no consent answer yet, Consent is
    /// null and ads are personalised; do_not_sell set to "true" switches that off even though
    /// consent was given.
    /// </summary>
    [Fact]
    public void Consent_and_metadata_are_recorded_and_decide_personalisation()
    {
        using var host = TestHost.Bare();
        var net = Ads.UseScripted();
        Assert.Null(Ads.Consent);
        Assert.True(Ads.Personalised);

        Ads.SetConsent(true);
        Ads.SetMetaData("do_not_sell", "false");
        Assert.True(Ads.Personalised);
        Ads.SetMetaData("do_not_sell", "true");
        Assert.False(Ads.Personalised);
        Ads.SetConsent(false);
        // An empty key is dropped before it is stored or passed on, which is why one metadata
        // entry and two recorded calls are expected below.
        Ads.SetMetaData("", "ignored");

        // Consent is nullable and this assertion fails on null, so it tells a refusal from a
        // question not yet answered.
        Assert.False(Ads.Consent);
        Assert.Equal("true", Ads.MetaData["do_not_sell"]);
        // Setting the same key twice replaces its value, so the dictionary holds one entry while
        // the network saw both calls.
        Assert.Single(Ads.MetaData);
        Assert.Equal(new object?[] { true, false }, net.CallsNamed("SetConsent").Select(c => c.Arg(0)).ToArray());
        Assert.Equal(new[] { "false", "true" }, net.CallsNamed("SetMetaData").Select(c => (string)c.Arg(1)!).ToArray());
        Assert.True(Log.Contains("ads: metadata do_not_sell = true"));
    }

    /// <summary>
    /// Gives two banner objects the same configuration and handlers, then fires events at one or
    /// the other. An entry under the wrong letter would mean that events leak between objects.
    /// </summary>
    [Fact]
    public void A_banner_ad_object_hears_only_its_own_events_and_none_once_destroyed()
    {
        using var host = TestHost.Bare();
        var net = Ads.UseScripted();
        var config = new BannerAdConfig.Builder().SetSize(AdSize.MediumRectangle).SetPosition(BannerPosition.Custom(50, 100))
            .SetDisplayOnLoad(true).SetRespectSafeArea(true).Build();
        var a = new BannerAd("unit-a", config);
        var b = new BannerAd("unit-b", config);
        var heard = new List<string>();
        foreach (var (ad, who) in new[] { (a, "a"), (b, "b") })
        {
            ad.OnAdLoaded += _ => heard.Add(who + " loaded");
            ad.OnAdLoadFailed += e => heard.Add(who + " failed " + e.GetDescription());
            ad.OnAdDisplayed += _ => heard.Add(who + " displayed");
            ad.OnAdClicked += _ => heard.Add(who + " clicked");
        }
        a.LoadAd();
        net.FireBannerAdLoaded(a);
        net.FireBannerAdDisplayed(a);
        net.FireBannerAdLoadFailed(b, "no fill");
        net.FireBannerAdClicked(a);
        // After this the object is finished in both directions: the click fired next is not heard,
        // and the LoadAd after it is not passed to the network.
        a.DestroyAd();
        net.FireBannerAdClicked(a);
        a.LoadAd();

        Assert.Equal(new[] { "a loaded", "a displayed", "b failed no fill", "a clicked" }, heard);
        var created = net.CallsNamed("BannerAd.Create")[0];
        // Creation is recorded with the settings unpacked from the config, the last two being
        // display on load and respect for the safe area. The position is matched against a newly
        // built one, so it has to compare by value.
        Assert.Equal(new object?[] { "unit-a", AdSize.MediumRectangle, BannerPosition.Custom(50, 100), true, true }, created.Args);
        // LoadAd was called twice on the first banner, but the call after DestroyAd must not be
        // counted.
        Assert.Equal(1, net.Count("BannerAd.LoadAd"));
        Assert.Equal(1, net.Count("BannerAd.DestroyAd"));
    }
}
