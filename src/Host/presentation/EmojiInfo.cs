namespace LuaFramework;

/// <summary>
/// One emoji of the atlas: its square (lower-left corner and side, in texture-coordinate units,
/// v upwards) and, per occurrence in a text, the number of characters of its code.
/// </summary>
public struct EmojiInfo
{
    public float x;
    public float y;
    public float size;
    public int len;
}
