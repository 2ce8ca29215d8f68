using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Scripting.Interop;

namespace Scripting.Debugging;

/// <summary>How a <see cref="LuaDebugger"/> listens and where it finds the files of chunks.</summary>
public sealed record LuaDebuggerOptions
{
    /// <summary>The port on 127.0.0.1; 0 lets the system choose (<see cref="LuaDebugger.Port"/> tells which).</summary>
    public int Port { get; init; } = LuaDebugger.DefaultPort;

    /// <summary>Folders whose script files the stack's chunks map to (a content folder).</summary>
    public IReadOnlyList<string> SourceRoots { get; init; } = [];

    /// <summary>Where the debugger logs what it does and what it refused.</summary>
    public EngineLog? Log { get; init; }
}

/// <summary>
/// A debugger of a VM's scripts for one client speaking the Debug Adapter Protocol over TCP on the
/// loopback address. It attaches to a <see cref="LuaState"/> and is attached again to the next one
/// when the host rebuilds its VM; its breakpoints belong to it, not to the VM. Main thread only,
/// apart from the socket's reader, which only queues messages: requests are handled in
/// <see cref="Pump"/>, once a frame, or while the scripts are stopped.
/// </summary>
/// <remarks>
/// With no client no hook is installed. A line hook is on while breakpoints exist, a step is under
/// way or a pause is asked for; when it goes on, compiled traces are flushed (the hook is never called
/// inside them, and recording a trace aborts on every hook call, so none is compiled while it is on).
/// </remarks>
public sealed unsafe partial class LuaDebugger : IDisposable
{
    /// <summary>The port of <c>--debug</c> without a number.</summary>
    public const int DefaultPort = 4711;

    /// <summary>The one thread id the client sees: the hall's main thread, routines included.</summary>
    const int MainThreadId = 1;

    readonly DapServer _server;
    readonly EngineLog? _log;
    readonly SourceMap _sources = new();
    readonly IReadOnlyList<string> _optionRoots;
    // Breakpoints by the file's normalized path.
    readonly Dictionary<string, FileBreakpoints> _breakpoints = new(StringComparer.Ordinal);
    int _nextBreakpointId = 1;
    // Chunks the attached VM has compiled since the attach, in order.
    readonly List<string> _loaded = [];
    readonly HashSet<string> _loadedSet = new(StringComparer.Ordinal);

    // The attached VM and the registry reference of its debugger table; null / 0 when detached.
    LuaState? _vm;
    int _helpers;
    // Set between the client's initialize and its disconnection; configured after configurationDone.
    bool _initialized, _configured;
    bool _stopOnUncaught, _stopOnCaught;

    public LuaDebugger(LuaDebuggerOptions? options = null)
    {
        options ??= new LuaDebuggerOptions();
        _log = options.Log;
        _optionRoots = options.SourceRoots;
        _sources.SetRoots(_optionRoots);
        _server = new DapServer(options.Port);
    }

    /// <summary>The port the debugger listens on.</summary>
    public int Port => _server.Port;

    /// <summary>True while a client is connected.</summary>
    public bool HasClient => _server.HasClient;

    /// <summary>True once the connected client sent configurationDone (its breakpoints are set).</summary>
    public bool IsConfigured => _configured;

    /// <summary>True while the scripts are stopped.</summary>
    public bool IsPaused => _stopped != IntPtr.Zero;

    /// <summary>
    /// Called over and over while the scripts are stopped, on the main thread, between the client's
    /// requests (about 60 times a second): keep the window alive here. False gives the stop up: the
    /// scripts go on (the window is closing, say).
    /// </summary>
    public Func<bool>? WhilePaused { get; set; }

    /// <summary>The scripts were stopped (the reason: breakpoint, step, pause, exception).</summary>
    public event Action<string>? Paused;

    /// <summary>The scripts go on after a stop that lasted the given time.</summary>
    public event Action<TimeSpan>? Resumed;

    /// <summary>The attached VM; null when none.</summary>
    public LuaState? Vm => _vm;

