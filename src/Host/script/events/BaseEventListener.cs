using System.Numerics;
using Engine;
using Engine.UI;
using Scripting;

namespace LuaFramework;

/// <summary>
/// A script function for one pointer event of a node: <see cref="OnFunc"/> calls it with the node
/// and the event data. An empty function, or one whose VM is gone, is not called.
/// </summary>
public abstract class BaseEventListener : Behaviour
{
    public LuaFunction? func;

    public void OnFunc(PointerEvent? eventData)
    {
        if (func is { IsAlive: true } f)
            f.Invoke(Node, eventData);
    }
}

/// <summary>
/// A click that is no part of a drag, on a node without a selectable control or whose control is
/// enabled and interactable.
/// </summary>
public sealed class OnClickFunc : BaseEventListener, IClickHandler
{
    /// <summary>The node's selectable control, looked up once when the listener is created.</summary>
    public Selectable? selectable;

    protected override void OnCreated() => selectable = SceneObject.GetComponent<Selectable>();

    public void OnPointerClick(PointerEvent e)
    {
        if (e.Dragging) return;
        if (selectable is not null && !(selectable.Enabled && selectable.Interactable)) return;
        OnFunc(e);
    }
}

public sealed class OnDownFunc : BaseEventListener, IPressHandler
{
    public void OnPointerPress(PointerEvent e) => OnFunc(e);
}

public sealed class OnUpFunc : BaseEventListener, IReleaseHandler
{
    public void OnPointerRelease(PointerEvent e) => OnFunc(e);
}

public sealed class OnExitFunc : BaseEventListener, IExitHandler
{
    public void OnPointerExit(PointerEvent e) => OnFunc(e);
}

public sealed class OnDragFunc : BaseEventListener, IDragHandler
{
    public void OnDrag(PointerEvent e) => OnFunc(e);
}

/// <summary>Drag starts; it takes drag steps too, without calling, so that the node can be what a drag takes.</summary>
public sealed class OnBeginDragFunc : BaseEventListener, IBeginDragHandler, IDragHandler
{
    public void OnBeginDrag(PointerEvent e) => OnFunc(e);

    void IDragHandler.OnDrag(PointerEvent e) { }
}

/// <summary>Drag ends; it takes drag steps too, without calling, so that the node can be what a drag takes.</summary>
public sealed class OnEndDragFunc : BaseEventListener, IEndDragHandler, IDragHandler
{
    public void OnEndDrag(PointerEvent e) => OnFunc(e);

    void IDragHandler.OnDrag(PointerEvent e) { }
}

/// <summary>
/// Moves the node with the pointer, step by step, through the camera that took the press, then calls.
/// Both screen points are taken at the node's own depth in front of that camera, so a perspective
/// camera moves the node as far as the pointer went at the node's distance (at depth 0 the two
/// points would be the camera itself and the node would not move).
/// </summary>
public sealed class OnMoveFunc : BaseEventListener, IDragHandler
{
    public void OnDrag(PointerEvent e)
    {
        if (e.PressCamera is { } camera)
        {
            var depth = camera.Orthographic ? 0f : camera.WorldToScreenPoint(Node.Position).Z;
            var from = camera.ScreenToWorldPoint(new Vector3(e.Position - e.Delta, depth));
            var to = camera.ScreenToWorldPoint(new Vector3(e.Position, depth));
            Node.Position += to - from;
        }
        OnFunc(e);
    }
}
