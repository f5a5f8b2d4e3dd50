using System.Buffers.Binary;
using System.Globalization;
using System.IO.Hashing;
using System.Text;

namespace NearMiss.Game.Replay;

/// <summary>
/// The daily road: one seed per local calendar day, taken from the date alone, so that everyone racing it that day
/// gets the same road, mode and traffic (the race's random source starts from the seed as the scene goes live).
/// The day's best run is kept with its replay, which is also its ghost.
/// </summary>
public static class DailyRoad
{
    /// <summary>The day of the next race scene to be built as the daily road, until that scene goes live.</summary>
    public static DateOnly? Pending { get; private set; }
    /// <summary>The day of the daily road running now.</summary>
    public static DateOnly? Current { get; private set; }

    internal static void RegisterResetHook() => Engine.RegisterResetHook(() => { Pending = null; Current = null; });

    public static DateOnly Today => DateOnly.FromDateTime(LocalClock.Now);

    /// <summary>The day's seed: the first 31 bits of a fixed hash of the date written as YYYY-MM-DD.</summary>
    public static int Seed(DateOnly day)
    {
        var text = Encoding.ASCII.GetBytes("nearmiss-daily-" + day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
        Span<byte> hash = stackalloc byte[8];
        XxHash64.Hash(text, hash);
        return (int)(BinaryPrimitives.ReadUInt64LittleEndian(hash) & 0x7FFF_FFFF);
    }

    /// <summary>The day's road (one of the race scenes) and mode, both from its seed.</summary>
    public static (string scene, int mode) Road(DateOnly day)
    {
        uint s = (uint)Seed(day);
        var scenes = RaceRecording.RaceScenes;
        string scene = scenes.Count > 0 ? scenes[(int)(s % (uint)scenes.Count)] : "";
        return (scene, (int)((s >> 8) % 4));
    }

    public static string BestPath(DateOnly day)
        => Path.Combine(ReplayLibrary.Folder, $"daily-{day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)}{ReplayLibrary.Extension}");

    /// <summary>The day's best run as kept, or null when there is none (or it cannot be read).</summary>
    public static RecordingHeader? Best(DateOnly day) => ReplayLibrary.TryHeader(BestPath(day));

    /// <summary>
    /// Loads the daily road of <paramref name="day"/> (at once with <paramref name="now"/>, outside any frame): its
    /// scene and mode, the player's own car, the random source from the day's seed.
    /// </summary>
    public static void Start(DateOnly day, bool now)
    {
        var scene = Arm(day);
        if (now) SceneManager.LoadNow(scene);
        else SceneManager.LoadScene(scene);
    }

    /// <summary>Makes the next race scene to be built the daily road of <paramref name="day"/>; returns its scene.</summary>
    public static string Arm(DateOnly day)
    {
        var (scene, mode) = Road(day);
        Pending = day;
        void OnBuilding(string name)
        {
            SceneManager.SceneBuilding -= OnBuilding;
            if (Pending != day) return;
            RaceChoice.ForNextRace(mode, null);
        }
        void OnActivating(Scene s)
        {
            SceneManager.SceneActivating -= OnActivating;
            if (Pending != day) return;
            Pending = null;
            Current = day;
            Rand.Seed(Seed(day));
            SceneManager.SceneUnloading += OnUnloading;
        }
        void OnUnloading(Scene s)
        {
            SceneManager.SceneUnloading -= OnUnloading;
            Current = null;
        }
        SceneManager.SceneBuilding += OnBuilding;
        SceneManager.SceneActivating += OnActivating;
        Log.Info($"daily road of {day:yyyy-MM-dd}: {scene}, mode {mode}, seed {Seed(day)}");
        return scene;
    }

    /// <summary>Keeps a finished run of the daily road as its day's best when it beats the one kept.</summary>
    internal static void KeepBest(RaceRecording rec)
    {
        if (!DateOnly.TryParseExact(rec.Header.daily, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day)) return;
        var path = BestPath(day);
        var best = ReplayLibrary.TryHeader(path);
        if (best != null && rec.Header.score <= best.score) return;
        try { Directory.CreateDirectory(ReplayLibrary.Folder); rec.Save(path); Log.Info($"the daily road's best of {rec.Header.daily} kept: {path}"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"the daily road's best could not be kept in {ReplayLibrary.Folder}: {e.Message}");
        }
    }
}
