using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace NearMiss.Platform.Dynamics;

/// <summary>Base of the collision shapes. Without a rigid body on the object (or a parent) it is static.</summary>
public abstract class Collider : Component
{
    private static int nextId;

    [Designer] private bool isTrigger;
    [Designer] private Vector3 center;
    [Designer] private bool enabled = true;

    internal readonly int id = ++nextId;
    internal bool live;                 // the object is active in a loaded scene and the component not removed
    internal RigidBody? body;           // the live body this collider is a shape of
    internal JBody? staticBody;         // its own static body, when no live body carries it
    internal Transform? tf;             // the object's transform, kept while it has a static body
    internal RigidBodyShape? shape;
    // The last shape built for a body, with what it was built from: a body rebuilt with the collider unchanged
    // (shown again, or a sibling collider changed) takes it back instead of building a new one.
    internal RigidBodyShape? keptShape;
    internal Vector3 keptHalfExtents, keptOffset;
    internal Quaternion keptRotation;
    internal Vector3 offset;            // shape centre relative to the carrying body, in the body's frame
    internal Quaternion localRotation = Quaternion.Identity;
    internal Vector3 scaledHalfExtents; // box half extents or (radius, radius, radius), scale applied
    internal int syncedVersion = -1;
    internal Vector3 syncedScale;
    internal bool registered;           // known to the physics world (in its collider list)

    public bool IsTrigger
    {
        get => isTrigger;
        set { if (isTrigger == value) return; isTrigger = value; ShapeChanged(); }
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            if (!Physics.Finite(value)) { Log.Warning($"ignored a non-finite collider centre for '{Name}'"); return; }
            center = value; ShapeChanged();
        }
    }

    public bool Enabled
    {
        get => enabled;
        set { if (enabled == value) return; enabled = value; ShapeChanged(); }
    }

    /// <summary>The rigid body this collider moves with, if any.</summary>
    public RigidBody? AttachedRigidbody => body ?? (owner != null ? GetComponentInParent<RigidBody>(true) : null);

    /// <summary>Whether the collider currently takes part in the physics scene.</summary>
    public bool IsSimulated => shape != null;

    /// <summary>World-space bounding box.</summary>
    public Bounds Bounds
    {
        get
        {
            GetFreshPose(out var c, out var r);
            var h = shape != null ? scaledHalfExtents : ScaledHalfExtents(Vector3.Abs(Transform.LossyScale));
            return new Bounds(c, 2f * WorldAabbHalf(h, r));
        }
    }

    /// <summary>The point of the collider nearest to <paramref name="point"/> (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        GetFreshPose(out var c, out var r);
        var h = shape != null ? scaledHalfExtents : ScaledHalfExtents(Vector3.Abs(Transform.LossyScale));
        return ClosestPointOnShape(point, c, r, h);
    }

    /// <summary>The point of the world bounding box nearest to <paramref name="point"/>.</summary>
    public Vector3 ClosestPointOnBounds(Vector3 point) => Bounds.ClosestPoint(point);

    internal abstract bool IsSphere { get; }
    /// <summary>Whether the shape can be built; <paramref name="problem"/> is only worked out when it cannot.</summary>
    internal abstract bool Valid(out string? problem);
    /// <summary>Half extents with the object's scale applied (the radius thrice for spheres).</summary>
    internal abstract Vector3 ScaledHalfExtents(Vector3 absScale);
    internal abstract RigidBodyShape MakeBaseShape(Vector3 halfExtents);

    internal void ShapeChanged()
    {
        if (!live) return;
        PhysicsWorld.Get().MarkDirty(this);
    }

    internal override void OnActivationChanged(bool active)
    {
        live = active;
        if (active) PhysicsWorld.Get().MarkDirty(this);
        else PhysicsWorld.Existing?.Detach(this, keepRegistered: false);
    }

    internal override void OnRemoved()
    {
        live = false;
        PhysicsWorld.Existing?.Detach(this, keepRegistered: false);
    }

    /// <summary>The pose of the shape's centre as the solver will see it, brought up to date with a moved transform.</summary>
    private void GetFreshPose(out Vector3 c, out Quaternion r)
    {
        if (live) PhysicsWorld.Existing?.Refresh(this);
        GetWorldPose(out c, out r);
    }

    /// <summary>The true (solver) pose of the shape's centre.</summary>
    internal void GetWorldPose(out Vector3 c, out Quaternion r)
    {
        if (body != null && body.jbody != null && shape != null)
        {
            var q = Conv.Q(body.jbody.Orientation);
            c = Conv.V(body.jbody.Position) + Vector3.Transform(offset, q);
            r = Quaternion.Normalize(q * localRotation);
            return;
        }
        if (staticBody != null)
        {
            c = Conv.V(staticBody.Position);
            r = Conv.Q(staticBody.Orientation);
            return;
        }
        var t = Transform;
        c = t.TransformPoint(center);
        r = t.Rotation;
    }

    internal bool IsSphereShape => IsSphere;

    internal static Vector3 WorldAabbHalf(Vector3 h, Quaternion r)
    {
        var m = Matrix4x4.CreateFromQuaternion(r);
        return new Vector3(
            MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
            MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
            MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
    }

    internal Vector3 ClosestPointOnShape(Vector3 p, Vector3 c, Quaternion r, Vector3 h)
    {
        if (IsSphere)
        {
            var d = p - c;
            float len = d.Length();
            return len <= h.X ? p : c + d / len * h.X;
        }
        var inv = Quaternion.Conjugate(r);
        var local = Vector3.Transform(p - c, inv);
        local = Vector3.Clamp(local, -h, h);
        return c + Vector3.Transform(local, r);
    }
}

