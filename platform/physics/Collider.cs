using System.Numerics;

namespace NearMiss.Platform;

/// <summary>Base of the collision shapes. Without a rigid body on the object (or a parent) it is static.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
    public Vector3 Center { get; set; }
    public bool Enabled { get; set; } = true;

    /// <summary>The rigid body this collider moves with, if any.</summary>
    public RigidBody? AttachedRigidbody => GetComponentInParent<RigidBody>(true);
}

/// <summary>What a contact message carries.</summary>
public sealed class Collision
{
    public Collider Collider { get; internal set; } = null!;
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
    public RigidBody? RigidBody => Collider.AttachedRigidbody;
    /// <summary>Velocity of the other body relative to this one.</summary>
    public Vector3 RelativeVelocity { get; internal set; }
    /// <summary>Total impulse of the contact's first step, in newton-seconds.</summary>
    public Vector3 Impulse { get; internal set; }
    public Vector3 ContactPoint { get; internal set; }
    public Vector3 ContactNormal { get; internal set; }
}
