using System.Collections;
using System.Reflection;

namespace NearMiss.Platform.Core;

/// <summary>A part of a scene object. The transform is a component too.</summary>
public abstract class Component : EngineObject
{
    internal SceneObject? owner;
    internal long creationIndex;

    public SceneObject SceneObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached");
    public Transform Transform => SceneObject.Transform;
    public override string Name { get => owner?.Name ?? GetType().Name; set { if (owner != null) owner.Name = value; } }
    public string Tag { get => SceneObject.Tag; set => SceneObject.Tag = value; }
    public bool CompareTag(string tag) => SceneObject.Tag == tag;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public List<T> GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);

    /// <summary>Called when the component joins its object, before any lifecycle message.</summary>
    internal virtual void OnAttached() { }
    /// <summary>Called for components that are not behaviours when the object's hierarchy activation changes.</summary>
    internal virtual void OnActivationChanged(bool active) { }
    /// <summary>Called when a component that is not a behaviour is removed.</summary>
    internal virtual void OnRemoved() { }
}

/// <summary>Which lifecycle messages a behaviour type overrides; cached per type.</summary>
[Flags]
internal enum Messages
{
    None = 0,
    Awake = 1, Start = 2, Update = 4, FixedUpdate = 8, LateUpdate = 16,
    OnEnable = 32, OnDisable = 64, OnDestroy = 128,
    Pause = 256, Focus = 512, Quit = 1024,
    CollisionEnter = 2048, TriggerEnter = 4096, TriggerStay = 8192, TriggerExit = 16384,
}

internal static class MessageTable
{
    private static readonly Dictionary<Type, Messages> cache = new();

    public static Messages For(Type t)
    {
        lock (cache)
        {
            if (cache.TryGetValue(t, out var m)) return m;
            m = Messages.None;
            void Check(string name, Messages flag)
            {
                foreach (var mi in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                    if (mi.Name == name && mi.DeclaringType != typeof(Behaviour) && mi.GetBaseDefinition().DeclaringType == typeof(Behaviour))
                    { m |= flag; return; }
            }
            Check("Awake", Messages.Awake); Check("Start", Messages.Start); Check("Update", Messages.Update);
            Check("FixedUpdate", Messages.FixedUpdate); Check("LateUpdate", Messages.LateUpdate);
            Check("OnEnable", Messages.OnEnable); Check("OnDisable", Messages.OnDisable); Check("OnDestroy", Messages.OnDestroy);
            Check("OnApplicationPause", Messages.Pause); Check("OnApplicationFocus", Messages.Focus); Check("OnApplicationQuit", Messages.Quit);
            Check("OnCollisionEnter", Messages.CollisionEnter); Check("OnTriggerEnter", Messages.TriggerEnter);
            Check("OnTriggerStay", Messages.TriggerStay); Check("OnTriggerExit", Messages.TriggerExit);
            cache[t] = m;
            return m;
        }
    }
}

/// <summary>A component with an enabled flag and lifecycle messages. Every game component derives from it.</summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;
    internal bool awoken;
    internal bool started;
    internal bool isEnabledActive; // OnEnable delivered and OnDisable not yet
    internal readonly Messages messages;
    internal int updateSlot = -1, fixedSlot = -1, lateSlot = -1;
    internal List<Routine>? routines;

