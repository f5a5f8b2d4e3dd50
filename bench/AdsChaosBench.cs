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
/// changes. Counts the flows run, the screens left waiting (target 0) and the exceptions escaped (target 0).
/// </summary>
public static class AdsChaosBench
{
    private const string Usage = "usage: ads-chaos [--flows N] [--seed N] [--verbose] [--only N]";

    private sealed class Tally
    {
        public int Flows, Crash, Garage, Banner, Buttons, Waiting, Escaped, AdsOpened, AdsFailed, AdsSilent;
        public readonly Dictionary<string, int> Faults = new();
        public bool Verbose;
        public void Fault(string what, int flow)
        {
            Waiting++;
            Faults[what] = Faults.GetValueOrDefault(what) + 1;
            if (Verbose) Console.WriteLine($"  flow {flow}: {what}");
        }
    }

    public static int Run(string[] args)
    {
        int flows = 1000, seed = 1, only = -1;
        var tally = new Tally();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (a == "--verbose") { tally.Verbose = true; continue; }
            string? v = i + 1 < args.Length ? args[i + 1] : null;
            bool ok = v != null && a switch
            {
                "--flows" => int.TryParse(v, out flows) && flows > 0,
                "--seed" => int.TryParse(v, out seed),
                "--only" => int.TryParse(v, out only) && only >= 0,
                _ => false,
            };
            if (!ok) { Console.Error.WriteLine(Usage); return 2; }
            i++;
        }

