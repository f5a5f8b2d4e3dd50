namespace NearMiss.Platform.Core;

/// <summary>A subsystem the frame loop drives: physics, interface, audio playback and the like.</summary>
public interface IEngineSystem
{
    /// <summary>Before the fixed steps of a frame.</summary>
    void BeginFrame() { }
    /// <summary>One physics step of <paramref name="dt"/> seconds, after FixedUpdate.</summary>
    void FixedStep(float dt) { }
    /// <summary>After the frame's fixed steps; <paramref name="alpha"/> is the fraction of a step left over.</summary>
    void AfterFixedSteps(float alpha) { }
    /// <summary>After LateUpdate, before drawing.</summary>
    void LateFrame() { }
    /// <summary>The engine is being reset for a new launch.</summary>
    void Shutdown() { }
}

/// <summary>
/// Decides which frames the window runs, for playing a recorded run back: per display refresh, the real-time steps
/// of the frames that are due (none while paused, two per refresh at double speed). Keys go to it directly, so it
/// answers even while no frame runs.
/// </summary>
public interface IFramePacer
{
    /// <summary>Called once per display refresh with the wall time since the last one: how many frames to run.</summary>
    int FramesDue(double wallDelta);
    /// <summary>Called just before each of those frames: its real-time step.</summary>
    float BeginFrame();
    /// <summary>A key the window saw pressed this refresh (the pacer's own controls).</summary>
    void KeyPressed(KeyCode key);
}

/// <summary>The engine's global state and the frame loop shared by the window and the headless host.</summary>
public static class Engine
{
    internal static World World { get; private set; } = new();
    internal static RoutineRunner Routines { get; private set; } = new();
    private static readonly List<IEngineSystem> systems = new();
    private static readonly List<Action> resetHooks = new();
    private static readonly List<IEngineService> services = new();
    private static double fixedAccumulator;
    internal static MainThreadContext MainThread { get; private set; } = new();

    /// <summary>Raised once per frame, after LateUpdate, for drawing hosts.</summary>
    public static bool IsRunning { get; private set; }

    /// <summary>Number of live scene objects (not templates).</summary>
    public static int ObjectCount => World.ObjectCount;
    public static int RoutineCount => Routines.ActiveCount;

    public static void AddSystem(IEngineSystem s) { if (!systems.Contains(s)) systems.Add(s); }
    public static T? GetSystem<T>() where T : class, IEngineSystem
    {
        foreach (var s in systems) if (s is T t) return t;
        return null;
    }

    /// <summary>Registers a service for good (across launches); its hooks run after those registered before it.</summary>
    public static void RegisterService(IEngineService service)
    {
        ArgumentNullException.ThrowIfNull(service);
        if (!services.Contains(service)) services.Add(service);
    }

    /// <summary>Registers a hook run at every launch, to reset statics that start fresh.</summary>
    public static void RegisterResetHook(Action hook) { if (!resetHooks.Contains(hook)) resetHooks.Add(hook); }

    /// <summary>Starts a fresh launch: removes everything and resets clocks, routines, input and hooks.</summary>
    public static void Reset()
    {
        if (World.objects.Count > 0) World.UnloadScenes(everything: true);
        foreach (var s in systems.ToArray())
        {
            try { s.Shutdown(); } catch (Exception e) { Log.Error($"shutting down {s.GetType().Name} threw: {e}"); }
        }
        systems.Clear();
        World = new World();
        Routines = new RoutineRunner();
        MainThread = new MainThreadContext();
        fixedAccumulator = 0;
        Pacer = null;
        Time.Reset();
        SceneManager.Reset();
        Input.Reset();
        AudioListener.Reset();
        for (int i = 0; i < services.Count; i++) services[i].Reset();
        Physics.Reset();
        LocalClock.Reset();
        Application.Reset();
        foreach (var h in resetHooks.ToArray())
        {
            try { h(); } catch (Exception e) { Log.Error($"launch reset hook threw: {e}"); }
        }
        IsRunning = true;
    }

    /// <summary>Removes every object (with their disable and destroy messages) at the end of a launch.</summary>
    public static void Shutdown()
    {
        World.UnloadScenes(everything: true);
        foreach (var s in systems.ToArray())
        {
            try { s.Shutdown(); } catch (Exception e) { Log.Error($"shutting down {s.GetType().Name} threw: {e}"); }
        }
        systems.Clear();
        IsRunning = false;
    }

    /// <summary>
    /// Everything the frame loop's timing carries from one frame to the next, and the shared random source: what a
    /// run needs to be started again exactly where it stood (replays).
    /// </summary>
    public readonly record struct ClockState(
        double GameTime, double UnscaledTime, double Realtime, double FixedTime, long FrameCount,
        float TimeScale, double FixedAccumulator, uint R0, uint R1, uint R2, uint R3);

