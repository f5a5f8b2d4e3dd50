/*
 * Checks that pulling the world back toward the origin moves the car, the camera, the road, the
 * traffic and the pickups by one common distance, together with the stored place of the last drop.
 * A test starts a racing host first, because the pools, the car and the shifter are then looked up
 * through static members and scene searches. It puts the car far along Z and either calls
 * ResetBack itself or runs a frame and lets the game decide whether to shift.
 */
using System.Numerics;
using NearMiss.Game.Racing;
using NearMiss.Game.Traffic;

namespace NearMiss.Tests.Game;

public class RoadFloatingOriginTests
{
    [Fact]
    public void OneShiftMovesCarCameraRoadTrafficAndPickupsBackTogether()
    {
        using var host = TrafficPoolTests.Racing();
        var pool = Orvo_TrafficPooling.Instance!;
        var roads = Orvo_RoadPooling.Instance!;
        var camera = EngineObject.FindFirstObjectByType<Orvo_CarCamera>()!;
        var car = VehicleKit.PlayerVehicle!;
        // A chance of 1 and a last drop far behind the player leave neither the roll nor the
        // spacing to hold the drop back.
        pool.boosterSpawnChance = 1f;
        pool.lastBoosterSpawnZ = -1000f;
        pool.TrySpawnBoosterIndependent();
        var booster = Assert.Single(pool._activeBoosters);

        var traffic = pool._trafficCars.First(c => c.SceneObject.ActiveSelf);
        var road = roads.roads[3].Transform;
        // Positions are structs, so this tuple keeps the old values while the objects themselves
        // move on.
        var before = (car: car.Transform.Position, cam: camera.Transform.Position, road: road.Position,
            traffic: traffic.Transform.Position, booster: booster.Transform.Position, last: pool.lastBoosterSpawnZ);
        int parents = CountParents();

        // Only the car is moved, so the shift is its Z of 1000: the car lands on 0 and everything
        // else on its own old Z minus 1000.
        car.Transform.Position = new Vector3(before.car.X, before.car.Y, 1000f);
        var origin = EngineObject.FindFirstObjectByType<Orvo_FixFloatingOrigin>()!;
        origin.ResetBack();

        Assert.Equal(0f, car.Transform.Position.Z, 3);
        Assert.Equal(before.cam - new Vector3(0, 0, 1000f), camera.Transform.Position);
        Assert.Equal(before.road.Z - 1000f, road.Position.Z, 2);
        Assert.Equal(before.traffic.Z - 1000f, traffic.Transform.Position.Z, 2);
        Assert.Equal(before.booster.Z - 1000f, booster.Transform.Position.Z, 2);
        Assert.Equal(before.last - 1000f, pool.lastBoosterSpawnZ, 2);
        Assert.Null(pool.container!.Transform.Parent);
        Assert.Null(booster.Transform.Parent);
        // The shift's helper object goes once its children are back: nothing is left behind per shift.
        Assert.Equal(parents, CountParents());
        car.Transform.Position = new Vector3(before.car.X, before.car.Y, 1000f);
        origin.ResetBack();
        Assert.Equal(parents, CountParents());
    }

    [Fact]
    public void DropsGoOnAtTheirUsualPaceAfterAShift()
    {
        using var host = TrafficPoolTests.Racing();
        var pool = Orvo_TrafficPooling.Instance!;
        pool.boosterSpawnChance = 1f;
        pool.lastBoosterSpawnZ = -1000f;
        pool.TrySpawnBoosterIndependent();
        float dropped = pool.lastBoosterSpawnZ;

        var car = VehicleKit.PlayerVehicle!;
        car.Transform.Position = new Vector3(car.Transform.Position.X, car.Transform.Position.Y, 1000f);
        EngineObject.FindFirstObjectByType<Orvo_FixFloatingOrigin>()!.ResetBack();
        // The player is as far from the last drop as before the shift, so the next one comes 40 units on.
        var player = pool.player!;
        // Distance from the last drop to the spot where the next one would land, which is the
        // spawn distance ahead of the player.
        float gap = player.Position.Z + pool.boosterSpawnDistance - pool.lastBoosterSpawnZ;
        Assert.Equal(dropped - 1000f, pool.lastBoosterSpawnZ, 2);
        Assert.True(gap < 40f + 1f, $"gap {gap}");
        // Raises the gap to 41, one unit over the 40 needed: with a gap of 5 the player moves 36.
        player.Position += new Vector3(0f, 0f, 41f - gap);
        pool.TrySpawnBoosterIndependent();
        Assert.Equal(2, pool._activeBoosters.Count);
    }

    [Fact]
    public void NoShiftHappensWhileAPoolOrTheCameraIsMissing()
    {
        using var host = TrafficPoolTests.Racing();
        var car = VehicleKit.PlayerVehicle!;
        EngineObject.DestroyImmediate(Orvo_RoadPooling.Instance!.SceneObject);
        car.Transform.Position = new Vector3(0f, 1f, 1200f);
        int parents = CountParents();
        host.Frame();
        Assert.Equal(parents, CountParents());
        // The car may roll a little during the frame, so the check only rules out a jump of about
        // a thousand units.
        Assert.True(car.Transform.Position.Z > 1100f);
    }

    [Fact]
    public void TheShiftRunsOnItsOwnWhenTheCarPassesTheLimit()
    {
        using var host = TrafficPoolTests.Racing();
        var car = VehicleKit.PlayerVehicle!;
        var cam = Camera.Main!.Transform;
        car.Transform.Position = new Vector3(2.4f, car.Transform.Position.Y, 1000.5f);
        // The body gets the same place as the transform, so both agree when the frame starts.
        car.Rigid!.Position = car.Transform.Position;
        host.Frame();
        // The upper bound leaves room for what the car drives within the frame.
        Assert.InRange(car.Transform.Position.Z, 0f, 20f);
        Assert.InRange(car.Transform.Position.Z - cam.Position.Z, 6.5f, 7.2f);
    }

    /// <summary>
    /// Tests compare this count before and after a shift instead of expecting zero, so an unrelated
    /// object named Parent does no harm.
    /// </summary>
    private static int CountParents() => Engine.ObjectCount == 0 ? 0 :
        EngineObject.FindObjectsByType<Transform>(true).Count(t => t.SceneObject.Name == "Parent");
}
