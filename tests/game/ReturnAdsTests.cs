/*
 * Drives AppOpenReturnAdsManager through pauses and resumes sent by a headless host, with a
 * scripted ad network that answers when a test tells it to. A leave brings the black cover after a
 * short delay; a return decides whether an ad may follow, then come the overlay, the ad request
 * and, about a second after the flow ends, the lifting of the cover. Tests move time on with
 * RunSeconds and RunUntil, so the waits add up in the order of the calls. Guards reach the manager
 * through PrefStore flags, its Suppress methods and the network's readiness.
 */
using NearMiss.Game.Advertising;

namespace NearMiss.Tests.Game;

/// <summary>The black cover while the game is away and the return-to-app ad.</summary>
public class ReturnAdsTests
{
    /// <summary>
    /// Bundles the host, the manager, the network and the overlay for one test; disposing it
    /// disposes the host.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly AppOpenReturnAdsManager Manager;
        public readonly ScriptedAdNetwork Net;
        public readonly SceneObject Overlay;

        /// <summary>
        /// The order matters: the host comes first, then the scripted network and the stored flag,
        /// so that both are in place when the manager is added. With the defaults nothing stands in
        /// the way of a return ad.
        /// </summary>
        public Rig(bool shownOnce = true, bool ready = true)
        {
            Host = TestHost.Bare();
            Net = Ads.UseScripted();
            Net.InterstitialReady = ready;
            if (shownOnce) PrefStore.SetInt("AppStart_ShownOnce", 1);
            Overlay = SceneObject.CreateTemplate("Overlay", rect: true);
            Manager = new SceneObject("Return Ads").AddComponent<AppOpenReturnAdsManager>();
            Manager.resumeOverlayPrefab = Overlay;
            // Two frames let the manager start up. The calls it made meanwhile are then cleared,
            // so that tests count from zero.
            Host.Frames(2);
            Net.ClearCalls();
        }

        public float Now => Time.RealtimeSinceStartup;
        /// <summary>
        /// Counts since the last ClearCalls, so a test that clears the calls also resets this
        /// number.
        /// </summary>
        public int Shows => Net.Count("ShowInterstitial");

        /// <summary>Minimised for <paramref name="seconds"/> (frames keep running), then restored.</summary>
        public void Away(float seconds)
        {
            // The resume is handled inside the last call and no frame runs after it, so a test can
            // take the time of return straight after Away.
            Host.SendPause(true);
            Host.RunSeconds(seconds);
            Host.SendPause(false);
        }

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    [InlineData(0.5f, false, false)]
    [InlineData(1.0f, true, false)]
    [InlineData(10f, true, true)]
    public void TimeAwayDecidesTheCoverAndTheAd(float away, bool cover, bool ad)
    {
        using var r = new Rig();
        r.Host.SendPause(true);
        r.Host.RunSeconds(0.7f);
        // After 0.7 seconds away the cover is still not up, which sets the lower bound of its
        // delay; the one-second case sets the upper bound.
        Assert.False(r.Manager.BlackoutVisible);
        r.Host.RunSeconds(away - 0.7f);
        Assert.Equal(cover, r.Manager.BlackoutVisible);
        r.Host.SendPause(false);
        // The cover outlives the return by about one second: it is still there after 0.9 and, when
        // no ad holds it, gone after 1.1. An ad is asked for well within the 0.9 seconds.
        r.Host.RunSeconds(0.9f);
        Assert.Equal(cover, r.Manager.BlackoutVisible);
        Assert.Equal(ad ? 1 : 0, r.Shows);
        if (!ad)
        {
            r.Host.RunSeconds(0.2f);
            Assert.False(r.Manager.BlackoutVisible);
        }
    }

    /// <summary>
    /// The ways the overlay can reach the manager: an interface template, a template without a
    /// RectTransform, or a path that Resources resolves when no prefab is set.
    /// </summary>
    public enum OverlaySource { Template, PlainTemplate, ResourcePath }

