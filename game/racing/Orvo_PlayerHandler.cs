/*
 * Runs one car's race in two loops. Update advances the per-frame tallies (distance, score, fast
 * and oncoming time, clock, bomb) and recovers a slow or strayed car, while FixedUpdate casts the
 * side rays that yield near misses and works the horn. Both do nothing until the race controller
 * reports the race started, and again once crashed is set. A traffic collision, an expired clock
 * or a spent bomb all end in GameOver, which sets that flag, banks the coins and reports to the
 * race controller. Near misses go out through a static event, to which the score pop-ups
 * subscribe.
 */
using System.Numerics;
using NearMiss.Game.Common;
using NearMiss.Game.Garage;

namespace NearMiss.Game.Racing;

/// <summary>
/// The player car's scorekeeper and referee: distance, score, near-miss chains, fast and oncoming driving, the
/// time-attack clock and the bomb, putting the car back on the road, which contacts end the run, and the run's coins.
/// </summary>
public sealed class Orvo_PlayerHandler : Behaviour
{
    public CarController? carController;
    public RigidBody? rigid;
    /// <summary>
    /// Only the collision handler looks at this; with it false, the time-attack clock and the bomb
    /// can still end the run.
    /// </summary>
    public bool canCrash = true;

    // Upgrade ceilings of this car, handed to its upgrade components.
    public float maxEngineTorque = 300f;
    public float maxBrakeTorque = 2000f;
    public float maxHandlingStrength = 0.1f;
    public float maxSpeed = 360f;

    [NotCopied] public bool crashed;
    [NotCopied] public float score;
    [NotCopied] public float timeLeft = 100f;
    [NotCopied] public int combo;
    [NotCopied] public int maxCombo;
    [NotCopied] public float distanceToNextPlayer = -9999f;
    /// <summary>Road speed in km/h.</summary>
    [NotCopied] public float speed;
    /// <summary>Distance driven, in thousands of world units.</summary>
    [NotCopied] public float distance;
    [NotCopied] public float highSpeedCurrent;
    [NotCopied] public float highSpeedTotal;
    /// <summary>
    /// Seconds of the present oncoming stretch, back to zero on the first frame that does not
    /// qualify; the total below keeps growing and is what pays coins.
    /// </summary>
    [NotCopied] public float opposideDirectionCurrent;
    [NotCopied] public float opposideDirectionTotal;
    [NotCopied] public int nearMisses;
    [NotCopied] public float comboTime;
    [NotCopied] public Vector3 previousPosition = Vector3.Zero;
    /// <summary>
    /// Name of the traffic object last seen by the left ray, null while nothing is alongside;
    /// SideCheck relies on it to notice that a car has been passed.
    /// </summary>
    [NotCopied] public string? currentTrafficCarNameLeft;
    [NotCopied] public string? currentTrafficCarNameRight;
    /// <summary>
    /// Set the first time the car exceeds 80 km/h in bomb mode and not cleared afterwards; until
    /// then slow driving costs no bomb health.
    /// </summary>
    [NotCopied] public bool bombTriggered;
    [NotCopied] public float bombHealth = 100f;
    [NotCopied] public AudioSource? hornSource;

    /// <summary>Raised for each near miss with the handler, the points and the side it happened on.</summary>
    public static event Action<Orvo_PlayerHandler, int, Orvo_UIDynamicScoreDisplayer.Side>? OnNearMiss;

    public int minimumSpeedForGainScore => Settings._minimumSpeedForGainScore;
    public int minimumSpeedForHighSpeed => Settings._minimumSpeedForHighSpeed;
    public int totalDistanceMoneyMP => Settings.totalDistanceMoneyMP;
    public int totalNearMissMoneyMP => Settings.totalNearMissMoneyMP;
    public int totalOverspeedMoneyMP => Settings.totalOverspeedMoneyMP;
    public int totalOppositeDirectionMP => Settings.totalOppositeDirectionMP;

    private static Orvo_ProjectSettings Settings => Orvo_ProjectSettings.Instance;

    public const float NearMissRayLength = 2f;
    public const float ComboResetSeconds = 2f;

