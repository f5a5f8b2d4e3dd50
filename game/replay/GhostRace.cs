using System.Diagnostics;
using NearMiss.Game.Racing;

namespace NearMiss.Game.Replay;

/// <summary>
/// A race against a recorded run: the run is first raced again without drawing (on a copy of its profile, as a
/// replay is) to learn where its car was at every moment, then a race starts on the player's own profile on the
/// run's road, mode and car from the run's start state (clocks and random source, so the same traffic comes), with
/// the recorded car shown as a ghost. The race itself is an ordinary one: recorded, paid and scored.
/// </summary>
public sealed class GhostRace
{
    /// <summary>The ghost race the next race scene is built for, until that scene goes live.</summary>
    public static GhostRace? Pending { get; private set; }
    /// <summary>The ghost race of the scene running now.</summary>
    public static GhostRace? Current { get; private set; }
    /// <summary>The ghost being traced in the window, if any (the race scene shows a cover while it runs).</summary>
    public static GhostTracer? Tracing { get; internal set; }

    internal static void RegisterResetHook() => Engine.RegisterResetHook(() => { Pending = null; Current = null; Tracing = null; });

    public RaceRecording Recording { get; }
    public GhostTrack Track { get; }

    private Engine.ClockState playerClock;
    private bool restored, carChosenBefore;

    private GhostRace(RaceRecording recording, GhostTrack track) { Recording = recording; Track = track; }

    /// <summary>Races the recording again without drawing, start to end (headless, or outside any frame).</summary>
    public static GhostTrack Trace(RaceRecording recording)
    {
        var tracer = new GhostTracer(recording);
        tracer.Begin(now: true);
        while (!tracer.Complete) tracer.Step(int.MaxValue, 0);
        return tracer.Track;
    }

    /// <summary>
    /// Window: traces the recording over the next refreshes (behind a cover), then starts the ghost race.
    /// </summary>
    public static void StartInWindow(RaceRecording recording, Action? beforeRace = null)
    {
        var tracer = new GhostTracer(recording) { StartWhenDone = true, BeforeRace = beforeRace };
        Tracing = tracer;
        tracer.Begin(now: false);
        Engine.Pacer = tracer;
    }

    /// <summary>
    /// Loads the race against <paramref name="track"/>: at once with <paramref name="now"/> (outside any frame),
    /// else at the end of this frame. The player's stored choice of mode and car is left as it was.
    /// </summary>
    public static GhostRace Start(RaceRecording recording, GhostTrack track, bool now)
    {
        var g = new GhostRace(recording, track);
        var h = recording.Header;
        Pending = g;
        // Once the scene before it (a traced run's, on its copy of the profile) is gone: the player's own profile
        // and clocks are back, and the race reads the run's mode and car as it wakes.
        void OnBuilding(string name)
        {
            SceneManager.SceneBuilding -= OnBuilding;
            if (!ReferenceEquals(Pending, g)) return;
            ReplayPlayback.Active?.Stop(loadMenu: false);
            g.playerClock = Engine.CaptureClock();
            g.carChosenBefore = Orvo_GamePlayHandler.CarChosenOnCommandLine;
            Orvo_GamePlayHandler.CarChosenOnCommandLine = true;
            RaceChoice.ForNextRace(h.mode, h.car);
        }
        void OnActivating(Scene s)
        {
            SceneManager.SceneActivating -= OnActivating;
            if (!ReferenceEquals(Pending, g)) return;
            Pending = null;
            Current = g;
            Engine.RestoreClock(RaceRecording.ToClock(h.liveClock));
            g.restored = true;
            SceneManager.SceneUnloading += g.OnUnloading;
        }
        SceneManager.SceneBuilding += OnBuilding;
        SceneManager.SceneActivating += OnActivating;
        Log.Info($"ghost race of {h.scene}, mode {h.mode}, car {h.car}: the ghost ran {track.End.DistanceKm:0.###} km, ended by {h.endedBy}");
        if (now) SceneManager.LoadNow(h.scene);
        else SceneManager.LoadScene(h.scene);
        return g;
    }

    // Leaving the race: the launch's clocks come back, moved on by as much as the race ran.
    private void OnUnloading(Scene s)
    {
        SceneManager.SceneUnloading -= OnUnloading;
        if (ReferenceEquals(Current, this)) Current = null;
        Orvo_GamePlayHandler.CarChosenOnCommandLine = carChosenBefore;
        if (!restored) return;
        restored = false;
        ReplayPlayback.ResumeClock(playerClock, RaceRecording.ToClock(Recording.Header.liveClock));
    }

    /// <summary>The ghost's pose now, in this race's world (whose floating origin has stepped back <paramref name="shifts"/> times).</summary>
    public GhostPose PoseNow(int shifts)
    {
        var p = Track.At(Time.TimeSinceLevelLoad);
        return p with { Position = p.Position - new System.Numerics.Vector3(0, 0, shifts * GhostTrack.OriginStep) };
    }
}