    [Theory]
    [InlineData(OverlaySource.Template)]
    [InlineData(OverlaySource.PlainTemplate)] // not an interface object: it gets a full-screen canvas all the same
    [InlineData(OverlaySource.ResourcePath)]
    public void AReturnAdFollowsTheOverlayAndTheCoverGoesAfterTheClose(OverlaySource source)
    {
        using var r = new Rig();
        if (source == OverlaySource.PlainTemplate) r.Manager.resumeOverlayPrefab = SceneObject.CreateTemplate("Plain Overlay");
        if (source == OverlaySource.ResourcePath)
        {
            var template = r.Overlay;
            string path = "Overlays/Resume-" + Guid.NewGuid().ToString("N"); // loaded assets live for the process
            Resources.Register(path, () => template);
            // The prefab is cleared so that the manager has to fall back on the resource path.
            r.Manager.resumeOverlayPrefab = null;
            r.Manager.resumeOverlayResourcePath = path;
        }
        r.Away(10f);
        float back = r.Now;
        Assert.True(r.Manager.OverlayFlowRunning);
        Assert.True(r.Host.RunUntil(() => r.Manager.ResumeOverlay != null, 1f));
        // The overlay follows the return by about 0.35 seconds; the upper bound leaves room for
        // whole frames.
        Assert.InRange(r.Now - back, 0.35f, 0.4f);
        var overlay = r.Manager.ResumeOverlay!;
        // The cover's canvas sorts at 4990, so the overlay at 5000 is drawn above it.
        Assert.Equal(5000, overlay.GetComponent<Canvas>()!.SortingOrder);
        Assert.True(overlay.ActiveInHierarchy);
        Assert.Equal(System.Numerics.Vector2.One, overlay.RectTransform.AnchorMax);
        float shownAt = r.Now;
        Assert.True(r.Host.RunUntil(() => r.Shows > 0, 1f));
        // The lead, in which the overlay stands alone before the ad is requested, is about 0.2
        // seconds.
        Assert.InRange(r.Now - shownAt, 0.19f, 0.25f);
        Assert.Equal("AppStart", r.Net.CallsNamed("ShowInterstitial")[0].Args[0]);
        Assert.True(r.Manager.ReturnAdShowing);

        // The network has reported nothing yet, so both overlay and cover have to stay for as long
        // as the ad may be on screen.
        r.Host.RunSeconds(3f);
        Assert.True(overlay.Exists());
        Assert.True(r.Manager.BlackoutVisible);
        // Cleared so that the load counted below is the one made in answer to the close.
        r.Net.ClearCalls();
        r.Net.FireInterstitialClosed("AppStart");
        // Passes once the overlay is destroyed, inactive or let go by the manager; any one of
        // these is enough.
        Assert.False(overlay.Exists() && overlay.ActiveInHierarchy && r.Manager.ResumeOverlay != null);
        Assert.Equal(1, r.Net.Count("LoadInterstitial"));
        r.Host.RunSeconds(0.9f);
        Assert.True(r.Manager.BlackoutVisible);
        r.Host.RunSeconds(0.2f);
        Assert.False(r.Manager.BlackoutVisible);
        Assert.False(r.Manager.ReturnAdShowing);
    }

    /// <summary>
    /// The reasons for withholding the ad, with one opposite case: NotShownOnceIgnored lifts the
    /// first-start gate and lets the ad through. InternalFlow and BlackoutWindow hold back the
    /// cover too, the others just the ad.
    /// </summary>
    public enum Guard { NotShownOnce, NotShownOnceIgnored, RewardFlag, InternalFlow, ReturnWindow, BlackoutWindow, NotReady, Capped }

