/*
 * Tests the pb module as a script sees it: round trips, schema queries, defaults, 64-bit integers,
 * merging, error texts, loading and hex conversion. The usual path is that NewVm opens a VM with
 * the fixture descriptor set, a Lua script calls the module and returns plain values or joined
 * lines, and C# compares them with literals. Scripts change options, default tables and loaded
 * types that later calls read, so each test has its own VM and the order of steps inside a script
 * matters.
 */
using Scripting;
using Scripting.Tests.Modules.Pb.Fixtures;

namespace Scripting.Tests.Modules.Pb;

public class PbModuleTests
{
    /// <summary>
    /// Returns a VM that the caller must dispose. The path sits in a Lua long string, where
    /// backslashes are not escapes, so a Windows path works unchanged.
    /// </summary>
    private static LuaState NewVm()
    {
        var lua = new LuaState();
        var r = lua.DoString($"return require('pb').loadfile([[{PbFixture.DescriptorSetPath}]])");
        // A descriptor set that fails to load stops the test here, before it can show up as a
        // puzzling missing type later.
        Assert.Equal(true, r[0]);
        return lua;
    }

    /// <summary>
    /// Lua source that is put in front of a script and leaves the table in the local msg. The
    /// values are chosen so that == holds after a round trip: -2^60 and 2^53 are powers of two and
    /// 1.5 and -2.25 are exact in binary, so neither double nor float rounds them. The key
    /// not_a_field has no match in the schema, and encoding has to pass over it.
    /// </summary>
    private const string FullMessage = """
        local msg = {
          i32 = -5, i64 = -1099511627776, u32 = 4000000000, u64 = 2^53, s32 = -70, s64 = -2^60,
          f32 = 7, f64 = 2^40, sf32 = -9, sf64 = -10, fl = 1.5, db = -2.25, flag = true,
          name = "牌桌", blob = "\0\255\1", suit = "SPADES",
          card = { suit = "CLUBS", rank = 12 },
          ranks = { 1, -2, 300 }, tags = { "a", "", "c" },
          hand = { { rank = 1 }, { suit = "HEARTS", rank = 2 } },
          scores = { ann = 3, bob = 7 },
          seats = { [2] = { rank = 5 }, [-7] = { suit = "SPADES" } },
          bonus = { rank = 9 }, chips = 0,
          suits = { "HEARTS", "CLUBS" }, odds = { 0.5, -1e300 }, deltas = { -1, 1 },
          not_a_field = { self = true },
        }
        msg.not_a_field.self = msg
        """;

    /// <summary>
    /// The comparison walks only the keys of msg, so defaults that decoding adds are ignored, and a
    /// failed assert names the path of the value. Encoding uses the type name without the leading
    /// dot and decoding with it, so both spellings must find the type. The decoded table also names
    /// the filled oneof member, as in prize = 'bonus'.
    /// </summary>
    [Fact]
    public void A_message_with_every_field_kind_round_trips_through_lua()
    {
        using var lua = NewVm();
        var r = lua.DoString(FullMessage + """
            local pb = require('pb')
            local bytes = pb.encode('hall.test.AllKinds', msg)
            local t = pb.decode('.hall.test.AllKinds', bytes)
            local function same(a, b, path)
              if type(a) ~= 'table' then
                assert(a == b, path .. ': ' .. tostring(a) .. ' ~= ' .. tostring(b))
                return
              end
              for k, v in pairs(a) do
                if k ~= 'not_a_field' then same(v, b[k], path .. '.' .. tostring(k)) end
              end
            end
            same(msg, t, 'msg')
            assert(t.prize == 'bonus' and t.coupon == nil)
            assert(t.not_a_field == nil)
            return pb.tohex(bytes)
            """);
        // A mistake made alike in encode and decode would cancel out in the script, so the bytes
        // are also read by the reference parser. tohex puts spaces between the bytes, which
        // Convert.FromHexString does not accept.
        var m = AllKinds.Parser.ParseFrom(Convert.FromHexString(((string)r[0]!).Replace(" ", "")));
        Assert.Equal(1UL << 53, m.U64);
        Assert.Equal(-(1L << 60), m.S64);
        Assert.Equal("牌桌", m.Name);
        Assert.Equal(Suit.Spades, m.Seats[-7].Suit);
        Assert.Equal([Suit.Hearts, Suit.Clubs], m.Suits);
    }

