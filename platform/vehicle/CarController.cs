using System.Numerics;

namespace NearMiss.Platform.Vehicle;

/// <summary>What the player's devices ask of the car in one frame.</summary>
public struct VehicleInput
{
    public float Steer, Throttle, Brake;
    public bool BrakeKey, Nitro, Horn, ChangeCamera;
}

/// <summary>See <see cref="CarController.InputTap"/>.</summary>
public interface IVehicleInputTap
{
    void Tap(CarController car, ref VehicleInput input);
}

/// <summary>A raycast wheel of a car: radius and suspension travel (metres). The wheel's transform is the top of its travel.</summary>
public sealed class WheelCollider : Component
{
    public float Radius { get; set; } = 0.35f;
    public float SuspensionDistance { get; set; } = 0.2f;
    /// <summary>Front wheels steer; rear wheels drive.</summary>
    public bool Steer { get; set; }
    public bool Drive { get; set; } = true;
    /// <summary>The visible wheel model that follows this wheel.</summary>
    public Transform? WheelModel { get; set; }
    /// <summary>Spring rate in N/m; 0 picks the rate that holds the car at half travel.</summary>
    public float SuspensionSpring { get; set; }
    /// <summary>Fraction of critical damping of the suspension.</summary>
    public float SuspensionDamping { get; set; } = 0.65f;
    /// <summary>Grip multiplier of this tyre.</summary>
    public float Grip { get; set; } = 1f;

    public bool IsGrounded { get; internal set; }
    /// <summary>How far the suspension is compressed, 0 (fully out) to 1 (fully in).</summary>
    public float Compression { get; internal set; }
    public Vector3 GroundPoint { get; internal set; }
    public Vector3 GroundNormal { get; internal set; }
    public Collider? GroundCollider { get; internal set; }
    /// <summary>Current steering angle in degrees.</summary>
    public float SteerAngle { get; internal set; }
    public float Rpm { get; internal set; }
    /// <summary>Load on the tyre in newtons.</summary>
    public float Load { get; internal set; }

    internal float spinDegrees;
    internal float hitDistance;
    internal Quaternion modelRestRotation = Quaternion.Identity;
    internal bool modelCaptured;
}

