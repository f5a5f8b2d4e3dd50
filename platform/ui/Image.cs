using System.Numerics;

namespace NearMiss.Platform.Interface;

public enum ImageShape
{
    /// <summary>A rectangle, with rounded corners when <see cref="Image.CornerRadius"/> is above 0.</summary>
    Rectangle,
    /// <summary>A rectangle whose short sides are half circles.</summary>
    Pill,
    /// <summary>An ellipse filling the rectangle.</summary>
    Circle,
    /// <summary>An elliptical band <see cref="Image.RingThickness"/> wide, inside the rectangle's edge.</summary>
    Ring,
}

public enum FillMethod { None, Horizontal, Vertical, Radial }

public enum GradientDirection { None, Vertical, Horizontal }

/// <summary>
/// A solid shape: rectangle (optionally rounded), pill, circle or ring, with an optional two-colour gradient,
/// an inner outline, a drop shadow and a fill amount (horizontal, vertical or radial) for bars and gauges.
/// </summary>
public sealed class Image : Graphic
{
    [Designer] private float fillAmount = 1f;

    public ImageShape Shape { get; set; } = ImageShape.Rectangle;
    /// <summary>Corner radius in canvas units (rectangles); clamped to half the short side.</summary>
    public float CornerRadius { get; set; }
    /// <summary>Band width of a ring, in canvas units.</summary>
    public float RingThickness { get; set; } = 12f;

    /// <summary>Second colour of a gradient: the bottom (vertical) or right (horizontal) end; <see cref="Graphic.Color"/> is the other end.</summary>
    public Color GradientColor { get; set; } = Color.White;
    public GradientDirection Gradient { get; set; } = GradientDirection.None;

    /// <summary>An outline inside the shape's edge; width in canvas units, 0 for none.</summary>
    public Color OutlineColor { get; set; } = Color.Black;
    public float OutlineWidth { get; set; }

    /// <summary>A drop shadow behind the shape; transparent (the default) for none. Offset in canvas units, y up.</summary>
    public Color ShadowColor { get; set; } = Color.Clear;
    public Vector2 ShadowOffset { get; set; } = new(0, -6);

    /// <summary>
    /// A picture (a PNG file name in the game's "pictures" assets folder) drawn over the shape's rectangle, cropped
    /// to fill it, in its own colours at the element's fade. A file that is missing or does not load leaves the shape
    /// as it is (a transparent shape shows what lies under it).
    /// </summary>
    public string? Picture { get; set; }

    public FillMethod FillMethod { get; set; } = FillMethod.None;
    /// <summary>Share of the shape drawn, 0 to 1.</summary>
    public float FillAmount { get => fillAmount; set { if (float.IsFinite(value)) fillAmount = Math.Clamp(value, 0f, 1f); } }
    /// <summary>Horizontal fills grow from the left (or the right when reversed), vertical from the bottom (or top),
    /// radial ones from the top, clockwise (or counter-clockwise when reversed).</summary>
    public bool FillReversed { get; set; }
    /// <summary>Start angle of a radial fill, degrees clockwise from the top.</summary>
    public float FillStartAngle { get; set; }

    public override bool HitTest(Vector2 windowPixel)
    {
        if (SceneObject.Transform is not RectTransform rt) return false;
        if (!rt.ScreenPointToLocal(windowPixel, out var l)) return false;
        var r = rt.Rect;
        if (!r.Contains(l)) return false;
        if (Shape is ImageShape.Circle or ImageShape.Ring)
        {
            var c = r.Center; float ax = r.Width * 0.5f, ay = r.Height * 0.5f;
            if (ax <= 0 || ay <= 0) return false;
            float dx = (l.X - c.X) / ax, dy = (l.Y - c.Y) / ay;
            return dx * dx + dy * dy <= 1f;
        }
        return true;
    }
}
