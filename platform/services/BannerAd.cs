namespace NearMiss.Platform.Services;

/// <summary>How a banner ad object is placed and shown. Built with <see cref="Builder"/>.</summary>
public sealed class BannerAdConfig
{
    public AdSize Size { get; private init; } = AdSize.Banner;
    public BannerPosition Position { get; private init; } = BannerPosition.Bottom;
    public bool DisplayOnLoad { get; private init; } = true;
    public bool RespectSafeArea { get; private init; }
    public string? PlacementName { get; private init; }

    public sealed class Builder
    {
        private AdSize size = AdSize.Banner;
        private BannerPosition position = BannerPosition.Bottom;
        private bool displayOnLoad = true, respectSafeArea;
        private string? placementName;

        public Builder SetSize(AdSize value) { size = value; return this; }
        public Builder SetPosition(BannerPosition value) { position = value; return this; }
        public Builder SetDisplayOnLoad(bool value) { displayOnLoad = value; return this; }
        public Builder SetRespectSafeArea(bool value) { respectSafeArea = value; return this; }
        public Builder SetPlacementName(string? value) { placementName = value; return this; }

        public BannerAdConfig Build() => new()
        {
            Size = size, Position = position, DisplayOnLoad = displayOnLoad,
            RespectSafeArea = respectSafeArea, PlacementName = placementName,
        };
    }
}

/// <summary>
/// A banner ad object for one ad unit (the medium rectangle). Its events belong to this object; they are
/// raised on the main thread inside the frame loop. Calls on a destroyed object do nothing.
/// </summary>
public sealed class BannerAd
{
    public string AdUnitId { get; }
    public BannerAdConfig Config { get; }
    public bool IsLoaded { get; internal set; }
    public bool IsDisplayed { get; internal set; }
    public bool IsDestroyed { get; internal set; }
    /// <summary>Raised for a load; the sandbox bumps it to forget loads of a replaced or destroyed ad.</summary>
    internal int Generation;
    internal object? View;

    public event Action<AdInfo>? OnAdLoaded;
    public event Action<AdError>? OnAdLoadFailed;
    public event Action<AdInfo>? OnAdDisplayed;
    public event Action<AdInfo>? OnAdClicked;

    public BannerAd(string adUnitId, BannerAdConfig? config = null)
    {
        AdUnitId = adUnitId ?? "";
        Config = config ?? new BannerAdConfig.Builder().Build();
        Ads.Record(new AdCall("BannerAd.Create", AdUnitId, Config.Size, Config.Position, Config.DisplayOnLoad, Config.RespectSafeArea));
    }

    /// <summary>What the sandbox shows on the ad: its placement name, else its size.</summary>
    public string Label => string.IsNullOrEmpty(Config.PlacementName)
        ? (Config.Size == AdSize.MediumRectangle ? "Medium rectangle" : Config.Size.Name)
        : Config.PlacementName!;

    public void LoadAd() { if (!IsDestroyed) Ads.Network.LoadBannerAd(this); }
    public void ShowAd() { if (!IsDestroyed) Ads.Network.ShowBannerAd(this); }
    public void HideAd() { if (!IsDestroyed) Ads.Network.HideBannerAd(this); }

    public void DestroyAd()
    {
        if (IsDestroyed) return;
        Ads.Network.DestroyBannerAd(this);
        IsDestroyed = true;
        IsLoaded = IsDisplayed = false;
    }

    internal AdInfo Info => new(AdUnitNames.MediumRectangle, AdUnitId, Ads.NetworkName, Config.PlacementName);

    internal void RaiseLoaded(AdInfo i) { if (!IsDestroyed) ServiceEvents.Raise(OnAdLoaded, i, "BannerAd.OnAdLoaded"); }
    internal void RaiseLoadFailed(AdError e) { if (!IsDestroyed) ServiceEvents.Raise(OnAdLoadFailed, e, "BannerAd.OnAdLoadFailed"); }
    internal void RaiseDisplayed(AdInfo i) { if (!IsDestroyed) ServiceEvents.Raise(OnAdDisplayed, i, "BannerAd.OnAdDisplayed"); }
    internal void RaiseClicked(AdInfo i) { if (!IsDestroyed) ServiceEvents.Raise(OnAdClicked, i, "BannerAd.OnAdClicked"); }
}
