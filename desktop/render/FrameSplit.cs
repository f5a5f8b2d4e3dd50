using System.Diagnostics;
using Raylib_cs;

namespace NearMiss.Desktop.Render;

/// <summary>
/// For the render benchmark: where a frame's time goes. Each mark waits for the driver to finish what was issued
/// since the last one (glFinish), so a stage's time is its issuing and its rasterising together. The waits cost
/// the overlap of CPU and rasteriser, so a split run is slower than a plain one; compare stages, not totals.
/// </summary>
internal static unsafe class FrameSplit
{
    public enum Stage { Sky, Collect, Opaque, Large, Shadows, Pools, Transparent, Halos, Particles, Overlay, Bloom, Composite, Interface, Present }

    public static readonly string[] Names = Enum.GetNames<Stage>();
    public static bool Enabled;
    /// <summary>Off: the marks only read the clock, so a stage's time is what this thread spent in it (issuing,
    /// and waiting wherever the driver itself waits), and the frame keeps its overlap.</summary>
    public static bool WaitForDriver = true;
    private static readonly double[] totals = new double[Names.Length];
    private static long last;
    private static readonly delegate* unmanaged<void> finish = GlFlush.Export("glFinish");

    /// <summary>Starts a frame's split: what came before is not counted.</summary>
    public static void Start()
    {
        if (!Enabled) return;
        Wait();
        last = Stopwatch.GetTimestamp();
    }

    /// <summary>Ends <paramref name="stage"/>: everything issued since the last mark counts toward it.</summary>
    public static void Mark(Stage stage)
    {
        if (!Enabled) return;
        Wait();
        long now = Stopwatch.GetTimestamp();
        totals[(int)stage] += Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
        last = now;
    }

    private static void Wait()
    {
        if (!WaitForDriver) return;
        Rlgl.DrawRenderBatchActive();
        if (finish != null) finish();
    }

    /// <summary>The mean milliseconds of each stage over <paramref name="frames"/> frames, the costliest first.</summary>
    public static string Report(int frames)
    {
        var order = Enumerable.Range(0, totals.Length).Where(i => totals[i] > 0).OrderByDescending(i => totals[i]);
        return string.Join(", ", order.Select(i => FormattableString.Invariant($"{Names[i]} {totals[i] / Math.Max(1, frames):0.00}")));
    }

    public static void Reset() => Array.Clear(totals);
}
