using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using NearMiss.Game;
using NearMiss.Platform;

namespace NearMiss.Desktop;

/// <summary>A race run's options that the command line cannot check by itself (unknown scene, car outside the catalogue).</summary>
internal sealed class RaceOptionsException : Exception
{
    public RaceOptionsException(string message) : base(message) { }
}

/// <summary>What one headless race is run with.</summary>
internal sealed class RaceRunSettings
{
    public string Scene = DefaultScene;
    /// <summary>Game mode 0..3; null keeps the stored choice.</summary>
    public int? Mode;
    /// <summary>Catalogue index; null keeps the stored choice.</summary>
    public int? Car;
    public int Seed = 1;
    /// <summary>Most game seconds (countdown included) before the run is ended by its limit.</summary>
    public float Seconds = DefaultSeconds;
    /// <summary>Folder of profile.db; null with no <see cref="Store"/> uses the player's stored profile.</summary>
    public string? ProfileDir;
    /// <summary>A store backend to race with instead of a profile file (benchmarks).</summary>
    public IPrefBackend? Store;
    /// <summary>A recorded run to race again instead of the autopilot (its scene, mode, car and profile).</summary>
    public RaceRecording? Replay;

    public const string DefaultScene = "HighwayDay";
    public const float DefaultSeconds = 600f;
}

/// <summary>The report of one headless race; member order is the report's order.</summary>
internal sealed class RaceReport
{
    /// <summary>The program's version (the build that ran the race).</summary>
    public string version = BuildInfo.Version;
    public string scene = "";
    public int mode;
    public int car;
    public int seed;
    public double simulated_seconds;
    public double racing_seconds;
    public double wall_seconds;
    public int frames;
    public string ended_by = "";
    public double score;
    public double distance_km;
    public int near_misses;
    public int max_combo;
    public double high_speed_seconds;
    public double oncoming_seconds;
    public int[] coins = new int[4];
    public int coins_total;
    public int wallet_before;
    public int wallet_after;
    public int traffic_pool;
    public int traffic_placements;
    public int boosters_dropped;
    public int boosters_collected;
    public double frame_ms_mean;
    public double frame_ms_p99;
    public double alloc_bytes_per_frame;
    /// <summary>What went wrong with the profile store, or null.</summary>
    public string? store_fault;

    /// <summary>Racing frames behind the frame figures (not part of the report).</summary>
    public int racingFrames;
    /// <summary>Errors the engine logged during the run (not part of the report).</summary>
    public List<string> errors = new();

    /// <summary>One JSON object without white space, numbers in the invariant culture.</summary>
    public string ToJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteString("version", version);
            w.WriteString("scene", scene);
            w.WriteNumber("mode", mode);
            w.WriteNumber("car", car);
            w.WriteNumber("seed", seed);
            w.WriteNumber("simulated_seconds", Math.Round(simulated_seconds, 3));
            w.WriteNumber("racing_seconds", Math.Round(racing_seconds, 3));
            w.WriteNumber("wall_seconds", Math.Round(wall_seconds, 3));
            w.WriteNumber("frames", frames);
            w.WriteString("ended_by", ended_by);
            w.WriteNumber("score", Math.Round(score, 2));
            w.WriteNumber("distance_km", Math.Round(distance_km, 4));
            w.WriteNumber("near_misses", near_misses);
            w.WriteNumber("max_combo", max_combo);
            w.WriteNumber("high_speed_seconds", Math.Round(high_speed_seconds, 3));
            w.WriteNumber("oncoming_seconds", Math.Round(oncoming_seconds, 3));
            w.WriteStartArray("coins");
            foreach (var c in coins) w.WriteNumberValue(c);
            w.WriteEndArray();
            w.WriteNumber("coins_total", coins_total);
            w.WriteNumber("wallet_before", wallet_before);
            w.WriteNumber("wallet_after", wallet_after);
            w.WriteNumber("traffic_pool", traffic_pool);
            w.WriteNumber("traffic_placements", traffic_placements);
            w.WriteNumber("boosters_dropped", boosters_dropped);
            w.WriteNumber("boosters_collected", boosters_collected);
            w.WriteNumber("frame_ms_mean", Math.Round(frame_ms_mean, 4));
            w.WriteNumber("frame_ms_p99", Math.Round(frame_ms_p99, 4));
            w.WriteNumber("alloc_bytes_per_frame", Math.Round(alloc_bytes_per_frame, 1));
            if (store_fault != null) w.WriteString("store_fault", store_fault);
            else w.WriteNull("store_fault");
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }
}

