using System.Numerics;
using NearMiss.Game.Racing;
using NearMiss.Game.Traffic;

namespace NearMiss.Game.Autopilot;

/// <summary>
/// Drives the player's car through the same inputs a player gives (throttle, brake, steering, nitro): it holds a
/// cruising speed above the scoring thresholds, picks a lateral line through the traffic it reads from the pool,
/// brushes past cars close enough to count near misses, uses the oncoming side in two-way races while the traffic
/// leaves room for it, and keeps the bomb's speed in bomb races.
/// </summary>
public sealed class RaceAutopilot : Behaviour
{
    /// <summary>Speed held on a clear road, in km/h.</summary>
    public float cruiseSpeed = 135f;
    /// <summary>Speed the bomb must stay above (it loses health at 80 km/h and below), in km/h.</summary>
    public float bombFloorSpeed = 92f;
    /// <summary>Most sideways speed a lane change asks for, in m/s.</summary>
    public float maxLateralSpeed = 5f;
    /// <summary>Side gap kept to a car that is passed for a near miss, in metres.</summary>
    public float nearMissGap = 0.5f;
    /// <summary>Side gap under which a line counts as blocked by a car, in metres.</summary>
    public float lateralMargin = 0.3f;
    /// <summary>Deceleration the speed plan counts on when it follows a car, in m/s².</summary>
    public float plannedBraking = 5f;
    /// <summary>How far ahead (in seconds of closing) a line is judged; a clearer line scores no better.</summary>
    public float horizonSeconds = 6f;
    /// <summary>Whether the oncoming side is used in two-way races.</summary>
    public bool useOncomingSide = true;
    /// <summary>Mean seconds between lapses of attention, when the driver keeps the throttle down and the wheel where
    /// it was without looking; 0: never.</summary>
    public float lapseEverySeconds;
    /// <summary>How long a lapse lasts, in seconds.</summary>
    public float lapseSeconds = 0.8f;
    /// <summary>Seeds the lapses' timing (the same seed, the same lapses).</summary>
    public int lapseSeed = 1;

    /// <summary>The lateral line the driver is heading for (world x).</summary>
    public float TargetX => targetX;
    /// <summary>The speed it is holding, in km/h.</summary>
    public float TargetSpeed => targetSpeed * 3.6f;

    // Lines the planner weighs, every 0.2 m across the four lanes and the shoulders (the guard rails stand at
    // ±9.6 m; touching them only breaks the combo).
    private const float LineMin = -8.2f, LineStep = 0.2f;
    private const int LineCount = 83;
    private const float LaneEdge = 6.6f;
    private const float NearMissRay = Orvo_PlayerHandler.NearMissRayLength;

    private Orvo_PlayerHandler? handler;
    private CarController? car;
    private RigidBody? rigid;
    private Collider? body;
    private float halfWidth = 0.9f, halfLength = 2.1f;
    private float targetX;
    private float targetSpeed;
    private bool driving;

    // Traffic seen this frame (kept in arrays so that planning does not allocate).
    private int count;
    private float[] ox = Array.Empty<float>(), oz = Array.Empty<float>(), ovx = Array.Empty<float>(), ovz = Array.Empty<float>();
    private float[] ohw = Array.Empty<float>(), ohl = Array.Empty<float>();

    /// <summary>Puts the autopilot into every player car spawned in this launch.</summary>
    public static void Engage()
    {
        Orvo_GamePlayHandler.OnPlayerSpawned -= Attach;
        Orvo_GamePlayHandler.OnPlayerSpawned += Attach;
    }

    /// <summary>Stops fitting the autopilot to new cars (cars already fitted keep it).</summary>
    public static void Disengage() => Orvo_GamePlayHandler.OnPlayerSpawned -= Attach;

    /// <summary>Adjusts each autopilot as it is fitted (how well it drives, for benchmarks); null fits the defaults.</summary>
    public static Action<RaceAutopilot>? Tuning { get; set; }

    private static void Attach(Orvo_PlayerHandler player)
    {
        if (!player.Exists() || player.GetComponent<RaceAutopilot>() != null) return;
        var pilot = player.SceneObject.AddComponent<RaceAutopilot>();
        Tuning?.Invoke(pilot);
    }

