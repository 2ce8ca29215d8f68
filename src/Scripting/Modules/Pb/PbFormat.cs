/*
 * Packs Lua arguments into a PbWriter and unpacks a PbSlice onto the Lua stack, one format letter
 * at a time. Pack takes an argument for each value letter and keeps a stack of open "(" groups;
 * Unpack reads through a PbReader set to the slice's view and stores the final position back in
 * the slice. Text, Number and Integer check Lua arguments and name the offending one in their
 * errors. The letter table also translates between letters and protobuf type names.
 */
using Scripting.Interop;

namespace Scripting.Modules.Pb;

/// <summary>
/// The format letters of <c>buffer:pack</c> and <c>slice:unpack</c>: raw wire values (v d q s c), field
/// types (b f F i j u x y I J U X Y), "(" ")" for a length-delimited group and "#" for an inserted
/// length when packing, and the cursor letters "@" "*" "+" when unpacking. Spaces are ignored.
/// </summary>
internal static unsafe class PbFormat
{
    /// <summary>
    /// Holds the letters that stand for a field type; v, d, q and c are raw wire forms without one,
    /// so IsLetter lists them separately.
    /// </summary>
    private static readonly (char Letter, string Type)[] TypeLetters =
    [
        ('b', "bool"), ('f', "float"), ('F', "double"), ('i', "int32"), ('j', "sint32"), ('u', "uint32"),
        ('x', "fixed32"), ('y', "sfixed32"), ('I', "int64"), ('J', "sint64"), ('U', "uint64"), ('X', "fixed64"),
        ('Y', "sfixed64"), ('s', "string"),
    ];

    public static bool IsLetter(char c) => c is 'v' or 'd' or 'q' or 'c' || TypeOfLetter(c) is not null;

    public static string? TypeOfLetter(char c)
    {
        foreach (var (letter, type) in TypeLetters)
            if (letter == c)
                return type;
        return null;
    }

    /// <summary>
    /// Not an exact inverse of TypeOfLetter: "bytes" gives 's', but 's' gives "string". For an
    /// unknown type FirstOrDefault yields a tuple whose letter is '\0', which becomes null.
    /// </summary>
    public static char? LetterOfType(string type) => type switch
    {
        "bytes" or "message" => 's',
        "enum" => 'i',
        _ => TypeLetters.FirstOrDefault(e => e.Type == type).Letter is var c and not '\0' ? c : null,
    };

