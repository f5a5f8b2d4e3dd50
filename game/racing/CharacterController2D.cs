using System.Numerics;

namespace NearMiss.Game.Racing;

/// <summary>A bare side-on character mover: slides its object along x, optionally hops.</summary>
public sealed class CharacterController2D : Behaviour
{
    /// <summary>Upward speed given by a jump, in units per second.</summary>
    public float jumpForce = 8f;
    /// <summary>Fraction of the horizontal move kept while crouching.</summary>
    public float crouchSpeed = 0.36f;
    public float gravity = 20f;

    private float verticalSpeed;
    private float groundY;
    private bool grounded = true;

    protected override void Awake() => groundY = Transform.Position.Y;

    /// <summary>Moves by <paramref name="move"/> units along x this step.</summary>
    public void Move(float move, bool crouch, bool jump)
    {
        if (!float.IsFinite(move)) move = 0f;
        if (crouch && grounded) move *= crouchSpeed;
        if (jump && grounded && !crouch)
        {
            verticalSpeed = jumpForce;
            grounded = false;
        }

        var p = Transform.Position;
        p.X += move;
        if (!grounded)
        {
            verticalSpeed -= gravity * Time.FixedDeltaTime;
            p.Y += verticalSpeed * Time.FixedDeltaTime;
            if (p.Y <= groundY) { p.Y = groundY; verticalSpeed = 0f; grounded = true; }
        }
        Transform.Position = new Vector3(p.X, p.Y, p.Z);
    }
}
