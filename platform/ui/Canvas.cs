using System.Numerics;

namespace NearMiss.Platform.Interface;

/// <summary>
/// The root of an interface drawn over the 3D view (screen-space overlay). Canvases are drawn and hit in
/// <see cref="SortingOrder"/> (higher on top; equal orders by creation). Layout is authored in reference
/// pixels (<see cref="ReferenceResolution"/>, 1920x1080) and scaled to the window by blending the width and
/// height ratios in log space with <see cref="MatchWidthOrHeight"/> (0 width, 1 height, 0.5 both): a
/// 16:9 window of any size shows exactly the reference layout, other shapes keep elements proportionate.
/// </summary>
public sealed class Canvas : Behaviour
{
    [Designer] private Vector2 referenceResolution = new(1920, 1080);
    [Designer] private float matchWidthOrHeight = 0.5f;

    /// <summary>Higher orders are drawn later (on top) and receive the pointer first.</summary>
    public int SortingOrder { get; set; }

    public Vector2 ReferenceResolution
    {
        get => referenceResolution;
        set { if (value.X >= 1 && value.Y >= 1 && float.IsFinite(value.X) && float.IsFinite(value.Y)) { referenceResolution = value; Relayout(); } }
    }

    public float MatchWidthOrHeight
    {
        get => matchWidthOrHeight;
        set { if (float.IsFinite(value)) { matchWidthOrHeight = Math.Clamp(value, 0f, 1f); Relayout(); } }
    }

    /// <summary>Window pixels per canvas unit for the current window.</summary>
    public float ScaleFactor
    {
        get
        {
            var s = UiSystem.ScreenSize;
            float lw = MathF.Log2(s.X / referenceResolution.X), lh = MathF.Log2(s.Y / referenceResolution.Y);
            float f = MathF.Pow(2f, lw + (lh - lw) * matchWidthOrHeight);
            return float.IsFinite(f) && f > 1e-4f ? f : 1e-4f;
        }
    }

    public RectTransform RectTransform => SceneObject.RectTransform;

    /// <summary>Only canvases on root objects are drawn; a canvas below another is part of that one.</summary>
    public bool IsRootCanvas => owner != null && owner.Transform.Parent == null;

    internal override void OnAttached()
    {
        if (owner!.Transform is not global::NearMiss.Platform.Interface.RectTransform)
            Log.Error($"Canvas on '{owner.Name}' needs an interface object (SceneObject.CreateUi)");
    }

    protected override void OnEnable()
    {
        UiSystem.Register(this);
        Relayout();
    }

    protected override void OnDisable() => UiSystem.Unregister(this);
    protected override void OnDestroy() => UiSystem.Unregister(this);

    internal void Relayout()
    {
        if (owner?.Transform is global::NearMiss.Platform.Interface.RectTransform rt) rt.Relayout();
    }
}
