using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using ioframework;
using LuaFramework;
using Scripting;
using NetClient = ioframework.Client;

namespace IO;

/// <summary>
/// The scripts' way to the game servers: clients started under a tag of the script's choosing, every
/// network operation handed to the loop thread as a job, every answer handed back to the main thread
/// through <see cref="UiLoop"/>. Called by scripts on the main thread only. The tags and their clients
/// are the current session's (<see cref="LauncherClients"/>); the loop thread is the process's, shared
/// by the sessions that use it and ended when the last of them stops.
/// </summary>
public static class KavrenFrame_Launcher
{
    // The network loop is one per process (ioframework.Loop.Ins), so its thread and its users are too.
    private static readonly object LoopLock = new();
    // Guarded by LoopLock: set while a loop thread runs and has not been told to stop.
    private static bool _isInit;
    // Guarded by LoopLock: the latest loop thread; a new one waits for it to end before it runs the loop.
    private static Thread? _mainThread;
    // Guarded by LoopLock: the sessions holding the loop, in order of their first Init; the last one hears the loop's log.
    private static readonly List<LauncherClients> _users = [];

    /// <summary>Starts the network loop thread unless one runs; after <see cref="StopAll"/> it starts a new one.</summary>
    public static void Init() => Clients.Init();

    /// <summary>True when the first address the system resolver gives for <paramref name="host"/> is IPv6.</summary>
    public static bool IsIpv6Network(string host)
    {
        var addresses = Dns.GetHostAddresses(host);
        return addresses.Length > 0 && addresses[0].AddressFamily == AddressFamily.InterNetworkV6;
    }

    /// <summary>
    /// Starts a client for <paramref name="tag"/>: it connects at once and reconnects as
    /// <paramref name="arg"/> says; its events reach <paramref name="trigger"/> as (name, argument, payload).
    /// </summary>
    public static void Start(string tag, KavrenFrame_LauncherArgs arg, Action<string, string, LuaBytes>? trigger) =>
        Clients.Start(tag, arg, trigger);

    /// <summary>Stops the client of <paramref name="tag"/> and forgets the tag; does not wait for a start still resolving.</summary>
    public static void Stop(string tag) => Clients.Stop(tag);

    /// <summary>Stops every client of the session, forgets every tag, and lets go of the loop thread (which ends after the jobs queued before when no other session holds it).</summary>
    public static void StopAll() => HallSession.Current?.Launcher.StopAll();

    /// <summary>Closes the connection of <paramref name="tag"/> and connects again; the tag stays.</summary>
    public static void Reconnect(string tag) => Clients.Reconnect(tag);

    /// <summary>Subscribes the current session to <paramref name="subject"/>; nothing without a session.</summary>
    public static void Sub(string tag, string subject) => Clients.Sub(tag, subject);

    /// <summary>
    /// Sends a request; <paramref name="cb"/> (a function(err, data), or a callback made with
    /// System.Action_ushort_LuaBytes) runs once on the main thread with the error number and the
    /// answer, or with 8 (session closed) and no bytes when there is no session or it closes first.
    /// </summary>
    public static void Request(string tag, ReadOnlyMemory<byte> data, object? cb) => Clients.Request(tag, data, cb);

    /// <summary>Pushes <paramref name="data"/> to the server; dropped without a session.</summary>
    public static void Push(string tag, ReadOnlyMemory<byte> data) => Clients.Push(tag, data);

    /// <summary>Measures the round trip; <paramref name="cb"/> gets milliseconds, or 2147483647 when there is no answer to wait for.</summary>
    public static void Lag(string tag, Action<int>? cb) => Clients.Lag(tag, cb);

    private static LauncherClients Clients => HallSession.Require().Launcher;

    // Loop thread. A closed session, kept by the client until it reconnects, counts as none.
    internal static Session? LiveSession(NetClient client) =>
        client.Session is { IsClosed: false } session ? session : null;

    /// <summary>Takes a hold on the process's loop thread for <paramref name="user"/>, starting it when none runs.</summary>
    internal static void HoldLoop(LauncherClients user)
    {
        lock (LoopLock)
        {
            _users.Add(user);
            if (_isInit)
                return;
            _isInit = true;
            var previous = _mainThread;
            // Started without the caller's flow of execution: the loop serves every session alike.
            _mainThread = new Thread(() => RunLoop(previous)) { Name = "network loop" };
            _mainThread.UnsafeStart();
        }
    }

    /// <summary>Lets go of <paramref name="user"/>'s hold; the last one tells the loop to end after the jobs queued before.</summary>
    internal static void ReleaseLoop(LauncherClients user)
    {
        lock (LoopLock)
        {
            if (!_users.Remove(user) || _users.Count > 0 || !_isInit)
                return;
            Loop.Ins.Perform(Loop.Ins.Stop);
            _isInit = false;
        }
    }

