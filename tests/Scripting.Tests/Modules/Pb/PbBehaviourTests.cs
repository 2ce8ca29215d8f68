/*
 * Runs short Lua scripts against the protobuf module and compares everything they return, as one
 * line of text, with the expected text. Run, imported statically from PbCases, takes a bare
 * expression or a chunk with its own return; in its output results are joined by a comma and a
 * space, strings are quoted, tables are printed as fields, and a raised error becomes its message
 * after an exclamation mark. Scripts use types such as Num, Person and Maps without loading them,
 * and set options without putting them back, so they count on a prepared, fresh module at each
 * Run. Tests needing other schemas encode a descriptor set with the module itself and load it.
 */
using static Scripting.Tests.Modules.Pb.PbCases;

namespace Scripting.Tests.Modules.Pb;

/// <summary>What scripts written for the module meet: results and error texts, routine by routine, from Lua.</summary>
public class PbBehaviourTests
{
    /// <summary>
    /// Tags tell the fields apart: 20 is field 4 (i64) and 18 is field 3 (u64), both varints.
    /// Fractions are cut toward zero, so -1.5 becomes -1 (nine FF and 01) and not -2. Each minus
    /// sign flips the result, so '---1' is -1, and signs may stand on either side of '#'. Decimal
    /// text too large for 64 bits wraps: 99999999999999999999 less 5 * 2^64 is 7766279631452241919.
    /// An empty string reads as zero, which is left out of the output. The float 2^63 has no such
    /// wrapping and raises an error.
    /// </summary>
    [Theory]
    [InlineData("hex(pb.encode('Num', { i64 = '12' }))", "\"20 0C\"")]
    [InlineData("hex(pb.encode('Num', { i64 = ' 12' }))", "\"20 0C\"")]
    [InlineData("hex(pb.encode('Num', { i64 = '0x10' }))", "\"20 10\"")]
    [InlineData("hex(pb.encode('Num', { i64 = '1.5' }))", "\"20 01\"")]
    [InlineData("hex(pb.encode('Num', { i64 = -1.5 }))", "\"20 FF FF FF FF FF FF FF FF FF 01\"")]
    [InlineData("hex(pb.encode('Num', { u64 = '#18446744073709551615' }))", "\"18 FF FF FF FF FF FF FF FF FF 01\"")]
    [InlineData("hex(pb.encode('Num', { i64 = '---1' }))", "\"20 FF FF FF FF FF FF FF FF FF 01\"")]
    [InlineData("hex(pb.encode('Num', { i64 = '+#-5' }))", "\"20 FB FF FF FF FF FF FF FF FF 01\"")]
    [InlineData("hex(pb.encode('Num', { i64 = '' }))", "\"\"")]
    [InlineData("hex(pb.encode('Num', { u64 = '#99999999999999999999' }))", "\"18 FF FF BF 98 D6 C5 D7 E3 6B\"")]
    [InlineData("pb.encode('Num', { i64 = 2^63 })", "!number has no integer representation")]
    [InlineData("pb.encode('Num', { i64 = '@xyz' })", "!bad argument #2 to 'encode' (number/'#number' expected for field 'i64', got string)")]
    public void Integers_are_read_from_numbers_and_strings(string chunk, string expected) => Assert.Equal(expected, Run(chunk));

    /// <summary>
    /// Only values outside -2^31 to 2^32 - 1 turn into '#' strings. The rows stand on both edges:
    /// 4294967295 and -2147483648 stay numbers, while 4294967296 and -2147483649 become text. As
    /// plain numbers the unsigned maximum shows as -1, because the 64 bits are read as signed; the
    /// string forms keep u64 unsigned and give s64 a minus sign before its digits. The
    /// no_default_values option keeps unset fields out, so the expected text lists just the fields
    /// in the row.
    /// </summary>
    [Theory]
    [InlineData("int64_as_number", "{ u64 = '#18446744073709551615', u32 = 4294967295, i64 = -5 }", "{i64=-5,u32=4294967295,u64=-1}")]
    [InlineData("int64_as_string", "{ u64 = '#18446744073709551615', u32 = 4294967295, i64 = -2^40 }", "{i64=\"#-1099511627776\",u32=4294967295,u64=\"#18446744073709551615\"}")]
    [InlineData("int64_as_string", "{ u64 = 2^31, f64 = 4294967295, i64 = -2^31 }", "{f64=4294967295,i64=-2147483648,u64=2147483648}")]
    [InlineData("int64_as_string", "{ u64 = 2^32, i64 = -2^31 - 1 }", "{i64=\"#-2147483649\",u64=\"#4294967296\"}")]
    [InlineData("int64_as_hexstring", "{ u64 = -1, s64 = '#-2623536934589799389' }", "{s64=\"#-0x2468ACF121579BDD\",u64=\"#0xFFFFFFFFFFFFFFFF\"}")]
    public void Sixty_four_bit_values_are_pushed_as_the_option_says(string option, string table, string expected) =>
        Assert.Equal(expected, Run($"pb.option('{option}') pb.option 'no_default_values' return pb.decode('Num', pb.encode('Num', {table}))"));

    /// <summary>
    /// Decoding looks up a name by the low 32 bits but hands back the whole 64-bit value when there
    /// is none. 80 80 80 80 10 is 2^32, whose low half is 0, hence "Red"; 87 80 80 80 10 is 2^32 +
    /// 7, and as 7 has no name the result is 4294967303. pb.enum gives no results at all, not nil,
    /// for an unknown name, number or type, which is why those rows count with select('#').
    /// Encoding takes any number, named or not, but raises an error for an unknown name.
    /// </summary>
    [Theory]
    [InlineData("pb.enum('Color', 0)", "\"Red\"")]
    [InlineData("pb.enum('Color', 'Red')", "0")]
    [InlineData("pb.enum('Color', '1')", "1")]
    [InlineData("select('#', pb.enum('Color', 'Pink'))", "0")]
    [InlineData("select('#', pb.enum('Color', 7))", "0")]
    [InlineData("select('#', pb.enum('Nope', 0))", "0")]
    [InlineData("hex(pb.encode('Num', { color = '#18446744073709551615' }))", "\"08 FF FF FF FF FF FF FF FF FF 01\"")]
    [InlineData("hex(pb.encode('Num', { color = -1 }))", "\"08 FF FF FF FF FF FF FF FF FF 01\"")]
    [InlineData("hex(pb.encode('Num', { color = 'Blue', colors = { 'Green', 2 } }))", "\"08 02 12 02 01 02\"")]
    [InlineData("pb.encode('Num', { color = 'foo' })", "!bad argument #2 to 'encode' (can not encode unknown enum 'foo' at field 'color')")]
    [InlineData("pb.encode('Num', { color = true })", "!bad argument #2 to 'encode' (number/string expected at enum field 'color', got boolean)")]
    [InlineData("pb.encode('Num', { colors = { 'Red', 'foo' } })", "!bad argument #2 to 'encode' (can not encode unknown enum 'foo' at field 'colors')")]
    [InlineData("pb.decode('Num', bytes '08 80 80 80 80 10').color", "\"Red\"")]
    [InlineData("pb.option 'int64_as_string' return pb.decode('Num', bytes '08 FF FF FF FF FF FF FF FF FF 01').color", "\"#18446744073709551615\"")]
    [InlineData("pb.option 'int64_as_string' return pb.decode('Num', bytes '08 87 80 80 80 10').color", "\"#4294967303\"")]
    [InlineData("pb.decode('Num', bytes '08 FF FF FF FF FF FF FF FF FF 01').color, pb.decode('Num', bytes '08 80 80 80 80 10').color",
        "-1, \"Red\"")]
    [InlineData("pb.decode('Num', bytes '08 80 80 80 80 70').color, pb.decode('Num', bytes '08 87 80 80 80 10').color", "\"Red\", 4294967303")]
    [InlineData("pb.option 'int64_as_string' return pb.decode('Num', pb.encode('Num', { color = '#18446744073709551615' })).color", "\"#18446744073709551615\"")]
    [InlineData("pb.option 'enum_as_value' return pb.decode('Num', bytes '08 02').color", "2")]
    [InlineData("pb.decode('Num', '\\8\\255')", "!invalid varint value at offset 2")]
    public void Enums_go_by_name_or_number(string chunk, string expected) => Assert.Equal(expected, Run(chunk));

