using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Scripting.Interop;

namespace Scripting.Modules.Pb;

/// <summary>
/// <c>pb.unsafe</c>: the codec over raw memory, a light userdata and a length, for scripts that hand
/// bytes to native code or take them from it; and <c>use</c>, which lets a VM work on the types loaded
/// last, whichever VM loaded them.
/// </summary>
internal static unsafe class PbUnsafeModule
{
    // The state that the last successful pb.load filled: pb.unsafe.use("global") works on it. Only its
    // types and options are shared; each VM keeps its own hooks and default tables. VMs and their
    // scripts live on one thread (the main thread in the App), and a state is no thing to share across
    // threads, so "last" is counted per thread.
    [ThreadStatic]
    private static WeakReference<PbState>? _lastLoaded;

    public static void Loaded(PbState state) => _lastLoaded = new WeakReference<PbState>(state);

    private static PbState? LastLoaded() => _lastLoaded is not null && _lastLoaded.TryGetTarget(out var s) ? s : null;

    /// <summary>Pushes the module table.</summary>
    public static void Open(LuaState lua, IntPtr L)
    {
        LuaNative.lua_createtable(L, 0, 5);
        PbModule.Set(lua, L, "load", &Load);
        PbModule.Set(lua, L, "decode", &Decode);
        PbModule.Set(lua, L, "slice", &Slice);
        PbModule.Set(lua, L, "touserdata", &ToUserdata);
        PbModule.Set(lua, L, "use", &Use);
    }

    // The memory at the pointer argument `arg` and the length after it.
    private static ReadOnlySpan<byte> Memory(IntPtr L, int arg, string function)
    {
        int kind = LuaNative.lua_type(L, arg);
        if (kind is not (LuaNative.LUA_TLIGHTUSERDATA or LuaNative.LUA_TUSERDATA))
            throw PbArgs.Error(L, arg, function, "userdata");
        var p = LuaNative.lua_touserdata(L, arg);
        if (p == null)
            throw PbArgs.Error(L, arg, function, "userdata");
        long length = PbArgs.Integer(L, arg + 1, function);
        if (length < 0 || length > int.MaxValue)
            throw new PbException($"bad argument #{arg + 1} to '{function}' (length {length} out of range)");
        return new ReadOnlySpan<byte>(p, (int)length);
    }

    /// <summary><c>load(p, len)</c>: as <c>pb.load</c>, from memory.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Load(IntPtr L)
    {
        try
        {
            var data = Memory(L, 1, "load");
            return PbModule.LoadSet(L, PbBinding.Of(L).Current(L), data);
        }
        catch (Exception e) { return LuaCallback.Fail(L, e); }
    }

    /// <summary><c>decode(type, p, len [, table])</c>: as <c>pb.decode</c>, from memory.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Decode(IntPtr L)
    {
        try
        {
            var data = Memory(L, 2, "decode");
            var script = PbBinding.Of(L).Current(L);
            var t = PbArgs.MessageType(L, script.State, 1, "decode");
            PbModule.DecodeOnto(L, script, t, data, PbModule.TargetTable(L, 4, "decode"));
            LuaCallback.Begin(L);
            LuaNative.lua_insert(L, -2);
            return 2;
        }
        catch (Exception e) { return LuaCallback.Fail(L, e); }
    }

    /// <summary><c>slice(p, len)</c>: a <c>pb.Slice</c> over (a copy of) the memory.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Slice(IntPtr L)
    {
        try
        {
            var b = PbBinding.Of(L);
            var data = Memory(L, 1, "slice").ToArray();
            LuaCallback.Begin(L);
            PbObjects.Push(L, new PbSlice(data, 0, data.Length), b.SliceMeta);
            return 2;
        }
        catch (Exception e) { return LuaCallback.Fail(L, e); }
    }

    /// <summary>
    /// <c>touserdata(v)</c>: a light userdata pointing at the bytes of a string, buffer or slice, and their
    /// length; a NULL one and 0 for anything else. The pointer is good while the value lives (a buffer's
    /// until it grows).
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ToUserdata(IntPtr L)
    {
        try
        {
            var b = PbBinding.Of(L);
            void* p = null;
            int length = 0;
            switch (LuaNative.lua_type(L, 1))
            {
                case LuaNative.LUA_TSTRING:
                    nuint n;
                    p = LuaNative.lua_tolstring(L, 1, &n);
                    length = (int)n;
                    break;
                case LuaNative.LUA_TUSERDATA:
                    if (PbObjects.Get<PbBuffer>(L, 1, b.BufferMeta) is { } buffer)
                    {
                        p = buffer.Writer.Pin();
                        length = buffer.Writer.Length;
                    }
                    else if (PbObjects.Get<PbSlice>(L, 1, b.SliceMeta) is { } slice)
                    {
                        p = slice.Pin();
                        length = slice.Remaining.Length;
                    }
                    break;
            }
            LuaCallback.Begin(L);
            LuaNative.lua_pushlightuserdata(L, p);
            LuaNative.lua_pushnumber(L, length);
            return 3;
        }
        catch (Exception e) { return LuaCallback.Fail(L, e); }
    }

    /// <summary><c>use("global" | "local")</c>: work on the state loaded last, or on this VM's own; true when there is such a state.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Use(IntPtr L)
    {
        try
        {
            var b = PbBinding.Of(L);
            string option = PbArgs.String(L, 1, "use");
            var global = LastLoaded();
            switch (option)
            {
                case "global":
                    if (global is not null)
                        b.Use(L, global);
                    break;
                case "local":
                    b.Use(L, null);
                    break;
                default:
                    throw new PbException($"bad argument #1 to 'use' (invalid option '{option}')");
            }
            LuaCallback.Begin(L);
            LuaStack.PushBoolean(L, global is not null);
            return 2;
        }
        catch (Exception e) { return LuaCallback.Fail(L, e); }
    }
}
