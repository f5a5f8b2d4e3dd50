using System.Numerics;
using NearMiss.Game.UiAnim;
using SlideFrom = NearMiss.Game.UiAnim.Orvo_UIButtonSlideAnimation.SlideFrom;

namespace NearMiss.Game.Content;

/// <summary>The interface motions as the garage and race screens wear them.</summary>
internal static class MotionPieces
{
    /// <summary>The child of <paramref name="parent"/> at this path, or null.</summary>
    public static SceneObject? Child(SceneObject? parent, string path)
        => parent.Exists() ? parent!.Transform.Find(path)?.SceneObject : null;

    /// <summary>Fades the panel in each time it is shown; on real time for screens of the frozen game.</summary>
    public static Orvo_UIFade? Fade(SceneObject? panel, bool realTime)
    {
        if (!panel.Exists()) return null;
        var group = panel!.GetComponent<CanvasGroup>() ?? panel.AddComponent<CanvasGroup>();
        var fade = panel.AddComponent<Orvo_UIFade>();
        fade.canvasGroup = group;
        fade.unscaledTime = realTime;
        return fade;
    }

    /// <summary>Slides the element in each time it is shown, after <paramref name="after"/> when given.</summary>
    public static Orvo_UIButtonSlideAnimation? Slide(SceneObject? element, SlideFrom from, Orvo_UIButtonSlideAnimation? after = null,
        bool sound = true)
    {
        if (!element.Exists() || element!.Transform is not RectTransform) return null;
        var slide = element.AddComponent<Orvo_UIButtonSlideAnimation>();
        slide.slideFrom = from;
        slide.actWhenEnabled = true;
        slide.playSound = sound;
        slide.playWhenThisEnds = after;
        return slide;
    }

    /// <summary>Each slide in turn: one starts when the one before it has ended (its count-up included).</summary>
    public static Orvo_UIButtonSlideAnimation? Chain(Orvo_UIButtonSlideAnimation? after, SlideFrom from, bool sound, params SceneObject?[] elements)
    {
        foreach (var e in elements) after = Slide(e, from, after, sound) ?? after;
        return after;
    }

    /// <summary>A coin that turns slowly, with a glint on its rim so the turning shows.</summary>
    public static void TurningCoin(Image? coin, bool realTime)
    {
        if (!coin.Exists()) return;
        CentrePivot(coin!.SceneObject);
        var size = coin.SceneObject.RectTransform.SizeDelta.X;
        var glint = Ui.Panel(coin.Transform, "Glint", UiPlace.At(Anchor.Top, 0, -size * 0.1f, size * 0.16f, size * 0.16f), new Color(1f, 1f, 0.9f, 0.9f));
        glint.Shape = ImageShape.Circle;
        glint.RaycastTarget = false;
        coin.SceneObject.AddComponent<ImageRotation>().unscaledTime = realTime;
    }

    /// <summary>Moves the element's pivot to its centre without moving it, so it turns and scales about its middle.</summary>
    public static void CentrePivot(SceneObject element)
    {
        if (element.Transform is not RectTransform rect) return;
        var centre = new Vector2(0.5f, 0.5f);
        var shift = (centre - rect.Pivot) * rect.Rect.Size;
        rect.Pivot = centre;
        rect.AnchoredPosition += shift;
    }

    /// <summary>The coin icons below <paramref name="root"/>.</summary>
    public static IEnumerable<Image> Coins(SceneObject? root)
    {
        if (!root.Exists()) yield break;
        foreach (var image in root!.GetComponentsInChildren<Image>(true))
            if (image.SceneObject.Name == "Coin") yield return image;
    }
}