    /// <summary>Appends the arguments from <paramref name="arg"/> on as <paramref name="format"/> says.</summary>
    public static void Pack(IntPtr L, PbWriter w, string format, int arg, string function)
    {
        // Holds what BeginLength returned for each open "(", innermost on top, so that ")" closes
        // the group opened last.
        var groups = new Stack<int>();
        foreach (char c in format)
        {
            switch (c)
            {
                case ' ':
                    continue;
                case '(':
                    groups.Push(w.BeginLength());
                    continue;
                case ')':
                    if (groups.Count == 0)
                        throw new PbException($"bad format '{format}' to '{function}' (unbalanced ')')");
                    w.EndLength(groups.Pop());
                    continue;
                case '#':
                    // Lua positions count from 1 and the writer's from 0, hence the - 1. This
                    // letter uses up an argument, the brackets don't.
                    w.InsertLength((int)PbArgs.Integer(L, arg++, function) - 1);
                    continue;
            }
            // Tests for a missing argument, not for nil: 'b' accepts nil and writes 0, while the
            // other letters reject it in their own checks.
            if (LuaNative.lua_type(L, arg) == LuaNative.LUA_TNONE)
                throw new PbException($"bad argument #{arg} to '{function}' (value expected for format '{c}')");
            switch (c)
            {
                case 's': w.WriteLengthDelimited(Text(L, arg, function)); break;
                case 'c': w.WriteRaw(Text(L, arg, function)); break;
                case 'b': w.WriteVarint(LuaNative.lua_toboolean(L, arg) != 0 ? 1UL : 0); break;
                case 'f': w.WriteFixed32(BitConverter.SingleToUInt32Bits((float)Number(L, arg, function))); break;
                case 'F': w.WriteFixed64(BitConverter.DoubleToUInt64Bits(Number(L, arg, function))); break;
                case 'v' or 'I' or 'U': w.WriteVarint(Integer(L, arg, function, false)); break;
                case 'q' or 'X' or 'Y': w.WriteFixed64(Integer(L, arg, function, false)); break;
                case 'd' or 'x' or 'y': w.WriteFixed32((uint)Integer(L, arg, function, true)); break;
                // The cast to int and back to 64 bits extends the sign, since protobuf writes a
                // negative int32 as a ten-byte varint. Here -1 becomes ten bytes, while 'u' below
                // writes it as 4294967295 in five.
                case 'i': w.WriteVarint((ulong)(long)(int)Integer(L, arg, function, true)); break;
                case 'u': w.WriteVarint((uint)Integer(L, arg, function, true)); break;
                // Zigzag maps small negative numbers to small codes, 0, -1, 1, -2 to 0, 1, 2, 3,
                // so they stay short as varints.
                case 'j': w.WriteVarint(PbLuaValues.ZigZag32((int)Integer(L, arg, function, true))); break;
                case 'J': w.WriteVarint(PbLuaValues.ZigZag64((long)Integer(L, arg, function, false))); break;
                default: throw new PbException($"bad format '{format}' to '{function}' (invalid format letter '{c}')");
            }
            arg++;
        }
        // Can be known only after the last letter, when each "(" has had its chance to be closed.
        if (groups.Count != 0)
            throw new PbException($"bad format '{format}' to '{function}' (unbalanced '(')");
    }

