/*
 * Searches the disk for the LuaJIT library and for Lua modules, and returns the first path that
 * exists. Module searches try the patterns of an environment variable before the fixed folders,
 * and collect each path tried for the error message. PathPatterns, ShareDirs and LibraryDirs
 * supply the places in order of preference, so their order decides which of several installed
 * copies is used. Nothing is cached: each search reads the environment and the disk again.
 */
using System.Runtime.InteropServices;

namespace Scripting.Interop;

/// <summary>
/// Finds LuaJIT and the Lua module files on disk. Looks where the common distributions put
/// them (multiarch folders, lib64, /usr/local, Homebrew) and in LUA_CPATH / LUA_PATH, and fails
/// with a message that names the package to install.
/// </summary>
public static class NativeLocator
{
    /// <summary>
    /// Order matters: within one folder the first name that exists wins.
    /// </summary>
    private static readonly string[] LuaJitNames = OperatingSystem.IsWindows()
        ? ["lua51.dll", "luajit.dll"]
        : OperatingSystem.IsMacOS()
            ? ["libluajit-5.1.2.dylib", "libluajit-5.1.dylib"]
            : ["libluajit-5.1.so.2", "libluajit-5.1.so"];

    /// <summary>
    /// Lua modules on macOS end in .so by convention, unlike the .dylib of LuaJIT itself.
    /// </summary>
    private static readonly string NativeExtension = OperatingSystem.IsWindows() ? ".dll" : ".so";

    /// <summary>Full path of the LuaJIT library.</summary>
    public static string FindLuaJit()
    {
        // Folders are the outer loop, so an earlier folder with the second name beats a later
        // folder with the first.
        foreach (var dir in LibraryDirs())
            foreach (var name in LuaJitNames)
            {
                var path = Path.Combine(dir, name);
                if (File.Exists(path)) return path;
            }
        throw new DllNotFoundException(
            $"LuaJIT 2.1 library ({string.Join(" or ", LuaJitNames)}) not found; install the package libluajit-5.1-2. Searched: {string.Join(", ", LibraryDirs())}");
    }

    /// <summary>Full path of a native Lua module, e.g. "socket.core" gives .../lua/5.1/socket/core.so.</summary>
    public static string FindNativeModule(string module, string package)
    {
        var relative = module.Replace('.', '/') + NativeExtension;
        var tried = new List<string>();
        foreach (var pattern in PathPatterns("LUA_CPATH"))
        {
            // The pattern brings its own extension: "/opt/lua/?.so" with "socket.core" gives
            // "/opt/lua/socket/core.so".
            var candidate = pattern.Replace("?", module.Replace('.', '/'));
            tried.Add(candidate);
            if (File.Exists(candidate)) return candidate;
        }
        foreach (var dir in LibraryDirs())
        {
            var candidate = Path.Combine(dir, "lua", "5.1", relative);
            tried.Add(candidate);
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException(
            $"Lua module {module} not found; install the package {package}. Searched: {string.Join(", ", tried)}");
    }

    /// <summary>Full path of a Lua source module, e.g. "socket" gives .../share/lua/5.1/socket.lua.</summary>
    public static string FindLuaModule(string module, string package)
    {
        var relative = module.Replace('.', '/') + ".lua";
        var tried = new List<string>();
        foreach (var pattern in PathPatterns("LUA_PATH"))
        {
            var candidate = pattern.Replace("?", module.Replace('.', '/'));
            tried.Add(candidate);
            if (File.Exists(candidate)) return candidate;
        }
        foreach (var dir in ShareDirs())
        {
            var candidate = Path.Combine(dir, "lua", "5.1", relative);
            tried.Add(candidate);
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException(
            $"Lua module {module} not found; install the package {package}. Searched: {string.Join(", ", tried)}");
    }

    /// <summary>
    /// Drops empty entries (the ";;" that stands for Lua's default path), entries without "?" and
    /// relative ones, which would depend on the current directory. "./?.so;;/opt/lua/?.so" yields
    /// only "/opt/lua/?.so".
    /// </summary>
    private static IEnumerable<string> PathPatterns(string variable)
    {
        var value = Environment.GetEnvironmentVariable(variable);
        if (string.IsNullOrEmpty(value)) yield break;
        foreach (var part in value.Split(';', StringSplitOptions.RemoveEmptyEntries))
            if (part.Contains('?') && Path.IsPathRooted(part)) yield return part;
    }

    private static IEnumerable<string> ShareDirs()
    {
        string[] dirs = ["/usr/local/share", "/usr/share", "/opt/homebrew/share", "/opt/local/share"];
        return dirs.Where(Directory.Exists);
    }

    private static List<string> LibraryDirs()
    {
        var dirs = new List<string>();
        void Add(string? d)
        {
            // A repeated folder keeps its first, higher place.
            if (!string.IsNullOrEmpty(d) && Directory.Exists(d) && !dirs.Contains(d)) dirs.Add(d);
        }
        // An unset variable splits into one empty string, which Add ignores.
        foreach (var d in (Environment.GetEnvironmentVariable("LD_LIBRARY_PATH") ?? "").Split(':'))
            Add(d);
        // The application's own folder comes before the system ones, so a bundled library is
        // preferred to an installed one.
        Add(AppContext.BaseDirectory);
        // Other architectures get null and skip the multiarch folders.
        var triplet = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => "x86_64-linux-gnu",
            Architecture.Arm64 => "aarch64-linux-gnu",
            Architecture.Arm => "arm-linux-gnueabihf",
            Architecture.X86 => "i386-linux-gnu",
            _ => null,
        };
        // On x64 the first root gives /usr/local/lib/x86_64-linux-gnu, /usr/local/lib64 and
        // /usr/local/lib, as far as they exist.
        foreach (var root in new[] { "/usr/local/lib", "/usr/lib", "/lib" })
        {
            if (triplet != null) Add(Path.Combine(root, triplet));
            Add(root + "64");
            Add(root);
        }
        Add("/opt/homebrew/lib");
        Add("/opt/local/lib");
        return dirs;
    }
}
