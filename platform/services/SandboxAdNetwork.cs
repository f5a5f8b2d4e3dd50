namespace NearMiss.Platform;

/// <summary>The full-screen ad the sandbox is showing.</summary>
public sealed record ShowingAd(bool Rewarded, string PlacementName)
{
    /// <summary>Real time (seconds since start) the ad opened; negative until it has.</summary>
    public double OpenedAt { get; internal set; } = -1;
    public bool Opened => OpenedAt >= 0;
    public bool CloseAvailable { get; internal set; }
    /// <summary>Share of a rewarded video watched, 0 to 1.</summary>
    public float Progress { get; internal set; }
    public bool RewardGranted { get; internal set; }
    /// <summary>Real seconds the app spent paused by the player (the window minimised) while the ad was up.</summary>
    public double AwaySeconds { get; internal set; }
    internal double AwaySince = -1;

    internal double Elapsed(double now) => now - OpenedAt - AwaySeconds - (AwaySince >= 0 ? now - AwaySince : 0);
}

/// <summary>Hears the application's pause messages for the full-screen ad it sits on.</summary>
internal sealed class AdAwayWatcher : Behaviour
{
    public Action<bool>? Paused;
    protected override void OnApplicationPause(bool paused) => Paused?.Invoke(paused);
}

/// <summary>
/// The local ad network. Loads fill after a delay (or fail, by fill rate or injected failure), interstitials
/// and rewarded videos are capped per placement, and ads are drawn on the topmost canvas: a full-screen ad
/// sends the game the focus-lost and paused messages when it opens and the reverse when it closes, and holds
/// the game's sound while it is up. All timing
/// runs on real time, so ads work while the game's time scale is 0; events are raised inside the frame loop.
/// </summary>
public sealed class SandboxAdNetwork : IAdNetwork, IEngineSystem
{
    private enum Fill { None, Loading, Ready }

    private readonly ServiceSettings settings;
    private readonly Random random = new(7321);
    private readonly List<(double due, Action action)> timers = new();
    private readonly Dictionary<string, List<double>> shows = new(StringComparer.Ordinal);
    private readonly List<BannerAd> bannerAds = new();
    private bool registered, closed;

    private bool initialized;
    private bool? initOutcome;
    private readonly HashSet<AdFormat> formats = new();

    private Fill interstitial, rewarded;
    private int interstitialGen, rewardedGen;

    private ShowingAd? showing;
    private FullScreenAdView? fullView;
    private AdInfo? showingInfo;
    private readonly AdSoundHold sound = new();

    private Fill banner;
    private int bannerGen;
    private bool bannerWanted;
    private AdSize bannerSize = AdSize.Banner;
    private BannerPosition bannerPosition = BannerPosition.Top;
    private string bannerPlacement = "DefaultBanner";
    private BannerAdView? bannerView;

    internal SandboxAdNetwork(ServiceSettings settings) { this.settings = settings; }

    public ServiceSettings Settings => settings;
    public bool IsInitialized => initialized;
    /// <summary>The full-screen ad on screen or opening, or null.</summary>
    public ShowingAd? Showing => showing;
    public bool BannerLoaded => banner == Fill.Ready;
    public bool BannerVisible => bannerView is { Visible: true };
    /// <summary>The canvas root of the full-screen ad, or null.</summary>
    public SceneObject? FullScreenView => fullView is { Alive: true } ? fullView.Root : null;
    public SceneObject? BannerView => bannerView is { Alive: true } ? bannerView.Root : null;

    private static double Now => Time.RealtimeD;

    // ---- frame loop ----

    private void EnsureRunning()
    {
        if (registered || closed) return;
        registered = true;
        Engine.AddSystem(this);
    }

    private void After(double seconds, Action a)
    {
        EnsureRunning();
        timers.Add((Now + Math.Max(0, seconds), a));
    }

    void IEngineSystem.BeginFrame() => Tick();
    void IEngineSystem.LateFrame() => Tick();
    void IEngineSystem.Shutdown() { registered = false; }

    private readonly List<Action> dueNow = new();

