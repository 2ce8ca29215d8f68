using Google.Protobuf;
using Scripting.Modules.Pb;
using Scripting.Tests.Modules.Pb.Fixtures;
using static Scripting.Tests.Modules.Pb.PbFixture;

namespace Scripting.Tests.Modules.Pb;

public class PbCodecTests
{
    private static TableValue FullTable() => TableValue.Of(
        ("i32", -5.0), ("i64", -1099511627776.0), ("u32", 4000000000.0), ("u64", 18446744073709551615UL),
        ("s32", -70.0), ("s64", long.MinValue), ("f32", 7.0), ("f64", 9007199254740993UL),
        ("sf32", -9.0), ("sf64", -10.0), ("fl", 1.5), ("db", -2.25), ("flag", true),
        ("name", Text("牌桌")), ("blob", new byte[] { 0, 255, 1 }), ("suit", Text("SPADES")),
        ("card", TableValue.Of(("suit", Text("CLUBS")), ("rank", 12.0))),
        ("ranks", TableValue.List(1.0, -2.0, 300.0)),
        ("tags", TableValue.List(Text("a"), Text(""), Text("c"))),
        ("hand", TableValue.List(TableValue.Of(("rank", 1.0)), TableValue.Of(("suit", 1.0), ("rank", 2.0)))),
        ("scores", TableValue.Of(("ann", 3.0), ("bob", 0.0))),
        ("seats", TableValue.Of((2.0, TableValue.Of(("rank", 5.0))), (-7.0, new TableValue()))),
        ("bonus", TableValue.Of(("rank", 9.0))),
        ("chips", 0.0),
        ("suits", TableValue.List(Text("HEARTS"), 2.0, 99.0)),
        ("odds", TableValue.List(0.5, -1e300)),
        ("deltas", TableValue.List(-1.0, 1.0)));

    [Fact]
    public void Encoded_tables_parse_with_the_reference_runtime_field_by_field()
    {
        var state = NewState();
        var m = AllKinds.Parser.ParseFrom(state.Encode("hall.test.AllKinds", FullTable()));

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
        Assert.Equal([new Card { Rank = 1 }, new Card { Suit = Suit.Hearts, Rank = 2 }], m.Hand);
        Assert.Equal(new Dictionary<string, int> { ["ann"] = 3, ["bob"] = 0 }, m.Scores);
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

        var t = NewState().Decode(".hall.test.AllKinds", m.ToByteArray());

        Assert.Equal((long)int.MinValue, t["i32"]);
        Assert.Equal(1L << 40, t["i64"]);
        Assert.Equal((long)uint.MaxValue, t["u32"]);
        Assert.Equal(1UL << 63, t["u64"]);
        Assert.Equal(-1L, t["s32"]);
        Assert.Equal(-(1L << 50), t["s64"]);
        Assert.Equal(123L, t["f32"]);
        Assert.Equal(456L, t["f64"]);
        Assert.Equal(-1L, t["sf32"]);
        Assert.Equal(long.MaxValue, t["sf64"]);
        Assert.Equal(-0.25, t["fl"]);
        Assert.Equal(Math.E, t["db"]);
        Assert.Equal(true, t["flag"]);
        Assert.Equal(Text("hello"), t["name"]);
        Assert.Equal(new byte[] { 9, 8 }, t["blob"]);
        Assert.Equal(Text("CLUBS"), t["suit"]);
        var card = Assert.IsType<TableValue>(t["card"]);
        Assert.Equal(Text("HEARTS"), card["suit"]);
        Assert.Equal(1L, card["rank"]);
        Assert.Equal([3L, 2L, 1L], Assert.IsType<TableValue>(t["ranks"]).Sequence());
        Assert.Equal([Text("x")], Assert.IsType<TableValue>(t["tags"]).Sequence());
        Assert.Equal(4L, Assert.IsType<TableValue>(Assert.Single(((TableValue)t["hand"]!).Sequence()))["rank"]);
        Assert.Equal(-1L, ((TableValue)t["scores"]!)["z"]);
        var seat = Assert.IsType<TableValue>(((TableValue)t["seats"]!)[(double)long.MinValue]);
        Assert.Equal(Text("SPADES"), seat["suit"]);
        Assert.Equal(Text("FREE"), t["coupon"]);
        Assert.Equal(Text("coupon"), t["prize"]); // the oneof names its member
        Assert.Null(t["bonus"]);
        Assert.Equal(77L, t["chips"]);
        Assert.Equal([Text("HEARTS"), 99L], ((TableValue)t["suits"]!).Sequence()); // undeclared numbers stay numbers
        Assert.Equal([5L, -5L], ((TableValue)t["deltas"]!).Sequence());
    }