    /// <summary>
    /// Where the library's own log lines go: the main thread of the one session holding the loop. With
    /// several (tests side by side) a line is no session's, and null sends it to the console.
    /// </summary>
    internal static UiLoop? LogTarget()
    {
        lock (LoopLock)
            return _users.Count == 1 ? _users[0].UiLoop : null;
    }

    private static void RunLoop(Thread? previous)
    {
        // The loop runs on one thread at a time: the one told to stop ends after its drain.
        previous?.Join();
        Logger.Ins = new KavrenFrame_EngineLogger();
        try
        {
            Loop.Ins.Run();
        }
        catch (InvalidOperationException e)
        {
            // Another thread of the process runs the loop already; the jobs run there.
            Logger.Ins.Exception("Loop", e);
        }
    }
}

/// <summary>
/// A session's launcher: its tags and their clients, and the scripts' network operations on their way
/// to the loop thread. Stopping it (a restart, the session's end) stops every client and detaches
/// what they would still deliver: events and answers queued for the old scripts are dropped.
/// </summary>
internal sealed class LauncherClients : IDisposable
{
    private readonly HallSession _session;
    private readonly Dictionary<string, KavrenFrame_ClientData> _tcpClients = new(StringComparer.Ordinal);
    // The scripts' network operations, in call order, waiting for the one loop job that runs them all:
    // a burst of calls in a frame costs one hand-off and goes out in one send.
    private readonly object _opsLock = new();
    private List<Action> _ops = new();
    private List<Action> _spareOps = new();
    private bool _opsPosted;
    // Main thread: while above 0 (a drain of the main-thread queue runs), operations gather unposted.
    private int _holdOps;
    private const int HeldOpsPart = 32;
    private readonly Action _runOps;
    // Main thread: set while this session holds the process's loop thread.
    private bool _holdsLoop;
    // The clients of a replay: connected nowhere, fed by the recording, their requests waiting for its answers.
    private readonly Dictionary<string, ReplayedClient> _replayed = new(StringComparer.Ordinal);

    private sealed record ReplayedClient(KavrenFrame_Dispatcher Dispatcher, Queue<PendingRequest> Waiting)
    {
        public void Close()
        {
            while (Waiting.TryDequeue(out var request))
                request.Close();
        }
    }

    public LauncherClients(HallSession session)
    {
        _session = session;
        _runOps = RunOps;
    }

    /// <summary>What the clients started now deliver to; ended (and replaced) when the clients stop.</summary>
    public ScriptEpoch Epoch { get; private set; } = new();

    /// <summary>Main thread: requests free for reuse.</summary>
    internal readonly Stack<PendingRequest> FreeRequests = new();

    /// <summary>The session's crossing to the main thread; null before its host object exists.</summary>
    public UiLoop? UiLoop => _session.UiLoop;

    public int Count => _tcpClients.Count + _replayed.Count;

    public void Init()
    {
        if (_holdsLoop)
            return;
        _holdsLoop = true;
        KavrenFrame_Launcher.HoldLoop(this);
    }

    public void Start(string tag, KavrenFrame_LauncherArgs arg, Action<string, string, LuaBytes>? trigger)
    {
        ArgumentNullException.ThrowIfNull(tag);
        ArgumentNullException.ThrowIfNull(arg);
        if (_tcpClients.ContainsKey(tag) || _replayed.ContainsKey(tag))
            throw new InvalidOperationException("TcpClient Tag " + tag + " is already started");
        var ui = UiLoop ?? throw new InvalidOperationException("No UiLoop: the launcher hands its answers to the main thread through one");
        if (_session.Replayer is not null)
        {
            var replayed = new KavrenFrame_Dispatcher(trigger, ui, Epoch) { Heard = (name, argument, payload) => Heard(tag, name, argument, payload) };
            _replayed.Add(tag, new ReplayedClient(replayed, new Queue<PendingRequest>()));
            return;
        }

        Init();
        if (!TryParse(arg.ConnectionStr ?? "", out var host, out var port))
            return;
        // Under network conditions the client reaches its server through a proxy of its own, from its first connect on.
        var proxy = _session.Network?.Proxy(host, port);
        if (proxy is not null)
        {
            host = "127.0.0.1";
            port = proxy.Port;
        }

        var config = new NetClient.Config
        {
            AutoReconnectEnabled = arg.AutoReconnectEnabled,
            ReconnectDelay = arg.ReconnectDelay,
            KeepAliveCountDeadLine = arg.KeepAliveCountDeadLine,
            KeepAliveInterval = arg.KeepAliveInterval,
            RequestTimeout = arg.RequestTimeout,
            Host = host,
            Port = port,
            Dispatcher = new KavrenFrame_Dispatcher(trigger, ui, Epoch) { Heard = (name, argument, payload) => Heard(tag, name, argument, payload) },
        };
        var client = new NetClient(config);
        var start = new ClientStartThread(client, tag);
        _tcpClients.Add(tag, new KavrenFrame_ClientData(client, start, proxy));
        start.Start();
    }

