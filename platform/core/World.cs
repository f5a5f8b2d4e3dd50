/*
 * Holds the live scene objects and drives the lifecycle of their behaviours. Activation arrives
 * through AttachComponent, Walk or a changed enabled flag and passes through Activate and
 * EnableNow, which enter a behaviour in the per-phase BehaviourLists and queue it for Start;
 * DisableNow takes it out again. Destroy only queues scene objects and components, and RunRemovals
 * later sends their messages and unlinks them. Removed objects stay in the objects list, flagged
 * destroyed, until CompactObjects runs, so code that walks the list tests the flag. While enabled,
 * AllocationProbe adds up the bytes that these calls allocate.
 */
using System.Buffers;

namespace NearMiss.Platform.Core;

/// <summary>The registry of live objects: creation order, lifecycle dispatch, removal and lookups.</summary>
internal sealed class World
{
    internal readonly List<SceneObject> objects = new();      // live scene objects (not templates), creation order
    internal readonly List<Transform> roots = new();          // root transforms of scene objects, sibling order
    private readonly List<EngineObject> pendingRemoval = new();
    /// <summary>
    /// The round being worked through, kept apart so handlers can add to pendingRemoval meanwhile.
    /// It is a field so that its storage is reused.
    /// </summary>
    private readonly List<EngineObject> removalBatch = new();
    /// <summary>
    /// Due times are on the scaled clock of Time.GameTime.
    /// </summary>
    private readonly List<(EngineObject obj, float time)> timedRemoval = new();
    /// <summary>
    /// One counter for objects and components, so any two can be compared by age.
    /// </summary>
    private long nextIndex;
    /// <summary>
    /// Set when objects were removed but are still listed; it spares CompactObjects a scan when
    /// there is nothing to drop.
    /// </summary>
    private bool objectsHaveHoles;

    internal readonly BehaviourList updates = new(), fixedUpdates = new(), lateUpdates = new();
    private readonly List<Behaviour> pendingStart = new();
    private readonly List<Behaviour> startBatch = new();

    internal readonly Scene templateScene = new("Templates", -2, templateStore: true);
    internal readonly Scene persistentScene = new("DontDestroyOnLoad", -1, persistent: true) { IsLoaded = true };
    internal Scene activeScene;
    /// <summary>When set, new root objects go to this scene (a scene being built).</summary>
    internal Scene? buildTarget;

    public World()
    {
        activeScene = new Scene("Untitled", -1) { IsLoaded = true };
    }

    public int ObjectCount => objects.Count;

    internal void Register(SceneObject o, Transform? parent)
    {
        o.creationIndex = nextIndex++;
        // A template goes to the template scene even when it has a parent; otherwise a parent's
        // scene wins over the scene being built, and that over the active one. Templates enter
        // neither objects nor roots, so the lookups below do not find them.
        if (o.isTemplate) { o.scene = templateScene; }
        else if (parent != null) { o.scene = parent.SceneObject.scene; }
        else { o.scene = buildTarget ?? activeScene; }
        if (parent != null)
        {
            o.Transform.SetParentRaw(parent);
            parent.children.Add(o.Transform);
        }
        else if (!o.isTemplate) roots.Add(o.Transform);
        if (!o.isTemplate) objects.Add(o);
    }

    internal int RootIndex(Transform t) => roots.IndexOf(t);

    internal void MoveRootToEnd(Transform t)
    {
        // Added back only if it was found, so the root of a template does not slip into the list.
        if (roots.Remove(t)) roots.Add(t);
    }

    /// <summary>
    /// Moves the list entries and the scene only; Transform.SetParent sets the parent link itself
    /// after this returns.
    /// </summary>
    internal void Reparent(Transform t, Transform? oldParent, Transform? newParent)
    {
        var o = t.SceneObject;
        if (oldParent != null) oldParent.children.Remove(t);
        else roots.Remove(t);
        if (newParent != null)
        {
            newParent.children.Add(t);
            if (newParent.SceneObject.isTemplate != o.isTemplate)
                throw new InvalidOperationException($"'{o.Name}' cannot be parented across templates and scenes");
            // The whole subtree follows the new parent's scene. An object that becomes a root
            // keeps the scene it had.
            SetSceneRecursive(t, newParent.SceneObject.scene);
        }
        else if (!o.isTemplate) roots.Add(t);
    }