    protected override void Awake()
    {
        carController = GetComponent<CarController>();
        rigid = GetComponent<RigidBody>();
        var engine = GetComponentInChildren<Orvo_VehicleUpgrade_Engine>(true);
        if (engine != null) engine.maxEngine = maxEngineTorque;
        var brake = GetComponentInChildren<Orvo_VehicleUpgrade_Brake>(true);
        if (brake != null) brake.maxBrake = maxBrakeTorque;
        var handling = GetComponentInChildren<Orvo_VehicleUpgrade_Handling>(true);
        if (handling != null) handling.maxHandling = maxHandlingStrength;
        var topSpeed = GetComponentInChildren<Orvo_VehicleUpgrade_Speed>(true);
        if (topSpeed != null) topSpeed.maxSpeed = maxSpeed;
    }

    protected override void OnEnable()
    {
        if (carController != null && !carController.EngineRunning) carController.StartEngine();
        // Re-enabling keeps the horn it already made.
        if (!hornSource.Exists())
            hornSource = Orvo_CreateAudioSource.NewAudioSource(SceneObject, "Horn", 10f, 100f, 1f, Settings.hornClip, true, false, false);
        GroundCar();
    }

    private bool Measuring
    {
        get
        {
            if (crashed) return false;
            var race = Orvo_GamePlayHandler.Instance;
            return race != null && race.gameStarted;
        }
    }

    protected override void Update()
    {
        var race = Orvo_GamePlayHandler.Instance;
        if (race == null || crashed || !race.gameStarted) return;
        float dt = Time.DeltaTime;

        speed = carController != null ? carController.Speed : 0f;

        MeasureDistance(dt);

        // Points grow with speed as well as time: one second at 100 km/h adds 100 * 0.05 = 5
        // points, provided that speed reaches the minimum.
        if (speed >= minimumSpeedForGainScore) score += speed * dt * 0.05f;

        if (speed < minimumSpeedForHighSpeed) highSpeedCurrent = 0f;
        else { highSpeedCurrent += dt; highSpeedTotal += dt; }

        // Oncoming time needs only half the high-speed threshold, and X = 0 itself counts as the
        // oncoming side.
        if (speed >= minimumSpeedForHighSpeed / 2f && Transform.Position.X <= 0f && race.mode == Orvo_GamePlayHandler.Mode.TwoWay)
        {
            opposideDirectionCurrent += dt;
            opposideDirectionTotal += dt;
        }
        else opposideDirectionCurrent = 0f;

        if (race.mode == Orvo_GamePlayHandler.Mode.TimeAttack)
        {
            timeLeft -= dt;
            if (timeLeft < 0f) { timeLeft = 0f; GameOver(); }
        }

        comboTime += dt;

        if (race.mode == Orvo_GamePlayHandler.Mode.Bomb) UpdateBomb(dt);

        // CountNearMiss sets comboTime back to zero, so a chain survives only while the next miss
        // comes within two seconds; maxCombo keeps the longest chain.
        if (comboTime >= ComboResetSeconds) combo = 0;

        // UpdateBomb may have frozen the body earlier in this same frame; without the kinematic
        // test the blown-up car would be put back on the road.
        if (rigid != null && !rigid.IsKinematic && race.gameStarted)
        {
            var p = Transform.Position;
            if (speed <= 15f || MathF.Abs(p.X) > 20f || MathF.Abs(p.Y) > 20f) PutBackOnRoad();
        }
    }

    /// <summary>
    /// Adds the way driven since the last measured frame. A floating-origin shift moves the car back along the road
    /// in one step; that jump is not driving, so such a frame counts only what the car's velocity covered.
    /// </summary>
    private void MeasureDistance(float dt)
    {
        var position = Transform.Position;
        var moved = position - previousPosition;
        float bodySpeed = rigid != null ? rigid.Velocity.Length() : 0f;
        // Only a jump towards negative Z beyond the allowance is a shift. At velocity 50 and dt
        // 0.02 the limit is 10 + 1 = 11 units: a step of -1000 counts as 50 * 0.02 = 1 unit, while
        // a step of -1 is ordinary reversing and counts by its length.
        bool originShift = moved.Z < -(OriginShiftMinimum + bodySpeed * dt);
        distance += (originShift ? bodySpeed * dt : moved.Length()) / 1000f;
        previousPosition = position;
    }

