/*
 * Turns a car's pedal and steering inputs into forces and velocity changes on its rigid body, once
 * per fixed physics step. FixedUpdate settles nitro, pedals, drive force and steering angle first,
 * because the wheel loop works from those results, packed in a WheelStep. StepWheel casts a
 * wheel's ray, applies suspension and tyre forces, and leaves compression and contact point on the
 * wheel for ApplyAntiRoll to compare across an axle. Air forces, assists and the speed cap come
 * next. UpdateEngine runs last and derives gear and revs from speed; neither feeds back into the
 * drive force. The steering angle, nitro charge, flame timers and last gear carry over between
 * steps.
 */
using System.Numerics;

namespace NearMiss.Platform.Vehicle;

// The car's physics step: pedals, steering, each wheel's suspension and tyre, air, assists, nitro and the engine.
public partial class CarController
{
    /// <summary>What every wheel of one step works from.</summary>
    private readonly struct WheelStep
    {
        public readonly RigidBody Rb;
        public readonly PhysicsWorld World;
        public readonly Transform T;
        public readonly Quaternion Rot;
        public readonly Vector3 Up, Fwd, ComWorld, BodyPos;
        /// <summary>
        /// Speeds are in m/s. Drive runs from -1 (full reverse) to 1, Brake from 0 to 1. DriveForce
        /// is the whole car's push in newtons, still to be divided by Driven; Share is the mass in
        /// kg that one wheel answers for.
        /// </summary>
        public readonly float FwdSpeed, Drive, Brake, DriveForce, Share, G, Dt;
        public readonly int Driven, Mask;

        public WheelStep(RigidBody rb, PhysicsWorld world, Transform t, Quaternion rot, Vector3 up, Vector3 fwd, Vector3 comWorld, Vector3 bodyPos,
            float fwdSpeed, float drive, float brake, float driveForce, float share, float g, float dt, int driven, int mask)
        {
            Rb = rb; World = world; T = t; Rot = rot; Up = up; Fwd = fwd; ComWorld = comWorld; BodyPos = bodyPos;
            FwdSpeed = fwdSpeed; Drive = drive; Brake = brake; DriveForce = driveForce; Share = share; G = g; Dt = dt;
            Driven = driven; Mask = mask;
        }
    }

    protected override void FixedUpdate()
    {
        var rb = Rigid;
        float dt = Time.FixedDeltaTime;
        // A zero step must stop here, since the tyre code divides by dt.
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
        // Runs before the speed limit and drive force are worked out, as both read the NitroActive
        // it sets.
        UpdateNitro(dt);
        // A kinematic body gets no wheel forces, but nitro and engine state still move on, with
        // the drive pedal taken as zero.
        if (rb.IsKinematic) { IsGrounded = false; UpdateEngine(fwdSpeed, 0f, dt); return; }

        float throttle = Clean(Throttle, 0f, 1f);
        float brakeIn = Clean(BrakeInput, 0f, 1f);
        float steer = Clean(Steer, -1f, 1f);
        float m = rb.Mass;
        // With gravity almost off, the spring rate and load cap still need a usable weight, so
        // 9.81 stands in.
        float g = MathF.Abs(Physics.Gravity.Y) > 0.1f ? MathF.Abs(Physics.Gravity.Y) : 9.81f;
        // In m/s: 220 km/h gives 61.1, and a nitro bonus of 0.1 lifts that to 67.2.
        float limit = MaxSpeed / 3.6f * (NitroActive ? 1f + NitroSpeedBonus : 1f);

        ReadPedals(throttle, brakeIn, fwdSpeed, out float drive, out float brake);
        float driveForce = DriveForce(drive, fwdSpeed, limit);
        UpdateSteerAngle(steer, fwdSpeed, dt);

        CountWheels(out int driven, out int count);
        var world = PhysicsWorld.Existing;
        if (count == 0 || world == null) { IsGrounded = false; UpdateEngine(fwdSpeed, drive, dt); return; }
        // Mass is split evenly over the live wheels, grounded or not, so losing a wheel raises the
        // share of the others.
        float share = m / count;
        var step = new WheelStep(rb, world, t, rot, up, fwd, rb.WorldCenterOfMass, rb.Position,
            fwdSpeed, drive, brake, driveForce, share, g, dt, driven, Physics.DefaultRaycastLayers);
        bool anyGrounded = false;
        for (int i = 0; i < Wheels.Count; i++)
        {
            var w = Wheels[i];
            if (w == null || w.destroyed) continue;
            if (StepWheel(in step, w)) anyGrounded = true;
        }
        IsGrounded = anyGrounded;
        // Must follow the wheel loop: it reads the compression and contact points stored there in
        // this step.
        ApplyAntiRoll(rb, up);

        ApplyAir(rb, v, up, fwdSpeed, anyGrounded);
        if (anyGrounded) ApplyAssists(rb, up, fwd, fwdSpeed, dt);
        if (anyGrounded && fwdSpeed > limit) CapTopSpeed(rb, fwd, limit);
        UpdateEngine(fwdSpeed, drive, dt);
    }

