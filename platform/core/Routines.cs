/*
 * Runs iterators as timed routines, and named methods as delayed or repeating calls, each tied to
 * an owning behaviour. Start runs a routine at once up to its first wait; Advance turns the
 * yielded value into wait fields on the Routine. RunFrame then polls frame, time, custom and
 * routine waits, while RunPhysicsWaiters and RunEndOfFrame resume the routines queued for those
 * two moments. Ending a routine only marks it done, because the list may be being walked; the end
 * of RunFrame drops it and may recycle it. Nothing here locks, so calls must not overlap across
 * threads.
 */
using System.Collections;
using System.Reflection;

namespace NearMiss.Platform.Core;

/// <summary>Base of the things a timed routine can wait on.</summary>
public abstract class YieldInstruction { }

/// <summary>Waits seconds of game time (frozen while the time scale is 0).</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public readonly float Seconds;
    public WaitForSeconds(float seconds) { Seconds = seconds; }
}

/// <summary>Waits seconds of real time (runs while the game is frozen).</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public readonly float Seconds;
    public WaitForSecondsRealtime(float seconds) { Seconds = seconds; }
}

/// <summary>Waits for the next physics step.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction { public static readonly WaitForFixedUpdate Instance = new(); }

/// <summary>Waits until the frame has been drawn.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction { public static readonly WaitForEndOfFrame Instance = new(); }

/// <summary>A wait that lasts while <see cref="KeepWaiting"/> is true; checked once a frame.</summary>
public abstract class CustomYieldInstruction : YieldInstruction
{
    public abstract bool KeepWaiting { get; }
}

/// <summary>
/// Advance tests the predicate as soon as this is yielded, so one that is already true lets the
/// routine go on without any wait.
/// </summary>
public sealed class WaitUntil : CustomYieldInstruction
{
    private readonly Func<bool> predicate;
    public WaitUntil(Func<bool> predicate) { this.predicate = predicate; }
    public override bool KeepWaiting => !predicate();
}

public sealed class WaitWhile : CustomYieldInstruction
{
    private readonly Func<bool> predicate;
    public WaitWhile(Func<bool> predicate) { this.predicate = predicate; }
    public override bool KeepWaiting => predicate();
}

/// <summary>Handle of a running timed routine; yielding it waits for the routine to end.</summary>
public sealed class Coroutine : YieldInstruction
{
    /// <summary>
    /// A routine with a handle is not recycled, so a handle kept long after the end still reports
    /// its own routine.
    /// </summary>
    internal readonly Routine routine;
    internal Coroutine(Routine r) { routine = r; }
    /// <summary>
    /// Also true after a stop or an exception, so it does not prove that the iterator ran to its
    /// last line.
    /// </summary>
    public bool IsDone => routine.done;
}

/// <summary>
/// None means running or finished. RunFrame resumes every kind except None, Physics and EndOfFrame;
/// the last two belong to Drain.
/// </summary>
internal enum WaitKind { None, NextFrame, GameTime, RealTime, Physics, EndOfFrame, Custom, Routine }

internal sealed class Routine
{
    public Behaviour owner = null!;
    /// <summary>
    /// Iterators nested by yielding one from another, innermost on top; only the top one is
    /// stepped.
    /// </summary>
    public readonly Stack<IEnumerator> stack = new();
    public IEnumerator root = null!;
    public string? name;
    public WaitKind wait;
    /// <summary>
    /// Due time, on the game clock for GameTime and on the real clock for RealTime.
    /// </summary>
    public double until;
    /// <summary>
    /// Frame in which the wait began. The timed kinds resume only in a later frame, so a wait of 0
    /// seconds still lasts until the next one.
    /// </summary>
    public long frame;
    public CustomYieldInstruction? custom;
    public Routine? other;
    public bool done;
    /// <summary>
    /// Null for a start without a handle, which is what allows RemoveFinished to recycle the
    /// object.
    /// </summary>
    public Coroutine? handle;
    /// <summary>Waiting in the physics or end-of-frame list (an entry there may outlive the routine).</summary>
    public bool queued;
}

/// <summary>Runs timed routines and delayed calls.</summary>
internal sealed class RoutineRunner
{
    private readonly List<Routine> active = new();
    private readonly List<Routine> physicsWaiters = new();
    private readonly List<Routine> endOfFrame = new();
    /// <summary>
    /// Set when a routine ends, so that RunFrame compacts the active list only when there is
    /// something to drop.
    /// </summary>
    private bool holes;
    // Finished routines that nobody holds a handle to, ready for the next start without a handle.
    private readonly Stack<Routine> spare = new();

