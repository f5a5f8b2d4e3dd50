using System.Diagnostics;
using NearMiss.Desktop.Render;
using Raylib_cs;

namespace NearMiss.Desktop;

/// <summary>What benchmarks, automated pictures and timed runs read from the window loop or ask of it: frame and stage
/// timings, the graphics level to start at, the run's end by frames or seconds, and the screenshots.</summary>
public sealed partial class DesktopHost
{
    /// <summary>Frame times of the run, in milliseconds, for benchmarks (filled when <see cref="RecordFrameTimes"/> is set).</summary>
    public List<double>? FrameTimes { get; private set; }
    public bool RecordFrameTimes { get; set; }
    /// <summary>
    /// For benchmarks: each frame after the first 30 whose step is over 18.3 ms is described here (its time, the
    /// engine frame's work, the drawing and present within it, what the JIT compiled on this thread, the 3D scale).
    /// </summary>
    public List<string>? SlowFrames { get; set; }
    /// <summary>Time from the start of <see cref="Run"/> to the first frame shown, in milliseconds.</summary>
    public double FirstFrameMs { get; private set; } = -1;
    /// <summary>Runs without the frame-rate cap (benchmarks).</summary>
    public bool Uncapped { get; set; }

    public int LastDrawCalls => renderer.DrawCalls;
    public int LastLights => renderer.LightsUsed;
    public int LastVertices => renderer.Vertices;
    public int LastPools => renderer.Pools;
    public int LastShadows => renderer.Shadows;
    public bool LastPostEffects => renderer.Plan.PostEffects;
    public double FlushMs => renderer.FlushMs;

    /// <summary>Waits for the driver between the stages of each frame and times them (benchmarks; slows the frame).</summary>
    public bool SplitStages { get => FrameSplit.Enabled; set => FrameSplit.Enabled = value; }
    /// <summary>With <see cref="SplitStages"/>: wait for the driver at each mark (true), or only read the clock.</summary>
    public bool SplitWaits { get => FrameSplit.WaitForDriver; set => FrameSplit.WaitForDriver = value; }
    /// <summary>Mean milliseconds per stage since the 31st frame, when <see cref="SplitStages"/> is on.</summary>
    public string StageReport => FrameSplit.Report(Math.Max(1, (FrameTimes?.Count ?? 31) - 30));

    /// <summary>
    /// A graphics level (0 low, 1 medium, 2 high) to start at, with the player's shadows switch turned on, for
    /// benchmarks and pictures of each level; NEARMISS_QUALITY=low|medium|high sets it from outside.
    /// </summary>
    public int? Quality { get; set; } = ParseQuality(Environment.GetEnvironmentVariable("NEARMISS_QUALITY"));

    internal static int? ParseQuality(string? s) => s?.Trim().ToLowerInvariant() switch
    {
        "0" or "low" => 0,
        "1" or "medium" => 1,
        "2" or "high" => 2,
        _ => null,
    };

    /// <summary>Accumulated milliseconds spent issuing the drawing and presenting it (benchmarks).</summary>
    public double DrawMs { get; private set; }
    public double PresentMs { get; private set; }
    public double FrameMs { get; private set; }
    public double ScaleSum { get; private set; }

    private TimeSpan cpuFrom;
    private int cpuFrame;
    /// <summary>Processor time of every thread of the process (the software renderer's too) per frame after the first 30 (benchmarks).</summary>
    public double ProcessorMsPerFrame { get; private set; }
    /// <summary>The same split by thread (Linux): the rasteriser's threads, the game's thread and the rest, ms per frame; null elsewhere.</summary>
    public (double raster, double game, double other)? ProcessorSplitMsPerFrame { get; private set; }
    private (double raster, double game, double other)? threadsFrom;

    private string? lastFrame;
    private double drawBefore, presentBefore;
    private TimeSpan jitBefore;

    /// <summary>What a frame's description measures from: the drawing and present so far, and the JIT's time.</summary>
    private void BeginFrameProbe()
    {
        drawBefore = DrawMs; presentBefore = PresentMs;
        jitBefore = SlowFrames != null ? System.Runtime.JitInfo.GetCompilationTime(currentThread: true) : TimeSpan.Zero;
    }

