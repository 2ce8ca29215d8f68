/*
 * Checks the Lua-facing functions of the pb module. Most tests run a chunk through Lines, where
 * each add call leaves one comma-separated row, and compare the rows with the text built by Join;
 * a test's expected rows therefore stand in the order of its add calls. Some tests also exchange
 * bytes with the Google.Protobuf classes, so that the encoding is judged by a second
 * implementation. Hooks, options and metatables belong to the script's pb state, which is why
 * chunks that change them do so step by step and order matters.
 */
using Google.Protobuf;
using Scripting.Tests.Modules.Pb.Fixtures;
using static Scripting.Tests.Modules.Pb.PbLua;

namespace Scripting.Tests.Modules.Pb;

/// <summary>States, hooks, pack/unpack, typefmt, list metatables, options and extensions, from Lua.</summary>
public class PbApiTests
{
    /// <summary>
    /// pb.state(x) makes x current and returns the state it replaces; with nil it installs a new
    /// one, and without an argument it just returns the current one. So the script's variable fresh
    /// holds the replaced state, the same as first, and the comparison with pb.state() is false.
    /// </summary>
    [Fact]
    public void States_hold_separate_types_and_options_and_can_be_switched_and_discarded()
    {
        // The third and fourth rows show one value under two states' options: 2^63 is a hex string
        // in first, and a number in the new state, where it wraps to -2^63. The Replace at the end
        // puts the descriptor path into the script as a Lua long string, in which backslashes are
        // not escapes; it would change any other "path" in the text too.
        Assert.Equal(Join(
            "userdata,true,true",
            "false,true",
            "#0x8000000000000000,true",
            "true,false,-9223372036854775808",
            "nil,false,true",
            "false,bad argument #1 to 'state' (pb.State or nil expected, got table)"), Lines("""
            local first = pb.state()
            add(type(first), pb.type('hall.test.Card') ~= nil, tostring(first):find('^pb.State') ~= nil)
            -- a new state: nothing loaded, default options
            local old = pb.state(nil)
            add(pb.type('hall.test.Card') ~= nil, old == first)
            -- options belong to a state
            pb.state(first)
            pb.option('int64_as_hexstring')
            add(pb.decode('hall.test.AllKinds', pb.encode('hall.test.AllKinds', { u64 = '#9223372036854775808' })).u64, pb.state() == first)
            local fresh = pb.state(nil)
            pb.loadfile(path)
            add(pb.type('hall.test.Card') ~= nil, fresh == pb.state(), string.format('%.0f', pb.decode('hall.test.AllKinds', pb.encode('hall.test.AllKinds', { u64 = '#9223372036854775808' })).u64))
            -- discarded and collected states go away; the current one is made again on use
            old = pb.state(nil)
            old, first, fresh = nil, nil, nil
            collectgarbage() collectgarbage()
            add(tostring((pb.type('hall.test.Card'))), pb.state() == nil, type(pb.state()) == 'userdata')
            add(pcall(pb.state, {}))
            """.Replace("path", $"[[{PbFixture.DescriptorSetPath}]]")));
    }

