using System.Numerics;

namespace NearMiss.Platform;

/// <summary>The transform of an interface element: anchors, pivot, anchored position and size (reference pixels).</summary>
public sealed class RectTransform : Transform
{
    private Vector2 anchorMin = new(0.5f, 0.5f), anchorMax = new(0.5f, 0.5f), pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition, sizeDelta = new(100, 100);

    public Vector2 AnchorMin { get => anchorMin; set { anchorMin = value; MarkDirty(); } }
    public Vector2 AnchorMax { get => anchorMax; set { anchorMax = value; MarkDirty(); } }
    public Vector2 Pivot { get => pivot; set { pivot = value; MarkDirty(); } }
    public Vector2 AnchoredPosition { get => anchoredPosition; set { anchoredPosition = value; MarkDirty(); } }
    public Vector2 SizeDelta { get => sizeDelta; set { sizeDelta = value; MarkDirty(); } }

    internal override void CopyLocalFrom(Transform src)
    {
        if (src is RectTransform r)
        {
            anchorMin = r.anchorMin; anchorMax = r.anchorMax; pivot = r.pivot;
            anchoredPosition = r.anchoredPosition; sizeDelta = r.sizeDelta;
        }
        base.CopyLocalFrom(src);
    }
}
