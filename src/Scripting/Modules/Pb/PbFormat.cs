using Scripting.Interop;

namespace Scripting.Modules.Pb;

/// <summary>
/// The format letters of <c>buffer:pack</c> and <c>slice:unpack</c>: raw wire values (v d q s c), field
/// types (b f F i j u x y I J U X Y), "(" ")" for a length-delimited group and "#" for an inserted
/// length when packing, and the cursor letters "@" "*" "+" when unpacking. Spaces are ignored. Also the
/// letters of <c>pb.typefmt</c>.
/// </summary>
internal static unsafe class PbFormat
{
    // The type letters of typefmt and the field types they stand for, by the descriptor's type number.
    private static readonly (char Letter, string Type, int Number)[] TypeLetters =
    [
        ('F', "double", 1), ('f', "float", 2), ('I', "int64", 3), ('U', "uint64", 4), ('i', "int32", 5),
        ('X', "fixed64", 6), ('x', "fixed32", 7), ('b', "bool", 8), ('t', "string", 9), ('g', "group", 10),
        ('S', "message", 11), ('s', "bytes", 12), ('u', "uint32", 13), ('v', "enum", 14), ('y', "sfixed32", 15),
        ('Y', "sfixed64", 16), ('j', "sint32", 17), ('J', "sint64", 18),
    ];

    /// <summary>What <c>pb.typefmt</c> gives for a text, and the field type's number when there is one.</summary>
    public static (string Result, int? Number) TypeFormat(string text, PbState state)
    {
        if (text.Length == 1)
        {
            foreach (var (letter, type, number) in TypeLetters)
                if (letter == text[0])
                    return (type, number);
            return ("!", null);
        }
        if (text.Length > 0 && state.Find(text) is not null)
            return ("message", 11);
        foreach (var (letter, type, number) in TypeLetters)
            if (type == text && type != "message")
                return (letter.ToString(), number);
        return text switch
        {
            "varint" => ("v", null),
            "64bit" => ("q", null),
            "32bit" => ("d", null),
            _ => ("!", null),
        };
    }

    // The names of the field types the pack and unpack letters stand for, in error texts.
    private static string TypeName(char c) => c switch
    {
        'v' => "varint", 'd' => "fixed32", 'q' => "fixed64", 'b' => "bool", 'f' => "float", 'F' => "double",
        'i' => "int32", 'j' => "sint32", 'u' => "uint32", 'x' => "fixed32", 'y' => "sfixed32", 'I' => "int64",
        'J' => "sint64", 'U' => "uint64", 'X' => "fixed64", 'Y' => "sfixed64", _ => "bytes",
    };

    /// <summary>
    /// Appends the arguments from <paramref name="arg"/> on as <paramref name="format"/> says. Argument
    /// numbers in errors are counted as if a buffer came first (<paramref name="shift"/> makes up for its absence).
    /// </summary>
    public static void Pack(IntPtr L, PbBinding b, PbWriter w, ReadOnlySpan<byte> format, int arg, int shift, string function)
    {
        var groups = new Stack<int>();
        foreach (byte letter in format)
        {
            char c = (char)letter;
            switch (c)
            {
                case ' ':
                    continue;
                case '(':
                    groups.Push(w.BeginLength());
                    continue;
                case ')':
                    if (groups.Count == 0)
                        throw Argument(1, function, "unexpected ')' in format");
                    w.EndLength(groups.Pop());
                    continue;
                case '#':
                    w.InsertLength((int)Math.Clamp((long)Integer(L, arg, shift, 'v', function), -1, int.MaxValue));
                    arg++;
                    continue;
            }
            switch (c)
            {
                case 's': w.WriteLengthDelimited(Bytes(L, b, arg, shift, function)); break;
                case 'c': w.WriteRaw(Bytes(L, b, arg, shift, function)); break;
                case 'b': w.WriteVarint(LuaNative.lua_toboolean(L, arg) != 0 ? 1UL : 0); break;
                case 'f': w.WriteFixed32(BitConverter.SingleToUInt32Bits((float)Number(L, arg, shift, c, function))); break;
                case 'F': w.WriteFixed64(BitConverter.DoubleToUInt64Bits(Number(L, arg, shift, c, function))); break;
                case 'v' or 'I' or 'U': w.WriteVarint(Integer(L, arg, shift, c, function)); break;
                case 'q' or 'X' or 'Y': w.WriteFixed64(Integer(L, arg, shift, c, function)); break;
                case 'd' or 'x' or 'y': w.WriteFixed32((uint)Integer(L, arg, shift, c, function)); break;
                case 'i': w.WriteVarint((ulong)(long)(int)Integer(L, arg, shift, c, function)); break;
                case 'u': w.WriteVarint((uint)Integer(L, arg, shift, c, function)); break;
                case 'j': w.WriteVarint(PbLuaValues.ZigZag32((int)Integer(L, arg, shift, c, function))); break;
                case 'J': w.WriteVarint(PbLuaValues.ZigZag64((long)Integer(L, arg, shift, c, function))); break;
                default: throw Argument(1, function, $"invalid formater: '{c}'");
            }
            arg++;
        }
        if (groups.Count != 0)
            throw Argument(2, function, "unmatch '(' in format");
    }

