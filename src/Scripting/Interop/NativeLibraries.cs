using System.Runtime.InteropServices;

namespace Scripting.Interop;

/// <summary>Opening shared libraries with their symbols global to the process, and looking symbols up.</summary>
internal static class NativeLibraries
{
    private const int RTLD_NOW = 2;
    private const int RTLD_GLOBAL = 0x100;

    [DllImport("libc", EntryPoint = "dlopen")]
    private static extern IntPtr dlopen(string path, int mode);

    [DllImport("libc", EntryPoint = "dlsym")]
    private static extern IntPtr dlsym(IntPtr handle, string name);

    [DllImport("libc", EntryPoint = "dlerror")]
    private static extern IntPtr dlerror();

    /// <summary>Opens a shared library with its symbols global to the process.</summary>
    public static IntPtr OpenGlobal(string path)
    {
        // Windows has no global symbol scope: modules there link against the Lua DLL by name.
        if (OperatingSystem.IsWindows()) return NativeLibrary.Load(path);
        var handle = dlopen(path, RTLD_NOW | RTLD_GLOBAL);
        if (handle == IntPtr.Zero)
            throw new DllNotFoundException($"cannot load {path}: {LastError()}");
        return handle;
    }

    /// <summary>Looks up a symbol of a library opened by <see cref="OpenGlobal"/>; null when absent.</summary>
    public static IntPtr FindSymbol(IntPtr library, string name) =>
        OperatingSystem.IsWindows()
            ? NativeLibrary.TryGetExport(library, name, out var p) ? p : IntPtr.Zero
            : dlsym(library, name);

    [DllImport("libc", EntryPoint = "signal")]
    private static extern IntPtr signal(int signum, IntPtr handler);

    // SIGPROF on Linux and macOS; SIG_IGN.
    private const int SIGPROF = 27;
    private static readonly IntPtr SigIgnore = 1;

    /// <summary>
    /// Has the process ignore the profiling timer's signal while no profiler handles it. LuaJIT's
    /// profiler puts back the handler it found when it stops; with the default one there, a tick still
    /// on its way would end the process.
    /// </summary>
    public static void IgnoreProfilingSignal()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()) signal(SIGPROF, SigIgnore);
    }

    private static string LastError()
    {
        var e = dlerror();
        return e == IntPtr.Zero ? "unknown error" : Marshal.PtrToStringUTF8(e) ?? "unknown error";
    }
}
