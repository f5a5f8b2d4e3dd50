/*
 * Measures headless races in one of three ways: a table of races with overall figures, a curve
 * over traffic pool sizes, or a trace of where allocations come from. Run parses the options,
 * plays an uncounted warm-up race, then hands over to Trace or TrafficCurve or goes on to its own
 * table. They all reach the game through RaceRun, which gives each race a new in-memory store. The
 * dressed flag, the traffic density and the allocation probe are static state, so measurements
 * must run one after another, and whoever changes the density or the probe resets it afterwards.
 */
using System.Globalization;
using NearMiss.Game.Content;
using NearMiss.Game.Traffic;
using NearMiss.Game.Headless;

namespace NearMiss.Bench;

/// <summary>
/// Whole headless races driven by the autopilot in the race scene's 30-car traffic: simulated seconds per wall
/// second (target at least 150) and managed bytes allocated per racing frame (target 0).
/// </summary>
public static partial class RaceBench
{
    private const string Usage = "usage: race [--seconds N] [--seed N] [--mode N] [--races N] [--scene NAME] [--traffic N[,N...] [--repeat N]] [--trace] [--dressed]";

    public static int Run(string[] args)
    {
        float seconds = 120f;
        int seed = 1, races = 4;
        // The default of 4 races is meant for the table only; the traffic curve plays one race per
        // run unless --races was given, and this flag tells the two cases apart.
        bool racesGiven = false;
        // Null means that the table takes the four modes in turn; the trace and the traffic curve
        // fall back to mode 0.
        int? mode = null;
        int repeats = 3;
        string scene = RaceRunSettings.DefaultScene;
        bool trace = false;
        int[]? trafficCounts = null;
        // Reset here because the field is static and would otherwise keep its value from an
        // earlier call in the same process.
        dressed = false;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (a == "--trace") { trace = true; continue; }
            if (a == "--dressed") { dressed = true; continue; }
            // Null when the option is the last argument. That makes ok false from the start, so a
            // missing value ends in the usage text whatever the option.
            string? v = i + 1 < args.Length ? args[i + 1] : null;
            bool ok = v != null;
            switch (a)
            {
                case "--seconds": ok = ok && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) && seconds > 0; break;
                case "--seed": ok = ok && int.TryParse(v, out seed); break;
                case "--races": ok = ok && int.TryParse(v, out races) && races > 0; racesGiven = true; break;
                // The value is parsed again because the compiler cannot prove m assigned after the
                // && chain.
                case "--mode": ok = ok && int.TryParse(v, out var m) && m is >= 0 and <= 3; if (ok) mode = int.Parse(v!, CultureInfo.InvariantCulture); break;
                case "--scene": scene = v ?? ""; break;
                case "--traffic": ok = ok && TryParseCounts(v!, out trafficCounts); break;
                case "--repeat": ok = ok && int.TryParse(v, out repeats) && repeats > 0; break;
                default: ok = false; break;
            }
            if (!ok) { Console.Error.WriteLine(Usage); return 2; }
            // Skips the value just used; the two flags above continue before this point, as they
            // take none.
            i++;
        }

        // A short race first, so that start-up and compilation do not count (long enough to shift the origin once).
        RaceRun(scene, 1, seed, 45f);
        // Trace wins when both --trace and --traffic are given, and uses only the first count;
        // without counts it passes 0, which keeps the game's own pool.
        if (trace) return Trace(scene, mode ?? 0, seed, seconds, trafficCounts?[0] ?? 0);
        if (trafficCounts != null) return TrafficCurve(scene, mode ?? 0, seed, seconds, racesGiven ? races : 1, repeats, trafficCounts);

        Console.WriteLine($"race: {races} races of at most {seconds:0} s of game time, scene {scene}, autopilot");
        Console.WriteLine("mode seed  ended   racing_s  sim_s/wall_s  frame_sim/wall  frame_ms  p99_ms  bytes/frame  traffic  near_misses  pickups");
        double simTotal = 0, wallTotal = 0, frameWall = 0, frameSim = 0, bytes = 0;
        long frames = 0;
        int failed = 0;
        for (int r = 0; r < races; r++)
        {
            // Without --mode, four races in a row share a seed and differ in mode: from seed 1, r
            // = 5 plays mode 1 with seed 2. With --mode, each race gets the next seed.
            int m = mode ?? r % 4;
            int s = seed + (mode == null ? r / 4 : r);
            RaceReport report;
            // A race that throws adds nothing to the totals and the remaining races still run, but
            // the exit code becomes 1.
            try { report = RaceRun(scene, m, s, seconds); }
            catch (Exception e) { Console.WriteLine($"{m,4} {s,4}  failed: {e.GetType().Name}: {e.Message} (at {e.TargetSite?.DeclaringType?.Name}.{e.TargetSite?.Name})"); failed++; continue; }
            // Turns the mean back into a total: 2 ms over 6000 racing frames is 12 seconds.
            double frameSeconds = report.frame_ms_mean * report.racingFrames / 1000.0;
            double racingSim = report.racing_seconds;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{report.mode,4} {report.seed,4}  {report.ended_by,-6} {report.racing_seconds,9:0.0} {report.simulated_seconds / report.wall_seconds,13:0.0} {racingSim / Math.Max(1e-9, frameSeconds),15:0.0} {report.frame_ms_mean,9:0.000} {report.frame_ms_p99,7:0.000} {report.alloc_bytes_per_frame,12:0.0} {report.traffic_pool,8} {report.near_misses,12} {report.boosters_collected,5}/{report.boosters_dropped}"));
            simTotal += report.simulated_seconds; wallTotal += report.wall_seconds;
            frameWall += frameSeconds; frameSim += racingSim;
            // Weighted by frames, so a short race does not count as much as a long one: 10 bytes
            // over 100 frames and 0 over 900 give 1 overall, not 5.
            bytes += report.alloc_bytes_per_frame * report.racingFrames; frames += report.racingFrames;
        }
        // With no racing frames at all the divisions below would have no meaning, so the summary
        // is left out.
        if (frames > 0)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"overall: {simTotal / wallTotal:0.0} simulated seconds per wall second (scene building included; target >= 150), {frameSim / frameWall:0.0} in the racing frames alone"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"overall: {bytes / frames:0.0} managed bytes per racing frame (target 0) over {frames} racing frames"));
        }
        // Only failed races change the exit code; a missed target shows in the printed figures
        // alone.
        return failed > 0 ? 1 : 0;
    }

    /// <summary>
    /// One race with the allocation probe on during its racing frames: where the bytes per racing frame go, by
    /// behaviour and phase (U, F, L), and by the frame loop's own sections (E: each system's step, routines,
    /// removals, the main-thread pump and the rest); what is left was spent by the host around the frame. With
    /// --traffic the race runs on the dense road with the first count's pool.
    /// </summary>
    private static int Trace(string scene, int mode, int seed, float seconds, int trafficCars)
    {
        AllocationProbe.ByBehaviour.Clear();
        AllocationProbe.BySection.Clear();
        AllocationProbe.ByRoutine.Clear();
        // Counts only between the start and the player's crash; with no handler or no player the
        // patterns do not match and the gate stays shut.
        AllocationProbe.Gate = static () => global::NearMiss.Game.Racing.Orvo_GamePlayHandler.Instance is { gameStarted: true } race && race.player is { crashed: false };
        AllocationProbe.Enabled = true;
        UseDenseRoad(trafficCars);
        RaceReport report;
        // There is no catch, so a failing race throws out of Run, but the probe is off and the
        // game's pool is back by then.
        try { report = RaceRun(scene, mode, seed, seconds); }
        finally { AllocationProbe.Enabled = false; AllocationProbe.Gate = null; UseDenseRoad(0); }
        // At least 1, so a race that never got going prints figures instead of dividing by zero; a
        // double, so the divisions below keep their fractions.
        double frames = Math.Max(1, report.racingFrames);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"race trace: mode {mode}, seed {seed}, {report.racingFrames} racing frames, {report.alloc_bytes_per_frame:0.0} bytes per racing frame"));
        Console.WriteLine("bytes/frame      bytes   calls  phase behaviour or section");
        long traced = 0;
        foreach (var ((phase, type), (bytes, calls)) in AllocationProbe.ByBehaviour.OrderByDescending(e => e.Value.bytes))
        {
            traced += bytes;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{bytes / frames,11:0.00} {bytes,10} {calls,7}  {phase,5} {type.Name}"));
        }
        foreach (var ((section, system), (bytes, calls)) in AllocationProbe.BySection.OrderByDescending(e => e.Value.bytes))
        {
            traced += bytes;
            string where = system == null ? section : section + " " + system.Name;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{bytes / frames,11:0.00} {bytes,10} {calls,7}  {"E",5} {where}"));
        }
        // These rows break down the routines already counted among the sections, so they are not
        // added to traced, which would count them twice.
        foreach (var ((owner, name), (bytes, calls)) in AllocationProbe.ByRoutine.OrderByDescending(e => e.Value.bytes))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{bytes / frames,11:0.00} {bytes,10} {calls,7}  {"R",5}   in routines: {owner.Name}.{name}"));
        // For example, 120 bytes per frame in the report and 60000 traced bytes over 1000 frames
        // leave 60 for the host.
        double rest = report.alloc_bytes_per_frame - traced / frames;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{rest,11:0.00} {"",10} {"",7}  {"",5} outside the frame loop (the host)"));
        return 0;
    }

    /// <summary>
    /// Reads "50, 200" as 50 and 200, keeping order and repeats. One bad piece rejects the whole
    /// list and leaves counts null.
    /// </summary>
    private static bool TryParseCounts(string v, out int[]? counts)
    {
        counts = null;
        var parts = v.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var list = new List<int>();
        foreach (var p in parts)
        {
            // NumberStyles.None takes digits only, so a sign fails too. Zero is refused, since
            // UseDenseRoad reads it as a return to the game's pool.
            if (!int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1 || n > 5000) return false;
            list.Add(n);
        }
        // Input such as "," leaves no pieces after the split and counts as an error.
        if (list.Count == 0) return false;
        counts = list.ToArray();
        return true;
    }

    /// <summary>With --dressed the first car races with paint, a finish, a wing, decals, neon, a siren and bought wheels.</summary>
    private static bool dressed;

    /// <summary>
    /// The store is new for each race, so nothing saved in one race carries over into the next.
    /// </summary>
    private static RaceReport RaceRun(string scene, int mode, int seed, float seconds)
        => HeadlessRace.RunRace(new RaceRunSettings
        {
            Scene = scene, Mode = mode, Seed = seed, Seconds = seconds, Store = dressed ? DressedStore() : new MemoryPrefBackend(),
        });

    private static MemoryPrefBackend DressedStore()
    {
        var store = new MemoryPrefBackend();
        store.Commit(false, DressedCar.Keys());
        return store;
    }
}

