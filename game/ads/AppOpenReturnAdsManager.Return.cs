using System.Collections;
using System.Numerics;

namespace NearMiss.Game.Advertising;

/// <summary>
/// The return-to-app half of the manager: a black cover over the game while it is away and shortly after it comes
/// back, and an interstitial on the way back (after a long enough absence, once the app-start ad has been seen, and
/// never inside a suppression window, during the game's own interstitial or after a rewarded video paid out).
/// On the desktop "away" is the window minimised or hidden (the pause message); a mere loss of focus, such as a
/// click on another monitor while the game keeps drawing, is not. A full-screen ad the game itself shows is not
/// leaving the game either, and one return shows at most one return ad.
/// </summary>
public sealed partial class AppOpenReturnAdsManager
{
    public const string BlackoutObjectName = "PersistentBlackout";

    public string placementName = "AppStart";
    /// <summary>Show return ads only once "AppStart_ShownOnce" is 1.</summary>
    public bool requireAppStartShown = true;
    /// <summary>When true, <see cref="requireAppStartShown"/> has no effect.</summary>
    public bool ignoreHasShownOnceGate = false;
    /// <summary>Overlay shown just before the return ad.</summary>
    public SceneObject? resumeOverlayPrefab;
    /// <summary>Where to load the overlay template from when <see cref="resumeOverlayPrefab"/> is empty.</summary>
    public string resumeOverlayResourcePath = "";
    public int overlaySortingOrder = 5000;
    /// <summary>Real seconds between showing the overlay and asking for the ad.</summary>
    public float overlayLeadSeconds = 0.2f;
    /// <summary>Real seconds the flow stays marked as running after the ad is asked for.</summary>
    public float overlayMinHoldSeconds = 0.5f;
    public int blackoutSortingOrder = 4990;
    /// <summary>The cover's colour; an alpha of 0 means opaque black.</summary>
    public Color blackoutColor = new(0f, 0f, 0f, 0f);
    /// <summary>Real seconds the cover stays after a return.</summary>
    public float hideDelayAfterResume = 1.0f;
    /// <summary>Least real time between the return and the overlay.</summary>
    public float minResumeGuardSeconds = 0.35f;
    /// <summary>Least time away that earns a return ad.</summary>
    public float minPauseDurationForReturnAd = 1.25f;
    /// <summary>Time away after which the cover shows.</summary>
    public float blackoutMinPauseToShow = 0.75f;

    private SceneObject? resumeOverlayInstance;
    private bool overlayFlowRunning;
    private bool isAdShowing;
    private float lastPauseStartRt = -1f;
    private float lastResumeRt = -1f;
    private bool appPaused;
    private SceneObject? blackoutRoot;
    private Canvas? blackoutCanvas;
    private Image? blackoutImage;
    private Coroutine? delayedBlackoutRoutine;
    private int pauseTicket;

    // Each leave counts once; the first return call after it decides about the return ad, repeats do not.
    private int leaveCount;
    private int decidedLeave = -1;
    // A full-screen ad is up (opened and not yet closed or failed), and whether one was up during this absence.
    private bool fullScreenAdUp;
    private bool adDuringLeave;
    private bool eventsSubscribed;

    public bool OverlayFlowRunning => overlayFlowRunning;
    public bool ReturnAdShowing => isAdShowing;
    public bool AppPaused => appPaused;
    public SceneObject? ResumeOverlay => resumeOverlayInstance.Exists() ? resumeOverlayInstance : null;
    /// <summary>Whether the black cover is on screen.</summary>
    public bool BlackoutVisible => blackoutCg.Exists() && blackoutCg!.Alpha > 0f;
    public SceneObject? Blackout => blackoutRoot.Exists() ? blackoutRoot : null;

    partial void OnCreated() => BuildBlackout();

