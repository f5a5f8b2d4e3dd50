/*
 * Races short headless runs, takes the recording RaceRecorder.Last holds after them, and checks
 * that it plays back to the same result. Replays go through ToBytes and FromBytes first, so the
 * file format is tested together with the simulation. The refusal tests alter those bytes or the
 * header and expect a RecordingException or a failing exit status. Later tests build recordings by
 * hand or through GarageWithARun to check the library, the playback window's keys and the records
 * screen. RaceRecorder.Last, ReplayPlayback.Active, Engine.Pacer and Physics.PoseInTwoMoves are
 * static, so a recording is read right after its run, and tests that start a playback themselves
 * also stop it.
 */
using System.Text.Json;
using NearMiss.Game.Headless;
using NearMiss.Game.Racing;
using NearMiss.Game.Replay;

namespace NearMiss.Tests.Game;

/// <summary>Recorded runs raced again: the same report, nothing paid, damaged files refused.</summary>
public sealed class ReplayTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so cases do not share a folder.
    /// Nothing is created here; a test that needs the folder creates it or lets the library write
    /// into it.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "nearmiss-replay-" + Guid.NewGuid().ToString("N")[..8]);

    public void Dispose()
    {
        // A case that wrote nothing has no folder, hence the Exists check. A locked file or denied
        // access leaves the folder in temp instead of failing a test that has already passed.
        try { if (Directory.Exists(dir)) Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    // Wall-clock, frame-time and allocation figures vary from run to run; the wallet is the player's, not the run's.
    private static readonly string[] NotCompared =
        { "wall_seconds", "frame_ms_mean", "frame_ms_p99", "alloc_bytes_per_frame", "gc_collections", "wallet_before", "wallet_after" };

    /// <summary>
    /// Walks the properties of the recorded report and looks each one up by name in the replayed
    /// one. A property missing from the replay makes GetProperty throw, which fails the test too.
    /// </summary>
    private static void AssertSameRun(RaceReport original, RaceReport replayed)
    {
        using var a = JsonDocument.Parse(original.ToJson());
        using var b = JsonDocument.Parse(replayed.ToJson());
        foreach (var p in a.RootElement.EnumerateObject())
        {
            if (Array.IndexOf(NotCompared, p.Name) >= 0) continue;
            // Raw JSON text is compared, so numbers have to match to the last printed digit; there
            // is no tolerance here.
            Assert.True(p.Value.GetRawText() == b.RootElement.GetProperty(p.Name).GetRawText(),
                $"{p.Name}: recorded {p.Value.GetRawText()}, replayed {b.RootElement.GetProperty(p.Name).GetRawText()}");
        }
    }

    /// <summary>
    /// Runs one race on a store of its own and returns its report with the recording it left. Last
    /// must be read before another game starts: a later session can clear it, as the test that a
    /// replay is not recorded again shows.
    /// </summary>
    private static (RaceReport report, RaceRecording recording) Recorded(int mode, int seed, float seconds, string scene = "HighwayDay")
    {
        var report = HeadlessRace.RunRace(new RaceRunSettings { Scene = scene, Mode = mode, Seed = seed, Seconds = seconds, Store = new MemoryPrefBackend() });
        var rec = RaceRecorder.Last;
        Assert.NotNull(rec);
        return (report, rec!);
    }

    /// <summary>
    /// The recording makes the trip through bytes, as a file would. Seconds is at its maximum so
    /// that the recording's length ends the run and not the time limit. Mode is not passed, so the
    /// replay has to get it from the recording.
    /// </summary>
    private static RaceReport Replayed(RaceRecording rec)
        => HeadlessRace.RunRace(new RaceRunSettings
        {
            Replay = RaceRecording.FromBytes(rec.ToBytes()), Scene = rec.Header.scene, Seed = rec.Header.seed,
            Seconds = float.MaxValue, Store = new MemoryPrefBackend(),
        });

    [Theory]
    [InlineData(0, 5)]
    [InlineData(1, 6)]
    [InlineData(2, 7)]
    [InlineData(3, 8)]
    public void An_autopilot_run_replays_to_the_same_report_in_every_mode(int mode, int seed)
    {
        var (report, rec) = Recorded(mode, seed, 45f);
        // Checked before the replay, so that a wrong mode in the header is told apart from a
        // replay that drifts.
        Assert.Equal(mode, rec.Header.mode);
        Assert.True(rec.Header.autopilot);
        AssertSameRun(report, Replayed(rec));
    }

    [Fact]
    public void A_run_driven_from_the_keyboard_replays_exactly()
    {
        RaceReport? replayed;
        RaceRecording rec;
        // These figures are copied out inside the using block, because the host and its player are
        // finished with before the replay starts a game of its own.
        float score, distance; int nearMisses;
        var store = new MemoryPrefBackend();
        using (var host = TestHost.Game(store: store, seed: 11))
        {
            host.LoadScene("HighwayDay");
            // The recorder takes part without being started here; the test just loads the scene,
            // drives and later reads the result.
            var race = Orvo_GamePlayHandler.Instance!;
            // Flat out, weaving: a lane change every second and a half, nitro in bursts.
            for (int f = 0; f < 60 * 40 && !(race.player?.crashed ?? false); f++)
            {
                host.Input.Set(KeyCode.UpArrow, true);
                // The phase moves on every 90 frames and steers for the first 25 of them. At f =
                // 100 the phase is 1 and 100 % 90 = 10, so left is held; at f = 280 the phase is 3
                // and the remainder again 10, so right is held. Phases 0 and 2 steer nowhere.
                int phase = (f / 90) % 4;
                host.Input.Set(KeyCode.LeftArrow, phase == 1 && f % 90 < 25);
                host.Input.Set(KeyCode.RightArrow, phase == 3 && f % 90 < 25);
                // Held for frames 201 to 299 of each 300, so the recording contains both presses
                // and releases of the key.
                host.Input.Set(KeyCode.LeftShift, f % 300 > 200);
                host.Input.Set(KeyCode.C, f == 900);
                host.Frame();
            }
            var player = race.player!;
            // A run that outlasts the 2400 frames is ended by hand. The limit is marked on the
            // current recording first, while the race is still on, and then GameOver closes the
            // race.
            if (!player.crashed) { RaceRecorder.Current!.MarkLimit(); player.GameOver(); }
            host.Input.ReleaseAll();
            // Last is not set at the moment of game over, so the host keeps running frames until
            // the finished recording appears, for at most 30 seconds.
            host.RunUntil(() => RaceRecorder.Last != null, 30f);
            rec = RaceRecorder.Last!;
            score = player.score; distance = player.distance; nearMisses = player.nearMisses;
        }
        Assert.False(rec.Header.autopilot);
        // More than ten seconds at 60 frames a second, which takes in two full bursts of
        // LeftShift. Without this an early crash would leave an almost empty recording that
        // replays exactly and proves little.
        Assert.True(rec.FrameCount > 600);
        replayed = Replayed(rec);
        // Score is compared to two decimals and distance to four, since live floats are set
        // against report figures cast to float. The count of near misses has to match exactly.
        Assert.Equal(score, (float)replayed.score, 2);
        Assert.Equal(distance, (float)replayed.distance_km, 4);
        Assert.Equal(nearMisses, replayed.near_misses);
    }

    [Fact]
    public void A_replay_pays_stores_and_scores_nothing()
    {
        var (_, rec) = Recorded(0, 9, 30f);
        var store = new MemoryPrefBackend();
        using (var host = TestHost.Game(store: store))
        {
            // Known values are stored before the playback starts, so a payout or a newly stored
            // best would show as a changed number afterwards.
            PrefStore.SetInt("Currency", 1234);
            PrefStore.SetInt("bestScoreOneWay", 7);
            PrefStore.Save();
            var playback = ReplayPlayback.Start(RaceRecording.FromBytes(rec.ToBytes()), windowed: false, now: true);
            while (!playback.Done) playback.RunFrame();
            // The score must be read before Stop, which leaves the race for the main menu. It
            // proves that the race really was played, so the unchanged prefs below mean something.
            Assert.Equal(rec.Header.score, Orvo_GamePlayHandler.Instance!.player!.score, 2);
            playback.Stop();
            // The change of scene needs a few frames before the active scene is the menu.
            host.Frames(3);
            Assert.Equal(1234, PrefStore.GetInt("Currency"));
            Assert.Equal(7, PrefStore.GetInt("bestScoreOneWay"));
            Assert.Equal("CarMainMenu", SceneManager.GetActiveScene().Name);
        }
        Assert.Null(RaceRecorder.Last); // a replay is not recorded again
    }

    /// <summary>
    /// Pairs a fragment of the expected message with a function that spoils good bytes. Byte 4
    /// holds the format number, so setting it to 9 gives "replay format 9". The last case starts at
    /// byte 20 and leaves the bytes before it intact, so the file still passes as a replay of this
    /// format and is refused for its damaged content.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damages => new()
    {
        { "not a NearMiss replay", b => "PK\u0003\u0004 not a replay"u8.ToArray() },
        { "not a NearMiss replay", b => Array.Empty<byte>() },
        { "another version of the game (replay format 9", b => { var c = (byte[])b.Clone(); c[4] = 9; return c; } },
        { "damaged", b => b[..(b.Length / 2)] },
        { "damaged", b => { var c = (byte[])b.Clone(); for (int i = 20; i < c.Length; i += 7) c[i] ^= 0x5A; return c; } },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_or_foreign_file_is_refused_whole(string says, Func<byte[], byte[]> damage)
    {
        var (_, rec) = Recorded(0, 3, 12f);
        // Assert.Throws accepts exactly this type, so a range or parsing error escaping from
        // FromBytes fails the test as well.
        var e = Assert.Throws<RecordingException>(() => RaceRecording.FromBytes(damage(rec.ToBytes())));
        Assert.Contains(says, e.Message);
    }

    [Fact]
    public void A_run_raced_by_the_previous_simulation_replays_by_its_rules_and_the_launch_races_by_todays_afterwards()
    {
        // Raced as simulation version 2 did: every new pose moved the solver's body twice.
        bool during = false;
        var old = HeadlessRace.RunRace(new RaceRunSettings
        {
            Scene = "CityNight", Mode = 1, Seed = 4, Seconds = 60f, Store = new MemoryPrefBackend(),
            Launched = () => Physics.PoseInTwoMoves = true,
        });
        var rec = RaceRecorder.Last!;
        // The header's version is what makes the replay turn the old rule on; the second run does
        // not set the flag itself.
        rec.Header.simulationVersion = 2;
        // Samples the flag at the moment the replayed race starts, the point from which the rule
        // has to hold.
        void Started() => during = Physics.PoseInTwoMoves;
        RaceReport replayed;
        // OnRaceStarted is a static event, so the handler is removed in finally; otherwise it
        // would stay subscribed for later tests. Removing a handler that was not added does
        // nothing.
        try
        {
            replayed = HeadlessRace.RunRace(new RaceRunSettings
            {
                Replay = RaceRecording.FromBytes(rec.ToBytes()), Scene = rec.Header.scene, Seed = rec.Header.seed,
                Seconds = float.MaxValue, Store = new MemoryPrefBackend(),
                Launched = () => Orvo_GamePlayHandler.OnRaceStarted += Started,
            });
        }
        finally { Orvo_GamePlayHandler.OnRaceStarted -= Started; }
        AssertSameRun(old, replayed);
        Assert.True(during);
        // The replay's end (the window's BACK or WATCH AGAIN of another run) gives the launch today's rules again.
        ReplayPlayback.Active!.Stop(loadMenu: false);
        Assert.False(Physics.PoseInTwoMoves);

        // One below the oldest version still supported. FromBytes itself refuses it, before any
        // race is started.
        rec.Header.simulationVersion = SimulationVersion.Oldest - 1;
        var e = Assert.Throws<RecordingException>(() => RaceRecording.FromBytes(rec.ToBytes()));
        Assert.Contains($"simulation version {SimulationVersion.Oldest - 1}", e.Message);
    }

    [Fact]
    public void A_recording_of_another_simulation_is_refused_naming_both_and_another_build_of_the_same_one_plays()
    {
        var (report, rec) = Recorded(0, 3, 12f);
        // WriteAllBytes does not create folders, so this has to come first.
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "old.nmreplay");
        rec.Header.gameVersion = "0.0.1-other";
        rec.Header.simulationVersion = SimulationVersion.Current + 1;
        File.WriteAllBytes(file, rec.ToBytes());
        var err = new StringWriter();
        // With "-" as the report's target the JSON goes to the first writer, which the second half
        // of the test parses. Errors go to the other one.
        int status = HeadlessRace.Execute(new[] { "--headless", "--replay", file, "--report", "-" }, new StringWriter(), err);
        Assert.Equal(1, status);
        Assert.Contains($"another version of the game (0.0.1-other, simulation version {SimulationVersion.Current + 1})", err.ToString());
        Assert.Contains($"this game ({BuildInfo.Version}) runs simulation version {SimulationVersion.Current}", err.ToString());

        // Just the simulation version is put back. The game version stays foreign, which shows
        // that a different build alone is no ground for refusal.
        rec.Header.simulationVersion = SimulationVersion.Current;
        File.WriteAllBytes(file, rec.ToBytes());
        var json = new StringWriter();
        Assert.Equal(0, HeadlessRace.Execute(new[] { "--headless", "--replay", file, "--report", "-" }, json, new StringWriter()));
        // The JSON carries the score rounded to two decimals, so the recorded score is rounded the
        // same way before the exact comparison.
        Assert.Equal(Math.Round(report.score, 2), JsonDocument.Parse(json.ToString()).RootElement.GetProperty("score").GetDouble());
    }

    [Fact]
    public void The_library_keeps_the_last_ten_runs_and_the_best_of_each_mode()
    {
        using var host = TestHost.Game();
        Application.DataPath = dir;
        // Even runs are mode 0 and odd runs mode 1, scored by their index except run 4 with 9999.
        // Mode 0's best is therefore not its newest run: keeping the latest would give 12 instead
        // of 9999. Mode 1's best is run 11.
        for (int i = 0; i < 13; i++)
        {
            var r = new RaceRecording();
            r.Header.gameVersion = RaceRecording.CurrentGameVersion;
            r.Header.scene = "HighwayDay";
            r.Header.liveClock = new double[RaceRecording.ClockFields];
            r.Header.mode = i % 2;
            r.Header.score = i == 4 ? 9999 : i;
            r.Add(new RaceRecording.Frame { RealDelta = 1f / 60f });
            Assert.NotNull(ReplayLibrary.Keep(r));
        }
        var list = ReplayLibrary.List();
        // The best runs are entries of their own and do not count towards the ten.
        Assert.Equal(10, list.Count(e => !e.Best));
        // ToDictionary throws on a repeated key, so this also proves that a mode has no more than
        // one best entry.
        var best = list.Where(e => e.Best).ToDictionary(e => e.Header.mode, e => e.Header.score);
        Assert.Equal(9999f, best[0]);
        Assert.Equal(11f, best[1]);
    }

    [Fact]
    public void The_window_pace_follows_pause_and_speed()
    {
        var rec = new RaceRecording();
        rec.Header.gameVersion = RaceRecording.CurrentGameVersion;
        rec.Header.scene = "HighwayDay";
        rec.Header.liveClock = new double[RaceRecording.ClockFields];
        for (int i = 0; i < 600; i++) rec.Add(new RaceRecording.Frame { RealDelta = 1f / 60f });
        using var host = TestHost.Game(store: new MemoryPrefBackend());
        var p = ReplayPlayback.Start(RaceRecording.FromBytes(rec.ToBytes()), windowed: true);
        Assert.Same(p, Engine.Pacer);
        Assert.Equal(1, p.FramesDue(1.0 / 60.0));
        p.KeyPressed(KeyCode.Alpha4);
        Assert.Equal(4, p.FramesDue(1.0 / 60.0));
        // Key 1 gives one frame for two ticks: the first tick's half frame is carried over, and
        // the second tick completes it.
        p.KeyPressed(KeyCode.Alpha1);
        Assert.Equal(0, p.FramesDue(1.0 / 60.0));
        Assert.Equal(1, p.FramesDue(1.0 / 60.0));
        p.KeyPressed(KeyCode.Space);
        // While paused, even a full second brings no frame due. The view key below still works
        // during the pause.
        Assert.Equal(0, p.FramesDue(1.0));
        p.KeyPressed(KeyCode.V);
        Assert.Equal(ReplayView.Chase, p.View);
        p.KeyPressed(KeyCode.Escape);
        Assert.Null(Engine.Pacer);
        Assert.Null(ReplayPlayback.Active);
    }

    /// <summary>A garage whose replays folder holds one recorded run of the mode, with the records screen open.</summary>
    private HeadlessHost GarageWithARun(int mode, float seconds, out RecordsScreen screen)
    {
        // The run is raced and kept before the menu scene loads, so its file exists when the
        // screen opens. The caller owns the returned host and disposes it.
        var (_, rec) = Recorded(mode, 4, seconds);
        var host = TestHost.Game(store: new MemoryPrefBackend());
        Application.DataPath = dir;
        Assert.NotNull(ReplayLibrary.Keep(rec));
        host.LoadScene("CarMainMenu");
        host.Frames(2);
        screen = EngineObject.FindFirstObjectByType<RecordsScreen>(true)!;
        screen.Open();
        return host;
    }

    [Fact]
    public void The_records_screen_lists_a_modes_runs_and_plays_one()
    {
        using var host = GarageWithARun(2, 20f, out var screen);
        screen.ShowTimeAttack();
        // A single run fills two rows, once as the mode's best and once as itself, so the third
        // row must stay hidden.
        Assert.True(screen.rows[0].root!.ActiveSelf);   // the best run
        Assert.True(screen.rows[1].root!.ActiveSelf);   // and the run itself
        Assert.False(screen.rows[2].root!.ActiveSelf);
        Assert.StartsWith("BEST", screen.rows[0].when!.Value);
        Assert.Contains("near misses", screen.rows[0].details!.Value);
        screen.ShowBomb();
        Assert.False(screen.rows[0].root!.ActiveSelf);
        Assert.True(screen.empty!.SceneObject.ActiveSelf);
        // Watch0 plays the first row of the tab on show, so the tab with the run has to be back
        // first.
        screen.ShowTimeAttack();
        screen.Watch0();
        Assert.NotNull(ReplayPlayback.Active);
        host.Frames(1);
        Assert.Equal("HighwayDay", SceneManager.GetActiveScene().Name);
        ReplayPlayback.Active!.Stop();
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(1280, 1024)]
    public void The_records_screen_fits_the_window_and_nothing_on_it_overlaps(int width, int height)
    {
        using var host = GarageWithARun(0, 8f, out var screen);
        screen.ShowOneWay();
        screen.Select0();
        host.Frame();
        // Lays the interface out for the tested size; rectangles read before this call would
        // belong to another window size.
        UiSystem.Update(width, height);

        Rect R(SceneObject o) => o.RectTransform!.ScreenRect;
        var panel = screen.SceneObject.Transform;
        var pieces = new Dictionary<string, Rect>
        {
            ["Runs"] = R(panel.Find("Runs")!.SceneObject),
            ["Chart"] = R(panel.Find("Chart")!.SceneObject),
            ["Back"] = R(panel.Find("Back")!.SceneObject),
        };
        for (int i = 0; i < 4; i++) pieces["Tab " + i] = R(screen.tabs[i].SceneObject);
        foreach (var (name, r) in pieces)
            Assert.True(r.X >= 0 && r.Y >= 0 && r.XMax <= width && r.YMax <= height, $"{name} {r} leaves the {width}x{height} window");
        // Two rectangles are apart when one ends at or before the other's start on either axis.
        // Shared edges are allowed: XMax 200 beside X 200 is no overlap.
        static bool Apart(Rect a, Rect b) => a.XMax <= b.X || b.XMax <= a.X || a.YMax <= b.Y || b.YMax <= a.Y;
        var names = pieces.Keys.ToArray();
        // Skip(i + 1) pairs a piece with the later ones alone, so the seven pieces give 21 pairs
        // and none is compared with itself.
        foreach (var (a, b) in names.SelectMany((a, i) => names.Skip(i + 1).Select(b => (a, b))))
            Assert.True(Apart(pieces[a], pieces[b]), $"{a} {pieces[a]} overlaps {b} {pieces[b]} at {width}x{height}");

        // Within a run's row the texts keep clear of the WATCH button and of each other.
        var row = screen.rows[0];
        // The position of a hidden row would say nothing, so the row must be on show before its
        // parts are measured.
        Assert.True(row.root!.ActiveInHierarchy);
        Assert.True(Apart(R(row.details!.SceneObject), R(row.watch!)), "the run's details run under WATCH");
        Assert.True(Apart(R(row.car!.SceneObject), R(row.details.SceneObject)), "the car's name runs into the details");
    }
}
