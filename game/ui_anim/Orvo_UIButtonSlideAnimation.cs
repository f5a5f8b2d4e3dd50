using System.Numerics;
using NearMiss.Game.Common;

namespace NearMiss.Game.UiAnim;

/// <summary>
/// Slides an interface element in from off screen to its designed place, on real time (it moves while the game is
/// frozen). A slide can wait for another one to end, and a slide whose element holds a count-up ends only when
/// that counter has finished, so a screen can build up piece by piece.
/// </summary>
public sealed class Orvo_UIButtonSlideAnimation : Behaviour
{
    public enum SlideFrom { Left = 0, Right = 1, Top = 2, Buttom = 3 }

    /// <summary>Where a slide starts, in canvas units: this far beside or above or below the designed place.</summary>
    public const float OffsetX = 2000f, OffsetY = 1000f;
    /// <summary>Canvas units per second of real time.</summary>
    public const float Speed = 5000f;
    public const float ArriveDistance = 0.05f;

    public SlideFrom slideFrom;
    public bool actWhenEnabled;
    public bool playSound = true;
    private RectTransform? getRect;
    private Vector2 originalPosition;
    public bool actNow;
    public bool endedAnimation;
    public Orvo_UIButtonSlideAnimation? playWhenThisEnds;
    private AudioSource? slidingAudioSource;

    /// <summary>The counter this slide waits for after arriving, or null.</summary>
    private Orvo_UICountAnimation? waitingFor;
    private bool soundStarted;

    public Vector2 OriginalPosition => originalPosition;

    protected override void Awake()
    {
        getRect = SceneObject.Transform as RectTransform;
        if (getRect == null)
        {
            Log.Warning($"Orvo_UIButtonSlideAnimation on '{SceneObject.Name}' needs an interface element; it will not slide.");
            return;
        }
        originalPosition = getRect.AnchoredPosition;
        SetOffset();
    }

    protected override void OnEnable()
    {
        if (!actWhenEnabled) return;
        endedAnimation = false;
        SetOffset();
        Animate();
    }

    protected override void OnDisable() => UiAnimSound.Stop(slidingAudioSource);

    /// <summary>Moves the element to where its slide starts.</summary>
    public void SetOffset()
    {
        if (getRect == null) return;
        getRect.AnchoredPosition = slideFrom switch
        {
            SlideFrom.Left => new Vector2(-OffsetX, originalPosition.Y),
            SlideFrom.Right => new Vector2(OffsetX, originalPosition.Y),
            SlideFrom.Top => new Vector2(originalPosition.X, OffsetY),
            _ => new Vector2(originalPosition.X, -OffsetY),
        };
    }

    /// <summary>Starts the slide.</summary>
    public void Animate()
    {
        slidingAudioSource = FindSound();
        soundStarted = false;
        waitingFor = null;
        actNow = true;
    }

    private static AudioSource? FindSound()
        => UiAnimSound.Find(Orvo_ProjectSettings.Instance.labelSlideAudioClip, loop: false, playNow: false, ignoreListenerVolume: false);

    protected override void Update()
    {
        if (!actNow) return;
        if (endedAnimation)
        {
            // Ended by its counter.
            waitingFor = null;
            if (!actWhenEnabled) Enabled = false;
            return;
        }
        if (getRect == null) { End(); return; }

        if (waitingFor != null)
        {
            // A counter that was switched off or hidden before it finished will never end this slide.
            if (!waitingFor.IsActiveAndEnabled || waitingFor.endedAnimation) End();
            return;
        }

        if (HeldBy(playWhenThisEnds)) return;

        if (playSound && !soundStarted)
        {
            // Slides share one source, which goes once its clip has played: a later slide of a chain makes its own.
            if (!slidingAudioSource.Exists()) slidingAudioSource = FindSound();
            if (slidingAudioSource != null && !slidingAudioSource.IsPlaying) slidingAudioSource.Play();
            soundStarted = true;
        }

        var position = MoveTowards(getRect.AnchoredPosition, originalPosition, Speed * Time.UnscaledDeltaTime);
        getRect.AnchoredPosition = position;
        if (Vector2.Distance(position, originalPosition) >= ArriveDistance) return;

        if (playSound) UiAnimSound.Stop(slidingAudioSource);
        getRect.AnchoredPosition = originalPosition;
        var counter = GetComponentInChildren<Orvo_UICountAnimation>();
        if (counter != null && counter.IsActiveAndEnabled && !counter.endedAnimation)
        {
            if (!counter.actNow) counter.Count();
            waitingFor = counter;
        }
        else End();
    }

    /// <summary>
    /// Whether the slide before this one still holds it back: it does until it has ended, unless it can no longer
    /// run (switched off or hidden), so that one stopped slide does not hold every slide after it.
    /// </summary>
    private static bool HeldBy(Orvo_UIButtonSlideAnimation? before)
        => before.Exists() && !before!.endedAnimation && before.IsActiveAndEnabled;

    private void End()
    {
        endedAnimation = true;
        waitingFor = null;
        if (!actWhenEnabled) Enabled = false;
    }

    private static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDelta)
    {
        var d = target - current;
        float length = d.Length();
        if (length <= maxDelta || length == 0f) return target;
        return current + d / length * maxDelta;
    }
}
