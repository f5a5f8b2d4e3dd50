using System.Collections;
using System.Numerics;
using NearMiss.Game.Common;
using NearMiss.Game.Racing;

namespace NearMiss.Game.Traffic;

/// <summary>The lane change a traffic car is making.</summary>
public enum ChangingLines { Straight = 0, Right = 1, Left = 2 }

/// <summary>
/// Drives one traffic car by setting its velocity: cruises, slows behind whatever is ahead, overtakes a car
/// that has almost stopped, stops after any collision, and is reset when the pool places it again.
/// </summary>
public sealed class Orvo_TrafficCar : Behaviour
{
    public BoxCollider? bodyCollider;
    [NotCopied] public BoxCollider? triggerCollider;
    public ChangingLines changingLines = ChangingLines.Straight;
    public int currentLine;
    public float maximumSpeed = 10f;
    public float _maximumSpeed = 10f;
    public float desiredSpeed;
    public float distance = 50f;
    public Quaternion steeringAngle = Quaternion.Identity;
    private RigidBody? rigid;
    public bool crashed;
    public float spawnProtection;
    /// <summary>Knocked away by the player's wreck: it slides and spins out instead of driving, until placed again.</summary>
    [NotCopied] public bool knocked;

    /// <summary>
    /// Half sizes: the box tested beside the car is 2 wide, 2 high and 8 long.
    /// </summary>
    private static readonly Vector3 SideHalfExtents = new(1f, 1f, 4f);
    private readonly Collider[] overlapHits = new Collider[16];

    public Orvo_GamePlayHandler? GamePlayHandler => Orvo_GamePlayHandler.Instance;
    public Orvo_TrafficPooling? TrafficPooling => Orvo_TrafficPooling.Instance;

    /// <summary>The car's rigid body.</summary>
    public RigidBody? Rigid => rigid;

    protected override void Awake()
    {
        rigid = GetComponent<RigidBody>();
        if (rigid != null)
        {
            rigid.Interpolation = RigidbodyInterpolation.Interpolate;
            rigid.Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        }
        // Looked up before the trigger volume is created below, so the search cannot pick that
        // trigger as the body.
        if (bodyCollider == null) bodyCollider = GetComponentInChildren<BoxCollider>(true);

        var body = bodyCollider;
        Vector3 centre = body?.Center ?? Vector3.Zero;
        Vector3 size = body?.Size ?? new Vector3(2f, 1.5f, 4.5f);
        var trigger = SceneObject.CreateChild("TriggerVolume", Transform);
        // The trigger reaches mostly forward: with the fallback length 4.5 it is 18 long and
        // centred 4.5 ahead, covering 4.5 behind the body's centre to 13.5 in front. The pool
        // compares these boxes to reject a crowded placement.
        trigger.Transform.LocalPosition = centre + new Vector3(0f, 0f, size.Z);
        trigger.Transform.LocalRotation = Quaternion.Identity;
        triggerCollider = trigger.AddComponent<BoxCollider>();
        triggerCollider.IsTrigger = true;
        triggerCollider.Size = new Vector3(size.X * 1.5f, size.Y, size.Z * 4f);

        _maximumSpeed = maximumSpeed;
        // Every placement restarts the resume routine: what it needs is made now, with the pool.
        resumeRoutine ??= new ResumeRoutine(this);
        ReserveRoutines(1);
    }

