using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace NearMiss.Desktop.Audio;

/// <summary>
/// Plays the engine's audio sources through the sound device. A source's clip streams from the clip's samples
/// (gapless loops, pitch per frame); one-shots play as aliases of the clip's sound. Every frame each source gets
/// its gain (volume, listener volume unless ignored, distance between its minimum and maximum), stereo pan and
/// Doppler pitch from where it is relative to the listener's ear.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    public const float SpeedOfSound = 343f;
    private const int StreamFrames = 2048;
    private readonly List<Voice> voices = new();
    private readonly List<ClipData> clipData = new();
    private Vector3 earPos, earVel;
    private bool earKnown;

    private sealed class ClipData
    {
        public Sound Sound;
        public readonly List<Sound> Aliases = new();
        public readonly List<bool> InUse = new();
    }

    private struct OneShot { public ClipData Clip; public int Alias; public float Scale; }

    private sealed class Voice
    {
        public required AudioSource Source;
        public AudioStream Stream;
        public bool HasStream, StreamPlaying, Paused;
        public int StreamRate;
        public float* Buffer;
        public double Cursor; // in samples of the clip
        public AudioClip? StreamClip;
        public readonly List<OneShot> OneShots = new();
        public Vector3 LastPos, Velocity;
        public bool PosKnown;
    }

    public static RaylibAudio? TryOpen()
    {
        QuietAlsa();
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Info("no sound device: the game runs silent");
            return null;
        }
        Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
        return new RaylibAudio();
    }

    /// <summary>
    /// Without a sound card ALSA prints a screen of errors while the device is looked for; no sound device is not
    /// an error here (the log says the game runs silent), so its messages are dropped.
    /// </summary>
    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var set)) return;
        ((delegate* unmanaged<delegate* unmanaged<IntPtr, int, IntPtr, int, IntPtr, void>, int>)set)(&IgnoreAlsaError);
    }

    [UnmanagedCallersOnly]
    private static void IgnoreAlsaError(IntPtr file, int line, IntPtr function, int err, IntPtr format) { }

    // ---- IAudioBackend ----

    public void Play(AudioSource source)
    {
        var v = VoiceOf(source);
        var clip = source.Clip;
        if (clip == null || clip.Samples.Length == 0) { StopStream(v); return; }
        EnsureStream(v, clip);
        v.StreamClip = clip;
        v.Cursor = Math.Clamp(source.PlaybackTime, 0f, clip.Length) * clip.SampleRate;
        Raylib.StopAudioStream(v.Stream);
        v.StreamPlaying = true;
        Apply(v, firstFrame: true);
        // Prime both halves, then start.
        Feed(v);
        Raylib.PlayAudioStream(v.Stream);
        v.Paused = false;
        if (source.IsHeldByPause) { Raylib.PauseAudioStream(v.Stream); v.Paused = true; }
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale)
    {
        if (clip.Samples.Length == 0) return;
        var v = VoiceOf(source);
        var cd = DataOf(clip);
        int alias = -1;
        for (int i = 0; i < cd.Aliases.Count; i++)
            if (!cd.InUse[i] && !Raylib.IsSoundPlaying(cd.Aliases[i])) { alias = i; break; }
        if (alias < 0)
        {
            if (cd.Aliases.Count >= 16) return; // enough copies of one sound at once
            cd.Aliases.Add(Raylib.LoadSoundAlias(cd.Sound));
            cd.InUse.Add(false);
            alias = cd.Aliases.Count - 1;
        }
        cd.InUse[alias] = true;
        v.OneShots.Add(new OneShot { Clip = cd, Alias = alias, Scale = Math.Max(0f, float.IsFinite(volumeScale) ? volumeScale : 0f) });
        Apply(v, firstFrame: !v.PosKnown);
        Raylib.PlaySound(cd.Aliases[alias]);
        if (source.IsHeldByPause) Raylib.PauseSound(cd.Aliases[alias]);
    }

    public void Stop(AudioSource source)
    {
        if (source.BackendData is not Voice v) return;
        StopStream(v);
        StopOneShots(v);
    }

    public void Pause(AudioSource source, bool paused)
    {
        if (source.BackendData is not Voice v) return;
        SetPaused(v, paused);
    }

    public void Released(AudioSource source)
    {
        if (source.BackendData is not Voice v) return;
        StopStream(v);
        StopOneShots(v);
        if (v.HasStream) { Raylib.UnloadAudioStream(v.Stream); v.HasStream = false; }
        if (v.Buffer != null) { NativeMemory.Free(v.Buffer); v.Buffer = null; }
        voices.Remove(v);
        source.BackendData = null;
    }

    public void Update(IReadOnlyList<AudioSource> playing)
    {
        float dt = Time.UnscaledDeltaTime;
        var ear = AudioListener.Ear;
        var ep = ear != null && ear.SceneObject.Exists() ? ear.Position : Vector3.Zero;
        if (!Finite(ep)) ep = Vector3.Zero;
        if (earKnown && dt > 1e-4f) earVel = Vector3.Lerp(earVel, (ep - earPos) / dt, 0.3f);
        earPos = ep; earKnown = true;

        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            var s = v.Source;
            // The model ends sources when their clip runs out and may drop them from its list first.
            if (v.StreamPlaying && !s.IsPlaying) StopStream(v);
            for (int k = v.OneShots.Count - 1; k >= 0; k--)
            {
                var o = v.OneShots[k];
                if (!Raylib.IsSoundPlaying(o.Clip.Aliases[o.Alias]) && !v.Paused) { o.Clip.InUse[o.Alias] = false; v.OneShots.RemoveAt(k); }
            }
            if (!v.StreamPlaying && v.OneShots.Count == 0) continue;
            bool held = s.IsHeldByPause;
            if (held != v.Paused) SetPaused(v, held);
            if (held) continue;
            Track(v, dt);
            Apply(v, firstFrame: false);
            if (v.StreamPlaying) Feed(v);
        }
    }

    // ---- voices ----

    private Voice VoiceOf(AudioSource s)
    {
        if (s.BackendData is Voice v) return v;
        v = new Voice { Source = s };
        s.BackendData = v;
        voices.Add(v);
        return v;
    }

    private ClipData DataOf(AudioClip clip)
    {
        if (clip.BackendData is ClipData d) return d;
        d = new ClipData();
        fixed (float* p = clip.Samples)
        {
            var wave = new Wave { SampleCount = (uint)clip.Samples.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 32, Channels = 1, Data = p };
            d.Sound = Raylib.LoadSoundFromWave(wave); // copies the samples
        }
        clip.BackendData = d;
        clipData.Add(d);
        return d;
    }

    private void EnsureStream(Voice v, AudioClip clip)
    {
        if (v.HasStream && v.StreamRate == clip.SampleRate) return;
        if (v.HasStream) Raylib.UnloadAudioStream(v.Stream);
        v.Stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 32, 1);
        v.StreamRate = clip.SampleRate;
        v.HasStream = true;
        if (v.Buffer == null) v.Buffer = (float*)NativeMemory.Alloc(StreamFrames, sizeof(float));
    }

    /// <summary>Fills every free half of the stream's buffer from the clip, wrapping for loops, silence after the end.</summary>
    private static void Feed(Voice v)
    {
        var clip = v.StreamClip;
        if (clip == null || !v.HasStream) return;
        var samples = clip.Samples;
        int n = samples.Length;
        for (int guard = 0; guard < 2 && Raylib.IsAudioStreamProcessed(v.Stream); guard++)
        {
            int c = (int)v.Cursor;
            for (int i = 0; i < StreamFrames; i++)
            {
                if (c >= n)
                {
                    if (v.Source.Loop && n > 0) c = 0;
                    else { v.Buffer[i] = 0f; continue; }
                }
                v.Buffer[i] = samples[c++];
            }
            v.Cursor = c;
            Raylib.UpdateAudioStream(v.Stream, v.Buffer, StreamFrames);
        }
    }

    private void Track(Voice v, float dt)
    {
        var t = v.Source.SceneObject.Exists() ? v.Source.Transform.Position : v.LastPos;
        if (!Finite(t)) t = v.LastPos;
        if (v.PosKnown && dt > 1e-4f) v.Velocity = Vector3.Lerp(v.Velocity, (t - v.LastPos) / dt, 0.3f);
        v.LastPos = t; v.PosKnown = true;
    }

    /// <summary>Gain, pan and pitch of the source's stream and one-shots.</summary>
    private void Apply(Voice v, bool firstFrame)
    {
        var s = v.Source;
        if (firstFrame) { Track(v, 0f); v.Velocity = Vector3.Zero; }
        var m = Mix(s, v.LastPos, v.Velocity, earPos, earVel, AudioListener.Ear);
        if (v.StreamPlaying && v.HasStream)
        {
            Raylib.SetAudioStreamVolume(v.Stream, m.Gain);
            Raylib.SetAudioStreamPan(v.Stream, ToRaylibPan(m.Pan));
            Raylib.SetAudioStreamPitch(v.Stream, m.Pitch);
        }
        foreach (var o in v.OneShots)
        {
            var snd = o.Clip.Aliases[o.Alias];
            Raylib.SetSoundVolume(snd, Math.Clamp(m.Gain * o.Scale, 0f, 1f));
            Raylib.SetSoundPan(snd, ToRaylibPan(m.Pan));
            Raylib.SetSoundPitch(snd, m.Pitch);
        }
    }

    /// <summary>raylib's pan: 0.5 is the centre and 1 the left channel.</summary>
    private static float ToRaylibPan(float pan) => Math.Clamp(0.5f - pan * 0.5f, 0f, 1f);

    private void SetPaused(Voice v, bool paused)
    {
        v.Paused = paused;
        if (v.StreamPlaying && v.HasStream) { if (paused) Raylib.PauseAudioStream(v.Stream); else Raylib.ResumeAudioStream(v.Stream); }
        foreach (var o in v.OneShots) { var snd = o.Clip.Aliases[o.Alias]; if (paused) Raylib.PauseSound(snd); else Raylib.ResumeSound(snd); }
    }

    private static void StopStream(Voice v)
    {
        if (v.HasStream && v.StreamPlaying) Raylib.StopAudioStream(v.Stream);
        v.StreamPlaying = false;
        v.StreamClip = null;
    }

    private static void StopOneShots(Voice v)
    {
        foreach (var o in v.OneShots) { Raylib.StopSound(o.Clip.Aliases[o.Alias]); o.Clip.InUse[o.Alias] = false; }
        v.OneShots.Clear();
    }

    public void Dispose()
    {
        foreach (var v in voices.ToArray()) Released(v.Source);
        foreach (var d in clipData)
        {
            foreach (var a in d.Aliases) Raylib.UnloadSoundAlias(a);
            Raylib.UnloadSound(d.Sound);
        }
        clipData.Clear();
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    // ---- the mix, kept apart from the device so it can be checked headless ----

    internal readonly record struct MixResult(float Gain, float Pan, float Pitch);

    /// <summary>
    /// Gain (0..1), pan (-1 left .. 1 right) and pitch of a source heard by the ear: distance attenuation of
    /// minimum over distance beyond the minimum distance, fading out toward the maximum, blended with the flat
    /// volume by the spatial blend; Doppler from the velocities along the line between them.
    /// </summary>
    internal static MixResult Mix(AudioSource s, Vector3 pos, Vector3 vel, Vector3 ear, Vector3 earVel, NearMiss.Platform.Core.Transform? earTransform)
    {
        float blend = Math.Clamp(float.IsFinite(s.SpatialBlend) ? s.SpatialBlend : 0f, 0f, 1f);
        float pitch = float.IsFinite(s.Pitch) ? Math.Clamp(MathF.Abs(s.Pitch), 0.05f, 4f) : 1f;
        float gain = s.EffectiveVolume;
        float pan = 0f;
        if (blend > 0f)
        {
            var d = pos - ear;
            float dist = d.Length();
            float min = MathF.Max(0.01f, float.IsFinite(s.MinDistance) ? s.MinDistance : 1f);
            float max = MathF.Max(min, float.IsFinite(s.MaxDistance) ? s.MaxDistance : 500f);
            float att = Attenuation(dist, min, max);
            gain *= 1f - blend + blend * att;
            if (dist > 1e-3f)
            {
                var dir = d / dist;
                var right = earTransform != null && earTransform.SceneObject.Exists() ? earTransform.Right : Vector3.UnitX;
                if (!Finite(right) || right.LengthSquared() < 1e-6f) right = Vector3.UnitX;
                pan = Math.Clamp(Vector3.Dot(dir, Vector3.Normalize(right)), -1f, 1f) * blend;
                float level = float.IsFinite(s.DopplerLevel) ? Math.Clamp(s.DopplerLevel, 0f, 5f) : 0f;
                if (level > 0f)
                {
                    // Speeds toward each other along the line between them (positive when closing in).
                    float listenerToward = Vector3.Dot(earVel, dir);
                    float sourceToward = -Vector3.Dot(vel, dir);
                    listenerToward = Math.Clamp(listenerToward, -SpeedOfSound * 0.5f, SpeedOfSound * 0.5f);
                    sourceToward = Math.Clamp(sourceToward, -SpeedOfSound * 0.5f, SpeedOfSound * 0.5f);
                    float shift = (SpeedOfSound + listenerToward) / (SpeedOfSound - sourceToward);
                    if (float.IsFinite(shift)) pitch *= Math.Clamp(1f + (shift - 1f) * level * blend, 0.5f, 2f);
                }
            }
        }
        return new MixResult(Math.Clamp(float.IsFinite(gain) ? gain : 0f, 0f, 1f), pan, Math.Clamp(pitch, 0.05f, 4f));
    }

    internal static float Attenuation(float dist, float min, float max)
    {
        if (!float.IsFinite(dist) || dist >= max) return 0f;
        if (dist <= min) return 1f;
        float a = min / dist;
        // Fade the last fifth of the range to silence, so sources do not cut off at the maximum distance.
        float fadeFrom = min + (max - min) * 0.8f;
        if (dist > fadeFrom) a *= 1f - (dist - fadeFrom) / (max - fadeFrom);
        return a;
    }
}
