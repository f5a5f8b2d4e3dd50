using System.Numerics;

namespace NearMiss.Platform.Interface;

/// <summary>What a pointer handler is told. Positions are window pixels with the origin at the top left.</summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Mouse button (0 left); touches count as 0.</summary>
    public int Button { get; internal set; }
    /// <summary>The graphic the pointer hits now (null over empty space).</summary>
    public Graphic? Target { get; internal set; }
    /// <summary>The object that took the press.</summary>
    public SceneObject? PressedObject { get; internal set; }
    public bool Dragging { get; internal set; }
    /// <summary>True when keyboard or gamepad (not a pointer) caused the event.</summary>
    public bool FromNavigation { get; internal set; }
}

/// <summary>A press and release over the same object.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
/// <summary>Sent to the object that took the press, wherever the pointer is released.</summary>
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
/// <summary>Sent each frame the pointer moves while pressed, to the object that took the press.</summary>
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
/// <summary>Keyboard or gamepad "Submit" on the focused element.</summary>
public interface ISubmitHandler { void OnSubmit(PointerEventData e); }
