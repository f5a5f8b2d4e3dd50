/*
 * Drives single traffic cars in a headless host and checks how they choose a speed, change lanes,
 * overtake, crash and reset. Road builds the host, four lane markers and a pool with no traffic,
 * and must run before Car or Wall, which put objects into that host's scene. The tests then set
 * fields on the car directly and step frames or seconds before reading the result. Lane numbers
 * index Lanes from left to right, so a change to the left lowers currentLine by one.
 */
using System.Numerics;
using NearMiss.Game.Content;
using NearMiss.Game.Traffic;

namespace NearMiss.Tests.Game;

public class TrafficCarTests
{
    private static readonly float[] Lanes = { -6f, -2.4f, 2.4f, 6f };

    /// <summary>A road of four lane markers and no traffic of its own, with no race controller.</summary>
    private static HeadlessHost Road()
    {
        var host = TestHost.Game();
        var obj = new SceneObject("Pool");
        // The object stays inactive until lines is filled in, so the pool does not start up
        // without its lane markers.
        obj.SetActive(false);
        var pool = obj.AddComponent<Orvo_TrafficPooling>();
        pool.lines = Lanes.Select((x, i) =>
        {
            var m = new SceneObject("Line " + i);
            m.Transform.Position = new Vector3(x, 0f, 0f);
            return m.Transform;
        }).ToArray();
        obj.SetActive(true);
        host.Frame();
        return host;
    }

