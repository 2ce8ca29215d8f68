using System.Runtime.InteropServices;
using Scripting.Interop;

namespace Scripting;

// The native Lua modules from the system's packages, and the modules written in C#.
public sealed unsafe partial class LuaState
{
    private sealed record NativeModule(string File, string Package, string[] Entries);

    private static readonly NativeModule Cjson = new("cjson", "lua-cjson", ["luaopen_cjson", "luaopen_cjson_safe"]);
    private static readonly NativeModule Lpeg = new("lpeg", "lua-lpeg", ["luaopen_lpeg"]);
    private static readonly NativeModule SocketCore = new("socket.core", "lua-socket", ["luaopen_socket_core"]);
    private static readonly NativeModule MimeCore = new("mime.core", "lua-socket", ["luaopen_mime_core"]);

    // Entry points of native modules by symbol name, loaded once per process.
    private static readonly Dictionary<string, IntPtr> NativeEntries = new();
    private static readonly object NativeLock = new();

    // Sources of LuaSocket's Lua side by module name, read once per process.
    private static Dictionary<string, (string Path, byte[] Code)>? _socketSources;

    private static IntPtr Entry(NativeModule module, string symbol)
    {
        lock (NativeLock)
        {
            if (NativeEntries.TryGetValue(symbol, out var p)) return p;
            var path = NativeLocator.FindNativeModule(module.File, module.Package);
            var lib = NativeLibraries.OpenGlobal(path);
            foreach (var name in module.Entries)
            {
                var sym = NativeLibraries.FindSymbol(lib, name);
                if (sym == IntPtr.Zero) throw new EntryPointNotFoundException($"{name} is missing from {path} (package {module.Package})");
                NativeEntries[name] = sym;
            }
            return NativeEntries[symbol];
        }
    }

    private static Dictionary<string, (string Path, byte[] Code)> SocketSources()
    {
        lock (NativeLock)
        {
            if (_socketSources != null) return _socketSources;
            var sources = new Dictionary<string, (string, byte[])>();
            foreach (var name in new[] { "socket", "ltn12", "mime" })
            {
                var path = NativeLocator.FindLuaModule(name, "lua-socket");
                sources[name] = (path, File.ReadAllBytes(path));
            }
            // socket.http, socket.url... sit in a folder beside socket.lua.
            var dir = Path.Combine(Path.GetDirectoryName(sources["socket"].Item1)!, "socket");
            if (Directory.Exists(dir))
                foreach (var file in Directory.GetFiles(dir, "*.lua"))
                    sources["socket." + Path.GetFileNameWithoutExtension(file)] = (file, File.ReadAllBytes(file));
            return _socketSources = sources;
        }
    }

    private void OpenModules(LuaStateOptions options)
    {
        var L = Handle;
        OpenNative(L, "bit", (IntPtr)LuaNative.luaopen_bit);
        if (options.OpenNativeModules)
        {
            OpenNative(L, "lpeg", Entry(Lpeg, "luaopen_lpeg"));
            OpenNative(L, "cjson", Entry(Cjson, "luaopen_cjson"));
            OpenNative(L, "cjson.safe", Entry(Cjson, "luaopen_cjson_safe"));
            Preload(L, "socket.core", Entry(SocketCore, "luaopen_socket_core"));
            Preload(L, "mime.core", Entry(MimeCore, "luaopen_mime_core"));
            AddSystemFallback(L);
        }
        var modules = new List<ManagedModule>();
        BuiltInModules.Add(modules);
        foreach (var m in options.Modules) modules.Add(m);
        foreach (var m in modules)
        {
            PushFunction(L, m.Opener);
            SetPreload(L, m.Name);
            Require(m.Name);
        }
    }

    /// <summary>
    /// LuaSocket's own Lua files (socket, ltn12, mime, socket.*) serve as the last searcher, after the
    /// host's: a script of the same name in the host's scripts wins.
    /// </summary>
    private void AddSystemFallback(IntPtr L)
    {
        LoadOrThrow(L, """
local modules = ...
local loaders = package.loaders
loaders[#loaders + 1] = function(name)
  local f = modules[name]
  if f then return f end
  return "\n\tno system module '" .. name .. "'"
end
""", "=system modules");
        LuaNative.lua_createtable(L, 0, 8);
        foreach (var (name, (path, code)) in SocketSources())
        {
            if (!TryLoad(L, code, "@" + path))
                throw new LuaException(LuaStack.ToString(L, -1) ?? "cannot compile " + path);
            LuaStack.RawSetField(L, -2, name);
        }
        ProtectedCall(L, 1, 0);
    }

    /// <summary>Runs a native opener protected and stores its result in package.loaded under <paramref name="name"/>.</summary>
    private void OpenNative(IntPtr L, string name, IntPtr opener)
    {
        LuaNative.lua_pushcclosure(L, (delegate* unmanaged[Cdecl]<IntPtr, int>)opener, 0);
        LuaStack.PushString(L, name);
        ProtectedCall(L, 1, 1);
        PushLoadedTable(L);
        LuaNative.lua_insert(L, -2);
        LuaStack.RawSetField(L, -2, name);
        LuaNative.lua_settop(L, -2);
    }

    private void Preload(IntPtr L, string name, IntPtr opener)
    {
        LuaNative.lua_pushcclosure(L, (delegate* unmanaged[Cdecl]<IntPtr, int>)opener, 0);
        SetPreload(L, name);
    }

    // Stores the function on top (popped) as package.preload[name].
    private static void SetPreload(IntPtr L, string name)
    {
        LuaStack.GetFieldMayRaise(L, LuaNative.LUA_GLOBALSINDEX, "package");
        LuaStack.RawGetField(L, -1, "preload");
        LuaNative.lua_remove(L, -2);
        LuaNative.lua_insert(L, -2);
        LuaStack.RawSetField(L, -2, name);
        LuaNative.lua_settop(L, -2);
    }

    private static void PushLoadedTable(IntPtr L)
    {
        LuaStack.PushString(L, "_LOADED");
        LuaNative.lua_rawget(L, LuaNative.LUA_REGISTRYINDEX);
    }

    /// <summary>Runs <c>require(name)</c> protected and returns the module value.</summary>
    public object? Require(string name)
    {
        EnsureOpen();
        var L = Handle;
        // A raw read: a script's guard on undefined globals must not raise outside a protected call.
        LuaStack.RawGetField(L, LuaNative.LUA_GLOBALSINDEX, "require");
        LuaStack.PushString(L, name);
        ProtectedCall(L, 1, 1);
        var v = ToValue(L, -1);
        LuaNative.lua_settop(L, -2);
        return v;
    }
}

/// <summary>
/// The modules written in C# inside this assembly. Each module adds itself by implementing one of
/// the partial methods below in its own file; a VM opens them all at creation.
/// </summary>
internal static partial class BuiltInModules
{
    public static void Add(List<ManagedModule> modules)
    {
        AddStruct(modules);
        AddPb(modules);
    }

    static partial void AddStruct(List<ManagedModule> modules);
    static partial void AddPb(List<ManagedModule> modules);
}