    protected Behaviour() { messages = MessageTable.For(GetType()); }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            Engine.World.BehaviourEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && owner != null && owner.ActiveInHierarchy && !destroyed;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationFocus(bool focused) { }
    protected virtual void OnApplicationQuit() { }
    protected virtual void OnCollisionEnter(Collision collision) { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerStay(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }

    // Each call is wrapped without a delegate so the frame loop allocates nothing.
    internal void CallAwake() { try { Awake(); } catch (Exception e) { Report("Awake", e); } }
    internal void CallOnEnable() { try { OnEnable(); } catch (Exception e) { Report("OnEnable", e); } }
    internal void CallStart() { try { Start(); } catch (Exception e) { Report("Start", e); } }
    internal void CallUpdate() { try { Update(); } catch (Exception e) { Report("Update", e); } }
    internal void CallFixedUpdate() { try { FixedUpdate(); } catch (Exception e) { Report("FixedUpdate", e); } }
    internal void CallLateUpdate() { try { LateUpdate(); } catch (Exception e) { Report("LateUpdate", e); } }
    internal void CallOnDisable() { try { OnDisable(); } catch (Exception e) { Report("OnDisable", e); } }
    internal void CallOnDestroy() { try { OnDestroy(); } catch (Exception e) { Report("OnDestroy", e); } }
    internal void CallPause(bool p) { try { OnApplicationPause(p); } catch (Exception e) { Report("OnApplicationPause", e); } }
    internal void CallFocus(bool f) { try { OnApplicationFocus(f); } catch (Exception e) { Report("OnApplicationFocus", e); } }
    internal void CallQuit() { try { OnApplicationQuit(); } catch (Exception e) { Report("OnApplicationQuit", e); } }
    internal void CallCollisionEnter(Collision c) { try { OnCollisionEnter(c); } catch (Exception e) { Report("OnCollisionEnter", e); } }
    internal void CallTriggerEnter(Collider c) { try { OnTriggerEnter(c); } catch (Exception e) { Report("OnTriggerEnter", e); } }
    internal void CallTriggerStay(Collider c) { try { OnTriggerStay(c); } catch (Exception e) { Report("OnTriggerStay", e); } }
    internal void CallTriggerExit(Collider c) { try { OnTriggerExit(c); } catch (Exception e) { Report("OnTriggerExit", e); } }

    private void Report(string what, Exception e)
        => Log.Error($"{GetType().Name}.{what} on '{owner?.Name}' threw: {e}");

    // ---- timed routines ----

    /// <summary>Starts a timed routine; its first segment runs inside this call.</summary>
    public Coroutine? StartCoroutine(IEnumerator routine) => Engine.Routines.Start(this, routine, null);

    /// <summary>Starts the routine method of this name (no parameters); it can be stopped by name.</summary>
    public Coroutine? StartCoroutine(string methodName)
    {
        var mi = GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (mi == null || !typeof(IEnumerator).IsAssignableFrom(mi.ReturnType))
        {
            Log.Error($"{GetType().Name} on '{owner?.Name}' has no routine named {methodName}");
            return null;
        }
        return Engine.Routines.Start(this, (IEnumerator)mi.Invoke(this, null)!, methodName);
    }

    /// <summary>
    /// Starts a timed routine that nobody waits on or stops by handle (it stops by name, by enumerator, or with
    /// the object). No handle is made and the bookkeeping of finished ones is reused, so a routine started over
    /// and over costs no garbage. The routine is known by <paramref name="name"/> when one is given.
    /// </summary>
    public void RunCoroutine(IEnumerator routine, string? name = null) => Engine.Routines.Start(this, routine, name, withHandle: false);

    /// <summary>
    /// Sets up, while a scene is built, the bookkeeping for <paramref name="count"/> routines of this behaviour
    /// started with <see cref="RunCoroutine"/>, so that the first of them started in play make nothing either.
    /// </summary>
    public void ReserveRoutines(int count) => Engine.Routines.Reserve(this, count);

    public void StopCoroutine(Coroutine? routine) => Engine.Routines.Stop(this, routine);
    public void StopCoroutine(string methodName) => Engine.Routines.StopByName(this, methodName);
    public void StopCoroutine(IEnumerator routine) => Engine.Routines.StopByEnumerator(this, routine);
    public void StopAllCoroutines() => Engine.Routines.StopAll(this);

    // ---- delayed and repeating calls (game time) ----

    public void Invoke(string methodName, float delay) => Engine.Routines.Invoke(this, methodName, delay, -1f);
    public void InvokeRepeating(string methodName, float delay, float rate) => Engine.Routines.Invoke(this, methodName, delay, rate);
    public void CancelInvoke() => Engine.Routines.CancelInvoke(this, null);
    public void CancelInvoke(string methodName) => Engine.Routines.CancelInvoke(this, methodName);
    public bool IsInvoking(string methodName) => Engine.Routines.IsInvoking(this, methodName);
}

internal static class MessageCache
{
    // The method and whether it takes the argument, found once per type and name: animation events send these
    // all race long, and asking a method for its parameters makes a new array each time.
    private static readonly Dictionary<(Type, string), (MethodInfo? method, bool takesArg)> cache = new();

    public static void Invoke(Behaviour b, string method, object? arg)
    {
        var key = (b.GetType(), method);
        if (!cache.TryGetValue(key, out var found))
        {
            var mi = b.GetType().GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            found = (mi, mi != null && mi.GetParameters().Length > 0);
            cache[key] = found;
        }
        if (found.method == null) return;
        try
        {
            found.method.Invoke(b, found.takesArg ? new[] { arg } : null);
        }
        catch (TargetInvocationException e)
        {
            Log.Error($"{b.GetType().Name}.{method} on '{b.Name}' threw: {e.InnerException}");
        }
    }
}
