using System.Diagnostics;
using System.Globalization;
using NearMiss.Platform;

namespace NearMiss.Bench;

/// <summary>
/// "load": how long a scene takes to load, headless: building it, waking its objects and its first frame. The
/// first load includes compiling; the others show what a player waits. Options: --scene NAME (default CityDay),
/// --loads N (default 6).
/// </summary>
public static class LoadBench
{
    private const string Usage = "usage: load [--scene NAME] [--loads N]";

    public static int Run(string[] args)
    {
        string scene = NearMiss.Game.Content.RaceScenes.CityDayScene;
        int loads = 6;
        for (int i = 0; i < args.Length; i += 2)
        {
            string? v = i + 1 < args.Length ? args[i + 1] : null;
            bool ok = v != null;
            if (ok && args[i] == "--scene") scene = v!;
            else if (ok && args[i] == "--loads") ok = int.TryParse(v, out loads) && loads > 0;
            else ok = false;
            if (!ok) { Console.Error.WriteLine(Usage); return 2; }
        }
        using var host = new HeadlessHost(new HostOptions { Install = NearMiss.Game.GameBoot.Install });
        if (!SceneManager.Exists(scene)) { Console.Error.WriteLine($"load: unknown scene '{scene}'"); return 2; }
        var times = new List<double>();
        for (int i = 0; i < loads; i++)
        {
            var clock = Stopwatch.StartNew();
            SceneManager.LoadNow(scene);
            host.Frame();
            times.Add(clock.Elapsed.TotalMilliseconds);
        }
        var warm = times.Skip(1).DefaultIfEmpty(times[0]).ToArray();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"load {scene}: first {times[0]:0} ms, then mean {warm.Average():0} ms, min {warm.Min():0} ms, max {warm.Max():0} ms over {warm.Length} loads; {Engine.ObjectCount} objects"));
        foreach (var line in Log.Entries.Where(e => e.Message.StartsWith("town:", StringComparison.Ordinal)).Take(1))
            Console.WriteLine(line.Message);
        return 0;
    }
}
