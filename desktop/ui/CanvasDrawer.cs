/*
 * Turns the draw list that UiSystem collects into 2D batches on top of whatever has been rendered
 * already. Draw walks the list in order and sends each item down one of two paths: images become
 * coloured triangles through the shared geometry buffer and Submit, with an optional picture on
 * top, while text is laid out into the shared line list and then drawn glyph by glyph.
 * TryInitialize must have run with the window open so that both font weights exist. Each path
 * selects the UiShader mode it needs, since the previous item may have left another.
 */
using System.Numerics;
using Raylib_cs;
using Image = NearMiss.Platform.Interface.Image;
using PColor = NearMiss.Platform.Render.Color;
using RColor = Raylib_cs.Color;

namespace NearMiss.Desktop.Ui;

/// <summary>
/// Draws the canvases over the 3D view, once a frame after the 3D pass: canvases in sorting order, each in
/// hierarchy order, with canvas-group opacity multiplied down, then the focus ring of the control that the
/// keyboard or gamepad is on.
/// </summary>
public static class CanvasDrawer
{
    private static readonly List<UiDrawItem> items = new();
    private static readonly UiGeometry geometry = new();
    /// <summary>
    /// Scratch for one text at a time: Layout refills it as start, length and width in pixels, and
    /// DrawText and DrawLines read it back. A second Layout call overwrites the first, so drawing
    /// cannot be nested or split across threads.
    /// </summary>
    private static readonly List<(int start, int len, float width)> lines = new();

    /// <summary>Checks the shipped font; call once after the window opened. False with a message when it is missing or unreadable.</summary>
    public static bool TryInitialize(out string error)
    {
        if (!UiFonts.Check(out error)) return false;
        try { UiFonts.Get(32, false); UiFonts.Get(32, true); }
        catch (Exception e) { error = e.Message; return false; }
        return true;
    }

