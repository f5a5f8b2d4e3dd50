using System.Collections;

namespace NearMiss.Game.Advertising;

/// <summary>
/// A persistent "AppStart" interstitial shower: once <see cref="TryShowAppStartInterstitial"/> has found an ad ready in
/// this launch, it offers the placement again each time the game comes back from being away. Inert until asked.
/// </summary>
public sealed class AppStartInterstitialManager : Behaviour
{
    public const string PlacementName = "AppStart";
    /// <summary>Game seconds <see cref="TryShowAppStartInterstitial"/> waits for an ad to be ready.</summary>
    public const float ReadyTimeoutSeconds = 5f;

    private static AppStartInterstitialManager? instance;

    private bool isAdShowing;
    private bool hasShownOnce;
    private bool subscribed;
    private bool isDuplicate;

    static AppStartInterstitialManager() => Engine.RegisterResetHook(() => instance = null);

    public static AppStartInterstitialManager? Instance => instance.Exists() ? instance : null;

    public bool IsAdShowing => isAdShowing;
    public bool HasShownOnce => hasShownOnce;

    protected override void Awake()
    {
        isDuplicate = !SingleSurvivor.Claim(ref instance, this);
    }

    protected override void Start()
    {
        if (isDuplicate) return;
        Ads.OnInterstitialAdReadyEvent += OnInterstitialReady;
        Ads.OnInterstitialAdClosedEvent += OnInterstitialClosed;
        Ads.OnInterstitialAdShowFailedEvent += OnInterstitialShowFailed;
        subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        if (!subscribed) return;
        subscribed = false;
        Ads.OnInterstitialAdReadyEvent -= OnInterstitialReady;
        Ads.OnInterstitialAdClosedEvent -= OnInterstitialClosed;
        Ads.OnInterstitialAdShowFailedEvent -= OnInterstitialShowFailed;
    }

    /// <summary>Waits up to 5 game seconds for an ad and shows it.</summary>
    public void TryShowAppStartInterstitial() => StartCoroutine(WaitAndShow());

    private IEnumerator WaitAndShow()
    {
        float elapsed = 0f;
        while (!Ads.IsInterstitialReady() && elapsed < ReadyTimeoutSeconds)
        {
            elapsed += Time.DeltaTime;
            yield return null;
        }
        if (!Ads.IsInterstitialReady()) yield break;
        ShowInterstitial();
        hasShownOnce = true;
    }

    /// <summary>Marks an ad as showing, then asks for one unless the placement is capped.</summary>
    public void ShowInterstitial()
    {
        isAdShowing = true;
        if (!Ads.IsInterstitialPlacementCapped(PlacementName)) Ads.ShowInterstitial(PlacementName);
    }

    public void LoadInterstitial() => Ads.LoadInterstitial();

    // Back from being away (the window restored); going away does nothing here.
    protected override void OnApplicationPause(bool paused)
    {
        if (paused || !hasShownOnce || isAdShowing || !Ads.IsInterstitialReady()) return;
        if (AdKeys.Flag(AdKeys.SuppressResumeAd))
        {
            AdKeys.SetFlag(AdKeys.SuppressResumeAd, false);
            return;
        }
        ShowInterstitial();
    }

    private void OnInterstitialReady(AdInfo info) { }

    private void OnInterstitialClosed(AdInfo info)
    {
        isAdShowing = false;
        LoadInterstitial();
    }

    private void OnInterstitialShowFailed(AdError error, AdInfo info)
    {
        isAdShowing = false;
        LoadInterstitial();
    }
}