    [Fact]
    public void Scripts_see_types_fields_and_enums_of_the_loaded_set()
    {
        using var lua = NewVm();
        // This add joins its arguments with table.concat, which rejects nil and booleans; that is
        // why such results go through tostring first. The extra parentheses cut a call down to its
        // first result.
        var r = lua.DoString("""
            local pb = require('pb')
            local out = {}
            local function add(...) out[#out + 1] = table.concat({ ... }, ',') end
            add(pb.type('hall.test.AllKinds'))
            add(pb.type('.hall.test.AllKinds.ScoresEntry'))
            add(pb.type('hall.test.Suit'))
            add(tostring((pb.type('hall.test.None'))))
            local n = 0
            for name, basename, kind in pb.types() do if name:find('^%.hall%.') then n = n + 1 end end
            add(n)
            local fields = {}
            for name, number, type, default, label in pb.fields('hall.test.Card') do
              fields[#fields + 1] = name .. '=' .. number .. ':' .. type .. ':' .. label
            end
            add(table.concat(fields, ' '))
            local name, number, type, default, label, oneof, index = pb.field('hall.test.AllKinds', 'bonus')
            add(name, number, type, tostring(default), label, oneof, index)
            add(select(5, pb.field('hall.test.AllKinds', 18)), select(5, pb.field('hall.test.AllKinds', 'deltas')))
            add((select(4, pb.field('hall.legacy.Room', 'seats'))), (select(4, pb.field('hall.legacy.Room', 'title'))))
            add(tostring((pb.field('hall.test.AllKinds', 'nope'))))
            add(pb.enum('hall.test.Suit', 'CLUBS'), pb.enum('hall.test.Suit', 2), pb.enum('hall.legacy.Color', 1))
            add(select('#', pb.enum('hall.test.Suit', 'JOKER')), select('#', pb.enum('hall.test.Suit', 42)))
            return table.concat(out, '\n')
            """);
        // Line by line the results of the add calls above. The 11 counts the listed names that
        // begin with .hall., so a type added to the fixture schema changes it. The last line shows
        // that an unknown enum name or number yields no result at all, which select('#') tells
        // apart from a nil.
        Assert.Equal(string.Join("\n",
            ".hall.test.AllKinds,AllKinds,message",
            ".hall.test.AllKinds.ScoresEntry,ScoresEntry,map",
            ".hall.test.Suit,Suit,enum",
            "nil",
            "11",
            "suit=1:.hall.test.Suit:optional rank=2:int32:optional",
            "bonus,24,.hall.test.Card,nil,optional,prize,1",
            "packed,repeated",
            "42,大厅",
            "nil",
            "-3,SPADES,CRIMSON",
            "0,0"), r[0]);
    }

