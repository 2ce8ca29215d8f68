using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Scripting.Interop;

namespace Scripting;

// Scripts reach files only through the host's reader: the require searcher and loadfile/dofile.
public sealed unsafe partial class LuaState
{
    /// <summary>Where required scripts come from; null means no script file is found.</summary>
    public ScriptReader? ScriptReader { get; set; }

    /// <summary>Called between compiling and running a required script.</summary>
    public ScriptCompiled? ScriptCompiled { get; set; }

    /// <summary>
    /// The chunk name of the script the reader gave last for a file name (see <see cref="ChunkNames"/>);
    /// null, or no function, keeps the name asked for.
    /// </summary>
    public Func<string, string?>? ChunkNameOf { get; set; }

    /// <summary>The directories for loose script files (used by host readers).</summary>
    public LuaSearchPaths SearchPaths { get; } = new();

    private void InitLoader()
    {
        var L = Handle;
        LoadOrThrow(L, """
local searcher, loadfile = ...
local loaders = package.loaders
loaders[2] = searcher
for i = #loaders, 3, -1 do loaders[i] = nil end
_G.loadfile = loadfile
_G.dofile = function(name)
  local f, e = loadfile(name)
  if not f then error(e, 2) end
  return f()
end
""", "=loader");
        PushFunction(L, &SearcherEntry);
        PushFunction(L, &LoadFileEntry);
        ProtectedCall(L, 2, 0);
    }

    /// <summary>The file name that <c>require(name)</c> asks the reader for.</summary>
    public static string ModuleFileName(string name) => name.ToLowerInvariant().Replace('.', '/') + ".lua";

    /// <summary>Reads a script through the reader, runs it under its file name and returns its results.</summary>
    public object?[] DoFile(string fileName)
    {
        var bytes = ScriptReader?.Invoke(fileName, out _) ?? throw new LuaException("cannot open " + fileName);
        return DoBytes(bytes, ChunkNameOf?.Invoke(fileName) ?? fileName);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SearcherEntry(IntPtr L)
    {
        try
        {
            var state = FromCall(L);
            var name = LuaStack.ToString(L, 1) ?? throw new LuaArgumentException(1, "string", LuaStack.TypeName(L, 1));
            var isModule = false;
            var fileName = ModuleFileName(name);
            var bytes = state.ScriptReader?.Invoke(fileName, out isModule);
            if (bytes == null)
            {
                LuaCallback.Begin(L);
                return 1;
            }
            if (!TryLoad(L, bytes, state.ChunkNameOf?.Invoke(fileName) ?? name))
                return LuaCallback.Fail(L, LuaStack.ToString(L, -1) ?? "cannot compile " + name);
            state.ScriptCompiled?.Invoke(name, isModule);
            return LuaCallback.Done(L, 1);
        }
        catch (Exception e) { return LuaCallback.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int LoadFileEntry(IntPtr L)
    {
        try
        {
            var state = FromCall(L);
            var name = LuaStack.ToString(L, 1) ?? throw new LuaArgumentException(1, "string", LuaStack.TypeName(L, 1));
            var bytes = state.ScriptReader?.Invoke(name, out _);
            LuaCallback.Begin(L);
            if (bytes == null)
            {
                LuaNative.lua_pushnil(L);
                LuaStack.PushString(L, "cannot open " + name);
                return 3;
            }
            if (TryLoad(L, bytes, state.ChunkNameOf?.Invoke(name) ?? name)) return 2;
            LuaNative.lua_pushnil(L);
            LuaNative.lua_insert(L, -2);
            return 3;
        }
        catch (Exception e) { return LuaCallback.Fail(L, e); }
    }
}
