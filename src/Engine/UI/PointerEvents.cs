using System.Numerics;

namespace GearHawks.Engine;

/// <summary>The state of one pointer during a press, as handed to the UI handlers.</summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; }
    /// <summary>The current position in screen pixels from the bottom-left.</summary>
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public bool Dragging { get; internal set; }
    public bool EligibleForClick { get; internal set; }
    public int ClickCount { get; internal set; }
    /// <summary>The object under the pointer (the topmost hit graphic), or none.</summary>
    public GameObject? PointerEnter { get; internal set; }
    /// <summary>The object that took the press, or none.</summary>
    public GameObject? PointerPress { get; internal set; }
    /// <summary>The object that takes the drag, or none.</summary>
    public GameObject? PointerDrag { get; internal set; }
    /// <summary>The camera of the canvas under the press, or none for overlay canvases.</summary>
    public Camera? PressEventCamera { get; internal set; }
    public bool Used { get; private set; }

    public void Use() => Used = true;

    internal void Reset() => Used = false;
}

public interface IEventSystemHandler;
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }

/// <summary>Where the event system reads the pointer. The window backend and tests supply one.</summary>
public interface IPointerSource
{
    /// <summary>Whether the primary pointer (first touch, or the left mouse button) is down.</summary>
    bool IsDown { get; }
    /// <summary>The pointer position in screen pixels from the bottom-left.</summary>
    Vector2 Position { get; }
}

/// <summary>A pointer that tests and scripted runs move by hand.</summary>
public sealed class ScriptedPointer : IPointerSource
{
    public bool IsDown { get; set; }
    public Vector2 Position { get; set; }
}
