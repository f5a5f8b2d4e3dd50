namespace NearMiss.Game.Garage;

/// <summary>
/// Keeps the customisation panel's flow whole: the category menu is back whenever no category is open (also after a
/// new car comes on show), the camera turns by itself again there, and a colour only tried on comes off the car
/// when the paint category closes.
/// </summary>
public sealed class GarageCustomisationFlow : Behaviour
{
    public Orvo_ModHandler? modHandler;

    private bool paintOpen;

    protected override void Update()
    {
        var m = modHandler;
        if (m == null) return;
        bool paint = Shown(m.colorClass);
        if (paintOpen && !paint) RestorePaint();
        paintOpen = paint;
        if (Shown(m.colorClass) || Shown(m.wheelClass) || Shown(m.modificationClass) || Shown(m.upgradesClass) || Shown(m.decalsClass)
            || Shown(m.neonsClass) || Shown(m.spoilerClass) || Shown(m.sirenClass)) return;
        if (m.mainCustomLayout.Exists() && !m.mainCustomLayout!.ActiveSelf)
        {
            m.mainCustomLayout.SetActive(true);
            m.ToggleAutoRotation(true);
        }
    }

    protected override void OnDisable()
    {
        if (paintOpen) RestorePaint();
        paintOpen = false;
        modHandler?.ToggleAutoRotation(true);
    }

    private static void RestorePaint() => FindFirstObjectByType<Orvo_VehicleUpgrade_PaintManager>()?.Reapply();

    private static bool Shown(SceneObject? o) => o.Exists() && o!.ActiveSelf;
}
