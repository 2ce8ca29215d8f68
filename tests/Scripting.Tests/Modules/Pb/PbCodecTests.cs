/*
 * Checks the Lua pb module's encoder and decoder against Google.Protobuf, so that the two halves
 * are not merely tested against each other. One direction encodes a Lua table and parses the bytes
 * with the generated classes; the other fills a generated message, hands its bytes to Lua as the
 * global `bytes` and compares the decoded values as text. Input that the generated classes would
 * not write, such as the other packing or cut-off data, is built from raw bytes. Lua results are
 * gathered with `add`, and each call shows up as one comma-separated line in the expected text.
 */
using Google.Protobuf;
using Scripting.Tests.Modules.Pb.Fixtures;
using static Scripting.Tests.Modules.Pb.PbLua;

namespace Scripting.Tests.Modules.Pb;

/// <summary>Bytes both ways against the classes protoc generated from the same schemas.</summary>
public class PbCodecTests
{
    /// <summary>
    /// Defines the Lua global `full`. The '#' strings carry 64-bit integers that a double could
    /// round: 9007199254740993 is 2^53 + 1, which has no exact double. Enums appear both by name
    /// and by number, and the zero score, the empty tag and the empty seat check that map entries
    /// and list elements survive even when they hold default values.
    /// </summary>
    private const string FullTable = """
        full = {
          i32 = -5, i64 = -1099511627776, u32 = 4000000000, u64 = '#18446744073709551615',
          s32 = -70, s64 = '#-9223372036854775808', f32 = 7, f64 = '#9007199254740993',
          sf32 = -9, sf64 = -10, fl = 1.5, db = -2.25, flag = true,
          name = '牌桌', blob = '\0\255\1', suit = 'SPADES',
          card = { suit = 'CLUBS', rank = 12 },
          ranks = { 1, -2, 300 }, tags = { 'a', '', 'c' },
          hand = { { rank = 1 }, { suit = 1, rank = 2 } },
          scores = { ann = 3, bob = 0 },
          seats = { [2] = { rank = 5 }, [-7] = {} },
          bonus = { rank = 9 }, chips = 0,
          suits = { 'HEARTS', 2, 99 }, odds = { 0.5, -1e300 }, deltas = { -1, 1 },
        }
        """;

    [Fact]
    public void Encoded_tables_parse_with_the_reference_runtime_field_by_field()
    {
        using var lua = NewVm();
        lua.DoString(FullTable);
        var m = AllKinds.Parser.ParseFrom(Bytes(lua, "require('pb').encode('hall.test.AllKinds', full)"));

        Assert.Equal(-5, m.I32);
        Assert.Equal(-1099511627776L, m.I64);
        Assert.Equal(4000000000u, m.U32);
        Assert.Equal(ulong.MaxValue, m.U64);
        Assert.Equal(-70, m.S32);
        Assert.Equal(long.MinValue, m.S64);
        Assert.Equal(7u, m.F32);
        Assert.Equal(9007199254740993UL, m.F64);
        Assert.Equal(-9, m.Sf32);
        Assert.Equal(-10L, m.Sf64);
        Assert.Equal(1.5f, m.Fl);
        Assert.Equal(-2.25, m.Db);
        Assert.True(m.Flag);
        Assert.Equal("牌桌", m.Name);
        Assert.Equal(new byte[] { 0, 255, 1 }, m.Blob.ToByteArray());
        Assert.Equal(Suit.Spades, m.Suit);
        Assert.Equal(new Card { Suit = Suit.Clubs, Rank = 12 }, m.Card);
        Assert.Equal([1, -2, 300], m.Ranks);
        Assert.Equal(["a", "", "c"], m.Tags);
        // The second card gave its suit as the number 1, which must arrive as the same value as
        // the name 'HEARTS'.
        Assert.Equal([new Card { Rank = 1 }, new Card { Suit = Suit.Hearts, Rank = 2 }], m.Hand);
        Assert.Equal(new Dictionary<string, int> { ["ann"] = 3, ["bob"] = 0 }, m.Scores);
        // Seat -7 was an empty table; its entry must still be written, with a card that has no
        // fields set.
        Assert.Equal(new Dictionary<long, Card> { [2] = new Card { Rank = 5 }, [-7] = new Card() }, m.Seats);
        Assert.Equal(AllKinds.PrizeOneofCase.Bonus, m.PrizeCase);
        Assert.Equal(9, m.Bonus.Rank);
        Assert.True(m.HasChips); // an explicitly optional field is written even when zero
        Assert.Equal([Suit.Hearts, Suit.Spades, (Suit)99], m.Suits);
        Assert.Equal([0.5, -1e300], m.Odds);
        Assert.Equal([-1L, 1L], m.Deltas);
    }