    [Theory]
    [InlineData(Guard.NotShownOnce, false, true)]
    [InlineData(Guard.NotShownOnceIgnored, true, true)]
    [InlineData(Guard.RewardFlag, false, true)]
    [InlineData(Guard.InternalFlow, false, false)]
    [InlineData(Guard.ReturnWindow, false, true)]
    [InlineData(Guard.BlackoutWindow, false, false)]
    [InlineData(Guard.NotReady, false, true)]
    [InlineData(Guard.Capped, false, true)]
    public void EachGuardKeepsTheReturnAdAway(Guard guard, bool ad, bool cover)
    {
        // The stored flag and the readiness have to be settled while the rig is built; the
        // remaining guards are set on the running manager.
        using var r = new Rig(shownOnce: guard is not (Guard.NotShownOnce or Guard.NotShownOnceIgnored), ready: guard != Guard.NotReady);
        switch (guard)
        {
            case Guard.NotShownOnceIgnored: r.Manager.ignoreHasShownOnceGate = true; break;
            case Guard.RewardFlag: PrefStore.SetInt("SuppressAppResumeAd", 1); break;
            case Guard.InternalFlow: PrefStore.SetInt("InternalInterstitialActive", 1); break;
            case Guard.ReturnWindow: r.Manager.SuppressReturnAds(60f); break;
            case Guard.BlackoutWindow: r.Manager.SuppressBlackoutAndReturnAds(60f); break;
            case Guard.Capped: r.Net.CappedPlacements.Add("AppStart"); break;
        }
        r.Host.SendPause(true);
        r.Host.RunSeconds(5f);
        Assert.Equal(cover, r.Manager.BlackoutVisible);
        r.Host.SendPause(false);
        // A second return call of the same return (as a phone sends focus after resume) decides nothing more.
        r.Manager.OnResumeLike();
        // Two seconds are enough for both outcomes: an ad would be asked for after about 0.55
        // seconds, and a cover without one goes after about one.
        r.Host.RunSeconds(2f);
        Assert.Equal(ad ? 1 : 0, r.Shows);
        if (!ad) Assert.False(r.Manager.BlackoutVisible);
        // The flag is used up by one return. The default of -1 tells a stored 0 from a missing
        // entry.
        if (guard == Guard.RewardFlag) Assert.Equal(0, PrefStore.GetInt("SuppressAppResumeAd", -1));
        // A return that finds no ad to show asks for one to be loaded for a later time.
        if (guard is Guard.NotReady or Guard.Capped) Assert.True(r.Net.Count("LoadInterstitial") >= 1);
    }

    /// <summary>
    /// Points at which a started flow can break off: before the overlay, in the lead between
    /// overlay and request, or after the request when the network reports a failure.
    /// </summary>
    public enum Interruption { GoneBeforeTheOverlay, GoneDuringTheLead, WindowDuringTheLead, OwnAdDuringTheLead, ShowFails }

    [Theory]
    [InlineData(Interruption.GoneBeforeTheOverlay)]
    [InlineData(Interruption.GoneDuringTheLead)]
    [InlineData(Interruption.WindowDuringTheLead)]
    [InlineData(Interruption.OwnAdDuringTheLead)]
    [InlineData(Interruption.ShowFails)]
    public void AReturnAdThatCannotGoAheadEndsTheFlowAndTheCoverFollows(Interruption when)
    {
        using var r = new Rig();
        r.Away(10f);
        Assert.True(r.Manager.BlackoutVisible);
        // Set straight after the return, when the flow is still waiting to put up the overlay.
        if (when == Interruption.GoneBeforeTheOverlay) r.Net.InterstitialReady = false;
        else
        {
            Assert.True(r.Host.RunUntil(() => r.Manager.ResumeOverlay != null, 1f));
            switch (when)
            {
                case Interruption.GoneDuringTheLead: r.Net.InterstitialReady = false; break;
                case Interruption.WindowDuringTheLead: r.Manager.SuppressReturnAds(30f); break;
                case Interruption.OwnAdDuringTheLead: PrefStore.SetInt("InternalInterstitialActive", 1); break;
            }
        }
        // In this case alone the ad has been requested, so the flow ends by the network's report.
        // In the others the manager has to notice the change itself and end the flow without a
        // request.
        if (when == Interruption.ShowFails)
        {
            Assert.True(r.Host.RunUntil(() => r.Shows > 0, 1f));
            r.Net.ClearCalls();
            r.Net.FireInterstitialShowFailed(placement: "AppStart");
            Assert.Equal(1, r.Net.Count("LoadInterstitial"));
        }
        else
        {
            Assert.True(r.Host.RunUntil(() => !r.Manager.OverlayFlowRunning, 1f));
            Assert.Equal(0, r.Shows);
        }
        // The hide delay is measured from the end of the flow and not from the return, so the time
        // is taken here.
        float ended = r.Now;
        Assert.Null(r.Manager.ResumeOverlay);
        Assert.False(r.Manager.ReturnAdShowing);
        // The cover stays for the hide delay after the flow ends, then goes.
        r.Host.RunSeconds(0.9f);
        Assert.True(r.Manager.BlackoutVisible);
        Assert.True(r.Host.RunUntil(() => !r.Manager.BlackoutVisible, 0.3f));
        Assert.InRange(r.Now - ended, 0.99f, 1.05f);
    }