    /// <summary>A backward jump along the road longer than this (beyond what the car drove) is a shift of the origin.</summary>
    public const float OriginShiftMinimum = 10f;

    private void UpdateBomb(float dt)
    {
        // The first frame above 80 only arms the bomb. After that, speed above 80 restores 5
        // health a second and anything else drains 10, so a full bomb lasts ten seconds of slow
        // driving.
        if (speed > 80f)
        {
            if (!bombTriggered) bombTriggered = true;
            else bombHealth += 5f * dt;
        }
        else if (bombTriggered) bombHealth -= 10f * dt;
        // Collisions subtract health without a limit, so the range is restored here, before the
        // test for an empty bomb.
        bombHealth = Mathx.Clamp(bombHealth, 0f, 100f);

        if (bombHealth <= 0f)
        {
            var effect = Settings.explosionEffect;
            if (effect != null) Instantiate(effect, Transform.Position, Transform.Rotation);
            if (rigid != null) rigid.IsKinematic = true;
            GameOver();
        }
    }

    private void PutBackOnRoad()
    {
        var z = Transform.Position.Z;
        Transform.Position = new Vector3(0f, 2.5f, z + 15f);
        Transform.Rotation = Quaternion.Identity;
        if (rigid != null)
        {
            // Leftover spin would turn the car away from the heading just set, and a car left
            // standing would meet the low-speed test in Update again on the next frame.
            rigid.AngularVelocity = Vector3.Zero;
            rigid.Velocity = new Vector3(0f, 0f, 12f);
        }
    }

    protected override void FixedUpdate()
    {
        if (!Measuring) return;
        float dt = Time.DeltaTime;
        var origin = carController != null ? carController.CenterOfMassWorld : Transform.Position;

        SideCheck(origin, -Transform.Right, ref currentTrafficCarNameLeft, Orvo_UIDynamicScoreDisplayer.Side.Left);
        SideCheck(origin, Transform.Right, ref currentTrafficCarNameRight, Orvo_UIDynamicScoreDisplayer.Side.Right);
        UpdateHorn(dt);
    }

    private void SideCheck(Vector3 origin, Vector3 direction, ref string? remembered, Orvo_UIDynamicScoreDisplayer.Side side)
    {
        // A miss is counted on the first step in which the ray is empty after having hit
        // something, so a car staying alongside counts once, when it leaves. Two cars that follow
        // each other without a gap also count once. The remembered name is dropped even when the
        // speed is too low to score, so that pass cannot be counted later.
        var hitName = TrafficAlongside(origin, direction);
        if (hitName != null) { remembered = hitName; return; }
        if (remembered != null && speed > minimumSpeedForGainScore) CountNearMiss(side);
        remembered = null;
    }

    /// <summary>The name of the traffic object within the side ray, or null.</summary>
    private string? TrafficAlongside(Vector3 origin, Vector3 direction)
    {
        if (Physics.Raycast(origin, direction, out var hit, NearMissRayLength, Settings.trafficCarsLayer.Value, QueryTriggerInteraction.Ignore))
            return hit.SceneObject.Name;
        return null;
    }

    private void CountNearMiss(Orvo_UIDynamicScoreDisplayer.Side side)
    {
        combo += 1;
        nearMisses += 1;
        comboTime = 0f;
        if (maxCombo < combo) maxCombo = combo;
        // The factor stays at 1 for the first miss (1 / 1.5 is below 1), then grows: a chain of 3
        // gives 200 points, and from 30 on it is held at 2000. A chain of 2 adds 133.33 to the
        // score but is announced as 133.
        float points = 100f * Mathx.Clamp(combo / 1.5f, 1f, 20f);
        score += points;
        OnNearMiss?.Invoke(this, (int)points, side);
    }

    private bool hornHeld;

