/*
 * Checks the Lua pb module against Google.Protobuf, with the generated fixture classes as the
 * reference. Decoding tests build wire bytes in C#, put them into a VM as a global and let a
 * script decode them; encoding tests compare the script's bytes with what the C# message writes.
 * The helpers from PbLua open the VM with the fixture schema loaded and bring results back as
 * joined text or as bytes passed through hex. Each test opens its own VM, so an option set by one
 * script does not reach another test.
 */
using Google.Protobuf;
using Scripting.Tests.Modules.Pb.Fixtures;
using static Scripting.Tests.Modules.Pb.PbLua;

namespace Scripting.Tests.Modules.Pb;

/// <summary>What a hall relies on when its server runs another runtime, or a newer schema.</summary>
public class PbCompatibilityTests
{
    // Fields no fixture type has, one of each wire type, a group with a field of every other type nested in it.
    private static byte[] UnknownFields()
    {
        // The tag numbers 100 to 105 must stay unused by the fixture messages. If the schema took
        // one of them, these bytes would set a real field and the comparisons would no longer be
        // about skipping.
        var o = new MemoryStream();
        var w = new CodedOutputStream(o);
        w.WriteTag(100, WireFormat.WireType.Varint);
        // A varint of -1 takes the full ten bytes, nine FF and a final 01, so a skip that stops
        // after five bytes would lose its place here.
        w.WriteInt64(-1);
        w.WriteTag(101, WireFormat.WireType.Fixed32);
        w.WriteFixed32(0xDEADBEEF);
        w.WriteTag(102, WireFormat.WireType.Fixed64);
        w.WriteFixed64(0x0123456789ABCDEF);
        w.WriteTag(103, WireFormat.WireType.LengthDelimited);
        // The payload looks like a field (08 01) followed by an unfinished tag (FF). It has to be
        // passed over by its length and not parsed as a message.
        w.WriteBytes(ByteString.CopyFrom(0x08, 0x01, 0xFF));
        // A group has no length in front, so a reader finds its end only by skipping the nested
        // fields one at a time, each by its own wire type, until the end tag with the same number.
        w.WriteTag(104, WireFormat.WireType.StartGroup);
        w.WriteTag(1, WireFormat.WireType.Fixed32);
        w.WriteFixed32(7);
        w.WriteTag(2, WireFormat.WireType.Fixed64);
        w.WriteFixed64(8);
        w.WriteTag(3, WireFormat.WireType.LengthDelimited);
        w.WriteString("新");
        w.WriteTag(4, WireFormat.WireType.Varint);
        w.WriteUInt64(ulong.MaxValue);
        w.WriteTag(104, WireFormat.WireType.EndGroup);
        w.WriteTag(105, WireFormat.WireType.Fixed32);
        w.WriteSFixed32(-1);
        // The coded stream buffers its output, so without the flush the array could miss the last
        // bytes.
        w.Flush();
        return o.ToArray();
    }

    [Fact]
    public void Fields_a_newer_schema_added_leave_every_known_field_intact_wherever_they_stand()
    {
        // The fields are divided between two messages so that unknown bytes can stand between them
        // as well as at both ends. F64 is 2^53 + 1, which a double cannot hold, so a decode that
        // goes through plain Lua numbers would change it.
        var first = new AllKinds
        {
            I32 = -5, I64 = long.MinValue, U32 = uint.MaxValue, U64 = ulong.MaxValue, S32 = -70, S64 = -(1L << 50),
            F32 = 7, F64 = 9007199254740993, Sf32 = -9, Sf64 = long.MaxValue, Fl = 1.5f, Db = -2.25, Flag = true, Name = "牌桌",
        };
        var second = new AllKinds
        {
            Blob = ByteString.CopyFrom(0, 255, 1), Suit = Suit.Clubs, Card = new Card { Suit = Suit.Hearts, Rank = 12 },
            Coupon = "FREE", Chips = 0,
        };
        second.Ranks.Add([1, -2, 300]);
        second.Tags.Add(["a", ""]);
        second.Hand.Add(new Card { Rank = 1 });
        second.Scores.Add("ann", 3);
        second.Seats.Add(-7, new Card { Suit = Suit.Spades });
        second.Suits.Add([Suit.Hearts, Suit.Clubs]);
        second.Odds.Add(0.5);
        second.Deltas.Add([-1, 1]);
        // Parsing two concatenated messages gives the same result as merging the second into the
        // first, so this merge is what the joined bytes below must decode to.
        var expected = first.Clone();
        expected.MergeFrom(second);
        var unknown = UnknownFields();

        using var lua = NewVm();
        lua.SetGlobal("bytes", (byte[])[.. unknown, .. first.ToByteArray(), .. unknown, .. second.ToByteArray(), .. unknown]);
        // By hand, 08 02 is suit = SPADES and 10 0C is rank = 12, here with unknown fields around
        // each known one.
        lua.SetGlobal("card", (byte[])[.. unknown, 0x08, 0x02, .. unknown, 0x10, 0x0C, .. unknown]);
        // The option must be set before the decode, because the extreme 64-bit values survive the
        // trip through Lua only as strings.
        var again = Bytes(lua, """
            (function()
              local pb = require('pb')
              pb.option('int64_as_string')
              return pb.encode('hall.test.AllKinds', pb.decode('hall.test.AllKinds', bytes))
            end)()
            """);

        // Comparing messages and not bytes leaves the order of map entries and fields open.
        // Generated equality also covers unknown fields, so the script's output must not contain
        // any.
        Assert.Equal(expected, AllKinds.Parser.ParseFrom(again));
        Assert.Equal("SPADES,12", Lines(lua, "local c = pb.decode('hall.test.Card', card) add(c.suit, c.rank)"));
    }