    /// <summary>Draws every canvas for a window of the given size (pixels).</summary>
    public static void Draw(int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return;
        UiSystem.ScreenSize = new Vector2(windowWidth, windowHeight);
        float h = UiSystem.ScreenSize.Y;
        UiSystem.CollectDrawList(items);
        if (items.Count == 0) return;

        // Batched vertices are drawn with whatever state holds when the batch is flushed, so what
        // is pending goes out before culling and depth testing change. The flush near the end of
        // the method does the same before culling returns.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        var focused = UiSystem.ShowFocus ? UiSystem.Selected : null;
        // Stays null when focus is hidden or nothing is selected; no canvas transform matches
        // null, so DrawFocus is never reached without a control. The match is by root transform,
        // so the ring needs its canvas on the root object.
        var focusCanvas = focused?.SceneObject.Transform.Root;
        try
        {
            Canvas? current = null;
            for (int i = 0; i < items.Count; i++)
            {
                var it = items[i];
                // The list has moved on to another canvas, so the ring is drawn now: above
                // everything of its own canvas, yet under the canvases that follow. The last
                // canvas has no successor and is handled after the loop.
                if (current != null && !ReferenceEquals(current, it.Canvas) && ReferenceEquals(current.SceneObject.Transform, focusCanvas))
                    DrawFocus(focused!, h);
                current = it.Canvas;
                if (it.Alpha <= 0.001f) continue;
                // An error in one graphic is logged and the rest still draw. A missing file, which
                // is what UiFonts.Get throws for an absent font, is passed on to the caller
                // instead.
                try
                {
                    if (it.Graphic is Image img) DrawImage(img, it.Alpha, h);
                    else if (it.Graphic is Text txt) DrawText(txt, it.Alpha, h);
                }
                catch (FileNotFoundException) { throw; }
                catch (Exception e) { Log.Error($"drawing '{it.Graphic.Name}' failed: {e.Message}"); }
            }
            if (current != null && ReferenceEquals(current.SceneObject.Transform, focusCanvas)) DrawFocus(focused!, h);
        }
        finally { UiShader.Textured(); }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static void DrawFocus(Selectable s, float h)
    {
        // Swings the ring's opacity between 0.5 and 1 about once a second, on real time.
        float pulse = 0.75f + 0.25f * MathF.Sin((float)Time.RealtimeSinceStartup * 6f);
        var c = UiSystem.FocusColor; c.A *= pulse;
        float radius = s.TargetGraphic is Image img ? (img.Shape == ImageShape.Pill ? 1e6f : img.CornerRadius) : 12f;
        // Scales the ring with window height: 4 pixels thick at 1080, 8 at 2160, and never thinner
        // than 4 in smaller windows.
        float px = MathF.Max(1f, UiSystem.ScreenSize.Y / 1080f);
        geometry.Clear();
        geometry.SetScreenHeight(h);
        geometry.AddFocusRing(s.RectTransform, 4f * px, 4f * px, radius, c);
        Submit(geometry.Triangles);
    }

    private static void DrawImage(Image img, float alpha, float h)
    {
        geometry.Clear();
        geometry.AddImage(img, alpha, h);
        Submit(geometry.Triangles);
        if (img.Picture != null) DrawPicture(img, alpha);
    }

    // Pictures by file name; null for one that could not be loaded (asked for once, logged once).
    private static readonly Dictionary<string, Texture2D?> pictures = new();

    /// <summary>Folder of the shipped pictures; set by the host beside the fonts.</summary>
    public static string PictureDirectory { get; set; } = Path.Combine(AppContext.BaseDirectory, "assets", "pictures");

    private static void DrawPicture(Image img, float alpha)
    {
        if (!pictures.TryGetValue(img.Picture!, out var tex))
        {
            // Folder parts of the name are dropped, so "a/b.png" is looked up as "b.png" in
            // PictureDirectory, while the cache key stays the full name.
            var file = Path.Combine(PictureDirectory, Path.GetFileName(img.Picture!));
            tex = null;
            if (File.Exists(file))
            {
                var loaded = Raylib.LoadTexture(file);
                if (loaded.Id != 0) { Raylib.SetTextureFilter(loaded, TextureFilter.Bilinear); tex = loaded; }
            }
            if (tex == null) Log.Warning($"picture '{img.Picture}' could not be loaded from {PictureDirectory}");
            pictures[img.Picture!] = tex;
        }
        if (tex is not Texture2D t || t.Width <= 0 || t.Height <= 0) return;
        var r = img.RectTransform.ScreenRect;
        if (!(r.Width > 1f) || !(r.Height > 1f)) return;
        // Cropped to fill: the picture's middle at the rectangle's aspect.
        float aspect = r.Width / r.Height, texAspect = (float)t.Width / t.Height;
        // The longer side is cut equally at both ends. A 400x400 picture in a 200x100 rectangle
        // has aspect 2 against 1, so the source is the full width and 400 / 2 = 200 rows, starting
        // at row 100.
        var src = aspect > texAspect
            ? new Rectangle(0, (t.Height - t.Width / aspect) * 0.5f, t.Width, t.Width / aspect)
            : new Rectangle((t.Width - t.Height * aspect) * 0.5f, 0, t.Height * aspect, t.Height);
        UiShader.Textured();
        Rlgl.DrawRenderBatchActive();
        var tint = ToRay(new PColor(1f, 1f, 1f, alpha));
        Raylib.DrawTexturePro(t, src, new Rectangle(r.X, r.Y, r.Width, r.Height), System.Numerics.Vector2.Zero, 0f, tint);
        Rlgl.DrawRenderBatchActive();
    }

    private static RColor ToRay(PColor c)
    {
        static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return new RColor(B(c.R), B(c.G), B(c.B), B(c.A));
    }

    /// <summary>
    /// Expects whole triangles, three vertices each. The chunk is a multiple of three so that no
    /// triangle is split between Begin and End: 3999 vertices go out as 1536, 1536 and 927, each
    /// after the batch has been checked for room.
    /// </summary>
    private static void Submit(List<UiVertex> tris)
    {
        if (tris.Count == 0) return;
        UiShader.Plain();
        const int chunk = 3 * 512;
        for (int start = 0; start < tris.Count; start += chunk)
        {
            int end = Math.Min(tris.Count, start + chunk);
            Rlgl.CheckRenderBatchLimit(end - start);
            Rlgl.Begin(DrawMode.Triangles);
            for (int i = start; i < end; i++)
            {
                var v = tris[i];
                var c = ToRay(v.Color);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Rlgl.Vertex2f(v.Position.X, v.Position.Y);
            }
            Rlgl.End();
        }
    }

    // ---- text ----

    private static void DrawText(Text t, float alpha, float h)
    {
        var s = t.Chars;
        if (s.IsEmpty) return;
        var rt = t.RectTransform;
        var r = rt.Rect;
        var m = rt.WorldMatrix;
        // World y points up and screen y down, hence the flipped signs. The lengths of these axes
        // are the pixels per local unit, and their directions carry any rotation.
        var ax = new Vector2(m.M11, -m.M12);   // local +x on screen
        var ay = new Vector2(-m.M21, m.M22);   // local -y (down) on screen
        float sx = ax.Length(), sy = ay.Length();
        // Written as negated comparisons so that NaN is rejected along with zero scale, before the
        // divisions below.
        if (!(sx > 1e-5f) || !(sy > 1e-5f) || !float.IsFinite(sx) || !float.IsFinite(sy)) return;
        var right = ax / sx; var down = ay / sy;
        float wPx = r.Width * sx, hPx = r.Height * sy;
        float px = t.FontSize * sy;
        if (!float.IsFinite(px) || px < 1f || !float.IsFinite(wPx) || !float.IsFinite(hPx)) return;

        var font = UiFonts.Get(px, t.Bold);
        UiShader.Textured();
        Layout(s, font, px, t.Wrap ? wPx : float.PositiveInfinity);
        if (t.ShrinkToFit)
        {
            float minPx = MathF.Max(1f, t.MinFontSize * sy);
            // Each round scales by the worse of the two overflows and lays out again, because a
            // smaller size can wrap differently. Text 300 wide in a box of 200 gives 0.67, so 60
            // px becomes 40. The cap of 0.97 forces progress on tiny overflows, 0.5 limits a
            // single step, and twelve rounds or the minimum size end the search even if the text
            // still does not fit.
            for (int guard = 0; guard < 12 && px > minPx; guard++)
            {
                float widest = 0; foreach (var l in lines) widest = MathF.Max(widest, l.width);
                float total = px * (1 + (lines.Count - 1) * t.LineSpacing);
                if (widest <= wPx + 0.5f && total <= hPx + 0.5f) break;
                float k = MathF.Min(widest > 0 ? wPx / widest : 1f, total > 0 ? hPx / total : 1f);
                px = MathF.Max(minPx, px * Math.Clamp(k, 0.5f, 0.97f));
                font = UiFonts.Get(px, t.Bold);
                Layout(s, font, px, t.Wrap ? wPx : float.PositiveInfinity);
            }
        }

        float lineH = px * t.LineSpacing;
        // The first line counts its font size and each further one the line step: three lines at
        // 20 px with spacing 1.2 make 20 + 48 = 68, so in a box of 100 the middle row starts at
        // 16.
        float totalH = px + lineH * (lines.Count - 1);
        // Relies on the alignment values running left to right, then top to bottom: 5 gives column
        // 2 and row 1, the right edge at middle height.
        int col = (int)t.Alignment % 3, row = (int)t.Alignment / 3;
        float y0 = row switch { 0 => 0, 1 => (hPx - totalH) * 0.5f, _ => hPx - totalH };
        var topLeftW = Vector3.Transform(new Vector3(r.X, r.YMax, 0), m);
        var origin = new Vector2(topLeftW.X, h - topLeftW.Y);
        if (!float.IsFinite(origin.X) || !float.IsFinite(origin.Y)) return;
        float deg = MathF.Atan2(right.Y, right.X) * 180f / MathF.PI;
        bool upright = MathF.Abs(deg) < 0.01f;

        var main = t.DrawColor; main.A *= alpha;
        var outline = t.OutlineColor; outline.A *= alpha * t.Color.A;
        var shadow = t.ShadowColor; shadow.A *= alpha * t.Color.A;
        float ow = t.OutlineWidth * sy;

        if (shadow.A > 0.004f)
        {
            // The shadow offset is in local units with y up, so (2, -3) moves the shadow right and
            // down, turning and scaling with the text.
            var so = right * (t.ShadowOffset.X * sx) - down * (t.ShadowOffset.Y * sy);
            DrawLines(s, font, px, lineH, y0, wPx, col, origin + so, right, down, deg, upright, ToRay(shadow));
        }
        // The outline width is converted from screen pixels to pixels of the rasterised font, as
        // the sheet is grown at that size: 2.5 at 100 px with a font made at 104 asks for 2.6.
        var sheet = ow >= 0.4f && outline.A > 0.004f ? UiOutlines.Get(font, ow * font.BaseSize / px) : null;
        // The sheet holds the glyphs and their grown shapes together: outline and text are one pass.
        if (sheet is var (oneTexture, oneCells) && UiShader.Outlined(ToRay(main)))
        {
            DrawLines(s, font, px, lineH, y0, wPx, col, origin, right, down, deg, upright, ToRay(outline), oneTexture, oneCells);
            UiShader.Textured();
            return;
        }
        // Until the sheet is ready (or without the program) the outline is stamped and the text drawn over it.
        if (ow >= 0.4f && outline.A > 0.004f)
        {
            // Wider outlines need more stamps to keep the ring closed: at a width of 2.5, eight
            // stamps already lie about 2 pixels apart.
            int dirs = ow > 2.5f ? 16 : 8;
            // The outline is stamped once per direction and the stamps overlap: give each the share that adds up
            // to the outline's own alpha, so a fading text fades as a whole instead of leaving a dark smear.
            if (outline.A < 0.999f) outline.A = 1f - MathF.Pow(1f - outline.A, 1f / dirs);
            // For an alpha of 0.5 and 8 stamps each gets about 0.083, and eight layers of that
            // cover 0.5 again.
            var oc = ToRay(outline);
            for (int d = 0; d < dirs; d++)
            {
                float a = d * MathF.Tau / dirs;
                var off = right * (MathF.Cos(a) * ow) + down * (MathF.Sin(a) * ow);
                // Snapping is off here: rounding would swallow offsets below half a pixel and
                // distort the ring.
                DrawLines(s, font, px, lineH, y0, wPx, col, origin + off, right, down, deg, false, oc);
            }
        }
        DrawLines(s, font, px, lineH, y0, wPx, col, origin, right, down, deg, upright, ToRay(main));
    }

    private static void DrawLines(ReadOnlySpan<char> s, UiFont font, float px, float lineH, float y0, float wPx, int col,
        Vector2 origin, Vector2 right, Vector2 down, float deg, bool snap, RColor color, Texture2D outlineTexture = default, OutlineSheet? outline = null)
    {
        for (int li = 0; li < lines.Count; li++)
        {
            var (start, len, width) = lines[li];
            // A line wider than the box gets a negative start when centred or right-aligned: 140
            // in 100 centred starts at -20 and spills equally on both sides.
            float x = col switch { 0 => 0, 1 => (wPx - width) * 0.5f, _ => wPx - width };
            var pos = origin + right * x + down * (y0 + li * lineH);
            // Only the line's start is rounded, which keeps upright text sharp; the advances after
            // it stay fractional, so the line keeps its measured width.
            if (snap) pos = new Vector2(MathF.Round(pos.X), MathF.Round(pos.Y));
            for (int i = start; i < start + len; i++)
            {
                char c = s[i];
                if (outline != null) font.DrawOutlineGlyph(c, outlineTexture, outline, pos, right, down, px, deg, color);
                else font.DrawGlyph(c, pos, right, down, px, deg, color);
                pos += right * font.Advance(c, px);
            }
        }
    }

    /// <summary>Splits into lines at "\n" and, when a width is given, at spaces to fit it.</summary>
    private static void Layout(ReadOnlySpan<char> s, UiFont font, float px, float maxWidth)
    {
        lines.Clear();
        int lineStart = 0;
        for (int i = 0; i <= s.Length; i++)
        {
            // The loop runs one step past the end so that the last line is closed like the others.
            // "A\r\nB" gives "A" and "B" without the carriage return, and a trailing line break
            // adds an empty line.
            if (i < s.Length && s[i] != '\n') continue;
            int end = i > lineStart && s[i - 1] == '\r' ? i - 1 : i;
            AddWrapped(s, font, px, lineStart, end - lineStart, maxWidth);
            lineStart = i + 1;
        }
    }

    private static void AddWrapped(ReadOnlySpan<char> s, UiFont font, float px, int start, int len, float maxWidth)
    {
        if (float.IsPositiveInfinity(maxWidth)) { lines.Add((start, len, font.Measure(s, start, len, px))); return; }
        int lineStart = start, lastSpace = -1; float width = 0;
        for (int i = start; i < start + len; i++)
        {
            float adv = font.Advance(s[i], px);
            if (s[i] == ' ') lastSpace = i;
            // A line always keeps at least one character, however narrow the box, so the loop
            // advances.
            if (width + adv > maxWidth && i > lineStart)
            {
                // Breaks at the last space, or inside the word when the line has none. With 10 px
                // characters and a width of 45, "aaa bbb" overflows at the first b, yields "aaa",
                // skips the space and measures again from that b.
                int breakAt = lastSpace > lineStart ? lastSpace : i;
                lines.Add((lineStart, breakAt - lineStart, font.Measure(s, lineStart, breakAt - lineStart, px)));
                lineStart = breakAt < s.Length && s[breakAt] == ' ' ? breakAt + 1 : breakAt;
                i = lineStart - 1; width = 0; lastSpace = -1;
                continue;
            }
            width += adv;
        }
        lines.Add((lineStart, start + len - lineStart, font.Measure(s, lineStart, start + len - lineStart, px)));
    }
}