    private void Tick()
    {
        if (closed) return;
        double now = Now;
        if (timers.Count > 0)
        {
            // Only timers already due when the tick began: a handler that asks again waits for the next tick. The
            // list is reused, so a frame with timers waiting makes no garbage.
            var due = dueNow;
            for (int i = 0; i < timers.Count; i++)
                if (timers[i].due <= now) { due.Add(timers[i].action); timers.RemoveAt(i); i--; }
            try
            {
                foreach (var a in due)
                {
                    try { a(); }
                    catch (Exception e) { Log.Error($"ads: a sandbox step threw: {e}"); }
                }
            }
            finally { due.Clear(); }
        }
        UpdateShowing(now);
    }

    private bool Roll(float chance) => chance > 0 && (chance >= 1 || random.NextDouble() < chance);

    // ---- initialisation ----

    private bool CheckInit(string appKey)
    {
        if (initOutcome.HasValue) return initOutcome.Value;
        if (string.IsNullOrWhiteSpace(appKey))
        {
            Log.Error("ads: initialisation failed: no app key was given");
            return false;
        }
        if (!string.Equals(appKey, settings.AppKey, StringComparison.Ordinal))
        {
            Log.Error($"ads: initialisation failed: the app key does not match the one in {ServiceSettings.FileName}");
            return false;
        }
        if (Roll(settings.Failures.Initialization))
        {
            Log.Error("ads: initialisation failed (injected failure)");
            initOutcome = false;
            return false;
        }
        initOutcome = true;
        return true;
    }

    private void Start(IEnumerable<AdFormat> newFormats)
    {
        bool first = !initialized;
        initialized = true;
        foreach (var f in newFormats) formats.Add(f);
        if (first) Log.Info($"ads: sandbox network initialised ({string.Join(", ", formats)})");
        if (formats.Contains(AdFormat.RewardedVideo) && rewarded == Fill.None && showing is not { Rewarded: true }) LoadRewarded();
    }

    public void Init(string appKey, AdUnit[] adUnits)
    {
        if (initialized && initOutcome == true) { Log.Info("ads: already initialised"); Start(Formats(adUnits)); return; }
        if (!CheckInit(appKey)) return;
        Start(Formats(adUnits));
    }

    public void InitWithFormats(string appKey, string? userId, AdFormat[]? adFormats)
    {
        bool ok = initialized && initOutcome == true || CheckInit(appKey);
        if (ok)
        {
            Start(adFormats is { Length: > 0 } ? adFormats : Enum.GetValues<AdFormat>());
            After(0, () => Ads.RaiseInitializationSucceeded(new AdConfiguration()));
        }
        else After(0, () => Ads.RaiseInitializationFailed(new AdError(AdError.InitFailed, "initialisation failed")));
    }

    private static IEnumerable<AdFormat> Formats(AdUnit[] units)
    {
        if (units.Length == 0) return Enum.GetValues<AdFormat>();
        return units.Select(u => u switch { AdUnit.RewardedVideo => AdFormat.RewardedVideo, AdUnit.Interstitial => AdFormat.Interstitial, _ => AdFormat.Banner });
    }

    private bool Serves(AdFormat f) => initialized && formats.Contains(f);

    private static AdError NotInitialized => new(AdError.NotInitialized, "the ad network is not initialised");

    private AdInfo InterstitialInfo(string? placement = null) => new(AdUnitNames.Interstitial, settings.AdUnits.Interstitial, Ads.NetworkName, placement);
    private AdInfo RewardedInfo(string? placement = null) => new(AdUnitNames.RewardedVideo, settings.AdUnits.RewardedVideo, Ads.NetworkName, placement);
    private AdInfo BannerInfo => new(AdUnitNames.Banner, settings.AdUnits.Banner, Ads.NetworkName, bannerPlacement);

    /// <summary>Decides at request time how a load ends: null for a fill, else the error it fails with.</summary>
    private AdError? LoadOutcome(float failureRate)
    {
        if (Roll(failureRate)) return new AdError(AdError.Injected, "load failed (injected failure)");
        if (settings.FillRate < 1 && random.NextDouble() >= settings.FillRate) return new AdError(AdError.NoFill, "no fill");
        return null;
    }