    /// <summary>
    /// Attaches to a VM, detaching from the previous one: the breakpoints carry over, bound anew as
    /// the new VM compiles its chunks. Call it before the VM runs the scripts to debug.
    /// </summary>
    public void Attach(LuaState vm)
    {
        if (ReferenceEquals(vm, _vm)) return;
        Detach();
        var L = vm.Handle;
        var top = LuaNative.lua_gettop(L);
        try
        {
            if (!LuaState.TryLoad(L, System.Text.Encoding.UTF8.GetBytes(DebuggerScript.Source), DebuggerScript.ChunkName))
                throw new LuaException("the debugger script does not compile: " + LuaStack.ToString(L, -1));
            LuaStack.RawGetField(L, LuaNative.LUA_GLOBALSINDEX, "package");
            LuaStack.RawGetField(L, -1, "loaded");
            LuaStack.RawGetField(L, -1, "cjson");
            LuaNative.lua_replace(L, -3);
            LuaNative.lua_settop(L, -2);
            vm.PushBindTable(L);
            vm.PushErrorHandler(L);
            vm.PushFunction(L, &StopEntry, 0, ResultCount.None);
            if (LuaNative.lua_pcall(L, 4, 1, 0) != LuaNative.LUA_OK)
                throw new LuaException("the debugger script failed: " + LuaStack.ToString(L, -1));
            _helpers = LuaNative.luaL_ref(L, LuaNative.LUA_REGISTRYINDEX);
        }
        finally
        {
            LuaNative.lua_settop(L, top);
        }
        _vm = vm;
        vm.SetDebugger(this);
        _loaded.Clear();
        _loadedSet.Clear();
        foreach (var file in _breakpoints.Values)
            foreach (var bp in file.Items)
            {
                if (bp.Unparsable) continue;
                bp.Verified = false;
                bp.NoCode = false;
                bp.HitCount = 0;
                bp.BoundLine = bp.Line;
                bp.Message = "the file is not loaded yet";
            }
        _hookOn = false;
        ApplyExceptions();
        UpdateHook();
        Log("debugger: attached to the scripts' VM");
    }

    /// <summary>Detaches from the VM: hooks off, the debugger's Lua side released. The breakpoints stay.</summary>
    public void Detach()
    {
        var vm = _vm;
        if (vm is null) return;
        _vm = null;
        if (vm.Handle != IntPtr.Zero)
        {
            LuaNative.lua_sethook(vm.Handle, null, 0, 0);
            CallHelper(vm.Handle, vm, "detach");
            LuaNative.luaL_unref(vm.Handle, LuaNative.LUA_REGISTRYINDEX, _helpers);
            vm.SetDebugger(null);
        }
        _helpers = 0;
        _hookOn = false;
    }

    /// <summary>The VM closes: forget it without touching it again.</summary>
    internal void OnVmClosing(LuaState vm)
    {
        if (!ReferenceEquals(vm, _vm)) return;
        LuaNative.lua_sethook(vm.Handle, null, 0, 0);
        _vm = null;
        _helpers = 0;
        _hookOn = false;
    }

    /// <summary>
    /// Handles what the client sent since the last call and binds breakpoints in newly compiled chunks.
    /// Call once a frame, at rest (no script running), on the main thread.
    /// </summary>
    public void Pump()
    {
        if (_vm is { Handle: 0 }) _vm = null;
        Drain(_vm?.Handle ?? IntPtr.Zero);
        BindFresh(_vm?.Handle ?? IntPtr.Zero);
        // A frame ran no script code since the pause was asked for: stop between frames, with no script frames.
        if (_pauseRequested && _vm is not null && ++_pauseFrames > 1)
            Stop(_vm.Handle, "pause", null, null);
    }

    /// <summary>
    /// Waits until a client has connected and sent configurationDone, calling <paramref name="whileWaiting"/>
    /// between messages; false from it ends the wait. Returns whether the client is configured.
    /// </summary>
    public bool WaitForConfiguration(Func<bool>? whileWaiting = null)
    {
        Log($"debugger: waiting for a client on 127.0.0.1:{Port}");
        while (!_configured)
        {
            Pump();
            if (_configured) break;
            if (whileWaiting is not null && !whileWaiting()) return false;
            _server.Arrived.WaitOne(15);
        }
        return true;
    }

