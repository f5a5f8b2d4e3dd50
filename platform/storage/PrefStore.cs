namespace NearMiss.Platform.Storage;

public enum PrefKind { Int = 1, Float = 2, String = 3 }

public readonly record struct PrefValue(PrefKind Kind, long Int, double Float, string? Text)
{
    public static PrefValue Of(int v) => new(PrefKind.Int, v, 0, null);
    public static PrefValue Of(float v) => new(PrefKind.Float, 0, v, null);
    public static PrefValue Of(string v) => new(PrefKind.String, 0, 0, v);
}

/// <summary>What went wrong with a store when it was opened.</summary>
public enum StoreFault
{
    None,
    /// <summary>It could not be read; it was moved aside and a fresh store begins.</summary>
    SetAside,
    /// <summary>It was read, but nothing can be written to it.</summary>
    ReadOnly,
    /// <summary>It could neither be used nor set aside; values live in memory only.</summary>
    InMemory,
}

/// <summary>Where committed values live: SQLite on disk, or memory in tests.</summary>
public interface IPrefBackend : IDisposable
{
    /// <summary>Every value that can be read; a value that cannot is skipped and logged.</summary>
    Dictionary<string, PrefValue> LoadAll();
    /// <summary>Whether commits reach lasting storage.</summary>
    bool CanWrite => true;
    StoreFault FaultKind => StoreFault.None;
    /// <summary>One line saying what went wrong opening the store, or null.</summary>
    string? Fault => null;
    /// <summary>Commits in one transaction: optionally clears everything first, then writes (value) or deletes (null).</summary>
    void Commit(bool clearFirst, IReadOnlyList<KeyValuePair<string, PrefValue?>> changes);
}

/// <summary>Keeps committed values in memory; survives a host restart when the same instance is reused.</summary>
public sealed class MemoryPrefBackend : IPrefBackend
{
    private readonly Dictionary<string, PrefValue> committed = new();
    public int Commits { get; private set; }
    public Dictionary<string, PrefValue> LoadAll() => new(committed);
    public void Commit(bool clearFirst, IReadOnlyList<KeyValuePair<string, PrefValue?>> changes)
    {
        if (clearFirst) committed.Clear();
        foreach (var (k, v) in changes)
            if (v.HasValue) committed[k] = v.Value; else committed.Remove(k);
        Commits++;
    }
    public void Dispose() { }
}

/// <summary>
/// The persistent key-value store. Writes go to memory; <see cref="Save"/> commits the changed keys at once.
/// The engine also saves within a second of a write, on pause or focus loss, before a scene load and at quit.
/// </summary>
public static class PrefStore
{
    private static readonly Dictionary<string, PrefValue> values = new();
    private static readonly Dictionary<string, PrefValue?> changed = new();
    private static bool clearPending;
    private static IPrefBackend backend = new MemoryPrefBackend();
    private static double dirtySince = -1;
    /// <summary>Real seconds after the first unsaved write before the engine saves on its own.</summary>
    public const float AutoSaveDelay = 0.5f;

    public static IPrefBackend Backend => backend;
    public static bool IsDirty => clearPending || changed.Count > 0;

    /// <summary>What went wrong opening the store (the backend's fault, or a failed read), or null.</summary>
    public static string? Fault { get; private set; }
    public static StoreFault FaultKind { get; private set; }
    /// <summary>Whether saves reach lasting storage.</summary>
    public static bool CanSave => !readFailed && backend.CanWrite;

    private static bool readFailed;
    private static string? lastSaveError;

    /// <summary>Opens a backend and loads what it holds; unsaved values of the previous one are dropped.</summary>
    public static void Open(IPrefBackend b)
    {
        if (!ReferenceEquals(backend, b)) { try { backend.Dispose(); } catch (Exception e) { Log.Warning($"closing the store failed: {e.Message}"); } }
        backend = b;
        values.Clear(); changed.Clear(); clearPending = false; dirtySince = -1;
        readFailed = false; lastSaveError = null;
        Fault = b.Fault; FaultKind = b.FaultKind;
        try
        {
            foreach (var (k, v) in b.LoadAll()) values[k] = v;
        }
        catch (Exception e)
        {
            // Whatever it holds may still be there: never save over a store that could not be read.
            readFailed = true;
            values.Clear();
            FaultKind = StoreFault.InMemory;
            Fault = $"reading the store failed ({e.Message}); it is left as it is and progress will not be saved";
            Log.Error(Fault);
        }
    }

    private static void Touch(string key, PrefValue? v)
    {
        changed[key] = v;
        if (dirtySince < 0) dirtySince = Time.RealtimeD;
    }

