/*
 * Checks the traffic pool from its first fill through a running race: which cars it holds, where
 * it places them, how it hides overlapping ones, and when it drops and clears pickups. Most tests
 * call Racing, which runs the day highway past its countdown, then set fields on the pool
 * singleton, call its methods directly or step frames, and read the cars back. ReAlignTraffic
 * places a car ahead of the camera, and AnimateTraffic does so again for cars left far behind.
 * Several tests swap pool.lines for a single marker, so that the lane draw has one outcome.
 */
using System.Numerics;
using NearMiss.Game.Racing;
using NearMiss.Game.Traffic;

namespace NearMiss.Tests.Game;

public class TrafficPoolTests
{
    /// <summary>The day highway, counted down and racing.</summary>
    internal static HeadlessHost Racing(int mode = 0, int seed = 1)
    {
        // The before hook stores the mode so that it is in place when the game is set up; mode 0
        // is the one-way race and mode 1 the two-way race. The 4.2 seconds outlast the countdown,
        // and the assertion stops a test early if they no longer do.
        var host = TestHost.Game("HighwayDay", before: () => PrefStore.SetInt("SelectedModeIndex", mode), seed: seed);
        host.RunSeconds(4.2f);
        Assert.True(Orvo_GamePlayHandler.Instance!.gameStarted);
        return host;
    }

    /// <summary>Holds the player's car where it is, so that the camera stands still.</summary>
    internal static void ParkPlayer()
    {
        var body = VehicleKit.PlayerVehicle!.Rigid!;
        body.IsKinematic = true;
        body.Velocity = Vector3.Zero;
    }