    private static void SetSceneRecursive(Transform t, Scene s)
    {
        t.SceneObject.scene = s;
        foreach (var c in t.children) SetSceneRecursive(c, s);
    }

    /// <summary>Whether lifecycle messages run for this object now.</summary>
    private static bool Live(SceneObject o) => !o.isTemplate && o.scene.IsLoaded && !o.suspended && o.ActiveInHierarchy;

    internal void AttachComponent(SceneObject o, Component c)
    {
        if (o.destroyed) throw new InvalidOperationException($"cannot add {c.GetType().Name} to removed object '{o.Name}'");
        c.owner = o;
        c.creationIndex = nextIndex++;
        o.components.Add(c);
        c.OnAttached();
        // Suspended copies, inactive objects and scenes still loading stop here; Walk activates
        // their components later.
        if (!Live(o)) return;
        if (c is Behaviour b) Activate(b);
        else c.OnActivationChanged(true);
    }

    /// <summary>Awake (once) and OnEnable (if enabled) for a behaviour whose object just became live.</summary>
    private void Activate(Behaviour b)
    {
        if (b.destroyed) return;
        if (!b.awoken)
        {
            // Set before the call, so an Awake that switches its own enabled flag cannot start a
            // second Awake.
            b.awoken = true;
            if ((b.messages & Messages.Awake) != 0) b.CallAwake();
            // Awake may have removed the behaviour or hidden its object, and OnEnable must not
            // follow then. If the object is shown again, Walk comes back here and skips Awake.
            if (b.destroyed || b.destroyPending || !(b.owner?.ActiveInHierarchy ?? false)) return;
        }
        // Awake may already have led to EnableNow by switching the flag; a second pass would list
        // the behaviour twice.
        if (b.Enabled && !b.isEnabledActive) EnableNow(b);
    }

    private void EnableNow(Behaviour b)
    {
        // Set first, so a behaviour that disables itself in OnEnable gets through DisableNow and
        // leaves the lists again.
        b.isEnabledActive = true;
        if ((b.messages & Messages.Update) != 0) updates.Add(b, ref b.updateSlot);
        if ((b.messages & Messages.FixedUpdate) != 0) fixedUpdates.Add(b, ref b.fixedSlot);
        if ((b.messages & Messages.LateUpdate) != 0) lateUpdates.Add(b, ref b.lateSlot);
        // A behaviour switched off and on before its first Start is queued twice; RunPendingStarts
        // skips the second entry by the started flag.
        if (!b.started) pendingStart.Add(b);
        if ((b.messages & Messages.OnEnable) != 0) b.CallOnEnable();
    }

    private void DisableNow(Behaviour b, bool stopRoutines)
    {
        // Pairs each OnDisable with an earlier enabling; repeated calls do nothing.
        if (!b.isEnabledActive) return;
        b.isEnabledActive = false;
        updates.Remove(ref b.updateSlot);
        fixedUpdates.Remove(ref b.fixedSlot);
        lateUpdates.Remove(ref b.lateSlot);
        if ((b.messages & Messages.OnDisable) != 0) b.CallOnDisable();
        // Routines stop when the object is hidden or the behaviour is removed, but go on when just
        // the enabled flag is turned off.
        if (stopRoutines) Engine.Routines.StopAll(b);
    }

    internal void BehaviourEnabledChanged(Behaviour b)
    {
        var o = b.owner;
        // While the object is not live only the flag changes; Activate reads it when the object
        // becomes live.
        if (o == null || !Live(o) || b.destroyed) return;
        if (b.Enabled)
        {
            if (!b.awoken) Activate(b);
            else if (!b.isEnabledActive) EnableNow(b);
        }
        else DisableNow(b, false);
    }

