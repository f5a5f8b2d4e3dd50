namespace NearMiss.Game.Replay;

/// <summary>
/// Seeking in a replay: forwards the recorded frames run without drawing; backwards the run starts again from its
/// recorded start and runs without drawing up to the frame sought, so a frame reached by seeking is the frame reached
/// by playing.
/// </summary>
public sealed partial class ReplayPlayback
{
    /// <summary>Seconds that Left and Right jump.</summary>
    public const float JumpSeconds = 5f;

    private double[]? startTimes;
    private int? pendingSeek;

    /// <summary>Asks for a seek from inside a frame (the timeline): it happens before the window's next frames.</summary>
    public void RequestSeek(int frame) => pendingSeek = Math.Clamp(frame, 0, Frames.Length);

    /// <summary>Recorded real seconds from the start of the run to the start of frame <paramref name="frame"/>.</summary>
    public double TimeOf(int frame)
    {
        if (startTimes == null)
        {
            startTimes = new double[Frames.Length + 1];
            for (int i = 0; i < Frames.Length; i++) startTimes[i + 1] = startTimes[i] + Frames[i].RealDelta;
        }
        return startTimes[Math.Clamp(frame, 0, Frames.Length)];
    }

    /// <summary>The frame playing at <paramref name="seconds"/> of recorded time.</summary>
    public int FrameAt(double seconds)
    {
        TimeOf(0);
        int i = Array.BinarySearch(startTimes!, seconds);
        if (i < 0) i = ~i - 1;
        return Math.Clamp(i, 0, Frames.Length);
    }

    public double Duration => TimeOf(Frames.Length);

    /// <summary>
    /// Goes to frame <paramref name="frame"/> (outside any frame of the engine: from a key, a click handled between
    /// frames, or a test). Returns the playback that plays on: this one, or after a seek back, a new one.
    /// </summary>
    public ReplayPlayback SeekTo(int frame)
    {
        frame = Math.Clamp(frame, 0, Frames.Length);
        // Once the end card is up, any seek starts the run again.
        if (frame >= Index && EndReport == null) { RunTo(frame); return this; }
        bool paused = Paused; float speed = Speed; var view = View;
        bool audio = AudioListener.Pause;
        var fresh = Start(Recording, windowed, now: true);
        fresh.Paused = paused; fresh.Speed = speed; fresh.View = view;
        fresh.RunTo(frame);
        AudioListener.Pause = audio;
        fresh.Changed?.Invoke();
        return fresh;
    }

    /// <summary>Runs the recorded frames up to <paramref name="frame"/> without drawing (the run's pauses too).</summary>
    private void RunTo(int frame)
    {
        bool audio = AudioListener.Pause;
        AudioListener.Pause = true;
        while (Index < frame && !Done && EndReport == null && ReferenceEquals(Active, this)) RunFrame();
        AudioListener.Pause = audio;
        Changed?.Invoke();
    }

    /// <summary>Left and Right jump <see cref="JumpSeconds"/>; comma and full stop step one frame while paused.</summary>
    private void SeekKey(KeyCode key)
    {
        int target = key switch
        {
            KeyCode.LeftArrow => FrameAt(TimeOf(Index) - JumpSeconds),
            KeyCode.RightArrow => FrameAt(TimeOf(Index) + JumpSeconds),
            KeyCode.Comma when Paused => Index - 1,
            KeyCode.Period when Paused => Index + 1,
            _ => Index,
        };
        if (target != Index) SeekTo(target);
    }
}
