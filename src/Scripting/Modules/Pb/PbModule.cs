/*
 * Registers the pb family of Lua modules, holds what those modules share within one VM, and
 * implements the entry points for loading, clearing, options, states, hooks and hex. An entry
 * point reaches the shared PbBinding through PbBinding.Of, and from there the current PbScript,
 * which is made when first asked for. It then checks its arguments, does the work, calls
 * LuaCallback.Begin and pushes its results. Begin takes one stack slot ahead of the results, so
 * the returned count is the number of results plus one. Exceptions are caught inside the entry
 * point and handed to LuaCallback.Fail, because none may cross the unmanaged boundary.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Scripting.Interop;
using Scripting.Modules.Pb;

namespace Scripting
{
    internal static unsafe partial class BuiltInModules
    {
        /// <summary>
        /// Only records the address of each opener. For pb itself, the module table and the VM's
        /// binding come into being when its opener runs.
        /// </summary>
        static partial void AddPb(List<ManagedModule> modules)
        {
            modules.Add(new ManagedModule("pb", &PbModule.Open));
            modules.Add(new ManagedModule("pb.slice", &PbSliceModule.Open));
            modules.Add(new ManagedModule("pb.buffer", &PbBufferModule.Open));
            modules.Add(new ManagedModule("pb.conv", &PbConvModule.Open));
            modules.Add(new ManagedModule("pb.io", &PbIoModule.Open));
        }
    }
}

namespace Scripting.Modules.Pb
{
    /// <summary>What the <c>pb</c> modules keep per VM: the current state, the name table and the metatables of their objects.</summary>
    internal sealed unsafe class PbBinding
    {
        private PbScript? _current;
        /// <summary>
        /// Registry reference that keeps the current state object from being collected. Install
        /// sets it together with _current, so it is LUA_NOREF exactly when _current is null.
        /// </summary>
        private int _currentRef = LuaNative.LUA_NOREF;
        private bool _madeFirst; // the VM's first state holds the descriptor types; later fresh ones start empty
        private PbScript? _own;  // this VM's state while pb.unsafe.use("global") has put the process's in its place
        /// <summary>
        /// Separate registry reference for _own. It is needed because Install releases _currentRef
        /// when the global state takes over, which would otherwise leave the VM's own state object
        /// open to collection.
        /// </summary>
        private int _ownRef = LuaNative.LUA_NOREF;

        /// <summary>
        /// Runs before lua.Pb is set, so nothing called from here may go through PbBinding.Of: it
        /// would find no binding and start building a second one.
        /// </summary>
        private PbBinding(LuaState lua, IntPtr L)
        {
            Lua = lua;
            LuaNative.lua_createtable(L, 64, 0);
            // luaL_ref pops the new table and returns its registry number, which leaves the stack
            // as it was. The 64 is only a size hint, and the table grows as names are added.
            Names = new PbNames(LuaNative.luaL_ref(L, LuaNative.LUA_REGISTRYINDEX));
            StateMeta = PbObjects.NewMetatable(lua, L, "pb.State", [], [new("__tostring", &PbModule.StateToString)]);
            BufferMeta = PbBufferModule.Metatable(lua, L);
            SliceMeta = PbSliceModule.Metatable(lua, L);
        }

        public LuaState Lua { get; }

        /// <summary>
        /// One name table for the whole VM, handed to each PbScript made here, so a name's number
        /// stays valid when the current state changes.
        /// </summary>
        public PbNames Names { get; }

        /// <summary>
        /// Registry reference of the metatable, not a stack index. Open reads it back with
        /// lua_rawgeti, and PbObjects takes it to make and recognise state objects.
        /// </summary>
        public int StateMeta { get; }

        public int BufferMeta { get; }

        public int SliceMeta { get; }

        /// <summary>
        /// Gives the VM's binding and makes it on the first call, so the pb modules need no fixed
        /// opening order as far as the binding is concerned.
        /// </summary>
        public static PbBinding Of(IntPtr L)
        {
            var lua = LuaState.FromCall(L);
            return lua.Pb as PbBinding ?? Create(lua, L);
        }

        private static PbBinding Create(LuaState lua, IntPtr L)
        {
            var b = new PbBinding(lua, L);
            lua.Pb = b;
            return b;
        }

        /// <summary>The current state; a fresh one when none is set.</summary>
        public PbScript Current(IntPtr L)
        {
            // Creation is lazy, so state(nil) costs nothing until the next use. Push leaves the
            // new object on top and Install pops it, so callers see an unchanged stack whether or
            // not a state was made.
            if (_current is null)
            {
                var script = new PbScript(L, Lua, Names, _madeFirst ? new PbState() : PbState.WithDescriptorTypes());
                _madeFirst = true;
                PbObjects.Push(L, script, StateMeta);
                Install(L, script);
            }
            return _current!;
        }

        /// <summary>Pushes the current state object, or nil when none is set.</summary>
        public void PushCurrent(IntPtr L)
        {
            if (_current is null)
                LuaNative.lua_pushnil(L);
            else
                LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, _currentRef);
        }

        /// <summary>
        /// <c>unsafe.use</c>: makes a state over the types of <paramref name="global"/> current, keeping this
        /// VM's own to go back to; with null, goes back to it.
        /// </summary>
        public void Use(IntPtr L, PbState? global)
        {
            if (global is not null)
            {
                // Only the first switch saves the VM's own state. With own state O, Use(A) saves O
                // and makes a state over A current; Use(B) finds _own set and replaces only the
                // current one; Use(null) brings back O, and a further Use(null) does nothing.
                if (_own is null)
                {
                    // Current comes before PushCurrent because it makes a state if none exists
                    // yet. PushCurrent alone would push nil, and there would be no object to go
                    // back to.
                    _own = Current(L);
                    PushCurrent(L);
                    _ownRef = LuaNative.luaL_ref(L, LuaNative.LUA_REGISTRYINDEX);
                }
                var script = new PbScript(L, Lua, Names, global);
                PbObjects.Push(L, script, StateMeta);
                Install(L, script);
                return;
            }
            if (_own is null)
                return;
            // The object is pushed and installed under a new reference before _ownRef is released,
            // so it is anchored at each step.
            LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, _ownRef);
            Install(L, _own);
            LuaNative.luaL_unref(L, LuaNative.LUA_REGISTRYINDEX, _ownRef);
            _own = null;
            _ownRef = LuaNative.LUA_NOREF;
        }

        /// <summary>Makes the state object on top (popped) current; nil discards the current one.</summary>
        public void Install(IntPtr L, PbScript? script)
        {
            // The old object loses its registry anchor here, so a caller that still needs it must
            // hold it elsewhere first: State pushes it on the stack, Use keeps it under _ownRef.
            // Installing the object that is already current works too, since the copy on top of
            // the stack keeps it alive.
            if (_currentRef != LuaNative.LUA_NOREF)
                LuaNative.luaL_unref(L, LuaNative.LUA_REGISTRYINDEX, _currentRef);
            // Either way exactly one value leaves the stack: luaL_ref pops the object, and a nil
            // is popped by hand below. Giving nil to luaL_ref would yield LUA_REFNIL instead of
            // LUA_NOREF and break the test above.
            _currentRef = script is null ? LuaNative.LUA_NOREF : LuaNative.luaL_ref(L, LuaNative.LUA_REGISTRYINDEX);
            if (script is null)
                LuaNative.lua_settop(L, -2);
            _current = script;
        }
    }

    /// <summary>The <c>pb</c> module: schemas, types and options of the current state, encode and decode.</summary>
    internal static unsafe partial class PbModule
    {
        /// <summary>
        /// Builds the module table and returns it as the single result. The table must be on top
        /// whenever Set is called, so any step that pushes something else has to pop it again
        /// before the next Set.
        /// </summary>
        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        public static int Open(IntPtr L)
        {
            try
            {
                var lua = LuaState.FromCall(L);
                PbBinding.Of(L);
                LuaNative.lua_createtable(L, 0, 24);
                Set(lua, L, "load", &Load);
                Set(lua, L, "loadfile", &LoadFile);
                Set(lua, L, "clear", &Clear);
                Set(lua, L, "type", &TypeInfo);
                Set(lua, L, "types", &Types);
                Set(lua, L, "field", &FieldInfo);
                Set(lua, L, "fields", &Fields);
                Set(lua, L, "typefmt", &TypeFormat);
                Set(lua, L, "enum", &EnumLookup);
                Set(lua, L, "defaults", &Defaults);
                Set(lua, L, "hook", &DecodeHook);
                Set(lua, L, "encode_hook", &EncodeHook);
                Set(lua, L, "encode", &Encode);
                Set(lua, L, "decode", &Decode);
                Set(lua, L, "pack", &Pack);
                Set(lua, L, "unpack", &Unpack);
                Set(lua, L, "option", &Option);
                Set(lua, L, "state", &State);
                // A state's setdefault is the very function pb.state.
                LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, PbBinding.Of(L).StateMeta);
                // With the metatable on top, this pushes its __index table, which puts the module
                // table at -3 for the next read. Storing the function pops it, and lua_settop(-3)
                // then drops __index and the metatable, so the module is on top again. The "state"
                // entry must already be set by this point.
                LuaStack.RawGetField(L, -1, "__index");
                LuaStack.RawGetField(L, -3, "state");
                LuaStack.RawSetField(L, -2, "setdefault");
                LuaNative.lua_settop(L, -3);
                Set(lua, L, "tohex", &ToHex);
                Set(lua, L, "fromhex", &FromHex);
                Set(lua, L, "result", &Result);
                // Leaves the table of the unsafe submodule on top, and the next line pops it into
                // the module's "unsafe" field.
                PbUnsafeModule.Open(lua, L);
                LuaStack.RawSetField(L, -2, "unsafe");
                return LuaCallback.Done(L, 1);
            }
            catch (Exception e) { return LuaCallback.Fail(L, e); }
        }

        /// <summary>
        /// Expects the target table on top of the stack and leaves it there. The pushed function
        /// moves the table to -2, and storing the field pops the function.
        /// </summary>
        internal static void Set(LuaState lua, IntPtr L, string name, delegate* unmanaged[Cdecl]<IntPtr, int> entry)
        {
            lua.PushFunction(L, entry);
            LuaStack.RawSetField(L, -2, name);
        }

        // ---- loading ----------------------------------------------------------------------------

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static int Load(IntPtr L)
        {
            try
            {
                var script = PbBinding.Of(L).Current(L);
                return LoadSet(L, script, PbArgs.Bytes(L, 1, "load"));
            }
            catch (Exception e) { return LuaCallback.Fail(L, e); }
        }

        /// <summary><c>loadfile(name)</c>: as <c>load</c>; a file that cannot be read gives <c>nil, "name: reason", errno</c>.</summary>
        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static int LoadFile(IntPtr L)
        {
            try
            {
                var script = PbBinding.Of(L).Current(L);
                string path = PbArgs.String(L, 1, "loadfile");
                byte[] data;
                try
                {
                    // The inner try covers only the read, so an I/O failure becomes ordinary
                    // return values, while a bad argument or a failure during loading still goes
                    // to LuaCallback.Fail.
                    data = File.ReadAllBytes(path);
                }
                catch (Exception e) when (PbIoModule.IsIoFailure(e))
                {
                    return PbIoModule.Failure(L, path, e);
                }
                return LoadSet(L, script, data);
            }
            catch (Exception e) { return LuaCallback.Fail(L, e); }
        }

        /// <summary>
        /// Common end of load and loadfile. When Load reports ok as false, the script gets false
        /// and the position as results, not a Lua error.
        /// </summary>
        internal static int LoadSet(IntPtr L, PbScript script, ReadOnlySpan<byte> data)
        {
            var (ok, position, loaded) = script.State.Load(data);
            if (ok)
            {
                // Works on what this load returned, so it has to follow Load and is skipped when
                // the load did not succeed.
                script.RestoreFlags(L, loaded);
                PbUnsafeModule.Loaded(script.State);
            }
            // Comes after all work that uses L, so that only the two results lie above the slot it
            // takes; together they make the count of 3.
            LuaCallback.Begin(L);
            LuaStack.PushBoolean(L, ok);
            LuaNative.lua_pushnumber(L, position);
            return 3;
        }

        /// <summary><c>clear()</c> forgets all types, <c>clear(type)</c> one, <c>clear(type, field)</c> one field of it.</summary>
        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static int Clear(IntPtr L)
        {
            try
            {
                var state = PbBinding.Of(L).Current(L).State;
                // The Lua type of the second argument decides how a field is found: the number 5
                // clears by field number, the string "5" by field name. ClearField gets null or 0
                // for the key that is not in use, and a fractional number is cut toward zero, so
                // 5.7 means field 5.
                if (PbArgs.Absent(L, 1))
                    state.Clear();
                else if (PbArgs.Absent(L, 2))
                    state.Clear(PbArgs.String(L, 1, "clear"));
                else if (LuaStack.Type(L, 2) == LuaNative.LUA_TNUMBER)
                    state.ClearField(PbArgs.String(L, 1, "clear"), null, (int)LuaStack.ToNumber(L, 2));
                else
                    state.ClearField(PbArgs.String(L, 1, "clear"), PbArgs.String(L, 2, "clear"), 0);
                return LuaCallback.Done(L, 0);
            }
            catch (Exception e) { return LuaCallback.Fail(L, e); }
        }

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static int Option(IntPtr L)
        {
            try
            {
                // Options are kept by the PbState, so they change along with the current state.
                var state = PbBinding.Of(L).Current(L).State;
                string name = PbArgs.String(L, 1, "option");
                if (!state.SetOption(name))
                    throw new PbException($"bad argument #1 to 'option' (invalid option '{name}')");
                return LuaCallback.Done(L, 0);
            }
            catch (Exception e) { return LuaCallback.Fail(L, e); }
        }

        /// <summary>
        /// <c>state()</c> gives the current state object; <c>state(s)</c> makes <c>s</c> current and
        /// <c>state(nil)</c> discards the current one (a fresh state is made on next use); both give the old one.
        /// </summary>
        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        internal static int State(IntPtr L)
        {
            try
            {
                var b = PbBinding.Of(L);
                // The argument count tells state() from state(nil): the first asks for the current
                // object, the second discards it.
                if (LuaStack.Top(L) == 0)
                {
                    // Called for its effect of making a state if there is none; otherwise
                    // PushCurrent would push nil.
                    b.Current(L);
                    LuaCallback.Begin(L);
                    b.PushCurrent(L);
                    return 2;
                }
                // Stays null for an explicit nil, which Install takes as discard. Any other value
                // that is not a state object is refused before anything changes.
                PbScript? next = null;
                if (LuaStack.Type(L, 1) != LuaNative.LUA_TNIL
                    && (next = PbObjects.Get<PbScript>(L, 1, b.StateMeta)) is null)
                    throw PbArgs.Error(L, 1, "state", "pb.State or nil");
                // The old object, or nil if none was set, is pushed first and stays on the stack
                // as the result. The copy of argument 1 above it is what Install pops.
                b.PushCurrent(L);
                LuaNative.lua_pushvalue(L, 1);
                b.Install(L, next);
                LuaCallback.Begin(L);
                // The result was pushed before Begin took its slot, so the two are swapped to put
                // the slot ahead of the result.
                LuaNative.lua_insert(L, -2);
                return 2;
            }
            catch (Exception e) { return LuaCallback.Fail(L, e); }
        }

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        internal static int StateToString(IntPtr L)
        {
            try
            {
                LuaCallback.Begin(L);
                LuaStack.PushString(L, PbObjects.Describe(L, 1, "pb.State"));
                return 2;
            }
            catch (Exception e) { return LuaCallback.Fail(L, e); }
        }

        // ---- hooks ------------------------------------------------------------------------------

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static int DecodeHook(IntPtr L)
        {
            try { return SwapHook(L, PbScript.DecodeHooks, "hook"); }
            catch (Exception e) { return LuaCallback.Fail(L, e); }
        }

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static int EncodeHook(IntPtr L)
        {
            try { return SwapHook(L, PbScript.EncodeHooks, "encode_hook"); }
            catch (Exception e) { return LuaCallback.Fail(L, e); }
        }

        // hook(type) gives the hook; hook(type, fn or nil) sets or clears it and gives the old one.
        private static int SwapHook(IntPtr L, int slot, string function)
        {
            // The hooks for decoding and encoding differ only in the slot number and in the
            // function name used in error texts.
            var script = PbBinding.Of(L).Current(L);
            var t = PbArgs.AnyType(L, script.State, 1, function);
            // The count, not the value, separates reading from writing: hook(t) has top 1 and only
            // reads, hook(t, nil) has top 2 and clears the hook.
            int top = LuaStack.Top(L);
            if (top >= 2 && !LuaStack.IsNilOr(L, 2, LuaNative.LUA_TFUNCTION))
                throw PbArgs.Error(L, 2, function, "function");
            if (top < 2)
            {
                LuaCallback.Begin(L);
                // PushHook pushes nothing when it returns false, so the nil fills the promised
                // result and the count of 2 holds in both cases.
                if (!script.PushHook(L, slot, t))
                    LuaNative.lua_pushnil(L);
                return 2;
            }
            // Leaves the previous hook on top, which lua_insert then moves above Begin's slot.
            script.SwapHook(L, slot, t, 2);
            LuaCallback.Begin(L);
            LuaNative.lua_insert(L, -2);
            return 2;
        }

        // ---- hex --------------------------------------------------------------------------------

        /// <summary><c>tohex(s [, i [, j]])</c>: the bytes i..j of s (a string, buffer or slice; as string.sub counts them) in hexadecimal.</summary>
        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        internal static int ToHex(IntPtr L)
        {
            try
            {
                var data = Data(L, PbBinding.Of(L), 1, "tohex");
                // Range turns Lua's 1-based, inclusive bounds into a zero-based start and a count.
                // For three bytes, bounds 2 and 3 give start 1 and count 2, and a lone -1 gives
                // start 2 and count 1.
                var (start, count) = PbArgs.Range(L, 2, data.Length, "tohex");
                string hex = PbValues.ToHex(data.Slice(start, count));
                LuaCallback.Begin(L);
                LuaStack.PushString(L, hex);
                return 2;
            }
            catch (Exception e) { return LuaCallback.Fail(L, e); }
        }

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        internal static int FromHex(IntPtr L)
        {
            try
            {
                // Converts before Begin, so input that cannot be converted fails before any result
                // is laid out.
                var bytes = PbValues.FromHex(Data(L, PbBinding.Of(L), 1, "fromhex"));
                LuaCallback.Begin(L);
                LuaStack.PushBytes(L, bytes);
                return 2;
            }
            catch (Exception e) { return LuaCallback.Fail(L, e); }
        }

        /// <summary><c>result(data [, i [, j]])</c>: the bytes i..j of a string, buffer or slice.</summary>
        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        internal static int Result(IntPtr L)
        {
            try
            {
                var data = Data(L, PbBinding.Of(L), 1, "result");
                // Uses the same bounds as tohex, but the bytes are returned as they are, as a Lua
                // string.
                var (start, count) = PbArgs.Range(L, 2, data.Length, "result");
                LuaCallback.Begin(L);
                LuaStack.PushBytes(L, data.Slice(start, count));
                return 2;
            }
            catch (Exception e) { return LuaCallback.Fail(L, e); }
        }
    }
}
