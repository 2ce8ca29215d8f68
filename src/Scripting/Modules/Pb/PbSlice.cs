using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Scripting.Interop;

namespace Scripting.Modules.Pb;

/// <summary>
/// A <c>pb.slice</c> object: a copy of some bytes and a stack of views into them. Each view has a start,
/// an end and a read position; <c>enter</c> pushes the view of a length-delimited value, <c>leave</c> pops it.
/// </summary>
internal sealed class PbSlice
{
    private readonly List<(int Start, int Position, int End)> _levels = [];

    public byte[] Data { get; private set; } = [];

    public PbSlice(byte[] data, int start, int count) => Reset(data, start, count);

    public int Start => _levels[^1].Start;

    public int End => _levels[^1].End;

    public int Position
    {
        get => _levels[^1].Position;
        set => _levels[^1] = (Start, value, End);
    }

    public int Levels => _levels.Count;

    /// <summary>The bytes of the current view from its read position on.</summary>
    public ReadOnlySpan<byte> Remaining => Data.AsSpan(Position, End - Position);

    /// <summary>The whole current view.</summary>
    public ReadOnlySpan<byte> View => Data.AsSpan(Start, End - Start);

    /// <summary>The address of the first unread byte of the current view; the bytes stay where they are from now on.</summary>
    public unsafe byte* Pin()
    {
        if (!_pinned)
        {
            var pinned = GC.AllocateArray<byte>(Math.Max(Data.Length, 1), pinned: true);
            Data.CopyTo(pinned.AsSpan());
            Data = pinned;
            _pinned = true;
        }
        return (byte*)System.Runtime.CompilerServices.Unsafe.AsPointer(ref Data[0]) + Position;
    }

    private bool _pinned;

    public void Reset(byte[] data, int start, int count)
    {
        Data = data;
        _pinned = false;
        _levels.Clear();
        _levels.Add((start, start, start + count));
    }

    /// <summary>Enters the length-delimited value at the read position (the outer view reads on after it); false when there is none.</summary>
    public bool TryEnter()
    {
        var r = new PbReader(Data) { Position = Position, End = End };
        if (!r.TryLength(out int length))
            return false;
        Position = r.Position + length;
        _levels.Add((r.Position, r.Position, r.Position + length));
        return true;
    }

    /// <summary>Enters the bytes from offset <paramref name="start"/>, <paramref name="count"/> long, of the data.</summary>
    public void Enter(int start, int count) => _levels.Add((start, start, start + count));

    /// <summary>Leaves <paramref name="n"/> views; the outermost one always stays.</summary>
    public void Leave(int n)
    {
        while (n-- > 0 && _levels.Count > 1)
            _levels.RemoveAt(_levels.Count - 1);
    }

    public (int Start, int Position, int End) Level(int n) => _levels[n - 1];
}

/// <summary>The <c>pb.slice</c> module: <c>new</c> and the methods of slice objects.</summary>
internal static unsafe class PbSliceModule
{
    public static int Metatable(LuaState lua, IntPtr L) => PbObjects.NewMetatable(lua, L, "pb.Slice",
        [new("unpack", &Unpack), new("enter", &Enter), new("leave", &Leave), new("level", &Level), new("result", &Result),
         new("tohex", &ToHex), new("reset", &Reset), new("delete", &Delete)],
        [new("__len", &Length), new("__tostring", &ToString)]);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Open(IntPtr L)
    {
        try
        {
            var lua = LuaState.FromCall(L);
            PbBinding.Of(L);
            LuaNative.lua_createtable(L, 0, 10);
            PbModule.Set(lua, L, "new", &New);
            PbModule.Set(lua, L, "unpack", &Unpack);
            PbModule.Set(lua, L, "enter", &Enter);
            PbModule.Set(lua, L, "leave", &Leave);
            PbModule.Set(lua, L, "level", &Level);
            PbModule.Set(lua, L, "result", &Result);
            PbModule.Set(lua, L, "tohex", &ToHex);
            PbModule.Set(lua, L, "reset", &Reset);
            PbModule.Set(lua, L, "delete", &Delete);
            PbObjects.MakeCallable(lua, L, &Call);
            return LuaCallback.Done(L, 1);
        }
        catch (Exception e) { return LuaCallback.Fail(L, e); }
    }

