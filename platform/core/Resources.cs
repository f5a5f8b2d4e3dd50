namespace NearMiss.Platform.Core;

/// <summary>Data assets loaded by name on first use and kept until the process ends.</summary>
public static class Resources
{
    private static readonly Dictionary<string, Func<object>> factories = new();
    private static readonly Dictionary<string, object> loaded = new();
    private static readonly object gate = new();

    public static void Register<T>(string name, Func<T> factory) where T : class
    {
        lock (gate) factories[name] = factory;
    }

    /// <summary>The asset of this name and type, or null (with an error) when none is registered.</summary>
    public static T? Load<T>(string name) where T : class
    {
        lock (gate)
        {
            if (loaded.TryGetValue(name, out var o)) return o as T;
            if (!factories.TryGetValue(name, out var f))
            {
                Log.Error($"resource '{name}' not found");
                return null;
            }
            o = f();
            loaded[name] = o;
            return o as T;
        }
    }

    public static bool IsLoaded(string name) { lock (gate) return loaded.ContainsKey(name); }

    /// <summary>Forgets loaded assets so the next load builds them again (tests that change an asset).</summary>
    public static void UnloadAll() { lock (gate) loaded.Clear(); }
}
