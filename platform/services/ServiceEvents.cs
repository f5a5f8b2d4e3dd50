/*
 * Calls an event's subscribers one by one, each in its own try, so an exception is logged under
 * the event's name and the next one still runs.
 */
namespace NearMiss.Platform.Services;

/// <summary>Raises service events so that one failing subscriber never keeps the others from hearing it.</summary>
internal static class ServiceEvents
{
    public static void Raise(Action? handlers, string name)
    {
        if (handlers == null) return;
        // The list is a snapshot: a handler that unsubscribes another during the raise does not
        // stop that one being called this time.
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { Log.Error($"a handler of {name} threw: {e}"); }
        }
    }

    public static void Raise<T>(Action<T>? handlers, T arg, string name)
    {
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<T>)d)(arg); }
            catch (Exception e) { Log.Error($"a handler of {name} threw: {e}"); }
        }
    }

    public static void Raise<T1, T2>(Action<T1, T2>? handlers, T1 a, T2 b, string name)
    {
        if (handlers == null) return;
        // Every subscriber gets the same two arguments, in subscription order.
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<T1, T2>)d)(a, b); }
            catch (Exception e) { Log.Error($"a handler of {name} threw: {e}"); }
        }
    }
}