/// <summary>
/// --headless with a race: one race driven by the autopilot until it ends or its game-time limit passes, brought to
/// its end as the game brings it (coins banked, crash screen, results, score stored), then reported as JSON.
/// </summary>
internal static class HeadlessRace
{
    /// <summary>Whether a headless command line asks for a race run rather than the plain frame loop.</summary>
    public static bool Wanted(CommandLine o)
        => o.Headless && o.TestScene == null && (o.Report != null || o.Autopilot || o.Mode != null || o.Car != null || o.Replay != null);

    /// <summary>Parses and runs like the program does: 0 finished, 2 bad options (usage on standard error), 1 failed.</summary>
    public static int Execute(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        if (!CommandLine.TryParse(args, out var o, out var error))
        {
            stderr.WriteLine($"NearMiss: {error}");
            stderr.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (!o.Headless || o.TestScene != null)
        {
            stderr.WriteLine("NearMiss: a race run needs --headless and a race scene");
            stderr.WriteLine(CommandLine.Usage);
            return 2;
        }
        return Run(o, stdout, stderr);
    }

    public static int Run(CommandLine o) => Run(o, Console.Out, Console.Error);

    public static int Run(CommandLine o, TextWriter stdout, TextWriter stderr)
    {
        foreach (var note in o.NotBuiltYet()) stderr.WriteLine("NearMiss: " + note);
        if (o.Frames != null)
        {
            stderr.WriteLine("NearMiss: a race run is limited by --seconds of game time, not by --frames");
            stderr.WriteLine(CommandLine.Usage);
            return 2;
        }
        RaceRecording? replay = null;
        if (o.Replay != null)
        {
            try { replay = RaceRecording.Load(o.Replay); }
            catch (RecordingException e) { stderr.WriteLine($"NearMiss: the replay '{o.Replay}' is refused: {e.Message}"); return 1; }
        }
        var settings = new RaceRunSettings
        {
            Replay = replay,
            Scene = replay?.Header.scene ?? o.Scene ?? RaceRunSettings.DefaultScene,
            Mode = o.Mode,
            Car = o.Car,
            Seed = replay?.Header.seed ?? o.Seed ?? 1,
            Seconds = replay != null ? float.MaxValue : o.Seconds ?? RaceRunSettings.DefaultSeconds,
            ProfileDir = o.ProfileDir,
            // A replay races on a copy of the recorded profile: the player's own is never opened.
            Store = replay != null ? new MemoryPrefBackend() : null,
        };
        if (o.Report is { } target && target != "-" && ProfileFileAt(target, o.ProfileDir ?? Application.DefaultDataPath()) is { } taken)
        {
            stderr.WriteLine($"NearMiss: --report would write over the profile's {taken}; give another file");
            stderr.WriteLine(CommandLine.Usage);
            return 2;
        }

        RaceReport report;
        try
        {
            report = RunRace(settings);
        }
        catch (RaceOptionsException e)
        {
            stderr.WriteLine($"NearMiss: {e.Message}");
            stderr.WriteLine(CommandLine.Usage);
            return 2;
        }
        catch (Exception e)
        {
            stderr.WriteLine($"NearMiss: the race run failed: {e.Message}");
            return 1;
        }

        string json = report.ToJson();
        if (o.Report == "-") stdout.WriteLine(json);
        else
        {
            if (o.Report != null)
            {
                try
                {
                    var dir = Path.GetDirectoryName(Path.GetFullPath(o.Report));
                    if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                    File.WriteAllText(o.Report, json + "\n");
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
                {
                    stderr.WriteLine($"NearMiss: cannot write the report to '{o.Report}': {e.Message}");
                    return 1;
                }
            }
            stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"race: {report.scene} mode {report.mode} car {report.car}: ended by {report.ended_by} after {report.racing_seconds:0.#} s of racing, score {report.score:0}, {report.near_misses} near misses, {report.coins_total} coins; {report.simulated_seconds / Math.Max(1e-9, report.wall_seconds):0.#} simulated seconds per wall second"));
        }

        if (report.store_fault != null) stderr.WriteLine("NearMiss: the profile store: " + report.store_fault);
        if (report.errors.Count > 0)
        {
            foreach (var e in report.errors) stderr.WriteLine("NearMiss: error in the run: " + e);
            return 1;
        }
        return 0;
    }

