using System.Reflection;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The per-vertex calls into raylib's batch, made without the GC transition: a canvas sends tens of
/// thousands of them a frame, and each only stores into the batch's arrays (the batch is made room
/// for beforehand, so none of them flushes). Where the library's exports cannot be found the calls go
/// through the binding as usual.
/// </summary>
internal static unsafe class BatchCalls
{
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<byte, byte, byte, byte, void> Color4ubPtr;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<float, float, void> TexCoord2fPtr;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<float, float, float, void> Normal3fPtr;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<float, float, float, void> Vertex3fPtr;
    private static readonly bool Direct;

    static BatchCalls()
    {
        if (!NativeLibrary.TryLoad(Raylib.NativeLibName, typeof(Raylib).Assembly, null, out var library)) return;
        if (!NativeLibrary.TryGetExport(library, "rlColor4ub", out var color)
            || !NativeLibrary.TryGetExport(library, "rlTexCoord2f", out var uv)
            || !NativeLibrary.TryGetExport(library, "rlNormal3f", out var normal)
            || !NativeLibrary.TryGetExport(library, "rlVertex3f", out var vertex)) return;
        Color4ubPtr = (delegate* unmanaged[Cdecl, SuppressGCTransition]<byte, byte, byte, byte, void>)color;
        TexCoord2fPtr = (delegate* unmanaged[Cdecl, SuppressGCTransition]<float, float, void>)uv;
        Normal3fPtr = (delegate* unmanaged[Cdecl, SuppressGCTransition]<float, float, float, void>)normal;
        Vertex3fPtr = (delegate* unmanaged[Cdecl, SuppressGCTransition]<float, float, float, void>)vertex;
        Direct = true;
    }

    public static void Color4ub(byte r, byte g, byte b, byte a)
    {
        if (Direct) Color4ubPtr(r, g, b, a);
        else Rlgl.Color4ub(r, g, b, a);
    }

    public static void TexCoord2f(float x, float y)
    {
        if (Direct) TexCoord2fPtr(x, y);
        else Rlgl.TexCoord2f(x, y);
    }

    public static void Normal3f(float x, float y, float z)
    {
        if (Direct) Normal3fPtr(x, y, z);
        else Rlgl.Normal3f(x, y, z);
    }

    public static void Vertex3f(float x, float y, float z)
    {
        if (Direct) Vertex3fPtr(x, y, z);
        else Rlgl.Vertex3f(x, y, z);
    }
}
