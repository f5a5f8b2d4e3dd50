using System.Globalization;
using NearMiss.Desktop;
using NearMiss.Game.Garage;

namespace NearMiss.Bench;

/// <summary>
/// "render": frames per second and frame-time percentiles of the busy night highway (40 cars of 15 parts, 20 road
/// segments, lamps and buildings) at 1280x720 and 1920x1080, drawn in a real window (run it under xvfb-run for
/// the software renderer). Options: --seconds N (default 8), --scene race-night|race-day|city-plan or game scenes (HighwayNight,CityNight,
/// CarMainMenu; a comma list), --autopilot (the computer drives a game scene's race, so the view moves as in play), --size WxH (a comma
/// list, e.g. 1920x1080,2560x1440; the display must be as large),
/// --full-resolution (keep the 3D at the window's resolution instead of letting it follow the frame time),
/// --capped (hold the game's 60 frames per second, as it plays, instead of drawing as fast as it can),
/// --quality low|medium|high (the graphics level, with the shadows switch on; without it the scene's own settings),
/// --split (wait for the driver after each stage of the frame and report each stage's time; slows the frame),
/// --split-cpu (the same stages timed on this thread alone, without waiting: where the frame's thread spends its time),
/// --dressed (the player's car wears paint, a finish, a wing, decals, neon, a siren and bought wheels),
/// --slow-frames (describe each frame over 18.3 ms: its work, drawing, present and compiling).
/// </summary>
public static class RenderBench
{
    public static int Run(string[] args)
    {
        bool fixedScale = false, capped = false, autopilot = false, split = false, splitCpu = false, slow = false, dressed = false;
        int? quality = null;
        float seconds = 8f; var scenes = new List<string> { TestScenes.RaceNight }; var sizes = new List<string> { "1280x720", "1920x1080" };
        for (int i = 0; i < args.Length; i += 2)
        {
            if (args[i] == "--full-resolution") { fixedScale = true; i--; continue; }
            if (args[i] == "--capped") { capped = true; i--; continue; }
            if (args[i] == "--autopilot") { autopilot = true; i--; continue; }
            if (args[i] == "--split") { split = true; i--; continue; }
            if (args[i] == "--split-cpu") { split = true; splitCpu = true; i--; continue; }
            if (args[i] == "--slow-frames") { slow = true; i--; continue; }
            if (args[i] == "--dressed") { dressed = true; i--; continue; }
            if (i + 1 >= args.Length) { Console.Error.WriteLine($"render: {args[i]} needs a value"); return 2; }
            switch (args[i])
            {
                case "--seconds": seconds = float.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--scene": scenes = List(args[i + 1]); break;
                case "--size": sizes = List(args[i + 1]); break;
                case "--quality":
                    quality = DesktopHost.ParseQuality(args[i + 1]);
                    if (quality == null) { Console.Error.WriteLine("render: --quality is low, medium or high"); return 2; }
                    break;
                default: Console.Error.WriteLine($"render: unknown option {args[i]}"); return 2;
            }
        }
        // As the game's own launch does, compile the methods on spare cores while the window opens, so the
        // frames measured are not the first calls of what a race does.
        JitWarmup.Start();
        var profile = Path.Combine(Path.GetTempPath(), "nearmiss-bench-" + Environment.ProcessId);
        foreach (var scene in scenes)
        foreach (var size in sizes)
        {
            // The host's own scenes by --test-scene, the game's (HighwayNight...) by --scene.
            string which = Array.IndexOf(TestScenes.Names, scene) >= 0 ? "--test-scene" : "--scene";
            string load = scene;
            if (scene == GarageView)
            {
                load = "CarMainMenu";
                Environment.SetEnvironmentVariable(GarageCustomisationPreview.Variable, "dressed,menu");
            }
            else Environment.SetEnvironmentVariable(GarageCustomisationPreview.Variable, null);
            var options = new List<string> { which, load, "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--size", size, "--profile", profile };
            if (autopilot) options.Add("--autopilot");
            if (dressed)
            {
                // The race's car wears a full set (neon and siren lights, wing, decals) as a dressed player's does.
                Directory.CreateDirectory(profile);
                using var store = new SqlitePrefBackend(Path.Combine(profile, "profile.db"));
                store.Commit(false, DressedCar.Keys());
            }
            var cl = NearMiss.Platform.Hosting.CommandLine.Parse(options.ToArray());
            var host = new DesktopHost(cl) { Uncapped = !capped, RecordFrameTimes = true, DynamicResolution = !fixedScale, SplitStages = split, SplitWaits = !splitCpu, SlowFrames = slow ? new() : null };
            if (quality != null) host.Quality = quality;
            int rc = host.Run();
            if (rc != 0) { Console.Error.WriteLine($"render: the window run failed ({rc})"); return rc; }
            var t = host.FrameTimes!.Skip(30).OrderBy(x => x).ToArray(); // the first frames upload meshes
            if (t.Length == 0) { Console.Error.WriteLine("render: no frames"); return 1; }
            double P(double q) => t[Math.Min(t.Length - 1, (int)(q * t.Length))];
            double mean = t.Average();
            // Frames that missed a 60 Hz display's refresh (with a little slack for timer jitter).
            double missed = 100.0 * t.Count(x => x > 1000.0 / 60.0 * 1.1) / t.Length;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"render {scene} {size}{(quality is int q ? " " + QualityName(q) : "")}: {1000.0 / mean:0.0} fps over {t.Length} frames; frame ms p50 {P(0.5):0.00} p90 {P(0.9):0.00} p99 {P(0.99):0.00} max {t[^1]:0.00}; over 18.3 ms {missed:0.0}%; first frame {host.FirstFrameMs:0} ms; draw calls {host.LastDrawCalls}, shadows {host.LastShadows}, post {(host.LastPostEffects ? "on" : "off")}, lights {host.LastLights}, pools {host.LastPools}, vertices {host.LastVertices}, flush {host.FlushMs / t.Length:0.00} ms; per frame: issue {host.DrawMs / t.Length:0.00} ms, present {host.PresentMs / t.Length:0.00} ms, whole engine frame {host.FrameMs / t.Length:0.00} ms; processor time {host.ProcessorMsPerFrame:0.0} ms per frame; mean 3D scale {host.ScaleSum / (host.FrameTimes!.Count + 1):0.00}, last {host.RenderScale:0.00}"));
            if (split) Console.WriteLine($"  stages, ms per frame ({(splitCpu ? "this thread's time, the driver not waited for" : "each waits for the driver")}): {host.StageReport}");
            foreach (var line in host.SlowFrames ?? new()) Console.WriteLine("  slow " + line);
        }
        try { Directory.Delete(profile, true); } catch (IOException) { }
        return 0;
    }

    /// <summary>The garage with the customisation panel open on a fully dressed car.</summary>
    public const string GarageView = "garage";

    private static List<string> List(string v) => v.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();

    private static string QualityName(int q) => q switch { 0 => "low", 1 => "medium", _ => "high" };
}