    public void Stop(string tag)
    {
        if (_replayed.Remove(tag, out var replayed))
        {
            replayed.Close();
            return;
        }
        if (!TryGet(tag, out var entry))
            return;
        entry.Stop();
        _tcpClients.Remove(tag);
    }

    /// <summary>Stops every client and forgets every tag; what they still deliver is dropped. The loop hold stays.</summary>
    public void StopClients()
    {
        foreach (var entry in _tcpClients.Values)
            entry.Stop();
        _tcpClients.Clear();
        CloseReplayed();
        Epoch.End();
        Epoch = new ScriptEpoch();
        lock (_opsLock)
            _ops.Clear();
        FreeRequests.Clear();
    }

    public void StopAll()
    {
        foreach (var entry in _tcpClients.Values)
            entry.Stop();
        _tcpClients.Clear();
        CloseReplayed();
        if (!_holdsLoop)
            return;
        _holdsLoop = false;
        KavrenFrame_Launcher.ReleaseLoop(this);
    }

    public void Dispose()
    {
        StopClients();
        StopAll();
    }

    private void CloseReplayed()
    {
        foreach (var replayed in _replayed.Values)
            replayed.Close();
        _replayed.Clear();
    }

    /// <summary>Main thread: a frame's records of a replay; its events and answers go to the clients they were recorded for.</summary>
    internal void Replay(IReadOnlyList<SessionRecord> records)
    {
        foreach (var record in records)
        {
            if (record.Kind != RecordKind.NetIn)
                continue;
            if (!_replayed.TryGetValue(record.Name, out var client))
                _session.Replayer?.Undeliverable(record);
            else if (record.Text != "Answer")
                client.Dispatcher.Replay(record.Text, record.Argument, record.Data);
            else if (client.Waiting.TryDequeue(out var request) && ushort.TryParse(record.Argument, NumberStyles.None, CultureInfo.InvariantCulture, out var err))
                request.Answer(err, record.Data);
            else
                _session.Replayer?.Undeliverable(record);
        }
    }

    // A replayed client sends nothing; what the scripts send is recorded as ever and held against the recording.
    private bool Replayed(string tag, string operation, ReadOnlySpan<byte> data)
    {
        if (!_replayed.ContainsKey(tag))
            return false;
        _session.Recorder?.NetOut(tag, operation, data);
        _session.Replayer?.Sent(tag, operation, data);
        return true;
    }

    public void Reconnect(string tag)
    {
        if (_replayed.ContainsKey(tag))
            return;
        if (TryGet(tag, out var entry))
            Post(entry.TcpClient.Reconnect);
    }

    public void Sub(string tag, string subject)
    {
        if (Replayed(tag, "Sub", System.Text.Encoding.UTF8.GetBytes(subject)))
            return;
        if (!TryGet(tag, out var entry))
            return;
        var client = entry.TcpClient;
        _session.Recorder?.NetOut(tag, "Sub", System.Text.Encoding.UTF8.GetBytes(subject));
        Post(() => KavrenFrame_Launcher.LiveSession(client)?.Sub(subject));
    }

    public void Request(string tag, ReadOnlyMemory<byte> data, object? cb)
    {
        if (cb is not (null or LuaFunction or Action<ushort, LuaBytes>))
            throw new ArgumentException("Request takes a function(err, data) as its callback, not " + cb.GetType().Name);
        if (_replayed.TryGetValue(tag, out var replayed))
        {
            replayed.Waiting.Enqueue(PendingRequest.Take(this, tag, null, null, cb));
            Replayed(tag, "Request", data.Span);
            return;
        }
        if (!TryGet(tag, out var entry))
        {
            (cb as LuaFunction)?.Dispose();
            return;
        }
        Post(PendingRequest.Take(this, tag, entry.TcpClient, Payload(data), cb).Send);
        _session.Recorder?.NetOut(tag, "Request", data.Span);
    }

    public void Push(string tag, ReadOnlyMemory<byte> data)
    {
        if (Replayed(tag, "Push", data.Span))
            return;
        if (!TryGet(tag, out var entry))
            return;
        var client = entry.TcpClient;
        var payload = Payload(data);
        _session.Recorder?.NetOut(tag, "Push", data.Span);
        Post(() => KavrenFrame_Launcher.LiveSession(client)?.Push(payload));
    }

    // The session only reads a payload, while it frames it, so the array behind the script's bytes
    // (shared with earlier calls that sent the same string) goes as it is. No bytes is no payload.
    private static byte[]? Payload(ReadOnlyMemory<byte> data)
    {
        if (data.IsEmpty)
            return null;
        return MemoryMarshal.TryGetArray(data, out var whole) && whole.Offset == 0 && whole.Count == whole.Array!.Length
            ? whole.Array
            : data.ToArray();
    }