    internal void HierarchyActivationChanged(SceneObject o, bool nowActive)
    {
        if (o.isTemplate || !o.scene.IsLoaded || o.suspended) return;
        Walk(o.Transform, nowActive, true);
    }

    private void Walk(Transform t, bool nowActive, bool isRoot = false)
    {
        var o = t.SceneObject;
        // A child switched off by its own flag was inactive before and still is, so its branch
        // gets no message. The root is exempt because its own flag is what may just have been
        // turned off.
        if (o.destroyed || (!isRoot && !o.activeSelf)) return;
        // Snapshot: handlers may add components.
        int n = o.components.Count;
        // The second bound covers handlers that remove components. Those added meanwhile lie
        // beyond n and were already activated by AttachComponent.
        for (int i = 0; i < n && i < o.components.Count; i++)
        {
            var c = o.components[i];
            if (c.destroyed) continue;
            if (c is Behaviour b)
            {
                if (nowActive) Activate(b);
                else DisableNow(b, true);
            }
            else c.OnActivationChanged(nowActive);
            if (nowActive && !o.ActiveInHierarchy) return; // a handler hid it again
        }
        for (int i = 0; i < t.children.Count; i++) Walk(t.children[i], nowActive);
    }

    /// <summary>Makes every object of a freshly built scene live, in creation order.</summary>
    internal void ActivateScene(Scene s)
    {
        // Must come first: HierarchyActivationChanged ignores objects of a scene that is not
        // loaded.
        s.IsLoaded = true;
        // Collected up front because handlers may create objects, and changing the list during a
        // foreach throws. Only roots are needed, as Walk reaches their descendants.
        var batch = new List<SceneObject>();
        foreach (var o in objects) if (o.scene == s && o.Transform.Parent == null) batch.Add(o);
        foreach (var o in batch) if (!o.destroyed && o.ActiveInHierarchy) HierarchyActivationChanged(o, true);
    }

    /// <summary>Lifecycle for a copy assembled while suspended.</summary>
    internal void Resume(SceneObject root)
    {
        // Cleared for the whole tree before any message, so that whatever an Awake adds or enables
        // further down counts as live.
        SetSuspended(root.Transform, false);
        if (Live(root)) Walk(root.Transform, true, true);
    }

    internal static void SetSuspended(Transform t, bool s)
    {
        t.SceneObject.suspended = s;
        foreach (var c in t.children) SetSuspended(c, s);
    }

    // ---- frame phases ----

    internal void RunPendingStarts()
    {
        int guard = 0;
        // A Start that enables other behaviours queues them for another round of the same call.
        // The limit of 64 rounds ends an endless chain; what is left waits for the next call.
        while (pendingStart.Count > 0 && guard++ < 64)
        {
            startBatch.Clear();
            startBatch.AddRange(pendingStart);
            pendingStart.Clear();
            foreach (var b in startBatch)
            {
                // An entry disabled before its turn is dropped; EnableNow queues it again when it
                // is next enabled.
                if (b.started || b.destroyed || !b.isEnabledActive) continue;
                // Set even for behaviours without a Start message, because BehaviourList.Run skips
                // those not started.
                b.started = true;
                if ((b.messages & Messages.Start) == 0) continue;
                if (!AllocationProbe.Enabled) { b.CallStart(); continue; }
                long before = GC.GetAllocatedBytesForCurrentThread();
                b.CallStart();
                long spent = GC.GetAllocatedBytesForCurrentThread() - before;
                if (spent != 0) AllocationProbe.Record('S', b.GetType(), spent);
                // Moves the mark forward, so bytes just recorded for this Start are not counted
                // again in the surrounding section.
                AllocationProbe.Resume();
            }
        }
        startBatch.Clear();
    }

