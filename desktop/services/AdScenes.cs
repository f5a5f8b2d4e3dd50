using System.Numerics;

namespace NearMiss.Desktop.Services;

/// <summary>
/// Test scenes for a look at the sandbox network's ads in the window, reached only through --test-scene:
/// "ads-interstitial", "ads-rewarded", "ads-banners" and "ads-advertiser-page" (the page a banner click opens). Each puts a plain road and a game canvas under the ads
/// and runs the sandbox with short delays, without touching the settings file.
/// </summary>
public static class AdScenes
{
    public const string Interstitial = "ads-interstitial";
    public const string Rewarded = "ads-rewarded";
    public const string Banners = "ads-banners";
    public const string AdvertiserPage = "ads-advertiser-page";
    public static readonly string[] Names = { Interstitial, Rewarded, Banners, AdvertiserPage };

    public static void Register()
    {
        int index = Math.Max(150, SceneManager.SceneCountInBuildSettings + 1);
        SceneManager.Register(index, Interstitial, _ => Build(AdPreview.Kind.Interstitial));
        SceneManager.Register(index + 1, Rewarded, _ => Build(AdPreview.Kind.Rewarded));
        SceneManager.Register(index + 2, Banners, _ => Build(AdPreview.Kind.Banners));
        SceneManager.Register(index + 3, AdvertiserPage, _ => Build(AdPreview.Kind.AdvertiserPage));
    }

    private static void Build(AdPreview.Kind kind)
    {
        RenderSettings.SkyColor = new Color(0.25f, 0.5f, 0.85f);
        RenderSettings.HorizonColor = new Color(0.65f, 0.78f, 0.9f);
        RenderSettings.AmbientLight = new Color(0.5f, 0.5f, 0.5f);
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Quat.Euler(50f, 30f, 0);
        var l = sun.AddComponent<Light>(); l.Type = LightType.Directional; l.Intensity = 0.8f;
        var road = new SceneObject("Road");
        road.Transform.Position = new Vector3(0, 0, 290);
        var r = road.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.CreatePlane(new Vector2(14, 600));
        r.SharedMaterial = new Material("road") { Color = new Color(0.3f, 0.3f, 0.32f) };
        var cam = new SceneObject("Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 3f, -6);
        cam.Transform.Rotation = Quat.Euler(10f, 0, 0);
        var c = cam.AddComponent<Camera>(); c.FieldOfView = 60; c.FarClipPlane = 700;

        // A game screen under the ads, with an order above the game's own menus.
        var hud = NearMiss.Platform.Interface.Ui.Canvas("Game Canvas", 100);
        NearMiss.Platform.Interface.Ui.Label(hud.Transform, "Score", UiPlace.At(Anchor.Bottom, 0, 60, 900, 120), "SCORE 12 345", 96, bold: true);

        new SceneObject("Ad Preview").AddComponent<AdPreview>().Show = kind;
    }
}

/// <summary>Starts the sandbox network and puts one kind of ad on screen as soon as it fills.</summary>
public sealed class AdPreview : Behaviour
{
    public enum Kind { Interstitial, Rewarded, Banners, AdvertiserPage }

    public Kind Show { get; set; }
    private BannerAd? mrec;

    protected override void Start()
    {
        var settings = new ServiceSettings { LoadDelaySeconds = 0.2f };
        Ads.UseSandbox(settings);
        Ads.Init(settings.AppKey, AdUnit.RewardedVideo, AdUnit.Interstitial, AdUnit.Banner);
        switch (Show)
        {
            case Kind.Interstitial:
                Ads.OnInterstitialAdReadyEvent += _ => Ads.ShowInterstitial("Crashed");
                Ads.LoadInterstitial();
                break;
            case Kind.Rewarded:
                Ads.OnRewardedVideoAdAvailableEvent += _ => Ads.ShowRewardedVideo("TripleCoins");
                break;
            case Kind.Banners:
                Ads.OnBannerAdLoadedEvent += _ => Ads.DisplayBanner();
                Ads.LoadBanner(AdSize.Banner, BannerPosition.Top, "Race");
                mrec = new BannerAd(settings.AdUnits.MediumRectangle, new BannerAdConfig.Builder()
                    .SetSize(AdSize.MediumRectangle).SetPosition(BannerPosition.Custom(50, 100))
                    .SetDisplayOnLoad(true).SetRespectSafeArea(true).SetPlacementName("Garage").Build());
                mrec.LoadAd();
                break;
            case Kind.AdvertiserPage:
                Ads.OnBannerAdLoadedEvent += _ => { Ads.DisplayBanner(); Ads.Sandbox?.ClickBanner(); };
                Ads.LoadBanner(AdSize.Banner, BannerPosition.Top, "Race");
                break;
        }
    }

    protected override void OnDestroy() => mrec?.DestroyAd();
}