    /// <summary>
    /// Hooks are registered first and enabled later, so the second row shows a decode that leaves
    /// them alone: rank 5 and no kind. Calls is then 1 after the next decode, which proves the
    /// earlier one did not count.
    /// </summary>
    [Fact]
    public void Hooks_run_in_both_directions_only_while_enabled()
    {
        // In "10 0E", 10 is the tag of field 2 as a varint (2 * 8 + 0 = 16) and 0E is 14: the
        // encode hook turned the number 7 into { rank = 14 }. For the table { rank = 1 } that hook
        // returns nothing, and "10 01" is the plain encoding.
        Assert.Equal(Join(
            "nil,nil",
            "5,nil",
            "true,6,card",
            "10 01",
            "10 0E",
            "true,function",
            "5,nil,nil"), Lines("""
            local calls = 0
            add(pb.hook('hall.test.Card'), pb.encode_hook('hall.test.Card'))
            pb.hook('hall.test.Card', function(t) calls = calls + 1 t.kind = 'card' return t end)
            pb.encode_hook('hall.test.Card', function(v) if type(v) == 'number' then return { rank = v * 2 } end end)
            local bytes = pb.encode('hall.test.AllKinds', { card = { rank = 5 } })
            local t = pb.decode('hall.test.AllKinds', bytes)
            add(t.card.rank, t.card.kind)
            pb.option('enable_hooks')
            t = pb.decode('hall.test.AllKinds', pb.encode('hall.test.AllKinds', { hand = { { rank = 6 } } }))
            add(calls == 1, t.hand[1].rank, t.hand[1].kind)
            -- the encode hook's result, when not nil, is encoded instead
            add(pb.tohex(pb.encode('hall.test.Card', { rank = 1 })))
            pb.option('enable_enchooks')
            add(pb.tohex(pb.encode('hall.test.AllKinds', { card = 7 })):sub(-5))
            -- setting gives the old hook; nil clears it
            local old = pb.hook('hall.test.Card', nil)
            add(type(old) == 'function', type(pb.encode_hook('hall.test.Card', nil)))
            pb.option('disable_enchooks') pb.option('disable_hooks')
            t = pb.decode('hall.test.AllKinds', bytes)
            add(t.card.rank, t.card.kind, pb.hook('hall.test.Card'))
            """));
    }

    /// <summary>
    /// The error raised in the hook has to pass through the host's decode and come out in the
    /// script's pcall. The text is searched rather than compared, since Lua puts the position in
    /// front of the message.
    /// </summary>
    [Fact]
    public void A_failing_hook_is_an_error_of_the_calling_script()
    {
        Assert.Equal("false,true", Lines("""
            pb.option('enable_hooks')
            pb.hook('hall.test.Card', function() error('hook broke') end)
            local ok, e = pcall(pb.decode, 'hall.test.AllKinds', pb.encode('hall.test.AllKinds', { card = { rank = 1 } }))
            add(ok, e:find('hook broke') ~= nil)
            """));
    }

    [Fact]
    public void Pack_and_unpack_take_the_fields_in_field_number_order()
    {
        // The test keeps its own VM because the last check runs another chunk in it.
        using var lua = NewVm();
        var r = Lines(lua, """
            local bytes = pb.pack('hall.test.Card', 'HEARTS', 12)
            add(pb.tohex(bytes), pb.unpack('hall.test.Card', bytes))
            local room = pb.pack('hall.legacy.Room', 7, nil, 'lobby')
            local id, _, title = pb.unpack('hall.legacy.Room', room)
            add(id, title)
            """);
        // 08 01 is field 1 (suit) with HEARTS = 1, and 10 0C is field 2 (rank) with 12. In the
        // second row a nil holds the place of the field between id and title, so "lobby" still
        // goes to the third field.
        Assert.Equal(Join(
            "08 01 10 0C,HEARTS,12",
            "7,lobby"), r);
        // The suit is given by number this time, and the generated parser has to read it as
        // Hearts.
        Assert.Equal(new Card { Suit = Suit.Hearts, Rank = 12 }, Card.Parser.ParseFrom(Bytes(lua, "require('pb').pack('hall.test.Card', 1, 12)")));
    }

