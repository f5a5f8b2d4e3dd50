using System.Numerics;

namespace NearMiss.Game.Garage;

/// <summary>
/// Turns the showroom's turntable and the car standing on it. The car on show is held still on the disc:
/// its body is made kinematic so the turning pose is the one drawn, and its wheels rest on the floor.
/// </summary>
public sealed class GarageTurntable : Behaviour
{
    /// <summary>Degrees per second, clockwise seen from above.</summary>
    public float degreesPerSecond = 14f;
    /// <summary>The disc that turns (this object when empty).</summary>
    public Transform? disc;
    public Orvo_MainMenuHandler? handler;

    public const float ShowroomBeamRange = 5f, ShowroomBeamIntensity = 0.7f;

    private float angle;
    private readonly Dictionary<CarController, float> restHeights = new();

    public float Angle => angle;

    protected override void Update()
    {
        angle = (angle + degreesPerSecond * Time.DeltaTime) % 360f;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathF.PI / 180f);
        var d = disc.Exists() ? disc! : Transform;
        d.LocalRotation = turn;

        var h = handler.Exists() ? handler : Orvo_MainMenuHandler.Instance;
        var car = h?.currentCar;
        if (!car.Exists() || !car!.SceneObject.ActiveInHierarchy) return;
        if (!restHeights.TryGetValue(car, out float rest)) restHeights[car] = rest = HoldStill(car);
        // The spawn point marks the disc's surface; the car's origin sits at its wheel centres above it.
        var spawn = h!.carSpawnLocation.Exists() ? h.carSpawnLocation! : Transform;
        car.Transform.SetPositionAndRotation(spawn.Position + spawn.Up * rest, turn * spawn.Rotation);
    }

    /// <summary>A car on show never drives: no physics, and the wheels sit at their resting height.
    /// Returns the height of the car's origin over the ground at rest.</summary>
    private static float HoldStill(CarController car)
    {
        var body = car.Rigid;
        if (body != null)
        {
            body.IsKinematic = true;
            body.Interpolation = RigidbodyInterpolation.None;
        }
        // Unsupported wheels hang at full travel; half of it is where they rest on the ground.
        // Road beams would glare straight into the showroom camera; on show they only glow.
        foreach (var l in car.LowBeamLights)
        {
            if (l == null) continue;
            l.Range = MathF.Min(l.Range, ShowroomBeamRange);
            l.Intensity = MathF.Min(l.Intensity, ShowroomBeamIntensity);
        }
        float rest = 0f;
        foreach (var w in car.Wheels)
        {
            if (!w.Exists()) continue;
            rest = MathF.Max(rest, w.Radius + w.SuspensionDistance * 0.5f);
            w.SuspensionDistance *= 0.5f;
        }
        return rest;
    }
}