        var rng = new Random(seed);
        var wall = Stopwatch.StartNew();
        for (int f = 0; f < flows; f++)
        {
            int kind = f % 4;
            int flowSeed = rng.Next();
            // One flow alone, for following a fault: it prints the log of its launch.
            if (only >= 0 && f != only) continue;
            try
            {
                switch (kind)
                {
                    case 0: CrashFlow(flowSeed, f, tally); tally.Crash++; break;
                    case 1: GarageFlow(flowSeed, f, tally); tally.Garage++; break;
                    case 2: BannerFlow(flowSeed, f, tally); tally.Banner++; break;
                    default: ButtonFlow(flowSeed, f, tally); tally.Buttons++; break;
                }
            }
            catch (Exception e)
            {
                tally.Escaped++;
                if (tally.Verbose) Console.WriteLine($"  flow {f}: {e.GetType().Name}: {e.Message}");
            }
            tally.Flows++;
            if (only >= 0) foreach (var e in Log.Entries) Console.WriteLine($"  {e.Realtime,8:0.00} {e.Level} {e.Message}");
        }
        HeadlessHost.Current?.Dispose();

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"ads-chaos: seed {seed}, {tally.Flows} flows ({tally.Crash} crashes, {tally.Garage} garage arrow runs, {tally.Banner} banner runs, {tally.Buttons} race button runs) in {wall.Elapsed.TotalSeconds:0.0} s"));
        Console.WriteLine($"ads-chaos: interstitials opened {tally.AdsOpened}, failed to show {tally.AdsFailed}, never answered {tally.AdsSilent}");
        Console.WriteLine($"ads-chaos: screens left waiting: {tally.Waiting} (target 0)");
        foreach (var (what, n) in tally.Faults) Console.WriteLine($"  {n} x {what}");
        Console.WriteLine($"ads-chaos: exceptions escaped: {tally.Escaped} (target 0)");
        return tally.Waiting == 0 && tally.Escaped == 0 ? 0 : 1;
    }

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

    private static void CrashFlow(int flowSeed, int flow, Tally tally)
    {
        using var host = Launch(RaceScenes.DayScene, flowSeed);
        var chaos = new ChaosNetwork(Ads.Scripted!, new Random(flowSeed), tally);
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
        if (chaos.BannerDisplayedAfter(chaos.LastDestroy) || chaos.LastDestroy < 0) tally.Fault("crash: the banner stayed", flow);

        // Any ad that opened closes in its time; nothing stays marked as showing.
        chaos.Run(host, 12f);
        CheckSettled(tally, flow, "crash");
        tally.Escaped += ThrownInLog();
    }

    private static void GarageFlow(int flowSeed, int flow, Tally tally)
    {
        var rng = new Random(flowSeed);
        int stored = rng.Next(0, 60);
        using var host = Launch(GameContent.MainMenuScene, flowSeed, () => PrefStore.SetInt(InterstitialPacing.ArrowClicksKey, stored));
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
            chaos.Run(host, rng.NextSingle() * 0.8f);
            var garage = EngineObject.FindFirstObjectByType<GarageInterController>();
            if (leave && garage?.PendingNotice != null)
            {
                // The player starts a race while the ad break is up: no ad may follow it into the race.
                int shows = chaos.Shows;
                host.LoadScene(RaceScenes.DayScene);
                chaos.Run(host, 3f);
                if (chaos.Shows != shows) tally.Fault("garage: an ad opened over the race countdown", flow);
                if (PrefStore.GetInt(InterstitialPacing.PP_InternalAdFlow, 0) != 0 && !chaos.AdOnScreen)
                    tally.Fault("garage: the interstitial flag outlived the garage", flow);
                break;
            }
        }
        if (PrefStore.GetInt(InterstitialPacing.ArrowClicksKey, 0) < stored) tally.Fault("garage: the click count went back", flow);
        // Long enough for the slowest ad to open (10 s) and close (4 s) after the last notice (2 s).
        chaos.Run(host, 18f);
        CheckSettled(tally, flow, "garage");
        tally.Escaped += ThrownInLog();
    }

    private static void BannerFlow(int flowSeed, int flow, Tally tally)
    {
        using var host = Launch(RaceScenes.DayScene, flowSeed);
        var chaos = new ChaosNetwork(Ads.Scripted!, new Random(flowSeed), tally);
        chaos.Run(host, 2f + chaos.Rng.NextSingle() * 8f);
        if (chaos.Rng.NextDouble() < 0.3) Ads.Scripted!.FireBannerClicked();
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
        int mark = chaos.CallIndex;
        chaos.Run(host, 6f);
        bool raceAgain = SceneManager.GetActiveScene().Name == RaceScenes.DayScene && Orvo_GamePlayHandler.Instance?.gameStarted != false
            && EngineObject.FindFirstObjectByType<BannerController>() is { BannerDestroyed: false };
        if (!raceAgain && chaos.BannerDisplayedAfter(mark)) tally.Fault("banner: shown after its scene ended or the crash", flow);
        chaos.Run(host, 12f);
        CheckSettled(tally, flow, "banner");
        tally.Escaped += ThrownInLog();
    }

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
        button.OnClick.Invoke();
        chaos.Run(host, 1f);
        string expected = home ? GameContent.MainMenuScene : RaceScenes.DayScene;
        if (SceneManager.GetActiveScene().Name != expected) { tally.Fault("buttons: the next screen never came", flow); return; }

        // Once any ad is gone, a new race either runs or waits paused for the player, who resumes it.
        chaos.RunUntil(host, () => !chaos.AdOnScreen, 16f);
        if (!home)
        {
            var next = Orvo_GamePlayHandler.Instance!;
            if (next.IsPaused) next.Paused();
            if (!chaos.RunUntil(host, () => next.gameStarted, 8f) && !next.IsPaused) tally.Fault("buttons: the new race never started", flow);
        }
        chaos.Run(host, 16f);
        CheckSettled(tally, flow, "buttons");
        tally.Escaped += ThrownInLog();
    }

    private static void CheckSettled(Tally tally, int flow, string what)
    {
        foreach (var c in EngineObject.FindObjectsByType<InterstitialControllerBase>())
            if (c.isAdShowing) tally.Fault($"{what}: a controller still waits on an ad", flow);
        if (PrefStore.GetInt(InterstitialPacing.PP_InternalAdFlow, 0) != 0) tally.Fault($"{what}: the interstitial flag stayed up", flow);
        if (EngineObject.FindObjectsByType<AdBreakPopup>(true).Count > 0) tally.Fault($"{what}: an ad-break notice stayed", flow);
    }

    /// <summary>
    /// Answers the scripted network's calls at random: loads fill (quickly or slowly), fail, or are never
    /// answered; shows open (and close a few seconds later), fail, open slowly, or are never answered.
    /// </summary>
    private sealed class ChaosNetwork : IEngineSystem
    {
        private readonly ScriptedAdNetwork net;
        private readonly Tally tally;
        private readonly List<(float at, Action fire)> pending = new();
        private int seen;
        private bool bannerWanted;
        private readonly List<int> displays = new();

        public readonly Random Rng;
        public int Shows;
        public int LastDestroy = -1;
        public bool AdOnScreen;
        public int CallIndex => net.Calls.Count;

        public ChaosNetwork(ScriptedAdNetwork net, Random rng, Tally tally)
        {
            this.net = net; Rng = rng; this.tally = tally;
            // Answers come inside the frame, after the components' updates, as the real network's events do.
            Engine.AddSystem(this);
        }

        void IEngineSystem.LateFrame() => Answer();

        public bool BannerDisplayedAfter(int callIndex) => displays.Exists(i => i > callIndex);

        private void Later(float seconds, Action a) => pending.Add((Time.RealtimeSinceStartup + seconds, a));

        public void Run(HeadlessHost host, float seconds) => RunUntil(host, () => false, seconds);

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
                    case "LoadBanner": bannerWanted = true; LoadBanner(); break;
                    case "DisplayBanner": if (bannerWanted) displays.Add(seen); break;
                    case "DestroyBanner": bannerWanted = false; LastDestroy = seen; break;
                }
            }
            float now = Time.RealtimeSinceStartup;
            for (int i = 0; i < pending.Count; i++)
            {
                if (pending[i].at > now) continue;
                var fire = pending[i].fire;
                pending.RemoveAt(i--);
                fire();
            }
        }

        private void LoadInterstitial()
        {
            double r = Rng.NextDouble();
            if (r < 0.5) Later(0.2f + Rng.NextSingle(), net.FireInterstitialReady);
            else if (r < 0.65) Later(4f + Rng.NextSingle() * 6f, net.FireInterstitialReady);
            else if (r < 0.9) Later(Rng.NextSingle(), () => net.FireInterstitialLoadFailed());
            // else: silence
        }

        private void ShowInterstitial(string? placement)
        {
            Shows++;
            net.InterstitialReady = false;
            double r = Rng.NextDouble();
            if (r < 0.55) Open(placement, 0f);
            else if (r < 0.7) Open(placement, 6f + Rng.NextSingle() * 4f);
            else if (r < 0.9) { tally.AdsFailed++; Later(0f, () => net.FireInterstitialShowFailed(placement: placement)); }
            else tally.AdsSilent++;
        }

        private void Open(string? placement, float delay)
        {
            tally.AdsOpened++;
            Later(delay, () =>
            {
                AdOnScreen = true;
                net.FireInterstitialShowSucceeded(placement);
                Later(1f + Rng.NextSingle() * 3f, () => { AdOnScreen = false; net.FireInterstitialClosed(placement); });
            });
        }

        private void LoadBanner()
        {
            double r = Rng.NextDouble();
            if (r < 0.5) Later(0.2f + Rng.NextSingle(), net.FireBannerLoaded);
            else if (r < 0.9) Later(r < 0.7 ? 0f : Rng.NextSingle() * 2f, () => net.FireBannerLoadFailed());
            // else: silence
        }
    }
}
