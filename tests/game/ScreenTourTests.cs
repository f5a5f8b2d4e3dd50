/*
 * Takes screenshots of the race, garage and privacy screens by running the desktop window once per
 * picture. The fact attribute decides whether the tour runs at all; TakeTheTour then goes through
 * the stops, builds a Script of timed actions for each and hands it to Shoot. Shoot writes a new
 * profile, publishes the script in the static field current and runs DesktopHost, and the engine's
 * reset hook adds that script as a system. Because current is shared, the runs must follow one
 * another and not overlap.
 */
using NearMiss.Desktop;
using NearMiss.Game.Content;
using NearMiss.Game.Racing;
using NearMiss.Game.Rewards;

namespace NearMiss.Tests.Game;

/// <summary>
/// Runs only when NEARMISS_SCREEN_TOUR names a folder (and a display is there): opens the real window on the race
/// screens and saves one screenshot per stop, for a person to look at. Nothing is asserted beyond the pictures
/// being written; the window tests check the drawing itself.
/// </summary>
public sealed class ScreenTourFactAttribute : FactAttribute
{
    /// <summary>
    /// A non-null Skip makes xUnit report the test as skipped. The folder is checked first, and
    /// DISPLAY counts only on Linux, so other systems need just the folder.
    /// </summary>
    public ScreenTourFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("NEARMISS_SCREEN_TOUR")))
            Skip = "set NEARMISS_SCREEN_TOUR to a folder to take the screen tour";
        else if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no DISPLAY: the screen tour needs an X display";
    }
}

public class ScreenTourTests
{
    /// <summary>Scripted frames of one run: a step runs at the start of its frame; <see cref="Every"/> at every frame.</summary>
    private sealed class Script : IEngineSystem
    {
        /// <summary>
        /// Frames count from 1, so a step at 0 would not run, and a step needs a number within the
        /// run's frame count to take effect. Steps sharing a frame run in list order.
        /// </summary>
        public readonly List<(int frame, Action act)> Steps = new();
        public Action<int>? Every;
        private int frame;

        public void BeginFrame()
        {
            // Counted before anything runs, which makes the first call frame 1.
            frame++;
            try
            {
                // Runs ahead of the steps, so a step sees the values set for its own frame. If it
                // throws, that frame's steps are skipped, the error is logged and the run goes on.
                Every?.Invoke(frame);
                foreach (var (f, act) in Steps) if (f == frame) act();
            }
            catch (Exception e) { Log.Error($"screen tour step at frame {frame} threw: {e}"); }
        }
    }

    /// <summary>
    /// The script the reset hook will add; null between runs, when a reset adds nothing.
    /// </summary>
    private static Script? current;
    /// <summary>
    /// Keeps the hook to one registration per process; a second would call AddSystem twice on each
    /// reset.
    /// </summary>
    private static bool hooked;

    private static void Shoot(string dir, string name, string scene, int frames, string size, Script script,
        Dictionary<string, int>? store = null, int quality = 2)
    {
        // Each picture has its own profile folder, emptied first, so settings left by an earlier
        // tour cannot change what is shown.
        var profile = Path.Combine(dir, "profile-" + name);
        if (Directory.Exists(profile)) Directory.Delete(profile, true);
        Directory.CreateDirectory(profile);
        // The starting settings go into the profile's database and are saved while it is the open
        // store. PrefStore then moves to memory before the window is given the same folder through
        // --profile.
        PrefStore.Open(new SqlitePrefBackend(Path.Combine(profile, "profile.db")));
        foreach (var (k, v) in store ?? new()) PrefStore.SetInt(k, v);
        PrefStore.Save();
        PrefStore.Open(new MemoryPrefBackend());
        RenderSettings.QualityLevel = quality;

        // The hook reads current when it fires, not when it is registered, so one hook serves each
        // later script. The script must be assigned before Run.
        if (!hooked) { hooked = true; Engine.RegisterResetHook(() => { if (current != null) Engine.AddSystem(current); }); }
        current = script;
        try
        {
            // The fixed seed gives each run the same random start, so pictures of one scene at
            // different frames can be compared.
            var options = CommandLine.Parse(new[] { "--scene", scene, "--frames", frames.ToString(), "--screenshot",
                Path.Combine(dir, name + ".png"), "--profile", profile, "--size", size, "--seed", "7" });
            Assert.Equal(0, new DesktopHost(options).Run());
        }
        finally { current = null; }
        Assert.True(File.Exists(Path.Combine(dir, name + ".png")));
    }

