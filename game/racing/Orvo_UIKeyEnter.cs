using NearMiss.Platform;

namespace NearMiss.Game;

/// <summary>A keyboard or gamepad shortcut that clicks the button on the same object.</summary>
public sealed class Orvo_UIKeyEnter : Behaviour
{
    public string inputName = "Submit";

    private Button? button;

    protected override void Start() => button = GetComponent<Button>();

    protected override void Update()
    {
        if (button == null || !Input.GetButtonDown(inputName)) return;
        // Submit with a control focused from the keyboard or pad already presses that control: one key, one click.
        if (inputName == "Submit" && UiSystem.ShowFocus && UiSystem.Selected is { } focused && focused.IsInteractable()) return;
        button.OnClick.Invoke();
    }
}
