using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Scripting;
using Scripting.Interop;

namespace Scripting.Tests.Infrastructure;

/// <summary>
/// `Forge(ud, size)`: a foreign userdata of <c>size</c> bytes that starts with the bytes of the userdata
/// <c>ud</c>, as memory left by a freed handle looks to a later, differently sized userdata.
/// </summary>
public static unsafe class ForgedUserdata
{
    public static void Register(LuaState lua)
    {
        lua.RegisterFunction("Forge", &Forge);
        lua.RegisterFunction("ForgeSlot", &ForgeSlot);
    }

    /// <summary>`ForgeSlot(ud, slot)`: a copy of the handle <c>ud</c> naming another slot, as a corrupted handle would.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ForgeSlot(IntPtr L)
    {
        var source = (int*)LuaNative.lua_touserdata(L, 1);
        var slot = (int)LuaNative.lua_tonumber(L, 2);
        LuaCallback.Begin(L);
        var target = (int*)LuaNative.lua_newuserdata(L, 8);
        target[0] = slot;
        target[1] = source[1];
        return 2;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Forge(IntPtr L)
    {
        var source = (byte*)LuaNative.lua_touserdata(L, 1);
        var size = (int)LuaNative.lua_tonumber(L, 2);
        var copy = Math.Min(size, (int)LuaNative.lua_objlen_of_userdata(L, 1));
        LuaCallback.Begin(L);
        var target = (byte*)LuaNative.lua_newuserdata(L, (nuint)size);
        new Span<byte>(target, size).Clear();
        new ReadOnlySpan<byte>(source, copy).CopyTo(new Span<byte>(target, size));
        return 2;
    }
}