    // Each message as the reference runtime builds it, and the same as a script writes it.
    public static readonly (string Case, string Type, string Table, IMessage Reference)[] ReferenceCases =
    [
        ("negative int32", "hall.test.AllKinds", "{ i32 = -1 }", new AllKinds { I32 = -1 }),
        ("int32 bounds", "hall.test.AllKinds", "{ i32 = -2147483648, u32 = 4294967295 }", new AllKinds { I32 = int.MinValue, U32 = uint.MaxValue }),
        ("negative enum", "hall.test.AllKinds", "{ suit = 'CLUBS' }", new AllKinds { Suit = Suit.Clubs }),
        ("negative enum by number, nested", "hall.test.AllKinds", "{ card = { suit = -3, rank = -1 } }", new AllKinds { Card = new Card { Suit = Suit.Clubs, Rank = -1 } }),
        ("packed negatives", "hall.test.AllKinds", "{ ranks = { -1, 2147483647, -2147483648 }, suits = { 'CLUBS', 'HEARTS' } }",
            WithLists(m => { m.Ranks.Add([-1, int.MaxValue, int.MinValue]); m.Suits.Add([Suit.Clubs, Suit.Hearts]); })),
        ("64-bit bounds", "hall.test.AllKinds", "{ i64 = '#-9223372036854775808', u64 = '#18446744073709551615' }", new AllKinds { I64 = long.MinValue, U64 = ulong.MaxValue }),
        ("past 2^53", "hall.test.AllKinds", "{ i64 = '#9007199254740993', f64 = '#18446744073709551615' }", new AllKinds { I64 = 9007199254740993, F64 = ulong.MaxValue }),
        ("zigzag bounds", "hall.test.AllKinds", "{ s32 = -2147483648, s64 = '#9223372036854775807' }", new AllKinds { S32 = int.MinValue, S64 = long.MaxValue }),
        ("signed fixed bounds", "hall.test.AllKinds", "{ sf32 = -2147483648, sf64 = '#-9223372036854775808', f32 = 4294967295 }",
            new AllKinds { Sf32 = int.MinValue, Sf64 = long.MinValue, F32 = uint.MaxValue }),
        ("unpacked sint64", "hall.test.AllKinds", "{ deltas = { '#-9223372036854775808', -1 } }", WithLists(m => m.Deltas.Add([long.MinValue, -1]))),
        ("map with a negative key", "hall.test.AllKinds", "{ seats = { [-7] = { suit = 'CLUBS', rank = -1 } } }",
            WithLists(m => m.Seats.Add(-7, new Card { Suit = Suit.Clubs, Rank = -1 }))),
        ("optional zero", "hall.test.AllKinds", "{ chips = 0, coupon = '' }", new AllKinds { Chips = 0, Coupon = "" }),
        ("floating point", "hall.test.AllKinds", "{ fl = -0.5, db = 1e308, odds = { -1e-300 } }", WithLists(m => { m.Fl = -0.5f; m.Db = 1e308; m.Odds.Add(-1e-300); })),
        ("proto2 negative required", "hall.legacy.Room", "{ id = -1, seats = -2, extra = { level = -3 } }",
            new Room { Id = -1, Seats = -2, Extra = new Room.Types.Extra { Level = -3 } }),
        // Nested messages of 127, 128 and 20,000 bytes: one, two and three bytes of length in front.
        ("nested lengths", "hall.more.Team", "{ lead = { name = string.rep('a', 125) }, members = { { name = string.rep('b', 126) }, { blob = string.rep('c', 20000) } } }",
            Team(new AllKinds { Name = new string('a', 125) }, new AllKinds { Name = new string('b', 126) }, new AllKinds { Blob = ByteString.CopyFrom(new byte[20000].Select(_ => (byte)'c').ToArray()) })),
    ];

    private static Team Team(AllKinds lead, params AllKinds[] members)
    {
        var team = new Team { Lead = lead };
        team.Members.Add(members);
        return team;
    }

    /// <summary>
    /// Takes a callback so that a case can set scalars, lists and maps within the single expression
    /// its row in ReferenceCases allows.
    /// </summary>
    private static AllKinds WithLists(Action<AllKinds> fill)
    {
        var m = new AllKinds();
        fill(m);
        return m;
    }