    /// <summary>
    /// Static lambdas capture nothing, so their delegates are cached and later frames allocate
    /// none.
    /// </summary>
    internal void RunUpdate() => updates.Run(static b => b.CallUpdate());
    internal void RunFixedUpdate() => fixedUpdates.Run(static b => b.CallFixedUpdate());
    internal void RunLateUpdate() => lateUpdates.Run(static b => b.CallLateUpdate());

    internal void SendApplicationMessage(Messages kind, bool value)
    {
        // Works on copies because handlers may add or remove objects. The message also reaches
        // disabled behaviours and inactive objects, as just removal and a loaded scene are tested.
        foreach (var o in objects.ToArray())
        {
            if (o.destroyed || !o.scene.IsLoaded) continue;
            foreach (var c in o.components.ToArray())
            {
                if (c is not Behaviour b || b.destroyed || (b.messages & kind) == 0) continue;
                switch (kind)
                {
                    case Messages.Pause: b.CallPause(value); break;
                    case Messages.Focus: b.CallFocus(value); break;
                    case Messages.Quit: b.CallQuit(); break;
                }
            }
        }
    }

    // ---- removal ----

    internal void Destroy(EngineObject? obj, float delay)
    {
        if (obj == null || obj.destroyed || obj.destroyPending) return;
        if (obj is Transform) { Log.Error($"cannot remove the transform of '{obj.Name}'; remove the object instead"); return; }
        // A delayed request leaves destroyPending unset, so an immediate one may overtake it; the
        // timed entry then finds the object already removed or pending and does nothing.
        if (delay > 0f) { timedRemoval.Add((obj, Time.GameTime + delay)); return; }
        if (obj is SceneObject so && so.isTemplate) { DestroyNow(obj); return; }
        // Until RunRemovals the object stays in place and keeps getting its calls, but FindFirst,
        // FindAll and the name and tag lookups already pass over it.
        obj.destroyPending = true;
        pendingRemoval.Add(obj);
    }

    internal void RunTimedRemovals()
    {
        if (timedRemoval.Count == 0) return;
        float now = Time.GameTime;
        // Goes backwards so that RemoveAt shifts only entries already visited.
        for (int i = timedRemoval.Count - 1; i >= 0; i--)
        {
            if (timedRemoval[i].time > now) continue;
            var o = timedRemoval[i].obj;
            timedRemoval.RemoveAt(i);
            Destroy(o, 0f);
        }
    }

    internal void RunRemovals()
    {
        int guard = 0;
        // Handlers may request further removals, which get up to 16 rounds in this call; the rest
        // stay queued.
        while (pendingRemoval.Count > 0 && guard++ < 16)
        {
            removalBatch.Clear();
            removalBatch.AddRange(pendingRemoval);
            pendingRemoval.Clear();
            foreach (var o in removalBatch) DestroyNow(o);
        }
        // Lets go of the removed objects, which the reused list would otherwise keep in memory.
        removalBatch.Clear();
        CompactObjects();
    }

    internal void DestroyNow(EngineObject? obj)
    {
        if (obj == null || obj.destroyed) return;
        if (obj is Transform t) obj = t.SceneObject;
        if (obj is SceneObject so)
        {
            // Messages first, for the whole subtree, then unlink.
            SendRemovalMessages(so.Transform);
            var p = so.Transform.Parent;
            if (p != null) p.children.Remove(so.Transform); else roots.Remove(so.Transform);
            so.Transform.SetParentRaw(null);
            MarkDestroyed(so.Transform);
            objectsHaveHoles = true;
        }
        else if (obj is Component c)
        {
            var owner = c.owner;
            // Must precede the flag below, since it returns at once for a destroyed component.
            RemoveComponentMessages(c);
            c.destroyed = true;
            owner?.components.Remove(c);
        }
    }

