using NearMiss.Game.Racing;

namespace NearMiss.Game.Replay;

/// <summary>How a replay is looked at; none of these changes what happens in it.</summary>
public enum ReplayView { AsDriven, Chase, Hood }

/// <summary>
/// A recorded run played again: the race scene is built and started from the recorded state on a copy of the
/// recorded profile (so nothing is paid, stored or scored), and each frame runs with the recorded time step and the
/// recorded controls. In the window it sets the pace (pause, 0.5x to 4x) through the engine's frame pacer.
/// </summary>
public sealed partial class ReplayPlayback : IFramePacer
{
    /// <summary>The replay being played, if any.</summary>
    public static ReplayPlayback? Active { get; private set; }

    internal static void RegisterResetHook() => Engine.RegisterResetHook(() => Active = null);

    public RaceRecording Recording { get; }
    public RaceRecording.Frame[] Frames { get; }
    /// <summary>Frames run so far.</summary>
    public int Index { get; internal set; }
    public bool Done => Index >= Frames.Length;
    public bool Paused { get; internal set; }
    /// <summary>The run was ended from outside (its time limit) when it was recorded, and now in the replay too.</summary>
    internal bool Limited { get; set; }
    public float Speed { get; internal set; } = 1f;
    public ReplayView View { get; internal set; }
    /// <summary>Raised when the pace, the view or the end changes, for the replay's legend.</summary>
    public event Action? Changed;
    /// <summary>Raised once when a window replay reaches the end of the run, with the run's numbers as replayed.</summary>
    public event Action<ReplayReport>? Ended;

    /// <summary>The run as replayed, once a window replay has come to its end card.</summary>
    public ReplayReport? EndReport { get; private set; }
    /// <summary>Pauses of the run that the replay went past without stopping.</summary>
    public int PausesSkipped { get; private set; }
    /// <summary>Real time (unscaled) when the last pause was skipped, for the legend's marker.</summary>
    public double SkippedAt { get; private set; } = double.NegativeInfinity;

    private IPrefBackend? playerStore;
    private IInputSource? playerInput;
    private Engine.ClockState playerClock;
    private bool restored, carChosenBefore;
    private double owed;
    private readonly bool windowed;
    // Whether the game is paused while frame i runs (the recorded pause toggles take effect at a frame's end).
    private readonly bool[] pausedDuring;

    /// <summary>The most frames a window refresh runs to go past a recorded pause; the rest follow in the next one.</summary>
    public const int SkipFramesPerRefresh = 600;
    /// <summary>The longest a window replay waits for one recorded frame, whatever its step.</summary>
    public const float LongStepSeconds = 0.25f;

    private ReplayPlayback(RaceRecording recording, bool windowed)
    {
        Recording = recording;
        Frames = recording.Frames();
        this.windowed = windowed;
        pausedDuring = new bool[Frames.Length];
        bool paused = false;
        for (int i = 0; i < Frames.Length; i++)
        {
            pausedDuring[i] = paused;
            if ((Frames[i].Flags & RaceRecording.FlagPauseToggle) != 0) paused = !paused;
        }
    }

    /// <summary>
    /// Starts playing a recording: the race scene it names loads at the end of this frame (at once with
    /// <paramref name="now"/>). In the window the engine's pacer follows the replay's pace.
    /// </summary>
    public static ReplayPlayback Start(RaceRecording recording, bool windowed, bool now = false)
    {
        Active?.Stop(loadMenu: false);
        if (!SceneManager.Exists(recording.Header.scene))
            throw new RecordingException($"the replay's scene '{recording.Header.scene}' is not in this game");
        var p = new ReplayPlayback(recording, windowed);
        // The replay runs on the recorded clocks; the launch's own come back when it ends.
        p.playerClock = Engine.CaptureClock();
        p.playerStore = PrefStore.Swap(RaceRecording.PrefsBackend(recording.Header.prefs));
        // The car the run was raced in, whatever the garage would allow today (a test drive may have ended since).
        PrefStore.SetInt(RacingKeys.SelectedCar, recording.Header.car);
        p.carChosenBefore = Orvo_GamePlayHandler.CarChosenOnCommandLine;
        Orvo_GamePlayHandler.CarChosenOnCommandLine = true;
        // The run is played by the recording alone: the player's devices do not reach the game meanwhile.
        p.playerInput = Input.Source;
        Input.Source = new ScriptedInput();
        Active = p;
        SimulationVersion.RaceAs(recording.Header.simulationVersion);
        if (windowed) Engine.Pacer = p;
        Log.Info($"replay of {recording.Header.scene}, mode {recording.Header.mode}, {p.Frames.Length} frames");
        if (now) SceneManager.LoadNow(recording.Header.scene);
        else SceneManager.LoadScene(recording.Header.scene);
        return p;
    }

