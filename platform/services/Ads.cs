namespace NearMiss.Platform.Services;

/// <summary>
/// The ad-mediation facade: initialisation, interstitials, rewarded videos, the top banner, banner ad objects,
/// consent and metadata, impression data and the application-pause notification. Behind it runs the sandbox ad
/// network (<see cref="Sandbox"/>) or, in tests, the scripted network (<see cref="UseScripted"/>).
/// Events are global: every subscriber hears the events of every ad, whoever asked for it. They are raised on
/// the main thread inside the frame loop. Nothing here throws: a failed request arrives as its failure event.
/// </summary>
public static class Ads
{
    private static IAdNetwork? network;
    private static bool? consent;
    private static readonly Dictionary<string, string> metaData = new(StringComparer.Ordinal);
    private static readonly List<bool> pauseNotifications = new();

    static Ads() => Engine.RegisterResetHook(ResetState);

    /// <summary>The name impressions and ad infos give as the ad network.</summary>
    public const string NetworkName = "sandbox";

    internal static IAdNetwork Network => network ??= new SandboxAdNetwork(ServiceSettings.Current);

    /// <summary>The sandbox network of this launch, or null while the scripted network is in use.</summary>
    public static SandboxAdNetwork? Sandbox => Network as SandboxAdNetwork;

    /// <summary>The scripted network, when <see cref="UseScripted"/> put it in place.</summary>
    public static ScriptedAdNetwork? Scripted => network as ScriptedAdNetwork;

    /// <summary>Replaces the network with the scripted one for this launch: nothing fills on its own, every call is
    /// recorded and the test fires every event by hand.</summary>
    public static ScriptedAdNetwork UseScripted()
    {
        network?.Close();
        var s = new ScriptedAdNetwork();
        network = s;
        return s;
    }

    /// <summary>Puts a fresh sandbox network in place, with the given settings or those of the settings file.</summary>
    public static SandboxAdNetwork UseSandbox(ServiceSettings? settings = null)
    {
        network?.Close();
        if (settings != null) ServiceSettings.Use(settings);
        var s = new SandboxAdNetwork(ServiceSettings.Current);
        network = s;
        return s;
    }

    internal static void Record(AdCall call) => (network as ScriptedAdNetwork)?.Add(call);

    private static void ResetState()
    {
        ScreenCoveredFrame = -1;
        network?.Close();
        network = null;
        consent = null;
        metaData.Clear();
        pauseNotifications.Clear();
        OnInitializationSucceeded = null; OnInitializationFailed = null;
        OnInterstitialAdReadyEvent = null; OnInterstitialAdLoadFailedEvent = null; OnInterstitialAdShowSucceededEvent = null;
        OnInterstitialAdShowFailedEvent = null; OnInterstitialAdClickedEvent = null; OnInterstitialAdClosedEvent = null;
        OnRewardedVideoAdRewardedEvent = null; OnRewardedVideoAdShowFailedEvent = null; OnRewardedVideoAdOpenedEvent = null;
        OnRewardedVideoAdClosedEvent = null; OnRewardedVideoAdAvailableEvent = null; OnRewardedVideoAdUnavailableEvent = null;
        OnRewardedVideoAdClickedEvent = null; OnRewardedVideoShowRequested = null;
        OnBannerAdLoadedEvent = null; OnBannerAdLoadFailedEvent = null; OnBannerAdClickedEvent = null;
        OnBannerAdScreenPresentedEvent = null; OnBannerAdScreenDismissedEvent = null; OnBannerAdLeftApplicationEvent = null;
        OnImpressionDataReadyEvent = null;
        OnAdvertiserPageOpenedEvent = null; OnAdvertiserPageClosedEvent = null;
    }

    private static string Placement(string? name) => name ?? "";

    // ---- initialisation ----

    /// <summary>Starts the network with the app key and the ad units it will serve. A second call is harmless.</summary>
    public static void Init(string appKey, params AdUnit[] adUnits) => Network.Init(appKey ?? "", adUnits ?? Array.Empty<AdUnit>());

    /// <summary>The second initialisation entry: app key, optional user id and formats (none: all). Its outcome is
    /// reported by <see cref="OnInitializationSucceeded"/> or <see cref="OnInitializationFailed"/>.</summary>
    public static void InitWithFormats(string appKey, string? userId = null, AdFormat[]? adFormats = null)
        => Network.InitWithFormats(appKey ?? "", userId, adFormats);

    public static bool IsInitialized => Network.IsInitialized;

    /// <summary>The last frame in which a full-screen ad or the advertiser's page covered the game.</summary>
    public static long ScreenCoveredFrame { get; internal set; } = -1;
    /// <summary>Whether an ad covers the game in this frame (the game's key shortcuts stand aside).</summary>
    public static bool ScreenCoveredThisFrame => ScreenCoveredFrame == Time.FrameCount;

    public static event Action<AdConfiguration>? OnInitializationSucceeded;
    public static event Action<AdError>? OnInitializationFailed;

    // ---- interstitials ----

