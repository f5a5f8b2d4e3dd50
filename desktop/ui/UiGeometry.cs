using System.Numerics;
using Image = NearMiss.Platform.Interface.Image;

namespace NearMiss.Desktop.Ui;

/// <summary>A vertex in window pixels (origin top left) with its colour.</summary>
internal readonly record struct UiVertex(Vector2 Position, Color Color);

/// <summary>
/// Turns images into coloured triangles in window pixels: shapes are built as outlines in the element's own
/// space, mapped through its transform (so rotation and scale apply), then filled, outlined and given a
/// one-pixel soft fringe so that curved edges look smooth without multisampling.
/// </summary>
internal sealed class UiGeometry
{
    public readonly List<UiVertex> Triangles = new();
    private readonly List<Vector2> local = new(), inner = new(), screen = new(), screenInner = new(), clip = new();
    // The part of the shadow that lies wholly under the element's fill (local and window pixels); empty when none.
    private readonly List<Vector2> under = new(), screenUnder = new();
    private Color underColor;
    private Matrix4x4 m;
    private float screenH, pxPerUnit;

    /// <summary>
    /// Measured in window pixels, not element units, so the soft edge keeps its width when the
    /// element is scaled.
    /// </summary>
    public const float Fringe = 1.0f;

    public void Clear() => Triangles.Clear();

