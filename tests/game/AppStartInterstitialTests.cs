/*
 * Follows the ad shown between the launch's first scene and the menu, on a scripted network whose
 * readiness, caps and events the tests control. ArmAndRun sets an earliest show time and a hard
 * deadline; the flow then either asks for the "AppStart" interstitial or gives up, and the menu
 * scene loads once the ad ends or its time runs out. A close, and not merely a show, writes the
 * AppStart_ShownOnce flag. The last two tests cover AppStartInterstitialManager, a separate
 * component that shows the same placement when the app resumes.
 */
using NearMiss.Game.Advertising;
using NearMiss.Game.Consent;

namespace NearMiss.Tests.Game;

/// <summary>The launch's app-start interstitial: arming, readiness, the show and its deadlines.</summary>
public class AppStartInterstitialTests
{
    /// <summary>A two-scene build: a gate that asks (its remote configuration fails, and it has no window) and a menu.</summary>
    private static HeadlessHost Launch(Action? before = null)
        => new(new HostOptions
        {
            Install = () =>
            {
                Ads.UseScripted();
                RemoteConfig.Options.FailStartup = true;
                SceneManager.Register(0, "Gate", _ => { new SceneObject("Gate").AddComponent<ConsentManager>(); });
                SceneManager.Register(1, "Menu", _ => { });
                before?.Invoke();
            },
            StartScene = "Gate",
        });

    private static bool MenuLoaded => SceneManager.GetActiveScene().Name == "Menu";
    private static float Now => Time.RealtimeSinceStartup;

    /// <summary>
    /// Giving up happens at the earlier of two times: the least delay plus 3 seconds of extra time,
    /// and the longest total wait. With 5 and 8 both give 8; with 3 and 8 the extra time ends
    /// first, at 6. An ad that gets ready in between is shown at once, as in the 6.5 row.
    /// </summary>
    public static TheoryData<string, float, float, bool, bool, float?, float> Timelines => new()
    {
        // name, minDelay, maxTotalWait, ad ready from the start, capped, ad ready at (s after arming), expected (s)
        { "ready: shown at the least delay", 5f, 8f, true, false, null, 5f },
        { "never ready: gives up at the hard deadline", 5f, 8f, false, false, null, 8f },
        { "ready late, inside the extra time", 5f, 8f, false, false, 6.5f, 6.5f },
        { "after an answer: gives up at 3 + 3", 3f, 8f, false, false, null, 6f },
        { "capped placement: on at the least delay, no ad", 5f, 8f, true, true, null, 5f },
    };

    [Theory]
    [MemberData(nameof(Timelines))]
    public void ArmingTimelines(string name, float minDelay, float maxWait, bool readyAtOnce, bool capped, float? readyAt, float expected)
    {
        using var host = Launch();
        host.Frames(2);
        var net = Ads.Scripted!;
        net.InterstitialReady = readyAtOnce;
        if (capped) net.CappedPlacements.Add("AppStart");
        var flow = AppStartInterstitial.Instance!;
        float t0 = Now;
        flow.ArmAndRun(minDelay, maxWait);
        // Cleared after arming, so only later calls count. Every row has a least delay of 3
        // seconds or more, so no show is due inside the arming call itself.
        net.ClearCalls();

        bool Done() => net.Count("ShowInterstitial") > 0 || MenuLoaded;
        // The 20-second limit lies well beyond the latest expected time of 8 and turns a flow that
        // never ends into a failed assertion instead of an endless loop.
        while (!Done() && Now - t0 < 20f)
        {
            // Readiness is switched on before the frame runs, so the flow can act on it in that
            // same frame and stay within the 0.05 s tolerance.
            if (readyAt is float at && Now - t0 >= at) net.InterstitialReady = true;
            host.Frame();
        }
        Assert.True(Done(), name);
        Assert.InRange(Now - t0, expected - 0.001f, expected + 0.05f);
        // And binds tighter than or: an ad ready from the start shows unless capped, and one that
        // gets ready late shows too.
        bool shows = readyAtOnce && !capped || readyAt != null;
        Assert.Equal(shows ? 1 : 0, net.Count("ShowInterstitial"));
        if (shows)
        {
            Assert.Equal("AppStart", net.CallsNamed("ShowInterstitial")[0].Args[0]);
            Assert.False(MenuLoaded);
            Assert.True(flow.IsAdShowing);
        }
        else
        {
            host.Frames(3);
            Assert.True(MenuLoaded);
        }
        // No row fires a close event, so the ad does not count as seen even where a show was asked
        // for.
        Assert.Equal(0, PrefStore.GetInt("AppStart_ShownOnce", 0));
    }