    [Fact]
    public void A_full_table_survives_an_encode_decode_round_trip()
    {
        var state = NewState();
        state.SetOption("enum_as_value");
        var bytes = state.Encode("hall.test.AllKinds", FullTable());
        var again = state.Encode("hall.test.AllKinds", state.Decode("hall.test.AllKinds", bytes));
        Assert.Equal(AllKinds.Parser.ParseFrom(bytes), AllKinds.Parser.ParseFrom(again));
    }

    [Fact]
    public void Proto2_defaults_groups_and_packing_match_the_reference_runtime()
    {
        var state = NewState();
        var room = Room.Parser.ParseFrom(state.Encode("hall.legacy.Room", TableValue.Of(
            ("id", 7.0), ("seats", 42.0), ("plain", TableValue.List(1.0, 2.0)), ("packed", TableValue.List(3.0, 4.0)),
            ("extra", TableValue.Of(("level", 5.0))), ("parent", TableValue.Of(("id", 1.0))), ("code", Text("x")))));
        Assert.Equal(7, room.Id);
        Assert.True(room.HasSeats); // present fields of proto2 are written even when equal to the default
        Assert.False(room.HasTitle);
        Assert.Equal([1, 2], room.Plain);
        Assert.Equal([3, 4], room.Packed);
        Assert.Equal(5, room.Extra.Level);
        Assert.Equal(1, room.Parent.Id);
        Assert.Equal("x", room.Code);

        var source = new Room { Id = 3, Extra = new Room.Types.Extra { Level = 9 }, Key = 4 };
        source.Plain.Add(8);
        var t = state.Decode("hall.legacy.Room", source.ToByteArray());
        Assert.Equal(9L, ((TableValue)t["extra"]!)["level"]);
        Assert.Equal(4L, t["key"]);
        Assert.Null(t["seats"]); // proto2 takes no defaults unless asked
        Assert.Equal(["door", "extra", "id", "key", "plain"], t.Entries.Select(e => (string)e.Key).Order());
    }

    [Fact]
    public void Packed_and_unpacked_repeated_fields_decode_either_way()
    {
        var state = NewState();
        // ranks (packed by default in proto3) sent unpacked; deltas (unpacked) sent packed
        var o = new MemoryStream();
        var w = new CodedOutputStream(o);
        w.WriteTag(18, WireFormat.WireType.Varint);
        w.WriteInt32(5);
        w.WriteTag(18, WireFormat.WireType.Varint);
        w.WriteInt32(6);
        w.WriteTag(28, WireFormat.WireType.LengthDelimited);
        w.WriteBytes(ByteString.CopyFrom(0x03, 0x04));
        w.Flush();
        var t = state.Decode("hall.test.AllKinds", o.ToArray());
        Assert.Equal([5L, 6L], ((TableValue)t["ranks"]!).Sequence());
        Assert.Equal([-2L, 2L], ((TableValue)t["deltas"]!).Sequence());
    }

    [Fact]
    public void Decoding_merges_into_a_given_table_and_keeps_only_the_last_oneof_member()
    {
        var state = NewState();
        var first = new AllKinds { Coupon = "A", Card = new Card { Rank = 1 } }.ToByteArray();
        var second = new AllKinds { Bonus = new Card { Rank = 2 }, Card = new Card { Suit = Suit.Hearts } }.ToByteArray();
        var target = TableValue.Of(("keep", true));
        var t = state.Decode("hall.test.AllKinds", [.. first, .. second], target);
        Assert.Same(target, t);
        Assert.Equal(true, t["keep"]);
        Assert.Null(t["coupon"]);
        Assert.Equal(Text("bonus"), t["prize"]);
        var card = (TableValue)t["card"]!;
        Assert.Equal(1L, card["rank"]); // repeated occurrences of a message merge
        Assert.Equal(Text("HEARTS"), card["suit"]);
    }

    [Fact]
    public void Proto3_zero_values_are_left_out_unless_asked_for()
    {
        var state = NewState();
        var zeros = TableValue.Of(("i32", 0.0), ("name", Text("")), ("flag", false), ("suit", Text("SUIT_NONE")),
            ("db", 0.0), ("coupon", Text("")), ("ranks", new TableValue()));
        // only the oneof member has presence: tag 23, empty string
        Assert.Equal(new byte[] { 0xBA, 0x01, 0x00 }, state.Encode("hall.test.AllKinds", zeros));
        state.SetOption("encode_default_values");
        var m = AllKinds.Parser.ParseFrom(state.Encode("hall.test.AllKinds", zeros));
        Assert.Equal(AllKinds.PrizeOneofCase.Coupon, m.PrizeCase);
        Assert.Equal(2 + 2 + 2 + 3 + 9 + 3, state.Encode("hall.test.AllKinds", zeros).Length);
    }