    /// <summary>Ends the replay: the player's own store and devices come back, and (by default) the garage opens.</summary>
    public void Stop(bool loadMenu = true)
    {
        if (!ReferenceEquals(Active, this)) return;
        Active = null;
        SimulationVersion.RaceAs(SimulationVersion.Current);
        if (ReferenceEquals(Engine.Pacer, this)) Engine.Pacer = null;
        if (playerStore != null)
        {
            var copy = PrefStore.Swap(playerStore);
            try { copy.Dispose(); } catch (Exception e) { Log.Warning($"closing the replay's store failed: {e.Message}"); }
        }
        if (playerInput != null) Input.Source = playerInput;
        Orvo_GamePlayHandler.CarChosenOnCommandLine = carChosenBefore;
        RestorePlayerClock();
        if (loadMenu) SceneManager.LoadScene(1);
    }

    /// <summary>Watches the same recording again from its start.</summary>
    public ReplayPlayback WatchAgain() => Start(Recording, windowed);

    /// <summary>The scene went live: the clocks and the random source take the recorded values.</summary>
    internal void RestoreStart()
    {
        Engine.RestoreClock(RaceRecording.ToClock(Recording.Header.liveClock));
        restored = true;
    }

    // Real time and the frame count go on from where the launch left them, by as much as the replay ran; the random
    // source is the launch's own again, so that watching a run changes nothing that comes after it.
    private void RestorePlayerClock()
    {
        if (!restored) return;
        ResumeClock(playerClock, RaceRecording.ToClock(Recording.Header.liveClock));
        restored = false;
    }

    /// <summary>
    /// Puts back the launch's clocks (<paramref name="player"/>) after a run raced on recorded ones from
    /// <paramref name="start"/>: real time and the frame count go on by as much as the run took.
    /// </summary>
    internal static void ResumeClock(in Engine.ClockState player, in Engine.ClockState start)
    {
        var now = Engine.CaptureClock();
        var c = player;
        Engine.RestoreClock(c with
        {
            GameTime = c.GameTime + Math.Max(0, now.GameTime - start.GameTime),
            UnscaledTime = c.UnscaledTime + Math.Max(0, now.UnscaledTime - start.UnscaledTime),
            Realtime = c.Realtime + Math.Max(0, now.Realtime - start.Realtime),
            FixedTime = c.FixedTime + Math.Max(0, now.FixedTime - start.FixedTime),
            FrameCount = c.FrameCount + Math.Max(0, now.FrameCount - start.FrameCount),
        });
    }

    /// <summary>The replay's scene has gone live on the recorded start state.</summary>
    public bool Live => restored;

    /// <summary>
    /// A window replay has come to the end of the run: the end card takes over. The player's devices reach the game
    /// again (for the card's buttons), the engine's pacer lets go, and the race stands still behind the card.
    /// </summary>
    internal void EndOfRun(ReplayReport report)
    {
        if (EndReport != null || !ReferenceEquals(Active, this)) return;
        EndReport = report;
        Index = Frames.Length;
        if (ReferenceEquals(Engine.Pacer, this)) Engine.Pacer = null;
        if (playerInput != null) Input.Source = playerInput;
        Time.TimeScale = 0f;
        AudioListener.Pause = true;
        Log.Info("replay ended: " + report);
        var recorded = ReplayReport.Recorded(Recording.Header);
        if (!report.Equals(recorded)) Log.Warning($"the replay went another way than the run: the run ended {recorded}");
        Changed?.Invoke();
        Ended?.Invoke(report);
    }

