namespace NearMiss.Game.Replay;

/// <summary>How a replay is looked at; none of these changes what happens in it.</summary>
public enum ReplayView { AsDriven, Chase, Hood }

/// <summary>
/// A recorded run played again: the race scene is built and started from the recorded state on a copy of the
/// recorded profile (so nothing is paid, stored or scored), and each frame runs with the recorded time step and the
/// recorded controls. In the window it sets the pace (pause, 0.5x to 4x) through the engine's frame pacer.
/// </summary>
public sealed class ReplayPlayback : IFramePacer
{
    /// <summary>The replay being played, if any.</summary>
    public static ReplayPlayback? Active { get; private set; }

    internal static void RegisterResetHook() => Engine.RegisterResetHook(() => Active = null);

    public RaceRecording Recording { get; }
    public RaceRecording.Frame[] Frames { get; }
    /// <summary>Frames run so far.</summary>
    public int Index { get; internal set; }
    public bool Done => Index >= Frames.Length;
    public bool Paused { get; private set; }
    public float Speed { get; private set; } = 1f;
    public ReplayView View { get; private set; }
    /// <summary>Raised when the pace, the view or the end changes, for the replay's legend.</summary>
    public event Action? Changed;

    private IPrefBackend? playerStore;
    private IInputSource? playerInput;
    private double owed;
    private readonly bool windowed;

    private ReplayPlayback(RaceRecording recording, bool windowed)
    {
        Recording = recording;
        Frames = recording.Frames();
        this.windowed = windowed;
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
        p.playerStore = PrefStore.Swap(RaceRecording.PrefsBackend(recording.Header.prefs));
        // The run is played by the recording alone: the player's devices do not reach the game meanwhile.
        p.playerInput = Input.Source;
        Input.Source = new ScriptedInput();
        Active = p;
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
        if (ReferenceEquals(Engine.Pacer, this)) Engine.Pacer = null;
        if (playerStore != null)
        {
            var copy = PrefStore.Swap(playerStore);
            try { copy.Dispose(); } catch (Exception e) { Log.Warning($"closing the replay's store failed: {e.Message}"); }
        }
        if (playerInput != null) Input.Source = playerInput;
        if (loadMenu) SceneManager.LoadScene(1);
    }

    /// <summary>The scene went live: the clocks and the random source take the recorded values.</summary>
    internal void RestoreStart() => Engine.RestoreClock(RaceRecording.ToClock(Recording.Header.liveClock));

    public RaceRecording.Frame Current => Frames[Math.Min(Index, Frames.Length - 1)];

    // ---- the window's pace ----

    public int FramesDue(double wallDelta)
    {
        if (Paused || Done) { owed = 0; return 0; }
        owed += wallDelta * Speed;
        int i = Index, n = 0;
        // A slow display never runs more than a handful of frames at once; the replay then simply plays slower.
        while (i < Frames.Length && n < 8 && owed + 1e-5 >= Frames[i].RealDelta)
        {
            owed -= Frames[i].RealDelta;
            i++; n++;
        }
        if (n == 8) owed = 0;
        return n;
    }

    public float BeginFrame()
    {
        if (Done) return 0f;
        ReplayDriver.BeforeFrame(this);
        return Current.RealDelta;
    }

    /// <summary>Runs the next recorded frame (headless, or a test): what the window does once per due frame.</summary>
    public void RunFrame() { if (!Done) Engine.Frame(BeginFrame()); }

    public void KeyPressed(KeyCode key)
    {
        switch (key)
        {
            case KeyCode.Space: case KeyCode.P: Paused = !Paused; break;
            case KeyCode.Alpha1: Speed = 0.5f; break;
            case KeyCode.Alpha2: Speed = 1f; break;
            case KeyCode.Alpha3: Speed = 2f; break;
            case KeyCode.Alpha4: Speed = 4f; break;
            case KeyCode.V: case KeyCode.C: View = (ReplayView)(((int)View + 1) % 3); break;
            case KeyCode.Escape: Stop(); break;
            default: return;
        }
        Changed?.Invoke();
    }

    internal void RaiseChanged() => Changed?.Invoke();

    /// <summary>Whether this is a window replay (the pacer runs it) rather than a headless re-run.</summary>
    public bool Windowed => windowed;
}
