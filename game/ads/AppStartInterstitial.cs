using System.Collections;
using NearMiss.Game.Consent;

namespace NearMiss.Game.Advertising;

/// <summary>
/// The launch's one interstitial, "AppStart", in the first scene. The consent gate arms it with a least delay and a
/// longest wait; the flow shows the ad if one is ready in time and the placement is not capped, and in every
/// outcome asks the gate for the next scene: at once without an ad, otherwise when the ad closes or fails. The
/// first close stores "AppStart_ShownOnce", which lets return-to-app ads begin.
/// </summary>
public sealed class AppStartInterstitial : Behaviour
{
    public const string PP_AppStartShownOnce = AdKeys.AppStartShownOnce;

    public string placementName = "AppStart";
    /// <summary>How long after the earliest show time the flow still waits for an ad to be ready.</summary>
    public float extraReadyDeadlineAfterAllowed = 3f;
    /// <summary>Real seconds an ad asked for may take to open before the flow goes on without it.</summary>
    public float showOpenTimeoutSeconds = 10f;
    /// <summary>Real seconds an open ad may stay up without reporting closed before the flow goes on.</summary>
    public float showCloseTimeoutSeconds = 60f;

    private static AppStartInterstitial? instance;

    private bool isAdShowing;
    private bool flowStarted;
    private float allowedAtTime;
    private float hardDeadline;
    private bool adOpened;
    private bool subscribed;
    private bool isDuplicate;

    private static bool watchingLateClose;

    static AppStartInterstitial() => Engine.RegisterResetHook(() => { instance = null; watchingLateClose = false; });

    /// <summary>The live component, or null.</summary>
    public static AppStartInterstitial? Instance => instance.Exists() ? instance : null;

    public bool IsAdShowing => isAdShowing;
    public bool FlowStarted => flowStarted;
    /// <summary>Earliest show time, on the real-time clock.</summary>
    public float AllowedAtTime => allowedAtTime;
    /// <summary>Latest time the flow waits for readiness, on the real-time clock.</summary>
    public float HardDeadline => hardDeadline;

    protected override void Awake()
    {
        if (instance.Exists() && instance != this)
        {
            isDuplicate = true;
            Destroy(SceneObject);
            return;
        }
        instance = this;
    }

    protected override void Start()
    {
        if (isDuplicate) return;
        Ads.OnInterstitialAdClosedEvent += OnInterstitialClosed;
        Ads.OnInterstitialAdShowFailedEvent += OnInterstitialShowFailed;
        Ads.OnInterstitialAdShowSucceededEvent += OnInterstitialOpened;
        subscribed = true;
        if (!Ads.IsInterstitialReady()) Ads.LoadInterstitial();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        if (!subscribed) return;
        subscribed = false;
        Ads.OnInterstitialAdClosedEvent -= OnInterstitialClosed;
        Ads.OnInterstitialAdShowFailedEvent -= OnInterstitialShowFailed;
        Ads.OnInterstitialAdShowSucceededEvent -= OnInterstitialOpened;
    }

    /// <summary>Starts the flow once; a later call only moves the earliest show time and the deadline later.</summary>
    public void ArmAndRun(float minDelay, float maxTotalWait)
    {
        float now = Time.RealtimeSinceStartup;
        allowedAtTime = MathF.Max(allowedAtTime, now + NonNegative(minDelay));
        hardDeadline = MathF.Max(hardDeadline, now + NonNegative(maxTotalWait));
        if (flowStarted) return;
        flowStarted = true;
        StartCoroutine(RunFlow());
    }

    private static float NonNegative(float seconds) => seconds > 0f ? seconds : 0f;

    private IEnumerator RunFlow()
    {
        while (Time.RealtimeSinceStartup < allowedAtTime) yield return null;

        float readyDeadline = MathF.Min(allowedAtTime + extraReadyDeadlineAfterAllowed, hardDeadline);
        while (Time.RealtimeSinceStartup < readyDeadline && !Ads.IsInterstitialReady()) yield return null;

        if (!Ads.IsInterstitialReady() || Ads.IsInterstitialPlacementCapped(placementName))
        {
            FinishAndLoadScene();
            yield break;
        }
        isAdShowing = true;
        adOpened = false;
        float askedAt = Time.RealtimeSinceStartup;
        Ads.ShowInterstitial(placementName);

        // The closed or show-failed event ends the flow. An ad that never reports either must not hold the game
        // on the first scene.
        while (isAdShowing)
        {
            float waited = Time.RealtimeSinceStartup - askedAt;
            if (waited >= (adOpened ? showCloseTimeoutSeconds : showOpenTimeoutSeconds)) break;
            yield return null;
        }
        if (!isAdShowing) yield break;
        isAdShowing = false;
        Log.Warning($"app start: the {placementName} ad did not report {(adOpened ? "closed" : "opened")} in time; going on");
        // An ad still up (the player was away) has been seen once it closes, whichever scene is loaded by then.
        if (adOpened) WatchLateClose();
        FinishAndLoadScene();
    }

    /// <summary>Asks the consent gate of the scene for the next scene.</summary>
    public void FinishAndLoadScene()
    {
        var gate = FindFirstObjectByType<ConsentManager>();
        if (gate != null) gate.LoadNextScene();
    }

    private static void WatchLateClose()
    {
        if (watchingLateClose) return;
        watchingLateClose = true;
        // Only the close: a refused request of another screen meanwhile says nothing about the ad that is up.
        Ads.OnInterstitialAdClosedEvent += OnLateClose;
    }

    private static void StopWatchingLateClose()
    {
        if (!watchingLateClose) return;
        watchingLateClose = false;
        Ads.OnInterstitialAdClosedEvent -= OnLateClose;
    }

    private static void OnLateClose(AdInfo info)
    {
        StopWatchingLateClose();
        AdKeys.SetFlag(PP_AppStartShownOnce, true);
        PrefStore.Save();
    }

    private void OnInterstitialOpened(AdInfo info) { if (isAdShowing) adOpened = true; }

    private void OnInterstitialClosed(AdInfo info)
    {
        isAdShowing = false;
        AdKeys.SetFlag(PP_AppStartShownOnce, true);
        PrefStore.Save();
        Ads.LoadInterstitial();
        FinishAndLoadScene();
    }

    private void OnInterstitialShowFailed(AdError error, AdInfo info)
    {
        isAdShowing = false;
        Ads.LoadInterstitial();
        FinishAndLoadScene();
    }
}