    /// <summary>What the pedals mean at this speed: brake while rolling the other way, then drive.</summary>
    private void ReadPedals(float throttle, float brakeIn, float fwdSpeed, out float drive, out float brake)
    {
        drive = 0f; brake = 0f;
        // Rolling back faster than 1 m/s, the throttle acts as a brake, while the brake pedal goes
        // on driving in reverse unless brakeOnly is set.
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
                // Near standstill the brake pedal alone becomes reverse: at 0.5 m/s with brake 0.8
                // and no throttle, drive is -0.8. Throttle or brakeOnly keeps it a brake.
                if (fwdSpeed > 1f || brakeOnly || throttle > 0f) brake = brakeIn;
                else drive = -brakeIn;
            }
        }
        // Comes before the idle check, so a car with its engine off also gets the holding brake.
        if (!EngineRunning) drive = 0f;
        if (drive == 0f && brake == 0f && MathF.Abs(fwdSpeed) < 0.5f) brake = 0.3f; // hold still when idle
    }

    /// <summary>The engine's push along the car, shared by the driven wheels.</summary>
    private float DriveForce(float drive, float fwdSpeed, float limit)
    {
        float driveForce = 0f;
        if (drive > 0f)
        {
            float frac = Mathx.Clamp01(fwdSpeed / MathF.Max(1f, MaxSpeed / 3.6f));
            // Push fades linearly to 35% at top speed. With torque 350 that is 10500 N at rest,
            // 7087.5 N at half speed and 3675 N at the top.
            driveForce = drive * MaxEngineTorque * TorqueToForce * Mathx.LerpUnclamped(1f, 0.35f, frac);
            // The nitro part is neither scaled by the pedal nor faded with speed, but it does need
            // some throttle, being inside the forward branch.
            if (NitroActive) driveForce += MaxEngineTorque * TorqueToForce * NitroBoost;
            if (fwdSpeed >= limit) driveForce = 0f;
        }
        else if (drive < 0f && fwdSpeed > -MaxReverseSpeed / 3.6f)
            driveForce = drive * MaxEngineTorque * TorqueToForce * 0.5f;
        return driveForce;
    }

    /// <summary>Speed-sensitive steering: full lock asks for a fixed sideways acceleration, capped by the lock angle.</summary>
    private void UpdateSteerAngle(float steer, float fwdSpeed, float dt)
    {
        float vs = MathF.Max(MathF.Abs(fwdSpeed), 1f);
        // Solves v² · tan(angle) / wheelBase = SteerLateralAcceleration for the angle. With a 2.6
        // m base and 12 m/s², 20 m/s allows about 4.5°, while 5 m/s would allow 51° and is capped
        // at MaxSteerAngle. The 1 m/s floor on vs prevents division by zero.
        float maxAngle = MathF.Min(MaxSteerAngle, MathF.Atan(wheelBase * SteerLateralAcceleration / (vs * vs)) * Mathx.Rad2Deg);
        float targetAngle = steer * maxAngle;
        // Going from centre to full lock takes a sixth of a second; the 5° floor keeps the rate at
        // 30° per second or more when the lock is narrow.
        steerAngle = Mathx.MoveTowards(steerAngle, targetAngle, MathF.Max(maxAngle, 5f) * 6f * dt);
        // The lock narrows as the car gains speed, so an angle reached earlier is pulled inside
        // the new limit at once.
        if (MathF.Abs(steerAngle) > maxAngle) steerAngle = MathF.Sign(steerAngle) * maxAngle;
    }

    /// <summary>
    /// Counts live wheels whether or not they touch ground. A driven wheel in the air therefore
    /// still takes its part of the drive force, which is lost for that step.
    /// </summary>
    private void CountWheels(out int driven, out int count)
    {
        driven = 0; count = 0;
        for (int i = 0; i < Wheels.Count; i++)
        {
            var w = Wheels[i];
            if (w == null || w.destroyed) continue;
            count++;
            if (w.Drive) driven++;
        }
    }

    /// <summary>One wheel's step: the ray to the ground, the suspension and the tyre. True if the wheel touches ground.</summary>
    private bool StepWheel(in WheelStep s, WheelCollider w)
    {
        var rb = s.Rb;
        var up = s.Up;
        float fwdSpeed = s.FwdSpeed, share = s.Share, dt = s.Dt;
        w.SteerAngle = w.Steer ? steerAngle : 0f;
        // From the solver's pose: between steps the transform shows an interpolated one, a little behind.
        var origin = s.BodyPos + Vector3.Transform(s.T.InverseTransformPoint(w.Transform.Position), s.Rot);
        float susp = MathF.Max(0.01f, w.SuspensionDistance);
        // The ray starts at the top of the travel and reaches the tyre's bottom at full extension.
        // The floors keep later divisions by travel and radius away from zero.
        float len = susp + MathF.Max(0.05f, w.Radius);
        if (!s.World.Raycast(origin, -up, len, s.Mask, false, rb, out var hit))
        {
            w.IsGrounded = false; w.Compression = 0f; w.Load = 0f; w.GroundCollider = null; w.hitDistance = len;
            float freeSpin = fwdSpeed / MathF.Max(0.05f, w.Radius);
            // In the air a driven wheel under power keeps its last rpm; otherwise the wheel turns
            // at the rate that matches road speed.
            w.Rpm = w.Drive && s.Drive != 0f ? w.Rpm : freeSpin * 60f / (2f * MathF.PI);
            return false;
        }
        w.IsGrounded = true; w.GroundPoint = hit.Point; w.GroundNormal = hit.Normal; w.GroundCollider = hit.Collider;
        w.hitDistance = hit.Distance;
        // In metres, and it can exceed the travel when the ground comes within a wheel radius of
        // the origin; only the stored Compression is clamped to 1.
        float compression = len - hit.Distance;
        w.Compression = Mathx.Clamp01(compression / susp);

        // Suspension: a spring that carries the car at half travel, a damper, and a stiff stop at the end.
        float k = w.SuspensionSpring > 0f ? w.SuspensionSpring : share * s.G / (susp * 0.5f);
        // Critical damping is 2·√(k·m), scaled by the wheel's fraction. The default spring k
        // carries the wheel's weight at half travel: 300 kg on 0.2 m needs 2943 N over 0.1 m, so
        // 29430 N/m.
        float c = 2f * Mathx.Clamp(w.SuspensionDamping, 0f, 2f) * MathF.Sqrt(k * share);
        var pv = rb.GetPointVelocity(hit.Point);
        // How fast the travel shortens: the contact point's speed into the ground, along the suspension.
        // (Along the body's own up axis a pitched or rolled car at speed would read its road speed as bump.)
        float alongUp = MathF.Max(0.3f, Vector3.Dot(up, hit.Normal));
        // Positive while the suspension is closing. The 0.3 floor on alongUp limits the result
        // when the surface is steep to the car.
        float closing = -Vector3.Dot(pv, hit.Normal) / alongUp;
        float fs = k * compression + c * closing;
        // Past full travel the rate becomes five times k, counting the normal spring.
        if (compression > susp) fs += 4f * k * (compression - susp);
        // The lower bound stops the damper pulling the car down on rebound; the upper one caps a
        // hard landing at six times the wheel's static load.
        fs = Mathx.Clamp(fs, 0f, share * s.G * 6f);
        w.Load = fs;
        rb.AddForceAtPosition(up * fs, hit.Point);

        // Tyre: sideways grip removes part of the slip each step; drive and brakes along the rolling direction.
        var wf = w.Steer && steerAngle != 0f ? Vector3.Transform(s.Fwd, Quaternion.CreateFromAxisAngle(up, steerAngle * Mathx.Deg2Rad)) : s.Fwd;
        // Points to the wheel's right, so vLat is positive when sliding right and fLat pushes back
        // against it.
        var ws = Vector3.Cross(up, wf);
        float vLong = Vector3.Dot(pv, wf);
        float vLat = Vector3.Dot(pv, ws);
        float mu = TyreGrip * MathF.Max(0f, w.Grip);
        bool rear = !w.Steer;
        if (rear) mu *= 1.1f;
        bool handbrake = HandbrakeInput && rear;
        if (handbrake) mu *= 0.45f;
        // Grip scales with this step's suspension force, so an unloaded wheel can neither steer,
        // drive nor brake.
        float maxF = mu * fs;
        // The force that would remove 60% of the sideways speed of this wheel's mass share in one
        // step, before the grip limit.
        float fLat = -vLat * share / dt * 0.6f;

        float fLong = w.Drive && s.Driven > 0 ? s.DriveForce / s.Driven : 0f;
        float b = handbrake ? 1f : s.Brake;
        if (b > 0f)
        {
            float fb = b * BrakeTorque / MathF.Max(0.05f, w.Radius);
            // The force that brings this wheel's share exactly to rest in one step. Capping the
            // brake with it keeps braking from pushing the car the other way.
            float stop = MathF.Abs(vLong) * share / dt;
            fLong -= MathF.Sign(vLong) * MathF.Min(fb, stop);
        }
        fLong -= vLong * share * 0.0015f; // rolling resistance
        float total = MathF.Sqrt(fLong * fLong + fLat * fLat);
        // Drive, braking and cornering share one grip budget. With 3000 N along, 4000 N sideways
        // and a limit of 4000 N, the 5000 N total is scaled by 0.8 to 2400 and 3200.
        if (total > maxF && total > 0f) { float sc = maxF / total; fLong *= sc; fLat *= sc; }

        // Tyre forces act at the height of the centre of mass, so cornering does not roll the car over.
        var at = hit.Point + up * (Vector3.Dot(s.ComWorld - hit.Point, up) * 0.85f);
        // The point lies 85% of the way up from the contact to the centre of mass; the remaining
        // 15% still lets the body lean a little.
        rb.AddForceAtPosition(wf * fLong + ws * fLat, at);
        // Taken from ground speed, so rpm shows neither wheelspin nor lock-up.
        w.Rpm = vLong / MathF.Max(0.05f, w.Radius) * 60f / (2f * MathF.PI);
        return true;
    }

    /// <summary>Air: drag against the motion, downforce pressing the car onto the road.</summary>
    private void ApplyAir(RigidBody rb, Vector3 v, Vector3 up, float fwdSpeed, bool anyGrounded)
    {
        float speed = v.Length();
        // Multiplying the velocity by its length makes drag grow with speed squared: 0.18 at 60
        // m/s gives 648 N.
        if (speed > 0.1f) rb.AddForce(-v * speed * AirDrag);
        if (anyGrounded) rb.AddForce(-up * (fwdSpeed * fwdSpeed * Downforce));
    }

    /// <summary>Top speed: take the excess off quickly rather than letting drive and drag argue about it.</summary>
    private static void CapTopSpeed(RigidBody rb, Vector3 fwd, float limit)
    {
        var vel = rb.Velocity;
        float along = Vector3.Dot(vel, fwd);
        float excess = along - limit;
        // Removes half the excess each step and leaves sideways and vertical speed alone: 64 m/s
        // against a limit of 60 becomes 62.
        rb.Velocity = vel - fwd * (excess * 0.5f);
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
                // The outermost wheels by local x form the pair, so the order of the Wheels list
                // does not matter.
                if (x < minX) { minX = x; left = w; }
                if (x > maxX) { maxX = x; rightW = w; }
            }
            // An axle with a single live wheel finds it on both sides and has nothing to balance.
            if (left == null || rightW == null || left == rightW) continue;
            // Converts the difference to metres using the left wheel's travel. Compressions 0.7
            // and 0.4 on 0.2 m give 0.06 m, or 1800 N at stiffness 30000: up on the left, down on
            // the right.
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
            // The yaw rate of a car following its front wheels: 10 m/s at 10° on a 2.6 m base asks
            // for about 0.68 rad/s.
            float wanted = fwdSpeed * MathF.Tan(steerAngle * Mathx.Deg2Rad) / wheelBase;
            float excess = yaw - wanted;
            // Scaled by dt and clamped, so the correction cannot overshoot: strength 0.1 with a
            // 0.02 s step removes 2.4% of the excess.
            rb.AngularVelocity = w - up * (excess * Mathx.Clamp01(ang * 12f * dt));
        }
        if (lin > 0f)
        {
            // Turn the ground velocity toward the heading, keeping its size.
            var v = rb.Velocity;
            var vUp = up * Vector3.Dot(v, up);
            var flat = v - vUp;
            float s = flat.Length();
            // At low speed the direction of travel is ill-defined, and dividing by s would fail at
            // zero.
            if (s > 2f)
            {
                // In reverse the target is the tail direction; otherwise the assist would swing
                // the car's motion round to forward.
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
            // One flame event every 0.35 s while nitro burns; the timer is zeroed when it stops,
            // so the next burst fires at once.
            if (flameTimer <= 0f) { flameTimer = 0.35f; VehicleKit.RaiseExhaustFlame(this); }
        }
        else
        {
            flameTimer = 0f;
            // Refills only with the button released, so holding it on an empty charge does not
            // flicker between refill and use.
            if (!NitroInput) NitroCharge = MathF.Min(100f, NitroCharge + NitroRefillRate * dt);
        }
        if (!float.IsFinite(NitroCharge)) NitroCharge = 0f;
    }

    private void UpdateEngine(float fwdSpeed, float drive, float dt)
    {
        exhaustCooldown -= dt;
        // Clearing lastGear keeps the first gear after a restart from counting as an upshift.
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
            // With 6 gears at half of top speed, gear 2 ends at 0.415 and gear 3 at 0.574, so gear
            // 3 is picked and band is about 0.53.
            float lo = gear == 1 ? 0f : MathF.Pow((gear - 1) / (float)gears, 0.8f);
            float hi = MathF.Pow(gear / (float)gears, 0.8f);
            band = Mathx.Clamp01((frac - lo) / MathF.Max(1e-3f, hi - lo));
        }
        // Higher gears start at 45% of the rev range, so an upshift drops the revs without falling
        // to idle.
        float floor = gear == 1 || gear == -1 ? MinEngineRpm : MinEngineRpm + (MaxEngineRpm - MinEngineRpm) * 0.45f;
        float target = Mathx.LerpUnclamped(floor, MaxEngineRpm, band);
        // Near standstill revs follow the pedal instead of speed, up to 60% of maximum.
        if (MathF.Abs(fwdSpeed) < 1f) target = Mathx.LerpUnclamped(MinEngineRpm, MaxEngineRpm * 0.6f, MathF.Abs(drive));
        EngineRpm = Mathx.MoveTowards(EngineRpm, target, 12000f * dt);
        // Flames only on an upshift between forward gears under power; leaving reverse or a
        // stopped engine has lastGear below 1.
        if (gear > lastGear && lastGear >= 1 && drive > 0.5f && exhaustCooldown <= 0f)
        {
            exhaustCooldown = 0.5f;
            VehicleKit.RaiseExhaustFlame(this);
        }
        Gear = gear;
        lastGear = gear;
    }

    /// <summary>
    /// Turns NaN and infinity into 0, which Clamp alone would not do, so a bad input cannot reach
    /// the body's forces.
    /// </summary>
    private static float Clean(float v, float min, float max) => float.IsFinite(v) ? Mathx.Clamp(v, min, max) : 0f;
}
