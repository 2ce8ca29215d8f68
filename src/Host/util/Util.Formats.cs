using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Scripting;

namespace LuaFramework;

/// <summary>Value conversions, time and number formats, and text encodings. Numbers and texts follow the running culture.</summary>
public static partial class Util
{
    public static bool IsNullOrEmpty(string? str) => string.IsNullOrEmpty(str);

    /// <summary>Nothing gives 0; a number rounds to the nearest integer (halves to even); a text parses as a decimal integer.</summary>
    public static int Int(object? o) => Convert.ToInt32(o, CultureInfo.CurrentCulture);

    public static long Long(object? o) => Convert.ToInt64(o, CultureInfo.CurrentCulture);

    /// <summary>As <see cref="Int"/>, to a float rounded to two decimals (halves to even).</summary>
    public static float Float(object? o) => (float)Math.Round(Convert.ToSingle(o, CultureInfo.CurrentCulture), 2, MidpointRounding.ToEven);

    public static string String(object? o) => Convert.ToString(o, CultureInfo.CurrentCulture) ?? "";

    /// <summary>From the engine's random generator: at least <paramref name="min"/>, below <paramref name="max"/>.</summary>
    public static int Random(int min, int max) => HostEngine.Runtime.Random.Range(min, max);

    /// <summary>From the engine's random generator: between the two, both included.</summary>
    public static float RandomF(float min, float max) => HostEngine.Runtime.Random.Range(min, max);

    public static byte[] ToUTF8Bytes(string input) => Utf8NoBom.GetBytes(input);

    public static string FromUTF8Bytes(byte[] input) => Utf8NoBom.GetString(input);

    /// <summary>The bytes of the text in the GB2312 character set.</summary>
    public static byte[] StrEncode(string str) => TextEncodings.Gb2312.GetBytes(str);

    /// <summary>Standard Base64, with padding and without line breaks, of the UTF-8 bytes.</summary>
    public static string Base64(string input) => Convert.ToBase64String(Utf8NoBom.GetBytes(input));

    /// <summary>The bytes as the binding layer's byte buffer: a byte string for scripts.</summary>
    public static LuaBytes ByteToScriptBuffer(byte[] buf) => new(buf);

    public static byte[] ScriptBufferToByte(LuaBytes buffer) => buffer.Buffer;

    /// <summary>Milliseconds since 1970-01-01 UTC, the fraction cut off.</summary>
    public static long GetTime() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>Seconds (or, with false, milliseconds) since 1970-01-01 UTC, rounded to the nearest (halves to even).</summary>
    public static long GetTimeStamp(bool bflag = true)
    {
        var since = DateTime.UtcNow - DateTime.UnixEpoch;
        return Convert.ToInt64(bflag ? since.TotalSeconds : since.TotalMilliseconds);
    }

    /// <summary>Seconds as "D天H小时": whole days, and the rest rounded up to hours; the empty text for a text that is no integer.</summary>
    public static string GetTimeFormat(string time)
    {
        if (!long.TryParse(time, NumberStyles.Integer, CultureInfo.CurrentCulture, out var seconds))
            return "";
        var days = (int)(seconds / 86400);
        var hours = (int)MathF.Ceiling((float)(seconds % 86400) / 3600f);
        return string.Format(CultureInfo.CurrentCulture, "{0}天{1}小时", days, hours);
    }

    /// <summary>
    /// The compact display of an amount of chips: up to 8 characters (the sign counts) with thousands
    /// grouping, then millions "M", billions "B" and trillions "T" with two decimals, by the number of
    /// characters alone; 18 characters or more give "99999.99T".
    /// </summary>
    public static string MergeChip(long value)
    {
        var length = value.ToString(CultureInfo.InvariantCulture).Length;
        return length switch
        {
            <= 8 => string.Format(CultureInfo.CurrentCulture, "{0:N0}", value),
            <= 11 => TwoDecimals(value / 1_000_000.0) + "M",
            <= 14 => TwoDecimals(value / 1_000_000_000.0) + "B",
            <= 17 => TwoDecimals(value / 1_000_000_000_000.0) + "T",
            _ => "99999.99T",
        };
    }

    // The quotient to 15 significant digits (what the conversion to decimal keeps), the second decimal
    // rounded half away from zero: 100.005 gives 100.01, where the double's exact value would give 100.00.
    static string TwoDecimals(double quotient) =>
        Math.Round((decimal)quotient, 2, MidpointRounding.AwayFromZero).ToString("0.00", CultureInfo.CurrentCulture);

    /// <summary>Every byte of the text in the character set <paramref name="mode"/> as "%XX", letters and digits included.</summary>
    public static string UrlEncode(string str, string mode)
    {
        var bytes = TextEncodings.Get(mode).GetBytes(str);
        var text = new StringBuilder(bytes.Length * 3);
        foreach (var b in bytes)
            text.Append('%').Append(b.ToString("X2", CultureInfo.InvariantCulture));
        return text.ToString();
    }

    /// <summary>Every UTF-16 unit from 0x80 up as "\uxxxx" (four lower-case hexadecimal digits).</summary>
    public static string EncodeNonAsciiCharacters(string value)
    {
        var text = new StringBuilder(value.Length);
        foreach (var c in value)
        {
            if (c < 0x80)
                text.Append(c);
            else
                text.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
        }
        return text.ToString();
    }

    /// <summary>Every "\u" and four letters or digits back to its UTF-16 unit; four characters that are not hexadecimal fail.</summary>
    public static string DecodeEncodedNonAsciiCharacters(string value) =>
        EscapedUnit().Replace(value, m => ((char)int.Parse(m.Groups["Value"].Value, NumberStyles.HexNumber, CultureInfo.InvariantCulture)).ToString());

    [GeneratedRegex(@"\\u(?<Value>[a-zA-Z0-9]{4})")]
    private static partial Regex EscapedUnit();

    /// <summary>
    /// The item lines of section <paramref name="sections"/> of an ini-style text with CR line ends: its
    /// non-empty lines, trimmed, each ended by "\n", up to the next line holding both "[" and "]".
    /// </summary>
    public static string GetAllSectionsItems(string fileStrs, string sections)
    {
        var header = "[" + sections + "]";
        var result = new StringBuilder();
        var inside = false;
        foreach (var piece in fileStrs.Split('\r'))
        {
            var trimmed = piece.Trim();
            if (inside)
            {
                if (piece.Contains('[') && piece.Contains(']'))
                    inside = false;
                else if (trimmed.Length > 0)
                    result.Append(trimmed).Append('\n');
            }
            if (trimmed == header)
                inside = true;
        }
        return result.ToString();
    }

    static readonly UTF8Encoding Utf8NoBom = new(false);

    /// <summary>The runtime's code-page encodings (GB2312 among them), registered on first use.</summary>
    static class TextEncodings
    {
        public static readonly Encoding Gb2312;

        static TextEncodings()
        {
            Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
            Gb2312 = Encoding.GetEncoding("GB2312");
        }

        /// <exception cref="ArgumentException">No character set has that name.</exception>
        public static Encoding Get(string name) => Encoding.GetEncoding(name);
    }
}
