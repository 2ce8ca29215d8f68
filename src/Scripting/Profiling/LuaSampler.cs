using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Scripting.Interop;

namespace Scripting.Profiling;

/// <summary>A function seen in a sampled stack: its name, its source (mapped to a content path where the host knows one) and the line it starts at.</summary>
public sealed record LuaFrameInfo(string Name, string File, int Line)
{
    /// <summary>"name file:line", the form the overlay and reports show.</summary>
    public override string ToString() =>
        Name == $"{File}:{Line}" ? Name : Line > 0 ? $"{Name} {File}:{Line}" : File.Length > 0 ? $"{Name} {File}" : Name;
}

/// <summary>A node of the stack tree: a frame called from its parent node (-1 at the root).</summary>
public readonly record struct LuaStackNode(int Parent, int Frame);

/// <summary>One sample: when it was taken (<see cref="Stopwatch"/> ticks), its stack (a node) and how many timer ticks it stands for.</summary>
public readonly record struct LuaSample(long Ticks, int Node, int Weight);

/// <summary>
/// Samples the VM's Lua stacks with LuaJIT's own profiler (<c>jit.profile</c>, at function precision
/// so compiled code is sampled too). The profiler's timer runs on the process's CPU time; its callback
/// runs inside the VM at the next instruction, walks the stack and files it in a stack tree on the Lua
/// side. <see cref="Drain"/> brings the new samples, frames and nodes over; call it between frames.
/// Ticks that fell while the host ran no Lua (between frames, drawing) would be filed under the first
/// function of the next call: they are dropped. Main thread only.
/// </summary>
public sealed unsafe class LuaSampler : IDisposable
{
    // The Lua side: start/stop/drain over a stack tree keyed by function objects.
    private const string Chunk = """
        local clock, interval = ...
        local profile = require("jit.profile")
        local getinfo = debug.getinfo
        local ids = setmetatable({}, { __mode = "k" })
        local root = { id = -1 }
        local newFrames, newNodes, samples = {}, {}, {}
        local nf, nn, ns, frames, nodes = 0, 0, 0, 0, 0
        local path = {}
        local special = { G = "(garbage collector)", J = "(JIT compiler)", C = "(host call)" }
        local function frameOf(key, th, level)
          local id = ids[key]
          if id then return id end
          local name, source, line = special[key], "", 0
          if not name then
            local info = getinfo(th, level, "Sn")
            source, line = info.source or "", info.linedefined or 0
            name = info.name or (info.what == "main" and "(chunk)") or ""
            if info.what == "C" then source, line = "[C]", 0 end
          end
          id = frames
          frames = frames + 1
          ids[key] = id
          newFrames[nf + 1], newFrames[nf + 2], newFrames[nf + 3] = name, source, line
          nf = nf + 3
          return id
        end
        local function child(node, frame)
          local c = node[frame]
          if c then return c end
          c = { id = nodes }
          nodes = nodes + 1
          node[frame] = c
          newNodes[nn + 1], newNodes[nn + 2] = node.id, frame
          nn = nn + 2
          return c
        end
        local function take(th, n, vmstate)
          local now, weight = clock(n, vmstate == "C")
          if weight == 0 then return end
          local depth = 0
          while depth < 200 do
            local info = getinfo(th, depth, "f")
            if not info then break end
            depth = depth + 1
            path[depth] = info.func
          end
          local node = root
          for i = depth, 1, -1 do node = child(node, frameOf(path[i], th, i - 1)) end
          for i = 1, depth do path[i] = nil end
          if special[vmstate] then node = child(node, frameOf(vmstate)) end
          samples[ns + 1], samples[ns + 2], samples[ns + 3] = node.id, weight, now
          ns = ns + 3
        end
        -- An error in the timer's callback would end the process: none may leave it.
        local pcall = pcall
        local function sample(th, n, vmstate) pcall(take, th, n, vmstate) end
        return {
          start = function() profile.start("fi" .. interval, sample) end,
          stop = function() profile.stop() end,
          drain = function()
            local f, n, s = newFrames, newNodes, samples
            newFrames, newNodes, samples, nf, nn, ns = {}, {}, {}, 0, 0, 0
            return f, n, s
          end,
        }
        """;

    // The sampler LuaJIT's profiler runs for: it is one per process, like the library.
    private static LuaSampler? s_active;
    private static readonly object ActiveLock = new();

