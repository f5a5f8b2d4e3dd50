using System.Collections;
using NearMiss.Platform;

namespace NearMiss.Game;

/// <summary>
/// Outlives the screen that asked for an interstitial and left before the network said whether the ad opened
/// (a button that asks for an ad and changes the scene): when no word comes by the deadline, the stored
/// interstitial flag is lowered, so a silent network cannot keep return-to-app ads away for good.
/// </summary>
public sealed class InterstitialOpenWatch : Behaviour
{
    private static InterstitialOpenWatch? instance;
    private bool subscribed;
    private int serial;

    static InterstitialOpenWatch() => Engine.RegisterResetHook(() => instance = null);

    /// <summary>Watches for <paramref name="seconds"/> of real time for any answer about an interstitial.</summary>
    public static void Watch(float seconds)
    {
        if (!instance.Exists())
        {
            var o = new SceneObject("InterstitialOpenWatch");
            DontDestroyOnLoad(o);
            instance = o.AddComponent<InterstitialOpenWatch>();
        }
        instance!.Begin(seconds);
    }

    private void Begin(float seconds)
    {
        if (!subscribed)
        {
            Ads.OnInterstitialAdShowSucceededEvent += OnAnswer;
            Ads.OnInterstitialAdShowFailedEvent += OnFailed;
            Ads.OnInterstitialAdClosedEvent += OnAnswer;
            subscribed = true;
        }
        StartCoroutine(Deadline(++serial, seconds));
    }

    protected override void OnDestroy()
    {
        if (!subscribed) return;
        subscribed = false;
        Ads.OnInterstitialAdShowSucceededEvent -= OnAnswer;
        Ads.OnInterstitialAdShowFailedEvent -= OnFailed;
        Ads.OnInterstitialAdClosedEvent -= OnAnswer;
    }

    private void OnAnswer(AdInfo info) => serial++;
    private void OnFailed(AdError error, AdInfo info) => serial++;

    private IEnumerator Deadline(int watched, float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        if (watched != serial) yield break;
        if (PrefStore.GetInt(InterstitialPacing.PP_InternalAdFlow, 0) == 0) yield break;
        Log.Warning("no word from an interstitial asked for by a screen that has closed; lowering the interstitial flag");
        InterstitialPacing.SetInternalFlow(false);
    }
}
