using System.Numerics;

namespace NearMiss.Game.Garage;

/// <summary>
/// An orbit camera for close looks: a drag on the showroom turns it round its target, the scroll wheel zooms (Alt,
/// Control and the middle button together zoom by dragging), and after a short idle time it starts turning slowly by
/// itself. Its rates are those of 50 frames per second at any frame rate.
/// </summary>
public sealed class CameraRotate : Behaviour
{
    public const string CreatedTargetName = "Cam Target";
    /// <summary>The frame time the rates are tuned for.</summary>
    public const float Step = 0.02f;

    public Transform? targetObject;
    public Vector3 targetOffset = Vector3.Zero;
    public float averageDistance = 5f;
    public float maxDistance = 20f;
    public float minDistance = 0.6f;
    public float xSpeed = 200f;
    public float ySpeed = 200f;
    public int yMinLimit = -80;
    public int yMaxLimit = 80;
    public int zoomSpeed = 40;
    public float panSpeed = 0.3f;
    public float zoomDampening = 5f;
    public float rotateOnOff = 1f;

    private float xDeg, yDeg;
    private float currentDistance, desiredDistance;
    private Quaternion currentRotation, desiredRotation, rotation;
    private Vector3 position;
    private float idleTimer, idleSmooth;
    /// <summary>Whether the held primary button was pressed on the showroom rather than on a control.</summary>
    private bool dragFromShowroom;

    public float Yaw => xDeg;
    public float Pitch => yDeg;
    public float CurrentDistance => currentDistance;
    public float DesiredDistance => desiredDistance;
    public float IdleSmooth => idleSmooth;

    protected override void Start() => Init();

    protected override void OnEnable() => Init();

    public void Init()
    {
        if (!targetObject.Exists())
        {
            var go = new SceneObject(CreatedTargetName);
            go.Transform.Position = Transform.Position + Transform.Forward * averageDistance;
            targetObject = go.Transform;
        }
        currentDistance = desiredDistance = averageDistance;
        position = Transform.Position;
        rotation = currentRotation = desiredRotation = Transform.Rotation;
        // Signed angles from where the camera looks, so the first frame's wanted rotation is the one it already has
        // (unsigned angles between the axes would mirror a yaw past 180 and swing the view round).
        var forward = Transform.Forward;
        xDeg = MathF.Atan2(forward.X, forward.Z) * (180f / MathF.PI);
        yDeg = MathF.Asin(Math.Clamp(-forward.Y, -1f, 1f)) * (180f / MathF.PI);
        position = targetObject!.Position - (Vector3.Transform(Vector3.UnitZ, rotation) * currentDistance + targetOffset);
    }

    /// <summary>A per-frame blend factor tuned at 50 frames per second, for a frame of <paramref name="dt"/> seconds.</summary>
    private static float Rate(float factor, float dt)
    {
        factor = Math.Clamp(factor, 0f, 1f);
        return factor >= 1f ? 1f : 1f - MathF.Pow(1f - factor, dt / Step);
    }

    protected override void LateUpdate()
    {
        if (!targetObject.Exists()) return;
        float dt = Time.UnscaledDeltaTime;
        float frames = dt / Step;
        if (Input.GetMouseButtonDown(0)) dragFromShowroom = ShowroomDragSurface.IsShowroom(Input.PointerPosition);

        if (Input.GetMouseButton(2) && Input.GetKey(KeyCode.LeftAlt) && Input.GetKey(KeyCode.LeftControl))
        {
            desiredDistance += MathF.Abs(desiredDistance) * (Input.GetAxis("Mouse Y") * -Step * zoomSpeed * 0.125f);
        }
        else if (Input.GetMouseButton(0) && dragFromShowroom)
        {
            xDeg += Input.GetAxis("Mouse X") * xSpeed * Step;
            yDeg = ClampAngle(yDeg - Input.GetAxis("Mouse Y") * ySpeed * Step, yMinLimit, yMaxLimit);
            currentRotation = Transform.Rotation;
            rotation = Quat.Lerp(currentRotation, desiredRotation, Rate(zoomDampening * Step, dt));
            Transform.Rotation = rotation;
            idleTimer = 0f;
            idleSmooth = 0f;
        }
        else
        {
            idleTimer += Step * frames;
            if (idleTimer > rotateOnOff && rotateOnOff > 0f)
            {
                idleSmooth = Math.Clamp(idleSmooth + (idleSmooth + Step) * 0.005f * frames, 0f, 1f);
                xDeg += xSpeed * 0.001f * idleSmooth * frames;
            }
            yDeg = ClampAngle(yDeg, yMinLimit, yMaxLimit);
            desiredRotation = Quat.Euler(yDeg, xDeg, 0f);
            currentRotation = Transform.Rotation;
            rotation = Quat.Lerp(currentRotation, desiredRotation, Rate(zoomDampening * Step * 2f, dt));
            Transform.Rotation = rotation;
        }

        float d = Math.Clamp(desiredDistance - Input.GetAxis("Mouse ScrollWheel") * Step * zoomSpeed * MathF.Abs(desiredDistance),
            minDistance, maxDistance);
        currentDistance += (d - currentDistance) * Rate(zoomDampening * Step, dt);
        desiredDistance = d;

        position = targetObject!.Position - (Vector3.Transform(Vector3.UnitZ, rotation) * currentDistance + targetOffset);
        Transform.Position = position;
    }

    public static float ClampAngle(float angle, float min, float max) => Orvo_ShowroomCamera.ClampAngle(angle, min, max);
}
