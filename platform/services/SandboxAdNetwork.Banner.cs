namespace NearMiss.Platform.Services;

// The top banner and the advertiser's page a banner click opens.
public sealed partial class SandboxAdNetwork
{
    private Fill banner;
    private int bannerGen;
    private bool bannerWanted;
    private AdSize bannerSize = AdSize.Banner;
    private BannerPosition bannerPosition = BannerPosition.Top;
    private string bannerPlacement = "DefaultBanner";
    private BannerAdView? bannerView;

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
    private string landingLabel = "";

    /// <summary>The advertiser's page on screen, or null.</summary>
    public SceneObject? AdvertiserPage => landing is { Alive: true } ? landing.Root : null;

    /// <summary>A banner click takes the player to the advertiser's page, which covers the game like a full-screen ad
    /// (focus and pause messages, the sound held) until the player closes it.</summary>
    private void OpenLanding(string label, Action? presented, Action? dismissed)
    {
        if (ScreenTaken) return;
        landing = AdViews.CreateFullScreen(FullScreenKind.AdvertiserPage, label, Ads.Personalised, () => { }, () => CloseAdvertiserPage());
        landingDismissed = dismissed;
        landingLabel = label;
        Log.Info($"ads: the advertiser's page opened for {label}");
        // Told first, so that the game takes the absence that follows for its own page, not for the player leaving.
        Ads.RaiseAdvertiserPageOpened(label);
        if (landing == null) return; // a handler closed it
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
        Ads.RaiseAdvertiserPageClosed(landingLabel);
        dismissed?.Invoke();
        return true;
    }
}
