namespace NearMiss.Platform.Audio;

/// <summary>A sound: mono float samples at a sample rate (or only a length, for silent stand-ins).</summary>
public sealed class AudioClip
{
    public string Name { get; }
    public int SampleRate { get; }
    public float[] Samples { get; }
    private readonly float length;
    /// <summary>Length in seconds.</summary>
    public float Length => length;
    /// <summary>Opaque handle for the playing backend.</summary>
    [field: NotCopied] public object? BackendData { get; set; }

    public AudioClip(string name, float[] samples, int sampleRate)
    {
        Name = name; Samples = samples; SampleRate = sampleRate > 0 ? sampleRate : 44100;
        length = samples.Length / (float)SampleRate;
    }

    /// <summary>A clip with a length but no samples.</summary>
    public AudioClip(string name, float seconds)
    {
        Name = name; Samples = Array.Empty<float>(); SampleRate = 44100; length = MathF.Max(0f, seconds);
    }

    public override string ToString() => Name;
}

/// <summary>Plays sources for real; the window provides one, headless runs have none.</summary>
public interface IAudioBackend
{
    void Play(AudioSource source);
    void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale);
    void Stop(AudioSource source);
    void Pause(AudioSource source, bool paused);
    /// <summary>Once a frame: volumes, pan, pitch and Doppler from the listener's place.</summary>
    void Update(IReadOnlyList<AudioSource> playing);
    void Released(AudioSource source);
}

/// <summary>A sound emitter on a scene object.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip { get; set; }
    private float volume = 1f;
    public float Volume { get => volume; set => volume = Mathx.Clamp01(float.IsFinite(value) ? value : 0f); }
    public float Pitch { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }
    public float MinDistance { get; set; } = 1f;
    public float MaxDistance { get; set; } = 500f;
    /// <summary>0 = not positional, 1 = fully positional.</summary>
    public float SpatialBlend { get; set; }
    public float DopplerLevel { get; set; } = 1f;
    public bool IgnoreListenerPause { get; set; }
    public bool IgnoreListenerVolume { get; set; }
    public bool Mute { get; set; }
    public bool Enabled { get; set; } = true;

    private bool playing;
    private float position; // seconds into the clip
    internal readonly List<(AudioClip clip, float left, float scale)> oneShots = new();
    internal int playingSlot = -1;
    /// <summary>Opaque per-source state of the playing backend.</summary>
    [field: NotCopied] public object? BackendData { get; set; }

    public bool IsPlaying => playing;
    /// <summary>Seconds into the clip.</summary>
    public float PlaybackTime { get => position; set => position = Math.Max(0f, value); }
    public int OneShotsPlaying => oneShots.Count;

    /// <summary>Whether this source is held by the paused listener.</summary>
    public bool IsHeldByPause => AudioListener.Pause && !IgnoreListenerPause;

    internal override void OnActivationChanged(bool active)
    {
        if (active) { if (PlayOnAwake && Clip != null && !playing) Play(); }
        else Stop();
    }

    internal override void OnRemoved() { Stop(); AudioListener.Backend?.Released(this); }

    public void Play()
    {
        if (owner == null || !owner.ActiveInHierarchy || !Enabled) { return; }
        position = 0f;
        playing = Clip != null;
        if (!playing) return;
        AudioListener.Track(this);
        AudioListener.Backend?.Play(this);
    }

    public void Stop()
    {
        bool was = playing || oneShots.Count > 0;
        playing = false;
        position = 0f;
        oneShots.Clear();
        if (was) AudioListener.Backend?.Stop(this);
        AudioListener.Untrack(this);
    }

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || owner == null || !owner.ActiveInHierarchy) return;
        oneShots.Add((clip, clip.Length, volumeScale));
        AudioListener.Track(this);
        AudioListener.Backend?.PlayOneShot(this, clip, volumeScale);
    }

    /// <summary>The volume heard before distance: own volume times the listener's unless ignored.</summary>
    public float EffectiveVolume => Mute ? 0f : Volume * (IgnoreListenerVolume ? 1f : AudioListener.Volume);

    /// <summary>Advances playback by real time; returns false when nothing plays any more.</summary>
    internal bool Advance(float dt)
    {
        if (IsHeldByPause) return true;
        float step = dt * MathF.Max(0.01f, MathF.Abs(Pitch));
        if (playing && Clip != null)
        {
            position += step;
            if (position >= Clip.Length)
            {
                if (Loop && Clip.Length > 0) position %= Clip.Length;
                else { playing = false; position = 0f; }
            }
        }
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            var (c, left, s) = oneShots[i];
            left -= dt;
            if (left <= 0) oneShots.RemoveAt(i); else oneShots[i] = (c, left, s);
        }
        return playing || oneShots.Count > 0;
    }
}

/// <summary>The global listener: volume and pause for every source, and the ear's place.</summary>
public static class AudioListener
{
    private static float volume = 1f;
    public static float Volume { get => volume; set => volume = Mathx.Clamp01(float.IsFinite(value) ? value : 0f); }
    private static bool pause;
    public static bool Pause
    {
        get => pause;
        set
        {
            if (pause == value) return;
            pause = value;
            if (Backend != null) foreach (var s in playing) if (!s.IgnoreListenerPause) Backend.Pause(s, value);
        }
    }
    /// <summary>The listener's transform (usually the main camera); null hears from the origin.</summary>
    public static Transform? Ear { get; set; }
    public static IAudioBackend? Backend { get; set; }

    private static readonly List<AudioSource> playing = new();
    public static IReadOnlyList<AudioSource> Playing => playing;

    internal static void Track(AudioSource s)
    {
        if (s.playingSlot >= 0) return;
        s.playingSlot = playing.Count;
        playing.Add(s);
    }

    internal static void Untrack(AudioSource s)
    {
        if (s.playingSlot < 0) return;
        int i = s.playingSlot;
        int last = playing.Count - 1;
        if (i != last) { playing[i] = playing[last]; playing[i].playingSlot = i; }
        playing.RemoveAt(last);
        s.playingSlot = -1;
    }

    internal static void Advance(float realDelta)
    {
        for (int i = playing.Count - 1; i >= 0; i--)
        {
            var s = playing[i];
            if (s.destroyed || !s.Advance(realDelta)) Untrack(s);
        }
        Backend?.Update(playing);
    }

    internal static void Reset()
    {
        volume = 1f; pause = false; Ear = null;
        foreach (var s in playing.ToArray()) s.playingSlot = -1;
        playing.Clear();
    }
}
