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
        if (button != null && Input.GetButtonDown(inputName)) button.OnClick.Invoke();
    }
}
