using System.Collections;
using NearMiss.Game.UiAnim;

namespace NearMiss.Game.Rewards;

/// <summary>
/// Slides the results' triple-coins button in four seconds after the player's death. Counts real time: the game
/// freezes a few seconds after the crash, and the offer must still arrive.
/// </summary>
public sealed class TimerTo3X : Behaviour
{
    public const float StartSeconds = 4f;

    private float countdown = StartSeconds;
    public bool timerStarted;
    public Orvo_UIButtonSlideAnimation? uiSlideAnimation;

    private bool running;
    private readonly WaitForSecondsRealtime oneSecond = new(1f);

    public float Countdown => countdown;

    protected override void Update()
    {
        if (timerStarted && !running) StartCoroutine(StartTimer());
    }

    public IEnumerator StartTimer()
    {
        running = true;
        timerStarted = true;
        countdown = StartSeconds;
        while (true)
        {
            yield return oneSecond;
            countdown -= 1f;
            if (countdown == 0f) PerformAction();
            if (countdown <= 0f)
            {
                timerStarted = false;
                running = false;
                yield break;
            }
        }
    }

    public void PerformAction()
    {
        Log.Info("Action performed after 2 seconds!");
        timerStarted = false;
        if (uiSlideAnimation.Exists()) uiSlideAnimation!.actNow = true;
    }
}
