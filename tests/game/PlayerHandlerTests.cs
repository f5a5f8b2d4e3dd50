/*
 * Checks the rules of a run as the player car's handler applies them: score, distance, time limit,
 * bomb, contacts, coins and the return of a stray car. The first class works through a HandlerRig,
 * which holds a speed for a stretch of time or delivers a contact directly; the tests then read
 * the handler's fields and the deaths the rig collects. The second class spawns a catalogue car
 * above a ground box, and the third lets the physics produce the contact. Handlers for an event
 * are attached before the step that raises it.
 */
using System.Numerics;
using NearMiss.Game.Racing;
using Mode = NearMiss.Game.Racing.Orvo_GamePlayHandler.Mode;

namespace NearMiss.Tests.Game;

public class PlayerHandlerTests
{
    private const int TrafficLayer = 9, BarrierLayer = 0;

    /// <summary>
    /// Score grows by speed / 20 per second from 80 km/h up, the limit included: 120 gives 6 a
    /// second, so 12 after the 2 seconds driven, while 79 gives nothing.
    /// </summary>
    [Theory]
    [InlineData(120f, 6f)]
    [InlineData(100f, 5f)]
    [InlineData(80f, 4f)]
    [InlineData(79f, 0f)]
    public void ScoreGrowsWithSpeedAboveTheThreshold(float kmh, float perSecond)
    {
        using var rig = new HandlerRig(Mode.OneWay);
        rig.Drive(kmh, 2f);
        Assert.Equal(2f * perSecond, rig.Car.score, 2);
        Assert.Equal(kmh, rig.Car.speed);
    }

    [Fact]
    public void NothingIsMeasuredBeforeTheStartOrAfterTheCrash()
    {
        using var rig = new HandlerRig(Mode.TimeAttack);
        rig.Race.gameStarted = false;
        rig.Drive(150f, 1f);
        Assert.Equal(0f, rig.Car.score);
        Assert.Equal(100f, rig.Car.timeLeft);

        rig.Race.gameStarted = true;
        rig.Car.crashed = true;
        rig.Drive(150f, 1f);
        Assert.Equal(0f, rig.Car.score);
        Assert.Equal(0f, rig.Car.distance);
    }

    [Fact]
    public void HighSpeedStretchesAddUpAndTheCurrentOneResets()
    {
        using var rig = new HandlerRig(Mode.OneWay);
        // 110 counts as high speed and 90 does not. The 2 seconds at 110 stay in the total when
        // the slow stretch clears the current counter, so one more second at 130 gives a current 1
        // and a total 3.
        rig.Drive(110f, 2f);
        rig.Drive(90f, 0.5f);
        Assert.Equal(0f, rig.Car.highSpeedCurrent);
        rig.Drive(130f, 1f);
        Assert.Equal(1f, rig.Car.highSpeedCurrent, 2);
        Assert.Equal(3f, rig.Car.highSpeedTotal, 2);
    }

    /// <summary>
    /// Oncoming time needs two-way mode, x at or below 0 and at least 50 km/h. The rows sit on and
    /// just past the limits: x 0 counts and 0.1 does not, 50 counts and 49 does not.
    /// </summary>
    [Theory]
    [InlineData(Mode.TwoWay, -2f, 60f, true)]
    [InlineData(Mode.TwoWay, 0f, 50f, true)]
    [InlineData(Mode.TwoWay, 0.1f, 120f, false)]
    [InlineData(Mode.TwoWay, -2f, 49f, false)]
    [InlineData(Mode.OneWay, -2f, 120f, false)]
    public void OncomingTimeCountsOnTheLeftInTwoWayOnly(Mode mode, float x, float kmh, bool counts)
    {
        using var rig = new HandlerRig(mode, new Vector3(x, 0.5f, 0f));
        rig.Drive(kmh, 1f);
        Assert.Equal(counts ? 1f : 0f, rig.Car.opposideDirectionTotal, 2);
        Assert.Equal(counts ? 1f : 0f, rig.Car.opposideDirectionCurrent, 2);
    }

    [Fact]
    public void TimeAttackEndsAHundredSecondsIntoTheRace()
    {
        using var rig = new HandlerRig(Mode.TimeAttack);
        // 99.5 of the 100 seconds leave about 0.5, with a range to allow for rounding over many
        // frames. The next second overruns the clock, which must stop at 0 rather than go
        // negative.
        rig.Drive(120f, 99.5f);
        Assert.False(rig.Car.crashed);
        Assert.InRange(rig.Car.timeLeft, 0.4f, 0.6f);
        rig.Drive(120f, 1f);
        Assert.True(rig.Car.crashed);
        Assert.Equal(0f, rig.Car.timeLeft);
        Assert.Single(rig.Deaths);
        Assert.False(rig.Race.gameStarted);
    }

