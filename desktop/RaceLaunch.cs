using NearMiss.Game.Autopilot;
using NearMiss.Game.Racing;

namespace NearMiss.Desktop;

/// <summary>The race options of a windowed launch: the autopilot, and the mode and car of the race --scene opens.</summary>
internal static class RaceLaunch
{
    /// <summary>Called once the game's content is installed and before the first scene is built.</summary>
    public static void Apply(CommandLine o)
    {
        if (o.Autopilot) RaceAutopilot.Engage();
        if (o.Report != null) Warn("--report is written by headless race runs (--headless); ignored in the window");
        if (o.Mode == null && o.Car == null) return;
        if (o.Scene == null)
        {
            Warn("--mode and --car choose the race that --scene opens; ignored without --scene");
            return;
        }
        int catalogue = Orvo_PlayerCars.Instance.cars.Length;
        int? car = o.Car;
        if (car is int c && (c < 0 || c >= catalogue))
        {
            Warn($"--car {c} is outside the catalogue (0 to {catalogue - 1}); racing with the stored car");
            car = null;
        }

        // The launch's race uses the given choice; the stored choice, the player's own, is put back once that race
        // has read it, so a restart or the garage sees what the player chose.
        var keys = new List<(string key, bool had, int value)>();
        void Set(string key, int value)
        {
            keys.Add((key, PrefStore.HasKey(key), PrefStore.GetInt(key, 0)));
            PrefStore.SetInt(key, value);
        }
        if (o.Mode is int m) Set(Orvo_GamePlayHandler.SelectedModeKey, m);
        if (car is int index)
        {
            Set(Orvo_GamePlayHandler.SelectedCarKey, index);
            Orvo_GamePlayHandler.CarChosenOnCommandLine = true;
        }
        void PutBack(Orvo_PlayerHandler _)
        {
            Orvo_GamePlayHandler.OnPlayerSpawned -= PutBack;
            foreach (var (key, had, value) in keys)
            {
                if (had) PrefStore.SetInt(key, value);
                else PrefStore.DeleteKey(key);
            }
        }
        Orvo_GamePlayHandler.OnPlayerSpawned += PutBack;
    }

    private static void Warn(string note)
    {
        Console.Error.WriteLine("NearMiss: " + note);
        Log.Warning(note);
    }
}
