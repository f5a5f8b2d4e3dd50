using System.Numerics;

namespace NearMiss.Game.Racing;

/// <summary>Which side of the road a barrier guards.</summary>
public enum CollisionSide { Left = 0, Right = 1 }

/// <summary>A trigger volume along a barrier that pushes the player's car back onto the road.</summary>
public sealed class Orvo_BarrierCollisionProtector : Behaviour
{
    public CollisionSide collisionSide = CollisionSide.Left;

    protected override void OnTriggerStay(Collider other)
    {
        var root = other.Transform.Root;
        var car = root.SceneObject.GetComponent<CarController>();
        if (car == null) return;
        var body = car.Rigid;
        if (body == null) return;
        float push = collisionSide == CollisionSide.Left ? 50f : -50f;
        body.AddForce(new Vector3(push, 0f, 0f), ForceMode.Acceleration);
        var v = body.Velocity;
        body.Velocity = new Vector3(0f, v.Y, v.Z);
        var w = body.AngularVelocity;
        body.AngularVelocity = new Vector3(w.X, 0f, 0f);
    }
}