    private static Orvo_TrafficCar Template(string name)
    {
        var root = SceneObject.CreateTemplate(name);
        root.Layer = NearMiss.Game.Content.GameContent.LayerTrafficCar;
        root.AddComponent<RigidBody>().UseGravity = false;
        var box = root.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 0.9f, 0f);
        box.Size = new Vector3(1.8f, 1.2f, 4.5f);
        return root.AddComponent<Orvo_TrafficCar>();
    }

    [Fact]
    public void ThePoolHoldsTheRecipeInOrderHiddenUnderOneContainer()
    {
        using var host = TestHost.Game();
        var a = Template("A");
        var b = Template("B");
        var obj = new SceneObject("Pool");
        obj.SetActive(false);
        var pool = obj.AddComponent<Orvo_TrafficPooling>();
        pool.trafficCars = new[] { new TrafficCars { trafficCar = a, frequence = 3 }, new TrafficCars { trafficCar = b, frequence = 2 } };
        obj.SetActive(true);
        host.Frame();

        Assert.Equal(5, pool._trafficCars.Count);
        Assert.Equal(new[] { "A", "A", "A", "B", "B" }, pool._trafficCars.Select(c => c.Name));
        Assert.All(pool._trafficCars, c =>
        {
            Assert.False(c.SceneObject.ActiveSelf);
            Assert.Same(pool.container!.Transform, c.Transform.Parent);
            Assert.Equal(Vector3.Zero, c.Transform.Position);
        });
        Assert.Equal("Traffic Container", pool.container!.Name);
    }

    [Fact]
    public void TheRaceIsFullOfTrafficOnItsFirstRacingFrame()
    {
        using var host = TestHost.Game("HighwayDay");
        Assert.True(host.RunUntil(() => Orvo_GamePlayHandler.Instance!.gameStarted, 6f));
        var pool = Orvo_TrafficPooling.Instance!;
        Assert.All(pool._trafficCars, c => Assert.False(c.SceneObject.ActiveSelf));
        // Read before the frame, since placements are measured from the camera. At a multiplier of
        // about 1 they lie 100 to 300 ahead, and the extra unit at both ends allows for camera
        // movement within the frame.
        float camZ = Camera.Main!.Transform.Position.Z;
        host.Frame();

        var shown = pool._trafficCars.Where(c => c.SceneObject.ActiveSelf).ToList();
        // Some placements land on another car and wait hidden for a later round; most are on the road at once.
        Assert.True(shown.Count >= pool._trafficCars.Count / 2, $"only {shown.Count} of {pool._trafficCars.Count} cars on the road");
        Assert.All(pool._trafficCars, c => Assert.InRange(c.Transform.Position.Z - camZ, 99f, 301f));
    }

    /// <summary>
    /// The expected values follow 1 + elapsed / 60, held at 3 from 120 seconds on: 30 gives 1.5,
    /// and 500 still gives 3.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(30f, 1.5f)]
    [InlineData(60f, 2f)]
    [InlineData(120f, 3f)]
    [InlineData(500f, 3f)]
    public void DifficultyGrowsOverTwoMinutesOfRacing(float elapsed, float multiplier)
    {
        using var host = Racing();
        var pool = Orvo_TrafficPooling.Instance!;
        // The frame adds its own delta before the multiplier is worked out, so starting one delta
        // short lands on elapsed.
        pool.elapsedTime = elapsed - host.FrameDelta;
        host.Frame();
        Assert.Equal(multiplier, pool.currentDifficultyMultiplier, 3);
    }

    /// <summary>
    /// The stretch of 100 to 300 is divided by the multiplier: 2 at 60 seconds gives 50 to 150, and
    /// the cap of 3 gives 33.33 to 100 from 120 seconds on.
    /// </summary>
    [Theory]
    [InlineData(60f, 50f, 150f)]
    [InlineData(120f, 33.33f, 100f)]
    [InlineData(300f, 33.33f, 100f)]
    public void PlacementsComeCloserAsTheRaceGoesOn(float elapsed, float near, float far)
    {
        using var host = Racing();
        var pool = Orvo_TrafficPooling.Instance!;
        pool.elapsedTime = elapsed - host.FrameDelta;
        host.Frame();
        var car = pool._trafficCars[0];
        float lo = float.MaxValue, hi = float.MinValue;
        // Placement is random, so 400 draws are taken to bring the lowest and highest close to the
        // limits. No draw may fall outside, and both extremes must come within 5 units.
        for (int i = 0; i < 400; i++)
        {
            pool.ReAlignTraffic(car);
            float ahead = car.Transform.Position.Z - Camera.Main!.Transform.Position.Z;
            lo = MathF.Min(lo, ahead); hi = MathF.Max(hi, ahead);
        }
        Assert.InRange(lo, near - 0.01f, near + 5f);
        Assert.InRange(hi, far - 5f, far + 0.01f);
    }

    /// <summary>
    /// The limit is inclusive: in mode 1 a lane at x = -2 turns its cars round and one at -1.9 does
    /// not. In modes 0 and 2 a left lane still faces forward.
    /// </summary>
    [Theory]
    [InlineData(1, -2f, true)]
    [InlineData(1, -1.9f, false)]
    [InlineData(1, 6f, false)]
    [InlineData(0, -2f, false)]
    [InlineData(2, -6f, false)]
    public void OnlyTwoWayRacesSendTheLeftLanesTowardsThePlayer(int mode, float laneX, bool oncoming)
    {
        using var host = Racing(mode);
        var pool = Orvo_TrafficPooling.Instance!;
        var marker = new SceneObject("Marker");
        marker.Transform.Position = new Vector3(laneX, 0f, 0f);
        pool.lines = new[] { marker.Transform };
        var car = pool._trafficCars[0];
        pool.ReAlignTraffic(car);
        Assert.Equal(laneX, car.Transform.Position.X, 4);
        float dot = Vector3.Dot(car.Transform.Forward, Vector3.UnitZ);
        Assert.Equal(oncoming ? -1f : 1f, dot, 3);
    }

    [Fact]
    public void APlacementClearsACrashOneSecondAfterTheLatestPlacementOnly()
    {
        using var host = Racing();
        var pool = Orvo_TrafficPooling.Instance!;
        // A lane of its own, well away from the rest of the traffic.
        var marker = new SceneObject("Marker");
        // At x = 40 the car overlaps nothing, so the placement leaves it active; a hidden car
        // would not get its reset.
        marker.Transform.Position = new Vector3(40f, 0f, 0f);
        pool.lines = new[] { marker.Transform };
        var car = pool._trafficCars[0];
        for (int round = 0; round < 3; round++)
        {
            car.crashed = true;
            pool.ReAlignTraffic(car);
            host.RunSeconds(0.6f);
            car.crashed = true;
            pool.ReAlignTraffic(car); // placed again: the wait starts afresh
            Assert.True(car.SceneObject.ActiveSelf);
            // If the first wait were still running, it would end at 1.0 s, inside this stretch,
            // and clear the flag too early.
            host.RunSeconds(0.8f);
            Assert.True(car.crashed, "1.4 s after the first placement, 0.8 s after the latest");
            host.RunSeconds(0.3f);
            Assert.False(car.crashed);
            Assert.InRange(car.maximumSpeed, car._maximumSpeed, car._maximumSpeed * 1.5f);
        }
        // Hidden before its second is up, the car is not reset.
        car.crashed = true;
        pool.ReAlignTraffic(car);
        car.SceneObject.SetActive(false);
        // Hiding the car ends its pending wait and showing it again does not restart it, so the
        // flag survives well past one second.
        car.SceneObject.SetActive(true);
        host.RunSeconds(1.5f);
        Assert.True(car.crashed);
    }

    [Fact]
    public void ACarPlacedIntoAnotherStaysHiddenUntilTheCameraIsPastIt()
    {
        using var host = Racing();
        var pool = Orvo_TrafficPooling.Instance!;
        var marker = new SceneObject("Marker");
        marker.Transform.Position = new Vector3(2.4f, 0f, 0f);
        pool.lines = new[] { marker.Transform };
        // Every other car leaves the road so that only the two under test can meet.
        foreach (var c in pool._trafficCars) c.SceneObject.SetActive(false);
        var a = pool._trafficCars[0];
        var b = pool._trafficCars[1];

        // Draw the placement B is about to get, and park A there first.
        Rand.Seed(77);
        // ReAlignTraffic draws a lane index first and the distance second. This call uses up the
        // lane draw so that the next one foretells the distance; changing the order of draws there
        // breaks the forecast.
        Rand.Range(0, 1);
        float m = pool.currentDifficultyMultiplier;
        float ahead = Rand.Range(100f / m, 300f / m);
        float camZ = Camera.Main!.Transform.Position.Z;
        a.SceneObject.SetActive(true);
        a.Transform.Position = new Vector3(2.4f, 0f, camZ + ahead + 1f);
        Assert.False(pool.CheckIfClipping(b.triggerCollider!));

        Rand.Seed(77);
        // The same seed replays the forecast draws. B takes its new position even though it ends
        // up hidden, and the recycle rule below measures from there.
        pool.ReAlignTraffic(b);
        Assert.False(b.SceneObject.ActiveSelf);
        Assert.Equal(camZ + ahead, b.Transform.Position.Z, 3);
        Assert.True(pool.CheckIfClipping(b.triggerCollider!));

        // The recycle rule leaves it alone until the camera is more than 100 units past it.
        var camT = Camera.Main!.Transform;
        camT.Position = new Vector3(camT.Position.X, camT.Position.Y, b.Transform.Position.Z + 99f);
        float oldZ = b.Transform.Position.Z;
        pool.AnimateTraffic();
        Assert.False(b.SceneObject.ActiveSelf);
        Assert.Equal(oldZ, b.Transform.Position.Z);
        camT.Position = new Vector3(camT.Position.X, camT.Position.Y, b.Transform.Position.Z + 100.5f);
        pool.AnimateTraffic();
        // A fresh placement is at least 100 / 3 = 33.3 ahead even at the highest multiplier, so 30
        // tells it from the old place behind the camera.
        Assert.True(b.Transform.Position.Z > camT.Position.Z + 30f);
    }

    [Fact]
    public void PickupsAreDroppedAtLeastFortyUnitsApartAndClearedBehind()
    {
        using var host = Racing();
        var pool = Orvo_TrafficPooling.Instance!;
        pool.boosterSpawnChance = 1f;
        // A drop lands at the player's z plus boosterSpawnDistance, and is due once that point
        // lies 40 or more beyond the last one: 39.9 is too little, 40 is enough.
        float zs = pool.player!.Position.Z + pool.boosterSpawnDistance;

        pool._activeBoosters.Clear();
        pool.lastBoosterSpawnZ = zs - 39.9f;
        pool.TrySpawnBoosterIndependent();
        Assert.Empty(pool._activeBoosters);

        pool.lastBoosterSpawnZ = zs - 40f;
        pool.TrySpawnBoosterIndependent();
        var first = Assert.Single(pool._activeBoosters);
        Assert.Equal(zs, pool.lastBoosterSpawnZ);
        Assert.Equal(zs, first.Transform.Position.Z, 3);
        Assert.Contains(pool.lines, l => MathF.Abs(l.Position.X - first.Transform.Position.X) < 1e-4f);
        Assert.Equal(pool.lines[0].Position.Y + pool.boosterSpawnOffsetY, first.Transform.Position.Y, 4);

        pool.TrySpawnBoosterIndependent();
        Assert.Single(pool._activeBoosters);

        // One pickup falls behind, another is collected: the next cleanup takes both out.
        pool.lastBoosterSpawnZ = -1000f;
        pool.TrySpawnBoosterIndependent();
        var second = pool._activeBoosters[1];
        first.Transform.Position = new Vector3(0f, 1f, pool.player.Position.Z - pool.boosterDespawnDistance - 0.1f);
        second.GetComponent<Coin>()!.CollectCoin();
        host.Frame();
        Assert.False(first.Exists());
        Assert.False(second.Exists());
        // The objects are gone after one frame, but the list is only required to be empty after a
        // second.
        host.Frame();
        Assert.Empty(pool._activeBoosters);
    }

    [Fact]
    public void NothingIsDroppedOrMovedBeforeTheRaceStarts()
    {
        using var host = TestHost.Game("HighwayDay");
        // Three seconds is still inside the countdown. Calling the drop directly at chance 1 shows
        // that an unlucky roll is not what holds it back.
        host.RunSeconds(3f);
        var pool = Orvo_TrafficPooling.Instance!;
        pool.boosterSpawnChance = 1f;
        pool.TrySpawnBoosterIndependent();
        Assert.Empty(pool._activeBoosters);
        Assert.All(pool._trafficCars, c => Assert.False(c.SceneObject.ActiveSelf));
        Assert.Equal(0f, pool.elapsedTime);
    }

    [Fact]
    public void RacingCreatesNoTrafficCarAndNoRoadSegment()
    {
        using var host = Racing();
        var pool = Orvo_TrafficPooling.Instance!;
        var roads = Orvo_RoadPooling.Instance!;
        // Copies are taken because the live lists would otherwise be compared with themselves at
        // the end. Order must match as well as content, so recycling has to move the same objects
        // and leave the lists alone.
        var cars = pool._trafficCars.ToArray();
        var segments = roads.roads.ToArray();
        int created = pool.CarsCreated;
        int allCars = EngineObject.FindObjectsByType<Orvo_TrafficCar>(true).Count;
        int allRoads = roads.allRoads!.Transform.ChildCount;

        // Drive far enough for many recycles and a floating-origin shift.
        var car = VehicleKit.PlayerVehicle!;
        for (int i = 0; i < 40; i++)
        {
            car.Transform.Position += new Vector3(0f, 0f, 40f);
            host.Frames(3);
        }

        Assert.Equal(created, pool.CarsCreated);
        Assert.Equal(cars, pool._trafficCars);
        Assert.Equal(allCars, EngineObject.FindObjectsByType<Orvo_TrafficCar>(true).Count);
        Assert.Equal(segments, roads.roads);
        Assert.Equal(allRoads, roads.allRoads!.Transform.ChildCount);
        Assert.All(cars, c => Assert.True(c.Exists()));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void InTwoWayRacesCarsKeepTheirLaneButStillSlowDown(int mode)
    {
        using var host = Racing(mode);
        ParkPlayer();
        var pool = Orvo_TrafficPooling.Instance!;
        foreach (var c in pool._trafficCars) c.SceneObject.SetActive(false);
        var a = pool._trafficCars[0];
        var b = pool._trafficCars[1];
        // At 150 ahead of a parked camera both cars are out of reach of recycling, which waits
        // until the camera is 100 past.
        float z = Camera.Main!.Transform.Position.Z + 150f;
        foreach (var (car, dz) in new[] { (a, 0f), (b, 16f) })
        {
            car.SceneObject.SetActive(true);
            car.currentLine = 3;
            car.Transform.SetPositionAndRotation(new Vector3(6f, 0f, z + dz), Quaternion.Identity);
            car.Rigid!.Position = car.Transform.Position;
            car.Rigid.Velocity = Vector3.Zero;
        }
        // The rear car now has a stopped one 16 ahead, centre to centre, which in mode 0 is reason
        // enough to overtake.
        b.maximumSpeed = 0f;
        host.RunSeconds(2f);
        if (mode == 0)
        {
            // One-way traffic pulls out to the left around the stopped car.
            Assert.True(a.changingLines == ChangingLines.Left && a.Transform.Position.X < 5.98f, $"x {a.Transform.Position.X}");
            return;
        }
        // In mode 1 the same blockage leaves lane and x untouched, and the car answers by aiming
        // for no more than half its speed.
        Assert.Equal(6f, a.Transform.Position.X, 3);
        Assert.Equal(3, a.currentLine);
        Assert.InRange(a.desiredSpeed, 0f, a.maximumSpeed * 0.5f);
    }
}