    private void SendRemovalMessages(Transform t)
    {
        var o = t.SceneObject;
        if (o.destroyed) return;
        // Handlers may add or remove components and children: the messages go to those there now, from rented
        // copies (removals run all race long).
        int n = o.components.Count;
        // The pool may hand out a longer array, hence the loop to n rather than to its length. It
        // is cleared on return so that the pool does not keep removed components alive.
        var components = ArrayPool<Component>.Shared.Rent(n);
        o.components.CopyTo(components);
        try { for (int i = 0; i < n; i++) RemoveComponentMessages(components[i]); }
        finally { ArrayPool<Component>.Shared.Return(components, clearArray: true); }
        n = t.children.Count;
        if (n == 0) return;
        var children = ArrayPool<Transform>.Shared.Rent(n);
        t.children.CopyTo(children);
        try { for (int i = 0; i < n; i++) SendRemovalMessages(children[i]); }
        finally { ArrayPool<Transform>.Shared.Return(children, clearArray: true); }
    }

    private void RemoveComponentMessages(Component c)
    {
        if (c.destroyed) return;
        if (c is Behaviour b)
        {
            // OnDisable comes before OnDestroy, and routines stop before either could leave them
            // running on a removed behaviour.
            DisableNow(b, true);
            Engine.Routines.CancelInvoke(b, null);
            if (b.awoken && (b.messages & Messages.OnDestroy) != 0)
            {
                // OnDestroy goes only to behaviours that were awake; clearing the flag first stops
                // a handler that removes its own object from getting the message twice.
                b.awoken = false;
                b.CallOnDestroy();
            }
        }
        else
        {
            var o = c.owner;
            // Mirrors AttachComponent and Walk: a component on an object that is not live gets no
            // deactivation call.
            if (o != null && Live(o)) c.OnActivationChanged(false);
            c.OnRemoved();
        }
    }

    /// <summary>
    /// Runs after the messages of the whole subtree, so handlers there can still use each other's
    /// objects.
    /// </summary>
    private static void MarkDestroyed(Transform t)
    {
        var o = t.SceneObject;
        o.destroyed = true;
        foreach (var c in o.components) c.destroyed = true;
        foreach (var ch in t.children) MarkDestroyed(ch);
    }

    private void CompactObjects()
    {
        if (!objectsHaveHoles) return;
        objects.RemoveAll(static o => o.destroyed);
        objectsHaveHoles = false;
    }

    internal void DontDestroyOnLoad(EngineObject? obj)
    {
        var o = obj switch { SceneObject so => so, Component c => c.owner, _ => null };
        if (o == null || o.destroyed || o.isTemplate) return;
        // The whole hierarchy moves, whichever part was passed in, because UnloadScenes decides by
        // root.
        var root = o.Transform.Root;
        SetSceneRecursive(root, persistentScene);
    }

    /// <summary>Removes every object of the scenes that do not survive a load (or all, when <paramref name="everything"/>).</summary>
    internal void UnloadScenes(bool everything)
    {
        // A copy, because DestroyNow takes entries out of roots, and handlers may do so too.
        foreach (var root in roots.ToArray())
        {
            var o = root.SceneObject;
            if (o.destroyed) continue;
            if (!everything && o.scene == persistentScene) continue;
            // The scene being built may already hold objects while the old scenes are cleared.
            if (!everything && o.scene == buildTarget) continue;
            DestroyNow(o);
        }
        pendingRemoval.Clear();
        // Objects that survive keep their running timers.
        timedRemoval.RemoveAll(static e => e.obj.destroyed);
        CompactObjects();
    }

    // ---- lookups ----

    private static bool Visible(SceneObject o, bool includeInactive)
        => !o.destroyed && !o.destroyPending && o.scene.IsLoaded && (includeInactive || o.ActiveInHierarchy);

    /// <summary>
    /// Picks the oldest component, not the first in list order: if an older object got its match at
    /// index 7 and a newer one at index 4, the newer object's component is returned.
    /// </summary>
    internal T? FindFirst<T>(bool includeInactive) where T : class
    {
        T? best = null; long bestIndex = long.MaxValue;
        foreach (var o in objects)
        {
            if (!Visible(o, includeInactive)) continue;
            foreach (var c in o.components)
                if (c is T t && !c.destroyed && !c.destroyPending && c.creationIndex < bestIndex) { best = t; bestIndex = c.creationIndex; }
        }
        return best;
    }

