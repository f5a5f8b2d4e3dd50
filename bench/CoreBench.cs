/*
 * Runs three loads one after another through Measure, which builds each in its own host, warms it
 * up, then prints mean time and allocated bytes per frame.
 */
using System.Collections;
using System.Diagnostics;

namespace NearMiss.Bench;

/// <summary>The engine's idle frame: behaviours that override nothing, ones that override Update, waiting routines.</summary>
public static class CoreBench
{
    private sealed class Idle : Behaviour { }

    private sealed class Ticking : Behaviour
    {
        public int ticks;
        protected override void Update() => ticks++;
    }

    private sealed class Waiter : Behaviour
    {
        /// <summary>
        /// Far longer than a run: 20,000 frames at 1/60 s are about 333 s, so the routines stay
        /// waiting throughout.
        /// </summary>
        public IEnumerator Wait() { yield return new WaitForSeconds(1e9f); }
    }

    public static int Run(string[] args)
    {
        // A missing or unparsable first argument falls back to 20,000 frames.
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 20000;
        Console.WriteLine($"core: {frames} frames per case, fixed delta 1/60 s");
        Measure("1,000 behaviours overriding nothing", frames, () => { for (int i = 0; i < 1000; i++) new SceneObject("idle").AddComponent<Idle>(); });
        Measure("1,000 behaviours overriding Update", frames, () => { for (int i = 0; i < 1000; i++) new SceneObject("tick").AddComponent<Ticking>(); });
        Measure("10,000 waiting routines", frames, () =>
        {
            var w = new SceneObject("waiter").AddComponent<Waiter>();
            for (int i = 0; i < 10000; i++) w.StartCoroutine(w.Wait());
        });
        return 0;
    }

    private static void Measure(string name, int frames, Action setup)
    {
        // Disposed on return, before the next case creates its own host.
        using var host = new HeadlessHost(new HostOptions());
        setup();
        host.Frames(120); // warm up: Starts, JIT, list growth
        // Counts this thread's allocations only; read after the warm-up so setup garbage stays
        // out.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        host.Frames(frames);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Milliseconds to microseconds per frame: 500 ms over 20,000 frames gives 25.
        double us = sw.Elapsed.TotalMilliseconds * 1000.0 / frames;
        Console.WriteLine($"  {name,-40} {us,8:0.00} µs/frame   {bytes / (double)frames,8:0.0} B/frame");
    }
}
