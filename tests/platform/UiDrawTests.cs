/*
 * Checks what the UI would draw by looking at the triangles and lists it produces, with no window
 * involved. UiSystem.Update lays the canvases out for a window size, UiGeometry turns an image
 * into coloured triangles, three vertices at a time, and CollectDrawList gives the order and
 * opacity of the elements. The same UiGeometry collects across calls, so it is cleared before an
 * image is examined alone. The last test covers the glyph sheets used for outlined text, which are
 * built from plain byte arrays.
 */
using System.Numerics;
using NearMiss.Desktop.Ui;

namespace NearMiss.Tests.Platform;

/// <summary>The drawer's geometry is pure: it can be checked without a window.</summary>
public class UiDrawTests
{
    /// <summary>
    /// Yields images that differ in shape, gradient and fill. As an iterator it creates them while
    /// it is being read, so the caller's ToList is what puts the whole set on the canvas, once,
    /// before any measuring.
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
        // The turn of 0.7 radians tests that the bounds follow the rotated corners.
        disc.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.7f);
        yield return disc;
    }

    [Fact]
    public void Shapes_stay_inside_their_element_and_finite_at_any_window_size()
    {
        using var host = TestHost.Bare();
        var canvas = Ui.Canvas("Canvas");
        var images = Showcase(canvas.Transform).ToList();
        var g = new UiGeometry();
        // Two usual sizes, two tiny ones where scaling nearly collapses everything, and one taller
        // than it is wide.
        foreach (var (w, h) in new[] { (1920, 1080), (1280, 720), (3, 2), (1, 1), (800, 1400) })
        {
            // The layout has to be updated first, because ScreenRect and ScaleFactor below depend
            // on the window size.
            UiSystem.Update(w, h);
            foreach (var img in images)
            {
                g.Clear();
                g.AddImage(img, 1f, h);
                Assert.True(g.Triangles.Count % 3 == 0);
                var bounds = img.RectTransform.ScreenRect;
                // Shadows fall below; soft edges add a pixel or so; a rotated element's bounds are its corners.
                float slack = 16f * MathF.Max(0.01f, canvas.ScaleFactor) + 2f;
                // At a scale factor of 1 the slack is 16 + 2 = 18 pixels; at the smallest windows
                // it shrinks to little more than 2.
                foreach (var v in g.Triangles)
                {
                    Assert.True(float.IsFinite(v.Position.X) && float.IsFinite(v.Position.Y), $"{img.Name} at {w}x{h}");
                    Assert.InRange(v.Position.X, bounds.X - slack, bounds.XMax + slack);
                    Assert.InRange(v.Position.Y, bounds.Y - slack, bounds.YMax + slack);
                }
                // In the tiny windows an image may shrink to nothing, so triangles are demanded
                // just from 800 pixels of width.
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
        // Four ways to be invisible follow: a fill of zero, a height of zero, a negative size and
        // a fully transparent colour.
        var bar = Ui.Panel(canvas.Transform, "Bar", UiPlace.Centered(0, 0, 300, 40), Color.White);
        bar.FillMethod = FillMethod.Horizontal; bar.FillAmount = 0;
        var flat = Ui.Panel(canvas.Transform, "Flat", UiPlace.Centered(0, 0, 300, 0), Color.White);
        var inverted = Ui.Panel(canvas.Transform, "Inverted", UiPlace.Fill(), Color.White);
        // For a stretched rectangle SizeDelta is added to the parent's size, so -5000 pushes both
        // width and height below zero.
        inverted.RectTransform.SizeDelta = new Vector2(-5000, -5000);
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
        hidden.SceneObject.SetActive(false);
        // Group alphas multiply down the hierarchy: b gets 0.5, its child c gets 0.5 * 0.5 = 0.25,
        // and d, a sibling outside b's group, stays at 1.
        b.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        c.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;

        var items = new List<UiDrawItem>();
        UiSystem.CollectDrawList(items);
        // The canvas of order -1 comes before that of order 3; within it a parent precedes its
        // child, and the child precedes the parent's next sibling. The inactive panel is absent.
        Assert.Equal(new Graphic[] { b, c, d, a }, items.Select(i => i.Graphic).ToArray());
        Assert.Equal(new[] { 0.5f, 0.25f, 1f, 1f }, items.Select(i => i.Alpha).ToArray());
    }

    [Fact]
    public void A_shadow_under_a_panel_is_drawn_once_in_the_colour_the_two_blend_to()
    {
        using var host = TestHost.Bare();
        var canvas = Ui.Canvas("Canvas");
        UiSystem.Update(1920, 1080);
        var card = Ui.Card(canvas.Transform, "Card", UiPlace.Centered(0, 0, 700, 500));
        // The card has to be translucent, or a shadow drawn beneath it would not alter the visible
        // colour.
        card.Color = card.Color.WithAlpha(0.6f);
        var g = new UiGeometry();

        // Lists the indices of the triangles that contain p. It reads g when called, so its
        // answers change after g is cleared and filled again.
        List<int> Covering(Vector2 p) => Enumerable.Range(0, g.Triangles.Count / 3).Where(t => Inside(p, g.Triangles[3 * t].Position, g.Triangles[3 * t + 1].Position, g.Triangles[3 * t + 2].Position)).ToList();
        var r = card.RectTransform.ScreenRect;
        var shadow = new Rect(r.X, r.Y + 8 * canvas.ScaleFactor, r.Width, r.Height); // the shadow falls 8 units down
        var centre = new Vector2(r.X + r.Width * 0.43f, r.Y + r.Height * 0.57f); // off the fan's shared edges

        g.AddImage(card, 1f, 1080);
        // Every point of the panel or its shadow is still drawn; the middle once, in the blended colour.
        for (float x = shadow.X + 20; x < shadow.XMax - 20; x += 37)
        for (float y = r.Y + 20; y < shadow.YMax - 3; y += 23)
            Assert.True(Covering(new Vector2(x, y)).Count > 0, $"nothing drawn at {x},{y}");
        // Single also returns the triangle's index, which leads to its colour below.
        var once = Assert.Single(Covering(centre));
        var want = UiGeometry.Over(card.ShadowColor.WithAlpha(card.ShadowColor.A * card.Color.A), card.Color); // a shadow fades with its element
        var got = g.Triangles[3 * once].Color;
        Assert.Equal(want.A, got.A, 3);
        Assert.Equal(want.B, got.B, 3);
        // Makes sure the shadow adds enough opacity for the comparison to tell a blended colour
        // from the card's own.
        Assert.True(want.A > card.Color.A + 0.1f);

        // A round element keeps its whole shadow under it.
        card.Shape = ImageShape.Circle;
        // Without the clear, the rectangle's triangles would be counted along with the disc's.
        g.Clear();
        g.AddImage(card, 1f, 1080);
        // Two layers are expected here, shadow and disc; the small offsets keep the point off
        // edges that meet at the centre.
        Assert.Equal(2, Covering(new Vector2(r.X + r.Width * 0.5f + 3.3f, r.Y + r.Height * 0.5f + 1.7f)).Count);
    }

    /// <summary>
    /// The point is inside when the three cross products do not have mixed signs, so either winding
    /// works. For (0,0), (4,0), (0,4) the point (1,1) gives 4, 8, 4 and is inside, while (5,5)
    /// gives 20, -24, 20 and is outside. A point on an edge counts as inside, so one on a shared
    /// edge is found twice. The last term drops triangles with almost no area.
    /// </summary>
    private static bool Inside(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Cross(Vector2 o, Vector2 u, Vector2 v) => (u.X - o.X) * (v.Y - o.Y) - (u.Y - o.Y) * (v.X - o.X);
        float d1 = Cross(a, b, p), d2 = Cross(b, c, p), d3 = Cross(c, a, p);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos) && MathF.Abs(Cross(a, b, c)) > 1e-3f;
    }

    [Fact]
    public void Outline_sheets_grow_each_glyph_by_the_radius_inside_its_own_cell()
    {
        // A dot, a bar touching every edge of its bitmap, and an empty glyph (a space).
        var dot = new byte[25]; dot[12] = 255;
        // The bar is solid to its edges, so its outline has nowhere to grow but into the padding.
        var bar = Enumerable.Repeat((byte)255, 3 * 7).ToArray();
        var glyphs = new[] { new GlyphCoverage(5, 5, dot), new GlyphCoverage(3, 7, bar), new GlyphCoverage(0, 0, Array.Empty<byte>()) };
        var sheet = OutlineSheet.Build(glyphs, 2f, sheetWidth: 12);
        // The pad is one pixel more than the radius of 2, which leaves an empty rim; a cell is the
        // glyph plus the pad on both sides, 5 + 2 * 3 = 11.
        Assert.Equal(3, sheet.Pad);
        byte At(int x, int y) => sheet.Alpha[y * sheet.Width + x];

        var (cx, cy, cw, ch) = sheet.Cells[0];
        Assert.Equal((11, 11), (cw, ch));
        // The dot's pixel, index 12 of a 5 by 5 bitmap, is at column 2, row 2; with the pad of 3
        // that makes 5 within the cell.
        int mx = cx + 5, my = cy + 5;
        Assert.Equal(255, At(mx, my));
        // The four samples from here lie 1.41, 2, 3 and 2.83 pixels from the dot, against a radius
        // of 2.
        Assert.Equal(255, At(mx + 1, my + 1));            // well inside the radius
        Assert.InRange(At(mx + 2, my), 110, 145);         // on the radius: half covered
        Assert.Equal(0, At(mx + 3, my));                  // beyond it
        Assert.Equal(0, At(mx + 2, my + 2));              // the corner of the square, outside the disc
        // Beside the grown shape, the glyph itself at the same place (one draw gives outline and fill).
        Assert.Equal(255, sheet.Fill[my * sheet.Width + mx]);
        // The fill holds the glyph at its own size, so the neighbouring pixel that the outline
        // covers is empty here.
        Assert.Equal(0, sheet.Fill[my * sheet.Width + mx + 1]);
        Assert.Equal(sheet.Alpha.Length, sheet.Fill.Length);

        // The bar went to the next shelf (12 pixels wide), and no cell's grown shape reaches its own border.
        Assert.True(sheet.Cells[1].Y >= ch);
        // The empty rim keeps one glyph's outline from showing at the edge of its neighbour.
        foreach (var (x, y, w, h) in sheet.Cells)
            for (int i = 0; i < w; i++)
            for (int j = 0; j < h; j++)
                if (i == 0 || j == 0 || i == w - 1 || j == h - 1) Assert.Equal(0, At(x + i, y + j));
        // NaN makes a test such as radius < 0 come out false, so it could slip past a plain range
        // check.
        Assert.Throws<ArgumentOutOfRangeException>(() => OutlineSheet.Build(glyphs, float.NaN));
    }
}
