using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Scripting.Interop;

namespace Scripting;

// Class export: modules, class records and the callback constructors.
public sealed unsafe partial class LuaState
{
    // Types named by entry tags; tag N is _tagTypes[N - 1].
    private readonly List<Type> _tagTypes = new();
    private readonly Dictionary<Type, int> _typeTags = new();

    /// <summary>Starts registering classes into the module at a dotted path ("" for the global table).</summary>
    public LuaClassBuilder BeginModule(string module)
    {
        EnsureOpen();
        return new LuaClassBuilder(this, module ?? "");
    }

    /// <summary>The key of a type's class record.</summary>
    internal static string ClassKey(Type type) => type.FullName ?? type.Name;

    /// <summary>Engine objects compare through __eq (so a destroyed one equals another destroyed one); others by identity.</summary>
    internal static bool WantsEquality(Type type) => typeof(Engine.EngineObject).IsAssignableFrom(type);

    // Registration names of classes ("LuaFramework.Util") by type, for error texts.
    internal readonly Dictionary<Type, string> RegisteredNames = new();

    /// <summary>Pushes the module table at a dotted path, creating missing tables.</summary>
    internal void PushModule(string module)
    {
        var L = Handle;
        PushBind(L, "module");
        LuaStack.PushString(L, module);
        ProtectedCall(L, 1, 1);
    }

    internal void PushBind(IntPtr L, string name)
    {
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, _bindRef);
        LuaStack.RawGetField(L, -1, name);
        LuaNative.lua_remove(L, -2);
    }

    /// <summary>A tag naming <paramref name="type"/> for entries that serve many types.</summary>
    public int TypeTag(Type type)
    {
        if (_typeTags.TryGetValue(type, out var tag)) return tag;
        _tagTypes.Add(type);
        tag = _tagTypes.Count;
        _typeTags[type] = tag;
        return tag;
    }

    /// <summary>The type named by a tag from <see cref="TypeTag"/>.</summary>
    public Type TaggedType(int tag) => _tagTypes[tag - 1];

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int DelegateConstructorEntry(IntPtr L)
    {
        try
        {
            var lua = FromCall(L);
            var type = lua.TaggedType(CallTag(L));
            if (LuaNative.lua_type(L, 1) != LuaNative.LUA_TFUNCTION)
                return LuaCallback.Fail(L, "invalid arguments to method: " + (lua.RegisteredNames.TryGetValue(type, out var n) ? n : type.Name) + ".New");
            var d = MakeDelegate(type, new LuaFunction(lua, lua.Reference(L, 1)));
            LuaCallback.Begin(L);
            lua.PushObject(L, d);
            return 2;
        }
        catch (Exception e) { return LuaCallback.Fail(L, e); }
    }
}
