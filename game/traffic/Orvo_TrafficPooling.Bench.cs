namespace NearMiss.Game.Traffic;

/// <summary>
/// Benchmarks only: a dense road, so that a large pool really drives around the player instead of waiting hidden.
/// The game never sets it, and with it off the pool places its cars exactly as it always does.
/// </summary>
public sealed partial class Orvo_TrafficPooling
{
    /// <summary>About the cars that drive on the game's stretch of road (its 30-car pool keeps 18 there): a pool of N
    /// cars gets N / this stretches of road, so that the dense road keeps about the game's spacing of cars.</summary>
    internal const int BenchCarsPerStretch = 20;

    /// <summary>Draws of a lane and distance a placement makes before it gives up and hides the car.</summary>
    internal const int BenchPlacementTries = 8;

    /// <summary>Stretches the stretch of road the pool keeps its cars on (recycle distances and placement window
    /// alike). The game keeps 1.</summary>
    internal static float BenchRangeScale { get; set; } = 1f;

    /// <summary>Whether placements draw again when a car would appear inside another one, and a car hidden for
    /// that is tried again on the next frames instead of waiting for the camera to pass it. The game keeps false.</summary>
    internal static bool BenchDense { get; private set; }

    /// <summary>Benchmarks only: a road on which about <paramref name="cars"/> pooled cars drive at once (the pool
    /// must hold that many); 0 gives back the game's own placement.</summary>
    internal static void SetBenchDensity(int cars)
    {
        BenchDense = cars > 0;
        BenchRangeScale = cars > 0 ? MathF.Max(1f, (float)cars / BenchCarsPerStretch) : 1f;
    }

    /// <summary>A placement on the dense road: draws again while the car would appear inside another one.</summary>
    private void PlaceDense(Orvo_TrafficCar car, Camera cam, int tries)
    {
        var bound = car.triggerCollider;
        for (int i = 0; i < tries; i++)
        {
            PlaceAhead(car, cam);
            if (bound == null || !CheckIfClipping(bound))
            {
                car.RestartResume();
                return;
            }
        }
        car.SceneObject.SetActive(false);
    }

    /// <summary>A car hidden on the dense road because its place was taken gets one more draw each frame.</summary>
    private void RetryHidden(Orvo_TrafficCar car, Camera cam)
    {
        if (car.SceneObject.ActiveSelf || lines.Length == 0) return;
        car.SceneObject.SetActive(true);
        PlaceDense(car, cam, 1);
    }
}
