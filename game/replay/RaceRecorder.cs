using System.Collections;
using System.Globalization;
using NearMiss.Game.Autopilot;
using NearMiss.Game.Racing;

namespace NearMiss.Game.Replay;

/// <summary>
/// Records the race it sits in, frame by frame, from the moment the scene goes live to the run's finish, then keeps
/// the recording in the replays folder. Recording writes into buffers that grow in chunks and are never copied,
/// so it makes no garbage however long the race.
/// </summary>
public sealed class RaceRecorder : Behaviour, IVehicleInputTap
{
    /// <summary>The last run recorded in this launch (what the results' WATCH REPLAY plays).</summary>
    public static RaceRecording? Last { get; private set; }
    /// <summary>Where <see cref="Last"/> was kept, when it could be.</summary>
    public static string? LastPath { get; private set; }
    /// <summary>The recorder of the race running now.</summary>
    public static RaceRecorder? Current { get; private set; }

    internal static void RegisterResetHook() => Engine.RegisterResetHook(() => { Last = null; LastPath = null; Current = null; });

    /// <summary>This race's recording once the run is over and kept.</summary>
    public RaceRecording? Kept { get; private set; }

    private RaceRecording? recording;
    private RaceRecording.Frame frame;
    private CarController? car;
    private Orvo_PlayerHandler? player;
    private bool wasPaused, finished, limitPending, limited;
    private double lastRealtime;
    private readonly Samples speeds = new(), scores = new();
    private float nextSample = 1f, racing;
    private readonly List<int> nearMissFrames = new(256);
    private int nearMissesSeen, crashFrame = -1;

    /// <summary>Subscribed while the scene is built: takes the start state the moment the scene goes live.</summary>
    internal static void CaptureAtActivation(RaceRecorder recorder)
    {
        void OnActivating(Scene s)
        {
            SceneManager.SceneActivating -= OnActivating;
            recorder.Begin();
        }
        SceneManager.SceneActivating += OnActivating;
    }

