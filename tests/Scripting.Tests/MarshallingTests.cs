/*
 * Checks conversion between Lua values and host types in both directions. Scripts pass values
 * through the echo methods of Values, while host-side tests send them through Lua functions that
 * return their arguments, using LuaFunction, LuaTable and typed Call. Later tests cover the
 * lifetime of references and their refusal by another VM. Several compare lua_gettop before and
 * after, because a leftover stack slot would otherwise go unnoticed.
 */
using System.Numerics;
using Scripting;
using Scripting.Tests.Fixtures;

namespace Scripting.Tests;

public class MarshallingTests : IDisposable
{
    private readonly LuaState _lua = new();

    public MarshallingTests() => TestExports.Register(_lua);

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Most integer cases sit at a limit of their type. I64 and U64 stop at 2^53
    /// (9007199254740992), since Lua numbers here are doubles and can't hold every integer beyond
    /// that. F32 uses 0.5, which a float stores exactly; 0.1 would come back changed. Chr travels
    /// as a number, not as text.
    /// </summary>
    [Theory]
    [InlineData("I8", "-128")]
    [InlineData("U8", "255")]
    [InlineData("I16", "-32768")]
    [InlineData("U16", "65535")]
    [InlineData("I32", "-2147483648")]
    [InlineData("U32", "4294967295")]
    [InlineData("I64", "-9007199254740992")]
    [InlineData("U64", "9007199254740992")]
    [InlineData("F32", "0.5")]
    [InlineData("F64", "0.1")]
    [InlineData("Dec", "12.25")]
    [InlineData("Chr", "65")]
    [InlineData("Mood", "5")]
    public void NumbersRoundTripThroughHostTypes(string method, string literal)
    {
        var r = _lua.DoString($"local v = {literal} local back = Values.{method}(v) return back == v, back");
        Assert.True((bool)r[0]!, $"{method}({literal}) came back as {r[1]}");
    }

    /// <summary>
    /// Each chunk does its own comparison in Lua and must return true. The doubled backslashes
    /// leave the escapes for Lua to read, so 'a\\0b\\255' is four bytes, and the zero in the middle
    /// must not cut it short. In the Hex case, bytes 1 and 171 become 01 and AB.
    /// </summary>
    [Theory]
    [InlineData("return Values.Bool(false) == false and Values.Bool(true) == true")]
    [InlineData("return Values.Text('héllo 中文') == 'héllo 中文'")]
    [InlineData("return Values.Text(nil) == nil")]
    [InlineData("return Values.Text(12) == '12'")]
    [InlineData("return Values.Bytes('a\\0b\\255') == 'a\\0b\\255'")]
    [InlineData("return Values.ByteLength('a\\0b\\255') == 4")]
    [InlineData("return Values.MakeBytes() == '\\0\\1\\2\\255'")]
    [InlineData("return Values.Hex(Values.Buffer('\\1\\171')) == '01AB'")]
    [InlineData("local t = Values.Ints({ 3, 1, 2 }) return #t == 3 and t[1] == 3 and t[3] == 2")]
    [InlineData("local t = Values.Strings({ 'a', 'b' }) return #t == 2 and t[2] == 'b'")]
    [InlineData("local v = Values.V2({ x = 1, y = 2 }) return v.x == 1 and v.y == 2")]
    [InlineData("local v = Values.V3({ x = 1, y = 2, z = 3 }) return v.z == 3")]
    [InlineData("local v = Values.V4({ x = 1, y = 2, z = 3, w = 4 }) return v.w == 4")]
    [InlineData("local v = Values.Q({ x = 0, y = 0, z = 0, w = 1 }) return v.w == 1")]
    [InlineData("return Values.MaybeInt(nil) == nil and Values.MaybeInt(3) == 3")]
    [InlineData("return Values.Nothing() == nil")]
    public void ValuesRoundTripBothWays(string chunk) => Assert.Equal(true, _lua.DoString(chunk)[0]);

    [Fact]
    public void ReadOnlyBytesShareOneArrayPerStringAndStayRightWhenAddressesAreReused()
    {
        // A nil becomes empty memory and returns as an empty string, unlike Values.Text(nil),
        // which stays nil.
        Assert.Equal(true, _lua.DoString("""
            return Values.ReadOnly('a\0b\255') == 'a\0b\255' and Values.ReadOnly('') == '' and Values.ReadOnly(nil) == ''
                and Values.ReadOnly(Values.Buffer('\1\2')) == '\1\2'
            """)[0]);
        // The first call only sets LastReadOnly; its answer is ignored because the static may hold
        // a value from another test. The second passes the same string and must find the same
        // array. The third has equal length but other content, so sharing by length would be
        // caught.
        var shared = _lua.DoString("""
            local s = string.rep('p', 300)
            Values.SameArrayAsLast(s)
            return Values.SameArrayAsLast(s), Values.SameArrayAsLast(string.rep('q', 300))
            """);
        Assert.Equal(new object?[] { true, false }, shared);
        // Strings of one length, each dropped and collected before the next: their addresses come
        // back, and every one must still read as its own bytes.
        var wrong = _lua.DoString("""
            local wrong = 0
            for i = 1, 500 do
                local s = string.format('%08d', i) .. string.rep('x', 56)
                if Values.ReadOnly(s) ~= s or Values.Text(s:sub(1, 12)) ~= s:sub(1, 12) then wrong = wrong + 1 end
                s = nil
                collectgarbage()
            end
            return wrong
            """)[0];
        Assert.Equal(0.0, wrong);
    }

