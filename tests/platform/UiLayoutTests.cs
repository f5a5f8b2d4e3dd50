/*
 * Checks how UI elements resolve from anchors and offsets to screen pixels. Each test opens a bare
 * host, builds a canvas, places elements under it with UiPlace and compares the results with
 * rectangles worked out by hand. Placement offsets grow upwards while ScreenRect counts down from
 * the top left, so vertical signs flip between the two. UiSystem.Update sets the window size;
 * tests that measure before calling it rely on the host starting at 1920x1080.
 */
using System.Numerics;

namespace NearMiss.Tests.Platform;

public class UiLayoutTests
{
    private static void Near(float expected, float actual, float tol = 0.01f)
        => Assert.True(MathF.Abs(expected - actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Compares each component within 0.01 pixel, because scaling by 2/3 leaves rounding that exact
    /// equality would reject.
    /// </summary>
    private static void Near(Rect expected, Rect actual)
    {
        Near(expected.X, actual.X); Near(expected.Y, actual.Y);
        Near(expected.Width, actual.Width); Near(expected.Height, actual.Height);
    }

    // Window size, element placement, expected screen rectangle (top-left origin pixels).
    public static TheoryData<int, int, Anchor, float, float, float, float, Rect> Cases => new()
    {
        // 1920x1080 is the reference: units are pixels.
        { 1920, 1080, Anchor.TopLeft, 20, -30, 200, 100, new Rect(20, 30, 200, 100) },
        { 1920, 1080, Anchor.BottomRight, -10, 10, 300, 50, new Rect(1610, 1020, 300, 50) },
        { 1920, 1080, Anchor.Center, 0, 0, 400, 200, new Rect(760, 440, 400, 200) },
        // 1280x720 scales everything by 2/3.
        { 1280, 720, Anchor.TopLeft, 30, -30, 300, 150, new Rect(20, 20, 200, 100) },
        { 1280, 720, Anchor.BottomRight, -30, 30, 300, 150, new Rect(1060, 600, 200, 100) },
        { 1280, 720, Anchor.Stretch, 0, 0, -60, -60, new Rect(20, 20, 1240, 680) },
        { 1280, 720, Anchor.StretchTop, 0, 0, 0, 120, new Rect(0, 0, 1280, 80) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Anchored_rectangles_land_where_expected(int w, int h, Anchor a, float x, float y, float sw, float sh, Rect expected)
    {
        using var host = TestHost.Bare();
        // The size is set before the canvas exists, so these cases cover a first layout.
        // BottomRight with -30, 30, 300, 150 at 1280x720 scales to -20, 20, 200, 100, so x = 1280
        // - 20 - 200 = 1060 and y = 720 - 20 - 100 = 600.
        UiSystem.Update(w, h);
        var canvas = Ui.Canvas("Canvas");
        var rt = Ui.Rect(canvas.Transform, "E", UiPlace.At(a, x, y, sw, sh));
        Near(expected, rt.ScreenRect);
    }

    [Fact]
    public void Resizing_the_window_lays_out_nested_elements_again()
    {
        using var host = TestHost.Bare();
        var canvas = Ui.Canvas("Canvas");
        var panel = Ui.Rect(canvas.Transform, "Panel", UiPlace.At(Anchor.Right, -40, 0, 600, 800));
        var child = Ui.Rect(panel, "Row", UiPlace.At(Anchor.StretchTop, 0, -20, -40, 100));
        // The panel spans x 1280 to 1880 and starts at y (1080 - 800) / 2 = 140. The row's width
        // of -40 is relative to its parent, so it is 560 wide with 20 on each side.
        Near(new Rect(1280 + 20, 140 + 20, 560, 100), child.ScreenRect);

        UiSystem.Update(1280, 720);
        float k = 2f / 3f;
        Near(new Rect((1280 + 20) * k, (140 + 20) * k, 560 * k, 100 * k), child.ScreenRect);
        // Rect stays in canvas units, so the width is still 560 although it now covers about 373
        // pixels.
        Near(560, child.Rect.Width);

        // A wider window: the scale blends width and height ratios, stretched elements still fill.
        UiSystem.Update(2560, 1080);
        var s = canvas.ScaleFactor;
        // The height ratio is 1 here, so the geometric mean of both ratios reduces to the root of
        // the width ratio, about 1.155.
        Near(MathF.Sqrt(2560f / 1920f), s, 1e-4f);
        var c = canvas.RectTransform.ScreenRect;
        Near(new Rect(0, 0, 2560, 1080), c);
    }

    [Fact]
    public void Offsets_position_and_world_writes_agree()
    {
        using var host = TestHost.Bare();
        var canvas = Ui.Canvas("Canvas");
        var rt = Ui.Rect(canvas.Transform, "E", UiPlace.Fill());
        rt.OffsetMin = new Vector2(10, 20);
        rt.OffsetMax = new Vector2(-30, -40);
        // OffsetMin holds left and bottom, OffsetMax right and top, so y is the top inset of 40
        // and the height is 1080 - 20 - 40 = 1020.
        Near(new Rect(10, 40, 1880, 1020), rt.ScreenRect);
        Assert.Equal(new Vector2(10, 20), rt.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), rt.OffsetMax);

        // Moving through the transform moves the anchored position.
        var small = Ui.Rect(canvas.Transform, "S", UiPlace.Centered(0, 0, 100, 100));
        small.Position += new Vector3(75, 0, 0);
        Near(75, small.AnchoredPosition.X);
        Near(960 + 75, small.Position.X);
        small.AnchoredPosition = new Vector2(-200, 50);
        Near(960 - 200, small.Position.X);
        Near(540 + 50, small.Position.Y);
    }

    [Fact]
    public void Tiny_and_degenerate_windows_keep_layout_finite()
    {
        using var host = TestHost.Bare();
        var canvas = Ui.Canvas("Canvas");
        var panel = Ui.Rect(canvas.Transform, "Panel", UiPlace.Fill(40));
        var inner = Ui.Rect(panel, "Inner", UiPlace.At(Anchor.TopLeft, 10, -10, 50, 50));
        // Covers zero, negative and extremely wide sizes, where a scale or a division by it could
        // turn into infinity or NaN.
        foreach (var (w, h) in new[] { (1, 1), (0, 0), (-5, 3), (3000, 2) })
        {
            UiSystem.Update(w, h);
            foreach (var r in new[] { panel.ScreenRect, inner.ScreenRect, canvas.RectTransform.ScreenRect })
                Assert.True(float.IsFinite(r.X) && float.IsFinite(r.Y) && float.IsFinite(r.Width) && float.IsFinite(r.Height), $"{w}x{h}: {r}");
        }
        panel.AnchoredPosition = new Vector2(float.NaN, 3);
        Assert.True(float.IsFinite(panel.AnchoredPosition.X));
    }

    [Fact]
    public void Copies_of_templates_keep_layout_and_reparenting_keeps_anchored_position()
    {
        using var host = TestHost.Bare();
        var canvas = Ui.Canvas("Canvas");
        var template = SceneObject.CreateTemplate("Popup", rect: true);
        UiPlace.At(Anchor.TopRight, -50, -60, 300, 120).ApplyTo(template.RectTransform);
        var copy = EngineObject.Instantiate(template, canvas.Transform);
        Near(new Rect(1920 - 350, 60, 300, 120), copy.RectTransform.ScreenRect);

        var other = Ui.Rect(canvas.Transform, "Other", UiPlace.At(Anchor.BottomLeft, 100, 100, 400, 400));
        copy.Transform.SetParent(other, worldPositionStays: false);
        Assert.Equal(new Vector2(-50, -60), copy.RectTransform.AnchoredPosition);
        // The kept offset of -50, -60 now counts from the new parent's top right corner, at x 500
        // and y 580, which gives x 150 and y 640.
        Near(new Rect(100 + 400 - 350, 1080 - 500 + 60, 300, 120), copy.RectTransform.ScreenRect);
    }
}