    /// <summary>Adds an image; nothing is added for an empty, degenerate or non-finite element.</summary>
    public void AddImage(Image img, float alpha, float screenHeight)
    {
        var rt = img.RectTransform;
        var r = rt.Rect;
        if (!Finite(r) || r.Width <= 0 || r.Height <= 0) return;
        m = rt.WorldMatrix;
        screenH = screenHeight;
        pxPerUnit = new Vector2(m.M11, m.M12).Length();
        if (!float.IsFinite(pxPerUnit) || pxPerUnit <= 1e-6f) return;

        var c1 = img.DrawColor; var c2 = img.GradientColor * img.tint;
        c1.A *= alpha; c2.A *= alpha;
        var grad = img.Gradient;
        if (grad == GradientDirection.None) c2 = c1;
        // A transparent hit area draws nothing.
        if (c1.A <= 0.002f && c2.A <= 0.002f && (img.OutlineWidth <= 0 || img.OutlineColor.A <= 0.002f) && img.ShadowColor.A <= 0.002f) return;

        float shortSide = MathF.Min(r.Width, r.Height);
        float radius = img.Shape switch
        {
            ImageShape.Pill => shortSide * 0.5f,
            ImageShape.Rectangle => Math.Clamp(img.CornerRadius, 0, shortSide * 0.5f),
            _ => 0,
        };
        bool ellipse = img.Shape is ImageShape.Circle or ImageShape.Ring;
        int segs = ellipse ? Math.Clamp((int)(MathF.PI * (r.Width + r.Height) * 0.5f * pxPerUnit / 9f), 20, 96)
            : Math.Clamp((int)MathF.Ceiling(radius * pxPerUnit / 4.5f), 1, 12);

        // Shadow first: the full shape, offset, with a wide soft edge.
        var shadow = img.ShadowColor;
        shadow.A = img.ShadowColor.A * alpha * img.Color.A;
        under.Clear(); screenUnder.Clear();
        if (shadow.A > 0.002f)
        {
            var off = img.ShadowOffset;
            var sr = new Rect(r.X + off.X, r.Y + off.Y, r.Width, r.Height);
            if (ellipse) Ellipse(sr, segs, 0, 360, local); else RoundedRect(sr, radius, segs, local);
            ToScreen(local, screen);
            // The shadow pulled in by its offset (and the outline) lies wholly under the fill. That middle is not
            // drawn twice: the fill draws it in the colour the two layers blend to, so the picture is the same
            // and a big panel's shadow costs a rim instead of a second panel.
            var outlineSeen = img.OutlineColor; outlineSeen.A *= alpha;
            float inset = off.Length() + (img.OutlineWidth > 0 && outlineSeen.A > 0.002f ? MathF.Min(img.OutlineWidth, shortSide * 0.5f) : 0f);
            bool merge = !ellipse && img.Shape != ImageShape.Ring && img.FillMethod == FillMethod.None && inset < shortSide * 0.5f - 1f;
            if (merge)
            {
                var ur = new Rect(sr.X + inset, sr.Y + inset, sr.Width - 2 * inset, sr.Height - 2 * inset);
                // A radius kept above zero keeps the path's vertex count equal to the fill's.
                RoundedRect(ur, radius > 0.01f ? MathF.Max(0.02f, radius - inset) : 0f, segs, under);
                ToScreen(under, screenUnder);
                if (screenUnder.Count != screen.Count) { under.Clear(); screenUnder.Clear(); merge = false; }
            }
            if (merge)
            {
                underColor = shadow;
                Band(screen, screenUnder, shadow);
            }
            else Fan(screen, shadow, shadow, sr, GradientDirection.None, local);
            Fringe_(screen, shadow, MathF.Max(2f, 6f * pxPerUnit));
        }

        if (img.Shape == ImageShape.Ring) { AddRing(img, r, segs, c1, c2, grad); return; }

        bool radial = img.FillMethod == FillMethod.Radial && img.FillAmount < 1f;
        if (radial)
        {
            if (img.FillAmount <= 0) return;
            // A pie of the ellipse that fills the rectangle.
            float start = img.FillStartAngle, sweep = img.FillAmount * 360f * (img.FillReversed ? -1 : 1);
            int n = Math.Max(2, (int)(segs * img.FillAmount) + 1);
            local.Clear();
            local.Add(r.Center);
            ArcPoints(r, n, start, sweep, local, append: true);
            ToScreen(local, screen);
            Fan(screen, c1, c2, r, grad, local);
            Fringe_(screen, c1, Fringe);
            return;
        }

        if (ellipse) Ellipse(r, segs, 0, 360, local); else RoundedRect(r, radius, segs, local);
        bool clipped = false;
        if (img.FillMethod is FillMethod.Horizontal or FillMethod.Vertical && img.FillAmount < 1f)
        {
            if (img.FillAmount <= 0) return;
            ClipLinear(local, r, img.FillMethod == FillMethod.Vertical, img.FillAmount, img.FillReversed);
            clipped = true;
            if (local.Count < 3) return;
        }
        ToScreen(local, screen);
        var outline = img.OutlineColor; outline.A *= alpha;
        float ow = MathF.Min(img.OutlineWidth, shortSide * 0.5f);
        if (ow > 0 && outline.A > 0.002f && !clipped)
        {
            var ir = new Rect(r.X + ow, r.Y + ow, r.Width - 2 * ow, r.Height - 2 * ow);
            if (ellipse) Ellipse(ir, segs, 0, 360, inner); else RoundedRect(ir, MathF.Max(0, radius - ow), segs, inner);
            ToScreen(inner, screenInner);
            Fill(screenInner, c1, c2, r, grad, inner);
            Band(screen, screenInner, outline);
            Fringe_(screen, outline, Fringe);
        }
        else
        {
            Fill(screen, c1, c2, r, grad, local);
            Fringe_(screen, Edge(c1, c2, grad), Fringe);
        }
    }