/// <summary>A box collider: <see cref="Size"/> is the full extent in local units.</summary>
public sealed class BoxCollider : Collider
{
    [Designer] private Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set
        {
            if (!(value.X > 0 && value.Y > 0 && value.Z > 0) || !Physics.Finite(value))
                throw new ArgumentOutOfRangeException(nameof(value), $"the box collider of '{Name}' needs a positive size, got {value}");
            size = value; ShapeChanged();
        }
    }

    internal override bool IsSphere => false;

    internal override bool Valid(out string? problem)
    {
        // Checked at every rebuild of a body: the message is made only for a collider that is actually wrong.
        bool ok = size.X > 0 && size.Y > 0 && size.Z > 0 && Physics.Finite(size);
        problem = ok ? null : $"the box collider of '{Name}' has a size of {size}; sizes must be positive";
        return ok;
    }

    internal override Vector3 ScaledHalfExtents(Vector3 absScale) => Vector3.Max(size * absScale * 0.5f, new Vector3(1e-4f));

    internal override RigidBodyShape MakeBaseShape(Vector3 h) => new ColliderBoxShape(this, Conv.J(h * 2f));
}

/// <summary>A sphere collider of <see cref="Radius"/> local units (scaled by the largest scale axis).</summary>
public sealed class SphereCollider : Collider
{
    [Designer] private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set
        {
            if (!(value > 0) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), $"the sphere collider of '{Name}' needs a positive radius, got {value}");
            radius = value; ShapeChanged();
        }
    }

    internal override bool IsSphere => true;

    internal override bool Valid(out string? problem)
    {
        bool ok = radius > 0 && float.IsFinite(radius);
        problem = ok ? null : $"the sphere collider of '{Name}' has a radius of {radius}; the radius must be positive";
        return ok;
    }

    internal override Vector3 ScaledHalfExtents(Vector3 absScale)
    {
        float r = MathF.Max(1e-4f, radius * MathF.Max(absScale.X, MathF.Max(absScale.Y, absScale.Z)));
        return new Vector3(r);
    }

    internal override RigidBodyShape MakeBaseShape(Vector3 h) => new ColliderSphereShape(this, h.X);
}

/// <summary>What a contact message carries (a value: contacts cost the step no allocation).</summary>
public struct Collision
{
    /// <summary>The other collider.</summary>
    public Collider Collider { readonly get; internal set; }
    public readonly SceneObject SceneObject => Collider.SceneObject;
    public readonly Transform Transform => Collider.Transform;
    public readonly RigidBody? RigidBody => Collider.AttachedRigidbody;
    /// <summary>Velocity of the other body relative to this one, just before the contact.</summary>
    public Vector3 RelativeVelocity { readonly get; internal set; }
    /// <summary>Total impulse of the contact's first step on this body, in newton-seconds.</summary>
    public Vector3 Impulse { readonly get; internal set; }
    public Vector3 ContactPoint { readonly get; internal set; }
    /// <summary>Contact normal pointing from the other collider toward this one.</summary>
    public Vector3 ContactNormal { readonly get; internal set; }
    /// <summary>This object's own collider in the contact.</summary>
    public Collider ThisCollider { readonly get; internal set; }
}

/// <summary>Lets the physics world find our collider behind a Jitter2 shape.</summary>
internal interface IColliderShape
{
    Collider Collider { get; }
}

internal static class ColliderShapes
{
    /// <summary>
    /// Our collider behind a proxy of the tree, or null for any other proxy. The broad phase asks for every pair
    /// it meets and triggers for every candidate: a test of the three exact shape types is cheaper than the interface.
    /// </summary>
    public static Collider? Of(IDynamicTreeProxy p) => p switch
    {
        ColliderBoxShape s => s.Collider,
        ColliderOffsetShape s => s.Collider,
        ColliderSphereShape s => s.Collider,
        _ => null,
    };
}

internal sealed class ColliderBoxShape : BoxShape, IColliderShape
{
    public ColliderBoxShape(Collider c, JVector size) : base(size) { Collider = c; }
    public Collider Collider { get; }
}

internal sealed class ColliderSphereShape : SphereShape, IColliderShape
{
    public ColliderSphereShape(Collider c, float r) : base(r) { Collider = c; }
    public Collider Collider { get; }
}

internal sealed class ColliderOffsetShape : TransformedShape, IColliderShape
{
    public ColliderOffsetShape(Collider c, RigidBodyShape inner, JVector translation, JMatrix rotation) : base(inner, translation, rotation) { Collider = c; }
    public Collider Collider { get; }
}

/// <summary>Conversions between System.Numerics and Jitter2 types, kept in one place.</summary>
internal static class Conv
{
    public static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 V(JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion Q(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
