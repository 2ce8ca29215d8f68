/*
 * Turns the JSON bytes of material and shader files into records of plain strings, numbers and
 * vectors. Each Parse opens the document through JsonValues.ParseObject, copies out the values it
 * needs and disposes the document on leaving, so the records do not depend on it. Missing or
 * wrongly typed values raise AssetFormatException. BundleWriter.CheckContent calls both parsers
 * only for those exceptions, which it rethrows as BundleFormatException, and drops the records.
 */
using System.Numerics;
using System.Text.Json;

namespace Engine.Assets;

/// <summary>
/// A material file as stored: {"shader": name, "colors": {prop: [r, g, b, a] or "#rrggbb[aa]"},
/// "floats": {prop: number}, "textures": {prop: asset path or name in the same bundle}}.
/// </summary>
internal sealed record MaterialData(
    string Shader,
    IReadOnlyDictionary<string, Vector4> Colors,
    IReadOnlyDictionary<string, float> Floats,
    IReadOnlyDictionary<string, string> Textures)
{
    public static MaterialData Parse(byte[] bytes)
    {
        using (JsonDocument doc = JsonValues.ParseObject(bytes, "material"))
        {
            JsonElement root = doc.RootElement;
            // An absent, non-string or empty shader name is refused; unknown members of the root
            // are ignored.
            if (!root.TryGetProperty("shader", out JsonElement shader) || shader.ValueKind != JsonValueKind.String || shader.GetString() is not { Length: > 0 } shaderName)
                throw new AssetFormatException("the material needs a shader name ($.shader)");

            var colors = new Dictionary<string, Vector4>(StringComparer.Ordinal);
            // Names are case-sensitive, and the indexer lets the last of duplicate names win where
            // Add would throw.
            foreach (JsonProperty p in Members(root, "colors"))
                colors[p.Name] = JsonValues.ReadColor(p.Value, $"$.colors.{p.Name}");
            var floats = new Dictionary<string, float>(StringComparer.Ordinal);
            foreach (JsonProperty p in Members(root, "floats"))
            {
                floats[p.Name] = JsonValues.ReadFloat(p.Value, $"$.floats.{p.Name}");
            }
            var textures = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (JsonProperty p in Members(root, "textures"))
            {
                // Only the type is checked here; whether the named texture exists is not.
                if (p.Value.ValueKind != JsonValueKind.String)
                    throw new AssetFormatException($"the material's $.textures.{p.Name} is not an asset name");
                textures[p.Name] = p.Value.GetString()!;
            }
            return new MaterialData(shaderName, colors, floats, textures);
        }
    }

    private static IEnumerable<JsonProperty> Members(JsonElement root, string name)
    {
        // An absent section counts as empty, but an explicit null fails the object check below.
        if (!root.TryGetProperty(name, out JsonElement section))
            return [];
        if (section.ValueKind != JsonValueKind.Object)
            throw new AssetFormatException($"the material's $.{name} must be an object");
        return section.EnumerateObject().ToList();
    }
}

/// <summary>A shader file as stored: {"name": text, "vertex": GLSL, "fragment": GLSL}; a missing stage uses the default one.</summary>
internal sealed record ShaderData(string Name, string? Vertex, string? Fragment)
{
    public static ShaderData Parse(byte[] bytes, string path)
    {
        using (JsonDocument doc = JsonValues.ParseObject(bytes, "shader"))
        {
            JsonElement root = doc.RootElement;
            // Without a name, "fx/water.json" gives "water".
            string name = Text(root, "name") ?? Path.GetFileNameWithoutExtension(path);
            string? vertex = Text(root, "vertex");
            string? fragment = Text(root, "fragment");
            // One stage is enough; the other may stay null.
            if (string.IsNullOrEmpty(vertex) && string.IsNullOrEmpty(fragment))
                throw new AssetFormatException("the shader has neither vertex nor fragment source ($.vertex, $.fragment)");
            return new ShaderData(name, vertex, fragment);
        }
    }

    private static string? Text(JsonElement root, string name)
    {
        // Null counts as absent here, unlike in the sections of a material.
        if (!root.TryGetProperty(name, out JsonElement e) || e.ValueKind == JsonValueKind.Null)
            return null;
        if (e.ValueKind != JsonValueKind.String)
            throw new AssetFormatException($"the shader's $.{name} must be a string");
        return e.GetString();
    }
}
