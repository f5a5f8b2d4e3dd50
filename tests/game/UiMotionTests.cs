/*
 * Runs the small UI motion components on an otherwise empty canvas and compares their scale,
 * position or angle with figures worked out by hand. Each test opens its own host, places elements
 * through Element, adds the component under test and lets simulated time pass with RunSeconds or
 * Frame before it reads the transform. Time.TimeScale freezes the game, and a component's
 * unscaledTime switch decides whether it still moves then. Values caught in mid-motion are
 * compared with a tolerance or a range, because time advances in whole frames.
 */
using System.Numerics;
using NearMiss.Game.UiAnim;

namespace NearMiss.Tests.Game;

/// <summary>Pulsing and sliding arrows, the shaker and the spinning images, on a bare screen.</summary>
public class UiMotionTests
{
    private static RectTransform Element(Anchor anchor = Anchor.Center, float x = 0, float y = 0)
        => Ui.Rect(Ui.Canvas("Canvas").Transform, "Arrow", UiPlace.At(anchor, x, y, 150, 150));

    /// <summary>
    /// Folds the angle so that a clockwise turn reads as negative: 270 becomes -90, while 180
    /// itself stays 180. The spinner checks expect -90 and rely on this.
    /// </summary>
    private static float ZAngle(Transform t)
    {
        float z = t.LocalEulerAngles.Z;
        return z > 180f ? z - 360f : z;
    }

