/*
 * Start records the resting scale before handing over to the inherited round loop, which drives
 * Blend between that scale and the target.
 */
using System.Collections;
using System.Numerics;

namespace NearMiss.Game.UiAnim;

/// <summary>A pulsing arrow: shrinks to 0.88 of its size, holds, grows back and starts again.</summary>
public sealed class ArrowMovement : ThereAndBackMotion
{
    public const float TargetScale = 0.88f;

    public float scaleSpeed = 0.05f;
    private Vector3 initialScale;
    private Vector3 targetScale;

    protected override void Start()
    {
        initialScale = Transform.LocalScale;
        // An absolute scale on each axis, whatever the initial one.
        targetScale = new Vector3(TargetScale);
        Begin(ScaleArrow(), nameof(ScaleArrow));
    }

    private IEnumerator ScaleArrow() => Round(nameof(ScaleArrow));

    /// <summary>
    /// Distance spans three axes: from scale 1, 0.12 × √3 / 0.05 gives about 4.2 seconds one way.
    /// </summary>
    protected override float Duration => Vector3.Distance(initialScale, targetScale) / scaleSpeed;

    protected override void Blend(float t) => Transform.LocalScale = Vector3.Lerp(initialScale, targetScale, t);
}