    private sealed class Invocation
    {
        public Behaviour owner = null!;
        public string name = "";
        public Action call = null!;
        public double next;
        /// <summary>
        /// Seconds between repeats; zero or less means a single call.
        /// </summary>
        public float rate;
        public bool cancelled;
    }
    private readonly List<Invocation> invokes = new();
    /// <summary>
    /// Lookup results by owner type and method name. Misses are kept as null, so a wrong name is
    /// searched for only once per type.
    /// </summary>
    private static readonly Dictionary<(Type, string), MethodInfo?> methods = new();

    /// <summary>
    /// Counts finished routines too, until the end of the next RunFrame removes them.
    /// </summary>
    public int ActiveCount => active.Count;

    public Coroutine? Start(Behaviour owner, IEnumerator? e, string? name) => Start(owner, e, name, withHandle: true);

    /// <summary>
    /// Starts a routine. One started without a handle cannot be waited on or stopped by handle, so once it ends
    /// its bookkeeping is reused for the next such start.
    /// </summary>
    public Coroutine? Start(Behaviour owner, IEnumerator? e, string? name, bool withHandle)
    {
        if (e == null) return null;
        // A refused start returns null, but so does a successful one without a handle, so null
        // alone does not show failure.
        if (owner.destroyed || owner.owner == null || !owner.owner.ActiveInHierarchy)
        {
            Log.Error($"cannot start a routine on '{owner.owner?.Name}': the object is inactive");
            return null;
        }
        Routine r;
        if (!withHandle && spare.Count > 0)
        {
            r = spare.Pop();
            // The stack was emptied by Finish, and queued is false because RemoveFinished does not
            // recycle a queued routine. The remaining fields are set below.
            r.done = false; r.wait = WaitKind.None; r.until = 0; r.frame = 0; r.custom = null; r.other = null;
        }
        else r = new Routine();
        r.owner = owner; r.root = e; r.name = name ?? NameOf(e);
        r.handle = withHandle ? new Coroutine(r) : null;
        r.stack.Push(e);
        (owner.routines ??= new List<Routine>()).Add(r);
        // The routine must be in both lists before its first step, since that step may already end
        // it or stop its owner's routines, and Finish has to find it in the owner's list.
        active.Add(r);
        Advance(r);
        return r.handle;
    }

    /// <summary>Room in the owner's list and spare bookkeeping for <paramref name="count"/> handle-less starts.</summary>
    public void Reserve(Behaviour owner, int count)
    {
        // Each call adds this many new spares, whatever the pool already holds.
        if (count <= 0) return;
        (owner.routines ??= new List<Routine>(count)).EnsureCapacity(owner.routines.Count + count);
        active.EnsureCapacity(active.Count + count);
        for (int i = 0; i < count; i++)
        {
            var r = new Routine();
            r.stack.EnsureCapacity(4);
            spare.Push(r);
        }
    }

    // Routines are started often during a race (every traffic placement): the name of each iterator type is
    // worked out once.
    private static readonly Dictionary<Type, string?> iteratorNames = new();

    private static string? NameOf(IEnumerator e)
    {
        var type = e.GetType();
        if (iteratorNames.TryGetValue(type, out var cached)) return cached;
        // Compiler-generated iterator classes are named "<Method>d__N".
        string? name = null;
        var n = type.Name;
        if (n.Length > 2 && n[0] == '<')
        {
            // For a type named "<Spawn>d__4" the '>' is at index 6, so five characters from index
            // 1 give "Spawn". Types without this form are cached with a null name.
            int end = n.IndexOf('>');
            if (end > 1) name = n.Substring(1, end - 1);
        }
        iteratorNames[type] = name;
        return name;
    }

