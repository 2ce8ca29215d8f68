using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Scripting.Interop;
using Scripting.Modules.Pb;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Scripting
{
    internal static unsafe partial class BuiltInModules
    {
        static partial void AddPb(List<ManagedModule> modules) =>
            modules.Add(new ManagedModule("pb", &PbModule.Open));
    }
}

namespace Scripting.Modules.Pb
{
    /// <summary>The <c>pb</c> module: one <see cref="PbState"/> per VM, its tables converted on the way in and out.</summary>
    internal static unsafe partial class PbModule
    {
        // The iterators are plain Lua closures over lists the host builds in one call.
        private const string Prelude = """
            local pb, typelist, fieldlist = ...
            local unpack = unpack
            local function iterate(list, n)
              local i = 0
              return function()
                i = i + 1
                local e = list[i]
                if e then return unpack(e, 1, n) end
              end
            end
            function pb.types() return iterate(typelist(), 3) end
            function pb.fields(name) return iterate(fieldlist(name), 7) end
            """;

        private static readonly ConditionalWeakTable<LuaState, Binding> Bindings = new();

        /// <summary>The pb state of one VM and its table caches in that VM's registry.</summary>
        private sealed class Binding
        {
            public readonly PbState State = new();

            // Registry reference of a table holding, per type name, "d" + name: the default table handed
            // to scripts and "m" + name: the metatable whose __index it is. Replaced whenever the types
            // or options change, so no stale default survives.
            public int CacheRef = LuaNative.LUA_NOREF;
        }

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        public static int Open(IntPtr L)
        {
            try
            {
                var lua = LuaState.FromCall(L);
                var binding = Bindings.GetValue(lua, _ => new Binding());
                ResetCache(L, binding);
                LuaNative.lua_createtable(L, 0, 16);
                int module = LuaStack.Top(L);
                Set(lua, L, "load", &Load);
                Set(lua, L, "loadfile", &LoadFile);
                Set(lua, L, "clear", &Clear);
                Set(lua, L, "type", &TypeInfo);
                Set(lua, L, "field", &FieldInfo);
                Set(lua, L, "enum", &EnumLookup);
                Set(lua, L, "defaults", &Defaults);
                Set(lua, L, "encode", &Encode);
                Set(lua, L, "decode", &Decode);
                Set(lua, L, "option", &Option);
                Set(lua, L, "tohex", &ToHex);
                Set(lua, L, "fromhex", &FromHex);
                if (!LuaState.TryLoad(L, Encoding.UTF8.GetBytes(Prelude), "=pb"))
                    throw new PbException(LuaStack.ToString(L, -1) ?? "the pb prelude does not compile");
                LuaNative.lua_pushvalue(L, module);
                lua.PushFunction(L, &TypeList);
                lua.PushFunction(L, &FieldList);
                lua.ProtectedCall(L, 3, 0);
                return LuaCallback.Done(L, 1);
            }
            catch (Exception e) { return LuaCallback.Fail(L, e); }
        }

        private static void Set(LuaState lua, IntPtr L, string name, delegate* unmanaged[Cdecl]<IntPtr, int> entry)
        {
            lua.PushFunction(L, entry);
            LuaStack.RawSetField(L, -2, name);
        }

        private static Binding BindingOf(IntPtr L) =>
            Bindings.TryGetValue(LuaState.FromCall(L), out var b) ? b : throw new PbException("pb is not open in this VM");

        private static void ResetCache(IntPtr L, Binding b)
        {
            if (b.CacheRef != LuaNative.LUA_NOREF)
                LuaNative.luaL_unref(L, LuaNative.LUA_REGISTRYINDEX, b.CacheRef);
            LuaNative.lua_createtable(L, 0, 0);
            b.CacheRef = LuaNative.luaL_ref(L, LuaNative.LUA_REGISTRYINDEX);
        }