    protected override void Awake()
    {
        handler = GetComponent<Orvo_PlayerHandler>();
        car = GetComponent<CarController>();
        rigid = GetComponent<RigidBody>();
        // The car's body box: the largest solid box on the car.
        float best = 0f;
        foreach (var c in GetComponentsInChildren<BoxCollider>(true))
        {
            if (c.IsTrigger) continue;
            var s = c.Size;
            if (s.X * s.Z > best) { best = s.X * s.Z; body = c; halfWidth = s.X * 0.5f; halfLength = s.Z * 0.5f; }
        }
        targetX = Transform.Position.X;
    }

    protected override void OnDisable() => ReleaseInputs();

    // Inputs are written after the car controller has read the player's devices, so they are the ones the next
    // physics steps drive with.
    protected override void LateUpdate()
    {
        var race = Orvo_GamePlayHandler.Instance;
        if (car == null || rigid == null || handler == null || race == null
            || !race.gameStarted || handler.crashed || !car.CanControl || rigid.IsKinematic)
        {
            if (driving) ReleaseInputs();
            return;
        }
        if (Lapsing())
        {
            car.Throttle = 1f;
            car.BrakeInput = 0f;
            car.Steer = lapseSteer;
            car.NitroInput = false;
            return;
        }
        driving = true;
        ReadTraffic();
        Drive(race.mode);
    }

    private Random? lapseRandom;
    private float lapseClock, nextLapse = -1f;
    private bool inLapse;
    private float lapseSteer;

    /// <summary>Whether attention lapses in this frame (never while <see cref="lapseEverySeconds"/> is 0).</summary>
    private bool Lapsing()
    {
        if (lapseEverySeconds <= 0f) return false;
        lapseRandom ??= new Random(lapseSeed);
        if (nextLapse < 0f) nextLapse = lapseEverySeconds * (0.5f + (float)lapseRandom.NextDouble());
        lapseClock += Time.DeltaTime;
        if (inLapse)
        {
            if (lapseClock < lapseSeconds) return true;
            inLapse = false;
            lapseClock = 0f;
            nextLapse = lapseEverySeconds * (0.5f + (float)lapseRandom.NextDouble());
            return false;
        }
        if (lapseClock < nextLapse) return false;
        inLapse = true;
        lapseSteer = car?.Steer ?? 0f;
        lapseClock = 0f;
        return true;
    }

    private void ReleaseInputs()
    {
        driving = false;
        if (car == null) return;
        car.Throttle = 0f;
        car.BrakeInput = 0f;
        car.Steer = 0f;
        car.NitroInput = false;
    }

    private void ReadTraffic()
    {
        count = 0;
        var pool = Orvo_TrafficPooling.Instance;
        if (pool == null) return;
        var cars = pool._trafficCars;
        if (ox.Length < cars.Count)
        {
            int n = cars.Count;
            ox = new float[n]; oz = new float[n]; ovx = new float[n]; ovz = new float[n]; ohw = new float[n]; ohl = new float[n];
        }
        for (int i = 0; i < cars.Count; i++)
        {
            var t = cars[i];
            if (!t.Exists() || !t.SceneObject.ActiveInHierarchy) continue;
            var box = t.bodyCollider;
            Vector3 centre, half;
            if (box != null) { var b = box.Bounds; centre = b.Center; half = b.Extents; }
            else { centre = t.Transform.Position; half = new Vector3(1f, 1f, 2.5f); }
            var v = t.Rigid != null ? t.Rigid.Velocity : Vector3.Zero;
            ox[count] = centre.X; oz[count] = centre.Z; ovx[count] = v.X; ovz[count] = v.Z;
            ohw[count] = half.X; ohl[count] = half.Z;
            count++;
        }
    }

