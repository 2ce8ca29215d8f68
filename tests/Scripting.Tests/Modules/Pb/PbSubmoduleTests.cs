/*
 * Drives the Lua submodules that pack, slice, convert and dump protobuf wire data. A test passes a
 * Lua chunk to Lines, where each add call yields one row of comma-joined values, and compares the
 * rows with those given to Join. The nested-group test makes its VM itself, because it reads the
 * global bytes back from Lua after the chunk has ended and parses it again in C#.
 */
using Scripting.Tests.Modules.Pb.Fixtures;
using static Scripting.Tests.Modules.Pb.PbLua;

namespace Scripting.Tests.Modules.Pb;

/// <summary>pb.buffer, pb.slice, pb.conv and pb.io from Lua.</summary>
public class PbSubmoduleTests
{
    [Fact]
    public void Buffers_write_every_format_letter_and_slices_read_them_back()
    {
        // The rows show how a letter reads, which may differ from what was written: 'd' takes -1
        // and reads 4294967295, and 'q' reads the lowest int64 as #9223372036854775808, while 'I'
        // keeps its sign. The extra 2 passed to unpack is the byte count that 'c' consumes for
        // 'xy'. The last unpack meets an exhausted slice and gives nil instead of raising.
        Assert.Equal(Join(
            "300,4294967295,#9223372036854775808,4294967295,-2,true,0.5,-0.25,-5,-7,4000000000,-9,#18446744073709551615,-1,#18446744073709551615,-2,abc,xy",
            "nil"), Lines("""
            local buffer, slice = require('pb.buffer'), require('pb.slice')
            pb.option('int64_as_string')
            local cases = {
              { 'v', 300 }, { 'd', -1 }, { 'q', '#-9223372036854775808' }, { 'u', 4294967295 }, { 'i', -2 },
              { 'b', true }, { 'f', 0.5 }, { 'F', -0.25 }, { 'j', -5 }, { 'y', -7 }, { 'x', 4000000000 },
              { 'J', -9 }, { 'U', '#18446744073709551615' }, { 'I', '#-1' }, { 'X', '#0xFFFFFFFFFFFFFFFF' },
              { 'Y', -2 }, { 's', 'abc' }, { 'c', 'xy' },
            }
            local b = buffer.new()
            for _, c in ipairs(cases) do b:pack(c[1], c[2]) end
            local format, values = '', {}
            for _, c in ipairs(cases) do format = format .. c[1] .. ' ' end
            local s = slice.new(b)
            local read = { s:unpack(format, 2) }
            for i = 1, #cases do values[i] = tostring(read[i]) end
            add(table.concat(values, ','))
            add(s:unpack('v'))
            """));
    }

    [Fact]
    public void Nested_groups_and_inserted_lengths_round_trip_with_enter_and_leave()
    {
        using var lua = NewVm();
        // The buffer ends up 16 bytes long. Bytes 1 and 2 are tag 10 and length 10, bytes 3 to 12
        // the member, whose card tag 138 is 17 * 8 + 2 and takes two bytes. Tag 0x12 is byte 13,
        // so start is 13, and pack('#', start) inserts the length 2 of what was written after it.
        var r = Lines(lua, """
            local buffer, slice = require('pb.buffer'), require('pb.slice')
            -- a Team: members (field 1) holding a card (field 17) inside, written with nested groups
            local b = buffer.new()
            b:pack('v(v(vv)vs)', 0x0A, 138, 0x10, 12, 0x72, '牌')
            b:pack('v', 0x12)
            local start = #b
            b:pack('vv', 0x08, 3)
            b:pack('#', start)
            bytes = b:result()
            local t = pb.decode('hall.more.Team', bytes)
            add(t.members[1].card.rank, t.members[1].name, t.lead.i32)
            local s = slice.new(bytes)
            local tag = s:unpack('v')
            s:enter()
            add(tag, s:level(), #s, s:unpack('v'))
            s:enter()
            add(s:level(), s:unpack('vv'))
            local pos, first, last = s:level(2)
            s:leave()
            add(s:level(), s:unpack('@v'))
            s:leave(s:level())
            add(s:level(), s:unpack('@'), #s, pos, first, last)
            s:unpack('*', 1)
            local p, v = s:unpack('@v')
            add(p, v, s:unpack('+@', -1))
            add(select('#', s:level(9)))
            """);
        // Row four resumes at 8, just past the card's two bytes, where tag 114 (0x72) stands.
        // Leaving with the current level returns to level 1 at offset 13, with 4 bytes left. The
        // trailing 8,3,12 are the position, first and last byte of level 2, saved before it was
        // left. In row six '*' jumps to offset 1 and '+' with -1 steps back over the tag just
        // read. An unknown level returns no values, hence 0.
        Assert.Equal(Join("12,牌,3", "10,2,10,138", "3,16,12", "2,8,114", "1,13,4,8,3,12", "1,10,1", "0"), r);
        // A second decoder reads the same bytes, so an error shared by the Lua writer and reader
        // cannot pass unnoticed.
        var team = Team.Parser.ParseFrom(Bytes(lua, "bytes"));
        Assert.Equal(12, team.Members[0].Card.Rank);
        Assert.Equal(3, team.Lead.I32);
    }