    /// <summary>
    /// With two names on one number, lookup by number gives the name declared last, yet both names
    /// stay in the listing. The value -3 checks that a negative enum number survives the trip
    /// through the descriptor's varint with its sign.
    /// </summary>
    [Fact]
    public void Enum_aliases_decode_to_the_last_name_and_fields_lists_negative_numbers()
    {
        // The schema is written as a Lua table, encoded as a FileDescriptorSet and fed to pb.load,
        // so this also relies on the descriptor types being known to the module from the start. A
        // and B share number 1: pb.enum answers "B", while pb.fields still walks A, B and N.
        Assert.Equal("\"B\", \"A=1,B=1,N=-3\"", Run("""
            pb.load(pb.encode('.google.protobuf.FileDescriptorSet', { file = { { name = 'e.proto', enum_type = { { name = 'Alias',
              options = { allow_alias = true }, value = { { name = 'A', number = 1 }, { name = 'B', number = 1 }, { name = 'N', number = -3 } } } } } } }))
            local list = {}
            for name, number in pb.fields('Alias') do list[#list + 1] = name .. '=' .. number end
            return pb.enum('Alias', 1), table.concat(list, ',')
            """));
    }

    /// <summary>
    /// The script puts 'c.' before the row's text, so the first call in each row lacks the prefix
    /// and later ones carry it. 32-bit conversions keep the low half and then extend the sign:
    /// 0x12300000123 gives 0x123, or 291, and 0xFFFFFFFF gives -1. Zigzag maps n &gt;= 0 to 2n and
    /// n &lt; 0 to -2n - 1, so 123 becomes 246 and -123 becomes 245. encode_double returns the bit
    /// pattern as a signed integer: -2.0 is 0xC000000000000000, which is -2^62. Integer conversions
    /// accept numeric strings; encode_float does not.
    /// </summary>
    [Theory]
    [InlineData("int64_as_number", "encode_int32(-1)", "-1")]
    [InlineData("int64_as_string", "encode_int32(-1)", "\"#18446744073709551615\"")]
    [InlineData("int64_as_hexstring", "encode_int32(-1)", "\"#0xFFFFFFFFFFFFFFFF\"")]
    [InlineData("int64_as_number", "encode_int32(0x12300000123), c.encode_int32(0xFFFFFFFF), c.encode_int32(0x123FFFFFFFE)", "291, -1, -2")]
    [InlineData("int64_as_number", "decode_int32 == c.encode_int32, c.decode_uint32 == c.encode_uint32", "true, true")]
    [InlineData("int64_as_number", "encode_uint32(-1)", "4294967295")]
    [InlineData("int64_as_number", "encode_sint32(0), c.encode_sint32(-1), c.encode_sint32(1), c.encode_sint32(-2), c.encode_sint32(2), c.encode_sint32(-3), c.encode_sint32(-123), c.encode_sint32(123), c.encode_sint32('---1')",
        "0, 1, 2, 3, 4, 5, 245, 246, 1")]
    [InlineData("int64_as_number", "decode_sint32(0xFFFFFFFF), c.decode_sint32(0xFFFFFFFE)", "-2147483648, 2147483647")]
    [InlineData("int64_as_number", "decode_sint64(0xFFFFFFFF)", "-2147483648")]
    [InlineData("int64_as_string", "decode_sint64(c.encode_sint64('#1311768467294899695'))", "\"#1311768467294899695\"")]
    [InlineData("int64_as_hexstring", "decode_sint64(c.encode_sint64('#0x1234567890ABCDEF'))", "\"#0x1234567890ABCDEF\"")]
    [InlineData("int64_as_number", "encode_double(-2.0)", "-4.6116860184273879e+18")]
    [InlineData("int64_as_number", "decode_float(c.encode_float(123.125)), c.decode_double(c.encode_double(123.125))", "123.125, 123.125")]
    [InlineData("int64_as_number", "encode_float('1')", "!bad argument #1 to 'encode_float' (number expected, got string)")]
    [InlineData("int64_as_number", "encode_int32(true)", "!bad argument #1 to 'encode_int32' (number/string expected, got boolean)")]
    [InlineData("int64_as_number", "encode_int32('@xyz')", "!integer format error: '@xyz'")]
    public void Conversions_follow_the_wire_forms(string option, string calls, string expected) =>
        Assert.Equal(expected, Run($"local c = require 'pb.conv' pb.option '{option}' return c.{calls}"));

    /// <summary>
    /// Given a buffer as third argument, encode appends to it and returns that same buffer; Test
    /// with value 1 takes two bytes. Map entries are checked as small messages, so a wrong key or
    /// value is reported under the field names 'key' and 'value'. Lua counts 0 as true, so flag = 0
    /// is written as 50 01. A zero is dropped unless encode_default_values is on, and an int32 of
    /// -1 takes ten bytes because its sign is extended to 64 bits. Missing or nil data decodes like
    /// empty data.
    /// </summary>
    [Theory]
    [InlineData("local b = require('pb.buffer').new() local r = pb.encode('Test', { value = 1 }, b) return r == b, #b", "true, 2")]
    [InlineData("pb.encode('Test', 1)", "!bad argument #2 to 'encode' (table expected, got number)")]
    [InlineData("pb.encode('Foo', {})", "!bad argument #1 to 'encode' (type 'Foo' does not exists)")]
    [InlineData("pb.decode('Foo', '')", "!bad argument #1 to 'decode' (type 'Foo' does not exists)")]
    [InlineData("pb.decode('', '')", "!bad argument #1 to 'decode' (type '' does not exists)")]
    [InlineData("pb.pack('Foo')", "!bad argument #1 to 'pack' (type 'Foo' does not exists)")]
    [InlineData("pb.unpack('Foo', '')", "!bad argument #1 to 'unpack' (type 'Foo' does not exists)")]
    [InlineData("pb.encode('Person', { name = true })", "!bad argument #2 to 'encode' (string expected for field 'name', got boolean)")]
    [InlineData("pb.encode('Maps', { map = { [1] = 1 } })", "!bad argument #2 to 'encode' (string expected for field 'key', got number)")]
    [InlineData("pb.encode('Maps', { imap = { [1] = 2 } })", "!bad argument #2 to 'encode' (string expected for field 'value', got number)")]
    [InlineData("pb.encode('Person', { age = 'abc' })", "!bad argument #2 to 'encode' (number/'#number' expected for field 'age', got string)")]
    [InlineData("pb.encode('Num', { d = {} })", "!bad argument #2 to 'encode' (number/'#number' expected for field 'd', got table)")]
    [InlineData("hex(pb.encode('Num', { flag = 0, d = '0.5' }))", "\"49 00 00 00 00 00 00 E0 3F 50 01\"")]
    [InlineData("pb.encode('Person', { contacts = 1 })", "!bad argument #2 to 'encode' (table expected at field 'contacts', got number)")]
    [InlineData("pb.encode('Person', { contacts = { 1 } })", "!bad argument #2 to 'encode' (table expected at field 'contacts', got number)")]
    [InlineData("pb.encode('Maps', { msg_map = 'x' })", "!bad argument #2 to 'encode' (table expected at field 'msg_map', got string)")]
    [InlineData("show(pb.decode('Test')), show(pb.decode('Test', nil))", "\"{value=0}\", \"{value=0}\"")]
    [InlineData("pb.decode('Test', true)", "!bad argument #2 to 'decode' (string/buffer/slice expected, got boolean)")]
    [InlineData("hex(pb.encode('Num', { defaulted_int = 0 }))", "\"\"")]
    [InlineData("pb.option 'encode_default_values' return hex(pb.encode('Num', { defaulted_int = 0 }))", "\"58 00\"")]
    [InlineData("hex(pb.encode('Num', { i32 = -1 }))", "\"40 FF FF FF FF FF FF FF FF FF 01\"")]
    public void Encode_and_decode_check_their_arguments(string chunk, string expected) => Assert.Equal(expected, Run(chunk));