/// <summary>
/// The mode (and car) of the next race, chosen for it alone: the player's stored choice comes back once that race
/// has read it as it woke, so a restart or the garage sees what the player chose.
/// </summary>
internal sealed class RaceChoice
{
    private readonly int mode, car;

    private RaceChoice(int mode, int car) { this.mode = mode; this.car = car; }

    public static RaceChoice ForNextRace(int mode, int? car)
    {
        var c = new RaceChoice(RacingKeys.SelectedModeIndex, RacingKeys.SelectedCarIndex);
        RacingKeys.SelectedModeIndex = mode;
        if (car is int index) RacingKeys.SelectedCarIndex = index;
        void OnLoaded(Scene s)
        {
            SceneManager.SceneLoaded -= OnLoaded;
            RacingKeys.SelectedModeIndex = c.mode;
            RacingKeys.SelectedCarIndex = c.car;
        }
        SceneManager.SceneLoaded += OnLoaded;
        return c;
    }
}

/// <summary>
/// Races a recording again without drawing and notes its car after every frame. In the window it is the engine's
/// pacer while it runs: each refresh it runs frames for a few milliseconds by itself and asks for none, so the
/// window draws the cover over the scene as it stands.
/// </summary>
public sealed class GhostTracer : IFramePacer
{
    public RaceRecording Recording { get; }
    public GhostTrack Track { get; }
    public bool Complete => Track.Complete;
    internal bool StartWhenDone { get; init; }
    /// <summary>Run once the trace is done, just before the race against it loads (the window's --autopilot).</summary>
    internal Action? BeforeRace { get; init; }
    private ReplayPlayback? playback;
    private Orvo_PlayerHandler? player;

    /// <summary>Wall milliseconds of tracing per window refresh.</summary>
    public const double MillisecondsPerRefresh = 40;

    public GhostTracer(RaceRecording recording)
    {
        Recording = recording;
        Track = new GhostTrack(recording.Header);
    }

    /// <summary>The share of the recording traced so far.</summary>
    public float Progress => playback == null || playback.Frames.Length == 0 ? 0f : (float)playback.Index / playback.Frames.Length;

    internal void Begin(bool now) => playback = ReplayPlayback.Start(Recording, windowed: false, now: now);

    /// <summary>Runs up to <paramref name="frames"/> recorded frames, or for <paramref name="milliseconds"/> when above 0.</summary>
    public void Step(int frames, double milliseconds)
    {
        var pb = playback;
        if (pb == null || Complete) return;
        if (!ReferenceEquals(ReplayPlayback.Active, pb) || !pb.Live) return; // its scene has not gone live yet
        long start = Stopwatch.GetTimestamp();
        for (int n = 0; n < frames && !Complete; n++)
        {
            if (pb.Done) { Track.Close(); break; }
            pb.RunFrame();
            player ??= Orvo_GamePlayHandler.Instance?.player;
            if (player != null) Track.Sample(player);
            else if (Time.TimeSinceLevelLoad > 1f) { Log.Error("the ghost's run spawned no car"); Track.Close(); }
            if (milliseconds > 0 && (n & 31) == 31 && Stopwatch.GetElapsedTime(start).TotalMilliseconds >= milliseconds) break;
        }
        // The traced run's scene and its copy of the profile stay until the race against it is built.
    }

    /// <summary>Ends the trace without a race (headless: the race against it is loaded by its caller).</summary>
    internal void Finish() { if (ReferenceEquals(ReplayPlayback.Active, playback)) playback?.Stop(loadMenu: false); }

    public int FramesDue(double wallDelta)
    {
        // Until its scene goes live the window runs its frames as usual (the load happens at the end of one).
        if (playback != null && !playback.Live && ReferenceEquals(ReplayPlayback.Active, playback)) return 1;
        AudioListener.Pause = true;
        Step(int.MaxValue, MillisecondsPerRefresh);
        if (Complete)
        {
            if (ReferenceEquals(Engine.Pacer, this)) Engine.Pacer = null;
            if (ReferenceEquals(GhostRace.Tracing, this)) GhostRace.Tracing = null;
            AudioListener.Pause = false;
            if (StartWhenDone)
            {
                BeforeRace?.Invoke();
                GhostRace.Start(Recording, Track, now: true);
            }
        }
        return 0;
    }

    public float BeginFrame() => 1f / 60f;

    public void KeyPressed(KeyCode key)
    {
        if (key != KeyCode.Escape || Complete) return;
        // Given up before the race: back to the garage.
        Engine.Pacer = null;
        GhostRace.Tracing = null;
        AudioListener.Pause = false;
        playback?.Stop();
    }
}
