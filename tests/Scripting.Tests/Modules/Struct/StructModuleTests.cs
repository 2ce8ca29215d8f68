/*
 * Checks the struct module as scripts see it, loaded with `require` in a fresh LuaState; format
 * details are covered by the StructFormat tests. Successful chunks reduce their results to one
 * number, and failing ones run under `pcall` so that the flag and message can be compared.
 */
using Scripting;

namespace Scripting.Tests.Modules.Struct;

public class StructModuleTests
{
    /// <summary>
    /// The third case packs 1 + 3 + 8 = 12 bytes, `hi` having a terminating zero, so its next
    /// position is 13. In the fourth, reading 7 at position 2 gives 7 * 10 + 3 = 73.
    /// </summary>
    [Theory]
    [InlineData("return struct.size('<!4 b i')", 8.0)]
    [InlineData("local s = struct.pack('>H', 0x1234) return s:byte(1) * 256 + s:byte(2)", 4660.0)]
    [InlineData("local a, b, c, n = struct.unpack('<b s d', struct.pack('<b s d', -3, 'hi', 0.5)) return a + #b + c + n", -3 + 2 + 0.5 + 13)]
    [InlineData("local v, n = struct.unpack('B', '\\0\\7', 2) return v * 10 + n", 73.0)]
    [InlineData("return #struct.pack('c0', 'a\\0b')", 3.0)]
    [InlineData("return _G.struct == struct and 1 or 0", 1.0)]
    public void Scripts_pack_unpack_and_size_through_require(string body, double expected)
    {
        using var lua = new LuaState();
        Assert.Equal(expected, lua.DoString("local struct = require('struct') " + body)[0]);
    }

    [Theory]
    [InlineData("struct.pack('i', {})", "bad argument #2 to 'pack' (number expected, got table)")]
    [InlineData("struct.pack(1)", "bad argument #1 to 'pack' (string expected, got number)")]
    [InlineData("struct.unpack('i', 'ab')", "bad argument #2 to 'unpack' (data string too short)")]
    [InlineData("struct.unpack('i', nil)", "bad argument #2 to 'unpack' (string expected, got nil)")]
    [InlineData("struct.size('q')", "invalid format option 'q'")]
    public void Errors_reach_the_script_as_catchable_lua_errors(string call, string message)
    {
        using var lua = new LuaState();
        // Wrapping the call in a function lets `pcall` catch the error; the message must arrive
        // without a script position in front.
        var r = lua.DoString($"local struct = require('struct') local ok, e = pcall(function() {call} end) return ok, e");
        Assert.Equal(false, r[0]);
        Assert.Equal(message, r[1]);
    }
}
