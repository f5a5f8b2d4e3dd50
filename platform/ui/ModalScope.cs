namespace NearMiss.Platform.Interface;

/// <summary>
/// Marks a dialog (a panel or a whole canvas) as modal. While it is open, the arrow keys, Tab, the gamepad and
/// key shortcuts reach only the controls inside it, and the pointer reaches nothing of the screens beneath it
/// (canvases drawn above its own, such as ads, still take the pointer and the keys). The last one opened is on top.
/// A click outside does nothing, or dismisses the dialog when <see cref="CloseOnOutsideClick"/> says so.
/// </summary>
public sealed class ModalScope : Behaviour
{
    [Designer] private Selectable? defaultSelection;
    [Designer] private bool closeOnOutsideClick;
    [Designer] private bool dismissOnCancel;
    [Designer] private bool showFocusOnOpen;
    [Designer] private PersistentEvent onDismiss = new();

    internal int openOrder;
    internal Selectable? focusBefore;

    /// <summary>The control focused when the dialog opens; the first control inside it when empty.</summary>
    public Selectable? DefaultSelection { get => defaultSelection; set => defaultSelection = value; }

    /// <summary>The focus ring shows on the default control as the dialog opens, even after pointer use.</summary>
    public bool ShowFocusOnOpen { get => showFocusOnOpen; set => showFocusOnOpen = value; }

    /// <summary>A press outside the dialog dismisses it instead of doing nothing.</summary>
    public bool CloseOnOutsideClick { get => closeOnOutsideClick; set => closeOnOutsideClick = value; }

    /// <summary>Escape (the pad's B) dismisses the dialog. Leave off when a button inside carries its own Escape shortcut.</summary>
    public bool DismissOnCancel { get => dismissOnCancel; set => dismissOnCancel = value; }

    /// <summary>What dismissing the dialog does (an outside click or Escape, as set above).</summary>
    public PersistentEvent OnDismiss => onDismiss;

    /// <summary>Whether this dialog is open and no dialog opened later lies over it.</summary>
    public bool IsTop => ReferenceEquals(UiSystem.TopModal, this);

    /// <summary>Runs <see cref="OnDismiss"/>.</summary>
    public void Dismiss()
    {
        if (IsActiveAndEnabled) onDismiss.Invoke();
    }

    protected override void OnEnable() => UiSystem.OpenModal(this);

    protected override void OnDisable() => UiSystem.CloseModal(this);
}
