namespace LuaFramework;

/// <summary>
/// What the file-name keyed wrapping is made of. Writer and reader must agree on both values,
/// so they live here once instead of as literals at each use.
/// </summary>
/// <param name="Key">Text the file name is combined with; must not be empty.</param>
/// <param name="KeyDuplicated">How many copies of the name code stand in front of the bytes; at least 1.</param>
public sealed record WrappingSettings(string Key, int KeyDuplicated)
{
    /// <summary>The values every shipped package is wrapped with.</summary>
    public static readonly WrappingSettings Default = new("Oxbow_lanternmist42", 13);
}