    /// <summary>
    /// A plain Lua function reports its named parameters. Varargs, with or without named ones
    /// before them, and functions not written in Lua report int.MaxValue, meaning no known limit.
    /// </summary>
    [Theory]
    [InlineData("function() end", 0)]
    [InlineData("function(err) end", 1)]
    [InlineData("function(a, b, c) end", 3)]
    [InlineData("function(...) end", int.MaxValue)]
    [InlineData("function(err, ...) end", int.MaxValue)]
    [InlineData("print", int.MaxValue)]
    [InlineData("Values.Text", int.MaxValue)]
    public unsafe void FunctionsTellHowManyArgumentsTheyCanSee(string function, int limit)
    {
        using var f = (LuaFunction)_lua.DoString("return " + function)[0]!;
        // Reading the limit inspects the function through the Lua stack, so the height must be the
        // same after both reads.
        var top = Scripting.Interop.LuaNative.lua_gettop(_lua.Handle);
        Assert.Equal(limit, f.ParameterLimit);
        // The second answer comes from what the first one kept.
        Assert.Equal(limit, f.ParameterLimit);
        Assert.Equal(top, Scripting.Interop.LuaNative.lua_gettop(_lua.Handle));
    }

    [Fact]
    public void HostPushesAndReadsEveryKind()
    {
        var f = _lua.DoString("return function(...) return ... end")[0] as LuaFunction;
        var values = new object?[]
        {
            1, 2L, 3.5f, 4.25, (byte)5, true, "text", new byte[] { 0, 255 },
            new Vector3(1, 2, 3), new[] { 1, 2 },
        };
        var back = f!.Call(values);
        Assert.Equal(values.Length, back.Length);
        // Every number returns as a double, whatever host type went in, hence 1.0 for the int and
        // 5.0 for the byte.
        Assert.Equal(1.0, back[0]);
        Assert.Equal(2.0, back[1]);
        Assert.Equal(3.5, back[2]);
        Assert.Equal(4.25, back[3]);
        Assert.Equal(5.0, back[4]);
        Assert.Equal(true, back[5]);
        Assert.Equal("text", back[6]);
        // A Vector3 arrives in Lua as a table with x, y and z, and an array as a table counted
        // from 1, so arr[2] is the second element.
        var v = (LuaTable)back[8]!;
        Assert.Equal(3.0, v["z"]);
        var arr = (LuaTable)back[9]!;
        Assert.Equal(2, arr.Length);
        Assert.Equal(2.0, arr[2]);
    }

    [Fact]
    public void TypedReadsConvertOrFailClearly()
    {
        var f = (LuaFunction)_lua.DoString("return function(x) return x end")[0]!;
        Assert.Equal(7, f.Call<int, int>(7));
        Assert.Equal("x", f.Call<string, string>("x"));
        Assert.Equal(new Vector2(1, 2), f.Call<Vector2, Vector2>(new Vector2(1, 2)));
        Assert.Equal([1, 2, 3], f.Call<int[], int[]>([1, 2, 3]));
        Assert.Equal(new byte[] { 0, 255 }, f.Call<byte[], byte[]>([0, 255]));
        Assert.Equal(new byte[] { 7 }, f.Call<LuaBytes, LuaBytes>(new LuaBytes([7])).Buffer);
        // The result is read from the top of the Lua stack, index -1, which is why the message
        // names argument #-1.
        var e = Assert.Throws<LuaArgumentException>(() => f.Call<string, int>("nope"));
        Assert.Equal("bad argument #-1 (number expected, got string)", e.Message);
    }

    [Fact]
    public void ReferencesKeepValuesUntilReleased()
    {
        _lua.DoString("G = { n = 1, f = function(a, b) return a + b end }");
        using var table = _lua.GetTable("G")!;
        using var fn = _lua.GetFunction("G.f")!;
        // Clears the only Lua-side route to the table and function, then collects; from here on
        // just the two host references keep them alive.
        _lua.DoString("G = nil collectgarbage()");
        Assert.Equal(1.0, table["n"]);
        table["n"] = 5;
        Assert.Equal(5.0, table["n"]);
        Assert.Equal(9.0, fn.Call<double, double, double>(4, 5));
        Assert.Null(_lua.GetTable("G"));
        // A missing table on the way to the function gives null as well, not an error.
        Assert.Null(_lua.GetFunction("Nope.f"));
        // The using declaration disposes fn again at the end of the method, so Dispose must accept
        // a second call.
        fn.Dispose();
        Assert.Throws<ObjectDisposedException>(() => fn.Call());
    }

    [Fact]
    public unsafe void ReferenceOfAnotherVmIsRefusedNotMisread()
    {
        using var other = new LuaState();
        using var foreign = (LuaTable)other.DoString("return { x = 1 }")[0]!;
        // Gives T a known value first, to show that the refused write leaves it untouched.
        _lua.DoString("T = 'kept'");
        Assert.Contains("another VM", Assert.Throws<InvalidOperationException>(() => _lua.SetGlobal("T", foreign)).Message);
        Assert.Equal("kept", _lua.GetGlobal("T"));
        _lua.DoString("function Take(t) return t end");
        var top = Scripting.Interop.LuaNative.lua_gettop(_lua.Handle);
        // The valid 1 comes before the foreign table, so the call fails partway through its
        // arguments and must still leave the stack at its old height.
        Assert.Throws<InvalidOperationException>(() => _lua.CallFunction("Take", 1, foreign));
        using (var take = _lua.GetFunction("Take")!)
            Assert.Throws<InvalidOperationException>(() => take.Call(foreign));
        Assert.Equal(top, Scripting.Interop.LuaNative.lua_gettop(_lua.Handle));
        // The refusal must not harm the table, which stays readable in its own VM.
        Assert.Equal(1.0, foreign["x"]);
    }
}
