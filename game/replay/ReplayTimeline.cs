namespace NearMiss.Game.Replay;

/// <summary>
/// The replay's timeline: where the replay stands in the run, the run's events along it (near misses, nitro, the
/// crash), clicked or dragged to seek.
/// </summary>
public sealed class ReplayTimeline : Behaviour
{
    public Slider? slider;
    public RectTransform? marks;
    public float width = 1100f;
    /// <summary>At most this many marks of one kind: close ones share one.</summary>
    public int mostMarks = 220;
    private ReplayPlayback? playback;

    public static readonly Color NearMissColor = new(1f, 0.8f, 0.1f, 0.95f), NitroColor = new(0.3f, 0.75f, 1f, 0.8f), CrashColor = new(1f, 0.2f, 0.15f, 1f);

    public void Attach(ReplayPlayback p)
    {
        playback = p;
        if (slider != null)
        {
            slider.MinValue = 0; slider.MaxValue = Math.Max(1, p.Frames.Length);
            slider.OnValueChanged.AddListener(OnMoved);
        }
        Mark(p);
    }

    private void OnMoved(float v)
    {
        // Only the player's hand moves it (the replay sets it without a word): the replay goes there.
        if (playback != null && ReferenceEquals(ReplayPlayback.Active, playback)) playback.RequestSeek((int)v);
    }

    protected override void LateUpdate()
    {
        if (playback == null || slider == null) return;
        slider.SetValueWithoutNotify(playback.Index);
    }

    private void Mark(ReplayPlayback p)
    {
        if (marks == null || p.Frames.Length == 0) return;
        var h = p.Recording.Header;
        var near = new HashSet<int>();
        foreach (var f in h.nearMissFrames) near.Add(Slot(f, p.Frames.Length));
        var nitro = new HashSet<int>();
        for (int i = 0; i < p.Frames.Length; i++)
            if ((p.Frames[i].Flags & RaceRecording.FlagFinalNitro) != 0) nitro.Add(Slot(i, p.Frames.Length));
        foreach (var s in nitro) Tick(s, 10, NitroColor, -14);
        foreach (var s in near) Tick(s, 16, NearMissColor, 14);
        if (h.crashFrame >= 0) Tick(Slot(h.crashFrame, p.Frames.Length), 34, CrashColor, 0, 8);
    }

    private int Slot(int frame, int frames) => (int)((long)frame * mostMarks / Math.Max(1, frames));

    private void Tick(int slot, float height, Color color, float y, float w = 4)
    {
        float x = -width / 2 + (slot + 0.5f) * width / mostMarks;
        var tick = Ui.Panel(marks!, "Mark", UiPlace.Centered(x, y, w, height), color, 2);
        tick.RaycastTarget = false;
    }
}
