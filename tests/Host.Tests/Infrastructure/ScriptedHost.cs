using LuaFramework;
using Scripting;

namespace Host.Tests.Infrastructure;

/// <summary>A started host whose VM runs test chunks as a script of the hall would.</summary>
public sealed class ScriptedHost : IDisposable
{
    public HostHarness Harness { get; } = new();
    public LuaState Lua { get; }

    public ScriptedHost()
    {
        Harness.StartHost();
        Lua = LuaManager.inst!.lua!;
    }

    public object?[] Run(string chunk) => Lua.DoString(chunk);

    /// <summary>Runs the chunk in pcall: (false, message) or (true, results...).</summary>
    public object?[] Try(string chunk) => Lua.DoString("return pcall(function() " + chunk + " end)");

    public void Dispose() => Harness.Dispose();
}
