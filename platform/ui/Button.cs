namespace NearMiss.Platform.Interface;

/// <summary>
/// A pressable button. Content code wires it with <c>button.OnClick.AddPersistentListener(component, "Method")</c>,
/// which survives template copies (the target is remapped into the copy).
/// </summary>
public sealed class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    [Designer] private PersistentEvent onClick = new();

    public PersistentEvent OnClick => onClick;

    public void OnPointerClick(PointerEventData e) { if (e.Button == 0) Press(); }
    public void OnSubmit(PointerEventData e) => Press();

    /// <summary>Clicks the button as a tap would, if it is interactable.</summary>
    public void Press()
    {
        if (!IsInteractable()) return;
        onClick.Invoke();
    }
}