    public void Lag(string tag, Action<int>? cb)
    {
        if (_replayed.ContainsKey(tag))
        {
            Measured(UiLoop!, Epoch, cb, int.MaxValue);
            return;
        }
        if (!TryGet(tag, out var entry))
            return;
        var client = entry.TcpClient;
        var ui = UiLoop!;
        var epoch = Epoch;
        Post(() =>
        {
            var session = KavrenFrame_Launcher.LiveSession(client);
            if (session is null)
                Measured(ui, epoch, cb, int.MaxValue);
            else
                session.Ping(lag => Measured(ui, epoch, cb, lag));
        });
    }

    /// <summary>
    /// Measures the round trip of the first client started that is still registered, as <see cref="Lag"/>
    /// does; <paramref name="measured"/> runs on the main thread. False, and no callback, without a client.
    /// </summary>
    public bool MeasureFirst(Action<int> measured)
    {
        foreach (var tag in _tcpClients.Keys.Concat(_replayed.Keys))
        {
            Lag(tag, measured);
            return true;
        }
        return false;
    }

    /// <summary>Main thread: what reaches the scripts of <paramref name="tag"/>, for the session's recording when it has one.</summary>
    internal void Heard(string tag, string what, string argument, byte[] payload) =>
        _session.Recorder?.NetIn(tag, what, argument, payload);

    internal void Heard(string tag, string what, ushort err, byte[] payload)
    {
        if (_session.Recorder is { } recorder)
            recorder.NetIn(tag, what, err.ToString(CultureInfo.InvariantCulture), payload);
    }

    /// <summary>Gathers the operations that the callbacks of one drain issue, so they reach the loop as one job.</summary>
    internal void HoldOps() => _holdOps++;

    internal void ReleaseOps()
    {
        if (--_holdOps == 0)
            PostOps();
    }

    private void Post(Action op)
    {
        int count;
        lock (_opsLock)
        {
            _ops.Add(op);
            count = _ops.Count;
        }
        // A long drain hands its operations over in parts, so the network works while the drain goes on.
        if (_holdOps == 0 || count >= HeldOpsPart)
            PostOps();
    }

    private void PostOps()
    {
        lock (_opsLock)
        {
            if (_opsPosted || _ops.Count == 0)
                return;
            _opsPosted = true;
        }

        Loop.Ins.Perform(_runOps);
    }

    // Loop thread. Operations added while these run wait for the next job.
    private void RunOps()
    {
        List<Action> ops;
        lock (_opsLock)
        {
            ops = _ops;
            _ops = _spareOps;
            _opsPosted = false;
        }

        foreach (var op in ops)
        {
            try
            {
                op();
            }
            catch (Exception e)
            {
                Logger.Ins.Fatal("{0} : {1}", e.Message, e.StackTrace);
            }
        }

        ops.Clear();
        lock (_opsLock)
            _spareOps = ops;
    }

    private static void Measured(UiLoop ui, ScriptEpoch epoch, Action<int>? cb, int lag) =>
        ui.Perform(() =>
        {
            if (!epoch.Ended)
                cb?.Invoke(lag);
        });

    private bool TryGet(string tag, out KavrenFrame_ClientData entry)
    {
        if (tag is not null && _tcpClients.TryGetValue(tag, out entry))
            return true;
        Util.LogError("No TcpClient Tag " + tag);
        entry = default;
        return false;
    }

    // Host before the last ':', port after it; an IPv6 literal keeps its colons (and brackets).
    private static bool TryParse(string connection, out string host, out int port)
    {
        host = "";
        port = 0;
        var pieces = connection.Split(':', StringSplitOptions.RemoveEmptyEntries);
        if (pieces.Length == 0)
        {
            Util.LogError("Invalid port : " + connection);
            return false;
        }

        var last = pieces[^1];
        if (!int.TryParse(last, NumberStyles.Integer, CultureInfo.InvariantCulture, out port))
        {
            Util.LogError("Invalid port : " + last);
            return false;
        }

        int colon = connection.LastIndexOf(':');
        host = colon > 0 ? connection[..colon] : "";
        if (host.Length == 0)
        {
            Util.LogError("Invalid host : " + connection);
            return false;
        }

        return true;
    }
}

/// <summary>
/// What the scripts of one VM started delivers to: ended when those scripts stop (a restart, the
/// session's end), after which their events, answers and measurements are dropped, not delivered.
/// Ended on the main thread, read on it.
/// </summary>
public sealed class ScriptEpoch
{
    private volatile bool _ended;

    public bool Ended => _ended;

    internal void End() => _ended = true;
}
