/*
 * Turns script values, descriptor default texts and decoded integers into one another's forms,
 * using boxed bool, double, long, ulong and byte[] as the neutral values, with text as byte[].
 * Integers from a script come in as Int128, so that signed and unsigned 64-bit values share one
 * type until they are reduced to wire bits. For default tables, PbState.Defaults asks for the
 * declared default first and for the zero value only in proto3 types; PbScript then pushes the
 * results to Lua. Nothing here keeps state, but defaults depend on the options and loaded types of
 * the PbState passed in, which is why PbState caches them per generation.
 */
using System.Globalization;
using System.Text;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Scripting.Modules.Pb;

/// <summary>Conversions between neutral Lua values and field values.</summary>
internal static class PbValues
{
    private static readonly Int128 MinInt64 = long.MinValue;
    private static readonly Int128 MaxUInt64 = ulong.MaxValue;

    /// <summary>
    /// An integer from its text ("123", "-0x7b", "#123", "#0x7B"), between -2^63 and 2^64-1; null when
    /// the text is no such integer.
    /// </summary>
    public static Int128? ParseInteger(ReadOnlySpan<byte> text)
    {
        // Prefixes are taken in a fixed order: white space, '#', sign, then 0x. So "#-5" gives -5,
        // while "-#5" leaves '#' among the digits and gives null.
        var s = text.Trim(" \t\r\n"u8);
        if (s.StartsWith("#"u8)) s = s[1..];
        bool negative = false;
        if (s.StartsWith("-"u8)) { negative = true; s = s[1..]; }
        else if (s.StartsWith("+"u8)) s = s[1..];
        ulong magnitude = 0;
        if (s.StartsWith("0x"u8) || s.StartsWith("0X"u8))
        {
            s = s[2..];
            // Sixteen hex digits fill a ulong exactly, so the shift below cannot lose bits.
            // Leading zeros count towards the limit, unlike in decimal text.
            if (s.Length is 0 or > 16)
                return null;
            foreach (byte c in s)
            {
                int v = HexValue(c);
                if (v < 0)
                    return null;
                magnitude = magnitude << 4 | (uint)v;
            }
        }
        else
        {
            if (s.Length == 0)
                return null;
            foreach (byte c in s)
            {
                if (c is < (byte)'0' or > (byte)'9')
                    return null;
                // The product is formed in 128 bits and checked before narrowing; in a ulong,
                // 18446744073709551616 would wrap to 0 instead of being refused.
                UInt128 next = (UInt128)magnitude * 10 + (uint)(c - '0');
                if (next > ulong.MaxValue)
                    return null;
                magnitude = (ulong)next;
            }
        }
        // Negating as Int128 lets the range check see the true value: "-9223372036854775808"
        // passes, and one less gives null.
        Int128 value = negative ? -(Int128)magnitude : magnitude;
        return value < MinInt64 || value > MaxUInt64 ? null : value;
    }

    /// <summary>An integral double between -2^63 and 2^64 as an integer; null for any other number.</summary>
    public static Int128? FromNumber(double d)
    {
        // NaN fails the first test because it is unequal even to itself, and the infinities fail
        // the range tests. The upper bound is exclusive because ulong.MaxValue has no exact
        // double; the nearest one is 2^64, already out of range.
        if (d != Math.Floor(d) || d < -9223372036854775808.0 || d >= 18446744073709551616.0)
            return null;
        return d < 0 ? (Int128)(long)d : (Int128)(ulong)d;
    }

    /// <summary>The 64 bits a wire integer carries for a value in range.</summary>
    public static ulong Bits(Int128 value) => value < 0 ? unchecked((ulong)(long)value) : (ulong)value;

    public static bool Is32Bit(FieldType t) =>
        t is FieldType.Int32 or FieldType.Uint32 or FieldType.Sint32 or FieldType.Fixed32 or FieldType.Sfixed32
            or FieldType.Enum;

    /// <summary>A decoded 64-bit integer in the form <paramref name="mode"/> asks for.</summary>
    public static object Int64Out(long value, bool unsigned, Int64Mode mode)
    {
        // Values that fit 32 bits stay numbers in all modes. The signed range runs up to
        // uint.MaxValue, so 4294967295 stays a number while 4294967296 becomes "#4294967296" in a
        // decimal string mode.
        bool fits = unsigned ? (ulong)value <= uint.MaxValue : value is >= int.MinValue and <= uint.MaxValue;
        if (mode == Int64Mode.Number || fits)
            return unsigned && value < 0 ? (object)(ulong)value : value;
        // Hex shows the two's complement bits, so a signed -1 becomes "#0xFFFFFFFFFFFFFFFF".
        // ParseInteger reads that as 2^64-1, and Bits then yields the same 64 bits.
        string digits = mode == Int64Mode.HexString
            ? "0x" + ((ulong)value).ToString("X", CultureInfo.InvariantCulture)
            : unsigned ? ((ulong)value).ToString(CultureInfo.InvariantCulture) : value.ToString(CultureInfo.InvariantCulture);
        return Encoding.ASCII.GetBytes("#" + digits);
    }