    [Fact]
    public void ASecondArmingOnlyMovesTheTimesLater()
    {
        using var host = Launch();
        host.Frames(2);
        var net = Ads.Scripted!;
        net.InterstitialReady = true;
        var flow = AppStartInterstitial.Instance!;
        float t0 = Now;
        flow.ArmAndRun(5f, 8f);
        host.RunSeconds(1f);
        // At about 1 second, this asks for an earliest show at 4 and a deadline at 9. The earliest
        // time stays at 5, since 4 would be sooner, and the deadline moves from 8 to 9.
        flow.ArmAndRun(3f, 8f);
        Assert.Equal(t0 + 5f, flow.AllowedAtTime, 3);
        Assert.InRange(flow.HardDeadline - t0, 9f - 0.001f, 9.05f);
        Assert.True(host.RunUntil(() => net.Count("ShowInterstitial") > 0, 10f));
        Assert.InRange(Now - t0, 5f - 0.001f, 5.05f);
        host.RunSeconds(1f);
        Assert.Equal(1, net.Count("ShowInterstitial"));
    }

    [Fact]
    public void WithNoLeastDelayTheShowIsAskedInsideTheArmingCall()
    {
        using var host = Launch();
        host.Frames(2);
        var net = Ads.Scripted!;
        net.InterstitialReady = true;
        net.ClearCalls();
        // A negative delay acts like none. No frame runs before the count is checked, so the
        // request must come from within this call.
        AppStartInterstitial.Instance!.ArmAndRun(-2f, 8f);
        Assert.Equal(1, net.Count("ShowInterstitial"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheAdsEndOpensTheMenuAndOnlyACloseCountsAsSeen(bool closes)
    {
        using var host = Launch();
        host.Frames(2);
        var net = Ads.Scripted!;
        net.InterstitialReady = true;
        AppStartInterstitial.Instance!.ArmAndRun(0f, 8f);
        net.FireInterstitialShowSucceeded("AppStart");
        // Five seconds with the ad open must not load the menu; only the event below may.
        host.RunSeconds(5f);
        Assert.False(MenuLoaded);
        // Clears the earlier calls, so the one load counted at the end is the request for the next
        // ad that follows a close or a failure.
        net.ClearCalls();
        if (closes) net.FireInterstitialClosed("AppStart"); else net.FireInterstitialShowFailed(placement: "AppStart");
        host.Frames(4);
        Assert.True(MenuLoaded);
        Assert.Equal(closes ? 1 : 0, PrefStore.GetInt("AppStart_ShownOnce", 0));
        Assert.Equal(1, net.Count("LoadInterstitial"));
    }

    /// <summary>
    /// Two limits apply: 10 seconds for an ad that was asked for but never reported opening, and 60
    /// seconds for one that opened and never reported its end.
    /// </summary>
    [Theory]
    [InlineData(false, 10f)]
    [InlineData(true, 60f)]
    public void AnAdThatNeverReportsBackCannotHoldTheFirstScene(bool opens, float deadline)
    {
        using var host = Launch();
        host.Frames(2);
        var net = Ads.Scripted!;
        net.InterstitialReady = true;
        float t0 = Now;
        AppStartInterstitial.Instance!.ArmAndRun(0f, 8f);
        if (opens) net.FireInterstitialShowSucceeded("AppStart");
        // Stops half a second short of the limit to prove that the menu is still held back, then
        // allows 2 more seconds for it to load.
        host.RunSeconds(deadline - 0.5f);
        Assert.False(MenuLoaded);
        Assert.True(host.RunUntil(() => MenuLoaded, 2f));
        Assert.InRange(Now - t0, deadline, deadline + 0.2f);
        Assert.True(Log.Contains("did not report"));
        Assert.Equal(0, PrefStore.GetInt("AppStart_ShownOnce", 0));

        // The player was away: the ad that stayed open closes on the menu, and has been seen. One that never opened
        // is not the one that closes later.
        host.RunSeconds(30f);
        net.FireInterstitialClosed("AppStart");
        Assert.Equal(opens ? 1 : 0, PrefStore.GetInt("AppStart_ShownOnce", 0));
    }

    [Fact]
    public void ASecondCopyRemovesItselfAndUnarmedNothingLoads()
    {
        using var host = Launch();
        host.Frames(2);
        var first = AppStartInterstitial.Instance!;
        var copy = new SceneObject("Copy").AddComponent<AppStartInterstitial>();
        host.Frames(2);
        Assert.False(copy.SceneObject.Exists());
        Assert.Same(first, AppStartInterstitial.Instance);
        Assert.Equal(ConsentManager.AutoInterstitialName, first.SceneObject.Name);
        // Twelve seconds is longer than the 8-second total wait used elsewhere, so an armed flow
        // would have moved on by now.
        host.RunSeconds(12f);
        Assert.False(MenuLoaded);
    }

    [Fact]
    public void TheResumeShowerSkipsOneResumeAfterARewardAndShowsOnTheNext()
    {
        using var host = Launch();
        var manager = new SceneObject("Shower").AddComponent<AppStartInterstitialManager>();
        host.Frames(2);
        var net = Ads.Scripted!;
        host.SendPause(false);
        Assert.Equal(0, net.Count("ShowInterstitial")); // inert until asked

        manager.TryShowAppStartInterstitial();
        host.RunSeconds(1f);
        net.FireInterstitialReady();
        host.Frames(2);
        Assert.True(manager.HasShownOnce);
        Assert.Equal(1, net.Count("ShowInterstitial"));
        net.FireInterstitialClosed("AppStart");
        Assert.False(manager.IsAdShowing);

        // The flag stands for a reward just earned. The next resume uses it up, writing 0 and
        // showing nothing, so the resume after that shows an ad again.
        PrefStore.SetInt("SuppressAppResumeAd", 1);
        host.SendPause(true); host.SendPause(false);
        Assert.Equal(1, net.Count("ShowInterstitial"));
        Assert.Equal(0, PrefStore.GetInt("SuppressAppResumeAd", -1));
        host.SendPause(true); host.SendPause(false);
        Assert.Equal(2, net.Count("ShowInterstitial"));
    }

    [Fact]
    public void ACappedResumeShowLeavesTheShowerBusyUntilAnyInterstitialEnds()
    {
        using var host = Launch();
        var manager = new SceneObject("Shower").AddComponent<AppStartInterstitialManager>();
        host.Frames(2);
        var net = Ads.Scripted!;
        net.InterstitialReady = true;
        net.CappedPlacements.Add("AppStart");
        manager.TryShowAppStartInterstitial();
        Assert.True(manager.HasShownOnce);
        // The cap stops the request before it reaches the network, yet the component is already
        // marked as shown once and as showing. No ad event will follow from this attempt, so the
        // mark stays.
        Assert.True(manager.IsAdShowing);
        Assert.Equal(0, net.Count("ShowInterstitial"));

        net.CappedPlacements.Clear();
        host.SendPause(true); host.SendPause(false);
        Assert.Equal(0, net.Count("ShowInterstitial")); // still marked as showing
        net.ClearCalls();
        // The failure belongs to another placement, "Crashed", and still clears the mark and asks
        // for a new load. The next resume can then show.
        net.FireInterstitialShowFailed(placement: "Crashed");
        Assert.False(manager.IsAdShowing);
        Assert.True(net.Count("LoadInterstitial") >= 1);
        host.SendPause(true); host.SendPause(false);
        Assert.Equal(1, net.Count("ShowInterstitial"));
    }
}