    // ---- capping ----

    private bool IsCapped(string placement)
    {
        if (!settings.Capping.TryGetValue(placement, out var cap)) return false;
        if (cap.MaxShows <= 0) return true;
        if (!shows.TryGetValue(placement, out var times)) return false;
        if (cap.PeriodSeconds <= 0) return times.Count >= cap.MaxShows;
        double since = Now - cap.PeriodSeconds;
        int n = 0;
        foreach (var t in times) if (t > since) n++;
        return n >= cap.MaxShows;
    }

    private void CountShow(string placement)
    {
        if (!shows.TryGetValue(placement, out var list)) shows[placement] = list = new List<double>();
        list.Add(Now);
    }

    // ---- interstitials ----

    public void LoadInterstitial()
    {
        if (!Serves(AdFormat.Interstitial)) { After(0, () => Ads.RaiseInterstitialLoadFailed(NotInitialized)); return; }
        if (interstitial == Fill.Ready) { After(0, () => Ads.RaiseInterstitialReady(InterstitialInfo())); return; }
        if (interstitial == Fill.Loading) return;
        interstitial = Fill.Loading;
        int gen = ++interstitialGen;
        var failure = LoadOutcome(settings.Failures.InterstitialLoad);
        After(settings.LoadDelaySeconds, () =>
        {
            if (gen != interstitialGen) return;
            if (failure != null) { interstitial = Fill.None; Ads.RaiseInterstitialLoadFailed(failure); }
            else { interstitial = Fill.Ready; Ads.RaiseInterstitialReady(InterstitialInfo()); }
        });
    }

    public bool IsInterstitialReady() => Serves(AdFormat.Interstitial) && interstitial == Fill.Ready && !ScreenTaken;
    public bool IsInterstitialPlacementCapped(string placementName) => IsCapped(placementName);

    public void ShowInterstitial(string placementName)
    {
        var info = InterstitialInfo(placementName);
        AdError? refusal =
            !Serves(AdFormat.Interstitial) ? NotInitialized
            : ScreenTaken ? new AdError(AdError.AlreadyShowing, "another ad is showing")
            : interstitial != Fill.Ready ? new AdError(AdError.NotReady, "no interstitial is loaded")
            : IsCapped(placementName) ? new AdError(AdError.Capped, $"placement {placementName} is capped")
            : null;
        if (refusal == null && Roll(settings.Failures.InterstitialShow))
        {
            interstitial = Fill.None; // a failed show uses the loaded ad up
            refusal = new AdError(AdError.Injected, "show failed (injected failure)");
        }
        if (refusal != null)
        {
            Log.Info($"ads: interstitial for {placementName} not shown: {refusal.Description}");
            After(0, () => Ads.RaiseInterstitialShowFailed(refusal, info));
            return;
        }
        interstitial = Fill.None;
        CountShow(placementName);
        Open(new ShowingAd(false, placementName), info);
    }

    // ---- rewarded videos ----

    private void LoadRewarded()
    {
        if (rewarded != Fill.None) return;
        rewarded = Fill.Loading;
        int gen = ++rewardedGen;
        var failure = LoadOutcome(settings.Failures.RewardedVideoLoad);
        After(settings.LoadDelaySeconds, () =>
        {
            if (gen != rewardedGen) return;
            if (failure != null)
            {
                rewarded = Fill.None;
                Ads.RaiseRewardedVideoUnavailable();
                // The network keeps trying on its own, as mediation does for rewarded videos.
                After(Math.Max(5, settings.LoadDelaySeconds), () => { if (gen == rewardedGen && showing is not { Rewarded: true }) LoadRewarded(); });
            }
            else { rewarded = Fill.Ready; Ads.RaiseRewardedVideoAvailable(RewardedInfo()); }
        });
    }

    public bool IsRewardedVideoAvailable() => Serves(AdFormat.RewardedVideo) && rewarded == Fill.Ready && !ScreenTaken;
    public bool IsRewardedVideoPlacementCapped(string placementName) => IsCapped(placementName);