    /// <summary>The declared default of a field as a Lua value; null when none is declared.</summary>
    public static object? DeclaredDefault(PbField f, PbState state)
    {
        // Only null means that no default is declared; an empty text is a declared default, and
        // gives an empty byte[] for a string field.
        if (f.DefaultText is not { } text)
            return null;
        switch (f.Type)
        {
            case FieldType.String:
                return Encoding.UTF8.GetBytes(text);
            case FieldType.Bytes:
                return Unescape(text);
            case FieldType.Bool:
                return text == "true";
            case FieldType.Float or FieldType.Double:
                return text switch
                {
                    "inf" => double.PositiveInfinity,
                    "-inf" => double.NegativeInfinity,
                    "nan" => double.NaN,
                    _ => double.Parse(text, CultureInfo.InvariantCulture),
                };
            case FieldType.Enum:
                if (state.Options.EnumAsName)
                    return Encoding.UTF8.GetBytes(text);
                // The name itself is the fallback when the enum type is not loaded or has no value
                // of that name.
                return state.Find(f.TypeName!)?.EnumValue(text) is int n ? (long)n : Encoding.UTF8.GetBytes(text);
            case FieldType.Uint64 or FieldType.Fixed64:
                // The cast carries the bits through a long: 18446744073709551615 travels as -1,
                // and the unsigned flag makes Int64Out read it as unsigned again.
                return Int64Out((long)ulong.Parse(text, CultureInfo.InvariantCulture), true, state.Options.Int64);
            case FieldType.Int64 or FieldType.Sint64 or FieldType.Sfixed64:
                return Int64Out(long.Parse(text, CultureInfo.InvariantCulture), false, state.Options.Int64);
            default:
                return long.Parse(text, CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The value a field without a declared default reads as.</summary>
    public static object ZeroValue(PbField f, PbState state) => f.Type switch
    {
        FieldType.String or FieldType.Bytes => Array.Empty<byte>(),
        FieldType.Bool => false,
        FieldType.Float or FieldType.Double => 0.0,
        FieldType.Enum => FirstEnumValue(f, state),
        _ => 0L,
    };

    private static object FirstEnumValue(PbField f, PbState state)
    {
        // The zero value of an enum is its first listed value, whatever its number; 0 stands in
        // when the type is not loaded or has no values left.
        var e = state.Find(f.TypeName!);
        if (e is null || e.EnumValues.Count == 0)
            return 0L;
        var (name, number) = e.EnumValues[0];
        return state.Options.EnumAsName ? Encoding.UTF8.GetBytes(name) : (long)number;
    }

    // Defaults of bytes fields are written with C escapes.
    private static byte[] Unescape(string text)
    {
        var output = new List<byte>(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            // A backslash at the very end has nothing to escape and is kept as a byte.
            if (c != '\\' || i + 1 == text.Length)
            {
                output.Add((byte)c);
                continue;
            }
            c = text[++i];
            switch (c)
            {
                case 'n': output.Add((byte)'\n'); break;
                case 'r': output.Add((byte)'\r'); break;
                case 't': output.Add((byte)'\t'); break;
                case 'a': output.Add(7); break;
                case 'b': output.Add(8); break;
                case 'f': output.Add(12); break;
                case 'v': output.Add(11); break;
                case 'x' or 'X':
                {
                    // Takes at most two hex digits and stops at the first other character: "\x4G"
                    // gives byte 4, then 'G'.
                    int v = 0, n = 0;
                    while (n < 2 && i + 1 < text.Length && Uri.IsHexDigit(text[i + 1]))
                    {
                        v = v * 16 + Convert.ToInt32(text[++i].ToString(), 16);
                        n++;
                    }
                    output.Add((byte)v);
                    break;
                }
                case >= '0' and <= '7':
                {
                    // Takes at most three octal digits, the first already in c: "\101" gives 1, 8,
                    // then 65, which is 'A'.
                    int v = c - '0', n = 1;
                    while (n < 3 && i + 1 < text.Length && text[i + 1] is >= '0' and <= '7')
                    {
                        v = v * 8 + (text[++i] - '0');
                        n++;
                    }
                    output.Add((byte)v);
                    break;
                }
                // Any other escaped character stands for itself, which covers the backslash and
                // both quotes.
                default: output.Add((byte)c); break;
            }
        }
        return [.. output];
    }

    /// <summary>Bytes as upper-case hexadecimal pairs separated by spaces.</summary>
    public static string ToHex(ReadOnlySpan<byte> data)
    {
        var sb = new StringBuilder(data.Length * 3);
        foreach (byte b in data)
        {
            if (sb.Length > 0) sb.Append(' ');
            sb.Append(b.ToString("X2", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>The bytes of hexadecimal text; white space between digits is ignored.</summary>
    public static byte[] FromHex(ReadOnlySpan<byte> text)
    {
        var output = new List<byte>(text.Length / 2);
        // The first digit of a pair waits here; -1 means none is waiting. White space leaves it
        // alone, so "4 1" gives the single byte 0x41, and the output of ToHex reads back
        // unchanged.
        int high = -1;
        foreach (byte c in text)
        {
            if (c is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n')
                continue;
            int v = HexValue(c);
            if (v < 0)
                throw new PbException($"invalid hex digit '{(char)c}'");
            if (high < 0)
            {
                high = v;
            }
            else
            {
                output.Add((byte)(high << 4 | v));
                high = -1;
            }
        }
        // A digit still waiting at the end has no partner, as in "ABC", so the whole text is
        // refused.
        if (high >= 0)
            throw new PbException("odd number of hex digits");
        return [.. output];
    }

    /// <summary>
    /// Gives -1 for a byte that is no hex digit; callers must test for it before shifting the
    /// result into a value.
    /// </summary>
    private static int HexValue(byte c) => c switch
    {
        >= (byte)'0' and <= (byte)'9' => c - '0',
        >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
        _ => -1,
    };
}
