namespace NearMiss.Platform.Services;

/// <summary>
/// Silences the game while a full-screen ad is up, as a phone does when the ad's screen takes over: the global
/// listener is paused, and sources that ignore the listener pause (music, interface clicks) are muted. On release
/// the listener returns to the pause state the game left it in when the ad opened, and the muted sources are
/// heard again.
/// </summary>
internal sealed class AdSoundHold
{
    private readonly List<AudioSource> muted = new();
    private bool holding, listenerPausedBefore;

    public bool Holding => holding;

    /// <summary>Call after the game has heard that it lost focus and was paused.</summary>
    public void Hold()
    {
        if (holding) return;
        holding = true;
        listenerPausedBefore = AudioListener.Pause;
        AudioListener.Pause = true;
        Refresh();
    }

    /// <summary>Mutes sources that started since the last call and would play through the listener pause.</summary>
    public void Refresh()
    {
        if (!holding) return;
        var playing = AudioListener.Playing;
        for (int i = 0; i < playing.Count; i++)
        {
            var s = playing[i];
            if (s.IgnoreListenerPause && !s.Mute && s.Exists()) { s.Mute = true; muted.Add(s); }
        }
    }

    /// <summary>Call before the game hears that it is resumed and has the focus again.</summary>
    public void Release()
    {
        if (!holding) return;
        holding = false;
        foreach (var s in muted) if (s.Exists()) s.Mute = false;
        muted.Clear();
        AudioListener.Pause = listenerPausedBefore;
    }
}
