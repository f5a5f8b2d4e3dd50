using System.Numerics;

namespace NearMiss.Platform;

/// <summary>A simulated body (filled in by the physics layer).</summary>
public sealed class RigidBody : Component
{
    public float Mass { get; set; } = 1f;
    public Vector3 Velocity { get; set; }
    public Vector3 AngularVelocity { get; set; }
    public bool IsKinematic { get; set; }
    public bool UseGravity { get; set; } = true;
}
