namespace NearMiss.Game.Advertising;

/// <summary>
/// The game's own interstitials in the race and on screens whose buttons ask for one by placement name: the show
/// gate, the "ad break" notice the ad covers, the suppression windows around each show, the crash flow's
/// continuation, and the car-selection arrows' pacing.
/// </summary>
public sealed class InterstitialController : InterstitialControllerBase
{
    /// <summary>Suppression lengths of the three show operations.</summary>
    public const float ShowSuppressionSeconds = 60f, CallbackSuppressionSeconds = 30f, DirectSuppressionSeconds = 30f;

    /// <summary>The notice template; its root carries an <see cref="AdBreakPopup"/>. May be empty.</summary>
    public SceneObject? adBreakPopupPrefab;

    private SceneObject? currentAdBreakPopup;
    private Action? pendingUserCallback;

    /// <summary>The notice on screen, or null.</summary>
    public SceneObject? CurrentAdBreakPopup => currentAdBreakPopup.Exists() ? currentAdBreakPopup : null;
    /// <summary>Whether a continuation waits for the ad to open or fail.</summary>
    public bool HasPendingCallback => pendingUserCallback != null;

    /// <summary>Tries an interstitial with the notice; no continuation.</summary>
    public void ShowInterstitialAd(string placementName)
    {
        if (!InterstitialPacing.GateOpen(isAdShowing, placementName)) return;
        AcceptRequest();
        OpenAdBreakPopup();
        InterstitialPacing.Suppress(ShowSuppressionSeconds);
        AwaitOpen();
        Ads.ShowInterstitial(placementName);
    }

    /// <summary>
    /// Tries an interstitial with the notice. <paramref name="onComplete"/> runs once: when the ad opens, when it
    /// fails to show, or at once when no ad may be shown now.
    /// </summary>
    public void ShowInterstitialAdWithCallback(string placementName, Action? onComplete)
    {
        if (!InterstitialPacing.GateOpen(isAdShowing, placementName))
        {
            onComplete?.Invoke();
            return;
        }
        AcceptRequest();
        OpenAdBreakPopup();
        InterstitialPacing.Suppress(CallbackSuppressionSeconds);
        pendingUserCallback = onComplete;
        AwaitOpen();
        Ads.ShowInterstitial(placementName);
    }

    /// <summary>Tries an interstitial without the notice; <paramref name="onComplete"/> has run when this returns.</summary>
    public void ShowInterstitialAdDirect(string placementName, Action? onComplete)
    {
        if (InterstitialPacing.GateOpen(isAdShowing, placementName))
        {
            AcceptRequest();
            AwaitOpen();
            Ads.ShowInterstitial(placementName);
            InterstitialPacing.Suppress(DirectSuppressionSeconds);
        }
        onComplete?.Invoke();
    }

    public void Button_ShowInterstitialAdWithCallback(string placementName) => ShowInterstitialAdWithCallback(placementName, null);
    public void Button_ShowInterstitialAdDirect(string placementName) => ShowInterstitialAdDirect(placementName, null);

    /// <summary>For the car-selection arrows: every sixth click after the fifteenth tries a "CarSelection" ad.</summary>
    public void ArrowClicked()
    {
        if (!CountArrowClick()) return;
        ShowInterstitialAd(InterstitialPacing.CarSelectionPlacement);
        Log.Info(clickCount.ToString(System.Globalization.CultureInfo.InvariantCulture) + " CarSelection TryShow");
    }

    public void OpenAdBreakPopup()
    {
        CloseAdBreakPopupIfAny();
        if (!adBreakPopupPrefab.Exists()) return;
        var copy = Instantiate(adBreakPopupPrefab!);
        DontDestroyOnLoad(copy);
        currentAdBreakPopup = copy;
        var popup = copy.GetComponent<AdBreakPopup>();
        if (popup == null) return;
        try { popup.Show(null); }
        catch (Exception e) { Log.Warning($"the ad-break notice failed to show: {e.Message}"); }
    }

    public void CloseAdBreakPopupIfAny()
    {
        if (currentAdBreakPopup.Exists()) Destroy(currentAdBreakPopup);
        currentAdBreakPopup = null;
    }

    private void RunPendingCallback()
    {
        var callback = pendingUserCallback;
        pendingUserCallback = null;
        if (callback == null) return;
        try { callback(); }
        catch (Exception e) { Log.Error($"an interstitial continuation threw: {e.Message}"); }
    }

    protected override void OnAdShowSucceeded(AdInfo info)
    {
        isAdShowing = true;
        CloseAdBreakPopupIfAny();
        RunPendingCallback();
    }

    protected override void OnAdShowFailed(AdError error, AdInfo info)
    {
        isAdShowing = false;
        InterstitialPacing.SetInternalFlow(false);
        CloseAdBreakPopupIfAny();
        RunPendingCallback();
        LoadInterstitial();
    }

    protected override void OnAdClosed(AdInfo info)
    {
        isAdShowing = false;
        CloseAdBreakPopupIfAny();
        InterstitialPacing.SetInternalFlow(false);
        LoadInterstitial();
    }
}