    /// <summary>
    /// The way back covers 15 of the 17 letters and leaves out t and !. The sign ! is the answer
    /// for message and also for a name that is not a type, such as int33.
    /// </summary>
    [Fact]
    public void Typefmt_maps_field_types_to_format_letters_and_back()
    {
        Assert.Equal(Join(
            "i,j,u,x,y,I,J,U,X,Y,b,f,F,t,s,!,v",
            "int32,sint32,uint32,fixed32,sfixed32,int64,sint64,uint64,fixed64,sfixed64,bool,float,double,bytes,enum",
            "!"), Lines("""
            local types = { 'int32', 'sint32', 'uint32', 'fixed32', 'sfixed32', 'int64', 'sint64', 'uint64', 'fixed64',
                            'sfixed64', 'bool', 'float', 'double', 'string', 'bytes', 'message', 'enum' }
            local letters, names = {}, {}
            for i, t in ipairs(types) do letters[i] = pb.typefmt(t) end
            for i, l in ipairs({ 'i', 'j', 'u', 'x', 'y', 'I', 'J', 'U', 'X', 'Y', 'b', 'f', 'F', 's', 'v' }) do
              names[i] = tostring(pb.typefmt(l))
            end
            add(table.concat(letters, ','))
            add(table.concat(names, ','))
            add((pb.typefmt('int33')))
            """));
    }

    /// <summary>
    /// Setting a default returns the previous one, hence nil at first. The metatables go on the
    /// decoded array and map fields, seen through __index, and not on the message table that holds
    /// them; once the array default is set to nil, a decoded array has no metatable.
    /// </summary>
    [Fact]
    public void Decoded_maps_and_arrays_take_the_metatables_set_for_them()
    {
        Assert.Equal(Join("nil,true,true", "true,true,false", "true"), Lines("""
            local array, map = { __index = { kind = 'array' } }, { __index = { kind = 'map' } }
            add(pb.defaults('*array', array), pb.defaults('*array') == array, pb.defaults('*map', map) == nil)
            local t = pb.decode('hall.test.AllKinds', pb.encode('hall.test.AllKinds', { ranks = { 1 }, scores = { a = 1 } }))
            add(t.ranks.kind == 'array', t.scores.kind == 'map', getmetatable(t) == array)
            pb.defaults('*array', nil)
            add(getmetatable(pb.decode('hall.test.AllKinds', '').tags) == nil)
            """));
    }

    /// <summary>
    /// Options stay in force until their counterpart is set, so the order of the steps matters: t
    /// is decoded under int64_as_hexstring but printed after later options, and keeps the form it
    /// was decoded in.
    /// </summary>
    [Fact]
    public void Every_option_has_an_effect_and_its_no_form_undoes_it()
    {
        // As u64, -1 has all 64 bits set and prints as sixteen Fs. The i64 field of the same
        // message comes out as a plain -1 although hex strings were on. CLUBS must decode to -3
        // under enum_as_value, which the closing assert checks, and suit 2 reads as SPADES under
        // enum_as_name.
        Assert.Equal(Join(
            "10 00",
            "",
            "table,table",
            "nil,nil",
            "table,0,nil",
            "nil",
            "#0xFFFFFFFFFFFFFFFF,#-9223372036854775808",
            "-1,-1",
            "3,SPADES"), Lines("""
            pb.option('encode_default_values')
            add(pb.tohex(pb.encode('hall.test.Card', { rank = 0 })))
            pb.option('no_encode_default_values')
            add(pb.tohex(pb.encode('hall.test.Card', { rank = 0 })))
            pb.option('decode_default_array')
            local room = pb.decode('hall.legacy.Room', '')
            add(type(room.plain), type(room.packed))
            pb.option('no_decode_default_array')
            room = pb.decode('hall.legacy.Room', '')
            add(room.plain, room.packed)
            pb.option('decode_default_message')
            local t = pb.decode('hall.test.AllKinds', '')
            add(type(t.card), t.card.rank, t.bonus) -- oneof members stay absent
            pb.option('no_decode_default_message')
            add(pb.decode('hall.test.AllKinds', '').card)
            pb.option('int64_as_hexstring')
            t = pb.decode('hall.test.AllKinds', pb.encode('hall.test.AllKinds', { u64 = -1, i64 = '#-1' }))
            pb.option('int64_as_string')
            add(t.u64, pb.decode('hall.test.AllKinds', pb.encode('hall.test.AllKinds', { sf64 = '#0x8000000000000000' })).sf64)
            pb.option('int64_as_number')
            add(pb.decode('hall.test.AllKinds', pb.encode('hall.test.AllKinds', { sf64 = '#-1' })).sf64, t.i64)
            pb.option('enum_as_value')
            local v = pb.decode('hall.test.Card', pb.encode('hall.test.Card', { suit = 'CLUBS', rank = 3 })).suit
            pb.option('enum_as_name')
            add(pb.decode('hall.test.Card', pb.encode('hall.test.Card', { suit = 2, rank = 3 })).rank,
                pb.decode('hall.test.Card', pb.encode('hall.test.Card', { suit = 2 })).suit)
            assert(v == -3)
            """));
    }

