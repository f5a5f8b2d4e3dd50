using System.Collections;

namespace NearMiss.Game.UiAnim;

/// <summary>
/// A motion that goes from where it starts to its far point, holds there, comes back and starts again with no
/// pause at the start (the arrows' pulse and slide).
/// </summary>
public abstract class ThereAndBackMotion : Behaviour
{
    public float waitTime = 1f;
    /// <summary>Move on real time, for screens shown while the game is frozen.</summary>
    public bool unscaledTime;
    private MotionClock clock;
    private string? roundName;

    /// <summary>Seconds of one way.</summary>
    protected abstract float Duration { get; }

    /// <summary>Puts the element a fraction of the way from its start (0) to its far point (1).</summary>
    protected abstract void Blend(float t);

    /// <summary>Starts the motion from its resting state; called once the element's resting state is known.</summary>
    protected void Begin(IEnumerator firstRound, string name)
    {
        roundName = name;
        RunCoroutine(firstRound, name);
    }

    protected override void OnEnable()
    {
        if (roundName == null) return;
        // Hiding the element stopped the motion part-way (switching the component off and on leaves a round running):
        // either way one round starts over from rest, so the element is never left off its place.
        StopCoroutine(roundName);
        Blend(0f);
        RunCoroutine(Round(roundName), roundName);
    }

    /// <summary>One round of the motion; it starts the next one under the same name before it ends.</summary>
    protected IEnumerator Round(string name)
    {
        float duration = Duration;
        float start = MotionClock.Now(unscaledTime);
        while (MotionClock.Now(unscaledTime) - start <= duration)
        {
            Blend(Progress(start, duration));
            yield return null;
        }
        // The last frame of a way may fall just short of its end: the hold is at the far point, at any frame rate.
        Blend(1f);

        yield return clock.Wait(waitTime, unscaledTime);

        start = MotionClock.Now(unscaledTime);
        while (MotionClock.Now(unscaledTime) - start <= duration)
        {
            Blend(1f - Progress(start, duration));
            yield return null;
        }

        Blend(0f);
        RunCoroutine(Round(name), name);
    }

    /// <summary>How far a way that began at <paramref name="start"/> has come, 0 to 1; a way of no length is done.</summary>
    private float Progress(float start, float duration)
        => duration > 0f ? Mathx.Clamp01((MotionClock.Now(unscaledTime) - start) / duration) : 1f;
}
