using System.Numerics;

namespace Pictavo.Engine.UI;

/// <summary>One pointer's event: where it is, where it went down, and its movement this frame (screen pixels, y up).</summary>
public sealed class PointerEventData
{
    /// <summary>The finger; -1 is the mouse without a button (wheel).</summary>
    public int FingerId { get; init; }
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public float ScrollDelta { get; internal set; }

    /// <summary>The object that took the press (the nearest pointer-down or click handler above the hit).</summary>
    public SceneObject? PointerPress { get; internal set; }

    /// <summary>The topmost raycast target under the pointer when it went down.</summary>
    public SceneObject? PressTarget { get; internal set; }

    public SceneObject? PointerDrag { get; internal set; }
    public bool Dragging { get; internal set; }
}

/// <summary>Gets the press of a pointer that went down over this object or a child.</summary>
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }

/// <summary>Gets the release of a pointer whose press it took.</summary>
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }

/// <summary>Gets a click: down and up over the same handler, without a drag taking the pointer.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }

public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }

/// <summary>Gets the mouse wheel while the mouse is over it.</summary>
public interface IScrollHandler { void OnScroll(PointerEventData e); }
