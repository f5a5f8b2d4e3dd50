using System.Diagnostics;
using NearMiss.Desktop.Audio;
using NearMiss.Desktop.Render;
using NearMiss.Game.Replay;
using Raylib_cs;

namespace NearMiss.Desktop;

/// <summary>
/// Runs the game in a native window: one engine frame per drawn frame at the engine's target frame rate. The window
/// loop is here; what benchmarks, automated pictures and timed runs read or ask of it is in DesktopHost.Preview.cs.
/// </summary>
public sealed partial class DesktopHost : IDisposable
{
    private readonly CommandLine options;
    // The 3D starts a little under full size and rises while the frames leave room (a heavy first view does
    // not open with a row of late frames).
    private readonly SceneRenderer renderer = new() { RenderScale = 0.75f };
    private readonly RaylibInput input = new();
    private RaylibAudio? audio;
    private readonly WindowFocus focus = new();
    private int appliedFps = -1;
    private int windowedWidth = 1280, windowedHeight = 720;
    private string dataDir = "";

    public DesktopHost(CommandLine options) { this.options = options; }

    public int Run()
    {
        var launch = Stopwatch.StartNew();
        // A scene that does not exist is a bad option: said before any window is asked for.
        if (UnknownScene() is { } unknown)
        {
            Console.Error.WriteLine("NearMiss: " + unknown);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        // A recording to play is read whole before the window opens: a damaged one is refused with the reason.
        if ((options.Replay ?? options.Ghost) is { } recorded)
        {
            NearMiss.Game.GameBoot.LinkRecordings();
            try { replay = RaceRecording.Load(recorded); }
            catch (RecordingException e)
            {
                Console.Error.WriteLine($"NearMiss: the {(options.Ghost != null ? "ghost" : "replay")} '{recorded}' is refused: {e.Message}");
                return 1;
            }
        }
        dataDir = options.ProfileDir != null ? Path.GetFullPath(options.ProfileDir) : Application.DefaultDataPath();
        try { Directory.CreateDirectory(dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"NearMiss: cannot use the data folder {dataDir}: {e.Message}");
            return 1;
        }

        Log.Clear();
        Engine.Reset();
        Application.IsHeadless = false;
        LibraryLog.Install();
        Application.DataPath = dataDir;
        Application.ConfigPath = options.ProfileDir != null ? dataDir : Application.DefaultConfigPath();
        Application.UrlOpener = OpenUrl;
        Application.FolderOpener = OpenFolder;
        Application.RumbleRequested += Rumble;
        Log.OpenFile(Path.Combine(dataDir, "nearmiss.log"));
        Log.Info($"NearMiss {BuildInfo.Version} starting; data folder {dataDir}; options: {options}");
        foreach (var note in options.NotBuiltYet()) { Console.Error.WriteLine("NearMiss: " + note); Log.Warning(note); }
        Rand.Seed(options.Seed ?? Environment.TickCount);
        LocalClock.Set(null);

        // The clip bank is synthesized on other cores while the window opens and the first scene builds.
        _ = Task.Run(NearMiss.Game.Content.Sounds.Warm);

        // The window.
        windowedWidth = options.Width ?? 1280; windowedHeight = options.Height ?? 720;
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        if (!DisplayProbe.CanOpenWindow(out var why)) return NoWindow(why);
        OpenWindow();
        DisplayProbe.Release();
        if (!Raylib.IsWindowReady()) { RemoveScratch(); return NoWindow("the window library could not create it (it needs OpenGL 3.3)"); }
        WindowIcon.Apply();
        int status = 0;
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game (pause, back)
            Raylib.SetWindowMinSize(160, 90);
            if (options.Fullscreen) ToggleFullscreen();
            try { renderer.Load(); }
            catch (InvalidOperationException e)
            {
                Console.Error.WriteLine("NearMiss: " + e.Message);
                Log.Error(e.Message);
                return 1;
            }
            // An automated picture shows each text at its own size from its first frame.
            NearMiss.Desktop.Ui.UiFonts.InBackground = options.Screenshot == null;
            if (!Assets.Check(out var missing))
            {
                Console.Error.WriteLine("NearMiss: " + missing);
                Log.Error(missing);
                return 1;
            }

            audio = RaylibAudio.TryOpen();
            AudioListener.Backend = audio;
            Input.Source = input;

            var store = new SqlitePrefBackend(Path.Combine(dataDir, "profile.db"));
            PrefStore.Open(store);
            if (Quality is int q)
            {
                NearMiss.Game.Racing.RacingKeys.SetSwitch(NearMiss.Game.Racing.RacingKeys.Shadows, true);
                RenderSettings.QualityLevel = q;
            }
            StartGame();
            if (StoreNotice.ShowIfFaulty() != null) Console.Error.WriteLine("NearMiss: " + PrefStore.Fault);
            // The race applies the level itself once it starts; a host test scene gets it here.
            if (Quality is int level) NearMiss.Game.Racing.GraphicsQuality.SetLevel(level, remember: false);
            status = Loop(launch);
        }
        finally
        {
            Shutdown();
        }
        return status;
    }