    private readonly LuaState _vm;
    private readonly long _origin = Stopwatch.GetTimestamp();
    private readonly long _intervalTicks;
    // Registry ref of the Lua side's table; LUA_NOREF once disposed.
    private int _sideRef;
    // When the callback last ran; an outermost entry after it means the pending ticks were host time.
    private long _lastSample;
    private readonly List<LuaFrameInfo> _frames = [];
    private readonly List<LuaStackNode> _nodes = [];
    private readonly Func<string, string> _sourceMap;
    private bool _running;
    // While the host drains the samples: a tick then is the sampler's own time, not the scripts'.
    private bool _draining;
    private bool _timedScripts;

    /// <param name="vm">The VM to sample; one sampler at a time per VM.</param>
    /// <param name="intervalMilliseconds">The timer's interval, 1 or more.</param>
    /// <param name="sourceMap">Maps a chunk name to the path shown for it (a content path); null keeps the names.</param>
    public LuaSampler(LuaState vm, int intervalMilliseconds = 1, Func<string, string>? sourceMap = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(intervalMilliseconds, 1);
        if (vm.Sampler is not null) throw new InvalidOperationException("the VM is already sampled");
        _vm = vm;
        _sourceMap = sourceMap ?? (s => s);
        _intervalTicks = Stopwatch.Frequency * intervalMilliseconds / 1000;
        IntervalMilliseconds = intervalMilliseconds;
        var L = vm.Handle;
        var top = LuaNative.lua_gettop(L);
        if (!LuaState.TryLoad(L, Encoding.UTF8.GetBytes(Chunk), "=profiler"))
        {
            var message = LuaStack.ToString(L, -1);
            LuaNative.lua_settop(L, top);
            throw new LuaException("the sampler does not compile: " + message);
        }
        vm.PushFunction(L, &ClockEntry, 0, ResultCount.Any);
        LuaNative.lua_pushinteger(L, intervalMilliseconds);
        vm.ProtectedCall(L, 2, 1);
        _sideRef = LuaNative.luaL_ref(L, LuaNative.LUA_REGISTRYINDEX);
        vm.Sampler = this;
    }

    public LuaState State => _vm;

    public int IntervalMilliseconds { get; }

    /// <summary>Every frame seen so far, by index.</summary>
    public IReadOnlyList<LuaFrameInfo> Frames => _frames;

    /// <summary>Every stack node seen so far, by index.</summary>
    public IReadOnlyList<LuaStackNode> Nodes => _nodes;

    public bool IsRunning => _running;

    /// <summary>Starts sampling; fails while another VM is sampled (LuaJIT's profiler serves one VM of the process at a time).</summary>
    public void Start()
    {
        if (_running || _sideRef == LuaNative.LUA_NOREF) return;
        lock (ActiveLock)
        {
            if (s_active is { } other && other != this)
                throw new InvalidOperationException("LuaJIT's profiler samples one VM at a time, and another VM is being sampled");
            s_active = this;
        }
        NativeLibraries.IgnoreProfilingSignal();
        _timedScripts = _vm.TimeScripts;
        // Outermost entries are stamped only while scripts are timed.
        _vm.TimeScripts = true;
        _lastSample = Stopwatch.GetTimestamp();
        try
        {
            CallSide("start", 0);
        }
        catch
        {
            lock (ActiveLock) s_active = null;
            _vm.TimeScripts = _timedScripts;
            throw;
        }
        _running = true;
    }

    public void Stop()
    {
        if (!_running) return;
        _running = false;
        lock (ActiveLock)
            if (s_active == this) s_active = null;
        if (_vm.Handle == IntPtr.Zero) return;
        CallSide("stop", 0);
        _vm.TimeScripts = _timedScripts;
    }

