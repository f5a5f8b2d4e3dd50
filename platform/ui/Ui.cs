using System.Numerics;

namespace NearMiss.Platform.Interface;

/// <summary>Where an element sits in its parent: an anchor point (or edge or stretch) and the pivot that goes with it.</summary>
public enum Anchor
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
    /// <summary>Fills the parent (size is the inset, negative to shrink).</summary>
    Stretch,
    /// <summary>Full width along the top, bottom, left or right edge.</summary>
    StretchTop, StretchBottom, StretchLeft, StretchRight,
}

/// <summary>A placement: anchors, pivot, anchored position and size (canvas units, y up).</summary>
public readonly record struct UiPlace(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size)
{
    /// <summary>At an anchor of the parent, offset by (x, y) and sized (w, h); the pivot is the same point of the element,
    /// so Anchor.TopRight with (-20, -20) keeps the element 20 units inside the top-right corner.</summary>
    public static UiPlace At(Anchor a, float x, float y, float w, float h)
    {
        var (min, max) = Anchors(a);
        var pivot = a switch
        {
            Anchor.Stretch => new Vector2(0.5f, 0.5f),
            Anchor.StretchTop => new Vector2(0.5f, 1f),
            Anchor.StretchBottom => new Vector2(0.5f, 0f),
            Anchor.StretchLeft => new Vector2(0f, 0.5f),
            Anchor.StretchRight => new Vector2(1f, 0.5f),
            _ => min,
        };
        return new UiPlace(min, max, pivot, new Vector2(x, y), new Vector2(w, h));
    }

    /// <summary>Centred at (x, y) from the parent's centre.</summary>
    public static UiPlace Centered(float x, float y, float w, float h) => At(Anchor.Center, x, y, w, h);

    /// <summary>Fills the parent, inset by a margin on every side.</summary>
    public static UiPlace Fill(float inset = 0) => new(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-2 * inset, -2 * inset));

    /// <summary>Fills the part of the parent between two fractions (x, y from the bottom left).</summary>
    public static UiPlace Region(float xMin, float yMin, float xMax, float yMax)
        => new(new Vector2(xMin, yMin), new Vector2(xMax, yMax), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);

    private static (Vector2, Vector2) Anchors(Anchor a) => a switch
    {
        Anchor.TopLeft => (new(0, 1), new(0, 1)),
        Anchor.Top => (new(0.5f, 1), new(0.5f, 1)),
        Anchor.TopRight => (new(1, 1), new(1, 1)),
        Anchor.Left => (new(0, 0.5f), new(0, 0.5f)),
        Anchor.Center => (new(0.5f, 0.5f), new(0.5f, 0.5f)),
        Anchor.Right => (new(1, 0.5f), new(1, 0.5f)),
        Anchor.BottomLeft => (new(0, 0), new(0, 0)),
        Anchor.Bottom => (new(0.5f, 0), new(0.5f, 0)),
        Anchor.BottomRight => (new(1, 0), new(1, 0)),
        Anchor.Stretch => (new(0, 0), new(1, 1)),
        Anchor.StretchTop => (new(0, 1), new(1, 1)),
        Anchor.StretchBottom => (new(0, 0), new(1, 0)),
        Anchor.StretchLeft => (new(0, 0), new(0, 1)),
        Anchor.StretchRight => (new(1, 0), new(1, 1)),
        _ => (new(0.5f, 0.5f), new(0.5f, 0.5f)),
    };

    public void ApplyTo(RectTransform rt)
    {
        rt.Pivot = Pivot;
        rt.SetAnchors(AnchorMin, AnchorMax);
        rt.SizeDelta = Size;
        rt.AnchoredPosition = Position;
    }
}