        // ---- loading and lookup ---------------------------------------------------------------

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static int Load(IntPtr L)
        {
            try
            {
                return LoadSet(L, BindingOf(L), CheckBytes(L, 1, "load"));
            }
            catch (Exception e) { return LuaCallback.Fail(L, e); }
        }

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static int LoadFile(IntPtr L)
        {
            try
            {
                var b = BindingOf(L);
                string path = CheckString(L, 1, "loadfile");
                byte[] data;
                try
                {
                    data = File.ReadAllBytes(path);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
                {
                    throw new PbException($"cannot open {path}: {e.Message}");
                }
                return LoadSet(L, b, data);
            }
            catch (Exception e) { return LuaCallback.Fail(L, e); }
        }

        private static int LoadSet(IntPtr L, Binding b, byte[] data)
        {
            var (ok, position) = b.State.Load(data);
            ResetCache(L, b);
            LuaCallback.Begin(L);
            LuaStack.PushBoolean(L, ok);
            LuaStack.PushNumber(L, position);
            return 3;
        }

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static int Clear(IntPtr L)
        {
            try
            {
                var b = BindingOf(L);
                if (LuaStack.Type(L, 1) is LuaNative.LUA_TNONE or LuaNative.LUA_TNIL)
                    b.State.Clear();
                else
                    b.State.Clear(CheckString(L, 1, "clear"));
                ResetCache(L, b);
                return LuaCallback.Done(L, 0);
            }
            catch (Exception e) { return LuaCallback.Fail(L, e); }
        }

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static int TypeInfo(IntPtr L)
        {
            try
            {
                var t = BindingOf(L).State.Find(CheckString(L, 1, "type"));
                LuaCallback.Begin(L);
                if (t is null)
                {
                    LuaStack.PushNil(L);
                    return 2;
                }
                PushTypeInfo(L, t);
                return 4;
            }
            catch (Exception e) { return LuaCallback.Fail(L, e); }
        }

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static int TypeList(IntPtr L)
        {
            try
            {
                var types = BindingOf(L).State.Types.ToList();
                LuaCallback.Begin(L);
                PushRows(L, types, 3, (L, t) => PushTypeInfo(L, t));
                return 2;
            }
            catch (Exception e) { return LuaCallback.Fail(L, e); }
        }

        private static void PushTypeInfo(IntPtr L, PbType t)
        {
            LuaStack.PushString(L, t.Name);
            LuaStack.PushString(L, t.BaseName);
            LuaStack.PushString(L, t.Kind switch { PbKind.Map => "map", PbKind.Enum => "enum", _ => "message" });
        }

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static int FieldInfo(IntPtr L)
        {
            try
            {
                var b = BindingOf(L);
                var t = b.State.Find(CheckString(L, 1, "field"));
                PbField? f = LuaStack.Type(L, 2) switch
                {
                    LuaNative.LUA_TNUMBER => t?.Field((int)LuaStack.ToNumber(L, 2)),
                    LuaNative.LUA_TSTRING => t?.Field(LuaStack.ToString(L, 2)!),
                    _ => throw ArgError(2, "field", "string or number", L),
                };
                LuaCallback.Begin(L);
                if (f is null)
                {
                    LuaStack.PushNil(L);
                    return 2;
                }
                PushFieldInfo(L, b, f);
                return 8;
            }
            catch (Exception e) { return LuaCallback.Fail(L, e); }
        }

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static int FieldList(IntPtr L)
        {
            try
            {
                var b = BindingOf(L);
                var fields = b.State.Find(CheckString(L, 1, "fields"))?.Fields ?? [];
                LuaCallback.Begin(L);
                PushRows(L, fields, 7, (L, f) => PushFieldInfo(L, b, f));
                return 2;
            }
            catch (Exception e) { return LuaCallback.Fail(L, e); }
        }

        // An array with one row per item; a row holds the `width` values that pushRow pushes.
        private static void PushRows<T>(IntPtr L, IReadOnlyList<T> items, int width, Action<IntPtr, T> pushRow)
        {
            LuaNative.lua_createtable(L, items.Count, 0);
            for (int i = 0; i < items.Count; i++)
            {
                LuaNative.lua_createtable(L, width, 0);
                pushRow(L, items[i]);
                for (int k = width; k >= 1; k--)
                    LuaNative.lua_rawseti(L, -1 - k, k);
                LuaNative.lua_rawseti(L, -2, i + 1);
            }
        }

        // name, number, type, declared default, label, oneof name, oneof index
        private static void PushFieldInfo(IntPtr L, Binding b, PbField f)
        {
            EnsureStack(L, 10);
            LuaStack.PushString(L, f.Name);
            LuaStack.PushNumber(L, f.Number);
            LuaStack.PushString(L, f.TypeText);
            PushValue(L, b, b.State.FieldDefault(f), 0);
            LuaStack.PushString(L, f.Label);
            if (f.OneofName is null)
            {
                LuaStack.PushNil(L);
                LuaStack.PushNil(L);
            }
            else
            {
                LuaStack.PushString(L, f.OneofName);
                LuaStack.PushNumber(L, f.OneofIndex);
            }
        }

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static int EnumLookup(IntPtr L)
        {
            try
            {
                var t = BindingOf(L).State.Find(CheckString(L, 1, "enum"));
                LuaCallback.Begin(L);
                switch (LuaStack.Type(L, 2))
                {
                    case LuaNative.LUA_TNUMBER:
                        double d = LuaStack.ToNumber(L, 2);
                        if (t is not null && d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue
                            && t.EnumName((int)d) is { } name)
                            LuaStack.PushString(L, name);
                        else
                            LuaStack.PushNil(L);
                        return 2;
                    case LuaNative.LUA_TSTRING:
                        if (t?.EnumValue(LuaStack.ToString(L, 2)!) is int n)
                            LuaStack.PushNumber(L, n);
                        else
                            LuaStack.PushNil(L);
                        return 2;
                    default:
                        throw ArgError(2, "enum", "string or number", L);
                }
            }
            catch (Exception e) { return LuaCallback.Fail(L, e); }
        }

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static int Option(IntPtr L)
        {
            try
            {
                var b = BindingOf(L);
                string name = CheckString(L, 1, "option");
                if (!b.State.SetOption(name))
                    throw new PbException($"bad argument #1 to 'option' (unknown option '{name}')");
                ResetCache(L, b);
                return LuaCallback.Done(L, 0);
            }
            catch (Exception e) { return LuaCallback.Fail(L, e); }
        }

        // ---- defaults, encode, decode ---------------------------------------------------------

        /// <summary>
        /// <c>defaults(type)</c> gives the type's default table; <c>defaults(type, t)</c> makes <c>t</c> that
        /// table and <c>defaults(type, nil)</c> goes back to the declared defaults; both give the previous one.
        /// </summary>
        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static int Defaults(IntPtr L)
        {
            try
            {
                var b = BindingOf(L);
                var t = RequireType(L, b, "defaults");
                int top = LuaStack.Top(L);
                LuaCallback.Begin(L);
                PushDefaults(L, b, t);
                if (top < 2)
                    return 2;
                int replacement = 2;
                if (LuaStack.Type(L, replacement) == LuaNative.LUA_TTABLE)
                {
                    t.CustomDefaults = ReadAny(L, replacement, 0) as TableValue;
                    StoreCache(L, b, "d" + t.Name, replacement);
                }
                else if (LuaStack.Type(L, replacement) == LuaNative.LUA_TNIL)
                {
                    t.CustomDefaults = null;
                    LuaStack.PushNil(L);
                    StoreCache(L, b, "d" + t.Name, -1);
                    LuaNative.lua_settop(L, -2);
                }
                else
                {
                    throw ArgError(2, "defaults", "table or nil", L);
                }
                // The metatable of decoded tables is rebuilt around the new default table.
                LuaStack.PushNil(L);
                StoreCache(L, b, "m" + t.Name, -1);
                LuaNative.lua_settop(L, -2);
                return 2;
            }
            catch (Exception e) { return LuaCallback.Fail(L, e); }
        }

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static int Encode(IntPtr L)
        {
            try
            {
                var b = BindingOf(L);
                var t = b.State.Require(CheckString(L, 1, "encode"), "encode");
                if (LuaStack.Type(L, 2) != LuaNative.LUA_TTABLE)
                    throw ArgError(2, "encode", "table", L);
                byte[] bytes = b.State.Encode(t.Name, ReadMessage(L, 2, b.State, t, 0));
                LuaCallback.Begin(L);
                LuaStack.PushBytes(L, bytes);
                return 2;
            }
            catch (Exception e) { return LuaCallback.Fail(L, e); }
        }

        /// <summary>
        /// <c>decode(type, data [, table])</c>: no data decodes as no bytes. Into a given table the decoded
        /// fields merge with the fields it holds, and the table itself is returned.
        /// </summary>
        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static int Decode(IntPtr L)
        {
            try
            {
                var b = BindingOf(L);
                var t = b.State.Require(CheckString(L, 1, "decode"), "decode");
                byte[] data = LuaStack.Type(L, 2) switch
                {
                    LuaNative.LUA_TNONE or LuaNative.LUA_TNIL => [],
                    LuaNative.LUA_TSTRING => LuaStack.ToBytes(L, 2)!,
                    _ => throw ArgError(2, "decode", "string", L),
                };
                int target = LuaStack.Type(L, 3) switch
                {
                    LuaNative.LUA_TNONE or LuaNative.LUA_TNIL => 0,
                    LuaNative.LUA_TTABLE => 3,
                    _ => throw ArgError(3, "decode", "table", L),
                };
                var into = target == 0 ? new TableValue() : ReadMessage(L, target, b.State, t, 0);
                var decoded = b.State.Decode(t.Name, data, into);
                LuaCallback.Begin(L);
                if (target == 0)
                {
                    PushValue(L, b, decoded, 0);
                    return 2;
                }
                WriteBack(L, b, t, decoded, target);
                LuaNative.lua_pushvalue(L, target);
                return 2;
            }
            catch (Exception e) { return LuaCallback.Fail(L, e); }
        }

        // Sets every field of the type, and the name of every oneof, on the script's table.
        private static void WriteBack(IntPtr L, Binding b, PbType t, TableValue decoded, int target)
        {
            var names = t.Fields.Select(f => f.Name).Concat(t.Fields.Select(f => f.OneofName).OfType<string>()).Distinct();
            foreach (var name in names)
            {
                PushValue(L, b, decoded[name], 0);
                LuaStack.RawSetField(L, target, name);
            }
            if (decoded.DefaultsFrom is { } from)
            {
                PushMetatable(L, b, from);
                LuaNative.lua_setmetatable(L, target);
            }
        }

        // ---- hex ------------------------------------------------------------------------------

        /// <summary><c>tohex(s [, i [, j]])</c>: the bytes i..j of s (as string.sub counts them) in hexadecimal.</summary>
        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static int ToHex(IntPtr L)
        {
            try
            {
                var data = CheckBytes(L, 1, "tohex");
                long len = data.Length;
                long i = OptInteger(L, 2, 1, "tohex"), j = OptInteger(L, 3, -1, "tohex");
                if (i < 0) i = Math.Max(len + i + 1, 1);
                if (j < 0) j = len + j + 1;
                i = Math.Max(i, 1);
                j = Math.Min(j, len);
                string hex = i > j ? "" : PbValues.ToHex(data.AsSpan((int)(i - 1), (int)(j - i + 1)));
                LuaCallback.Begin(L);
                LuaStack.PushString(L, hex);
                return 2;
            }
            catch (Exception e) { return LuaCallback.Fail(L, e); }
        }

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static int FromHex(IntPtr L)
        {
            try
            {
                var bytes = PbValues.FromHex(CheckBytes(L, 1, "fromhex"));
                LuaCallback.Begin(L);
                LuaStack.PushBytes(L, bytes);
                return 2;
            }
            catch (Exception e) { return LuaCallback.Fail(L, e); }
        }
    }
}