    [Fact]
    public void AReturnInsideASuppressionWindowDropsTheCoverAtOnce()
    {
        using var r = new Rig();
        r.Host.SendPause(true);
        r.Host.RunSeconds(2f);
        Assert.True(r.Manager.BlackoutVisible);
        // The window takes down a cover that is already up, within the call and without waiting
        // for a frame.
        r.Manager.SuppressBlackoutAndReturnAds(10f);
        Assert.False(r.Manager.BlackoutVisible);
        // Puts the cover back so that the return itself, inside the window, is what has to remove
        // it.
        r.Manager.BlackoutShowImmediate();
        r.Host.SendPause(false);
        Assert.False(r.Manager.BlackoutVisible);
        // A cover that is invisible but still blocks raycasts would swallow the player's clicks.
        Assert.False(r.Manager.Blackout!.GetComponent<CanvasGroup>()!.BlocksRaycasts);
        r.Host.RunSeconds(2f);
        Assert.Equal(0, r.Shows);
    }

    [Fact]
    public void AReturnAdTheNetworkNeverAnswersLiftsTheCoverAndTheOverlayAfterItsDeadline()
    {
        using var r = new Rig();
        var group = r.Manager.Blackout!.GetComponent<CanvasGroup>()!;
        r.Away(10f);
        // The request goes out 0.55 seconds after the return, so 0.05 seconds of the deadline have
        // passed here. The next wait ends 0.25 seconds before the deadline and the one after it
        // 0.15 seconds past it.
        r.Host.RunSeconds(0.6f);
        Assert.Equal(1, r.Shows);
        Assert.True(r.Manager.BlackoutVisible);
        Assert.NotNull(r.Manager.ResumeOverlay);

        // Asked for 0.55 s after the return; the deadline counts from there.
        r.Host.RunSeconds(r.Manager.showOpenDeadlineSeconds - 0.3f);
        Assert.True(r.Manager.ReturnAdShowing);
        r.Host.RunSeconds(0.4f);
        Assert.False(r.Manager.ReturnAdShowing);
        Assert.Null(r.Manager.ResumeOverlay);
        // Passing the deadline ends the flow like a close does, so the usual hide delay still
        // follows.
        Assert.True(r.Host.RunUntil(() => !r.Manager.BlackoutVisible, r.Manager.hideDelayAfterResume + 0.1f));
        Assert.False(group.BlocksRaycasts);
        Assert.True(Log.Contains("no word about the AppStart ad"));

        // An ad that opens within its deadline keeps the cover until it closes, however long it stays.
        r.Host.RunSeconds(10f);
        r.Away(10f);
        r.Host.RunSeconds(0.6f);
        // The calls were not cleared, so the first request is counted along with this one.
        Assert.Equal(2, r.Shows);
        // The report that the ad has opened ends the deadline's hold; from here the close decides,
        // even five seconds beyond the deadline.
        r.Net.FireInterstitialShowSucceeded("AppStart");
        r.Host.RunSeconds(r.Manager.showOpenDeadlineSeconds + 5f);
        Assert.True(r.Manager.ReturnAdShowing);
        Assert.True(r.Manager.BlackoutVisible);
        r.Net.FireInterstitialClosed("AppStart");
        Assert.True(r.Host.RunUntil(() => !r.Manager.BlackoutVisible, r.Manager.hideDelayAfterResume + 0.1f));
    }

    [Fact]
    public void ACoverHiddenAtOnceLetsClicksThrough()
    {
        // With no ad ready the return starts no ad, so nothing but the hide delay keeps the cover
        // up.
        using var r = new Rig(ready: false);
        var group = r.Manager.Blackout!.GetComponent<CanvasGroup>()!;
        r.Host.SendPause(true);
        r.Host.RunSeconds(2f);
        Assert.True(group.BlocksRaycasts);
        r.Host.SendPause(false);
        r.Host.RunSeconds(0.3f);
        // One of the game's own ads starts while the cover is still fading out: it goes at once, pointer and all.
        r.Manager.SuppressBlackoutAndReturnAds(30f);
        // Gives a hide that was already under way time to finish, and shows that it does not bring
        // the cover or its blocking back.
        r.Host.RunSeconds(2f);
        Assert.False(r.Manager.BlackoutVisible);
        Assert.False(group.BlocksRaycasts);
    }

    [Fact]
    public void ASecondLeaveCallRestartsTheCoverDelay()
    {
        using var r = new Rig();
        r.Host.SendPause(true);
        r.Host.RunSeconds(0.5f);
        r.Manager.OnPauseLike();
        // 1.1 seconds after the first leave but 0.6 after the second, so the cover must still be
        // down. Another 0.2 seconds make 0.8 since the second, and it is up.
        r.Host.RunSeconds(0.6f);
        Assert.False(r.Manager.BlackoutVisible);
        r.Host.RunSeconds(0.2f);
        Assert.True(r.Manager.BlackoutVisible);
    }

