using System.Collections;
using NearMiss.Game.Advertising;

namespace NearMiss.Game.Racing;

/// <summary>
/// The crash screen's component: once the screen is up it asks for the "Crashed" interstitial, takes its
/// appearance part away, and has the race controller finish the run two seconds of real time later.
/// </summary>
public sealed class CrashedController : Behaviour
{
    public const string CrashedPlacement = "Crashed";
    public const float FinishDelaySeconds = 2f;

    public SceneObject? crashedUIPrefab;
    public SceneObject? activeCrashUI;
    /// <summary>
    /// Real seconds after <see cref="CrashCar"/> after which the finish starts even if the ad layer never reports
    /// that the interstitial opened or failed.
    /// </summary>
    public float interstitialDeadlineSeconds = 5f;

    private Orvo_GamePlayHandler? gameplayHandler;
    private bool crashHandled;
    private bool finishStarted;

    protected override void Awake()
    {
        if (!gameplayHandler.Exists()) gameplayHandler = FindFirstObjectByType<Orvo_GamePlayHandler>();
    }

    /// <summary>Continues the crash sequence once the crash screen is on screen. Later calls do nothing.</summary>
    public void CrashCar()
    {
        if (crashHandled) return;
        crashHandled = true;

        var ads = FindFirstObjectByType<InterstitialController>();
        if (ads != null)
        {
            try { ads.ShowInterstitialAdWithCallback(CrashedPlacement, StartFinishOnce); }
            catch (Exception e) { Log.Error($"the \"{CrashedPlacement}\" interstitial request threw: {e.Message}"); }
            if (!finishStarted) StartDeadline();
        }
        else StartFinishOnce();

        if (activeCrashUI.Exists()) Destroy(activeCrashUI);
    }

    /// <summary>Starts the race controller's delayed finish (on this component when the controller is inactive).</summary>
    public void RunFinishRaceCoroutine(float delaySeconds)
    {
        if (!gameplayHandler.Exists()) gameplayHandler = FindFirstObjectByType<Orvo_GamePlayHandler>();
        if (!gameplayHandler.Exists()) return;

        var routine = gameplayHandler!.FinishRaceDelayed(delaySeconds);
        RunOnControllerOrSelf(routine);
    }

    /// <summary>Whether the crash screen has handed over to the crash flow (<see cref="CrashCar"/> has run).</summary>
    public bool HandedOver => crashHandled;

    /// <summary>Whether the crash screen of the loaded race still holds the screen before handing over.</summary>
    public static bool Holding()
    {
        var race = Orvo_GamePlayHandler.Instance;
        if (race == null || !race.activeCrashUI.Exists()) return false;
        var crashed = race.activeCrashUI!.GetComponent<CrashedController>();
        return crashed != null && crashed.IsActiveAndEnabled && !crashed.crashHandled;
    }

    /// <summary>Whether the delayed finish of this crash has been started.</summary>
    public bool FinishStarted => finishStarted;

    // The ad continuation and the deadline both land here; whichever comes first starts the finish.
    private void StartFinishOnce()
    {
        if (finishStarted) return;
        finishStarted = true;
        RunFinishRaceCoroutine(FinishDelaySeconds);
    }

    private void StartDeadline() => RunOnControllerOrSelf(Deadline());

    private IEnumerator Deadline()
    {
        yield return new WaitForSecondsRealtime(interstitialDeadlineSeconds);
        if (!finishStarted) Log.Warning($"no word from the \"{CrashedPlacement}\" interstitial; finishing the run");
        StartFinishOnce();
    }

    // The crash screen's visible part may be removed right after the request (possibly taking this component
    // with it), so the waits live on the race controller whenever it can run them.
    private void RunOnControllerOrSelf(IEnumerator routine)
    {
        if (gameplayHandler.Exists() && gameplayHandler!.IsActiveAndEnabled) gameplayHandler.StartCoroutine(routine);
        else if (IsActiveAndEnabled) StartCoroutine(routine);
        else Log.Warning("crash screen: neither the race controller nor the crash screen can run the finish");
    }
}