    public void ShowRewardedVideo(string placementName)
    {
        var info = RewardedInfo(placementName);
        AdError? refusal =
            !Serves(AdFormat.RewardedVideo) ? NotInitialized
            : ScreenTaken ? new AdError(AdError.AlreadyShowing, "another ad is showing")
            : rewarded != Fill.Ready ? new AdError(AdError.NotReady, "no rewarded video is available")
            : IsCapped(placementName) ? new AdError(AdError.Capped, $"placement {placementName} is capped")
            : null;
        if (refusal == null && Roll(settings.Failures.RewardedVideoShow))
        {
            rewarded = Fill.None;
            refusal = new AdError(AdError.Injected, "show failed (injected failure)");
            After(settings.LoadDelaySeconds, LoadRewarded);
        }
        if (refusal != null)
        {
            Log.Info($"ads: rewarded video for {placementName} not shown: {refusal.Description}");
            After(0, () => Ads.RaiseRewardedVideoShowFailed(refusal, info));
            return;
        }
        rewarded = Fill.None;
        CountShow(placementName);
        Open(new ShowingAd(true, placementName), info);
    }

    // ---- full-screen ads ----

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
        SendAway(false);
        if (ad.Rewarded)
        {
            Ads.RaiseRewardedVideoClosed(info);
            if (Serves(AdFormat.RewardedVideo)) LoadRewarded();
        }
        else Ads.RaiseInterstitialClosed(info);
        return true;
    }

    // ---- the banner ----

    public void LoadBanner(AdSize size, BannerPosition position, string placementName)
    {
        if (!Serves(AdFormat.Banner)) { After(0, () => Ads.RaiseBannerLoadFailed(NotInitialized)); return; }
        RemoveBannerView();
        bannerSize = size; bannerPosition = position; bannerPlacement = placementName;
        banner = Fill.Loading;
        bannerWanted = false;
        int gen = ++bannerGen;
        var failure = LoadOutcome(settings.Failures.BannerLoad);
        After(settings.LoadDelaySeconds, () =>
        {
            if (gen != bannerGen) return;
            if (failure != null) { banner = Fill.None; Ads.RaiseBannerLoadFailed(failure); return; }
            banner = Fill.Ready;
            Ads.RaiseBannerLoaded(BannerInfo);
            if (gen == bannerGen && bannerWanted) ShowBannerView();
        });
    }

    public void DisplayBanner()
    {
        bannerWanted = true;
        if (banner == Fill.Ready) ShowBannerView();
    }

    public void HideBanner()
    {
        bannerView?.SetVisible(false);
    }

    public void DestroyBanner()
    {
        bannerGen++;
        banner = Fill.None;
        bannerWanted = false;
        RemoveBannerView();
    }

    private void ShowBannerView()
    {
        if (bannerView is { Alive: true }) { bannerView.SetVisible(true); return; }
        bannerView = AdViews.CreateBanner("Sandbox Ad (Banner)", bannerSize, bannerPosition, bannerPlacement, Ads.Personalised, () =>
        {
            var info = BannerInfo;
            Ads.RaiseBannerClicked(info);
            OpenLanding(bannerPlacement, () => Ads.RaiseBannerScreenPresented(info), () => Ads.RaiseBannerScreenDismissed(info));
        });
        Ads.RaiseImpressionData(new ImpressionData(settings.Revenue.Banner, AdUnitNames.Banner, Ads.NetworkName, bannerPlacement));
    }

    private void RemoveBannerView()
    {
        bannerView?.Destroy();
        bannerView = null;
    }

    /// <summary>The player clicks the top banner.</summary>
    public void ClickBanner() { if (bannerView is { Visible: true }) bannerView.Button.Press(); }

    // ---- the advertiser's page a banner click opens ----

    private FullScreenAdView? landing;
    private Action? landingDismissed;

    /// <summary>The advertiser's page on screen, or null.</summary>
    public SceneObject? AdvertiserPage => landing is { Alive: true } ? landing.Root : null;

    /// <summary>A banner click takes the player to the advertiser's page, which covers the game like a full-screen ad
    /// (focus and pause messages, the sound held) until the player closes it.</summary>
    private void OpenLanding(string label, Action? presented, Action? dismissed)
    {
        if (ScreenTaken) return;
        landing = AdViews.CreateFullScreen(FullScreenKind.AdvertiserPage, label, Ads.Personalised, () => { }, () => CloseAdvertiserPage());
        landingDismissed = dismissed;
        Log.Info($"ads: the advertiser's page opened for {label}");
        SendAway(true);
        if (landing == null) return; // a handler closed it
        sound.Hold();
        presented?.Invoke();
    }

    /// <summary>The player closes the advertiser's page.</summary>
    public bool CloseAdvertiserPage()
    {
        var view = landing;
        if (view == null) return false;
        var dismissed = landingDismissed;
        landing = null;
        landingDismissed = null;
        view.Destroy();
        Log.Info("ads: the advertiser's page closed");
        sound.Release();
        SendAway(false);
        dismissed?.Invoke();
        return true;
    }

    // ---- banner ad objects ----

    public void LoadBannerAd(BannerAd ad)
    {
        if (!bannerAds.Contains(ad)) bannerAds.Add(ad);
        if (!initialized) { After(0, () => ad.RaiseLoadFailed(NotInitialized)); return; }
        RemoveView(ad);
        ad.IsLoaded = ad.IsDisplayed = false;
        int gen = ++ad.Generation;
        var failure = LoadOutcome(settings.Failures.BannerLoad);
        After(settings.LoadDelaySeconds, () =>
        {
            if (gen != ad.Generation || ad.IsDestroyed) return;
            if (failure != null) { ad.RaiseLoadFailed(failure); return; }
            ad.IsLoaded = true;
            ad.RaiseLoaded(ad.Info);
            if (ad.Config.DisplayOnLoad && gen == ad.Generation && !ad.IsDestroyed) Display(ad);
        });
    }

    public void ShowBannerAd(BannerAd ad) { if (ad.IsLoaded) Display(ad); }

    public void HideBannerAd(BannerAd ad)
    {
        if (ad.View is BannerAdView v) v.SetVisible(false);
        ad.IsDisplayed = false;
    }

    public void DestroyBannerAd(BannerAd ad)
    {
        ad.Generation++;
        RemoveView(ad);
        bannerAds.Remove(ad);
    }

    private void Display(BannerAd ad)
    {
        if (ad.View is BannerAdView { Alive: true } v) v.SetVisible(true);
        else ad.View = AdViews.CreateBanner("Sandbox Ad (" + ad.Label + ")", ad.Config.Size, ad.Config.Position, ad.Label, Ads.Personalised,
            () => { ad.RaiseClicked(ad.Info); OpenLanding(ad.Label, null, null); });
        bool first = !ad.IsDisplayed;
        ad.IsDisplayed = true;
        if (!first) return;
        ad.RaiseDisplayed(ad.Info);
        Ads.RaiseImpressionData(new ImpressionData(settings.Revenue.MediumRectangle, AdUnitNames.MediumRectangle, Ads.NetworkName, ad.Config.PlacementName));
    }

    private static void RemoveView(BannerAd ad)
    {
        (ad.View as BannerAdView)?.Destroy();
        ad.View = null;
    }

    /// <summary>The view of a banner ad object, or null.</summary>
    public SceneObject? ViewOf(BannerAd ad) => ad.View is BannerAdView { Alive: true } v ? v.Root : null;

    /// <summary>The player clicks a banner ad object.</summary>
    public void Click(BannerAd ad) { if (ad.View is BannerAdView { Visible: true } v) v.Button.Press(); }

    // ---- consent and the rest ----

    public void SetConsent(bool consent) { }
    public void SetMetaData(string key, string value) { }
    public void OnApplicationPause(bool paused) { }

    public void Close()
    {
        closed = true;
        timers.Clear();
        sound.Release();
        fullView?.Destroy();
        fullView = null;
        landing?.Destroy();
        landing = null;
        RemoveBannerView();
        foreach (var ad in bannerAds) RemoveView(ad);
        bannerAds.Clear();
        showing = null;
    }
}