    [Fact]
    public void Buffers_and_slices_take_ranges_reset_and_describe_themselves()
    {
        // Ranges count from 1 and include both ends, and negative ends count from the back:
        // tohex(2, -2) of five bytes covers bytes 2 to 4. In row two the 3 is the slice's length,
        // not the buffer's. Row three shows that deleted objects still answer as empty, and row
        // four that they can be reset and used again. A pcall that is not last in the list is cut
        // to its first value, and parentheses do the same for the last one.
        Assert.Equal(Join(
            "5,02 03 04,bcd,cd",
            "3,true,true",
            "0,0,",
            "abc,bc,1",
            "false,false,false"), Lines("""
            local buffer, slice = require('pb.buffer'), require('pb.slice')
            local b = buffer.new('\1\2', '\3\4\5')
            local s = slice.new('abcdef', 2, 4)
            add(#b, b:tohex(2, -2), s:result(), s:result(2))
            b:reset(b, 'x')
            add(#s, tostring(b):find('^pb.Buffer: ') ~= nil, tostring(s):find('^pb.Slice: ') ~= nil)
            b:delete() s:delete()
            add(#b, #s, s:result())
            s:reset('abc') b:reset(s)
            add(b:result(), slice.new(b, 2):result(), s:level())
            add(pcall(b.pack, b, 'z', 1), pcall(b.pack, b, '(v', 1), (pcall(s.unpack, s, 'c', 9)))
            """));
    }

    [Fact]
    public void Failed_packs_append_nothing_and_truncated_reads_raise()
    {
        // The argument number counts the buffer itself, so 'x' is #4. The 5 before it was valid,
        // yet the length stays 1, so a failed pack leaves no partial output. Byte 255 has its
        // continuation bit set with nothing after it, and '\5ab' promises five bytes but holds
        // two.
        Assert.Equal(Join(
            "false,bad argument #4 to 'pack' (number/'#number' expected for type 'uint32', got string),1",
            "false,true",
            "false,true"), Lines("""
            local buffer, slice = require('pb.buffer'), require('pb.slice')
            local b = buffer.new('\1')
            local ok, e = pcall(b.pack, b, 'vu', 5, 'x')
            add(ok, e, #b)
            ok, e = pcall(slice.new('\255').unpack, slice.new('\255'), 'v')
            add(ok, e == 'invalid varint value at offset 1')
            ok, e = pcall(slice.new('\5ab').enter, slice.new('\5ab'))
            add(ok, e == "bad argument #1 to 'enter' (bytes wireformat expected at offset 1)")
            """));
    }

    [Fact]
    public void Conversions_hold_at_the_limits_of_their_types()
    {
        // A negative int32 is sign-extended to 64 bits, so -1 encodes as 2^64 - 1, while uint32
        // wraps and 2^32 decodes to 0. The sint rows are zigzag: -1 becomes 1 and the lowest value
        // becomes the highest unsigned one. The float rows carry IEEE bit patterns as integers.
        // With int64_as_string set, results too large for a Lua number to hold exactly come back
        // as '#' strings.
        Assert.Equal(Join(
            "#18446744073709551615,2147483647,#18446744071562067968,4294967295,0",
            "4294967295,-2147483648,1,-1",
            "#18446744073709551615,#-9223372036854775808,-1",
            "1065353216,1,#4607182418800017408,1,inf",
            "false"), Lines("""
            local conv = require('pb.conv')
            pb.option('int64_as_string')
            add(conv.encode_int32(-1), conv.decode_int32(2147483647), conv.decode_int32(2147483648), conv.encode_uint32(-1), conv.decode_uint32(2^32))
            add(conv.encode_sint32(-2147483648), conv.decode_sint32(4294967295), conv.encode_sint32(-1), conv.decode_sint32(1))
            add(conv.encode_sint64('#-9223372036854775808'), conv.decode_sint64('#18446744073709551615'), conv.decode_sint64(1))
            add(conv.encode_float(1), conv.decode_float(1065353216), conv.encode_double(1), conv.decode_double('#4607182418800017408'), conv.decode_double('#0x7FF0000000000000'))
            add((pcall(conv.encode_int32, {})))
            """));
    }

    [Fact]
    public void Io_reads_and_dumps_whole_files_and_reports_failures()
    {
        string dir = Path.Combine(Path.GetTempPath(), "pbio-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string file = Path.Combine(dir, "out.bin");
            // Paths sit in Lua long brackets, where a backslash is not an escape. The data holds a
            // zero byte, so a dump or read that stopped at a terminator would lose the 'c'.
            // Failures return nil and a message; they do not raise.
            Assert.Equal(Join("true,true", "nil,true", "nil,true"), Lines($"""
                local io = require('pb.io')
                local ok = io.dump([[{file}]], 'ab', require('pb.buffer').new('\0c'))
                add(ok ~= nil, io.read([[{file}]]) == 'ab\0c')
                local none, message = io.read([[{dir}/missing]])
                add(none, message:find('missing') ~= nil)
                none, message = io.dump([[{dir}/no/such/dir/x]], 'x')
                add(none, message ~= nil)
                """));
            Assert.Equal([(byte)'a', (byte)'b', 0, (byte)'c'], File.ReadAllBytes(file));
            Assert.Single(Directory.GetFiles(dir)); // no temporary file left behind
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
