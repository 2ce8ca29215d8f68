using Scripting.Interop;

namespace Scripting.Modules.Pb;

/// <summary>
/// The table primitives of the codec's inner loops, called without the GC transition: raw reads, writes,
/// traversal, length and stack growth neither run Lua code nor collect, so no callback into managed code can happen.
/// </summary>
internal static unsafe class PbNative
{
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void> lua_rawget =
        (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void>)Symbol("lua_rawget");

    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void> lua_rawset =
        (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void>)Symbol("lua_rawset");

    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, void> lua_rawseti =
        (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, void>)Symbol("lua_rawseti");

    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> lua_next =
        (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)Symbol("lua_next");

    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, nuint> lua_objlen =
        (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, nuint>)Symbol("lua_objlen");

    // Grows the stack without collecting.
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> lua_checkstack =
        (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)Symbol("lua_checkstack");

    private static IntPtr Symbol(string name)
    {
        var p = NativeLibraries.FindSymbol(LuaNative.Library, name);
        return p != IntPtr.Zero ? p : throw new EntryPointNotFoundException($"{name} is missing from {LuaNative.LibraryPath}");
    }
}
