using System.Collections;
using System.Numerics;
using NearMiss.Game.Racing;

namespace NearMiss.Game.Traffic;

/// <summary>One entry of the traffic pool's recipe: a car template and how many copies of it the pool holds.</summary>
[Record]
public sealed class TrafficCars
{
    public Orvo_TrafficCar? trafficCar;
    public int frequence = 1;
}

/// <summary>
/// The traffic around the player: a fixed pool of cars built once and recycled onto random lanes ahead,
/// closer as the race goes on, plus pickups dropped on a timer among them.
/// </summary>
public sealed partial class Orvo_TrafficPooling : Behaviour
{
    private static Orvo_TrafficPooling? instance;

    public static Orvo_TrafficPooling? Instance
    {
        get
        {
            if (!instance.Exists()) instance = FindFirstObjectByType<Orvo_TrafficPooling>();
            return instance;
        }
    }

    public TrafficCars[] trafficCars = Array.Empty<TrafficCars>();
    public Transform[] lines = Array.Empty<Transform>();
    public SceneObject[] boosterPrefabs = Array.Empty<SceneObject>();
    public float boosterSpawnChance = 0.2f;
    public float boosterSpawnOffsetY = 0.5f;
    public float boosterSpawnInterval = 2f;
    public float boosterSpawnDistance = 120f;
    public float boosterDespawnDistance = 30f;
    [NotCopied] public List<Orvo_TrafficCar> _trafficCars = new();
    [NotCopied] public List<SceneObject> _activeBoosters = new();
    [NotCopied] public SceneObject? container;
    public float currentDifficultyMultiplier = 1f;
    public float elapsedTime;
    public float lastBoosterSpawnZ;
    [NotCopied] public Transform? player;

    /// <summary>Cars made by the pool since it was built; it never makes more afterwards.</summary>
    public int CarsCreated { get; private set; }

    internal static void RegisterResetHook() => Engine.RegisterResetHook(() => instance = null);

    protected override void Start()
    {
        CreateTraffic();
        player = Camera.Main?.Transform;
        StartCoroutine(BoosterSpawnRoutine());
    }

    protected override void Update()
    {
        var race = Orvo_GamePlayHandler.Instance;
        if (!race.Exists() || !race!.gameStarted) return;
        AnimateTraffic();
        elapsedTime += Time.DeltaTime;
        currentDifficultyMultiplier = 1f + MathF.Max(0f, MathF.Min(elapsedTime / 60f, 2f));
        CleanupBoosters();
    }

    public void CreateTraffic()
    {
        container = new SceneObject("Traffic Container");
        foreach (var entry in trafficCars)
        {
            if (entry?.trafficCar == null) continue;
            for (int i = 0; i < entry.frequence; i++)
            {
                var car = Instantiate(entry.trafficCar, Vector3.Zero, Quaternion.Identity);
                CarsCreated++;
                _trafficCars.Add(car);
                car.Transform.SetParent(container.Transform, true);
            }
        }
        // The cars' bodies and shapes are built now, with the pool, and kept while the cars wait hidden: placing
        // a car in the race only shows it again.
        Physics.SyncTransforms();
        foreach (var car in _trafficCars) car.SceneObject.SetActive(false);
    }

    public void AnimateTraffic()
    {
        var cam = Camera.Main;
        if (cam == null) return;
        float zc = cam.Transform.Position.Z;
        for (int i = 0; i < _trafficCars.Count; i++)
        {
            var car = _trafficCars[i];
            if (!car.Exists()) continue;
            float z = car.Transform.Position.Z;
            float k = BenchRangeScale;
            if (zc > z + 100f * k || zc < z - 300f * k) ReAlignTraffic(car);
            else if (BenchDense) RetryHidden(car, cam);
        }
    }

    public void ReAlignTraffic(Orvo_TrafficCar realignableObject)
    {
        if (lines.Length == 0) return;
        var cam = Camera.Main;
        if (cam == null) return;
        var obj = realignableObject.SceneObject;
        if (!obj.ActiveSelf) obj.SetActive(true);
        if (BenchDense) { PlaceDense(realignableObject, cam, BenchPlacementTries); return; }

        PlaceAhead(realignableObject, cam);

        // One reset at a time per car: a car placed again within the second starts its wait afresh.
        realignableObject.RestartResume();

        var bound = realignableObject.triggerCollider;
        if (bound != null && CheckIfClipping(bound)) obj.SetActive(false);
    }