    public static ClockState CaptureClock()
    {
        var (r0, r1, r2, r3) = Rand.State;
        return new ClockState(Time.gameTime, Time.unscaledTime, Time.realtime, Time.fixedTime, Time.frameCount,
            Time.TimeScale, fixedAccumulator, r0, r1, r2, r3);
    }

    public static void RestoreClock(in ClockState c)
    {
        Time.gameTime = c.GameTime; Time.unscaledTime = c.UnscaledTime; Time.realtime = c.Realtime;
        Time.fixedTime = c.FixedTime; Time.frameCount = c.FrameCount; Time.TimeScale = c.TimeScale;
        fixedAccumulator = c.FixedAccumulator;
        Rand.State = (c.R0, c.R1, c.R2, c.R3);
    }

    /// <summary>When set, the window host runs the frames it says instead of one frame per display refresh.</summary>
    public static IFramePacer? Pacer { get; set; }

    /// <summary>Runs one frame. <paramref name="realDelta"/> is the real time since the last frame.</summary>
    public static void Frame(float realDelta, Action? draw = null)
    {
        // Awaited calls made inside the frame resume in a later frame, on this thread.
        var previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThread);
        try { RunFrame(realDelta, draw); }
        finally { SynchronizationContext.SetSynchronizationContext(previousContext); }
    }

    private static void RunFrame(float realDelta, Action? draw)
    {
        if (!float.IsFinite(realDelta) || realDelta < 0) realDelta = 0;
        Time.frameCount++;
        Time.realtime += realDelta;
        Time.unscaledDeltaTime = realDelta;
        Time.unscaledTime += realDelta;
        float dt = MathF.Min(realDelta, Time.MaximumDeltaTime) * Time.TimeScale;
        Time.deltaTime = dt;
        Time.gameTime += dt;

        bool probe = AllocationProbe.Enabled;
        if (probe) AllocationProbe.Resume();
        Input.BeginFrame();
        if (probe) AllocationProbe.Section("input");
        MainThread.Pump();
        if (probe) AllocationProbe.Section("main-thread pump");
        World.RunPendingStarts();
        if (probe) AllocationProbe.Section("Start messages");

        for (int i = 0; i < systems.Count; i++) // a system may add another mid-frame
        {
            systems[i].BeginFrame();
            if (probe) AllocationProbe.Section("system BeginFrame", systems[i]);
        }
        fixedAccumulator += dt;
        float step = Time.FixedDeltaTime;
        int steps = 0;
        while (fixedAccumulator >= step - 1e-7 && step > 0 && steps < 64)
        {
            fixedAccumulator -= step;
            steps++;
            Time.fixedTime += step;
            Time.inFixedStep = true;
            try
            {
                World.RunFixedUpdate();
                if (probe) AllocationProbe.Resume();
                for (int i = 0; i < systems.Count; i++) // a system may add another mid-frame
                {
                    systems[i].FixedStep(step);
                    if (probe) AllocationProbe.Section("system FixedStep", systems[i]);
                }
                Routines.RunPhysicsWaiters();
                if (probe) AllocationProbe.Section("routines after a fixed step");
            }
            finally { Time.inFixedStep = false; }
        }
        if (fixedAccumulator < 0) fixedAccumulator = 0;
        float alpha = step > 0 ? (float)(fixedAccumulator / step) : 0f;
        for (int i = 0; i < systems.Count; i++) // a system may add another mid-frame
        {
            systems[i].AfterFixedSteps(alpha);
            if (probe) AllocationProbe.Section("system AfterFixedSteps", systems[i]);
        }

        World.RunUpdate();
        if (probe) AllocationProbe.Resume();
        Routines.RunFrame();
        if (probe) AllocationProbe.Section("routines");
        World.RunTimedRemovals();
        if (probe) AllocationProbe.Section("timed removals");
        World.RunLateUpdate();
        if (probe) AllocationProbe.Resume();
        for (int i = 0; i < systems.Count; i++) // a system may add another mid-frame
        {
            systems[i].LateFrame();
            if (probe) AllocationProbe.Section("system LateFrame", systems[i]);
        }
        AudioListener.Advance(realDelta);
        if (probe) AllocationProbe.Section("audio listener");

        if (draw != null)
        {
            try { draw(); } catch (Exception e) { Log.Error($"drawing failed: {e}"); }
            if (probe) AllocationProbe.Section("draw");
        }
        Routines.RunEndOfFrame();
        if (probe) AllocationProbe.Section("end-of-frame routines");
        World.RunRemovals();
        if (probe) AllocationProbe.Section("removals");
        SceneManager.RunEndOfFrame();
        if (probe) AllocationProbe.Section("scene loads");
        for (int i = 0; i < services.Count; i++)
        {
            services[i].AfterFrame();
            if (probe) AllocationProbe.Section("service AfterFrame", services[i]);
        }
    }

    /// <summary>Real time passes with no frames (the app is away).</summary>
    public static void AdvanceRealTime(float seconds)
    {
        if (seconds > 0 && float.IsFinite(seconds)) Time.realtime += seconds;
    }

    internal static void BeforeSceneLoad()
    {
        for (int i = 0; i < services.Count; i++) services[i].BeforeSceneLoad();
    }

    public static void SendApplicationPause(bool paused)
    {
        World.SendApplicationMessage(Messages.Pause, paused);
        for (int i = 0; i < services.Count; i++) services[i].ApplicationPause(paused);
    }

    public static void SendApplicationFocus(bool focused)
    {
        World.SendApplicationMessage(Messages.Focus, focused);
        for (int i = 0; i < services.Count; i++) services[i].ApplicationFocus(focused);
    }

    public static void SendApplicationQuit()
    {
        World.SendApplicationMessage(Messages.Quit, false);
        for (int i = 0; i < services.Count; i++) services[i].ApplicationQuit();
    }
}

