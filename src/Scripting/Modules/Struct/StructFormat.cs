/*
 * Converts Lua values to binary and back by a format string, and computes packed sizes. Pack,
 * Unpack and Size run the same loop: NextItem parses one item and updates a Header kept by the
 * caller, AlignmentGap finds the padding before that item, and the loop then writes, reads or
 * counts it. Byte order and alignment therefore apply from where they appear in the format onward.
 * No state outlives a call, and failures surface as StructException. LuaNumber supplies the number
 * and string coercions applied to packed arguments.
 */
using System.Buffers.Binary;
using System.Globalization;

namespace Scripting.Modules.Struct;

/// <summary>A failure of a struct call; its message is what the calling script sees.</summary>
public sealed class StructException(string message) : Exception(message);

/// <summary>
/// A Lua value that is neither a number, a string nor nil (a table, a function...), known only by
/// its type name so that error messages can name it.
/// </summary>
public sealed record OpaqueLuaValue(string TypeName);

/// <summary>
/// The binary pack format of the <c>struct</c> module. Values are Lua values in neutral form:
/// <c>null</c> (nil), <see cref="double"/> (number), <see cref="byte"/>[] (string),
/// <see cref="bool"/> or <see cref="OpaqueLuaValue"/>.
/// </summary>
public static class StructFormat
{
    // Sizes and alignment of the native C types on the 64-bit targets we run on.
    private const int ShortSize = 2, IntSize = 4, LongSize = 8, SizeTSize = 8;
    /// <summary>
    /// Alignment taken by a '!' that has no number after it.
    /// </summary>
    private const int NativeAlign = 8;
    /// <summary>
    /// Also the size of the stack buffer in PutInteger, which relies on NextItem having rejected
    /// anything larger.
    /// </summary>
    private const int MaxIntSize = 32;

    /// <summary>
    /// Passed by reference to NextItem so that a change made by one option stays in force for later
    /// items.
    /// </summary>
    private struct Header
    {
        public bool Little;  // byte order of every integer and float that follows
        public int Align;    // largest alignment applied to an item; 1 means packed
    }

    /// <summary>
    /// Size is in bytes. It is 0 for 's' and 'c0', whose length comes from the value or the data
    /// instead of the format.
    /// </summary>
    private readonly record struct Item(char Option, int Size);

    /// <summary>Packs <paramref name="args"/> (the values after the format) by <paramref name="format"/>.</summary>
    public static byte[] Pack(string format, ReadOnlySpan<object?> args)
    {
        var h = new Header { Little = BitConverter.IsLittleEndian, Align = 1 };
        var output = new List<byte>(32);
        int argIndex = 0;
        int fpos = 0;
        while (NextItem(format, ref fpos, ref h, out var item))
        {
            // Computed before argIndex advances, so errors name the right argument. Options that
            // take no value, such as 'x', leave argIndex alone.
            int arg = argIndex + 2; // the format is argument #1
            // Padding depends on the bytes written so far, so it has to go in before the item
            // itself.
            Pad(output, AlignmentGap(output.Count, h, item));
            switch (item.Option)
            {
                case 'x':
                    output.Add(0);
                    break;
                case 'b': case 'B': case 'h': case 'H': case 'l': case 'L': case 'T': case 'i': case 'I':
                {
                    double d = CheckNumber(Arg(args, argIndex++), arg, "pack");
                    // The sign travels separately because the bits alone are ambiguous: a number
                    // of 2^63 or more has the same top bit as a negative one, yet needs zero bytes
                    // beyond the eighth.
                    PutInteger(output, ToIntegerBits(d, arg), d < 0, h.Little, item.Size);
                    break;
                }
                case 'f':
                {
                    // Narrowing to single precision loses digits that a float cannot hold; 'd'
                    // keeps the double's exact bits.
                    int bits = BitConverter.SingleToInt32Bits((float)CheckNumber(Arg(args, argIndex++), arg, "pack"));
                    PutInteger(output, (uint)bits, false, h.Little, 4);
                    break;
                }
                case 'd':
                {
                    long bits = BitConverter.DoubleToInt64Bits(CheckNumber(Arg(args, argIndex++), arg, "pack"));
                    PutInteger(output, (ulong)bits, false, h.Little, 8);
                    break;
                }
                case 'c':
                {
                    byte[] s = CheckString(Arg(args, argIndex++), arg, "pack");
                    // 'c0' writes the whole string without any length, so the format has to store
                    // the length just before it if Unpack is to read it back with 'c0'. With a
                    // count, a longer string is cut to it and a shorter one is refused.
                    int n = item.Size == 0 ? s.Length : item.Size;
                    if (s.Length < n)
                        throw ArgError(arg, "pack", "string too short");
                    output.AddRange(s.AsSpan(0, n));
                    break;
                }
                case 's':
                {
                    byte[] s = CheckString(Arg(args, argIndex++), arg, "pack");
                    // Unpack ends an 's' at the first zero byte, so a zero inside the string would
                    // cut it short on reading.
                    if (Array.IndexOf(s, (byte)0) >= 0)
                        throw ArgError(arg, "pack", "string contains zeros");
                    output.AddRange(s);
                    output.Add(0);
                    break;
                }
            }
        }
        return output.ToArray();
    }

