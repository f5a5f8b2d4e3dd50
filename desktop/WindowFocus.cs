namespace NearMiss.Desktop;

/// <summary>
/// Turns the window's focus and minimised state, read once a frame, into the components' application messages:
/// losing focus sends focus false, minimising then sends pause true (as a phone does when the app goes away);
/// restoring sends pause false, then focus true once the window has it again.
/// </summary>
internal sealed class WindowFocus
{
    private bool focused = true, minimized;

    public bool Focused => focused;
    public bool Minimized => minimized;

    public void Observe(bool focusedNow, bool minimizedNow)
    {
        if (focusedNow == focused && minimizedNow == minimized) return;
        if (!focusedNow && focused) { focused = false; Log.Info("window lost the focus"); Engine.SendApplicationFocus(false); }
        if (minimizedNow != minimized)
        {
            minimized = minimizedNow;
            Log.Info(minimized ? "window minimised" : "window restored");
            Engine.SendApplicationPause(minimized);
        }
        if (focusedNow && !focused) { focused = true; Log.Info("window has the focus"); Engine.SendApplicationFocus(true); }
    }
}