    /// <summary>Sends text to the client's console (an output event); nothing without a client.</summary>
    public void Output(string text, string category = "console")
    {
        if (!_initialized) return;
        SendEvent("output", new JsonObject { ["category"] = category, ["output"] = text.EndsWith('\n') ? text : text + "\n" });
    }

    /// <summary>Forwards a log entry as an output event: errors and warnings to stderr, the rest to stdout.</summary>
    public void Output(LogEntry entry) =>
        Output(entry.StackTrace.Length == 0 ? entry.Message : entry.Message + "\n" + entry.StackTrace,
            entry.Severity == LogSeverity.Plain ? "stdout" : "stderr");

    void Log(string line) => _log?.Log(line);

    // ---- messages ---------------------------------------------------------------------------

    // Handles every queued message; L is the thread requests run on (the stopped one while stopped).
    void Drain(IntPtr L)
    {
        while (_server.Inbox.TryDequeue(out var inbound))
        {
            switch (inbound.Kind)
            {
                case DapInboundKind.Connected:
                    Log("debugger: client connected from " + inbound.Problem);
                    break;
                case DapInboundKind.Disconnected:
                    if (_initialized) Log("debugger: client disconnected");
                    EndSession();
                    break;
                case DapInboundKind.Note:
                    Log(inbound.Problem!);
                    break;
                case DapInboundKind.Malformed:
                    Log("debugger: bad message: " + inbound.Problem);
                    SendResponse(0, "", false, "bad message: " + inbound.Problem);
                    break;
                case DapInboundKind.Message:
                    Handle(L, inbound.Message!);
                    break;
            }
        }
    }

    // The client is gone or disconnected: hooks off, the scripts go on; breakpoints are the client's and go too.
    void EndSession()
    {
        _initialized = _configured = false;
        _breakpoints.Clear();
        _sources.SetRoots(_optionRoots);
        _stopOnUncaught = _stopOnCaught = false;
        _step = StepKind.None;
        _pauseRequested = false;
        ApplyExceptions();
        UpdateHook();
        if (IsPaused) _resume = true;
    }

    void Handle(IntPtr L, JsonObject message)
    {
        var seq = message["seq"] is JsonValue s && s.TryGetValue<int>(out var n) ? n : 0;
        var type = message["type"] is JsonValue t && t.TryGetValue<string>(out var tt) ? tt : null;
        var command = message["command"] is JsonValue c && c.TryGetValue<string>(out var cc) ? cc : null;
        var args = message["arguments"] as JsonObject ?? new JsonObject();
        if (type != "request" || command is null)
        {
            Log("debugger: bad message: not a request: " + Truncate(message.ToJsonString()));
            SendResponse(seq, command ?? "", false, "not a request");
            return;
        }
        try
        {
            var body = Request(L, command, args, out var after);
            SendResponse(seq, command, true, null, body);
            after?.Invoke();
        }
        catch (DapError e)
        {
            Log($"debugger: {command} refused: {e.Message}");
            SendResponse(seq, command, false, e.Message);
        }
        catch (Exception e)
        {
            // Whatever a client sends, the hall goes on.
            Log($"debugger: {command} failed: {e.Message}");
            SendResponse(seq, command, false, e.Message);
        }
    }

    static string Truncate(string s) => s.Length > 200 ? s[..200] + "..." : s;

    sealed class DapError(string message) : Exception(message);