    /// <summary>
    /// Reads values from the slice's current view as <paramref name="format"/> says and pushes them; cursor
    /// and count arguments come from <paramref name="arg"/> on. Reading stops with a nil at the end of the
    /// view; a value cut off by the end is an error. Returns the number of values pushed.
    /// </summary>
    public static int Unpack(IntPtr L, PbSlice slice, ReadOnlySpan<byte> format, int arg, Int64Mode mode, string function)
    {
        int pushed = 0;
        int last = LuaNative.lua_gettop(L); // values go above the arguments
        var r = new PbReader(slice.Data) { Position = slice.Position, End = slice.End };
        try
        {
            foreach (byte letter in format)
            {
                char c = (char)letter;
                if (c == ' ')
                    continue;
                PbLuaValues.EnsureStack(L, 4);
                switch (c)
                {
                    case '@':
                        LuaNative.lua_pushnumber(L, r.Position + 1);
                        pushed++;
                        continue;
                    case '*' or '+':
                    {
                        long n = Count(L, ref arg, last, function);
                        long to = c == '*' ? n - 1 : r.Position + n;
                        if (to < slice.Start || to > slice.End)
                            throw new PbException($"bad argument #{arg - 1} to '{function}' (position {to + 1} out of the current view)");
                        r.Position = (int)to;
                        continue;
                    }
                }
                if (!IsLetter(c))
                    throw Argument(1, function, $"invalid formater: '{c}'");
                if (r.AtEnd)
                {
                    LuaNative.lua_pushnil(L);
                    pushed++;
                    break;
                }
                int at = r.Position;
                switch (c)
                {
                    case 's':
                        if (!r.TryLength(out int length))
                            throw new PbException($"invalid bytes value at offset {at + 1}");
                        LuaStack.PushBytes(L, r.Data.Slice(r.Position, length));
                        r.Position += length;
                        break;
                    case 'c':
                    {
                        long count = Count(L, ref arg, last, function);
                        if (count < 0 || count > r.End - r.Position)
                            throw new PbException($"invalid sub string at offset {at + 1}");
                        LuaStack.PushBytes(L, r.Data.Slice(r.Position, (int)count));
                        r.Position += (int)count;
                        break;
                    }
                    case 'b': LuaNative.lua_pushboolean(L, r.ReadVarint() != 0 ? 1 : 0); break;
                    case 'f': LuaNative.lua_pushnumber(L, BitConverter.UInt32BitsToSingle(r.ReadFixed32())); break;
                    case 'F': LuaNative.lua_pushnumber(L, BitConverter.UInt64BitsToDouble(r.ReadFixed64())); break;
                    case 'I': PbLuaValues.PushInt64(L, (long)r.ReadVarint(), false, mode); break;
                    case 'v' or 'U': PbLuaValues.PushInt64(L, (long)r.ReadVarint(), true, mode); break;
                    case 'J': PbLuaValues.PushInt64(L, PbLuaValues.UnZigZag64(r.ReadVarint()), false, mode); break;
                    case 'Y': PbLuaValues.PushInt64(L, (long)r.ReadFixed64(), false, mode); break;
                    case 'q' or 'X': PbLuaValues.PushInt64(L, (long)r.ReadFixed64(), true, mode); break;
                    case 'd' or 'x': LuaNative.lua_pushnumber(L, r.ReadFixed32()); break;
                    case 'y': LuaNative.lua_pushnumber(L, (int)r.ReadFixed32()); break;
                    case 'i': LuaNative.lua_pushnumber(L, (int)r.ReadVarint()); break;
                    case 'u': LuaNative.lua_pushnumber(L, (uint)r.ReadVarint()); break;
                    case 'j': LuaNative.lua_pushnumber(L, PbLuaValues.UnZigZag32((uint)r.ReadVarint())); break;
                }
                pushed++;
            }
        }
        finally
        {
            slice.Position = r.Position;
        }
        return pushed;
    }

    private static bool IsLetter(char c) => c is 'v' or 'd' or 'q' or 's' or 'c' or 'b' or 'f' or 'F' or 'i' or 'j' or 'u'
        or 'x' or 'y' or 'I' or 'J' or 'U' or 'X' or 'Y';

    private static long Count(IntPtr L, ref int arg, int last, string function)
    {
        if (arg > last)
            throw new PbException($"bad argument #{arg} to '{function}' (number expected, got no value)");
        return PbArgs.Integer(L, arg++, function);
    }

    private static PbException Argument(int position, string function, string text) =>
        new($"bad argument #{position} to '{function}' ({text})");

    private static ReadOnlySpan<byte> Bytes(IntPtr L, PbBinding b, int arg, int shift, string function)
    {
        if (LuaNative.lua_type(L, arg) is LuaNative.LUA_TSTRING or LuaNative.LUA_TUSERDATA)
        {
            try
            {
                return PbModule.Data(L, b, arg, function);
            }
            catch (PbException)
            {
                // not one of ours: the text below
            }
        }
        throw Argument(arg + shift, function, $"string expected for type 'bytes', got {LuaStack.TypeName(L, arg)}");
    }

    private static double Number(IntPtr L, int arg, int shift, char letter, string function) =>
        PbLuaValues.ReadNumber(L, arg)
        ?? throw Argument(arg + shift, function, $"number/'#number' expected for type '{TypeName(letter)}', got {LuaStack.TypeName(L, arg)}");

    // The 64 bits of an integer argument. A text that is no integer is an error of its own for the raw letters.
    private static ulong Integer(IntPtr L, int arg, int shift, char letter, string function)
    {
        var read = PbLuaValues.ReadInteger(L, arg, out ulong bits);
        if (read == PbLuaValues.IntegerRead.Ok)
            return bits;
        if (read == PbLuaValues.IntegerRead.BadText && letter is 'v' or 'd' or 'q')
            throw new PbException($"integer format error: '{LuaStack.ToString(L, arg)}'");
        throw Argument(arg + shift, function, $"number/'#number' expected for type '{TypeName(letter)}', got {LuaStack.TypeName(L, arg)}");
    }
}
