namespace NearMiss.Platform.Services;

/// <summary>What sits behind the ad-mediation facade: the sandbox network or the scripted one of the tests.</summary>
internal interface IAdNetwork
{
    bool IsInitialized { get; }
    void Init(string appKey, AdUnit[] adUnits);
    void InitWithFormats(string appKey, string? userId, AdFormat[]? adFormats);

    void LoadInterstitial();
    bool IsInterstitialReady();
    bool IsInterstitialPlacementCapped(string placementName);
    void ShowInterstitial(string placementName);

    bool IsRewardedVideoAvailable();
    bool IsRewardedVideoPlacementCapped(string placementName);
    void ShowRewardedVideo(string placementName);

    void LoadBanner(AdSize size, BannerPosition position, string placementName);
    void DisplayBanner();
    void HideBanner();
    void DestroyBanner();

    void LoadBannerAd(BannerAd ad);
    void ShowBannerAd(BannerAd ad);
    void HideBannerAd(BannerAd ad);
    void DestroyBannerAd(BannerAd ad);

    void SetConsent(bool consent);
    void SetMetaData(string key, string value);
    void OnApplicationPause(bool paused);

    /// <summary>The network is being replaced or the launch ends: remove its views and stop its timers.</summary>
    void Close();
}
