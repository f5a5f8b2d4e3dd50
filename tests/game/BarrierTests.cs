/*
 * Checks how the edges of the road deal with cars: a rail whose detector logs what hit it, and a
 * trigger guard that turns the player's car back. Rail and Body build bare scene objects in code,
 * so a test chooses only the layer, place, speed and components that matter to it. Each test opens
 * its own headless host first, then sends a message or runs frames, and reads the log or the
 * velocities. The last test loads the HighwayDay scene instead and inspects the guards and traffic
 * lanes found there.
 */
using System.Numerics;
using NearMiss.Game.Content;
using NearMiss.Game.Racing;
using NearMiss.Game.Traffic;

namespace NearMiss.Tests.Game;

public class BarrierTests
{
    /// <summary>
    /// Each row pairs a layer number with a bit mask. Layer 9 against bits 8 and 10 masks to 0, so
    /// neighbouring bits must not count, while layer 0 matches the mask value 1.
    /// </summary>
    [Theory]
    [InlineData(9, 1 << 9, true)]
    [InlineData(9, (1 << 8) | (1 << 10), false)]
    [InlineData(0, 1, true)]
    [InlineData(31, 1 << 31, false)] // the sign bit makes the masked value negative
    public void ALayerIsInAMaskWhenItsMaskedBitIsPositive(int layer, int mask, bool inside)
    {
        using var host = TestHost.Bare();
        var o = new SceneObject("Barrier");
        Assert.Equal(inside, o.AddComponent<BarrierCollisionDetector>().IsInLayerMask(layer, mask));
    }

    private static SceneObject Rail()
    {
        var rail = new SceneObject("Rail") { Layer = GameContent.LayerKinetTrailer };
        rail.Transform.Position = new Vector3(-9.6f, 0f, 0f);
        rail.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 2f, 30f);
        // With gravity off and all axes frozen the rail stays at x -9.6. Its box is 0.5 wide, so
        // the face towards the road lies at -9.35.
        var body = rail.AddComponent<RigidBody>();
        body.UseGravity = false;
        body.Mass = 1e5f;
        body.Constraints = RigidbodyConstraints.FreezeAll;
        rail.AddComponent<BarrierCollisionDetector>();
        return rail;
    }

    private static RigidBody Body(string name, int layer, float x, float vx, bool kit)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = new Vector3(x, 1f, 0f);
        var body = o.AddComponent<RigidBody>();
        body.UseGravity = false;
        body.Mass = 1200f;
        o.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.2f, 4f);
        if (kit) o.AddComponent<CarController>();
        body.Velocity = new Vector3(vx, 0f, 20f);
        return body;
    }

    [Theory]
    [InlineData(GameContent.LayerKinet, "Collision with player car detected.")]
    [InlineData(GameContent.LayerTrafficCar, "Collision with traffic car detected. Ignored.")]
    [InlineData(GameContent.LayerRoad, null)]
    public void TheBarrierReportsWhatHitIt(int layer, string? line)
    {
        using var host = TestHost.Game();
        var rail = Rail();
        host.Frame();
        var detector = rail.GetComponent<BarrierCollisionDetector>()!;
        Assert.Equal(1 << GameContent.LayerKinetTrailer, detector.barrierLayer.Value);
        Assert.Equal(1 << GameContent.LayerKinet, detector.playerCarLayer.Value);

        var car = Body("Car", layer, -7f, -10f, kit: false);
        // Only entries added after this count are compared, so whatever the host logged while
        // starting cannot disturb the result.
        int before = Log.Entries.Count;
        // The collision is delivered by hand and no frame follows. The car's side is at -7.9,
        // still 1.45 short of the rail, so its speed plays no part here.
        rail.SendMessage("OnCollisionEnter", new Collision { Collider = car.GetComponent<BoxCollider>()! });
        var lines = Log.Entries.Skip(before).Select(e => e.Message).ToList();
        if (line == null) Assert.Empty(lines);
        else Assert.Equal(new[] { line }, lines);
    }

    [Theory]
    [InlineData(CollisionSide.Left, -8.8f, 1f)]
    [InlineData(CollisionSide.Right, 8.8f, -1f)]
    public void TheGuardPushesTheKitCarBackAndCancelsItsSideways(CollisionSide side, float x, float inwards)
    {
        using var host = TestHost.Game();
        var guard = new SceneObject("Guard") { Layer = GameContent.LayerKinetTrailer };
        guard.Transform.Position = new Vector3(x, 0f, 0f);
        var trigger = guard.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Center = new Vector3(0f, 1f, 0f);
        trigger.Size = new Vector3(0.8f, 2f, 200f);
        guard.AddComponent<Orvo_BarrierCollisionProtector>().collisionSide = side;

        // The car starts half a unit beyond the guard's centre and moves outwards at 3. For the
        // left side that is x -9.3 with vx -3, already overlapping the trigger, which spans -9.2
        // to -8.4.
        var player = Body("Player", GameContent.LayerKinet, x - inwards * 0.5f, -inwards * 3f, kit: true);
        var traffic = Body("Traffic", GameContent.LayerTrafficCar, x - inwards * 0.5f, -inwards * 3f, kit: false);
        // Moved 40 units ahead, the traffic car is clear of the player but still inside the
        // guard's box, which reaches 100 units each way. It must keep its sideways speed.
        traffic.Transform.Position += new Vector3(0f, 0f, 40f);
        player.AngularVelocity = new Vector3(0.5f, 2f, 1f);
        host.Frames(3);

        Assert.True(player.Velocity.X * inwards >= 0f, $"player vx {player.Velocity.X}");
        Assert.Equal(20f, player.Velocity.Z, 0);
        Assert.Equal(0f, player.AngularVelocity.Y, 3);
        Assert.Equal(0f, player.AngularVelocity.Z, 3);
        Assert.Equal(-inwards * 3f, traffic.Velocity.X, 1);
    }

    [Fact]
    public void TheRoadHasAGuardOnEachSideFacingTheRoad()
    {
        using var host = TestHost.Game("HighwayDay");
        host.Frame();
        var guards = EngineObject.FindObjectsByType<Orvo_BarrierCollisionProtector>()
            .Where(g => g.Transform.Parent!.Parent?.SceneObject.Name == "All Roads").ToList();
        Assert.Equal(2 * NearMiss.Game.Content.RaceScenes.RoadSegmentsInPool, guards.Count);
        Assert.All(guards, g =>
        {
            Assert.Equal(GameContent.LayerKinetTrailer, g.SceneObject.Layer);
            Assert.True(g.GetComponent<BoxCollider>()!.IsTrigger);
            Assert.Equal(g.collisionSide == CollisionSide.Left, g.Transform.Position.X < 0f);
        });
        var lanes = Orvo_TrafficPooling.Instance!.lines.Select(l => l.Position.X).ToArray();
        Assert.Equal(lanes.OrderBy(x => x), lanes);
        // As the lanes are sorted by x, this means exactly the first two lie at or left of -2.
        Assert.True(lanes[0] <= -2f && lanes[1] <= -2f && lanes[2] > -2f);
    }
}
