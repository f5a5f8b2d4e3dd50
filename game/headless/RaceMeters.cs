using NearMiss.Game.Traffic;

namespace NearMiss.Game.Headless;

/// <summary>Frame durations of the racing frames: a fine histogram, so that long runs keep no list.</summary>
internal sealed class FrameTimes
{
    private const double BinMs = 0.005;
    private readonly int[] bins = new int[20000];   // up to 100 ms; slower frames land in the last bin
    private double sum;
    public int Count { get; private set; }

    public void Add(double ms)
    {
        int b = (int)(ms / BinMs);
        bins[Math.Clamp(b, 0, bins.Length - 1)]++;
        sum += ms;
        Count++;
    }

    public double Mean => Count > 0 ? sum / Count : 0;

    public double Percentile(double q)
    {
        if (Count == 0) return 0;
        long rank = (long)Math.Ceiling(q * Count);
        long n = 0;
        for (int i = 0; i < bins.Length; i++)
        {
            n += bins[i];
            if (n >= rank) return (i + 1) * BinMs;
        }
        return bins.Length * BinMs;
    }
}

/// <summary>
/// Watches the traffic pool from outside between frames: placements (a pooled car that jumps from out of range to
/// the road ahead), the pool's size, and pickups dropped.
/// </summary>
internal sealed class TrafficMeter
{
    private float[] lastAhead = Array.Empty<float>();
    private bool[] known = Array.Empty<bool>();
    private readonly HashSet<SceneObject> seenBoosters = new(1024, ReferenceEqualityComparer.Instance);

    public int PoolSize { get; private set; }
    /// <summary>Pooled cars on the road (shown), summed over the observed racing frames.</summary>
    public long ActiveSum { get; private set; }
    public int ActiveFrames { get; private set; }
    public double ActiveMean => ActiveFrames > 0 ? (double)ActiveSum / ActiveFrames : 0;
    public int Placements { get; private set; }
    public int BoostersDropped { get; private set; }

    public void Observe(bool racing)
    {
        var pool = Orvo_TrafficPooling.Instance;
        var cam = Camera.Main;
        if (pool == null || cam == null) return;
        var cars = pool._trafficCars;
        PoolSize = cars.Count;
        if (lastAhead.Length < cars.Count) { lastAhead = new float[cars.Count]; known = new bool[cars.Count]; }
        float zc = cam.Transform.Position.Z;
        float k = Orvo_TrafficPooling.BenchRangeScale;
        int active = 0;
        for (int i = 0; i < cars.Count; i++)
        {
            var car = cars[i];
            if (!car.Exists()) continue;
            if (car.SceneObject.ActiveSelf) active++;
            float ahead = car.Transform.Position.Z - zc;
            if (known[i])
            {
                float was = lastAhead[i];
                // A placement puts a car 100/m..300/m ahead of the camera (m from 1 to 3) once it fell more than
                // 100 behind or got more than 300 ahead; ordinary driving moves it by a metre or so per frame.
                bool placed = ahead > 20f && ahead < 310f * k && (was < -95f * k || (was > 300f * k && ahead < was - 5f));
                if (placed) Placements++;
            }
            lastAhead[i] = ahead;
            known[i] = true;
        }
        if (racing) { ActiveSum += active; ActiveFrames++; }
        var boosters = pool._activeBoosters;
        for (int i = 0; i < boosters.Count; i++)
            if (seenBoosters.Add(boosters[i])) BoostersDropped++;
    }
}