    /// <summary>Adds the samples taken since the last drain to <paramref name="into"/>; new frames and nodes join <see cref="Frames"/> and <see cref="Nodes"/>.</summary>
    public void Drain(List<LuaSample> into)
    {
        if (_sideRef == LuaNative.LUA_NOREF || _vm.Handle == IntPtr.Zero) return;
        var L = _vm.Handle;
        var top = LuaNative.lua_gettop(L);
        _draining = true;
        try { CallSide("drain", 3); }
        finally { _draining = false; }
        var n = (int)LuaNative.lua_objlen(L, top + 1);
        for (var i = 1; i + 2 <= n; i += 3)
        {
            LuaNative.lua_rawgeti(L, top + 1, i);
            var name = LuaStack.ToString(L, -1) ?? "?";
            LuaNative.lua_rawgeti(L, top + 1, i + 1);
            var source = LuaStack.ToString(L, -1) ?? "";
            LuaNative.lua_rawgeti(L, top + 1, i + 2);
            var line = (int)LuaNative.lua_tonumber(L, -1);
            LuaNative.lua_settop(L, top + 3);
            var file = ShowSource(source);
            // A function called by the host, or by a tail call, has no name from its caller: it goes by where it starts.
            _frames.Add(new LuaFrameInfo(name.Length > 0 ? name : $"{file}:{line}", file, line));
        }
        n = (int)LuaNative.lua_objlen(L, top + 2);
        for (var i = 1; i + 1 <= n; i += 2)
            _nodes.Add(new LuaStackNode((int)Number(L, top + 2, i), (int)Number(L, top + 2, i + 1)));
        n = (int)LuaNative.lua_objlen(L, top + 3);
        for (var i = 1; i + 2 <= n; i += 3)
            into.Add(new LuaSample(_origin + (long)Number(L, top + 3, i + 2), (int)Number(L, top + 3, i), (int)Number(L, top + 3, i + 1)));
        LuaNative.lua_settop(L, top);
    }

    /// <summary>The frames of a node's stack, outermost first.</summary>
    public void StackOf(int node, List<int> frames)
    {
        frames.Clear();
        for (var n = node; n >= 0; n = _nodes[n].Parent) frames.Add(_nodes[n].Frame);
        frames.Reverse();
    }

    private static double Number(IntPtr L, int table, int i)
    {
        LuaNative.lua_rawgeti(L, table, i);
        var v = LuaNative.lua_tonumber(L, -1);
        LuaNative.lua_settop(L, -2);
        return v;
    }

    // "@path" and "=name" are file names; a chunk named after its module stays as it is.
    private string ShowSource(string source) =>
        source.Length == 0 || source == "[C]" ? source : _sourceMap(source[0] is '@' or '=' ? source[1..] : source);

    private void CallSide(string name, int results)
    {
        var L = _vm.Handle;
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, _sideRef);
        LuaStack.RawGetField(L, -1, name);
        LuaNative.lua_remove(L, -2);
        _vm.ProtectedCall(L, 0, results);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ClockEntry(IntPtr L)
    {
        try
        {
            var state = LuaState.FromCall(L);
            if (state.Sampler is not { } sampler) return LuaCallback.Fail(L, "no sampler");
            var ticks = (int)LuaNative.lua_tonumber(L, 1);
            var outside = LuaNative.lua_toboolean(L, 2) != 0;
            var now = Stopwatch.GetTimestamp();
            var entered = state.LastEntryTicks > sampler._lastSample;
            // The timer's first tick since the last sample fell outside Lua code. Inside one call from the
            // host, that is a host function the script called; after the host entered Lua anew (or while
            // it runs only the runtime's own lookups), it is the host's own time between calls: not Lua's.
            var weight = sampler._draining || outside && (entered || state.AtRest) ? 0
                // Ticks after a new entry may have fallen before it: only the one that woke the hook counts.
                : entered ? 1
                // The timer runs on the whole process's CPU time: no more ticks than intervals have passed.
                : (int)Math.Clamp((now - sampler._lastSample) / sampler._intervalTicks + 1, 1, ticks);
            sampler._lastSample = now;
            LuaCallback.Begin(L);
            LuaNative.lua_pushnumber(L, now - sampler._origin);
            LuaNative.lua_pushinteger(L, weight);
            return 3;
        }
        catch (Exception e) { return LuaCallback.Fail(L, e); }
    }

    public void Dispose()
    {
        if (_sideRef == LuaNative.LUA_NOREF) return;
        // Also when the VM closed first (its close stopped LuaJIT's profiler): the process's profiler is free again.
        Stop();
        if (_vm.Handle != IntPtr.Zero)
            LuaNative.luaL_unref(_vm.Handle, LuaNative.LUA_REGISTRYINDEX, _sideRef);
        _sideRef = LuaNative.LUA_NOREF;
        if (_vm.Sampler == this) _vm.Sampler = null;
    }
}
