/*
 * Keeps a single interstitial slot that goes from None to Loading to Ready, and back to None when
 * a show uses it up. LoadInterstitial draws the outcome at once but delivers it from a timer;
 * ShowInterstitial either refuses through an event or hands the ad to Open. Nothing reloads after
 * a show, so the game must load again before the next one.
 */
namespace NearMiss.Platform.Services;

// Interstitials: loading, readiness and showing.
public sealed partial class SandboxAdNetwork
{
    private Fill interstitial;
    private int interstitialGen;

    public void LoadInterstitial()
    {
        if (!Serves(AdFormat.Interstitial)) { After(0, () => Ads.RaiseInterstitialLoadFailed(NotInitialized)); return; }
        if (interstitial == Fill.Ready) { After(0, () => Ads.RaiseInterstitialReady(InterstitialInfo())); return; }
        if (interstitial == Fill.Loading) return;
        interstitial = Fill.Loading;
        int gen = ++interstitialGen;
        var failure = LoadOutcome(settings.Failures.InterstitialLoad);
        After(settings.LoadDelaySeconds, () =>
        {
            if (gen != interstitialGen) return;
            if (failure != null) { interstitial = Fill.None; Ads.RaiseInterstitialLoadFailed(failure); }
            else { interstitial = Fill.Ready; Ads.RaiseInterstitialReady(InterstitialInfo()); }
        });
    }

    public bool IsInterstitialReady() => Serves(AdFormat.Interstitial) && interstitial == Fill.Ready && !ScreenTaken;
    /// <summary>
    /// Asking has an effect, as PassOver counts the chance. With SkipFirst 1, every ask in the
    /// first frame gets true; from the next frame only the gap and the cap decide.
    /// </summary>
    public bool IsInterstitialPlacementCapped(string placementName) => InterstitialCapped(placementName);

    public void ShowInterstitial(string placementName)
    {
        var info = InterstitialInfo(placementName);
        // The cap is tested last because the test can use up a chance: a show refused for want of
        // an ad must not count as one.
        AdError? refusal =
            !Serves(AdFormat.Interstitial) ? NotInitialized
            : ScreenTaken ? new AdError(AdError.AlreadyShowing, "another ad is showing")
            : interstitial != Fill.Ready ? new AdError(AdError.NotReady, "no interstitial is loaded")
            : InterstitialCapped(placementName) ? new AdError(AdError.Capped, $"placement {placementName} is capped")
            : null;
        if (refusal == null && Roll(settings.Failures.InterstitialShow))
        {
            interstitial = Fill.None; // a failed show uses the loaded ad up
            refusal = new AdError(AdError.Injected, "show failed (injected failure)");
        }
        if (refusal != null)
        {
            Log.Info($"ads: interstitial for {placementName} not shown: {refusal.Description}");
            After(0, () => Ads.RaiseInterstitialShowFailed(refusal, info));
            return;
        }
        interstitial = Fill.None;
        CountShow(placementName);
        Open(new ShowingAd(false, placementName), info);
    }
}
