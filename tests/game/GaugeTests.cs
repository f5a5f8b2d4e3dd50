/*
 * Checks small components that work while frames run: the engine speed needle, the lamp glass that
 * follows its light, and the sideways mover. The tests build just the objects they need in a bare
 * host, except the head lamp test, which loads a whole night race. The host must be stepped
 * between a change and its check, or the old transform or material is read.
 */
using NearMiss.Game.Racing;

namespace NearMiss.Tests.Game;

public class GaugeTests
{
    /// <summary>
    /// SetRpm writes EngineRpm from inside a subclass, so the needle can be tested at a chosen
    /// speed without driving.
    /// </summary>
    private sealed class RpmCar : CarController
    {
        public void SetRpm(float rpm) => EngineRpm = rpm;
    }

    private static float ZAngle(Transform t)
    {
        // Brings the angle into -180 to 180, so a needle at 270 reads as -90.
        float z = Quat.ToEuler(t.Rotation).Z;
        return z > 180f ? z - 360f : z;
    }

    /// <summary>
    /// The needle runs from 90 degrees at minRPM to -90 at maxRPM and is held at the ends beyond
    /// them. 2000 of 8000 is a quarter of the way, so 90 - 0.25 x 180 = 45. With equal limits there
    /// is no range to divide by, and the needle rests at 90.
    /// </summary>
    [Theory]
    [InlineData(0f, 8000f, 4000f, 0f)]
    [InlineData(0f, 8000f, 10000f, -90f)]
    [InlineData(0f, 8000f, 0f, 90f)]
    [InlineData(0f, 8000f, -300f, 90f)]
    [InlineData(0f, 8000f, 2000f, 45f)]
    [InlineData(3000f, 3000f, 5000f, 90f)]
    [InlineData(3000f, 3000f, 1000f, 90f)]
    public void NeedleFollowsThePlayerCarsEngineSpeed(float min, float max, float rpm, float expected)
    {
        using var host = TestHost.Bare();
        var needle = SceneObject.CreateUi("Needle", null);
        var gauge = new SceneObject("Gauge").AddComponent<Speedometer>();
        gauge.needle = needle.RectTransform;
        gauge.minRPM = min;
        gauge.maxRPM = max;
        var carObject = new SceneObject("Player Car") { Tag = "Player" };
        carObject.AddComponent<RpmCar>().SetRpm(rpm);

        host.Frame();

        Assert.Equal(expected, ZAngle(needle.Transform), 2);
    }

    [Fact]
    public void NeedleWaitsForAPlayerCarAndReportsAMissingNeedle()
    {
        using var host = TestHost.Bare();
        var needle = SceneObject.CreateUi("Needle", null);
        needle.Transform.Rotation = Quat.Euler(0f, 0f, 30f);
        var gauge = new SceneObject("Gauge").AddComponent<Speedometer>();
        gauge.needle = needle.RectTransform;
        // It has the tag but no car component, so the gauge has to leave the needle at its 30
        // degrees and log nothing.
        new SceneObject("Tagged but no car") { Tag = "Player" };

        host.Frames(3);
        Assert.Equal(30f, ZAngle(needle.Transform), 2);
        Assert.False(Log.Contains("Needle RectTransform is not assigned!"));

        gauge.needle = null;
        host.Frame();
        Assert.True(Log.Contains("Needle RectTransform is not assigned!"));
    }

    [Fact]
    public void LampGlassGlowsWithItsLight()
    {
        using var host = TestHost.Bare();
        var lamp = new SceneObject("Lamp");
        var light = lamp.AddComponent<Light>();
        light.Color = new Color(1f, 0.5f, 0.25f, 1f);
        light.Intensity = 2f;
        var glass = SceneObject.CreateChild("Glass", lamp.Transform);
        var renderer = glass.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material("Glass");
        lamp.AddComponent<Orvo_LightBox>();

        host.Frame();

        // Each channel, alpha included, is multiplied by the intensity of 2: 0.5 becomes 1 and
        // 0.25 becomes 0.5.
        var expected = new Color(2f, 1f, 0.5f, 2f);
        Assert.Equal(expected, renderer.Material!.Color);
        Assert.Equal(expected, renderer.Material.EmissionColor);
        Assert.True(renderer.Material.EmissionEnabled);

        // Intensity stays at 2, so the glass goes dark because of Enabled alone.
        light.Intensity = 2f;
        light.Enabled = false;
        host.Frame();
        Assert.Equal(new Color(0f, 0f, 0f, 0f), renderer.Material.EmissionColor);
    }

    [Fact]
    public void PlayerCarsHeadLampsGlowOnlyWhileLit()
    {
        using var host = TestHost.Game("HighwayNight");
        host.Frames(3);
        var car = VehicleKit.PlayerVehicle!;
        var boxes = car.SceneObject.GetComponentsInChildren<Orvo_LightBox>(true);
        // One light box per lamp, low and high beams together, with inactive ones counted.
        Assert.Equal(car.LowBeamLights.Count + car.HighBeamLights.Count, boxes.Count);

        // The car switches its lamps from its beam flags every frame; the lens follows a frame later at most.
        var beam = car.HighBeamLights[0];
        var lens = beam.SceneObject.GetComponentInChildren<MeshRenderer>()!;
        car.HighBeamHeadlightsOn = true;
        host.Frames(2);
        Assert.True(beam.IsLit);
        Assert.True(lens.Material!.EmissionColor.R > 1f);
        car.HighBeamHeadlightsOn = false;
        host.Frames(2);
        Assert.Equal(0f, lens.Material.EmissionColor.R);
    }

    [Fact]
    public void MoverSlidesWithTheHorizontalAxisEveryPhysicsStep()
    {
        using var host = TestHost.Bare();
        var body = new SceneObject("Runner");
        var mover = body.AddComponent<CharacterController2D>();
        var input = body.AddComponent<playerCntrl>();
        input.controller = mover;

        host.Input.Press(KeyCode.RightArrow);
        host.RunSeconds(0.5f);
        float right = body.Transform.Position.X;
        // 40 units per second of physics time.
        Assert.InRange(right, 19f, 21f);

        host.Input.Release(KeyCode.RightArrow);
        host.Input.Press(KeyCode.LeftArrow);
        host.RunSeconds(0.5f);
        // Half a second back at the same speed undoes the 20 units, so the mover ends near where
        // it started.
        Assert.InRange(body.Transform.Position.X, -1.5f, 1.5f);
        Assert.Equal(0f, body.Transform.Position.Y);
    }
}