    /// <summary>The files of a profile folder that a run's output must never replace.</summary>
    private static readonly string[] ProfileFiles = { "profile.db", "profile.db-wal", "profile.db-shm", "nearmiss.log" };

    /// <summary>The profile file that <paramref name="path"/> names (through links too), or null.</summary>
    internal static string? ProfileFileAt(string path, string profileDir)
    {
        string target = Resolved(path);
        foreach (var name in ProfileFiles)
        {
            var file = Path.Combine(profileDir, name);
            if (string.Equals(target, Resolved(file), OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase))
                return name == "nearmiss.log" ? "log " + file : "store " + file;
        }
        return null;
    }

    private static string Resolved(string path)
    {
        var full = Path.GetFullPath(path);
        try { return File.ResolveLinkTarget(full, returnFinalTarget: true)?.FullName ?? full; }
        catch (IOException) { return full; }
    }

    /// <summary>Runs one race in a fresh headless launch and returns its report.</summary>
    public static RaceReport RunRace(RaceRunSettings s)
    {
        if (s.Seconds <= 0f || !float.IsFinite(s.Seconds)) throw new RaceOptionsException("--seconds must be above 0");
        string? profileDir = s.Store != null ? null : s.ProfileDir ?? Application.DefaultDataPath();
        if (profileDir != null)
        {
            try { Directory.CreateDirectory(profileDir); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new RaceOptionsException($"cannot use the profile folder '{profileDir}': {e.Message}");
            }
        }

        var report = new RaceReport { scene = s.Scene, seed = s.Seed };
        var wall = Stopwatch.StartNew();
        bool logFile = profileDir != null;
        // The log opens first, so a fault of the store it opens next is in it, and counts as an error of the run.
        using var host = new HeadlessHost(new HostOptions
        {
            Seed = s.Seed,
            Store = s.Store,
            ProfileDir = profileDir,
            DataPath = profileDir,
            ClockNow = null,
            Install = GameBoot.Install,
            LogFile = logFile ? Path.Combine(profileDir!, "nearmiss.log") : null,
        });
        report.store_fault = PrefStore.Fault;
        try
        {
            return Race(s, host, report, wall);
        }
        finally
        {
            RaceAutopilot.Disengage();
            host.Quit();
            if (logFile) Log.CloseFile();
        }
    }

    private static RaceReport Race(RaceRunSettings s, HeadlessHost host, RaceReport report, Stopwatch wall)
    {
        if (!SceneManager.Exists(s.Scene))
            throw new RaceOptionsException($"unknown scene '{s.Scene}'; there are: {string.Join(", ", SceneManager.SceneNames)}");
        int catalogue = Orvo_PlayerCars.Instance.cars.Length;
        if (s.Car is int c && (c < 0 || c >= catalogue))
            throw new RaceOptionsException($"--car must be between 0 and {catalogue - 1} (the catalogue has {catalogue} cars), got {c}");

        // The run races with the given choices but leaves the player's own choice of car and mode as it was.
        var kept = new KeptChoice(Orvo_GamePlayHandler.SelectedModeKey, Orvo_GamePlayHandler.SelectedCarKey);
        if (s.Mode is int m) PrefStore.SetInt(Orvo_GamePlayHandler.SelectedModeKey, m);
        if (s.Car is int car)
        {
            PrefStore.SetInt(Orvo_GamePlayHandler.SelectedCarKey, car);
            Orvo_GamePlayHandler.CarChosenOnCommandLine = true;
        }
        try
        {
            return RaceWithChoice(s, host, report, wall);
        }
        finally
        {
            kept.Restore();
            PrefStore.Save();
        }
    }

