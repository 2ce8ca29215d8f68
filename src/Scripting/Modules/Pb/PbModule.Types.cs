using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Scripting.Interop;

namespace Scripting.Modules.Pb;

// Type information: type, types, field, fields, typefmt, enum, defaults.
internal static unsafe partial class PbModule
{
    /// <summary>
    /// type(name): the type's name, base name and kind, or no results when the current state has no
    /// such type.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int TypeInfo(IntPtr L)
    {
        // An exception that escaped into the native caller would end the process, so the catch
        // turns it into the callback's failure result.
        try
        {
            var t = PbBinding.Of(L).Current(L).State.Find(PbArgs.String(L, 1, "type"));
            LuaCallback.Begin(L);
            // Only Begin's slot is on the stack here, so 1 means no results; 4 below adds the
            // three values of PushTypeInfo.
            if (t is null)
                return 1;
            PushTypeInfo(L, t);
            return 4;
        }
        catch (Exception e) { return LuaCallback.Fail(L, e); }
    }

    /// <summary><c>types()</c>: an iterator function, nil, nil; the function gives the type after the name it is given.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Types(IntPtr L)
    {
        try
        {
            var lua = LuaState.FromCall(L);
            LuaCallback.Begin(L);
            // These are the function, state and control value of a generic for; the nil control
            // value makes the first step take TypeAfter(null).
            lua.PushFunction(L, &TypesNext);
            LuaNative.lua_pushnil(L);
            LuaNative.lua_pushnil(L);
            return 4;
        }
        catch (Exception e) { return LuaCallback.Fail(L, e); }
    }

    /// <summary>
    /// One step of the types() loop. Argument 1 is the loop's state and is ignored; argument 2 is
    /// the name from the previous step, which Lua passes back because PushTypeInfo pushes the name
    /// first.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int TypesNext(IntPtr L)
    {
        try
        {
            var state = PbBinding.Of(L).Current(L).State;
            PbType? next;
            // A name that the current state does not know, perhaps because the state was switched
            // during the loop, ends the loop rather than restarting it.
            if (PbArgs.Absent(L, 2))
                next = state.TypeAfter(null);
            else
                next = state.Find(PbArgs.String(L, 2, "types")) is { } at ? state.TypeAfter(at) : null;
            LuaCallback.Begin(L);
            if (next is null)
                return 1;
            PushTypeInfo(L, next);
            return 4;
        }
        catch (Exception e) { return LuaCallback.Fail(L, e); }
    }

    /// <summary>
    /// Pushes exactly three values, name first; the callers' count of 4 and the types() loop depend
    /// on that.
    /// </summary>
    private static void PushTypeInfo(IntPtr L, PbType t)
    {
        LuaStack.PushString(L, t.Name);
        LuaStack.PushString(L, t.BaseName);
        LuaStack.PushString(L, t.Kind switch { PbKind.Map => "map", PbKind.Enum => "enum", _ => "message" });
    }

    /// <summary>
    /// field(type, name or number): the seven values of PushFieldInfo, or no results when the type
    /// or the field is unknown.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int FieldInfo(IntPtr L)
    {
        try
        {
            var state = PbBinding.Of(L).Current(L).State;
            var t = state.Find(PbArgs.String(L, 1, "field"));
            // The argument is checked even when the type was not found, so a wrong kind of
            // argument is still an error. The cast drops a fraction: 2.7 looks up field 2.
            PbField? f = LuaStack.Type(L, 2) switch
            {
                LuaNative.LUA_TNUMBER => t?.Field((int)LuaStack.ToNumber(L, 2)),
                LuaNative.LUA_TSTRING => t?.Field(LuaStack.ToString(L, 2)!),
                _ => throw PbArgs.Error(L, 2, "field", "string or number"),
            };
            LuaCallback.Begin(L);
            if (f is null)
                return 1;
            PushFieldInfo(L, state, f);
            return 8;
        }
        catch (Exception e) { return LuaCallback.Fail(L, e); }
    }

    /// <summary>
    /// <c>fields(type)</c>: an iterator function, the type name, nil. Over a message the function gives the
    /// field after the named one (as <c>field</c> does); over an enum the value after the named one: name, number.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Fields(IntPtr L)
    {
        try
        {
            var lua = LuaState.FromCall(L);
            // Checked here so that a bad argument fails at the fields call and not inside the
            // loop. Whether the type exists is left to FieldsNext, where an unknown one gives an
            // empty loop.
            PbArgs.String(L, 1, "fields");
            LuaCallback.Begin(L);
            lua.PushFunction(L, &FieldsNext);
            // The type name is the loop's state, so each step receives it as argument 1.
            LuaNative.lua_pushvalue(L, 1);
            LuaNative.lua_pushnil(L);
            return 4;
        }
        catch (Exception e) { return LuaCallback.Fail(L, e); }
    }

    /// <summary>
    /// One step of the fields() loop: argument 1 is the type name, argument 2 the field or value
    /// name from the previous step, nil at the start.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int FieldsNext(IntPtr L)
    {
        try
        {
            var state = PbBinding.Of(L).Current(L).State;
            var t = state.Find(PbArgs.String(L, 1, "fields"));
            string? after = PbArgs.Absent(L, 2) ? null : PbArgs.String(L, 2, "fields");
            LuaCallback.Begin(L);
            if (t is null)
                return 1;
            if (t.Kind == PbKind.Enum)
            {
                var values = t.EnumValues;
                // An unknown name gives -1 + 1 = 0, the same as the start, so the test below also
                // looks at after. With three values, no name gives 0, the second name gives 2, and
                // the last gives 3, which ends the loop.
                int i = after is null ? 0 : IndexOf(values, after) + 1;
                if (i <= 0 && after is not null || i >= values.Count)
                    return 1;
                LuaStack.PushString(L, values[i].Name);
                LuaNative.lua_pushnumber(L, values[i].Number);
                return 3;
            }
            // Index serves as the position in Fields, so the next field is one further; an unknown
            // name takes the count and ends the loop.
            int next = after is null ? 0 : t.Field(after) is { } f ? f.Index + 1 : t.Fields.Count;
            if (next >= t.Fields.Count)
                return 1;
            PushFieldInfo(L, state, t.Fields[next]);
            return 8;
        }
        catch (Exception e) { return LuaCallback.Fail(L, e); }
    }

