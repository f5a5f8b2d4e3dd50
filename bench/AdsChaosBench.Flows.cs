/*
 * Plays four kinds of player behaviour against a randomly answering ad network and records broken
 * expectations as faults in the tally. Each flow launches its own headless host on a scene, then
 * puts a ChaosNetwork on the scripted network, which must exist by then. The network answers
 * inside the host's frames, so waiting goes through its Run or RunUntil. A flow that reaches its
 * end checks that everything settled and adds the exceptions found in the log; the early returns
 * record a fault and skip that.
 */
using NearMiss.Game.Advertising;
using NearMiss.Game.Content;
using NearMiss.Game.Racing;

namespace NearMiss.Bench;

public static partial class AdsChaosBench
{
    /// <summary>
    /// Ends a race at a random early moment and checks that results appear, the finish started and
    /// the banner went, even when ads fail or stay silent.
    /// </summary>
    private static void CrashFlow(int flowSeed, int flow, Tally tally)
    {
        using var host = Launch(RaceScenes.DayScene, flowSeed);
        var chaos = new ChaosNetwork(Ads.Scripted!, new Random(flowSeed), tally);
        // Lets the scene come up before its race controller is used.
        host.Frames(2);
        var race = Orvo_GamePlayHandler.Instance!;
        // Crash during the countdown or a little into the race.
        chaos.Run(host, chaos.Rng.NextSingle() * 6f);
        race.player!.GameOver();
        var crashed = race.activeCrashUI?.GetComponent<CrashedController>();
        var results = EngineObject.FindFirstObjectByType<Orvo_UIGameOverPanel>(true);

        // The run must reach its frozen results within the deadlines, whatever the network does.
        if (!chaos.RunUntil(host, () => Time.TimeScale == 0f, 12f)) tally.Fault("crash: the run never finished", flow);
        else if (results?.content == null || !results.content.ActiveSelf) tally.Fault("crash: no results on screen", flow);
        if (crashed != null && !crashed.FinishStarted) tally.Fault("crash: the finish never started", flow);
        // LastDestroy is the index of the latest DestroyBanner call, or -1 if there was none. A
        // destroy at 12 followed by a new load and a display at 15 is a fault; a display without a
        // load in between is not counted by the network.
        if (chaos.BannerDisplayedAfter(chaos.LastDestroy) || chaos.LastDestroy < 0) tally.Fault("crash: the banner stayed", flow);

        // Any ad that opened closes in its time; nothing stays marked as showing.
        chaos.Run(host, 12f);
        CheckSettled(tally, flow, "crash");
        tally.Escaped += ThrownInLog();
    }

    /// <summary>
    /// Browses cars with the arrows from a random stored click count, sometimes leaving for a race
    /// while an ad notice is pending.
    /// </summary>
    private static void GarageFlow(int flowSeed, int flow, Tally tally)
    {
        var rng = new Random(flowSeed);
        int stored = rng.Next(0, 60);
        using var host = Launch(GameContent.MainMenuScene, flowSeed, () => PrefStore.SetInt(InterstitialPacing.ArrowClicksKey, stored));
        // The flow and the network draw from the same generator, so adding a draw in either shifts
        // the choices that follow in both.
        var chaos = new ChaosNetwork(Ads.Scripted!, rng, tally);
        chaos.Run(host, 0.5f);
        var canvas = SceneObject.Find(GarageScene.MenuCanvasName);
        var next = AdScreens.FindButton(canvas, "Next");
        var prev = AdScreens.FindButton(canvas, "Previous");
        if (next == null || prev == null) { tally.Fault("garage: no arrows", flow); return; }

        int clicks = rng.Next(5, 30);
        bool leave = rng.NextDouble() < 0.3;
        for (int i = 0; i < clicks; i++)
        {
            (rng.Next(2) == 0 ? next : prev).Press();
            // Up to 0.8 seconds between presses, so notices and ads can fall between clicks or on
            // top of them.
            chaos.Run(host, rng.NextSingle() * 0.8f);
            var garage = EngineObject.FindFirstObjectByType<GarageInterController>();
            if (leave && garage?.PendingNotice != null)
            {
                // The player starts a race while the ad break is up: no ad may follow it into the race.
                int shows = chaos.Shows;
                host.LoadScene(RaceScenes.DayScene);
                chaos.Run(host, 3f);
                if (chaos.Shows != shows) tally.Fault("garage: an ad opened over the race countdown", flow);
                // The flag may still be set while an ad is really on screen; without one, nothing
                // would be left to account for it.
                if (PrefStore.GetInt(InterstitialPacing.PP_InternalAdFlow, 0) != 0 && !chaos.AdOnScreen)
                    tally.Fault("garage: the interstitial flag outlived the garage", flow);
                // The arrows found above belong to the garage that was just left, so the clicking
                // ends here.
                break;
            }
        }
        // Starting from 42, any value from 42 up passes and 41 is a fault.
        if (PrefStore.GetInt(InterstitialPacing.ArrowClicksKey, 0) < stored) tally.Fault("garage: the click count went back", flow);
        // Long enough for the slowest ad to open (10 s) and close (4 s) after the last notice (2 s).
        chaos.Run(host, 18f);
        CheckSettled(tally, flow, "garage");
        tally.Escaped += ThrownInLog();
    }

