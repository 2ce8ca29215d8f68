namespace Engine.Rendering;

/// <summary>Reading code points out of UTF-16 text without failing on broken surrogates.</summary>
public static class TextUnits
{
    /// <summary>The code point at <paramref name="i"/>; a valid surrogate pair advances <paramref name="i"/> past its first half, a lone surrogate reads as itself.</summary>
    public static int CodepointAt(string text, ref int i)
    {
        char c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            return char.ConvertToUtf32(c, text[++i]);
        return c;
    }
}