    /// <summary>Puts a car on a random lane at a random distance ahead of the camera, closer as the race goes on,
    /// facing the player on the oncoming side of a two-way race.</summary>
    private void PlaceAhead(Orvo_TrafficCar car, Camera cam)
    {
        float m = currentDifficultyMultiplier;
        int lane = Rand.Range(0, lines.Length);
        float k = BenchRangeScale;
        float ahead = Rand.Range(100f * k / m, 300f * k / m);
        car.currentLine = lane;

        var marker = lines[lane].Position;
        var pos = new Vector3(marker.X, marker.Y, cam.Transform.Position.Z + ahead);
        var race = Orvo_GamePlayHandler.Instance;
        bool oncoming = race.Exists() && race!.mode == Orvo_GamePlayHandler.Mode.TwoWay && pos.X <= -2f;
        car.Transform.SetPositionAndRotation(pos, oncoming ? Quat.Euler(0f, 180f, 0f) : Quaternion.Identity);
    }

    /// <summary>Whether this trigger box reaches into the trigger box of another active pooled car.</summary>
    public bool CheckIfClipping(BoxCollider trafficCarBound)
    {
        var a = WorldBounds(trafficCarBound);
        var probe = trafficCarBound.Transform.Position;
        var boundTransform = trafficCarBound.Transform;
        for (int i = 0; i < _trafficCars.Count; i++)
        {
            var car = _trafficCars[i];
            if (!car.Exists() || !car.SceneObject.ActiveInHierarchy) continue;
            if (boundTransform.IsChildOf(car.Transform)) continue;
            var other = car.triggerCollider;
            if (other == null) continue;
            var b = WorldBounds(other);
            if (a.Contains(b.ClosestPoint(probe))) return true;
        }
        return false;
    }

    /// <summary>
    /// World box of a box collider from its transform. A car that was just placed has not met the physics step
    /// yet, so the body's own pose would still show where it was before.
    /// </summary>
    internal static Bounds WorldBounds(BoxCollider box)
    {
        var t = box.Transform;
        var m = t.WorldMatrix;
        var centre = Vector3.Transform(box.Center, m);
        var h = box.Size * 0.5f;
        var ext = new Vector3(
            MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
            MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
            MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
        return new Bounds(centre, ext * 2f);
    }

    public IEnumerator BoosterSpawnRoutine()
    {
        // One wait for as long as the interval stays the same: its length is read when the wait starts.
        WaitForSeconds? wait = null;
        while (true)
        {
            if (wait == null || wait.Seconds != boosterSpawnInterval) wait = new WaitForSeconds(boosterSpawnInterval);
            yield return wait;
            TrySpawnBoosterIndependent();
        }
    }

    public void TrySpawnBoosterIndependent()
    {
        if (boosterPrefabs == null || boosterPrefabs.Length == 0) return;
        var race = Orvo_GamePlayHandler.Instance;
        if (!race.Exists() || !race!.gameStarted || !player.Exists()) return;
        if (Rand.Value > boosterSpawnChance) return;
        float zs = player!.Position.Z + boosterSpawnDistance;
        if (zs - lastBoosterSpawnZ < 40f) return;
        if (lines.Length == 0) return;
        var marker = lines[Rand.Range(0, lines.Length)].Position;
        var template = boosterPrefabs[Rand.Range(0, boosterPrefabs.Length)];
        if (template == null) return;
        var booster = Instantiate(template, new Vector3(marker.X, marker.Y + boosterSpawnOffsetY, zs), Quaternion.Identity);
        _activeBoosters.Add(booster);
        lastBoosterSpawnZ = zs;
    }

    public void CleanupBoosters()
    {
        if (!player.Exists()) return;
        float limit = player!.Position.Z - boosterDespawnDistance;
        for (int i = _activeBoosters.Count - 1; i >= 0; i--)
        {
            var b = _activeBoosters[i];
            if (!b.Exists()) { _activeBoosters.RemoveAt(i); continue; }
            if (b.Transform.Position.Z < limit)
            {
                Destroy(b);
                _activeBoosters.RemoveAt(i);
            }
        }
    }
}