    /// <summary>
    /// Checks that failed banner loads are not retried too fast, and that no banner shows once its
    /// race is over.
    /// </summary>
    private static void BannerFlow(int flowSeed, int flow, Tally tally)
    {
        using var host = Launch(RaceScenes.DayScene, flowSeed);
        var chaos = new ChaosNetwork(Ads.Scripted!, new Random(flowSeed), tally);
        chaos.Run(host, 2f + chaos.Rng.NextSingle() * 8f);
        if (chaos.Rng.NextDouble() < 0.3) Ads.Scripted!.FireBannerClicked();
        // Counted just before a five-second window; up to 8 further loads in it are accepted and
        // the ninth is a fault.
        int loadsBefore = Ads.Scripted!.Count("LoadBanner");
        chaos.Run(host, 5f);
        // Failed loads back off: no network that fails at once is asked every frame.
        if (Ads.Scripted.Count("LoadBanner") - loadsBefore > 8) tally.Fault("banner: asked again too often", flow);

        // Ends the race by a crash, by going to the garage or by loading the same road again.
        switch (chaos.Rng.Next(3))
        {
            case 0: Orvo_GamePlayHandler.Instance!.player!.GameOver(); break;
            case 1: host.LoadScene(GameContent.MainMenuScene); break;
            default: host.LoadScene(RaceScenes.DayScene); break;
        }
        // Banner calls recorded up to this point are not held against the ending.
        int mark = chaos.CallIndex;
        chaos.Run(host, 6f);
        // A reloaded race may show its own banner. The crash also stays in this scene, so the two
        // are told apart by whether the banner controller has destroyed its banner.
        bool raceAgain = SceneManager.GetActiveScene().Name == RaceScenes.DayScene && Orvo_GamePlayHandler.Instance?.gameStarted != false
            && EngineObject.FindFirstObjectByType<BannerController>() is { BannerDestroyed: false };
        if (!raceAgain && chaos.BannerDisplayedAfter(mark)) tally.Fault("banner: shown after its scene ended or the crash", flow);
        chaos.Run(host, 12f);
        CheckSettled(tally, flow, "banner");
        tally.Escaped += ThrownInLog();
    }

    /// <summary>
    /// Leaves a race by Main Menu or Restart, from either the pause menu or the results, and checks
    /// that the next screen comes and a new race can start.
    /// </summary>
    private static void ButtonFlow(int flowSeed, int flow, Tally tally)
    {
        using var host = Launch(RaceScenes.DayScene, flowSeed);
        var chaos = new ChaosNetwork(Ads.Scripted!, new Random(flowSeed), tally);
        chaos.Run(host, 4.5f + chaos.Rng.NextSingle() * 4f);
        var race = Orvo_GamePlayHandler.Instance!;
        SceneObject root;
        if (chaos.Rng.Next(2) == 0)
        {
            race.Paused();
            root = EngineObject.FindFirstObjectByType<Orvo_UIOptionsHandler>()!.SceneObject;
        }
        else
        {
            race.player!.GameOver();
            // A run that never finishes raises no fault here; the button is looked up either way.
            chaos.RunUntil(host, () => Time.TimeScale == 0f, 12f);
            root = EngineObject.FindFirstObjectByType<Orvo_UIGameOverPanel>(true)!.SceneObject;
        }
        bool home = chaos.Rng.Next(2) == 0;
        var button = AdScreens.FindButton(root, home ? "Main Menu" : "Restart");
        if (button == null) { tally.Fault("buttons: no button", flow); return; }
        // Invokes the click handlers directly, and the next scene must be active one second later.
        button.OnClick.Invoke();
        chaos.Run(host, 1f);
        string expected = home ? GameContent.MainMenuScene : RaceScenes.DayScene;
        if (SceneManager.GetActiveScene().Name != expected) { tally.Fault("buttons: the next screen never came", flow); return; }

        // Once any ad is gone, a new race either runs or waits paused for the player, who resumes it.
        chaos.RunUntil(host, () => !chaos.AdOnScreen, 16f);
        if (!home)
        {
            var next = Orvo_GamePlayHandler.Instance!;
            // The countdown waits for the button's ad: its close, its failure, or its five-second deadline.
            if (!chaos.RunUntil(host, () => !RaceAdPause.HoldsCountdown, 6f)) tally.Fault("buttons: the countdown waited past the ad's deadline", flow);
            // Paused switches the state, so calling it on a paused race resumes it; without the
            // check it would pause a running one.
            if (next.IsPaused) next.Paused();
            // A race that was paused again meanwhile is accepted, since it is waiting for the
            // player; one that is neither started nor paused is a fault.
            if (!chaos.RunUntil(host, () => next.gameStarted, 8f) && !next.IsPaused) tally.Fault("buttons: the new race never started", flow);
        }
        // Gives ads still under way time to open and close before the final check.
        chaos.Run(host, 16f);
        CheckSettled(tally, flow, "buttons");
        tally.Escaped += ThrownInLog();
    }

}
