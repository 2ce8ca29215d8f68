using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Unicode;

namespace Engine.Assets;

/// <summary>Readers of the small value forms that material, template and scene files share.</summary>
internal static class JsonValues
{
    private static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>Parses a small JSON file whose top is an object; <paramref name="what"/> names it in errors.</summary>
    public static JsonDocument ParseObject(byte[] bytes, string what)
    {
        // The JSON reader accepts bad UTF-8 inside strings and fails only when they are read.
        if (!Utf8.IsValid(bytes))
            throw new AssetFormatException($"the {what} is not valid UTF-8 text");
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes, Options);
        }
        catch (JsonException e)
        {
            throw new AssetFormatException($"the {what} is not valid JSON (line {e.LineNumber + 1}): {e.Message.Split('\n')[0]}");
        }
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            doc.Dispose();
            throw new AssetFormatException($"the {what} must be a JSON object ($)");
        }
        return doc;
    }

    /// <summary>A colour as [r, g, b] or [r, g, b, a] with components 0..1, or "#rrggbb" / "#rrggbbaa".</summary>
    public static Vector4 ReadColor(JsonElement e, string where)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            string s = e.GetString()!;
            if (s.Length is 7 or 9 && s[0] == '#' && uint.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
            {
                if (s.Length == 7)
                    v = (v << 8) | 0xFF;
                return new Vector4((v >> 24) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
            }
            throw new AssetFormatException($"{where}: '{s}' is not a colour (#rrggbb or #rrggbbaa)");
        }
        float[] c = ReadNumbers(e, where, 3, 4);
        return new Vector4(c[0], c[1], c[2], c.Length == 4 ? c[3] : 1f);
    }

    /// <summary>An array of min..max numbers, or an object with the members x, y, z, w (missing ones are 0).</summary>
    public static float[] ReadNumbers(JsonElement e, string where, int min, int max)
    {
        if (e.ValueKind == JsonValueKind.Array)
        {
            int n = e.GetArrayLength();
            if (n < min || n > max)
                throw new AssetFormatException($"{where}: expected {Count(min, max)} numbers, found {n}");
            var result = new float[n];
            int i = 0;
            foreach (JsonElement item in e.EnumerateArray())
            {
                result[i] = ReadFloat(item, $"{where}[{i}]");
                i++;
            }
            return result;
        }
        if (e.ValueKind == JsonValueKind.Object && max <= 4)
        {
            ReadOnlySpan<string> names = ["x", "y", "z", "w"];
            var result = new float[max];
            foreach (JsonProperty p in e.EnumerateObject())
            {
                int index = names[..max].IndexOf(p.Name);
                if (index < 0)
                    throw new AssetFormatException($"{where}.{p.Name}: not one of {string.Join(", ", names[..max].ToArray())}");
                result[index] = ReadFloat(p.Value, $"{where}.{p.Name}");
            }
            return result;
        }
        throw new AssetFormatException($"{where}: expected an array of {Count(min, max)} numbers");
    }

    /// <summary>A JSON number as a finite float.</summary>
    public static float ReadFloat(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Number)
            throw new AssetFormatException($"{where}: expected a number");
        float f = e.GetSingle();
        return float.IsFinite(f) ? f : throw new AssetFormatException($"{where}: {e.GetRawText()} is out of the range of a float");
    }

    private static string Count(int min, int max) => min == max ? min.ToString(CultureInfo.InvariantCulture) : $"{min} to {max}";
}