    JsonObject? Request(IntPtr L, string command, JsonObject args, out Action? after)
    {
        after = null;
        if (!_initialized && command != "initialize")
            throw new DapError("the first request must be initialize");
        switch (command)
        {
            case "initialize":
                _initialized = true;
                after = () => SendEvent("initialized", null);
                return Capabilities();
            case "launch":
            case "attach":
                if (args["sourceRoots"] is JsonArray roots)
                    _sources.SetRoots(_optionRoots.Concat(roots.Select(r => r?.GetValue<string>() ?? "").Where(r => r.Length > 0)));
                return null;
            case "setBreakpoints":
                return SetBreakpoints(L, args);
            case "setExceptionBreakpoints":
                var filters = args["filters"] as JsonArray ?? [];
                _stopOnUncaught = filters.Any(f => f?.GetValue<string>() == "uncaught");
                _stopOnCaught = filters.Any(f => f?.GetValue<string>() == "caught");
                ApplyExceptions();
                return null;
            case "configurationDone":
                _configured = true;
                Log("debugger: the client's configuration is done");
                return null;
            case "threads":
                return new JsonObject { ["threads"] = new JsonArray(new JsonObject { ["id"] = MainThreadId, ["name"] = "hall" }) };
            case "stackTrace":
                return StackTrace(args);
            case "scopes":
                return new JsonObject { ["scopes"] = HelperJsonArray(RequireStopped(), "scopes", Int(args, "frameId")) };
            case "variables":
                return new JsonObject
                {
                    ["variables"] = HelperJsonArray(RequireStopped(), "variables", Int(args, "variablesReference"),
                        args["start"] is null ? null : Int(args, "start"), args["count"] is null ? null : Int(args, "count")),
                };
            case "setVariable":
                return HelperResult(RequireStopped(), "setvariable", Int(args, "variablesReference"), Str(args, "name"), Str(args, "value"));
            case "evaluate":
                var frame = args["frameId"] is null || !IsPaused ? 0 : Int(args, "frameId");
                var code = Str(args, "expression");
                var thread = IsPaused ? _stopped : L != IntPtr.Zero ? L : throw new DapError("the scripts' VM is not attached");
                return HelperResult(thread, "evaluate", frame, code);
            case "continue":
                Resume(StepKind.None);
                return new JsonObject { ["allThreadsContinued"] = true };
            case "next":
                Resume(StepKind.Over);
                return null;
            case "stepIn":
                Resume(StepKind.In);
                return null;
            case "stepOut":
                Resume(StepKind.Out);
                return null;
            case "pause":
                if (!IsPaused)
                {
                    _pauseRequested = true;
                    _pauseFrames = 0;
                    UpdateHook();
                }
                return null;
            case "loadedSources":
                return new JsonObject { ["sources"] = new JsonArray([.. _loaded.Select(s => (JsonNode)SourceOf(s))]) };
            case "disconnect":
                after = () =>
                {
                    Log("debugger: client disconnected");
                    EndSession();
                    _server.DropClient();
                };
                return null;
            default:
                throw new DapError("unknown request: " + command);
        }
    }

    static JsonObject Capabilities()
    {
        var filters = new JsonArray(
            new JsonObject { ["filter"] = "uncaught", ["label"] = "Uncaught errors", ["description"] = "Errors that reach the host", ["default"] = true },
            new JsonObject { ["filter"] = "caught", ["label"] = "Errors caught by pcall", ["default"] = false });
        return new JsonObject
        {
            ["supportsConfigurationDoneRequest"] = true,
            ["supportsConditionalBreakpoints"] = true,
            ["supportsHitConditionalBreakpoints"] = true,
            ["supportsLogPoints"] = true,
            ["supportsEvaluateForHovers"] = true,
            ["supportsSetVariable"] = true,
            ["supportsLoadedSourcesRequest"] = true,
            ["supportsDelayedStackTraceLoading"] = true,
            ["supportTerminateDebuggee"] = false,
            ["supportsTerminateRequest"] = false,
            ["supportsFunctionBreakpoints"] = false,
            ["supportsStepBack"] = false,
            ["supportsRestartRequest"] = false,
            ["exceptionBreakpointFilters"] = filters,
        };
    }

    static int Int(JsonObject args, string name) =>
        args[name] is JsonValue v && v.TryGetValue<int>(out var n) ? n : throw new DapError($"argument {name} is missing or not a whole number");

    static string Str(JsonObject args, string name) =>
        args[name] is JsonValue v && v.TryGetValue<string>(out var s) ? s : throw new DapError($"argument {name} is missing or not a string");

    IntPtr RequireStopped() => IsPaused ? _stopped : throw new DapError("the scripts are running; stop them first");

