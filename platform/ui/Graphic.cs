using System.Numerics;

namespace NearMiss.Platform.Interface;

/// <summary>Something drawn on a canvas: an image or a text. It can be the target of the pointer.</summary>
public abstract class Graphic : Behaviour
{
    /// <summary>Base colour; multiplied by the tint of a button or toggle that uses this graphic, and by canvas-group alpha.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer can hit this graphic (and so reach the handlers on it and above it).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Tint set by a selectable (hover, pressed, disabled); not a designer value.</summary>
    internal Color tint = Color.White;

    public RectTransform RectTransform => SceneObject.RectTransform;

    /// <summary>The colour drawn now: base colour times the selectable tint.</summary>
    public Color DrawColor => Color * tint;

    /// <summary>The root canvas this graphic is drawn on, if any.</summary>
    public Canvas? Canvas
    {
        get
        {
            var root = Transform.Root;
            return root.SceneObject.GetComponent<Canvas>();
        }
    }

    /// <summary>Whether the window pixel (origin top left) hits this graphic's shape.</summary>
    public virtual bool HitTest(Vector2 windowPixel)
    {
        if (SceneObject.Transform is not RectTransform rt) return false;
        return rt.ContainsScreenPoint(windowPixel);
    }

    /// <summary>Sets the colour's alpha, keeping its hue.</summary>
    public void SetAlpha(float a) => Color = Color.WithAlpha(a);
}
