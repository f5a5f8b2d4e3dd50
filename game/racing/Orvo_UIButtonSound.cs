using NearMiss.Game.Common;

namespace NearMiss.Game.Racing;

/// <summary>Plays the click sound when its button is pressed; heard in the pause menu too.</summary>
public sealed class Orvo_UIButtonSound : Behaviour, IPointerClickHandler, ISubmitHandler
{
    private AudioSource? clickSound;

    /// <summary>The source made by the last click, or null.</summary>
    public AudioSource? ClickSound => clickSound;

    public void OnPointerClick(PointerEventData e) => Click();

    public void OnSubmit(PointerEventData e) => Click();

    private void Click()
    {
        var camera = Camera.Main;
        if (camera == null) return;
        var clip = Orvo_ProjectSettings.Instance.buttonClickAudioClip;
        // The source is positioned before it starts, so it must ignore the pause before it plays.
        clickSound = Orvo_CreateAudioSource.NewAudioSource(camera.SceneObject, clip != null ? clip.Name : "Button Click",
            0f, 0f, 1f, clip, false, false, true);
        clickSound.IgnoreListenerPause = true;
        clickSound.Play();
    }
}
