using System.Numerics;
using NearMiss.Desktop;
using NearMiss.Game.Racing;

namespace NearMiss.Tests.Game;

/// <summary>
/// Part of the screen tour (NEARMISS_SCREEN_TOUR names the folder; NEARMISS_SCREEN_TOUR_ONLY=player takes only this
/// stop): plays a launch in the real window the way a new player would, pressing buttons by their captions, and
/// saves one screenshot plus a log of the buttons that were up and of every press (a press on a button that something
/// else covers under the pointer is marked). NEARMISS_PLAYER_TOUR_CLICKS lists the presses by caption or object name ("label@N" waits N frames
/// first, "-" only waits, "!crash" wrecks the car); _SIZE, _FRAMES, _SCENE, _NAME and _AGAIN=1 (keep the profile
/// for a later launch) shape the run. The default plays a first launch into the garage.
/// </summary>
public class NewPlayerTourTests
{
    private sealed class Player : IEngineSystem
    {
        public readonly List<(Func<bool> when, string what, Action act)> Steps = new();
        public readonly List<string> Log = new();
        public int Frame;
        private int step;
        private string lastSeen = "";

        public void BeginFrame()
        {
            Frame++;
            try
            {
                string seen = string.Join(" | ", Buttons().Select(Label));
                if (seen != lastSeen) { Log.Add($"{Frame}: [{SceneManager.GetActiveScene().Name}] {seen}"); lastSeen = seen; }
                if (step < Steps.Count && Steps[step].when())
                {
                    Log.Add($"{Frame}: -> {Steps[step].what}");
                    Steps[step].act();
                    step++;
                }
            }
            catch (Exception e) { Log.Add($"{Frame}: step threw {e}"); }
        }
    }

    private static IEnumerable<Button> Buttons()
        => EngineObject.FindObjectsByType<Button>().Where(b => b.SceneObject.ActiveInHierarchy && b.Interactable);

    private static string Label(Button b)
    {
        var t = b.SceneObject.GetComponentsInChildren<Text>(false).FirstOrDefault();
        return t != null && t.Value.Length > 0 ? t.Value.Replace('\n', ' ') : b.SceneObject.Name;
    }

    private static bool Up(string label) => Buttons().Any(b => Label(b) == label || b.SceneObject.Name == label);

    /// <summary>Clicks the button with this caption (or object name) only if it is what the pointer would hit.</summary>
    private static void Click(Player p, string label)
    {
        var b = Buttons().FirstOrDefault(x => Label(x) == label) ?? Buttons().First(x => x.SceneObject.Name == label);
        var r = b.SceneObject.GetComponent<RectTransform>()!.ScreenRect;
        var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        var hit = UiSystem.Raycast(centre);
        bool mine = hit != null && (hit.SceneObject == b.SceneObject || hit.Transform.IsChildOf(b.Transform));
        if (!mine) p.Log.Add($"   {label} is covered by {hit?.SceneObject.Name ?? "nothing"} at {centre}");
        b.Press();
    }

    private static void Play(string dir, string name, string size, int frames, string profile, bool fresh, Player p, string? scene)
    {
        if (fresh && Directory.Exists(profile)) Directory.Delete(profile, true);
        Directory.CreateDirectory(profile);
        if (!hooked) { hooked = true; Engine.RegisterResetHook(() => { if (current != null) Engine.AddSystem(current); }); }
        current = p;
        try
        {
            var args = new List<string> { "--frames", frames.ToString(), "--screenshot",
                Path.Combine(dir, name + ".png"), "--profile", profile, "--size", size, "--seed", "7" };
            if (!string.IsNullOrEmpty(scene)) args.AddRange(new[] { "--scene", scene });
            Assert.Equal(0, new DesktopHost(CommandLine.Parse(args.ToArray())).Run());
        }
        finally
        {
            current = null;
            File.WriteAllLines(Path.Combine(dir, name + ".log"), p.Log);
        }
    }

    private static Player? current;
    private static bool hooked;

    [ScreenTourFact]
    public void PlayAFirstLaunch()
    {
        string only = Environment.GetEnvironmentVariable("NEARMISS_SCREEN_TOUR_ONLY") ?? "";
        if (only.Length > 0 && !only.Split(',').Contains("player")) return;
        string dir = Environment.GetEnvironmentVariable("NEARMISS_SCREEN_TOUR")!;
        Directory.CreateDirectory(dir);
        string size = Environment.GetEnvironmentVariable("NEARMISS_PLAYER_TOUR_SIZE") ?? "1280x720";
        int frames = int.Parse(Environment.GetEnvironmentVariable("NEARMISS_PLAYER_TOUR_FRAMES") ?? "900");
        string clicks = Environment.GetEnvironmentVariable("NEARMISS_PLAYER_TOUR_CLICKS") ?? "ACCEPT@30,CLOSE@20,CLAIM 500@30,CLAIM@30";
        bool fresh = Environment.GetEnvironmentVariable("NEARMISS_PLAYER_TOUR_AGAIN") != "1";
        string name = Environment.GetEnvironmentVariable("NEARMISS_PLAYER_TOUR_NAME") ?? $"tour-{size}-{frames}";
        var p = new Player();
        foreach (var c in clicks.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            // "label" waits for the button; "label@N" also waits N frames after the previous step.
            var parts = c.Split('@');
            string label = parts[0];
            int wait = parts.Length > 1 ? int.Parse(parts[1]) : 0;
            int? since = null;
            p.Steps.Add((() =>
            {
                since ??= p.Frame;
                return p.Frame - since >= wait && (label is "-" or "!crash" || Up(label));
            }, label, () =>
            {
                if (label == "!crash") Orvo_GamePlayHandler.Instance!.player!.GameOver();
                else if (label != "-") Click(p, label);
            }));
        }
        Play(dir, name, size, frames, Path.Combine(dir, "profile-" + size), fresh, p,
            Environment.GetEnvironmentVariable("NEARMISS_PLAYER_TOUR_SCENE"));
    }
}