    /// <summary>
    /// Reads values from the slice's current view as <paramref name="format"/> says and pushes them; cursor
    /// and count arguments come from <paramref name="arg"/> on. Reading stops with a nil at the end of the
    /// view; a value cut off by the end is an error. Returns the number of values pushed.
    /// </summary>
    public static int Unpack(IntPtr L, PbSlice slice, string format, int arg, Int64Mode mode, string function)
    {
        int pushed = 0;
        // Must be taken before anything is pushed. Results land right above the arguments, so
        // without this bound a missing count or position would be read from a result.
        int last = LuaNative.lua_gettop(L); // values go above the arguments
        long Argument()
        {
            if (arg > last)
                throw new PbException($"bad argument #{arg} to '{function}' (number expected, got no value)");
            return PbArgs.Integer(L, arg++, function);
        }
        var r = new PbReader(slice.Data) { Position = slice.Position, End = slice.End };
        try
        {
            foreach (char c in format)
            {
                if (c == ' ')
                    continue;
                // A format can be of any length, so stack room is requested for each letter
                // instead of once.
                PbLuaValues.EnsureStack(L, 4);
                pushed++;
                switch (c)
                {
                    case '@':
                        // Positions are shown to Lua counted from 1, so offset 0 gives 1; '*'
                        // takes them in the same form.
                        LuaNative.lua_pushnumber(L, r.Position + 1);
                        continue;
                    case '*' or '+':
                    {
                        // '*' sets an absolute position and '+' moves from the current one,
                        // backwards if negative. At offset 4, '*' with 3 goes to offset 2 and '+'
                        // with 3 to offset 7.
                        long to = c == '*' ? Argument() - 1 : r.Position + Argument();
                        // The end itself is allowed: a cursor there makes the next value letter
                        // give nil.
                        if (to < slice.Start || to > slice.End)
                            throw new PbException($"bad argument #{arg - 1} to '{function}' (position {to + 1} out of the current view)");
                        r.Position = (int)to;
                        // Takes back the count from above, as moving the cursor pushes no value.
                        pushed--;
                        continue;
                    }
                }
                if (r.AtEnd)
                {
                    // Checks the letter first, so a bad one is reported even when no data is left.
                    // The break after the nil leaves the loop, and later letters are not looked
                    // at.
                    if (!IsLetter(c))
                        throw new PbException($"bad format '{format}' to '{function}' (invalid format letter '{c}')");
                    LuaNative.lua_pushnil(L);
                    break;
                }
                switch (c)
                {
                    case 's': LuaStack.PushBytes(L, r.ReadLengthDelimited()); break;
                    case 'c': LuaStack.PushBytes(L, r.ReadRaw((int)Argument())); break;
                    case 'b': LuaNative.lua_pushboolean(L, r.ReadVarint() != 0 ? 1 : 0); break;
                    case 'f': LuaNative.lua_pushnumber(L, BitConverter.UInt32BitsToSingle(r.ReadFixed32())); break;
                    case 'F': LuaNative.lua_pushnumber(L, BitConverter.UInt64BitsToDouble(r.ReadFixed64())); break;
                    case 'v' or 'I': PbLuaValues.PushInt64(L, (long)r.ReadVarint(), false, mode); break;
                    case 'U': PbLuaValues.PushInt64(L, (long)r.ReadVarint(), true, mode); break;
                    case 'J': PbLuaValues.PushInt64(L, PbLuaValues.UnZigZag64(r.ReadVarint()), false, mode); break;
                    case 'q' or 'Y': PbLuaValues.PushInt64(L, (long)r.ReadFixed64(), false, mode); break;
                    case 'X': PbLuaValues.PushInt64(L, (long)r.ReadFixed64(), true, mode); break;
                    // Four raw bytes have no sign of their own: after packing -1 with 'd', this
                    // gives 4294967295, while 'y' reads the same bytes as -1.
                    case 'd' or 'x': LuaNative.lua_pushnumber(L, r.ReadFixed32()); break;
                    case 'y': LuaNative.lua_pushnumber(L, (int)r.ReadFixed32()); break;
                    // Takes the low 32 bits, which turns the ten-byte form of a negative int32
                    // back into its value.
                    case 'i': LuaNative.lua_pushnumber(L, (int)r.ReadVarint()); break;
                    case 'u': LuaNative.lua_pushnumber(L, (uint)r.ReadVarint()); break;
                    case 'j': LuaNative.lua_pushnumber(L, PbLuaValues.UnZigZag32((uint)r.ReadVarint())); break;
                    default: throw new PbException($"bad format '{format}' to '{function}' (invalid format letter '{c}')");
                }
            }
        }
        finally
        {
            // Runs on errors too, so the slice's cursor then stands where the reader stopped.
            slice.Position = r.Position;
        }
        return pushed;
    }

    private static ReadOnlySpan<byte> Text(IntPtr L, int arg, string function)
    {
        // Accepts strings alone; a number is refused even though Lua itself would convert it.
        if (LuaNative.lua_type(L, arg) != LuaNative.LUA_TSTRING)
            throw PbArgs.Error(L, arg, function, "string");
        return LuaStack.ToSpan(L, arg);
    }

    private static double Number(IntPtr L, int arg, string function)
    {
        if (LuaNative.lua_type(L, arg) != LuaNative.LUA_TNUMBER)
            throw PbArgs.Error(L, arg, function, "number");
        return LuaNative.lua_tonumber(L, arg);
    }

    // The 64 bits of an integer argument (a number or "#"/numeric text); 32-bit letters check the range.
    private static ulong Integer(IntPtr L, int arg, string function, bool bits32)
    {
        Int128? v;
        try
        {
            // Int128 holds the signed and the unsigned 64-bit range together, so one check serves
            // both kinds of letter.
            v = PbLuaValues.ToInteger(L, arg);
        }
        catch (PbException e)
        {
            throw new PbException($"bad argument #{arg} to '{function}' ({e.Message})");
        }
        if (v is null)
            throw PbArgs.Error(L, arg, function, "number");
        // The range runs from -2147483648 to 4294967295, so a 32-bit letter takes a value in
        // signed or unsigned form.
        if (bits32 && (v < int.MinValue || v > uint.MaxValue))
            throw new PbException($"bad argument #{arg} to '{function}' (integer {v} out of 32-bit range)");
        return PbValues.Bits(v.Value);
    }
}
