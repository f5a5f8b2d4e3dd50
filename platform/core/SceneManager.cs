namespace NearMiss.Platform.Core;

/// <summary>Builds a scene; yields progress fractions between chunks of work so asynchronous loads spread over frames.</summary>
public delegate IEnumerable<float> SceneBuilder(Scene scene);

/// <summary>Progress of an asynchronous scene load; a routine can yield it to wait until done.</summary>
public sealed class AsyncOperation : CustomYieldInstruction
{
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    public event Action<AsyncOperation>? Completed;
    public override bool KeepWaiting => !IsDone;

    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
        try { Completed?.Invoke(this); }
        catch (Exception e) { Log.Error($"scene load completion handler threw: {e}"); }
    }
}

/// <summary>The build list and scene loading.</summary>
public static class SceneManager
{
    private sealed record Entry(int Index, string Name, SceneBuilder Builder);
    private static readonly List<Entry> build = new();

    private static Entry? pendingSync;
    private static Entry? asyncEntry;
    private static AsyncOperation? asyncOp;
    private static IEnumerator<float>? asyncSteps;
    private static Scene? asyncScene;

    /// <summary>Raised after a scene has been built and made live.</summary>
    public static event Action<Scene>? SceneLoaded;
    /// <summary>Raised before the objects of the old scene are removed.</summary>
    public static event Action<Scene>? SceneUnloading;
    /// <summary>Raised with the scene's name just before its builder first runs (synchronous or not).</summary>
    public static event Action<string>? SceneBuilding;
    /// <summary>Raised when a built scene is about to go live, before its objects' first messages.</summary>
    public static event Action<Scene>? SceneActivating;

    private static void Raise<T>(Action<T>? e, T arg, string what)
    {
        try { e?.Invoke(arg); } catch (Exception ex) { Log.Error($"scene {what} handler threw: {ex}"); }
    }

    public static void ClearBuildList() { build.Clear(); }

    public static void Register(int index, string name, SceneBuilder builder)
    {
        build.RemoveAll(e => e.Index == index || e.Name == name);
        build.Add(new Entry(index, name, builder));
        build.Sort((a, b) => a.Index.CompareTo(b.Index));
    }

    public static void Register(int index, string name, Action<Scene> builder)
        => Register(index, name, s => { builder(s); return Array.Empty<float>(); });

    public static int SceneCountInBuildSettings => build.Count;
    public static IReadOnlyList<string> SceneNames => build.Select(e => e.Name).ToArray();
    public static bool Exists(string name) => build.Any(e => e.Name == name);

    public static Scene GetActiveScene() => Engine.World.activeScene;
    public static bool IsLoading => pendingSync != null || asyncOp != null;

    private static Entry? Lookup(int index)
    {
        foreach (var e in build) if (e.Index == index) return e;
        Log.Error($"Scene with build index {index} couldn't be loaded because it is not in the build list");
        return null;
    }

    private static Entry? Lookup(string name)
    {
        foreach (var e in build) if (e.Name == name) return e;
        Log.Error($"Scene '{name}' couldn't be loaded because it has not been added to the build list");
        return null;
    }

    /// <summary>Loads at the end of the frame.</summary>
    public static void LoadScene(int index) { var e = Lookup(index); if (e != null) pendingSync = e; }
    public static void LoadScene(string name) { var e = Lookup(name); if (e != null) pendingSync = e; }

    public static AsyncOperation? LoadSceneAsync(int index) => BeginAsync(Lookup(index));
    public static AsyncOperation? LoadSceneAsync(string name) => BeginAsync(Lookup(name));

    private static AsyncOperation? BeginAsync(Entry? e)
    {
        if (e == null) return null;
        if (asyncOp != null) { Log.Warning($"a scene load is already running; '{e.Name}' waits for it"); }
        var op = new AsyncOperation();
        asyncEntry = e;
        asyncOp = op;
        asyncSteps = null;
        asyncScene = null;
        return op;
    }

