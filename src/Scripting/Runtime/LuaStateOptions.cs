namespace Scripting;

/// <summary>A module written in C#: its name for <c>require</c> and its opener, a managed entry that returns the module table.</summary>
public readonly unsafe struct ManagedModule
{
    public string Name { get; }
    public delegate* unmanaged[Cdecl]<IntPtr, int> Opener { get; }

    public ManagedModule(string name, delegate* unmanaged[Cdecl]<IntPtr, int> opener)
    {
        Name = name;
        Opener = opener;
    }
}

/// <summary>What a new VM opens.</summary>
public sealed class LuaStateOptions
{
    /// <summary>
    /// The LuaJIT library to load with the process's first VM; found in the usual places when null.
    /// Once loaded it stays: a later VM naming another library fails.
    /// </summary>
    public string? LuaJitPath { get; init; }

    /// <summary>Where the VM reports failures no script can be told of (in __gc); the current engine's log when null.</summary>
    public Engine.EngineLog? Log { get; init; }

    /// <summary>Open cjson, lpeg, LuaSocket (and bit) from the system's Lua module files.</summary>
    public bool OpenNativeModules { get; init; } = true;

    /// <summary>Further modules written in C#, opened at creation after the built-in ones.</summary>
    public IList<ManagedModule> Modules { get; init; } = new List<ManagedModule>();
}
