/*
 * Turns a pointer position or an arrow press into a number within a range, and shows it by moving
 * anchors. SetFromPointer makes a fraction that passes through NormalizedValue to Value, while
 * OnMove sets Value directly. Both end in Set, which limits, stores, redraws and raises the event;
 * range changes use Set silently. Assigning Direction, FillRect or HandleRect places nothing by
 * itself, so UpdateVisuals must run afterwards.
 */
using System.Numerics;

namespace NearMiss.Platform.Interface;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, set by pressing or dragging along the
/// slider, or with the arrow keys while focused. Its fill and handle rectangles follow the value through
/// their anchors.
/// </summary>
public sealed class Slider : Selectable, IDragHandler
{
    [Designer] private float minValue;
    [Designer] private float maxValue = 1f;
    [Designer] private bool wholeNumbers;
    [Designer] private float value;
    [Designer] private PersistentEvent<float> onValueChanged = new();

    /// <summary>Stretched from the start to the value.</summary>
    public RectTransform? FillRect { get; set; }
    /// <summary>Placed at the value.</summary>
    public RectTransform? HandleRect { get; set; }
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    public PersistentEvent<float> OnValueChanged => onValueChanged;

    /// <summary>
    /// Limits the stored value again without the event, so set the range before the value: with
    /// value 0 and maximum 1, a minimum of 5 makes the range 1 to 5 and the value 1.
    /// </summary>
    public float MinValue { get => minValue; set { if (float.IsFinite(value)) { minValue = value; Set(this.value, false); UpdateVisuals(); } } }
    public float MaxValue { get => maxValue; set { if (float.IsFinite(value)) { maxValue = value; Set(this.value, false); UpdateVisuals(); } } }
    public bool WholeNumbers { get => wholeNumbers; set { wholeNumbers = value; Set(this.value, false); UpdateVisuals(); } }

    public float Value { get => value; set => Set(value, true); }

    /// <summary>The value as a fraction of the range, 0 to 1.</summary>
    public float NormalizedValue
    {
        get
        {
            float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
            if (hi - lo <= 0) return 0f;
            // Dividing by the signed span lets a range run downward: from 10 to 0, a value of 8
            // gives -2 / -10 = 0.2.
            float n = (value - minValue) / (maxValue - minValue);
            return Math.Clamp(n, 0f, 1f);
        }
        set { if (float.IsFinite(value)) Value = minValue + (maxValue - minValue) * Math.Clamp(value, 0f, 1f); }
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private float Clamp(float v)
    {
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        // Rounding can leave the range, so the result is held to the whole numbers inside it: from
        // 0.4 to 2.6, 2.6 rounds to 3 and becomes 2. With none inside, as from 0.2 to 0.8, both
        // bounds become the ceiling, 1, since Math.Clamp throws when its bounds cross.
        if (wholeNumbers) v = Math.Clamp(MathF.Round(v), MathF.Ceiling(lo), MathF.Floor(hi) < MathF.Ceiling(lo) ? MathF.Ceiling(lo) : MathF.Floor(hi));
        return v;
    }

    private void Set(float v, bool notify)
    {
        if (!float.IsFinite(v)) return;
        v = Clamp(v);
        if (v == value) { UpdateVisuals(); return; }
        // Stored and drawn before the event, so a listener that reads Value gets the new number.
        value = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(value);
    }

    protected override void Awake()
    {
        base.Awake();
        Set(value, false);
        UpdateVisuals();
    }

    /// <summary>Places the fill and the handle for the current value.</summary>
    public void UpdateVisuals()
    {
        float n = NormalizedValue;
        bool vertical = Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        bool reversed = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        int axis = vertical ? 1 : 0;
        if (FillRect.Exists())
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            // At 0.3 the fill spans 0 to 0.3, or 0.7 to 1 when reversed; the other axis stays
            // stretched.
            if (reversed) SetAxis(ref min, axis, 1 - n); else SetAxis(ref max, axis, n);
            FillRect!.SetAnchors(min, max);
        }
        if (HandleRect.Exists())
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            float at = reversed ? 1 - n : n;
            SetAxis(ref min, axis, at); SetAxis(ref max, axis, at);
            HandleRect!.SetAnchors(min, max);
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float x) { if (axis == 0) v.X = x; else v.Y = x; }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) SetFromPointer(e.Position);
    }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) SetFromPointer(e.Position);
    }

    private void SetFromPointer(Vector2 windowPixel)
    {
        // The track is the fill's parent when there is one (the fill area), else the slider itself.
        var track = FillRect.Exists() && FillRect!.Parent is RectTransform p ? p
            : HandleRect.Exists() && HandleRect!.Parent is RectTransform hp ? hp : RectTransform;
        if (!track.ScreenPointToLocal(windowPixel, out var l)) return;
        var r = track.Rect;
        bool vertical = Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        bool reversed = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        float len = vertical ? r.Height : r.Width;
        if (len <= 0) return;
        // With the track's X at -100 and width 200, a local x of 50 gives 0.75, or 0.25 reversed.
        // NormalizedValue clamps positions beyond the track.
        float n = vertical ? (l.Y - r.Y) / len : (l.X - r.X) / len;
        if (reversed) n = 1 - n;
        NormalizedValue = n;
    }

    internal override bool OnMove(Vector2 direction)
    {
        bool vertical = Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        float along = vertical ? direction.Y : direction.X;
        if (along == 0 || !IsInteractable()) return false;
        if (Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom) along = -along;
        // A downward range gives a negative tenth, so the press still heads for the maxValue end.
        float step = wholeNumbers ? 1f : (maxValue - minValue) * 0.1f;
        Value = value + MathF.Sign(along) * step;
        // The move counts as used even at an end of the range, where the value stays put.
        return true;
    }
}
