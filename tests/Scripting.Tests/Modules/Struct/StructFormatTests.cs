/*
 * Tests StructFormat directly from C#, without a Lua state. Lua numbers are passed as doubles and
 * Lua strings as byte arrays, and unpacked values come back in the same forms. Three case tables
 * feed the theories: exact bytes for packing, formats that must survive a round trip, and calls
 * that must fail with a given message. The remaining tests cover start positions, `c0` lengths and
 * sizes. Positions are 1-based, so the next position after reading everything is the length plus
 * one.
 */
using System.Text;
using Scripting.Modules.Struct;

namespace Scripting.Tests.Modules.Struct;

public class StructFormatTests
{
    /// <summary>
    /// Spaces are removed so that expected bytes can be grouped by item.
    /// </summary>
    private static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));
    /// <summary>
    /// Latin1 maps each character up to U+00FF to one byte, which keeps string lengths equal to
    /// byte counts.
    /// </summary>
    private static byte[] Str(string s) => Encoding.Latin1.GetBytes(s);

    // format, values, expected bytes (hex)
    public static TheoryData<string, object[], string> PackCases => new()
    {
        { "<b", [-2.0], "FE" },
        { "<B", [200.0], "C8" },
        { "<B", [300.0], "2C" },            // wraps like a C cast
        { "<h", [-2.0], "FEFF" },
        { ">h", [-2.0], "FFFE" },
        { "<H", [0xBEEF * 1.0], "EFBE" },
        { "<i", [1.0], "01000000" },
        { ">i", [1.0], "00000001" },
        { "<i3", [-1.0], "FFFFFF" },
        { ">I3", [0x010203 * 1.0], "010203" },
        { "<l", [-1.0], "FFFFFFFFFFFFFFFF" },
        { "<T", [5.0], "0500000000000000" },
        { "<I10", [1.0], "01000000000000000000" },
        { "<i10", [-1.0], "FFFFFFFFFFFFFFFFFFFF" },
        { "<i8", [9007199254740993.0], "0000000000002000" }, // the double nearest 2^53+1 is 2^53
        { "<L", [18446744073709549568.0], "00F8FFFFFFFFFFFF" },
        { ">f", [1.5], "3FC00000" },
        { "<d", [-2.0], "00000000000000C0" },
        { "c3", [new byte[] { 0x61, 0x62, 0x63, 0x64 }], "616263" },
        { "c0", [new byte[] { 0x61, 0x62 }], "6162" },
        { "s", [new byte[] { 0x61 }], "6100" },
        { "<b x h", [1.0, 2.0], "01000200" },
        { "c2", [12.0], "3132" },          // numbers are strings where a string is asked for
        { "<i", [Str("0x10")], "10000000" }, // and numeric strings numbers
        // alignment: every item aligns to min(its size, the limit) from the start of the buffer
        { "<!4 b i", [1.0, 2.0], "0100000002000000" },
        { "<!2 b i", [1.0, 2.0], "01000200 0000" },
        { "<! b d", [1.0, 2.0], "0100000000000000 0000000000000040" },
        { "<!8 b h b i b d", [1.0, 2.0, 3.0, 4.0, 5.0, 6.0], "01000200 03000000 04000000 05000000 00000000 00001840" },
        { "<!4 b c3 s", [1.0, Str("xyz"), Str("q")], "01 78797A 7100" }, // strings never align
        { "<!4 b", [1.0], "01" },
    };

    /// <summary>
    /// In `&lt;!8 b h b i b d` the items start at offsets 0, 2, 4, 8, 12 and 16, each a multiple of
    /// its own size, with zeros filling the gaps. With `!2` an `i` aligns to 2 instead of 4, so it
    /// starts at offset 2. Integers wider than 8 bytes are sign-extended, so -1 as `i10` is ten FF
    /// bytes. 300 as `B` is 0x12C and keeps only 2C. `c3` cuts a longer string, `c0` writes all of
    /// it, and `s` adds a zero byte.
    /// </summary>
    [Theory]
    [MemberData(nameof(PackCases))]
    public void Pack_writes_each_letter_with_its_size_order_and_alignment(string format, object[] values, string expected)
    {
        Assert.Equal(Hex(expected), StructFormat.Pack(format, values!));
    }

    // Every fixed-size format of PackCases except the wrapping and coercing ones unpacks to what was packed.
    public static TheoryData<string, object[]> RoundTrips => new()
    {
        { "<b B h H i I l L T", [-5.0, 250.0, -300.0, 60000.0, -70000.0, 4000000000.0, -1e15, 1e15, 77.0] },
        { ">b B h H i I l L T", [-5.0, 250.0, -300.0, 60000.0, -70000.0, 4000000000.0, -1e15, 1e15, 77.0] },
        { "!8 b d b l h i1 i2 i4 i8 I16", [1.0, 0.25, 2.0, -3.0, 4.0, -1.0, -2.0, -3.0, -4.0, 123456789.0] },
        { "<i16 I16", [-4.0, 4.0] },
        { ">f d", [0.5, Math.PI] },
        { "<c3 s c1 B", [Str("abc"), Str("hello"), Str("z"), 9.0] },
    };

    /// <summary>
    /// The numbers are chosen so that their target type holds them exactly: 0.5 fits a float, and
    /// 1e15 is below 2^53. Otherwise the comparison with the original doubles would fail.
    /// </summary>
    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void Unpack_reads_back_what_pack_wrote_and_returns_the_next_position(string format, object[] values)
    {
        byte[] packed = StructFormat.Pack(format, values!);
        var (read, next) = StructFormat.Unpack(format, packed);
        Assert.Equal(values, read.ToArray());
        Assert.Equal(packed.Length + 1, next);
    }

    [Fact]
    public void Unpack_starts_at_the_given_position_and_counts_negative_positions_from_the_end()
    {
        // With five bytes, position -2 is 5 - 2 + 1 = 4, so the second `h` is read and the next
        // position is 6.
        byte[] data = Hex("FF 0100 0200");
        var (values, next) = StructFormat.Unpack("<h", data, 2);
        Assert.Equal([1.0], values);
        Assert.Equal(4, next);
        (values, next) = StructFormat.Unpack("<h", data, -2);
        Assert.Equal([2.0], values);
        Assert.Equal(6, next);
        // alignment counts from the start of the data, not from the start position
        (values, _) = StructFormat.Unpack("<!2 h", Hex("FF FF 0300"), 2);
        // Position 2 is offset 1, which is padded to offset 2, giving 03 00. Alignment relative to
        // the start position would read FF 03, which is 1023.
        Assert.Equal([3.0], values);
    }

    [Fact]
    public void Unpack_c0_takes_its_length_from_the_number_read_before_it()
    {
        // The 3 read by `B` is used up as the length and does not appear in the results. Five
        // bytes are consumed, so the next position is 6.
        var (values, next) = StructFormat.Unpack("B c0 B", Hex("03 616263 07"));
        Assert.Equal([Str("abc"), 7.0], values);
        Assert.Equal(6, next);
    }

    [Fact]
    public void Size_counts_alignment_padding()
    {
        // `!8 b d f` puts `d` at 8 and `f` at 16, ending at 20; without `!` nothing is padded. In
        // `!2 i3 i` the limit lowers the alignment of `i3` to 2, and one padding byte brings `i`
        // to offset 4.
        Assert.Equal(0, StructFormat.Size(""));
        Assert.Equal(8 + 8 + 4, StructFormat.Size("!8 b d f"));
        Assert.Equal(1 + 8 + 4, StructFormat.Size("b d f"));
        Assert.Equal(7, StructFormat.Size("c7"));
        Assert.Equal(3 + 1 + 4, StructFormat.Size("!2 i3 i"));
    }

    /// <summary>
    /// Calls are wrapped in delegates so that they throw inside the assertion and not while this
    /// table is being built. Argument numbers count the format as #1, so the first packed value is
    /// #2. `!8 i3` fails where `!2 i3` works, because min(3, 8) is 3 and not a power of 2. The `i9`
    /// data encodes 2^64, one more than 8 bytes can hold; the `i16` round trip of -4 passes because
    /// its upper bytes only repeat the sign.
    /// </summary>
    public static TheoryData<Func<object>, string> Errors => new()
    {
        { () => StructFormat.Pack("i", []), "bad argument #2 to 'pack' (number expected, got no value)" },
        { () => StructFormat.Pack("b i", [1.0, Str("x")]), "bad argument #3 to 'pack' (number expected, got string)" },
        { () => StructFormat.Pack("i", [new OpaqueLuaValue("table")]), "bad argument #2 to 'pack' (number expected, got table)" },
        { () => StructFormat.Pack("s", [null]), "bad argument #2 to 'pack' (string expected, got nil)" },
        { () => StructFormat.Pack("i", [double.NaN]), "bad argument #2 to 'pack' (number has no integer representation)" },
        { () => StructFormat.Pack("i", [1e20]), "bad argument #2 to 'pack' (number has no integer representation)" },
        { () => StructFormat.Pack("c4", [Str("abc")]), "bad argument #2 to 'pack' (string too short)" },
        { () => StructFormat.Pack("s", [Str("a\0b")]), "bad argument #2 to 'pack' (string contains zeros)" },
        { () => StructFormat.Pack("y", []), "invalid format option 'y'" },
        { () => StructFormat.Pack("i33", [1.0]), "integral size 33 is out of limits [1,32]" },
        { () => StructFormat.Pack("i0", [1.0]), "integral size 0 is out of limits [1,32]" },
        { () => StructFormat.Pack("!3 i", [1.0]), "alignment 3 is not a power of 2" },
        { () => StructFormat.Pack("!8 i3", [1.0]), "format asks for alignment not power of 2" },
        { () => StructFormat.Pack("c99999999999", [Str("")]), "size in format is too large" },
        { () => StructFormat.Unpack("i", Hex("010203")), "bad argument #2 to 'unpack' (data string too short)" },
        { () => StructFormat.Unpack("s", Hex("6162")), "unfinished string in data" },
        { () => StructFormat.Unpack("c0", Hex("00")), "bad argument #1 to 'unpack' (format 'c0' needs a previous size)" },
        { () => StructFormat.Unpack("b", Hex("00"), 3), "bad argument #3 to 'unpack' (offset out of range)" },
        { () => StructFormat.Unpack("b", Hex("00"), 0), "bad argument #3 to 'unpack' (offset out of range)" },
        { () => StructFormat.Unpack("<i9", Hex("000000000000000001")), "9-byte integer does not fit into Lua Integer" },
        { () => StructFormat.Size("s"), "bad argument #1 to 'size' (option 's' has no fixed size)" },
        { () => StructFormat.Size("c0"), "bad argument #1 to 'size' (option 'c0' has no fixed size)" },
    };

    [Theory]
    [MemberData(nameof(Errors))]
    public void Bad_formats_and_values_fail_with_a_clear_message(Func<object> call, string message)
    {
        // `Assert.Throws` accepts only this exact exception type, and the whole message is
        // compared because scripts see it as the error text.
        var e = Assert.Throws<StructException>(call);
        Assert.Equal(message, e.Message);
    }
}