    protected override void Update() => spawnProtection += Time.DeltaTime;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!crashed && spawnProtection >= 0.5f) crashed = true;
    }

    protected override void FixedUpdate()
    {
        if (knocked) { SlideOut(); return; }
        CheckFrontObstacle();
        float dt = Time.DeltaTime;

        if (crashed) desiredSpeed += (0f - desiredSpeed) * Mathx.Clamp01(dt);
        else desiredSpeed = maximumSpeed * Mathx.Clamp01((distance - 10f) / 40f);

        if (rigid != null)
        {
            var target = Transform.Forward * desiredSpeed;
            var v = rigid.Velocity;
            rigid.Velocity = v + (target - v) * Mathx.Clamp01(dt * 3f);
            rigid.AngularVelocity = Vector3.Zero;
        }

        var race = GamePlayHandler;
        if (crashed || (race.Exists() && race!.mode == Orvo_GamePlayHandler.Mode.TwoWay)) return;

        var pool = TrafficPooling;
        int lanes = pool.Exists() ? pool!.lines.Length : 0;
        if (lanes == 0) return;
        currentLine = Mathx.Clamp(currentLine, 0, lanes - 1);
        float x = Transform.Position.X;

        switch (changingLines)
        {
            case ChangingLines.Left:
                if (currentLine == 0 || !IsSideClear(-1)) changingLines = ChangingLines.Straight;
                else if (x <= pool!.lines[currentLine - 1].Position.X + 0.5f)
                {
                    currentLine--;
                    changingLines = ChangingLines.Straight;
                }
                else steeringAngle = Quat.Euler(0f, -5f, 0f);
                break;
            case ChangingLines.Right:
                if (currentLine == lanes - 1 || !IsSideClear(1)) changingLines = ChangingLines.Straight;
                else if (x >= pool!.lines[currentLine + 1].Position.X - 0.5f)
                {
                    currentLine++;
                    changingLines = ChangingLines.Straight;
                }
                else steeringAngle = Quat.Euler(0f, 5f, 0f);
                break;
            default:
                steeringAngle = Quaternion.Identity;
                break;
        }

        Transform.Rotation = Quat.Lerp(Transform.Rotation, steeringAngle, Mathx.Clamp01(dt * 3f));
    }

    public void CheckFrontObstacle()
    {
        var origin = Transform.Position + Vector3.UnitY * 0.5f;
        if (Physics.SphereCast(origin, 1f, Transform.Forward, out var hit, 50f, Orvo_ProjectSettings.Instance.trafficCarsLayer, QueryTriggerInteraction.Ignore))
        {
            distance = hit.Distance;
            var other = hit.Collider.GetComponentInParent<Orvo_TrafficCar>();
            // Overtaking needs a car slower than 3 and nearer than 20, where this car's own
            // desired speed is already below a quarter of its maximum.
            if (other != null && other.rigid != null && other.rigid.Velocity.Length() < 3f && distance < 20f)
                TryChangeLaneToOvertake();
        }
        else distance = 50f;
    }

    public void TryChangeLaneToOvertake()
    {
        bool left = IsSideClear(-1);
        bool right = IsSideClear(1);
        // Left wins when both sides are free; with neither free the current state stays.
        if (left || right) changingLines = left ? ChangingLines.Left : ChangingLines.Right;
    }

    public bool IsSideClear(int direction)
    {
        var pool = TrafficPooling;
        if (!pool.Exists()) return false;
        int target = currentLine + direction;
        if (target < 0 || target >= pool!.lines.Length) return false;
        var p = Transform.Position;
        var centre = new Vector3(pool.lines[target].Position.X, p.Y, p.Z);
        int n = Physics.OverlapBoxNonAlloc(centre, SideHalfExtents, overlapHits, Quaternion.Identity, Orvo_ProjectSettings.Instance.trafficCarsLayer, QueryTriggerInteraction.Ignore);
        // The car's own body is not in its way.
        bool clear = true;
        for (int i = 0; i < n; i++)
        {
            if (!overlapHits[i].Transform.IsChildOf(Transform)) clear = false;
            // The loop runs on after finding a blocker so that the reused buffer is emptied of
            // collider references.
            overlapHits[i] = null!;
        }
        return clear;
    }

    // One shared wait: a wait instruction holds only its length, and every placement starts this routine.
    private static readonly WaitForSeconds ResumeWait = new(1f);

    public IEnumerator ResumeAfterCrash()
    {
        yield return ResumeWait;
        Resume();
    }

    private ResumeRoutine? resumeRoutine;

    /// <summary>
    /// Starts <see cref="ResumeAfterCrash"/> afresh, stopping one still waiting: what every placement does. The
    /// pool places cars all race long, so this runs one reusable copy of the routine without a handle.
    /// </summary>
    public void RestartResume()
    {
        // The old run must stop before the rewind, since both would step the same enumerator
        // object. The shared name is what lets this call find it.
        StopCoroutine(nameof(ResumeAfterCrash));
        RunCoroutine((resumeRoutine ??= new ResumeRoutine(this)).Restart(), nameof(ResumeAfterCrash));
    }

    /// <summary>
    /// Sends the car sliding with <paramref name="velocity"/> and spinning at <paramref name="spin"/> radians per
    /// second about its upright axis; tyre friction brings it to rest.
    /// </summary>
    public void Knock(Vector3 velocity, float spin)
    {
        knocked = true;
        crashed = true;
        if (rigid == null) return;
        rigid.Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        rigid.Velocity = new Vector3(velocity.X, 0f, velocity.Z);
        rigid.AngularVelocity = new Vector3(0f, spin, 0f);
    }

    private void SlideOut()
    {
        if (rigid == null) return;
        float dt = Time.DeltaTime;
        var v = rigid.Velocity;
        rigid.Velocity = new Vector3(v.X, 0f, v.Z) * MathF.Max(0f, 1f - 1.2f * dt);
        rigid.AngularVelocity = new Vector3(0f, rigid.AngularVelocity.Y * MathF.Max(0f, 1f - 1.1f * dt), 0f);
    }

    private void Resume()
    {
        knocked = false;
        crashed = false;
        spawnProtection = 0f;
        if (rigid != null)
        {
            rigid.Velocity = Vector3.Zero;
            rigid.AngularVelocity = Vector3.Zero;
        }
        changingLines = ChangingLines.Straight;
        maximumSpeed = Rand.Range(_maximumSpeed, _maximumSpeed * 1.5f);
        distance = 50f;
    }

    /// <summary><see cref="ResumeAfterCrash"/> as a restartable enumerator: the one wait, then the reset.</summary>
    private sealed class ResumeRoutine : IEnumerator
    {
        private readonly Orvo_TrafficCar car;
        private int step;
        public ResumeRoutine(Orvo_TrafficCar car) { this.car = car; }

        public ResumeRoutine Restart() { step = 0; return this; }
        public object? Current => step == 1 ? ResumeWait : null;

        /// <summary>
        /// The first call exposes the wait through Current, the second resets the car and ends;
        /// later calls do nothing until Restart rewinds step.
        /// </summary>
        public bool MoveNext()
        {
            switch (step)
            {
                case 0: step = 1; return true;
                case 1: step = 2; car.Resume(); return false;
                default: return false;
            }
        }

        public void Reset() => step = 0;
    }
}
