/*
 * Records races run without a window and checks that they can be raced again, verified and sought
 * through with the same result. Recorded runs a race and then takes its recording from the static
 * RaceRecorder.Last, which has to be read before another race is run. The ghost test races a
 * recording against itself while GhostProbe measures the gap, the verify test saves it with true
 * and altered claims, and the daily tests pin down what a date gives. ReplaySeekTests compares
 * playing to a frame with seeking to it.
 */
using System.Collections;
using System.Text.Json;
using NearMiss.Game.Headless;
using NearMiss.Game.Racing;
using NearMiss.Game.Replay;

namespace NearMiss.Tests.Game;

/// <summary>Races against a recorded run's ghost, the checks of a run's claimed result, and the daily road.</summary>
public sealed class GhostTests : IDisposable
{
    /// <summary>
    /// Unique for each instance, and the test runner makes a new instance per test, so tests do not
    /// share files.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "nearmiss-ghost-" + Guid.NewGuid().ToString("N")[..8]);

    public void Dispose()
    {
        try { if (Directory.Exists(dir)) Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static (RaceReport report, RaceRecording recording) Recorded(int mode, int seed, float seconds)
    {
        // A fresh in-memory store, so nothing saved by another run can change this one.
        var report = HeadlessRace.RunRace(new RaceRunSettings { Mode = mode, Seed = seed, Seconds = seconds, Store = new MemoryPrefBackend() });
        Assert.NotNull(RaceRecorder.Last);
        return (report, RaceRecorder.Last!);
    }

    /// <summary>At the end of every frame of a ghost race: how far the drawn ghost stands from the player car.</summary>
    private sealed class GhostProbe : Behaviour
    {
        /// <summary>
        /// Static because the probe is created inside a scene-load callback and the test holds no
        /// reference to it. The test sets both fields to zero before the race.
        /// </summary>
        public static int Frames;
        public static float Worst;

        protected override void Awake() => StartCoroutine(EveryFrame());

        private IEnumerator EveryFrame()
        {
            while (true)
            {
                // Waiting for the end of the frame measures the two cars after both have moved.
                yield return WaitForEndOfFrame.Instance;
                var ghost = GhostCar.Current;
                var player = Orvo_GamePlayHandler.Instance?.player;
                // Frames with no ghost, no player or a ghost whose run is over are left out of
                // both the distance and the count.
                if (ghost?.Body == null || player == null || ghost.GhostEnded) continue;
                Worst = MathF.Max(Worst, Vector3Distance(ghost.Body.Transform.Position, player.Transform.Position));
                Frames++;
            }
        }

        private static float Vector3Distance(System.Numerics.Vector3 a, System.Numerics.Vector3 b) => System.Numerics.Vector3.Distance(a, b);
    }

    [Theory]
    [InlineData(0, 5, 200f)] // long enough for the floating origin to step back
    [InlineData(3, 9, 40f)]
    public void The_autopilot_racing_its_own_ghost_repeats_its_run_with_the_ghost_on_it_all_along(int mode, int seed, float seconds)
    {
        var (original, rec) = Recorded(mode, seed, seconds);
        GhostProbe.Frames = 0; GhostProbe.Worst = 0;
        void AddProbe(Scene s) { if (GhostRace.Current != null) new SceneObject("Ghost Probe").AddComponent<GhostProbe>(); }
        var h = rec.Header;
        // The recording goes through its bytes first, as a saved one would, and its header
        // supplies the scene, mode, car and seed. Launched hooks AddProbe to scene loads, and
        // AddProbe acts only while a ghost race is current.
        var raced = HeadlessRace.RunRace(new RaceRunSettings
        {
            Ghost = RaceRecording.FromBytes(rec.ToBytes()), Scene = h.scene, Mode = h.mode, Car = h.car, Seed = h.seed,
            Seconds = seconds, Store = new MemoryPrefBackend(), Launched = () => SceneManager.SceneLoaded += AddProbe,
        });

        // The ghost changed nothing of the run: the same report as the run raced without it.
        using (var a = JsonDocument.Parse(original.ToJson()))
        using (var b = JsonDocument.Parse(raced.ToJson()))
        {
            foreach (var p in a.RootElement.EnumerateObject())
            {
                // Wall time, frame times and memory figures depend on the machine and not on the
                // race, so they can differ between equal runs.
                if (p.Name is "wall_seconds" or "frame_ms_mean" or "frame_ms_p99" or "alloc_bytes_per_frame" or "gc_collections") continue;
                Assert.True(p.Value.GetRawText() == b.RootElement.GetProperty(p.Name).GetRawText(), $"{p.Name}: {p.Value.GetRawText()} then {b.RootElement.GetProperty(p.Name).GetRawText()}");
            }
        }
        // And the ghost stood where the recorded car stood, frame after frame.
        Assert.True(GhostProbe.Frames > seconds * 50, $"the ghost was seen in {GhostProbe.Frames} frames");
        // Within a millimetre at the worst frame. The count is checked first because Worst would
        // also be 0 if no frame had been measured; 200 seconds needs over 10000 frames.
        Assert.True(GhostProbe.Worst < 1e-3f, $"the ghost stood {GhostProbe.Worst} m from where the run's car was");
        Assert.NotNull(raced.ghost);
        Assert.Equal(original.distance_km, raced.ghost!.distance_km, 4);
        Assert.Equal(original.score, raced.ghost.score, 2);
        Assert.Equal(original.ended_by, raced.ghost.ended_by);
        Assert.Equal(0, raced.ghost.gap_m);
    }

    [Fact]
    public void A_recording_claims_its_result_and_verify_tells_an_honest_claim_from_a_tampered_one()
    {
        var (report, rec) = Recorded(1, 4, 30f);
        var h = rec.Header;
        Assert.Equal(report.coins_total, h.coins);
        Directory.CreateDirectory(dir);
        var honest = Path.Combine(dir, "honest.nmreplay");
        rec.Save(honest);

        (int status, string said) Verify(string path)
        {
            var o = new StringWriter();
            // The status is 0 for a verified recording and 1 when a claim does not match. The
            // verdict is read from the first writer, and the second one's text is dropped.
            int status = HeadlessRace.Execute(new[] { "--verify", path }, o, new StringWriter());
            return (status, o.ToString());
        }

        var (ok, okSaid) = Verify(honest);
        Assert.Equal((0, "verified"), (ok, okSaid.Trim()));

        // Claims changed behind a valid checksum: the run raced again gives what it gives, and says what differs.
        foreach (var (field, change, says) in new (string, Action<RecordingHeader>, string)[]
        {
            ("score", x => x.score += 1000f, "score: claims"),
            ("coins", x => x.coins += 1, "coins: claims"),
            ("ending", x => x.endedBy = "crash", "ending: claims"),
        })
        {
            // A copy through JSON, so each altered file starts from the honest header and differs
            // in one claim.
            Assert.True(Json.TryFromJson<RecordingHeader>(Json.ToJson(h), out var copy) && copy != null);
            change(copy!);
            var tampered = Path.Combine(dir, field + ".nmreplay");
            File.WriteAllBytes(tampered, RaceRecording.Pack(rec.Body(Json.ToJson(copy))));
            var (bad, badSaid) = Verify(tampered);
            Assert.Equal(1, bad);
            Assert.StartsWith("not verified: ", badSaid);
            Assert.Contains(says, badSaid);
        }
    }

    [Fact]
    public void The_daily_seed_comes_from_the_date_alone()
    {
        NearMiss.Game.GameBoot.LinkRecordings();
        var monday = new DateOnly(2027, 1, 4);
        var tuesday = new DateOnly(2027, 1, 5);
        // Fixed values: everyone's game, on any platform and in any launch, races the same road that day.
        Assert.Equal(374942648, DailyRoad.Seed(monday));
        Assert.Equal(846363353, DailyRoad.Seed(tuesday));
        Assert.Equal(("HighwayDay", 3), DailyRoad.Road(monday));
        Assert.Equal(("HighwayNight", 2), DailyRoad.Road(tuesday));
        var seeds = Enumerable.Range(0, 365).Select(d => DailyRoad.Seed(monday.AddDays(d))).ToHashSet();
        Assert.Equal(365, seeds.Count);
        // All four roads and modes come round in a year.
        Assert.Equal(4, Enumerable.Range(0, 365).Select(d => DailyRoad.Road(monday.AddDays(d)).scene).Distinct().Count());
        Assert.Equal(4, Enumerable.Range(0, 365).Select(d => DailyRoad.Road(monday.AddDays(d)).mode).Distinct().Count());
    }

    [Fact]
    public void The_daily_road_of_a_day_plays_the_same_for_everyone_and_keeps_its_best()
    {
        Directory.CreateDirectory(dir);
        var day = new DateOnly(2027, 3, 1);
        // The two runs ask for different seeds, 1 and 2, so equal results show that the date
        // decides the road. Separate profile folders keep one run's saves out of the other.
        var a = HeadlessRace.RunRace(new RaceRunSettings { Daily = day, Scene = "HighwayDay", Seed = 1, Seconds = 25f, ProfileDir = Path.Combine(dir, "a") });
        var b = HeadlessRace.RunRace(new RaceRunSettings { Daily = day, Scene = "HighwayDay", Seed = 2, Seconds = 25f, ProfileDir = Path.Combine(dir, "b") });
        Assert.Equal(a.score, b.score);
        Assert.Equal(a.traffic_placements, b.traffic_placements);
        Assert.Equal("2027-03-01", RaceRecorder.Last!.Header.daily);
        Assert.True(File.Exists(Path.Combine(dir, "b", "replays", "daily-2027-03-01.nmreplay")));
    }
}

/// <summary>Seeking in a replay: any frame reached by seeking, forwards or back, is the frame reached by playing.</summary>
public sealed class ReplaySeekTests
{
    /// <summary>
    /// Reads the player from the current handler on each call, so no reference is kept across a
    /// seek. The tuples compare by value, with no tolerance.
    /// </summary>
    private static (System.Numerics.Vector3 at, float score, float distance, int nearMisses) State()
    {
        var p = Orvo_GamePlayHandler.Instance!.player!;
        return (p.Transform.Position, p.score, p.distance, p.nearMisses);
    }

    [Fact]
    public void Seeking_to_a_frame_gives_the_state_that_playing_to_it_gives()
    {
        HeadlessRace.RunRace(new RaceRunSettings { Mode = 0, Seed = 13, Seconds = 60f, Store = new MemoryPrefBackend() });
        var rec = RaceRecording.FromBytes(RaceRecorder.Last!.ToBytes());
        // Multiplies before dividing, in whole frames: 3600 frames would give 2700. The quarter
        // left over makes room for the jump of 600 frames past the target.
        int target = rec.FrameCount * 3 / 4;
        using var host = TestHost.Game(store: new MemoryPrefBackend());
        var played = ReplayPlayback.Start(rec, windowed: false, now: true);
        while (played.Index < target) played.RunFrame();
        var want = State();

        // Forwards past it, back before it, then forwards onto it.
        var pb = ReplayPlayback.Start(rec, windowed: false, now: true).SeekTo(target + 600);
        // Guards the comparison below: if the state were the same at both frames, matching it
        // again would prove nothing.
        Assert.NotEqual(want, State());
        // SeekTo returns the playback to go on with, so its result replaces pb each time.
        pb = pb.SeekTo(target / 3);
        Assert.Equal(target / 3, pb.Index);
        pb = pb.SeekTo(target);
        Assert.Equal(target, pb.Index);
        Assert.Equal(want, State());

        // A jump by time lands on the frame playing then.
        Assert.Equal(target, pb.FrameAt(pb.TimeOf(target)));
        // A moment just after the frame's start still belongs to that frame.
        Assert.Equal(target, pb.FrameAt(pb.TimeOf(target) + 1e-6));
        pb.Stop(loadMenu: false);
    }
}
