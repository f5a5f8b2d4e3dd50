namespace NearMiss.Game.UiAnim;

/// <summary>
/// Gets the count-ups of a screen ready each time it is shown: at the end of that frame, once the screen has
/// written its numbers, each count-up below it reads its number. The text keeps the number as written (whatever
/// reads the screen reads the real figure) but stays invisible until its counter starts, so on screen every
/// number appears counting up from 0.
/// </summary>
public sealed class CountUpStarter : Behaviour
{
    private readonly List<(Orvo_UICountAnimation counter, Text text, Color color)> waiting = new();
    private bool readPending;

    protected override void OnEnable() => readPending = true;

    protected override void OnDisable() => RevealAll();

    protected override void LateUpdate()
    {
        if (readPending)
        {
            readPending = false;
            RevealAll();
            foreach (var counter in GetComponentsInChildren<Orvo_UICountAnimation>())
            {
                var text = counter.GetComponent<Text>();
                if (text == null || counter.endedAnimation || counter.actNow) continue;
                string written = text.Value;
                counter.GetNumber();
                text.Value = written;
                waiting.Add((counter, text, text.Color));
                text.Color = text.Color with { A = 0f };
            }
        }

        for (int i = waiting.Count - 1; i >= 0; i--)
        {
            var (counter, text, color) = waiting[i];
            // Shown once it counts, and whenever it can no longer count (its slide ended without it, or it went).
            if (counter.Exists() && !counter.actNow && !counter.endedAnimation && counter.IsActiveAndEnabled && !SlideEnded(counter)) continue;
            if (text.Exists()) text.Color = color;
            waiting.RemoveAt(i);
        }
    }

    private static bool SlideEnded(Orvo_UICountAnimation counter)
        => counter.GetComponentInParent<Orvo_UIButtonSlideAnimation>() is { endedAnimation: true };

    private void RevealAll()
    {
        foreach (var (_, text, color) in waiting)
            if (text.Exists()) text.Color = color;
        waiting.Clear();
    }
}
