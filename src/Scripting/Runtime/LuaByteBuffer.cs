namespace Scripting;

/// <summary>A byte string crossing between host and scripts: a Lua string on the Lua side.</summary>
public sealed class LuaByteBuffer
{
    public byte[] Buffer { get; }

    public int Length => Buffer.Length;

    public LuaByteBuffer(byte[] buffer) => Buffer = buffer;

    public LuaByteBuffer(ReadOnlySpan<byte> bytes) => Buffer = bytes.ToArray();

    public override string ToString() => $"LuaByteBuffer({Buffer.Length} bytes)";
}
