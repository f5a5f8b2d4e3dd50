/*
 * Clones a scene object with its components and children in separate passes. Copy has CopyTree
 * build the new hierarchy while it is suspended, filling a map from source objects to their copies
 * and a list of component pairs. Only then does CopyFields carry the values over, so Remap can
 * redirect a reference to an object anywhere in the tree, whatever the building order. Transform
 * placements follow, and World.Resume lets the lifecycle messages run last. PlanFor works out by
 * reflection which fields a type copies and keeps the answer for later copies.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace NearMiss.Platform.Core;

/// <summary>
/// Copies a template or live object: every component is constructed fresh, then its designer fields
/// (public fields, public auto-properties and fields marked [Designer]) are copied. References into the
/// copied hierarchy are remapped; references outside stay; arrays, lists and [Record]/[Serializable]
/// classes are copied, never shared.
/// </summary>
internal static class TemplateCopier
{
    private sealed class FieldPlan
    {
        public FieldInfo[] Fields = Array.Empty<FieldInfo>();
    }

    /// <summary>
    /// Shared by all copies and touched only under the lock in PlanFor.
    /// </summary>
    private static readonly Dictionary<Type, FieldPlan> plans = new();
    /// <summary>
    /// Found by its name, so renaming the field in Behaviour leaves null here and copying a
    /// behaviour then throws.
    /// </summary>
    private static readonly FieldInfo enabledField = typeof(Behaviour).GetField("enabled", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static T Copy<T>(T original, Vector3? position, Quaternion? rotation, Transform? parent, bool worldStays) where T : EngineObject
    {
        if (original == null) throw new ArgumentNullException(nameof(original), "the template to copy is null");
        if (original.destroyed) throw new InvalidOperationException($"cannot copy removed object '{original.Name}'");
        SceneObject src = original switch
        {
            SceneObject so => so,
            Component c => c.SceneObject,
            _ => throw new ArgumentException($"cannot copy {original.GetType().Name}"),
        };
        // Compares by reference, so two distinct objects that count as equal still get a copy
        // each.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component src, Component dst)>();
        var root = CopyTree(src, parent, map, pairs);

        // Needs the finished map: run during CopyTree, a reference to a sibling not built yet
        // would stay on the source object.
        foreach (var (s, d) in pairs) CopyFields(s, d, map);
        // Transform values last, after any component-specific copy.
        foreach (var (s, d) in pairs) if (s is Transform st) ((Transform)d).CopyLocalFrom(st);

        var rt = root.Transform;
        // A position without a rotation means identity, not the template's rotation, and a
        // rotation without a position is ignored. With neither, worldStays decides: a root
        // template at (1,0,0) copied under an unrotated, unscaled parent at (5,0,0) stays at world
        // (1,0,0) when true, and keeps local (1,0,0), so world (6,0,0), when false.
        if (position.HasValue)
        {
            rt.SetPositionAndRotation(position.Value, rotation ?? Quaternion.Identity);
        }
        else if (parent != null && worldStays)
        {
            rt.SetPositionAndRotation(src.Transform.Position, src.Transform.Rotation);
        }
        // Written while the copy is still suspended, so Resume sees the final state and wakes
        // nothing for an inactive source.
        root.activeSelf = src.activeSelf;
        Engine.World.Resume(root);

        if (original is SceneObject) return (T)(object)root;
        // The caller passed a component: the whole object was cloned, but the matching component
        // of the copy is handed back.
        return (T)map[original];
    }

    private static SceneObject CopyTree(SceneObject src, Transform? parent, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var dst = new SceneObject(src.Name, src.Transform is RectTransform, false, parent);
        // Must come before components are attached: AttachComponent then finds the object not live
        // and runs no Awake on fields that are still unfilled.
        World.SetSuspended(dst.Transform, true);
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        pairs.Add((src.Transform, dst.Transform));
        foreach (var c in src.components)
        {
            // The new object already has its transform, paired above. Removed components get no
            // map entry.
            if (c is Transform || c.destroyed) continue;
            var copy = (Component)(Activator.CreateInstance(c.GetType(), true)
                ?? throw new InvalidOperationException($"cannot construct {c.GetType().Name}"));
            // PlanFor stops below Behaviour, so its enabled flag has to be carried over by hand.
            if (c is Behaviour sb) enabledField.SetValue(copy, enabledField.GetValue(sb));
            Engine.World.AttachComponent(dst, copy);
            map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var ch in src.Transform.children)
        {
            if (ch.SceneObject.destroyed) continue;
            var cc = CopyTree(ch.SceneObject, dst.Transform, map, pairs);
            cc.activeSelf = ch.SceneObject.activeSelf;
        }
        return dst;
    }

    private static FieldPlan PlanFor(Type t)
    {
        lock (plans)
        {
            if (plans.TryGetValue(t, out var p)) return p;
            var list = new List<FieldInfo>();
            // Climbs one class at a time because reflection does not return a base class's private
            // fields from the derived type. Stopping at Component and Behaviour keeps engine state
            // such as owner and list slots out of the copy.
            for (var ty = t; ty != null && ty != typeof(Component) && ty != typeof(Behaviour) && ty != typeof(object); ty = ty.BaseType)
            {
                foreach (var f in ty.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsDefined(typeof(NotCopiedAttribute))) continue;
                    // A delegate stays bound to its target, so a copied one would call into the
                    // source's objects.
                    if (f.FieldType.IsSubclassOf(typeof(Delegate)) || f.FieldType == typeof(Delegate)) continue;
                    bool designer = f.IsPublic || f.IsDefined(typeof(DesignerAttribute));
                    if (!designer && f.IsDefined(typeof(CompilerGeneratedAttribute)) && f.Name.EndsWith(">k__BackingField", StringComparison.Ordinal))
                    {
                        // A public auto-property with a setter counts as a designer value.
                        var propName = f.Name.Substring(1, f.Name.IndexOf('>') - 1);
                        // For a property Speed the field is named <Speed>k__BackingField: '>' is
                        // at index 6, so Substring(1, 5) gives "Speed".
                        var prop = ty.GetProperty(propName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly);
                        designer = prop != null && prop.GetMethod?.IsPublic == true && prop.SetMethod?.IsPublic == true;
                    }
                    if (designer) list.Add(f);
                }
            }
            p = new FieldPlan { Fields = list.ToArray() };
            plans[t] = p;
            return p;
        }
    }

    private static void CopyFields(Component src, Component dst, Dictionary<object, object> map)
    {
        if (src is Transform) return;
        foreach (var f in PlanFor(src.GetType()).Fields)
            f.SetValue(dst, Remap(f.GetValue(src), map));
        // Runs after this component's own fields are set, but components later in the list may not
        // be filled yet.
        if (dst is ICopyHook hook) hook.AfterCopy(src, o => Remap(o, map));
    }

    internal static object? Remap(object? v, Dictionary<object, object> map)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            // An object missing from the map lies outside the copied tree and is kept as the same
            // reference.
            case EngineObject eo: return map.TryGetValue(eo, out var m) ? m : eo;
            case IPersistentEvent pe: return pe.CloneRemapped(o => Remap(o, map));
            case Array arr:
            {
                var et = arr.GetType().GetElementType()!;
                var copy = Array.CreateInstance(et, arr.Length);
                // Primitive and enum elements hold no references, so they are copied in one block;
                // others go through Remap one by one.
                if (et.IsPrimitive || et.IsEnum) { Array.Copy(arr, copy, arr.Length); return copy; }
                for (int i = 0; i < arr.Length; i++) copy.SetValue(Remap(arr.GetValue(i), map), i);
                return copy;
            }
        }
        var t = v.GetType();
        if (t.IsPrimitive || t.IsEnum) return v;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)v;
            var copy = (IList)Activator.CreateInstance(t, src.Count)!;
            foreach (var e in src) copy.Add(Remap(e, map));
            return copy;
        }
        if (t.IsValueType) return v;
        // Serializable classes of the core library, such as Dictionary, fail the assembly test and
        // are passed on as the same reference.
        if (t.IsDefined(typeof(RecordAttribute)) || t.IsDefined(typeof(SerializableAttribute), false) && t.Assembly != typeof(object).Assembly)
        {
            if (map.TryGetValue(v, out var done)) return done;
            var copy = Activator.CreateInstance(t, true)!;
            // Entered before its fields are filled, so a record that refers back to itself ends
            // the recursion, and two fields sharing one record share one copy.
            map[v] = copy;
            for (var ty = t; ty != null && ty != typeof(object); ty = ty.BaseType)
                foreach (var f in ty.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    f.SetValue(copy, Remap(f.GetValue(v), map));
            return copy;
        }
        return v; // assets (meshes, clips, materials, data assets) are shared
    }
}

/// <summary>A component that needs extra work after its designer fields were copied.</summary>
public interface ICopyHook
{
    void AfterCopy(Component source, Func<object?, object?> remap);
}

/// <summary>An event whose listeners point at objects and must be remapped when copied.</summary>
public interface IPersistentEvent
{
    /// <summary>
    /// The result is stored straight into the copy's field, so it must be of a type that field
    /// accepts.
    /// </summary>
    object CloneRemapped(Func<object?, object?> remap);
}
