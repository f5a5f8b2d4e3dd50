using System.Numerics;

namespace NearMiss.Platform.Interface;

public enum NavigationMode
{
    /// <summary>Arrow keys and the gamepad reach this element, choosing the nearest in the pressed direction.</summary>
    Automatic,
    /// <summary>Only the pointer reaches it (controls used while driving should say so).</summary>
    None,
}

/// <summary>
/// Base of buttons, toggles and sliders: the interactable state, colour tints of the target graphic for
/// normal, hover, pressed, focused and disabled, and keyboard or gamepad navigation.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    [Designer] private bool interactable = true;
    private bool hovered, pressed;
    private Color currentTint = Color.White, fadeFrom = Color.White, fadeTo = Color.White;
    private float fadeT = 1f;
    private bool tintStarted;

    public bool Interactable { get => interactable; set => interactable = value; }

    /// <summary>The graphic tinted by the state; the image on the same object when left empty.</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.92f, 0.92f, 0.92f, 1f);
    public Color PressedColor { get; set; } = new(0.72f, 0.72f, 0.72f, 1f);
    public Color SelectedColor { get; set; } = new(0.95f, 0.95f, 0.95f, 1f);
    public Color DisabledColor { get; set; } = new(0.6f, 0.6f, 0.6f, 0.55f);
    /// <summary>Seconds a tint takes to change (real time, so menus react while the game is frozen).</summary>
    public float FadeDuration { get; set; } = 0.08f;

    public NavigationMode Navigation { get; set; } = NavigationMode.Automatic;

    public RectTransform RectTransform => SceneObject.RectTransform;
    public bool IsHovered => hovered;
    public bool IsPressed => pressed;
    public bool IsFocused => ReferenceEquals(UiSystem.Selected, this);

    /// <summary>Interactable, enabled, active, and no canvas group above forbids it.</summary>
    public bool IsInteractable()
    {
        if (!interactable || !IsActiveAndEnabled) return false;
        for (var t = Transform; t != null; t = t.Parent)
        {
            var g = t.SceneObject.GetComponent<CanvasGroup>();
            if (g != null && g.Enabled)
            {
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) break;
            }
        }
        return true;
    }

    protected override void Awake()
    {
        TargetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnDisable()
    {
        hovered = pressed = false;
        if (IsFocused) UiSystem.Selected = null;
        ApplyTint(true);
    }

    /// <summary>The tint for the present state.</summary>
    public Color StateColor
    {
        get
        {
            if (!IsInteractable()) return DisabledColor;
            if (pressed && hovered) return PressedColor;
            if (hovered) return HighlightedColor;
            if (IsFocused && UiSystem.ShowFocus) return SelectedColor;
            return NormalColor;
        }
    }

    /// <summary>Moves the target graphic's tint toward the state colour; called by the interface step every frame.</summary>
    internal void ApplyTint(bool instant)
    {
        var target = StateColor;
        if (!tintStarted || instant || FadeDuration <= 0 || !float.IsFinite(FadeDuration))
        {
            currentTint = fadeFrom = fadeTo = target; fadeT = 1f; tintStarted = true;
        }
        else
        {
            if (target != fadeTo) { fadeFrom = currentTint; fadeTo = target; fadeT = 0f; }
            fadeT = MathF.Min(1f, fadeT + Time.UnscaledDeltaTime / FadeDuration);
            currentTint = fadeT >= 1f ? fadeTo : Color.Lerp(fadeFrom, fadeTo, fadeT);
        }
        var g = TargetGraphic;
        if (g.Exists()) g!.tint = currentTint;
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        pressed = true;
        UiSystem.SelectFromPointer(this);
    }

    public virtual void OnPointerUp(PointerEventData e) => pressed = false;
    public virtual void OnPointerEnter(PointerEventData e) => hovered = true;
    public virtual void OnPointerExit(PointerEventData e) => hovered = false;

    /// <summary>Navigation asked to move within the element (a slider's value); true if it used the move.</summary>
    internal virtual bool OnMove(Vector2 direction) => false;

    /// <summary>Focuses this element for keyboard and gamepad input.</summary>
    public void Select() => UiSystem.Selected = this;
}
