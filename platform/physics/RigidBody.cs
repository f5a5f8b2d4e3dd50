using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace NearMiss.Platform.Dynamics;

/// <summary>How <see cref="RigidBody.AddForce(Vector3, ForceMode)"/> treats its value.</summary>
public enum ForceMode
{
    /// <summary>Newtons, applied over the next step (mass matters).</summary>
    Force,
    /// <summary>Metres per second squared, applied over the next step (mass ignored).</summary>
    Acceleration,
    /// <summary>Newton-seconds, applied at once (mass matters).</summary>
    Impulse,
    /// <summary>Metres per second, applied at once (mass ignored).</summary>
    VelocityChange,
}

public enum RigidbodyInterpolation { None, Interpolate }

/// <summary>Axes along and about which the body may not move (world axes).</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2, FreezePositionY = 4, FreezePositionZ = 8,
    FreezeRotationX = 16, FreezeRotationY = 32, FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// A simulated body. The colliders on its object and on children without a body of their own make its shape.
/// Kinematic bodies move only by the velocity and poses code gives them and are never pushed.
/// </summary>
public sealed class RigidBody : Component
{
    [Designer] private float mass = 1f;
    [Designer] private bool isKinematic;
    [Designer] private bool useGravity = true;
    [Designer] private RigidbodyInterpolation interpolation;
    [Designer] private RigidbodyConstraints constraints;
    [Designer] private float drag;
    [Designer] private float angularDrag = 0.05f;
    [Designer] private bool customCenterOfMass;
    [Designer] private Vector3 centerOfMass;

