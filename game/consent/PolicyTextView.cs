namespace NearMiss.Game.Consent;

/// <summary>
/// A long text shown a few lines at a time in one text element: the mouse wheel and the two scroll buttons move it.
/// </summary>
public sealed class PolicyTextView : Behaviour
{
    /// <summary>The text element that shows the visible lines.</summary>
    public Text? Body;
    /// <summary>Shows which lines are in view ("12-28 / 64"); optional.</summary>
    public Text? Position;
    /// <summary>Lines in view at once.</summary>
    public int visibleLines = 12;
    /// <summary>Characters per line the text is broken at (what fits the element's width at its font size).</summary>
    public int columns = 64;
    /// <summary>Lines moved by one notch of the mouse wheel or one press of a scroll button.</summary>
    public int step = 3;

    private List<string> lines = new();
    private int top;

    public int TopLine => top;
    public int LineCount => lines.Count;
    /// <summary>The first line that can be at the top (the last page is full).</summary>
    public int MaxTop => Math.Max(0, lines.Count - Math.Max(1, visibleLines));

    public void Show(string text)
    {
        lines = PrivacyPolicyText.Wrap(text, columns);
        top = 0;
        Refresh();
    }

    public void ScrollUp() => ScrollBy(-step);
    public void ScrollDown() => ScrollBy(step);

    public void ScrollBy(int delta)
    {
        int to = Math.Clamp(top + delta, 0, MaxTop);
        if (to == top) return;
        top = to;
        Refresh();
    }

    protected override void Update()
    {
        float wheel = Input.ScrollDelta;
        if (wheel > 0f) ScrollUp();
        else if (wheel < 0f) ScrollDown();
    }

    private void Refresh()
    {
        int n = Math.Min(Math.Max(1, visibleLines), lines.Count - top);
        if (Body.Exists()) Body!.Value = n > 0 ? string.Join('\n', lines.GetRange(top, n)) : "";
        if (Position.Exists()) Position!.Value = lines.Count <= visibleLines ? "" : $"{top + 1}-{top + n} / {lines.Count}";
    }
}
