/*
 * Takes the place of an ad network by noting what it is asked and answering from flags, so ad code
 * can be stepped through without waiting. Requests come in through the explicit IAdNetwork
 * members, and each except IsInitialized and Close appends to one shared list. Nothing answers by
 * itself: a Fire method builds the arguments and hands them to the static Ads raisers or, for
 * banner ad objects, to the BannerAd. Some Fire methods also set the readiness flags that the
 * queries read. Showing or closing an ad leaves those flags alone, so a test that wants them to
 * drop must clear them.
 */
namespace NearMiss.Platform.Services;

/// <summary>
/// The ad network of tests: nothing loads, fills or shows on its own. Every call is recorded in <see cref="Calls"/>;
/// the answers to the queries are the flags the test sets; the test raises every event by hand with the Fire
/// methods, which deliver it at once to every subscriber.
/// </summary>
public sealed class ScriptedAdNetwork : IAdNetwork
{
    private readonly List<AdCall> calls = new();
    private readonly List<BannerAd> bannerAds = new();

    /// <summary>
    /// A live view, not a copy: a reference taken earlier shows later calls too, and ClearCalls
    /// empties it.
    /// </summary>
    public IReadOnlyList<AdCall> Calls => calls;
    /// <summary>Banner ad objects created while this network was in use.</summary>
    public IReadOnlyList<BannerAd> BannerAds => bannerAds;

