using System.Numerics;

namespace NearMiss.Game.Garage;

/// <summary>
/// Keeps the garage cameras' target on the car on show, and while a panel covers part of the screen moves the view
/// back and aside so the whole car stays in sight in the part left free.
/// </summary>
public sealed class GarageShowroomFraming : Behaviour
{
    public Orvo_MainMenuHandler? handler;
    public Orvo_ShowroomCamera? showroomCamera;
    /// <summary>The point the cameras orbit; moved here every frame.</summary>
    public Transform? target;
    /// <summary>Panels that take the right of the screen when shown.</summary>
    public List<RectTransform> panels = new();
    public float baseDistance = 9f;
    /// <summary>Height of the orbited point above the car's origin.</summary>
    public float lookHeight = 0.35f;
    /// <summary>Free space kept round the car, in metres.</summary>
    public float margin = 2.4f;

    /// <summary>When the scene is live: puts the orbit cameras on the main camera if the scene did not (it cannot find
    /// the camera while it is being built).</summary>
    protected override void Start()
    {
        if (showroomCamera.Exists() || !target.Exists()) return;
        var main = Camera.Main;
        if (main == null) { Log.Warning("the garage has no main camera to turn round the car"); return; }
        var cam = main.SceneObject;
        showroomCamera = cam.GetComponent<Orvo_ShowroomCamera>() ?? cam.AddComponent<Orvo_ShowroomCamera>();
        showroomCamera.target = target;
        showroomCamera.distance = baseDistance;
        showroomCamera.orbitSpeed = 6f;
        showroomCamera.orbitY = 8f;
        if (cam.GetComponent<CameraRotate>() == null)
        {
            var closeUp = cam.AddComponent<CameraRotate>();
            closeUp.Enabled = false;
            closeUp.targetObject = target;
            closeUp.averageDistance = 6.5f;
            closeUp.minDistance = 3.2f;
            closeUp.maxDistance = 14f;
            closeUp.yMinLimit = 2;
            closeUp.yMaxLimit = 60;
            closeUp.xSpeed = 120f;
            closeUp.ySpeed = 80f;
        }
    }

    /// <summary>The share of the screen's width left free by an open panel (1 with none open).</summary>
    public float FreeShare { get; private set; } = 1f;

    protected override void Update()
    {
        var h = handler.Exists() ? handler : Orvo_MainMenuHandler.Instance;
        var car = h?.currentCar;
        var cam = showroomCamera.Exists() ? showroomCamera! : null;
        if (!target.Exists() || !car.Exists() || cam == null) return;

        var centre = car!.Transform.Position + Vector3.UnitY * lookHeight;
        float width = MathF.Max(1f, UiSystem.ScreenSize.X), height = MathF.Max(1f, UiSystem.ScreenSize.Y);
        float left = width;
        foreach (var p in panels)
            if (p.Exists() && p.SceneObject.ActiveInHierarchy) left = MathF.Min(left, MathF.Max(0f, p.ScreenRect.X));
        FreeShare = Math.Clamp(left / width, 0.3f, 1f);
        if (FreeShare > 0.99f)
        {
            cam.distance = baseDistance;
            target!.Position = centre;
            return;
        }
        var lens = cam.GetComponent<Camera>();
        float tanHalf = MathF.Tan((lens != null ? lens.FieldOfView : 36f) * MathF.PI / 360f) * width / height;
        var box = car.GetComponent<BoxCollider>();
        float length = box != null ? MathF.Max(box.Size.X, box.Size.Z) : 5f;
        // Far enough for the car to fit the free part, then aside so it sits in that part's middle.
        float d = MathF.Max(baseDistance, (length + margin) / (FreeShare * 2f * tanHalf));
        float aside = (1f - FreeShare) * tanHalf * d;
        cam.distance = d;
        target!.Position = centre + cam.Transform.Right * aside;
    }
}
