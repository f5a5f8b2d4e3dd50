/*
 * Drives simulated cars through a headless host and checks handling, nitro, lights, player input,
 * stored colours, sounds and wheel swaps. CarTemplate builds a car in code, Road lays the ground,
 * and Drive spawns a copy, lets it settle and can give it a starting speed. Tests then write
 * inputs or press keys, advance the host by frames or seconds, and assert on ranges, since the
 * outcome comes from physics. Road must exist before the car is stepped, or nothing holds it up.
 * One steering test shares results between its cases through a static dictionary.
 */
using System.Numerics;
using Xunit.Abstractions;

namespace NearMiss.Tests.Platform;

public class VehicleTests
{
    private readonly ITestOutputHelper output;
    public VehicleTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>A small rear-driven car template on layer 8 with four raycast wheels and lights.</summary>
    internal static CarController CarTemplate(string name = "TestCar")
    {
        var root = SceneObject.CreateTemplate(name);
        root.Layer = 8;
        var rb = root.AddComponent<RigidBody>();
        rb.Mass = 1400f;
        var box = root.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.8f, 1.0f, 4.2f);
        // The box bottom sits at 0.85 - 0.5 = 0.35 above the root, which leaves the body clear of
        // the road while the wheels carry the car.
        box.Center = new Vector3(0f, 0.85f, 0f);
        var car = root.AddComponent<CarController>();
        // The sign of z decides a wheel's role: positive is front and steers, negative is rear and
        // drives. The array order also fixes the order of car.Wheels.
        foreach (var (x, z) in new[] { (-0.8f, 1.35f), (0.8f, 1.35f), (-0.8f, -1.35f), (0.8f, -1.35f) })
        {
            var wo = SceneObject.CreateChild(z > 0 ? (x < 0 ? "FL" : "FR") : (x < 0 ? "RL" : "RR"), root.Transform);
            wo.Transform.LocalPosition = new Vector3(x, 0.55f, z);
            var w = wo.AddComponent<WheelCollider>();
            w.Radius = 0.34f;
            w.SuspensionDistance = 0.2f;
            w.Steer = z > 0;
            w.Drive = z < 0;
            // The visible model is a sibling of the wheel object under the root, not its child, so
            // it has to be given the same local position.
            var model = SceneObject.CreateChild("Model", root.Transform);
            model.Transform.LocalPosition = wo.Transform.LocalPosition;
            w.WheelModel = model.Transform;
            car.Wheels.Add(w);
        }
        var lamp = SceneObject.CreateChild("Lamp", root.Transform);
        car.LowBeamLights.Add(lamp.AddComponent<Light>());
        var hi = SceneObject.CreateChild("HighLamp", root.Transform);
        car.HighBeamLights.Add(hi.AddComponent<Light>());
        var glass = SceneObject.CreateChild("Glass", root.Transform).AddComponent<MeshRenderer>();
        glass.SharedMaterial = new Material("glass");
        car.HeadlightGlass.Add(glass);
        return car;
    }

    internal static void Road()
    {
        var road = new SceneObject("Road");
        // The box is 1 thick and centred at -0.5, so its top is at height 0. Along z it runs from
        // -1000 to 19000, which leaves room for the long high-speed runs.
        road.Transform.Position = new Vector3(0f, -0.5f, 9000f);
        road.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 20000f);
    }

    private static CarController Drive(HeadlessHost host, float kmh = 0f, float maxSpeed = 300f)
    {
        Road();
        var t = CarTemplate();
        // The limit is set on the template before spawning, so the copy starts with it.
        t.MaxSpeed = maxSpeed;
        // The three flags are player vehicle, control and engine running. Here only the engine is
        // on, and the tests write throttle, brake and steering themselves.
        var car = VehicleKit.Spawn(t, new Vector3(0f, 0.05f, 0f), Quaternion.Identity, false, false, true);
        host.RunSeconds(0.5f);
        // The speed is given only after the car has settled, converted from km/h to m/s (150
        // becomes about 41.7). The extra frame lets values derived from the velocity catch up
        // before a test reads them.
        if (kmh > 0f) { car.Rigid!.Velocity = new Vector3(0f, 0f, kmh / 3.6f); host.Frame(); }
        return car;
    }

    /// <summary>
    /// Degrees from +Z, positive towards +X, so a car driving straight down the road reads 0.
    /// </summary>
    private static float Heading(CarController car) => MathF.Atan2(car.Transform.Forward.X, car.Transform.Forward.Z) * Mathx.Rad2Deg;

    [Fact]
    public void CarSettlesOnItsWheelsAndAccelerates()
    {
        using var host = TestHost.Bare();
        var car = Drive(host);
        host.RunSeconds(1f);
        Assert.True(car.IsGrounded);
        // Compression well inside 0 to 1 shows that each wheel carries load without hanging free
        // or bottoming out.
        Assert.All(car.Wheels, w => Assert.InRange(w.Compression, 0.25f, 0.75f));
        Assert.InRange(car.Speed, 0f, 1f);
        car.Throttle = 1f;
        host.RunSeconds(4f);
        output.WriteLine($"after 4 s: {car.Speed:F1} km/h, rpm {car.EngineRpm:F0}, gear {car.Gear}");
        Assert.True(car.Speed > 90f, $"0 to {car.Speed} km/h in 4 s");
        Assert.True(car.Transform.Up.Y > 0.98f);
        Assert.InRange(car.Transform.Position.X, -0.3f, 0.3f);
        Assert.True(car.EngineRpm > car.MinEngineRpm && car.Gear >= 2);
    }

    [Fact]
    public void BrakesStopTheCarStronglyAndReverseOnlyFromStandstill()
    {
        using var host = TestHost.Bare();
        var car = Drive(host, 150f);
        float z0 = car.Rigid!.Position.Z;
        car.BrakeInput = 1f;
        int frames = 0;
        // Stopping at 0.3 m/s instead of 0 ends the measurement before the held brake turns into
        // reverse. The cap of 600 frames keeps a car that fails to stop from looping forever.
        while (car.Rigid.Velocity.Z > 0.3f && frames < 600) { host.Frame(); frames++; }
        float dist = car.Rigid.Position.Z - z0;
        output.WriteLine($"150 km/h to stop: {dist:F1} m in {frames / 60f:F2} s");
        // From 41.7 m/s, 110 m means an average deceleration of about 8 m/s² and 30 m about 29
        // m/s², so both weak and unrealistically strong brakes fail.
        Assert.True(dist < 110f && dist > 30f, $"stopping distance {dist}");
        Assert.True(car.Transform.Up.Y > 0.97f);
        // BrakeInput is still 1, so the same input that stopped the car now has to drive it
        // backwards.
        host.RunSeconds(2f);
        Assert.True(car.ForwardSpeed < -2f, "holding the brake at a standstill reverses");
        Assert.True(car.Speed <= car.MaxReverseSpeed + 1f);
    }

    [Fact]
    public void CarStopsAtItsMaximumSpeedAndNitroLiftsItDrainingTheCharge()
    {
        using var host = TestHost.Bare();
        var car = Drive(host, 140f, maxSpeed: 180f);
        int flames = 0;
        // The event is shared by all cars, so the handler counts only flames from this one.
        VehicleKit.ExhaustFlame += c => { if (c == car) flames++; };
        car.Throttle = 1f;
        host.RunSeconds(10f);
        output.WriteLine($"top speed {car.Speed:F1}");
        Assert.InRange(car.Speed, 175f, 181.5f);
        Assert.True(flames > 0, "gear changes showed flames");

        car.UseNitro = true;
        car.NitroInput = true;
        // Clearing the counter separates nitro flames from those of the gear changes before.
        flames = 0;
        host.RunSeconds(2f);
        Assert.True(car.NitroActive);
        Assert.InRange(car.NitroCharge, 40f, 60f);
        // The upper bound is the normal limit of 180 raised by the bonus fraction, plus 1.5 km/h
        // of tolerance.
        Assert.True(car.Speed > 185f && car.Speed < 180f * (1f + car.NitroSpeedBonus) + 1.5f, $"nitro speed {car.Speed}");
        Assert.True(flames >= 3);
        host.RunSeconds(3f);
        // The input is still held, so this also shows that the charge does not refill until the
        // input is released.
        Assert.Equal(0f, car.NitroCharge);
        Assert.False(car.NitroActive);
        car.NitroInput = false;
        host.RunSeconds(2f);
        // Two seconds of refill give 8 to 16, so charging is several times slower than draining.
        Assert.InRange(car.NitroCharge, 8f, 16f);
        // Some charge is left at this point, so only the UseNitro switch can keep nitro from
        // starting.
        car.UseNitro = false;
        car.NitroInput = true;
        host.RunSeconds(1f);
        Assert.False(car.NitroActive);
    }

    [Fact]
    public void SteeringIsQuickSlowAndStableFast()
    {
        using var host = TestHost.Bare();
        var car = Drive(host, 40f);
        car.Throttle = 0.3f;
        car.Steer = 1f;
        host.RunSeconds(1f);
        float slowYaw = MathF.Abs(car.Rigid!.AngularVelocity.Y);
        output.WriteLine($"40 km/h full lock: yaw {slowYaw:F2} rad/s, heading {Heading(car):F0}");
        Assert.True(slowYaw > 0.5f);

        // A second host gives the fast run a fresh world with its own road. The car variable is
        // reassigned and must be stepped through host2 from here on.
        using var host2 = TestHost.Bare();
        car = Drive(host2, 250f);
        car.Throttle = 1f;
        // A lane change: steer right, then left, then straight.
        car.Steer = 1f; host2.RunSeconds(0.5f);
        // Sampled once, at the end of the half second of full lock. At about 69 m/s, a yaw of 0.35
        // rad/s is a turn of roughly 200 m radius.
        float fastYaw = MathF.Abs(car.Rigid!.AngularVelocity.Y);
        car.Steer = -1f; host2.RunSeconds(0.5f);
        car.Steer = 0f; host2.RunSeconds(1.5f);
        float x = car.Transform.Position.X;
        output.WriteLine($"250 km/h lane change: peak yaw {fastYaw:F2}, x {x:F2}, heading {Heading(car):F1}, speed {car.Speed:F0}");
        Assert.True(fastYaw < 0.35f, "full lock at speed asks for a gentle turn");
        Assert.InRange(MathF.Abs(Heading(car)), 0f, 5f);
        Assert.True(MathF.Abs(car.Rigid.AngularVelocity.Y) < 0.1f, "no spin after the lane change");
        // Steering right first moves the car towards +X. The lower bound proves it changed
        // position, and the upper one keeps it well inside the road edge at x = 20.
        Assert.InRange(x, 0.8f, 8f);
        Assert.True(car.Speed > 230f);
        Assert.True(car.Transform.Up.Y > 0.97f);
    }

    [Fact]
    public void TheCarRidesLevelAtAnySpeed()
    {
        // Frames shorter than the fixed step: the transform shows interpolated poses between steps.
        using var host = TestHost.Bare(new HostOptions { FrameDelta = 1f / 75f });
        var car = Drive(host);
        host.RunSeconds(0.5f);
        // Average front compression minus average rear compression, so a positive value means the
        // nose is down.
        float Pitch() => car.Wheels.Where(w => w.Steer).Average(w => w.Compression) - car.Wheels.Where(w => !w.Steer).Average(w => w.Compression);
        float atRest = Pitch();
        // Downforce and drag change with speed and would load the springs, so both are switched
        // off to leave only the effect of moving.
        car.Downforce = 0f;
        car.AirDrag = 0f;
        foreach (float kmh in new[] { 100f, 300f })
        {
            for (int i = 0; i < 120; i++)
            {
                var v = car.Rigid!.Velocity;
                // Only the forward part is overwritten each frame. Keeping X and Y lets the
                // suspension move freely, so a real pitch or bounce would still show.
                car.Rigid.Velocity = new Vector3(v.X, v.Y, kmh / 3.6f);
                host.Frame();
            }
            output.WriteLine($"{kmh} km/h: front minus rear compression {Pitch():F3} (at rest {atRest:F3})");
            Assert.InRange(Pitch() - atRest, -0.03f, 0.03f);
            // An up vector of 0.9995 allows a tilt of about 1.8 degrees.
            Assert.True(car.Transform.Up.Y > 0.9995f);
            Assert.All(car.Wheels, w => Assert.InRange(w.Compression, 0.3f, 0.7f));
        }
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    public void SteeringAssistsDampASpin(float angular, float linear)
    {
        using var host = TestHost.Bare();
        var car = Drive(host, 100f);
        car.SteerHelperAngularVelStrength = angular;
        car.SteerHelperLinearVelStrength = linear;
        var rb = car.Rigid!;
        host.Frame();
        rb.AngularVelocity = new Vector3(0f, 4f, 0f);
        // Adding 8 m/s sideways to about 27.8 m/s forwards starts the car at roughly 16 degrees of
        // slip, on top of the yaw of 4 rad/s.
        rb.Velocity = rb.Velocity + new Vector3(8f, 0f, 0f);
        host.Frames(6);
        float yaw = MathF.Abs(rb.AngularVelocity.Y);
        var v = rb.Velocity; var f = car.Transform.Forward;
        // Rounding can push the dot product of two unit vectors just past 1, where Acos returns
        // NaN, so it is clamped first.
        float slip = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(v), f), -1f, 1f)) * Mathx.Rad2Deg;
        output.WriteLine($"assists {angular}: yaw {yaw:F3}, slip {slip:F2}");
        SpinResults[angular] = (yaw, slip);
        // The comparison needs both cases, so it runs in whichever finishes second, whatever their
        // order.
        if (SpinResults.TryGetValue(0f, out var off) && SpinResults.TryGetValue(1f, out var on))
        {
            Assert.True(on.yaw < off.yaw * 0.8f, $"yaw {on.yaw} vs {off.yaw}");
            Assert.True(on.slip < off.slip, $"slip {on.slip} vs {off.slip}");
        }
    }

    /// <summary>
    /// Static because xUnit creates a new test class instance for each case, and an instance field
    /// would lose the other case's result.
    /// </summary>
    private static readonly Dictionary<float, (float yaw, float slip)> SpinResults = new();

    [Fact]
    public void SpawnOptionsAndThePlayerVehicle()
    {
        using var host = TestHost.Bare();
        Road();
        var t = CarTemplate();
        var a = VehicleKit.Spawn(t, new Vector3(0, 0.1f, 5), Quat.Euler(0, 90, 0), true, false, true);
        Assert.Same(a, VehicleKit.PlayerVehicle);
        Assert.True(a.IsPlayerVehicle && !a.CanControl && a.EngineRunning);
        Assert.Equal(new Vector3(0, 0.1f, 5), a.Transform.Position);
        Assert.Equal(90f, a.Transform.EulerAngles.Y, 1);
        // The copy's wheel list must point at its own wheels. A reference left on the template
        // would make the car steer and drive objects that are not in the scene.
        Assert.NotSame(t.Wheels[0], a.Wheels[0]);
        Assert.Same(a.SceneObject, a.Wheels[0].Transform.Parent!.SceneObject);
        var b = VehicleKit.Spawn(t, new Vector3(10, 0.1f, 5), Quaternion.Identity, false, true, false);
        Assert.False(b.IsPlayerVehicle || b.EngineRunning);
        Assert.True(b.CanControl);
        // Spawning a car without the player flag leaves the current player vehicle in place.
        Assert.Same(a, VehicleKit.PlayerVehicle);
        VehicleKit.RegisterPlayer(b);
        Assert.False(a.IsPlayerVehicle);
        VehicleKit.SetControl(a, true);
        Assert.True(a.CanControl);
        // Destroying the registered car must also clear PlayerVehicle, so callers do not get a
        // dead object.
        EngineObject.DestroyImmediate(b.SceneObject);
        Assert.Null(VehicleKit.PlayerVehicle);
        // Engine off: throttle does nothing.
        host.RunSeconds(0.5f);
        a.KillEngine();
        a.Throttle = 1f;
        host.RunSeconds(1f);
        Assert.True(a.Speed < 1f);
    }

    [Fact]
    public void PlayerInputDrivesTheCarLightsAndCamera()
    {
        using var host = TestHost.Bare();
        // The key presses below reach the car through the game's button bindings, so these are
        // registered before any input.
        NearMiss.Game.GameBoot.RegisterButtons();
        Road();
        var car = VehicleKit.Spawn(CarTemplate(), new Vector3(0, 0.05f, 0), Quaternion.Identity, true, true, true);
        int cameraChanges = 0;
        VehicleKit.ChangeCamera += () => cameraChanges++;
        host.RunSeconds(0.5f);
        host.Input.Press(KeyCode.UpArrow);
        host.Input.Press(KeyCode.H);
        host.Input.Press(KeyCode.C);
        host.RunSeconds(1f);
        Assert.Equal(1f, car.Throttle);
        Assert.True(car.Speed > 10f);
        Assert.True(car.HighBeamHeadlightsOn);
        Assert.True(car.HighBeamLights[0].Enabled);
        Assert.False(car.LowBeamLights[0].Enabled);
        Assert.True(car.HeadlightGlass[0].Material!.EmissionEnabled);
        // C was held for a whole second, so a count of 1 shows that the camera reacts to the press
        // and not to each frame it is held.
        Assert.Equal(1, cameraChanges);
        host.Input.ReleaseAll();
        host.Input.Press(KeyCode.Space);
        host.Frame();
        // Releasing H was enough to turn the high beam off, so it follows the held key and does
        // not toggle.
        Assert.False(car.HighBeamHeadlightsOn);
        Assert.False(car.HeadlightGlass[0].Material!.EmissionEnabled);
        Assert.Equal(1f, car.BrakeInput);
        Assert.Equal(0f, car.Throttle);
        host.RunSeconds(3f);
        // This differs from holding BrakeInput directly, which goes on into reverse once the car
        // stands still.
        Assert.True(car.Speed < 1f, "the brake key stops without reversing");
        car.LowBeamHeadlightsOn = true;
        host.Frame();
        Assert.True(car.LowBeamLights[0].Enabled);
        Assert.True(car.HeadlightGlass[0].Material!.EmissionEnabled);
        // Taking control away lets go of the pedals.
        VehicleKit.SetControl(car, false);
        // Space is still down and no frame has run, so SetControl itself must have cleared the
        // pedal.
        Assert.Equal(0f, car.BrakeInput);
    }

    [Fact]
    public void PackedColourPreference()
    {
        using var host = TestHost.Bare();
        VehicleKit.SetColor("CarBodyColor", Color.White);
        // Pins the exact stored text. A change of packing would fail here even if SetColor and
        // GetColor still agreed with each other.
        Assert.Equal("AAAAgD8AAIA/AACAPwAAgD8=", PrefStore.GetString("CarBodyColor"));
        var c = new Color(0.25f, 0.5f, 0.75f, 1f);
        VehicleKit.SetColor("k", c);
        Assert.Equal(c, VehicleKit.GetColor("k", Color.Black));
        Assert.Equal(Color.Red, VehicleKit.GetColor("missing", Color.Red));
        PrefStore.SetString("bad", "not base64!");
        Assert.Equal(Color.Red, VehicleKit.GetColor("bad", Color.Red));
        PrefStore.SetString("short", Convert.ToBase64String(new byte[] { 0, 0, 0, 128, 63 }));
        // Text that is valid base64 but too short yields an all-zero colour, while text that
        // cannot be decoded yields the default.
        Assert.Equal(new Color(0, 0, 0, 0), VehicleKit.GetColor("short", Color.Red));
    }

    [Fact]
    public void OneShotSoundsRemoveThemselvesAndWheelsCanBeChanged()
    {
        using var host = TestHost.Bare();
        var src = VehicleKit.PlayOneShot(new AudioClip("pop", 0.5f), new Vector3(1, 2, 3), 0.7f);
        Assert.NotNull(src);
        Assert.True(src!.IsPlaying);
        Assert.Equal(new Vector3(1, 2, 3), src.Transform.Position);
        Assert.Equal(0.7f, src.Volume);
        host.RunSeconds(0.3f);
        // The clip lasts 0.5 s, so the source must survive at 0.3 s and be gone at 0.8 s. Exists
        // is needed because the C# reference stays non-null after destruction.
        Assert.True(src.SceneObject.Exists());
        host.RunSeconds(0.5f);
        Assert.False(src.SceneObject.Exists());
        Assert.Null(VehicleKit.PlayOneShot(null, Vector3.Zero));

        Road();
        var car = VehicleKit.Spawn(CarTemplate(), new Vector3(0, 0.05f, 0), Quaternion.Identity, false, false, false);
        var wheel = SceneObject.CreateTemplate("Rim");
        var mesh = new Mesh("rim") { Vertices = new[] { new Vector3(-0.1f, -0.5f, -0.5f), new Vector3(0.1f, 0.5f, 0.5f) } };
        // The vertices are set by hand, so the bounds have to be computed before the rim's size
        // can be read from them.
        mesh.RecalculateBounds();
        wheel.AddComponent<MeshRenderer>().Mesh = mesh;
        // Kept before the swap, because WheelModel points at the new rim afterwards.
        var oldModel = car.Wheels[0].WheelModel!;
        VehicleKit.ChangeWheels(car, wheel, true);
        host.Frame();
        Assert.False(oldModel.SceneObject.Exists());
        foreach (var w in car.Wheels)
        {
            Assert.Equal("Rim", w.WheelModel!.Name);
            // The rim mesh is 1 high and the wheel's diameter is 2 * 0.34 = 0.68, so fitting it to
            // the wheel gives a scale of 0.68.
            Assert.Equal(0.68f, w.WheelModel.LocalScale.Y, 3);
            Assert.Same(car.Transform, w.WheelModel.Parent);
        }
    }
}