    [Fact]
    public void TheBombArmsAbove80DrainsBelowAndBlowsUpWhenEmpty()
    {
        using var rig = new HandlerRig(Mode.Bomb);
        // 3 seconds this slow would cost an armed bomb 30 health, so a full 100 shows that slow
        // driving before arming is free.
        rig.Drive(70f, 3f);
        Assert.False(rig.Car.bombTriggered);
        Assert.Equal(100f, rig.Car.bombHealth);

        rig.Drive(81f, 2f);
        Assert.True(rig.Car.bombTriggered);
        Assert.Equal(100f, rig.Car.bombHealth); // refilling stays within 100

        // 80 itself drains, at 10 a second: 5 seconds take 100 to 50. Above 80 the bomb refills at
        // 5 a second, so 2 seconds bring 60, and 5.9 seconds at 50 km/h then leave about 1.
        rig.Drive(80f, 5f);
        Assert.Equal(50f, rig.Car.bombHealth, 1);
        rig.Drive(120f, 2f);
        Assert.Equal(60f, rig.Car.bombHealth, 1);
        rig.Drive(50f, 5.9f);
        Assert.False(rig.Car.crashed);

        Vector3? diedAt = null;
        Orvo_GamePlayHandler.OnPlayerDied += (p, _) => diedAt = p.Transform.Position;
        rig.Drive(50f, 0.2f);
        Assert.Equal(0f, rig.Car.bombHealth);
        Assert.True(rig.Car.crashed);
        Assert.True(rig.Body.IsKinematic);
        Assert.Single(rig.Deaths);
        var blast = SceneObject.Find("Explosion");
        Assert.NotNull(blast);
        Assert.Equal(diedAt, blast!.Transform.Position);
    }

    [Fact]
    public void AFullBombEmptiesAfterTenSecondsAtOrBelow80()
    {
        using var rig = new HandlerRig(Mode.Bomb);
        rig.Drive(90f, 0.1f);
        rig.Drive(80f, 9.9f);
        Assert.False(rig.Car.crashed);
        rig.Drive(80f, 0.2f);
        Assert.True(rig.Car.crashed);
    }

    /// <summary>
    /// Strengths 3 and 3.9 are too weak to count, while 5 is enough. A hit that counts clears the
    /// combo on either layer, but in one-way mode only traffic ends the run. In bomb mode a traffic
    /// hit of 10 takes 30 health and the run goes on.
    /// </summary>
    [Theory]
    [InlineData(Mode.OneWay, TrafficLayer, 3f, false, 4, 100f)]
    [InlineData(Mode.OneWay, BarrierLayer, 5f, false, 0, 100f)]
    [InlineData(Mode.OneWay, TrafficLayer, 5f, true, 0, 100f)]
    [InlineData(Mode.Bomb, TrafficLayer, 10f, false, 0, 70f)]
    [InlineData(Mode.Bomb, TrafficLayer, 3.9f, false, 4, 100f)]
    public void ContactsCountByStrengthAndLayer(Mode mode, int layer, float strength, bool endsRun, int comboAfter, float bombAfter)
    {
        using var rig = new HandlerRig(mode);
        rig.Drive(100f, 0.5f);
        rig.Car.combo = 4;
        rig.Touch(layer, strength);
        Assert.Equal(endsRun, rig.Car.crashed);
        Assert.Equal(endsRun, rig.Body.IsKinematic);
        Assert.Equal(endsRun ? 1 : 0, rig.Deaths.Count);
        Assert.Equal(comboAfter, rig.Car.combo);
        Assert.Equal(bombAfter, rig.Car.bombHealth, 3);
    }

    /// <summary>
    /// With canCrash off, even a contact of 50 leaves the combo alone. Once it is on, the first hit
    /// ends the run and the second must not add another death.
    /// </summary>
    [Fact]
    public void NoContactCountsWhileTheCarCannotCrashOrHasCrashed()
    {
        using var rig = new HandlerRig(Mode.OneWay);
        rig.Car.canCrash = false;
        rig.Car.combo = 2;
        rig.Touch(TrafficLayer, 50f);
        Assert.False(rig.Car.crashed);
        Assert.Equal(2, rig.Car.combo);

        rig.Car.canCrash = true;
        rig.Touch(TrafficLayer, 50f);
        rig.Touch(TrafficLayer, 50f);
        Assert.Single(rig.Deaths);
    }

