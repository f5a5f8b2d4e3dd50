namespace NearMiss.Platform.Core;

/// <summary>Queues continuations of awaited calls so that they resume on the main thread, once per frame.</summary>
internal sealed class MainThreadContext : SynchronizationContext
{
    private readonly Queue<(SendOrPostCallback cb, object? state)> queue = new();
    private readonly object gate = new();

    public override void Post(SendOrPostCallback d, object? state)
    {
        lock (gate) queue.Enqueue((d, state));
    }

    public override void Send(SendOrPostCallback d, object? state) => Post(d, state);

    public override SynchronizationContext CreateCopy() => this;

    public int Pending { get { lock (gate) return queue.Count; } }

    public void Pump()
    {
        var previous = Current;
        SetSynchronizationContext(this);
        try
        {
            int n;
            lock (gate) n = queue.Count;
            for (int i = 0; i < n; i++)
            {
                (SendOrPostCallback cb, object? state) item;
                lock (gate) { if (queue.Count == 0) break; item = queue.Dequeue(); }
                try { item.cb(item.state); }
                catch (Exception e) { Log.Error($"an awaited call's continuation threw: {e}"); }
            }
        }
        finally { SetSynchronizationContext(previous); }
    }
}

/// <summary>The engine's main-thread queue: awaits made inside a frame resume in the frame loop.</summary>
public static class MainThread
{
    /// <summary>Queues work to run on the main thread at the start of the next frame.</summary>
    public static void Post(Action a) => Engine.MainThread.Post(static s => ((Action)s!)(), a);
    public static int PendingContinuations => Engine.MainThread.Pending;
}