    /// <summary>
    /// Init only records, so this stays false until the test sets it or fires the success event;
    /// the failure event does not touch it.
    /// </summary>
    public bool Initialized { get; set; }
    public bool InterstitialReady { get; set; }
    public bool RewardedVideoAvailable { get; set; }
    /// <summary>Placements the network reports as capped (interstitials and rewarded videos alike).</summary>
    public HashSet<string> CappedPlacements { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// A template: Fire methods that take a placement send a copy with PlacementName replaced, even
    /// by null, while FireInterstitialReady sends this object as it stands.
    /// </summary>
    public AdInfo InterstitialInfo { get; set; } = new(AdUnitNames.Interstitial, "scripted-interstitial", "scripted");
    public AdInfo RewardedVideoInfo { get; set; } = new(AdUnitNames.RewardedVideo, "scripted-rewarded-video", "scripted");
    public AdInfo BannerInfo { get; set; } = new(AdUnitNames.Banner, "scripted-banner", "scripted");

    internal void Add(AdCall c) => calls.Add(c);
    /// <summary>
    /// Arguments keep the order passed, and an array counts as one of them: Init passes two, the
    /// app key and the whole adUnits array.
    /// </summary>
    private void Add(string name, params object?[] args) => calls.Add(new AdCall(name, args));

    /// <summary>The recorded calls with this name, in order.</summary>
    public List<AdCall> CallsNamed(string name) => calls.Where(c => c.Name == name).ToList();
    /// <summary>
    /// The match is exact and case-sensitive. Banner ad objects record under a "BannerAd." prefix,
    /// so "LoadBanner" does not count their loads.
    /// </summary>
    public int Count(string name) => calls.Count(c => c.Name == name);
    /// <summary>
    /// Only the record goes; the flags, CappedPlacements and BannerAds keep their contents.
    /// </summary>
    public void ClearCalls() => calls.Clear();

    // ---- calls ----

    bool IAdNetwork.IsInitialized => Initialized;
    void IAdNetwork.Init(string appKey, AdUnit[] adUnits) => Add("Init", appKey, adUnits);
    void IAdNetwork.InitWithFormats(string appKey, string? userId, AdFormat[]? adFormats) => Add("InitWithFormats", appKey, userId, adFormats);
    void IAdNetwork.LoadInterstitial() => Add("LoadInterstitial");
    /// <summary>
    /// The query is recorded too, so a test comparing the whole list must expect the checks made
    /// before a show.
    /// </summary>
    bool IAdNetwork.IsInterstitialReady() { Add("IsInterstitialReady"); return InterstitialReady; }
    bool IAdNetwork.IsInterstitialPlacementCapped(string p) { Add("IsInterstitialPlacementCapped", p); return CappedPlacements.Contains(p); }
    /// <summary>
    /// Readiness and caps are not consulted, so a show the caller should have held back still
    /// appears in the record.
    /// </summary>
    void IAdNetwork.ShowInterstitial(string p) => Add("ShowInterstitial", p);
    bool IAdNetwork.IsRewardedVideoAvailable() { Add("IsRewardedVideoAvailable"); return RewardedVideoAvailable; }
    bool IAdNetwork.IsRewardedVideoPlacementCapped(string p) { Add("IsRewardedVideoPlacementCapped", p); return CappedPlacements.Contains(p); }
    void IAdNetwork.ShowRewardedVideo(string p) => Add("ShowRewardedVideo", p);
    void IAdNetwork.LoadBanner(AdSize size, BannerPosition position, string p) => Add("LoadBanner", size, position, p);
    void IAdNetwork.DisplayBanner() => Add("DisplayBanner");
    void IAdNetwork.HideBanner() => Add("HideBanner");
    void IAdNetwork.DestroyBanner() => Add("DestroyBanner");
    /// <summary>
    /// An object enters BannerAds at its first load and only once: loading it twice gives two
    /// recorded calls but one entry. The record holds just the unit id, so BannerAds is where a
    /// test finds the object to fire events on.
    /// </summary>
    void IAdNetwork.LoadBannerAd(BannerAd ad) { if (!bannerAds.Contains(ad)) bannerAds.Add(ad); Add("BannerAd.LoadAd", ad.AdUnitId); }
    void IAdNetwork.ShowBannerAd(BannerAd ad) => Add("BannerAd.ShowAd", ad.AdUnitId);
    void IAdNetwork.HideBannerAd(BannerAd ad) => Add("BannerAd.HideAd", ad.AdUnitId);
    /// <summary>
    /// The object stays in BannerAds after this.
    /// </summary>
    void IAdNetwork.DestroyBannerAd(BannerAd ad) => Add("BannerAd.DestroyAd", ad.AdUnitId);
    void IAdNetwork.SetConsent(bool consent) => Add("SetConsent", consent);
    void IAdNetwork.SetMetaData(string key, string value) => Add("SetMetaData", key, value);
    void IAdNetwork.OnApplicationPause(bool paused) => Add("OnApplicationPause", paused);
    /// <summary>
    /// Records and clears nothing, so a test can still read the calls after closing.
    /// </summary>
    void IAdNetwork.Close() { }

    // ---- events, fired by the test ----

    public void FireInitializationSucceeded() { Initialized = true; Ads.RaiseInitializationSucceeded(new AdConfiguration()); }
    public void FireInitializationFailed(string description = "initialisation failed")
        => Ads.RaiseInitializationFailed(new AdError(AdError.InitFailed, description));

    /// <summary>An interstitial is loaded; also makes <see cref="InterstitialReady"/> true.</summary>
    public void FireInterstitialReady() { InterstitialReady = true; Ads.RaiseInterstitialReady(InterstitialInfo); }
    /// <summary>A load failed; also makes <see cref="InterstitialReady"/> false.</summary>
    public void FireInterstitialLoadFailed(string description = "no fill")
    { InterstitialReady = false; Ads.RaiseInterstitialLoadFailed(new AdError(AdError.NoFill, description)); }
    public void FireInterstitialShowSucceeded(string? placement = null) => Ads.RaiseInterstitialShowSucceeded(InterstitialInfo with { PlacementName = placement });
    /// <summary>
    /// InterstitialReady keeps its value; a test in which the failed ad is used up must clear it.
    /// </summary>
    public void FireInterstitialShowFailed(string description = "show failed", string? placement = null)
        => Ads.RaiseInterstitialShowFailed(new AdError(AdError.NotReady, description), InterstitialInfo with { PlacementName = placement });
    public void FireInterstitialClicked(string? placement = null) => Ads.RaiseInterstitialClicked(InterstitialInfo with { PlacementName = placement });
    public void FireInterstitialClosed(string? placement = null) => Ads.RaiseInterstitialClosed(InterstitialInfo with { PlacementName = placement });

    /// <summary>
    /// The reward comes only from this call; opening and closing a video grant none. One placement
    /// name fills both the reward's info and the ad's.
    /// </summary>
    public void FireRewardedVideoRewarded(string placement, string rewardName = "Reward", int rewardAmount = 1)
        => Ads.RaiseRewardedVideoRewarded(new AdPlacementInfo(placement, rewardName, rewardAmount), RewardedVideoInfo with { PlacementName = placement });
    public void FireRewardedVideoShowFailed(string description = "show failed", string? placement = null)
        => Ads.RaiseRewardedVideoShowFailed(new AdError(AdError.NotReady, description), RewardedVideoInfo with { PlacementName = placement });
    public void FireRewardedVideoOpened(string? placement = null) => Ads.RaiseRewardedVideoOpened(RewardedVideoInfo with { PlacementName = placement });
    public void FireRewardedVideoClosed(string? placement = null) => Ads.RaiseRewardedVideoClosed(RewardedVideoInfo with { PlacementName = placement });
    /// <summary>A video became available; also makes <see cref="RewardedVideoAvailable"/> true.</summary>
    public void FireRewardedVideoAvailable() { RewardedVideoAvailable = true; Ads.RaiseRewardedVideoAvailable(RewardedVideoInfo); }
    /// <summary>No video is available any more; also makes <see cref="RewardedVideoAvailable"/> false.</summary>
    public void FireRewardedVideoUnavailable() { RewardedVideoAvailable = false; Ads.RaiseRewardedVideoUnavailable(); }
    public void FireRewardedVideoClicked(string placement, string rewardName = "Reward", int rewardAmount = 1)
        => Ads.RaiseRewardedVideoClicked(new AdPlacementInfo(placement, rewardName, rewardAmount), RewardedVideoInfo with { PlacementName = placement });

    public void FireBannerLoaded() => Ads.RaiseBannerLoaded(BannerInfo);
    public void FireBannerLoadFailed(string description = "no fill") => Ads.RaiseBannerLoadFailed(new AdError(AdError.NoFill, description));
    public void FireBannerClicked() => Ads.RaiseBannerClicked(BannerInfo);
    public void FireBannerScreenPresented() => Ads.RaiseBannerScreenPresented(BannerInfo);
    public void FireBannerScreenDismissed() => Ads.RaiseBannerScreenDismissed(BannerInfo);
    public void FireBannerLeftApplication() => Ads.RaiseBannerLeftApplication(BannerInfo);

    /// <summary>
    /// Raised on this object, not through Ads, and IsLoaded is set first so handlers see it true.
    /// </summary>
    public void FireBannerAdLoaded(BannerAd ad) { ad.IsLoaded = true; ad.RaiseLoaded(ad.Info); }
    /// <summary>
    /// IsLoaded is left alone, so an ad loaded earlier still reads as loaded after a failed reload.
    /// </summary>
    public void FireBannerAdLoadFailed(BannerAd ad, string description = "no fill") => ad.RaiseLoadFailed(new AdError(AdError.NoFill, description));
    public void FireBannerAdDisplayed(BannerAd ad) { ad.IsDisplayed = true; ad.RaiseDisplayed(ad.Info); }
    public void FireBannerAdClicked(BannerAd ad) => ad.RaiseClicked(ad.Info);

    /// <summary>A paid impression; pass null for no data at all.</summary>
    public void FireImpressionData(ImpressionData? data) => Ads.RaiseImpressionData(data);
}