    /// <summary>The first gamepad rumbles, both motors alike; without a gamepad nothing happens.</summary>
    private static void Rumble(float strength, float seconds)
    {
        if (!Raylib.IsWindowReady() || !Raylib.IsGamepadAvailable(0)) return;
        Raylib.SetGamepadVibration(0, strength, strength, seconds);
    }

    private string? libraryShots;

    /// <summary>
    /// Opens the window from a private scratch folder: the window library saves its own copy of the screen on F12
    /// (and a recording on Ctrl+F12) into the folder it started in, which would litter the player's working folder.
    /// The game's screenshot goes to the data folder; the scratch folder is removed at exit.
    /// </summary>
    private void OpenWindow()
    {
        string cwd = Environment.CurrentDirectory;
        try
        {
            libraryShots = Path.Combine(Path.GetTempPath(), $"nearmiss-{Environment.ProcessId}-{Guid.NewGuid():N}");
            Directory.CreateDirectory(libraryShots);
            Environment.CurrentDirectory = libraryShots;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { libraryShots = null; }
        try { Raylib.InitWindow(windowedWidth, windowedHeight, "NearMiss " + BuildInfo.Version); }
        finally { Environment.CurrentDirectory = cwd; }
    }

    private void RemoveScratch()
    {
        if (libraryShots == null) return;
        try { Directory.Delete(libraryShots, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"could not remove {libraryShots}: {e.Message}"); }
        libraryShots = null;
    }

    private static int NoWindow(string why)
    {
        string msg = $"NearMiss: the window could not be opened: {why}. Run it on a desktop, or use --headless.";
        Console.Error.WriteLine(msg);
        Log.Error(msg);
        Log.CloseFile();
        return 1;
    }

    private void Install()
    {
        if (options.TestScene != null)
        {
            TestScenes.Register();
            Services.AdScenes.Register();
        }
        else NearMiss.Game.GameBoot.Install();
    }

    /// <summary>Why the scene the options name cannot be started, or null (content registered in a throwaway launch).</summary>
    private string? UnknownScene()
    {
        string? wanted = options.TestScene ?? options.Scene;
        if (wanted == null) return null;
        Engine.Reset();
        Install();
        bool known = SceneManager.Exists(wanted);
        string names = string.Join(", ", options.TestScene != null ? TestScenes.Names : SceneManager.SceneNames);
        Engine.Reset();
        return known ? null : $"unknown {(options.TestScene != null ? "test scene" : "scene")} '{wanted}'; there are: {names}";
    }

    private RaceRecording? replay;

    private void StartGame()
    {
        Install();
        if (options.TestScene != null)
        {
            SceneManager.LoadNow(options.TestScene);
            return;
        }
        if (replay != null && options.Ghost != null)
        {
            GhostRace.StartInWindow(replay, options.Autopilot ? NearMiss.Game.Autopilot.RaceAutopilot.Engage : null);
            return;
        }
        if (replay != null)
        {
            try { ReplayPlayback.Start(replay, windowed: true, now: true); return; }
            catch (RecordingException e) { Log.Error($"the replay cannot be played: {e.Message}"); }
        }
        NearMiss.Game.Rewards.DevShortcuts.Enabled = options.Dev;
        RaceLaunch.Apply(options);
        if (options.Daily) DailyRoad.Start(options.Date ?? DailyRoad.Today, now: true);
        else if (options.Scene != null) SceneManager.LoadNow(options.Scene);
        else SceneManager.LoadNow(0);
    }

    private int Loop(Stopwatch launch)
    {
        var frameClock = Stopwatch.StartNew();
        double previousNow = 0;
        double last = 0;
        int frame = 0;
        double seconds = 0;
        if (RecordFrameTimes) FrameTimes = new List<double>(4096);
        Action draw = DrawFrame;
        while (true)
        {
            if (Raylib.WindowShouldClose() || Application.QuitRequested) break;
            ApplyFrameRate();
            HandleWindowKeys();
            SendFocusChanges();
            input.Poll();
            if (!AudioListener.Ear.Exists()) AudioListener.Ear = Camera.Main?.Transform;

            // Frame steps in whole milliseconds (the rest carries over to the next frame): the same game, and a
            // recorded run whose steps repeat compresses to a fraction of its size.
            double now = frameClock.Elapsed.TotalSeconds;
            double realIntervalMs = frame == 0 ? 0 : (now - previousNow) * 1000.0;
            previousNow = now;
            float dt;
            if (frame == 0) { dt = 1f / Math.Max(1, Time.TargetFrameRate); last = now; }
            else
            {
                double step = Math.Round((now - last) * 1000.0) / 1000.0;
                last += step;
                dt = (float)step;
            }
            frameNumber = frame + 1;
            long f0 = Stopwatch.GetTimestamp();
            BeginFrameProbe();
            if (Engine.Pacer is { } pacer) RunPaced(pacer, dt, draw);
            else Engine.Frame(dt, draw);
            if (!drewThisFrame) EndFrame(); // keep the window's events flowing even if drawing threw
            var work = Stopwatch.GetElapsedTime(f0);
            FrameMs += work.TotalMilliseconds;
            ScaleSum += renderer.RenderScale;
            AdaptResolution(work.TotalSeconds);
            Pace(f0);
            frame++;
            seconds += dt;
            NoteFrame(launch, frame, seconds, dt, work, realIntervalMs);
            if (screenshotFailed) return 1;
            if (RunIsOver(frame, seconds)) break;
        }
        EndFrameProbes(frame);
        Engine.SendApplicationQuit();
        return 0;
    }

    private static readonly (KeyboardKey raylib, KeyCode key)[] PacerKeys =
    {
        (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.P, KeyCode.P), (KeyboardKey.One, KeyCode.Alpha1),
        (KeyboardKey.Two, KeyCode.Alpha2), (KeyboardKey.Three, KeyCode.Alpha3), (KeyboardKey.Four, KeyCode.Alpha4),
        (KeyboardKey.V, KeyCode.V), (KeyboardKey.C, KeyCode.C), (KeyboardKey.Escape, KeyCode.Escape),
        (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Right, KeyCode.RightArrow),
        (KeyboardKey.Comma, KeyCode.Comma), (KeyboardKey.Period, KeyCode.Period),
        (KeyboardKey.F, KeyCode.F), (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow),
        (KeyboardKey.W, KeyCode.W), (KeyboardKey.S, KeyCode.S),
    };

    /// <summary>
    /// A paced refresh (a replay): the pacer's keys go to it, then the frames it asks for run with their own time
    /// steps, the last one drawn; with none due (paused, slow motion) the scene is drawn as it stands.
    /// </summary>
    private void RunPaced(IFramePacer pacer, float dt, Action draw)
    {
        drewThisFrame = false;
        foreach (var (raylib, key) in PacerKeys)
        {
            if (!Raylib.IsKeyPressed(raylib)) continue;
            pacer.KeyPressed(key);
            // A replay that seeks back starts again: its new playback takes over the keys and the pace.
            if (Engine.Pacer is { } next && !ReferenceEquals(next, pacer)) pacer = next;
        }
        if (!ReferenceEquals(Engine.Pacer, pacer)) { Engine.Frame(dt, draw); return; } // the replay was left
        int n = pacer.FramesDue(dt);
        if (n == 0) { draw(); return; }
        for (int i = 0; i < n; i++) Engine.Frame(pacer.BeginFrame(), i == n - 1 ? draw : null);
    }

    private int frameNumber;
    private bool drewThisFrame, screenshotFailed;

    private void DrawFrame()
    {
        drewThisFrame = false;
        Raylib.BeginDrawing();
        try
        {
            int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
            if (!focus.Minimized && w > 0 && h > 0)
            {
                long t0 = Stopwatch.GetTimestamp();
                renderer.Draw(w, h);
                // The view goes to the driver's rasteriser threads now, while this thread lays out the interface.
                NearMiss.Desktop.Render.GlFlush.Now();
                DrawInterface(w, h);
                FrameSplit.Mark(FrameSplit.Stage.Interface);
                DrawMs += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
            else Raylib.ClearBackground(Raylib_cs.Color.Black);
            TakeScreenshots();
        }
        finally
        {
            EndFrame();
        }
    }

    private void EndFrame()
    {
        long t0 = Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        FrameSplit.Mark(FrameSplit.Stage.Present);
        PresentMs += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        drewThisFrame = true;
    }

    private static void DrawInterface(int w, int h)
    {
        if (hideInterface) return;
        NearMiss.Desktop.Ui.CanvasDrawer.Draw(w, h);
    }

    private void ApplyFrameRate()
    {
        // The loop paces itself (see Pace), so it knows how long the work took.
        if (appliedFps == 0) return;
        appliedFps = 0;
        Raylib.SetTargetFPS(0);
    }

    /// <summary>Holds the engine's target frame rate: sleeps the rest of the frame's time.</summary>
    private void Pace(long frameStart)
    {
        int fps = Math.Clamp(Time.TargetFrameRate, 0, 1000);
        if (Uncapped || fps <= 0) return;
        double budget = 1.0 / fps;
        double left = budget - Stopwatch.GetElapsedTime(frameStart).TotalSeconds;
        if (left > 0.002) Thread.Sleep(TimeSpan.FromSeconds(left - 0.0015));
        while (Stopwatch.GetElapsedTime(frameStart).TotalSeconds < budget) Thread.SpinWait(64);
    }

    /// <summary>Whether the 3D resolution follows the frame time (on unless --fixed-scale style benchmarks turn it off).</summary>
    public bool DynamicResolution { get; set; } = true;
    private readonly ResolutionGovernor governor = new();
    /// <summary>NEARMISS_RENDER_SCALE=0.25..1 holds the 3D at that share of the window's resolution (pictures of the low-resolution path).</summary>
    private static readonly float forcedScale = float.TryParse(Environment.GetEnvironmentVariable("NEARMISS_RENDER_SCALE"),
        System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var f) && f >= 0.25f && f <= 1f ? f : 0f;
    /// <summary>The render scale of the last frame.</summary>
    public float RenderScale => renderer.RenderScale;

    /// <summary>
    /// Lowers the 3D resolution when the frame's work overruns the target frame time and raises it again when
    /// there is room, within the ceiling the quality level allows; the interface always draws at full size.
    /// </summary>
    private void AdaptResolution(double workSeconds)
    {
        float ceiling = RenderSettings.QualityLevel >= 2 ? 1f : RenderSettings.QualityLevel == 1 ? 0.85f : 0.7f;
        // Automated pictures keep the full resolution, so they do not depend on the machine's load.
        if (forcedScale > 0f) { renderer.RenderScale = MathF.Min(forcedScale, ceiling); return; }
        if (!DynamicResolution || options.Screenshot != null) { renderer.RenderScale = ceiling; return; }
        float floor = MathF.Min(ResolutionGovernor.Floor(Raylib.GetScreenHeight()), ceiling);
        // Clamped here as well: a lower graphics level lowers the ceiling under a scale the governor is holding.
        renderer.RenderScale = Math.Clamp(governor.Step(workSeconds, SceneManager.GetActiveScene(), renderer.RenderScale,
            1.0 / Math.Max(1, Time.TargetFrameRate), floor, ceiling), floor, ceiling);
    }

    private void HandleWindowKeys()
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter))))
            ToggleFullscreen();
    }

    private void ToggleFullscreen()
    {
        // Borderless full screen at the monitor's size keeps the desktop's video mode (fast to switch, no mode change).
        if (!Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            windowedWidth = Raylib.GetScreenWidth(); windowedHeight = Raylib.GetScreenHeight();
            Raylib.ToggleBorderlessWindowed();
            Log.Info("full screen on");
        }
        else
        {
            Raylib.ToggleBorderlessWindowed();
            Raylib.SetWindowSize(Math.Max(160, windowedWidth), Math.Max(90, windowedHeight));
            Log.Info("full screen off");
        }
    }

    private void SendFocusChanges() => focus.Observe(Raylib.IsWindowFocused(), Raylib.IsWindowMinimized());

    private static void OpenUrl(string url)
    {
        // Only web addresses are handed to the desktop; anything else could start a program.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttps && u.Scheme != Uri.UriSchemeHttp))
            throw new ArgumentException("only http and https addresses are opened", nameof(url));
        var psi = OperatingSystem.IsWindows() ? new ProcessStartInfo(u.AbsoluteUri) { UseShellExecute = true }
            : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        if (!OperatingSystem.IsWindows()) psi.ArgumentList.Add(u.AbsoluteUri);
        var p = Process.Start(psi);
        if (p == null) return;
        if (OperatingSystem.IsWindows()) { p.Dispose(); return; }
        // The opener finds out only after it started whether the desktop has a browser: it then exits with an error.
        _ = WatchOpener(p, url);
    }

    private static void OpenFolder(string path)
    {
        // A folder of the game's own, handed over as one argument (never through a shell).
        var full = Path.GetFullPath(path);
        if (!Directory.Exists(full)) throw new ArgumentException("not a folder", nameof(path));
        var psi = new ProcessStartInfo(OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        psi.ArgumentList.Add(full);
        Process.Start(psi)?.Dispose();
    }

    private static async Task WatchOpener(Process p, string url)
    {
        using (p)
        {
            using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            try { await p.WaitForExitAsync(wait.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; } // still running: it is showing the page
            if (p.ExitCode != 0) MainThread.Post(() => Application.ReportUrlOpenFailed(url));
        }
    }

    /// <summary>Frees the renderer's GPU objects if the run did not get to (a run shuts down by itself).</summary>
    public void Dispose()
    {
        audio?.Dispose();
        audio = null;
        renderer.Dispose();
    }

    private void Shutdown()
    {
        try { Engine.Shutdown(); } catch (Exception e) { Log.Error($"shutdown failed: {e}"); }
        PrefStore.Open(new MemoryPrefBackend());
        Input.Source = null;
        AudioListener.Backend = null;
        audio?.Dispose();
        renderer.Dispose();
        NearMiss.Desktop.Ui.UiFonts.Unload();
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
        RemoveScratch();
        Log.Info("NearMiss stopped");
        Log.CloseFile();
    }
}
