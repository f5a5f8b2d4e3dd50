using System.Collections;

namespace NearMiss.Game.Advertising;

/// <summary>
/// The standard banner at the top of the screen in the scenes that carry it: loaded when this first runs, shown
/// once loaded, asked for again after a failed load (after a growing real-time delay), and removed on request or
/// when this component's scene ends. A click keeps the return-to-app cover and ad away for 10 seconds.
/// </summary>
public sealed class BannerController : Behaviour
{
    public const float ClickSuppressionSeconds = 10f;

    /// <summary>Real seconds before the first retry of a failed load; each further failure doubles it.</summary>
    public float firstRetryDelaySeconds = 1f;
    /// <summary>The longest wait between retries, in real seconds.</summary>
    public float maxRetryDelaySeconds = 60f;

    private bool subscribed, destroyed;
    private float nextRetryDelay;
    private Coroutine? retryRoutine;

    /// <summary>Whether <see cref="DestroyBanner"/> has removed the banner in this scene.</summary>
    public bool BannerDestroyed => destroyed;

    protected override void Start()
    {
        Ads.OnBannerAdLoadedEvent += OnBannerLoaded;
        Ads.OnBannerAdLoadFailedEvent += OnBannerLoadFailed;
        Ads.OnBannerAdClickedEvent += OnBannerClicked;
        Ads.OnBannerAdScreenPresentedEvent += OnBannerScreenPresented;
        Ads.OnBannerAdScreenDismissedEvent += OnBannerScreenDismissed;
        Ads.OnBannerAdLeftApplicationEvent += OnBannerLeftApplication;
        subscribed = true;
        nextRetryDelay = firstRetryDelaySeconds;
        LoadBanner();
    }

    protected override void OnDestroy()
    {
        if (!subscribed) return;
        subscribed = false;
        Ads.OnBannerAdLoadedEvent -= OnBannerLoaded;
        Ads.OnBannerAdLoadFailedEvent -= OnBannerLoadFailed;
        Ads.OnBannerAdClickedEvent -= OnBannerClicked;
        Ads.OnBannerAdScreenPresentedEvent -= OnBannerScreenPresented;
        Ads.OnBannerAdScreenDismissedEvent -= OnBannerScreenDismissed;
        Ads.OnBannerAdLeftApplicationEvent -= OnBannerLeftApplication;
        // The banner belongs to this scene: the next one starts without it.
        if (!destroyed) Ads.DestroyBanner();
    }

    /// <summary>Asks for a standard banner at the top of the screen.</summary>
    public void LoadBanner()
    {
        destroyed = false;
        Ads.LoadBanner(AdSize.Banner, BannerPosition.Top);
    }

    /// <summary>Shows the loaded banner.</summary>
    public void ShowBanner() => Ads.DisplayBanner();

    /// <summary>Removes the banner; it stays away until the next <see cref="LoadBanner"/>.</summary>
    public void DestroyBanner()
    {
        destroyed = true;
        if (retryRoutine != null) { StopCoroutine(retryRoutine); retryRoutine = null; }
        Ads.DestroyBanner();
    }

    private void OnBannerLoaded(AdInfo info)
    {
        nextRetryDelay = firstRetryDelaySeconds;
        if (destroyed) return;
        Ads.DisplayBanner();
    }

    private void OnBannerLoadFailed(AdError error)
    {
        if (destroyed || retryRoutine != null || !IsActiveAndEnabled) return;
        retryRoutine = StartCoroutine(RetryAfter(nextRetryDelay));
        nextRetryDelay = Math.Min(Math.Max(nextRetryDelay, 0.01f) * 2f, maxRetryDelaySeconds);
    }

    private IEnumerator RetryAfter(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        retryRoutine = null;
        if (!destroyed) LoadBanner();
    }

    private void OnBannerClicked(AdInfo info) => InterstitialPacing.Suppress(ClickSuppressionSeconds);

    private void OnBannerScreenPresented(AdInfo info) { }
    private void OnBannerScreenDismissed(AdInfo info) { }
    private void OnBannerLeftApplication(AdInfo info) { }
}
