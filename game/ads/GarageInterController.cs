namespace NearMiss.Game.Advertising;

/// <summary>
/// The garage's interstitials: paces the car-selection arrows like <see cref="InterstitialController"/>, but
/// shows the "ad break" notice first and asks for the ad only when the notice closes itself two seconds later.
/// Leaving the garage while a notice is pending takes the notice and the flag away: no ad opens over the next
/// scene.
/// </summary>
public sealed class GarageInterController : InterstitialControllerBase
{
    /// <summary>Suppression length opened right after the show request that ends the ad break.</summary>
    public const float ShowSuppressionSeconds = 15f;

    /// <summary>The notice template; its root must carry an <see cref="AdBreakPopup"/>.</summary>
    public SceneObject? adBreakPopupPrefab;

    // The notice whose continuation has not run yet; only kept to end it with the scene.
    private AdBreakPopup? pendingNotice;

    /// <summary>The notice waiting to hand over to the ad, or null.</summary>
    public AdBreakPopup? PendingNotice => pendingNotice.Exists() && !pendingNotice!.HasClosed ? pendingNotice : null;

    protected override void OnDestroy()
    {
        var notice = PendingNotice;
        pendingNotice = null;
        if (notice != null)
        {
            notice.Cancel();
            isAdShowing = false;
            InterstitialPacing.SetInternalFlow(false);
        }
        base.OnDestroy();
    }

    /// <summary>Tries an interstitial: the notice first, the ad when the notice closes.</summary>
    public void ShowInterstitialAd(string placementName)
    {
        if (!InterstitialPacing.GateOpen(isAdShowing, placementName)) return;
        AcceptRequest();
        ShowAdBreak(() =>
        {
            pendingNotice = null;
            AwaitOpen();
            Ads.ShowInterstitial(placementName);
            InterstitialPacing.Suppress(ShowSuppressionSeconds);
        });
    }

    /// <summary>Shows the notice and calls <paramref name="onComplete"/> when it closes; without a notice, at once.</summary>
    public void ShowAdBreak(Action? onComplete)
    {
        if (adBreakPopupPrefab.Exists())
        {
            var copy = Instantiate(adBreakPopupPrefab!);
            DontDestroyOnLoad(copy);
            var popup = copy.GetComponent<AdBreakPopup>();
            if (popup != null)
            {
                pendingNotice = popup;
                popup.Show(onComplete);
                return;
            }
        }
        onComplete?.Invoke();
    }

    /// <summary>For the garage's arrow buttons: every sixth click after the fifteenth tries a "CarSelection" ad.</summary>
    public void ArrowClicked()
    {
        if (CountArrowClick()) ShowInterstitialAd(InterstitialPacing.CarSelectionPlacement);
    }

    protected override void OnAdShowSucceeded(AdInfo info) => isAdShowing = true;
    protected override void OnAdShowFailed(AdError error, AdInfo info) => EndShow();
    protected override void OnAdClosed(AdInfo info) => EndShow();

    private void EndShow()
    {
        isAdShowing = false;
        InterstitialPacing.SetInternalFlow(false);
        LoadInterstitial();
    }
}