    /// <summary>
    /// Goes both ways: the generated classes write extensions that Lua reads as ordinary fields,
    /// then Lua writes them for the generated parser. The third row asks for the same bytes after a
    /// round trip, so field order and packing have to agree as well.
    /// </summary>
    [Fact]
    public void Extensions_are_fields_of_the_message_they_extend()
    {
        var profile = new Profile { Id = 3 };
        profile.SetExtension(ExtendExtensions.Nick, "阿明");
        profile.GetOrInitializeExtension(ExtendExtensions.Marks).Add([4, 5]);
        profile.SetExtension(Badge.Extensions.Badge, new Badge { Level = 9 });
        using var lua = NewVm();
        lua.SetGlobal("bytes", profile.ToByteArray());
        // The fifth result of pb.field is the one that says "packed"; the extra parentheses cut
        // select down to that single value.
        Assert.Equal(Join("阿明,4 5,9,3", "nick,100,string,packed", "true"), Lines(lua, """
            local t = pb.decode('hall.ext.Profile', bytes)
            add(t.nick, table.concat(t.marks, ' '), t.badge.level, t.id)
            local name, number, type = pb.field('hall.ext.Profile', 'nick')
            add(name, number, type, (select(5, pb.field('hall.ext.Profile', 'marks'))))
            add(pb.encode('hall.ext.Profile', t) == bytes)
            """));
        // Without the registry the parser would treat these fields as unknown, and GetExtension
        // would not find the values.
        var registry = new ExtensionRegistry { ExtendExtensions.Nick, ExtendExtensions.Marks, Badge.Extensions.Badge };
        var again = Profile.Parser.WithExtensionRegistry(registry).ParseFrom(
            Bytes(lua, "require('pb').encode('hall.ext.Profile', { id = 1, nick = 'x', marks = { 7 }, badge = { level = 2 } })"));
        Assert.Equal("x", again.GetExtension(ExtendExtensions.Nick));
        Assert.Equal([7], again.GetExtension(ExtendExtensions.Marks));
        Assert.Equal(2, again.GetExtension(Badge.Extensions.Badge).Level);
    }

    /// <summary>
    /// Passing a buffer makes encode append to it and return that same buffer.
    /// </summary>
    [Fact]
    public void Encode_appends_to_a_buffer_and_decode_reads_slices_and_buffers()
    {
        // '\16\5' uses decimal escapes: byte 16 is the tag of rank, 5 its value. The slice over c
        // covers just its first two bytes and gives 5; over all four bytes the later rank, 7,
        // would win. The slice s is moved on by two bytes first, so its decode starts at the
        // second card.
        Assert.Equal(Join("true,2,true", "5,5,7"), Lines("""
            local buffer = require('pb.buffer')
            local slice = require('pb.slice')
            local b = buffer.new()
            local same = pb.encode('hall.test.Card', { rank = 5 }, b) == b
            add(same, #b, b:result() == '\16\5')
            local s = slice.new(b:result() .. pb.encode('hall.test.Card', { rank = 7 }))
            s:unpack('+', 2)
            local c = b:result() .. '\16\7'
            add(pb.decode('hall.test.Card', b).rank, pb.decode('hall.test.Card', slice.new(c, 1, 2)).rank, pb.decode('hall.test.Card', s).rank)
            """));
    }
}
