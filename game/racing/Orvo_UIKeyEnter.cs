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
        // With a control focused from the keyboard or pad, that control takes the press: one key, one click.
        if (UiSystem.ShowFocus && UiSystem.Selected != null) return;
        button.OnClick.Invoke();
    }
}