    partial void OnFirstRun()
    {
        Ads.OnInterstitialAdClosedEvent += OnInterstitialClosed;
        Ads.OnInterstitialAdShowFailedEvent += OnInterstitialShowFailed;
        Ads.OnInterstitialAdShowSucceededEvent += OnFullScreenAdOpened;
        Ads.OnRewardedVideoAdOpenedEvent += OnFullScreenAdOpened;
        Ads.OnRewardedVideoAdClosedEvent += OnRewardedVideoClosed;
        Ads.OnRewardedVideoAdShowFailedEvent += OnRewardedVideoShowFailed;
        Ads.OnAdvertiserPageOpenedEvent += OnAdvertiserPageOpened;
        Ads.OnAdvertiserPageClosedEvent += OnAdvertiserPageClosed;
        eventsSubscribed = true;
        if (blackoutColor.A == 0f) blackoutColor = new Color(0f, 0f, 0f, 1f);
        if (!Ads.IsInterstitialReady()) Ads.LoadInterstitial();
    }

    partial void OnRemoved()
    {
        if (!eventsSubscribed) return;
        eventsSubscribed = false;
        Ads.OnInterstitialAdClosedEvent -= OnInterstitialClosed;
        Ads.OnInterstitialAdShowFailedEvent -= OnInterstitialShowFailed;
        Ads.OnInterstitialAdShowSucceededEvent -= OnFullScreenAdOpened;
        Ads.OnRewardedVideoAdOpenedEvent -= OnFullScreenAdOpened;
        Ads.OnRewardedVideoAdClosedEvent -= OnRewardedVideoClosed;
        Ads.OnAdvertiserPageOpenedEvent -= OnAdvertiserPageOpened;
        Ads.OnAdvertiserPageClosedEvent -= OnAdvertiserPageClosed;
        Ads.OnRewardedVideoAdShowFailedEvent -= OnRewardedVideoShowFailed;
    }

    // ---------------------------------------------------------------- the cover

    private void BuildBlackout()
    {
        var root = SceneObject.CreateUi(BlackoutObjectName);
        Stretch(root.RectTransform);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = blackoutSortingOrder;
        var group = root.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.BlocksRaycasts = false;
        var imageObject = SceneObject.CreateChild("Image", root.Transform, true);
        Stretch(imageObject.RectTransform);
        var image = imageObject.AddComponent<Image>();
        image.Color = blackoutColor.A == 0f ? new Color(0f, 0f, 0f, 1f) : blackoutColor;
        image.RaycastTarget = true;
        DontDestroyOnLoad(root);
        blackoutRoot = root;
        blackoutCanvas = canvas;
        blackoutCg = group;
        blackoutImage = image;
    }

