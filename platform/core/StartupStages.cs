using System.Diagnostics;
using System.Runtime;

namespace NearMiss.Platform.Core;

/// <summary>
/// With NEARMISS_STAGES set, each stage of a launch prints to the error stream when it is reached: the time since the
/// process started and what the JIT had compiled by then (on every thread, and on this one). For measuring a launch;
/// silent otherwise.
/// </summary>
public static class StartupStages
{
    private static readonly bool on = Environment.GetEnvironmentVariable("NEARMISS_STAGES") != null;
    public static bool On => on;

    public static void Mark(string stage)
    {
        if (!on) return;
        double ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        Console.Error.WriteLine(
            $"[{ms,7:0.0} ms] {stage}: compiled {JitInfo.GetCompiledMethodCount(false)} methods in {JitInfo.GetCompilationTime(false).TotalMilliseconds:0} ms, " +
            $"{JitInfo.GetCompiledMethodCount(true)} in {JitInfo.GetCompilationTime(true).TotalMilliseconds:0} ms on this thread");
    }
}