    /// <summary>
    /// A NaN x means the lane's own centre; a number can put the car beside the lane that
    /// currentLine names, as in the middle of a change. The box is 4.4 long, so its end faces lie
    /// 2.2 from z, which the gap sums below rely on.
    /// </summary>
    private static Orvo_TrafficCar Car(int lane, float z, float speed = 10f, float x = float.NaN)
    {
        var root = new SceneObject("Car") { Layer = GameContent.LayerTrafficCar };
        root.SetActive(false);
        root.Transform.Position = new Vector3(float.IsNaN(x) ? Lanes[lane] : x, 0f, z);
        var body = root.AddComponent<RigidBody>();
        body.UseGravity = false;
        body.Mass = 1200f;
        var box = root.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 0.9f, 0f);
        box.Size = new Vector3(1.8f, 1.2f, 4.4f);
        var car = root.AddComponent<Orvo_TrafficCar>();
        car.maximumSpeed = speed;
        car.currentLine = lane;
        root.SetActive(true);
        return car;
    }

    /// <summary>Something on the traffic layer that is not a traffic car, whose near face is at <paramref name="face"/>.</summary>
    private static SceneObject Wall(float x, float face)
    {
        var o = new SceneObject("Wall") { Layer = GameContent.LayerTrafficCar };
        o.Transform.Position = new Vector3(x, 1f, face + 1f);
        o.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 2f);
        return o;
    }

    [Fact]
    public void SetUpAddsALookAheadBoxAndKeepsTheBaseSpeed()
    {
        using var host = Road();
        var car = Car(1, 0f, 14f);
        var t = car.triggerCollider!;
        Assert.Equal("TriggerVolume", t.SceneObject.Name);
        Assert.Same(car.Transform, t.Transform.Parent);
        Assert.True(t.IsTrigger);
        // Measured against the body box of 1.8 by 1.2 by 4.4, the look-ahead box is 1.5 times as
        // wide (2.7), as high, four times as long (17.6), and sits one body length ahead.
        Assert.Equal(new Vector3(0f, 0.9f, 4.4f), t.Transform.LocalPosition);
        Assert.True(Vector3.Distance(new Vector3(2.7f, 1.2f, 17.6f), t.Size) < 1e-4f);
        Assert.Equal(14f, car._maximumSpeed);
        var body = car.Rigid!;
        Assert.Equal(RigidbodyInterpolation.Interpolate, body.Interpolation);
        Assert.Equal(RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ, body.Constraints);
    }

    [Theory]
    [InlineData(float.NaN, 1f)]   // nothing within 50
    [InlineData(30f, 0.5f)]
    [InlineData(8f, 0f)]
    public void ACarAimsForLessSpeedTheCloserSomethingIsAhead(float gap, float fraction)
    {
        using var host = Road();
        var car = Car(2, 0f, 20f);
        // A sphere of radius 1 from the car's centre touches a face "gap + 1" ahead after "gap" units.
        if (!float.IsNaN(gap)) Wall(Lanes[2], gap + 1f);
        host.Frame();
        // Open road reads as 50, which gives the whole 20; a gap of 30 gives 10, and a gap of 8 a
        // standstill.
        Assert.Equal(float.IsNaN(gap) ? 50f : gap, car.distance, 1);
        Assert.Equal(20f * fraction, car.desiredSpeed, 1);
        Assert.Equal(ChangingLines.Straight, car.changingLines);
    }

    [Fact]
    public void ACarCruisesAtItsSpeedAlongItsHeading()
    {
        using var host = Road();
        var car = Car(3, 0f, 12f);
        host.RunSeconds(3f);
        Assert.Equal(12f, car.Rigid!.Velocity.Z, 1);
        Assert.Equal(0f, car.Rigid.Velocity.X, 3);
        Assert.Equal(6f, car.Transform.Position.X, 3);
        Assert.Equal(0f, car.Transform.Position.Y, 3);
    }

    [Theory]
    [InlineData(0, ChangingLines.Left)]
    [InlineData(3, ChangingLines.Right)]
    public void ALaneChangeOffTheRoadIsRefusedAtOnce(int lane, ChangingLines change)
    {
        using var host = Road();
        var car = Car(lane, 0f);
        // From lane 0 a left change would need index -1, and from lane 3 a right one index 4; one
        // frame must drop the request.
        car.changingLines = change;
        host.Frame();
        Assert.Equal(ChangingLines.Straight, car.changingLines);
        Assert.Equal(lane, car.currentLine);
        Assert.Equal(Quaternion.Identity, car.steeringAngle);
    }

    [Fact]
    public void AChangeLeftCompletesWithinHalfAUnitOfTheNewLane()
    {
        using var host = Road();
        // The car counts as being in lane 2 but stands at -2.4 + 0.7 = -1.7, just outside the half
        // unit at which the change to lane 1 completes.
        var car = Car(2, 0f, x: Lanes[1] + 0.7f);
        car.changingLines = ChangingLines.Left;
        host.Frame();
        Assert.Equal(ChangingLines.Left, car.changingLines);
        Assert.Equal(2, car.currentLine);
        Assert.Equal(-5f, Mathx.DeltaAngle(0f, Quat.ToEuler(car.steeringAngle).Y), 2);

        // Now 0.45 from the lane centre, inside the limit. Body and transform are both moved so
        // that the two agree when the next frame runs.
        car.Rigid!.Position = new Vector3(Lanes[1] + 0.45f, 0f, car.Transform.Position.Z);
        car.Transform.Position = car.Rigid.Position;
        host.Frame();
        Assert.Equal(1, car.currentLine);
        Assert.Equal(ChangingLines.Straight, car.changingLines);
    }

    [Fact]
    public void ACarDrivesIntoTheFreeLaneOnItsOwn()
    {
        using var host = Road();
        var car = Car(2, 0f, 12f);
        car.changingLines = ChangingLines.Right;
        Assert.True(host.RunUntil(() => car.changingLines == ChangingLines.Straight, 10f));
        Assert.Equal(3, car.currentLine);
        Assert.InRange(car.Transform.Position.X, Lanes[3] - 0.5f, Lanes[3] + 0.5f);
    }

    [Fact]
    public void ACarStuckBehindAnAlmostStoppedCarOvertakesOnTheLeft()
    {
        using var host = Road();
        var car = Car(2, 0f, 12f);
        // The blocker's centre is at 18.2 and its rear face at 18.2 - 2.2 = 16, which the probe
        // sphere of radius 1 reaches after 15.
        var blocker = Car(2, 15f + 1f + 2.2f, 0f);
        host.Frame();
        Assert.Equal(ChangingLines.Left, car.changingLines);
        Assert.InRange(car.distance, 14f, 16f);
        Assert.Equal(ChangingLines.Straight, blocker.changingLines);
    }

    [Fact]
    public void TheRightLaneIsTakenWhenTheLeftOneIsFullAndNeitherWhenBothAre()
    {
        using var host = Road();
        var car = Car(1, 0f, 12f);
        Car(1, 15f + 1f + 2.2f, 0f);
        // One unit ahead in the next lane, this car stands alongside and blocks the left, the side
        // preferred when both are free.
        var left = Car(0, 1f, 0f);
        host.Frame();
        Assert.Equal(ChangingLines.Right, car.changingLines);

        car.changingLines = ChangingLines.Straight;
        Car(2, -1f, 0f);
        host.Frame();
        Assert.Equal(ChangingLines.Straight, car.changingLines);
        Assert.True(left.Exists());
    }

    [Fact]
    public void SomethingThatIsNotATrafficCarSlowsACarButStartsNoOvertake()
    {
        using var host = Road();
        var car = Car(2, 0f, 12f);
        // The gap is 15, the same as behind the blocker that gets overtaken, but this object
        // carries no Orvo_TrafficCar.
        Wall(Lanes[2], 16f);
        host.Frame();
        Assert.Equal(15f, car.distance, 1);
        Assert.Equal(ChangingLines.Straight, car.changingLines);
    }

    [Theory]
    [InlineData(0.3f, false)]
    [InlineData(0.6f, true)]
    public void AContactCrashesTheCarOnlyAfterHalfASecondOfProtection(float after, bool crashes)
    {
        using var host = Road();
        var car = Car(2, 0f, 12f);
        car.StartCoroutine(car.ResumeAfterCrash());
        // The reset comes about one second into the coroutine and starts the protection, so the
        // contact falls roughly 0.3 or 0.6 seconds into it.
        host.RunSeconds(1f + after);
        // A car of the player's kind comes from the side and bumps it.
        var other = new SceneObject("Bumper");
        // Both boxes are 1.8 wide, so centres 1.95 apart leave 0.15 between the sides, which 6
        // units a second closes in about 0.025 seconds.
        other.Transform.Position = car.Transform.Position + new Vector3(1.95f, 0.9f, 0f);
        var body = other.AddComponent<RigidBody>();
        body.UseGravity = false;
        body.Mass = 1500f;
        other.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.2f, 4f);
        body.Velocity = new Vector3(-6f, 0f, 12f);
        host.Frames(6);
        // Without this check the protected case would pass even if the two had not met.
        Assert.True(other.Transform.Position.X - car.Transform.Position.X < 1.8f, "the bump must have happened");
        Assert.Equal(crashes, car.crashed);
    }

    [Fact]
    public void ACrashedCarCoastsToAStopAndIgnoresLanes()
    {
        using var host = Road();
        var car = Car(2, 0f, 12f);
        host.RunSeconds(2f);
        car.crashed = true;
        // A driving car would act on this request; here it must stay pending, neither carried out
        // nor cleared.
        car.changingLines = ChangingLines.Left;
        host.RunSeconds(6f);
        Assert.InRange(car.Rigid!.Velocity.Length(), 0f, 0.1f);
        Assert.Equal(ChangingLines.Left, car.changingLines);
        Assert.Equal(2, car.currentLine);
    }

    [Fact]
    public void ResetsDrawASpeedFromTheBaseAndClearTheCrash()
    {
        using var host = Road();
        var car = Car(1, 0f, 10f);
        var speeds = new List<float>();
        for (int i = 0; i < 25; i++)
        {
            car.crashed = true;
            car.changingLines = ChangingLines.Right;
            car.StartCoroutine(car.ResumeAfterCrash());
            host.RunSeconds(1.02f);
            Assert.False(car.crashed);
            Assert.Equal(ChangingLines.Straight, car.changingLines);
            Assert.InRange(car.spawnProtection, 0f, 0.05f);
            speeds.Add(car.maximumSpeed);
        }
        // The draw runs from the fixed base of 10 up to 1.5 times it. Drawing from the previous
        // maximumSpeed instead would let the values climb past 15 over the 25 rounds.
        Assert.All(speeds, s => Assert.InRange(s, 10f, 15f));
        Assert.Equal(10f, car._maximumSpeed);
        Assert.True(speeds.Max() - speeds.Min() > 2f, "the draws should spread over the range");
    }
}