    private static PbSlice Self(IntPtr L, PbBinding b, string function) =>
        PbObjects.Get<PbSlice>(L, 1, b.SliceMeta) ?? throw PbArgs.Error(L, 1, function, "pb.Slice");

    // The bytes i..j (as string.sub counts them) of the data argument at `arg`, copied.
    private static (byte[] Data, int Start, int Count) Source(IntPtr L, PbBinding b, int arg, string function)
    {
        if (PbArgs.Absent(L, arg))
            return ([], 0, 0);
        var data = PbModule.Data(L, b, arg, function).ToArray();
        var (start, count) = PbArgs.Range(L, arg + 1, data.Length, function);
        return (data, start, count);
    }

    /// <summary><c>new(data [, i [, j]])</c>: a slice over the bytes i..j of data (a string, buffer or slice).</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int New(IntPtr L)
    {
        try { return NewFrom(L, 1); }
        catch (Exception e) { return LuaCallback.Fail(L, e); }
    }

    // slice(data [, i [, j]]): the module table called as new.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Call(IntPtr L)
    {
        try { return NewFrom(L, 2); }
        catch (Exception e) { return LuaCallback.Fail(L, e); }
    }

    private static int NewFrom(IntPtr L, int arg)
    {
        var b = PbBinding.Of(L);
        var (data, start, count) = Source(L, b, arg, "new");
        LuaCallback.Begin(L);
        PbObjects.Push(L, new PbSlice(data, start, count), b.SliceMeta);
        return 2;
    }

    /// <summary>
    /// <c>s:unpack(fmt, ...)</c>: the values read from the read position on. <c>slice.unpack(data, fmt, ...)</c>
    /// also reads a string or buffer from its start.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Unpack(IntPtr L)
    {
        try
        {
            var b = PbBinding.Of(L);
            if (PbObjects.Get<PbSlice>(L, 1, b.SliceMeta) is not { } slice)
            {
                var data = PbModule.Data(L, b, 1, "unpack").ToArray();
                slice = new PbSlice(data, 0, data.Length);
            }
            var format = PbArgs.Bytes(L, 2, "unpack");
            var mode = b.Current(L).State.Options.Int64;
            return LuaCallback.Done(L, PbFormat.Unpack(L, slice, format, 3, mode, "unpack"));
        }
        catch (Exception e) { return LuaCallback.Fail(L, e); }
    }

    /// <summary>
    /// <c>s:enter()</c> enters the length-delimited value at the read position; <c>s:enter(i [, j])</c> the
    /// bytes i..j (positions in the data, as <c>@</c> gives them) of the current view. Gives the slice.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Enter(IntPtr L)
    {
        try
        {
            var slice = Self(L, PbBinding.Of(L), "enter");
            if (PbArgs.Absent(L, 2))
            {
                if (!slice.TryEnter())
                    throw new PbException($"bad argument #1 to 'enter' (bytes wireformat expected at offset {slice.Position + 1})");
            }
            else
            {
                var (start, count) = PbArgs.Range(L, 2, slice.End - slice.Start, "enter");
                slice.Enter(slice.Start + start, count);
            }
            LuaCallback.Begin(L);
            LuaNative.lua_pushvalue(L, 1);
            return 2;
        }
        catch (Exception e) { return LuaCallback.Fail(L, e); }
    }

    /// <summary><c>s:leave([n])</c> leaves n views (1); gives the slice and the number of views left.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Leave(IntPtr L)
    {
        try
        {
            var slice = Self(L, PbBinding.Of(L), "leave");
            long n = PbArgs.OptInteger(L, 2, 1, "leave");
            if (n > slice.Levels)
                throw new PbException($"bad argument #2 to 'leave' (level ({n}) exceed max level {slice.Levels})");
            slice.Leave((int)Math.Max(n, 0));
            LuaCallback.Begin(L);
            LuaNative.lua_pushvalue(L, 1);
            LuaNative.lua_pushnumber(L, slice.Levels);
            return 3;
        }
        catch (Exception e) { return LuaCallback.Fail(L, e); }
    }