    private static void Stretch(RectTransform rt)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = Vector2.Zero;
        rt.OffsetMax = Vector2.Zero;
    }

    // The cover takes the pointer only while it shows: an invisible cover must not swallow the game's clicks.
    private void SetBlackoutAlpha(float alpha)
    {
        blackoutCg!.Alpha = alpha;
        blackoutCg.BlocksRaycasts = alpha > 0f;
    }

    public void BlackoutShowImmediate()
    {
        if (!blackoutCg.Exists()) return;
        StopBlackoutHide();
        SetBlackoutAlpha(1f);
    }

    /// <summary>Hides the cover after <paramref name="delay"/> real seconds; a later call replaces a pending hide.</summary>
    public void BlackoutHideDelayed(float delay)
    {
        if (!blackoutCg.Exists()) return;
        StopBlackoutHide();
        blackoutHideRoutine = StartCoroutine(HideBlackoutAfter(delay));
    }

    private IEnumerator HideBlackoutAfter(float delay)
    {
        yield return new WaitForSecondsRealtime(delay);
        if (blackoutCg.Exists()) SetBlackoutAlpha(0f);
        blackoutHideRoutine = null;
    }

    private void StopBlackoutHide()
    {
        if (blackoutHideRoutine == null) return;
        StopCoroutine(blackoutHideRoutine);
        blackoutHideRoutine = null;
    }

    // ---------------------------------------------------------------- away and back

    // Minimised or hidden (true), restored (false). Focus alone is not leaving on the desktop.
    protected override void OnApplicationPause(bool paused)
    {
        if (isDuplicate) return;
        if (paused) OnPauseLike(); else OnResumeLike();
    }

    public void OnPauseLike()
    {
        appPaused = true;
        lastPauseStartRt = Time.RealtimeSinceStartup;
        leaveCount++;
        adDuringLeave = fullScreenAdUp;
        if (InternalAdFlowActive() || IsBlackoutSuppressed()) return;
        StopDelayedBlackout();
        pauseTicket++;
        delayedBlackoutRoutine = StartCoroutine(DelayedBlackoutShow(pauseTicket));
    }

    private IEnumerator DelayedBlackoutShow(int ticket)
    {
        float deadline = Time.RealtimeSinceStartup + MathF.Max(0f, blackoutMinPauseToShow);
        while (Time.RealtimeSinceStartup < deadline)
        {
            if (!appPaused || ticket != pauseTicket) yield break;
            yield return null;
        }
        if (appPaused && ticket == pauseTicket && !InternalAdFlowActive() && !IsBlackoutSuppressed() && !AdTookTheScreen())
            BlackoutShowImmediate();
    }

    private void StopDelayedBlackout()
    {
        if (delayedBlackoutRoutine == null) return;
        StopCoroutine(delayedBlackoutRoutine);
        delayedBlackoutRoutine = null;
    }

    /// <summary>Whether the current absence is the game's own full-screen ad rather than the player leaving.</summary>
    private bool AdTookTheScreen() => fullScreenAdUp || adDuringLeave;

    public void OnResumeLike()
    {
        appPaused = false;
        lastResumeRt = Time.RealtimeSinceStartup;
        StopDelayedBlackout();
        float away = lastPauseStartRt > 0f ? lastResumeRt - lastPauseStartRt : 999f;

        // A repeated return call of the same return, or the return from the game's own ad: no second decision.
        if (decidedLeave == leaveCount || AdTookTheScreen())
        {
            // The return from a rewarded video is the one its payout's one-shot flag was meant for.
            if (AdTookTheScreen() && AdKeys.Flag(PP_SuppressLegacyFlag)) AdKeys.SetFlag(PP_SuppressLegacyFlag, false);
            decidedLeave = leaveCount;
            if (!overlayFlowRunning && !isAdShowing) BlackoutHideDelayed(hideDelayAfterResume);
            return;
        }
        decidedLeave = leaveCount;

        if (AdKeys.Flag(PP_SuppressLegacyFlag))
        {
            AdKeys.SetFlag(PP_SuppressLegacyFlag, false);
            BlackoutHideDelayed(hideDelayAfterResume);
            return;
        }
        if (InternalAdFlowActive()) { BlackoutHideDelayed(hideDelayAfterResume); return; }
        if (IsBlackoutSuppressed()) { BlackoutHideNow(); return; }
        if (away < blackoutMinPauseToShow) BlackoutHideDelayed(hideDelayAfterResume);
        if (away < minPauseDurationForReturnAd) { BlackoutHideDelayed(hideDelayAfterResume); return; }
        if (IsReturnAdSuppressed()) { BlackoutHideDelayed(hideDelayAfterResume); return; }
        if (requireAppStartShown && !ignoreHasShownOnceGate && !AdKeys.Marked(PP_AppStartShownOnce))
        {
            BlackoutHideDelayed(hideDelayAfterResume);
            return;
        }
        if (Ads.IsInterstitialReady() && !Ads.IsInterstitialPlacementCapped(placementName))
        {
            if (overlayFlowRunning || isAdShowing) return;
            StartCoroutine(ReturnAdFlow());
            return;
        }
        BlackoutHideDelayed(hideDelayAfterResume);
        Ads.LoadInterstitial();
    }

    // ---------------------------------------------------------------- the return ad

    private IEnumerator ReturnAdFlow()
    {
        overlayFlowRunning = true;
        float sinceResume = Time.RealtimeSinceStartup - lastResumeRt;
        if (sinceResume < minResumeGuardSeconds) yield return new WaitForSecondsRealtime(minResumeGuardSeconds - sinceResume);

        if (!(Ads.IsInterstitialReady() && !Ads.IsInterstitialPlacementCapped(placementName) && !InternalAdFlowActive() && !IsReturnAdSuppressed()))
        {
            overlayFlowRunning = false;
            BlackoutHideDelayed(hideDelayAfterResume);
            yield break;
        }
        OpenResumeOverlay();
        yield return WaitForEndOfFrame.Instance;

        UiSystem.ForceUpdateCanvases();
        if (overlayLeadSeconds > 0f) yield return new WaitForSecondsRealtime(overlayLeadSeconds);

        if (Ads.IsInterstitialReady() && !InternalAdFlowActive() && !IsReturnAdSuppressed())
        {
            isAdShowing = true;
            Log.Info($"return ads: showing the {placementName} interstitial");
            StartReturnAdDeadline();
            Ads.ShowInterstitial(placementName);
            if (overlayMinHoldSeconds > 0f) yield return new WaitForSecondsRealtime(overlayMinHoldSeconds);
            overlayFlowRunning = false;
            yield break;
        }
        CloseResumeOverlay();
        overlayFlowRunning = false;
        BlackoutHideDelayed(hideDelayAfterResume);
    }

    public void OpenResumeOverlay()
    {
        if (resumeOverlayInstance.Exists()) Destroy(resumeOverlayInstance);
        resumeOverlayInstance = null;
        var template = resumeOverlayPrefab.Exists() ? resumeOverlayPrefab : null;
        if (template == null && !string.IsNullOrEmpty(resumeOverlayResourcePath))
            template = Resources.Load<SceneObject>(resumeOverlayResourcePath);
        if (template == null) return;

        SceneObject overlay;
        if (template.Transform is RectTransform) overlay = Instantiate(template);
        else
        {
            // A template that is not an interface object cannot take a rectangle of its own: its copy goes under a
            // full-screen interface object that stands for it.
            overlay = SceneObject.CreateUi(template.Name);
            overlay.SetActive(false);
            Instantiate(template, overlay.Transform);
        }
        resumeOverlayInstance = overlay;
        var canvas = overlay.GetComponentInChildren<Canvas>(true) ?? overlay.AddComponent<Canvas>();
        canvas.SortingOrder = overlaySortingOrder;
        Stretch(overlay.RectTransform);
        var group = overlay.GetComponentInChildren<CanvasGroup>(true);
        if (group != null) group.Alpha = 1f;
        overlay.SetActive(true);
    }

    public void CloseResumeOverlay()
    {
        if (!resumeOverlayInstance.Exists()) return;
        Destroy(resumeOverlayInstance);
        resumeOverlayInstance = null;
    }

    // ---------------------------------------------------------------- ad events

    private void OnFullScreenAdOpened(AdInfo info)
    {
        EndReturnAdDeadline();
        fullScreenAdUp = true;
        if (appPaused) adDuringLeave = true;
    }

    private void OnInterstitialClosed(AdInfo info) => AfterInterstitial();
    private void OnInterstitialShowFailed(AdError error, AdInfo info) => AfterInterstitial();
    private void OnRewardedVideoClosed(AdInfo info) => fullScreenAdUp = false;
    private void OnRewardedVideoShowFailed(AdError error, AdInfo info) => fullScreenAdUp = false;

    private void AfterInterstitial()
    {
        EndReturnAdDeadline();
        fullScreenAdUp = false;
        isAdShowing = false;
        CloseResumeOverlay();
        BlackoutHideDelayed(hideDelayAfterResume);
        Ads.LoadInterstitial();
    }
}