    internal List<T> FindAll<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        // Results follow the age of the objects, then the component order on each, not the age of
        // the components.
        foreach (var o in objects)
        {
            if (!Visible(o, includeInactive)) continue;
            foreach (var c in o.components)
                if (c is T t && !c.destroyed && !c.destroyPending) list.Add(t);
        }
        return list;
    }

    internal SceneObject? FindByName(string name)
    {
        if (name.Contains('/'))
        {
            // "/Track/Gate/Left" becomes "Track" and "Gate/Left"; the first part selects a root,
            // the rest goes to Transform.Find. Roots may share a name, so the loop goes on when
            // one lacks the path.
            var parts = name.TrimStart('/').Split('/', 2);
            foreach (var r in roots)
                if (r.SceneObject.Name == parts[0] && Visible(r.SceneObject, false))
                {
                    var t = r.Find(parts[1]);
                    if (t != null && t.SceneObject.ActiveInHierarchy) return t.SceneObject;
                }
            return null;
        }
        // A plain name matches at any depth, and the object created first wins.
        foreach (var o in objects) if (o.Name == name && Visible(o, false)) return o;
        return null;
    }

    internal SceneObject? FindByTag(string tag)
    {
        foreach (var o in objects) if (o.Tag == tag && Visible(o, false)) return o;
        return null;
    }

    internal List<SceneObject> FindAllByTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var o in objects) if (o.Tag == tag && Visible(o, false)) list.Add(o);
        return list;
    }
}

/// <summary>A list of behaviours that tolerates adds and removes during iteration without allocating.</summary>
internal sealed class BehaviourList
{
    private Behaviour?[] items = new Behaviour?[64];
    private int count;
    /// <summary>
    /// Entries set to null by Remove and not yet closed up by Compact.
    /// </summary>
    private int holes;
    /// <summary>
    /// Depth of nested runs; entries may move only when it is back at 0.
    /// </summary>
    private int iterating;

    public int Count => count - holes;

    public void Add(Behaviour b, ref int slot)
    {
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        // The index is handed back to the behaviour, so Remove needs no search.
        slot = count;
        items[count++] = b;
    }

    public void Remove(ref int slot)
    {
        // A negative slot means the behaviour is not in this list, so DisableNow can call this for
        // all three lists without checking.
        if (slot < 0) return;
        // Leaves a hole instead of shifting, so the slots of other behaviours and a loop in
        // progress stay valid.
        items[slot] = null;
        slot = -1;
        holes++;
    }

    public void Run(Action<Behaviour> call)
    {
        if (AllocationProbe.Enabled) { RunProbed(call); return; }
        iterating++;
        // Fixed at the start, so behaviours added during the run wait for the next one. The array
        // is read through the field on each turn, as Add may replace it.
        int n = count;
        for (int i = 0; i < n; i++)
        {
            var b = items[i];
            // A behaviour enabled this frame is skipped until RunPendingStarts has handled it.
            if (b == null || !b.started) continue;
            call(b);
        }
        iterating--;
        // Left to the outermost run, since closing holes in a nested one would move entries under
        // the outer loop.
        if (iterating == 0 && holes > 0) Compact();
    }

    /// <summary><see cref="Run"/> with each call's allocations handed to the probe.</summary>
    private void RunProbed(Action<Behaviour> call)
    {
        char phase = ReferenceEquals(this, Engine.World.updates) ? 'U' : ReferenceEquals(this, Engine.World.fixedUpdates) ? 'F' : 'L';
        iterating++;
        int n = count;
        for (int i = 0; i < n; i++)
        {
            var b = items[i];
            if (b == null || !b.started) continue;
            long before = GC.GetAllocatedBytesForCurrentThread();
            call(b);
            long spent = GC.GetAllocatedBytesForCurrentThread() - before;
            if (spent != 0) AllocationProbe.Record(phase, b.GetType(), spent);
        }
        iterating--;
        if (iterating == 0 && holes > 0) Compact();
    }

