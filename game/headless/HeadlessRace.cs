using System.Diagnostics;
using NearMiss.Game.Autopilot;
using NearMiss.Game.Racing;
using NearMiss.Game.Replay;

namespace NearMiss.Game.Headless;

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
    /// <summary>A recorded run to race against as a ghost (its scene, mode, car and start state; the autopilot drives).</summary>
    public RaceRecording? Ghost;
    /// <summary>The day whose daily road to race (its scene, mode and seed).</summary>
    public DateOnly? Daily;
    /// <summary>Called once the launch is up, before the race loads (tests and benchmarks watch the race from it).</summary>
    public Action? Launched;

    public const string DefaultScene = "HighwayDay";
    public const float DefaultSeconds = 600f;
}

/// <summary>
/// --headless with a race: one race driven by the autopilot until it ends or its game-time limit passes, brought to
/// its end as the game brings it (coins banked, crash screen, results, score stored), then reported as JSON.
/// </summary>
internal static partial class HeadlessRace
{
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
            s.Launched?.Invoke();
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
        var kept = new KeptChoice(RacingKeys.SelectedMode, RacingKeys.SelectedCar);
        if (s.Mode is int m) RacingKeys.SelectedModeIndex = m;
        if (s.Car is int car)
        {
            RacingKeys.SelectedCarIndex = car;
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
        // The ghost's run is raced again first, without the autopilot and on its own copy of the profile. The launch
        // clears what the last one left on the player's profile before that copy takes its place.
        if (s.Ghost != null) Advertising.AdLayer.ClearStaleInternalAdFlag();
        var ghostTrack = s.Ghost != null ? GhostRace.Trace(s.Ghost) : null;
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
            else if (s.Ghost != null) GhostRace.Start(s.Ghost, ghostTrack!, now: true);
            else if (s.Daily is DateOnly day) DailyRoad.Start(day, now: true);
            else SceneManager.LoadNow(s.Scene);
            StartupStages.Mark("race scene loaded");
            if (RaceRecorder.Current is { } recorder) recorder.Seed = s.Seed;
            var race = Orvo_GamePlayHandler.Instance;
            if (race == null) throw new RaceOptionsException($"'{s.Scene}' is not a race scene");
            report.mode = (int)race.mode;
            report.car = race.SelectedCarIndex;

            var meter = new TrafficMeter();
            var frameTimes = new FrameTimes();
            long allocated = 0;
            int collections = 0;
            string? endedBy = null;
            float limit = s.Seconds;
            while (true)
            {
                bool racing = race.gameStarted;
                if (StartupStages.On && report.frames is 1 or 1000 or 4000) StartupStages.Mark($"frame {report.frames}");
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                int c0 = GC.CollectionCount(0);
                long t0 = Stopwatch.GetTimestamp();
                Step(host, playback);
                long t1 = Stopwatch.GetTimestamp();
                long a1 = GC.GetAllocatedBytesForCurrentThread();
                report.frames++;
                if (racing)
                {
                    allocated += a1 - a0;
                    // a collection of any generation counts in generation 0's count
                    collections += GC.CollectionCount(0) - c0;
                    frameTimes.Add((t1 - t0) * 1000.0 / Stopwatch.Frequency);
                }
                meter.Observe(racing);
                player ??= race.player;
                if (player == null && Time.TimeSinceLevelLoad > 1f) throw new InvalidOperationException("the race scene spawned no player car");
                if (player != null && player.crashed)
                {
                    NoteGhost(report, ghostTrack);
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
                    NoteGhost(report, ghostTrack);
                    if (player == null) throw new InvalidOperationException("the race scene spawned no player car");
                    RaceRecorder.Current?.MarkLimit();
                    player.GameOver();
                    break;
                }
            }
            StartupStages.Mark("race ended");
            report.simulated_seconds = Time.TimeSinceLevelLoad;
            report.racing_seconds = raceStart >= 0 ? report.simulated_seconds - raceStart : 0;
            report.wall_seconds = wall.Elapsed.TotalSeconds;
            report.ended_by = endedBy;
            report.racingFrames = frameTimes.Count;
            report.frame_ms_mean = frameTimes.Mean;
            report.frame_ms_p99 = frameTimes.Percentile(0.99);
            report.alloc_bytes_per_frame = frameTimes.Count > 0 ? (double)allocated / frameTimes.Count : 0;
            report.gc_collections = collections;

            // The end of the run as the game plays it: crash screen, results a second later, then the finish that
            // freezes the game and stores the score. Nobody presses the results' buttons, so nothing is paid on top
            // of the coins the run banked.
            int most = (int)MathF.Ceiling(30f / host.FrameDelta);
            for (int i = 0; i < most && !finished; i++) Step(host, playback);
            if (!finished) Log.Error("the run did not reach its finish within 30 seconds of real time");

            StartupStages.Mark("run finished");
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
            report.traffic_active = meter.ActiveMean;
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

    /// <summary>The ghost's run and the gap to it as the player's run ended.</summary>
    private static void NoteGhost(RaceReport report, GhostTrack? track)
    {
        if (track == null) return;
        var end = track.End;
        report.ghost = new GhostReport
        {
            distance_km = end.DistanceKm,
            score = end.Score,
            ended_by = track.EndedBy,
            gap_m = GhostCar.Current?.GapMetres ?? 0,
        };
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
    private static int[] RunCoins(Orvo_PlayerHandler p) => RunClaim.Coins(p);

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
