/*
 * Builds one process-wide list of Lua members for Node, Button and Component, and writes that list
 * into the Engine module of each VM passed to Register. MakeMembers pairs each name with TryCatch
 * adapters around small lambdas, and Add hands their entry points and tags to the class builder.
 * When a script uses a member, its lambda takes the object and arguments from the TryCatchInfo,
 * works on the node or component, and returns a result through Out. TryCatch.classType is shared
 * static state that must name the class before its members are made.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.UI;
using Scripting;

namespace LuaFramework;

/// <summary>
/// Short cuts for the commonest UI chores, written by hand onto three engine classes (the node, the
/// button, the component base), each behind an adapter of the pool so that it never raises a Lua
/// error; and on-demand registration of further host classes by name.
/// </summary>
public static unsafe partial class KavrenFrame_ManualWrap
{
    enum Kind { Function, Var }

    /// <summary>
    /// A Function keeps its only adapter in Getter and leaves Setter null. A Var may lack either
    /// one, which makes it write-only (onClick) or read-only (rect).
    /// </summary>
    sealed record Member(Type Class, string Name, Kind Kind, TryCatch? Getter, TryCatch? Setter);

    // The 43 members' adapters are made once per process and serve every VM: an adapter reads the
    // state from the call it serves, so a second VM registers the same entries instead of using up the pool.
    static List<Member>? _members;
    /// <summary>
    /// Guards _members here and ClassMembers in RegisterClass, so only one adapter list is built at
    /// a time.
    /// </summary>
    static readonly object MembersLock = new();

    /// <summary>The current session's VM; on-demand registration goes there.</summary>
    public static LuaState? state => HallSession.Current?.Lua;

    public static void Register(LuaState lua)
    {
        List<Member> members;
        lock (MembersLock)
            members = _members ??= MakeMembers();
        var b = lua.BeginModule("Engine");
        Type? open = null;
        // A class is opened whenever the member's class differs from the previous one, so the list
        // must keep each class's members together. The EndClass after the loop closes the last
        // class and relies on the list not being empty.
        foreach (var m in members)
        {
            if (m.Class != open)
            {
                if (open is not null) b.EndClass();
                BeginClass(b, m.Class);
                open = m.Class;
            }
            Add(b, m);
        }
        b.EndClass();
        b.EndModule();
    }

    static void BeginClass(LuaClassBuilder b, Type type)
    {
        // Extends the class the registry made: same module and name, its base kept.
        b.BeginClass(type, null, type.Name);
        TryCatch.classType = type;
    }

    static void Add(LuaClassBuilder b, Member m)
    {
        if (m.Kind == Kind.Function)
        {
            // An adapter without a luaCsFunc is skipped, so the name is simply not registered by
            // this call.
            if (m.Getter!.luaCsFunc is { } f)
                b.RegFunction(m.Name, f.Entry, f.Tag);
            return;
        }
        // Getter and setter are registered by separate calls because each adapter carries its own
        // tag; "text" makes two calls, "rect" only this one.
        if (m.Getter?.luaCsFunc is { } g)
            b.RegVar(m.Name, g.Entry, null, m.Getter.isStatic, g.Tag);
        if (m.Setter?.luaCsFunc is { } s)
            b.RegVar(m.Name, null, s.Entry, m.Setter.isStatic, s.Tag);
    }

    static List<Member> MakeMembers()
    {
        var members = new List<Member>();
        // The class is read from TryCatch.classType when Fn or Var runs, so each group below must
        // follow the assignment of its class.
        void Fn(string name, ManualFunction f) => members.Add(new Member(TryCatch.classType!, name, Kind.Function, new TryCatch(f, name, false), null));
        void Var(string name, ManualFunction? get, ManualFunction? set) => members.Add(new Member(TryCatch.classType!, name, Kind.Var,
            get is null ? null : new TryCatch(get, name, false), set is null ? null : new TryCatch(set, name, false)));

        TryCatch.classType = typeof(Node);
        // The value is read at -1, the last argument, so the same lambda serves
        // node:SetActive(true) and node:SetActive("a/b", true).
        Fn("SetActive", i => Target(i, 1).SceneObject.SetActive(i.Vbool(-1)));
        Fn("AddComponent", i => i.Out(AddOrGet(Target(i, 1).SceneObject, i)));
        Fn("FindChild", i => i.Out(Target(i, 1).Find(i.Vstring(-1) ?? throw new ArgumentNullException("path", "FindChild needs a path"))));
        Fn("SubGet", i => i.Out(Target(i, 1).SceneObject.GetComponent(i.Vstring(-1) ?? throw new ArgumentNullException("typeName", "SubGet needs a type name"))));
        Fn("Hide", i => Target(i, 0).SceneObject.SetActive(false));
        Fn("Show", i => Target(i, 0).SceneObject.SetActive(true));
        Fn("SetText", i => WriteText(Target(i, 1), i.Vstring(-1)));
        Var("text", i => i.Out(ReadText(Target(i, 0))), i => WriteText(Target(i, 1), i.Vstring(-1)));
        Var("interactable", i => i.Out(Selectable(i).Interactable), i => Selectable(i).Interactable = i.Vbool(-1));
        Var("enabled", i => i.Out(FirstBehaviour(i).Enabled), i => FirstBehaviour(i).Enabled = i.Vbool(-1));
        Var("x", i => i.Out(i.Self<Node>().LocalPosition.X), i => SetLocal(i, p => p with { X = i.Vfloat(-1) }));
        Var("y", i => i.Out(i.Self<Node>().LocalPosition.Y), i => SetLocal(i, p => p with { Y = i.Vfloat(-1) }));
        Var("z", i => i.Out(i.Self<Node>().LocalPosition.Z), i => SetLocal(i, p => p with { Z = i.Vfloat(-1) }));
        Var("width", i => i.Out(i.Self<RectNode>().SizeDelta.X), i => SetSize(i, s => s with { X = i.Vfloat(-1) }));
        Var("height", i => i.Out(i.Self<RectNode>().SizeDelta.Y), i => SetSize(i, s => s with { Y = i.Vfloat(-1) }));
        Var("size", i => i.Out(i.Self<RectNode>().SizeDelta), i => SetSize(i, _ => (Vector2)i.Vtype(-1, typeof(Vector2))!));
        Var("rect", i => i.Out(i.Self<RectNode>().Rect), null);

        TryCatch.classType = typeof(Button);
        Fn("SetBtnEnable", i => i.Self<Button>().Interactable = i.Vbool(-1));

        TryCatch.classType = typeof(Component);
        Fn("SetActive", i => i.Self<Component>().SceneObject.SetActive(i.Vbool(-1)));
        Fn("Hide", i => i.Self<Component>().SceneObject.SetActive(false));
        Fn("Show", i => i.Self<Component>().SceneObject.SetActive(true));
        Var("activeSelf", i => i.Out(i.Self<Component>().SceneObject.ActiveSelf), null);
        Var("onClick", null, i => Listen<OnClickFunc>(i));
        Var("onDown", null, i => Listen<OnDownFunc>(i));
        Var("onUp", null, i => Listen<OnUpFunc>(i));
        Var("onExit", null, i => Listen<OnExitFunc>(i));
        Var("onBeginDrag", null, i => Listen<OnBeginDragFunc>(i));
        Var("onDrag", null, i => Listen<OnDragFunc>(i));
        Var("onEndDrag", null, i => Listen<OnEndDragFunc>(i));
        Var("onMove", null, SetMove);
        Var("material", i => i.Out(i.Self<Graphic>().Material), i => i.Self<Graphic>().Material = (Material?)i.Vobject(-1));
        Var("color", i => i.Out(i.Self<Graphic>().Color), i => i.Self<Graphic>().Color = (Color)i.Vtype(-1, typeof(Color))!);
        TryCatch.classType = null;
        return members;
    }

    /// <summary>
    /// The node a member with <paramref name="own"/> arguments of its own acts on: self, or the
    /// descendant at the path given as argument 2 when the call has more arguments than that.
    /// </summary>
    static Node Target(TryCatchInfo i, int own)
    {
        // The count includes self. With own = 1, two arguments mean self and the value, so self is
        // used; three mean a path sits at 2. With own = 0, as for Hide, two arguments are enough
        // for a path. An empty path, or one that is neither string nor number, also gives self,
        // but a path that finds nothing throws.
        var self = i.Self<Node>();
        if (i.ArgsCount <= own + 1 || PathAt(i.L, 2) is not { Length: > 0 } path)
            return self;
        return self.Find(path) ?? throw new InvalidOperationException($"\"{self.SceneObject.Name}\" has nothing at \"{path}\"");
    }

    /// <summary>
    /// Numbers are accepted so that a child named "3" can be reached by passing 3.
    /// </summary>
    static string? PathAt(IntPtr L, int pos) =>
        LuaStack.IsString(L, pos) || LuaStack.IsNumber(L, pos) ? LuaStack.ToString(L, pos) : null;

    /// <summary>
    /// A component already present is returned instead of adding a second one. A Type object is
    /// tried before a name.
    /// </summary>
    static Component AddOrGet(SceneObject so, TryCatchInfo i) => i.Vobject(-1) switch
    {
        Type t => so.GetComponent(t) ?? so.AddComponent(t),
        _ when i.Vstring(-1) is { } name => so.GetComponent(name) ?? so.AddComponent(name),
        _ => throw new ArgumentException("AddComponent needs a type or a component name"),
    };

    /// <summary>
    /// Falls through from label to input field to an empty string, so a node with neither reads as
    /// "" and does not fail.
    /// </summary>
    static string ReadText(Node node) =>
        node.SceneObject.GetComponent<TextLabel>()?.Text ?? node.SceneObject.GetComponent<InputField>()?.Text ?? "";

    static void WriteText(Node node, string? text)
    {
        // Null leaves the shown text as it is; clearing it takes an empty string. A label wins
        // over an input field, and a node with neither is left alone without an error.
        if (text is null)
            return;
        if (node.SceneObject.GetComponent<TextLabel>() is { } label) label.Text = text;
        else if (node.SceneObject.GetComponent<InputField>() is { } field) field.Text = text;
    }

    static Selectable Selectable(TryCatchInfo i)
    {
        var so = i.Self<Node>().SceneObject;
        return so.GetComponent<Selectable>() ?? throw new InvalidOperationException($"\"{so.Name}\" has no selectable control");
    }

    static Behaviour FirstBehaviour(TryCatchInfo i)
    {
        // Only the one behaviour GetComponent returns is read or switched by "enabled"; others on
        // the same object keep their state.
        var so = i.Self<Node>().SceneObject;
        return so.GetComponent<Behaviour>() ?? throw new InvalidOperationException($"\"{so.Name}\" has no behaviour");
    }

    static void SetLocal(TryCatchInfo i, Func<Vector3, Vector3> change)
    {
        // Vector3 is a value type, so the changed copy has to be assigned back. Setting x to 5 on
        // (1, 2, 3) writes (5, 2, 3).
        var node = i.Self<Node>();
        node.LocalPosition = change(node.LocalPosition);
    }

    static void SetSize(TryCatchInfo i, Func<Vector2, Vector2> change)
    {
        // Same read, change and write back for SizeDelta: height = 60 on (100, 40) gives (100,
        // 60). The "size" setter ignores the old value and replaces both parts.
        var node = i.Self<RectNode>();
        node.SizeDelta = change(node.SizeDelta);
    }

    static void Listen<T>(TryCatchInfo i) where T : BaseEventListener, new() => Listen<T>(i, i.Vfunction(-1));

    static void Listen<T>(TryCatchInfo i, LuaFunction? func) where T : BaseEventListener, new()
    {
        // Makes sure the object has a PointerEventListener, then Set finds or adds the T component
        // and replaces its function. A null func still leaves the T component in place.
        var so = i.Self<Component>().SceneObject;
        if (so.GetComponent<PointerEventListener>() is null) so.AddComponent<PointerEventListener>();
        PointerEventListener.Set<T>(so, func);
    }

    // true: follow drags with no function; false: stop following (the listener goes).
    static void SetMove(TryCatchInfo i)
    {
        // Booleans are sorted out first because they switch following on or off; any other value
        // is handled as for the other events.
        if (!LuaStack.IsBoolean(i.L, -1))
        {
            Listen<OnMoveFunc>(i);
            return;
        }
        var so = i.Self<Component>().SceneObject;
        // Passing null also drops a function set earlier. On false, only the OnMoveFunc component
        // is destroyed, and nothing happens if there is none.
        if (i.Vbool(-1)) Listen<OnMoveFunc>(i, null);
        else so.GetComponent<OnMoveFunc>()?.Destroy();
    }
}
