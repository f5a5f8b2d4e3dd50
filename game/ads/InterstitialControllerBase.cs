using System.Collections;

namespace NearMiss.Game.Advertising;

/// <summary>
/// What both interstitial controllers do alike: subscribe to the six interstitial events when they first run (and
/// ask for an ad when none is ready), unsubscribe when removed, retry failed loads after 5 game seconds while no ad
/// is showing, count the arrow clicks, and give up on an accepted request whose ad never says it opened or failed.
/// </summary>
public abstract class InterstitialControllerBase : Behaviour
{
    public const string ArrowClicksKey = InterstitialPacing.ArrowClicksKey;
    public const string PP_InternalAdFlow = InterstitialPacing.PP_InternalAdFlow;

    /// <summary>
    /// Real seconds an accepted request may go without the network saying the ad opened or failed; after that it
    /// counts as failed, so no continuation and no screen waits on an ad that never comes.
    /// </summary>
    public float openDeadlineSeconds = 5f;

    [NotCopied] public bool isAdShowing;
    protected int clickCount;
    private bool subscribed;
    // The show request that still waits to hear whether its ad opened; 0 when none does.
    private int awaitingOpen, requestSerial;
    private float awaitingSince;
    // The network went quiet past the deadline on a request of ours; its ad may still open late.
    private bool gaveUpOnOpen;

    /// <summary>The lifetime arrow clicks as this controller counts them.</summary>
    public int ClickCount => clickCount;

    protected override void Start()
    {
        Ads.OnInterstitialAdReadyEvent += OnAdReady;
        Ads.OnInterstitialAdLoadFailedEvent += OnAdLoadFailed;
        Ads.OnInterstitialAdShowSucceededEvent += HandleShowSucceeded;
        Ads.OnInterstitialAdShowFailedEvent += HandleShowFailed;
        Ads.OnInterstitialAdClickedEvent += OnAdClicked;
        Ads.OnInterstitialAdClosedEvent += HandleClosed;
        subscribed = true;
        if (!Ads.IsInterstitialReady()) Ads.LoadInterstitial();
        clickCount = InterstitialPacing.ReadArrowClicks();
    }

    protected override void OnDestroy()
    {
        // Leaving while a request waits for its answer: the watch lowers the flag if the answer never comes.
        if (awaitingOpen != 0)
        {
            awaitingOpen = 0;
            InterstitialOpenWatch.Watch(Math.Max(0f, awaitingSince + openDeadlineSeconds - Time.RealtimeSinceStartup));
        }
        else if (isAdShowing && AdKeys.InternalFlowOn) InterstitialOpenWatch.WatchClose();
        if (!subscribed) return;
        subscribed = false;
        Ads.OnInterstitialAdReadyEvent -= OnAdReady;
        Ads.OnInterstitialAdLoadFailedEvent -= OnAdLoadFailed;
        Ads.OnInterstitialAdShowSucceededEvent -= HandleShowSucceeded;
        Ads.OnInterstitialAdShowFailedEvent -= HandleShowFailed;
        Ads.OnInterstitialAdClickedEvent -= OnAdClicked;
        Ads.OnInterstitialAdClosedEvent -= HandleClosed;
    }

    public void LoadInterstitial()
    {
        if (isAdShowing) return;
        Ads.LoadInterstitial();
    }

    /// <summary>The ad has opened.</summary>
    protected abstract void OnAdShowSucceeded(AdInfo info);
    protected abstract void OnAdShowFailed(AdError error, AdInfo info);
    protected abstract void OnAdClosed(AdInfo info);

    /// <summary>Counts one arrow click; true when this click tries a "CarSelection" ad.</summary>
    protected bool CountArrowClick() => InterstitialPacing.CountArrowClick(ref clickCount);

    /// <summary>Marks the game's own interstitial flow as running for an accepted request.</summary>
    protected void AcceptRequest()
    {
        gaveUpOnOpen = false;
        isAdShowing = true;
        InterstitialPacing.SetInternalFlow(true);
    }

    /// <summary>
    /// Starts the wait for the ad of the show request about to be made to open or fail. Started before the request,
    /// so a network that answers while the request is still being made is heard and not given up on later.
    /// </summary>
    protected void AwaitOpen()
    {
        awaitingOpen = ++requestSerial;
        awaitingSince = Time.RealtimeSinceStartup;
        if (IsActiveAndEnabled) StartCoroutine(OpenDeadline(awaitingOpen));
    }

    private IEnumerator OpenDeadline(int request)
    {
        yield return new WaitForSecondsRealtime(openDeadlineSeconds);
        if (awaitingOpen != request) yield break;
        Log.Warning("no word from the interstitial network; going on without the ad");
        gaveUpOnOpen = true;
        HandleShowFailed(new AdError(AdError.NotReady, "no answer from the network"), new AdInfo(AdUnitNames.Interstitial, "", Ads.NetworkName));
    }

    private void HandleShowSucceeded(AdInfo info)
    {
        awaitingOpen = 0;
        // Our ad opening after all: it is the game's own flow again until it closes.
        if (gaveUpOnOpen) { gaveUpOnOpen = false; InterstitialPacing.SetInternalFlow(true); }
        OnAdShowSucceeded(info);
    }

    private void HandleShowFailed(AdError error, AdInfo info) { awaitingOpen = 0; OnAdShowFailed(error, info); }
    private void HandleClosed(AdInfo info) { awaitingOpen = 0; gaveUpOnOpen = false; OnAdClosed(info); }

    private void OnAdReady(AdInfo info) { }
    private void OnAdClicked(AdInfo info) { }

    private void OnAdLoadFailed(AdError error)
    {
        if (isAdShowing || !IsActiveAndEnabled) return;
        StartCoroutine(RetryLoad());
    }

    private IEnumerator RetryLoad()
    {
        yield return new WaitForSeconds(InterstitialPacing.LoadRetrySeconds);
        LoadInterstitial();
    }
}
