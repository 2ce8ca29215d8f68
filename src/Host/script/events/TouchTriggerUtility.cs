using Engine;
using Engine.UI;

namespace LuaFramework;

/// <summary>
/// Pointer events of a scene object as callbacks that get the object. Scripts may also fire the
/// callbacks by hand through the six operations (their event data is not used).
/// </summary>
public sealed class TouchTriggerUtility : Behaviour, IClickHandler, IDragHandler, IPressHandler, IReleaseHandler, IEnterHandler, IExitHandler
{
    public delegate void VoidDelegate(SceneObject go);

    public VoidDelegate? onClick;
    public VoidDelegate? onDown;
    public VoidDelegate? onUp;
    public VoidDelegate? onEnter;
    public VoidDelegate? onExit;
    public VoidDelegate? onDrag;

    /// <summary>The node's utility, added when it has none.</summary>
    public static TouchTriggerUtility Get(Node node) => Get(node.SceneObject);

    public static TouchTriggerUtility Get(SceneObject so) => so.GetComponent<TouchTriggerUtility>() ?? so.AddComponent<TouchTriggerUtility>();

    public void OnPointerClick(PointerEvent? eventData) => onClick?.Invoke(SceneObject);
    public void OnDrag(PointerEvent? eventData) => onDrag?.Invoke(SceneObject);
    public void OnPointerDown(PointerEvent? eventData) => onDown?.Invoke(SceneObject);
    public void OnPointerUp(PointerEvent? eventData) => onUp?.Invoke(SceneObject);
    public void OnPointerEnter(PointerEvent? eventData) => onEnter?.Invoke(SceneObject);
    public void OnPointerExit(PointerEvent? eventData) => onExit?.Invoke(SceneObject);

    void IClickHandler.OnPointerClick(PointerEvent e) => OnPointerClick(e);
    void IDragHandler.OnDrag(PointerEvent e) => OnDrag(e);
    void IPressHandler.OnPointerPress(PointerEvent e) => OnPointerDown(e);
    void IReleaseHandler.OnPointerRelease(PointerEvent e) => OnPointerUp(e);
    void IEnterHandler.OnPointerEnter(PointerEvent e) => OnPointerEnter(e);
    void IExitHandler.OnPointerExit(PointerEvent e) => OnPointerExit(e);
}