    /// <summary>
    /// Reads the values of <paramref name="format"/> from <paramref name="data"/>, starting at the
    /// 1-based position <paramref name="init"/> (negative counts from the end). Returns the values and
    /// the 1-based position after the last byte read.
    /// </summary>
    public static (List<object> Values, long Next) Unpack(string format, ReadOnlySpan<byte> data, long init = 1)
    {
        long ld = data.Length;
        // Turns init into a 0-based offset. With 5 bytes, 1 gives 0, -1 gives 4 (the last byte),
        // and both 0 and -6 give -1, which is rejected below. An offset equal to the length is
        // accepted and leaves nothing to read.
        long pos = (init >= 0 ? init : (-init > ld ? 0 : ld + init + 1)) - 1;
        if (pos < 0 || pos > ld)
            throw ArgError(3, "unpack", "offset out of range");

        var h = new Header { Little = BitConverter.IsLittleEndian, Align = 1 };
        var values = new List<object>();
        int fpos = 0;
        while (NextItem(format, ref fpos, ref h, out var item))
        {
            // Alignment counts from the start of data, not from init. The gap may carry pos past
            // the end, which the length check below catches.
            pos += AlignmentGap((int)pos, h, item);
            int size = item.Size;
            // Must run before the length check, which needs the real size.
            if (item.Option == 'c' && size == 0)
                size = TakePreviousSize(values);
            // An 's' has no known size yet, so it does its own end check when it looks for the
            // terminator. For other items this check also guarantees that the slice below starts
            // inside the data.
            if (item.Option != 's' && size > ld - pos)
                throw ArgError(2, "unpack", "data string too short");
            var at = data.Slice((int)pos);
            switch (item.Option)
            {
                // Yields no value; the byte is passed over when size is added to pos.
                case 'x':
                    break;
                case 'b': case 'h': case 'l': case 'i':
                    values.Add(GetInteger(at, h.Little, size, signed: true));
                    break;
                case 'B': case 'H': case 'L': case 'T': case 'I':
                    values.Add(GetInteger(at, h.Little, size, signed: false));
                    break;
                case 'f':
                {
                    uint bits = h.Little ? BinaryPrimitives.ReadUInt32LittleEndian(at) : BinaryPrimitives.ReadUInt32BigEndian(at);
                    values.Add((double)BitConverter.Int32BitsToSingle((int)bits));
                    break;
                }
                case 'd':
                {
                    ulong bits = h.Little ? BinaryPrimitives.ReadUInt64LittleEndian(at) : BinaryPrimitives.ReadUInt64BigEndian(at);
                    values.Add(BitConverter.Int64BitsToDouble((long)bits));
                    break;
                }
                case 'c':
                    values.Add(at.Slice(0, size).ToArray());
                    break;
                case 's':
                {
                    int zero = at.IndexOf((byte)0);
                    if (zero < 0)
                        throw new StructException("unfinished string in data");
                    values.Add(at.Slice(0, zero).ToArray());
                    // The item's size was 0, so set it to the text plus its terminator to move pos
                    // past both.
                    size = zero + 1;
                    break;
                }
            }
            pos += size;
        }
        // Back to 1-based, so the result can serve as init for a following call.
        return (values, pos + 1);
    }