    /// <summary>
    /// Damage in unknown fields or in a tag is passed over in silence, but a known field with the
    /// wrong wire type or a cut-off value raises an error. Offsets count from 1 and point just past
    /// the tag: in 22 02 08 01 the inner tag 08 is byte 3, so the error says 4. A closed group is
    /// skipped whole, so the 10 02 inside 3B ... 3C does not set age and the later 10 03 does. An
    /// unclosed group loses only its own tag: in 7B 08 01 the 08 is then read as field 1. The
    /// quotes round show's string are stripped before comparing.
    /// </summary>
    [Theory]
    [InlineData("F0 FF FF FF FF FF FF FF FF 01 01", "{}")]
    [InlineData("F0 FF FF FF FF FF FF FF FF FF", "{}")]
    [InlineData("F0 FF FF FF FF", "{}")]
    [InlineData("F2 FF FF FF FF 01 FF", "{}")]
    [InlineData("71", "{}")]
    [InlineData("33 01 02 03 04 34", "{}")]
    [InlineData("33 01 02 03 04 44", "{}")]
    [InlineData("33 01 02 03 04", "{}")]
    [InlineData("75", "{}")]
    [InlineData("75 01 01 01 01", "{}")]
    [InlineData("34", "{}")]
    [InlineData("3C", "{}")]
    [InlineData("33", "{}")]
    [InlineData("76 01", "{}")]
    [InlineData("00 01", "{}")]
    [InlineData("10 01 00 01", "{age=1}")]
    [InlineData("10 80 80 80 80 10", "{age=0}")]
    [InlineData("10 FF FF FF FF FF FF FF FF FF 7F", "{age=-1}")]
    [InlineData("3B 08 01 43 44 10 02 3C 10 03", "{age=3}")]
    [InlineData("08 01", "!type mismatch for field 'name' at offset 2, bytes expected for type string, got varint")]
    [InlineData("12 01 01", "!type mismatch for field 'age' at offset 2, varint expected for type int32, got bytes")]
    [InlineData("20 01", "!type mismatch for repeated field 'contacts' at offset 2, bytes expected for type message, got varint")]
    [InlineData("22 02 08 01", "!type mismatch for field 'name' at offset 4, bytes expected for type string, got varint")]
    [InlineData("7B 08 01", "!type mismatch for field 'name' at offset 3, bytes expected for type string, got varint")]
    [InlineData("0F", "!type mismatch for field 'name' at offset 2, bytes expected for type string, got <unknown>")]
    [InlineData("0D", "!type mismatch for field 'name' at offset 2, bytes expected for type string, got 32bit")]
    [InlineData("10 FF", "!invalid varint value at offset 2")]
    [InlineData("22 03 10 FF FF", "!invalid varint value at offset 4")]
    [InlineData("0A FF", "!invalid bytes length: 0 (at offset 2)")]
    [InlineData("0A 0A", "!unfinished bytes (len 10 at offset 3)")]
    public void Damaged_person_bytes_decode_as_far_as_they_go(string hex, string expected) =>
        Assert.Equal(expected, Run($"pb.option 'no_default_values' return show(pb.decode('Person', bytes '{hex}'))").Replace("\"", "").TrimStart());

    /// <summary>
    /// Field 12 (ints) has tag 62 for a packed run and 60 for a single varint; both add to one
    /// list, so 62 03 01 02 03 60 04 gives 1, 2, 3, 4. Inside a packed run the offset names the
    /// broken element: in 62 02 01 FF it is byte 4. A fixed 32-bit value fits neither form and is
    /// refused. The Replace calls drop show's index keys for up to four elements; a longer row
    /// would need more of them.
    /// </summary>
    [Theory]
    [InlineData("f64", "31 01", "!invalid fixed64 value at offset 2")]
    [InlineData("ints", "62 03 01 02 03 60 04", "{ints={1,2,3,4}}")]
    [InlineData("ints", "62 02 01 FF", "!invalid varint value at offset 4")]
    [InlineData("ints", "65 01 00 00 00", "!type mismatch for packed repeated field 'ints' at offset 2, varint expected for type int32, got 32bit")]
    public void Repeated_scalars_read_packed_and_unpacked_runs(string field, string hex, string expected) =>
        Assert.Equal(expected, Run($"pb.option 'no_default_values' local t = pb.decode('Num', bytes '{hex}') return show({{ {field} = t.{field} }})")
            .Replace("[1]=", "").Replace("[2]=", "").Replace("[3]=", "").Replace("[4]=", "").Replace("\"", "").TrimStart());

    /// <summary>
    /// An entry is encoded as a message with key 1 and value 2, and zeros are left out of both, so
    /// an empty key with value 0 shrinks to 0A 00. Reading fills missing parts with defaults, takes
    /// key and value in either order and skips unknown fields, but still refuses a wrong wire type.
    /// Decoded maps have no metatable until pb.defaults('*map') creates the shared one; passing nil
    /// returns the old table and turns this off again. A map table supplied in the target with its
    /// own metatable does not receive the shared one.
    /// </summary>
    [Theory]
    [InlineData("hex(pb.encode('Maps', { map = { [''] = 0 } }))", "\"0A 00\"")]
    [InlineData("hex(pb.encode('Maps', { msg_map = { [''] = {} } }))", "\"1A 00\"")]
    [InlineData("hex(pb.encode('Maps', { map = { a = 1 } }))", "\"0A 05 0A 01 61 10 01\"")]
    [InlineData("show(pb.decode('Maps', bytes '0A 04 03 0A 01 01').map)", "\"{[\"\\1\"]=0}\"")]
    [InlineData("show(pb.decode('Maps', bytes '0A 00').map)", "\"{[\"\"]=0}\"")]
    [InlineData("show(pb.decode('Maps', bytes '1A 00').msg_map)", "\"{[\"\"]={}}\"")]
    [InlineData("show(pb.decode('Maps', bytes '0A 02 18 01').map)", "\"{[\"\"]=0}\"")]
    [InlineData("show(pb.decode('Maps', bytes '0A 02 FF FF').map)", "\"{[\"\"]=0}\"")]
    [InlineData("show(pb.decode('Maps', bytes '0A 04 10 07 0A 00').map)", "\"{[\"\"]=7}\"")]
    [InlineData("pb.decode('Maps', bytes '0A 02 08 01')", "!type mismatch for field 'key' at offset 4, bytes expected for type string, got varint")]
    [InlineData("pb.decode('Maps', bytes '08 01')", "!type mismatch for repeated field 'map' at offset 2, bytes expected for type message, got varint")]
    [InlineData("getmetatable(pb.decode('Maps', bytes '0A 00').map), getmetatable(pb.decode('Person', bytes '22 00').contacts)", "nil, nil")]
    [InlineData("local m = pb.defaults('*map') return m.__index == m, getmetatable(pb.decode('Maps', bytes '0A 00').map) == m, pb.defaults('*arr') == pb.defaults('*Array')",
        "true, true, true")]
    [InlineData("local m = pb.defaults('*map') local old = pb.defaults('*map', nil) return old == m, getmetatable(pb.decode('Maps', bytes '0A 00').map), pb.defaults('*map', {}) ",
        "true, nil, nil")]
    [InlineData("local mine = setmetatable({}, {}) pb.defaults('*map') local t = pb.decode('Maps', bytes '0A 00', { map = mine }) return getmetatable(t.map) ~= pb.defaults('*map')",
        "true")]
    [InlineData("pb.defaults('*x')", "!bad argument #1 to 'defaults' (type not found)")]
    public void Map_entries_leave_out_zeros_and_read_what_they_can(string chunk, string expected) => Assert.Equal(expected, Run(chunk));

