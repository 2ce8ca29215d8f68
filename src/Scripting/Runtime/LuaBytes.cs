namespace Scripting;

/// <summary>A byte string crossing between host and scripts: a Lua string on the Lua side.</summary>
public sealed class LuaBytes
{
    public byte[] Buffer { get; }

    public int Length => Buffer.Length;

    public LuaBytes(byte[] buffer) => Buffer = buffer;

    public LuaBytes(ReadOnlySpan<byte> bytes) => Buffer = bytes.ToArray();

    public override string ToString() => $"LuaBytes({Buffer.Length} bytes)";
}