    private static bool ValidKey(string? key)
    {
        if (key != null) return true;
        Log.Error("a store key was null");
        return false;
    }

    public static void SetInt(string key, int value) { if (!ValidKey(key)) return; var v = PrefValue.Of(value); values[key] = v; Touch(key, v); }

    public static void SetFloat(string key, float value)
    {
        if (!ValidKey(key)) return;
        if (!float.IsFinite(value)) { Log.Warning($"store key '{key}': non-finite float {value} stored as 0"); value = 0f; }
        var v = PrefValue.Of(value); values[key] = v; Touch(key, v);
    }

    public static void SetString(string key, string value) { if (!ValidKey(key)) return; var v = PrefValue.Of(value ?? ""); values[key] = v; Touch(key, v); }

    public static int GetInt(string key, int defaultValue = 0)
        => key != null && values.TryGetValue(key, out var v) && v.Kind == PrefKind.Int ? (int)Math.Clamp(v.Int, int.MinValue, int.MaxValue) : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        if (key == null || !values.TryGetValue(key, out var v) || v.Kind != PrefKind.Float) return defaultValue;
        float f = (float)v.Float;
        return float.IsFinite(f) ? f : defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
        => key != null && values.TryGetValue(key, out var v) && v.Kind == PrefKind.String ? v.Text ?? defaultValue : defaultValue;

    public static bool HasKey(string key) => key != null && values.ContainsKey(key);

    public static void DeleteKey(string key)
    {
        if (key == null || !values.Remove(key)) return;
        Touch(key, null);
    }

    public static void DeleteAll()
    {
        values.Clear(); changed.Clear();
        clearPending = true;
        if (dirtySince < 0) dirtySince = Time.RealtimeD;
    }

    public static IReadOnlyCollection<string> Keys => values.Keys;

    /// <summary>Commits every change since the last save in one transaction.</summary>
    public static bool Save()
    {
        if (!IsDirty) return true;
        if (!CanSave)
        {
            // Said once when the store was opened; the values stay in memory for this launch.
            dirtySince = -1;
            return false;
        }
        var list = changed.ToList();
        try
        {
            backend.Commit(clearPending, list);
            changed.Clear(); clearPending = false; dirtySince = -1;
            if (lastSaveError != null) Log.Info("saving the store works again");
            lastSaveError = null;
            return true;
        }
        catch (Exception e)
        {
            // Keep the changes in memory; the next save tries again. A failure that repeats is logged once.
            if (e.Message != lastSaveError)
                Log.Error($"saving the store failed ({list.Count} changed keys kept for the next try): {e.Message}");
            lastSaveError = e.Message;
            dirtySince = Time.RealtimeD;
            return false;
        }
    }

    internal static void SaveIfDirty(string reason)
    {
        if (IsDirty) Save();
    }

    internal static void AutoSave()
    {
        if (dirtySince >= 0 && Time.RealtimeD - dirtySince >= AutoSaveDelay) Save();
    }

    /// <summary>How the engine reaches the store: a save before each scene load, when the application is paused,
    /// loses focus or quits, and the autosave at the end of each frame.</summary>
    internal static IEngineService Service { get; } = new StoreService();

    private sealed class StoreService : IEngineService
    {
        public void BeforeSceneLoad() => SaveIfDirty("scene load");
        public void ApplicationPause(bool paused) { if (paused) SaveIfDirty("pause"); }
        public void ApplicationFocus(bool focused) { if (!focused) SaveIfDirty("focus lost"); }
        public void ApplicationQuit() => SaveIfDirty("quit");
        public void AfterFrame() => AutoSave();
    }

    /// <summary>Drops the in-memory state without saving (a crash, for tests) and closes the backend.</summary>
    public static void Abandon()
    {
        values.Clear(); changed.Clear(); clearPending = false; dirtySince = -1;
    }

    /// <summary>A copy of every value as it stands now, saved or not.</summary>
    public static Dictionary<string, PrefValue> Snapshot() => new(values);

    /// <summary>
    /// Saves, then works on another backend until swapped back, without closing the one it leaves (a replay plays
    /// on a copy of the profile and the player's own store is taken up again afterwards). Returns the one left.
    /// </summary>
    public static IPrefBackend Swap(IPrefBackend b)
    {
        Save();
        var previous = backend;
        backend = b;
        values.Clear(); changed.Clear(); clearPending = false; dirtySince = -1;
        try { foreach (var (k, v) in b.LoadAll()) values[k] = v; }
        catch (Exception e) { Log.Error($"reading the store failed, starting empty: {e.Message}"); }
        return previous;
    }
}