    /// <summary>
    /// Options and default tables stay in force from one step to the next, so moving a step changes
    /// the expected lines after it. The script goes from the initial behaviour to copied defaults,
    /// defaults seen through a metatable, a replacement table, and finally containers without
    /// scalar defaults.
    /// </summary>
    [Fact]
    public void Defaults_follow_the_options_and_can_be_replaced_by_a_script_table()
    {
        using var lua = NewVm();
        // rawget tells a value stored in the message from one found through the metatable: title
        // is raw nil yet reads as the default. Setting a new default table returns the old one,
        // whose seats is still 42. Passing nil drops the replacement, and the next call gives the
        // schema's defaults again.
        var r = lua.DoString("""
            local pb = require('pb')
            local out = {}
            local function add(...) out[#out + 1] = table.concat({ ... }, ',') end
            local d = pb.defaults('hall.legacy.Room')
            add(d.seats, d.title, d.color, pb.tohex(d.magic), tostring(d.ratio), tostring(d.open), tostring(d.key))
            assert(pb.defaults('hall.legacy.Room') == d)
            -- proto3 gets its zero values by default, proto2 does not
            local t = pb.decode('hall.test.AllKinds', '')
            add(t.i32, t.name == '' and 'empty' or '?', t.suit, tostring(t.flag), tostring(t.chips), type(t.ranks))
            local room = pb.decode('hall.legacy.Room', pb.encode('hall.legacy.Room', { id = 1 }))
            add(tostring(room.seats))
            pb.option('use_default_values')
            room = pb.decode('hall.legacy.Room', pb.encode('hall.legacy.Room', { id = 1 }))
            add(room.seats, room.title)
            pb.option('use_default_metatable')
            room = pb.decode('hall.legacy.Room', pb.encode('hall.legacy.Room', { id = 1, seats = 3 }))
            add(rawget(room, 'seats'), tostring(rawget(room, 'title')), room.title)
            local mine = { title = 'mine' }
            mine.__index = mine -- the default table is the decoded messages' metatable
            local old = pb.defaults('hall.legacy.Room', mine)
            add(old.seats)
            room = pb.decode('hall.legacy.Room', pb.encode('hall.legacy.Room', { id = 1 }))
            add(room.title, tostring(room.seats))
            pb.defaults('hall.legacy.Room', nil)
            add(pb.defaults('hall.legacy.Room').title)
            pb.option('no_default_values')
            pb.option('decode_default_array')
            pb.option('decode_default_message')
            t = pb.decode('hall.test.AllKinds', '')
            add(tostring(t.i32), type(t.ranks), type(t.scores), type(t.card), tostring(t.bonus))
            pb.option('enum_as_value')
            add(pb.decode('hall.test.AllKinds', pb.encode('hall.test.AllKinds', { suit = 'CLUBS' })).suit)
            return table.concat(out, '\n')
            """);
        // In the line before last, bonus stays nil although card becomes a table, because bonus
        // belongs to a oneof and filling it would claim that it was chosen.
        Assert.Equal(string.Join("\n",
            "42,大厅,GREEN,01 78 FF,-inf,nil,nil",
            "0,empty,SUIT_NONE,false,nil,table",
            "nil",
            "42,大厅",
            "3,nil,大厅",
            "42",
            "mine,nil",
            "大厅",
            "nil,table,table,table,nil",
            "-3"), r[0]);
    }

    /// <summary>
    /// Lua numbers here are doubles, and 18446744073709551615 would round to 2^64, so the extremes
    /// travel as strings with a leading '#'. The small values 5 and -1 still arrive as numbers
    /// under int64_as_string.
    /// </summary>
    [Fact]
    public void Sixty_four_bit_integers_can_travel_as_strings()
    {
        using var lua = NewVm();
        // The hex form is a sign and a magnitude, so the smallest int64 reads
        // #-0x8000000000000000. Encoding the decoded table must give identical bytes, which shows
        // that the hex strings are valid input too.
        var r = lua.DoString("""
            local pb = require('pb')
            pb.option('int64_as_string')
            local bytes = pb.encode('hall.test.AllKinds', { i64 = '#-9223372036854775808', u64 = '#18446744073709551615', f64 = 5, s64 = -1 })
            local t = pb.decode('hall.test.AllKinds', bytes)
            local a = table.concat({ t.i64, t.u64, type(t.f64), type(t.s64) }, ',')
            pb.option('int64_as_hexstring')
            t = pb.decode('hall.test.AllKinds', bytes)
            assert(pb.encode('hall.test.AllKinds', t) == bytes)
            return a .. '\n' .. t.i64 .. ',' .. t.u64
            """);
        Assert.Equal("#-9223372036854775808,#18446744073709551615,number,number\n#-0x8000000000000000,#0xFFFFFFFFFFFFFFFF", r[0]);
    }

    /// <summary>
    /// List elements are appended, so { 9 } and { 1, 2 } give 9,1,2. The field i32 is not in the
    /// bytes and keeps its 4, not the proto3 zero, and the foreign key mine is left alone.
    /// </summary>
    [Fact]
    public void Decoding_into_a_table_merges_and_returns_that_table()
    {
        using var lua = NewVm();
        var r = lua.DoString("""
            local pb = require('pb')
            local target = { mine = 1, i32 = 4, ranks = { 9 } }
            local bytes = pb.encode('hall.test.AllKinds', { name = 'x', ranks = { 1, 2 } })
            local t = pb.decode('hall.test.AllKinds', bytes, target)
            return t == target, t.mine, t.i32, t.name, table.concat(t.ranks, ',')
            """);
        // Lua numbers reach C# as doubles, hence 1.0 and 4.0.
        Assert.Equal([true, 1.0, 4.0, "x", "9,1,2"], r);
    }