    /// <summary>After frame <paramref name="frame"/> (counted from 1): the first frame's time, frame times, slow frames and the processor clock.</summary>
    private void NoteFrame(Stopwatch launch, int frame, double seconds, float dt, TimeSpan work, double realIntervalMs)
    {
        if (frame == 1)
        {
            FirstFrameMs = launch.Elapsed.TotalMilliseconds;
            double sinceProcess = (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            Log.Info($"first frame after {FirstFrameMs:0} ms ({sinceProcess:0} ms after the process started)");
        }
        // Benchmarks take the frame's real interval from the high-resolution clock, not the game's step (whole
        // milliseconds), so that percentiles and the share over a budget are not quantised.
        if (FrameTimes != null && frame > 1) FrameTimes.Add(realIntervalMs);
        // A frame's step is decided by the frame before it: that one is described.
        if (SlowFrames != null && frame > 30 && dt > 0.0183 && lastFrame != null) SlowFrames.Add($"step {dt * 1000:0} ms after {lastFrame}");
        if (SlowFrames != null)
            lastFrame = string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"frame {frame} at {seconds:0.00} s: work {work.TotalMilliseconds:0.0} ms (draw {DrawMs - drawBefore:0.0}, present {PresentMs - presentBefore:0.0}, compiling {(System.Runtime.JitInfo.GetCompilationTime(true) - jitBefore).TotalMilliseconds:0.0}); 3D scale {renderer.RenderScale:0.00}");
        if (RecordFrameTimes && frame == 31) { cpuFrom = Process.GetCurrentProcess().TotalProcessorTime; threadsFrom = ThreadTimes.Read(); cpuFrame = frame; FrameSplit.Reset(); }
    }

    /// <summary>Whether the run is over by the options (--frames, --screenshot alone, --seconds).</summary>
    private bool RunIsOver(int frame, double seconds)
    {
        if (options.Frames is int n && frame >= n) return true;
        if (options.Frames == null && options.Screenshot != null && frame >= 1) return true;
        if (options.Seconds is float s && seconds >= s) return true;
        return false;
    }

    private void EndFrameProbes(int frame)
    {
        if (cpuFrame > 0 && frame > cpuFrame)
        {
            ProcessorMsPerFrame = (Process.GetCurrentProcess().TotalProcessorTime - cpuFrom).TotalMilliseconds / (frame - cpuFrame);
            if (threadsFrom is var (r0, g0, o0) && ThreadTimes.Read() is var (r1, g1, o1))
            {
                double k = 1000.0 / (frame - cpuFrame);
                ProcessorSplitMsPerFrame = ((r1 - r0) * k, (g1 - g0) * k, Math.Max(0, o1 - o0) * k); // threads that ended meanwhile drop out of the others
            }
        }
    }

    /// <summary>The picture --screenshot asks for at its frame, and the player's own on F12.</summary>
    private void TakeScreenshots()
    {
        bool wanted = options.Screenshot != null && frameNumber == (options.Frames ?? 1);
        if (wanted) screenshotFailed = !SaveScreenshot(options.Screenshot!);
        if (Raylib.IsKeyPressed(KeyboardKey.F12))
            SaveScreenshot(Path.Combine(dataDir, $"screenshot-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png"));
    }

    /// <summary>NEARMISS_HIDE_INTERFACE=1 draws the 3D view alone (pictures of the roads for the garage's cards).</summary>
    private static readonly bool hideInterface = Environment.GetEnvironmentVariable("NEARMISS_HIDE_INTERFACE") == "1";

    private bool SaveScreenshot(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (!full.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) full += ".png";
            Rlgl.DrawRenderBatchActive();
            var img = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(img, full);
            Raylib.UnloadImage(img);
            if (ok) Log.Info($"screenshot saved: {full}");
            else { Log.Error($"could not write the screenshot {full}"); Console.Error.WriteLine($"NearMiss: could not write the screenshot {full}"); }
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"could not write the screenshot {path}: {e.Message}");
            Console.Error.WriteLine($"NearMiss: could not write the screenshot {path}: {e.Message}");
            return false;
        }
    }

}
