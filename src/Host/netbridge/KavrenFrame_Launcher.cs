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
/// through <see cref="UiLoop"/>. Called by scripts on the main thread only; the registry has no lock.
/// </summary>
public static class KavrenFrame_Launcher
{
    // Main thread: set while a loop thread runs and has not been told to stop.
    private static bool _isInit;
    // Main thread: the latest loop thread; a new one waits for it to end before it runs the loop.
    private static Thread? _mainThread;
    private static readonly Dictionary<string, KavrenFrame_ClientData> _tcpClients = new(StringComparer.Ordinal);
    // The scripts' network operations, in call order, waiting for the one loop job that runs them all:
    // a burst of calls in a frame costs one hand-off and goes out in one send.
    private static readonly object _opsGate = new();
    private static List<Action> _ops = new();
    private static List<Action> _spareOps = new();
    private static bool _opsPosted;
    // Main thread: while above 0 (a drain of the main-thread queue runs), operations gather unposted.
    private static int _holdOps;
    private const int HeldOpsPart = 32;
    private static readonly Action _runOps = RunOps;

    /// <summary>Starts the network loop thread unless one runs; after <see cref="StopAll"/> it starts a new one.</summary>
    public static void Init()
    {
        if (_isInit)
            return;
        _isInit = true;
        var previous = _mainThread;
        _mainThread = new Thread(() => RunLoop(previous)) { Name = "network loop" };
        _mainThread.Start();
    }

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
    public static void Start(string tag, KavrenFrame_LauncherArgs arg, Action<string, string, LuaBytes>? trigger)
    {
        ArgumentNullException.ThrowIfNull(tag);
        ArgumentNullException.ThrowIfNull(arg);
        if (_tcpClients.ContainsKey(tag))
            throw new InvalidOperationException("TcpClient Tag " + tag + " is already started");
        if (UiLoop.Ins is null)
            throw new InvalidOperationException("No UiLoop: the launcher hands its answers to the main thread through one");

        Init();
        if (!TryParse(arg.ConnectionStr ?? "", out var host, out var port))
            return;

        var config = new NetClient.Config
        {
            AutoReconnectEnabled = arg.AutoReconnectEnabled,
            ReconnectDelay = arg.ReconnectDelay,
            KeepAliveCountDeadLine = arg.KeepAliveCountDeadLine,
            KeepAliveInterval = arg.KeepAliveInterval,
            RequestTimeout = arg.RequestTimeout,
            Host = host,
            Port = port,
            Dispatcher = new KavrenFrame_Dispatcher(trigger),
        };
        var client = new NetClient(config);
        var start = new ClientStartThread(client, tag);
        _tcpClients.Add(tag, new KavrenFrame_ClientData(client, start));
        start.Start();
    }

    /// <summary>Stops the client of <paramref name="tag"/> and forgets the tag; does not wait for a start still resolving.</summary>
    public static void Stop(string tag)
    {
        if (!TryGet(tag, out var entry))
            return;
        entry.LoopThread.Cancel();
        _tcpClients.Remove(tag);
    }

    /// <summary>Stops every client, forgets every tag, and ends the loop thread after the jobs queued before.</summary>
    public static void StopAll()
    {
        foreach (var entry in _tcpClients.Values)
            entry.LoopThread.Cancel();
        _tcpClients.Clear();
        if (!_isInit)
            return;
        Loop.Ins.Perform(Loop.Ins.Stop);
        _isInit = false;
    }

    /// <summary>Closes the connection of <paramref name="tag"/> and connects again; the tag stays.</summary>
    public static void Reconnect(string tag)
    {
        if (TryGet(tag, out var entry))
            Post(entry.TcpClient.Reconnect);
    }

    /// <summary>Subscribes the current session to <paramref name="subject"/>; nothing without a session.</summary>
    public static void Sub(string tag, string subject)
    {
        if (!TryGet(tag, out var entry))
            return;
        var client = entry.TcpClient;
        Post(() => LiveSession(client)?.Sub(subject));
    }

    /// <summary>
    /// Sends a request; <paramref name="cb"/> (a function(err, data), or a callback made with
    /// System.Action_ushort_LuaBytes) runs once on the main thread with the error number and the
    /// answer, or with 8 (session closed) and no bytes when there is no session or it closes first.
    /// </summary>
    public static void Request(string tag, ReadOnlyMemory<byte> data, object? cb)
    {
        if (cb is not (null or LuaFunction or Action<ushort, LuaBytes>))
            throw new ArgumentException("Request takes a function(err, data) as its callback, not " + cb.GetType().Name);
        if (!TryGet(tag, out var entry))
        {
            (cb as LuaFunction)?.Dispose();
            return;
        }
        Post(PendingRequest.Take(entry.TcpClient, Payload(data), cb).Send);
    }

    /// <summary>Pushes <paramref name="data"/> to the server; dropped without a session.</summary>
    public static void Push(string tag, ReadOnlyMemory<byte> data)
    {
        if (!TryGet(tag, out var entry))
            return;
        var client = entry.TcpClient;
        var payload = Payload(data);
        Post(() => LiveSession(client)?.Push(payload));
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

    /// <summary>Measures the round trip; <paramref name="cb"/> gets milliseconds, or 2147483647 when there is no answer to wait for.</summary>
    public static void Lag(string tag, Action<int>? cb)
    {
        if (!TryGet(tag, out var entry))
            return;
        var client = entry.TcpClient;
        Post(() =>
        {
            var session = LiveSession(client);
            if (session is null)
                Measured(cb, int.MaxValue);
            else
                session.Ping(lag => Measured(cb, lag));
        });
    }

    /// <summary>Gathers the operations that the callbacks of one drain issue, so they reach the loop as one job.</summary>
    internal static void HoldOps() => _holdOps++;

    internal static void ReleaseOps()
    {
        if (--_holdOps == 0)
            PostOps();
    }

    private static void Post(Action op)
    {
        int count;
        lock (_opsGate)
        {
            _ops.Add(op);
            count = _ops.Count;
        }
        // A long drain hands its operations over in parts, so the network works while the drain goes on.
        if (_holdOps == 0 || count >= HeldOpsPart)
            PostOps();
    }

    private static void PostOps()
    {
        lock (_opsGate)
        {
            if (_opsPosted || _ops.Count == 0)
                return;
            _opsPosted = true;
        }

        Loop.Ins.Perform(_runOps);
    }

    // Loop thread. Operations added while these run wait for the next job.
    private static void RunOps()
    {
        List<Action> ops;
        lock (_opsGate)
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
        lock (_opsGate)
            _spareOps = ops;
    }

    // Loop thread. A closed session, kept by the client until it reconnects, counts as none.
    internal static Session? LiveSession(NetClient client) =>
        client.Session is { IsClosed: false } session ? session : null;

    private static void Measured(Action<int>? cb, int lag) => UiLoop.Ins!.Perform(() => cb?.Invoke(lag));

    private static bool TryGet(string tag, out KavrenFrame_ClientData entry)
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
