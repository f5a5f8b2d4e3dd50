/*
 * Stores a placement relative to the parent and works out world values from it on demand. The
 * placement setters and SetParent end in MarkDirty, which flags the whole subtree; the next read
 * of a world value goes through Refresh, which brings the parent up to date first. World-space
 * setters convert their input to local values through the parent, so the local values remain the
 * source of truth. World keeps the root list and scene membership, and SetParent calls it to move
 * a transform between lists.
 */
using System.Numerics;

namespace NearMiss.Platform.Core;

/// <summary>Position, rotation and scale relative to a parent; world values are cached until something changes.</summary>
public class Transform : Component
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Transform? parent;
    internal readonly List<Transform> children = new();

    /// <summary>
    /// Covers world and worldRotation.
    /// </summary>
    private bool dirty = true;
    /// <summary>
    /// Separate from dirty, so the matrix inversion is paid for only when someone asks for the
    /// inverse; reading WorldMatrix clears dirty but leaves this set.
    /// </summary>
    private bool inverseDirty = true;
    private Matrix4x4 world = Matrix4x4.Identity;
    private Matrix4x4 worldInverse = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;

    /// <summary>Set whenever this transform or an ancestor changes; physics clears it after syncing.</summary>
    public bool HasChanged { get; set; } = true;

    /// <summary>Bumped on every change to this transform or an ancestor.</summary>
    internal int version;

    /// <summary>Changes to any transform so far (transforms change on the main thread only).</summary>
    internal static long changes;

    internal void Attach(SceneObject o) { owner = o; }

    public Transform? Parent => parent;
    public Transform Root { get { var t = this; while (t.parent != null) t = t.parent; return t; } }
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;
    /// <summary>
    /// A linear search. The result is -1 for the root of a template, since World does not list
    /// those among its roots.
    /// </summary>
    public int SiblingIndex => parent?.children.IndexOf(this) ?? Engine.World.RootIndex(this);

    public void SetAsLastSibling()
    {
        if (parent == null) { Engine.World.MoveRootToEnd(this); return; }
        parent.children.Remove(this);
        parent.children.Add(this);
    }

    public void SetAsFirstSibling()
    {
        // A root keeps its place here and in SetSiblingIndex; of the three methods, only
        // SetAsLastSibling reorders roots.
        if (parent == null) return;
        parent.children.Remove(this);
        parent.children.Insert(0, this);
    }

    public void SetSiblingIndex(int index)
    {
        if (parent == null) return;
        parent.children.Remove(this);
        // Clamped after the removal, when the list is one shorter: moving A of A, B, C to index 5
        // clamps to 2 and gives B, C, A.
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }

    /// <summary>The direct child with this name, or a path "a/b/c" below this transform; inactive ones included.</summary>
    public Transform? Find(string path)
    {
        // Walked segment by segment without splitting, so a lookup every frame (animations) makes no garbage.
        Transform? t = this;
        int start = 0;
        while (true)
        {
            // For "a/b" the first turn has start 0 and slash 1, so part is "a"; the second has
            // start 2 and no slash, so part is "b" and its match is returned. A segment with no
            // match ends the search with null.
            int slash = path.IndexOf('/', start);
            var part = path.AsSpan(start, (slash < 0 ? path.Length : slash) - start);
            Transform? next = null;
            foreach (var c in t!.children)
                if (!c.SceneObject.destroyed && part.SequenceEqual(c.SceneObject.Name)) { next = c; break; }
            if (next == null) return null;
            t = next;
            if (slash < 0) return t;
            start = slash + 1;
        }
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as its own child; SetParent relies on that to
        // refuse a transform as its own parent.
        for (var t = this; t != null; t = t.parent) if (t == other) return true;
        return false;
    }


    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world placement is kept.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        if (newParent != null && newParent.IsChildOf(this))
            throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{newParent.Name}'");
        // Read before the links change, because these getters go through the current parent.
        Vector3 wp = Position; Quaternion wr = Rotation; Vector3 ws = LossyScale;
        bool wasActive = SceneObject.ActiveInHierarchy;
        Engine.World.Reparent(this, parent, newParent);
        parent = newParent;
        if (worldPositionStays)
        {
            if (parent == null) { localPosition = wp; localRotation = wr; localScale = ws; }
            else
            {
                localPosition = parent.InverseTransformPoint(wp);
                // World rotation is parent times local, so the local one is the parent's inverse
                // times world. Normalizing keeps rounding errors from building up over many
                // re-parentings.
                localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * wr);
                var ps = parent.LossyScale;
                localScale = new Vector3(Safe(ws.X, ps.X), Safe(ws.Y, ps.Y), Safe(ws.Z, ps.Z));
            }
        }
        MarkDirty();
        bool nowActive = SceneObject.ActiveInHierarchy;
        // Sent after the new placement is stored, so handlers already see the final position, and
        // only when the effective state really changed.
        if (wasActive != nowActive) Engine.World.HierarchyActivationChanged(SceneObject, nowActive);
    }

    /// <summary>
    /// Sets the link alone: the caller must keep the children and root lists in step, and nothing
    /// is marked dirty.
    /// </summary>
    internal void SetParentRaw(Transform? p) => parent = p;

    /// <summary>Copies the local placement (and, for rectangles, the layout values) of another transform.</summary>
    internal virtual void CopyLocalFrom(Transform src)
    {
        localPosition = src.localPosition;
        localRotation = src.localRotation;
        localScale = src.localScale;
        MarkDirty();
    }

    /// <summary>
    /// Used per axis to keep the world scale: 6 under a parent scale of 2 becomes 3. Under a parent
    /// scale of 0 no local value could restore it, so 6 stays 6 rather than becoming infinite.
    /// </summary>
    private static float Safe(float a, float b) => b == 0 ? a : a / b;

    /// <summary>
    /// Visits the full subtree even where it is already dirty, since HasChanged and version must
    /// register each change. The cost grows with the number of descendants. Children are marked
    /// before this transform's own hook runs.
    /// </summary>
    internal void MarkDirty()
    {
        dirty = true; inverseDirty = true; HasChanged = true; version++; changes++;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
        OnTransformChanged();
    }

    /// <summary>Hook for subclasses (interface rectangles re-layout).</summary>
    internal virtual void OnTransformChanged() { }

    private void Refresh()
    {
        if (!dirty) return;
        // System.Numerics multiplies row vectors from the left, so the leftmost factor applies
        // first: scale, then rotation, then translation.
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (parent != null)
        {
            world = local * parent.WorldMatrix;
            // Quaternions compose the other way round from the matrices above: the right factor
            // applies first. The rotation is tracked apart from the matrix so that scale does not
            // get mixed into it.
            worldRotation = Quaternion.Normalize(parent.Rotation * localRotation);
        }
        else
        {
            world = local;
            worldRotation = localRotation;
        }
        dirty = false;
    }

    public Matrix4x4 WorldMatrix { get { Refresh(); return world; } }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            if (inverseDirty || dirty)
            {
                // A matrix with a zero scale on some axis cannot be inverted; with identity
                // instead, InverseTransformPoint returns its input unchanged.
                if (!Matrix4x4.Invert(WorldMatrix, out worldInverse)) worldInverse = Matrix4x4.Identity;
                inverseDirty = false;
            }
            return worldInverse;
        }
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        // A bad value leaves the old one in place; stored, it would spread through the matrices of
        // all descendants.
        set { if (!Valid(value)) { Log.Warning($"ignored a non-finite position for '{Name}'"); return; } localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { if (!Valid(value)) { Log.Warning($"ignored a non-finite rotation for '{Name}'"); return; } localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        // Zero and negative scales are accepted.
        set { if (!Valid(value)) return; localScale = value; MarkDirty(); }
    }

    public Vector3 Position
    {
        get { Refresh(); return world.Translation; }
        set
        {
            if (!Valid(value)) { Log.Warning($"ignored a non-finite position for '{Name}'"); return; }
            localPosition = parent == null ? value : parent.InverseTransformPoint(value);
            MarkDirty();
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        set
        {
            if (!Valid(value)) { Log.Warning($"ignored a non-finite rotation for '{Name}'"); return; }
            localRotation = parent == null ? Quaternion.Normalize(value) : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * value);
            MarkDirty();
        }
    }

    /// <summary>Sets world position and rotation with one change notification.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // Both are checked before either is stored, so one bad value rejects the whole placement.
        if (!Valid(position) || !Valid(rotation)) { Log.Warning($"ignored a non-finite placement for '{Name}'"); return; }
        if (parent == null) { localPosition = position; localRotation = Quaternion.Normalize(rotation); }
        else
        {
            localPosition = parent.InverseTransformPoint(position);
            localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rotation);
        }
        MarkDirty();
    }

    /// <summary>Component-wise product of scales up the hierarchy.</summary>
    public Vector3 LossyScale => parent == null ? localScale : localScale * parent.LossyScale;

    public Vector3 EulerAngles { get => Quat.ToEuler(Rotation); set => Rotation = Quat.Euler(value); }
    public Vector3 LocalEulerAngles { get => Quat.ToEuler(localRotation); set => LocalRotation = Quat.Euler(value); }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Quat.LookRotation(value, Vector3.UnitY);
    }
    public Vector3 Right { get => Vector3.Transform(Vector3.UnitX, Rotation); }
    public Vector3 Up { get => Vector3.Transform(Vector3.UnitY, Rotation); }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, WorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocalMatrix);
    /// <summary>
    /// Uses the rotation alone, so the length of the direction is kept whatever the scale.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));
    /// <summary>Direction with scale applied (no translation).</summary>
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, WorldMatrix);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, WorldToLocalMatrix);

    /// <summary>
    /// The distance is in world units even under a scaled parent. For an object turned 90 degrees
    /// about Y, a delta of (0,0,1) moves it by (1,0,0) in the world.
    /// </summary>
    public void Translate(Vector3 delta, bool worldSpace = false)
        => Position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Rotates by Euler degrees, about local axes by default.</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = Quat.Euler(eulerDegrees);
        // The right factor applies first: on the left, q turns about world axes after the current
        // rotation; on the right, about the object's own axes.
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = localRotation * q;
    }

    public void Rotate(Vector3 axis, float degrees, bool worldSpace = false)
    {
        // A zero axis normalizes to NaN, which the rotation setters refuse with a warning.
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Mathx.Deg2Rad);
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = localRotation * q;
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 up)
    {
        var d = target - Position;
        // Closer than about a millionth of a unit there is no usable direction, so the rotation is
        // left alone.
        if (d.LengthSquared() < 1e-12f) return;
        Rotation = Quat.LookRotation(d, up);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    internal T? FindInChildren<T>(bool includeInactive) where T : class
    {
        var o = SceneObject;
        // An inactive object ends the search of its whole branch, as its descendants are inactive
        // too. Otherwise the object itself is tried before its children, depth first.
        if (!includeInactive && !o.ActiveInHierarchy) return null;
        var c = o.GetComponent<T>();
        if (c != null) return c;
        foreach (var ch in children)
        {
            var r = ch.FindInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>
    /// Appends to the caller's list without clearing it, parents before their children.
    /// </summary>
    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        var o = SceneObject;
        if (o.destroyed) return;
        if (!includeInactive && !o.ActiveInHierarchy) return;
        foreach (var c in o.components)
            if (c is T t && !c.destroyed) list.Add(t);
        foreach (var ch in children) ch.CollectInChildren(list, includeInactive);
    }

    private static bool Valid(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    /// <summary>
    /// The length test refuses quaternions near zero, which cannot be normalized.
    /// </summary>
    private static bool Valid(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W) && q.LengthSquared() > 1e-12f;
}
