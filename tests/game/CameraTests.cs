/*
 * Follows the race camera through its views: the opening shot, the chase view, the hood view and
 * the drift after a crash. Race prepares the first car's template with or without a hood mount,
 * then loads the scene, and each test runs the host for a while before comparing the camera with
 * the car. Switch requests take effect over the following frames, so the number of frames run
 * between a request and an assertion is part of what is tested.
 */
using System.Numerics;
using NearMiss.Game.Racing;

namespace NearMiss.Tests.Game;

public class CameraTests : IDisposable
{
    // The catalogue and its car templates live for the whole process: the hood mount a test changes must not
    // reach the tests after it.
    public void Dispose() => Resources.UnloadAll();

    /// <summary>
    /// Looked up afresh on every use, so it needs a loaded race scene; without a camera the caller
    /// would fail on a null reference.
    /// </summary>
    private static Orvo_CarCamera Cam => EngineObject.FindFirstObjectByType<Orvo_CarCamera>()!;

    /// <summary>Gives the catalogue's first car a hood mount (or takes it away) before the race scene opens.</summary>
    private static HeadlessHost Race(bool hood)
    {
        // The mount has to be on the template before LoadScene below, because the tests read it
        // from the car that the scene puts on the road. The unload comes first so that the edit
        // starts from a freshly loaded catalogue.
        var host = TestHost.Game(before: () =>
        {
            Resources.UnloadAll();
            var template = Orvo_PlayerCars.Instance.cars[0].playerCar!;
            var kit = template.GetComponent<CarController>()!;
            if (hood)
            {
                var mount = SceneObject.CreateChild("Hood Camera", template.Transform);
                mount.Transform.LocalPosition = new Vector3(0f, 1.1f, 0.6f);
                kit.HoodCamera = mount.Transform;
            }
            else kit.HoodCamera = null;
        });
        host.LoadScene("HighwayDay");
        return host;
    }

    [Fact]
    public void TheOpeningShotDriftsForwardFromItsMark()
    {
        using var host = Race(hood: false);
        host.Frame();
        var t = Cam.Transform;
        Assert.Equal(2f, t.Position.X, 3);
        Assert.Equal(1f, t.Position.Y, 3);
        // The shot starts at z 55 and moves 3 units per second, so after about one second it
        // stands near 58.
        Assert.Equal(55f + 3f * host.FrameDelta, t.Position.Z, 3);
        // DeltaAngle gives the signed turn from zero, so a yaw stored as 320 degrees compares as
        // -40.
        Assert.Equal(-40f, Mathx.DeltaAngle(0f, t.EulerAngles.Y), 2);
        host.RunSeconds(1f);
        Assert.Equal(55f + 3f * Time.TimeSinceLevelLoad, t.Position.Z, 1);
        // The ear rides with the camera, at the car's side of the road.
        var ear = Cam.AudioListenerObject!;
        Assert.Same(t, ear.Transform.Parent);
        Assert.Same(ear.Transform, AudioListener.Ear);
        Assert.Equal(VehicleKit.PlayerVehicle!.Transform.Position.X, ear.Transform.Position.X, 3);
    }

    [Fact]
    public void TheChaseViewSitsBehindAndAboveTheCarLookingDownTenDegrees()
    {
        using var host = Race(hood: false);
        host.RunSeconds(4.5f);
        var car = VehicleKit.PlayerVehicle!.Transform.Position;
        var t = Cam.Transform;
        Assert.Equal(CameraMode.TPS, Cam.cameraMode);
        Assert.Equal(car.X, t.Position.X, 3);
        // The chase offsets work out at about 2.83 units above the road's zero height and 6.86
        // units behind the car.
        Assert.Equal(8.5f / 3f, t.Position.Y, 3);
        Assert.Equal(car.Z - 12f / 1.75f, t.Position.Z, 3);
        var e = t.EulerAngles;
        Assert.InRange(e.X, 9.8f, 10.05f);
        Assert.InRange(Mathx.DeltaAngle(0f, e.Y), -0.2f, 0.2f);
        Assert.Equal(55f, Cam.GetComponent<Camera>()!.FieldOfView, 0);
    }

