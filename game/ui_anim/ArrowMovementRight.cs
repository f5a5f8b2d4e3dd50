using System.Collections;
using System.Numerics;

namespace NearMiss.Game.UiAnim;

/// <summary>
/// An arrow that slides a little to the left, holds, slides back and starts again. An interface arrow moves from
/// its laid-out place in canvas units, so the motion looks the same and stays on screen in every window size.
/// </summary>
public sealed class ArrowMovementRight : ThereAndBackMotion
{
    /// <summary>How far the arrow slides to the left (negative: to the right), in canvas units for interface elements.</summary>
    public const float DefaultSlideDistance = 25f;

    public float moveSpeed = 50f;
    public float slideDistance = DefaultSlideDistance;
    private Vector3 initialPosition;
    private Vector3 targetPosition;
    private RectTransform? rect;

    protected override void Start()
    {
        rect = Transform as RectTransform;
        initialPosition = rect != null ? new Vector3(rect.AnchoredPosition, 0f) : Transform.Position;
        targetPosition = initialPosition - new Vector3(slideDistance, 0f, 0f);
        Begin(MoveArrow(), nameof(MoveArrow));
    }

    private IEnumerator MoveArrow() => Round(nameof(MoveArrow));

    protected override float Duration => Vector3.Distance(initialPosition, targetPosition) / moveSpeed;

    protected override void Blend(float t)
    {
        var at = Vector3.Lerp(initialPosition, targetPosition, t);
        if (rect != null) rect.AnchoredPosition = new Vector2(at.X, at.Y);
        else Transform.Position = at;
    }
}
