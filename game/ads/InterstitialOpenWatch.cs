using System.Collections;

namespace NearMiss.Game.Advertising;

/// <summary>
/// Outlives the screen that asked for an interstitial and left while its ad was still to come or still up (a
/// button that asks for an ad and changes the scene): the stored interstitial flag is lowered when that ad
/// closes or fails, or when no word about it comes by its deadline, even where the next scene has no
/// interstitial controller; a silent network cannot keep return-to-app ads away for good.
/// </summary>
public sealed class InterstitialOpenWatch : Behaviour
{
    private static InterstitialOpenWatch? instance;
    private bool subscribed, closePending;
    private int serial;

    static InterstitialOpenWatch() => Engine.RegisterResetHook(() => instance = null);

    /// <summary>Watches for <paramref name="seconds"/> of real time for any answer about an interstitial.</summary>
    public static void Watch(float seconds)
    {
        var watch = Live();
        watch.closePending = true;
        watch.StartCoroutine(watch.Deadline(++watch.serial, seconds));
    }

    /// <summary>Lowers the flag when the ad now on screen closes (or fails).</summary>
    public static void WatchClose()
    {
        var watch = Live();
        watch.closePending = true;
        watch.serial++;
    }

    private static InterstitialOpenWatch Live()
    {
        if (!instance.Exists())
        {
            var o = new SceneObject("InterstitialOpenWatch");
            DontDestroyOnLoad(o);
            instance = o.AddComponent<InterstitialOpenWatch>();
        }
        instance!.Subscribe();
        return instance;
    }

    private void Subscribe()
    {
        if (!subscribed)
        {
            Ads.OnInterstitialAdShowSucceededEvent += OnAnswer;
            Ads.OnInterstitialAdShowFailedEvent += OnFailed;
            Ads.OnInterstitialAdClosedEvent += OnClosed;
            subscribed = true;
        }
    }

    protected override void OnDestroy()
    {
        if (!subscribed) return;
        subscribed = false;
        Ads.OnInterstitialAdShowSucceededEvent -= OnAnswer;
        Ads.OnInterstitialAdShowFailedEvent -= OnFailed;
        Ads.OnInterstitialAdClosedEvent -= OnClosed;
    }

    // An opened ad keeps the watch for its close; a close or failure ends it and lowers the flag.
    private void OnAnswer(AdInfo info) => serial++;
    private void OnClosed(AdInfo info) => End();
    private void OnFailed(AdError error, AdInfo info) => End();

    private void End()
    {
        serial++;
        if (!closePending) return;
        closePending = false;
        if (AdKeys.Marked(AdKeys.InternalAdFlow)) InterstitialPacing.SetInternalFlow(false);
    }

    private IEnumerator Deadline(int watched, float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        if (watched != serial || !closePending) yield break;
        closePending = false;
        if (!AdKeys.Marked(AdKeys.InternalAdFlow)) yield break;
        Log.Warning("no word from an interstitial asked for by a screen that has closed; lowering the interstitial flag");
        InterstitialPacing.SetInternalFlow(false);
    }
}
