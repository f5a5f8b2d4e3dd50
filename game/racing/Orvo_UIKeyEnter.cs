using NearMiss.Platform;

namespace NearMiss.Game;

/// <summary>A keyboard or gamepad shortcut that clicks the button on the same object.</summary>
public sealed class Orvo_UIKeyEnter : Behaviour
{
    public string inputName = "Submit";
    /// <summary>A screen shown over this button: while it is up, the shortcut belongs to that screen and does nothing here.</summary>
    public SceneObject? standAsideWhileShown;

    private Button? button;
    /// <summary>The frame in which a shortcut last clicked its button: one key press moves the interface one step.</summary>
    private static long clickedFrame = -1;

    static Orvo_UIKeyEnter() => Engine.RegisterResetHook(() => clickedFrame = -1);

    protected override void Start() => button = GetComponent<Button>();

    protected override void Update()
    {
        if (button == null || !Input.GetButtonDown(inputName)) return;
        // Submit with a control focused from the keyboard or pad already presses that control: one key, one click.
        if (inputName == "Submit" && UiSystem.ShowFocus && UiSystem.Selected is { } focused && focused.IsInteractable()) return;
        if (standAsideWhileShown.Exists() && standAsideWhileShown!.ActiveInHierarchy) return;
        // Escape is both "back" and "pause": a shortcut that already acted in this frame (closing a screen) has used the key.
        if (clickedFrame == Time.FrameCount) return;
        clickedFrame = Time.FrameCount;
        button.OnClick.Invoke();
    }
}