    /// <summary>
    /// The defaults table is built on first request and then reused, so later option changes do not
    /// reach it: color stays "Blue" under enum_as_value until pb.defaults(type, nil) drops the
    /// table, and the next call builds it with 2. The table is its own __index; scripts clear that
    /// entry first so that show prints just the fields. Repeated fields are not in it, so with
    /// use_default_metatable contacts is still put into the decoded table itself. A default text
    /// that does not fit its type, such as "foo" for bad_bool, is reported by pb.field but left out
    /// of the table.
    /// </summary>
    [Theory]
    [InlineData("local d = pb.defaults('TestDefault') return d.__index == d, d == pb.defaults('TestDefault')", "true, true")]
    [InlineData("local d = pb.defaults('TestDefault') d.__index = nil return show(d)",
        "\"{big=-1,color=\"Blue\",defaulted_bool=true,defaulted_int=10,defaulted_num=0.125}\"")]
    [InlineData("local d = pb.defaults('Num') d.__index = nil return show(d)",
        "\"{color=\"Red\",d=0,defaulted_int=0,f64=0,flag=false,i32=0,i64=0,s64=0,u32=0,u64=0}\"")]
    [InlineData("pb.defaults('TestDefault') pb.option 'enum_as_value' local before = pb.defaults('TestDefault').color pb.defaults('TestDefault', nil) return before, pb.defaults('TestDefault').color",
        "\"Blue\", 2")]
    [InlineData("local d = pb.defaults('Color') return d.__index == d, next(d) == '__index' and next(d, '__index') == nil", "true, true")]
    [InlineData("local old = pb.defaults('Test') return pb.defaults('Test', 5) == old, pb.defaults('Test', nil), pb.defaults('Test').value", "true, 5, 0")]
    [InlineData("pb.defaults('Nope')", "!bad argument #1 to 'defaults' (type not found)")]
    [InlineData("(select(4, pb.field('TestDefault', 'defaulted_num'))), (select(4, pb.field('TestDefault', 'bad_bool'))), (select(4, pb.field('TestDefault', 'plain')))",
        "\"0.125\", \"foo\", nil")]
    [InlineData("pb.option 'use_default_values' return show(pb.decode('TestDefault', ''))",
        "\"{big=-1,color=\"Blue\",defaulted_bool=true,defaulted_int=10,defaulted_num=0.125}\"")]
    [InlineData("pb.option 'use_default_values' pb.option 'decode_default_array' return show(pb.decode('TestDefault', '').list)", "\"{}\"")]
    [InlineData("show(pb.decode('TestDefault', ''))", "\"{}\"")]
    [InlineData("pb.option 'decode_default_message' return show(pb.decode('TestNest3', ''))", "\"{nest={nest={nest={value=0}}}}\"")]
    [InlineData("show(pb.decode('Person', ''))", "\"{age=0,contacts={},email=\"\",name=\"\"}\"")]
    [InlineData("pb.option 'no_default_values' return show(pb.decode('Person', ''))", "\"{}\"")]
    [InlineData("pb.option 'no_default_values' pb.option 'decode_default_array' return show(pb.decode('Person', ''))", "\"{contacts={}}\"")]
    [InlineData("pb.option 'use_default_metatable' local t = pb.decode('TestDefault') return getmetatable(t) == pb.defaults('TestDefault'), rawget(t, 'defaulted_int'), t.defaulted_int",
        "true, nil, 10")]
    [InlineData("pb.option 'use_default_metatable' local t = pb.decode('Person', bytes '22 00') return rawget(t, 'age'), t.age, getmetatable(t.contacts[1]) == pb.defaults('Phone'), show(rawget(t, 'contacts')) ~= nil",
        "nil, 0, true, true")]
    [InlineData("pb.option 'use_default_metatable' return show(pb.decode('Person', '')), show(pb.decode('TestDefault')) == show(pb.decode('TestDefault', ''))",
        "\"{contacts={}}\", true")]
    [InlineData("pb.option 'bogus'", "!bad argument #1 to 'option' (invalid option 'bogus')")]
    [InlineData("select('#', pb.option 'enum_as_value')", "0")]
    public void Defaults_are_cached_tables_that_serve_as_metatables(string chunk, string expected) => Assert.Equal(expected, Run(chunk));

    /// <summary>
    /// Called with just a type, pb.hook reads the current hook; with a second argument it stores
    /// that and returns the previous one. An explicit nil therefore clears the hook, which differs
    /// from leaving the argument out. The last row walks through this on the enum Color: set (nil
    /// before), read, clear (returns f), read again (nil).
    /// </summary>
    [Theory]
    [InlineData("hook", "pb.hook('Nope')", "!bad argument #1 to 'hook' (type not found)")]
    [InlineData("hook", "pb.hook('Person', true)", "!bad argument #2 to 'hook' (function expected, got boolean)")]
    [InlineData("encode_hook", "pb.encode_hook('Nope')", "!bad argument #1 to 'encode_hook' (type not found)")]
    [InlineData("encode_hook", "pb.encode_hook('Person', 1)", "!bad argument #2 to 'encode_hook' (function expected, got number)")]
    [InlineData("hook", "local f = function() end return pb.hook('Color', f), pb.hook('Color') == f, pb.hook('Color', nil) == f, pb.hook('Color')",
        "nil, true, true, nil")]
    public void Hooks_are_set_on_messages_and_enums(string _, string chunk, string expected) => Assert.Equal(expected, Run(chunk));

    /// <summary>
    /// Decoding calls hooks from the inside out, since a message must be complete before its hook
    /// sees it; encoding goes from the outside in, so a hook can swap a value before its fields are
    /// read. A non-nil result replaces the value, and nil keeps it.
    /// </summary>
    [Fact]
    public void Hooks_run_in_order_and_their_results_stand_in()
    {
        // The first decode runs before enable_hooks and must log nothing; otherwise the first list
        // would be longer. The hooks share the local variable calls, not one table, so assigning a
        // fresh table restarts the log for all of them. On encoding, 'W' becomes 'WORK' (18 01),
        // and the string 'ab' becomes a Phone with that name (0A 02 61 62). The final list has no
        // Person entry because unpack returns separate fields and so builds no Person table, and
        // pack without values has nothing to visit.
        Assert.Equal("\"Type,Phone,Type,Phone,Person\", \"WORK!\", \"Person,Phone,Type,Phone,Type\", \"22 02 18 01 22 02 18 01\", "
            + "\"22 04 0A 02 61 62\", \"Type,Phone,Type,Phone\"", Run("""
            local calls = {}
            local function log(name, result) return function(v) calls[#calls + 1] = name return result and result(v) end end
            pb.hook('Person', log('Person')) pb.hook('Phone', log('Phone'))
            pb.hook('Phone.Type', log('Type', function(v) return v == 'WORK' and 'WORK!' or nil end))
            local bytes = pb.encode('Person', { contacts = { { type = 'WORK' }, { type = 'WORK' } } })
            pb.decode('Person', bytes)
            pb.option 'enable_hooks'
            local t = pb.decode('Person', bytes)
            local decoded = table.concat(calls, ',')
            calls = {}
            pb.encode_hook('Person', log('Person'))
            pb.encode_hook('Phone', log('Phone', function(v) if type(v) == 'string' then return { name = v } end end))
            pb.encode_hook('Phone.Type', log('Type', function(v) if v == 'W' then return 'WORK' end end))
            pb.option 'enable_enchooks'
            local out = hex(pb.encode('Person', { contacts = { { type = 'W' }, { type = 'WORK' } } }))
            local encoded = table.concat(calls, ',')
            local named = hex(pb.encode('Person', { contacts = { 'ab' } }))
            calls = {}
            pb.unpack('Person', bytes) pb.pack('Person')
            return decoded, t.contacts[1].type, encoded, out, named, table.concat(calls, ',')
            """));
    }

