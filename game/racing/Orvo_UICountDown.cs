/*
 * Subscribes to the race controller's static event only while enabled, so a disabled countdown
 * stays still, and answers by setting a trigger on this object's Animator, if it has one.
 */
namespace NearMiss.Game.Racing;

/// <summary>Plays the countdown animation when the race controller starts counting down.</summary>
public sealed class Orvo_UICountDown : Behaviour
{
    public const string CountTrigger = "Count";

    protected override void OnEnable() => Orvo_GamePlayHandler.OnCountDownStarted += OnCountDownStarted;

    protected override void OnDisable() => Orvo_GamePlayHandler.OnCountDownStarted -= OnCountDownStarted;

    private void OnCountDownStarted()
    {
        var animator = GetComponent<Animator>();
        if (animator != null) animator.SetTrigger(CountTrigger);
    }
}