/// <summary>Application-level services: quitting, opening web addresses, vibration, data folders.</summary>
public static class Application
{
    public static bool QuitRequested { get; private set; }
    public static string DataPath { get; set; } = DefaultDataPath();
    public static string ConfigPath { get; set; } = DefaultConfigPath();
    public static bool IsHeadless { get; set; }
    /// <summary>Where opened web addresses go; the headless host only logs them.</summary>
    public static Action<string>? UrlOpener { get; set; }
    public static event Action? VibrationRequested;
    public static int VibrationCount { get; private set; }

    public static void Quit() { QuitRequested = true; Log.Info("application quit requested"); }

    /// <summary>
    /// Hands <paramref name="url"/> to the desktop's browser; false when there is none to hand it to or it refused.
    /// A browser that fails only after it was started is reported later through <see cref="UrlOpenFailed"/>.
    /// </summary>
    public static bool OpenURL(string url)
    {
        Log.Info($"open url: {Log.Escape(url)}");
        if (UrlOpener == null) return false;
        try { UrlOpener(url); return true; }
        catch (Exception e) { Log.Warning($"could not open {Log.Escape(url)}: {Log.Escape(e.Message)}"); return false; }
    }

    /// <summary>Shows a folder in the desktop's file manager (the window sets it).</summary>
    public static Action<string>? FolderOpener { get; set; }

    /// <summary>Shows the folder <paramref name="path"/> in the file manager; false when there is none to show it.</summary>
    public static bool OpenFolder(string path)
    {
        Log.Info($"open folder: {path}");
        if (FolderOpener == null || !Directory.Exists(path)) return false;
        try { FolderOpener(path); return true; }
        catch (Exception e) { Log.Warning($"could not open the folder {path}: {e.Message}"); return false; }
    }

    /// <summary>A web address that was handed on but did not open (raised on the main thread).</summary>
    public static event Action<string>? UrlOpenFailed;

    /// <summary>Reports, on the main thread, that the browser could not open <paramref name="url"/>.</summary>
    public static void ReportUrlOpenFailed(string url)
    {
        Log.Warning($"the browser could not open {Log.Escape(url)}");
        UrlOpenFailed?.Invoke(url);
    }

    public static void Vibrate()
    {
        VibrationCount++;
        VibrationRequested?.Invoke();
    }

    /// <summary>Asks a connected gamepad to rumble: strength 0..1 for a number of seconds (0 stops it).</summary>
    public static event Action<float, float>? RumbleRequested;
    public static int RumbleCount { get; private set; }

    public static void RumbleGamepad(float strength, float seconds)
    {
        if (!float.IsFinite(strength) || !float.IsFinite(seconds)) return;
        RumbleCount++;
        RumbleRequested?.Invoke(Math.Clamp(strength, 0f, 1f), Math.Clamp(seconds, 0f, 2f));
    }

    internal static void Reset() { QuitRequested = false; VibrationCount = 0; VibrationRequested = null; RumbleCount = 0; RumbleRequested = null; UrlOpenFailed = null; }

    public static string DefaultDataPath()
    {
        if (OperatingSystem.IsLinux())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            var baseDir = !string.IsNullOrEmpty(xdg) ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(baseDir, "nearmiss");
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "NearMiss");
    }

    /// <summary>
    /// The folder for what the game can make again (compiled-code profiles): <c>$XDG_CACHE_HOME/nearmiss</c>, else
    /// <c>~/.cache/nearmiss</c>; with <c>--profile DIR</c>, <c>DIR/cache</c>.
    /// </summary>
    public static string CachePath(string? profileDir)
    {
        if (profileDir != null) return Path.Combine(Path.GetFullPath(profileDir), "cache");
        if (OperatingSystem.IsLinux())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
            var baseDir = !string.IsNullOrEmpty(xdg) ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
            return Path.Combine(baseDir, "nearmiss");
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "NearMiss", "cache");
    }

    public static string DefaultConfigPath()
    {
        if (OperatingSystem.IsLinux())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
            var baseDir = !string.IsNullOrEmpty(xdg) ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
            return Path.Combine(baseDir, "nearmiss");
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "NearMiss");
    }
}
