using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using NearMiss.Game;

namespace NearMiss.Bench;

/// <summary>
/// "launch": the time from process start to the first drawn frame of the game's window, and the race scene's
/// load time, each as the median of several runs. The window runs are separate processes of the desktop program
/// (run the benchmark under xvfb-run for the software renderer); the load time is measured in the window runs
/// and, without drawing, in fresh headless launches; the race after the garage (the player's path) in fresh headless
/// processes. The window's first run starts without the program's JIT profile and is shown apart. Options: --runs N (default 5), --scene NAME (HighwayDay).
/// </summary>
public static partial class LaunchBench
{
    [GeneratedRegex(@"first frame after (\d+) ms \((\d+) ms after the process started\)")]
    private static partial Regex FirstFrame();

    public static int Run(string[] args)
    {
        int runs = 5;
        string scene = "HighwayDay";
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--runs" when int.TryParse(args[i + 1], out var r) && r > 0: runs = r; break;
                case "--scene": scene = args[i + 1]; break;
                default: Console.Error.WriteLine("usage: launch [--runs N] [--scene NAME]"); return 2;
            }
        }
        if (args.Length % 2 != 0) { Console.Error.WriteLine("usage: launch [--runs N] [--scene NAME]"); return 2; }

        var program = Path.Combine(AppContext.BaseDirectory, "NearMiss.Desktop.dll");
        if (!File.Exists(program)) { Console.Error.WriteLine($"launch: {program} is missing"); return 1; }
        var loadPattern = new Regex($@"scene '{Regex.Escape(scene)}' loaded in (\d+) ms");

        // The program keeps a multi-core JIT profile per first scene in its cache folder (DIR/cache with --profile
        // DIR): the first run of each kind starts without one (a fresh install), the later runs with the one the run
        // before left, carried over into each run's fresh profile.
        var profiles = Path.Combine(Path.GetTempPath(), $"nearmiss-launch-{Environment.ProcessId}-jit");
        try { Directory.Delete(profiles, true); } catch (DirectoryNotFoundException) { }
        Directory.CreateDirectory(profiles);
        double? coldRace = null;
        var firstFromProcess = new List<double>(); var firstFromHost = new List<double>();
        var menuLoads = new List<double>(); var raceLoads = new List<double>();
        Console.WriteLine($"launch: {runs} window runs of the first scene and of {scene}, then {runs} headless loads of {scene}");
        for (int r = 0; r < runs; r++)
        {
            // A fresh profile each run: the first launch a new player sees.
            var profile = Path.Combine(Path.GetTempPath(), $"nearmiss-launch-{Environment.ProcessId}-{r}");
            var cache = Path.Combine(profile, "cache");
            Directory.CreateDirectory(cache);
            foreach (var kept in Directory.GetFiles(profiles)) File.Copy(kept, Path.Combine(cache, Path.GetFileName(kept)), true);
            try
            {
                var (rc, log) = Launch(program, profile, "--frames", "3", "--size", "1280x720");
                if (rc != 0) { Console.Error.WriteLine($"launch: the window run failed ({rc}); is there a display?"); return 1; }
                var m = FirstFrame().Match(log);
                if (m.Success)
                {
                    firstFromHost.Add(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
                    firstFromProcess.Add(double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
                }
                // The first scene is the consent gate, which holds the menu back for the start-up ad: the menu is timed
                // on a launch of its own.
                (rc, log) = Launch(program, profile, "--scene", "CarMainMenu", "--frames", "3", "--size", "1280x720");
                if (rc != 0) { Console.Error.WriteLine($"launch: the window run of CarMainMenu failed ({rc})"); return 1; }
                foreach (Match lm in Regex.Matches(log, @"scene '(\w+)' loaded in (\d+) ms"))
                    if (lm.Groups[1].Value == "CarMainMenu") menuLoads.Add(double.Parse(lm.Groups[2].Value, CultureInfo.InvariantCulture));

                (rc, log) = Launch(program, profile, "--scene", scene, "--frames", "3", "--size", "1280x720");
                if (rc != 0) { Console.Error.WriteLine($"launch: the window run of {scene} failed ({rc})"); return 1; }
                var load = loadPattern.Match(log);
                if (load.Success)
                {
                    double ms = double.Parse(load.Groups[1].Value, CultureInfo.InvariantCulture);
                    if (r == 0) coldRace = ms; else raceLoads.Add(ms);
                }
            }
            finally
            {
                foreach (var made in Directory.GetFiles(cache, "nearmiss-*.jitprofile")) File.Copy(made, Path.Combine(profiles, Path.GetFileName(made)), true);
                try { Directory.Delete(profile, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }
        try { Directory.Delete(profiles, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }

        var headless = new List<double>();
        for (int r = 0; r < runs + 1; r++)
        {
            using var host = new HeadlessHost(new HostOptions { Seed = 1, Install = GameBoot.Install });
            SceneManager.LoadNow(scene);
            if (r > 0) headless.Add(SceneManager.LastLoadMs); // the first pays for compiling the builders
            else Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {scene} first headless load in this process: {SceneManager.LastLoadMs:0} ms (compiling and first templates)"));
        }

        // The player's path: the garage first, then the race, each in a fresh headless process.
        var afterGarage = new List<double>();
        var bench = Path.Combine(AppContext.BaseDirectory, "NearMiss.Bench.dll");
        var afterPattern = new Regex($@"{Regex.Escape(scene)} load \(LastLoadMs\)\s+([\d.]+) ms");
        for (int r = 0; r < runs; r++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { bench, "firstload", "--garage", "--scene", scene }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            var m = afterPattern.Match(output);
            if (m.Success) afterGarage.Add(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
        }

        Report("process start to first drawn frame", firstFromProcess, "target < 1000 ms");
        Report("host start to first drawn frame", firstFromHost, null);
        Report("main menu load in the window", menuLoads, null);
        Console.WriteLine(coldRace is double cold
            ? string.Create(CultureInfo.InvariantCulture, $"  {scene + " load in the window, no JIT profile yet",-48} {cold,6:0} ms   (the first run)")
            : $"  {scene + " load in the window, no JIT profile yet",-48} not measured");
        Report($"{scene} load in the window", raceLoads, "target < 200 ms");
        Report($"{scene} load after the garage (headless)", afterGarage, null);
        Report($"{scene} load headless (scene building only)", headless, null);
        return 0;
    }

    private static (int rc, string log) Launch(string program, string profile, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(program);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--profile");
        psi.ArgumentList.Add(profile);
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        if (!p.WaitForExit(60_000)) { p.Kill(true); return (-1, ""); }
        var logFile = Path.Combine(profile, "nearmiss.log");
        return (p.ExitCode, File.Exists(logFile) ? File.ReadAllText(logFile) : "");
    }

    private static void Report(string what, List<double> ms, string? target)
    {
        if (ms.Count == 0) { Console.WriteLine($"  {what,-48} not measured"); return; }
        var s = ms.OrderBy(x => x).ToArray();
        string line = string.Create(CultureInfo.InvariantCulture,
            $"  {what,-48} median {s[s.Length / 2],6:0} ms   min {s[0],6:0}   max {s[^1],6:0}   ({s.Length} runs)");
        Console.WriteLine(target == null ? line : line + "   " + target);
    }
}
