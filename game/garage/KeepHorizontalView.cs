namespace NearMiss.Game.Garage;

/// <summary>
/// Keeps a camera's sideways view on windows narrower than 16:9: the field of view (vertical) opens so the view
/// is as wide as designed, and the car on show stays clear of the screen's side buttons. Whatever else sets the
/// field of view is taken as the design for 16:9.
/// </summary>
public sealed class KeepHorizontalView : Behaviour
{
    public float designAspect = 16f / 9f;

    private Camera? cam;
    private float designed = -1f, written = -1f;

    protected override void Start() => cam = GetComponent<Camera>();

    protected override void LateUpdate()
    {
        if (cam == null) return;
        if (cam.FieldOfView != written) designed = cam.FieldOfView;
        var size = UiSystem.ScreenSize;
        float aspect = size.Y > 0f ? size.X / size.Y : designAspect;
        float fov = designed;
        if (aspect < designAspect && aspect > 0.2f)
        {
            float half = MathF.Tan(designed * MathF.PI / 360f) * designAspect / aspect;
            fov = Math.Clamp(MathF.Atan(half) * 360f / MathF.PI, 1f, 120f);
        }
        cam.FieldOfView = fov;
        written = fov;
    }
}