    [Fact]
    public void Bytes_of_the_reference_runtime_decode_to_the_same_values()
    {
        var m = new AllKinds
        {
            I32 = int.MinValue, I64 = 1L << 40, U32 = uint.MaxValue, U64 = 1UL << 63, S32 = -1, S64 = -(1L << 50),
            F32 = 123, F64 = 456, Sf32 = -1, Sf64 = long.MaxValue, Fl = -0.25f, Db = Math.E, Flag = true,
            Name = "hello", Blob = ByteString.CopyFrom(9, 8), Suit = Suit.Clubs,
            Card = new Card { Suit = Suit.Hearts, Rank = 1 }, Coupon = "FREE", Chips = 77,
        };
        m.Ranks.Add([3, 2, 1]);
        m.Tags.Add("x");
        m.Hand.Add(new Card { Rank = 4 });
        m.Scores.Add("z", -1);
        m.Seats.Add(long.MinValue, new Card { Suit = Suit.Spades });
        m.Suits.Add([Suit.Hearts, (Suit)99]);
        m.Deltas.Add([5, -5]);
        using var lua = NewVm();
        // The Lua code below reads this global, so it has to be set before `Lines` runs.
        lua.SetGlobal("bytes", m.ToByteArray());
        // With `int64_as_string`, 1L << 40 comes back as '#1099511627776' although a double could
        // hold it, while the small 456 in a 64-bit field stays a plain number. That is why the Lua
        // code looks up the seat key in both forms. The enum value 99 has no name and stays a
        // number beside 'HEARTS'. For the oneof, `t.prize` holds the name of the member that was
        // set, here 'coupon', and the other member is nil.
        Assert.Equal(Join(
            "-2147483648,#1099511627776,4294967295,#9223372036854775808,-1,#-1125899906842624",
            "123,456,-1,#9223372036854775807,-0.25,true,hello,09 08,CLUBS",
            "HEARTS,1,3 2 1,x,4,-1,SPADES",
            "FREE,coupon,nil,77,HEARTS 99,5 -5"), Lines(lua, """
            pb.option('int64_as_string')
            local t = pb.decode('.hall.test.AllKinds', bytes)
            add(t.i32, t.i64, t.u32, t.u64, t.s32, t.s64)
            add(t.f32, t.f64, t.sf32, t.sf64, t.fl, t.flag, t.name, pb.tohex(t.blob), t.suit)
            local seat = t.seats[-9223372036854775808] or t.seats['#-9223372036854775808']
            add(t.card.suit, t.card.rank, table.concat(t.ranks, ' '), t.tags[1], t.hand[1].rank, t.scores.z, seat.suit)
            add(t.coupon, t.prize, t.bonus, t.chips, table.concat(t.suits, ' '), table.concat(t.deltas, ' '))
            assert(t.db == math.exp(1))
            """));
    }

    [Fact]
    public void Proto2_defaults_groups_and_packing_match_the_reference_runtime()
    {
        using var lua = NewVm();
        var room = Room.Parser.ParseFrom(Bytes(lua, """
            require('pb').encode('hall.legacy.Room', { id = 7, seats = 42, plain = { 1, 2 }, packed = { 3, 4 },
              extra = { level = 5 }, parent = { id = 1 }, code = 'x' })
            """));
        Assert.Equal(7, room.Id);
        Assert.True(room.HasSeats); // present fields of proto2 are written even when equal to the default
        Assert.False(room.HasTitle);
        Assert.Equal([1, 2], room.Plain);
        Assert.Equal([3, 4], room.Packed);
        Assert.Equal(5, room.Extra.Level);
        Assert.Equal(1, room.Parent.Id);
        Assert.Equal("x", room.Code);

        // Four fields are set but five keys are expected: `key` belongs to the oneof `door`, so
        // decoding also stores the member's name under `door`. `seats` is absent from the bytes
        // and must read nil rather than its default of 42.
        var source = new Room { Id = 3, Extra = new Room.Types.Extra { Level = 9 }, Key = 4 };
        source.Plain.Add(8);
        lua.SetGlobal("bytes", source.ToByteArray());
        Assert.Equal("9,4,nil,door extra id key plain", Lines(lua, """
            local t = pb.decode('hall.legacy.Room', bytes)
            local keys = {}
            for k in pairs(t) do keys[#keys + 1] = k end
            table.sort(keys)
            -- proto2 takes no defaults unless asked
            add(t.extra.level, t.key, t.seats, table.concat(keys, ' '))
            """));
    }

