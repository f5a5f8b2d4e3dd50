/*
 * Drives the garage's two orbit cameras, Orvo_ShowroomCamera and CameraRotate, and the car index
 * slider through a simulated host. A test builds a host, plugs in a ScriptedInput where it needs a
 * pointer, keys or a stick, steps frames, and compares yaw, pitch, distance or index with figures
 * worked out beforehand. Scripted input takes effect when a frame runs, so the order of setting
 * and stepping matters. IdleTurn is the shared measure for the frame rate test.
 */
using System.Numerics;
using NearMiss.Game.Content;
using NearMiss.Game.Garage;
using NearMiss.Game.Racing;

namespace NearMiss.Tests.Game;

/// <summary>The garage's orbit cameras and the car index slider.</summary>
public class ShowroomCameraTests
{
    /// <summary>
    /// A full turn in 72 seconds is 5 degrees a second, so 18 seconds bring orbitX to about 90.
    /// </summary>
    [Fact]
    public void TheShowroomCameraCirclesOnceEvery72SecondsAtItsDistanceAndKeepsItsPitch()
    {
        using var host = TestHost.Bare();
        var target = new SceneObject("Target");
        var cam = new SceneObject("Cam").AddComponent<Orvo_ShowroomCamera>();
        cam.target = target.Transform;
        cam.smooth = false;
        host.RunSeconds(18f);
        Assert.InRange(cam.orbitX, 89f, 91f);
        Assert.Equal(8f, Vector3.Distance(cam.Transform.Position, target.Transform.Position), 3);
        Assert.Equal(5f, cam.orbitY);

        var drag = new PointerEventData();
        // Delta is written through reflection. 5000 units go far past the pitch range, so the drag
        // must end at the upper limit of 35, as SetVertical(-40) must end at the lower limit of 5.
        typeof(PointerEventData).GetProperty(nameof(PointerEventData.Delta))!.SetValue(drag, new Vector2(0f, 5000f));
        cam.OnDrag(drag);
        host.Frame();
        Assert.Equal(35f, cam.orbitY);
        cam.SetVertical(-40f);
        host.Frame();
        Assert.Equal(5f, cam.orbitY);
    }

    [Fact]
    public void TheGarageViewTurnsWithADragOnTheShowroomButNotOnAButtonNorWithTheRightStickUntouched()
    {
        using var host = TestHost.Game(GameContent.MainMenuScene);
        var input = new ScriptedInput();
        Input.Source = input;
        host.Frames(2);
        // The day's reward and the welcome gift open over the garage on a first visit: put them away.
        SceneObject.Find("Daily Reward Canvas")?.SetActive(false);
        var cam = Camera.Main!.GetComponent<Orvo_ShowroomCamera>()!;
        // Self-rotation is off so that only the drag and the stick move orbitX in the sums below.
        cam.ToggleAutoRotation(false);
        float yaw = cam.orbitX;

        // A drag on the empty showroom, in the middle of the window.
        input.PointerPosition = new Vector2(960, 620);
        // The pointer gets a frame at its new place before the button goes down, so the jump there
        // does not count as part of the drag.
        host.Frame();
        input.SetPointer(0, true); host.Frame();
        input.PointerPosition += new Vector2(100, 0); host.Frame();
        input.SetPointer(0, false); host.Frame();
        Assert.Equal(yaw + 100f * cam.dragSpeed * 0.02f, cam.orbitX, 2);

        // The same drag starting on the next-car button turns nothing.
        yaw = cam.orbitX;
        var next = SceneObject.Find("Next")!.RectTransform!.ScreenRect;
        input.PointerPosition = new Vector2(next.X + next.Width * 0.5f, next.Y + next.Height * 0.5f);
        host.Frame();
        input.SetPointer(0, true); host.Frame();
        input.PointerPosition += new Vector2(-100, 0); host.Frame();
        input.SetPointer(0, false); host.Frame();
        Assert.Equal(yaw, cam.orbitX, 3);

        // The drag on the button left orbitX at yaw, so yaw still serves as the start: one second
        // of full stick must add StickYawSpeed degrees, within a tenth.
        input.SetAxis(2, 1f);
        host.RunSeconds(1f);
        Assert.InRange(cam.orbitX - yaw, Orvo_ShowroomCamera.StickYawSpeed * 0.9f, Orvo_ShowroomCamera.StickYawSpeed * 1.1f);
    }

    [Fact]
    public void WithoutATargetTheShowroomCameraWarnsAndStops()
    {
        using var host = TestHost.Bare();
        var cam = new SceneObject("Cam").AddComponent<Orvo_ShowroomCamera>();
        host.Frame();
        Assert.True(Log.Contains("Camera target not found!"));
        Assert.False(cam.Enabled);
    }

    [Theory]
    [InlineData(215f, 14f)]
    [InlineData(40f, 30f)]
    [InlineData(300f, 5f)]
    public void CameraRotateStartsWhereTheViewIsWithoutASwing(float yaw, float pitch)
    {
        using var host = TestHost.Bare();
        Input.Source = new ScriptedInput();
        var target = new SceneObject("Target");
        var cam = new SceneObject("Cam");
        var start = Quat.Euler(pitch, yaw, 0f);
        cam.Transform.Rotation = start;
        // Five units behind the target along the view direction, so the camera already looks at
        // the target when CameraRotate is added.
        cam.Transform.Position = target.Transform.Position - Vector3.Transform(Vector3.UnitZ, start) * 5f;
        var free = cam.AddComponent<CameraRotate>();
        free.targetObject = target.Transform;
        free.rotateOnOff = 0f;
        host.Frames(30);
        // The same view as before, give or take a full turn.
        float off = ((free.Yaw - yaw) % 360f + 360f) % 360f;
        Assert.True(MathF.Min(off, 360f - off) < 0.1f, $"yaw {free.Yaw} for a view at {yaw}");
        Assert.Equal(pitch, free.Pitch, 1);
        // A quaternion and its negative are the same rotation, so a dot product near -1 passes as
        // well as one near 1.
        Assert.True(Quaternion.Dot(start, cam.Transform.Rotation) is > 0.9999f or < -0.9999f);
    }

