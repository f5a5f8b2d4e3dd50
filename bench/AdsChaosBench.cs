using System.Diagnostics;
using System.Globalization;
using NearMiss.Game;
using NearMiss.Game.Advertising;
using NearMiss.Game.Racing;

namespace NearMiss.Bench;

/// <summary>
/// Seeded headless ad flows against a network that answers at random (fills, no fill, failed shows, silence,
/// slow answers): crashes through the "Crashed" interstitial to the results, garage arrow clicks through the
/// ad break (sometimes leaving for a race mid-notice), and banners through failures, clicks, crashes and scene
/// changes, and rewarded videos from the garage and the results (which may also be closed before their end).
/// Counts the flows run, the screens left waiting (target 0), the exceptions escaped (target 0) and the wrong
/// pay-outs (target 0): a reward is paid once for each video watched to its end, and never for any other.
/// </summary>
public static partial class AdsChaosBench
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
}
