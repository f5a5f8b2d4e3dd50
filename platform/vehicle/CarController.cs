using System.Numerics;

namespace NearMiss.Platform;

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

    protected override void FixedUpdate()
    {
        var rb = Rigid;
        float dt = Time.FixedDeltaTime;
        if (rb == null || !rb.IsSimulated || dt <= 0f) return;
        var t = Transform;
        var rot = rb.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var v = rb.Velocity;
        float fwdSpeed = Vector3.Dot(v, fwd);
        ForwardSpeed = fwdSpeed;
        Speed = v.Length() * 3.6f;
        UpdateNitro(dt);
        if (rb.IsKinematic) { IsGrounded = false; UpdateEngine(fwdSpeed, 0f, dt); return; }

        float throttle = Clean(Throttle, 0f, 1f);
        float brakeIn = Clean(BrakeInput, 0f, 1f);
        float steer = Clean(Steer, -1f, 1f);
        float m = rb.Mass;
        float g = MathF.Abs(Physics.Gravity.Y) > 0.1f ? MathF.Abs(Physics.Gravity.Y) : 9.81f;
        float limit = MaxSpeed / 3.6f * (NitroActive ? 1f + NitroSpeedBonus : 1f);

        // What the pedals mean at this speed: brake while rolling the other way, then drive.
        float drive = 0f, brake = 0f;
        if (fwdSpeed < -1f)
        {
            brake = throttle;
            if (brakeIn > 0f && !brakeOnly) drive = -brakeIn; else brake = MathF.Max(brake, brakeIn);
        }
        else
        {
            drive = throttle;
            if (brakeIn > 0f)
            {
                if (fwdSpeed > 1f || brakeOnly || throttle > 0f) brake = brakeIn;
                else drive = -brakeIn;
            }
        }
        if (!EngineRunning) drive = 0f;
        if (drive == 0f && brake == 0f && MathF.Abs(fwdSpeed) < 0.5f) brake = 0.3f; // hold still when idle

        float driveForce = 0f;
        if (drive > 0f)
        {
            float frac = Mathx.Clamp01(fwdSpeed / MathF.Max(1f, MaxSpeed / 3.6f));
            driveForce = drive * MaxEngineTorque * TorqueToForce * Mathx.LerpUnclamped(1f, 0.35f, frac);
            if (NitroActive) driveForce += MaxEngineTorque * TorqueToForce * NitroBoost;
            if (fwdSpeed >= limit) driveForce = 0f;
        }
        else if (drive < 0f && fwdSpeed > -MaxReverseSpeed / 3.6f)
            driveForce = drive * MaxEngineTorque * TorqueToForce * 0.5f;

        // Speed-sensitive steering: full lock asks for a fixed sideways acceleration, capped by the lock angle.
        float vs = MathF.Max(MathF.Abs(fwdSpeed), 1f);
        float maxAngle = MathF.Min(MaxSteerAngle, MathF.Atan(wheelBase * SteerLateralAcceleration / (vs * vs)) * Mathx.Rad2Deg);
        float targetAngle = steer * maxAngle;
        steerAngle = Mathx.MoveTowards(steerAngle, targetAngle, MathF.Max(maxAngle, 5f) * 6f * dt);
        if (MathF.Abs(steerAngle) > maxAngle) steerAngle = MathF.Sign(steerAngle) * maxAngle;

        int driven = 0, count = 0;
        for (int i = 0; i < Wheels.Count; i++)
        {
            var w = Wheels[i];
            if (w == null || w.destroyed) continue;
            count++;
            if (w.Drive) driven++;
        }
        var world = PhysicsWorld.Existing;
        if (count == 0 || world == null) { IsGrounded = false; UpdateEngine(fwdSpeed, drive, dt); return; }
        float share = m / count;
        var comWorld = rb.WorldCenterOfMass;
        var bodyPos = rb.Position;
        bool anyGrounded = false;
        int mask = Physics.DefaultRaycastLayers;

        for (int i = 0; i < Wheels.Count; i++)
        {
            var w = Wheels[i];
            if (w == null || w.destroyed) continue;
            w.SteerAngle = w.Steer ? steerAngle : 0f;
            // From the solver's pose: between steps the transform shows an interpolated one, a little behind.
            var origin = bodyPos + Vector3.Transform(t.InverseTransformPoint(w.Transform.Position), rot);
            float susp = MathF.Max(0.01f, w.SuspensionDistance);
            float len = susp + MathF.Max(0.05f, w.Radius);
            if (!world.Raycast(origin, -up, len, mask, false, rb, out var hit))
            {
                w.IsGrounded = false; w.Compression = 0f; w.Load = 0f; w.GroundCollider = null; w.hitDistance = len;
                float freeSpin = fwdSpeed / MathF.Max(0.05f, w.Radius);
                w.Rpm = w.Drive && drive != 0f ? w.Rpm : freeSpin * 60f / (2f * MathF.PI);
                continue;
            }
            anyGrounded = true;
            w.IsGrounded = true; w.GroundPoint = hit.Point; w.GroundNormal = hit.Normal; w.GroundCollider = hit.Collider;
            w.hitDistance = hit.Distance;
            float compression = len - hit.Distance;
            w.Compression = Mathx.Clamp01(compression / susp);

            // Suspension: a spring that carries the car at half travel, a damper, and a stiff stop at the end.
            float k = w.SuspensionSpring > 0f ? w.SuspensionSpring : share * g / (susp * 0.5f);
            float c = 2f * Mathx.Clamp(w.SuspensionDamping, 0f, 2f) * MathF.Sqrt(k * share);
            var pv = rb.GetPointVelocity(hit.Point);
            // How fast the travel shortens: the contact point's speed into the ground, along the suspension.
            // (Along the body's own up axis a pitched or rolled car at speed would read its road speed as bump.)
            float alongUp = MathF.Max(0.3f, Vector3.Dot(up, hit.Normal));
            float closing = -Vector3.Dot(pv, hit.Normal) / alongUp;
            float fs = k * compression + c * closing;
            if (compression > susp) fs += 4f * k * (compression - susp);
            fs = Mathx.Clamp(fs, 0f, share * g * 6f);
            w.Load = fs;
            rb.AddForceAtPosition(up * fs, hit.Point);

            // Tyre: sideways grip removes part of the slip each step; drive and brakes along the rolling direction.
            var wf = w.Steer && steerAngle != 0f ? Vector3.Transform(fwd, Quaternion.CreateFromAxisAngle(up, steerAngle * Mathx.Deg2Rad)) : fwd;
            var ws = Vector3.Cross(up, wf);
            float vLong = Vector3.Dot(pv, wf);
            float vLat = Vector3.Dot(pv, ws);
            float mu = TyreGrip * MathF.Max(0f, w.Grip);
            bool rear = !w.Steer;
            if (rear) mu *= 1.1f;
            bool handbrake = HandbrakeInput && rear;
            if (handbrake) mu *= 0.45f;
            float maxF = mu * fs;
            float fLat = -vLat * share / dt * 0.6f;

            float fLong = w.Drive && driven > 0 ? driveForce / driven : 0f;
            float b = handbrake ? 1f : brake;
            if (b > 0f)
            {
                float fb = b * BrakeTorque / MathF.Max(0.05f, w.Radius);
                float stop = MathF.Abs(vLong) * share / dt;
                fLong -= MathF.Sign(vLong) * MathF.Min(fb, stop);
            }
            fLong -= vLong * share * 0.0015f; // rolling resistance
            float total = MathF.Sqrt(fLong * fLong + fLat * fLat);
            if (total > maxF && total > 0f) { float s = maxF / total; fLong *= s; fLat *= s; }

            // Tyre forces act at the height of the centre of mass, so cornering does not roll the car over.
            var at = hit.Point + up * (Vector3.Dot(comWorld - hit.Point, up) * 0.85f);
            rb.AddForceAtPosition(wf * fLong + ws * fLat, at);
            w.Rpm = vLong / MathF.Max(0.05f, w.Radius) * 60f / (2f * MathF.PI);
        }
        IsGrounded = anyGrounded;
        ApplyAntiRoll(rb, up);

        // Air: drag against the motion, downforce pressing the car onto the road.
        float speed = v.Length();
        if (speed > 0.1f) rb.AddForce(-v * speed * AirDrag);
        if (anyGrounded) rb.AddForce(-up * (fwdSpeed * fwdSpeed * Downforce));

        if (anyGrounded) ApplyAssists(rb, up, fwd, fwdSpeed, dt);
        if (anyGrounded && fwdSpeed > limit)
        {
            // Top speed: take the excess off quickly rather than letting drive and drag argue about it.
            var vel = rb.Velocity;
            float along = Vector3.Dot(vel, fwd);
            float excess = along - limit;
            rb.Velocity = vel - fwd * (excess * 0.5f);
        }
        UpdateEngine(fwdSpeed, drive, dt);
    }

    private void ApplyAntiRoll(RigidBody rb, Vector3 up)
    {
        if (AntiRoll <= 0f) return;
        // Pair the wheels of each axle: the steering ones and the others.
        for (int axle = 0; axle < 2; axle++)
        {
            WheelCollider? left = null, rightW = null;
            float minX = float.MaxValue, maxX = float.MinValue;
            for (int i = 0; i < Wheels.Count; i++)
            {
                var w = Wheels[i];
                if (w == null || w.destroyed || w.Steer != (axle == 0)) continue;
                float x = Transform.InverseTransformPoint(w.Transform.Position).X;
                if (x < minX) { minX = x; left = w; }
                if (x > maxX) { maxX = x; rightW = w; }
            }
            if (left == null || rightW == null || left == rightW) continue;
            float diff = (left.Compression - rightW.Compression) * MathF.Max(0.01f, left.SuspensionDistance);
            float f = diff * AntiRoll;
            if (left.IsGrounded) rb.AddForceAtPosition(up * f, left.GroundPoint);
            if (rightW.IsGrounded) rb.AddForceAtPosition(-up * f, rightW.GroundPoint);
        }
    }

    private void ApplyAssists(RigidBody rb, Vector3 up, Vector3 fwd, float fwdSpeed, float dt)
    {
        float ang = Mathx.Clamp01(SteerHelperAngularVelStrength);
        float lin = Mathx.Clamp01(SteerHelperLinearVelStrength);
        if (ang > 0f)
        {
            // Damp the part of the yaw rate that the steering does not ask for.
            var w = rb.AngularVelocity;
            float yaw = Vector3.Dot(w, up);
            float wanted = fwdSpeed * MathF.Tan(steerAngle * Mathx.Deg2Rad) / wheelBase;
            float excess = yaw - wanted;
            rb.AngularVelocity = w - up * (excess * Mathx.Clamp01(ang * 12f * dt));
        }
        if (lin > 0f)
        {
            // Turn the ground velocity toward the heading, keeping its size.
            var v = rb.Velocity;
            var vUp = up * Vector3.Dot(v, up);
            var flat = v - vUp;
            float s = flat.Length();
            if (s > 2f)
            {
                var heading = fwdSpeed >= 0f ? fwd : -fwd;
                var dir = flat / s;
                var turned = Vector3.Normalize(Vector3.Lerp(dir, heading, Mathx.Clamp01(lin * 12f * dt)));
                rb.Velocity = turned * s + vUp;
            }
        }
    }

    private void UpdateNitro(float dt)
    {
        bool want = NitroInput && UseNitro && EngineRunning && NitroCharge > 0f;
        NitroActive = want;
        if (want)
        {
            NitroCharge = MathF.Max(0f, NitroCharge - NitroDrainRate * dt);
            flameTimer -= dt;
            if (flameTimer <= 0f) { flameTimer = 0.35f; VehicleKit.RaiseExhaustFlame(this); }
        }
        else
        {
            flameTimer = 0f;
            if (!NitroInput) NitroCharge = MathF.Min(100f, NitroCharge + NitroRefillRate * dt);
        }
        if (!float.IsFinite(NitroCharge)) NitroCharge = 0f;
    }

    private void UpdateEngine(float fwdSpeed, float drive, float dt)
    {
        exhaustCooldown -= dt;
        if (!EngineRunning) { EngineRpm = Mathx.MoveTowards(EngineRpm, 0f, 4000f * dt); Gear = 0; lastGear = 0; return; }
        int gears = Math.Max(1, Gears);
        float top = MathF.Max(1f, MaxSpeed / 3.6f);
        float frac = Mathx.Clamp01(MathF.Abs(fwdSpeed) / top);
        int gear;
        float band;
        if (fwdSpeed < -0.5f) { gear = -1; band = Mathx.Clamp01(-fwdSpeed / MathF.Max(1f, MaxReverseSpeed / 3.6f)); }
        else
        {
            // Longer gears toward the top: gear i ends at (i / n)^0.8 of the top speed.
            gear = 1;
            while (gear < gears && frac > MathF.Pow(gear / (float)gears, 0.8f)) gear++;
            float lo = gear == 1 ? 0f : MathF.Pow((gear - 1) / (float)gears, 0.8f);
            float hi = MathF.Pow(gear / (float)gears, 0.8f);
            band = Mathx.Clamp01((frac - lo) / MathF.Max(1e-3f, hi - lo));
        }
        float floor = gear == 1 || gear == -1 ? MinEngineRpm : MinEngineRpm + (MaxEngineRpm - MinEngineRpm) * 0.45f;
        float target = Mathx.LerpUnclamped(floor, MaxEngineRpm, band);
        if (MathF.Abs(fwdSpeed) < 1f) target = Mathx.LerpUnclamped(MinEngineRpm, MaxEngineRpm * 0.6f, MathF.Abs(drive));
        EngineRpm = Mathx.MoveTowards(EngineRpm, target, 12000f * dt);
        if (gear > lastGear && lastGear >= 1 && drive > 0.5f && exhaustCooldown <= 0f)
        {
            exhaustCooldown = 0.5f;
            VehicleKit.RaiseExhaustFlame(this);
        }
        Gear = gear;
        lastGear = gear;
    }

    private static float Clean(float v, float min, float max) => float.IsFinite(v) ? Mathx.Clamp(v, min, max) : 0f;
}