    [Theory]
    [InlineData(0f, 400f, 0f, 80f)]
    [InlineData(0f, -400f, 0f, -80f)]
    [InlineData(400f, 0f, 1600f, 0f)] // yaw has no limit: 10 frames of 40 axis units at 200 * 0.02
    [InlineData(-400f, 0f, -1600f, 0f)]
    public void CameraRotatePitchStopsAtItsLimitsAndYawHasNone(float pointerRight, float pointerDown, float yaw, float pitch)
    {
        using var host = TestHost.Bare();
        var input = new ScriptedInput();
        Input.Source = input;
        var target = new SceneObject("Target");
        var cam = new SceneObject("Cam").AddComponent<CameraRotate>();
        cam.targetObject = target.Transform;
        host.Frame();
        input.SetPointer(0, true);
        // The press gets a frame with the pointer at rest, so that just the ten moves below count.
        host.Frame();
        for (int i = 0; i < 10; i++) { input.PointerPosition += new Vector2(pointerRight, pointerDown); host.Frame(); }
        Assert.Equal(yaw, cam.Yaw, 2);
        Assert.Equal(pitch, cam.Pitch, 2);
    }

    [Fact]
    public void CameraRotateZoomStaysInItsLimitsScalesWithDistanceAndTheMiddleButtonAloneIsIdle()
    {
        using var host = TestHost.Bare();
        var input = new ScriptedInput();
        Input.Source = input;
        var target = new SceneObject("Target");
        var cam = new SceneObject("Cam").AddComponent<CameraRotate>();
        cam.targetObject = target.Transform;
        host.Frame();
        input.Scroll = 100f;
        host.Frame();
        Assert.Equal(cam.minDistance, cam.DesiredDistance);
        host.Frame();
        Assert.Equal(cam.minDistance, cam.DesiredDistance);
        input.Scroll = -1f;
        host.Frame();
        // The zoom step is a share of the current distance, so one unit of scroll back from
        // minDistance multiplies it by 1 + 0.02 * zoomSpeed.
        Assert.Equal(cam.minDistance * (1f + 0.02f * cam.zoomSpeed), cam.DesiredDistance, 3);
        input.Scroll = 0f;

        // Middle button without Alt and Control: idle, and after a second the camera starts turning by itself.
        input.SetPointer(2, true);
        float yaw = cam.Yaw;
        host.RunSeconds(2f);
        Assert.True(cam.Yaw > yaw);
        Assert.True(cam.IdleSmooth > 0f);
        // Read just before Alt and Control go down: with both held, a drag of the middle button
        // must change the distance.
        float d = cam.DesiredDistance;
        input.Press(KeyCode.LeftAlt); input.Press(KeyCode.LeftControl);
        input.PointerPosition += new Vector2(0f, 50f);
        host.Frame();
        Assert.NotEqual(d, cam.DesiredDistance);
    }

    [Theory]
    [InlineData(144f)]
    [InlineData(30f)]
    public void CameraRotateTurnsByItselfAtTheSameSpeedAtAnyFrameRate(float fps)
    {
        float reference = IdleTurn(50f), turned = IdleTurn(fps);
        // If the camera did not turn at all, both figures would be 0 and the range check below
        // would pass, so a real turn is demanded first.
        Assert.True(reference > 1f, $"idle turn {reference}");
        Assert.InRange(turned, reference * 0.95f, reference * 1.05f);
    }

    /// <summary>Degrees the camera turns by itself in nine idle seconds at a frame rate.</summary>
    private static float IdleTurn(float fps)
    {
        using var host = TestHost.Bare(new HostOptions { FrameDelta = 1f / fps });
        Input.Source = new ScriptedInput();
        var target = new SceneObject("Target");
        var cam = new SceneObject("Cam").AddComponent<CameraRotate>();
        cam.targetObject = target.Transform;
        host.Frame();
        float yaw = cam.Yaw;
        // Counts frames, not seconds: 9 seconds are 1296 frames at 144 a second and 270 at 30.
        // Rounding keeps a float product just under a whole number from losing a frame.
        host.Frames((int)MathF.Round(9f * fps));
        return cam.Yaw - yaw;
    }

    [Fact]
    public void TheSliderMirrorsBrowsingWithWrapAround()
    {
        using var host = TestHost.Game(GameContent.MainMenuScene);
        host.Frame();
        var slider = SceneObject.Find("Car Index")!.GetComponent<Slider>()!;
        var canvas = SceneObject.Find(GarageScene.MenuCanvasName)!;
        Button B(string n) => canvas.GetComponentsInChildren<Button>(true).First(b => b.SceneObject.Name == n);
        int last = Orvo_PlayerCars.Instance.cars.Length - 1;
        // Browsing starts at car 0, so one step back must wrap to the last index, and the next
        // step forward must wrap to 0 again.
        B("Previous").Press();
        Assert.Equal(last, Orvo_MainMenuHandler.Instance!.carIndex);
        Assert.Equal(last, slider.Value);
        B("Next").Press();
        Assert.Equal(0, slider.Value);
        B("Next").Press();
        Assert.Equal(1, slider.Value);
    }
}
