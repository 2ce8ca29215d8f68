namespace Scripting.Interop;

/// <summary>
/// The process's LuaJIT library, opened once, when the first VM is made. A library that cannot be
/// found or opened fails that VM's creation with a message naming the package to install; the next
/// attempt tries again.
/// </summary>
internal static class LuaJitLibrary
{
    private const string Package = "libluajit-5.1-2";
    private static readonly object LoadLock = new();

    /// <summary>The opened library; zero until loaded.</summary>
    public static IntPtr Handle { get; private set; }

    /// <summary>Where the library was opened from; null until loaded.</summary>
    public static string? Path { get; private set; }

    /// <summary>
    /// Opens the library from <paramref name="path"/>, or from where <see cref="NativeLocator"/> finds it,
    /// unless it is open already; a process has one LuaJIT, so another path then is refused.
    /// </summary>
    public static void Load(string? path = null)
    {
        lock (LoadLock)
        {
            if (Handle != IntPtr.Zero)
            {
                if (path is null || System.IO.Path.GetFullPath(path) == Path) return;
                if (!File.Exists(path)) throw new DllNotFoundException($"cannot load {path}: no such file; install the package {Package}");
                throw new InvalidOperationException($"LuaJIT is already loaded from {Path}; a process has one LuaJIT library");
            }
            var found = path is null ? NativeLocator.FindLuaJit() : System.IO.Path.GetFullPath(path);
            IntPtr handle;
            try
            {
                handle = NativeLibraries.OpenGlobal(found);
            }
            catch (DllNotFoundException e)
            {
                throw new DllNotFoundException($"{e.Message}; install the package {Package}", e);
            }
            if (NativeLibraries.FindSymbol(handle, "luaL_newstate") == IntPtr.Zero)
                throw new DllNotFoundException($"{found} is not a LuaJIT library (no luaL_newstate); install the package {Package}");
            Path = found;
            Handle = handle;
        }
    }
}
