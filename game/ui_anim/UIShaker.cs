using System.Collections;
using Quaternion = System.Numerics.Quaternion;

namespace NearMiss.Game.UiAnim;

/// <summary>Rocks an interface element gently about its centre each time it is shown.</summary>
public sealed class UIShaker : Behaviour
{
    private float shakeDuration = 10000f;
    private float shakeMagnitude = 0.8f;
    private float shakeSpeed = 10f;
    private RectTransform? rectTransform;
    private Quaternion originalRotation;
    /// <summary>Shake on real time, for screens shown while the game is frozen.</summary>
    public bool unscaledTime;

    protected override void Awake()
    {
        rectTransform = Transform as RectTransform;
        originalRotation = Transform.LocalRotation;
    }

    protected override void OnEnable() => Shake();

    /// <summary>Starts the shake again from the beginning.</summary>
    public void Shake()
    {
        StopAllCoroutines();
        if (!SceneObject.ActiveInHierarchy) return;
        RunCoroutine(ShakeRoutine(), nameof(ShakeRoutine));
    }

    private IEnumerator ShakeRoutine()
    {
        var t = rectTransform ?? Transform;
        float timer = 0f;
        while (timer < shakeDuration)
        {
            t.LocalRotation = Quat.Euler(0f, 0f, shakeMagnitude * MathF.Sin(timer * shakeSpeed));
            timer += MotionClock.Delta(unscaledTime);
            yield return null;
        }
        t.LocalRotation = originalRotation;
    }
}