    // With a scale of 1: shrink over 0.12 * sqrt(3) / 0.05 = 4.157 s, hold 1 s, grow back over 4.157 s, start again.
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(2.0785f, 0.94f)]
    [InlineData(4.3f, 0.88f)]
    [InlineData(5.0f, 0.88f)]
    [InlineData(7.236f, 0.94f)]
    [InlineData(9.4f, 0.9949f)] // a fresh pulse has begun with no pause at full size
    public void APulsingArrowShrinksHoldsAndGrowsBack(float at, float scale)
    {
        // Half the shrink is 2.0785 s, hence 1 - 0.12 / 2 = 0.94. The hold runs from 4.157 to
        // 5.157 s, so 7.236 s is half way again, this time growing, and 9.4 s lies 0.086 s past
        // the full cycle of 9.314 s.
        using var host = TestHost.Game();
        var arrow = Element();
        arrow.SceneObject.AddComponent<ArrowMovement>();
        host.RunSeconds(at);
        // The scale changes by 0.12 / 4.157 = 0.029 a second, so 0.006 is worth about 0.2 s of
        // motion.
        Assert.Equal(scale, arrow.LocalScale.X, 0.006f);
        Assert.Equal(arrow.LocalScale.X, arrow.LocalScale.Z);
    }

    [Fact]
    public void AnArrowAlreadyAtItsSmallSizeStaysThereWithoutFaults()
    {
        using var host = TestHost.Game();
        var arrow = Element();
        // Start and target are now equal, so the distance, and with it the duration by the formula
        // above, is zero. A division by that duration would spoil the scale, which is why it must
        // come out exactly unchanged.
        arrow.LocalScale = new Vector3(0.88f);
        arrow.SceneObject.AddComponent<ArrowMovement>();
        host.RunSeconds(3.5f);
        Assert.Equal(new Vector3(0.88f), arrow.LocalScale);
        Assert.DoesNotContain(Log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void FrozenTimeHoldsTheArrowsTheShakerAndTheSpinnersWhereTheyAre()
    {
        using var host = TestHost.Game();
        var pulse = Element();
        pulse.SceneObject.AddComponent<ArrowMovement>();
        var slide = Element(Anchor.Right, -60, 40);
        slide.SceneObject.AddComponent<ArrowMovementRight>();
        var shake = Element();
        shake.SceneObject.AddComponent<UIShaker>();
        var image = Element();
        image.SceneObject.AddComponent<ImageRotation>();
        var spinner = Element();
        spinner.SceneObject.AddComponent<Spinner>();
        host.RunSeconds(0.3f);

        // The shaker shows the time it had added on the frame before: it settles one frame after the freeze.
        Time.TimeScale = 0f;
        host.Frame();
        // Taken after the settling frame, so these three can be compared exactly. The two spinning
        // images are compared as angles with a small tolerance instead.
        var held = (pulse.LocalScale, slide.AnchoredPosition, shake.LocalRotation);
        float imageAt = ZAngle(image), spinnerAt = ZAngle(spinner);
        host.RunSeconds(3f);
        Assert.Equal(held, (pulse.LocalScale, slide.AnchoredPosition, shake.LocalRotation));
        Assert.Equal(imageAt, ZAngle(image), 0.01f);
        Assert.Equal(spinnerAt, ZAngle(spinner), 0.01f);

        // They go on from where they stopped.
        Time.TimeScale = 1f;
        host.RunSeconds(0.1f);
        // In 0.1 s the pulse shrinks by about 0.0029, inside the 0.002 to 0.01 allowed. A jump
        // would overshoot the range, and a pulse still frozen would miss it.
        Assert.InRange(pulse.LocalScale.X, held.LocalScale.X - 0.01f, held.LocalScale.X - 0.002f);
        // The slide covers 50 units a second, so 0.4 s of running time takes it from -60 to -80 at
        // the furthest. Had the frozen 3 s counted, it would not be on this stretch.
        Assert.InRange(slide.AnchoredPosition.X, -80f, held.AnchoredPosition.X - 1f);
    }

    [Fact]
    public void OnRealTimeTheMotionsGoOnWhileTheGameIsFrozen()
    {
        using var host = TestHost.Game();
        Time.TimeScale = 0f;
        var pulse = Element();
        pulse.SceneObject.AddComponent<ArrowMovement>().unscaledTime = true;
        var spinner = Element();
        spinner.SceneObject.AddComponent<Spinner>().unscaledTime = true;
        var image = Element();
        image.SceneObject.AddComponent<ImageRotation>().unscaledTime = true;
        var shake = Element();
        shake.SceneObject.AddComponent<UIShaker>().unscaledTime = true;
        host.RunSeconds(0.5f);
        Assert.True(pulse.LocalScale.X < 0.99f);
        // Half a second at 180 degrees a second clockwise; the image below turns 50 degrees a
        // second the other way, giving 25.
        Assert.Equal(-90f, ZAngle(spinner), 1f);
        Assert.Equal(25f, ZAngle(image), 1f);
        Assert.NotEqual(0f, ZAngle(shake));
    }

    // The arrow on the right edge slides 25 canvas units to the left in half a second, holds a second, slides back
    // (it starts on the first frame, so it runs a frame behind the clock).
    [Theory]
    [InlineData(0.25f, -72.5f)]
    [InlineData(0.55f, -85f)]
    [InlineData(1.4f, -85f)]
    [InlineData(1.75f, -72.5f)]
    [InlineData(2.02f, -60f)]
    public void TheSlidingArrowMovesFromItsOwnPlaceAndBack(float at, float x)
    {
        // Half way out is -60 - 12.5 = -72.5, at 0.25 s and again at 0.5 + 1 + 0.25 = 1.75 s on
        // the way back. Both -85 rows fall inside the hold.
        using var host = TestHost.Game();
        var arrow = Element(Anchor.Right, -60, 40);
        arrow.SceneObject.AddComponent<ArrowMovementRight>();
        host.RunSeconds(at);
        Assert.Equal(x, arrow.AnchoredPosition.X, 0.9f);
        Assert.Equal(40f, arrow.AnchoredPosition.Y);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void TheSlidingArrowStaysOnScreenInEveryWindowSize(int width, int height)
    {
        using var host = TestHost.Game();
        UiSystem.Update(width, height);
        var arrow = Element(Anchor.Right, -60, 40);
        arrow.SceneObject.AddComponent<ArrowMovementRight>();
        for (int i = 0; i < 120; i++)
        {
            host.Frame();
            // The layout is brought up to date before ScreenRect is read, so the rectangle belongs
            // to this frame's position and window size.
            UiSystem.ForceUpdateCanvases();
            var r = arrow.ScreenRect;
            Assert.True(r.X >= 0 && r.X + r.Width <= width, $"{r} in {width}x{height}");
        }
    }

    [Fact]
    public void ArrowsHiddenPartWayStartOverFromRestWhenShownAgain()
    {
        using var host = TestHost.Game();
        var arrow = Element(Anchor.Right, -60, 40);
        // At this speed the shrink takes 0.12 * sqrt(3) / 0.5 = 0.416 s, so after 0.25 s the scale
        // is near 0.93 and still falling.
        arrow.SceneObject.AddComponent<ArrowMovement>().scaleSpeed = 0.5f;
        arrow.SceneObject.AddComponent<ArrowMovementRight>();
        host.RunSeconds(0.25f);
        Assert.True(arrow.LocalScale.X < 0.95f && arrow.AnchoredPosition.X < -65f);

        arrow.SceneObject.SetActive(false);
        host.RunSeconds(1f);
        arrow.SceneObject.SetActive(true);
        // Read before any frame has run, so hiding or showing must itself put the arrow back at
        // rest.
        Assert.Equal(Vector3.One, arrow.LocalScale);
        Assert.Equal(-60f, arrow.AnchoredPosition.X);
        host.RunSeconds(0.25f);
        Assert.True(arrow.LocalScale.X < 0.95f && arrow.AnchoredPosition.X < -65f);

        // Switching the component off and on again does not start a second motion against the first.
        var pulse = arrow.SceneObject.GetComponent<ArrowMovement>()!;
        pulse.Enabled = false;
        pulse.Enabled = true;
        host.RunSeconds(0.2f);
        // The restarted pulse is 0.2 s into its 0.416 s shrink, so one more frame must make it
        // smaller. A leftover motion pulling the other way could hold it or push it up.
        float before = arrow.LocalScale.X;
        host.Frame();
        Assert.True(arrow.LocalScale.X < before);
    }

    [Fact]
    public void TheShakerRocksByUpToItsMagnitudeAndStartsOverEachTimeItIsShown()
    {
        using var host = TestHost.Game();
        var panel = Element();
        panel.SceneObject.AddComponent<UIShaker>();
        host.RunSeconds(0.15f);
        float expected = 0.8f * MathF.Sin(Time.GameTime * 10f);
        // The angle changes by at most 0.8 * 10 = 8 degrees a second, so 0.15 covers a lag of
        // about 0.019 s.
        Assert.Equal(expected, ZAngle(panel), 0.15f);
        float largest = 0f;
        for (int i = 0; i < 60; i++) { host.Frame(); largest = MathF.Max(largest, MathF.Abs(ZAngle(panel))); }
        // The sine repeats every 0.63 s. Frames may step over the exact peak, hence the lower
        // bound of 0.75, and the extra 0.0001 on top is for rounding.
        Assert.InRange(largest, 0.75f, 0.8001f);

        host.RunSeconds(0.1f);
        panel.SceneObject.SetActive(false);
        panel.SceneObject.SetActive(true);
        Assert.Equal(0f, ZAngle(panel), 0.001f);
        host.Frame();
        // The phase counts from the moment of showing: one frame's worth, not the host's whole
        // running time.
        Assert.Equal(0.8f * MathF.Sin(host.FrameDelta * 10f), ZAngle(panel), 0.001f);
    }

    [Fact]
    public void ImagesTurnCounterClockwiseAndSpinnersClockwise()
    {
        using var host = TestHost.Game();
        var image = Element();
        image.SceneObject.AddComponent<ImageRotation>();
        var spinner = Element();
        spinner.SceneObject.AddComponent<Spinner>();
        host.RunSeconds(0.5f);
        Assert.Equal(25f, ZAngle(image), 0.6f);
        Assert.Equal(-90f, ZAngle(spinner), 1.6f);
    }
}