    /// <summary>The number of bytes <paramref name="format"/> packs into; fixed-size options only.</summary>
    public static long Size(string format)
    {
        var h = new Header { Little = BitConverter.IsLittleEndian, Align = 1 };
        long pos = 0;
        int fpos = 0;
        while (NextItem(format, ref fpos, ref h, out var item))
        {
            // The length of these two depends on the value, so no total can be given.
            if (item.Option == 's' || (item.Option == 'c' && item.Size == 0))
                throw ArgError(1, "size", $"option '{(item.Option == 's' ? "s" : "c0")}' has no fixed size");
            pos += AlignmentGap((int)Math.Min(pos, int.MaxValue), h, item) + item.Size;
        }
        return pos;
    }

    // Reads the next item, applying every header option (endianness, alignment, spaces) on the way.
    private static bool NextItem(string fmt, ref int p, ref Header h, out Item item)
    {
        // Header options continue the loop, and the first real item returns. False means the
        // format is used up; an unknown character throws only when reached, after earlier items
        // have been handled.
        while (p < fmt.Length)
        {
            char opt = fmt[p++];
            switch (opt)
            {
                case ' ':
                    continue;
                case '<': h.Little = true; continue;
                case '>': h.Little = false; continue;
                case '=': h.Little = BitConverter.IsLittleEndian; continue;
                case '!':
                {
                    int a = ReadNumber(fmt, ref p, NativeAlign);
                    // A power of two has a single bit set, so a & (a - 1) is 0: 8 & 7 is 0, but 6
                    // & 5 is 4. Zero passes that test and needs the separate check.
                    if (a <= 0 || (a & (a - 1)) != 0)
                        throw new StructException($"alignment {a} is not a power of 2");
                    h.Align = a;
                    continue;
                }
                case 'x': case 'b': case 'B': item = new Item(opt, 1); return true;
                case 'h': case 'H': item = new Item(opt, ShortSize); return true;
                case 'l': case 'L': item = new Item(opt, LongSize); return true;
                case 'T': item = new Item(opt, SizeTSize); return true;
                case 'f': item = new Item(opt, 4); return true;
                case 'd': item = new Item(opt, 8); return true;
                case 's': item = new Item(opt, 0); return true;
                // A bare 'c' is one byte, while an explicit 'c0' keeps size 0 as the marker for a
                // variable length.
                case 'c': item = new Item(opt, ReadNumber(fmt, ref p, 1)); return true;
                case 'i': case 'I':
                {
                    int n = ReadNumber(fmt, ref p, IntSize);
                    if (n < 1 || n > MaxIntSize)
                        throw new StructException($"integral size {n} is out of limits [1,{MaxIntSize}]");
                    item = new Item(opt, n);
                    return true;
                }
                default:
                    throw new StructException($"invalid format option '{opt}'");
            }
        }
        item = default;
        return false;
    }

    /// <summary>
    /// Reads decimal digits at p and leaves p after them. Without a digit it returns the fallback
    /// and p stays put, so an explicit 0 remains distinct from no number.
    /// </summary>
    private static int ReadNumber(string fmt, ref int p, int fallback)
    {
        if (p >= fmt.Length || !char.IsAsciiDigit(fmt[p]))
            return fallback;
        long n = 0;
        while (p < fmt.Length && char.IsAsciiDigit(fmt[p]))
        {
            n = n * 10 + (fmt[p++] - '0');
            // Checked after each digit, so the long itself cannot overflow however many digits
            // follow.
            if (n > int.MaxValue)
                throw new StructException("size in format is too large");
        }
        return (int)n;
    }

    /// <summary>
    /// Bytes needed to bring len to a multiple of the item's size, capped at the header's
    /// alignment. With "!4" and a 4-byte item, len 5 gives (4 - 1) &amp; 3 = 3, and len 8 gives (4
    /// - 0) &amp; 3 = 0. The final mask turns a full step into no padding.
    /// </summary>
    private static int AlignmentGap(int len, Header h, Item item)
    {
        int size = item.Size;
        if (size <= 1 || item.Option == 'c' || item.Option == 's')
            return 0;
        if (size > h.Align)
            size = h.Align;
        // Tested after the cap, so 'i3' passes while packed, where size becomes 1, but fails under
        // "!4".
        if ((size & (size - 1)) != 0)
            throw new StructException("format asks for alignment not power of 2");
        return (size - (len & (size - 1))) & (size - 1);
    }