    /// <summary>
    /// Each call is pasted as source into a function run by pcall, so it may hold several
    /// statements. The room that is its own parent would recurse without end; encoding stops it
    /// past 100 levels. The lone byte 8 is a tag for field 1 with its varint missing, which is
    /// reported at offset 2.
    /// </summary>
    [Theory]
    [InlineData("pb.encode('hall.test.Nope', {})", "bad argument #1 to 'encode' (type 'hall.test.Nope' does not exists)")]
    [InlineData("pb.encode('hall.test.AllKinds', 5)", "bad argument #2 to 'encode' (table expected, got number)")]
    [InlineData("pb.encode('hall.test.AllKinds', { card = { rank = 'x' } })", "bad argument #2 to 'encode' (number/'#number' expected for field 'rank', got string)")]
    [InlineData("pb.encode('hall.test.AllKinds', { scores = { [{}] = 1 } })", "bad argument #2 to 'encode' (string expected for field 'key', got table)")]
    [InlineData("pb.encode('hall.test.AllKinds', { name = print })", "bad argument #2 to 'encode' (string expected for field 'name', got function)")]
    [InlineData("local t = { id = 1 } t.parent = t pb.encode('hall.legacy.Room', t)", "message nesting of '.hall.legacy.Room' is deeper than 100")]
    [InlineData("pb.decode('hall.test.AllKinds', '\\8')", "invalid varint value at offset 2")]
    [InlineData("pb.option('enum_as_names')", "bad argument #1 to 'option' (invalid option 'enum_as_names')")]
    [InlineData("pb.fromhex(true)", "bad argument #1 to 'fromhex' (string/buffer/slice expected, got boolean)")]
    public void Errors_reach_the_script_as_catchable_lua_errors(string call, string message)
    {
        using var lua = NewVm();
        var r = lua.DoString($"local pb = require('pb') local ok, e = pcall(function() {call} end) return ok, e");
        Assert.Equal(false, r[0]);
        // Only the start of the message is compared, so text may follow it. The cast also requires
        // the error value to be a string.
        Assert.StartsWith(message, (string)r[1]!);
    }

    [Fact]
    public void Loading_reports_success_and_clearing_removes_types()
    {
        // Starts from a bare VM, since loading the descriptor set is itself what is tested.
        using var lua = new LuaState();
        var set = File.ReadAllBytes(PbFixture.DescriptorSetPath);
        lua.SetGlobal("descriptorSet", set);
        // load returns success and the position after the last byte it read, which for a complete
        // set is its length plus one. Three FF bytes, an unfinished tag, still give true and leave
        // the loaded types in place. clear with a name removes that type; without one it removes
        // the rest.
        var r = lua.DoString("""
            local pb = require('pb')
            local out = {}
            local ok, n = pb.load(descriptorSet)
            out[1] = tostring(ok) .. ',' .. tostring(n == #descriptorSet + 1)
            out[2] = tostring(pb.load('\255\255\255')) .. ',' .. tostring(pb.type('hall.test.Card') ~= nil)
            pb.clear('hall.test.Card')
            out[3] = tostring((pb.type('hall.test.Card')))
            pb.clear()
            out[4] = tostring((pb.type('hall.test.AllKinds')))
            return table.concat(out, ' ')
            """);
        Assert.Equal("true,true true,true nil nil", r[0]);
    }

    [Fact]
    public void Hex_functions_convert_both_ways()
    {
        using var lua = NewVm();
        // The range of tohex is inclusive and counts negative positions from the end, so 2, -2 on
        // four bytes gives the middle two. fromhex takes lower case and skips the space and the
        // newline.
        var r = lua.DoString("""
            local pb = require('pb')
            return pb.tohex('\1\171\255'), pb.tohex('\1\2\3\4', 2, -2), pb.tohex(''), pb.fromhex('01 ab\nFF') == '\1\171\255'
            """);
        Assert.Equal(["01 AB FF", "02 03", "", true], r);
    }
}
