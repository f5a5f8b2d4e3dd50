using System.Globalization;
using NearMiss.Desktop;
using NearMiss.Game.Consent;
using NearMiss.Game.Garage;
using NearMiss.Game.Rewards;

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
/// --slow-frames (describe each frame over 18.3 ms: its work, drawing, present and compiling),
/// --view (CarMainMenu only, a comma list: showroom, selection, customise, upgrades, road, mode, options, daily; default
/// showroom): which garage screen is open, for a returning player (today's daily reward taken, the welcome gift claimed),
/// or "daily" for a new player's first visit with the daily reward on top,
/// --repeat N (run each case N times and print the median of its frames per second and processor time; the machine may be shared).
/// </summary>
public static class RenderBench
{
    public static int Run(string[] args)
    {
        bool fixedScale = false, capped = false, autopilot = false, split = false, splitCpu = false, slow = false, dressed = false;
        int? quality = null;
        int repeat = 1;
        var views = new List<string> { "showroom" };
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
                case "--view":
                    views = List(args[i + 1]);
                    if (views.FirstOrDefault(v => !GarageViews.ContainsKey(v)) is { } bad)
                    { Console.Error.WriteLine($"render: unknown view {bad} (one of {string.Join(", ", GarageViews.Keys)})"); return 2; }
                    break;
                case "--repeat":
                    if (!int.TryParse(args[i + 1], out repeat) || repeat < 1) { Console.Error.WriteLine("render: --repeat is a whole number from 1"); return 2; }
                    break;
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
        foreach (var view in scene == "CarMainMenu" ? views : new List<string> { "" })
        foreach (var size in sizes)
        {
            var fps = new List<double>(); var cpu = new List<double>(); var scale = new List<double>();
            for (int run = 0; run < repeat; run++)
            {
                // The host's own scenes by --test-scene, the game's (HighwayNight...) by --scene.
                string which = Array.IndexOf(TestScenes.Names, scene) >= 0 ? "--test-scene" : "--scene";
                string load = scene;
                // Each run starts from a fresh profile, so one run's choices do not change the next one's screens.
                try { if (Directory.Exists(profile)) Directory.Delete(profile, true); } catch (IOException) { }
                var (garagePreview, customisePreview) = scene == "CarMainMenu" ? GarageViews[view] : (null, null);
                if (scene == GarageView) { load = "CarMainMenu"; customisePreview = "dressed,menu"; }
                Environment.SetEnvironmentVariable(GaragePanelPreview.Variable, garagePreview);
                Environment.SetEnvironmentVariable(GarageCustomisationPreview.Variable, customisePreview);
                var options = new List<string> { which, load, "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--size", size, "--profile", profile };
                if (autopilot) options.Add("--autopilot");
                var keys = new List<KeyValuePair<string, PrefValue?>>();
                // The race's car wears a full set (neon and siren lights, wing, decals) as a dressed player's does.
                if (dressed) keys.AddRange(DressedCar.Keys());
                if (load == "CarMainMenu" && view != "daily") keys.AddRange(ReturningPlayer());
                if (keys.Count > 0)
                {
                    Directory.CreateDirectory(profile);
                    using var store = new SqlitePrefBackend(Path.Combine(profile, "profile.db"));
                    store.Commit(false, keys);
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
                    $"render {scene}{(view != "" ? " " + view : "")} {size}{(quality is int q ? " " + QualityName(q) : "")}: {1000.0 / mean:0.0} fps over {t.Length} frames; frame ms p50 {P(0.5):0.00} p90 {P(0.9):0.00} p99 {P(0.99):0.00} max {t[^1]:0.00}; over 18.3 ms {missed:0.0}%; first frame {host.FirstFrameMs:0} ms; draw calls {host.LastDrawCalls}, shadows {host.LastShadows}, post {(host.LastPostEffects ? "on" : "off")}, lights {host.LastLights}, pools {host.LastPools}, vertices {host.LastVertices}, flush {host.FlushMs / t.Length:0.00} ms; per frame: issue {host.DrawMs / t.Length:0.00} ms, present {host.PresentMs / t.Length:0.00} ms, whole engine frame {host.FrameMs / t.Length:0.00} ms; processor time {host.ProcessorMsPerFrame:0.0} ms per frame{(host.ProcessorSplitMsPerFrame is var (pr, pg, po) ? $" (rasteriser threads {pr:0.0}, game thread {pg:0.0}, others {po:0.0})" : "")}; mean 3D scale {host.ScaleSum / (host.FrameTimes!.Count + 1):0.00}, last {host.RenderScale:0.00}"));
                if (split) Console.WriteLine($"  stages, ms per frame ({(splitCpu ? "this thread's time, the driver not waited for" : "each waits for the driver")}): {host.StageReport}");
                foreach (var line in host.SlowFrames ?? new()) Console.WriteLine("  slow " + line);
                fps.Add(1000.0 / mean); cpu.Add(host.ProcessorMsPerFrame); scale.Add(host.RenderScale);
            }
            if (repeat > 1)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"render {scene}{(view != "" ? " " + view : "")} {size}: median of {repeat}: {Median(fps):0.0} fps, processor time {Median(cpu):0.0} ms per frame, last 3D scale {Median(scale):0.00}"));
        }
        try { Directory.Delete(profile, true); } catch (IOException) { }
        return 0;
    }

    /// <summary>
    /// The garage's screens by name: what the garage's preview variables open on the first frames (the panel's, then
    /// the customisation's).
    /// </summary>
    private static readonly Dictionary<string, (string? panel, string? customise)> GarageViews = new()
    {
        ["showroom"] = (null, null),
        ["selection"] = ("locked", null),
        ["customise"] = (null, "menu"),
        ["upgrades"] = ("upgrade", null),
        ["road"] = ("scene", null),
        ["mode"] = ("mode", null),
        ["options"] = ("options", null),
        ["daily"] = (null, null),
    };

    /// <summary>A player who has been here before: consent answered, the welcome gift and today's daily reward taken.</summary>
    private static KeyValuePair<string, PrefValue?>[] ReturningPlayer() => new KeyValuePair<string, PrefValue?>[]
    {
        new(ConsentKeys.Displayed, PrefValue.Of(1)),
        new(RewardKeys.WelcomeGiftGiven, PrefValue.Of(1)),
        new(RewardKeys.RewardOpenedToday, PrefValue.Of(1)),
        new(RewardKeys.CarouselTime, PrefValue.Of(DailyRewardCarousel.DateText(DateTime.Now.Date))),
    };

    private static double Median(List<double> v)
    {
        var o = v.OrderBy(x => x).ToArray();
        return o.Length == 0 ? double.NaN : o.Length % 2 == 1 ? o[o.Length / 2] : (o[o.Length / 2 - 1] + o[o.Length / 2]) * 0.5;
    }

    /// <summary>The garage with the customisation panel open on a fully dressed car.</summary>
    public const string GarageView = "garage";

    private static List<string> List(string v) => v.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();

    private static string QualityName(int q) => q switch { 0 => "low", 1 => "medium", _ => "high" };
}
