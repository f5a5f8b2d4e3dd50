/*
 * Plays headless game sessions against an ad network that answers at random, and returns a failing
 * code when one ends stuck, throws or pays wrongly. Run draws a seed per flow and picks the kind
 * of flow by index. The flow launches its own host, wraps the scripted network in a ChaosNetwork,
 * acts as the player, waits out late answers and checks what is left. ChaosNetwork works inside
 * the frame loop, reading the calls the game made and firing delayed events back. Flows, network
 * and checks write to one Tally, which Run prints. A seed repeats only while the order of random
 * draws stays the same.
 */
using System.Diagnostics;
using System.Globalization;
using NearMiss.Game;
using NearMiss.Game.Content;
using NearMiss.Platform;

namespace NearMiss.Bench;

/// <summary>
/// Seeded headless ad flows against a network that answers at random (fills, no fill, failed shows, silence,
/// slow answers): crashes through the "Crashed" interstitial to the results, garage arrow clicks through the
/// ad break (sometimes leaving for a race mid-notice), and banners through failures, clicks, crashes and scene
/// changes, and rewarded videos from the garage and the results (which may also be closed before their end).
/// Counts the flows run, the screens left waiting (target 0), the exceptions escaped (target 0) and the wrong
/// pay-outs (target 0): a reward is paid once for each video watched to its end, and never for any other.
/// </summary>
public static class AdsChaosBench
{
    private const string Usage = "usage: ads-chaos [--flows N] [--seed N] [--verbose] [--only N]";

    /// <summary>
    /// Shared by the flows of one run and never reset between them, so its numbers are totals.
    /// Waiting, Escaped and WrongPay decide the exit code; the other counts are only reported.
    /// </summary>
    private sealed class Tally
    {
        public int Flows, Crash, Garage, Banner, Buttons, Rewarded, Waiting, Escaped, WrongPay, AdsOpened, AdsFailed, AdsSilent;
        public int LeftUnpaid, VideosWatched, VideosClosedEarly, VideosFailed, VideosSilent;
        /// <summary>
        /// Keyed by the message itself, so the same fault in many flows merges into one line with a
        /// count. Keep flow numbers out of the text, or each occurrence becomes its own entry.
        /// </summary>
        public readonly Dictionary<string, int> Faults = new();
        public readonly SortedDictionary<string, (int runs, int shows, int watched, int paid)> Offers = new(StringComparer.Ordinal);
        public bool Verbose;
        /// <summary>
        /// For a screen or flag left in a wrong state. Raises Waiting, while Pay below raises
        /// WrongPay; both record their text in Faults.
        /// </summary>
        public void Fault(string what, int flow)
        {
            Waiting++;
            Faults[what] = Faults.GetValueOrDefault(what) + 1;
            if (Verbose) Console.WriteLine($"  flow {flow}: {what}");
        }
        public void Pay(string what, int flow)
        {
            WrongPay++;
            Faults[what] = Faults.GetValueOrDefault(what) + 1;
            if (Verbose) Console.WriteLine($"  flow {flow}: {what}");
        }
    }

    /// <summary>
    /// Returns 0 when the three targets are met, 1 when one is missed and 2 for bad arguments.
    /// Videos left unpaid after their screen was gone are printed but do not fail the run.
    /// </summary>
    public static int Run(string[] args)
    {
        int flows = 1000, seed = 1, only = -1;
        var tally = new Tally();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (a == "--verbose") { tally.Verbose = true; continue; }
            string? v = i + 1 < args.Length ? args[i + 1] : null;
            // An option without a following value fails here before the switch is tried, so a
            // trailing "--seed" prints the usage. Unknown options take the default arm and end the
            // same way.
            bool ok = v != null && a switch
            {
                "--flows" => int.TryParse(v, out flows) && flows > 0,
                "--seed" => int.TryParse(v, out seed),
                "--only" => int.TryParse(v, out only) && only >= 0,
                _ => false,
            };
            if (!ok) { Console.Error.WriteLine(Usage); return 2; }
            // Steps over the value just read; otherwise the next turn would take it for an option
            // and reject it.
            i++;
        }

