using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Scripting.Interop;

namespace Scripting;

// Typed callbacks made from Lua functions.
public sealed unsafe partial class LuaState
{
    // Delegate type -> maker of a delegate that calls a Lua function; filled by generated registries and by hand.
    private static readonly ConcurrentDictionary<Type, Func<LuaFunction, Delegate>> DelegateMakers = new();

    // Delegates made from this VM's Lua functions -> the function, so pushing one back gives the function
    // itself. The VM's own: emptied when it closes.
    private readonly ConditionalWeakTable<Delegate, LuaFunction> _delegateSources = new();

    /// <summary>What the <c>pb</c> modules keep for this VM, made on their first use; dropped when the VM closes.</summary>
    internal object? Pb { get; set; }

    /// <summary>What the host keeps for this VM while it serves a call into it (its hand-written members' call state); dropped when the VM closes.</summary>
    public object? HostCallState { get; set; }

    /// <summary>Teaches the layer to turn Lua functions into delegates of type <typeparamref name="TDelegate"/>.</summary>
    public static void RegisterDelegate<TDelegate>(Func<LuaFunction, TDelegate> maker) where TDelegate : Delegate =>
        DelegateMakers[typeof(TDelegate)] = f => maker(f);

    /// <summary>True when Lua functions can become delegates of <paramref name="type"/>.</summary>
    public static bool CanMakeDelegate(Type type) => DelegateMakers.ContainsKey(type);

    /// <summary>A delegate of <paramref name="type"/> calling <paramref name="function"/>.</summary>
    public static Delegate MakeDelegate(Type type, LuaFunction function)
    {
        if (!DelegateMakers.TryGetValue(type, out var maker))
            throw new InvalidOperationException($"no callback constructor for {type.FullName}");
        var d = maker(function);
        function.State._delegateSources.AddOrUpdate(d, function);
        return d;
    }

    /// <summary>
    /// Reads a delegate: a Lua function becomes a new delegate, a callback userdata gives its delegate, nil gives null.
    /// </summary>
    public Delegate? ToDelegate(IntPtr L, int index, Type type)
    {
        switch (LuaNative.lua_type(L, index))
        {
            case LuaNative.LUA_TNIL:
            case LuaNative.LUA_TNONE:
                return null;
            case LuaNative.LUA_TFUNCTION:
                return MakeDelegate(type, new LuaFunction(this, Reference(L, index)));
            default:
                var o = ToObject(L, index);
                return type.IsInstanceOfType(o) ? (Delegate)o! : throw Bad(L, index, "function");
        }
    }

    public TDelegate? ToDelegate<TDelegate>(IntPtr L, int index) where TDelegate : Delegate =>
        (TDelegate?)ToDelegate(L, index, typeof(TDelegate));

    /// <summary>The Lua function of this VM a delegate was made from, if it was made from one.</summary>
    public LuaFunction? SourceOf(Delegate d) => _delegateSources.TryGetValue(d, out var f) ? f : null;
}