/// <summary>The profile keys that dress the first car: paint, a finish, a wing, decals, neon, a siren and bought wheels.</summary>
internal static class DressedCar
{
    /// <summary>
    /// RenderBench writes these same keys to its profile, so a change here alters both benchmarks.
    /// Most keys start with the first design's template name, but OwnedWheel3 does not; its number
    /// must match the value of SelectedWheel for the chosen wheel to be an owned one.
    /// </summary>
    public static KeyValuePair<string, PrefValue?>[] Keys()
    {
        string car = Cars.Designs[0].TemplateName;
        return new KeyValuePair<string, PrefValue?>[]
        {
            new(car + "BodyColor", PrefValue.Of(NearMiss.Platform.Vehicle.VehicleKit.PackColor(new NearMiss.Platform.Render.Color(0.05f, 0.35f, 0.95f)))),
            new(car + "BodyMaterial", PrefValue.Of(2)), new(car + "SelectedSpoiler", PrefValue.Of(2)),
            new(car + "SelectedNeon", PrefValue.Of(2)), new(car + "SelectedSiren", PrefValue.Of(0)),
            new(car + CarCosmetics.HoodSlot, PrefValue.Of(2)), new(car + CarCosmetics.RoofSlot, PrefValue.Of(1)),
            new("OwnedWheel3", PrefValue.Of(1)), new(car + "SelectedWheel", PrefValue.Of(3)),
        };
    }
}