    /// <summary>A fill, over the middle of its shadow in the colour the shadow and the fill blend to there.</summary>
    private void Fill(List<Vector2> pts, Color c1, Color c2, Rect r, GradientDirection g, List<Vector2> localPts)
    {
        int n = pts.Count;
        if (screenUnder.Count != n || n < 3) { Fan(pts, c1, c2, r, g, localPts); return; }
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            Quad(pts[i], pts[j], screenUnder[j], screenUnder[i], ColorAt(localPts[i], r, c1, c2, g), ColorAt(localPts[j], r, c1, c2, g),
                ColorAt(under[j], r, c1, c2, g), ColorAt(under[i], r, c1, c2, g));
        }
        Fan(screenUnder, c1, c2, r, g, under, underColor);
    }

    /// <summary>One layer that looks like <paramref name="top"/> blended over <paramref name="bottom"/>.</summary>
    internal static Color Over(Color bottom, Color top)
    {
        float a = 1f - (1f - bottom.A) * (1f - top.A);
        if (a <= 1e-6f) return Color.Clear;
        float kb = bottom.A * (1f - top.A) / a, kt = top.A / a;
        return new Color(bottom.R * kb + top.R * kt, bottom.G * kb + top.G * kt, bottom.B * kb + top.B * kt, a);
    }

    private void AddRing(Image img, Rect r, int segs, Color c1, Color c2, GradientDirection grad)
    {
        float t = Math.Clamp(img.RingThickness, 0.5f, MathF.Min(r.Width, r.Height) * 0.5f);
        var ir = new Rect(r.X + t, r.Y + t, r.Width - 2 * t, r.Height - 2 * t);
        // Any fill method other than None sweeps the ring by FillAmount, but only Radial uses the
        // start angle; the others begin at the top.
        float amount = img.FillMethod == FillMethod.None ? 1f : img.FillAmount;
        if (amount <= 0) return;
        float start = img.FillMethod == FillMethod.Radial ? img.FillStartAngle : 0f;
        float sweep = 360f * amount * (img.FillReversed ? -1 : 1);
        int n = Math.Max(2, (int)(segs * amount) + 1);
        local.Clear(); inner.Clear();
        // Both rims use the same n, start and sweep, so equal indices lie opposite each other. A
        // full ring repeats its first point at the end, which is why the loop below needs no
        // wrap-around.
        ArcPoints(r, n, start, sweep, local, append: false);
        ArcPoints(ir, n, start, sweep, inner, append: false);
        ToScreen(local, screen); ToScreen(inner, screenInner);
        for (int i = 0; i + 1 < screen.Count; i++)
        {
            // Colours are sampled on the outer rim and reused on the inner one, so the gradient
            // does not vary across the ring's thickness.
            var ca = ColorAt(local[i], r, c1, c2, grad); var cb = ColorAt(local[i + 1], r, c1, c2, grad);
            Quad(screen[i], screen[i + 1], screenInner[i + 1], screenInner[i], ca, cb, cb, ca);
        }
        // Soft edges on both rims.
        OpenFringe(screen, screenInner, Edge(c1, c2, grad));
        // Swapping the arguments makes the inner rim fade into the hole.
        OpenFringe(screenInner, screen, Edge(c1, c2, grad));
    }

    /// <summary>A ring just outside a rectangle (the focus highlight), in window pixels.</summary>
    public void AddFocusRing(RectTransform rt, float expandPx, float widthPx, float radiusUnits, Color color)
    {
        var r = rt.Rect;
        if (!Finite(r)) return;
        m = rt.WorldMatrix;
        pxPerUnit = new Vector2(m.M11, m.M12).Length();
        if (!float.IsFinite(pxPerUnit) || pxPerUnit <= 1e-6f) return;
        // Pixel sizes become element units so they survive the transform: at scale 2, 4 pixels
        // become 2 units. The radius is already in units.
        float e = expandPx / pxPerUnit, w = widthPx / pxPerUnit;
        var outer = new Rect(r.X - e - w, r.Y - e - w, r.Width + 2 * (e + w), r.Height + 2 * (e + w));
        var inn = new Rect(r.X - e, r.Y - e, r.Width + 2 * e, r.Height + 2 * e);
        float rad = MathF.Min(radiusUnits + e, MathF.Min(inn.Width, inn.Height) * 0.5f);
        // The minimum of 2 makes RoundedRect expand square corners, so both paths have 4 * (segs +
        // 1) points even when the inner radius is zero.
        int segs = Math.Clamp((int)MathF.Ceiling((rad + w) * pxPerUnit / 2.5f), 2, 20);
        RoundedRect(outer, rad + w, segs, local);
        RoundedRect(inn, rad, segs, inner);
        ToScreen(local, screen); ToScreen(inner, screenInner);
        Band(screen, screenInner, color);
        Fringe_(screen, color, Fringe);
    }

    /// <summary>
    /// Needed before AddFocusRing unless an AddImage call has already set the current height,
    /// because ToScreen measures y down from it.
    /// </summary>
    public void SetScreenHeight(float h) => screenH = h;

    // ---- paths (element space, y up) ----

    private static void RoundedRect(Rect r, float radius, int segs, List<Vector2> pts)
    {
        pts.Clear();
        if (radius <= 0.01f)
        {
            pts.Add(new(r.X, r.Y)); pts.Add(new(r.XMax, r.Y)); pts.Add(new(r.XMax, r.YMax)); pts.Add(new(r.X, r.YMax));
            // Keep the same vertex count as rounded paths of the same segment count, so bands can pair them.
            if (segs > 1) Expand(pts, segs);
            return;
        }
        // Corners run bottom right, top right, top left, bottom left, counter-clockwise with y up.
        // On a pill neighbouring arcs meet, giving repeated points that Fan and Fringe_ skip.
        Corner(pts, new(r.XMax - radius, r.Y + radius), radius, -90, segs);
        Corner(pts, new(r.XMax - radius, r.YMax - radius), radius, 0, segs);
        Corner(pts, new(r.X + radius, r.YMax - radius), radius, 90, segs);
        Corner(pts, new(r.X + radius, r.Y + radius), radius, 180, segs);
    }

    /// <summary>
    /// Starts at the bottom right like the rounded path, so equal indices belong to the same
    /// corner. With segs 3 each corner appears 4 times, 16 points in all.
    /// </summary>
    private static void Expand(List<Vector2> pts, int segs)
    {
        // Repeat each corner so that the count matches a rounded path with segs+1 points per corner.
        Vector2 a = pts[1], b = pts[2], c = pts[3], d = pts[0];
        pts.Clear();
        for (int i = 0; i <= segs; i++) pts.Add(a);
        for (int i = 0; i <= segs; i++) pts.Add(b);
        for (int i = 0; i <= segs; i++) pts.Add(c);
        for (int i = 0; i <= segs; i++) pts.Add(d);
    }

    /// <summary>
    /// Includes both ends of the quarter turn: from -90 with segs 3 the angles are -90, -60, -30
    /// and 0.
    /// </summary>
    private static void Corner(List<Vector2> pts, Vector2 c, float radius, float startDeg, int segs)
    {
        for (int i = 0; i <= segs; i++)
        {
            float a = (startDeg + 90f * i / segs) * MathF.PI / 180f;
            pts.Add(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
        }
    }

    /// <summary>
    /// Stops one step short of the sweep's end, since closed-path users join the last point to the
    /// first.
    /// </summary>
    private static void Ellipse(Rect r, int segs, float startDeg, float sweepDeg, List<Vector2> pts)
    {
        pts.Clear();
        var c = r.Center; float ax = r.Width * 0.5f, ay = r.Height * 0.5f;
        for (int i = 0; i < segs; i++)
        {
            float a = (startDeg + sweepDeg * i / segs) * MathF.PI / 180f;
            pts.Add(c + new Vector2(MathF.Cos(a) * ax, MathF.Sin(a) * ay));
        }
    }

    /// <summary>Points along an ellipse from an angle measured clockwise from the top.</summary>
    private static void ArcPoints(Rect r, int n, float startClockwiseFromTop, float sweepClockwise, List<Vector2> pts, bool append)
    {
        if (!append) pts.Clear();
        var c = r.Center; float ax = r.Width * 0.5f, ay = r.Height * 0.5f;
        for (int i = 0; i <= n; i++)
        {
            float deg = startClockwiseFromTop + sweepClockwise * i / n;
            // Turns clockwise-from-top into the usual counter-clockwise-from-right angle: 0
            // becomes 90 (top) and 90 becomes 0 (right).
            float a = (90f - deg) * MathF.PI / 180f;
            pts.Add(c + new Vector2(MathF.Cos(a) * ax, MathF.Sin(a) * ay));
        }
    }

    /// <summary>Clips a convex path to the filled share of the rectangle along one axis.</summary>
    private void ClipLinear(List<Vector2> pts, Rect r, bool vertical, float amount, bool reversed)
    {
        float lo = vertical ? r.Y : r.X, len = vertical ? r.Height : r.Width;
        // For X 10, width 100 and amount 0.25, the part up to 35 is kept; reversed, the part from
        // 85 on.
        float cut = reversed ? lo + len * (1 - amount) : lo + len * amount;
        clip.Clear();
        for (int i = 0; i < pts.Count; i++)
        {
            var a = pts[i]; var b = pts[(i + 1) % pts.Count];
            float da = Side(a), db = Side(b);
            if (da >= 0) clip.Add(a);
            // True when the edge crosses the cut. One side is then negative and the other not, so
            // the divisor cannot be zero: da 3 and db -1 give t 0.75. A corner exactly on the cut
            // may be added twice, which later steps tolerate.
            if (da >= 0 != db >= 0)
            {
                float t = da / (da - db);
                clip.Add(Vector2.Lerp(a, b, t));
            }
        }
        pts.Clear(); pts.AddRange(clip);

        float Side(Vector2 p) { float v = vertical ? p.Y : p.X; return reversed ? v - cut : cut - v; }
    }

    // ---- triangles (window pixels) ----

    private void ToScreen(List<Vector2> src, List<Vector2> dst)
    {
        // Keeps count and order, so results pair with src by index. World y 100 in a 720-pixel
        // window becomes 620.
        dst.Clear();
        foreach (var p in src)
        {
            var w = Vector3.Transform(new Vector3(p, 0), m);
            dst.Add(new Vector2(w.X, screenH - w.Y));
        }
    }

    private static Color ColorAt(Vector2 p, Rect r, Color c1, Color c2, GradientDirection g)
    {
        switch (g)
        {
            // With y up, the lower edge gives c2 and the upper edge c1. Points are in element
            // space, so the gradient turns with the element.
            case GradientDirection.Vertical: return Color.Lerp(c2, c1, r.Height > 0 ? Math.Clamp((p.Y - r.Y) / r.Height, 0, 1) : 0);
            case GradientDirection.Horizontal: return Color.Lerp(c1, c2, r.Width > 0 ? Math.Clamp((p.X - r.X) / r.Width, 0, 1) : 0);
            default: return c1;
        }
    }

    /// <summary>
    /// The fringe takes a single colour, so a gradient is represented by its midpoint.
    /// </summary>
    private static Color Edge(Color c1, Color c2, GradientDirection g) => g == GradientDirection.None ? c1 : Color.Lerp(c1, c2, 0.5f);

    private void Fan(List<Vector2> pts, Color c1, Color c2, Rect r, GradientDirection g, List<Vector2> localPts, Color? over = null)
    {
        if (pts.Count < 3) return;
        var centre = Vector2.Zero; var lc = Vector2.Zero;
        for (int i = 0; i < pts.Count; i++) { centre += pts[i]; lc += localPts[i]; }
        centre /= pts.Count; lc /= pts.Count;
        Color At(Vector2 p) { var c = ColorAt(p, r, c1, c2, g); return over is Color b ? Over(b, c) : c; }
        var cc = At(lc);
        for (int i = 0; i < pts.Count; i++)
        {
            int j = (i + 1) % pts.Count;
            if (pts[i] == pts[j]) continue;
            Tri(centre, pts[i], pts[j], cc, At(localPts[i]), At(localPts[j]));
        }
    }

    /// <summary>A band between two closed paths with the same vertex count.</summary>
    private void Band(List<Vector2> outer, List<Vector2> innerPts, Color c)
    {
        int n = Math.Min(outer.Count, innerPts.Count);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            Quad(outer[i], outer[j], innerPts[j], innerPts[i], c, c, c, c);
        }
    }

    /// <summary>A soft edge fading outward from a closed convex path.</summary>
    private void Fringe_(List<Vector2> pts, Color c, float width)
    {
        int n = pts.Count;
        if (n < 3) return;
        var centre = Vector2.Zero;
        foreach (var p in pts) centre += p;
        centre /= n;
        var clear = c.WithAlpha(0);
        Vector2 prevOut = Outward(pts, 0, centre, width);
        var firstOut = prevOut;
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            var outJ = j == 0 ? firstOut : Outward(pts, j, centre, width);
            // Repeated points add no quad, yet prevOut still advances. Neighbouring quads share
            // their outer point, and firstOut closes the loop without a gap.
            if (pts[i] != pts[j]) Quad(pts[i], pts[j], outJ, prevOut, c, c, clear, clear);
            prevOut = outJ;
        }
    }

    /// <summary>A soft edge on an open path (a ring's rim), fading away from <paramref name="other"/>.</summary>
    private void OpenFringe(List<Vector2> rim, List<Vector2> other, Color c)
    {
        var clear = c.WithAlpha(0);
        for (int i = 0; i + 1 < rim.Count; i++)
        {
            var d0 = rim[i] - other[i]; var d1 = rim[i + 1] - other[i + 1];
            var o0 = rim[i] + SafeNormal(d0) * Fringe; var o1 = rim[i + 1] + SafeNormal(d1) * Fringe;
            Quad(rim[i], rim[i + 1], o1, o0, c, c, clear, clear);
        }
    }

    /// <summary>
    /// Returns zero for a near-zero vector instead of dividing by it, so coinciding points get no
    /// offset rather than NaN.
    /// </summary>
    private static Vector2 SafeNormal(Vector2 v) { float l = v.Length(); return l > 1e-5f ? v / l : Vector2.Zero; }

    private static Vector2 Outward(List<Vector2> pts, int i, Vector2 centre, float width)
    {
        int n = pts.Count;
        var p = pts[i];
        // Neighbours that differ from p (rectangle paths repeat corners).
        Vector2 prev = p, next = p;
        for (int k = 1; k < n && prev == p; k++) prev = pts[(i - k + n) % n];
        for (int k = 1; k < n && next == p; k++) next = pts[(i + k) % n];
        var e1 = SafeNormal(p - prev); var e2 = SafeNormal(next - p);
        var n1 = new Vector2(e1.Y, -e1.X); var n2 = new Vector2(e2.Y, -e2.X);
        // The point moves by width along the bisector of both edge normals, so at a square corner
        // the fringe reaches only about 0.71 of width from each edge.
        var nn = SafeNormal(n1 + n2);
        if (Vector2.Dot(nn, p - centre) < 0) nn = -nn; // whichever winding the transform left us with
        return p + nn * width;
    }

    /// <summary>
    /// Drops the whole triangle if any corner is not finite, keeping the list a multiple of three.
    /// </summary>
    private void Tri(Vector2 a, Vector2 b, Vector2 c, Color ca, Color cb, Color cc)
    {
        if (!Finite(a) || !Finite(b) || !Finite(c)) return;
        Triangles.Add(new UiVertex(a, ca)); Triangles.Add(new UiVertex(b, cb)); Triangles.Add(new UiVertex(c, cc));
    }

    /// <summary>
    /// Corners must go round the perimeter, because the split runs along a to c.
    /// </summary>
    private void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color ca, Color cb, Color cc, Color cd)
    {
        Tri(a, b, c, ca, cb, cc);
        Tri(a, c, d, ca, cc, cd);
    }

    private static bool Finite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);
    private static bool Finite(Rect r) => float.IsFinite(r.X) && float.IsFinite(r.Y) && float.IsFinite(r.Width) && float.IsFinite(r.Height);
}