    [Fact]
    public void GameOverBanksTheRunsCoinsBeforeAnnouncingTheDeath()
    {
        using var rig = new HandlerRig(Mode.OneWay);
        var coinEvents = new List<int>();
        Orvo_API.OnPlayerCoinsChanged += () => coinEvents.Add(Orvo_API.GetCurrency());
        int coinsAtDeath = -1;
        Orvo_GamePlayHandler.OnPlayerDied += (_, _) => coinsAtDeath = Orvo_API.GetCurrency();
        Orvo_API.AddCurrency(100);
        // The opening 100 coins raise an event of their own, which must not mix with the payouts.
        coinEvents.Clear();

        rig.Car.distance = 2.5f;
        rig.Car.nearMisses = 12;
        rig.Car.highSpeedTotal = 40f;
        rig.Car.opposideDirectionTotal = 10f;
        rig.Car.GameOver();

        Assert.Equal(new[] { 900, 360, 800, 300 }, rig.Deaths.Single());
        // The four payouts are added one by one, each with its own event: 100 + 900 = 1000, then
        // 1360, 2160 and 2460. The death handler already sees the last figure.
        Assert.Equal(new[] { 1000, 1360, 2160, 2460 }, coinEvents);
        Assert.Equal(2460, coinsAtDeath);
        Assert.True(rig.Car.crashed);
        Assert.False(rig.Controller.CanControl);
        Assert.False(rig.Controller.EngineRunning);
    }

    /// <summary>
    /// A car is put back at 15 km/h or less, or when it has strayed to 20.5 in x or 21 in y on
    /// either side. It lands at x 0 and height 2.5, 15 units further on, so z 40 becomes 55, and it
    /// moves forward at 12 without spin.
    /// </summary>
    [Theory]
    [InlineData(10f, 1f, 0.5f, true)]
    [InlineData(15f, 1f, 0.5f, true)]
    [InlineData(16f, 1f, 0.5f, false)]
    [InlineData(100f, 20.5f, 0.5f, true)]
    [InlineData(100f, -20.5f, 0.5f, true)]
    [InlineData(100f, 3f, 21f, true)]
    [InlineData(100f, 3f, -21f, true)]
    public void AStoppedOrStrayCarIsPutBackOnTheRoad(float kmh, float x, float y, bool putBack)
    {
        using var rig = new HandlerRig(Mode.OneWay, new Vector3(x, y, 40f));
        rig.Body.AngularVelocity = new Vector3(1f, 2f, 3f);
        rig.Car.Transform.Rotation = Quat.Euler(0f, 30f, 10f);
        rig.Controller.speedKmh = kmh;
        rig.Host.Frame();
        var p = rig.Car.Transform.Position;
        if (putBack)
        {
            Assert.Equal(new Vector3(0f, 2.5f, 55f), p);
            Assert.Equal(Quaternion.Identity, rig.Car.Transform.Rotation);
            Assert.Equal(new Vector3(0f, 0f, 12f), rig.Body.Velocity);
            Assert.Equal(Vector3.Zero, rig.Body.AngularVelocity);
        }
        else Assert.Equal(new Vector3(x, y, 40f), p);
        Assert.False(rig.Car.crashed);
    }

    [Fact]
    public void AKinematicCarIsLeftWhereItIs()
    {
        // x 30 and 5 km/h would each send a moving body back to the road, so it stays only because
        // it is kinematic.
        using var rig = new HandlerRig(Mode.OneWay, new Vector3(30f, 0.5f, 10f));
        rig.Body.IsKinematic = true;
        rig.Controller.speedKmh = 5f;
        rig.Host.Frames(3);
        Assert.Equal(new Vector3(30f, 0.5f, 10f), rig.Car.Transform.Position);
    }

    /// <summary>
    /// The first racing frame measures from the origin, so starting at z 300 adds 0.3. Another 30
    /// units, one second at 108 km/h, make 0.33.
    /// </summary>
    [Fact]
    public void DistanceCountsTheWayFromTheOriginOnTheFirstRacingFrame()
    {
        using var rig = new HandlerRig(Mode.OneWay, new Vector3(0f, 0f, 300f));
        rig.Drive(108f, 1f); // 30 units
        Assert.InRange(rig.Car.distance, 0.328f, 0.332f);
    }

    [Fact]
    public void AFloatingOriginShiftAddsNothingToTheDistance()
    {
        using var rig = new HandlerRig(Mode.OneWay);
        rig.Drive(108f, 2f); // 60 units
        Assert.InRange(rig.Car.distance, 0.058f, 0.062f);

        // Shift everything back by 1000 units, the way the floating origin does it.
        rig.Car.Transform.Position += new Vector3(0f, 0f, -1000f);
        // A counted shift would change the distance by about 1. Instead only the next 60 units are
        // added, taking it from 0.06 to 0.12, and previousPosition has followed the car to its new
        // place.
        rig.Drive(108f, 2f);
        Assert.InRange(rig.Car.distance, 0.117f, 0.123f);
        Assert.Equal(rig.Car.Transform.Position, rig.Car.previousPosition);
    }

