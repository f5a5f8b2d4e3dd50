using System.Numerics;

namespace NearMiss.Platform.Core;

/// <summary>A node of a scene: name, tag, layer, active flag, a transform and its components.</summary>
public sealed class SceneObject : EngineObject
{
    private string name;
    internal readonly List<Component> components = new();
    internal bool activeSelf = true;
    internal long creationIndex;
    internal Scene scene = null!;
    internal bool isTemplate;
    internal bool suspended;

    public override string Name { get => name; set => name = value ?? ""; }
    public string Tag { get; set; } = "Untagged";

    private int layer;
    /// <summary>Physics layer, 0 to 31.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), $"layer {value} of '{name}' must lie in 0..31");
            layer = value;
        }
    }

    public Transform Transform { get; }
    public Scene Scene => scene;
    public bool IsTemplate => isTemplate;

    /// <summary>Creates an object in the active scene (or in the scene being built).</summary>
    public SceneObject(string name = "New Object") : this(name, false) { }

    internal SceneObject(string name, bool rect, bool template = false, Transform? parent = null)
    {
        this.name = name ?? "";
        Transform = rect ? new RectTransform() : new Transform();
        Transform.Attach(this);
        components.Add(Transform);
        isTemplate = template || (parent?.SceneObject.isTemplate ?? false);
        Engine.World.Register(this, parent);
    }

    /// <summary>Creates an interface object whose transform is a <see cref="RectTransform"/>.</summary>
    public static SceneObject CreateUi(string name, Transform? parent = null)
    {
        var o = new SceneObject(name, true, false, parent);
        return o;
    }

    /// <summary>Creates an object kept outside the loaded scenes, to be copied later.</summary>
    public static SceneObject CreateTemplate(string name, bool rect = false) => new(name, rect, true);

    /// <summary>Creates a child object under <paramref name="parent"/>, at the parent's origin.</summary>
    public static SceneObject CreateChild(string name, Transform parent, bool rect = false)
        => new(name, rect || parent is RectTransform, false, parent);

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"'{name}' has no RectTransform");

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            if (isTemplate || destroyed) return false;
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.SceneObject.activeSelf) return false;
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value || destroyed) return;
        bool wasActive = ActiveInHierarchy;
        activeSelf = value;
        bool nowActive = ActiveInHierarchy;
        if (wasActive != nowActive) Engine.World.HierarchyActivationChanged(this, nowActive);
    }

    public bool CompareTag(string tag) => Tag == tag;

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Engine.World.AttachComponent(this, c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        var c = (Component)(Activator.CreateInstance(type)
            ?? throw new InvalidOperationException($"cannot create {type.Name}"));
        Engine.World.AttachComponent(this, c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.destroyed) list.Add(t);
        return list;
    }

    public IReadOnlyList<Component> Components => components;

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
        => Transform.FindInChildren<T>(includeInactive);

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Transform.CollectInChildren(list, includeInactive);
        return list;
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>The first active object with this name in the loaded scenes.</summary>
    public static SceneObject? Find(string name) => Engine.World.FindByName(name);

    public static SceneObject? FindWithTag(string tag) => Engine.World.FindByTag(tag);

    public static List<SceneObject> FindGameObjectsWithTag(string tag) => Engine.World.FindAllByTag(tag);

    internal void SetPositionRotation(Vector3 p, Quaternion q)
    {
        Transform.Position = p;
        Transform.Rotation = q;
    }

    /// <summary>Sends a message to every live behaviour of this object that has a method of that name.</summary>
    public void SendMessage(string method, object? arg = null)
    {
        // Receivers may add or remove components: the message goes to the ones there when it was sent, listed in
        // a reused buffer (one per nesting level, as a receiver may send messages itself).
        var snapshot = messageBuffers.Count > 0 ? messageBuffers.Pop() : new List<Component>();
        snapshot.AddRange(components);
        try
        {
            foreach (var c in snapshot)
                if (c is Behaviour b && !b.destroyed) MessageCache.Invoke(b, method, arg);
        }
        finally
        {
            snapshot.Clear();
            messageBuffers.Push(snapshot);
        }
    }

    private static readonly Stack<List<Component>> messageBuffers = new();
}