    /// <summary>The end-of-frame step of loading.</summary>
    internal static void RunEndOfFrame()
    {
        if (pendingSync != null)
        {
            var e = pendingSync;
            pendingSync = null;
            CancelAsync();
            Switch(e, null, null);
            return;
        }
        if (asyncOp == null || asyncEntry == null) return;
        if (asyncSteps == null)
        {
            asyncScene = new Scene(asyncEntry.Name, asyncEntry.Index);
            Raise(SceneBuilding, asyncEntry.Name, "building");
            asyncSteps = Guarded(asyncEntry, asyncScene).GetEnumerator();
        }
        var w = Engine.World;
        var prev = w.buildTarget;
        w.buildTarget = asyncScene;
        bool more;
        try { more = asyncSteps.MoveNext(); if (more) asyncOp.Progress = Math.Clamp(asyncSteps.Current, 0f, 0.9f); }
        finally { w.buildTarget = prev; }
        if (more) return;
        var op = asyncOp; var entry = asyncEntry; var scene = asyncScene!;
        asyncOp = null; asyncEntry = null; asyncSteps = null; asyncScene = null;
        Switch(entry, scene, op);
    }

    private static void CancelAsync()
    {
        if (asyncScene != null)
        {
            // Objects half-built for an abandoned load go away.
            foreach (var o in Engine.World.objects.ToArray())
                if (o.scene == asyncScene && o.Transform.Parent == null) Engine.World.DestroyNow(o);
        }
        asyncOp = null; asyncEntry = null; asyncSteps = null; asyncScene = null;
    }

    private static IEnumerable<float> Guarded(Entry e, Scene s)
    {
        IEnumerator<float> it;
        try { it = e.Builder(s).GetEnumerator(); }
        catch (Exception ex) { Log.Error($"building scene '{e.Name}' failed: {ex}"); yield break; }
        while (true)
        {
            bool more;
            try { more = it.MoveNext(); }
            catch (Exception ex) { Log.Error($"building scene '{e.Name}' failed: {ex}"); yield break; }
            if (!more) yield break;
            yield return it.Current;
        }
    }

    private static void Switch(Entry e, Scene? built, AsyncOperation? op)
    {
        var w = Engine.World;
        var old = w.activeScene;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        Engine.BeforeSceneLoad();
        try { SceneUnloading?.Invoke(old); } catch (Exception ex) { Log.Error($"scene unload handler threw: {ex}"); }
        w.buildTarget = built;
        w.UnloadScenes(everything: false);
        old.IsLoaded = false;
        old.unloaded = true;
        var scene = built ?? new Scene(e.Name, e.Index);
        if (built == null)
        {
            w.buildTarget = scene;
            Raise(SceneBuilding, e.Name, "building");
            try { foreach (var _ in Guarded(e, scene)) { } }
            finally { w.buildTarget = null; }
        }
        w.buildTarget = null;
        w.activeScene = scene;
        Raise(SceneActivating, scene, "activating");
        Time.levelLoadTime = Time.gameTime;
        w.ActivateScene(scene);
        LastLoadMs = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        Log.Info($"scene '{scene.Name}' loaded in {LastLoadMs:0} ms");
        try { SceneLoaded?.Invoke(scene); } catch (Exception ex) { Log.Error($"scene loaded handler threw: {ex}"); }
        op?.Complete();
    }

    /// <summary>
    /// Milliseconds the last scene change took on its final frame: unloading the old scene, building the new one
    /// (all of it for a synchronous load, the last step for an asynchronous one) and starting it.
    /// </summary>
    public static double LastLoadMs { get; private set; }

    /// <summary>Builds and activates a scene at once (host start-up and tests).</summary>
    public static void LoadNow(string name) { var e = Lookup(name); if (e != null) { CancelAsync(); Switch(e, null, null); } }
    public static void LoadNow(int index) { var e = Lookup(index); if (e != null) { CancelAsync(); Switch(e, null, null); } }

    internal static void Reset()
    {
        pendingSync = null;
        asyncOp = null; asyncEntry = null; asyncSteps = null; asyncScene = null;
        SceneLoaded = null; SceneUnloading = null; SceneBuilding = null; SceneActivating = null;
    }
}
