namespace Scripting;

/// <summary>
/// Marks a static partial class as an export list: the generator reads its <see cref="LuaExportAttribute"/>s
/// and adds to it <c>public static void Register(LuaState lua)</c>, which registers every listed type,
/// grouped by module in the order listed.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class LuaExportListAttribute : Attribute { }

/// <summary>
/// One exported type of an export list. A class or struct gets its public constructors (<c>New</c> and
/// calling the class), methods (overloads chosen by argument count and Lua types), properties and fields;
/// an enumeration its values, read-only; a delegate type a callback constructor that takes a Lua function.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = false)]
public sealed class LuaExportAttribute : Attribute
{
    public Type Type { get; }

    /// <summary>Dotted module path the class table goes into; empty for the global table.</summary>
    public string Module { get; set; } = "";

    /// <summary>Name of the class table in its module; the type's own name when empty.</summary>
    public string Name { get; set; } = "";

    /// <summary>Members left out, by name.</summary>
    public string[] Exclude { get; set; } = [];

    /// <summary>Leave out <c>New</c> even when the type has public constructors.</summary>
    public bool NoConstructor { get; set; }

    public LuaExportAttribute(Type type) => Type = type;
}

/// <summary>Keeps a public member of an exported type out of Lua.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Constructor)]
public sealed class LuaHideAttribute : Attribute { }

/// <summary>One class of an export list as its generated Register makes it: module, script name, and whether it is a callback constructor.</summary>
public readonly record struct LuaRegisteredClass(string Module, string Name, bool IsCallback)
{
    /// <summary>The dotted path scripts reach it by ("Engine.Node", or "AppInfo" in the global module).</summary>
    public string Path => Module.Length == 0 ? Name : Module + "." + Name;
}