    private static RaceReport RaceWithChoice(RaceRunSettings s, HeadlessHost host, RaceReport report, Stopwatch wall)
    {
        report.wallet_before = Orvo_API.GetCurrency();

        var replay = s.Replay;
        if (replay == null) RaceAutopilot.Engage();
        double raceStart = -1;
        bool finished = false;
        Orvo_PlayerHandler? player = null;
        int collected = 0;
        void OnRaceStarted() => raceStart = Time.TimeSinceLevelLoad;
        void OnFinished() => finished = true;
        void OnCoins() { if (player != null && !player.crashed && Orvo_GamePlayHandler.Instance is { gameStarted: true }) collected++; }
        Orvo_GamePlayHandler.OnRaceStarted += OnRaceStarted;
        Orvo_GamePlayHandler.OnPaused += OnFinished;
        Orvo_API.OnPlayerCoinsChanged += OnCoins;
        try
        {
            ReplayPlayback? playback = null;
            if (replay != null) playback = ReplayPlayback.Start(replay, windowed: false, now: true);
            else SceneManager.LoadNow(s.Scene);
            if (RaceRecorder.Current is { } recorder) recorder.Seed = s.Seed;
            var race = Orvo_GamePlayHandler.Instance;
            if (race == null) throw new RaceOptionsException($"'{s.Scene}' is not a race scene");
            report.mode = (int)race.mode;
            report.car = race.SelectedCarIndex;

            var meter = new TrafficMeter();
            var frameTimes = new FrameTimes();
            long allocated = 0;
            string? endedBy = null;
            float limit = s.Seconds;
            while (true)
            {
                bool racing = race.gameStarted;
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                Step(host, playback);
                long t1 = Stopwatch.GetTimestamp();
                long a1 = GC.GetAllocatedBytesForCurrentThread();
                report.frames++;
                if (racing)
                {
                    allocated += a1 - a0;
                    frameTimes.Add((t1 - t0) * 1000.0 / Stopwatch.Frequency);
                }
                meter.Observe();
                player ??= race.player;
                if (player == null && Time.TimeSinceLevelLoad > 1f) throw new InvalidOperationException("the race scene spawned no player car");
                if (player != null && player.crashed)
                {
                    var mode = race.mode;
                    endedBy = mode == Orvo_GamePlayHandler.Mode.TimeAttack && player.timeLeft <= 0f ? "time"
                        : mode == Orvo_GamePlayHandler.Mode.Bomb && player.bombHealth <= 0f ? "bomb"
                        : "crash";
                    break;
                }
                if (playback != null ? playback.Done || (playback.Current.Flags & RaceRecording.FlagLimit) != 0
                    : Time.TimeSinceLevelLoad >= limit - 1e-4f)
                {
                    endedBy = "limit";
                    if (player == null) throw new InvalidOperationException("the race scene spawned no player car");
                    RaceRecorder.Current?.MarkLimit();
                    player.GameOver();
                    break;
                }
            }
            report.simulated_seconds = Time.TimeSinceLevelLoad;
            report.racing_seconds = raceStart >= 0 ? report.simulated_seconds - raceStart : 0;
            report.wall_seconds = wall.Elapsed.TotalSeconds;
            report.ended_by = endedBy;
            report.racingFrames = frameTimes.Count;
            report.frame_ms_mean = frameTimes.Mean;
            report.frame_ms_p99 = frameTimes.Percentile(0.99);
            report.alloc_bytes_per_frame = frameTimes.Count > 0 ? (double)allocated / frameTimes.Count : 0;

            // The end of the run as the game plays it: crash screen, results a second later, then the finish that
            // freezes the game and stores the score. Nobody presses the results' buttons, so nothing is paid on top
            // of the coins the run banked.
            int most = (int)MathF.Ceiling(30f / host.FrameDelta);
            for (int i = 0; i < most && !finished; i++) Step(host, playback);
            if (!finished) Log.Error("the run did not reach its finish within 30 seconds of real time");

            var p = player!;
            report.score = p.score;
            report.distance_km = p.distance;
            report.near_misses = p.nearMisses;
            report.max_combo = p.maxCombo;
            report.high_speed_seconds = p.highSpeedTotal;
            report.oncoming_seconds = p.opposideDirectionTotal;
            report.coins = RunCoins(p);
            report.coins_total = report.coins.Sum();
            report.wallet_after = Orvo_API.GetCurrency();
            report.traffic_pool = meter.PoolSize;
            report.traffic_placements = meter.Placements;
            report.boosters_dropped = meter.BoostersDropped;
            report.boosters_collected = collected;

            // Every error since the launch began, the store's included.
            foreach (var e in Log.Entries)
                if (e.Level == LogLevel.Error) report.errors.Add(e.Message);
            return report;
        }
        finally
        {
            Orvo_GamePlayHandler.OnRaceStarted -= OnRaceStarted;
            Orvo_GamePlayHandler.OnPaused -= OnFinished;
            Orvo_API.OnPlayerCoinsChanged -= OnCoins;
        }
    }

