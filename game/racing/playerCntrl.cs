/*
 * Update stores the latest axis reading times the run speed, and FixedUpdate hands it to the
 * controller on the physics step.
 */
namespace NearMiss.Game.Racing;

/// <summary>Drives a <see cref="CharacterController2D"/> from the horizontal input axis.</summary>
public sealed class playerCntrl : Behaviour
{
    public CharacterController2D? controller;
    public float runSpeed = 40f;

    private float horizontalMove;

    protected override void Update() => horizontalMove = Input.GetAxisRaw("Horizontal") * runSpeed;

    protected override void FixedUpdate()
    {
        // Scaled to one fixed step: full axis at speed 40 with a 0.02 s step passes 0.8.
        if (controller.Exists()) controller!.Move(horizontalMove * Time.FixedDeltaTime, false, false);
    }
}
