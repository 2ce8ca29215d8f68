using System.Text;

namespace Engine.Assets;

/// <summary>Bytes of a text or binary entry (".txt", ".bytes", ".json", ...), with their UTF-8 text.</summary>
public sealed class TextAsset : Asset
{
    private readonly byte[] _bytes;
    // Decoded on first use; a byte-order mark is not part of the text.
    private string? _text;

    public TextAsset(byte[] bytes, string? name = null) : base(name)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        _bytes = bytes;
    }

    public TextAsset(string text, string? name = null) : this(Encoding.UTF8.GetBytes(text ?? ""), name) => _text = text ?? "";

    /// <summary>The bytes, without copying.</summary>
    public ReadOnlySpan<byte> Data => _bytes;

    /// <summary>A copy of the bytes.</summary>
    public byte[] Bytes => (byte[])_bytes.Clone();

    public string Text => _text ??= Decode(_bytes);

    public override string ToString() => Text;

    private static string Decode(ReadOnlySpan<byte> b) =>
        Encoding.UTF8.GetString(b.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? b[3..] : b);
}