    JsonObject StackTrace(JsonObject args)
    {
        var frames = new JsonArray();
        if (!IsPaused) return new JsonObject { ["stackFrames"] = frames, ["totalFrames"] = 0 };
        var captured = _frames ?? [];
        var start = args["startFrame"] is null ? 0 : Math.Max(0, Int(args, "startFrame"));
        var levels = args["levels"] is null ? 0 : Int(args, "levels");
        var end = levels > 0 ? Math.Min(captured.Count, start + levels) : captured.Count;
        for (var i = start; i < end; i++)
        {
            var f = captured[i]!.AsObject();
            var frame = new JsonObject { ["id"] = i + 1, ["name"] = f["name"]?.GetValue<string>(), ["line"] = f["line"]?.GetValue<int>() ?? 0, ["column"] = 1 };
            if (f["host"] is not null) frame["presentationHint"] = "label";
            else if (f["source"]?.GetValue<string>() is { } chunk) frame["source"] = SourceOf(chunk);
            frames.Add(frame);
        }
        return new JsonObject { ["stackFrames"] = frames, ["totalFrames"] = captured.Count };
    }

    JsonObject SourceOf(string chunk)
    {
        if (_sources.FileOf(chunk, _breakpoints.Values) is { } path)
            return new JsonObject { ["name"] = Path.GetFileName(path), ["path"] = path };
        var name = chunk.Length > 0 && chunk[0] is '@' or '=' ? chunk[1..] : chunk;
        return new JsonObject { ["name"] = name, ["presentationHint"] = "deemphasize", ["origin"] = "a chunk with no file under the source roots" };
    }

    JsonObject SetBreakpoints(IntPtr L, JsonObject args)
    {
        var source = args["source"] as JsonObject ?? throw new DapError("argument source is missing");
        var path = source["path"]?.GetValue<string>() ?? throw new DapError("the source has no path");
        var file = new FileBreakpoints(path);
        var problems = new List<string>();
        foreach (var node in args["breakpoints"] as JsonArray ?? [])
        {
            if (node is not JsonObject b) continue;
            var hits = HitCondition.Parse(b["hitCondition"]?.GetValue<string>(), out var problem);
            var bp = new Breakpoint
            {
                Id = _nextBreakpointId++,
                Line = Int(b, "line"),
                Condition = NonEmpty(b["condition"]?.GetValue<string>()),
                Hits = hits,
                LogMessage = NonEmpty(b["logMessage"]?.GetValue<string>()),
                Unparsable = problem is not null,
            };
            bp.BoundLine = bp.Line;
            bp.Message = problem ?? "the file is not loaded yet";
            file.Items.Add(bp);
        }
        if (file.Items.Count == 0) _breakpoints.Remove(file.Key);
        else _breakpoints[file.Key] = file;
        _sources.Forget();
        _byChunk.Clear();
        if (L != IntPtr.Zero)
            foreach (var chunk in _loaded)
                if (SourceMap.Matches(file, chunk)) Bind(L, file, chunk, announce: false);
        RebuildLineMask();
        UpdateHook();
        return new JsonObject { ["breakpoints"] = new JsonArray([.. file.Items.Select(b => (JsonNode)Describe(b, file))]) };
    }

    static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;

    JsonObject Describe(Breakpoint b, FileBreakpoints file)
    {
        var o = new JsonObject { ["id"] = b.Id, ["verified"] = b.Verified, ["line"] = b.BoundLine, ["source"] = new JsonObject { ["name"] = Path.GetFileName(file.Path), ["path"] = file.Path } };
        if (!b.Verified && b.Message is not null) o["message"] = b.Message;
        return o;
    }

    // Binds the file's breakpoints to the code lines of a chunk: a line without code moves to the next one with code.
    void Bind(IntPtr L, FileBreakpoints file, string chunk, bool announce)
    {
        var linesJson = CallHelper(L, _vm!, "lines", chunk);
        if (string.IsNullOrEmpty(linesJson)) return;
        var lines = JsonNode.Parse(linesJson) is JsonArray a ? a.Select(x => x!.GetValue<int>()).ToArray() : [];
        foreach (var bp in file.Items)
        {
            if (bp.Unparsable) continue;
            var was = (bp.Verified, bp.BoundLine);
            var at = Array.BinarySearch(lines, bp.Line);
            if (at < 0) at = ~at;
            if (at < lines.Length)
            {
                bp.BoundLine = lines[at];
                bp.Verified = true;
                bp.NoCode = false;
                bp.Message = null;
            }
            else
            {
                bp.Verified = false;
                bp.NoCode = true;
                bp.Message = "no code at or after this line";
            }
            if (announce && was != (bp.Verified, bp.BoundLine))
                SendEvent("breakpoint", new JsonObject { ["reason"] = "changed", ["breakpoint"] = Describe(bp, file) });
        }
        RebuildLineMask();
    }