    /// <summary>
    /// <c>s:level()</c>: the number of views; <c>s:level(n)</c>: the read position, first and last position
    /// of view n (negative counts from the innermost), or nothing for no such view.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Level(IntPtr L)
    {
        try
        {
            var slice = Self(L, PbBinding.Of(L), "level");
            if (PbArgs.Absent(L, 2))
            {
                LuaCallback.Begin(L);
                LuaNative.lua_pushnumber(L, slice.Levels);
                return 2;
            }
            long n = PbArgs.Integer(L, 2, "level");
            LuaCallback.Begin(L);
            if (n < 0) n += slice.Levels + 1;
            if (n < 1 || n > slice.Levels)
                return 1;
            var (start, position, end) = slice.Level((int)n);
            LuaNative.lua_pushnumber(L, position + 1);
            LuaNative.lua_pushnumber(L, start + 1);
            LuaNative.lua_pushnumber(L, end);
            return 4;
        }
        catch (Exception e) { return LuaCallback.Fail(L, e); }
    }

    /// <summary><c>s:result([i [, j]])</c>: the bytes i..j of the current view as a string.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Result(IntPtr L)
    {
        try
        {
            var view = Self(L, PbBinding.Of(L), "result").View;
            var (start, count) = PbArgs.Range(L, 2, view.Length, "result");
            LuaCallback.Begin(L);
            LuaStack.PushBytes(L, view.Slice(start, count));
            return 2;
        }
        catch (Exception e) { return LuaCallback.Fail(L, e); }
    }

    /// <summary><c>s:tohex([i [, j]])</c>: the bytes i..j of the current view in hexadecimal.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ToHex(IntPtr L)
    {
        try
        {
            var view = Self(L, PbBinding.Of(L), "tohex").View;
            var (start, count) = PbArgs.Range(L, 2, view.Length, "tohex");
            LuaCallback.Begin(L);
            LuaStack.PushString(L, PbValues.ToHex(view.Slice(start, count)));
            return 2;
        }
        catch (Exception e) { return LuaCallback.Fail(L, e); }
    }

    /// <summary><c>s:reset([data [, i [, j]]])</c>: the slice over new bytes (none: empty). Gives the slice.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Reset(IntPtr L)
    {
        try
        {
            var b = PbBinding.Of(L);
            var slice = Self(L, b, "reset");
            var (data, start, count) = Source(L, b, 2, "reset");
            slice.Reset(data, start, count);
            LuaCallback.Begin(L);
            LuaNative.lua_pushvalue(L, 1);
            return 2;
        }
        catch (Exception e) { return LuaCallback.Fail(L, e); }
    }

    /// <summary><c>s:delete()</c>: the slice lets its bytes go and is empty.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Delete(IntPtr L)
    {
        try
        {
            Self(L, PbBinding.Of(L), "delete").Reset([], 0, 0);
            return LuaCallback.Done(L, 0);
        }
        catch (Exception e) { return LuaCallback.Fail(L, e); }
    }

    /// <summary><c>#s</c>: the bytes left to read in the current view.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Length(IntPtr L)
    {
        try
        {
            var slice = Self(L, PbBinding.Of(L), "__len");
            LuaCallback.Begin(L);
            LuaNative.lua_pushnumber(L, slice.End - slice.Position);
            return 2;
        }
        catch (Exception e) { return LuaCallback.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ToString(IntPtr L)
    {
        try
        {
            LuaCallback.Begin(L);
            LuaStack.PushString(L, PbObjects.Describe(L, 1, "pb.Slice"));
            return 2;
        }
        catch (Exception e) { return LuaCallback.Fail(L, e); }
    }
}
