using Engine;
using Scripting;

namespace LuaFramework;

/// <summary>
/// Where scripts set a function per pointer event of a node: writing a property puts the function
/// into the node's listener component of that kind, adding the component when there is none. Nil
/// leaves the component with no function; components are not removed here.
/// </summary>
public sealed class PointerEventListener : Behaviour
{
    public LuaFunction? onClick { set => Set<OnClickFunc>(SceneObject, value); }
    public LuaFunction? onDown { set => Set<OnDownFunc>(SceneObject, value); }
    public LuaFunction? onUp { set => Set<OnUpFunc>(SceneObject, value); }
    public LuaFunction? onExit { set => Set<OnExitFunc>(SceneObject, value); }
    public LuaFunction? onDrag { set => Set<OnDragFunc>(SceneObject, value); }
    public LuaFunction? onBeginDrag { set => Set<OnBeginDragFunc>(SceneObject, value); }
    public LuaFunction? onEndDrag { set => Set<OnEndDragFunc>(SceneObject, value); }
    public LuaFunction? onMove { set => Set<OnMoveFunc>(SceneObject, value); }

    internal static void Set<T>(SceneObject so, LuaFunction? value) where T : BaseEventListener, new() =>
        (so.GetComponent<T>() ?? so.AddComponent<T>()).func = value;
}