        var rng = new Random(seed);
        var wall = Stopwatch.StartNew();
        for (int f = 0; f < flows; f++)
        {
            // The kind follows from the index alone, so it survives a change of seed: flow 7 is a
            // banner flow (7 % 5 = 2) whatever the seed.
            int kind = f % 5;
            // Drawn before the --only test on purpose. With --only 7, seven seeds are drawn and
            // dropped, so flow 7 gets the same seed as in a full run with the same --seed.
            int flowSeed = rng.Next();
            // One flow alone, for following a fault: it prints the log of its launch.
            if (only >= 0 && f != only) continue;
            try
            {
                switch (kind)
                {
                    // The count by kind rises only after the flow returns. A flow that throws is
                    // counted in Flows and Escaped but in no kind, so the kinds can add up to less
                    // than the total; one that stops early on a fault still counts.
                    case 0: CrashFlow(flowSeed, f, tally); tally.Crash++; break;
                    case 1: GarageFlow(flowSeed, f, tally); tally.Garage++; break;
                    case 2: BannerFlow(flowSeed, f, tally); tally.Banner++; break;
                    case 3: ButtonFlow(flowSeed, f, tally); tally.Buttons++; break;
                    default: RewardedFlow(flowSeed, f, tally); tally.Rewarded++; break;
                }
            }
            catch (Exception e)
            {
                // One flow's exception must not end the run, so it is counted here and the loop
                // goes on. Exceptions the engine caught and logged are added separately, by
                // ThrownInLog at the end of the flows.
                tally.Escaped++;
                if (tally.Verbose) Console.WriteLine($"  flow {f}: {e.GetType().Name}: {e.Message}");
            }
            tally.Flows++;
            // Reached only by the chosen flow when --only is given, since the others were skipped
            // above. It sits after the catch, so the log is printed for a flow that threw as well.
            if (only >= 0) foreach (var e in Log.Entries) Console.WriteLine($"  {e.Realtime,8:0.00} {e.Level} {e.Message}");
        }
        // Flows dispose their host through using; this covers a host that is still current once
        // the loop is done.
        HeadlessHost.Current?.Dispose();

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"ads-chaos: seed {seed}, {tally.Flows} flows ({tally.Crash} crashes, {tally.Garage} garage arrow runs, {tally.Banner} banner runs, {tally.Buttons} race button runs, {tally.Rewarded} rewarded video runs) in {wall.Elapsed.TotalSeconds:0.0} s"));
        Console.WriteLine($"ads-chaos: interstitials opened {tally.AdsOpened}, failed to show {tally.AdsFailed}, never answered {tally.AdsSilent}");
        Console.WriteLine($"ads-chaos: rewarded videos watched to the end {tally.VideosWatched}, closed early {tally.VideosClosedEarly}, failed to show {tally.VideosFailed}, never answered {tally.VideosSilent}");
        foreach (var (offer, o) in tally.Offers)
            Console.WriteLine($"  {offer}: {o.runs} runs, {o.shows} videos asked for, {o.watched} watched to the end, {o.paid} paid");
        Console.WriteLine($"ads-chaos: videos watched after their screen was left that paid nothing: {tally.LeftUnpaid}");
        Console.WriteLine($"ads-chaos: screens left waiting: {tally.Waiting} (target 0)");
        Console.WriteLine($"ads-chaos: wrong pay-outs: {tally.WrongPay} (target 0)");
        foreach (var (what, n) in tally.Faults) Console.WriteLine($"  {n} x {what}");
        Console.WriteLine($"ads-chaos: exceptions escaped: {tally.Escaped} (target 0)");
        return tally.Waiting == 0 && tally.Escaped == 0 && tally.WrongPay == 0 ? 0 : 1;
    }

    /// <summary>
    /// Starts a fresh host on the given scene, seeded by the flow. The caller owns it and must
    /// dispose it. The optional action runs last in the install step, after the scripted ads are in
    /// place, and is where flows write the stored values they start from.
    /// </summary>
    private static HeadlessHost Launch(string scene, int flowSeed, Action? before = null)
    {
        var host = new HeadlessHost(new HostOptions
        {
            Seed = flowSeed,
            FrameDelta = 1f / 30f,
            Install = () => { GameBoot.Install(); Ads.UseScripted(); before?.Invoke(); },
            StartScene = scene,
        });
        return host;
    }

    /// <summary>Counts the log's errors of handlers that threw: exceptions that got past a component.</summary>
    private static int ThrownInLog() => Log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains(" threw", StringComparison.Ordinal));

    /// <summary>
    /// Indexes of the cars the player owns now. RewardedFlow takes this list before the presses and
    /// compares it afterwards, to see whether a reward unlocked a car that was not the one offered.
    /// </summary>
    private static List<int> OwnedCars() => Enumerable.Range(0, Orvo_PlayerCars.Instance.cars.Length).Where(Orvo_API.OwnedVehicle).ToList();

    /// <summary>
    /// Recognises a return ad by the start of its log message, so a change to that wording must be
    /// made here too, or the check that uses it will find nothing to compare.
    /// </summary>
    private static int ReturnAdsInLog() => Log.Entries.Count(e => e.Message.StartsWith("return ads: showing the", StringComparison.Ordinal));

    /// <summary>
    /// Crashes the car at a random moment and requires the frozen results, a started finish and a
    /// removed banner, then gives open ads time to close before checking for leftovers.
    /// </summary>
    private static void CrashFlow(int flowSeed, int flow, Tally tally)
    {
        using var host = Launch(RaceScenes.DayScene, flowSeed);
        var chaos = new ChaosNetwork(Ads.Scripted!, new Random(flowSeed), tally);
        // Lets the scene run before its race handler and player are used below.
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
        // Two ways to fail: the banner was never destroyed (LastDestroy is still -1), or it was
        // displayed again later. With the destroy as call 14, a load at 16 and a display at 17 is
        // a fault; a display at 17 without a new load is not recorded.
        if (chaos.BannerDisplayedAfter(chaos.LastDestroy) || chaos.LastDestroy < 0) tally.Fault("crash: the banner stayed", flow);

        // Any ad that opened closes in its time; nothing stays marked as showing.
        chaos.Run(host, 12f);
        // Meaningful only after the wait above, because an ad still open legitimately keeps its
        // controller and flag busy.
        CheckSettled(tally, flow, "crash");
        tally.Escaped += ThrownInLog();
    }

    private static void GarageFlow(int flowSeed, int flow, Tally tally)
    {
        // One generator serves both the player's choices and the network's answers here, so an
        // added or moved draw changes everything that follows it for the same seed.
        var rng = new Random(flowSeed);
        // Starts the stored arrow-click count anywhere from 0 to 59, so that different flows meet
        // the ad break after a different number of clicks.
        int stored = rng.Next(0, 60);
        using var host = Launch(GameContent.MainMenuScene, flowSeed, () => PrefStore.SetInt(InterstitialPacing.ArrowClicksKey, stored));
        var chaos = new ChaosNetwork(Ads.Scripted!, rng, tally);
        chaos.Run(host, 0.5f);
        var canvas = SceneObject.Find(GarageScene.MenuCanvasName);
        var next = AdScreens.FindButton(canvas, "Next");
        var prev = AdScreens.FindButton(canvas, "Previous");
        if (next == null || prev == null) { tally.Fault("garage: no arrows", flow); return; }

        int clicks = rng.Next(5, 30);
        // In about 30% of flows the player is ready to leave, but does so only if a notice is
        // pending after one of the clicks; otherwise the flow clicks on to the end.
        bool leave = rng.NextDouble() < 0.3;
        for (int i = 0; i < clicks; i++)
        {
            (rng.Next(2) == 0 ? next : prev).Press();
            chaos.Run(host, rng.NextSingle() * 0.8f);
            var garage = EngineObject.FindFirstObjectByType<GarageInterController>();
            if (leave && garage?.PendingNotice != null)
            {
                // The player starts a race while the ad break is up: no ad may follow it into the race.
                int shows = chaos.Shows;
                host.LoadScene(RaceScenes.DayScene);
                chaos.Run(host, 3f);
                if (chaos.Shows != shows) tally.Fault("garage: an ad opened over the race countdown", flow);
                // The flag may be up while an ad is really on screen. Up with no ad showing, it
                // was left behind by the garage scene that has just been replaced.
                if (PrefStore.GetInt(InterstitialPacing.PP_InternalAdFlow, 0) != 0 && !chaos.AdOnScreen)
                    tally.Fault("garage: the interstitial flag outlived the garage", flow);
                // The arrows belong to the scene that was just left, so no more clicks can follow.
                break;
            }
        }
        // Clicks may only raise the stored count: from 42 it must end at 42 or more.
        if (PrefStore.GetInt(InterstitialPacing.ArrowClicksKey, 0) < stored) tally.Fault("garage: the click count went back", flow);
        // Long enough for the slowest ad to open (10 s) and close (4 s) after the last notice (2 s).
        chaos.Run(host, 18f);
        CheckSettled(tally, flow, "garage");
        tally.Escaped += ThrownInLog();
    }

    /// <summary>
    /// Watches the banner through 2 to 10 seconds of racing, sometimes a click, and then one of
    /// three endings: a crash, the garage or a fresh race. After that the old banner must not come
    /// back.
    /// </summary>
    private static void BannerFlow(int flowSeed, int flow, Tally tally)
    {
        using var host = Launch(RaceScenes.DayScene, flowSeed);
        var chaos = new ChaosNetwork(Ads.Scripted!, new Random(flowSeed), tally);
        chaos.Run(host, 2f + chaos.Rng.NextSingle() * 8f);
        if (chaos.Rng.NextDouble() < 0.3) Ads.Scripted!.FireBannerClicked();
        // Counts only the loads asked for during the next 5 seconds. Eight are accepted, nine are
        // a fault.
        int loadsBefore = Ads.Scripted!.Count("LoadBanner");
        chaos.Run(host, 5f);
        // Failed loads back off: no network that fails at once is asked every frame.
        if (Ads.Scripted.Count("LoadBanner") - loadsBefore > 8) tally.Fault("banner: asked again too often", flow);

        switch (chaos.Rng.Next(3))
        {
            case 0: Orvo_GamePlayHandler.Instance!.player!.GameOver(); break;
            case 1: host.LoadScene(GameContent.MainMenuScene); break;
            default: host.LoadScene(RaceScenes.DayScene); break;
        }
        // Position in the call list once the ending has been triggered; displays are judged
        // against it, so those from the race before do not count.
        int mark = chaos.CallIndex;
        chaos.Run(host, 6f);
        // A banner is legitimate in a new race, so the check below is skipped when the day scene
        // is active with a banner controller that has not destroyed its banner. "!= false" also
        // lets a missing handler through; the controller pattern then decides.
        bool raceAgain = SceneManager.GetActiveScene().Name == RaceScenes.DayScene && Orvo_GamePlayHandler.Instance?.gameStarted != false
            && EngineObject.FindFirstObjectByType<BannerController>() is { BannerDestroyed: false };
        if (!raceAgain && chaos.BannerDisplayedAfter(mark)) tally.Fault("banner: shown after its scene ended or the crash", flow);
        chaos.Run(host, 12f);
        CheckSettled(tally, flow, "banner");
        tally.Escaped += ThrownInLog();
    }

    /// <summary>
    /// Uses the Main Menu or Restart button of either the pause menu or the results, and requires
    /// the next screen to arrive although an ad may be asked for on the way.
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
            chaos.RunUntil(host, () => Time.TimeScale == 0f, 12f);
            root = EngineObject.FindFirstObjectByType<Orvo_UIGameOverPanel>(true)!.SceneObject;
        }
        bool home = chaos.Rng.Next(2) == 0;
        var button = AdScreens.FindButton(root, home ? "Main Menu" : "Restart");
        if (button == null) { tally.Fault("buttons: no button", flow); return; }
        // Invokes the click handlers directly, then allows one second for the scene to change.
        button.OnClick.Invoke();
        chaos.Run(host, 1f);
        string expected = home ? GameContent.MainMenuScene : RaceScenes.DayScene;
        if (SceneManager.GetActiveScene().Name != expected) { tally.Fault("buttons: the next screen never came", flow); return; }

        // Once any ad is gone, a new race either runs or waits paused for the player, who resumes it.
        chaos.RunUntil(host, () => !chaos.AdOnScreen, 16f);
        if (!home)
        {
            var next = Orvo_GamePlayHandler.Instance!;
            // Paused() works as a toggle: earlier it paused the race, here it resumes one that
            // came up paused.
            if (next.IsPaused) next.Paused();
            // Being paused again after the wait is accepted too, since the race then waits for the
            // player and not for an ad. Only a race that is neither started nor paused is a fault.
            if (!chaos.RunUntil(host, () => next.gameStarted, 8f) && !next.IsPaused) tally.Fault("buttons: the new race never started", flow);
        }
        chaos.Run(host, 16f);
        CheckSettled(tally, flow, "buttons");
        tally.Escaped += ThrownInLog();
    }

    /// <summary>Where a rewarded video is offered, the placement it is asked under and how its pay-out shows.</summary>
    private enum Offer { FreeCoins, Streak, TestDrive, LimitedCar, Carousel, TripleCoins }

    /// <summary>
    /// Car put on show for the test drive and limited car offers. It must not be owned at launch:
    /// the limited car's pay-out is read as "now owned", so an owned car would look paid with no
    /// video watched.
    /// </summary>
    private const int LockedCar = 3;

    /// <summary>
    /// Each offer is reduced to three functions: the button to press, whether the offer is visible,
    /// and how many times it has paid. The presses and checks after that are common to all offers,
    /// so a new offer needs only its own case, its enum member and the range of the draw below.
    /// </summary>
    private static void RewardedFlow(int flowSeed, int flow, Tally tally)
    {
        var rng = new Random(flowSeed);
        // The bound must equal the number of Offer members; a member beyond it would never be
        // drawn.
        var offer = (Offer)rng.Next(6);
        int streakStart = rng.Next(0, 5);
        bool race = offer == Offer.TripleCoins;
        using var host = Launch(race ? RaceScenes.DayScene : GameContent.MainMenuScene, flowSeed, () =>
        {
            PrefStore.SetInt(WelcomeGift.GivenKey, 1);
            PrefStore.SetInt(RewardedStreak.AdCounterKey, streakStart);
        });
        // Without rewarded set, the network would ignore the calls to show a video and never make
        // one available.
        var chaos = new ChaosNetwork(Ads.Scripted!, rng, tally, rewarded: true);
        string what = "rewarded " + offer;
        host.Frames(2);

        // Functions and not stored results, because visibility and pay-outs are read again after
        // presses and scene changes.
        Func<Button?> button;
        Func<bool> offered;
        Func<int> paid;
        int coins0 = 0;
        string placement;
        Orvo_UIGameOverPanel? results = null;
        if (race)
        {
            chaos.Run(host, 2f + rng.NextSingle() * 4f);
            Orvo_GamePlayHandler.Instance!.player!.GameOver();
            if (!chaos.RunUntil(host, () => Time.TimeScale == 0f, 12f)) { tally.Fault($"{what}: the run never finished", flow); return; }
            results = EngineObject.FindFirstObjectByType<Orvo_UIGameOverPanel>(true)!;
            // The watch button slides in a few seconds after the crash.
            chaos.Run(host, TimerTo3X.StartSeconds + 1f);
            // Baseline taken when the results are already up and before the first press, so that
            // the difference later holds what came after it.
            coins0 = Orvo_API.GetCurrency();
            placement = Orvo_UIGameOverPanel.RewardedPlacement;
            var panel = results;
            button = () => panel.Reward3X?.GetComponent<Button>();
            offered = () => panel.NEW3XOFFER.Exists() && panel.NEW3XOFFER!.ActiveInHierarchy && panel.Reward3X.Exists() && panel.Reward3X!.ActiveInHierarchy;
            int bonus = panel.Money2x;
            // Number of pay-outs, from the coins gained: with a bonus of 40, going from 500 to 580
            // gives 80 / 40 = 2, a double payment. A bonus of 0 adds no coins and cannot divide,
            // so the new results being shown then stands for one pay-out.
            paid = () => bonus > 0
                ? (Orvo_API.GetCurrency() - coins0) / bonus
                : panel.NEWRESULTS.Exists() && panel.NEWRESULTS!.ActiveSelf ? 1 : 0;
        }
        else
        {
            chaos.Run(host, 0.5f);
            var canvas = SceneObject.Find(GarageScene.MenuCanvasName)!;
            var handler = Orvo_MainMenuHandler.Instance!;
            var carousel = EngineObject.FindFirstObjectByType<DailyRewardCarousel>()!;
            // Puts the daily reward window away, except when it is the offer being tested.
            if (offer != Offer.Carousel) carousel.rewardUI?.SetActive(false);
            // The index must be set before SpawnCar.
            if (offer is Offer.TestDrive or Offer.LimitedCar) { handler.carIndex = LockedCar; handler.SpawnCar(); }
            host.Frames(2);
            coins0 = Orvo_API.GetCurrency();
            switch (offer)
            {
                case Offer.FreeCoins:
                {
                    placement = nameof(AdPlacement.BaseCoinsReward);
                    var b = AdScreens.FindButton(canvas.Transform.Find("Top Bar")?.SceneObject ?? canvas, "Free Coins");
                    button = () => b;
                    offered = () => b.Exists() && b!.SceneObject.ActiveInHierarchy;
                    paid = () => (Orvo_API.GetCurrency() - coins0) / RewardManager.BaseCoins;
                    break;
                }
                case Offer.Streak:
                {
                    placement = EventsScript.MainMenuPlacement;
                    var streak = EngineObject.FindFirstObjectByType<RewardedStreak>()!;
                    button = () => streak.streakButton?.GetComponent<Button>();
                    offered = () => streak.streakButton.Exists() && streak.streakButton!.ActiveInHierarchy;
                    // Steps gained since launch: a start of 3 and a counter of 5 mean two
                    // pay-outs.
                    paid = () => PrefStore.GetInt(RewardedStreak.AdCounterKey, 0) - streakStart;
                    break;
                }
                case Offer.TestDrive:
                {
                    placement = EventsScript.TestDrivePlacement;
                    var b = canvas.Transform.Find(EventsScript.TestDriveButtonName)?.SceneObject;
                    button = () => b?.GetComponent<Button>();
                    offered = () => b.Exists() && b!.ActiveInHierarchy;
                    // Stored test drives answer only yes or no, so this offer can report at most
                    // one pay-out.
                    paid = () => TestDriveManager.ReadStored().Exists(d => d.car == LockedCar) ? 1 : 0;
                    break;
                }
                case Offer.LimitedCar:
                {
                    placement = nameof(AdPlacement.TuningBonus);
                    var window = canvas.GetComponentsInChildren<LimitedCarOffer>(true).FirstOrDefault()?.CarOfferWindow;
                    var b = AdScreens.FindButton(window, "Get Free");
                    button = () => b;
                    offered = () => b.Exists() && b!.SceneObject.ActiveInHierarchy;
                    paid = () => Orvo_API.OwnedVehicle(LockedCar) ? 1 : 0;
                    break;
                }
                default:
                {
                    placement = nameof(AdPlacement.ClaimDailyReward);
                    // Read once, before any claim. Looking it up later could use another day's
                    // amount if the carousel's index had moved, and the division below would give
                    // a wrong count.
                    int day = carousel.rewards[carousel.CurrentIndex].rewardAmount;
                    button = () => carousel.claimDoubleButton;
                    offered = () => carousel.claimDoubleButton.Exists() && carousel.claimDoubleButton!.SceneObject.ActiveInHierarchy;
                    paid = () => (Orvo_API.GetCurrency() - coins0) / day;
                    break;
                }
            }
        }
        // An offer that is not visible now cannot be tested, so this is a fault and the flow ends
        // without entering the Offers table.
        if (!offered()) { tally.Fault($"{what}: not offered", flow); return; }

        // The player presses the offer a few times, waiting a little in between, while it is offered.
        int returnAds = ReturnAdsInLog();
        int shows0 = Ads.Scripted!.Count("ShowRewardedVideo");
        int presses = rng.Next(2, 7);
        // Offers of the locked car on show: now and then the player browses on while the video is on its way.
        bool browse = offer is Offer.TestDrive or Offer.LimitedCar && rng.NextDouble() < 0.4;
        var owned0 = OwnedCars();
        bool browsed = false, skipped = false, left = false;
        bool skip = race && rng.NextDouble() < 0.3;
        // Or leaves the screen (for the garage or the next race) while it is on its way.
        bool leave = !browse && !skip && rng.NextDouble() < 0.25;
        for (int i = 0; i < presses; i++)
        {
            var b = button();
            int before = Ads.Scripted!.Count("ShowRewardedVideo");
            if (offered() && b != null) b.Press();
            // True only when this press itself raised the number of show calls. A press that did
            // not is no reason to browse, skip or leave, because no video is on its way.
            bool asked = Ads.Scripted.Count("ShowRewardedVideo") > before;
            if (asked && browse && !chaos.VideoOnScreen)
            {
                chaos.Run(host, rng.NextSingle() * 0.3f);
                var menu = SceneObject.Find(GarageScene.MenuCanvasName);
                // Tested again because the video may have opened during the short wait, and the
                // player cannot reach the arrows behind it. In that case the loop carries on and a
                // later press may try again.
                if (!chaos.VideoOnScreen)
                {
                    AdScreens.FindButton(menu, rng.Next(2) == 0 ? "Next" : "Previous")?.Press();
                    // The offers on screen are now another car's; the player only waits for the one asked for.
                    browsed = true;
                    break;
                }
            }
            // At the results the player may give up waiting and take the plain coins.
            if (asked && skip && !chaos.VideoOnScreen && results?.SkipBtn?.GetComponent<Button>() is { } no && no.IsInteractable())
            {
                chaos.Run(host, rng.NextSingle() * 0.3f);
                // Same second look as above. Leaving the loop matters: once the plain coins are
                // taken, the player presses the offer no more.
                if (!chaos.VideoOnScreen) { no.Press(); skipped = true; break; }
            }
            if (asked && leave && !chaos.VideoOnScreen)
            {
                chaos.Run(host, rng.NextSingle() * 0.3f);
                if (!chaos.VideoOnScreen)
                {
                    // From the results the player leaves by one of its buttons; from the garage
                    // the race scene is loaded directly.
                    if (results != null) AdScreens.FindButton(results.SceneObject, rng.Next(2) == 0 ? "Main Menu" : "Restart")?.OnClick.Invoke();
                    else host.LoadScene(RaceScenes.DayScene);
                    left = true;
                    break;
                }
            }
            // Between 0.5 and 6.5 seconds, so the next press may come while a video is still
            // playing, just after it, or while one is still loading.
            chaos.Run(host, 0.5f + rng.NextSingle() * 6f);
        }
        // Long enough for the slowest video to open (10 s) and end (4 s).
        chaos.Run(host, 16f);

        int watched = chaos.Watched(placement);
        // Compared with the videos watched. A reward event sent twice counts as one video, so a
        // game that pays for both shows 2 paid against 1 watched and is reported.
        int got = paid();
        // Outside this case the shortfall decides the kind of fault. Two watched and none paid is
        // a wrong pay-out. Two watched and one paid is wrong for Free Coins, which can be taken
        // repeatedly; for the other offers it means the offer was still there after it had paid.
        if (left)
        {
            // Its screen is gone: a video watched after all may pay nothing, but never more than once.
            if (got > watched) tally.Pay($"{what}: paid for a video not watched to its end", flow);
            if (got < watched) tally.LeftUnpaid++;
        }
        else if (got > watched) tally.Pay($"{what}: paid for a video not watched to its end", flow);
        else if (got < watched && (got == 0 || offer == Offer.FreeCoins)) tally.Pay($"{what}: a video watched to its end paid nothing", flow);
        else if (got < watched) tally.Fault($"{what}: offered again after paying", flow);
        if (results != null && results.NEWRESULTS.Exists() && results.NEWRESULTS!.ActiveInHierarchy
            && results.BankedResults is { ActiveSelf: true })
            tally.Fault($"{what}: the tripled and the banked coins both on screen", flow);
        // An unpaid offer must still be there to try again, unless the player browsed on, skipped
        // or left.
        if (got == 0 && !browsed && !skipped && !left && !offered()) tally.Fault($"{what}: the offer went away unpaid", flow);
        // The reverse: once paid, the offer must be gone. Free Coins is exempt because it stays
        // available.
        if (got > 0 && offer != Offer.FreeCoins && !browsed && !left && offered()) tally.Fault($"{what}: the offer stayed after paying", flow);
        // Checks the coins against the counter, two separate records of the same reward: two steps
        // must have added exactly twice StepCoins.
        if (offer == Offer.Streak && !left && Orvo_API.GetCurrency() - coins0 != got * RewardedStreak.StepCoins) tally.Pay($"{what}: the streak's coins do not match its steps", flow);

        if (!race)
        {
            // May be null once the garage has been left, so the test drives are looked at only
            // when the manager exists.
            var drives = EngineObject.FindFirstObjectByType<TestDriveManager>();
            if (OwnedCars().Exists(c => c != LockedCar && !owned0.Contains(c)) || drives != null && drives.ActiveTestDrives.Keys.Any(c => c != LockedCar))
                tally.Pay($"{what}: the reward went to another car than the one offered", flow);
        }
        // Splits the report by how the wait ended, because a low paid count is expected for
        // interrupted runs and would blur the others.
        string key = offer + (browsed ? ", browsed on while waiting" : skipped ? ", skipped while waiting" : left ? ", left while waiting" : "");
        var o = tally.Offers.GetValueOrDefault(key);
        // A key seen for the first time starts from a tuple of zeros. Shows are counted from
        // shows0.
        tally.Offers[key] = (o.runs + 1, o.shows + Ads.Scripted!.Count("ShowRewardedVideo") - shows0, o.watched + watched, o.paid + got);
        // A video takes focus away and gives it back, just as leaving and reopening the app does.
        // The game must not answer that with a return ad.
        if (ReturnAdsInLog() != returnAds) tally.Fault($"{what}: a return ad followed the video", flow);
        if (chaos.VideoOnScreen) tally.Fault($"{what}: the network's video never closed", flow);
        // Only for a garage the player stayed in; the results keep time frozen themselves.
        if (!race && !left && Time.TimeScale != 1f) tally.Fault($"{what}: the garage stayed frozen", flow);
        var guard = AppOpenReturnAdsManager.Instance;
        if (guard != null && (guard.BlackoutVisible || guard.OverlayFlowRunning)) tally.Fault($"{what}: the black cover or the return flow stayed", flow);
        CheckSettled(tally, flow, what);
        tally.Escaped += ThrownInLog();
    }

    /// <summary>
    /// Run at the end of a flow, once the network's late answers have had time to arrive. Anything
    /// still marked as showing then has nothing left to wait for. Each leftover controller counts
    /// as its own fault.
    /// </summary>
    private static void CheckSettled(Tally tally, int flow, string what)
    {
        foreach (var c in EngineObject.FindObjectsByType<InterstitialControllerBase>())
            if (c.isAdShowing) tally.Fault($"{what}: a controller still waits on an ad", flow);
        if (PrefStore.GetInt(InterstitialPacing.PP_InternalAdFlow, 0) != 0) tally.Fault($"{what}: the interstitial flag stayed up", flow);
        if (EngineObject.FindObjectsByType<AdBreakPopup>(true).Count > 0) tally.Fault($"{what}: an ad-break notice stayed", flow);
    }

    /// <summary>
    /// Answers the scripted network's calls at random: loads fill (quickly or slowly), fail, or are never
    /// answered; shows open (and close a few seconds later), fail, open slowly, or are never answered. With rewarded
    /// videos on, videos become available (soon, late, or after a no fill), and a show plays to its end (its reward
    /// before or just after its close), is closed before its end, opens slowly, fails, or is never answered; an
    /// open video takes the app away as the real network does (focus lost and paused, the reverse when it closes).
    /// </summary>
    private sealed class ChaosNetwork : IEngineSystem
    {
        private readonly ScriptedAdNetwork net;
        private readonly Tally tally;
        /// <summary>
        /// Answers waiting for their moment, in the order they were scheduled and not sorted by
        /// time.
        /// </summary>
        private readonly List<(float at, Action fire)> pending = new();
        /// <summary>
        /// Index of the first call not yet handled, so that each call gets one reaction.
        /// </summary>
        private int seen;
        private bool bannerWanted;
        /// <summary>
        /// Call indexes of the displays made while a banner was wanted, that is, after a LoadBanner
        /// with no DestroyBanner since.
        /// </summary>
        private readonly List<int> displays = new();

        public readonly Random Rng;
        public int Shows;
        /// <summary>
        /// Call index of the latest DestroyBanner, or -1 while there has been none.
        /// </summary>
        public int LastDestroy = -1;
        public bool AdOnScreen;
        public int CallIndex => net.Calls.Count;
        public bool VideoOnScreen;
        private readonly bool rewarded;
        private readonly Dictionary<string, int> watched = new(StringComparer.Ordinal);

        public ChaosNetwork(ScriptedAdNetwork net, Random rng, Tally tally, bool rewarded = false)
        {
            this.net = net; Rng = rng; this.tally = tally; this.rewarded = rewarded;
            // Answers come inside the frame, after the components' updates, as the real network's events do.
            Engine.AddSystem(this);
            // The game makes no load call for videos that is handled here, so the first one is
            // started by the network itself; later ones follow a close, a failure or a silence.
            if (rewarded) LoadVideo();
        }

        /// <summary>Videos of this placement the network played to their end (each raised one reward event).</summary>
        public int Watched(string placement) => watched.GetValueOrDefault(placement);

        void IEngineSystem.LateFrame() => Answer();

        public bool BannerDisplayedAfter(int callIndex) => displays.Exists(i => i > callIndex);

        /// <summary>
        /// Due times use the real-time clock, so answers still arrive while the game is frozen at
        /// time scale 0. The answer fires in the first Answer pass at or after its time.
        /// </summary>
        private void Later(float seconds, Action a) => pending.Add((Time.RealtimeSinceStartup + seconds, a));

        public void Run(HeadlessHost host, float seconds) => RunUntil(host, () => false, seconds);

        /// <summary>
        /// Runs frames until the condition holds or the time is up. It is tested before each frame
        /// and once more at the end, so a condition met by the last frame still counts.
        /// </summary>
        public bool RunUntil(HeadlessHost host, Func<bool> done, float seconds)
        {
            float end = Time.RealtimeSinceStartup + seconds;
            while (Time.RealtimeSinceStartup < end)
            {
                if (done()) return true;
                host.Frame();
            }
            return done();
        }

        /// <summary>
        /// New calls are handled first and due answers second, so a reaction with no delay fires in
        /// the same pass. Calls the game makes from inside an answer are picked up in the next
        /// frame.
        /// </summary>
        private void Answer()
        {
            var calls = net.Calls;
            for (; seen < calls.Count; seen++)
            {
                var c = calls[seen];
                switch (c.Name)
                {
                    case "LoadInterstitial": LoadInterstitial(); break;
                    case "ShowInterstitial": ShowInterstitial((string?)c.Arg(0)); break;
                    case "ShowRewardedVideo": if (rewarded) ShowVideo((string)c.Arg(0)!); break;
                    case "LoadBanner": bannerWanted = true; LoadBanner(); break;
                    // A display with no load since the last destroy is left out, since there is no
                    // banner for it to show.
                    case "DisplayBanner": if (bannerWanted) displays.Add(seen); break;
                    case "DestroyBanner": bannerWanted = false; LastDestroy = seen; break;
                }
            }
            float now = Time.RealtimeSinceStartup;
            for (int i = 0; i < pending.Count; i++)
            {
                if (pending[i].at > now) continue;
                var fire = pending[i].fire;
                // Removed before it fires, because the answer may schedule more. Stepping the
                // index back keeps the next entry from being missed: after removing entry 2, entry
                // 3 slides into its place and is looked at next.
                pending.RemoveAt(i--);
                fire();
            }
        }

        private void LoadInterstitial()
        {
            // One draw split into bands: 50% fill within 0.2 to 1.2 seconds, 15% after 4 to 10,
            // 25% fail within a second, and 10% get no answer. A draw of 0.6 is a slow fill.
            double r = Rng.NextDouble();
            if (r < 0.5) Later(0.2f + Rng.NextSingle(), net.FireInterstitialReady);
            else if (r < 0.65) Later(4f + Rng.NextSingle() * 6f, net.FireInterstitialReady);
            else if (r < 0.9) Later(Rng.NextSingle(), () => net.FireInterstitialLoadFailed());
            // else: silence
        }

        private void ShowInterstitial(string? placement)
        {
            Shows++;
            // One fill serves one show, so the game has to load again whatever becomes of this
            // one.
            net.InterstitialReady = false;
            // 55% open at once, 15% after 6 to 10 seconds, 20% fail and 10% stay silent. The slow
            // band sets how long the flows must wait before they check for leftovers.
            double r = Rng.NextDouble();
            if (r < 0.55) Open(placement, 0f);
            else if (r < 0.7) Open(placement, 6f + Rng.NextSingle() * 4f);
            else if (r < 0.9) { tally.AdsFailed++; Later(0f, () => net.FireInterstitialShowFailed(placement: placement)); }
            else tally.AdsSilent++;
        }

        private void Open(string? placement, float delay)
        {
            // Counted when the answer is chosen, not when the ad appears, so a flow that ends
            // before a slow opening has still counted it.
            tally.AdsOpened++;
            Later(delay, () =>
            {
                AdOnScreen = true;
                net.FireInterstitialShowSucceeded(placement);
                // Closes 1 to 4 seconds after opening. The flag drops before the event, so
                // handlers of the close already see the screen as free.
                Later(1f + Rng.NextSingle() * 3f, () => { AdOnScreen = false; net.FireInterstitialClosed(placement); });
            });
        }

        private void LoadVideo()
        {
            double r = Rng.NextDouble();
            // 60% are ready within 0.2 to 1.2 seconds and 25% after 4 to 10. The rest report no
            // video and try again 5 to 10 seconds later, so unlike the interstitials no load ends
            // in silence.
            if (r < 0.6) Later(0.2f + Rng.NextSingle(), net.FireRewardedVideoAvailable);
            else if (r < 0.85) Later(4f + Rng.NextSingle() * 6f, net.FireRewardedVideoAvailable);
            else Later(Rng.NextSingle(), () => { net.FireRewardedVideoUnavailable(); Later(5f + Rng.NextSingle() * 5f, LoadVideo); });
        }

        private void ShowVideo(string placement)
        {
            net.RewardedVideoAvailable = false;
            // 35% play to the end at once, 10% do so after 6 to 10 seconds, 15% are closed early,
            // 20% fail and 20% are never answered.
            double r = Rng.NextDouble();
            if (r < 0.35) PlayVideo(placement, 0f, toEnd: true);
            else if (r < 0.45) PlayVideo(placement, 6f + Rng.NextSingle() * 4f, toEnd: true);
            else if (r < 0.6) PlayVideo(placement, 0f, toEnd: false);
            else if (r < 0.8)
            {
                tally.VideosFailed++;
                Later(0f, () => { net.FireRewardedVideoShowFailed(placement: placement); LoadVideo(); });
            }
            else
            {
                // Never answered; the network gives up on its own a while later and loads another.
                tally.VideosSilent++;
                Later(5f + Rng.NextSingle() * 5f, LoadVideo);
            }
        }

        private void PlayVideo(string placement, float delay, bool toEnd)
        {
            if (toEnd) tally.VideosWatched++; else tally.VideosClosedEarly++;
            bool rewardAfterClose = Rng.NextDouble() < 0.3;
            // Watched videos last 1 to 4 seconds, ones closed early 0.3 to 1.8.
            float length = toEnd ? 1f + Rng.NextSingle() * 3f : 0.3f + Rng.NextSingle() * 1.5f;
            Later(delay, () =>
            {
                VideoOnScreen = true;
                // The app loses focus and is paused before the opened event, and gets both back in
                // reverse order before the closed event, so the game's handlers for leaving and
                // returning run around the video.
                Engine.SendApplicationFocus(false);
                Engine.SendApplicationPause(true);
                net.FireRewardedVideoOpened(placement);
                net.FireRewardedVideoUnavailable();
                Later(length, () =>
                {
                    // In about 70% of watched videos the reward comes before the close; otherwise
                    // it follows up to 0.3 seconds after it. The game has to pay in both orders,
                    // and a video closed early never gets here with a reward.
                    if (toEnd && !rewardAfterClose) Reward(placement);
                    VideoOnScreen = false;
                    Engine.SendApplicationPause(false);
                    Engine.SendApplicationFocus(true);
                    net.FireRewardedVideoClosed(placement);
                    if (toEnd && rewardAfterClose) Later(Rng.NextSingle() * 0.3f, () => Reward(placement));
                    LoadVideo();
                });
            });
        }

        private void Reward(string placement)
        {
            // Raised once per video, before the event is sent. The repeat below fires only the
            // event, so a second payment for it shows up as more paid than watched.
            watched[placement] = watched.GetValueOrDefault(placement) + 1;
            net.FireRewardedVideoRewarded(placement);
            // Now and then the network reports one reward twice.
            if (Rng.NextDouble() < 0.1) Later(Rng.NextSingle() * 0.5f, () => net.FireRewardedVideoRewarded(placement));
        }

        private void LoadBanner()
        {
            double r = Rng.NextDouble();
            // 50% load within 0.2 to 1.2 seconds, 40% fail and 10% are never answered. Failures
            // with a draw under 0.7 come with no delay, which is what puts the game's back-off to
            // the test; the others take up to 2 seconds.
            if (r < 0.5) Later(0.2f + Rng.NextSingle(), net.FireBannerLoaded);
            else if (r < 0.9) Later(r < 0.7 ? 0f : Rng.NextSingle() * 2f, () => net.FireBannerLoadFailed());
            // else: silence
        }
    }
}