    [Fact]
    public void AReturnWithNoRecordedLeaveCountsAsLongAway()
    {
        using var r = new Rig();
        // No pause came before, so there is no time away to measure; the manager treats the return
        // as long enough for an ad.
        r.Manager.OnResumeLike();
        Assert.True(r.Manager.OverlayFlowRunning);
        r.Host.RunSeconds(1f);
        Assert.Equal(1, r.Shows);
    }

    [Fact]
    public void LosingTheFocusAloneIsNotLeaving()
    {
        using var r = new Rig();
        // Focus can go to another window while the game stays in view. Just a pause counts as
        // leaving, so neither cover nor ad may come.
        r.Host.SendFocus(false);
        r.Host.RunSeconds(5f);
        Assert.False(r.Manager.BlackoutVisible);
        r.Host.SendFocus(true);
        r.Host.RunSeconds(2f);
        Assert.Equal(0, r.Shows);
        Assert.False(r.Manager.OverlayFlowRunning);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheGamesOwnFullScreenAdIsNotLeaving(bool rewarded)
    {
        using var r = new Rig();
        // As the ad network does: the pause comes as the ad takes the screen, the resume as it gives it back.
        r.Host.SendPause(true);
        // The pause has already started the cover's delay when this report arrives, so the report
        // has to call the cover off.
        if (rewarded) r.Net.FireRewardedVideoOpened("TripleCoins"); else r.Net.FireInterstitialShowSucceeded("Crashed");
        r.Host.RunSeconds(15f);
        Assert.False(r.Manager.BlackoutVisible);
        if (rewarded) PrefStore.SetInt("SuppressAppResumeAd", 1); // the video paid out
        // The resume comes before the close, so the manager must still know at this point that the
        // game's own ad was on screen.
        r.Host.SendPause(false);
        if (rewarded) r.Net.FireRewardedVideoClosed("TripleCoins"); else r.Net.FireInterstitialClosed("Crashed");
        r.Host.RunSeconds(2f);
        Assert.Equal(0, r.Shows);
        Assert.False(r.Manager.OverlayFlowRunning);
        // A flag left at 1 would cost the next real return its ad, which the absence below checks.
        Assert.Equal(0, PrefStore.GetInt("SuppressAppResumeAd", 0));

        // The next real absence is a leave again.
        r.Away(10f);
        r.Host.RunSeconds(1f);
        Assert.Equal(1, r.Shows);
    }

    [Fact]
    public void OneReturnStartsOneFlowAndTheCoverLetsClicksThroughWhenHidden()
    {
        using var r = new Rig();
        var cover = r.Manager.Blackout!;
        Assert.Equal("PersistentBlackout", cover.Name);
        Assert.Equal(4990, cover.GetComponent<Canvas>()!.SortingOrder);
        Assert.False(cover.GetComponent<CanvasGroup>()!.BlocksRaycasts);

        r.Away(10f);
        // Away has already sent the resume. These two calls repeat it in both forms, and the
        // single request shows that a running flow is not started again.
        r.Manager.OnResumeLike();
        r.Host.SendPause(false);
        r.Host.RunSeconds(2f);
        Assert.Equal(1, r.Shows);
        // While the ad is up the cover does block clicks, so the game behind it cannot be used by
        // accident.
        Assert.True(cover.GetComponent<CanvasGroup>()!.BlocksRaycasts);
        r.Net.FireInterstitialClosed("AppStart");
        r.Host.RunSeconds(1.1f);
        Assert.False(cover.GetComponent<CanvasGroup>()!.BlocksRaycasts);
    }

    [Fact]
    public void WithoutAnOverlayTheAdIsStillAskedWithTheSameWaits()
    {
        using var r = new Rig();
        r.Manager.resumeOverlayPrefab = null;
        r.Away(10f);
        float back = r.Now;
        Assert.True(r.Host.RunUntil(() => r.Shows > 0, 2f));
        // The sum of the two waits, 0.35 before the overlay and 0.2 of lead, is kept although
        // there is nothing to show in between.
        Assert.InRange(r.Now - back, 0.55f, 0.62f);
        Assert.Null(r.Manager.ResumeOverlay);
    }
}
