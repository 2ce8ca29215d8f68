namespace Scripting;

/// <summary>An argument of a call from Lua that does not convert to what the host member takes.</summary>
public sealed class LuaArgumentException : Exception
{
    /// <summary>Stack position of the argument (1 = first).</summary>
    public int Position { get; }

    /// <summary>What the member expected ("number", "string", a class name...).</summary>
    public string Expected { get; }

    public LuaArgumentException(int position, string expected, string actual)
        : base($"bad argument #{position} ({expected} expected, got {actual})")
    {
        Position = position;
        Expected = expected;
    }
}