    [Fact]
    public void Packed_and_unpacked_repeated_fields_decode_either_way()
    {
        // ranks (packed by default in proto3) sent unpacked; deltas (unpacked) sent packed
        var o = new MemoryStream();
        var w = new CodedOutputStream(o);
        // Each unpacked element carries its own tag, so the two ranks are written as two separate
        // tag and value pairs.
        w.WriteTag(18, WireFormat.WireType.Varint);
        w.WriteInt32(5);
        w.WriteTag(18, WireFormat.WireType.Varint);
        w.WriteInt32(6);
        w.WriteTag(28, WireFormat.WireType.LengthDelimited);
        // `WriteBytes` puts the length 2 in front, which makes this a valid packed list. The
        // elements are zigzag encoded: 3 decodes to -2 and 4 to 2.
        w.WriteBytes(ByteString.CopyFrom(0x03, 0x04));
        // The writer buffers its output; without the flush, `o.ToArray()` below would miss bytes.
        w.Flush();
        using var lua = NewVm();
        lua.SetGlobal("bytes", o.ToArray());
        Assert.Equal("5 6,-2 2", Lines(lua, """
            local t = pb.decode('hall.test.AllKinds', bytes)
            add(table.concat(t.ranks, ' '), table.concat(t.deltas, ' '))
            """));
    }

    [Fact]
    public void Decoding_merges_into_a_given_table_and_keeps_only_the_last_oneof_member()
    {
        // The two messages are split so that the result shows which rule applied: `card` gets its
        // rank only here and its suit only from the second, while `coupon` must give way to the
        // later `bonus`.
        var first = new AllKinds { Coupon = "A", Card = new Card { Rank = 1 } }.ToByteArray();
        var second = new AllKinds { Bonus = new Card { Rank = 2 }, Card = new Card { Suit = Suit.Hearts } }.ToByteArray();
        using var lua = NewVm();
        // Protobuf has no end marker for a top-level message, so two encodings placed end to end
        // parse as one message with repeated occurrences of `card`.
        lua.SetGlobal("bytes", (byte[])[.. first, .. second]);
        // repeated occurrences of a message merge
        Assert.Equal("true,true,nil,bonus,2,1,HEARTS", Lines(lua, """
            local target = { keep = true }
            local t = pb.decode('hall.test.AllKinds', bytes, target)
            add(t == target, t.keep, t.coupon, t.prize, t.bonus.rank, t.card.rank, t.card.suit)
            """));
    }

    [Fact]
    public void Proto3_zero_values_are_left_out_unless_asked_for()
    {
        using var lua = NewVm();
        // Holds seven fields at their zero value, in the order that the length sum below follows.
        const string zeros = "{ i32 = 0, name = '', flag = false, suit = 'SUIT_NONE', db = 0, coupon = '', ranks = {} }";
        // only the oneof member has presence: tag 23, empty string
        Assert.Equal("BA 01 00", Lines(lua, $"add(pb.tohex(pb.encode('hall.test.AllKinds', {zeros})))"));
        lua.DoString("require('pb').option('encode_default_values')");
        var bytes = Bytes(lua, $"require('pb').encode('hall.test.AllKinds', {zeros})");
        Assert.Equal(AllKinds.PrizeOneofCase.Coupon, AllKinds.Parser.ParseFrom(bytes).PrizeCase);
        // The terms follow the table: `i32`, `name` and `flag` take a tag byte and a zero byte
        // each, `suit` has a two-byte tag, `db` is a tag plus eight bytes, and `coupon` and
        // `ranks` are a two-byte tag plus a zero length. Field numbers from 16 up need the second
        // tag byte. The total of 24 also shows that fields missing from the table are not written.
        Assert.Equal(2 + 2 + 2 + 3 + 9 + 3 + 3, bytes.Length); // with the empty packed list
    }

    [Fact]
    public void Encode_order_gives_equal_bytes_for_maps_filled_in_different_orders()
    {
        // Lua leaves the order of `pairs` unspecified, and it can depend on how a table was
        // filled. The two tables hold equal entries, each key mapped to its length 1, so only the
        // order of writing could make the bytes differ.
        Assert.Equal("true", Lines("""
            pb.option('encode_order')
            local a, b = { scores = {} }, { scores = {} }
            for _, k in ipairs({ 'b', 'a', 'c', 'e', 'd' }) do a.scores[k] = #k end
            for _, k in ipairs({ 'd', 'c', 'e', 'a', 'b' }) do b.scores[k] = #k end
            add(pb.encode('hall.test.AllKinds', a) == pb.encode('hall.test.AllKinds', b))
            """));
    }