    internal JBody? jbody;
    internal Transform? tf;                     // the object's transform, kept while the body is simulated
    // The solver body kept, shapeless and static, while the object is hidden: traffic is hidden and shown again
    // all race long, and a body made afresh each time is garbage.
    internal JBody? parkedBody;
    internal bool live;
    internal bool inDirty;
    internal readonly List<Collider> colliders = new();
    internal Vector3 com;                       // centre of mass, from the transform's origin in its rotated frame
    internal Vector3 invInertiaLocal = Vector3.One;
    private Vector3 velocity, angularVelocity;  // kept while the body is not simulated
    internal Vector3 accLinear, accAngular;     // forces of this step, as accelerations
    internal int syncedVersion = -1;
    internal Vector3 prevPos, currPos;
    internal Quaternion prevRot = Quaternion.Identity, currRot = Quaternion.Identity;
    internal bool hasPose;
    internal (float linear, float angular) appliedDamping = (-1f, -1f);

    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), $"the rigid body of '{Name}' needs a positive mass, got {value}");
            mass = value;
            if (jbody != null) PhysicsWorld.Get().MarkDirty(this);
        }
    }

    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            if (value) { velocity = angularVelocity = Vector3.Zero; accLinear = accAngular = Vector3.Zero; }
            if (jbody != null)
            {
                jbody.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                if (value) { jbody.Velocity = JVector.Zero; jbody.AngularVelocity = JVector.Zero; }
                ApplyAxes();
            }
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set { useGravity = value; if (jbody != null) jbody.AffectedByGravity = value; }
    }

    /// <summary>With interpolation the transform shows the pose blended between the last two steps every frame.</summary>
    public RigidbodyInterpolation Interpolation
    {
        get => interpolation;
        set => interpolation = value;
    }

    public RigidbodyConstraints Constraints
    {
        get => constraints;
        set { constraints = value; if (jbody != null) ApplyAxes(); }
    }

    /// <summary>Linear damping per second.</summary>
    public float Drag
    {
        get => drag;
        set { drag = float.IsFinite(value) ? MathF.Max(0f, value) : 0f; }
    }

    /// <summary>Angular damping per second.</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set { angularDrag = float.IsFinite(value) ? MathF.Max(0f, value) : 0f; }
    }

    /// <summary>Centre of mass in local space (rotated, unscaled offset from the object's origin).
    /// Computed from the colliders unless set.</summary>
    public Vector3 CenterOfMass
    {
        get => customCenterOfMass ? centerOfMass : com;
        set
        {
            if (!Physics.Finite(value)) { Log.Warning($"ignored a non-finite centre of mass for '{Name}'"); return; }
            customCenterOfMass = true; centerOfMass = value;
            if (live) PhysicsWorld.Get().MarkDirty(this);
        }
    }

    public void ResetCenterOfMass()
    {
        customCenterOfMass = false;
        if (live) PhysicsWorld.Get().MarkDirty(this);
    }

    internal bool HasCustomCenterOfMass => customCenterOfMass;
    internal Vector3 CustomCenterOfMass => centerOfMass;

    public Vector3 WorldCenterOfMass => jbody != null ? Conv.V(jbody.Position) : Transform.Position + Vector3.Transform(CenterOfMass, Transform.Rotation);

    /// <summary>Whether the body is in the physics scene now.</summary>
    public bool IsSimulated => jbody != null;

    public Vector3 Velocity
    {
        get => jbody != null ? Conv.V(jbody.Velocity) : velocity;
        set
        {
            if (!Physics.Finite(value)) { Log.Warning($"ignored a non-finite velocity for '{Name}' (set to zero)"); value = Vector3.Zero; }
            value = MaskLinear(value);
            velocity = value;
            if (jbody != null) jbody.Velocity = Conv.J(value);
        }
    }

    /// <summary>Radians per second about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => jbody != null ? Conv.V(jbody.AngularVelocity) : angularVelocity;
        set
        {
            if (!Physics.Finite(value)) { Log.Warning($"ignored a non-finite angular velocity for '{Name}' (set to zero)"); value = Vector3.Zero; }
            value = MaskAngular(value);
            angularVelocity = value;
            if (jbody != null) jbody.AngularVelocity = Conv.J(value);
        }
    }

    /// <summary>The solver's position of the object (the transform may show an interpolated one).</summary>
    public Vector3 Position
    {
        get => jbody != null ? Conv.V(jbody.Position) - Vector3.Transform(com, Conv.Q(jbody.Orientation)) : Transform.Position;
        set
        {
            if (!Physics.Finite(value)) { Log.Warning($"a non-finite position for '{Name}' was set to zero"); value = Vector3.Zero; }
            Transform.Position = value;
            PushPose();
        }
    }

    /// <summary>The solver's rotation of the object.</summary>
    public Quaternion Rotation
    {
        get => jbody != null ? Conv.Q(jbody.Orientation) : Transform.Rotation;
        set
        {
            if (!Physics.Finite(value)) { Log.Warning($"a non-finite rotation for '{Name}' was set to none"); value = Quaternion.Identity; }
            Transform.Rotation = value;
            PushPose();
        }
    }

    public void MovePosition(Vector3 position) => Position = position;
    public void MoveRotation(Quaternion rotation) => Rotation = rotation;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Usable(force, "force")) return;
        switch (mode)
        {
            case ForceMode.Force: accLinear += force / mass; break;
            case ForceMode.Acceleration: accLinear += force; break;
            case ForceMode.Impulse: Velocity += force / mass; break;
            case ForceMode.VelocityChange: Velocity += force; break;
        }
    }

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force)
        => AddForce(Vector3.Transform(force, Rotation), mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!Usable(torque, "torque")) return;
        switch (mode)
        {
            case ForceMode.Force: accAngular += InvInertiaWorld(torque); break;
            case ForceMode.Acceleration: accAngular += torque; break;
            case ForceMode.Impulse: AngularVelocity += InvInertiaWorld(torque); break;
            case ForceMode.VelocityChange: AngularVelocity += torque; break;
        }
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
        => AddTorque(Vector3.Transform(torque, Rotation), mode);

    /// <summary>A force at a world point: it pushes the centre of mass and turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!Usable(force, "force") || !Physics.Finite(position)) return;
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - WorldCenterOfMass, force), mode);
    }

    /// <summary>Velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
        => Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    public Vector3 GetRelativePointVelocity(Vector3 localPoint) => GetPointVelocity(Transform.TransformPoint(localPoint));

    /// <summary>Stops the body at once.</summary>
    public void Stop() { Velocity = Vector3.Zero; AngularVelocity = Vector3.Zero; accLinear = accAngular = Vector3.Zero; }

    private bool Usable(Vector3 v, string what)
    {
        if (!Physics.Finite(v)) { Log.Warning($"ignored a non-finite {what} on '{Name}'"); return false; }
        return !isKinematic;
    }

    internal Vector3 InvInertiaWorld(Vector3 torque)
    {
        var q = Rotation;
        var local = Vector3.Transform(torque, Quaternion.Conjugate(q)) * invInertiaLocal;
        return Vector3.Transform(local, q);
    }

    internal Vector3 MaskLinear(Vector3 v)
    {
        if ((constraints & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0;
        if ((constraints & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0;
        if ((constraints & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0;
        return v;
    }

    internal Vector3 MaskAngular(Vector3 v)
    {
        if ((constraints & RigidbodyConstraints.FreezeRotationX) != 0) v.X = 0;
        if ((constraints & RigidbodyConstraints.FreezeRotationY) != 0) v.Y = 0;
        if ((constraints & RigidbodyConstraints.FreezeRotationZ) != 0) v.Z = 0;
        return v;
    }

    internal void ApplyAxes()
    {
        if (jbody == null) return;
        var m = MotionAxes.None;
        if ((constraints & RigidbodyConstraints.FreezePositionX) == 0) m |= MotionAxes.LinearX;
        if ((constraints & RigidbodyConstraints.FreezePositionY) == 0) m |= MotionAxes.LinearY;
        if ((constraints & RigidbodyConstraints.FreezePositionZ) == 0) m |= MotionAxes.LinearZ;
        if ((constraints & RigidbodyConstraints.FreezeRotationX) == 0) m |= MotionAxes.AngularX;
        if ((constraints & RigidbodyConstraints.FreezeRotationY) == 0) m |= MotionAxes.AngularY;
        if ((constraints & RigidbodyConstraints.FreezeRotationZ) == 0) m |= MotionAxes.AngularZ;
        if (jbody.AllowedMotion != m) jbody.AllowedMotion = m;
    }

    /// <summary>Copies the transform's pose to the solver now (a teleport: no interpolation across it).</summary>
    internal void PushPose()
    {
        var t = Transform;
        var p = t.Position; var q = t.Rotation;
        if (!Physics.Finite(p) || !Physics.Finite(q))
        {
            Log.Warning($"'{Name}' was placed at a non-finite pose; moved to the origin");
            if (!Physics.Finite(p)) p = Vector3.Zero;
            if (!Physics.Finite(q)) q = Quaternion.Identity;
            t.SetPositionAndRotation(p, q);
        }
        if (jbody != null)
        {
            PhysicsWorld.Place(jbody, p + Vector3.Transform(com, q), q);
        }
        prevPos = currPos = p; prevRot = currRot = q; hasPose = true;
        syncedVersion = t.version;
    }

    /// <summary>Velocities kept while the body was out of the simulation.</summary>
    internal Vector3 StoredVelocity => velocity;
    internal Vector3 StoredAngularVelocity => angularVelocity;

    internal void KeepVelocities()
    {
        if (jbody == null) return;
        velocity = Conv.V(jbody.Velocity);
        angularVelocity = Conv.V(jbody.AngularVelocity);
    }

    internal override void OnActivationChanged(bool active)
    {
        live = active;
        if (active) PhysicsWorld.Get().AddBody(this);
        else PhysicsWorld.Existing?.RemoveBody(this);
    }

    internal override void OnRemoved()
    {
        live = false;
        PhysicsWorld.Existing?.RemoveBody(this);
        PhysicsWorld.Existing?.DropParkedBody(this);
        parkedBody = null;
    }
}