    private void Drive(Orvo_GamePlayHandler.Mode mode)
    {
        var position = body != null ? body.Bounds.Center : Transform.Position;
        float px = position.X, pz = position.Z;
        var velocity = rigid!.Velocity;
        float vz = MathF.Max(velocity.Z, 1f);
        bool bomb = mode == Orvo_GamePlayHandler.Mode.Bomb;
        bool twoWay = mode == Orvo_GamePlayHandler.Mode.TwoWay;
        float cruise = MathF.Max(cruiseSpeed, bomb ? bombFloorSpeed + 10f : 0f) / 3.6f;

        // Oncoming cars appear closer as the race goes on; the oncoming side is only worth it while a car placed
        // ahead still leaves time to move out of its way.
        bool oncomingOpen = false;
        if (twoWay && useOncomingSide)
        {
            var pool = Orvo_TrafficPooling.Instance;
            float m = pool != null ? MathF.Max(1f, pool.currentDifficultyMultiplier) : 1f;
            float nearestPlacement = 100f / m - 10f;
            oncomingOpen = nearestPlacement / (cruise + 20f) > 1.4f;
        }

        // Weigh every line: how long it stays clear, whether it can be reached, what it earns.
        float bestScore = float.NegativeInfinity, bestX = px;
        for (int k = 0; k < LineCount; k++)
        {
            float x = LineMin + k * LineStep;
            float shift = MathF.Abs(x - px);
            float reach = shift / maxLateralSpeed + 0.35f;
            if (PathBlocked(px, x, pz, vz, reach)) continue;
            // Lines are judged at the speed the driver wants, so that sitting behind a slow car does not make its
            // line look clear.
            float clear = ClearSeconds(x, pz, MathF.Max(vz, cruise), reach);
            if (clear < reach + 0.6f && shift > 0.3f) continue;
            float score = MathF.Min(clear, horizonSeconds) * 1.2f
                - shift * 0.25f
                - MathF.Abs(x - targetX) * 0.15f
                + NearMissBonus(x, pz, vz)
                + PickupBonus(x, pz, vz, clear)
                - (MathF.Abs(x) > LaneEdge ? 1.5f + (MathF.Abs(x) - LaneEdge) : 0f);
            if (twoWay)
            {
                // The left half of the median already counts as the oncoming side.
                if (x <= 0f && x > -1f) score += 0.4f;
                if (oncomingOpen && x < -halfWidth - 0.2f && clear > 2.5f) score += 2.5f;
                else if (!oncomingOpen && x < -1f) score -= 3f;
            }
            if (score > bestScore) { bestScore = score; bestX = x; }
        }
        targetX = bestX;

        // Speed: cruise, but never faster than lets the car stop behind whatever shares its line now or soon.
        float speedLimit = cruise;
        float nearest = float.PositiveInfinity;
        float lo = MathF.Min(px, targetX), hi = MathF.Max(px, targetX);
        for (int i = 0; i < count; i++)
        {
            float dz = oz[i] - pz;
            if (dz <= 0f) continue;
            float lateral = Gap(ox[i], ohw[i], lo, hi);
            if (lateral > lateralMargin * 0.5f) continue;
            // An oncoming car cannot be followed, and braking for it only leaves the car standing in its way: the
            // way out is sideways.
            if (ovz[i] < 0f) continue;
            float gap = dz - ohl[i] - halfLength - 4f;
            nearest = MathF.Min(nearest, gap);
            // Too close already: drop back rather than push it (a car that is touched stops).
            float follow = gap > 0f ? ovz[i] + MathF.Sqrt(2f * plannedBraking * gap) : ovz[i] - 3f;
            speedLimit = MathF.Min(speedLimit, follow);
        }
        // The bomb wants speed, but pushing a slower car only brakes both (and the car hit stops): close behind a
        // car the bomb waits for a way past like any other run.
        if (bomb && nearest > 12f) speedLimit = MathF.Max(speedLimit, bombFloorSpeed / 3.6f);
        targetSpeed = speedLimit;

        float error = targetSpeed - velocity.Z;
        if (error > 0f)
        {
            car!.Throttle = Mathx.Clamp(0.3f + error * 0.35f, 0f, 1f);
            car.BrakeInput = 0f;
        }
        else if (error < -1.5f)
        {
            car!.Throttle = 0f;
            car.BrakeInput = Mathx.Clamp(-error * 0.25f, 0f, 1f);
        }
        else
        {
            car!.Throttle = Mathx.Clamp(0.3f + error * 0.2f, 0f, 1f);
            car.BrakeInput = 0f;
        }
        car.NitroInput = car.UseNitro && error > 4f && car.NitroCharge > 25f && ClearSeconds(px, pz, vz, 0f) > 4f;

        // Steering: the line's offset sets a sideways speed; the sideways speed error sets a sideways acceleration,
        // which the kit's speed-sensitive steering delivers at about full lock = the kit's lateral acceleration.
        float offset = targetX - px;
        float lateralCap = MathF.Min(maxLateralSpeed, 0.3f * vz);
        float wantedVx = Mathx.Clamp(offset * 1.6f, -lateralCap, lateralCap);
        float accel = (wantedVx - velocity.X) * 3.5f;
        car.Steer = Mathx.Clamp(accel / MathF.Max(1f, car.SteerLateralAcceleration), -1f, 1f);
    }

