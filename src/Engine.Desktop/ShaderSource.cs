using System.Text.RegularExpressions;

namespace Engine.Desktop;

/// <summary>
/// Prepares a material's GLSL for the batched drawing path. The batch has no second
/// texture-coordinate attribute, so that channel travels in the normal as (u, v, 1), which the
/// batch normalises; a shader that declares <c>vertexTexCoord2</c> gets it back from the normal.
/// </summary>
internal static partial class ShaderSource
{
    [GeneratedRegex(@"\b(in|attribute)\s+vec2\s+vertexTexCoord2\s*;")]
    private static partial Regex SecondChannel();

    public static string PrepareVertex(string source) =>
        SecondChannel().Replace(source, m => $"{m.Groups[1].Value} vec3 vertexNormal;\n#define vertexTexCoord2 (vertexNormal.xy / vertexNormal.z)", 1);
}
