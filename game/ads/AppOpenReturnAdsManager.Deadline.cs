using System.Collections;

namespace NearMiss.Game.Advertising;

// The return ad's deadline: a network that never says whether the ad opened must not leave the cover and the overlay
// over the game, taking every click.
public sealed partial class AppOpenReturnAdsManager
{
    /// <summary>Real seconds the return ad may take to open (or fail) before the game comes back without it.</summary>
    public float showOpenDeadlineSeconds = 5f;

    private int returnShowSerial;

    private void StartReturnAdDeadline()
    {
        int serial = ++returnShowSerial;
        StartCoroutine(ReturnAdDeadline(serial));
    }

    private IEnumerator ReturnAdDeadline(int serial)
    {
        yield return new WaitForSecondsRealtime(showOpenDeadlineSeconds);
        if (serial != returnShowSerial || !isAdShowing || fullScreenAdUp) yield break;
        Log.Warning($"return ads: no word about the {placementName} ad; going on without it");
        isAdShowing = false;
        CloseResumeOverlay();
        BlackoutHideDelayed(hideDelayAfterResume);
    }

    // Any answer about an interstitial ends the wait.
    private void EndReturnAdDeadline() => returnShowSerial++;
}
