using NearMiss.Game.Advertising;

namespace NearMiss.Game.Racing;

/// <summary>
/// Keeps a race from going on under one of the game's interstitials. A race opened by a button whose ad is still to
/// come or still up waits, frozen, before its countdown until that ad closes, fails, or does not open within its
/// deadline; an ad that opens over a race already counting down or running pauses it, and the player carries on from
/// the pause menu once the ad is gone.
/// </summary>
public sealed class RaceAdPause : Behaviour
{
    /// <summary>Real seconds the countdown waits for an asked-for ad to open before it starts without it.</summary>
    public float openDeadlineSeconds = 5f;

    private static RaceAdPause? holder;
    private bool subscribed;
    private bool holding, adOpened, froze;
    private float heldSince;

    static RaceAdPause() => Engine.RegisterResetHook(() => { holder = null; ReplayHolds = false; });

    /// <summary>Whether the loaded race waits for an ad before its countdown.</summary>
    public static bool HoldsCountdown => ReplayHolds || (holder.Exists() && holder!.holding);

    /// <summary>
    /// Set by a replay, which has no ads: the wait as the recorded run had it, frame by frame. The replay freezes and
    /// frees time itself at the same frames.
    /// </summary>
    public static bool ReplayHolds { get; set; }

    protected override void Awake()
    {
        Ads.OnInterstitialAdShowSucceededEvent += OnAdOpened;
        Ads.OnInterstitialAdClosedEvent += OnAdClosed;
        Ads.OnInterstitialAdShowFailedEvent += OnAdFailed;
        subscribed = true;
        // The button that opened this race asked for an ad that is still to come or still up.
        if (AdKeys.InternalFlowOn)
        {
            holding = true;
            heldSince = Time.RealtimeSinceStartup;
            holder = this;
            Log.Info("race countdown waits for the ad");
        }
    }

    protected override void Update()
    {
        if (!holding) return;
        if (Ads.ScreenCoveredThisFrame) adOpened = true;
        if (!AdKeys.InternalFlowOn) { Release("the ad is over"); return; }
        if (!adOpened && Time.RealtimeSinceStartup - heldSince >= openDeadlineSeconds) { Release("no word from the ad"); return; }
        // Frozen while it waits: the car and the traffic stay where the scene put them.
        if (Time.TimeScale != 0f && !(Orvo_GamePlayHandler.Instance?.IsPaused ?? false)) { Time.TimeScale = 0f; froze = true; }
    }

    protected override void OnDestroy()
    {
        if (holder == this) holder = null;
        if (!subscribed) return;
        subscribed = false;
        Ads.OnInterstitialAdShowSucceededEvent -= OnAdOpened;
        Ads.OnInterstitialAdClosedEvent -= OnAdClosed;
        Ads.OnInterstitialAdShowFailedEvent -= OnAdFailed;
    }

    private void OnAdOpened(AdInfo info)
    {
        if (holding) adOpened = true;
        else PauseRace();
    }

    private void OnAdClosed(AdInfo info) { if (holding) Release("the ad closed"); }
    private void OnAdFailed(AdError error, AdInfo info) { if (holding) Release("the ad failed"); }

    private void Release(string why)
    {
        holding = false;
        // Unless the player paused meanwhile: then the pause menu's resume lets time run again.
        bool pausedByPlayer = Orvo_GamePlayHandler.Instance?.IsPaused ?? false;
        if (froze && Time.TimeScale == 0f && !pausedByPlayer) Time.TimeScale = 1f;
        froze = false;
        Log.Info($"race countdown starts: {why}");
    }

    private static void PauseRace()
    {
        var race = Orvo_GamePlayHandler.Instance;
        // After a crash the run is over: its own ad plays over the crash screen.
        if (race == null || race.activeCrashUI.Exists() || race.IsPaused) return;
        race.Paused();
        Log.Info("race paused behind an ad");
    }
}
