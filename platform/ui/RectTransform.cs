using System.Numerics;

namespace NearMiss.Platform.Interface;

/// <summary>An axis-aligned rectangle: position of its lower-left corner and its size (y up).</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);
}

/// <summary>
/// The transform of an interface element. Its placement comes from anchors (fractions of the parent's
/// rectangle), a pivot (fraction of its own rectangle), an anchored position (from the anchor point to the
/// pivot) and a size delta (added to the anchors' span), all in canvas units (reference pixels, y up).
/// The local position it keeps equals the pivot's place in the parent's rectangle, so ordinary transform
/// code (world position, rotation, scale) works on interface elements too: writing the position moves the
/// anchored position. A root canvas maps canvas units to window pixels (origin bottom left, y up).
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 anchorMin = new(0.5f, 0.5f), anchorMax = new(0.5f, 0.5f), pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition, sizeDelta = new(100, 100);

    private Rect rect = new(-50, -50, 100, 100);
    private Vector2 anchorRef;           // anchor reference point in the parent's rectangle at the last layout
    private Transform? layoutParent;     // the parent the last layout was made against
    private bool needsLayout = true;
    private bool laidOut;
    private bool layingOut;

    public Vector2 AnchorMin { get => anchorMin; set { if (Finite(value) && value != anchorMin) { anchorMin = value; Relayout(); } } }
    public Vector2 AnchorMax { get => anchorMax; set { if (Finite(value) && value != anchorMax) { anchorMax = value; Relayout(); } } }
    public Vector2 Pivot { get => pivot; set { if (Finite(value) && value != pivot) { pivot = value; Relayout(); } } }

    /// <summary>From the anchor reference point to the pivot, in canvas units.</summary>
    public Vector2 AnchoredPosition
    {
        get { EnsureLayout(); return anchoredPosition; }
        set { if (Finite(value)) { EnsureLayout(); anchoredPosition = value; Relayout(); } }
    }

    /// <summary>Size beyond the anchors' span; equals the size when both anchors coincide.</summary>
    public Vector2 SizeDelta { get => sizeDelta; set { if (Finite(value) && value != sizeDelta) { sizeDelta = value; Relayout(); } } }

    /// <summary>The rectangle in this element's own space (relative to its pivot), in canvas units.</summary>
    public Rect Rect { get { EnsureLayout(); return rect; } }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - sizeDelta * pivot;
        set
        {
            var om = OffsetMin; var d = value - om;
            sizeDelta -= d; anchoredPosition += d * (Vector2.One - pivot);
            Relayout();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var om = OffsetMax; var d = value - om;
            sizeDelta += d; anchoredPosition += d * pivot;
            Relayout();
        }
    }

    /// <summary>Sets both anchors, and optionally the pivot, in one step.</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        if (!Finite(min) || !Finite(max)) return;
        anchorMin = min; anchorMax = max; Relayout();
    }

    /// <summary>Stretches the element over its parent, inset by the given margins (left, bottom, right, top).</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One;
        sizeDelta = new Vector2(-(left + right), -(bottom + top));
        anchoredPosition = new Vector2(left - (left + right) * pivot.X, bottom - (bottom + top) * pivot.Y);
        Relayout();
    }

    /// <summary>Sets the size along one axis (0 x, 1 y), keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = ParentRect().Size;
        var span = (anchorMax - anchorMin) * parentSize;
        if (axis == 0) sizeDelta.X = size - span.X; else sizeDelta.Y = size - span.Y;
        Relayout();
    }

    /// <summary>The four corners (lower left, upper left, upper right, lower right) in window pixels, y up from the bottom.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("four corners are needed", nameof(corners));
        var r = Rect; var m = WorldMatrix;
        corners[0] = Xy(Vector3.Transform(new Vector3(r.X, r.Y, 0), m));
        corners[1] = Xy(Vector3.Transform(new Vector3(r.X, r.YMax, 0), m));
        corners[2] = Xy(Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m));
        corners[3] = Xy(Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m));
    }

    public Vector2[] GetWorldCorners() { var c = new Vector2[4]; GetWorldCorners(c); return c; }

    /// <summary>Bounds of the element in window pixels with the origin at the top left (as the pointer reports).</summary>
    public Rect ScreenRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetWorldCorners(c);
            float h = UiSystem.ScreenSize.Y;
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return new Rect(min.X, h - max.Y, max.X - min.X, max.Y - min.Y);
        }
    }

    /// <summary>Converts a window pixel (origin top left) into this element's local space; false if the transform is degenerate.</summary>
    public bool ScreenPointToLocal(Vector2 windowPixel, out Vector2 local)
    {
        var world = new Vector3(windowPixel.X, UiSystem.ScreenSize.Y - windowPixel.Y, 0);
        var m = WorldMatrix;
        if (!Matrix4x4.Invert(m, out var inv)) { local = default; return false; }
        // Project along the element's normal onto its plane (z = 0 locally).
        var p = Vector3.Transform(world, inv);
        local = new Vector2(p.X, p.Y);
        return float.IsFinite(local.X) && float.IsFinite(local.Y);
    }

    /// <summary>True if the window pixel lies inside the element's rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 windowPixel)
        => ScreenPointToLocal(windowPixel, out var l) && Rect.Contains(l);

    // ---- layout ----

    private static Vector2 Xy(Vector3 v) => new(v.X, v.Y);
    private static bool Finite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    internal Canvas? RootCanvas => Parent == null && owner != null ? owner.GetComponent<Canvas>() : null;

    private Rect ParentRect()
    {
        if (Parent is RectTransform p) return p.Rect;
        var r = UiSystem.ReferenceResolution;
        return new Rect(-r.X * 0.5f, -r.Y * 0.5f, r.X, r.Y);
    }

    internal void EnsureLayout()
    {
        if (layingOut) return;
        if (needsLayout || !laidOut || !ReferenceEquals(layoutParent, Parent)) Layout();
    }

    /// <summary>Lays this element out again, and its children where its rectangle changed.</summary>
    internal void Relayout() { needsLayout = true; Layout(); }

    internal void Layout()
    {
        if (layingOut || owner == null) return;
        layingOut = true;
        try
        {
            if (!laidOut || !ReferenceEquals(layoutParent, Parent))
            {
                // Re-parented: keep the anchored position if the local position was left as it was,
                // else (the world placement was kept) take it from the new local position.
                var newRef = AnchorRef(ParentRectEnsured());
                var local = new Vector2(LocalPosition.X, LocalPosition.Y);
                if (laidOut && local != anchorRef + anchoredPosition) anchoredPosition = local - newRef;
                layoutParent = Parent;
                laidOut = true;
            }
            var canvas = RootCanvas;
            Rect newRect;
            if (canvas != null)
            {
                var screen = UiSystem.ScreenSize;
                float s = canvas.ScaleFactor;
                var size = screen / s;
                newRect = new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
                anchorRef = Vector2.Zero; anchoredPosition = Vector2.Zero;
                SetLocalRaw(new Vector3(pivot * screen, 0), new Vector3(s, s, 1));
            }
            else
            {
                var pr = ParentRectEnsured();
                var aMin = pr.Min + anchorMin * pr.Size;
                var aMax = pr.Min + anchorMax * pr.Size;
                var size = aMax - aMin + sizeDelta;
                newRect = new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
                anchorRef = aMin + (aMax - aMin) * pivot;
                var lp = anchorRef + anchoredPosition;
                SetLocalRaw(new Vector3(lp, LocalPosition.Z), null);
            }
            needsLayout = false;
            bool changed = newRect != rect;
            rect = newRect;
            if (changed)
                for (int i = 0; i < children.Count; i++)
                    if (children[i] is RectTransform c) c.Relayout();
        }
        finally { layingOut = false; }
    }

    private Rect ParentRectEnsured()
    {
        if (Parent is RectTransform p) { p.EnsureLayout(); return p.rect; }
        var r = UiSystem.ReferenceResolution;
        return new Rect(-r.X * 0.5f, -r.Y * 0.5f, r.X, r.Y);
    }

    private Vector2 AnchorRef(Rect pr)
    {
        var aMin = pr.Min + anchorMin * pr.Size;
        var aMax = pr.Min + anchorMax * pr.Size;
        return aMin + (aMax - aMin) * pivot;
    }

    private void SetLocalRaw(Vector3 position, Vector3? scale)
    {
        if (LocalPosition != position) LocalPosition = position;
        if (scale.HasValue && LocalScale != scale.Value) LocalScale = scale.Value;
    }

    internal override void OnTransformChanged()
    {
        if (layingOut || owner == null) return;
        if (!laidOut) return;
        if (!ReferenceEquals(layoutParent, Parent)) { Layout(); return; }
        if (needsLayout) return;
        // Someone moved the element through its transform: follow with the anchored position.
        var local = new Vector2(LocalPosition.X, LocalPosition.Y);
        if (RootCanvas == null && local != anchorRef + anchoredPosition) anchoredPosition = local - anchorRef;
    }

    internal override void CopyLocalFrom(Transform src)
    {
        if (src is RectTransform r)
        {
            anchorMin = r.anchorMin; anchorMax = r.anchorMax; pivot = r.pivot;
            anchoredPosition = r.anchoredPosition; sizeDelta = r.sizeDelta;
        }
        layingOut = true;
        try { base.CopyLocalFrom(src); }
        finally { layingOut = false; }
        layoutParent = Parent;
        laidOut = true;
        Relayout();
    }
}