    /// <summary>
    /// For steps that need a running race: a missing one throws, and Script logs it. RaceOrNull is
    /// for code that also runs before the race exists.
    /// </summary>
    private static Orvo_GamePlayHandler Race => Orvo_GamePlayHandler.Instance!;
    private static Orvo_GamePlayHandler? RaceOrNull => Orvo_GamePlayHandler.Instance;

    /// <summary>Keeps the display's counters up so every badge is in.</summary>
    private static void Busy(int frame)
    {
        var race = RaceOrNull;
        var p = race?.player;
        // A player implies a race, which is why race! holds here. Nothing is written until the
        // game has started, so the countdown is left alone.
        if (p == null || !race!.gameStarted) return;
        p.combo = 4; p.highSpeedCurrent = 6.4f; p.opposideDirectionCurrent = 2.7f; p.timeLeft = 57.3f; p.bombHealth = 62f;
        p.score = 48250f; p.distance = 3.27f;
    }

    private static void NearMiss(int points, Orvo_UIDynamicScoreDisplayer.Side side)
    {
        // The side reaches the displayer only as the sign of the offset: -75 for left, 75 for
        // right.
        float offset = side == Orvo_UIDynamicScoreDisplayer.Side.Left ? -75f : 75f;
        Orvo_UIDynamicScoreDisplayer.Instance?.DisplayScore(points, offset);
    }

