/*
 * Clicks and submits go through Flip to IsOn, and state changes meet in Set, which updates the
 * mark, the group and then the listeners. Turning on makes the group switch its other toggles off
 * through their own IsOn. Membership lasts only while the toggle is enabled.
 */
namespace NearMiss.Platform.Interface;

/// <summary>An on/off switch, optionally one of a <see cref="ToggleGroup"/>.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    [Designer] private bool isOn = true;
    [Designer] private ToggleGroup? group;
    [Designer] private PersistentEvent<bool> onValueChanged = new();

    /// <summary>The mark shown while on (hidden while off).</summary>
    public Graphic? Graphic { get; set; }

    public PersistentEvent<bool> OnValueChanged => onValueChanged;

    public bool IsOn
    {
        get => isOn;
        set => Set(value, true);
    }

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            if (ReferenceEquals(group, value)) return;
            group?.Remove(this);
            group = value;
            // A disabled toggle only remembers the group; OnEnable joins it later.
            if (group != null && IsActiveAndEnabled)
            {
                group.Add(this);
                if (isOn) group.NotifyOn(this);
            }
        }
    }

    /// <summary>Changes the state without the change event (for showing stored settings).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (isOn == value) return;
        isOn = value;
        ShowMark();
        // The others go off first, so their events come before this one's, and they are raised
        // even when this change is silent.
        if (isOn && group != null) group.NotifyOn(this);
        if (notify) onValueChanged.Invoke(isOn);
    }

    private void ShowMark()
    {
        if (Graphic.Exists()) Graphic!.Enabled = isOn;
    }

    protected override void OnEnable()
    {
        if (group.Exists())
        {
            group!.Add(this);
            if (isOn) group.NotifyOn(this);
        }
        ShowMark();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        group?.Remove(this);
    }

    public void OnPointerClick(PointerEventData e) { if (e.Button == 0) Flip(); }
    public void OnSubmit(PointerEventData e) => Flip();

    private void Flip()
    {
        if (!IsInteractable()) return;
        // Stops only the user from emptying the group; IsOn can still turn the toggle off, which
        // NotifyOn relies on.
        if (isOn && group.Exists() && !group!.AllowSwitchOff) return;
        IsOn = !isOn;
    }
}
