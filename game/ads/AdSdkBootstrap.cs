namespace NearMiss.Game.Advertising;

/// <summary>
/// Starts the outside services when it first runs, in a fixed order: analytics, the ad network (app key and the
/// rewarded-video, interstitial and banner units, then its second entry whose outcome the events report), the
/// forwarding of impression revenue to analytics, and push with its permission request. It then keeps return ads
/// and the black cover away for the launch's first 30 real seconds and asks for the first interstitial.
/// </summary>
public sealed class AdSdkBootstrap : Behaviour
{
    /// <summary>Real seconds after the launch sequence in which no return ad and no black cover may show.</summary>
    public const float LaunchSuppressionSeconds = 30f;

    /// <summary>The ad network's app key.</summary>
    public string AD_KEY = "";
    /// <summary>The push service's app identifier.</summary>
    public string PUSH_APP_ID = "";

    private bool subscribed;

    protected override void Start()
    {
        Analytics.Initialize();

        Ads.OnInitializationSucceeded += OnAdsInitialized;
        Ads.OnInitializationFailed += OnAdsInitializationFailed;
        subscribed = true;

        Ads.Init(AD_KEY, AdUnit.RewardedVideo, AdUnit.Interstitial, AdUnit.Banner);
        Ads.InitWithFormats(AD_KEY, null, null);

        Analytics.SubscribeAdImpressions();

        Push.Initialize(PUSH_APP_ID);
        // The answer is not needed: the game behaves the same either way.
        _ = Push.RequestPermissionAsync(true);

        var guard = AppOpenReturnAdsManager.Instance;
        if (guard != null) guard.SuppressBlackoutAndReturnAds(LaunchSuppressionSeconds);

        Ads.LoadInterstitial();
    }

    protected override void OnApplicationPause(bool pauseStatus) => Ads.OnApplicationPause(pauseStatus);

    protected override void OnDestroy()
    {
        if (!subscribed) return;
        subscribed = false;
        Ads.OnInitializationSucceeded -= OnAdsInitialized;
        Ads.OnInitializationFailed -= OnAdsInitializationFailed;
    }

    // Nothing waits for the outcome: later requests report their own failures.
    private static void OnAdsInitialized(AdConfiguration configuration) { }
    private static void OnAdsInitializationFailed(AdError error) { }
}
