namespace NearMiss.Platform.Services;

// The full-screen ad on screen (an interstitial or a rewarded video): opening, the away messages, progress and closing.
public sealed partial class SandboxAdNetwork
{
    private ShowingAd? showing;
    private FullScreenAdView? fullView;
    private AdInfo? showingInfo;
    private readonly AdSoundHold sound = new();

    private void Open(ShowingAd ad, AdInfo info)
    {
        showing = ad;
        showingInfo = info;
        After(0, () =>
        {
            if (!ReferenceEquals(showing, ad)) return;
            ad.OpenedAt = Now;
            fullView = AdViews.CreateFullScreen(ad.Rewarded ? FullScreenKind.RewardedVideo : FullScreenKind.Interstitial, ad.PlacementName, Ads.Personalised, ClickShowing, () => CloseShowing());
            fullView.Root.AddComponent<AdAwayWatcher>().Paused = p => OnAway(ad, p);
            UpdateShowing(Now);
            Log.Info($"ads: {(ad.Rewarded ? "rewarded video" : "interstitial")} opened for {ad.PlacementName}");
            // The ad takes the screen and the sound, as a phone's ad activity would.
            SendAway(true);
            if (ReferenceEquals(showing, ad)) sound.Hold(); // unless a handler closed it already
            if (ad.Rewarded)
            {
                Ads.RaiseRewardedVideoOpened(info);
                Ads.RaiseRewardedVideoUnavailable();
            }
            else Ads.RaiseInterstitialShowSucceeded(info);
            Ads.RaiseImpressionData(new ImpressionData(
                ad.Rewarded ? settings.Revenue.RewardedVideo : settings.Revenue.Interstitial,
                ad.Rewarded ? AdUnitNames.RewardedVideo : AdUnitNames.Interstitial, Ads.NetworkName, ad.PlacementName));
        });
    }

    private bool sendingAway;

    /// <summary>Tells the game it lost the screen to an ad (focus lost, then paused) or got it back (the reverse).</summary>
    private void SendAway(bool away)
    {
        sendingAway = true;
        try
        {
            if (away) { Engine.SendApplicationFocus(false); Engine.SendApplicationPause(true); }
            else { Engine.SendApplicationPause(false); Engine.SendApplicationFocus(true); }
        }
        finally { sendingAway = false; }
    }

    /// <summary>The app itself was paused or resumed while an ad is up: a video does not play on while the app is away.</summary>
    private void OnAway(ShowingAd ad, bool paused)
    {
        if (sendingAway || !ReferenceEquals(showing, ad)) return;
        double now = Now;
        if (paused && ad.AwaySince < 0) ad.AwaySince = now;
        else if (!paused && ad.AwaySince >= 0) { ad.AwaySeconds += now - ad.AwaySince; ad.AwaySince = -1; }
    }

    /// <summary>A full-screen ad or an advertiser's page is on screen (or opening).</summary>
    private bool ScreenTaken => showing != null || landing != null;

    private void UpdateShowing(double now)
    {
        // While an ad covers the screen the game's own key shortcuts stand aside for this frame.
        if (ScreenTaken) Ads.ScreenCoveredFrame = Time.FrameCount;
        if (landing != null) { sound.Refresh(); landing.HoldFocus(); }
        var ad = showing;
        if (ad == null || !ad.Opened) return;
        // Escape or the pad's B closes it once its close button is there, as a desktop player expects.
        if (ad.CloseAvailable && (Input.GetKeyDown(KeyCode.Escape) || Input.GetKeyDown(KeyCode.JoystickB)))
        {
            CloseShowing();
            return;
        }
        sound.Refresh();
        fullView?.HoldFocus();
        double elapsed = ad.Elapsed(now);
        float closeDelay = ad.Rewarded ? settings.RewardedCloseDelaySeconds : settings.InterstitialCloseDelaySeconds;
        if (!ad.CloseAvailable && elapsed >= closeDelay) ad.CloseAvailable = true;
        if (ad.Rewarded)
        {
            float length = settings.RewardedVideoSeconds;
            ad.Progress = length <= 0 ? 1f : (float)Math.Clamp(elapsed / length, 0, 1);
            if (!ad.RewardGranted && ad.Progress >= 1f)
            {
                ad.RewardGranted = true;
                Log.Info($"ads: rewarded video for {ad.PlacementName} watched to its end");
                Ads.RaiseRewardedVideoRewarded(new AdPlacementInfo(ad.PlacementName, settings.RewardName, settings.RewardAmount), showingInfo!);
            }
            if (!ReferenceEquals(showing, ad)) return; // a handler closed it
            fullView?.SetProgress(ad.Progress, ad.RewardGranted ? "Reward granted" : $"Reward in {Math.Ceiling(Math.Max(0, length - elapsed)):0} s");
        }
        fullView?.SetClose(ad.CloseAvailable, (float)(closeDelay - elapsed));
    }

    /// <summary>The player taps the ad's creative.</summary>
    public void ClickShowing()
    {
        var ad = showing;
        if (ad == null || !ad.Opened || showingInfo == null) return;
        if (ad.Rewarded) Ads.RaiseRewardedVideoClicked(new AdPlacementInfo(ad.PlacementName, settings.RewardName, settings.RewardAmount), showingInfo);
        else Ads.RaiseInterstitialClicked(showingInfo);
    }

    /// <summary>The player presses the close button. Before it has appeared nothing happens, unless
    /// <paramref name="force"/>. A video closed before its end grants nothing.</summary>
    public bool CloseShowing(bool force = false)
    {
        var ad = showing;
        if (ad == null || !ad.Opened || showingInfo == null) return false;
        if (!ad.CloseAvailable && !force) return false;
        var info = showingInfo;
        showing = null;
        showingInfo = null;
        fullView?.Destroy();
        fullView = null;
        Log.Info($"ads: {(ad.Rewarded ? "rewarded video" : "interstitial")} closed for {ad.PlacementName}{(ad.Rewarded && !ad.RewardGranted ? " before its end (no reward)" : "")}");
        sound.Release();
        FullScreenEnded();
        SendAway(false);
        if (ad.Rewarded)
        {
            Ads.RaiseRewardedVideoClosed(info);
            if (Serves(AdFormat.RewardedVideo)) LoadRewarded();
        }
        else Ads.RaiseInterstitialClosed(info);
        return true;
    }
}