    /// <summary>Side gap between a car's sides and the band [lo, hi] the player's centre sweeps.</summary>
    private float Gap(float x, float hw, float lo, float hi)
    {
        float left = lo - halfWidth, right = hi + halfWidth;
        if (x + hw < left) return left - (x + hw);
        if (x - hw > right) return (x - hw) - right;
        return 0f;
    }

    /// <summary>Whether moving from <paramref name="from"/> to <paramref name="to"/> within the given time meets a car.</summary>
    private bool PathBlocked(float from, float to, float pz, float vz, float seconds)
    {
        float lo = MathF.Min(from, to), hi = MathF.Max(from, to);
        for (int i = 0; i < count; i++)
        {
            float cx = ox[i] + ovx[i] * seconds * 0.5f, chw = ohw[i] + MathF.Abs(ovx[i]) * seconds * 0.5f;
            if (Gap(cx, chw, lo, hi) > lateralMargin) continue;
            // A car ahead in the line the player is on now is the speed plan's business; moving sideways is the
            // way away from it, unless it also covers the line moved to.
            if (oz[i] > pz && Gap(cx, chw, from, from) <= lateralMargin && Gap(cx, chw, to, to) > lateralMargin) continue;
            float reach = ohl[i] + halfLength + 1.5f;
            float closing = vz - ovz[i];
            float r0 = oz[i] - pz;
            float r1 = r0 - closing * seconds;
            if ((r0 > reach && r1 > reach) || (r0 < -reach && r1 < -reach)) continue;
            return true;
        }
        return false;
    }

    /// <summary>Seconds until the line at <paramref name="x"/> runs into a car ahead, after getting there.</summary>
    private float ClearSeconds(float x, float pz, float vz, float after)
    {
        float best = float.PositiveInfinity;
        for (int i = 0; i < count; i++)
        {
            float dz = oz[i] - pz;
            if (dz < 0f) continue;
            float closing = vz - ovz[i];
            if (closing <= 0.1f) continue;
            float t = (dz - ohl[i] - halfLength - 2f) / closing;
            float cx = ox[i] + ovx[i] * MathF.Min(MathF.Max(t, after), 2f);
            if (Gap(cx, ohw[i], x, x) > lateralMargin) continue;
            if (t < best) best = t;
        }
        return MathF.Max(best, 0f);
    }

    /// <summary>Reward for a line that runs through a pickup on the road ahead with no car before it.</summary>
    private float PickupBonus(float x, float pz, float vz, float clear)
    {
        var pool = Orvo_TrafficPooling.Instance;
        if (pool == null) return 0f;
        var boosters = pool._activeBoosters;
        for (int i = 0; i < boosters.Count; i++)
        {
            var b = boosters[i];
            if (!b.Exists()) continue;
            var p = b.Transform.Position;
            float dz = p.Z - pz;
            if (dz > 2f && dz < 70f && MathF.Abs(p.X - x) < 0.6f && clear > dz / vz + 1f) return 4f;
        }
        return 0f;
    }

    /// <summary>Reward for a line that passes a car ahead close enough for the side ray to see it, but not closer.</summary>
    private float NearMissBonus(float x, float pz, float vz)
    {
        float bonus = 0f;
        for (int i = 0; i < count; i++)
        {
            float dz = oz[i] - pz;
            if (dz < -ohl[i] || dz > 45f) continue;
            if (vz - ovz[i] < 2f) continue;
            float side = MathF.Abs(ox[i] - x) - ohw[i];         // player's centre to the car's near side
            float clearance = side - halfWidth;
            if (clearance < nearMissGap || side > NearMissRay - 0.25f) continue;
            bonus = MathF.Max(bonus, dz < 20f ? 1.6f : 1.0f);
        }
        return bonus;
    }
}
