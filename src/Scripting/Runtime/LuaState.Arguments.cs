using System.Text;
using Scripting.Interop;

namespace Scripting;

// What a script sees when a call's arguments fit no overload: what was passed and what would fit.
public sealed unsafe partial class LuaState
{
    private const string MethodHead = "invalid arguments to method: ";

    /// <summary>
    /// The message of a call that fits none of a member's signatures: <paramref name="head"/>
    /// ("invalid arguments to method: Class.Member"), then what was passed and what is expected.
    /// For an instance member <paramref name="selfType"/> is its class: a self that is a destroyed
    /// engine object, or no instance at all, is named as such.
    /// </summary>
    internal string ArgumentsMessage(IntPtr L, string head, string expects, Type? selfType)
    {
        var first = 1;
        if (selfType is not null)
        {
            if (DestroyedAt(L, 1) is { } destroyed) return DestroyedMessage(destroyed);
            if (!selfType.IsInstanceOfType(ToObject(L, 1)))
                return $"{head} (got {Describe(L, 1)} as self; self must be {ClassNameOf(selfType)}"
                    + (head.StartsWith(MethodHead, StringComparison.Ordinal) ? ": call it with ':'" : "") + ")";
            first = 2;
        }
        return $"{head} (got {DescribeFrom(L, first)}; expects {expects})";
    }

    /// <summary>How the error of a script that uses a destroyed engine object begins.</summary>
    public const string DestroyedObjectError = "attempt to use a destroyed ";

    /// <summary>"attempt to use a destroyed Engine.SceneObject 'Name'": the class as scripts know it, and the object's name.</summary>
    internal string DestroyedMessage(Engine.EngineObject destroyed)
    {
        var name = destroyed.Name;
        return DestroyedObjectError + ClassNameOf(destroyed.GetType()) + (string.IsNullOrEmpty(name) ? "" : " '" + name + "'");
    }

    /// <summary>The destroyed engine object behind the userdata at <paramref name="index"/>, if that is what it holds.</summary>
    internal Engine.EngineObject? DestroyedAt(IntPtr L, int index)
    {
        var h = HandleAt(L, index);
        return h != null && ObjectOf(h) is Engine.EngineObject { IsDestroyed: true } o ? o : null;
    }

    private string DescribeFrom(IntPtr L, int first)
    {
        var top = LuaNative.lua_gettop(L);
        if (top < first) return "no arguments";
        var text = new StringBuilder();
        for (var i = first; i <= top; i++)
        {
            if (i > first) text.Append(", ");
            text.Append(Describe(L, i));
        }
        return text.ToString();
    }

    // A Lua type name, or the class of a host object as scripts know it.
    private string Describe(IntPtr L, int index)
    {
        if (DestroyedAt(L, index) is { } destroyed) return "destroyed " + ClassNameOf(destroyed.GetType());
        var h = HandleAt(L, index);
        if (h != null && ObjectOf(h) is { } o) return ClassNameOf(o.GetType());
        return LuaStack.TypeName(L, index);
    }

    // The registered name of the type or of its nearest registered base; the plain type name otherwise.
    private string ClassNameOf(Type type)
    {
        for (var t = type; t != null; t = t.BaseType)
            if (RegisteredNames.TryGetValue(t, out var name)) return name;
        return type.Name;
    }
}
