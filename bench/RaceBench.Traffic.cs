using System.Globalization;
using NearMiss.Game.Content;
using NearMiss.Game.Traffic;
using NearMiss.Game.Headless;

namespace NearMiss.Bench;

/// <summary>
/// The cost of traffic (--traffic N,N,...): races on a dense road on which the pool's N cars all drive at once, at
/// about the game's own spacing of cars, on a stretch of road that grows with N. Per N the median of --repeat runs
/// (by simulated seconds per wall second): cars actually on the road (mean over the racing frames), the racing
/// frame's mean and 99th-percentile time, microseconds per active car and frame, simulated seconds per wall second
/// (target at 200 active cars: at least 10), managed bytes per racing frame (a large pool's lists grow in its first
/// frames), garbage collections while racing, and the one-minute load average when the row was measured. A race with
/// the largest pool runs first, not counted, so that the first count does not pay for the compiles.
/// </summary>
public static partial class RaceBench
{
    private static int TrafficCurve(string scene, int mode, int seed, float seconds, int races, int repeats, int[] counts)
    {
        Console.WriteLine($"race traffic curve: scene {scene}, mode {mode}, per count the median of {repeats} run(s) of {races} race(s) of at most {seconds:0} s, autopilot, dense road");
        Console.WriteLine("  pool  active  racing_s  sim_s/wall_s  racing_sim/wall  frame_ms  p99_ms  us/active_car/frame  bytes/frame  gc  load  ended");
        int failed = 0;
        try
        {
            UseDenseRoad(counts.Max());
            try { RaceRun(scene, mode, seed, Math.Min(seconds, 20f)); }
            catch (Exception e) { Console.WriteLine($"warm-up race failed: {e.GetType().Name}: {e.Message}"); }
            foreach (int n in counts)
            {
                UseDenseRoad(n);
                var runs = new List<CurveRow>();
                for (int k = 0; k < repeats; k++)
                {
                    var row = CurveRun(scene, mode, seed, seconds, races, n, ref failed);
                    if (row != null) runs.Add(row);
                }
                if (runs.Count == 0) continue;
                runs.Sort((a, b) => a.SimPerWall.CompareTo(b.SimPerWall));
                var m = runs[runs.Count / 2];
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{n,6} {m.Active,7:0.0} {m.Racing,9:0.0} {m.SimPerWall,13:0.0} {m.RacingSimPerWall,16:0.0} {m.FrameMs,9:0.000} {m.P99Ms,7:0.000} {m.FrameMs * 1000.0 / Math.Max(1.0, m.Active),20:0.00} {m.Bytes,12:0.0} {m.Collections,3} {LoadAverage(),5}  {m.Ended}"));
            }
        }
        finally { UseDenseRoad(0); }
        return failed > 0 ? 1 : 0;
    }

    /// <summary>A pool of <paramref name="cars"/> on a road where they all drive; 0 gives back the game's pool.</summary>
    private static void UseDenseRoad(int cars)
    {
        RaceScenes.TrafficCountOverride = cars > 0 ? cars : null;
        Orvo_TrafficPooling.SetBenchDensity(cars);
    }

    private sealed record CurveRow(double Active, double Racing, double SimPerWall, double RacingSimPerWall, double FrameMs, double P99Ms, double Bytes, int Collections, string Ended);

    /// <summary><paramref name="races"/> races with seeds from <paramref name="seed"/> on, summed into one row.</summary>
    private static CurveRow? CurveRun(string scene, int mode, int seed, float seconds, int races, int n, ref int failed)
    {
        double racing = 0, sim = 0, wall = 0, frameSec = 0, p99 = 0, bytes = 0, activeSum = 0;
        long frames = 0;
        int collections = 0;
        var ended = new List<string>();
        for (int r = 0; r < races; r++)
        {
            RaceReport report;
            try { report = RaceRun(scene, mode, seed + r, seconds); }
            catch (Exception e) { Console.WriteLine($"{n,6}  failed: {e.GetType().Name}: {e.Message}"); failed++; continue; }
            racing += report.racing_seconds; sim += report.simulated_seconds; wall += report.wall_seconds;
            frameSec += report.frame_ms_mean * report.racingFrames / 1000.0;
            frames += report.racingFrames;
            p99 = Math.Max(p99, report.frame_ms_p99);
            bytes += report.alloc_bytes_per_frame * report.racingFrames;
            collections += report.gc_collections;
            activeSum += report.traffic_active * report.racingFrames;
            ended.Add(report.ended_by + "/" + report.traffic_pool);
        }
        if (frames == 0) return null;
        return new CurveRow(activeSum / frames, racing, sim / wall, racing / Math.Max(1e-9, frameSec),
            frameSec * 1000.0 / frames, p99, bytes / frames, collections, string.Join(",", ended));
    }

    /// <summary>The one-minute load average, or "-" where the system does not tell it.</summary>
    private static string LoadAverage()
    {
        try
        {
            var text = File.ReadAllText("/proc/loadavg");
            int space = text.IndexOf(' ');
            return space > 0 ? text[..space] : "-";
        }
        catch (IOException) { return "-"; }
        catch (UnauthorizedAccessException) { return "-"; }
    }
}