    private static void Pad(List<byte> output, int n)
    {
        for (int i = 0; i < n; i++)
            output.Add(0);
    }

    /// <summary>
    /// Drops any fraction toward zero and returns two's complement bits, so -1 becomes all ones.
    /// NaN fails both comparisons and, like the infinities, ends in the error.
    /// </summary>
    private static ulong ToIntegerBits(double d, int arg)
    {
        if (d >= 0)
        {
            // The bound is 2^64 and is excluded, because ulong's largest value is one less and has
            // no exact double.
            if (d < 18446744073709551616.0)
                return (ulong)d;
        }
        else if (d >= -9223372036854775808.0)
        {
            // Goes through long because casting a negative double straight to ulong gives no
            // dependable result.
            return (ulong)(long)d;
        }
        throw ArgError(arg, "pack", "number has no integer representation");
    }

    /// <summary>
    /// Writes the low size bytes of bits. Higher bytes are dropped, so 300 (0x12C) packed as one
    /// byte becomes 0x2C, or 44. Bytes beyond the eighth are filled by sign.
    /// </summary>
    private static void PutInteger(List<byte> output, ulong bits, bool negative, bool little, int size)
    {
        Span<byte> buf = stackalloc byte[MaxIntSize];
        byte fill = negative ? (byte)0xFF : (byte)0;
        for (int i = 0; i < size; i++)
        {
            byte b = i < 8 ? (byte)(bits >> (8 * i)) : fill;
            // i counts from the least significant byte, so big-endian order stores it from the far
            // end.
            buf[little ? i : size - 1 - i] = b;
        }
        output.AddRange(buf.Slice(0, size));
    }

    /// <summary>
    /// Gathers up to eight low bytes, then widens by sign. The result is a double, so values beyond
    /// 2^53 may be rounded.
    /// </summary>
    private static double GetInteger(ReadOnlySpan<byte> at, bool little, int size, bool signed)
    {
        ulong v = 0;
        int low = Math.Min(size, 8);
        for (int i = 0; i < low; i++)
            v |= (ulong)at[little ? i : size - 1 - i] << (8 * i);
        if (size < 8)
        {
            if (signed)
            {
                // Moves the value's top bit to bit 63, then shifts back arithmetically to copy the
                // sign down. One byte 0xFF shifts by 56 each way and gives -1; 0x7F stays 127.
                int shift = 64 - 8 * size;
                return (long)(v << shift) >> shift;
            }
            return v;
        }
        if (size > 8)
        {
            // Bytes past the eighth may only repeat the sign; anything else means the value needs
            // more than 64 bits.
            byte fill = signed && (long)v < 0 ? (byte)0xFF : (byte)0;
            for (int i = 8; i < size; i++)
            {
                if (at[little ? i : size - 1 - i] != fill)
                    throw new StructException($"{size}-byte integer does not fit into Lua Integer");
            }
        }
        return signed ? (long)v : (double)v;
    }

    /// <summary>
    /// Removes the last unpacked number and uses it as the length for 'c0', so the length is
    /// missing from the results: "bc0" on the bytes 3, 'a', 'b', 'c' returns just "abc".
    /// </summary>
    private static int TakePreviousSize(List<object> values)
    {
        if (values.Count == 0 || values[^1] is not double d)
            throw ArgError(1, "unpack", "format 'c0' needs a previous size");
        values.RemoveAt(values.Count - 1);
        // The previous item may have been a float, so fractions, NaN and infinities are refused
        // here. The caller then checks the length against the remaining data.
        if (d < 0 || d > int.MaxValue || d != Math.Floor(d))
            throw ArgError(1, "unpack", "size for 'c0' is not a valid length");
        return (int)d;
    }

