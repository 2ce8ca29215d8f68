/*
 * Binds managed code to the LuaJIT C API. The static constructor takes the handle and path left by
 * LuaJitLibrary.Load, then Sym looks up each export by name and the address is cast into a typed
 * static field, so a later call costs no lookup. The constants are the numbers the C headers
 * define for stack indexes, statuses, type tags, collector commands and hook events. LuaDebug is
 * the record that lua_getstack, lua_getinfo and a hook callback share with the native side.
 * Loading has to come first, because a failed static constructor leaves LuaNative unusable for the
 * rest of the process.
 */
namespace Scripting.Interop;

/// <summary>
/// Every LuaJIT entry point the layer uses, as unmanaged function pointers resolved once, from the
/// library that <see cref="LuaJitLibrary"/> opened. Nothing above the interop folder calls dlsym.
/// </summary>
internal static unsafe class LuaNative
{
    /// <summary>
    /// Pseudo-indexes: accepted where a stack index is, but they name a table outside the stack, so
    /// pushes and pops do not shift them.
    /// </summary>
    public const int LUA_REGISTRYINDEX = -10000;
    public const int LUA_ENVIRONINDEX = -10001;
    public const int LUA_GLOBALSINDEX = -10002;
    /// <summary>
    /// Passed as the result count of lua_pcall to keep every result; the caller then learns how
    /// many came back by comparing lua_gettop before and after.
    /// </summary>
    public const int LUA_MULTRET = -1;

    /// <summary>
    /// Statuses returned by luaL_loadbuffer, lua_pcall, lua_resume and lua_status. For lua_status
    /// zero also covers a coroutine that has not started or has finished, so it does not by itself
    /// mean there is something to resume.
    /// </summary>
    public const int LUA_OK = 0;
    public const int LUA_YIELD = 1;
    public const int LUA_ERRRUN = 2;
    public const int LUA_ERRSYNTAX = 3;
    public const int LUA_ERRMEM = 4;
    /// <summary>
    /// The message handler given to lua_pcall itself failed while handling an error.
    /// </summary>
    public const int LUA_ERRERR = 5;

    /// <summary>
    /// Returned by lua_type for an index with no slot behind it, such as an argument that was not
    /// passed; an explicit nil gives LUA_TNIL instead.
    /// </summary>
    public const int LUA_TNONE = -1;
    public const int LUA_TNIL = 0;
    public const int LUA_TBOOLEAN = 1;
    public const int LUA_TLIGHTUSERDATA = 2;
    public const int LUA_TNUMBER = 3;
    public const int LUA_TSTRING = 4;
    public const int LUA_TTABLE = 5;
    public const int LUA_TFUNCTION = 6;
    public const int LUA_TUSERDATA = 7;
    public const int LUA_TTHREAD = 8;

    public const int LUA_GCCOLLECT = 2;
    /// <summary>
    /// Whole kilobytes in use. The bytes left over come from LUA_GCCOUNTB, so an exact figure needs
    /// both: 300 and 512 mean 300 * 1024 + 512 = 307712 bytes.
    /// </summary>
    public const int LUA_GCCOUNT = 3;
    public const int LUA_GCCOUNTB = 4;
    public const int LUA_GCSTEP = 5;

    /// <summary>
    /// luaL_ref never returns this value, so it can mark a reference that is not held. LUA_REFNIL
    /// is what luaL_ref returns for nil; luaL_unref ignores both.
    /// </summary>
    public const int LUA_NOREF = -2;
    public const int LUA_REFNIL = -1;

    /// <summary>
    /// Upvalues are numbered from 1 and lie just below the globals index: UpvalueIndex(1) is -10002
    /// - 1 = -10003. Passing 0 would name the globals table. The result only has meaning inside the
    /// C closure that is running.
    /// </summary>
    public static int UpvalueIndex(int i) => LUA_GLOBALSINDEX - i;

    // Entry points that run neither Lua code nor a collection step (so no __gc callback into managed code)
    // are called without the GC transition: they are the hot path of every call. lua_rawseti may grow its
    // table, which allocates but never steps the collector.

    // Resolved handle of the LuaJIT library; never closed, the process keeps it to the end.
    public static readonly IntPtr Library;
    public static readonly string LibraryPath;

