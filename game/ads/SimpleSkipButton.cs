using System.Collections;
using System.Globalization;

namespace NearMiss.Game.Advertising;

/// <summary>
/// A skip button on a panel that can be skipped: unusable for a countdown of real time that does not run while
/// the application is paused, then labelled "SKIP"; a click hides the panel.
/// </summary>
public sealed class SimpleSkipButton : Behaviour
{
    public Button? skipButton;
    public Text? skipText;
    /// <summary>Real seconds the button stays unusable.</summary>
    public float countdown = 5f;

    private Coroutine? countdownRoutine;
    private float remainingTime;
    private bool isPausedExternally;
    private bool clickHandlerAdded;

    public float RemainingTime => remainingTime;
    public bool IsCounting => countdownRoutine != null;

    protected override void OnEnable()
    {
        if (skipButton.Exists())
        {
            skipButton!.Interactable = false;
            // Once: a panel shown again keeps a single handler.
            if (!clickHandlerAdded)
            {
                skipButton.OnClick.AddListener(Skip);
                clickHandlerAdded = true;
            }
        }
        StartSkipCountdown();
    }

    protected override void OnDisable() => StopCountdown();

    protected override void OnDestroy()
    {
        if (clickHandlerAdded && skipButton.Exists()) skipButton!.OnClick.RemoveListener(Skip);
        clickHandlerAdded = false;
    }

    protected override void OnApplicationPause(bool pauseStatus)
    {
        if (pauseStatus) PauseCountdown();
        else ResumeCountdown();
    }

    public void StartSkipCountdown()
    {
        remainingTime = countdown;
        countdownRoutine = StartCoroutine(Countdown());
    }

    public void StopCountdown()
    {
        if (countdownRoutine != null) StopCoroutine(countdownRoutine);
        countdownRoutine = null;
    }

    public void PauseCountdown()
    {
        if (countdownRoutine == null) return;
        StopCoroutine(countdownRoutine);
        countdownRoutine = null;
        isPausedExternally = true;
    }

    public void ResumeCountdown()
    {
        if (!isPausedExternally || !(remainingTime > 0f)) return;
        countdownRoutine = StartCoroutine(Countdown());
        isPausedExternally = false;
    }

    private IEnumerator Countdown()
    {
        float last = Time.RealtimeSinceStartup;
        int shownNumber = -1;
        while (true)
        {
            if (!(remainingTime > 0f))
            {
                if (skipText.Exists()) skipText!.Value = "SKIP";
                if (skipButton.Exists()) skipButton!.Interactable = true;
                countdownRoutine = null;
                yield break;
            }
            float now = Time.RealtimeSinceStartup;
            remainingTime -= now - last;
            last = now;
            int shown = (int)MathF.Ceiling(MathF.Max(remainingTime, 0f));
            // The label changes once a second; it is only rewritten then.
            if (skipText.Exists() && shown != shownNumber)
            {
                shownNumber = shown;
                skipText!.Value = "SKIP " + shown.ToString(CultureInfo.InvariantCulture);
            }
            yield return null;
        }
    }

    private void Skip() => SceneObject.SetActive(false);
}
