namespace Scripting;

/// <summary>A Lua error seen from the host: the Lua message and, when known, the Lua traceback.</summary>
public sealed class LuaException : Exception
{
    /// <summary>The Lua traceback at the point of the error; empty when the error came from the host itself.</summary>
    public string LuaTraceback { get; }

    public LuaException(string message, string traceback = "") : base(message) => LuaTraceback = traceback;

    /// <summary>The Lua traceback, then the host's stack: what a log of the failure shows.</summary>
    public override string? StackTrace =>
        LuaTraceback.Length == 0 ? base.StackTrace : base.StackTrace is { Length: > 0 } host ? LuaTraceback + "\n" + host : LuaTraceback;

    public override string ToString() =>
        LuaTraceback.Length == 0 ? base.ToString() : Message + "\n" + LuaTraceback;
}