    /// <summary>
    /// Returns zero when the state cannot be allocated, so the result must be tested before it is
    /// passed on.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl]<IntPtr> luaL_newstate;
    /// <summary>
    /// Runs the pending __gc metamethods, which can call back into managed code, hence the ordinary
    /// GC transition.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, void> lua_close;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, void> luaL_openlibs;
    /// <summary>
    /// Compiles without running: pushes the function on success, or an error message with a nonzero
    /// status. The length is explicit, but the chunk name must end in a zero byte; that name later
    /// appears as LuaDebug.Source.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, byte*, nuint, byte*, int> luaL_loadbuffer;
    /// <summary>
    /// Takes the argument count, result count and stack index of a message handler (0 for none).
    /// The function and its arguments are popped in either case, and a failure leaves one error
    /// value in their place.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int> lua_pcall;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int> lua_gettop;
    /// <summary>
    /// A negative index counts from the top, so -2 pops one value and -(n + 1) pops n.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void> lua_settop;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void> lua_pushvalue;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void> lua_remove;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void> lua_insert;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void> lua_replace;
    /// <summary>
    /// Returns 0 when the stack cannot grow by the requested number of slots. The push functions do
    /// not check for room themselves.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int> lua_checkstack;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> lua_type;
    /// <summary>
    /// Takes a type tag from lua_type, not a stack index.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, byte*> lua_typename;
    /// <summary>
    /// A string that reads as a number is converted; anything else gives 0, so check lua_type where
    /// 0 must be told apart from a wrong type.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, double> lua_tonumber;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, nint> lua_tointeger;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> lua_toboolean;
    /// <summary>
    /// Converts a number in place to a string, which would confuse lua_next if done to a key during
    /// a traversal. Returns null for values that are neither string nor number; the pointer holds
    /// only while the string stays reachable from Lua.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, nuint*, byte*> lua_tolstring;
    /// <summary>lua_tolstring without the GC transition: only for a value known to be a string (a number would be converted, which allocates).</summary>
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, nuint*, byte*> lua_tolstring_of_string;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void*> lua_touserdata;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, IntPtr> lua_tothread;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void*> lua_topointer;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, nuint> lua_objlen;
    /// <summary>lua_objlen without the GC transition: only for a value known to be a full userdata (its size in bytes).</summary>
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, nuint> lua_objlen_of_userdata;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, void> lua_pushnil;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, double, void> lua_pushnumber;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, nint, void> lua_pushinteger;
    /// <summary>
    /// Copies the bytes, so the buffer may be released after the call, and the length lets the
    /// string contain zero bytes.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, byte*, nuint, void> lua_pushlstring;
    /// <summary>
    /// Pops the given number of upvalues into the new closure, which reads them back through
    /// UpvalueIndex. The callback must be an unmanaged Cdecl function returning how many results it
    /// pushed.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int>, int, void> lua_pushcclosure;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void> lua_pushboolean;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, void*, void> lua_pushlightuserdata;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> lua_pushthread;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, void> lua_gettable;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, byte*, void> lua_getfield;
    // Never allocates and never runs a metamethod.
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void> lua_rawget;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, void> lua_rawgeti;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, void> lua_createtable;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, nuint, void*> lua_newuserdata;
    /// <summary>
    /// Returns 0 and pushes nothing when the value has no metatable, so pop only after a nonzero
    /// result.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int> lua_getmetatable;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, void> lua_settable;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, byte*, void> lua_setfield;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, void> lua_rawset;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, void> lua_rawseti;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int> lua_setmetatable;
    // For a userdata (or a table) only: its metatable is set in place, where other values flush the JIT's traces.
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> lua_setmetatable_of_userdata;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, int> lua_gc;
    /// <summary>
    /// Pops a key and pushes the next key and value, or returns 0 and pushes nothing at the end.
    /// Start with nil, and pop just the value between steps so the key remains for the next call.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int> lua_next;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, int> lua_rawequal;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr> lua_newthread;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int> lua_resume;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> lua_status;
    /// <summary>
    /// Pops values from the first thread and pushes them on the second; both must belong to the
    /// same VM.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, void> lua_xmove;
    /// <summary>
    /// Pops the top value and stores it in the table at the index, returning the integer key that
    /// luaL_unref later frees.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int> luaL_ref;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, void> luaL_unref;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, byte*, int, void> luaL_traceback;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> luaopen_bit;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, LuaDebug*, void>, int, int, int> lua_sethook;
    /// <summary>
    /// Level 0 is the running function, 1 its caller; returns 0 when the level is deeper than the
    /// stack. It only identifies the call, and lua_getinfo then fills the fields asked for.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, LuaDebug*, int> lua_getstack;
    // "S" and "l" only read the prototype; they neither allocate nor run Lua code.
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, byte*, LuaDebug*, int> lua_getinfo;