    /// <summary>Runs the routine until its next wait.</summary>
    private void Advance(Routine r)
    {
        while (!r.done)
        {
            var top = r.stack.Peek();
            bool more;
            // An exception from a nested iterator ends the whole routine; the iterators below it
            // on the stack are not resumed and cannot catch it.
            try { more = top.MoveNext(); }
            catch (Exception ex)
            {
                Log.Error($"routine {r.name ?? "?"} on '{r.owner.owner?.Name}' ({r.owner.GetType().Name}) threw: {ex}");
                Finish(r);
                return;
            }
            if (r.done) return; // stopped from inside
            if (!more)
            {
                // The iterator that yielded the finished one continues immediately, in the same
                // frame.
                r.stack.Pop();
                if (r.stack.Count == 0) { Finish(r); return; }
                continue;
            }
            var y = top.Current;
            switch (y)
            {
                case null:
                    r.wait = WaitKind.NextFrame; r.frame = Time.FrameCount; return;
                case WaitForSeconds w:
                    // Yielding 0.5 at game time 10.0 sets the due time to 10.5; the first later
                    // frame at or past that time resumes the routine.
                    r.wait = WaitKind.GameTime; r.until = Time.GameTimeD + w.Seconds; r.frame = Time.FrameCount; return;
                case WaitForSecondsRealtime w:
                    r.wait = WaitKind.RealTime; r.until = Time.RealtimeD + w.Seconds; r.frame = Time.FrameCount; return;
                case WaitForFixedUpdate:
                    r.wait = WaitKind.Physics; r.queued = true; physicsWaiters.Add(r); return;
                case WaitForEndOfFrame:
                    r.wait = WaitKind.EndOfFrame; r.queued = true; endOfFrame.Add(r); return;
                case CustomYieldInstruction c:
                    if (!c.KeepWaiting) continue;
                    r.wait = WaitKind.Custom; r.custom = c; return;
                case Coroutine co:
                    // Waiting on a routine that has already ended costs no frame.
                    if (co.routine.done) continue;
                    r.wait = WaitKind.Routine; r.other = co.routine; return;
                case IEnumerator nested:
                    r.stack.Push(nested); continue;
                default:
                    // A value of any other type, such as a number, waits one frame just like null.
                    r.wait = WaitKind.NextFrame; r.frame = Time.FrameCount; return;
            }
        }
    }

    private void Finish(Routine r)
    {
        // Makes stopping a finished routine harmless, and keeps a second call from touching the
        // lists again.
        if (r.done) return;
        r.done = true;
        r.wait = WaitKind.None;
        r.owner.routines?.Remove(r);
        r.stack.Clear();
        r.custom = null; r.other = null;
        holes = true;
    }

