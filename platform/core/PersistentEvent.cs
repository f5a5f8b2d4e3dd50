/*
 * Stores listeners and calls them in turn, persistent ones before runtime ones, each group in the
 * order it was added. Persistent calls of both the plain and the value-carrying event go through
 * one static routine, which finds the method by name through reflection and remembers the result
 * per type. Exceptions thrown by listeners are logged there or in the invoke loops, so one failing
 * listener does not stop the rest. Copying an event carries over the persistent calls alone, with
 * their targets passed through a remap function.
 */
using System.Reflection;

namespace NearMiss.Platform.Core;

/// <summary>
/// An event with two kinds of listeners: persistent ones (a target object and a method name, set up by
/// content code and remapped when a template is copied) and runtime ones (plain delegates, not copied).
/// </summary>
public class PersistentEvent : IPersistentEvent
{
    private sealed record Call(EngineObject Target, string Method, object? Argument);
    private readonly List<Call> persistent = new();
    private readonly List<Action> runtime = new();
    /// <summary>
    /// Shared by all events, hence the lock. Failed lookups are stored as null too, so a missing
    /// method is searched for once per type but logged on each call.
    /// </summary>
    private static readonly Dictionary<(Type, string), MethodInfo?> cache = new();

    public void AddListener(Action a) => runtime.Add(a);
    public void RemoveListener(Action a) => runtime.Remove(a);
    public void RemoveAllListeners() => runtime.Clear();

    /// <summary>Calls <paramref name="method"/> on <paramref name="target"/> (optionally with one argument).</summary>
    public void AddPersistentListener(EngineObject target, string method, object? argument = null)
        => persistent.Add(new Call(target, method, argument));

    public int PersistentCount => persistent.Count;
    public int ListenerCount => persistent.Count + runtime.Count;

    public void Invoke()
    {
        // Both loops run over snapshots, so a listener may add or remove listeners; the change
        // counts from the next Invoke. A null argument is treated as none given.
        foreach (var c in persistent.ToArray()) Call1(c.Target, c.Method, c.Argument, c.Argument != null);
        foreach (var a in runtime.ToArray())
        {
            try { a(); } catch (Exception e) { Log.Error($"event listener threw: {e}"); }
        }
    }

    internal static void Call1(EngineObject target, string method, object? arg, bool hasArg)
    {
        if (!target.Exists()) return;
        var key = (target.GetType(), method);
        MethodInfo? mi;
        lock (cache)
        {
            if (!cache.TryGetValue(key, out mi))
            {
                // Parameter types are not compared, so overloads with one name are not told apart.
                // Reflection does not return private methods declared in a base class.
                mi = target.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                    .FirstOrDefault(m => m.Name == method && m.GetParameters().Length <= 1);
                cache[key] = mi;
            }
        }
        if (mi == null) { Log.Error($"{target.GetType().Name} '{target.Name}' has no method {method}"); return; }
        try
        {
            var ps = mi.GetParameters();
            // A method without parameters can listen to a value event too; the value is dropped.
            if (ps.Length == 0) mi.Invoke(target, null);
            else mi.Invoke(target, new[] { hasArg ? arg : DefaultOf(ps[0].ParameterType) });
        }
        catch (TargetInvocationException e) { Log.Error($"{target.GetType().Name}.{method} on '{target.Name}' threw: {e.InnerException}"); }
        catch (ArgumentException e) { Log.Error($"{target.GetType().Name}.{method} on '{target.Name}' cannot take that argument: {e.Message}"); }
    }

    private static object? DefaultOf(Type t) => t.IsValueType ? Activator.CreateInstance(t) : null;

    public object CloneRemapped(Func<object?, object?> remap)
    {
        // Creating by runtime type keeps a subclass a subclass, which therefore needs a public
        // parameterless constructor. Arguments are copied as they are, not remapped.
        var copy = (PersistentEvent)Activator.CreateInstance(GetType())!;
        foreach (var c in persistent) copy.persistent.Add(c with { Target = (EngineObject)remap(c.Target)! });
        return copy;
    }
}

/// <summary>An event that passes a value (a slider's or toggle's new value) to its listeners.</summary>
public class PersistentEvent<T> : IPersistentEvent
{
    private sealed record Call(EngineObject Target, string Method);
    private readonly List<Call> persistent = new();
    private readonly List<Action<T>> runtime = new();

    public void AddListener(Action<T> a) => runtime.Add(a);
    public void RemoveListener(Action<T> a) => runtime.Remove(a);
    public void RemoveAllListeners() => runtime.Clear();
    public void AddPersistentListener(EngineObject target, string method) => persistent.Add(new Call(target, method));
    public int ListenerCount => persistent.Count + runtime.Count;

    public void Invoke(T value)
    {
        // Passing true hands a null value on as null instead of the parameter type's default.
        foreach (var c in persistent.ToArray()) PersistentEvent.Call1(c.Target, c.Method, value, true);
        foreach (var a in runtime.ToArray())
        {
            try { a(value); } catch (Exception e) { Log.Error($"event listener threw: {e}"); }
        }
    }

    public object CloneRemapped(Func<object?, object?> remap)
    {
        var copy = (PersistentEvent<T>)Activator.CreateInstance(GetType())!;
        foreach (var c in persistent) copy.persistent.Add(c with { Target = (EngineObject)remap(c.Target)! });
        return copy;
    }
}