    public static void LoadInterstitial() => Network.LoadInterstitial();
    public static bool IsInterstitialReady() => Network.IsInterstitialReady();
    public static bool IsInterstitialPlacementCapped(string placementName) => Network.IsInterstitialPlacementCapped(Placement(placementName));
    public static void ShowInterstitial(string placementName) => Network.ShowInterstitial(Placement(placementName));

    public static event Action<AdInfo>? OnInterstitialAdReadyEvent;
    public static event Action<AdError>? OnInterstitialAdLoadFailedEvent;
    /// <summary>The interstitial has opened.</summary>
    public static event Action<AdInfo>? OnInterstitialAdShowSucceededEvent;
    public static event Action<AdError, AdInfo>? OnInterstitialAdShowFailedEvent;
    public static event Action<AdInfo>? OnInterstitialAdClickedEvent;
    public static event Action<AdInfo>? OnInterstitialAdClosedEvent;

    // ---- rewarded videos ----

    public static bool IsRewardedVideoAvailable() => Network.IsRewardedVideoAvailable();
    public static bool IsRewardedVideoPlacementCapped(string placementName) => Network.IsRewardedVideoPlacementCapped(Placement(placementName));
    public static void ShowRewardedVideo(string placementName)
    {
        OnRewardedVideoShowRequested?.Invoke(Placement(placementName));
        Network.ShowRewardedVideo(Placement(placementName));
    }

    /// <summary>The game asked for a rewarded video with this placement (raised before the request reaches the network).</summary>
    public static event Action<string>? OnRewardedVideoShowRequested;

    /// <summary>The video was watched to its end: grant the reward.</summary>
    public static event Action<AdPlacementInfo, AdInfo>? OnRewardedVideoAdRewardedEvent;
    public static event Action<AdError, AdInfo>? OnRewardedVideoAdShowFailedEvent;
    public static event Action<AdInfo>? OnRewardedVideoAdOpenedEvent;
    public static event Action<AdInfo>? OnRewardedVideoAdClosedEvent;
    public static event Action<AdInfo>? OnRewardedVideoAdAvailableEvent;
    public static event Action? OnRewardedVideoAdUnavailableEvent;
    public static event Action<AdPlacementInfo, AdInfo>? OnRewardedVideoAdClickedEvent;

    // ---- the banner ----

    /// <summary>Loads a banner of <paramref name="size"/> at <paramref name="position"/>; it shows on <see cref="DisplayBanner"/>.</summary>
    public static void LoadBanner(AdSize size, BannerPosition position, string? placementName = null)
        => Network.LoadBanner(size, position, placementName ?? "DefaultBanner");
    public static void DisplayBanner() => Network.DisplayBanner();
    public static void HideBanner() => Network.HideBanner();
    public static void DestroyBanner() => Network.DestroyBanner();

    public static event Action<AdInfo>? OnBannerAdLoadedEvent;
    public static event Action<AdError>? OnBannerAdLoadFailedEvent;
    public static event Action<AdInfo>? OnBannerAdClickedEvent;
    public static event Action<AdInfo>? OnBannerAdScreenPresentedEvent;
    public static event Action<AdInfo>? OnBannerAdScreenDismissedEvent;
    public static event Action<AdInfo>? OnBannerAdLeftApplicationEvent;

    /// <summary>A click on a banner or a medium rectangle opened the advertiser's page over the game (the label of
    /// the ad clicked); raised before the game hears that it lost the screen.</summary>
    public static event Action<string>? OnAdvertiserPageOpenedEvent;
    /// <summary>The advertiser's page closed; raised after the game has the screen back.</summary>
    public static event Action<string>? OnAdvertiserPageClosedEvent;

    // ---- consent, metadata, impressions, pause ----

    /// <summary>Whether the player agreed to personalised ads (null: never set in this run).</summary>
    public static bool? Consent => consent;
    public static IReadOnlyDictionary<string, string> MetaData => metaData;
    /// <summary>Every application-pause notification of this run, in order.</summary>
    public static IReadOnlyList<bool> PauseNotifications => pauseNotifications;

    public static void SetConsent(bool value)
    {
        consent = value;
        Log.Info($"ads: consent set to {(value ? "true" : "false")}");
        Network.SetConsent(value);
    }

    public static void SetMetaData(string key, string value)
    {
        if (string.IsNullOrEmpty(key)) { Log.Warning("ads: ignored metadata without a key"); return; }
        value ??= "";
        metaData[key] = value;
        Log.Info($"ads: metadata {Log.Escape(key)} = {Log.Escape(value)}");
        Network.SetMetaData(key, value);
    }

    /// <summary>Whether ads may be personalised: consent not refused and "do_not_sell" not "true".</summary>
    public static bool Personalised
        => consent != false && !(metaData.TryGetValue("do_not_sell", out var v) && string.Equals(v, "true", StringComparison.OrdinalIgnoreCase));

    /// <summary>The application was paused (true) or resumed (false).</summary>
    public static void OnApplicationPause(bool paused)
    {
        pauseNotifications.Add(paused);
        Network.OnApplicationPause(paused);
    }

