using NearMiss.Game.Advertising;

namespace NearMiss.Game.Racing;

/// <summary>
/// Pauses a race that is counting down or running while one of the game's interstitials is on screen (an ad
/// asked for by the button that started this race, or one that opens during it), so the run does not go on
/// under the ad; the player carries on from the pause menu once the ad is gone.
/// </summary>
public sealed class RaceAdPause : Behaviour
{
    private bool subscribed;

    protected override void Start()
    {
        Ads.OnInterstitialAdShowSucceededEvent += OnAdOpened;
        subscribed = true;
        // The button that opened this race may have asked for an ad that is still up.
        if (AdKeys.InternalFlowOn) PauseRace();
    }

    protected override void OnDestroy()
    {
        if (!subscribed) return;
        subscribed = false;
        Ads.OnInterstitialAdShowSucceededEvent -= OnAdOpened;
    }

    private void OnAdOpened(AdInfo info) => PauseRace();

    private static void PauseRace()
    {
        var race = Orvo_GamePlayHandler.Instance;
        // After a crash the run is over: its own ad plays over the crash screen.
        if (race == null || race.activeCrashUI.Exists() || race.IsPaused) return;
        race.Paused();
        Log.Info("race paused behind an ad");
    }
}