    /// <summary>
    /// The comparison is on raw bytes, so field order, packing and varint width must agree too. For
    /// example, { i32 = -1 } has to be 08, nine FF and 01, since a negative int32 is sign-extended
    /// to 64 bits; a five-byte form would fail.
    /// </summary>
    [Fact]
    public void Encoding_writes_exactly_the_bytes_the_reference_runtime_writes()
    {
        using var lua = NewVm();
        // Mismatches are collected so that one run lists all differing cases with both hex
        // strings, not just the first.
        var wrong = new List<string>();
        foreach (var (name, type, table, reference) in ReferenceCases)
        {
            // The row's Lua table text is pasted into the call as source code, so it has to be a
            // valid Lua expression.
            var ours = Convert.ToHexString(Bytes(lua, $"require('pb').encode('{type}', {table})"));
            var theirs = Convert.ToHexString(reference.ToByteArray());
            if (ours != theirs)
                wrong.Add($"{name}: wrote {ours}, expected {theirs}");
        }

        Assert.Empty(wrong);
    }

    // Unknown fields (number 100) whose bytes break off or make no sense: the decode takes what it
    // read before them and goes on as far as the bytes go, never failing a message for a field it does not know.
    [Theory]
    [InlineData("A50601")]                 // fixed32 with one byte
    [InlineData("A10601020304")]           // fixed64 with four
    [InlineData("A006FFFFFFFFFFFFFFFFFFFF01")] // a varint of eleven bytes
    [InlineData("A20605AABB")]             // five bytes announced, two there
    [InlineData("A606")]                   // wire type 6
    [InlineData("A406")]                   // the end of a group that never began
    public void Broken_unknown_fields_keep_what_was_read_before_them(string hex)
    {
        using var lua = NewVm();
        // 0801 is suit = HEARTS, the part that must survive. The tag after it is a two-byte
        // varint: A5 06 is 37 + 6 * 128 = 805, which is field 100 with wire type 5.
        lua.SetGlobal("bytes", Convert.FromHexString("0801" + hex));
        Assert.Equal("true,HEARTS", Lines(lua, "local ok, c = pcall(pb.decode, 'hall.test.Card', bytes) add(ok, ok and c.suit)"));
    }

    [Fact]
    public void Unknown_groups_nested_deep_are_skipped_with_the_fields_around_them_intact()
    {
        // Writes depth start tags (A3 06, field 100) and then as many end tags (A4 06), so the
        // groups are nested and not side by side. Depth 150 lies beyond the 100 levels at which
        // encoding a nested message is refused.
        static string Groups(int depth) =>
            string.Concat(Enumerable.Repeat("A306", depth)) + string.Concat(Enumerable.Repeat("A406", depth));
        using var lua = NewVm();
        lua.SetGlobal("deep", Convert.FromHexString("0801" + Groups(150) + "1005"));
        lua.SetGlobal("shallow", Convert.FromHexString("0801" + Groups(20) + "1005"));
        // 10 05 stands after the groups, so rank = 5 comes out only if the skip ended exactly at
        // the outermost end tag.
        Assert.Equal("HEARTS,5\nHEARTS,5", Lines(lua, """
            for _, bytes in ipairs({ shallow, deep }) do
                local c = pb.decode('hall.test.Card', bytes)
                add(c.suit, c.rank)
            end
            """));
    }

    [Fact]
    public void Map_entries_decode_in_any_field_order_with_absent_keys_or_values_and_an_unknown_field()
    {
        // Builds one length-delimited map entry with a two-byte tag and a one-byte length, so the
        // body must stay under 128 bytes. Field 21 gives 21 * 8 + 2 = 170, written as AA 01.
        static byte[] Entry(int field, params byte[] body) => [(byte)((field << 3 | 2) & 0x7F | 0x80), (byte)((field << 3 | 2) >> 7), (byte)body.Length, .. body];
        byte[] bytes =
        [
            .. Entry(21, 0x0A, 0x03, (byte)'a', (byte)'n', (byte)'n', 0x10, 0x03),   // key, value
            .. Entry(21, 0x10, 0x05, 0x0A, 0x01, (byte)'z'),                         // value, key
            .. Entry(21, 0x10, 0x07),                                                // no key
            .. Entry(21, 0x0A, 0x01, (byte)'y'),                                     // no value
            .. Entry(21, 0x18, 0x00, 0x0A, 0x01, (byte)'x', 0x10, 0x02),             // an unknown field first
            .. Entry(22, 0x12, 0x02, 0x10, 0x05, 0x08, 0x09),                        // message value before its key
        ];
        // The reference parser settles what the odd entries mean: a missing key is the empty
        // string (value 7) and a missing value is 0 for 'y'. In full, the expected text is
        // 3,5,7,0,2,5.
        var reference = AllKinds.Parser.ParseFrom(bytes);
        using var lua = NewVm();
        lua.SetGlobal("bytes", bytes);
        Assert.Equal($"{reference.Scores["ann"]},{reference.Scores["z"]},{reference.Scores[""]},{reference.Scores["y"]},{reference.Scores["x"]},{reference.Seats[9].Rank}",
            Lines(lua, """
                local t = pb.decode('hall.test.AllKinds', bytes)
                add(t.scores.ann, t.scores.z, t.scores[''], t.scores.y, t.scores.x, t.seats[9].rank)
                """));
    }
}