    [Fact]
    public void ComboLapsesTwoSecondsAfterTheLastNearMiss()
    {
        using var rig = new HandlerRig(Mode.OneWay);
        rig.Car.combo = 3;
        rig.Drive(100f, 1.9f);
        Assert.Equal(3, rig.Car.combo);
        rig.Drive(100f, 0.2f);
        Assert.Equal(0, rig.Car.combo);
    }

    [Fact]
    public void TheHornIsMadeOnTheCarAndSoundsWhileTheHighBeamsAreHeld()
    {
        using var rig = new HandlerRig(Mode.OneWay);
        var horn = rig.Car.hornSource!;
        Assert.Equal("Horn", horn.Name);
        Assert.Equal((10f, 100f, 1f), (horn.MinDistance, horn.MaxDistance, horn.SpatialBlend));
        Assert.True(horn.Loop);
        Assert.False(horn.IsPlaying);

        rig.Controller.HighBeamHeadlightsOn = true;
        rig.Drive(100f, 0.1f);
        Assert.True(horn.IsPlaying);
        Assert.InRange(horn.Volume, 0.9f, 1f);
        rig.Controller.HighBeamHeadlightsOn = false;
        rig.Drive(100f, 0.1f);
        Assert.False(horn.IsPlaying);
        Assert.InRange(horn.Volume, 0f, 0.1f);
    }
}

public class PlayerHandlerGroundingTests
{
    /// <summary>
    /// The ground box is centred at y 2 and is 1 high, so its top is at 2.5. The car's height above
    /// that is one wheel radius plus half the suspension travel. No frame is run, so the car is
    /// grounded while it is being created.
    /// </summary>
    [Fact]
    public void AnEnabledCarRestsItsWheelsOnTheGroundBelow()
    {
        using var host = TestHost.Game();
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, 2f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
        var template = Orvo_PlayerCars.Instance.cars[0].playerCar!;
        var car = EngineObject.Instantiate(template, new Vector3(1f, 7f, 3f), Quaternion.Identity);
        var wheel = car.GetComponentInChildren<WheelCollider>()!;
        Assert.Equal(2.5f + wheel.Radius + wheel.SuspensionDistance * 0.5f, car.Transform.Position.Y, 3);
        Assert.Equal((1f, 3f), (car.Transform.Position.X, car.Transform.Position.Z));
        Assert.Equal("Horn", car.GetComponent<Orvo_PlayerHandler>()!.hornSource!.Name);
        Assert.True(car.GetComponent<CarController>()!.EngineRunning);
    }
}

public class PlayerHandlerContactTests
{
    [Theory]
    [InlineData(9, 25f, true)]
    [InlineData(9, 1.5f, false)]
    [InlineData(0, 25f, false)]
    public void ARealHitByTrafficEndsTheRun(int layer, float closingSpeed, bool endsRun)
    {
        using var rig = new HandlerRig(NearMiss.Game.Racing.Orvo_GamePlayHandler.Mode.OneWay, new Vector3(0f, 1f, 0f));
        rig.Body.Mass = 1200f;
        rig.Car.SceneObject.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.4f, 4.2f);
        // At 15 km/h or less the handler would move the car back to the road and spoil the
        // contact.
        rig.Controller.speedKmh = 100f;

        var other = new SceneObject("Truck") { Layer = layer };
        // The truck's near face is at z 3 and the car's nose at 2.1, a gap of 0.9. Even at 1.5
        // units a second it closes in 0.6 of the 1.5 seconds run.
        other.Transform.Position = new Vector3(0f, 1f, 6f);
        other.AddComponent<BoxCollider>().Size = new Vector3(2f, 1.4f, 6f);
        var body = other.AddComponent<RigidBody>();
        body.Mass = 3000f;
        body.UseGravity = false;
        body.Velocity = new Vector3(0f, 0f, -closingSpeed);
        rig.Car.combo = 3;

        rig.Host.RunSeconds(1.5f);
        Assert.True(body.Velocity.Z > -closingSpeed + 0.1f); // they did touch
        Assert.Equal(endsRun, rig.Car.crashed);
        Assert.Equal(endsRun ? 1 : 0, rig.Deaths.Count);
        // The run is shorter than the 2 seconds after which a combo lapses, so a combo of 0 here
        // comes from the hit.
        if (closingSpeed > 10f) Assert.Equal(0, rig.Car.combo);
    }
}
