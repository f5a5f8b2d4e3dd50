using System.Numerics;

namespace NearMiss.Game.Garage;

/// <summary>
/// The garage's main camera: circles the car on show by itself, follows drags on the empty showroom and the
/// gamepad's right stick, and is steered by the customisation panel.
/// </summary>
public sealed class Orvo_ShowroomCamera : Behaviour
{
    public const string NoTarget = "Camera target not found!";
    /// <summary>Right-stick orbit speeds, degrees per second at full tilt.</summary>
    public const float StickYawSpeed = 90f, StickPitchSpeed = 45f;

    public Transform? target;
    public float distance = 8f;
    public bool orbitingNow = true;
    public float orbitSpeed = 5f;
    public bool smooth = true;
    public float smoothingFactor = 5f;
    public float minY = 5f;
    public float maxY = 35f;
    public float dragSpeed = 10f;
    [NotCopied] public float orbitX;
    [NotCopied] public float orbitY;

    protected override void LateUpdate()
    {
        if (!target.Exists())
        {
            Log.Warning(NoTarget);
            Enabled = false;
            return;
        }
        if (orbitingNow) orbitX += Time.DeltaTime * orbitSpeed;
        Stick(Time.UnscaledDeltaTime);
        orbitY = ClampAngle(orbitY, minY, maxY);

        var rotation = Quat.Euler(orbitY, orbitX, 0f);
        var position = target!.Position + Vector3.Transform(new Vector3(0f, 0f, -distance), rotation);
        if (smooth)
        {
            float t = Time.UnscaledDeltaTime * 10f;
            Transform.Rotation = Quat.Slerp(Transform.Rotation, rotation, t);
            Transform.Position = Vector3.Lerp(Transform.Position, position, Math.Clamp(t, 0f, 1f));
        }
        else
        {
            Transform.Rotation = rotation;
            Transform.Position = position;
        }
    }

    /// <summary>The gamepad's right stick orbits like a drag: sideways turns, up raises the view.</summary>
    private void Stick(float dt)
    {
        var source = Input.Source;
        if (source == null) return;
        float x = source.GamepadAxis(2), y = source.GamepadAxis(3);
        if (MathF.Abs(x) > 0.15f) orbitX += x * StickYawSpeed * dt;
        if (MathF.Abs(y) > 0.15f) orbitY += y * StickPitchSpeed * dt;
    }

    /// <summary>Brings an angle into -360..360 once, then clamps it to <paramref name="min"/>..<paramref name="max"/>.</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Math.Clamp(angle, min, max);
    }

    public void ToggleAutoRotation(bool on) => orbitingNow = on;

    public void SetHorizontal(float yaw) => orbitX = yaw;

    public void SetVertical(float pitch) => orbitY = pitch;

    /// <summary>A drag turns the view; <paramref name="e"/>'s delta is in window pixels, y down.</summary>
    public void OnDrag(PointerEventData e)
    {
        orbitX += e.Delta.X * dragSpeed * 0.02f;
        // Dragging up lowers the view, as with a y-up delta.
        orbitY += e.Delta.Y * dragSpeed * 0.02f;
    }
}