    [Fact]
    public void Encode_order_gives_equal_bytes_for_maps_filled_in_different_orders()
    {
        var state = NewState();
        state.SetOption("encode_order");
        var a = TableValue.Of(("scores", TableValue.Of(("b", 2.0), ("a", 1.0), ("c", 3.0))));
        var b = TableValue.Of(("scores", TableValue.Of(("c", 3.0), ("a", 1.0), ("b", 2.0))));
        Assert.Equal(state.Encode("hall.test.AllKinds", a), state.Encode("hall.test.AllKinds", b));
    }

    public static TheoryData<string, TableValue, string> EncodeErrors => new()
    {
        { "hall.test.Nope", new TableValue(), "type 'hall.test.Nope' does not exist" },
        { "hall.test.Suit", new TableValue(), "cannot encode enum type '.hall.test.Suit'" },
        { "hall.test.AllKinds", TableValue.Of(("i32", Text("abc"))), "integer expected for field 'i32' of '.hall.test.AllKinds', got string" },
        { "hall.test.AllKinds", TableValue.Of(("i32", 1.5)), "number has no integer representation for field 'i32' of '.hall.test.AllKinds'" },
        { "hall.test.AllKinds", TableValue.Of(("i32", 5e9)), "integer 5000000000 out of range for int32 field 'i32' of '.hall.test.AllKinds'" },
        { "hall.test.AllKinds", TableValue.Of(("u64", Text("#99999999999999999999"))), "integer expected for field 'u64' of '.hall.test.AllKinds', got string" },
        { "hall.test.AllKinds", TableValue.Of(("name", 3.0)), "string expected for field 'name' of '.hall.test.AllKinds', got number" },
        { "hall.test.AllKinds", TableValue.Of(("flag", 1.0)), "boolean expected for field 'flag' of '.hall.test.AllKinds', got number" },
        { "hall.test.AllKinds", TableValue.Of(("card", 1.0)), "table expected for field 'card' of '.hall.test.AllKinds', got number" },
        { "hall.test.AllKinds", TableValue.Of(("ranks", 1.0)), "table expected for field 'ranks' of '.hall.test.AllKinds', got number" },
        { "hall.test.AllKinds", TableValue.Of(("suit", Text("JOKER"))), "unknown enum value 'JOKER' for field 'suit' of '.hall.test.AllKinds'" },
    };

    [Theory]
    [MemberData(nameof(EncodeErrors))]
    public void Encoding_bad_tables_fails_with_the_field_named(string type, TableValue table, string message)
    {
        var e = Assert.Throws<PbException>(() => NewState().Encode(type, table));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void Encoding_a_table_that_contains_itself_fails_instead_of_overflowing()
    {
        var room = TableValue.Of(("id", 1.0));
        room["parent"] = room;
        var e = Assert.Throws<PbException>(() => NewState().Encode("hall.legacy.Room", room));
        Assert.Contains("deeper than", e.Message);
    }

    public static TheoryData<string, string> BadBytes => new()
    {
        { "7205616263", "" },                // string longer than the data
        { "08", "" },                        // varint cut off
        { "8A0102 109601", "runs past the end" },             // card's length covers a field running past it
        { "0D01000000", "wire type Fixed32, Varint expected" }, // i32 sent as fixed32
        { "BA01", "" },                      // length missing
        { "F301", "" },                      // a group that never ends (unknown field 30)
    };

    [Theory]
    [MemberData(nameof(BadBytes))]
    public void Malformed_bytes_fail_with_a_clear_error(string hex, string detail)
    {
        var e = Assert.Throws<PbException>(() =>
            NewState().Decode("hall.test.AllKinds", Convert.FromHexString(hex.Replace(" ", ""))));
        Assert.Matches(@"^invalid bytes for type '\.hall\.test\.(AllKinds|Card)' at offset \d+: ", e.Message);
        Assert.Contains(detail, e.Message);
    }

    [Fact]
    public void A_descriptor_set_that_does_not_parse_adds_nothing_and_says_where_it_broke()
    {
        var state = NewState();
        byte[] good = File.ReadAllBytes(DescriptorSetPath);
        // a second, cut-off file entry after the good ones
        var (ok, position) = state.Load([.. good, 0x0A, 0x10, 0x0A]);
        Assert.False(ok);
        Assert.Equal(good.Length, position);
        state.Clear();
        Assert.False(state.Load([.. good, 0x0A, 0x10, 0x0A]).Ok);
        Assert.Empty(state.Types);
    }
}
