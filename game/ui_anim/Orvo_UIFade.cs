using System.Collections;

namespace NearMiss.Game.UiAnim;

/// <summary>Fades a group of interface elements in each time it is enabled.</summary>
public sealed class Orvo_UIFade : Behaviour
{
    public const float FadeSeconds = 1f;
    /// <summary>Fraction of the remaining gap closed per second.</summary>
    public const float FadeRate = 5f;

    public CanvasGroup? canvasGroup;
    /// <summary>Fade on real time, for screens shown while the game is frozen (the results, the pause menu).</summary>
    public bool unscaledTime;

    private Coroutine? fading;

    protected override void OnEnable()
    {
        if (!canvasGroup.Exists())
        {
            Log.Warning($"Orvo_UIFade on '{SceneObject.Name}' has no canvas group to fade.");
            return;
        }
        fading = StartCoroutine(FadeIn());
    }

    protected override void OnDisable()
    {
        if (fading != null) StopCoroutine(fading);
        fading = null;
    }

    private IEnumerator FadeIn()
    {
        var group = canvasGroup!;
        group.Alpha = 0f;
        float timer = FadeSeconds;
        while (timer > 0f)
        {
            float dt = unscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
            timer -= dt;
            if (group.Exists()) group.Alpha = Mathx.Lerp(group.Alpha, 1f, Mathx.Clamp01(dt * FadeRate));
            yield return null;
        }
        if (group.Exists()) group.Alpha = 1f;
        fading = null;
    }
}