    /// <summary>
    /// Values stand in field number order: name, age, email, contacts for Person; nil skips a
    /// place. A buffer before the values receives the bytes after its own content, here 'x' (78),
    /// and that row's first result is 'ab', not the buffer. Errors name argument #2 even when a
    /// later value is wrong. In unpack, neighbouring repeated elements form one list, but a run
    /// broken by another field starts over: contacts, contacts, age, contacts leaves one element
    /// with phonenumber 7. An absent contacts gives a Phone with defaults rather than an empty
    /// list.
    /// </summary>
    [Theory]
    [InlineData("hex(pb.pack('Person', 'ab', 5))", "\"0A 02 61 62 10 05\"")]
    [InlineData("hex(pb.pack('Person', nil, 5))", "\"10 05\"")]
    [InlineData("local b = require('pb.buffer')('x') return pb.pack('Person', b, 'ab'), hex(b:result())", "\"ab\", \"78 0A 02 61 62\"")]
    [InlineData("pb.pack('Person', nil, 'abc')", "!bad argument #2 to 'pack' (number/'#number' expected for field 'age', got string)")]
    [InlineData("pb.pack('Person', 100, 'abc')", "!bad argument #2 to 'pack' (string expected for field 'name', got number)")]
    [InlineData("pb.unpack('Person', bytes '0A 02 61 62 10 05')", "\"ab\", 5, \"\", {name=\"\",phonenumber=0,type=\"HOME\"}")]
    [InlineData("pb.unpack('Person', true)", "!bad argument #2 to 'unpack' (string/buffer/slice expected, got boolean)")]
    [InlineData("pb.unpack('Person', bytes '0D 01')", "!type mismatch for field 'name' at offset 2, bytes expected for type string, got 32bit")]
    [InlineData("local a, b, c, d = pb.unpack('Person', bytes '22 02 0A 00 22 02 18 01 10 05 22 02 10 07') return #d, d[1].phonenumber", "1, 7")]
    [InlineData("local a, b, c, d = pb.unpack('Person', bytes '22 02 0A 00 22 02 18 01') return #d, d[2].type", "2, \"WORK\"")]
    [InlineData("select(4, pb.unpack('Person', ''))", "{name=\"\",phonenumber=0,type=\"HOME\"}")]
    [InlineData("pb.unpack('Maps', '')", "{key=\"\",value=0}, {key=0,value=\"\"}, {key=\"\"}")]
    [InlineData("pb.unpack('Crowd', '')", "{friends={},name=\"\"}")]
    [InlineData("pb.option 'no_default_values' return pb.unpack('Person', '')", "nil, nil, nil, nil")]
    [InlineData("pb.option 'use_default_metatable' local a, b, c, d = pb.unpack('Person', '') return a, getmetatable(d) == pb.defaults('Phone'), next(d)", "\"\", true, nil")]
    public void Pack_and_unpack_go_by_field_number(string chunk, string expected) => Assert.Equal(expected, Run(chunk));

    /// <summary>
    /// The positions used by unpack must follow the type's current fields. An extension numbered
    /// 100 takes its place before id (200), although it was loaded later, and clearing it moves id
    /// back to first place. A field order kept from an earlier call would put the values in the
    /// wrong places.
    /// </summary>
    [Fact]
    public void Unpack_follows_fields_as_loads_and_clears_change_them()
    {
        // The same bytes, holding only id, are unpacked twice. With the extension there, a is its
        // default "" and b is 123456789; after pb.clear, c is 123456789 and d is nil since one
        // field is left. The types are proto2, which does not fill in defaults by itself, so
        // use_default_values is what makes a an empty string. The assert in load turns a false
        // from pb.load into an error instead of letting the script run on.
        Assert.Equal("\"\", \"123456789 / 123456789\", nil", Run("""
            local function load(file) assert(pb.load(pb.encode('.google.protobuf.FileDescriptorSet', { file = { file } }))) end
            load { name = 'x.proto', syntax = 'proto2', message_type = { { name = 'Ext', field = { { name = 'id', number = 200, type = 'TYPE_INT32', label = 'LABEL_OPTIONAL' } },
              extension_range = { { start = 100, ['end'] = 199 } } } } }
            load { name = 'y.proto', syntax = 'proto2', extension = { { name = 'ext_name', number = 100, type = 'TYPE_STRING', label = 'LABEL_OPTIONAL', extendee = '.Ext' } } }
            local bytes = pb.encode('Ext', { id = 123456789 })
            pb.option 'use_default_values'
            local a, b = pb.unpack('Ext', bytes)
            pb.clear('Ext', 'ext_name')
            local c, d = pb.unpack('Ext', bytes)
            return a, b .. ' / ' .. c, d
            """));
    }

    /// <summary>
    /// A message field may refer to a type that has not been loaded. Such a type is already known
    /// by name and acts as a message without fields, which is not the same as a cleared type: the
    /// first still writes an empty dep1, the second makes encoding and decoding pass the field
    /// over. Loading the type's file later is enough to complete it; the file that refers to it
    /// need not be loaded again.
    /// </summary>
    [Fact]
    public void Types_never_loaded_are_empty_messages_and_cleared_ones_are_skipped()
    {
        // The expected lines are five stages: known by name only, used while empty (0A 00 10 02),
        // used once loaded, after pb.clear, and loaded again. After clearing, Main still lists
        // dep1 but encodes just 10 02, and the full bytes made earlier decode to other alone, then
        // whole again after the reload. The stages come back as one string, so the outer quotes
        // are cut off and Run's \10 is turned back into line breaks. The parentheses round
        // pb.field keep only its first result, the name.
        Assert.Equal(Join(
            "\".Depend1Msg\", \"Depend1Msg\", \"message\"",
            "\"0A 00 10 02\", \"{dep1={},other=2}\"",
            "\"{dep1={id=1,name=\"foo\"},other=2}\"",
            "false, nil, \"!bad argument #1 to 'encode' (type 'Depend1Msg' does not exists)\", \"dep1\", \"10 02\", \"{other=2}\"",
            "\"{dep1={id=1,name=\"foo\"},other=2}\""), Run("""
            local function load(file) assert(pb.load(pb.encode('.google.protobuf.FileDescriptorSet', { file = { file } }))) end
            local function f(name, number, ty, tn) return { name = name, number = number, type = ty, type_name = tn, label = 'LABEL_OPTIONAL' } end
            load { name = 'main.proto', syntax = 'proto3', dependency = { 'dep1.proto' },
              message_type = { { name = 'Main', field = { f('dep1', 1, 'TYPE_MESSAGE', '.Depend1Msg'), f('other', 2, 'TYPE_INT32') } } } }
            local out = {}
            local function add(...) local p = {} for i = 1, select('#', ...) do p[i] = show((select(i, ...))) end out[#out + 1] = table.concat(p, ', ') end
            pb.option 'no_default_values'
            add(pb.type('Depend1Msg'))
            local t = { dep1 = { id = 1, name = 'foo' }, other = 2 }
            add(hex(pb.encode('Main', t)), show(pb.decode('Main', pb.encode('Main', t))))
            load { name = 'dep1.proto', syntax = 'proto3', message_type = { { name = 'Depend1Msg', field = { f('id', 1, 'TYPE_INT32'), f('name', 2, 'TYPE_STRING') } } } }
            local full = pb.encode('Main', t)
            add(show(pb.decode('Main', full)))
            pb.clear('Depend1Msg')
            local listed = false
            for name in pb.types() do listed = listed or name == '.Depend1Msg' end
            local ok, e = pcall(pb.encode, 'Depend1Msg', {})
            add(listed, pb.type('Depend1Msg'), '!' .. e, (pb.field('Main', 'dep1')), hex(pb.encode('Main', t)), show(pb.decode('Main', full)))
            load { name = 'dep1.proto', syntax = 'proto3', message_type = { { name = 'Depend1Msg', field = { f('id', 1, 'TYPE_INT32'), f('name', 2, 'TYPE_STRING') } } } }
            add(show(pb.decode('Main', full)))
            return table.concat(out, '\n')
            """)[1..^1].Replace("\\10", "\n"));
    }

