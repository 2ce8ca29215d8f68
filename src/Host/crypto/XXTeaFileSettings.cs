namespace LuaFramework;

/// <summary>
/// What the enciphered text files are keyed with. Every build that must read the same files
/// agrees on it, so it lives here once instead of as a literal at each use.
/// </summary>
/// <param name="Key">Text whose UTF-8 bytes are the cipher key; only the first 16 bytes take part.</param>
public sealed record XXTeaFileSettings(string Key)
{
    /// <summary>The key of every file the application has written so far.</summary>
    public static readonly XXTeaFileSettings Default = new("Plum orchards hum softly when moons align~#");
}
