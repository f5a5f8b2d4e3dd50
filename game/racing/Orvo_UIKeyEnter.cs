namespace NearMiss.Game.Racing;

/// <summary>A keyboard or gamepad shortcut that clicks the button on the same object.</summary>
public sealed class Orvo_UIKeyEnter : Behaviour
{
    public string inputName = "Submit";
    /// <summary>A screen shown over this button: while it is up, the key belongs to that screen and does nothing here.</summary>
    public SceneObject? standAsideWhileShown;

    private Button? button;
    // Whether that screen was up at the end of the last frame: a key that closes it in this frame (Escape is both
    // "back" and "pause") was pressed on it, whichever shortcut runs first.
    private bool screenWasUp;

    protected override void Start() => button = GetComponent<Button>();

    protected override void Update()
    {
        if (button == null || !Input.GetButtonDown(inputName)) return;
        // Submit with a control focused from the keyboard or pad already presses that control: one key, one click.
        if (inputName == "Submit" && UiSystem.ShowFocus && UiSystem.Selected is { } focused && focused.IsInteractable()) return;
        if (screenWasUp || ScreenUp) return;
        // A dialog open over this button keeps its keys to itself.
        if (!UiSystem.ShortcutReaches(SceneObject)) return;
        // A key pressed on an ad that covers the game belongs to the ad.
        if (Ads.ScreenCoveredThisFrame) return;
        button.OnClick.Invoke();
    }

    protected override void LateUpdate() => screenWasUp = ScreenUp;

    private bool ScreenUp => standAsideWhileShown.Exists() && standAsideWhileShown!.ActiveInHierarchy;
}