    /// <summary>
    /// An extension can arrive before the type it extends, and loading that type must then add to
    /// it without losing the extension. The second half extends a descriptor type that the module
    /// itself uses to describe schemas, and checks that the new field works there at once.
    /// </summary>
    [Fact]
    public void Extensions_make_and_merge_into_the_type_they_extend()
    {
        // ext_name is loaded first, with nothing but the name .NestExtend to hang on; the message
        // arrives next with id. The listing gives id (1) before ext_name (100), against the load
        // order. The option 'name', number 50000 on EnumValueOptions, is not used to load a schema
        // here: the set is only encoded and decoded again, and 'first' has to come back at the
        // same depth.
        Assert.Equal("\"id,ext_name\", \"{ext_name=\"foo\",id=10}\", \"first\"", Run("""
            local function load(file) assert(pb.load(pb.encode('.google.protobuf.FileDescriptorSet', { file = { file } }))) end
            load { name = 'ext.proto', syntax = 'proto2', extension = { { name = 'ext_name', number = 100, type = 'TYPE_STRING', label = 'LABEL_OPTIONAL', extendee = '.NestExtend' } } }
            load { name = 'nest.proto', syntax = 'proto2', message_type = { { name = 'NestExtend', field = { { name = 'id', number = 1, type = 'TYPE_INT32', label = 'LABEL_OPTIONAL' } } } } }
            local names = {}
            for name in pb.fields('NestExtend') do names[#names + 1] = name end
            local t = pb.decode('NestExtend', pb.encode('NestExtend', { ext_name = 'foo', id = 10 }))
            load { name = 'opt.proto', syntax = 'proto2', extension = { { name = 'name', number = 50000, type = 'TYPE_STRING', label = 'LABEL_OPTIONAL', extendee = '.google.protobuf.EnumValueOptions' } } }
            local set = pb.encode('.google.protobuf.FileDescriptorSet', { file = { { name = 'e.proto', enum_type = { { name = 'E',
              value = { { name = 'A', number = 0, options = { name = 'first' } } } } } } } })
            local decoded = pb.decode('.google.protobuf.FileDescriptorSet', set)
            return table.concat(names, ','), show(t), decoded.file[1].enum_type[1].value[1].options.name
            """));
    }

    /// <summary>
    /// pb.load returns a success flag and the 1-based position where it stopped, which after a full
    /// read is the length plus one. On failure it points at the value that could not be read: in 0A
    /// 05 01 the length asks for five bytes, so the answer is 2. A tag cut off at the top level
    /// merely ends the reading and counts as success. A field without a name, or a message field
    /// without a type name, makes the load fail. After pb.state(nil) even the descriptor types are
    /// gone, until the old state is put back.
    /// </summary>
    [Theory]
    [InlineData("pb.load('')", "true, 1")]
    [InlineData("pb.load('\\255')", "true, 1")]
    [InlineData("pb.load('\\16\\255\\255\\1\\10\\2\\18\\3')", "false, 8")]
    [InlineData("pb.load('\\10\\5\\1')", "false, 2")]
    [InlineData("pb.load(bytes '0A 09 22 07 12 05 18 FF FF FF FF')", "false, 8")]
    [InlineData("local s = pb.encode('.google.protobuf.FileDescriptorSet', { file = { { name = 'a.proto' } } }) return select(2, pb.load(s)) == #s + 1", "true")]
    [InlineData("local s = pb.encode('.google.protobuf.FileDescriptorSet', { file = { { name = 'a.proto', message_type = { { name = 'M', field = { { number = 1, type = 'TYPE_INT32' } } } } } } }) return pb.load(s) , #s + 1",
        "false, 23")]
    [InlineData("local s = pb.encode('.google.protobuf.FileDescriptorSet', { file = { { name = 'a.proto', message_type = { { name = 'M', field = { { name = 'm', number = 1, type = 'TYPE_MESSAGE' } } } } } } }) return (pb.load(s))",
        "false")]
    [InlineData("pb.loadfile('/nonexistent/x.pb')", "nil, \"/nonexistent/x.pb: No such file or directory\", 2")]
    [InlineData("local s = pb.state() return type(s), s.setdefault == pb.state, pb.state(nil) == s, pb.type('Person'), (pb.type('.google.protobuf.FileDescriptorSet'))",
        "\"userdata\", true, true, nil, nil")]
    [InlineData("local s = pb.state() pb.state(nil) pb.state(s) return (pb.type('Person'))", "\".Person\"")]
    [InlineData("pb.result('abcdef', 2, -2), pb.result(require('pb.buffer')('xyz'), -1)", "\"bcde\", \"z\"")]
    public void Load_reports_where_reading_stopped(string chunk, string expected) => Assert.Equal(expected, Run(chunk));

    /// <summary>
    /// A field without a type does not stop the load, nor the use of its neighbour ok; only
    /// touching the field fails. On decoding the wire type is compared first, so varint, 64-bit and
    /// type 7 tags give a mismatch. Lua's '\22' is decimal, that is 0x16, field 2 with wire type 6,
    /// which gets past that check and ends in the unknown type error. The row's text follows the
    /// closing parenthesis of assert directly, which Lua accepts without a space or line break.
    /// </summary>
    [Theory]
    [InlineData("hex(pb.encode('Unknown', { ok = 1 }))", "\"08 01\"")]
    [InlineData("pb.encode('Unknown', { test_unknown = 1 })", "!unknown type <unknown>")]
    [InlineData("pb.decode('Unknown', bytes '10 01')", "!type mismatch for field 'test_unknown' at offset 2, <unknown> expected for type <unknown>, got varint")]
    [InlineData("pb.decode('Unknown', bytes '11')", "!type mismatch for field 'test_unknown' at offset 2, <unknown> expected for type <unknown>, got 64bit")]
    [InlineData("pb.decode('Unknown', bytes '17')", "!type mismatch for field 'test_unknown' at offset 2, <unknown> expected for type <unknown>, got <unknown>")]
    [InlineData("pb.decode('Unknown', bytes '18 01')", "!type mismatch for packed field 'packed_unknown' at offset 2, <unknown> expected for type <unknown>, got varint")]
    [InlineData("pb.decode('Unknown', '\\22\\1')", "!unknown type <unknown> (0)")]
    [InlineData("select(3, pb.field('Unknown', 'test_unknown'))", "\"<unknown>\", nil, \"optional\", nil, nil")]
    public void A_field_without_a_type_loads_and_refuses_values(string chunk, string expected) => Assert.Equal(expected, Run("""
        assert(pb.load(pb.encode('.google.protobuf.FileDescriptorSet', { file = { { name = 'u.proto', syntax = 'proto2', message_type = { { name = 'Unknown', field = {
          { name = 'ok', number = 1, type = 'TYPE_INT32', label = 'LABEL_OPTIONAL' },
          { name = 'test_unknown', number = 2, label = 'LABEL_OPTIONAL' },
          { name = 'packed_unknown', number = 3, label = 'LABEL_OPTIONAL', options = { packed = true } } } } } } } })))
        """ + (chunk.Contains("return") ? chunk : "return " + chunk)));

