namespace NearMiss.Platform.Services;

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
public sealed partial class SandboxAdNetwork : IAdNetwork, IEngineSystem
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
        if (!settings.Capping.TryGetValue(placement, out var cap) && !settings.RewardedCapping.TryGetValue(placement, out cap)) return false;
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
