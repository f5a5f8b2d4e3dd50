/*
 * Plays a session against the sandbox ads and reports what was shown. Run reads the options, makes
 * a throwaway profile directory and hands it to a Player, whose constructor starts the headless
 * host and subscribes to the ad events. Play then advances one frame at a time: an ad on screen
 * takes precedence, otherwise the active scene decides whether Consent, Garage or Race acts.
 * Garage and Race are step machines sharing step and nextAt, which Play resets whenever the scene
 * or race controller changes. Report must come after Play, since it reads the times gathered on
 * the way.
 */
using System.Diagnostics;
using System.Globalization;
using NearMiss.Game;
using NearMiss.Game.Autopilot;
using NearMiss.Game.Content;
using NearMiss.Game.Racing;

namespace NearMiss.Bench;

/// <summary>
/// A headless player over a session of play against the sandbox ad network with its default settings, from a fresh
/// profile: answers the consent question, browses the garage with the arrows, picks roads and modes, races (the
/// autopilot drives) to a crash, takes RACE AGAIN or MAIN MENU, sometimes pauses and restarts, sometimes watches a
/// video. Every full-screen ad is closed as soon as it can be (a video once it has paid). Prints each full-screen ad
/// with its placement and time, then the interstitials in all, the shortest gap between two of them, and how many
/// opened at the launch's first race start.
/// </summary>
public static class AdSessionBench
{
    private const string Usage = "usage: ad-session [--minutes M] [--seed S] [--verbose]";

    /// <summary>
    /// One opened full-screen ad; At is in engine seconds, the clock that Now reads.
    /// </summary>
    private sealed record Seen(double At, bool Rewarded, string Placement);

