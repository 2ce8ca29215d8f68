using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// What one pointer is doing, handed to every pointer handler. Positions are screen pixels,
/// origin top-left, y downwards, as the input model reports them.
/// </summary>
public sealed class PointerEvent
{
    /// <summary>-1 for the mouse, the finger id for a touch.</summary>
    public int PointerId { get; internal set; }

    public PointerButton Button { get; internal set; }

    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the last step.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>The camera through which the press hit its target.</summary>
    public Camera? PressCamera { get; internal set; }

    /// <summary>True from the begin-drag step until the drag ends.</summary>
    public bool Dragging { get; internal set; }

    /// <summary>True while a release would count as a click: no drag has begun since the press.</summary>
    public bool CanClick { get; internal set; }

    /// <summary>The object under the pointer now (the top-most hit), or null.</summary>
    public SceneObject? Hovered { get; internal set; }

    /// <summary>The object that took the press (its press or click handler), or null.</summary>
    public SceneObject? Pressed { get; internal set; }

    /// <summary>The object that takes the drag, or null.</summary>
    public SceneObject? DragTarget { get; internal set; }

    /// <summary>The top-most hit under the pointer now.</summary>
    public RaycastHit CurrentHit { get; internal set; }

    /// <summary>The hit at the press.</summary>
    public RaycastHit PressHit { get; internal set; }

    /// <summary>Consecutive clicks in quick succession, 1 for a single click.</summary>
    public int ClickCount { get; internal set; }

    /// <summary>Real time of the last click.</summary>
    public float ClickTime { get; internal set; }

    /// <summary>Wheel movement of this step.</summary>
    public Vector2 ScrollDelta { get; internal set; }

    public bool IsPointerMoving => Delta.LengthSquared() > 0;
}

/// <summary>Handlers of pointer events, implemented by components; the dispatcher finds them on the hit object or its ancestors.</summary>
public interface IPointerHandler { }

public interface IEnterHandler : IPointerHandler { void OnPointerEnter(PointerEvent e); }

public interface IExitHandler : IPointerHandler { void OnPointerExit(PointerEvent e); }

public interface IPressHandler : IPointerHandler { void OnPointerPress(PointerEvent e); }

public interface IReleaseHandler : IPointerHandler { void OnPointerRelease(PointerEvent e); }

public interface IClickHandler : IPointerHandler { void OnPointerClick(PointerEvent e); }

/// <summary>Told at the press that a drag may follow, before the threshold is passed.</summary>
public interface IDragPressHandler : IPointerHandler { void OnDragPress(PointerEvent e); }

public interface IBeginDragHandler : IPointerHandler { void OnBeginDrag(PointerEvent e); }

public interface IDragHandler : IPointerHandler { void OnDrag(PointerEvent e); }

public interface IEndDragHandler : IPointerHandler { void OnEndDrag(PointerEvent e); }

public interface IScrollHandler : IPointerHandler { void OnScroll(PointerEvent e); }
