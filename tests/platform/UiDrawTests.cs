/*
 * Feeds images to UiGeometry and inspects the resulting triangles, and checks the order and
 * opacity of the list that UiSystem collects for drawing. The geometry tests clear and refill one
 * UiGeometry per image, so each assertion sees the vertices of a single element. Layout comes
 * first: UiSystem.Update sets the window size, after which an element's ScreenRect is the
 * yardstick for its vertices.
 */
using System.Numerics;
using NearMiss.Desktop.Ui;
using NearMiss.Platform;

namespace NearMiss.Tests.Platform;

/// <summary>The drawer's geometry is pure: it can be checked without a window.</summary>
public class UiDrawTests
{
    /// <summary>
    /// Offers one image per drawing path: card, gradient pill, partly filled bar, ring gauge and a
    /// rotated radial disc. As an iterator it creates each element only when asked for it, so the
    /// caller must run it to the end; the later elements are children of the first.
    /// </summary>
    private static IEnumerable<Image> Showcase(Transform parent)
    {
        var panel = Ui.Card(parent, "Card", UiPlace.Centered(0, 0, 700, 500));
        yield return panel;
        var pill = Ui.Panel(panel.Transform, "Pill", UiPlace.At(Anchor.Top, 0, -40, 400, 80), Ui.Palette.Danger);
        pill.Shape = ImageShape.Pill; pill.Gradient = GradientDirection.Vertical; pill.GradientColor = Ui.Palette.DangerDark;
        yield return pill;
        var bar = Ui.Panel(panel.Transform, "Bar", UiPlace.At(Anchor.Bottom, 0, 40, 500, 30), Ui.Palette.Go);
        bar.Shape = ImageShape.Pill; bar.FillMethod = FillMethod.Horizontal; bar.FillAmount = 0.4f;
        yield return bar;
        yield return Ui.Gauge(panel.Transform, "Gauge", UiPlace.Centered(0, 0, 200, 200), Ui.Palette.Accent, 20, 0.7f);
        var disc = Ui.Panel(panel.Transform, "Disc", UiPlace.Centered(250, 0, 100, 100), Color.White);
        disc.Shape = ImageShape.Circle; disc.FillMethod = FillMethod.Radial; disc.FillAmount = 0.3f;
        // The angle is in radians, about 40 degrees, so the disc's edges no longer line up with
        // the screen axes.
        disc.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.7f);
        yield return disc;
    }

    [Fact]
    public void Shapes_stay_inside_their_element_and_finite_at_any_window_size()
    {
        using var host = TestHost.Bare();
        var canvas = Ui.Canvas("Canvas");
        // ToList builds the elements once, so the same objects are laid out again for every window
        // size.
        var images = Showcase(canvas.Transform).ToList();
        var g = new UiGeometry();
        // Besides common sizes, 3x2 and 1x1 squeeze the layout to almost nothing, where a division
        // by a tiny size would show up as NaN or infinity, and 800x1400 is taller than wide.
        foreach (var (w, h) in new[] { (1920, 1080), (1280, 720), (3, 2), (1, 1), (800, 1400) })
        {
            UiSystem.Update(w, h);
            foreach (var img in images)
            {
                g.Clear();
                g.AddImage(img, 1f, h);
                Assert.True(g.Triangles.Count % 3 == 0);
                var bounds = img.RectTransform.ScreenRect;
                // Shadows fall below; soft edges add a pixel or so; a rotated element's bounds are its corners.
                float slack = 16f * MathF.Max(0.01f, canvas.ScaleFactor) + 2f;
                // The margin grows with the canvas scale: 18 pixels at a scale of 1, and never
                // below 2.16 because the scale is floored at 0.01.
                foreach (var v in g.Triangles)
                {
                    Assert.True(float.IsFinite(v.Position.X) && float.IsFinite(v.Position.Y), $"{img.Name} at {w}x{h}");
                    Assert.InRange(v.Position.X, bounds.X - slack, bounds.XMax + slack);
                    Assert.InRange(v.Position.Y, bounds.Y - slack, bounds.YMax + slack);
                }
                // In the tiny windows an element may shrink until nothing is left to draw, so
                // output is demanded only from 800 pixels of width upwards.
                if (w >= 800) Assert.NotEmpty(g.Triangles);
            }
        }
    }

    [Fact]
    public void Empty_fills_and_collapsed_rectangles_draw_nothing()
    {
        using var host = TestHost.Bare();
        var canvas = Ui.Canvas("Canvas");
        var g = new UiGeometry();
        var bar = Ui.Panel(canvas.Transform, "Bar", UiPlace.Centered(0, 0, 300, 40), Color.White);
        // The element has a normal size here; only the zero fill leaves it without triangles.
        bar.FillMethod = FillMethod.Horizontal; bar.FillAmount = 0;
        var flat = Ui.Panel(canvas.Transform, "Flat", UiPlace.Centered(0, 0, 300, 0), Color.White);
        var inverted = Ui.Panel(canvas.Transform, "Inverted", UiPlace.Fill(), Color.White);
        // Taking 5000 units off each axis of a stretched rectangle leaves it with negative width
        // and height, which must count as empty and not be drawn mirrored.
        inverted.RectTransform.SizeDelta = new Vector2(-5000, -5000);
        // This one has a full-size area, but a fully transparent colour adds nothing to the
        // picture.
        var clear = Ui.Panel(canvas.Transform, "Clear", UiPlace.Fill(), Color.Clear);
        foreach (var img in new[] { bar, flat, inverted, clear })
        {
            g.Clear(); g.AddImage(img, 1f, 1080);
            Assert.Empty(g.Triangles);
        }
    }

    [Fact]
    public void Draw_list_follows_sorting_order_then_hierarchy_and_multiplies_group_alpha()
    {
        using var host = TestHost.Bare();
        // The canvas with the higher order is created first, so creation order alone would give
        // the wrong list.
        var top = Ui.Canvas("Top", 3);
        var bottom = Ui.Canvas("Bottom", -1);
        var a = Ui.Panel(top.Transform, "A", UiPlace.Fill(), Color.White);
        var b = Ui.Panel(bottom.Transform, "B", UiPlace.Fill(), Color.White);
        var c = Ui.Panel(b.Transform, "C", UiPlace.Fill(), Color.White);
        var d = Ui.Panel(bottom.Transform, "D", UiPlace.Fill(), Color.White);
        var hidden = Ui.Panel(bottom.Transform, "Hidden", UiPlace.Fill(), Color.White);
        // Inactive objects must be absent from the list altogether, not present with zero alpha.
        hidden.SceneObject.SetActive(false);
        b.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        c.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;

        var items = new List<UiDrawItem>();
        UiSystem.CollectDrawList(items);
        // The canvas with order -1 comes before the one with 3. Within it a parent precedes its
        // child and the child precedes the parent's next sibling: B, C, D, then A.
        Assert.Equal(new Graphic[] { b, c, d, a }, items.Select(i => i.Graphic).ToArray());
        // C lies in two nested groups, so it gets 0.5 * 0.5 = 0.25; D and A lie in none and stay
        // at 1.
        Assert.Equal(new[] { 0.5f, 0.25f, 1f, 1f }, items.Select(i => i.Alpha).ToArray());
    }
}