    /// <summary>
    /// Returns 2 for bad arguments, 1 when the player got stuck at least once, and 0 otherwise.
    /// </summary>
    public static int Run(string[] args)
    {
        float minutes = 40f;
        int seed = 1;
        bool verbose = false;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--verbose") { verbose = true; continue; }
            // An option at the very end has no value, so v is null, ok becomes false and the usage
            // is printed.
            string? v = i + 1 < args.Length ? args[i + 1] : null;
            bool ok = v != null && args[i] switch
            {
                "--minutes" => float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out minutes) && minutes > 0,
                "--seed" => int.TryParse(v, out seed),
                _ => false,
            };
            if (!ok) { Console.Error.WriteLine(Usage); return 2; }
            // Steps over the value just read, so that it is not taken for an option.
            i++;
        }

        // The random suffix keeps runs apart, so each starts without stored preferences from an
        // earlier one.
        var config = Path.Combine(Path.GetTempPath(), "nearmiss-ad-session-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(config);
        var wall = Stopwatch.StartNew();
        try
        {
            using var player = new Player(seed, minutes * 60f, config) { Verbose = verbose };
            player.Play();
            player.Report(minutes, wall.Elapsed.TotalSeconds);
            return player.Stuck == 0 ? 0 : 1;
        }
        finally
        {
            // If the Player constructor throws, the using has nothing to dispose, so a host that
            // is still current is ended here before its directory is deleted.
            HeadlessHost.Current?.Dispose();
            // A directory that is still in use is left behind rather than turning a finished run
            // into a failure.
            try { Directory.Delete(config, true); } catch (IOException) { }
        }
    }

    private sealed class Player : IDisposable
    {
        private static readonly string[] Roads = { "Highway Day", "Highway Night", "City Day", "City Night" };
        private static readonly string[] ModeCards = { "One Way", "Two Way", "Time Attack", "Bomb" };

        private readonly Random rng;
        private readonly float seconds;
        private readonly HeadlessHost host;
        /// <summary>
        /// Filled by the ad events in the order they fire; Report relies on that order when it
        /// subtracts neighbours.
        /// </summary>
        private readonly List<Seen> seen = new();
        /// <summary>
        /// Negative means not happened yet. The first is set when a mode card is pressed in the
        /// garage, the second by the first countdown after that press.
        /// </summary>
        private double firstStartAt = -1, firstCountdownAt = -1;
        /// <summary>
        /// No step runs before nextAt. A negative closeAt means no close is planned for the current
        /// ad, and sceneSince is where both the stuck check and the race length count from.
        /// </summary>
        private double nextAt, closeAt = -1, sceneSince;
        private string scene = "";
        private Orvo_GamePlayHandler? lastRace;
        /// <summary>
        /// The meaning of step depends on the scene: Garage and Race number their steps separately,
        /// and Garage also stores the arrow presses left as 100 plus their count.
        /// </summary>
        private int step, races, garageVisits;
        private float raceLength;
        /// <summary>
        /// The first is the plan drawn for this race; the second records that the pause came from
        /// this player, so that Race does not resume it.
        /// </summary>
        private bool pauseThisRace, pausedNow;
        public int Stuck;
        public bool Verbose;

        public Player(int seed, float seconds, string config)
        {
            rng = new Random(seed);
            this.seconds = seconds;
            host = new HeadlessHost(new HostOptions
            {
                Seed = seed,
                FrameDelta = 1f / 30f,
                ConfigPath = config,
                DataPath = config,
                Install = () => { GameBoot.Install(); RaceAutopilot.Engage(); },
                StartScene = GameContent.FirstScene,
            });
            Ads.OnInterstitialAdShowSucceededEvent += info => seen.Add(new Seen(Now, false, info.PlacementName ?? "?"));
            Ads.OnRewardedVideoAdOpenedEvent += info => seen.Add(new Seen(Now, true, info.PlacementName ?? "?"));
            // Countdowns before the first mode card press are ignored, and later ones do not
            // overwrite the first.
            Orvo_GamePlayHandler.OnCountDownStarted += () => { if (firstStartAt >= 0 && firstCountdownAt < 0) firstCountdownAt = Now; };
        }

        private static double Now => Time.RealtimeD;

        public void Dispose() => host.Dispose();

        public void Play()
        {
            while (Now < seconds)
            {
                host.Frame();
                // While an ad is up neither the scene steps nor the stuck check run, though the
                // time it takes still counts in sceneSince.
                if (WatchAd()) continue;
                string now = SceneManager.GetActiveScene().Name;
                // RACE AGAIN and RESTART load the same scene again: a new race controller tells.
                var controller = Orvo_GamePlayHandler.Instance;
                // The controller is compared by reference, so a reload under the same scene name
                // also restarts the steps.
                if (now != scene || controller != lastRace)
                {
                    lastRace = controller;
                    if (Verbose) Console.WriteLine($"  {Clock(Now)}  scene {now}");
                    scene = now; step = 0; sceneSince = Now; nextAt = Now + Wait(1f, 3f);
                }
                // Moving sceneSince makes a long stall count once per 300 seconds: one of 700
                // seconds adds two. It also restarts the race time that Race measures.
                if (Now - sceneSince > 300) { Stuck++; Console.WriteLine($"  stuck on {scene} at {Clock(Now)}"); sceneSince = Now; }
                if (Now < nextAt) continue;
                // Any scene other than the first and the main menu is handled as a race.
                if (scene == GameContent.FirstScene) Consent();
                else if (scene == GameContent.MainMenuScene) Garage();
                else Race();
            }
        }

        /// <summary>
        /// Uniform between the two bounds: Wait(1, 3) with a draw of 0.25 gives 1.5 seconds.
        /// </summary>
        private double Wait(float least, float most) => least + rng.NextDouble() * (most - least);

        // Closes a full-screen ad once its close button is there, after a moment's reaction; a video once it paid.
        private bool WatchAd()
        {
            // The result tells Play whether an ad holds the screen, including one that was asked
            // for but has not opened.
            var ad = Ads.Sandbox?.Showing;
            if (ad == null) { closeAt = -1; return false; }
            if (!ad.Opened) return true;
            bool done = ad.Rewarded ? ad.RewardGranted : ad.CloseAvailable;
            if (!done) return true;
            // The reaction time is drawn once per ad; drawing it each frame would keep moving the
            // close.
            if (closeAt < 0) closeAt = Now + Wait(0.3f, 2f);
            if (Now >= closeAt) { Ads.Sandbox!.CloseShowing(); closeAt = -1; nextAt = Now + Wait(0.5f, 1.5f); }
            return true;
        }

        private static Button? Find(string name)
        {
            // Several screens may hold buttons of the same name, so hidden or disabled ones are
            // passed over and the first usable one is taken.
            foreach (var b in EngineObject.FindObjectsByType<Button>())
                if (b.SceneObject.Name == name && b.SceneObject.ActiveInHierarchy && b.Interactable) return b;
            return null;
        }

        /// <summary>
        /// Returns whether a usable button was there, which callers use to choose between going on
        /// and trying again.
        /// </summary>
        private bool Press(string name)
        {
            var b = Find(name);
            b?.Press();
            if (Verbose && b != null) Console.WriteLine($"  {Clock(Now)}    {name}");
            return b != null;
        }

        private void Consent()
        {
            // Until the button turns up it is looked for again every 0.2 seconds.
            if (Press("Accept")) nextAt = Now + 1;
            else nextAt = Now + 0.2;
        }

        private void Garage()
        {
            // The usual path is 0, 1, 2, then 100 plus the clicks down to 100, then 3, 4, 5 and 6.
            // Loading a race resets step from Play, so reaching 6 here means the garage is still
            // on screen.
            switch (step)
            {
                case 0:
                    // Counts passes through this step, so starting over within the same visit adds
                    // one too.
                    garageVisits++;
                    // Whatever greets the player first (a gift, the daily reward) is taken or closed.
                    foreach (var name in new[] { "Claim", "Close", "No Thanks" }) Press(name);
                    step = 1;
                    nextAt = Now + Wait(1f, 3f);
                    return;
                case 1:
                    // The draw comes first, so the button is pressed in about 12% of passes. If it
                    // is missing, browsing starts without a wait.
                    if (rng.NextDouble() < 0.12 && Press("Free Coins")) { nextAt = Now + Wait(1f, 2f); step = 2; return; }
                    step = 2;
                    return;
                case 2:
                {
                    // Gives 2 to 13 presses; 5 sets step to 105, and the case below counts it down
                    // to 100.
                    int clicks = rng.Next(2, 14);
                    step = 100 + clicks;
                    return;
                }
                case > 100:
                    Press(rng.Next(3) == 0 ? "Previous" : "Next");
                    step--;
                    nextAt = Now + Wait(0.6f, 2.5f);
                    return;
                case 100:
                    // On a car the player does not own there is no SELECT: browse back to one that is.
                    if (!Press("Select"))
                    {
                        // The step stays at 100, so SELECT is tried again after each move back.
                        Press("Previous");
                        nextAt = Now + Wait(0.6f, 1.5f);
                        return;
                    }
                    step = 3;
                    nextAt = Now + Wait(1f, 3f);
                    return;
                case 3:
                    // A missing card is not noticed here; the steps run on and the default case
                    // starts the garage over.
                    Press(Roads[rng.Next(Roads.Length)]);
                    step = 4;
                    nextAt = Now + Wait(0.8f, 2f);
                    return;
                case 4:
                    // The nitro offer for a car without nitro, or any other offer on the way: turned down.
                    Press("No Thanks");
                    step = 5;
                    nextAt = Now + Wait(0.5f, 1.5f);
                    return;
                case 5:
                    // The press stands first in the condition, so it happens in every pass, while
                    // the time is kept for the first successful one.
                    if (Press(ModeCards[rng.Next(ModeCards.Length)]) && firstStartAt < 0) firstStartAt = Now;
                    step = 6;
                    nextAt = Now + 5;
                    return;
                default:
                    // Still here: start over from the car selection.
                    step = 0;
                    return;
            }
        }

        private void Race()
        {
            var race = Orvo_GamePlayHandler.Instance;
            if (race == null) return;
            var results = EngineObject.FindFirstObjectByType<Orvo_UIGameOverPanel>();
            switch (step)
            {
                case 0:
                    races++;
                    // Between 20 and 90 seconds, measured from the scene's start and so including
                    // the countdown.
                    raceLength = 20f + rng.NextSingle() * 70f;
                    pauseThisRace = rng.NextDouble() < 0.12;
                    pausedNow = false;
                    step = 1;
                    return;
                case 1:
                    // A pause that this player did not ask for is lifted, or the race would never
                    // reach its crash.
                    if (race.IsPaused && !pausedNow) { Press("Resume"); nextAt = Now + 0.5; return; }
                    // Waits out the countdown, unless a crash has already put up its screen.
                    if (!race.gameStarted && race.activeCrashUI == null) return;
                    if (race.activeCrashUI.Exists()) { step = 3; nextAt = Now + Wait(1f, 2f); return; }
                    // Pauses halfway: with a length of 60 the pause comes after 30 seconds,
                    // provided the autopilot has not crashed by then.
                    if (pauseThisRace && Now - sceneSince > raceLength * 0.5f)
                    {
                        pauseThisRace = false;
                        pausedNow = true;
                        race.Paused();
                        step = 2;
                        nextAt = Now + Wait(1f, 3f);
                        return;
                    }
                    // Ends a race the autopilot survives, at 64 seconds for a length of 60. The
                    // step stays 1 until the crash screen is seen above.
                    if (Now - sceneSince > raceLength + 4f) race.player?.GameOver();
                    return;
                case 2:
                    Press("Restart");
                    step = 9;
                    nextAt = Now + 3;
                    return;
                case 3:
                    // The panel can exist before its content is shown, so the wait is for the
                    // content.
                    if (results?.content == null || !results.content.ActiveSelf) return;
                    step = 4;
                    nextAt = Now + Wait(2f, 6f);
                    return;
                case 4:
                    // Drawn once per results screen, because both ways out of this step lead to 5.
                    if (rng.NextDouble() < 0.12 && results!.Reward3X.Exists() && results.Reward3X!.ActiveInHierarchy)
                    {
                        results.Reward3X.GetComponent<Button>()?.Press();
                        step = 5;
                        nextAt = Now + Wait(1f, 2f);
                        return;
                    }
                    step = 5;
                    return;
                case 5:
                {
                    var buttons = results!.content!.GetComponentsInChildren<Button>(true);
                    // Picks another race about 60% of the time while that button is visible, and
                    // the main menu otherwise; the lookup below falls back to the menu if the pick
                    // is not found.
                    string pick = rng.NextDouble() < 0.6 && results.restartButton.Exists() && results.restartButton!.ActiveInHierarchy ? "Restart" : "Main Menu";
                    var button = buttons.FirstOrDefault(b => b.SceneObject.Name == pick && b.SceneObject.ActiveInHierarchy)
                        ?? buttons.FirstOrDefault(b => b.SceneObject.Name == "Main Menu" && b.SceneObject.ActiveInHierarchy);
                    if (Verbose) Console.WriteLine($"  {Clock(Now)}    {(button == null ? "no way on from the results" : button.SceneObject.Name)}");
                    button?.Press();
                    step = 9;
                    nextAt = Now + 3;
                    return;
                }
                default:
                    // The button led nowhere (yet): look at the results again.
                    if (Now - nextAt > 5) step = 3;
                    return;
            }
        }

        /// <summary>
        /// Minutes and seconds with one decimal: 125.5 becomes 02:05.5.
        /// </summary>
        private static string Clock(double t)
            => string.Create(CultureInfo.InvariantCulture, $"{(int)(t / 60):00}:{t % 60:00.0}");

        public void Report(float minutes, double wallSeconds)
        {
            foreach (var s in seen)
                Console.WriteLine($"  {Clock(s.At)}  {(s.Rewarded ? "rewarded video" : "interstitial  ")}  {s.Placement}");
            var inter = seen.Where(s => !s.Rewarded).ToList();
            double shortest = double.PositiveInfinity;
            // Gaps run from opening to opening: interstitials at 10, 100 and 160 seconds give 90
            // and 60, so 60 is kept. With fewer than two the value stays infinite and is printed
            // as none.
            for (int i = 1; i < inter.Count; i++) shortest = Math.Min(shortest, inter[i].At - inter[i - 1].At);
            // Counts interstitials from the first mode card press to the countdown that followed,
            // or over 10 seconds when no countdown was heard.
            int atFirstStart = firstStartAt < 0 ? 0
                : inter.Count(s => s.At >= firstStartAt && s.At <= (firstCountdownAt >= 0 ? firstCountdownAt : firstStartAt + 10));
            int videos = seen.Count - inter.Count;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"ad session: {garageVisits} garage visits, {races} races, {videos} rewarded videos, played in {wallSeconds:0} s"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"ad session: {inter.Count} interstitials in {minutes:0.#} min, shortest gap {(inter.Count < 2 ? "none" : shortest.ToString("0", CultureInfo.InvariantCulture))} s, at first race start: {atFirstStart}"));
        }
    }
}