    /// <summary>
    /// Keeps an absent argument apart from an explicit nil, so errors can say "no value" or "nil".
    /// </summary>
    private static object? Arg(ReadOnlySpan<object?> args, int i) => i < args.Length ? args[i] : Missing.Value;

    /// <summary>
    /// Strings that read as Lua numbers are accepted too, so "0x10" packs as 16.
    /// </summary>
    private static double CheckNumber(object? v, int arg, string fn)
    {
        switch (v)
        {
            case double d:
                return d;
            case byte[] s when LuaNumber.TryParse(s, out double parsed):
                return parsed;
        }
        throw ArgError(arg, fn, $"number expected, got {TypeName(v)}");
    }

    /// <summary>
    /// Numbers are accepted as their Lua text, so 3 packs as the string "3".
    /// </summary>
    private static byte[] CheckString(object? v, int arg, string fn) => v switch
    {
        byte[] s => s,
        double d => System.Text.Encoding.ASCII.GetBytes(LuaNumber.Format(d)),
        _ => throw ArgError(arg, fn, $"string expected, got {TypeName(v)}"),
    };

    /// <summary>
    /// Names values as Lua does in error messages; Missing has to be matched here because it stands
    /// in for absent arguments.
    /// </summary>
    private static string TypeName(object? v) => v switch
    {
        null => "nil",
        Missing => "no value",
        bool => "boolean",
        double => "number",
        byte[] => "string",
        OpaqueLuaValue o => o.TypeName,
        _ => v.GetType().Name,
    };

    private static StructException ArgError(int arg, string fn, string message) =>
        new($"bad argument #{arg} to '{fn}' ({message})");

    // Stands for an argument past the last one given, which Lua reports as "no value".
    private sealed class Missing
    {
        public static readonly Missing Value = new();
    }
}

/// <summary>Lua's own conversions between numbers and their text.</summary>
internal static class LuaNumber
{
    /// <summary>Lua's string-to-number coercion: decimal or hexadecimal, surrounding spaces allowed.</summary>
    public static bool TryParse(ReadOnlySpan<byte> s, out double value)
    {
        // Latin-1 maps each byte to one character, so decoding cannot fail and odd bytes are
        // simply refused by the parsing below.
        string text = System.Text.Encoding.Latin1.GetString(s).Trim(' ', '\t', '\n', '\r', '\f', '\v');
        value = 0;
        if (text.Length == 0)
            return false;
        bool negative = text[0] == '-';
        string body = text[0] is '-' or '+' ? text[1..] : text;
        if (body.StartsWith("0x", StringComparison.OrdinalIgnoreCase))
        {
            // The hex style accepts neither a sign nor a prefix, which is why both were split off
            // above. "-0x10" gives -16, while a bare "0x" or more than 64 bits fails.
            if (!ulong.TryParse(body.AsSpan(2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ulong hex))
                return false;
            value = negative ? -(double)hex : hex;
            return true;
        }
        // Keeps out words such as "nan" and "infinity", which double.TryParse would accept, and
        // doubled signs.
        if (body.Length == 0 || !(char.IsAsciiDigit(body[0]) || body[0] == '.'))
            return false;
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>The text Lua gives a number ("%.14g").</summary>
    public static string Format(double d)
    {
        if (double.IsNaN(d)) return d < 0 ? "-nan" : "nan";
        if (double.IsInfinity(d)) return d < 0 ? "-inf" : "inf";
        // Whole numbers in this range fit a long exactly and print without a point or exponent.
        if (d == Math.Floor(d) && Math.Abs(d) < 1e15)
            return ((long)d).ToString(CultureInfo.InvariantCulture);
        string g = d.ToString("G14", CultureInfo.InvariantCulture);
        int e = g.IndexOf('E');
        if (e < 0)
            return g;
        // C prints at least two exponent digits with an explicit sign: 1e+20, 1e-05.
        string mantissa = g[..e];
        string exp = g[(e + 1)..];
        char sign = exp[0] == '-' ? '-' : '+';
        // Strips the sign, then pads to two digits, so an exponent of 5 becomes "05" and 100 stays
        // as it is.
        string digits = exp.TrimStart('+', '-').PadLeft(2, '0');
        return $"{mantissa}e{sign}{digits}";
    }
}
