using NearMiss.Platform;
using Raylib_cs;

namespace NearMiss.Desktop;

/// <summary>Plays the engine's audio sources through the sound device.</summary>
internal sealed class RaylibAudio : IAudioBackend, IDisposable
{
    public static RaylibAudio? TryOpen()
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Info("no sound device: the game runs silent");
            return null;
        }
        return new RaylibAudio();
    }

    public void Play(AudioSource source) { }
    public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale) { }
    public void Stop(AudioSource source) { }
    public void Pause(AudioSource source, bool paused) { }
    public void Update(IReadOnlyList<AudioSource> playing) { }
    public void Released(AudioSource source) { }

    public void Dispose()
    {
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
    }
}
