using System.Globalization;
using Scripting.Interop;

namespace Scripting;

/// <summary>
/// Registers classes into one module of a VM: begin a class, register its functions, fields and
/// values with managed entries, end it. Generated registration routines and hand-written
/// members use the same calls.
/// </summary>
public sealed unsafe class LuaClassBuilder
{
    private readonly LuaState _lua;

    /// <summary>Dotted module path; empty for the global table.</summary>
    public string Module { get; }

    // Registry refs of the open class's tables; 0 when no class is open.
    private int _cls, _get, _set, _sget, _sset, _vals, _mt;

    /// <summary>The class being registered, between BeginClass and EndClass.</summary>
    public Type? ClassType { get; private set; }

    /// <summary>Registration name of the open class: module, a point and the class name ("LuaFramework.Util").</summary>
    public string ClassName { get; private set; } = "";

    internal LuaClassBuilder(LuaState lua, string module)
    {
        _lua = lua;
        Module = module;
        lua.PushModule(module);
        LuaNative.lua_settop(lua.Handle, -2);
    }

    /// <summary>Opens a class table; <paramref name="name"/> defaults to the type's name.</summary>
    public LuaClassBuilder BeginClass(Type type, Type? baseType = null, string? name = null, bool isEnum = false)
    {
        if (ClassType != null) throw new InvalidOperationException($"class {ClassName} is still open");
        name = string.IsNullOrEmpty(name) ? type.Name : name;
        ClassType = type;
        ClassName = Module.Length == 0 ? name : Module + "." + name;
        var L = _lua.Handle;
        _lua.PushBind(L, "class");
        LuaStack.PushString(L, Module);
        LuaStack.PushString(L, name);
        LuaStack.PushString(L, LuaState.ClassKey(type));
        if (baseType != null && baseType != typeof(object) && baseType != typeof(ValueType) && baseType != typeof(Enum))
            LuaStack.PushString(L, LuaState.ClassKey(baseType));
        else
            LuaNative.lua_pushnil(L);
        LuaStack.PushString(L, ClassName);
        LuaNative.lua_pushboolean(L, isEnum ? 1 : 0);
        _lua.ProtectedCall(L, 6, 1);
        _cls = Field(L, "cls");
        _get = Field(L, "get");
        _set = Field(L, "set");
        _sget = Field(L, "sget");
        _sset = Field(L, "sset");
        _vals = Field(L, "vals");
        LuaStack.RawGetField(L, -1, "mt");
        _lua.AddObjectMeta(L, -1, LuaState.WantsEquality(type));
        _mt = LuaNative.luaL_ref(L, LuaNative.LUA_REGISTRYINDEX);
        LuaNative.lua_settop(L, -2);
        _lua.RegisteredMeta[type] = _mt;
        _lua.RegisteredNames[type] = ClassName;
        _lua.ForgetMetatableCache();
        return this;
    }

    private static int Field(IntPtr L, string name)
    {
        LuaStack.RawGetField(L, -1, name);
        return LuaNative.luaL_ref(L, LuaNative.LUA_REGISTRYINDEX);
    }

    /// <summary>Registers a function of the class table (static, or instance taking self as argument 1).</summary>
    public LuaClassBuilder RegFunction(string name, delegate* unmanaged[Cdecl]<IntPtr, int> entry) =>
        RegFunction(name, entry, 0);

    /// <summary>As <see cref="RegFunction(string, delegate* unmanaged[Cdecl]{IntPtr, int})"/>, with a number the entry reads back with <see cref="LuaState.CallTag"/>.</summary>
    public LuaClassBuilder RegFunction(string name, delegate* unmanaged[Cdecl]<IntPtr, int> entry, int tag) =>
        RegFunction(name, entry, tag, ResultCount.Any);

    /// <summary>Registers a function whose entry always gives <paramref name="results"/> results (generated entries give 0 or 1).</summary>
    public LuaClassBuilder RegFunction(string name, delegate* unmanaged[Cdecl]<IntPtr, int> entry, int tag, ResultCount results)
    {
        var L = Open();
        _lua.PushFunction(L, entry, tag, results);
        SetIn(L, _cls, name);
        return this;
    }

    /// <summary>
    /// Registers a field or property: the getter takes self (instance) or nothing (static) and returns
    /// exactly one value; the setter takes self and the value, or the value, and returns nothing. Either may be null.
    /// </summary>
    public LuaClassBuilder RegVar(string name, delegate* unmanaged[Cdecl]<IntPtr, int> getter,
        delegate* unmanaged[Cdecl]<IntPtr, int> setter, bool isStatic = false, int tag = 0)
    {
        var L = Open();
        if (getter != null)
        {
            _lua.PushUnwrapped(L, getter, tag);
            SetIn(L, isStatic ? _sget : _get, name);
        }
        if (setter != null)
        {
            _lua.PushUnwrapped(L, setter, tag);
            SetIn(L, isStatic ? _sset : _set, name);
        }
        return this;
    }

    /// <summary>Registers a read-only value of the class table (an enumeration value, a constant).</summary>
    public LuaClassBuilder RegValue(string name, object? value)
    {
        var L = Open();
        _lua.Push(L, value);
        SetIn(L, _vals, name);
        return this;
    }

    /// <summary>Registers a metamethod of the instances (e.g. "__add") with a managed entry.</summary>
    public LuaClassBuilder RegMeta(string name, delegate* unmanaged[Cdecl]<IntPtr, int> entry)
    {
        var L = Open();
        _lua.PushFunction(L, entry, 0);
        SetIn(L, _mt, name);
        return this;
    }

    /// <summary>
    /// Registers a callback constructor: the class table, called with a Lua function (or through <c>New</c>),
    /// returns a delegate of the open class's type calling it. Needs a maker from <see cref="LuaState.RegisterDelegate{TDelegate}"/>.
    /// </summary>
    public LuaClassBuilder RegDelegateConstructor()
    {
        var type = ClassType ?? throw new InvalidOperationException("no class is open");
        var L = Open();
        _lua.PushFunction(L, &LuaState.DelegateConstructorEntry, _lua.TypeTag(type));
        SetIn(L, _cls, "New");
        return this;
    }

    /// <summary>Closes the class.</summary>
    public LuaClassBuilder EndClass()
    {
        Open();
        foreach (var r in new[] { _cls, _get, _set, _sget, _sset, _vals })
            LuaNative.luaL_unref(_lua.Handle, LuaNative.LUA_REGISTRYINDEX, r);
        _cls = _get = _set = _sget = _sset = _vals = _mt = 0;
        ClassType = null;
        ClassName = "";
        return this;
    }

    /// <summary>Registers an enumeration's values as a read-only class table.</summary>
    public LuaClassBuilder RegEnum(Type enumType, string? name = null)
    {
        BeginClass(enumType, null, name, isEnum: true);
        foreach (var value in Enum.GetValues(enumType))
            RegValue(Enum.GetName(enumType, value)!, Convert.ToDouble(value, CultureInfo.InvariantCulture));
        return EndClass();
    }

    /// <summary>Closes the module; the builder is done.</summary>
    public void EndModule()
    {
        if (ClassType != null) throw new InvalidOperationException($"class {ClassName} is still open");
    }

    private IntPtr Open()
    {
        if (ClassType == null) throw new InvalidOperationException("no class is open");
        return _lua.Handle;
    }

    private static void SetIn(IntPtr L, int tableRef, string name)
    {
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, tableRef);
        LuaNative.lua_insert(L, -2);
        LuaStack.RawSetField(L, -2, name);
        LuaNative.lua_settop(L, -2);
    }
}