    /// <summary>
    /// The position of the first value with exactly this name, or -1.
    /// </summary>
    private static int IndexOf(IReadOnlyList<(string Name, int Number)> values, string name)
    {
        for (int i = 0; i < values.Count; i++)
            if (values[i].Name == name)
                return i;
        return -1;
    }

    // name, number, type, declared default, label, oneof name, oneof index
    private static void PushFieldInfo(IntPtr L, PbState state, PbField f)
    {
        PbLuaValues.EnsureStack(L, 10);
        LuaStack.PushString(L, f.Name);
        LuaNative.lua_pushnumber(L, f.Number);
        LuaStack.PushString(L, f.TypeText);
        LuaStack.PushString(L, f.DefaultText);
        LuaStack.PushString(L, f.Label);
        if (f.OneofName is null)
        {
            LuaNative.lua_pushnil(L);
            LuaNative.lua_pushnil(L);
        }
        else
        {
            LuaStack.PushString(L, f.OneofName);
            LuaNative.lua_pushnumber(L, f.OneofIndex);
        }
    }

    /// <summary>
    /// <c>typefmt(text)</c>: of a type letter, its field type ("i": "int32"); of a loaded type's name,
    /// "message"; of a field type, its letter ("int32": "i"); of a wire type, the letter of its raw value
    /// ("varint": "v"); "!" for anything else. The second result is the field type's number (nil for none).
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int TypeFormat(IntPtr L)
    {
        try
        {
            var b = PbBinding.Of(L);
            string text = System.Text.Encoding.UTF8.GetString(Data(L, b, 1, "typefmt"));
            var (result, number) = PbFormat.TypeFormat(text, b.Current(L).State);
            LuaCallback.Begin(L);
            LuaStack.PushString(L, result);
            if (number is int n)
                LuaNative.lua_pushnumber(L, n);
            else
                LuaNative.lua_pushnil(L);
            return 3;
        }
        catch (Exception e) { return LuaCallback.Fail(L, e); }
    }

    /// <summary>
    /// <c>enum(type, name)</c> gives the number, <c>enum(type, number)</c> the name (of a number several
    /// names share, the last declared); a numeric string is taken as a number, and its number is given
    /// back when it is declared. Nothing for an unknown type, name or number.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EnumLookup(IntPtr L)
    {
        try
        {
            var t = PbBinding.Of(L).Current(L).State.Find(PbArgs.String(L, 1, "enum"));
            int kind = LuaStack.Type(L, 2);
            if (kind is not (LuaNative.LUA_TNUMBER or LuaNative.LUA_TSTRING))
                throw PbArgs.Error(L, 2, "enum", "number/string");
            LuaCallback.Begin(L);
            if (t is null || t.Kind != PbKind.Enum)
                return 1;
            if (PbLuaValues.ReadNumber(L, 2) is double d)
            {
                if (!(d >= int.MinValue && d <= int.MaxValue) || t.EnumNameBytes((int)d) is not { } name)
                    return 1;
                if (kind == LuaNative.LUA_TNUMBER)
                    LuaStack.PushBytes(L, name);
                else
                    LuaNative.lua_pushnumber(L, (int)d);
                return 2;
            }
            if (t.EnumValue(LuaStack.ToSpan(L, 2)) is not int n)
                return 1;
            LuaNative.lua_pushnumber(L, n);
            return 2;
        }
        catch (Exception e) { return LuaCallback.Fail(L, e); }
    }

    /// <summary>
    /// <c>defaults(type)</c> gives the type's default table (made on first use, with <c>__index</c> = itself);
    /// <c>defaults(type, v)</c> makes <c>v</c> that table (nil drops it) and gives the previous one.
    /// <c>"*map"</c> and <c>"*array"</c> (or any name starting so) name the metatables that decoded maps
    /// and arrays get: asking for one makes it and switches it on, setting nil switches it off.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Defaults(IntPtr L)
    {
        try
        {
            var script = PbBinding.Of(L).Current(L);
            string name = PbArgs.String(L, 1, "defaults");
            int top = LuaStack.Top(L);
            if (name.StartsWith('*'))
            {
                bool map = name.Length >= 2 && name[1] is 'm' or 'M';
                if (!map && !(name.Length >= 2 && name[1] is 'a' or 'A'))
                    throw new PbException("bad argument #1 to 'defaults' (type not found)");
                if (top >= 2)
                    script.SwapListMetatable(L, map, 2);
                else
                    script.OpenListMetatable(L, map);
                LuaCallback.Begin(L);
                LuaNative.lua_insert(L, -2);
                return 2;
            }
            var t = PbArgs.AnyType(L, script.State, 1, "defaults");
            if (top >= 2)
                script.SwapDefaults(L, t, 2);
            else
                script.PushDefaults(L, t);
            LuaCallback.Begin(L);
            LuaNative.lua_insert(L, -2);
            return 2;
        }
        catch (Exception e) { return LuaCallback.Fail(L, e); }
    }
}
