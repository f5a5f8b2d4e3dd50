using System.Diagnostics;
using System.Globalization;
using NearMiss.Game;
using NearMiss.Game.Common;
using NearMiss.Game.Content;
using NearMiss.Game.Garage;
using NearMiss.Game.Racing;

namespace NearMiss.Bench;

/// <summary>
/// "firstload": where the first load of a race scene in a fresh process spends its time. Run it as its own process
/// (each run of the benchmark is one): it times each build step of the scene's first load and, with --parts, first
/// builds the shared templates one by one (each timed) so the steps show what is left. Options: --scene NAME
/// (HighwayDay), --parts, --garage (load the garage first, as a player does).
/// </summary>
public static class FirstLoadBench
{
    private static readonly string[] StepNames =
    {
        "environment", "road", "town", "race controller", "traffic", "camera", "hud", "menus",
        "ads, rewards, feel, replay, motion",
    };

    public static int Run(string[] args)
    {
        string scene = RaceScenes.DayScene;
        bool parts = false, garage = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--scene" when i + 1 < args.Length: scene = args[++i]; break;
                case "--parts": parts = true; break;
                case "--garage": garage = true; break;
                default: Console.Error.WriteLine("usage: firstload [--scene NAME] [--parts] [--garage]"); return 2;
            }
        }
        var steps = new List<double>();
        var started = Stopwatch.StartNew();
        using var host = new HeadlessHost(new HostOptions
        {
            Seed = 1,
            Install = () =>
            {
                GameBoot.Install();
                Wrap(scene, steps);
            },
        });
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"firstload: host up after {started.Elapsed.TotalMilliseconds:0} ms"));
        if (parts)
        {
            foreach (var n in Sounds.Names) Time("sound " + n, () => Sounds.Get(n));
            Time("player car catalogue", () => Resources.Load<Orvo_PlayerCars>(Orvo_PlayerCars.ResourceName));
            Time("project settings (sounds, explosion)", () => Resources.Load<Orvo_ProjectSettings>(Orvo_ProjectSettings.ResourceName));
            Time("wheel catalogue", () => Resources.Load<Orvo_Wheels>(Orvo_Wheels.ResourceName));
            Time("traffic car templates", () => TrafficCarTemplates.Templates(false));
            Time("coin template", () => Pickups.CoinTemplate());
            Time("ad break notice template", () => AdScreens.AdBreakNoticeTemplate());
            Time("resume overlay template", () => ResumeOverlay.Template());
        }
        if (garage)
        {
            SceneManager.LoadNow(GameContent.MainMenuScene);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {"garage load",-40} {SceneManager.LastLoadMs,7:0.0} ms"));
            host.Frames(600);
        }
        steps.Clear();
        SceneManager.LoadNow(scene);
        for (int i = 0; i < steps.Count; i++)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  step {(i < StepNames.Length ? StepNames[i] : i.ToString(CultureInfo.InvariantCulture)),-35} {steps[i],7:0.0} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {"unloading, activating (awake, start)",-40} {SceneManager.LastLoadMs - steps.Sum(),7:0.0} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {scene + " load (LastLoadMs)",-40} {SceneManager.LastLoadMs,7:0.0} ms"));
        SceneManager.LoadNow(scene);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {scene + " second load",-40} {SceneManager.LastLoadMs,7:0.0} ms"));
        return 0;
    }

    private static void Time(string what, Action build)
    {
        long t = Stopwatch.GetTimestamp();
        build();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {what,-40} {Stopwatch.GetElapsedTime(t).TotalMilliseconds,7:0.0} ms"));
    }

    /// <summary>Registers the scene again under its own index with a builder that times each of its steps.</summary>
    private static void Wrap(string scene, List<double> steps)
    {
        var names = SceneManager.SceneNames;
        int index = -1;
        for (int i = 0; i < names.Count; i++) if (names[i] == scene) index = i;
        if (index < 0) return;
        bool night = scene.Contains("Night", StringComparison.Ordinal), town = scene.Contains("City", StringComparison.Ordinal);
        SceneManager.Register(index, scene, s => Timed(RaceScenes.Build(s, night, town), steps));
    }

    private static IEnumerable<float> Timed(IEnumerable<float> build, List<double> steps)
    {
        using var it = build.GetEnumerator();
        while (true)
        {
            long t = Stopwatch.GetTimestamp();
            bool more = it.MoveNext();
            steps.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            if (!more) yield break;
            yield return it.Current;
        }
    }
}
