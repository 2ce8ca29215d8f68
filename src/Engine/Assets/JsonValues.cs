using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Engine.Assets;

/// <summary>Readers of the small value forms that material, template and scene files share.</summary>
internal static class JsonValues
{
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
                if (item.ValueKind != JsonValueKind.Number)
                    throw new AssetFormatException($"{where}[{i}]: expected a number");
                result[i++] = item.GetSingle();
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
                if (p.Value.ValueKind != JsonValueKind.Number)
                    throw new AssetFormatException($"{where}.{p.Name}: expected a number");
                result[index] = p.Value.GetSingle();
            }
            return result;
        }
        throw new AssetFormatException($"{where}: expected an array of {Count(min, max)} numbers");
    }

    private static string Count(int min, int max) => min == max ? min.ToString(CultureInfo.InvariantCulture) : $"{min} to {max}";
}