    [ScreenTourFact]
    public void TakeTheTour()
    {
        string dir = Environment.GetEnvironmentVariable("NEARMISS_SCREEN_TOUR")!;
        Directory.CreateDirectory(dir);
        string only = Environment.GetEnvironmentVariable("NEARMISS_SCREEN_TOUR_ONLY") ?? "";
        // An empty list takes every stop. Otherwise names must match exactly, with no spaces
        // around the commas: "hud,pause" takes those two.
        bool Want(string n) => only.Length == 0 || only.Split(',').Contains(n);

        foreach (var size in new[] { "1280x720", "1920x1080" })
        {
            // The first four characters are the width, "1280" or "1920", which keeps the two
            // sizes' files apart. A three-digit width would bring the "x" along.
            string s = size[..4];
            if (Want("countdown")) Shoot(dir, $"countdown-{s}", "HighwayDay", 100, size, new Script());
            if (Want("hud"))
            {
                var hud = new Script { Every = Busy };
                // Shown 15 frames before the run ends at 345, so the score is still fresh in the
                // picture.
                hud.Steps.Add((330, () => NearMiss(250, Orvo_UIDynamicScoreDisplayer.Side.Left)));
                Shoot(dir, $"hud-oneway-{s}", "HighwayDay", 345, size, hud);
            }
            if (Want("modes"))
            {
                Shoot(dir, $"hud-timeattack-{s}", "HighwayNight", 345, size, new Script { Every = Busy }, new() { ["SelectedModeIndex"] = 2 });
                Shoot(dir, $"hud-bomb-{s}", "HighwayDay", 345, size, new Script { Every = Busy }, new() { ["SelectedModeIndex"] = 3 });
            }
            if (Want("city"))
            {
                Shoot(dir, $"city-day-{s}", "CityDay", 345, size, new Script { Every = Busy });
                Shoot(dir, $"city-night-{s}", "CityNight", 345, size, new Script { Every = Busy });
            }
            if (Want("privacy"))
            {
                // The privacy screen with the shipped policy (no address is set), scrolled once.
                static void Press(string name) => EngineObject.FindObjectsByType<Button>().First(b => b.SceneObject.Name == name).Press();
                var privacy = new Script();
                // The reward window is closed before the presses start. Each press then gets at
                // least five frames for its screen to open, since the next button is looked up by
                // name and First throws when there is none.
                privacy.Steps.Add((58, () => EngineObject.FindFirstObjectByType<DailyRewardCarousel>()?.rewardUI?.SetActive(false)));
                privacy.Steps.Add((60, () => Press(GarageScene.PrivacyButtonName)));
                privacy.Steps.Add((65, () => Press("Open Policy")));
                privacy.Steps.Add((70, () => Press("Scroll Down")));
                Shoot(dir, $"privacy-policy-{s}", GameContent.MainMenuScene, 110, size, privacy, new() { ["ConsentDisplayed"] = 1, [WelcomeGift.GivenKey] = 1 });
            }
            if (Want("pause"))
            {
                var pause = new Script();
                pause.Steps.Add((300, () => Race.Paused()));
                Shoot(dir, $"pause-{s}", "HighwayDay", 330, size, pause);
            }
            if (Want("options"))
            {
                var options = new Script();
                options.Steps.Add((300, () => Race.Paused()));
                // Opened five frames after pausing, as the options are reached from the pause
                // menu.
                options.Steps.Add((305, () => EngineObject.FindFirstObjectByType<Orvo_UIOptionsHandler>()!.OptionsMenu(true)));
                Shoot(dir, $"options-{s}", "HighwayDay", 330, size, options);
            }
            if (Want("crash"))
            {
                var crash = new Script();
                crash.Steps.Add((300, () => Race.player!.GameOver()));
                Shoot(dir, $"crash-{s}", "HighwayDay", 318, size, crash);
            }
            if (Want("results"))
            {
                // Busy last writes on frame 298, so the forced figures have stopped by the time
                // GameOver ends the run on frame 300.
                var results = new Script { Every = f => { if (f < 299) Busy(f); } };
                results.Steps.Add((2, () => Ads.Init(ServiceSettings.Current.AppKey, AdUnit.RewardedVideo)));
                results.Steps.Add((300, () => Race.player!.GameOver()));
                Shoot(dir, $"results-{s}", "HighwayDay", 520, size, results);
            }
            // A run yields one picture, so each moment is a new run from the start: 85, 140 and
            // 260 frames after the crash.
            if (Want("motion"))
                foreach (var frame in new[] { 385, 440, 560 })
                {
                    var motion = new Script { Every = f => { if (f < 299) Busy(f); } };
                    motion.Steps.Add((300, () => Race.player!.GameOver()));
                    Shoot(dir, $"motion-results-{frame}-{s}", "HighwayDay", frame, size, motion);
                }
            // Pictures 4 and 10 frames after pausing, to catch the menu on its way in.
            if (Want("pausemotion"))
                foreach (var frame in new[] { 304, 310 })
                {
                    var pause = new Script();
                    pause.Steps.Add((300, () => Race.Paused()));
                    Shoot(dir, $"motion-pause-{frame}-{s}", "HighwayDay", frame, size, pause);
                }
            if (Want("watch"))
            {
                var watch = new Script();
                watch.Steps.Add((2, () => Ads.Init(ServiceSettings.Current.AppKey, AdUnit.RewardedVideo)));
                watch.Steps.Add((300, () => Race.player!.GameOver()));
                // Asked for 180 frames after the crash, when the results have had time to build
                // up, and pictured 60 frames later.
                watch.Steps.Add((480, () => EngineObject.FindFirstObjectByType<Orvo_UIGameOverPanel>()!.ShowRewardedAd()));
                Shoot(dir, $"watch-{s}", "HighwayDay", 540, size, watch);
            }
        }
        // Outside the size loop because the names carry no width; a second size would overwrite
        // the first one's pictures.
        if (Want("quality"))
            foreach (var q in new[] { 0, 1, 2 })
            {
                Shoot(dir, $"quality{q}-day", "HighwayDay", 330, "1280x720", new Script(), quality: q);
                Shoot(dir, $"quality{q}-night", "HighwayNight", 330, "1280x720", new Script(), quality: q);
            }
    }
}
