namespace NearMiss.Game.Garage;

/// <summary>
/// The customisation panel's close-up: swaps the main camera's showroom orbit for the free orbit camera (drag to turn,
/// scroll to zoom) and back. Closing the panel returns to the showroom orbit.
/// </summary>
public sealed class GarageCloseUp : Behaviour
{
    public const string CloseUpText = "CLOSE-UP", ShowroomText = "SHOWROOM";

    public Text? label;

    public bool CloseUpOn { get; private set; }

    public void Toggle() => Set(!CloseUpOn);

    public void Set(bool on)
    {
        var cam = Camera.Main;
        var orbit = cam != null ? cam.GetComponent<Orvo_ShowroomCamera>() : null;
        var free = cam != null ? cam.GetComponent<CameraRotate>() : null;
        if (orbit == null || free == null) { CloseUpOn = false; return; }
        CloseUpOn = on;
        // The free camera starts from where the showroom camera is (enabling it re-reads the camera's placement).
        orbit.Enabled = !on;
        free.Enabled = on;
        if (label.Exists()) label!.Value = on ? ShowroomText : CloseUpText;
    }

    protected override void OnDisable()
    {
        if (CloseUpOn) Set(false);
    }
}
