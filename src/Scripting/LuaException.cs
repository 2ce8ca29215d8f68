namespace Scripting;

/// <summary>A Lua error seen from the host: the Lua message and, when known, the Lua traceback.</summary>
public sealed class LuaException : Exception
{
    /// <summary>The Lua traceback at the point of the error; empty when the error came from the host itself.</summary>
    public string LuaTraceback { get; }

    /// <remarks>Frames in host code fold into one "[host]" line, in the traceback and in a message that carries one.</remarks>
    public LuaException(string message, string traceback = "") : base(ChunkNames.FoldHostFrames(message)) =>
        LuaTraceback = ChunkNames.FoldHostFrames(traceback);

    /// <summary>The Lua traceback, then the host's stack: what a log of the failure shows.</summary>
    public override string? StackTrace =>
        LuaTraceback.Length == 0 ? base.StackTrace : base.StackTrace is { Length: > 0 } host ? LuaTraceback + "\n" + host : LuaTraceback;

    public override string ToString() =>
        LuaTraceback.Length == 0 ? base.ToString() : Message + "\n" + LuaTraceback;
}
