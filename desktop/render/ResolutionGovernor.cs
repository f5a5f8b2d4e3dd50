namespace NearMiss.Desktop.Render;

/// <summary>
/// Decides the 3D view's share of the window's resolution from the frame's work: down quickly, by as much as the
/// overrun asks (the view's cost goes with its pixels, the square of the scale), up slowly in small steps. Frames
/// just after a scene loads, and single frames far over the budget, are not followed.
/// </summary>
internal sealed class ResolutionGovernor
{
    /// <summary>Frames after a scene load before the resolution follows the frame time again.</summary>
    public const int SettleFrames = 20;
    /// <summary>The 3D keeps at least this many rows (half of 1080p); a taller window may go further down.</summary>
    public const float MinRows = 540f;

    private double workEma;
    private int frames;
    private object? scene;

    /// <summary>The lowest scale for a window <paramref name="windowHeight"/> pixels tall.</summary>
    public static float Floor(int windowHeight) => Math.Clamp(MinRows / Math.Max(1, windowHeight), 0.25f, 0.5f);

    /// <summary>
    /// One frame's work (seconds) in the scene <paramref name="activeScene"/>; returns the scale to use from now on
    /// (<paramref name="current"/> when it stays).
    /// </summary>
    public float Step(double workSeconds, object? activeScene, float current, double budget, float floor, float ceiling)
    {
        // The frames after a load upload, rasterise text and compile: they say nothing of the view's cost, and
        // following them would drop the resolution only to climb back through a row of steps.
        if (!ReferenceEquals(activeScene, scene)) { scene = activeScene; frames = -SettleFrames; workEma = 0; }
        if (frames < 0) { frames++; return current; }
        if (!double.IsFinite(workSeconds) || workSeconds < 0 || !(budget > 0)) return current;
        // So is a single frame far over the budget (a first use of something): it is not averaged in.
        if (workSeconds > budget * 2.5) return current;
        workEma = workEma <= 0 ? workSeconds : workEma * 0.9 + workSeconds * 0.1;
        bool over = workEma > budget * 0.92;
        if (++frames < (over ? 4 : 10)) return current;
        frames = 0;
        float s = current;
        if (over) s = MathF.Min(s - 0.05f, s * (float)Math.Clamp(Math.Sqrt(budget * 0.8 / workEma), 0.7, 0.95));
        else if (workEma < budget * 0.7) s += 0.05f;
        else return current;
        s = Math.Clamp(MathF.Round(s * 40f) / 40f, floor, ceiling);
        // Each change starts the average afresh.
        if (s != current) workEma = 0;
        return s;
    }
}
