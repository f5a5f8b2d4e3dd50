using System.Numerics;

namespace NearMiss.Platform;

/// <summary>A raycast wheel of a car: radius and suspension travel (metres).</summary>
public sealed class WheelCollider : Component
{
    public float Radius { get; set; } = 0.35f;
    public float SuspensionDistance { get; set; } = 0.2f;
    /// <summary>Front wheels steer; rear wheels drive.</summary>
    public bool Steer { get; set; }
    public bool Drive { get; set; } = true;
    /// <summary>The visible wheel model that follows this wheel.</summary>
    public Transform? WheelModel { get; set; }
}

/// <summary>
/// The drivable car of the vehicle kit. The game reads and writes the values below; the kit drives the
/// rigid body on raycast wheels from <see cref="Throttle"/>, <see cref="BrakeInput"/>, <see cref="Steer"/>.
/// </summary>
public class CarController : Behaviour
{
    // ---- tuning (designer values) ----
    /// <summary>Newton-metres at the wheels at full throttle.</summary>
    public float MaxEngineTorque { get; set; } = 350f;
    /// <summary>Newton-metres of braking per wheel at full brake.</summary>
    public float BrakeTorque { get; set; } = 2500f;
    /// <summary>Top speed in km/h.</summary>
    public float MaxSpeed { get; set; } = 220f;
    /// <summary>Steering assist damping spin (0..1).</summary>
    public float SteerHelperAngularVelStrength { get; set; } = 0.1f;
    /// <summary>Steering assist aligning velocity with the heading (0..1).</summary>
    public float SteerHelperLinearVelStrength { get; set; } = 0.1f;
    public float MaxSteerAngle { get; set; } = 35f;
    public float MinEngineRpm { get; set; } = 800f;
    public float MaxEngineRpm { get; set; } = 7000f;
    /// <summary>Whether this car may use nitro.</summary>
    public bool UseNitro { get; set; }
    /// <summary>Nitro charge 0..100; drains while used, refills otherwise.</summary>
    public float NitroCharge { get; set; } = 100f;

    // ---- parts set by content ----
    public Transform? CenterOfMass { get; set; }
    public Transform? HoodCamera { get; set; }
    public List<WheelCollider> Wheels { get; set; } = new();
    /// <summary>Objects lit with the low beams and the high beams.</summary>
    public List<Light> LowBeamLights { get; set; } = new();
    public List<Light> HighBeamLights { get; set; } = new();
    /// <summary>Renderers that glow while the headlights are on.</summary>
    public List<MeshRenderer> HeadlightGlass { get; set; } = new();

    // ---- state ----
    public bool EngineRunning { get; protected set; }
    /// <summary>Whether the player's input drives this car.</summary>
    public bool CanControl { get; set; }
    public bool IsPlayerVehicle { get; internal set; }
    public bool LowBeamHeadlightsOn { get; set; }
    public bool HighBeamHeadlightsOn { get; set; }
    /// <summary>Road speed in km/h.</summary>
    public float Speed { get; protected set; }
    public float EngineRpm { get; protected set; }
    public bool NitroActive { get; protected set; }

    // ---- inputs (from the player when controllable, or from code) ----
    public float Throttle { get; set; }
    public float BrakeInput { get; set; }
    public float Steer { get; set; }
    public bool NitroInput { get; set; }
    public bool HandbrakeInput { get; set; }

    public RigidBody? Rigid => GetComponent<RigidBody>();

    public virtual void StartEngine() { EngineRunning = true; }
    public virtual void KillEngine() { EngineRunning = false; }

    /// <summary>Centre-of-mass point in world space.</summary>
    public Vector3 CenterOfMassWorld => CenterOfMass != null ? CenterOfMass.Position : Transform.Position;
}