    [Fact]
    public void WithoutAHoodMountAFirstPersonRequestIsCancelled()
    {
        using var host = Race(hood: false);
        host.RunSeconds(2f);
        VehicleKit.RaiseChangeCamera();
        // The request is counted at once, the next frame enters FPS, and the frame after finds no
        // mount, resets the count to 0 and returns to TPS. A third frame is needed before the
        // chase position is checked.
        Assert.Equal(1, Cam.cameraSwitchCount);
        host.Frame();
        Assert.Equal(CameraMode.FPS, Cam.cameraMode);
        host.Frame();
        Assert.Equal(0, Cam.cameraSwitchCount);
        Assert.Equal(CameraMode.TPS, Cam.cameraMode);
        host.Frame();
        var car = VehicleKit.PlayerVehicle!.Transform.Position;
        Assert.Equal(car.Z - 12f / 1.75f, Cam.Transform.Position.Z, 3);
    }

    [Fact]
    public void TheHoodViewSitsOnTheMountAndSwitchesBack()
    {
        using var host = Race(hood: true);
        host.RunSeconds(2f);
        VehicleKit.RaiseChangeCamera();
        // Two frames are enough for a car without a mount to fall back to TPS, so still being in
        // FPS here shows that the mount was accepted.
        host.Frames(2);
        var mount = VehicleKit.PlayerVehicle!.HoodCamera!;
        Assert.Equal(CameraMode.FPS, Cam.cameraMode);
        Assert.True(Vector3.Distance(mount.Position, Cam.Transform.Position) < 1e-3f);
        // The field of view is checked only after two more seconds, rounded to whole degrees,
        // whereas the position must already match after two frames.
        host.RunSeconds(2f);
        Assert.Equal(65f, Cam.GetComponent<Camera>()!.FieldOfView, 0);

        Cam.ChangeCamera();
        host.Frames(2);
        Assert.Equal(CameraMode.TPS, Cam.cameraMode);
        Assert.Equal(8.5f / 3f, Cam.Transform.Position.Y, 3);
    }

    [Fact]
    public void AfterTheCrashTheCameraDriftsOnUntilTheGameFreezes()
    {
        using var host = Race(hood: false);
        host.RunSeconds(4.5f);
        TrafficPoolTests.ParkPlayer();
        var body = VehicleKit.PlayerVehicle!.Rigid!;
        body.Velocity = new Vector3(0f, 0f, 20f);
        // These frames give the camera a pace to carry into the crash. At 60 frames a second, a
        // speed of 20 is about 0.33 units per frame, inside the range expected of the first step
        // below.
        host.Frames(3);
        var race = Orvo_GamePlayHandler.Instance!;
        race.CrashedPlayer(race.player!, new[] { 0, 0, 0, 0 });
        Assert.True(Cam.gameover);

        // The car stops dead; the camera drifts on from the pace of its last frame, slowing, and never passes the
        // wreck: it turns to keep it in view.
        body.Velocity = Vector3.Zero;
        var steps = new List<float>();
        for (int i = 0; i < 90; i++)
        {
            float z = Cam.Transform.Position.Z;
            host.Frame();
            steps.Add(Cam.Transform.Position.Z - z);
        }
        Assert.InRange(steps[0], 0.15f, 0.45f);
        // The small negative tolerance absorbs float rounding; a real step backwards fails. By the
        // last of the 90 frames the step must be under a fifth of the first.
        Assert.All(steps, d => Assert.True(d >= -1e-4f));
        Assert.True(steps[^1] < steps[0] * 0.2f);
        var wreck = VehicleKit.PlayerVehicle!.Transform.Position;
        var toWreck = Vector3.Normalize(wreck - Cam.Transform.Position);
        Assert.True(Cam.Transform.Position.Z < wreck.Z);
        // A dot product of 0.95 between unit vectors allows the wreck to be about 18 degrees off
        // the line of sight.
        Assert.True(Vector3.Dot(Cam.Transform.Forward, toWreck) > 0.95f, "the wreck is in the middle of the view");

        Time.TimeScale = 0f;
        float z1 = Cam.Transform.Position.Z;
        host.Frames(10);
        // Compared without tolerance, since at time scale 0 the camera must not move at all.
        Assert.Equal(z1, Cam.Transform.Position.Z);
    }
}