    private void UpdateHorn(float dt)
    {
        if (!hornSource.Exists()) return;
        bool held = carController != null && carController.HighBeamHeadlightsOn;
        float fraction = Mathx.Clamp(dt * 25f, 0f, 1f);
        // Moves the volume a share of the remaining way each step, half of it at dt 0.02; the
        // clamp keeps a long step from overshooting the target.
        hornSource!.Volume += ((held ? 1f : 0f) - hornSource.Volume) * fraction;
        if (held)
        {
            // The clip is chosen only on the first step of a press, so the component search does
            // not run on each step while the horn is held.
            if (!hornHeld && HasActiveSiren() && Settings.sirenAudioClip != null) hornSource.Clip = Settings.sirenAudioClip;
            if (!hornSource.IsPlaying) hornSource.Play();
        }
        else hornSource.Stop();
        hornHeld = held;
    }

    private bool HasActiveSiren()
    {
        // Matches the exact type name as text, so renaming the siren class would silently turn the
        // siren off, and a subclass does not count.
        foreach (var b in GetComponentsInChildren<Behaviour>())
            if (b.GetType().Name == "Orvo_VehicleUpgrade_Siren") return true;
        return false;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var race = Orvo_GamePlayHandler.Instance;
        if (race == null || !canCrash || crashed) return;
        float strength = collision.Impulse.Length() / 1000f;
        if (strength < Settings._minimumCollisionForGameOver) return;
        // Any hit strong enough breaks the chain, whether or not it was traffic.
        combo = 0;
        // Compares the whole mask with a single layer bit, so the setting must name exactly one
        // layer; with two set, no collision would count as traffic.
        if ((1 << collision.SceneObject.Layer) == Settings.trafficCarsLayer.Value)
        {
            // An impulse of 10000 is strength 10 and costs 30 health; UpdateBomb ends the run on a
            // later frame if that empties the bomb.
            if (race.mode == Orvo_GamePlayHandler.Mode.Bomb) bombHealth -= 3f * strength;
            else
            {
                if (rigid != null) rigid.IsKinematic = true;
                GameOver();
            }
        }
    }

    /// <summary>Ends the run: takes control away, banks the run's coins and hands over to the race controller.</summary>
    public void GameOver()
    {
        // Several causes can call this for the same run; the flag is set before anything else, so
        // the coins are banked only once.
        if (crashed) return;
        crashed = true;
        if (carController != null)
        {
            VehicleKit.SetControl(carController, false);
            carController.KillEngine();
        }

        // The results panel reads these amounts by position: distance, near misses, high speed,
        // oncoming. Changing the order here would put coins beside the wrong statistic.
        var scores = new int[4];
        scores[0] = (int)MathF.Floor(distance * totalDistanceMoneyMP);
        scores[1] = nearMisses * totalNearMissMoneyMP;
        scores[2] = (int)MathF.Floor(highSpeedTotal * totalOverspeedMoneyMP);
        scores[3] = (int)MathF.Floor(opposideDirectionTotal * totalOppositeDirectionMP);
        for (int i = 0; i < scores.Length; i++) Orvo_API.AddCurrency(scores[i]);

        Orvo_GamePlayHandler.Instance?.CrashedPlayer(this, scores);
    }

    /// <summary>Sets the car's height so its first wheel rests on the ground below it.</summary>
    private void GroundCar()
    {
        var wheel = GetComponentInChildren<WheelCollider>();
        if (wheel == null) return;
        var wheelPosition = wheel.Transform.Position;
        if (!Physics.Raycast(wheelPosition, -Vector3.UnitY, out var hit, 10f)) return;
        var p = Transform.Position;
        // With ground at 0, the car 0.6 above its wheel, radius 0.35 and suspension 0.2, the
        // height is 0 + 0.6 + 0.35 + 0.1 = 1.05. When the ray finds no ground within 10 units, the
        // car keeps its height.
        float height = hit.Point.Y + MathF.Abs(p.Y - wheelPosition.Y) + wheel.Radius + wheel.SuspensionDistance * 0.5f;
        Transform.Position = new Vector3(p.X, height, p.Z);
    }

    /// <summary>
    /// The event is static and outlives the cars, so this drops the subscribers left from before.
    /// </summary>
    internal static void ResetStatics() => OnNearMiss = null;
}
