namespace NearMiss.Platform.Services;

/// <summary>
/// Drives the timers of the analytics, remote-configuration and push services from inside the frame loop,
/// on real time, so their events and the completions of their tasks happen on the main thread.
/// </summary>
internal static class ServiceClock
{
    private static readonly Runner runner = new();
    private static readonly List<(double due, Action action)> timers = new();
    private static readonly List<Action> everyFrame = new();
    private static bool registered;

    static ServiceClock() => Engine.RegisterResetHook(() => { timers.Clear(); everyFrame.Clear(); registered = false; });

    private static void EnsureRunning()
    {
        if (registered) return;
        registered = true;
        Engine.AddSystem(runner);
    }

    public static void After(double seconds, Action a)
    {
        EnsureRunning();
        timers.Add((Time.RealtimeD + Math.Max(0, seconds), a));
    }

    public static void EveryFrame(Action a)
    {
        EnsureRunning();
        if (!everyFrame.Contains(a)) everyFrame.Add(a);
    }

    private static readonly List<Action> dueNow = new();

    private static void Tick()
    {
        double now = Time.RealtimeD;
        if (timers.Count > 0)
        {
            // Reused: waiting timers cost nothing per frame. A step run here that starts a tick of its own (none
            // does) would find the list in use and fall back to a fresh one.
            var due = dueNow.Count == 0 ? dueNow : new List<Action>();
            for (int i = 0; i < timers.Count; i++)
                if (timers[i].due <= now) { due.Add(timers[i].action); timers.RemoveAt(i); i--; }
            try { foreach (var a in due) Run(a); }
            finally { due.Clear(); }
        }
        for (int i = 0; i < everyFrame.Count; i++) Run(everyFrame[i]);
    }

    private static void Run(Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Error($"services: a timed step threw: {e}"); }
    }

    private sealed class Runner : IEngineSystem
    {
        public void LateFrame() => Tick();
        public void Shutdown() => registered = false;
    }
}
