namespace NearMiss.Game.Garage;

/// <summary>The empty part of the garage screen: drags that start on it (not on a button) turn the showroom camera.</summary>
public sealed class ShowroomDragSurface : Behaviour, IDragHandler
{
    public Orvo_ShowroomCamera? showroomCamera;

    public void OnDrag(PointerEventData e)
    {
        var cam = showroomCamera.Exists() ? showroomCamera : FindFirstObjectByType<Orvo_ShowroomCamera>();
        if (cam != null && cam.IsActiveAndEnabled) cam.OnDrag(e);
    }

    /// <summary>Whether a window pixel shows the showroom itself: no interface there, or only a drag surface.</summary>
    public static bool IsShowroom(System.Numerics.Vector2 windowPixel)
    {
        var hit = UiSystem.Raycast(windowPixel);
        return hit == null || hit.GetComponent<ShowroomDragSurface>() != null;
    }
}