/// <summary>
/// The drivable car of the vehicle kit. The game reads and writes the values below; the kit drives the
/// rigid body on raycast wheels from <see cref="Throttle"/>, <see cref="BrakeInput"/>, <see cref="Steer"/>.
/// </summary>
public partial class CarController : Behaviour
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
    /// <summary>Charge used per second of nitro, and regained per second without it.</summary>
    public float NitroDrainRate { get; set; } = 25f;
    public float NitroRefillRate { get; set; } = 6f;
    /// <summary>Extra drive with nitro, as a fraction of full engine drive; nitro also lifts the top speed by <see cref="NitroSpeedBonus"/>.</summary>
    public float NitroBoost { get; set; } = 0.8f;
    public float NitroSpeedBonus { get; set; } = 0.1f;
    /// <summary>Sideways acceleration (m/s²) full steering asks for at speed; this makes steering speed-sensitive.</summary>
    public float SteerLateralAcceleration { get; set; } = 12f;
    /// <summary>Tyre friction coefficient.</summary>
    public float TyreGrip { get; set; } = 1.4f;
    /// <summary>Anti-roll stiffness per axle in N/m of compression difference.</summary>
    public float AntiRoll { get; set; } = 30000f;
    /// <summary>Downforce in newtons per (m/s)².</summary>
    public float Downforce { get; set; } = 0.6f;
    /// <summary>Air drag in newtons per (m/s)².</summary>
    public float AirDrag { get; set; } = 0.18f;
    /// <summary>Reverse top speed in km/h.</summary>
    public float MaxReverseSpeed { get; set; } = 35f;
    public int Gears { get; set; } = 6;

    // ---- parts set by content ----
    public Transform? CenterOfMass { get; set; }
    public Transform? HoodCamera { get; set; }
    public List<WheelCollider> Wheels { get; set; } = new();
    /// <summary>Objects lit with the low beams and the high beams.</summary>
    public List<Light> LowBeamLights { get; set; } = new();
    public List<Light> HighBeamLights { get; set; } = new();
    /// <summary>Renderers that glow while the headlights are on.</summary>
    public List<MeshRenderer> HeadlightGlass { get; set; } = new();
    /// <summary>Glow colour of the headlight glass.</summary>
    public Color HeadlightGlow { get; set; } = new(1f, 0.95f, 0.8f, 1f);

    // ---- state ----
    public bool EngineRunning { get; protected set; }
    [Designer] private bool canControl;
    /// <summary>Whether the player's input drives this car.</summary>
    public bool CanControl
    {
        get => canControl;
        set
        {
            if (canControl == value) return;
            canControl = value;
            if (!value && IsPlayerVehicle) { Throttle = 0f; BrakeInput = 0f; Steer = 0f; NitroInput = false; HandbrakeInput = false; }
        }
    }
    public bool IsPlayerVehicle { get; internal set; }
    public bool LowBeamHeadlightsOn { get; set; }
    public bool HighBeamHeadlightsOn { get; set; }
    /// <summary>Road speed in km/h.</summary>
    public float Speed { get; protected set; }
    public float EngineRpm { get; protected set; }
    public bool NitroActive { get; protected set; }
    /// <summary>Current gear: -1 reverse, 0 neutral, 1 and up forward.</summary>
    public int Gear { get; protected set; }
    /// <summary>Forward speed along the car's heading in m/s (negative when reversing).</summary>
    public float ForwardSpeed { get; protected set; }
    public bool IsGrounded { get; protected set; }

    // ---- inputs (from the player when controllable, or from code) ----
    public float Throttle { get; set; }
    public float BrakeInput { get; set; }
    public float Steer { get; set; }
    public bool NitroInput { get; set; }
    public bool HandbrakeInput { get; set; }

    private RigidBody? rigid;
    private bool brakeOnly;            // the brake key never turns into reverse
    private float wheelBase = 2.6f;
    private float steerAngle;
    private float flameTimer;
    private float exhaustCooldown;
    private int lastGear;
    private bool glassLit;
    private bool glassKnown;
    private bool beamsKnown, lowShown, highShown;
    private bool hornHeld;

    /// <summary>Multiplier from engine torque (N·m) to drive force (N), standing in for gearing and wheel radius.</summary>
    public const float TorqueToForce = 30f;

    public RigidBody? Rigid => rigid.Exists() ? rigid : rigid = GetComponent<RigidBody>();

    public virtual void StartEngine() { EngineRunning = true; }
    public virtual void KillEngine() { EngineRunning = false; NitroActive = false; }

    /// <summary>Centre-of-mass point in world space.</summary>
    public Vector3 CenterOfMassWorld => CenterOfMass != null ? CenterOfMass.Position : Rigid?.WorldCenterOfMass ?? Transform.Position;

    protected override void Awake()
    {
        rigid = GetComponent<RigidBody>();
        if (Wheels.Count == 0) Wheels.AddRange(GetComponentsInChildren<WheelCollider>(true));
        ConfigureBody();
    }

    /// <summary>Sets the body up for driving: interpolation, low centre of mass, wheel base from the wheels.</summary>
    public void ConfigureBody()
    {
        var rb = Rigid;
        if (rb == null) return;
        rb.Interpolation = RigidbodyInterpolation.Interpolate;
        if (rb.AngularDrag < 0.5f) rb.AngularDrag = 0.5f;
        var t = Transform;
        float minZ = float.MaxValue, maxZ = float.MinValue, sumY = 0, sumZ = 0;
        int n = 0;
        foreach (var w in Wheels)
        {
            if (!w.Exists()) continue;
            var lp = t.InverseTransformPoint(w.Transform.Position);
            minZ = MathF.Min(minZ, lp.Z); maxZ = MathF.Max(maxZ, lp.Z);
            sumY += lp.Y; sumZ += lp.Z; n++;
        }
        if (n >= 2 && maxZ - minZ > 0.5f) wheelBase = maxZ - minZ;
        if (CenterOfMass != null) rb.CenterOfMass = t.InverseTransformPoint(CenterOfMass.Position);
        else if (n > 0) rb.CenterOfMass = new Vector3(0f, sumY / n - 0.15f, sumZ / n);
    }

    protected override void Update()
    {
        if (CanControl && IsPlayerVehicle) ReadPlayerInput();
        var rb = Rigid;
        if (rb != null && rb.IsSimulated)
        {
            var v = rb.Velocity;
            Speed = v.Length() * 3.6f;
            ForwardSpeed = Vector3.Dot(v, Transform.Forward);
        }
        UpdateLights();
        UpdateWheelModels(Time.DeltaTime);
    }

    /// <summary>
    /// Sees (and may replace) what the player's devices gave each frame before the car takes it: a recorder keeps
    /// it, a replay puts back what was kept.
    /// </summary>
    public IVehicleInputTap? InputTap { get; set; }

    private void ReadPlayerInput()
    {
        var d = new VehicleInput
        {
            Steer = Input.GetAxis("Horizontal"),
            Throttle = Input.GetAxisRaw("Throttle"),
            Brake = Input.GetAxisRaw("BrakeAxis"),
            BrakeKey = Input.GetButton("Brake"),
            Nitro = Input.GetButton("Nitro"),
            Horn = Input.GetButton("Horn"),
            ChangeCamera = Input.GetButtonDown("ChangeCamera"),
        };
        InputTap?.Tap(this, ref d);
        Steer = d.Steer;
        Throttle = d.Throttle;
        BrakeInput = d.BrakeKey ? 1f : d.Brake;
        brakeOnly = d.BrakeKey && d.Brake <= 0f;
        NitroInput = d.Nitro;
        if (d.Horn) { HighBeamHeadlightsOn = true; hornHeld = true; }
        else if (hornHeld) { HighBeamHeadlightsOn = false; hornHeld = false; }
        if (d.ChangeCamera) VehicleKit.RaiseChangeCamera();
    }

    private void UpdateLights()
    {
        bool low = LowBeamHeadlightsOn, high = HighBeamHeadlightsOn;
        // The lamps follow the switches when these change; between changes other code may work a lamp itself.
        if (!beamsKnown || low != lowShown)
            for (int i = 0; i < LowBeamLights.Count; i++) { var l = LowBeamLights[i]; if (l != null) l.Enabled = low; }
        if (!beamsKnown || high != highShown)
            for (int i = 0; i < HighBeamLights.Count; i++) { var l = HighBeamLights[i]; if (l != null) l.Enabled = high; }
        beamsKnown = true; lowShown = low; highShown = high;
        bool lit = low || high;
        if (glassKnown && lit == glassLit) return;
        glassKnown = true; glassLit = lit;
        for (int i = 0; i < HeadlightGlass.Count; i++)
        {
            var m = HeadlightGlass[i]?.Material;
            if (m == null) continue;
            if (lit) m.EnableEmission(HeadlightGlow); else m.DisableEmission();
        }
    }

    private void UpdateWheelModels(float dt)
    {
        var t = Transform;
        var rot = t.Rotation;
        var up = t.Up;
        for (int i = 0; i < Wheels.Count; i++)
        {
            var w = Wheels[i];
            if (w == null || w.WheelModel == null || w.destroyed) continue;
            var model = w.WheelModel;
            if (model == w.Transform || w.Transform.IsChildOf(model)) continue; // moving it would move the wheel itself
            if (!w.modelCaptured) { w.modelRestRotation = Quaternion.Normalize(Quaternion.Conjugate(rot) * model.Rotation); w.modelCaptured = true; }
            float drop = w.IsGrounded ? w.hitDistance - w.Radius : w.SuspensionDistance;
            w.spinDegrees = (w.spinDegrees + w.Rpm * 6f * dt) % 360f;
            var local = Quat.Euler(w.spinDegrees, w.SteerAngle, 0f) * w.modelRestRotation;
            model.SetPositionAndRotation(w.Transform.Position - up * drop, rot * local);
        }
    }
}