    public RaceRecording.Frame Current => Frames[Math.Min(Index, Frames.Length - 1)];

    // ---- the window's pace ----

    public int FramesDue(double wallDelta)
    {
        if (pendingSeek is int seek) { pendingSeek = null; owed = 0; SeekTo(seek); return 0; }
        if (Paused || Done) { owed = 0; return 0; }
        int i = Index, n = 0;
        // The run's own pauses are gone past at once: their frames still run (the game stands still in them, as it
        // did), but none waits for the wall clock.
        if (pausedDuring[i])
        {
            double after = Time.RealtimeSinceStartup;
            while (i < Frames.Length && pausedDuring[i] && n < SkipFramesPerRefresh) { after += Frames[i].RealDelta + Frames[i].Away; i++; n++; }
            if (i >= Frames.Length || !pausedDuring[i])
            {
                PausesSkipped++; SkippedAt = after;
                Log.Info($"replay: the run's pause {PausesSkipped} gone past");
                Changed?.Invoke();
            }
            owed = 0;
            return n;
        }
        owed += wallDelta * Speed;
        // A slow display never runs more than a handful of frames at once; the replay then simply plays slower.
        // A long step (the window stalled or minimised while the run was driven) is not waited out again.
        while (i < Frames.Length && n < 8 && !pausedDuring[i] && owed + 1e-5 >= Math.Min(Frames[i].RealDelta, LongStepSeconds))
        {
            owed -= Math.Min(Frames[i].RealDelta, LongStepSeconds);
            i++; n++;
        }
        if (n == 8) owed = 0;
        return n;
    }

    public float BeginFrame()
    {
        if (Done) return 0f;
        ReplayDriver.BeforeFrame(this);
        var f = Current;
        // Time the window spent away before this frame (minimised, stalled) passes again, without frames.
        if (f.Away > 0) Engine.AdvanceRealTime(f.Away);
        return f.RealDelta;
    }

    /// <summary>Runs the next recorded frame (headless, or a test): what the window does once per due frame.</summary>
    public void RunFrame() { if (!Done) Engine.Frame(BeginFrame()); }

    /// <summary>The photo mode while paused, or null.</summary>
    public ReplayPhoto? Photo { get; private set; }

    public void KeyPressed(KeyCode key)
    {
        if (Photo != null)
        {
            if (key is KeyCode.F or KeyCode.Escape or KeyCode.Space or KeyCode.P) { Photo.Leave(); Photo = null; Changed?.Invoke(); }
            else Photo.Key(key);
            return;
        }
        switch (key)
        {
            case KeyCode.F when Paused && !Done: Photo = new ReplayPhoto(); Photo.Enter(); break;
            case KeyCode.Space: case KeyCode.P: Paused = !Paused; break;
            case KeyCode.Alpha1: Speed = 0.5f; break;
            case KeyCode.Alpha2: Speed = 1f; break;
            case KeyCode.Alpha3: Speed = 2f; break;
            case KeyCode.Alpha4: Speed = 4f; break;
            case KeyCode.V: case KeyCode.C: View = (ReplayView)(((int)View + 1) % 3); break;
            case KeyCode.Escape: Stop(); break;
            case KeyCode.LeftArrow: case KeyCode.RightArrow: case KeyCode.Comma: case KeyCode.Period: SeekKey(key); return;
            default: return;
        }
        Changed?.Invoke();
    }

    internal void RaiseChanged() => Changed?.Invoke();

    /// <summary>Whether this is a window replay (the pacer runs it) rather than a headless re-run.</summary>
    public bool Windowed => windowed;
}
