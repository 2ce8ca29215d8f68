/*
 * Pins down results of the pb module that scripts can observe and that another codec might
 * reasonably produce differently, such as empty lists, aliased enum names and cleared types. Most
 * cases run a short script through Lines from PbLua, which joins each add call into one line, and
 * compare the text with Join. Where the input must not come from the module's own encoder, the
 * bytes are made by the generated fixture classes and passed in as a global.
 */
using Google.Protobuf;
using Scripting.Tests.Modules.Pb.Fixtures;
using static Scripting.Tests.Modules.Pb.PbLua;

namespace Scripting.Tests.Modules.Pb;

/// <summary>Results that scripts written for this module rely on, where a plausible codec would differ.</summary>
public class PbResultsTests
{
    [Fact]
    public void Proto3_absent_lists_and_maps_decode_as_empty_tables_also_in_nested_messages()
    {
        // Lead is set but empty, so it is written with length zero and t.lead exists. Its lists
        // must be tables even though nothing inside it was decoded.
        var bytes = new Team { Members = { new AllKinds { I32 = 1 } }, Lead = new AllKinds() }.ToByteArray();
        using var lua = NewVm();
        lua.SetGlobal("bytes", bytes);
        Assert.Equal(Join("table,table,table,table", "0,0,0", "table,table,nil"), Lines(lua, """
            local t = pb.decode('hall.more.Team', bytes)
            local m = t.members[1]
            add(type(m.ranks), type(m.scores), type(t.lead.hand), type(t.cards))
            local n = 0 for _ in ipairs(m.ranks) do n = n + 1 end
            add(n, #t.cards, #t.lead.tags)
            add(type(pb.decode('hall.test.AllKinds', '').suits), type(pb.decode('hall.test.AllKinds', '').seats),
                tostring(pb.decode('hall.legacy.Room', '').plain))
            """));
    }

    [Fact]
    public void Proto2_defaults_list_only_the_declared_ones_and_proto3_its_zero_values()
    {
        // pairs gives no fixed order, so the keys are sorted. __index is left out because the
        // default table can also serve as a metatable.
        Assert.Equal(Join("color,magic,ratio,seats,title", "rank,suit"), Lines("""
            for _, name in ipairs({ 'hall.legacy.Room', 'hall.test.Card' }) do
              local keys = {}
              for k in pairs(pb.defaults(name)) do if k ~= '__index' then keys[#keys + 1] = k end end
              table.sort(keys)
              add(table.concat(keys, ','))
            end
            """));
    }

    [Fact]
    public void Fields_of_an_enum_are_its_values()
    {
        Assert.Equal("SUIT_NONE=0 HEARTS=1 SPADES=2 CLUBS=-3", Lines("""
            local parts = {}
            for name, number in pb.fields('hall.test.Suit') do parts[#parts + 1] = name .. '=' .. number end
            add(table.concat(parts, ' '))
            """));
    }

    [Fact]
    public void Aliased_enum_numbers_decode_to_the_last_name_and_hash_strings_encode_as_numbers()
    {
        // RED and CRIMSON share the number 1, so RED goes out as 1 and returns as CRIMSON. A '#'
        // string is taken as the enum's number, in decimal or hex: '#-3' is CLUBS and '#0x1' is
        // HEARTS.
        using var lua = NewVm();
        var r = Lines(lua, """
            local room = pb.decode('hall.legacy.Room', pb.encode('hall.legacy.Room', { id = 1, color = 'RED' }))
            add(room.color, pb.enum('hall.legacy.Color', 1))
            local t = pb.decode('hall.test.AllKinds', pb.encode('hall.test.AllKinds', { suit = '#2', suits = { '#-3', '#0x1' } }))
            add(t.suit, t.suits[1], t.suits[2])
            """);
        Assert.Equal(Join("CRIMSON,CRIMSON", "SPADES,CLUBS,HEARTS"), r);
    }

    [Fact]
    public void Clearing_a_field_drops_only_that_field()
    {
        // The type stays registered. The encoder then treats suit as an unknown key and skips it,
        // while rank still makes the round trip.
        Assert.Equal(Join("message,nil,number", "5,nil"), Lines("""
            pb.clear('hall.test.Card', 'suit')
            add((select(3, pb.type('hall.test.Card'))), tostring((pb.field('hall.test.Card', 'suit'))), type((select(2, pb.field('hall.test.Card', 'rank')))))
            local t = pb.decode('hall.test.Card', pb.encode('hall.test.Card', { suit = 'HEARTS', rank = 5 }))
            add(t.rank, t.suit)
            """));
    }

    [Fact]
    public void An_empty_proto2_packed_list_is_written_as_an_empty_field()
    {
        // 08 01 is id = 1 and 4A 00 is field 9 with length zero, the packed list. An unpacked list
        // has one tag per element, so the empty plain writes nothing.
        Assert.Equal("08 01 4A 00", Lines("""
            add(pb.tohex(pb.encode('hall.legacy.Room', { id = 1, packed = {}, plain = {} })))
            """));
    }

    [Fact]
    public void Types_follows_the_iterator_protocol_with_its_arguments()
    {
        // The iterator keeps no position of its own: the next name depends only on the name passed
        // in. Starting from the last but one must therefore yield exactly one more.
        Assert.Equal(Join("true", "true"), Lines("""
            local f, s, first = pb.types()
            local names = {}
            for name in f, s, first do names[#names + 1] = name end
            -- resuming after any name gives the names that follow it
            local second = f(s, names[1])
            add(second == names[2])
            local n = 0
            for name in f, s, names[#names - 1] do n = n + 1 end
            add(n == 1)
            """));
    }

    [Fact]
    public void A_sub_message_of_a_type_that_was_cleared_is_skipped_both_ways()
    {
        // The bytes come from C#, so they still contain the card that the script can no longer
        // describe. Decoding must step over it and still read i32.
        var bytes = new AllKinds { Card = new Card { Rank = 3 }, I32 = 9 }.ToByteArray();
        using var lua = NewVm();
        lua.SetGlobal("bytes", bytes);
        Assert.Equal(Join("08 09", "9,nil,0"), Lines(lua, """
            pb.clear('hall.test.Card')
            add(pb.tohex(pb.encode('hall.test.AllKinds', { i32 = 9, card = { rank = 3 }, hand = { { rank = 1 } } })))
            local t = pb.decode('hall.test.AllKinds', bytes)
            add(t.i32, t.card, #t.hand)
            """));
    }

    [Fact]
    public void Unknown_types_and_bad_schemas_are_reported_as_scripts_expect()
    {
        // The file entry announces 8 bytes but only 5 follow. load answers with false and a
        // position and does not raise, so this call needs no pcall, unlike the encode above it.
        Assert.Equal(Join("false,bad argument #1 to 'encode' (type 'hall.test.Nope' does not exists)", "false,2"), Lines("""
            local ok, e = pcall(pb.encode, 'hall.test.Nope', {})
            add(ok, e)
            -- a file entry that runs past the end of the data
            add(pb.load('\10\8\10\20abc'))
            """));
    }
}