/// <summary>
/// Builders for content code: a screen in a few lines. Every element is an interface object under the
/// given parent; styles can be adjusted afterwards through the returned component.
/// </summary>
public static class Ui
{
    /// <summary>A palette that reads well over a night road.</summary>
    public static class Palette
    {
        public static readonly Color Panel = new(0.07f, 0.08f, 0.13f, 0.88f);
        public static readonly Color PanelLight = new(0.14f, 0.16f, 0.24f, 0.95f);
        public static readonly Color Accent = new(1f, 0.78f, 0.05f, 1f);
        public static readonly Color AccentDark = new(0.93f, 0.5f, 0.02f, 1f);
        public static readonly Color Go = new(0.3f, 0.85f, 0.25f, 1f);
        public static readonly Color GoDark = new(0.12f, 0.6f, 0.15f, 1f);
        public static readonly Color Danger = new(0.95f, 0.22f, 0.2f, 1f);
        public static readonly Color DangerDark = new(0.68f, 0.08f, 0.1f, 1f);
        public static readonly Color Text = new(1f, 1f, 1f, 1f);
        public static readonly Color TextDim = new(0.72f, 0.76f, 0.86f, 1f);
        public static readonly Color Outline = new(0f, 0f, 0f, 0.85f);
    }

    /// <summary>A root canvas (screen overlay) with the given sorting order.</summary>
    public static Canvas Canvas(string name, int sortingOrder = 0)
    {
        var o = SceneObject.CreateUi(name);
        var c = o.AddComponent<Canvas>();
        c.SortingOrder = sortingOrder;
        return c;
    }

    /// <summary>An empty element (a container).</summary>
    public static RectTransform Rect(Transform parent, string name, UiPlace place)
    {
        var o = SceneObject.CreateChild(name, parent, true);
        var rt = o.RectTransform;
        place.ApplyTo(rt);
        return rt;
    }

    /// <summary>A solid panel, rounded when <paramref name="cornerRadius"/> is above 0.</summary>
    public static Image Panel(Transform parent, string name, UiPlace place, Color color, float cornerRadius = 0)
    {
        var rt = Rect(parent, name, place);
        var img = rt.SceneObject.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = cornerRadius;
        return img;
    }

    /// <summary>A panel in the house style: dark, rounded, with a faint rim and a shadow.</summary>
    public static Image Card(Transform parent, string name, UiPlace place)
    {
        var img = Panel(parent, name, place, Palette.Panel, 28);
        img.OutlineColor = new Color(1, 1, 1, 0.08f); img.OutlineWidth = 2;
        img.ShadowColor = new Color(0, 0, 0, 0.45f); img.ShadowOffset = new Vector2(0, -8);
        return img;
    }

    /// <summary>A text label; outlined for reading over the 3D view.</summary>
    public static Text Label(Transform parent, string name, UiPlace place, string text, float fontSize = 36,
        TextAlignment alignment = TextAlignment.MiddleCenter, bool bold = false, Color? color = null)
    {
        var rt = Rect(parent, name, place);
        var t = rt.SceneObject.AddComponent<Text>();
        t.Value = text;
        t.FontSize = fontSize;
        t.Alignment = alignment;
        t.Bold = bold;
        t.Color = color ?? Palette.Text;
        t.OutlineWidth = fontSize >= 28 ? 2 : 0;
        return t;
    }

    /// <summary>A label filling its parent (a button's caption).</summary>
    public static Text Caption(Transform parent, string text, float fontSize = 40, bool bold = true)
        => Label(parent, "Text", UiPlace.Fill(8), text, fontSize, TextAlignment.MiddleCenter, bold);

    /// <summary>A rounded button with a caption, calling <paramref name="method"/> on <paramref name="target"/> when clicked
    /// (the listener is persistent: copies of a template call the copy's component).</summary>
    public static Button Button(Transform parent, string name, UiPlace place, string text, EngineObject? target = null, string? method = null,
        Color? color = null, Color? bottomColor = null, float fontSize = 40)
    {
        var img = Panel(parent, name, place, color ?? Palette.Accent, 22);
        img.Gradient = GradientDirection.Vertical;
        img.GradientColor = bottomColor ?? (color.HasValue ? Color.Lerp(color.Value, Color.Black, 0.25f).WithAlpha(color.Value.A) : Palette.AccentDark);
        img.OutlineColor = new Color(0, 0, 0, 0.35f); img.OutlineWidth = 3;
        img.ShadowColor = new Color(0, 0, 0, 0.4f); img.ShadowOffset = new Vector2(0, -6);
        var b = img.SceneObject.AddComponent<Button>();
        b.TargetGraphic = img;
        if (target != null && method != null) b.OnClick.AddPersistentListener(target, method);
        if (text.Length > 0) Caption(img.Transform, text, fontSize);
        return b;
    }