    /// <summary>One frame: the host's own, or the next recorded one of a replay (the host's once it has run out).</summary>
    private static void Step(HeadlessHost host, ReplayPlayback? playback)
    {
        if (playback == null || playback.Done) { host.Frame(); return; }
        var f = playback.Current;
        // A run ended from outside (its time limit) is ended by the race loop itself, as when it was recorded.
        if (f.Away > 0) host.AdvanceRealTime(f.Away, withFrames: false);
        Engine.Frame(f.RealDelta);
    }

    /// <summary>The run's four coins as the player car's handler banked them.</summary>
    private static int[] RunCoins(Orvo_PlayerHandler p) => new[]
    {
        (int)MathF.Floor(p.distance * p.totalDistanceMoneyMP),
        p.nearMisses * p.totalNearMissMoneyMP,
        (int)MathF.Floor(p.highSpeedTotal * p.totalOverspeedMoneyMP),
        (int)MathF.Floor(p.opposideDirectionTotal * p.totalOppositeDirectionMP),
    };

    /// <summary>Stored int values to put back after the run (a missing key stays missing).</summary>
    private sealed class KeptChoice
    {
        private readonly (string key, bool had, int value)[] kept;

        public KeptChoice(params string[] keys)
            => kept = keys.Select(k => (k, PrefStore.HasKey(k), PrefStore.GetInt(k, 0))).ToArray();

        public void Restore()
        {
            foreach (var (key, had, value) in kept)
            {
                if (had) PrefStore.SetInt(key, value);
                else PrefStore.DeleteKey(key);
            }
        }
    }
}

/// <summary>Frame durations of the racing frames: a fine histogram, so that long runs keep no list.</summary>
internal sealed class FrameTimes
{
    private const double BinMs = 0.005;
    private readonly int[] bins = new int[20000];   // up to 100 ms; slower frames land in the last bin
    private double sum;
    public int Count { get; private set; }

    public void Add(double ms)
    {
        int b = (int)(ms / BinMs);
        bins[Math.Clamp(b, 0, bins.Length - 1)]++;
        sum += ms;
        Count++;
    }

    public double Mean => Count > 0 ? sum / Count : 0;

    public double Percentile(double q)
    {
        if (Count == 0) return 0;
        long rank = (long)Math.Ceiling(q * Count);
        long n = 0;
        for (int i = 0; i < bins.Length; i++)
        {
            n += bins[i];
            if (n >= rank) return (i + 1) * BinMs;
        }
        return bins.Length * BinMs;
    }
}

/// <summary>
/// Watches the traffic pool from outside between frames: placements (a pooled car that jumps from out of range to
/// the road ahead), the pool's size, and pickups dropped.
/// </summary>
internal sealed class TrafficMeter
{
    private float[] lastAhead = Array.Empty<float>();
    private bool[] known = Array.Empty<bool>();
    private readonly HashSet<SceneObject> seenBoosters = new(1024, ReferenceEqualityComparer.Instance);

    public int PoolSize { get; private set; }
    public int Placements { get; private set; }
    public int BoostersDropped { get; private set; }

    public void Observe()
    {
        var pool = Orvo_TrafficPooling.Instance;
        var cam = Camera.Main;
        if (pool == null || cam == null) return;
        var cars = pool._trafficCars;
        PoolSize = cars.Count;
        if (lastAhead.Length < cars.Count) { lastAhead = new float[cars.Count]; known = new bool[cars.Count]; }
        float zc = cam.Transform.Position.Z;
        for (int i = 0; i < cars.Count; i++)
        {
            var car = cars[i];
            if (!car.Exists()) continue;
            float ahead = car.Transform.Position.Z - zc;
            if (known[i])
            {
                float was = lastAhead[i];
                // A placement puts a car 100/m..300/m ahead of the camera (m from 1 to 3) once it fell more than
                // 100 behind or got more than 300 ahead; ordinary driving moves it by a metre or so per frame.
                bool placed = ahead > 20f && ahead < 310f && (was < -95f || (was > 300f && ahead < was - 5f));
                if (placed) Placements++;
            }
            lastAhead[i] = ahead;
            known[i] = true;
        }
        var boosters = pool._activeBoosters;
        for (int i = 0; i < boosters.Count; i++)
            if (seenBoosters.Add(boosters[i])) BoostersDropped++;
    }
}
