using System.Numerics;

namespace NearMiss.Platform.Core;

/// <summary>Marks a private or non-public field that a template copy must carry over.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class DesignerAttribute : Attribute { }

/// <summary>Marks a field that a template copy must leave at its constructor default even if public.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute { }

/// <summary>Marks a plain data class whose instances are deep-copied with a template, never shared.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct)]
public sealed class RecordAttribute : Attribute { }

/// <summary>Base of scene objects and components: liveness, removal, copying and global lookups.</summary>
public abstract class EngineObject
{
    internal bool destroyed;
    internal bool destroyPending;

    /// <summary>False once the object has been removed (at the end of the frame of the request); a removed object is never null in C#.</summary>
    public bool IsAlive => !destroyed;

    public abstract string Name { get; set; }

    /// <summary>Removes the object (or component) at the end of the frame.</summary>
    public static void Destroy(EngineObject? obj) => Engine.World.Destroy(obj, 0f);

    /// <summary>Removes the object after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(EngineObject? obj, float delay) => Engine.World.Destroy(obj, delay);

    /// <summary>Removes the object at once; meant for temporary copies.</summary>
    public static void DestroyImmediate(EngineObject? obj) => Engine.World.DestroyNow(obj);

    public static void DontDestroyOnLoad(EngineObject? obj) => Engine.World.DontDestroyOnLoad(obj);

    public static T Instantiate<T>(T original) where T : EngineObject
        => TemplateCopier.Copy(original, null, null, null, false);

    public static T Instantiate<T>(T original, Transform? parent) where T : EngineObject
        => TemplateCopier.Copy(original, null, null, parent, false);

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays) where T : EngineObject
        => TemplateCopier.Copy(original, null, null, parent, worldPositionStays);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation) where T : EngineObject
        => TemplateCopier.Copy(original, position, rotation, null, true);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent) where T : EngineObject
        => TemplateCopier.Copy(original, position, rotation, parent, true);

    /// <summary>The first live component of a type in the loaded scenes, in creation order, on active objects.</summary>
    public static T? FindFirstObjectByType<T>() where T : class => Engine.World.FindFirst<T>(false);

    public static T? FindFirstObjectByType<T>(bool includeInactive) where T : class => Engine.World.FindFirst<T>(includeInactive);

    public static List<T> FindObjectsByType<T>(bool includeInactive = false) where T : class => Engine.World.FindAll<T>(includeInactive);

    public override string ToString() => Name;
}

public static class EngineObjectExtensions
{
    /// <summary>False for null and for removed objects or components.</summary>
    public static bool Exists(this EngineObject? obj) => obj is not null && obj.IsAlive;
}
