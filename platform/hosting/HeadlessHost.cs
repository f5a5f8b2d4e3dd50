namespace NearMiss.Platform.Hosting;

/// <summary>Settings of one launch.</summary>
public sealed class HostOptions
{
    public int Seed { get; set; } = 1;
    /// <summary>Folder of profile.db; null keeps the store in memory (see <see cref="Store"/>).</summary>
    public string? ProfileDir { get; set; }
    /// <summary>A store backend to reuse (a memory backend survives a host restart this way).</summary>
    public IPrefBackend? Store { get; set; }
    /// <summary>Fixed local date and time; null uses the system clock.</summary>
    public DateTime? ClockNow { get; set; } = new DateTime(2026, 1, 15, 12, 0, 0, DateTimeKind.Local);
    public float FrameDelta { get; set; } = 1f / 60f;
    /// <summary>Data folder (logs, analytics, screenshots); null uses a fresh temporary folder.</summary>
    public string? DataPath { get; set; }
    public string? ConfigPath { get; set; }
    /// <summary>Runs after the engine reset, before the first scene: the game registers its content here.</summary>
    public Action? Install { get; set; }
    /// <summary>Scene to build at start, by name; null starts with an empty scene.</summary>
    public string? StartScene { get; set; }
    /// <summary>A log file to append to, opened before anything else (the store's faults included); null keeps the log in memory.</summary>
    public string? LogFile { get; set; }
}

/// <summary>
/// Runs the frame loop without a window, sound or browser, at a fixed delta as fast as asked. Each host is
/// a fresh launch: engine state is reset and the game's reset hooks run.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private static HeadlessHost? current;
    public HostOptions Options { get; }
    public ScriptedInput Input { get; } = new();
    public float FrameDelta { get; set; }
    private bool disposed;
    private readonly string? tempData;

    public HeadlessHost(HostOptions? options = null)
    {
        StartupStages.Mark("headless host starting");
        current?.Dispose();
        current = this;
        Options = options ?? new HostOptions();
        FrameDelta = Options.FrameDelta;
        Log.Clear();
        if (Options.LogFile != null)
        {
            Log.OpenFile(Options.LogFile);
            Log.Info($"NearMiss {BuildInfo.Version} starting headless");
        }
        Engine.Reset();
        Application.IsHeadless = true;
        Application.UrlOpener = null;
        Application.FolderOpener = null;
        if (Options.DataPath == null)
        {
            tempData = Path.Combine(Path.GetTempPath(), "nearmiss-headless-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
        }
        Application.DataPath = Options.DataPath ?? tempData!;
        Application.ConfigPath = Options.ConfigPath ?? Application.DataPath;
        Rand.Seed(Options.Seed);
        LocalClock.Set(Options.ClockNow);
        global::NearMiss.Platform.Devices.Input.Source = Input;
        IPrefBackend store = Options.Store
            ?? (Options.ProfileDir != null ? new SqlitePrefBackend(Path.Combine(Options.ProfileDir, "profile.db")) : new MemoryPrefBackend());
        PrefStore.Open(store);
        StartupStages.Mark("profile store open");
        Options.Install?.Invoke();
        StartupStages.Mark("game content installed");
        if (Options.StartScene != null) SceneManager.LoadNow(Options.StartScene);
    }

    public static HeadlessHost? Current => current;

    /// <summary>Runs one frame of <see cref="FrameDelta"/> real seconds.</summary>
    public void Frame() => Engine.Frame(FrameDelta);

    public void Frames(int n) { for (int i = 0; i < n; i++) Frame(); }

    /// <summary>Runs frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void RunSeconds(float seconds)
    {
        int n = (int)MathF.Ceiling(seconds / FrameDelta - 1e-4f);
        Frames(n);
    }

    /// <summary>Runs frames until the condition holds; false if it did not within the real-time limit.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = 60f)
    {
        int n = (int)MathF.Ceiling(maxSeconds / FrameDelta);
        for (int i = 0; i < n; i++)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    /// <summary>Real time passes; with frames the game runs through it, without it the app is away.</summary>
    public void AdvanceRealTime(float seconds, bool withFrames)
    {
        if (withFrames) RunSeconds(seconds);
        else Engine.AdvanceRealTime(seconds);
    }

    public void LoadScene(string name) => SceneManager.LoadNow(name);

    public void SendPause(bool paused) => Engine.SendApplicationPause(paused);
    public void SendFocus(bool focused) => Engine.SendApplicationFocus(focused);

    /// <summary>Quits like a player would: quit messages, then the store is saved.</summary>
    public void Quit() => Engine.SendApplicationQuit();

    /// <summary>Ends the launch without saving (a crash): unsaved writes are lost.</summary>
    public void Crash()
    {
        PrefStore.Abandon();
        disposed = true;
        PrefStore.Open(new MemoryPrefBackend());
        Engine.Shutdown();
        if (current == this) current = null;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Engine.Shutdown();
        PrefStore.Open(new MemoryPrefBackend());
        global::NearMiss.Platform.Devices.Input.Source = null;
        if (current == this) current = null;
        if (tempData != null)
        {
            try { if (Directory.Exists(tempData)) Directory.Delete(tempData, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
