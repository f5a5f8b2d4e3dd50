using System.Numerics;

namespace NearMiss.Game.Advertising;

/// <summary>
/// One medium-rectangle banner at a fixed position, created and loaded when this first runs, displayed by the
/// network once loaded, and destroyed with this component. Its events are only logged.
/// </summary>
public sealed class MrecBanner : Behaviour
{
    /// <summary>The ad unit requested; the scene sets the deployment's unit id.</summary>
    public string adUnitId = "your_mrec_ad_unit_id";
    /// <summary>Where the banner sits, in the network's screen points from the top left.</summary>
    public Vector2 screenPosition = new(50f, 100f);

    private BannerAd? bannerAd;

    public BannerAd? Banner => bannerAd;

    protected override void Start()
    {
        var config = new BannerAdConfig.Builder()
            .SetSize(AdSize.MediumRectangle)
            .SetPosition(BannerPosition.Custom(screenPosition.X, screenPosition.Y))
            .SetDisplayOnLoad(true)
            .SetRespectSafeArea(true)
            .Build();
        bannerAd = new BannerAd(adUnitId, config);
        bannerAd.OnAdLoaded += OnLoaded;
        bannerAd.OnAdLoadFailed += OnLoadFailed;
        bannerAd.OnAdDisplayed += OnDisplayed;
        bannerAd.OnAdClicked += OnClicked;
        bannerAd.LoadAd();
    }

    protected override void OnDestroy()
    {
        if (bannerAd == null) return;
        bannerAd.OnAdLoaded -= OnLoaded;
        bannerAd.OnAdLoadFailed -= OnLoadFailed;
        bannerAd.OnAdDisplayed -= OnDisplayed;
        bannerAd.OnAdClicked -= OnClicked;
        bannerAd.DestroyAd();
        bannerAd = null;
    }

    private static void OnLoaded(AdInfo info) => Log.Info("✅ Banner loaded");
    private static void OnLoadFailed(AdError error) => Log.Error("❌ Banner failed: " + error.GetDescription());
    private static void OnDisplayed(AdInfo info) => Log.Info("👀 Banner displayed");
    private static void OnClicked(AdInfo info) => Log.Info("📲 Banner clicked");
}