    /// <summary>
    /// Formats differ in width and sign handling: 4294967295 takes ten bytes under i, where it
    /// becomes -1, one byte under j (zigzag of -1 is 1), and five under u. Brackets put a length
    /// before their content and may nest, so ((vvv)) gives 04 03 01 02 03. The '#' format inserts a
    /// length at a given offset for the bytes after it: offset 1 in 'ab' gives 61 01 62, while -1
    /// and 3 are out of range. Called as a method, the buffer counts as argument 1 in errors. Two
    /// strings of 1025 bytes check growth. A deleted buffer can be used again.
    /// </summary>
    [Theory]
    [InlineData("buffer('foo', 'bar'):result()", "\"foobar\"")]
    [InlineData("buffer.pack('vvv', 1, 2, 3), buffer.pack('s', 'foo'), buffer.pack('cc', 'foo', 'bar')", "\"\\1\\2\\3\", \"\\3foo\", \"foobar\"")]
    [InlineData("local b = buffer() return b:pack('v', 1) == b, buffer.pack(b, 'v', 2) == b, hex(b:result())", "true, true, \"01 02\"")]
    [InlineData("buffer.tohex(buffer.pack('d', 4294967295)), buffer.tohex('abcdef', -2), buffer.result(buffer('abc'), 2), buffer.fromhex('61 6')",
        "\"FF FF FF FF\", \"65 66\", \"bc\", \"a\"")]
    [InlineData("buffer('123456'):tohex(-4)", "\"33 34 35 36\"")]
    [InlineData("pb.fromhex('01 23 456789ABCDEF') == bytes '0123456789ABCDEF'", "true")]
    [InlineData("hex(buffer.pack('b', true)), hex(buffer.pack('f', 0.125)), hex(buffer.pack('F', 0.125))", "\"01\", \"00 00 00 3E\", \"00 00 00 00 00 00 C0 3F\"")]
    [InlineData("hex(buffer.pack('i', 4294967295)), hex(buffer.pack('j', 4294967295)), hex(buffer.pack('u', 4294967295))",
        "\"FF FF FF FF FF FF FF FF FF 01\", \"01\", \"FF FF FF FF 0F\"")]
    [InlineData("hex(buffer.pack('xydq', 1, 2, 3, 4))", "\"01 00 00 00 02 00 00 00 03 00 00 00 04 00 00 00 00 00 00 00\"")]
    [InlineData("local v = '#9223372036854775807' return hex(buffer.pack('I', v)), hex(buffer.pack('U', v)), hex(buffer.pack('J', v)), hex(buffer.pack('X', v)), hex(buffer.pack('Y', v))",
        "\"FF FF FF FF FF FF FF FF 7F\", \"FF FF FF FF FF FF FF FF 7F\", \"FE FF FF FF FF FF FF FF FF 01\", \"FF FF FF FF FF FF FF 7F\", \"FF FF FF FF FF FF FF 7F\"")]
    [InlineData("hex(buffer.pack('(vvv)', 1, 2, 3)), hex(buffer.pack('((vvv))', 1, 2, 3))", "\"03 01 02 03\", \"04 03 01 02 03\"")]
    [InlineData("local b = buffer() pb.encode('Test', { value = 1 }, b) b:pack('#', 0) return hex(b:result())", "\"02 08 01\"")]
    [InlineData("local b = buffer('ab') b:pack('#', 1) return hex(b:result())", "\"61 01 62\"")]
    [InlineData("buffer('ab'):pack('#', 3)", "!encode bytes failed")]
    [InlineData("buffer('ab'):pack('#', -1)", "!encode bytes failed")]
    [InlineData("buffer.pack('(v', 1)", "!bad argument #2 to 'pack' (unmatch '(' in format)")]
    [InlineData("buffer.pack('v)', 1)", "!bad argument #1 to 'pack' (unexpected ')' in format)")]
    [InlineData("buffer.pack('!', 1)", "!bad argument #1 to 'pack' (invalid formater: '!')")]
    [InlineData("buffer():pack('vi', 1, 'x')", "!bad argument #4 to 'pack' (number/'#number' expected for type 'int32', got string)")]
    [InlineData("buffer.pack('i', true)", "!bad argument #3 to 'pack' (number/'#number' expected for type 'int32', got boolean)")]
    [InlineData("buffer.pack('v', 'foo')", "!integer format error: 'foo'")]
    [InlineData("buffer.pack('v', 1e308)", "!number has no integer representation")]
    [InlineData("local b = buffer('ab') return #b, #b:reset('xyz'), #buffer.new():result(), tostring(b):match('^pb.Buffer: 0x') ~= nil", "2, 3, 0, true")]
    [InlineData("local b = buffer('ab') b:delete() b:pack('v', 5) return hex(b:result())", "\"05\"")]
    [InlineData("local b = buffer() local c = ('x'):rep(1025) b:pack('c', c) b:pack('c', c) return #b", "2050")]
    public void Buffers_pack_every_format(string chunk, string expected) =>
        Assert.Equal(expected, Run("local buffer = require 'pb.buffer' " + (chunk.Contains("return") ? chunk : "return " + chunk)));

    /// <summary>
    /// Entering a length-prefixed part adds a level and moves the outer one past it: for 03 01 02
    /// 03 the inner level reads 2 2 4 (position, first, last) and the outer 5 1 4. Twenty-five
    /// entries check that the stack of levels grows. In formats, @ returns the position, * jumps to
    /// an absolute one and + moves relative to the current one, so '+s' with -1 after one byte
    /// reads from the start. Reading at the very end gives nil, whereas a value cut off halfway
    /// raises an error with its starting offset.
    /// </summary>
    [Theory]
    [InlineData("local s = slice '\\3\\1\\2\\3' return s:level(), s:level(1)", "1, 1, 1, 4")]
    [InlineData("local s = slice '\\3\\1\\2\\3' s:enter() return s:level(), table.concat({ s:level(-1) }, ' '), table.concat({ s:level(1) }, ' ')", "2, \"2 2 4\", \"5 1 4\"")]
    [InlineData("local s = slice '\\3\\1\\2\\3' return select('#', s:level(2))", "0")]
    [InlineData("local s = slice '\\3\\1\\2\\3' return s:enter() == s, s:unpack('vvv')", "true, 1, 2, 3")]
    [InlineData("slice('\\5'):enter()", "!bad argument #1 to 'enter' (bytes wireformat expected at offset 1)")]
    [InlineData("local s = slice 'abcdef' for i = 1, 25 do s:enter(1, -1) end return s:level(), s:unpack('c', 1)", "26, \"a\"")]
    [InlineData("local s = slice 'abcdef' s:enter(2, 4) return s:result(), #s", "\"bcd\", 3")]
    [InlineData("local s = slice '\\3\\1\\2\\3' s:enter() local r, n = s:leave() return r == s, n", "true, 1")]
    [InlineData("local s = slice '\\3\\1\\2\\3' s:enter() return select(2, s:leave(2))", "1")]
    [InlineData("local s = slice '\\3\\1\\2\\3' s:enter() return s:leave(3)", "!bad argument #2 to 'leave' (level (3) exceed max level 2)")]
    [InlineData("local s = slice 'abcdef' return #s, s:tohex(-2), s:result(-3), #s:reset(), tostring(s):match('^pb.Slice: 0x') ~= nil", "6, \"65 66\", \"def\", 0, true")]
    [InlineData("slice.unpack('\\255\\1', 'v@')", "255, 3")]
    [InlineData("slice.unpack('\\1', 'v*v', 1)", "1, 1")]
    [InlineData("local s = slice '\\3\\1\\2\\3' s:unpack('v') return s:unpack('+s', -1)", "\"\\1\\2\\3\"")]
    [InlineData("slice.unpack('foobar', 'cc', 3, 3)", "\"foo\", \"bar\"")]
    [InlineData("slice.unpack(require('pb.buffer')('\\1'), 'vv')", "1, nil")]
    [InlineData("pb.option 'int64_as_string' return slice.unpack(bytes 'FF FF FF FF FF FF FF 7F', 'q'), slice.unpack(bytes 'FF FF FF FF', 'd'), slice.unpack(bytes 'FF FF FF FF FF FF FF FF FF 01', 'v')",
        "\"#9223372036854775807\", 4294967295, \"#18446744073709551615\"")]
    [InlineData("slice.unpack(true, 'v')", "!bad argument #1 to 'unpack' (string/buffer/slice expected, got boolean)")]
    [InlineData("slice.unpack('\\255', 'v')", "!invalid varint value at offset 1")]
    [InlineData("slice.unpack(('\\255'):rep(10), 'v')", "!invalid varint value at offset 1")]
    [InlineData("slice.unpack('\\255', 'i')", "!invalid varint value at offset 1")]
    [InlineData("slice.unpack('\\5', 's')", "!invalid bytes value at offset 1")]
    [InlineData("slice.unpack('\\1', 'd')", "!invalid fixed32 value at offset 1")]
    [InlineData("slice.unpack('\\1', 'x')", "!invalid fixed32 value at offset 1")]
    [InlineData("slice.unpack('\\1', 'q')", "!invalid fixed64 value at offset 1")]
    [InlineData("slice.unpack('\\1', 'X')", "!invalid fixed64 value at offset 1")]
    [InlineData("slice.unpack('ab', 'c', 3)", "!invalid sub string at offset 1")]
    [InlineData("pb.decode('Test', slice('\\8\\5')).value", "5")]
    public void Slices_read_formats_and_nest_views(string chunk, string expected) =>
        Assert.Equal(expected, Run("local slice = require 'pb.slice' " + (chunk.Contains("return") ? chunk : "return " + chunk)));

