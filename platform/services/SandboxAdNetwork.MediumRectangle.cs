/*
 * Gives each BannerAd its own load, view and displayed state, so several can be up together.
 * LoadBannerAd fills the ad after a delay, Display makes or reshows its view, and hiding keeps
 * both view and load for a later ShowBannerAd. Generation rises with each accepted load and each
 * destroy, so a timer left from an older load sees a mismatch and does nothing.
 */
namespace NearMiss.Platform.Services;

// Banner ad objects (medium rectangles): each loads, shows and is destroyed on its own.
public sealed partial class SandboxAdNetwork
{
    public void LoadBannerAd(BannerAd ad)
    {
        if (!bannerAds.Contains(ad)) bannerAds.Add(ad);
        if (!initialized) { After(0, () => ad.RaiseLoadFailed(NotInitialized)); return; }
        RemoveView(ad);
        ad.IsLoaded = ad.IsDisplayed = false;
        int gen = ++ad.Generation;
        var failure = LoadOutcome(settings.Failures.BannerLoad);
        After(settings.LoadDelaySeconds, () =>
        {
            if (gen != ad.Generation || ad.IsDestroyed) return;
            if (failure != null) { ad.RaiseLoadFailed(failure); return; }
            ad.IsLoaded = true;
            ad.RaiseLoaded(ad.Info);
            // A handler of RaiseLoaded may have reloaded or destroyed the ad, so both are tested
            // again before it is shown.
            if (ad.Config.DisplayOnLoad && gen == ad.Generation && !ad.IsDestroyed) Display(ad);
        });
    }

    public void ShowBannerAd(BannerAd ad) { if (ad.IsLoaded) Display(ad); }

    public void HideBannerAd(BannerAd ad)
    {
        if (ad.View is BannerAdView v) v.SetVisible(false);
        ad.IsDisplayed = false;
    }

    public void DestroyBannerAd(BannerAd ad)
    {
        ad.Generation++;
        RemoveView(ad);
        bannerAds.Remove(ad);
    }

    private void Display(BannerAd ad)
    {
        if (ad.View is BannerAdView { Alive: true } v) v.SetVisible(true);
        else ad.View = AdViews.CreateBanner("Sandbox Ad (" + ad.Label + ")", ad.Config.Size, ad.Config.Position, ad.Label, Ads.Personalised,
            () => { ad.RaiseClicked(ad.Info); OpenLanding(ad.Label, null, null); });
        // Read before the flag is set: two shows in a row raise one impression, but show, hide,
        // show raises two.
        bool first = !ad.IsDisplayed;
        ad.IsDisplayed = true;
        if (!first) return;
        ad.RaiseDisplayed(ad.Info);
        Ads.RaiseImpressionData(new ImpressionData(settings.Revenue.MediumRectangle, AdUnitNames.MediumRectangle, Ads.NetworkName, ad.Config.PlacementName));
    }

    /// <summary>
    /// Close calls this while looping over bannerAds, so it must not change that list.
    /// </summary>
    private static void RemoveView(BannerAd ad)
    {
        (ad.View as BannerAdView)?.Destroy();
        ad.View = null;
    }

    /// <summary>The view of a banner ad object, or null.</summary>
    public SceneObject? ViewOf(BannerAd ad) => ad.View is BannerAdView { Alive: true } v ? v.Root : null;

    /// <summary>The player clicks a banner ad object.</summary>
    public void Click(BannerAd ad) { if (ad.View is BannerAdView { Visible: true } v) v.Button.Press(); }
}