    /// <summary>A horizontal slider: track, fill and round handle.</summary>
    public static Slider Slider(Transform parent, string name, UiPlace place, float min = 0, float max = 1, float value = 0,
        EngineObject? target = null, string? method = null, bool wholeNumbers = false)
    {
        var rt = Rect(parent, name, place);
        var track = rt.SceneObject.AddComponent<Image>();
        track.Shape = ImageShape.Pill;
        track.Color = new Color(1, 1, 1, 0.16f);
        var area = Rect(rt, "Fill Area", UiPlace.Fill());
        var fill = Panel(area, "Fill", UiPlace.Fill(), Palette.Accent);
        fill.Shape = ImageShape.Pill;
        fill.Gradient = GradientDirection.Horizontal;
        fill.Color = Palette.AccentDark; fill.GradientColor = Palette.Accent;
        fill.RaycastTarget = false;
        var handleArea = Rect(rt, "Handle Slide Area", UiPlace.Fill());
        float h = MathF.Max(place.Size.Y, 24) + 16;
        var handle = Panel(handleArea, "Handle", new UiPlace(Vector2.Zero, new Vector2(0, 1), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(h, 16)), Color.White);
        handle.Shape = ImageShape.Circle;
        handle.OutlineColor = Palette.AccentDark; handle.OutlineWidth = 3;
        handle.ShadowColor = new Color(0, 0, 0, 0.4f); handle.ShadowOffset = new Vector2(0, -3);
        var s = rt.SceneObject.AddComponent<Slider>();
        s.TargetGraphic = handle;
        s.FillRect = fill.RectTransform;
        s.HandleRect = handle.RectTransform;
        s.MinValue = min; s.MaxValue = max; s.WholeNumbers = wholeNumbers;
        s.SetValueWithoutNotify(value);
        if (target != null && method != null) s.OnValueChanged.AddPersistentListener(target, method);
        return s;
    }

    /// <summary>A toggle: a rounded box with a check mark and a label to its right.</summary>
    public static Toggle Toggle(Transform parent, string name, UiPlace place, string text, bool isOn = false, ToggleGroup? group = null,
        EngineObject? target = null, string? method = null, float fontSize = 34)
    {
        var rt = Rect(parent, name, place);
        var hit = rt.SceneObject.AddComponent<Image>();
        hit.Color = Color.Clear; // the whole row takes the pointer
        float box = MathF.Max(24, MathF.Min(place.Size.Y, 64));
        var bg = Panel(rt, "Background", UiPlace.At(Anchor.Left, 0, 0, box, box), Palette.PanelLight, 12);
        bg.OutlineColor = new Color(1, 1, 1, 0.35f); bg.OutlineWidth = 3;
        var mark = Panel(bg.Transform, "Checkmark", UiPlace.Fill(box * 0.2f), Palette.Accent, 6);
        mark.RaycastTarget = false;
        if (text.Length > 0)
            Label(rt, "Label", new UiPlace(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2((box + 16) * 0.5f, 0), new Vector2(-(box + 16), 0)),
                text, fontSize, TextAlignment.MiddleLeft);
        var t = rt.SceneObject.AddComponent<Toggle>();
        t.TargetGraphic = bg;
        t.Graphic = mark;
        t.SetIsOnWithoutNotify(isOn);
        mark.Enabled = isOn;
        if (group != null) t.Group = group;
        if (target != null && method != null) t.OnValueChanged.AddPersistentListener(target, method);
        return t;
    }

    /// <summary>A circular gauge: a faint ring and a radial fill on top of it.</summary>
    public static Image Gauge(Transform parent, string name, UiPlace place, Color color, float thickness = 18, float amount = 1)
    {
        var back = Panel(parent, name, place, new Color(1, 1, 1, 0.12f));
        back.Shape = ImageShape.Ring; back.RingThickness = thickness; back.RaycastTarget = false;
        var fill = Panel(back.Transform, "Fill", UiPlace.Fill(), color);
        fill.Shape = ImageShape.Ring; fill.RingThickness = thickness; fill.RaycastTarget = false;
        fill.FillMethod = FillMethod.Radial; fill.FillAmount = amount;
        return fill;
    }
}