    private void Compact()
    {
        // Closes the holes in order: A, null, B, null, C with count 5 becomes A, B, C with count 3
        // and slots 0, 1, 2.
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var b = items[r];
            if (b == null) continue;
            items[w] = b;
            // Each behaviour's slot must follow its entry, or a later Remove would clear another
            // behaviour. Which field to write depends on which of World's three lists this is.
            if (ReferenceEquals(this, Engine.World.updates)) b.updateSlot = w;
            else if (ReferenceEquals(this, Engine.World.fixedUpdates)) b.fixedSlot = w;
            else b.lateSlot = w;
            w++;
        }
        // Clears the leftover tail, which still refers to behaviours that moved forward.
        for (int i = w; i < count; i++) items[i] = null;
        count = w;
        holes = 0;
    }
}

/// <summary>
/// For benchmarks: while <see cref="Enabled"/>, the managed bytes allocated inside each behaviour's Update,
/// FixedUpdate, LateUpdate and Start (S), summed by phase and behaviour type, and those of the frame loop's own sections
/// (systems, routines, removals and the rest), summed by section and system type. The probe's own bookkeeping is
/// not counted. Off, it costs the frame loop one flag test per section.
/// </summary>
internal static class AllocationProbe
{
    internal static bool Enabled;
    /// <summary>When set, only calls made while it returns true are counted.</summary>
    internal static Func<bool>? Gate;
    internal static readonly Dictionary<(char phase, Type type), (long bytes, int calls)> ByBehaviour = new();
    /// <summary>The frame loop's sections: (section, system type or null) to bytes and the calls that allocated.</summary>
    internal static readonly Dictionary<(string section, Type? system), (long bytes, int calls)> BySection = new();
    /// <summary>The routines and delayed calls run by the routine phase: (owner type, routine or method name).</summary>
    internal static readonly Dictionary<(Type owner, string name), (long bytes, int calls)> ByRoutine = new();
    /// <summary>
    /// The thread's allocation total when the current section began; Resume and Section move it
    /// forward.
    /// </summary>
    private static long mark;

    internal static void RecordRoutine(Type owner, string name, long bytes)
    {
        if (bytes == 0 || (Gate != null && !Gate())) return;
        var key = (owner, name);
        // A missing key leaves sum at (0, 0), so the first record stores its own bytes and one
        // call.
        ByRoutine.TryGetValue(key, out var sum);
        ByRoutine[key] = (sum.bytes + bytes, sum.calls + 1);
    }

    internal static void Record(char phase, Type type, long bytes)
    {
        if (Gate != null && !Gate()) return;
        var key = (phase, type);
        ByBehaviour.TryGetValue(key, out var sum);
        ByBehaviour[key] = (sum.bytes + bytes, sum.calls + 1);
    }

    /// <summary>Starts a section here, leaving out what was allocated since the last mark (counted elsewhere).</summary>
    internal static void Resume() => mark = GC.GetAllocatedBytesForCurrentThread();

    /// <summary>Ends the section that began at the last mark and starts the next one.</summary>
    internal static void Section(string section, object? system = null)
    {
        // With the mark at 1000 and the thread total now at 1240, the section is charged 240
        // bytes.
        long spent = GC.GetAllocatedBytesForCurrentThread() - mark;
        if (spent != 0 && (Gate == null || Gate()))
        {
            var key = (section, system?.GetType());
            BySection.TryGetValue(key, out var sum);
            BySection[key] = (sum.bytes + spent, sum.calls + 1);
        }
        // Read anew, so that bytes allocated by the dictionary update above are not charged to the
        // next section.
        mark = GC.GetAllocatedBytesForCurrentThread();
    }
}
