namespace NearMiss.Game.Replay;

/// <summary>The ghost race's line on the display: the gap to the ghost, and where its run ended.</summary>
public sealed class GhostGapDisplay : Behaviour
{
    public GhostCar? ghost;
    public Text? text;
    /// <summary>Seconds between refreshes of the line (the numbers move every frame; the text need not).</summary>
    public float refreshSeconds = 0.1f;
    private float next;
    private (int metres, bool ahead, long score, bool up, bool ended) shown = (int.MinValue, false, long.MinValue, false, false);

    protected override void Update()
    {
        if (ghost == null || text == null || Time.UnscaledTime < next) return;
        next = Time.UnscaledTime + refreshSeconds;
        // The line is made anew only when a number it shows has changed.
        var now = ((int)MathF.Round(ghost.GapMetres), ghost.GapMetres >= 0, (long)MathF.Round(ghost.GapScore), ghost.GapScore >= 0, ghost.GhostEnded);
        if (now == shown) return;
        shown = now;
        text.Value = ghost.Describe();
    }
}

/// <summary>The cover's progress while a ghost is prepared.</summary>
public sealed class GhostCover : Behaviour
{
    public GhostTracer? tracer;
    public Text? progress;

    protected override void Update()
    {
        if (tracer != null && progress != null) progress.Value = $"{tracer.Progress * 100f:0}%";
    }
}