    public const int LUA_HOOKCALL = 0;
    public const int LUA_HOOKRET = 1;
    public const int LUA_HOOKLINE = 2;
    /// <summary>
    /// A hook mask has one bit per event number: 1 &lt;&lt; 2 = 4 selects line events.
    /// </summary>
    public const int LUA_MASKLINE = 1 << LUA_HOOKLINE;

    // Runs at the first use of an entry point, which follows LuaJitLibrary.Load at VM creation; a
    // failure to find or open the library is reported there, with its own message, not from here.
    static LuaNative()
    {
        // Library and LibraryPath must be set before the first Sym call, which reads both.
        Library = LuaJitLibrary.Handle;
        // Thrown inside a static constructor, this reaches the caller wrapped in a
        // TypeInitializationException, and a later Load does not make the constructor run again.
        LibraryPath = LuaJitLibrary.Path ?? throw new InvalidOperationException("LuaJIT is not loaded yet: it is loaded when the first LuaState is made");
        // The casts are unchecked: each signature must agree with the C prototype, or the call
        // corrupts arguments or the stack.
        luaL_newstate = (delegate* unmanaged[Cdecl]<IntPtr>)Sym("luaL_newstate");
        lua_close = (delegate* unmanaged[Cdecl]<IntPtr, void>)Sym("lua_close");
        luaL_openlibs = (delegate* unmanaged[Cdecl]<IntPtr, void>)Sym("luaL_openlibs");
        luaL_loadbuffer = (delegate* unmanaged[Cdecl]<IntPtr, byte*, nuint, byte*, int>)Sym("luaL_loadbuffer");
        lua_pcall = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int>)Sym("lua_pcall");
        lua_gettop = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int>)Sym("lua_gettop");
        lua_settop = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void>)Sym("lua_settop");
        lua_pushvalue = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void>)Sym("lua_pushvalue");
        lua_remove = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void>)Sym("lua_remove");
        lua_insert = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void>)Sym("lua_insert");
        lua_replace = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void>)Sym("lua_replace");
        lua_checkstack = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)Sym("lua_checkstack");
        lua_type = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)Sym("lua_type");
        lua_typename = (delegate* unmanaged[Cdecl]<IntPtr, int, byte*>)Sym("lua_typename");
        lua_tonumber = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, double>)Sym("lua_tonumber");
        lua_tointeger = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, nint>)Sym("lua_tointeger");
        lua_toboolean = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)Sym("lua_toboolean");
        lua_tolstring = (delegate* unmanaged[Cdecl]<IntPtr, int, nuint*, byte*>)Sym("lua_tolstring");
        // Same export as lua_tolstring; only the calling transition differs. The same pairing is
        // used for lua_objlen and lua_setmetatable.
        lua_tolstring_of_string = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, nuint*, byte*>)Sym("lua_tolstring");
        lua_touserdata = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void*>)Sym("lua_touserdata");
        lua_tothread = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, IntPtr>)Sym("lua_tothread");
        lua_topointer = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void*>)Sym("lua_topointer");
        lua_objlen = (delegate* unmanaged[Cdecl]<IntPtr, int, nuint>)Sym("lua_objlen");
        lua_objlen_of_userdata = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, nuint>)Sym("lua_objlen");
        lua_pushnil = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, void>)Sym("lua_pushnil");
        lua_pushnumber = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, double, void>)Sym("lua_pushnumber");
        lua_pushinteger = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, nint, void>)Sym("lua_pushinteger");
        lua_pushlstring = (delegate* unmanaged[Cdecl]<IntPtr, byte*, nuint, void>)Sym("lua_pushlstring");
        lua_pushcclosure = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int>, int, void>)Sym("lua_pushcclosure");
        lua_pushboolean = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void>)Sym("lua_pushboolean");
        lua_pushlightuserdata = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, void*, void>)Sym("lua_pushlightuserdata");
        lua_pushthread = (delegate* unmanaged[Cdecl]<IntPtr, int>)Sym("lua_pushthread");
        lua_gettable = (delegate* unmanaged[Cdecl]<IntPtr, int, void>)Sym("lua_gettable");
        lua_getfield = (delegate* unmanaged[Cdecl]<IntPtr, int, byte*, void>)Sym("lua_getfield");
        lua_rawget = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void>)Sym("lua_rawget");
        lua_rawgeti = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, void>)Sym("lua_rawgeti");
        lua_createtable = (delegate* unmanaged[Cdecl]<IntPtr, int, int, void>)Sym("lua_createtable");
        lua_newuserdata = (delegate* unmanaged[Cdecl]<IntPtr, nuint, void*>)Sym("lua_newuserdata");
        lua_getmetatable = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)Sym("lua_getmetatable");
        lua_settable = (delegate* unmanaged[Cdecl]<IntPtr, int, void>)Sym("lua_settable");
        lua_setfield = (delegate* unmanaged[Cdecl]<IntPtr, int, byte*, void>)Sym("lua_setfield");
        lua_rawset = (delegate* unmanaged[Cdecl]<IntPtr, int, void>)Sym("lua_rawset");
        lua_rawseti = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, void>)Sym("lua_rawseti");
        lua_setmetatable = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)Sym("lua_setmetatable");
        lua_setmetatable_of_userdata = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)Sym("lua_setmetatable");
        lua_gc = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int>)Sym("lua_gc");
        lua_next = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)Sym("lua_next");
        lua_rawequal = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, int>)Sym("lua_rawequal");
        lua_newthread = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)Sym("lua_newthread");
        lua_resume = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)Sym("lua_resume");
        lua_status = (delegate* unmanaged[Cdecl]<IntPtr, int>)Sym("lua_status");
        lua_xmove = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, void>)Sym("lua_xmove");
        luaL_ref = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)Sym("luaL_ref");
        luaL_unref = (delegate* unmanaged[Cdecl]<IntPtr, int, int, void>)Sym("luaL_unref");
        luaL_traceback = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, byte*, int, void>)Sym("luaL_traceback");
        luaopen_bit = (delegate* unmanaged[Cdecl]<IntPtr, int>)Sym("luaopen_bit");
        lua_sethook = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, LuaDebug*, void>, int, int, int>)Sym("lua_sethook");
        lua_getstack = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, LuaDebug*, int>)Sym("lua_getstack");
        lua_getinfo = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, byte*, LuaDebug*, int>)Sym("lua_getinfo");
    }

    private static IntPtr Sym(string name)
    {
        // LuaJitLibrary.Load tests only luaL_newstate, so a library lacking another export is
        // detected here, at binding time, rather than by a call through a null pointer.
        var p = NativeLibraries.FindSymbol(Library, name);
        if (p == IntPtr.Zero)
            throw new EntryPointNotFoundException($"{name} is missing from {LibraryPath}");
        return p;
    }
}

/// <summary>The activation record of the debug interface (lua_Debug), as LuaJIT lays it out.</summary>
[System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
internal unsafe struct LuaDebug
{
    /// <summary>
    /// Field order and sizes must mirror the C struct, since native code writes through the
    /// pointer. With 8-byte pointers, Name starts at 8 after padding, CurrentLine at 40,
    /// ShortSource at 56 and CallIndex at 116, for 120 bytes in total.
    /// </summary>
    public int Event;
    public byte* Name;
    public byte* NameWhat;
    public byte* What;
    /// <summary>
    /// The chunk name as given to luaL_loadbuffer, filled by the "S" option; the string belongs to
    /// the VM, so copy it if it must outlive the function.
    /// </summary>
    public byte* Source;
    /// <summary>
    /// Filled by the "l" option; -1 when no line is known, as for a C function.
    /// </summary>
    public int CurrentLine;
    public int Upvalues;
    public int LineDefined;
    public int LastLineDefined;
    /// <summary>
    /// Zero-terminated, shortened form of Source for messages, stored inside the record; its 60
    /// bytes include the terminator.
    /// </summary>
    public fixed byte ShortSource[60];
    // Private to the VM: which call the record describes.
    public int CallIndex;
}
