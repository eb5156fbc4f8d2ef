using System.Numerics;

namespace Velmora.Engine.UI;

/// <summary>Data of a routed UI event; a handler that consumes it calls <see cref="Use"/>.</summary>
public class BaseEventData
{
    public bool Used { get; private set; }
    public void Use() => Used = true;
    internal void ResetUsed() => Used = false;
}

/// <summary>The pointer's state for pointer, drag and scroll events. Positions are window pixels (y down).</summary>
public sealed class PointerEventData : BaseEventData
{
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the previous pointer event, window pixels.</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Wheel movement: +Y is away from the user (scroll up).</summary>
    public Vector2 ScrollDelta { get; internal set; }
    public bool Dragging { get; internal set; }
    /// <summary>The object hit when the pointer went down.</summary>
    public GameObject? PointerPressRaycast { get; internal set; }
    /// <summary>The object under the pointer now.</summary>
    public GameObject? PointerCurrentRaycast { get; internal set; }
    /// <summary>The object that receives the press (pointer up / click).</summary>
    public GameObject? PointerPress { get; internal set; }
    /// <summary>The object being dragged, once a drag began.</summary>
    public GameObject? PointerDrag { get; internal set; }

    internal void Clear()
    {
        ResetUsed();
        Delta = Vector2.Zero;
        ScrollDelta = Vector2.Zero;
    }
}

public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
/// <summary>Told at pointer down that a drag may follow (scroll views stop their inertia here).</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData eventData); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData eventData); }
public interface ISubmitHandler : IEventSystemHandler { void OnSubmit(BaseEventData eventData); }
/// <summary>Escape while selected; a handler that calls Use() keeps the global cancel from firing.</summary>
public interface ICancelHandler : IEventSystemHandler { void OnCancel(BaseEventData eventData); }

/// <summary>Keyboard input for the selected object (text fields); true when the key was consumed.</summary>
internal interface IKeyboardInputHandler
{
    bool OnKey(in Input.InputEvent key);
    void OnText(int codePoint);
}
