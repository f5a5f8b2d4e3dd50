/*
 * Drives a real race until the player's car crashes, then checks the wreck's physics for one
 * second. The throttle key is held until the crash and released afterwards, so the later movement
 * comes from the impact. The fixed seed belongs to the set-up that yields a crash within 60 s.
 */
using System.Numerics;
using NearMiss.Game.Content;
using NearMiss.Game.Racing;
using NearMiss.Game.Traffic;

namespace NearMiss.Tests.Game;

/// <summary>A run ended on a traffic car: the car it hit stays in the scene and slides and spins off; the player's car tilts.</summary>
public class WreckTests
{
    [Fact]
    public void The_car_that_was_hit_stays_and_slides_off_spinning_while_the_players_car_tilts()
    {
        using var host = TestHost.Game(RaceScenes.DayScene, seed: 3);
        var race = Orvo_GamePlayHandler.Instance!;
        Assert.True(host.RunUntil(() => race.gameStarted, 30f));
        var player = race.player!;
        host.Input.Set(KeyCode.UpArrow, true);
        Assert.True(host.RunUntil(() => player.crashed, 60f), "the car never hit anything");
        host.Input.ReleaseAll();
        host.Frames(2);

        var hit = EngineObject.FindObjectsByType<Orvo_TrafficCar>().Where(c => c.knocked).ToArray();
        Assert.Single(hit);
        var car = hit[0];
        var from = car.Transform.Position;
        var facing = car.Transform.Forward;
        host.RunSeconds(1f);

        Assert.True(car.SceneObject.ActiveInHierarchy, "the hit car left the scene");
        Assert.True(Vector3.Distance(from, car.Transform.Position) > 1f, "the hit car did not move");
        // A dot product below 0.995 means a turn of more than about 5.7 degrees; the 0.999 below
        // means a tilt of more than about 2.6.
        Assert.True(Vector3.Dot(facing, car.Transform.Forward) < 0.995f, "the hit car did not turn");
        Assert.True(Vector3.Dot(player.Transform.Up, Vector3.UnitY) < 0.999f, "the player's car did not tilt");
    }
}