    private void Begin()
    {
        recording = new RaceRecording();
        var h = recording.Header;
        h.gameVersion = RaceRecording.CurrentGameVersion;
        h.scene = SceneManager.GetActiveScene().Name;
        h.liveClock = RaceRecording.ToArray(Engine.CaptureClock());
        h.prefs = RaceRecording.CapturePrefs();
        h.date = LocalClock.Now.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
        h.daily = DailyRoad.Current?.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) ?? "";
        lastRealtime = Engine.CaptureClock().Realtime;
    }

    protected override void Awake()
    {
        Current = this;
        Orvo_GamePlayHandler.OnPlayerSpawned += OnSpawned;
        Orvo_GamePlayHandler.OnPaused += OnPaused;
        StartCoroutine(EveryFrame());
    }

    protected override void OnDestroy()
    {
        Orvo_GamePlayHandler.OnPlayerSpawned -= OnSpawned;
        Orvo_GamePlayHandler.OnPaused -= OnPaused;
        if (car != null && ReferenceEquals(car.InputTap, this)) car.InputTap = null;
        if (ReferenceEquals(Current, this)) Current = null;
    }

    private void OnSpawned(Orvo_PlayerHandler p)
    {
        player = p;
        car = p.GetComponent<CarController>();
        if (car != null) car.InputTap = this;
        if (recording != null)
        {
            var race = Orvo_GamePlayHandler.Instance;
            recording.Header.mode = race != null ? (int)race.mode : 0;
            recording.Header.car = race?.SelectedCarIndex ?? 0;
            recording.Header.carName = p.SceneObject.Name;
            recording.Header.autopilot = p.GetComponent<RaceAutopilot>() != null;
        }
    }

    /// <summary>The launch's seed, noted in the recording (headless runs).</summary>
    public int Seed { set { if (recording != null) recording.Header.seed = value; } }

    /// <summary>The run is being ended from outside (a headless run reaching its time limit).</summary>
    public void MarkLimit() { limitPending = true; limited = true; }

    public void Tap(CarController c, ref VehicleInput input)
    {
        if (!ReferenceEquals(c, car)) return;
        frame.Steer = input.Steer; frame.Throttle = input.Throttle; frame.Brake = input.Brake;
        int f = RaceRecording.FlagTapped;
        if (input.BrakeKey) f |= RaceRecording.FlagBrakeKey;
        if (input.Nitro) f |= RaceRecording.FlagNitro;
        if (input.Horn) f |= RaceRecording.FlagHorn;
        if (input.ChangeCamera) f |= RaceRecording.FlagChangeCamera;
        frame.Flags |= f;
    }

    private void OnPaused()
    {
        // The finish raises the pause event with the run over: the recording ends with this frame.
        if (player != null && player.crashed) finished = true;
    }

    private IEnumerator EveryFrame()
    {
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            if (recording == null) yield break;
            Record();
            if (finished) { Finish(); yield break; }
        }
    }

    private void Record()
    {
        var race = Orvo_GamePlayHandler.Instance;
        float real = Time.UnscaledDeltaTime;
        // In full precision: the single-precision clock's steps reach a tenth of a millisecond after an hour, and
        // would be taken for time away.
        double now = Engine.CaptureClock().Realtime;
        double away = now - lastRealtime - real;
        lastRealtime = now;
        frame.RealDelta = real;
        frame.Away = away > 1e-4 ? (float)away : 0f;
        if (car != null)
        {
            frame.FinalSteer = car.Steer; frame.FinalThrottle = car.Throttle; frame.FinalBrake = car.BrakeInput;
            if (car.NitroInput) frame.Flags |= RaceRecording.FlagFinalNitro;
            if (car.HandbrakeInput) frame.Flags |= RaceRecording.FlagFinalHandbrake;
        }
        bool paused = race != null && race.IsPaused;
        if (paused != wasPaused) frame.Flags |= RaceRecording.FlagPauseToggle;
        wasPaused = paused;
        if (RaceAdPause.HoldsCountdown) frame.Flags |= RaceRecording.FlagHeld;
        if (limitPending) { frame.Flags |= RaceRecording.FlagLimit; limitPending = false; }
        recording!.Add(frame);
        frame = default;
        if (player != null)
        {
            if (player.nearMisses > nearMissesSeen && nearMissFrames.Count < RaceRecording.MaxSamples) nearMissFrames.Add(recording.FrameCount - 1);
            nearMissesSeen = player.nearMisses;
            if (player.crashed && crashFrame < 0) crashFrame = recording.FrameCount - 1;
        }

        if (race != null && race.gameStarted && player != null && !player.crashed)
        {
            racing += Time.DeltaTime;
            if (racing >= nextSample)
            {
                nextSample += 1f;
                speeds.Add(player.speed); scores.Add(player.score);
            }
        }
    }

    private void Finish()
    {
        var rec = recording!;
        recording = null;
        var h = rec.Header;
        if (player != null)
        {
            h.score = player.score; h.distance = player.distance; h.nearMisses = player.nearMisses; h.maxCombo = player.maxCombo;
            var mode = (Orvo_GamePlayHandler.Mode)h.mode;
            h.endedBy = limited ? "limit" : mode == Orvo_GamePlayHandler.Mode.TimeAttack && player.timeLeft <= 0f ? "time"
                : mode == Orvo_GamePlayHandler.Mode.Bomb && player.bombHealth <= 0f ? "bomb" : "crash";
            h.coins = RunClaim.Coins(player).Sum();
        }
        h.racingSeconds = racing;
        h.nearMissFrames = nearMissFrames.ToArray();
        h.crashFrame = crashFrame;
        h.speedSamples = speeds.ToArray();
        h.scoreSamples = scores.ToArray();
        Last = Kept = rec;
        if (rec.Overflowed)
        {
            Log.Warning($"the run went on past the {RaceRecording.MaxFrames} frames a replay holds; it is not kept");
            return;
        }
        LastPath = ReplayLibrary.Keep(rec);
    }

    /// <summary>Once-a-second samples of the run, in blocks of an hour that are kept as they fill.</summary>
    private sealed class Samples
    {
        private const int Block = 3600;
        private readonly List<float[]> blocks = new() { new float[Block] };
        private int count;

        public void Add(float v)
        {
            if (count >= RaceRecording.MaxSamples) return;
            if (count == blocks.Count * Block) blocks.Add(new float[Block]);
            blocks[count / Block][count % Block] = v;
            count++;
        }

        public float[] ToArray()
        {
            var all = new float[count];
            for (int i = 0; i < count; i += Block) Array.Copy(blocks[i / Block], 0, all, i, Math.Min(Block, count - i));
            return all;
        }
    }
}
