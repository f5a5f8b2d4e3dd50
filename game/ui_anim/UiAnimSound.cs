using NearMiss.Game.Common;

namespace NearMiss.Game.UiAnim;

/// <summary>The sounds of the interface animations: one shared source per clip, found by the clip's name.</summary>
internal static class UiAnimSound
{
    /// <summary>
    /// The source of an existing object named like the clip, else a new non-positional one on the main camera that
    /// is removed when its clip has played. Either way it ignores the listener's pause (and, when asked, its volume).
    /// Null when there is no clip or no camera to carry it.
    /// </summary>
    public static AudioSource? Find(AudioClip? clip, bool loop, bool playNow, bool ignoreListenerVolume)
    {
        if (clip == null) return null;
        var existing = SceneObject.Find(clip.Name)?.GetComponent<AudioSource>();
        if (existing.Exists())
        {
            IgnoreListener(existing!, ignoreListenerVolume);
            return existing;
        }
        var camera = Camera.Main;
        if (camera == null) return null;
        var source = Orvo_CreateAudioSource.NewAudioSource(camera.SceneObject, clip.Name, 0f, 0f, 1f, clip, loop, false, true);
        // Set before it starts, so that a source started in the pause menu is not held by the pause.
        IgnoreListener(source, ignoreListenerVolume);
        if (playNow) source.Play();
        return source;
    }

    private static void IgnoreListener(AudioSource source, bool volume)
    {
        source.IgnoreListenerPause = true;
        if (volume) source.IgnoreListenerVolume = true;
    }

    public static void Stop(AudioSource? source)
    {
        if (source.Exists() && source!.IsPlaying) source.Stop();
    }
}