    /// <summary>
    /// An unknown type is blamed on argument 1 and a bad value on argument 2, with the field's
    /// name. The 2^63 case differs: the value is a number, but one past the largest signed 64-bit
    /// integer, so the message speaks of the conversion and names no field.
    /// </summary>
    [Theory]
    [InlineData("hall.test.Suit", "{}", "bad argument #1 to 'encode' (type 'hall.test.Suit' does not exists)")]
    [InlineData("hall.test.AllKinds", "{ i32 = 'abc' }", "bad argument #2 to 'encode' (number/'#number' expected for field 'i32', got string)")]
    [InlineData("hall.test.AllKinds", "{ i32 = 2^63 }", "number has no integer representation")]
    [InlineData("hall.test.AllKinds", "{ u64 = '12abc' }", "bad argument #2 to 'encode' (number/'#number' expected for field 'u64', got string)")]
    [InlineData("hall.test.AllKinds", "{ name = 3 }", "bad argument #2 to 'encode' (string expected for field 'name', got number)")]
    [InlineData("hall.test.AllKinds", "{ card = 1 }", "bad argument #2 to 'encode' (table expected at field 'card', got number)")]
    [InlineData("hall.legacy.Room", "{ packed = true }", "bad argument #2 to 'encode' (table expected at field 'packed', got boolean)")]
    [InlineData("hall.test.AllKinds", "{ suit = 'JOKER' }", "bad argument #2 to 'encode' (can not encode unknown enum 'JOKER' at field 'suit')")]
    public void Encoding_bad_tables_fails_with_the_field_named(string type, string table, string message)
    {
        // `table` is pasted in as Lua source and evaluated before `pcall` starts, so the error
        // caught here comes from `pb.encode` itself.
        Assert.Equal("false," + message, Lines($"""
            local ok, e = pcall(pb.encode, '{type}', {table})
            add(ok, e)
            """));
    }

    /// <summary>
    /// Offsets in the messages count from 1. In the first case 72 is the tag of `name` and 05 its
    /// length, so the missing text starts at offset 3. In the third, `card` has length 2 and covers
    /// 10 96; the varint starts at offset 5 and its continuation bit points past the card, so the
    /// 01 that follows must not be used. F3 01 is 243, that is field 30 with wire type 3, a group
    /// start.
    /// </summary>
    [Theory]
    [InlineData("7205616263", "false,unfinished bytes (len 5 at offset 3)")]      // string longer than the data
    [InlineData("08", "false,invalid varint value at offset 2")]                   // varint cut off
    [InlineData("8A0102109601", "false,invalid varint value at offset 5")]        // card's length covers a field running past it
    [InlineData("0D01000000", "false,type mismatch for field 'i32' at offset 2, varint expected for type int32, got 32bit")]
    [InlineData("BA01", "false,invalid bytes length: 0 (at offset 3)")]            // length missing
    [InlineData("F301", "true")]                                                   // an unknown group that never ends: read on as tags
    [InlineData("00", "true")]                                                     // field number 0 is an unknown field
    public void Malformed_bytes_fail_with_a_clear_error(string hex, string outcome)
    {
        using var lua = NewVm();
        lua.SetGlobal("bytes", Convert.FromHexString(hex));
        var r = Lines(lua, "local ok, e = pcall(pb.decode, 'hall.test.AllKinds', bytes) add(ok, not ok and e or nil)");
        // On success the second value is nil; dropping it lets the expected outcome be just
        // "true". Error messages pass through unchanged.
        Assert.Equal(outcome, r.TrimEnd(',').Replace(",nil", ""));
    }

    [Fact]
    public void A_descriptor_set_that_does_not_parse_adds_nothing_and_says_where_it_broke()
    {
        byte[] good = File.ReadAllBytes(PbFixture.DescriptorSetPath);
        // A bare VM is used because the types of the good set must not be loaded yet: if a failed
        // load kept any of them, the count of types would rise.
        using var lua = new LuaState();
        // a second, cut-off file entry after the good ones; then an entry whose name runs past its end
        lua.SetGlobal("bad", (byte[])[.. good, 0x0A, 0x10, 0x0A]);
        // The outer length 2 fits here, but the inner length 5 does not. Both expected positions
        // point at the length byte that cannot be met, counted from 1: the second added byte in
        // `bad`, where 16 bytes are promised and one follows, and the fourth in `garbage`.
        lua.SetGlobal("garbage", (byte[])[.. good, 0x0A, 0x02, 0x0A, 0x05]);
        Assert.Equal(Join($"false,{good.Length + 2},true", $"false,{good.Length + 4},true"), Lines(lua, """
            local function count() local n = 0 for _ in pb.types() do n = n + 1 end return n end
            local before = count()
            local ok, at = pb.load(bad)
            add(ok, at, count() == before)
            ok, at = pb.load(garbage)
            add(ok, at, count() == before)
            """));
    }
}