    /// <summary>
    /// The mapping goes both ways but is not a round trip: S gives "message", while "message" gives
    /// "!", the answer for text without a match. Several words can share a letter, as enum and
    /// varint do with v. Color gives "message" although it is an enum, so the type behind the name
    /// does not affect the result. The parentheses in the script cut the answer to its first
    /// result.
    /// </summary>
    [Theory]
    [InlineData("F", "double")] [InlineData("f", "float")] [InlineData("I", "int64")] [InlineData("U", "uint64")]
    [InlineData("i", "int32")] [InlineData("X", "fixed64")] [InlineData("x", "fixed32")] [InlineData("b", "bool")]
    [InlineData("t", "string")] [InlineData("g", "group")] [InlineData("S", "message")] [InlineData("s", "bytes")]
    [InlineData("u", "uint32")] [InlineData("v", "enum")] [InlineData("y", "sfixed32")] [InlineData("Y", "sfixed64")]
    [InlineData("j", "sint32")] [InlineData("J", "sint64")] [InlineData("z", "!")]
    [InlineData(".Phone", "message")] [InlineData("Color", "message")]
    [InlineData("group", "g")] [InlineData("enum", "v")] [InlineData("string", "t")] [InlineData("bytes", "s")] [InlineData("int32", "i")]
    [InlineData("varint", "v")] [InlineData("64bit", "q")] [InlineData("32bit", "d")] [InlineData("gstart", "!")] [InlineData("gend", "!")]
    [InlineData("message", "!")] [InlineData("nonsense", "!")]
    public void Typefmt_maps_letters_types_and_wire_names(string text, string expected) =>
        Assert.Equal($"\"{expected}\"", Run($"(pb.typefmt('{text}'))"));

    /// <summary>
    /// A number is refused rather than turned into the string '1', which many Lua string functions
    /// would do.
    /// </summary>
    [Fact]
    public void Typefmt_refuses_other_values() =>
        Assert.Equal("!bad argument #1 to 'typefmt' (string/buffer/slice expected, got number)", Run("pb.typefmt(1)"));

    /// <summary>
    /// touserdata returns a pointer and a length, with length 0 for values that hold no bytes, such
    /// as a file or a number. As the last argument it passes on both results; earlier in the list
    /// only the pointer. Rows that read the memory keep its source in a local or in the same call,
    /// because a raw pointer does not keep the Lua value alive. The pointer is checked before the
    /// type name, so a bad pointer with 'Nope' complains about argument #2. A file handle is
    /// userdata too but is refused, hence the message 'userdata expected, got userdata'.
    /// </summary>
    [Theory]
    [InlineData("local p, n = u.touserdata('abc') return type(p), n, select(2, u.touserdata(''))", "\"userdata\", 3, 0")]
    [InlineData("local p, n = u.touserdata(io.stdin) return n, select(2, u.touserdata(1))", "0, 0")]
    [InlineData("local p = u.touserdata(io.stdin) return u.load(p, 1)", "!bad argument #1 to 'load' (userdata expected, got userdata)")]
    [InlineData("local s = pb.encode('Test', { value = 7 }) local p, n = u.touserdata(s) return u.decode('Test', p, n).value", "7")]
    [InlineData("local b = require('pb.buffer')(pb.encode('Test', { value = 8 })) return u.decode('Test', u.touserdata(b)).value", "8")]
    [InlineData("local s = require('pb.slice')(pb.encode('Test', { value = 9 })) local p, n = u.touserdata(s) return pb.decode('Test', u.slice(p, n)).value", "9")]
    [InlineData("local s = 'x' local p = u.touserdata(s) return u.load(p, 0)", "true, 1")]
    [InlineData("u.load(true, 1)", "!bad argument #1 to 'load' (userdata expected, got boolean)")]
    [InlineData("u.slice(false, 1)", "!bad argument #1 to 'slice' (userdata expected, got boolean)")]
    [InlineData("u.decode('Nope', true, 1)", "!bad argument #2 to 'decode' (userdata expected, got boolean)")]
    [InlineData("u.decode('Nope', u.touserdata('x'), 1)", "!bad argument #1 to 'decode' (type 'Nope' does not exists)")]
    [InlineData("local p = u.touserdata('x') return u.load(p)", "!bad argument #2 to 'load' (number expected, got no value)")]
    [InlineData("u.use('x')", "!bad argument #1 to 'use' (invalid option 'x')")]
    [InlineData("local had = u.use('global') local seen = pb.type('Person') ~= nil u.use('local') return had, seen, pb.type('Person') ~= nil", "true, true, true")]
    public void Unsafe_works_on_raw_memory(string chunk, string expected) =>
        Assert.Equal(expected, Run("local u = pb.unsafe " + (chunk.Contains("return") ? chunk : "return " + chunk)));

    /// <summary>
    /// dump joins its arguments after the path into one file and returns the last of them as it
    /// came, here the buffer. Its arguments are checked before the file is touched, so a call with
    /// a bad one leaves the earlier content in place.
    /// </summary>
    [Fact]
    public void Io_writes_whole_files_and_gives_back_its_last_argument()
    {
        // The GUID gives each run its own file, so test runs side by side on one machine do not
        // overwrite each other's data.
        string path = Path.Combine(Path.GetTempPath(), $"pb-io-{Guid.NewGuid():N}.bin");
        // The file has to go even when the assertion throws, or failed runs would leave files
        // behind in the temp folder.
        try
        {
            // The order in the script matters: the refused dump comes before the read in the
            // return line, so "head-tail" shows that 'x' was not written. Reading the path with
            // .missing added gives nil, a message and error number 2 (no such file) instead of
            // raising. The doubled dollar sign makes {{path}} the inserted value and leaves single
            // braces as text, and Lua's long brackets keep backslashes in a Windows path from
            // being read as escapes.
            Assert.Equal("\"tail\", \"head-tail\", \"!bad argument #3 to 'dump' (string/buffer/slice expected, got number)\", nil, true, 2",
                Run($$"""
                local io = require 'pb.io'
                local r = io.dump([[{{path}}]], 'head-', require('pb.buffer')('tail'))
                local ok, e = pcall(io.dump, [[{{path}}]], 'x', 1)
                local missing, message, errno = io.read([[{{path}}.missing]])
                return type(r) == 'userdata' and 'tail' or r, io.read([[{{path}}]]), '!' .. e, missing, message:find('No such file or directory', 1, true) ~= nil, errno
                """));
        }
        finally
        {
            // File.Delete does not throw when the file is absent, so a script that failed before
            // its first dump still shows its own error here.
            File.Delete(path);
        }
    }

    /// <summary>
    /// Uses a bare line feed, not the platform's line ending, because the Lua script joins its
    /// lines with '\n' and the two texts must match on every system.
    /// </summary>
    private static string Join(params string[] lines) => string.Join("\n", lines);
}