    // Chunks compiled since the last look: reported to the client and their breakpoints bound (a reload binds anew).
    void BindFresh(IntPtr L)
    {
        if (L == IntPtr.Zero || _vm is null) return;
        var fresh = CallHelper(L, _vm, "fresh");
        if (string.IsNullOrEmpty(fresh) || fresh == "[]") return;
        if (JsonNode.Parse(fresh) is not JsonArray chunks) return;
        foreach (var node in chunks)
        {
            var chunk = node!.GetValue<string>();
            var isNew = _loadedSet.Add(chunk);
            if (isNew) _loaded.Add(chunk);
            if (_initialized && chunk.Length > 0 && chunk[0] != '=')
                SendEvent("loadedSource", new JsonObject { ["reason"] = isNew ? "new" : "changed", ["source"] = SourceOf(chunk) });
            foreach (var file in _breakpoints.Values)
                if (SourceMap.Matches(file, chunk)) Bind(L, file, chunk, announce: true);
        }
    }

    void ApplyExceptions()
    {
        if (_vm is null || _vm.Handle == IntPtr.Zero) return;
        CallHelper(_vm.Handle, _vm, "exceptions", _stopOnUncaught, _stopOnCaught);
    }

    // ---- sending ------------------------------------------------------------------------------

    void SendResponse(int requestSeq, string command, bool success, string? message, JsonObject? body = null)
    {
        var o = new JsonObject { ["type"] = "response", ["request_seq"] = requestSeq, ["success"] = success, ["command"] = command };
        if (message is not null) o["message"] = message;
        if (body is not null) o["body"] = body;
        _server.Send(o);
    }

    void SendEvent(string name, JsonObject? body)
    {
        var o = new JsonObject { ["type"] = "event", ["event"] = name };
        if (body is not null) o["body"] = body;
        _server.Send(o);
    }

    // ---- the Lua side -------------------------------------------------------------------------

    // Calls a function of the debugger table on thread L with whole-number, text and flag arguments
    // (null: nil); its text result, or null. A Lua error is logged and reads as null.
    string? CallHelper(IntPtr L, LuaState vm, string name, params object?[] args)
    {
        if (_helpers == 0) return null;
        var top = LuaNative.lua_gettop(L);
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, _helpers);
        LuaStack.RawGetField(L, -1, name);
        foreach (var a in args)
        {
            switch (a)
            {
                case null: LuaNative.lua_pushnil(L); break;
                case int i: LuaNative.lua_pushinteger(L, i); break;
                case bool b: LuaNative.lua_pushboolean(L, b ? 1 : 0); break;
                default: LuaStack.PushString(L, a.ToString()); break;
            }
        }
        _inHelper++;
        var status = LuaNative.lua_pcall(L, args.Length, 1, 0);
        _inHelper--;
        var result = LuaStack.ToString(L, -1);
        LuaNative.lua_settop(L, top);
        if (status == LuaNative.LUA_OK) return result;
        Log($"debugger: {name} failed: {result}");
        return null;
    }

    JsonArray HelperJsonArray(IntPtr L, string name, params object?[] args) =>
        CallHelper(L, _vm ?? throw new DapError("the scripts' VM is not attached"), name, args) is { } json && JsonNode.Parse(json) is JsonArray a ? a : [];

    JsonObject HelperResult(IntPtr L, string name, params object?[] args)
    {
        var json = CallHelper(L, _vm ?? throw new DapError("the scripts' VM is not attached"), name, args) ?? throw new DapError(name + " failed");
        var o = JsonNode.Parse(json) as JsonObject ?? throw new DapError(name + " failed");
        if (o["error"]?.GetValue<string>() is { } error) throw new DapError(error);
        return o;
    }

    public void Dispose()
    {
        Detach();
        _server.Dispose();
    }
}