    /// <summary>A paid impression; the data and each of its fields may be absent.</summary>
    public static event Action<ImpressionData?>? OnImpressionDataReadyEvent;

    // ---- raised by the networks ----

    internal static void RaiseInitializationSucceeded(AdConfiguration c) => ServiceEvents.Raise(OnInitializationSucceeded, c, nameof(OnInitializationSucceeded));
    internal static void RaiseInitializationFailed(AdError e) => ServiceEvents.Raise(OnInitializationFailed, e, nameof(OnInitializationFailed));
    internal static void RaiseInterstitialReady(AdInfo i) => ServiceEvents.Raise(OnInterstitialAdReadyEvent, i, nameof(OnInterstitialAdReadyEvent));
    internal static void RaiseInterstitialLoadFailed(AdError e) => ServiceEvents.Raise(OnInterstitialAdLoadFailedEvent, e, nameof(OnInterstitialAdLoadFailedEvent));
    internal static void RaiseInterstitialShowSucceeded(AdInfo i) => ServiceEvents.Raise(OnInterstitialAdShowSucceededEvent, i, nameof(OnInterstitialAdShowSucceededEvent));
    internal static void RaiseInterstitialShowFailed(AdError e, AdInfo i) => ServiceEvents.Raise(OnInterstitialAdShowFailedEvent, e, i, nameof(OnInterstitialAdShowFailedEvent));
    internal static void RaiseInterstitialClicked(AdInfo i) => ServiceEvents.Raise(OnInterstitialAdClickedEvent, i, nameof(OnInterstitialAdClickedEvent));
    internal static void RaiseInterstitialClosed(AdInfo i) => ServiceEvents.Raise(OnInterstitialAdClosedEvent, i, nameof(OnInterstitialAdClosedEvent));
    internal static void RaiseRewardedVideoRewarded(AdPlacementInfo p, AdInfo i) => ServiceEvents.Raise(OnRewardedVideoAdRewardedEvent, p, i, nameof(OnRewardedVideoAdRewardedEvent));
    internal static void RaiseRewardedVideoShowFailed(AdError e, AdInfo i) => ServiceEvents.Raise(OnRewardedVideoAdShowFailedEvent, e, i, nameof(OnRewardedVideoAdShowFailedEvent));
    internal static void RaiseRewardedVideoOpened(AdInfo i) => ServiceEvents.Raise(OnRewardedVideoAdOpenedEvent, i, nameof(OnRewardedVideoAdOpenedEvent));
    internal static void RaiseRewardedVideoClosed(AdInfo i) => ServiceEvents.Raise(OnRewardedVideoAdClosedEvent, i, nameof(OnRewardedVideoAdClosedEvent));
    internal static void RaiseRewardedVideoAvailable(AdInfo i) => ServiceEvents.Raise(OnRewardedVideoAdAvailableEvent, i, nameof(OnRewardedVideoAdAvailableEvent));
    internal static void RaiseRewardedVideoUnavailable() => ServiceEvents.Raise(OnRewardedVideoAdUnavailableEvent, nameof(OnRewardedVideoAdUnavailableEvent));
    internal static void RaiseRewardedVideoClicked(AdPlacementInfo p, AdInfo i) => ServiceEvents.Raise(OnRewardedVideoAdClickedEvent, p, i, nameof(OnRewardedVideoAdClickedEvent));
    internal static void RaiseBannerLoaded(AdInfo i) => ServiceEvents.Raise(OnBannerAdLoadedEvent, i, nameof(OnBannerAdLoadedEvent));
    internal static void RaiseBannerLoadFailed(AdError e) => ServiceEvents.Raise(OnBannerAdLoadFailedEvent, e, nameof(OnBannerAdLoadFailedEvent));
    internal static void RaiseBannerClicked(AdInfo i) => ServiceEvents.Raise(OnBannerAdClickedEvent, i, nameof(OnBannerAdClickedEvent));
    internal static void RaiseBannerScreenPresented(AdInfo i) => ServiceEvents.Raise(OnBannerAdScreenPresentedEvent, i, nameof(OnBannerAdScreenPresentedEvent));
    internal static void RaiseBannerScreenDismissed(AdInfo i) => ServiceEvents.Raise(OnBannerAdScreenDismissedEvent, i, nameof(OnBannerAdScreenDismissedEvent));
    internal static void RaiseBannerLeftApplication(AdInfo i) => ServiceEvents.Raise(OnBannerAdLeftApplicationEvent, i, nameof(OnBannerAdLeftApplicationEvent));
    internal static void RaiseAdvertiserPageOpened(string label) => ServiceEvents.Raise(OnAdvertiserPageOpenedEvent, label, nameof(OnAdvertiserPageOpenedEvent));
    internal static void RaiseAdvertiserPageClosed(string label) => ServiceEvents.Raise(OnAdvertiserPageClosedEvent, label, nameof(OnAdvertiserPageClosedEvent));
    internal static void RaiseImpressionData(ImpressionData? d) => ServiceEvents.Raise(OnImpressionDataReadyEvent, d, nameof(OnImpressionDataReadyEvent));
}
