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
    /// <summary>Open cjson, lpeg, LuaSocket (and bit) from the system's Lua module files.</summary>
    public bool OpenNativeModules { get; init; } = true;

    /// <summary>Further modules written in C#, opened at creation after the built-in ones.</summary>
    public IList<ManagedModule> Modules { get; init; } = new List<ManagedModule>();
}