    /// <summary>The frame's routine phase (after Update).</summary>
    public void RunFrame()
    {
        // Routines started during this pass are appended past n. Start has already run them to
        // their first wait, so they are looked at from the next frame on.
        int n = active.Count;
        long frame = Time.FrameCount;
        double now = Time.GameTimeD, real = Time.RealtimeD;
        for (int i = 0; i < n; i++)
        {
            var r = active[i];
            if (r.done) continue;
            // The 1e-9 absorbs rounding in the clock sums. Custom and Routine waits have no frame
            // test, so they can end in the frame they began, for instance when the awaited routine
            // finishes earlier in this pass.
            bool go = r.wait switch
            {
                WaitKind.NextFrame => frame > r.frame,
                WaitKind.GameTime => now >= r.until - 1e-9 && frame > r.frame,
                WaitKind.RealTime => real >= r.until - 1e-9 && frame > r.frame,
                WaitKind.Custom => !SafeKeepWaiting(r),
                WaitKind.Routine => r.other!.done,
                _ => false,
            };
            // Evaluating the wait condition may itself have ended this routine, by throwing or by
            // stopping it.
            if (r.done) continue;
            if (!go) continue;
            r.wait = WaitKind.None; r.custom = null; r.other = null;
            if (!AllocationProbe.Enabled) { Advance(r); continue; }
            long before = GC.GetAllocatedBytesForCurrentThread();
            var owner = r.owner.GetType();
            string name = r.name ?? "?";
            Advance(r);
            AllocationProbe.RecordRoutine(owner, name, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        RunInvokes();
        if (holes) RemoveFinished();
    }

    private void RemoveFinished()
    {
        // Live routines slide down in their order: with A, finished B and C, w ends at 2 and the
        // list becomes A, C.
        int w = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var r = active[i];
            if (!r.done) { active[w++] = r; continue; }
            // A queued routine is dropped but not recycled, because a stale entry in a waiter list
            // could otherwise resume its next use.
            if (r.handle == null && !r.queued)
            {
                r.owner = null!; r.root = null!; r.name = null;
                spare.Push(r);
            }
        }
        active.RemoveRange(w, active.Count - w);
        holes = false;
    }

    private bool SafeKeepWaiting(Routine r)
    {
        try { return r.custom!.KeepWaiting; }
        catch (Exception ex)
        {
            Log.Error($"routine {r.name ?? "?"} on '{r.owner.owner?.Name}' threw while waiting: {ex}");
            Finish(r);
            // Reported as still waiting so that the caller does not advance the routine just
            // finished.
            return true;
        }
    }

    /// <summary>After each physics step.</summary>
    public void RunPhysicsWaiters() => Drain(physicsWaiters, WaitKind.Physics);

    public void RunEndOfFrame() => Drain(endOfFrame, WaitKind.EndOfFrame);

    private readonly List<Routine> drainBatch = new();
    private void Drain(List<Routine> list, WaitKind kind)
    {
        if (list.Count == 0) return;
        drainBatch.Clear();
        // Working from a copy lets a resumed routine yield the same wait again: it joins the
        // emptied list and runs at the next drain, not in this one.
        drainBatch.AddRange(list);
        list.Clear();
        // Cleared for the whole batch first, because advancing a routine may queue it again and
        // set the flag anew.
        foreach (var r in drainBatch) r.queued = false;
        foreach (var r in drainBatch)
            if (!r.done && r.wait == kind) { r.wait = WaitKind.None; Advance(r); }
        drainBatch.Clear();
    }

    public void Stop(Behaviour owner, Coroutine? c)
    {
        // A handle belonging to another behaviour is ignored.
        if (c == null || c.routine.owner != owner) return;
        Finish(c.routine);
    }

    public void StopByName(Behaviour owner, string name)
    {
        var list = owner.routines;
        if (list == null) return;
        // Finishing takes a routine out of this list and nothing else, so a backward walk needs no copy.
        for (int i = list.Count - 1; i >= 0; i--)
            if (i < list.Count && list[i].name == name) Finish(list[i]);
    }

    public void StopByEnumerator(Behaviour owner, IEnumerator e)
    {
        // Only the iterator passed to Start matches, not one nested inside it. The copy is needed
        // because Finish removes entries from the owner's list.
        if (owner.routines == null) return;
        foreach (var r in owner.routines.ToArray()) if (r.root == e) Finish(r);
    }

    public void StopAll(Behaviour owner)
    {
        var list = owner.routines;
        if (list == null || list.Count == 0) return;
        // Finishing takes a routine out of this list and nothing else (hiding an object stops all of its
        // routines, which traffic does all race long): a backward walk needs no copy.
        for (int i = list.Count - 1; i >= 0; i--)
            if (i < list.Count) Finish(list[i]);
    }

    // ---- Invoke / InvokeRepeating ----

    public void Invoke(Behaviour owner, string name, float delay, float rate)
    {
        var key = (owner.GetType(), name);
        if (!methods.TryGetValue(key, out var mi))
        {
            // Finds a public or non-public instance method without parameters; it must return void
            // to fit the Action delegate below.
            mi = owner.GetType().GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            methods[key] = mi;
        }
        if (mi == null) { Log.Error($"{owner.GetType().Name} on '{owner.Name}' has no method {name} to invoke"); return; }
        var call = (Action)Delegate.CreateDelegate(typeof(Action), owner, mi);
        // A negative delay counts as zero. Even then the call waits for RunInvokes, and one added
        // from inside an invoked call waits for the next frame's pass.
        invokes.Add(new Invocation { owner = owner, name = name, call = call, next = Time.GameTimeD + Math.Max(0, delay), rate = rate });
    }

    private void RunInvokes()
    {
        if (invokes.Count == 0) return;
        double now = Time.GameTimeD;
        int n = invokes.Count;
        bool removed = false;
        for (int i = 0; i < n; i++)
        {
            var inv = invokes[i];
            // A destroyed owner ends its calls here; an inactive one is not checked.
            if (inv.cancelled || inv.owner.destroyed) { inv.cancelled = true; removed = true; continue; }
            if (now < inv.next - 1e-9) continue;
            long before = AllocationProbe.Enabled ? GC.GetAllocatedBytesForCurrentThread() : 0;
            // After an exception is logged, a repeating call stays scheduled.
            try { inv.call(); }
            catch (Exception ex) { Log.Error($"{inv.owner.GetType().Name}.{inv.name} on '{inv.owner.Name}' threw: {ex}"); }
            if (AllocationProbe.Enabled) AllocationProbe.RecordRoutine(inv.owner.GetType(), inv.name, GC.GetAllocatedBytesForCurrentThread() - before);
            // Counts from the due time, not from now, so the rhythm does not drift. With rate 0.1
            // and a call due at 0.1, a frame at 0.35 runs it once and sets 0.2; later frames catch
            // up one call at a time.
            if (inv.rate > 0) inv.next += inv.rate;
            else { inv.cancelled = true; removed = true; }
        }
        if (removed) invokes.RemoveAll(static i => i.cancelled);
    }

    /// <summary>
    /// A null name cancels all calls of the owner. Entries are only marked, since this may run from
    /// within an invoked call while RunInvokes walks the list.
    /// </summary>
    public void CancelInvoke(Behaviour owner, string? name)
    {
        foreach (var inv in invokes)
            if (inv.owner == owner && (name == null || inv.name == name)) inv.cancelled = true;
    }

    public bool IsInvoking(Behaviour owner, string name)
    {
        // Skips cancelled entries not yet removed. A single call is marked only after it returns,
        // so it still counts as pending while it runs.
        foreach (var inv in invokes)
            if (inv.owner == owner && inv.name == name && !inv.cancelled) return true;
        return false;
    }
}
